namespace Vocabulo.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>
/// The engine log: player.log in the data folder, standard error for warnings and errors (every line when
/// <see cref="Verbose"/>), and listeners. Debug lines reach the file and standard error only when
/// <see cref="DebugEnabled"/>; listeners get every line.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static Stream? _stream;
    private static StreamWriter? _file;
    /// <summary>The file of this run: open, or waiting to be reopened after a failed write.</summary>
    private static string? _filePath;
    private static readonly HashSet<string> StartedThisProcess = new(StringComparer.Ordinal);
    /// <summary>Lines written before the first log file was opened; they go first into it.</summary>
    private static List<string>? _early = new();
    private const int EarlyLimit = 200;
    /// <summary>Lines logged while the file could not be written (the latest ones); written when it can be again.</summary>
    private static readonly Queue<string> Unwritten = new();
    private const int UnwrittenLimit = 200;
    private static int _lostLines;
    /// <summary>The size of the file so far (in characters, near enough), and whether it has reached its bound.</summary>
    private static long _fileSize;
    private static bool _fileFull;
    private static long _nextTry;
    [ThreadStatic] private static List<Action<LogEntry>>? _threadListeners;
    private static readonly List<Action<LogEntry>> GlobalListeners = new();

    /// <summary>Lines may reach standard error at all (on by default; quiet under test).</summary>
    public static bool EchoToStandardError { get; set; } = true;

    /// <summary>Every line written goes to standard error too, not only warnings and errors.</summary>
    public static bool Verbose { get; set; }

    /// <summary>Debug lines are written (the developer option); otherwise only listeners get them.</summary>
    public static bool DebugEnabled { get; set; }

    /// <summary>The size a log file may reach in a run; past it one line says so and the rest is left out.</summary>
    public static long MaxFileBytes { get; set; } = 10 * 1024 * 1024;

    /// <summary>How long a log file that failed a write is left before it is opened again.</summary>
    internal static TimeSpan RetryInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Opens the log file's stream (a seam for tests that make writing fail).</summary>
    internal static Func<string, FileMode, Stream> OpenStream { get; set; } =
        (path, mode) => new FileStream(path, mode, FileAccess.Write, FileShare.Read);

    public static void Debug(string text) => Write(LogLevel.Debug, text);
    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>The log file of this run, if one was opened (also while a failed write waits to be retried).</summary>
    public static string? FilePath { get { lock (Gate) return _filePath; } }

    /// <summary>The name the previous run's log is kept under (player.log → player-prev.log).</summary>
    public static string PreviousPath(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + "-prev" + Path.GetExtension(path));

    /// <summary>
    /// Starts the log file of this run, keeping the previous run's one as <see cref="PreviousPath"/>; a call for
    /// the file already open does nothing. The lines logged before the first file of the process was opened are
    /// written first. False when it cannot be written.
    /// </summary>
    public static bool OpenFile(string path)
    {
        lock (Gate)
        {
            var full = Path.GetFullPath(path);
            if (_filePath == full) return _file != null || TryResume();
            CloseLocked();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                // the log of a run that crashed is kept through the next start; a second game of the same
                // process on the same folder goes on in the same file
                bool again = !StartedThisProcess.Add(full);
                if (!again && File.Exists(full)) File.Move(full, PreviousPath(full), overwrite: true);
                Attach(full, again ? FileMode.Append : FileMode.Create);
                if (_early != null) foreach (var line in _early) _file!.WriteLine(line);
                _early = null;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                CloseLocked();
                return false;
            }
        }
    }

    /// <summary>
    /// Opens the current log file again (its folder is made if it was removed): after the data folder was
    /// deleted under the game. False when there is no log file or it cannot be opened.
    /// </summary>
    public static bool Reopen()
    {
        lock (Gate)
        {
            if (_filePath == null) return false;
            DropStream();
            _nextTry = 0;
            try { Directory.CreateDirectory(Path.GetDirectoryName(_filePath)!); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
            return TryResume();
        }
    }

    public static void CloseFile()
    {
        lock (Gate) CloseLocked();
    }

    private static void CloseLocked()
    {
        DropStream();
        _filePath = null;
        _fileFull = false;
        Unwritten.Clear();
        _lostLines = 0;
    }

    private static void Attach(string full, FileMode mode)
    {
        var stream = OpenStream(full, mode);
        try
        {
            if (mode == FileMode.Append && stream.CanSeek && stream.Length > 0 && EndsMidLine(full))
                stream.Write("\n"u8);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
        _stream = stream;
        _fileSize = stream.CanSeek ? stream.Length : 0;
        _file = new StreamWriter(stream) { AutoFlush = true };
        _filePath = full;
    }

    private static bool EndsMidLine(string full)
    {
        try
        {
            using var read = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (read.Length == 0) return false;
            read.Position = read.Length - 1;
            return read.ReadByte() != '\n';
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static void DropStream()
    {
        // a full disk fails the flush of the last bytes too: they are gone either way
        try { _file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
        try { _stream?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
        _file = null;
        _stream = null;
    }

    /// <summary>Opens the file again after a failed write and writes the lines kept since; false if it still fails.</summary>
    private static bool TryResume()
    {
        if (_filePath == null) return false;
        _nextTry = Environment.TickCount64 + (long)RetryInterval.TotalMilliseconds;
        try
        {
            Attach(_filePath, FileMode.Append);
            if (_lostLines > 0) _file!.WriteLine($"warning: {_lostLines} log line(s) could not be written here");
            while (Unwritten.Count > 0)
            {
                _file!.WriteLine(Unwritten.Peek());
                Unwritten.Dequeue();
            }
            _lostLines = 0;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DropStream();
            return false;
        }
    }

    /// <summary>Listens on the calling thread only (each headless host has its own).</summary>
    public static void AddThreadListener(Action<LogEntry> listener) => (_threadListeners ??= new()).Add(listener);
    public static void RemoveThreadListener(Action<LogEntry> listener) => _threadListeners?.Remove(listener);

    public static void AddListener(Action<LogEntry> listener) { lock (Gate) GlobalListeners.Add(listener); }
    public static void RemoveListener(Action<LogEntry> listener) { lock (Gate) GlobalListeners.Remove(listener); }

    private static void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text);
        string prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        lock (Gate)
        {
            if (level != LogLevel.Debug || DebugEnabled)
            {
                string line = prefix + text;
                if (EchoToStandardError && (Verbose || level >= LogLevel.Warning)) Console.Error.WriteLine(line);
                WriteToFile(line);
            }
            foreach (var l in GlobalListeners) l(entry);
        }
        if (_threadListeners != null)
            for (int i = 0; i < _threadListeners.Count; i++) _threadListeners[i](entry);
    }

    private static void WriteToFile(string line)
    {
        if (_file == null && _filePath == null)
        {
            if (_early is { Count: < EarlyLimit }) _early.Add(line);
            return;
        }
        if (_file == null && (Environment.TickCount64 < _nextTry || !TryResume()))
        {
            Keep(line);
            return;
        }
        if (_fileFull) return;
        _fileSize += line.Length + 1;
        if (_fileSize > MaxFileBytes)
        {
            _fileFull = true;
            line = $"warning: the log reached {MaxFileBytes / (1024 * 1024)} MB; the rest of this run is not written here";
        }
        try { _file!.WriteLine(line); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a full disk stops the file, not the game: it is opened again once it can be written
            DropStream();
            _nextTry = Environment.TickCount64 + (long)RetryInterval.TotalMilliseconds;
            Keep(line);
        }
    }

    private static void Keep(string line)
    {
        Unwritten.Enqueue(line);
        if (Unwritten.Count <= UnwrittenLimit) return;
        Unwritten.Dequeue();
        _lostLines++;
    }
}
