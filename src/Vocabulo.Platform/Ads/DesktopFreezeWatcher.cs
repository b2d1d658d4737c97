using System.Diagnostics;
using System.Globalization;
using Vocabulo.Engine;

namespace Vocabulo.Platform;

/// <summary>
/// The desktop freeze watcher: one background watchdog thread that wakes every <see cref="PollInterval"/> and
/// compares the main loop's beat counter with the one it saw last. A loop that has not beaten for more than
/// <see cref="Threshold"/> is frozen: a marker file goes to the data folder at once, and when the loop beats
/// again the freeze is reported once, on the main thread, as "ANRDetected". A marker left by a run that ended
/// during its freeze is reported at the next "create".
/// </summary>
public sealed class DesktopFreezeWatcher : INativeFreezeWatcher, IDisposable
{
    public const string MarkerFileName = "freeze-watch.marker";
    /// <summary>The most a marker may hold: the watcher writes one time stamp.</summary>
    public const int MaxMarkerBytes = 4 * StoredFile.KB;
    public static readonly TimeSpan DefaultThreshold = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan DefaultStall = TimeSpan.FromSeconds(6);

    private readonly string _markerPath;
    private readonly MainThreadQueue _mainThread;
    private readonly Action<string, string> _callBack;
    private readonly ManualResetEventSlim _stopSignal = new(false, spinCount: 0); // no spinning before each sleep
    private readonly object _gate = new();
    private long _beats;
    private volatile bool _paused;
    private Thread? _thread;
    private bool _created;
    private bool _disposed;

    /// <param name="callBack">Receives the watcher's calls by method name ("ANRDetected", "DebugFromJava") with one text
    /// argument; always called on the main thread.</param>
    public DesktopFreezeWatcher(string dataFolder, MainThreadQueue mainThread, Action<string, string> callBack,
        TimeSpan? threshold = null, TimeSpan? stall = null, TimeSpan? pollInterval = null)
    {
        _markerPath = Path.Combine(dataFolder, MarkerFileName);
        _mainThread = mainThread;
        _callBack = callBack;
        Threshold = threshold ?? DefaultThreshold;
        Stall = stall ?? DefaultStall;
        PollInterval = pollInterval ?? TimeSpan.FromMilliseconds(250);
    }

    /// <summary>A loop silent for longer than this is a freeze.</summary>
    public TimeSpan Threshold { get; }

    /// <summary>How long "forceANR" blocks the calling (main) thread.</summary>
    public TimeSpan Stall { get; }

    public TimeSpan PollInterval { get; }

    public string MarkerPath => _markerPath;

    public bool IsRunning => _thread is { IsAlive: true };

    /// <summary>The freezes seen by the watchdog in this run (diagnostics and tests).</summary>
    public int FreezesSeen => Volatile.Read(ref _freezesSeen);
    private int _freezesSeen;

    public void CallStatic(string method)
    {
        switch (method)
        {
            case "create": Create(); break;
            case "start": Start(); break;
            case "forceANR": ForceAnr(); break;
            default: Log.Warning($"Freeze watcher: no static method \"{method}\""); break;
        }
    }

    /// <summary>One increment a frame; the watchdog only reads it.</summary>
    public void Beat() => Volatile.Write(ref _beats, _beats + 1);

    /// <summary>
    /// While the app is away (the window minimised or without focus) a silent loop is no freeze: some desktops
    /// hold a hidden window's frames. The watch starts afresh when it comes back.
    /// </summary>
    public void SetPaused(bool paused) => _paused = paused;

    public bool Paused => _paused;

    private void Create()
    {
        lock (_gate)
        {
            if (_created || _disposed) return;
            _created = true;
        }
        ReportLeftMarker();
    }

    private void Start()
    {
        Create();
        lock (_gate)
        {
            if (_thread != null || _disposed) return;
            _thread = new Thread(Watch) { IsBackground = true, Name = "Freeze watchdog", Priority = ThreadPriority.AboveNormal };
            _thread.Start();
        }
    }

    /// <summary>Blocks the calling thread (the main loop) for <see cref="Stall"/>: a freeze to test the watch with.</summary>
    private void ForceAnr()
    {
        Log.Warning($"Freeze watcher: blocking the main loop for {Stall.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s");
        Thread.Sleep(Stall);
    }

    private void Watch()
    {
        try
        {
            long lastBeats = Volatile.Read(ref _beats);
            long lastChange = Stopwatch.GetTimestamp();
            long thresholdTicks = (long)(Threshold.TotalSeconds * Stopwatch.Frequency);
            long oversleepTicks = (long)(Math.Max(2, PollInterval.TotalSeconds * 8) * Stopwatch.Frequency);
            long lastWake = lastChange;
            bool frozen = false;
            while (!_stopSignal.Wait(PollInterval))
            {
                long now = Stopwatch.GetTimestamp();
                long beats = Volatile.Read(ref _beats);
                // a watchdog that overslept by far was held itself (the computer asleep, the process stopped):
                // the silence it finds is not the loop's doing
                bool overslept = now - lastWake > oversleepTicks;
                lastWake = now;
                if ((_paused || overslept) && !frozen)
                {
                    lastBeats = beats;
                    lastChange = now;
                }
                else if (beats != lastBeats)
                {
                    if (frozen)
                    {
                        frozen = false;
                        ReportEndedFreeze(Stopwatch.GetElapsedTime(lastChange, now));
                    }
                    lastBeats = beats;
                    lastChange = now;
                }
                else if (!frozen && now - lastChange > thresholdTicks)
                {
                    frozen = true;
                    Interlocked.Increment(ref _freezesSeen);
                    WriteMarker(DateTime.UtcNow - Stopwatch.GetElapsedTime(lastChange, now));
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Post("DebugFromJava", "the freeze watchdog stopped: " + e.GetType().Name + ": " + e.Message);
        }
    }

    private void ReportEndedFreeze(TimeSpan length)
    {
        string info = string.Create(CultureInfo.InvariantCulture,
            $"the main loop did not finish a frame for {length.TotalSeconds:0.0} s (more than {Threshold.TotalSeconds:0.#} s)");
        _mainThread.Post(() =>
        {
            _callBack("ANRDetected", info);
            DeleteMarker();
        });
    }

    private void WriteMarker(DateTime lastFrameUtc)
    {
        try
        {
            StoredFile.Write(_markerPath, System.Text.Encoding.UTF8.GetBytes(MarkerText(Environment.ProcessId, lastFrameUtc)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Post("DebugFromJava", "the freeze marker could not be written: " + e.Message);
        }
    }

    /// <summary>A marker from an earlier run: that run froze and ended before its loop came back.</summary>
    private void ReportLeftMarker()
    {
        var bytes = StoredFile.Read(_markerPath, out var problem, MaxMarkerBytes);
        if (problem != null)
        {
            // a pipe, a device, a folder, a large file: not a marker this watcher wrote
            Post("DebugFromJava", $"the freeze marker {_markerPath} cannot be read ({problem}); it is not counted as a freeze");
            return;
        }
        if (bytes == null) return;
        if (!TryReadMarker(System.Text.Encoding.UTF8.GetString(bytes), out _, out var t))
        {
            // not a marker this watcher wrote (empty, cut short or anything else): no freeze
            _mainThread.Post(() =>
            {
                _callBack("DebugFromJava", $"the freeze marker {_markerPath} is not one the watcher wrote; ignored and removed");
                DeleteMarker();
            });
            return;
        }
        string when = "after its last frame at " + t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";
        string info = string.Create(CultureInfo.InvariantCulture,
            $"an earlier run froze for more than {Threshold.TotalSeconds:0.#} s {when} and ended before its main loop came back");
        _mainThread.Post(() =>
        {
            _callBack("ANRDetected", info);
            DeleteMarker();
        });
    }

    /// <summary>The first line of every marker the watcher writes.</summary>
    public const string MarkerHeader = "vocabulo freeze-watch marker 1";

    /// <summary>A marker: the header, the process id and the time of the last frame (UTC, round-trip format).</summary>
    public static string MarkerText(int pid, DateTime lastFrameUtc) => string.Create(CultureInfo.InvariantCulture,
        $"{MarkerHeader}\npid {pid}\nlast-frame {lastFrameUtc.ToUniversalTime():o}\n");

    /// <summary>Whether the text is a marker as <see cref="MarkerText"/> writes it, exactly.</summary>
    public static bool TryReadMarker(string text, out int pid, out DateTime lastFrameUtc)
    {
        pid = 0;
        lastFrameUtc = default;
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).TrimEnd('\n').Split('\n');
        return lines.Length == 3 && lines[0] == MarkerHeader
            && lines[1].StartsWith("pid ", StringComparison.Ordinal)
            && int.TryParse(lines[1].AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out pid) && pid > 0
            && lines[2].StartsWith("last-frame ", StringComparison.Ordinal)
            && DateTime.TryParseExact(lines[2][11..], "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out lastFrameUtc)
            && lastFrameUtc.Kind == DateTimeKind.Utc;
    }

    private void DeleteMarker()
    {
        try { File.Delete(_markerPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _callBack("DebugFromJava", "the freeze marker could not be removed: " + e.Message);
        }
    }

    private void Post(string method, string text) => _mainThread.Post(() => _callBack(method, text));

    public void Dispose()
    {
        Thread? thread;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            thread = _thread;
        }
        _stopSignal.Set();
        thread?.Join(TimeSpan.FromSeconds(2));
    }
}
