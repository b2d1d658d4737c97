using Vocabulo.Engine;
using Vocabulo.Platform;

namespace Kestrova;

public enum AdFormat { BANNER = 0, INTERSTITIAL = 1, REWARDED = 2, REWARDED_INTERSTITIAL = 3, APP_OPEN_AD = 4 }

public enum AdLogContext { GENERAL = 0, BANNER = 1, INTERSTITIAL = 2, REWARDED = 3, REWARDED_INTERSTITIAL = 4, APP_OPEN_AD = 5 }

public enum AdPhase { NO_ADS = 0, HIGH_CPM = 1, MEDIUM_CPM = 2, NORMAL_CPM = 3 }

public enum AdNetwork { ADMOB = 0, LEVELPLAY = 1 }

public enum Region { RUSSIA = 0, NON_RUSSIA = 1 }

public enum BannerType { NONE = 0, NORMAL = 1, COLLAPSIBLE = 2 }

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition { TOP = 0, BOTTOM = 1 }

/// <summary>The size of an AdMob banner.</summary>
public enum AdmobBannerSize { STANDARD = 0, ADAPTIVE = 1 }

/// <summary>The size of a LevelPlay banner.</summary>
public enum LevelPlayBannerSize { BANNER = 0, LARGE = 1, RECTANGLE = 2, SMART = 3 }

/// <summary>The device's country and the region the ads are chosen by.</summary>
public sealed class LocationInfo
{
    public string? _countryCode;
    public Region _region;
}

/// <summary>One ad unit identifier per paying phase.</summary>
public sealed class PhasesAdId
{
    public string m_highCPM = "";
    public string m_mediumCPM = "";
    public string m_normalCPM = "";

    /// <summary>The identifier a request uses in a phase: HIGH_CPM and MEDIUM_CPM their own, anything else the normal one.</summary>
    public string ForPhase(AdPhase? phase) => phase switch
    {
        AdPhase.HIGH_CPM => m_highCPM,
        AdPhase.MEDIUM_CPM => m_mediumCPM,
        _ => m_normalCPM,
    };

    public PhasesAdId Trimmed() => new() { m_highCPM = m_highCPM.Trim(), m_mediumCPM = m_mediumCPM.Trim(), m_normalCPM = m_normalCPM.Trim() };
}

/// <summary>The AdMob ad unit identifiers of every format.</summary>
public sealed class AdmobPlacementIds
{
    public PhasesAdId m_banner = new();
    public PhasesAdId m_interstitial = new();
    public string m_rewarded = "";
    public string m_rewardedInterstitial = "";
    public string m_appOpenAd = "";
}

/// <summary>
/// What an adapter's network can do beyond the common contract. The manager and the panels ask this (and the
/// optional interfaces below), never which network is loaded.
/// </summary>
public sealed record AdsCapabilities
{
    /// <summary>A banner may be collapsible; without it the manager asks for plain banners.</summary>
    public bool CollapsibleBanner { get; init; }

    /// <summary>Banners and interstitials take an ad unit per ad phase: the manager counts the played time into phases and hands over the unit identifiers.</summary>
    public bool PhasedAdUnits { get; init; }

    /// <summary>The network is keyed by one app key, which the manager hands over.</summary>
    public bool AppKey { get; init; }
}

/// <summary>An ad network adapter: a component on the ads manager's object.</summary>
public interface IAdsSystem
{
    AdNetwork NetworkName { get; }
    void Initialize();
    bool IsSDKInitialized();
    bool ShouldShowBanner();
    bool IsBannerShowing();
    /// <summary>Banner height as a fraction of the screen height; 0 when banners are not used.</summary>
    float GetBannerHeight();
    void ShowBanner(bool collapsible);
    void HideBanner();
    void DestroyBanner();
    bool WillInterstitialBeShown();
    bool IsInterstitialAdLoaded();
    void ShowInterstitialAd();
    bool IsRewardedAdLoaded();
    void ShowRewarded();

    /// <summary>What the network can do; the formats beyond the common ones are the optional interfaces.</summary>
    AdsCapabilities Capabilities { get; }

    /// <summary>The edge of the screen the adapter puts its banner at.</summary>
    BannerPosition BannerPosition { get; }
}

/// <summary>An adapter that serves rewarded interstitials.</summary>
public interface IRewardedInterstitialAds
{
    bool IsRewardedInterstitialAdLoaded();
    void ShowRewardedInterstitial();
}

/// <summary>An adapter that serves app-open ads (and skips one when the app left itself on purpose).</summary>
public interface IAppOpenAds
{
    bool IsAppOpenAdLoaded();
    void ShowAppOpenAd();
    void SetAppPausedInternally();
}

/// <summary>An adapter that can be shut down in the middle of a run, so that another network takes over.</summary>
public interface IShutDownAdsSystem
{
    void ShutDown();
}

/// <summary>A network adapter and its place in the app: the network it serves and how it is attached to the manager's object.</summary>
public sealed record AdNetworkAdapter(AdNetwork Network, Func<SceneObject, IAdsSystem?> Attach);

/// <summary>
/// The events of an adapter, which the manager relays as its own. An adapter's class-wide events
/// live in one instance of this class that the adapter exposes through <see cref="IAdsEventSource"/>.
/// </summary>
public sealed class AdsSystemEvents
{
    public Action? OnSDKInitialized;
    public Action<string, AdLogContext>? OnLogSent;
    public Action<AdValue, string>? OnPaidEvent;
    public Action<LevelPlayImpressionData>? OnImpressionDataReady;
    /// <summary>A paid impression as an attribution record, for networks with no paid event of their own above.</summary>
    public Action<AdRevenueRecord>? OnAdRevenue;
    public Action? OnBannerLoaded, OnBannerFailedToLoad, OnBannerShown, OnBannerClicked;
    public Action? OnInterstitialLoaded, OnInterstitialClosed, OnInterstitialClicked;
    public Action? OnRewardEarned, OnRewardedLoaded, OnRewardedClicked;
    public Action? OnRewardedInterstitialLoaded, OnRewardedInterstitialClicked;
    public Action? OnAppOpenAdLoaded, OnAppOpenAdClosed, OnAppOpenAdClicked;
    public Action<AdFormat, bool>? OnAdStateChanged;
}

/// <summary>An adapter whose events the manager relays.</summary>
public interface IAdsEventSource
{
    AdsSystemEvents Events { get; }
}

/// <summary>The freeze watcher as the manager asks it: whether an earlier run froze.</summary>
public interface IFreezeHistory
{
    bool HadANR();
    /// <summary>Provokes a freeze (testing aid).</summary>
    void ForceANR(bool button);
}
