namespace Vocabulo.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>The engine log: standard error, player.log in the data folder, and listeners.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    [ThreadStatic] private static List<Action<LogEntry>>? _threadListeners;
    private static readonly List<Action<LogEntry>> GlobalListeners = new();

    /// <summary>Echo lines to standard error (on by default; quiet under test).</summary>
    public static bool EchoToStandardError { get; set; } = true;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            }
            catch (IOException) { _file = null; }
            catch (UnauthorizedAccessException) { _file = null; }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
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
            _file?.WriteLine(prefix + text);
            foreach (var l in GlobalListeners) l(entry);
        }
        if (_threadListeners != null)
            for (int i = 0; i < _threadListeners.Count; i++) _threadListeners[i](entry);
    }
}
