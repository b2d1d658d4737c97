using Vocabulo.Engine;
using Vocabulo.Platform;

namespace Kestrova;

/// <summary>
/// Reports the revenue of every paid ad impression to the attribution SDK. One for the whole run: the first
/// is kept across scenes, a later copy removes itself.
/// </summary>
public sealed class SingularAdImpressionTracker : Component
{
    public static SingularAdImpressionTracker? Instance { get => InstanceSlot.Value; private set => InstanceSlot.Value = value; }
    private static readonly RuntimeValue<SingularAdImpressionTracker?> InstanceSlot = new();

    private IAttributionSdk? _attribution;

    private IAttributionSdk Attribution => AdsManager.Platform.Attribution
        ?? (_attribution ??= new LocalAttribution(Runtime.Current!.Game.DataFolder));

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } first && first != this)
        {
            var obj = gameObject;
            obj.RemoveComponent(this);
            if (obj.Components.Count == 0 && obj.ChildCount == 0) SceneObject.Destroy(obj);
            return;
        }
        Instance = this;
        gameObject.KeepAcrossScenes();
        AdsManager.OnPaidEvent_Admob += OnPaidEvent_Admob;
        AdsManager.OnPaidEvent_LevelPlay += OnPaidEvent_LevelPlay;
        AdsManager.OnAdRevenue += OnAdRevenue;
        // the record file's writer starts with the menu, not in the frame of the first paid impression
        _ = Attribution;
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        AdsManager.OnPaidEvent_Admob -= OnPaidEvent_Admob;
        AdsManager.OnPaidEvent_LevelPlay -= OnPaidEvent_LevelPlay;
        AdsManager.OnAdRevenue -= OnAdRevenue;
        Instance = null;
        (_attribution as IDisposable)?.Dispose();
        _attribution = null;
    }

    /// <summary>Waits until the records reported so far are in the file (the local attribution writes on its own thread).</summary>
    public void Flush() => (_attribution as LocalAttribution)?.Flush();

    /// <summary>Revenue in currency units: the micros in single precision divided in single precision, then widened.</summary>
    public static double RevenueOf(AdValue value)
    {
        float micros = value.Value;
        float units = micros / 1000000f;
        return units;
    }

    private void OnPaidEvent_Admob(AdValue value, string mediationAdapterClassName)
    {
        AdsManager.Log("SINGULAR ON PAID EVENT", AdLogContext.GENERAL, true);
        Attribution.AdRevenue(new AdRevenueRecord("Admob", value.CurrencyCode, RevenueOf(value))
        {
            NetworkName = mediationAdapterClassName,
        });
    }

    /// <summary>Any other network reports its paid impressions as records already made.</summary>
    private void OnAdRevenue(AdRevenueRecord record) => Attribution.AdRevenue(record);

    private void OnPaidEvent_LevelPlay(LevelPlayImpressionData impression)
    {
        Attribution.AdRevenue(new AdRevenueRecord("IronSource", "USD", impression.Revenue ?? 0)
        {
            AdUnitId = impression.InstanceId,
            AdUnitName = impression.InstanceName,
            ImpressionId = impression.AuctionId,
            NetworkName = impression.AdNetwork,
            PlacementName = impression.Placement,
            AdType = impression.AdUnit,
        });
    }
}
