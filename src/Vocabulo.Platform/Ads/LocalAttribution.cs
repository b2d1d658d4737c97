using System.Globalization;
using System.Text;
using System.Text.Json;
using Vocabulo.Engine;

namespace Vocabulo.Platform;

/// <summary>
/// The attribution SDK's ad-revenue call on the desktop: one JSON object a line appended to
/// <c>ad-revenue.jsonl</c> in the data folder. It never throws to the caller: a record that cannot be written
/// gives one error line (again only after a write has succeeded in between) and is dropped.
/// </summary>
public sealed class LocalAttribution : IAttributionSdk
{
    public const string FileName = "ad-revenue.jsonl";

    private readonly object _gate = new();
    private readonly Func<DateTime> _clock;
    private bool _failing;
    private bool _checkedEnd;

    public LocalAttribution(string dataFolder, Func<DateTime>? clock = null)
    {
        FilePath = Path.Combine(dataFolder, FileName);
        _clock = clock ?? (() => DateTime.UtcNow);
    }

    public string FilePath { get; }

    public void AdRevenue(AdRevenueRecord record)
    {
        try
        {
            string line = ToJson(record, _clock());
            lock (_gate)
            {
                // a line cut short by an earlier run that was killed stays on its own line
                if (!_checkedEnd)
                {
                    _checkedEnd = true;
                    if (EndsWithoutNewline()) line = "\n" + line;
                }
                File.AppendAllText(FilePath, line + "\n", Utf8);
                _failing = false;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            bool first;
            lock (_gate)
            {
                first = !_failing;
                _failing = true;
            }
            if (first) Log.Error($"Ad revenue could not be recorded in {FileName}: {e.GetType().Name}: {e.Message}");
        }
    }

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private bool EndsWithoutNewline()
    {
        var info = new FileInfo(FilePath);
        if (!info.Exists || info.Length == 0) return false;
        using var s = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        s.Seek(-1, SeekOrigin.End);
        return s.ReadByte() != '\n';
    }

    /// <summary>One record as the file keeps it.</summary>
    public static string ToJson(AdRevenueRecord r, DateTime utc)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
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
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
