using System.Globalization;

namespace Vocabulo.Platform;

/// <summary>The machine's memory: the total size, and what is still available.</summary>
public static class DeviceMemory
{
    private const string MemInfo = "/proc/meminfo";

    /// <summary>Total memory in MB: MemTotal of /proc/meminfo on Linux, else what the runtime reports as installed.</summary>
    public static int TotalMegabytes()
    {
        if (ReadMemInfo("MemTotal") is { } kb) return ToMegabytes(kb);
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return bytes > 0 ? (int)Math.Min(int.MaxValue, bytes / (1024 * 1024)) : 4096;
    }

    /// <summary>Available memory in MB (MemAvailable of /proc/meminfo); null where the system does not tell.</summary>
    public static int? AvailableMegabytes() => ReadMemInfo("MemAvailable") is { } kb ? ToMegabytes(kb) : null;

    private static int ToMegabytes(long kb) => (int)Math.Clamp(kb / 1024, 0, int.MaxValue);

    private static long? ReadMemInfo(string field)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try { return ParseMemInfo(File.ReadAllText(MemInfo), field); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The value in kB of a field of /proc/meminfo's text ("MemTotal:  16314480 kB"); null when absent or unreadable.</summary>
    public static long? ParseMemInfo(string text, string field)
    {
        foreach (var raw in text.AsSpan().EnumerateLines())
        {
            var line = raw.Trim();
            if (!line.StartsWith(field) || line.Length <= field.Length || line[field.Length] != ':') continue;
            var rest = line[(field.Length + 1)..].Trim();
            if (rest.EndsWith("kB")) rest = rest[..^2].TrimEnd();
            return long.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;
        }
        return null;
    }
}

/// <summary>
/// The platform's low-memory notice: a worker thread looks at the available memory at most once a
/// second and, when it falls under the threshold, raises <see cref="LowMemory"/> on the main thread
/// (through the queue the main loop drains). It is raised again only after the memory has recovered.
/// </summary>
public sealed class LowMemoryWatcher : IDisposable
{
    private readonly Func<int?> _availableMegabytes;
    private readonly MainThreadQueue _mainThread;
    private readonly TimeSpan _interval;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private Thread? _thread;
    private bool _under;

    public int ThresholdMegabytes { get; }

    /// <summary>Raised on the main thread when the available memory falls under the threshold.</summary>
    public event Action? LowMemory;

    public LowMemoryWatcher(MainThreadQueue mainThread, int thresholdMegabytes, Func<int?>? availableMegabytes = null, TimeSpan? interval = null)
    {
        _mainThread = mainThread;
        ThresholdMegabytes = thresholdMegabytes;
        _availableMegabytes = availableMegabytes ?? DeviceMemory.AvailableMegabytes;
        _interval = interval ?? TimeSpan.FromSeconds(1);
    }

    /// <summary>Starts the worker thread (once).</summary>
    public void Start()
    {
        lock (_gate)
        {
            if (_thread != null || _stop.IsCancellationRequested) return;
            _thread = new Thread(Watch) { IsBackground = true, Name = "low-memory watcher", Priority = ThreadPriority.BelowNormal };
            _thread.Start();
        }
    }

    private void Watch()
    {
        var token = _stop.Token;
        while (!token.WaitHandle.WaitOne(_interval))
        {
            try { Check(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        }
    }

    /// <summary>One look at the available memory (the worker's step; callable from any thread).</summary>
    public void Check()
    {
        var available = _availableMegabytes();
        if (available == null) return;
        bool under = available.Value < ThresholdMegabytes;
        lock (_gate)
        {
            if (under == _under) return;
            _under = under;
        }
        if (under) _mainThread.Post(() => LowMemory?.Invoke());
    }

    /// <summary>Raises the notice now, on the calling (main) thread, as if the system had reported low memory.</summary>
    public void Raise() => LowMemory?.Invoke();

    public void Dispose()
    {
        _stop.Cancel();
        Thread? t;
        lock (_gate) t = _thread;
        if (t != null && t != Thread.CurrentThread) t.Join(TimeSpan.FromSeconds(2));
    }
}
