using Vocabulo.Engine;
using Vocabulo.Platform;

namespace Vocabulo.Tests.Services;

/// <summary>A locale that answers what the test says.</summary>
public sealed class ScriptedLocale(string? country, bool hasLocaleClass = true) : ILocaleBridge
{
    public bool HasLocaleClass => hasLocaleClass;
    public string? DefaultLocaleCountry() => country;
}

/// <summary>
/// Analytics whose dependency check answers only when the test says, on a worker thread; events go to a real
/// <see cref="LocalAnalytics"/> on the data folder when one is given, and are recorded in order.
/// </summary>
public sealed class ScriptedAnalytics : IAnalyticsService, IDisposable
{
    private Action<DependencyStatus>? _answer;
    public LocalAnalytics? Inner { get; set; }
    public List<string> Sent { get; } = new();

    public void CheckAndFixDependencies(Action<DependencyStatus> answer) => _answer = answer;

    public bool Asked => _answer != null;

    /// <summary>Answers the dependency check on a worker thread and waits for the answer to be handled.</summary>
    public void Answer(DependencyStatus status)
    {
        var answer = _answer ?? throw new InvalidOperationException("the dependency check was not asked for");
        var worker = new Thread(() => answer(status));
        worker.Start();
        worker.Join();
    }

    public void LogEvent(string name, string parameterName, string parameterValue)
    {
        lock (Sent) Sent.Add($"{name} {parameterName}={parameterValue}");
        Inner?.LogEvent(name, parameterName, parameterValue);
    }

    public void LogEvent(string name, AnalyticsParameter[] parameters)
    {
        lock (Sent) Sent.Add(name + " " + string.Join(" ", parameters.Select(p => p.Name + "=" + p.Value)));
        Inner?.LogEvent(name, parameters);
    }

    public void Dispose() => Inner?.Dispose();
}

/// <summary>A remote configuration that counts its fetches and completes each on a worker thread with the scripted result.</summary>
public sealed class ScriptedRemote(FetchResult result) : IRemoteConfigService
{
    public int Fetches;
    public Dictionary<string, string> Values { get; } = new();
    public IReadOnlyDictionary<string, string> All => Values;
    public string GetString(string key) => Values.TryGetValue(key, out var v) ? v : "";

    public void FetchAndActivate(Action<FetchResult> done)
    {
        Interlocked.Increment(ref Fetches);
        var worker = new Thread(() => done(result));
        worker.Start();
        worker.Join();
    }
}

/// <summary>Collects the log lines of every thread while it lives (the worker threads' lines included).</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = new();
    private readonly Action<LogEntry> _listener;

    public LogCapture()
    {
        _listener = e => { lock (_entries) _entries.Add(e); };
        Log.AddListener(_listener);
    }

    public List<string> Lines(LogLevel? level = null)
    {
        lock (_entries) return _entries.Where(e => level == null || e.Level == level).Select(e => e.Text).ToList();
    }

    public void Dispose() => Log.RemoveListener(_listener);
}

/// <summary>Waits in real time for something another thread does.</summary>
public static class Eventually
{
    public static void True(Func<bool> condition, string what, double seconds = 5)
    {
        if (!SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(seconds)))
            throw new TimeoutException("Timed out waiting for " + what);
    }
}
