using System.Buffers;
using System.Text.Json;
using Vocabulo.Engine;

namespace Vocabulo.Platform;

/// <summary>One line of a <see cref="JsonLinesWriter"/>'s file.</summary>
public interface IJsonLine
{
    /// <summary>Writes the line's JSON object.</summary>
    void WriteTo(Utf8JsonWriter w);
}

/// <summary>What a <see cref="JsonLinesWriter"/> does with lines its file cannot take, and what it tells.</summary>
public sealed class JsonLinesWriterOptions
{
    /// <summary>The writer thread's name.</summary>
    public string ThreadName { get; init; } = "jsonl writer";

    /// <summary>Lines kept for a later try while the file cannot be written; 0 drops them at once.</summary>
    public int MaxPending { get; init; }

    /// <summary>How long a file that cannot be written is left before the next try (only while lines are kept).</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>How long <c>Dispose</c> (and the process exit) waits for the queued lines.</summary>
    public TimeSpan DisposeWait { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The size the file may reach: a batch that would pass it first moves the file to <c>FILE.1</c> (replacing the
    /// older one) and starts a fresh one. 0 for no bound.
    /// </summary>
    public long MaxBytes { get; init; }

    /// <summary>The file cannot be written: called once, again only after a write has succeeded in between.</summary>
    public Action<Exception>? Failing { get; init; }

    /// <summary>The file takes lines again after <see cref="Failing"/>.</summary>
    public Action? Recovered { get; init; }

    /// <summary>Entries that cannot be turned into JSON, dropped (count, the error).</summary>
    public Action<int, Exception>? Unwritable { get; init; }

    /// <summary>At dispose: the number of entries that never reached the file.</summary>
    public Action<int>? Lost { get; init; }
}

/// <summary>
/// Appends one JSON object a line to a file from its own thread: the caller only queues the entry. A batch is
/// one append; a batch that fails half-way is cut back off the file, so nothing is written twice. A line cut
/// short by a killed run stays on its own line. <see cref="Dispose"/> (also at process exit) writes what is
/// queued, waiting a bounded time. Nothing here throws to the caller.
/// </summary>
// not generic: the start-up precompiler prepares it, so its first use costs no frame a compilation
public sealed class JsonLinesWriter : IDisposable
{
    private readonly object _gate = new();      // the queue and the writer's state
    private readonly object _fileGate = new();  // the file and the entries not yet written
    private readonly Queue<IJsonLine> _queue = new();
    private readonly List<IJsonLine> _pending = new();
    private readonly List<IJsonLine> _batch = new();
    private readonly Thread _writer;
    private readonly JsonLinesWriterOptions _options;
    private readonly int _retryMs;
    private FileStream? _file;
    private bool _closing, _closed, _busy, _disposed, _failureReported, _retry;
    private int _dropped;
    private long _written;

    public JsonLinesWriter(string path, JsonLinesWriterOptions? options = null)
    {
        FilePath = path;
        _options = options ?? new JsonLinesWriterOptions();
        _retryMs = Math.Max(1, (int)_options.RetryDelay.TotalMilliseconds);
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = _options.ThreadName };
        _writer.Start();
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    public string FilePath { get; }

    /// <summary>Lines appended so far in this run.</summary>
    public long Written => Interlocked.Read(ref _written);

    /// <summary>Queues one entry; after the writer has stopped it is written here.</summary>
    public void Append(IJsonLine entry)
    {
        lock (_gate)
        {
            if (!_closed)
            {
                _queue.Enqueue(entry);
                if (_queue.Count == 1) Monitor.Pulse(_gate);
                return;
            }
        }
        // the writer has stopped (an entry sent while the app shuts down)
        lock (_fileGate)
        {
            _pending.Add(entry);
            TryWritePending();
        }
    }

    /// <summary>Waits until every entry queued so far has been written (or has failed to be); false on time-out.</summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        long end = Environment.TickCount64 + (long)(timeout ?? TimeSpan.FromSeconds(30)).TotalMilliseconds;
        lock (_gate)
        {
            while ((_queue.Count > 0 || _busy) && !_closed)
            {
                long left = end - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_gate, (int)Math.Min(left, 50));
            }
        }

        return true;
    }

    private void WriteLoop()
    {
        while (true)
        {
            bool last;
            lock (_gate)
            {
                // kept lines are tried again on the retry schedule, not only when a newer one comes
                while (_queue.Count == 0 && !_closing && !_retry) Monitor.Wait(_gate);
                last = _closing;
                while (_queue.Count > 0) _batch.Add(_queue.Dequeue());
                _busy = true;
            }
            bool ok, kept;
            lock (_fileGate)
            {
                _pending.AddRange(_batch);
                _batch.Clear();
                ok = TryWritePending();
                kept = _pending.Count > 0;
            }
            lock (_gate)
            {
                _busy = false;
                _retry = !ok && kept;
                if (last && _queue.Count == 0)
                {
                    _closed = true;
                    Monitor.PulseAll(_gate);
                    return;
                }
                Monitor.PulseAll(_gate);
                // a file that cannot be written is tried again a little later, not once per entry
                if (!ok && !_closing) Monitor.Wait(_gate, _retryMs);
            }
        }
    }

    private bool TryWritePending()
    {
        try { return WritePending(); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException)
        {
            // an entry that cannot be written must not stop the writer (and the game with it)
            int count = _pending.Count;
            _pending.Clear();
            Report(() => _options.Unwritable?.Invoke(count, e));
            return true;
        }
    }

    /// <summary>Writes the pending entries as one append; on failure the file is cut back to where it was.</summary>
    private bool WritePending()
    {
        if (_pending.Count == 0) return true;
        var buffer = new ArrayBufferWriter<byte>(160 * _pending.Count);
        using (var w = new Utf8JsonWriter(buffer))
        {
            foreach (var e in _pending)
            {
                e.WriteTo(w);
                w.Flush();
                buffer.Write("\n"u8);
                w.Reset(buffer);
            }
        }

        long start = -1;
        try
        {
            // the file was removed under the writer (its folder deleted): the lines go into a new one
            if (_file != null && !File.Exists(FilePath)) CloseFile();
            _file ??= Open();
            if (_options.MaxBytes > 0 && _file.Length > 0 && _file.Length + buffer.WrittenCount > _options.MaxBytes)
            {
                CloseFile();
                File.Move(FilePath, FilePath + ".1", overwrite: true);
                _file = Open();
            }
            start = _file.Length;
            _file.Position = start;
            _file.Write(buffer.WrittenSpan);
            _file.Flush(true);
            Interlocked.Add(ref _written, _pending.Count);
            _pending.Clear();
            if (_failureReported)
            {
                _failureReported = false;
                Report(() => _options.Recovered?.Invoke());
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
            if (!_failureReported)
            {
                _failureReported = true;
                Report(() => _options.Failing?.Invoke(e));
            }
            if (_pending.Count > _options.MaxPending)
            {
                int extra = _pending.Count - _options.MaxPending;
                _pending.RemoveRange(0, extra);
                // lines the caller chose not to keep are not counted as lost
                if (_options.MaxPending > 0) _dropped += extra;
            }
            return false;
        }
    }

    private FileStream Open()
    {
        // unbuffered: a write either reaches the file or fails here, never later in a dispose
        var fs = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0);
        try
        {
            // a line cut short by a killed run stays on its own line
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

    private static void Report(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error("A file writer's report failed: " + e.Message); }
    }

    private void OnProcessExit(object? sender, EventArgs e) => Dispose();

    /// <summary>Writes every queued entry (waiting a bounded time), then stops the writer.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _closing = true;
            Monitor.PulseAll(_gate);
        }
        if (Thread.CurrentThread != _writer) _writer.Join(_options.DisposeWait);
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        // a writer stuck in a write keeps the file: the wait stays bounded
        if (!Monitor.TryEnter(_fileGate, _options.DisposeWait)) return;
        try
        {
            int unwritten = (_options.MaxPending > 0 ? _pending.Count : 0) + _dropped;
            _dropped = 0;
            _pending.Clear();
            if (unwritten > 0) Report(() => _options.Lost?.Invoke(unwritten));
            CloseFile();
        }
        finally { Monitor.Exit(_fileGate); }
    }

    private void CloseFile()
    {
        try { _file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _file = null;
    }
}
