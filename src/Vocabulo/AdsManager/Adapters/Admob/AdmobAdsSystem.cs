using Vocabulo.Engine;
using Vocabulo.Platform;

namespace Kestrova;

/// <summary>
/// The AdMob network adapter, a component on the ads manager's object. It keeps at most one loaded ad per
/// full-screen format and reloads each from its frame update, picks banner and interstitial units by the ad
/// phase, and reports everything as log lines and events that the manager relays. Every SDK callback is
/// handed to the SDK's main-thread executor before it touches any state; a callback that comes twice, late,
/// after <see cref="ShutDown"/> or for an ad that has since been replaced is logged and ignored.
/// </summary>
public sealed partial class AdmobAdsSystem : Component, IAdmobAdsSystem, IAdsEventSource
{
    public enum BannerSize { STANDARD = 0, ADAPTIVE = 1 }

    /// <summary>An app-open ad loaded this long ago or longer no longer counts as loaded.</summary>
    public static readonly TimeSpan AppOpenAdMaxAge = TimeSpan.FromHours(4);

    /// <summary>The adapter's class-wide events (one instance shared by every adapter of this class).</summary>
    public static AdsSystemEvents ClassEvents => ClassEventsSlot.Value;
    private static readonly RuntimeSlot<AdsSystemEvents> ClassEventsSlot = new();

    /// <summary>The class-wide events of the engine this adapter was made in.</summary>
    public AdsSystemEvents Events { get; } = ClassEvents;

    public AdNetwork NetworkName => AdNetwork.ADMOB;

    /// <summary>Collapsible banners and ad units by phase; the rewarded interstitial and app-open ad are its optional interfaces.</summary>
    public static AdsCapabilities NetworkCapabilities { get; } = new() { CollapsibleBanner = true, PhasedAdUnits = true };

    public AdsCapabilities Capabilities => NetworkCapabilities;

    public BannerPosition BannerPosition => Manager?.m_admobBannerPosition ?? BannerPosition.BOTTOM;

    /// <summary>The network's entry in <see cref="AdNetworks.All"/>.</summary>
    public static AdNetworkAdapter Adapter { get; } = new(AdNetwork.ADMOB, obj => obj.AddComponent<AdmobAdsSystem>());

    // ---- state
    public bool m_isSDKInitialized;
    /// <summary>The interstitial or app-open load in flight; the two formats share this one slot.</summary>
    public AdFormat? m_currentRequest;
    public bool m_rewardedRequested, m_rewardedInterstitialRequested;
    public float m_lastTimeInterAdRequested, m_lastTimeRewardedAdRequested, m_lastTimeRewardedInterstitialAdRequested, m_lastTimeAppOpenAdRequested;
    public bool m_interstitialShowing, m_rewardedShowing, m_rewardedInterstitialShowing, m_appOpenShowing;
    public bool m_isShowingAppOpenAd;
    public DateTime m_appOpenAdLoadTime;
    public bool m_appPausedInternally;
    public bool m_appJustLaunchedPause = true;
    public BannerType m_currentBanner = BannerType.NONE;
    public bool m_isBannerSystemRunning, m_isBannerLoaded, m_isBannerShowing;
    public Routine? m_bannerRequest;
    public PhasesAdId m_bannerID = new(), m_interstitialID = new();
    public string m_rewardedID = "", m_rewardedInterstitialID = "", m_appOpenAdID = "";

    /// <summary>A full-screen load with no answer after this many seconds frees its in-flight marker (see GiveUpStaleLoads).</summary>
    public float m_loadTimeoutSeconds = 60;

    /// <summary>The SDK; <see cref="AdsManager.Platform"/>'s when not set before <see cref="Initialize"/>.</summary>
    public IMobileAdsSdk? Sdk { get; set; }

    /// <summary>The UTC clock that ages the app-open ad (replaceable for tests).</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    private AdsManager? _manager;
    private bool _initStarted;
    /// <summary>Set by <see cref="ShutDown"/> and on destruction: every later callback is ignored.</summary>
    private bool _closed;

    private AdsManager? Manager => _manager is { IsDestroyed: false } m ? m : _manager = GetComponent<AdsManager>() ?? AdsManager.Current;

    protected override void Awake() => _manager = GetComponent<AdsManager>() ?? AdsManager.Current;

    protected override void OnDestroy()
    {
        _closed = true;
        StopBannerRetry();
    }

    // ---- queries
    public bool IsSDKInitialized() => m_isSDKInitialized;

    /// <summary>The manager's format flags.</summary>
    public bool IsUsingAdFormat(AdFormat format) => Manager?.IsUsingAdFormat(format) ?? false;

    public void SetAppPausedInternally() => m_appPausedInternally = true;

    private AdPhase? Phase => Manager?.m_currentAdPhase;
    private float RequestInterval => Manager?.m_timeBetweenAdRequests ?? 5;

    // ---- initialisation
    public void Initialize() => InitAdsSystem();

    public void InitAdsSystem()
    {
        var m = Manager;
        if (m == null)
        {
            Vocabulo.Engine.Log.Error("AdmobAdsSystem: no ads manager on its object; Google Mobile Ads not initialized");
            return;
        }
        float back = -m.m_timeBetweenAdRequests;
        m_lastTimeInterAdRequested = m_lastTimeRewardedAdRequested = m_lastTimeRewardedInterstitialAdRequested = m_lastTimeAppOpenAdRequested = back;

        Sdk ??= AdsManager.Platform.Admob;
        if (Sdk == null)
        {
            Log("Google Mobile Ads is not available on this platform", AdLogContext.GENERAL);
            return;
        }
        Sdk.SetiOSAppPauseOnBackground(true);

        if (m.m_testAds)
        {
            string banner = m.m_admobTestBannerID.Trim(), inter = m.m_admobTestInterstitialID.Trim();
            m_bannerID = new PhasesAdId { m_highCPM = banner, m_mediumCPM = banner, m_normalCPM = banner };
            m_interstitialID = new PhasesAdId { m_highCPM = inter, m_mediumCPM = inter, m_normalCPM = inter };
            m_rewardedID = m.m_admobTestRewardedID.Trim();
            m_rewardedInterstitialID = m.m_admobTestRewardedInterstitialID.Trim();
            m_appOpenAdID = m.m_admobTestAppOpenAdID.Trim();
            if (new[] { banner, inter, m_rewardedID, m_rewardedInterstitialID, m_appOpenAdID }.Any(id => id.Length == 0))
                Vocabulo.Engine.Log.Warning("AdmobAdsSystem: test ads are on but a test ad unit (adsAdmobTest…) is missing from the settings; that format cannot load");
        }
        else
        {
            m_bannerID = m.m_admobBannerID.Trimmed();
            m_interstitialID = m.m_admobInterstitialID.Trimmed();
            m_rewardedID = m.m_admobRewardedID.Trim();
            m_rewardedInterstitialID = m.m_admobRewardedInterstitialID.Trim();
            m_appOpenAdID = m.m_admobAppOpenAdID.Trim();
        }

        foreach (var format in Enum.GetValues<AdFormat>()) Events.OnAdStateChanged?.Invoke(format, false);

        if (m_isSDKInitialized) return;
        if (_initStarted)
        {
            Log("Google Mobile Ads is already initializing", AdLogContext.GENERAL);
            return;
        }
        _initStarted = true;
        Log("Initializing Google Mobile Ads...", AdLogContext.GENERAL);
        bool child = m.m_tagForChildDirectedTreatment;
        var configuration = new RequestConfiguration
        {
            TagForChildDirectedTreatment = child ? TagForChildDirectedTreatment.True : TagForChildDirectedTreatment.False,
        };
        if (child) configuration.MaxAdContentRating = MaxAdContentRating.G;
        if (m.m_userUnderGDPR) configuration.TagForUnderAgeOfConsent = child ? TagForUnderAgeOfConsent.True : TagForUnderAgeOfConsent.False;
        MediatedNetworksUserConsent.SetConsent();
        Sdk.SetRequestConfiguration(configuration);
        var sdk = Sdk;
        sdk.Initialize(_ => OnMainThread("[OnGMAInitializedEvent]", AdLogContext.GENERAL, OnGMAInitialized));
    }

    private void OnGMAInitialized()
    {
        if (m_isSDKInitialized)
        {
            Log("[OnGMAInitializedEvent] arrived again; ignored", AdLogContext.GENERAL);
            return;
        }
        Log("[OnGMAInitializedEvent]: version " + Sdk!.Version, AdLogContext.GENERAL);
        m_isSDKInitialized = true;
        if (m_currentBanner != BannerType.NONE) ShowBanner(m_currentBanner == BannerType.COLLAPSIBLE);
        Events.OnSDKInitialized?.Invoke();
    }

    /// <summary>
    /// The main-thread rule: an SDK callback only posts its handling to the SDK's executor, which runs it
    /// during the next frame update. Handling that arrives after the adapter was shut down is dropped.
    /// </summary>
    private void OnMainThread(string what, AdLogContext context, Action handle, Action? dropped = null)
    {
        var sdk = Sdk;
        if (sdk == null) return;
        sdk.ExecuteInUpdate(() =>
        {
            if (_closed || IsDestroyed)
            {
                if (!IsDestroyed) Log(what + " arrived after the shut-down; ignored", context);
                dropped?.Invoke();
                return;
            }
            handle();
        });
    }

    // ---- frame update
    protected override void Update()
    {
        if (!m_isSDKInitialized || _closed) return;
        float now = Time.Now;
        GiveUpStaleLoads(now);
        float interval = RequestInterval;

        if (m_currentRequest == null && Phase != AdPhase.NO_ADS)
        {
            if (IsUsingAdFormat(AdFormat.INTERSTITIAL) && now - m_lastTimeInterAdRequested > interval
                && m_currentRequest == null && !IsInterstitialAdLoaded() && !m_interstitialShowing)
            {
                RequestInterstitial();
            }

            if (IsUsingAdFormat(AdFormat.APP_OPEN_AD) && now - m_lastTimeAppOpenAdRequested > interval
                && m_currentRequest == null && !IsAppOpenAdLoaded() && !m_appOpenShowing)
            {
                RequestAppOpenAd();
            }
        }
        if (IsUsingAdFormat(AdFormat.REWARDED) && now - m_lastTimeRewardedAdRequested > interval
            && !m_rewardedRequested && !IsRewardedAdLoaded() && !m_rewardedShowing)
        {
            RequestRewarded();
        }

        if (IsUsingAdFormat(AdFormat.REWARDED_INTERSTITIAL) && now - m_lastTimeRewardedInterstitialAdRequested > interval
            && !m_rewardedInterstitialRequested && !IsRewardedInterstitialAdLoaded() && !m_rewardedInterstitialShowing)
        {
            RequestRewardedInterstitial();
        }
    }

    // ---- return to the app
    /// <summary>The window lost (paused) or regained (resumed) the focus.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused || _closed || !IsUsingAdFormat(AdFormat.APP_OPEN_AD)) return;
        if (m_appJustLaunchedPause)
        {
            m_appJustLaunchedPause = false;
            return;
        }
        ShowAppOpenAd();
    }

    // ---- shut-down
    /// <summary>Destroys the banner and every held ad; later SDK callbacks are ignored.</summary>
    public void ShutDown()
    {
        if (!m_isSDKInitialized)
        {
            _closed = true;
            return;
        }
        if (m_currentBanner != BannerType.NONE) DestroyBanner();
        StopBannerRetry();
        foreach (var slot in _slots.Values)
        {
            slot.Retire();
            slot.Parked.ForEach(p => p.Retire());
            slot.Parked.Clear();
        }
        DropBannerView();
        m_isBannerSystemRunning = m_isBannerLoaded = m_isBannerShowing = false;
        _closed = true;
        foreach (var format in Enum.GetValues<AdFormat>()) Events.OnAdStateChanged?.Invoke(format, false);
    }

    // ---- log
    private void Log(string text, AdLogContext context) => Events.OnLogSent?.Invoke(text, context);

    private void LogPhase(AdLogContext context) => Log(Phase?.ToString() ?? "", context);
}

/// <summary>Consent of the mediated networks: none of them gets a consent of its own.</summary>
public static class MediatedNetworksUserConsent
{
    public static void SetConsent() { }
}
