namespace Vocabulo.Platform;

/// <summary>One ad-revenue record for the attribution SDK.</summary>
public sealed record AdRevenueRecord(string AdPlatform, string Currency, double Revenue)
{
    public string? AdUnitId { get; init; }
    public string? AdUnitName { get; init; }
    public string? ImpressionId { get; init; }
    public string? NetworkName { get; init; }
    public string? PlacementName { get; init; }
    public string? AdType { get; init; }
}

/// <summary>The attribution SDK's ad-revenue call.</summary>
public interface IAttributionSdk
{
    void AdRevenue(AdRevenueRecord record);
}

/// <summary>
/// The native freeze watcher's class as the app reaches it: static methods called by name ("create",
/// "start", "forceANR"); it reports a freeze by calling back "ANRDetected" (and "DebugFromJava") with one
/// text argument, on the main thread.
/// </summary>
public interface INativeFreezeWatcher
{
    void CallStatic(string method);

    /// <summary>The main loop's sign of life, once a frame.</summary>
    void Beat();
}

/// <summary>The native key-value store of the device (a bridge the app offers; it does not use it itself).</summary>
public interface ISharedPreferencesBridge
{
    string GetString(string key, string defaultValue);
    void SaveString(string key, string value);
}

/// <summary>The data-processing options of the Audience Network SDK.</summary>
public interface IDataProcessingOptions
{
    void SetDataProcessingOptions(IReadOnlyList<string> options);
    void SetDataProcessingOptions(IReadOnlyList<string> options, int country, int state);
}
