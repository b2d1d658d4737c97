using System.Buffers;
using System.Text;
using System.Text.Json;
using Vocabulo.Engine;

namespace Vocabulo.Platform;

/// <summary>The answer of the analytics service's dependency check.</summary>
public enum DependencyStatus { Available, Missing, Disabled, Invalid, Permission, UpdateRequired, Updating, Other }

/// <summary>One parameter of an analytics event.</summary>
public readonly record struct AnalyticsParameter(string Name, string Value);

/// <summary>The analytics service: a dependency check that answers on a worker thread, and event logging.</summary>
public interface IAnalyticsService
{
    /// <summary>Checks (and fixes where it can) what the service needs; answers once, on a worker thread.</summary>
    void CheckAndFixDependencies(Action<DependencyStatus> answer);

    /// <summary>Logs an event with one parameter.</summary>
    void LogEvent(string name, string parameterName, string parameterValue);

    /// <summary>Logs an event with its parameters.</summary>
    void LogEvent(string name, AnalyticsParameter[] parameters);
}

/// <summary>
/// Desktop analytics: each event becomes one JSON line (time, name, parameters) appended to
/// analytics.jsonl in the data folder. The caller only queues the event; a writer thread appends
/// the lines. <see cref="Dispose"/> writes everything queued before it returns, so nothing is lost
/// at quit, and a batch that fails half-way is cut back off the file before it is tried again, so
/// nothing is written twice.
/// </summary>
public sealed class LocalAnalytics : IAnalyticsService, IDisposable
{
    public const string FileName = "analytics.jsonl";
    /// <summary>Events kept for a later try while the file cannot be written.</summary>
    public const int MaxPending = 10_000;

    private readonly record struct Entry(DateTime Time, string Name, AnalyticsParameter[] Parameters);

    private readonly object _gate = new();      // the queue and the writer's state
    private readonly object _fileGate = new();  // the file and the events not yet written
    private readonly Queue<Entry> _queue = new();
    private readonly List<Entry> _pending = new();
    private readonly List<Entry> _batch = new();
    private readonly Thread _writer;
    private readonly Func<DateTime> _clock;
    private FileStream? _file;
    private bool _closing, _closed, _busy, _failureLogged;
    private int _dropped;
    private long _written;

    public string FilePath { get; }

    /// <summary>Lines appended so far in this run.</summary>
    public long Written => Interlocked.Read(ref _written);

    private readonly int _retryMs;

    /// <param name="retryDelay">How long a file that cannot be written is left before the next try (1 s by default).</param>
    public LocalAnalytics(string dataFolder, Func<DateTime>? clock = null, TimeSpan? retryDelay = null)
    {
        FilePath = Path.Combine(dataFolder, FileName);
        _clock = clock ?? (() => DateTime.UtcNow);
        _retryMs = (int)(retryDelay ?? TimeSpan.FromSeconds(1)).TotalMilliseconds;
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "analytics writer" };
        _writer.Start();
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    public void CheckAndFixDependencies(Action<DependencyStatus> answer) =>
        ThreadPool.QueueUserWorkItem(_ => Safely(() => answer(DependencyStatus.Available)));

    public void LogEvent(string name, string parameterName, string parameterValue) =>
        Enqueue(new Entry(_clock(), name, [new AnalyticsParameter(parameterName, parameterValue)]));

    public void LogEvent(string name, AnalyticsParameter[] parameters) =>
        Enqueue(new Entry(_clock(), name, (AnalyticsParameter[])parameters.Clone()));

    private void Enqueue(Entry e)
    {
        lock (_gate)
        {
            if (!_closed)
            {
                _queue.Enqueue(e);
                if (_queue.Count == 1) Monitor.Pulse(_gate);
                return;
            }
        }
        // the writer has stopped (an event sent while the app shuts down): written here
        lock (_fileGate)
        {
            _pending.Add(e);
            WritePending();
        }
    }

    /// <summary>Blocks until every event queued so far has been written (or has failed to be).</summary>
    public void Flush()
    {
        lock (_gate)
            while ((_queue.Count > 0 || _busy) && !_closed) Monitor.Wait(_gate, 50);
    }

    private void WriteLoop()
    {
        while (true)
        {
            bool last;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_closing) Monitor.Wait(_gate);
                last = _closing;
                while (_queue.Count > 0) _batch.Add(_queue.Dequeue());
                _busy = true;
            }
            bool ok;
            lock (_fileGate)
            {
                _pending.AddRange(_batch);
                _batch.Clear();
                try { ok = WritePending(); }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException)
                {
                    // an event that cannot be written must not stop the writer (and the game with it)
                    Log.Error($"Analytics: {_pending.Count} event(s) dropped: {e.Message}");
                    _pending.Clear();
                    ok = true;
                }
            }
            lock (_gate)
            {
                _busy = false;
                if (last && _queue.Count == 0)
                {
                    _closed = true;
                    Monitor.PulseAll(_gate);
                    return;
                }
                Monitor.PulseAll(_gate);
                // a file that cannot be written is tried again a little later, not once per event
                if (!ok && !_closing) Monitor.Wait(_gate, _retryMs);
            }
        }
    }

    /// <summary>Writes the pending events as one append; on failure the file is cut back to where it was.</summary>
    private bool WritePending()
    {
        if (_pending.Count == 0) return true;
        var buffer = new ArrayBufferWriter<byte>(160 * _pending.Count);
        using (var w = new Utf8JsonWriter(buffer))
            foreach (var e in _pending)
            {
                WriteLine(w, e);
                w.Flush();
                buffer.Write("\n"u8);
                w.Reset(buffer);
            }
        long start = -1;
        try
        {
            _file ??= Open();
            start = _file.Length;
            _file.Position = start;
            _file.Write(buffer.WrittenSpan);
            _file.Flush(true);
            Interlocked.Add(ref _written, _pending.Count);
            _pending.Clear();
            if (_failureLogged)
            {
                _failureLogged = false;
                Log.Info($"Analytics: {FilePath} can be written again");
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (_file != null && start >= 0)
            {
                try { _file.SetLength(start); }
                catch (Exception cut) when (cut is IOException or UnauthorizedAccessException or NotSupportedException) { }
            }
            CloseFile();
            if (!_failureLogged)
            {
                _failureLogged = true;
                Log.Error($"Analytics: cannot write {FilePath} ({e.Message.Split(Environment.NewLine)[0]}); events are kept and written when it can be");
            }
            if (_pending.Count > MaxPending)
            {
                int extra = _pending.Count - MaxPending;
                _pending.RemoveRange(0, extra);
                _dropped += extra;
            }
            return false;
        }
    }

    private FileStream Open()
    {
        // unbuffered: a write either reaches the file or fails here, never later in a dispose
        var fs = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
        try
        {
            // a line cut short by a crash stays on its own line
            if (fs.Length > 0)
            {
                fs.Position = fs.Length - 1;
                if (fs.ReadByte() != '\n')
                {
                    fs.Position = fs.Length;
                    fs.WriteByte((byte)'\n');
                }
            }
            return fs;
        }
        catch
        {
            fs.Dispose();
            throw;
        }
    }

    private static void WriteLine(Utf8JsonWriter w, Entry e)
    {
        w.WriteStartObject();
        w.WriteString("time", e.Time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
        w.WriteString("name", Clean(e.Name));
        w.WriteStartObject("parameters");
        for (int i = 0; i < e.Parameters.Length; i++)
        {
            var p = e.Parameters[i];
            bool repeated = false;
            for (int j = 0; j < i; j++) repeated |= e.Parameters[j].Name == p.Name;
            if (!repeated) w.WriteString(Clean(p.Name), Clean(p.Value));
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>The text with half surrogate pairs replaced (they cannot be written as JSON), "" for none.</summary>
    internal static string Clean(string? text)
    {
        if (text == null) return "";
        for (int i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            var chars = text.ToCharArray();
            for (int j = i; j < chars.Length; j++)
            {
                if (!char.IsSurrogate(chars[j])) continue;
                if (char.IsHighSurrogate(chars[j]) && j + 1 < chars.Length && char.IsLowSurrogate(chars[j + 1])) { j++; continue; }
                chars[j] = '\uFFFD';
            }
            return new string(chars);
        }
        return text;
    }

    private void OnProcessExit(object? sender, EventArgs e) => Dispose();

    /// <summary>Writes every queued event, then stops the writer.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _closing = true;
            Monitor.PulseAll(_gate);
        }
        if (Thread.CurrentThread != _writer) _writer.Join(TimeSpan.FromSeconds(5));
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        lock (_fileGate)
        {
            int unwritten = _pending.Count + _dropped;
            if (unwritten > 0)
            {
                _dropped = 0;
                _pending.Clear();
                Log.Error($"Analytics: {unwritten} event(s) could not be written to {FilePath}");
            }
            CloseFile();
        }
    }

    private void CloseFile()
    {
        try { _file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _file = null;
    }

    internal static void Safely(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error("Service callback failed: " + e); }
    }
}
