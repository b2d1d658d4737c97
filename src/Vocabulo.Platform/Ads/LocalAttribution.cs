using System.Globalization;
using System.Text;
using System.Text.Json;
using Vocabulo.Engine;

namespace Vocabulo.Platform;

/// <summary>
/// The attribution SDK's ad-revenue call on the desktop: one JSON object a line appended to
/// <c>ad-revenue.jsonl</c> in the data folder by a writer thread (the caller only queues the record). It
/// never throws to the caller: a record that cannot be written gives one error line (again only after a
/// write has succeeded in between) and is dropped.
/// </summary>
public sealed class LocalAttribution : IAttributionSdk, IDisposable
{
    public const string FileName = "ad-revenue.jsonl";
    /// <summary>The size at which the file is moved to ad-revenue.jsonl.1 and a fresh one is started.</summary>
    public const long MaxFileBytes = 5 * 1024 * 1024;

    private sealed record Line(AdRevenueRecord Record, DateTime Time) : IJsonLine
    {
        public void WriteTo(Utf8JsonWriter w) => Write(w, Record, Time);
    }

    private readonly JsonLinesWriter _writer;
    private readonly Func<DateTime> _clock;

    public LocalAttribution(string dataFolder, Func<DateTime>? clock = null)
    {
        _clock = clock ?? (() => DateTime.UtcNow);
        _writer = new(Path.Combine(dataFolder, FileName), new JsonLinesWriterOptions
        {
            ThreadName = "ad revenue writer",
            MaxBytes = MaxFileBytes,
            Failing = e => Log.Error($"Ad revenue could not be recorded in {FileName}: {e.GetType().Name}: {e.Message}"),
            Unwritable = (n, e) => Log.Error($"Ad revenue could not be recorded in {FileName}: {e.GetType().Name}: {e.Message}"),
        });
    }

    public string FilePath => _writer.FilePath;

    public void AdRevenue(AdRevenueRecord record) => _writer.Append(new Line(record, _clock()));

    /// <summary>Waits until every record given so far has been written (or dropped).</summary>
    public void Flush() => _writer.Flush();

    /// <summary>Writes what is queued, then stops the writer.</summary>
    public void Dispose() => _writer.Dispose();

    /// <summary>One record as the file keeps it.</summary>
    public static string ToJson(AdRevenueRecord r, DateTime utc)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer)) Write(w, r, utc);
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void Write(Utf8JsonWriter w, AdRevenueRecord r, DateTime utc)
    {
        w.WriteStartObject();
        w.WriteString("time", utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        w.WriteString("adPlatform", r.AdPlatform);
        w.WriteString("currency", r.Currency);
        if (double.IsFinite(r.Revenue)) w.WriteNumber("revenue", r.Revenue);
        else w.WriteNull("revenue");
        w.WriteString("adUnitId", r.AdUnitId);
        w.WriteString("adUnitName", r.AdUnitName);
        w.WriteString("impressionId", r.ImpressionId);
        w.WriteString("networkName", r.NetworkName);
        w.WriteString("placementName", r.PlacementName);
        w.WriteString("adType", r.AdType);
        w.WriteEndObject();
    }
}
