namespace Vocabulo.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>The engine log: standard error, player.log in the data folder, and listeners.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static string? _filePath;
    /// <summary>Lines written before the first log file was opened; they go first into it.</summary>
    private static List<string>? _early = new();
    private const int EarlyLimit = 200;
    [ThreadStatic] private static List<Action<LogEntry>>? _threadListeners;
    private static readonly List<Action<LogEntry>> GlobalListeners = new();

    /// <summary>Echo lines to standard error (on by default; quiet under test).</summary>
    public static bool EchoToStandardError { get; set; } = true;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>The file being written, if one is open.</summary>
    public static string? FilePath { get { lock (Gate) return _file == null ? null : _filePath; } }

    /// <summary>
    /// Starts the log file afresh (the log of this run); a call for the file already open does nothing. The lines
    /// logged before the first file of the process was opened are written first. False when it cannot be written.
    /// </summary>
    public static bool OpenFile(string path)
    {
        lock (Gate)
        {
            var full = Path.GetFullPath(path);
            if (_file != null && _filePath == full) return true;
            _file?.Dispose();
            _file = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                _file = new StreamWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
                _filePath = full;
                if (_early != null) foreach (var line in _early) _file.WriteLine(line);
                _early = null;
                return true;
            }
            catch (IOException) { return false; }
            catch (UnauthorizedAccessException) { return false; }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; _filePath = null; }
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
            if (EchoToStandardError) Console.Error.WriteLine(prefix + text);
            if (_file != null)
            {
                try { _file.WriteLine(prefix + text); }
                catch (IOException)
                {
                    // a full disk ends the file, not the game
                    try { _file.Dispose(); } catch (IOException) { }
                    _file = null;
                }
            }
            else if (_early is { Count: < EarlyLimit }) _early.Add(prefix + text);
            foreach (var l in GlobalListeners) l(entry);
        }
        if (_threadListeners != null)
            for (int i = 0; i < _threadListeners.Count; i++) _threadListeners[i](entry);
    }
}
