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
/// analytics.jsonl in the data folder, through a <see cref="JsonLinesWriter"/>: the caller only
/// queues the event. While the file cannot be written the events are kept (up to <see cref="MaxPending"/>)
/// and tried again; <see cref="Dispose"/> writes everything queued before it returns.
/// </summary>
public sealed class LocalAnalytics : IAnalyticsService, IDisposable
{
    public const string FileName = "analytics.jsonl";
    /// <summary>Events kept for a later try while the file cannot be written.</summary>
    public const int MaxPending = 10_000;
    /// <summary>The size at which the file is moved to analytics.jsonl.1 and a fresh one is started.</summary>
    public const long MaxFileBytes = 5 * 1024 * 1024;

    private sealed record Entry(DateTime Time, string Name, AnalyticsParameter[] Parameters) : IJsonLine
    {
        public void WriteTo(Utf8JsonWriter w) => WriteLine(w, this);
    }

    private readonly JsonLinesWriter _writer;
    private readonly Func<DateTime> _clock;

    public string FilePath => _writer.FilePath;

    /// <summary>Lines appended so far in this run.</summary>
    public long Written => _writer.Written;

    /// <param name="retryDelay">How long a file that cannot be written is left before the next try (1 s by default).</param>
    public LocalAnalytics(string dataFolder, Func<DateTime>? clock = null, TimeSpan? retryDelay = null)
    {
        string path = Path.Combine(dataFolder, FileName);
        _clock = clock ?? (() => DateTime.UtcNow);
        _writer = new JsonLinesWriter(path, new JsonLinesWriterOptions
        {
            ThreadName = "analytics writer",
            MaxPending = MaxPending,
            MaxBytes = MaxFileBytes,
            RetryDelay = retryDelay ?? TimeSpan.FromSeconds(1),
            Failing = e => Log.Error($"Analytics: cannot write {path} ({e.Message.Split(Environment.NewLine)[0]}); events are kept and written when it can be"),
            Recovered = () => Log.Info($"Analytics: {path} can be written again"),
            Unwritable = (n, e) => Log.Error($"Analytics: {n} event(s) dropped: {e.Message}"),
            Lost = n => Log.Error($"Analytics: {n} event(s) could not be written to {path}"),
        });
    }

    public void CheckAndFixDependencies(Action<DependencyStatus> answer) =>
        ThreadPool.QueueUserWorkItem(_ => Safely(() => answer(DependencyStatus.Available)));

    public void LogEvent(string name, string parameterName, string parameterValue) =>
        _writer.Append(new Entry(_clock(), name, [new AnalyticsParameter(parameterName, parameterValue)]));

    public void LogEvent(string name, AnalyticsParameter[] parameters) =>
        _writer.Append(new Entry(_clock(), name, (AnalyticsParameter[])parameters.Clone()));

    /// <summary>Blocks until every event queued so far has been written (or has failed to be).</summary>
    public void Flush() => _writer.Flush();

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

    /// <summary>Writes every queued event, then stops the writer.</summary>
    public void Dispose() => _writer.Dispose();

    internal static void Safely(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error("Service callback failed: " + e); }
    }
}
