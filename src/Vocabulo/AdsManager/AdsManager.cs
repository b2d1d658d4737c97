/*
 * Gives the game one static surface for ads and passes each call on to the adapter in m_adsSystem.
 * Static events and the live instance sit in a Shared object per engine; a manager keeps the one
 * it was made with and raises its relayed events there. Awake settles which manager lives and
 * reads the settings, Start launches the start-up routine, and Update delivers queued service
 * callbacks. Adapter events come back through SubscribeEvents, which must be paired with
 * UnsubscribeEvents before an adapter is replaced. Guarded keeps a failing routine from throwing
 * into the engine.
 */
using System.Collections;
using Vocabulo.Engine;
using Vocabulo.Platform;
using EngineLog = Vocabulo.Engine.Log;

namespace Kestrova;

/// <summary>
/// The one entry point of advertising, alive for the whole run on its own object. At start it waits for
/// the remote configuration, reads the ad settings, runs the consent step, picks a network by region and
/// freeze history and attaches its adapter; from then on it forwards the ad calls through the phase gates.
/// Until an adapter is attached, and for the whole run when none is, every call does nothing.
/// </summary>
public sealed partial class AdsManager : Component
{
    /// <summary>
    /// The numbers are part of the remote settings: AddAdsSystem casts the configured integer to
    /// this type, so renumbering a member changes what existing configurations do.
    /// </summary>
    public enum ActionsWithANR { NONE = 0, CHANGE_TO_LEVELPLAY = 1, NOADS = 2 }

    public const string REMOTE_CONFIG_JSON_NAME = "AdSettings";
    public const string PLAYED_TIME_PPKEY = "rVp5G7)@MOPnfyKbq5+z03%";
    /// <summary>
    /// Together these bound the wait for the remote configuration: a check every 0.5 s, given up
    /// after 10 s, which makes about twenty checks.
    /// </summary>
    public const float WAIT_SECONDS_INTERVAL = 0.5f;
    public const float MAX_WAIT_SECONDS = 10;

    // ---- static events, in this order (their handlers are kept per engine, in the run's shared state)
    public static event Action? OnConsentProcessCompleted { add => RuntimeState.Add(ref S.OnConsentProcessCompleted, value); remove => RuntimeState.Remove(ref S.OnConsentProcessCompleted, value); }
    public static event Action? OnConsentFormModificationEnabled { add => RuntimeState.Add(ref S.OnConsentFormModificationEnabled, value); remove => RuntimeState.Remove(ref S.OnConsentFormModificationEnabled, value); }
    public static event Action<AdPhase?>? OnAdPhaseChanged { add => RuntimeState.Add(ref S.OnAdPhaseChanged, value); remove => RuntimeState.Remove(ref S.OnAdPhaseChanged, value); }
    public static event Action<Region>? OnRegionDetected { add => RuntimeState.Add(ref S.OnRegionDetected, value); remove => RuntimeState.Remove(ref S.OnRegionDetected, value); }
    /// <summary>
    /// Carries null when the choice ended with no adapter, so handlers must not assume a network.
    /// </summary>
    public static event Action<AdNetwork?>? OnAdNetworkSelected { add => RuntimeState.Add(ref S.OnAdNetworkSelected, value); remove => RuntimeState.Remove(ref S.OnAdNetworkSelected, value); }
    public static event Action? OnSDKInitialized { add => RuntimeState.Add(ref S.OnSDKInitialized, value); remove => RuntimeState.Remove(ref S.OnSDKInitialized, value); }
    public static event Action<AdValue, string>? OnPaidEvent_Admob { add => RuntimeState.Add(ref S.OnPaidEvent_Admob, value); remove => RuntimeState.Remove(ref S.OnPaidEvent_Admob, value); }
    public static event Action<LevelPlayImpressionData>? OnPaidEvent_LevelPlay { add => RuntimeState.Add(ref S.OnPaidEvent_LevelPlay, value); remove => RuntimeState.Remove(ref S.OnPaidEvent_LevelPlay, value); }
    /// <summary>
    /// Receives every line passed to Log, also those kept out of the engine's log.
    /// </summary>
    public static event Action<string, AdLogContext>? OnLogSent { add => RuntimeState.Add(ref S.OnLogSent, value); remove => RuntimeState.Remove(ref S.OnLogSent, value); }
    public static event Action? OnBannerLoaded { add => RuntimeState.Add(ref S.OnBannerLoaded, value); remove => RuntimeState.Remove(ref S.OnBannerLoaded, value); }
    public static event Action? OnBannerFailedToLoad { add => RuntimeState.Add(ref S.OnBannerFailedToLoad, value); remove => RuntimeState.Remove(ref S.OnBannerFailedToLoad, value); }
    public static event Action? OnBannerShown { add => RuntimeState.Add(ref S.OnBannerShown, value); remove => RuntimeState.Remove(ref S.OnBannerShown, value); }
    public static event Action? OnBannerClicked { add => RuntimeState.Add(ref S.OnBannerClicked, value); remove => RuntimeState.Remove(ref S.OnBannerClicked, value); }
    public static event Action? OnInterstitialLoaded { add => RuntimeState.Add(ref S.OnInterstitialLoaded, value); remove => RuntimeState.Remove(ref S.OnInterstitialLoaded, value); }
    public static event Action? OnInterstitialClosed { add => RuntimeState.Add(ref S.OnInterstitialClosed, value); remove => RuntimeState.Remove(ref S.OnInterstitialClosed, value); }
    public static event Action? OnInterstitialClicked { add => RuntimeState.Add(ref S.OnInterstitialClicked, value); remove => RuntimeState.Remove(ref S.OnInterstitialClicked, value); }
    /// <summary>Raised on the main thread once per earned reward when no reward callback is set.</summary>
    public static event Action? OnRewardEarned { add => RuntimeState.Add(ref S.OnRewardEarned, value); remove => RuntimeState.Remove(ref S.OnRewardEarned, value); }
    public static event Action? OnRewardedLoaded { add => RuntimeState.Add(ref S.OnRewardedLoaded, value); remove => RuntimeState.Remove(ref S.OnRewardedLoaded, value); }
    public static event Action? OnRewardedClicked { add => RuntimeState.Add(ref S.OnRewardedClicked, value); remove => RuntimeState.Remove(ref S.OnRewardedClicked, value); }
    public static event Action? OnRewardedInterstitialLoaded { add => RuntimeState.Add(ref S.OnRewardedInterstitialLoaded, value); remove => RuntimeState.Remove(ref S.OnRewardedInterstitialLoaded, value); }
    public static event Action? OnRewardedInterstitialClicked { add => RuntimeState.Add(ref S.OnRewardedInterstitialClicked, value); remove => RuntimeState.Remove(ref S.OnRewardedInterstitialClicked, value); }
    public static event Action? OnAppOpenAdLoaded { add => RuntimeState.Add(ref S.OnAppOpenAdLoaded, value); remove => RuntimeState.Remove(ref S.OnAppOpenAdLoaded, value); }
    public static event Action? OnAppOpenAdClosed { add => RuntimeState.Add(ref S.OnAppOpenAdClosed, value); remove => RuntimeState.Remove(ref S.OnAppOpenAdClosed, value); }
    public static event Action? OnAppOpenAdClicked { add => RuntimeState.Add(ref S.OnAppOpenAdClicked, value); remove => RuntimeState.Remove(ref S.OnAppOpenAdClicked, value); }
    public static event Action<AdFormat, bool>? OnAdStateChanged { add => RuntimeState.Add(ref S.OnAdStateChanged, value); remove => RuntimeState.Remove(ref S.OnAdStateChanged, value); }

    /// <summary>What the manager keeps under class-wide names, one per engine.</summary>
    private sealed class Shared
    {
        public Action? OnConsentProcessCompleted;
        public Action? OnConsentFormModificationEnabled;
        public Action<AdPhase?>? OnAdPhaseChanged;
        public Action<Region>? OnRegionDetected;
        public Action<AdNetwork?>? OnAdNetworkSelected;
        public Action? OnSDKInitialized;
        public Action<AdValue, string>? OnPaidEvent_Admob;
        public Action<LevelPlayImpressionData>? OnPaidEvent_LevelPlay;
        public Action<string, AdLogContext>? OnLogSent;
        public Action? OnBannerLoaded;
        public Action? OnBannerFailedToLoad;
        public Action? OnBannerShown;
        public Action? OnBannerClicked;
        public Action? OnInterstitialLoaded;
        public Action? OnInterstitialClosed;
        public Action? OnInterstitialClicked;
        public Action? OnRewardEarned;
        public Action? OnRewardedLoaded;
        public Action? OnRewardedClicked;
        public Action? OnRewardedInterstitialLoaded;
        public Action? OnRewardedInterstitialClicked;
        public Action? OnAppOpenAdLoaded;
        public Action? OnAppOpenAdClosed;
        public Action? OnAppOpenAdClicked;
        public Action<AdFormat, bool>? OnAdStateChanged;
        public Action<AdRevenueRecord>? OnAdRevenue;
        /// <summary>
        /// May still point at a destroyed manager, which is why readers test IsDestroyed as well as
        /// null.
        /// </summary>
        public AdsManager? Instance;
        /// <summary>
        /// Starts as a default object, so code that runs before the game sets its own services
        /// finds a platform rather than null.
        /// </summary>
        public AdsPlatform Platform = new();
    }

    private static readonly RuntimeSlot<Shared> SharedSlot = new();
    /// <summary>
    /// Looked up on each use, so static members follow the engine current at the time of the call,
    /// while _shared stays with the engine the manager was made in.
    /// </summary>
    private static Shared S => SharedSlot.Value;
    /// <summary>The shared state of the engine this manager was made in; its events are raised there from any thread.</summary>
    private readonly Shared _shared = S;

    // ---- settings (read from the app's settings when the component is created)
    public bool m_adsEnabled = true;
    /// <summary>
    /// Awake can also turn this on from the platform, but the platform never turns it off.
    /// </summary>
    public bool m_enableDebugger;
    public bool m_testAds;
    public bool m_avoidNoAdsPhaseForTest;
    public bool m_forceDebugRegion;
    /// <summary>
    /// Read only while m_forceDebugRegion is set, and only when freeze history has not already
    /// decided the network.
    /// </summary>
    public Region m_debugRegion = Region.RUSSIA;
    public bool m_tagForChildDirectedTreatment;
    public bool m_detectANR = true;
    /// <summary>
    /// One switch per format. SetUseFlags clears them together when freezes or an emergency stop
    /// end advertising.
    /// </summary>
    public bool m_useBanner, m_useInterstitial, m_useRewarded, m_useRewardedInterstitial, m_useAppOpenAd;
    public BannerPosition m_admobBannerPosition = BannerPosition.BOTTOM;
    public AdmobBannerSize m_admobBannerSize = AdmobBannerSize.ADAPTIVE;
    public int m_appOpenAdFrequency = 2;
    public AdmobPlacementIds m_admobIdsAndroid = new();
    public string m_androidLevelPlayAppKey = "";
    public BannerPosition m_levelPlayBannerPosition = BannerPosition.BOTTOM;
    public LevelPlayBannerSize m_levelPlayBannerSize = LevelPlayBannerSize.SMART;
    public float m_timeBetweenAdRequests = 5;
    /// <summary>
    /// In megabytes, and used only when Start builds its own watcher; a watcher supplied by the
    /// platform is not given this value.
    /// </summary>
    public int m_lowMemoryThresholdMB = 256;

    // ---- run-time state
    public IAdsSystem? m_adsSystem;
    /// <summary>
    /// True once a choice was made, even when the result was no network; test m_adsSystem to learn
    /// whether ads can be served.
    /// </summary>
    public bool m_isAdNetworkSelected;
    public LocationInfo m_locationInfo = new();
    public bool m_hasLowMemoryWarning;
    /// <summary>
    /// Null means no phase applies, which the gates treat as open: only NO_ADS closes them.
    /// </summary>
    public AdPhase? m_currentAdPhase;
    public float m_lastTimeFullScreenAdShown;
    /// <summary>
    /// Decides where a reward goes: when set, RewardEarned calls it and does not raise the event.
    /// It stays stored until the next rewarded request replaces or clears it.
    /// </summary>
    public Action? m_rewardedCallback;
    /// <summary>
    /// The banner the game last asked for, not what is on screen. It is kept even while no banner
    /// can be shown, so that SdkInitialized can show it later.
    /// </summary>
    public BannerType m_currentBanner = BannerType.NONE;
    public bool m_checkForAppOpenAdAtStartup = true;
    public IConsentForm? m_consentForm;
    public bool m_userUnderGDPR;
    public bool m_isConsentFormModificationEnabled;
    public bool m_isConsentProcessCompleted;
    public IFreezeHistory? m_freezeWatcher;

    private static AdsManager? LiveInstance { get => S.Instance; set => S.Instance = value; }
    /// <summary>
    /// The event source now being relayed; non-null means the relays are attached, and
    /// SubscribeEvents then does nothing.
    /// </summary>
    private AdsSystemEvents? _relayed;
    /// <summary>
    /// Holds closures that detach the exact delegates attached earlier, so detaching works even
    /// after m_adsSystem points to another adapter.
    /// </summary>
    private readonly List<Action> _unsubscribe = new();
    private LowMemoryWatcher? _lowMemory;
    private IConsentSdk? _consent;

    /// <summary>The outside services of the coming managers; set when the game boots.</summary>
    public static AdsPlatform Platform { get => S.Platform; set => S.Platform = value; }

    /// <summary>The live manager; made on the spot (kept across scenes) when a scene opened directly asks before any.</summary>
    public static AdsManager Instance
    {
        get
        {
            if (LiveInstance is { IsDestroyed: false } live) return live;
            // Can throw, as EnsureCreated needs a running engine; code that may run without one
            // should use Current.
            return EnsureCreated();
        }
    }

    /// <summary>The live manager, or null; never creates one.</summary>
    public static AdsManager? Current => LiveInstance is { IsDestroyed: false } m ? m : null;

    /// <summary>Creates the run's manager on its own object kept across scenes, unless one lives.</summary>
    public static AdsManager EnsureCreated()
    {
        if (Current is { } live) return live;
        if (Runtime.Current == null) throw new InvalidOperationException("The ads manager needs a running engine.");
        var obj = new SceneObject("AdsManager");
        // Done before the component is added, so the object already outlives scene changes when
        // Awake runs.
        obj.KeepAcrossScenes();
        var m = obj.AddComponent<AdsManager>();
        LiveInstance ??= m; // within a scene build its Awake runs only when the build is complete
        return m;
    }

    /// <summary>The interstitials and rewarded ads asked for by the games (diagnostics).</summary>
    public int InterstitialRequests { get; private set; }
    public int RewardedRequests { get; private set; }

    /// <summary>
    /// Resolved on first use and then kept, so a consent service put on the platform after that has
    /// no effect on this manager. The desktop SDK, with its own dialog, fills in when the platform
    /// supplies none.
    /// </summary>
    private IConsentSdk Consent => _consent ??= Platform.Consent ?? new DesktopConsentSdk(Runtime.Current!.Game.DataFolder,
        Platform.CountryCode, Platform.MainThread, ConsentFormDialog.Show);

    protected override void Awake()
    {
        // A second manager gives way to the live one. The test against this matters because
        // EnsureCreated may have registered this very instance before its Awake ran.
        if (LiveInstance != null && LiveInstance != this && !LiveInstance.IsDestroyed)
        {
            var obj = gameObject;
            obj.RemoveComponent(this);
            // The object may carry other things, so it is destroyed only when the removed manager
            // was all it held.
            if (obj.Components.Count == 0 && obj.ChildCount == 0) SceneObject.DestroyImmediate(obj);
            return;
        }
        LiveInstance = this;
        ReadSettings(Vocabulo.MG_GameManager.AppSettings);
        if (Platform.EnableDebugger) m_enableDebugger = true;
    }

    protected override void Start()
    {
        if (!m_adsEnabled)
        {
            Log("Advertising is switched off in the settings; Ads will not be shown this session", AdLogContext.GENERAL, true);
            // Returning here means no routine starts and no adapter is attached, so the forwarding
            // calls stay without effect.
            return;
        }
        _lowMemory = Platform.LowMemory ?? new LowMemoryWatcher(Platform.MainThread, m_lowMemoryThresholdMB);
        // Subscribed before the watcher starts, so a warning raised straight away is not missed.
        _lowMemory.LowMemory += OnLowMemory;
        _lowMemory.Start();
        StartRoutine(Guarded(RetrieveRemoteConfigData(), "the start-up"));
    }

    protected override void Update()
    {
        var queue = Platform.MainThread;
        // as on a phone, where the game's loop stands while a full-screen ad covers it, the services' answers
        // wait for the ad to close: a reward reaches the game when the player is back to see it
        if (queue.IsEmpty || IsFullScreenAdShowing) return;
        // One failing callback is logged and must not break the frame. Running out of memory is
        // let through, since going on after it makes no sense.
        try { queue.Drain(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Error($"AdsManager: a service callback failed: {e.GetType().Name}: {e.Message}");
        }
    }

    protected override void OnDisable() => UnsubscribeEvents();

    protected override void OnDestroy()
    {
        // Only the live manager saves; a duplicate being removed must not write its own count over
        // the real one.
        if (LiveInstance == this) SavePlayedTime(); // the exit: the counted time survives the run
        if (_lowMemory != null)
        {
            _lowMemory.LowMemory -= OnLowMemory;
            // A platform watcher belongs to the platform and only loses this handler; one built in
            // Start belongs to the manager and is disposed.
            if (Platform.LowMemory == null) _lowMemory.Dispose();
            _lowMemory = null;
        }
        // The check keeps a removed duplicate from unregistering the manager that is still in use.
        if (LiveInstance == this) LiveInstance = null;
    }

    // ---- queries
    public LocationInfo LocationInfo => m_locationInfo;
    public bool TestAds => m_testAds;
    public bool TagForChildDirectedTreatment => m_tagForChildDirectedTreatment;
    public AdPhase? CurrentAdPhase => m_currentAdPhase;
    public float TimeBetweenFullScreenAdShow => m_adsInfo.TimeBetweenFullScreenAds;
    public RemoteConfigStructure AdsInfo => m_adsInfo;
    public bool UseBanner => m_useBanner;
    public bool UseInterstitial => m_useInterstitial;
    public bool UseRewarded => m_useRewarded;
    public bool UseRewardedInterstitial => m_useRewardedInterstitial;
    public bool UseAppOpenAd => m_useAppOpenAd;
    public float TimeBetweenAdRequests => m_timeBetweenAdRequests;
    public BannerPosition AdmobBannerPosition => m_admobBannerPosition;
    public AdmobBannerSize AdmobBannerSize => m_admobBannerSize;
    public PhasesAdId AdmobBannerID => m_admobBannerID;
    public PhasesAdId AdmobInterstitialID => m_admobInterstitialID;
    public string AdmobRewardedID => m_admobRewardedID;
    public string AdmobRewardedInterstitialID => m_admobRewardedInterstitialID;
    public string AdmobAppOpenAdID => m_admobAppOpenAdID;
    public string LevelPlayAppKey => m_levelPlayAppKey;
    public BannerPosition LevelPlayBannerPosition => m_levelPlayBannerPosition;
    public LevelPlayBannerSize LevelPlayBannerSize => m_levelPlayBannerSize;
    public bool IsUserUnderGDPR => m_userUnderGDPR;
    public bool IsConsentProcessCompleted => m_isConsentProcessCompleted;
    public bool IsConsentFormModificationEnabled() => m_isConsentFormModificationEnabled;
    public bool IsAdNetworkSelected() => m_isAdNetworkSelected;
    public int GetAppOpenAdFrequency() => m_appOpenAdFrequency;
    public bool IsSDKInitialized() => m_adsSystem?.IsSDKInitialized() ?? false;
    public AdNetwork? GetSelectedAdNetwork() => m_adsSystem?.NetworkName;

    /// <summary>
    /// BANNER has no case of its own: the last arm answers for it and for any value not listed, so
    /// a new format needs its own line or it will follow the banner switch.
    /// </summary>
    public bool IsUsingAdFormat(AdFormat adFormat) => adFormat switch
    {
        AdFormat.INTERSTITIAL => m_useInterstitial,
        AdFormat.REWARDED => m_useRewarded,
        AdFormat.REWARDED_INTERSTITIAL => m_useRewardedInterstitial,
        AdFormat.APP_OPEN_AD => m_useAppOpenAd,
        _ => m_useBanner,
    };

    /// <summary>The tablet test of banner sizes: not too elongated, and a diagonal over 6.5 inches.</summary>
    public static bool IsTablet()
    {
        var d = Device.Info;
        // A missing or zero density falls back to 160 dots per inch, which keeps the divisions
        // below defined.
        float w = d.ScreenWidth, h = d.ScreenHeight, dpi = d.Dpi > 0 ? d.Dpi : 160;
        if (w <= 0 || h <= 0) return false;
        float aspect = MathF.Max(w, h) / MathF.Min(w, h);
        float diagonal = MathF.Sqrt(w / dpi * (w / dpi) + h / dpi * (h / dpi));
        // Both tests are needed. 2560x1600 at 320 dpi is 8 by 5 inches: aspect 1.6, diagonal about
        // 9.4, a tablet. 2400x1080 at 400 dpi has a diagonal of about 6.58, which passes alone,
        // but its aspect of 2.22 rules it out.
        return aspect < 2.0f && diagonal > 6.5f;
    }

    private bool InNoAdsPhase => m_currentAdPhase == AdPhase.NO_ADS;

    // ---- ad operations
    public void ShowBanner(bool collapsible)
    {
        // Remembered before the gates, so a request made too early is not lost: SdkInitialized
        // repeats it once the network is ready.
        m_currentBanner = collapsible ? BannerType.COLLAPSIBLE : BannerType.NORMAL;
        if (InNoAdsPhase || m_isBannerResetRunning || m_adsSystem == null) return;
        // A network without collapsible banners gets a normal one instead, while m_currentBanner
        // still records what was asked for.
        m_adsSystem.ShowBanner(m_adsSystem.Capabilities.CollapsibleBanner && collapsible);
    }

    public void HideBanner()
    {
        m_currentBanner = BannerType.NONE;
        // In the NO_ADS phase only the remembered request changes and the adapter is not called;
        // DestroyBanner follows the same rule.
        if (!InNoAdsPhase) m_adsSystem?.HideBanner();
    }

    public void DestroyBanner()
    {
        m_currentBanner = BannerType.NONE;
        if (!InNoAdsPhase) m_adsSystem?.DestroyBanner();
    }

    public bool IsBannerShowing() => m_adsSystem?.IsBannerShowing() ?? false;
    public bool ShouldShowBanner() => m_adsSystem?.ShouldShowBanner() ?? false;
    public float GetBannerHeight() => m_adsSystem?.GetBannerHeight() ?? 0;

    public bool IsInterstitialAdLoaded() => !InNoAdsPhase && (m_adsSystem?.IsInterstitialAdLoaded() ?? false);
    public bool WillInterstitialBeShown() => !InNoAdsPhase && (m_adsSystem?.WillInterstitialBeShown() ?? false);

    /// <summary>Returns at once; shows an interstitial only when one is loaded and allowed.</summary>
    public void ShowInterstitialAd()
    {
        // Counts requests, not ads shown: it goes up even in the NO_ADS phase or without an
        // adapter.
        InterstitialRequests++;
        if (InNoAdsPhase) return;
        m_adsSystem?.ShowInterstitialAd();
    }

    /// <summary>
    /// The rewarded calls do not look at the phase, so rewarded ads stay available in NO_ADS while
    /// interstitials, banners and app-open ads are held back.
    /// </summary>
    public bool IsRewardedAdLoaded() => m_adsSystem?.IsRewardedAdLoaded() ?? false;

    /// <summary>Shows a rewarded ad; the reward arrives through <see cref="OnRewardEarned"/>. Prefer the callback form.</summary>
    public void ShowRewarded()
    {
        RewardedRequests++;
        // Cleared before the ad is asked for; a callback left from an earlier request would
        // otherwise take this reward and the event would stay silent.
        m_rewardedCallback = null;
        m_adsSystem?.ShowRewarded();
    }

    /// <summary>Shows a rewarded ad; an earned reward calls <paramref name="callback"/> instead of raising the event.</summary>
    public void ShowRewarded(Action callback)
    {
        RewardedRequests++;
        // Stored before the adapter is called, so it is in place however soon the reward comes.
        // Without an adapter it is stored but not called.
        m_rewardedCallback = callback;
        m_adsSystem?.ShowRewarded();
    }

    public bool IsRewardedInterstitialAdLoaded() => m_adsSystem is IRewardedInterstitialAds ri && ri.IsRewardedInterstitialAdLoaded();

    /// <summary>Only on a network that serves rewarded interstitials. Prefer the callback form.</summary>
    public void ShowRewardedInterstitial()
    {
        // Leaves before touching the callback, so on a network without this format a callback from
        // an earlier request keeps its place.
        if (m_adsSystem is not IRewardedInterstitialAds ri) return;
        m_rewardedCallback = null;
        ri.ShowRewardedInterstitial();
    }

    /// <summary>Stores the callback and shows a rewarded ad (on either network).</summary>
    public void ShowRewardedInterstitial(Action callback)
    {
        m_rewardedCallback = callback;
        m_adsSystem?.ShowRewarded();
    }

    public bool IsAppOpenAdLoaded() => !InNoAdsPhase && m_adsSystem is IAppOpenAds appOpen && appOpen.IsAppOpenAdLoaded();

    public void ShowAppOpenAd()
    {
        if (InNoAdsPhase) return;
        if (m_adsSystem is IAppOpenAds appOpen) appOpen.ShowAppOpenAd();
    }

    public void SetAppPausedInternally()
    {
        if (m_adsSystem is IAppOpenAds appOpen) appOpen.SetAppPausedInternally();
    }

    public void ForceLowMemoryEvent() => OnLowMemory();

    public void ForceANR(bool button) => m_freezeWatcher?.ForceANR(button);

    /// <summary>Stalls the main loop through the freeze watcher (testing aid); the button becomes non-interactive.</summary>
    public void ForceANR(Button? button)
    {
        // Only this watcher type takes the button itself; any other is just told whether a button
        // was given.
        if (m_freezeWatcher is SystemControlKVQ watcher) watcher.CreateANR(button);
        else m_freezeWatcher?.ForceANR(button != null);
    }

    /// <summary>Every ad log line: to the engine's log when <paramref name="flag"/>, then <see cref="OnLogSent"/>.</summary>
    public static void Log(string text, AdLogContext context, bool flag)
    {
        // The flag governs the engine's log alone. Being static, the method raises the event on
        // the current engine's state, not on a manager's _shared.
        if (flag) EngineLog.Info(text);
        S.OnLogSent?.Invoke(text, context);
    }

    // ---- rewards
    private void RewardEarned()
    {
        if (m_rewardedCallback != null) m_rewardedCallback();
        else _shared.OnRewardEarned?.Invoke();
    }

    /// <summary>Delivers a reward as the adapter would (tests and tools).</summary>
    internal static void RaiseRewardEarned()
    {
        // With a live manager the reward follows the normal route and a stored callback wins;
        // without one the event is raised directly.
        if (Current is { } m) m.RewardEarned();
        else S.OnRewardEarned?.Invoke();
    }

    /// <summary>
    /// Counts attached handlers; a delegate with none is null, hence the 0.
    /// </summary>
    internal static int RewardSubscriberCount => S.OnRewardEarned?.GetInvocationList().Length ?? 0;

    // ---- event relay
    private void SubscribeEvents()
    {
        // The second test prevents double relays: attached twice, one earned reward would be
        // delivered two times.
        if (m_adsSystem is not IAdsEventSource source || _relayed != null) return;
        var e = source.Events;
        _relayed = e;
        // Each relay is kept in a local because removal needs the same delegate: a lambda written
        // again in the detaching code would be a different object and remove nothing. The relays
        // read the _shared field when they fire, so handlers added to the static events later are
        // reached too.
        Action sdk = SdkInitialized;
        Action<string, AdLogContext> log = (text, context) => Log(text, context, true);
        Action bannerLoaded = () => _shared.OnBannerLoaded?.Invoke(), bannerFailed = () => _shared.OnBannerFailedToLoad?.Invoke(),
            bannerShown = () => _shared.OnBannerShown?.Invoke(), bannerClicked = () => _shared.OnBannerClicked?.Invoke(),
            interLoaded = () => _shared.OnInterstitialLoaded?.Invoke(), interClosed = () => _shared.OnInterstitialClosed?.Invoke(),
            interClicked = () => _shared.OnInterstitialClicked?.Invoke(), reward = RewardEarned,
            rewardedLoaded = () => _shared.OnRewardedLoaded?.Invoke(), rewardedClicked = () => _shared.OnRewardedClicked?.Invoke(),
            riLoaded = () => _shared.OnRewardedInterstitialLoaded?.Invoke(), riClicked = () => _shared.OnRewardedInterstitialClicked?.Invoke(),
            aoLoaded = () => _shared.OnAppOpenAdLoaded?.Invoke(), aoClosed = () => _shared.OnAppOpenAdClosed?.Invoke(), aoClicked = () => _shared.OnAppOpenAdClicked?.Invoke();
        Action<AdFormat, bool> state = (f, loaded) => _shared.OnAdStateChanged?.Invoke(f, loaded);
        Action<AdValue, string> paid = (v, n) => _shared.OnPaidEvent_Admob?.Invoke(v, n);
        Action<LevelPlayImpressionData> impression = d => _shared.OnPaidEvent_LevelPlay?.Invoke(d);
        Action<AdRevenueRecord> revenue = RaiseAdRevenue;

        e.OnSDKInitialized += sdk; e.OnLogSent += log;
        e.OnBannerLoaded += bannerLoaded; e.OnBannerFailedToLoad += bannerFailed;
        e.OnBannerShown += bannerShown; e.OnBannerClicked += bannerClicked;
        e.OnInterstitialLoaded += interLoaded; e.OnInterstitialClosed += interClosed;
        e.OnInterstitialClicked += interClicked; e.OnRewardEarned += reward;
        e.OnRewardedLoaded += rewardedLoaded; e.OnRewardedClicked += rewardedClicked;
        e.OnAdStateChanged += state;
        // the formats and paid events a network does not have are never raised by its adapter
        e.OnRewardedInterstitialLoaded += riLoaded; e.OnRewardedInterstitialClicked += riClicked;
        e.OnAppOpenAdLoaded += aoLoaded; e.OnAppOpenAdClosed += aoClosed; e.OnAppOpenAdClicked += aoClicked;
        e.OnPaidEvent += paid; e.OnImpressionDataReady += impression; e.OnAdRevenue += revenue;

        // Mirrors the list above; a relay added there must be removed here, or an adapter that was
        // replaced would go on raising it.
        _unsubscribe.Add(() =>
        {
            e.OnSDKInitialized -= sdk; e.OnLogSent -= log;
            e.OnBannerLoaded -= bannerLoaded; e.OnBannerFailedToLoad -= bannerFailed; e.OnBannerShown -= bannerShown; e.OnBannerClicked -= bannerClicked;
            e.OnInterstitialLoaded -= interLoaded; e.OnInterstitialClosed -= interClosed; e.OnInterstitialClicked -= interClicked;
            e.OnRewardEarned -= reward; e.OnRewardedLoaded -= rewardedLoaded; e.OnRewardedClicked -= rewardedClicked;
            e.OnAdStateChanged -= state;
            e.OnRewardedInterstitialLoaded -= riLoaded; e.OnRewardedInterstitialClicked -= riClicked;
            e.OnAppOpenAdLoaded -= aoLoaded; e.OnAppOpenAdClosed -= aoClosed; e.OnAppOpenAdClicked -= aoClicked;
            e.OnPaidEvent -= paid; e.OnImpressionDataReady -= impression; e.OnAdRevenue -= revenue;
        });
    }

    /// <summary>
    /// May be called at any time, also twice or before anything was attached, as the list is then
    /// empty. Clearing _relayed is what allows the next SubscribeEvents to attach.
    /// </summary>
    private void UnsubscribeEvents()
    {
        foreach (var u in _unsubscribe) u();
        _unsubscribe.Clear();
        _relayed = null;
    }

    private void SdkInitialized()
    {
        _shared.OnSDKInitialized?.Invoke();
        // Shows the banner requested before the SDK was ready. It runs after the event, so a
        // handler that hides or changes the banner is respected, and it passes through
        // ShowBanner's gates again.
        if (m_currentBanner != BannerType.NONE) ShowBanner(m_currentBanner == BannerType.COLLAPSIBLE);
    }

    // ---- low memory
    private void OnLowMemory()
    {
        // Only the first warning of a manager counts. The flag is set before the analytics check,
        // so the state is recorded even when nothing can be reported.
        if (m_hasLowMemoryWarning) return;
        m_hasLowMemoryWarning = true;
        var remote = Platform.Remote;
        if (!remote.HasAnalytics) return;
        double gb = Platform.MemoryMegabytes() * 0.0009765625;
        // Whole gigabytes, with halves going to the even number: 2560 MB is 2.5 and is sent as
        // "2", 3584 MB is 3.5 and is sent as "4". The invariant culture keeps the text the same on
        // all devices.
        var memory = ((long)Math.Round(gb, MidpointRounding.ToEven)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        remote.LogEvent("low_memory", [("memory", memory), ("model", Platform.DeviceModel()), ("action", "none")]);
    }

    /// <summary>Runs a routine's steps, turning a failure into one error line and the routine's end.</summary>
    private static IEnumerator Guarded(IEnumerator body, string what)
    {
        // Advances the routine by hand, one step per pass. An iterator's code runs only inside
        // MoveNext, so a failure in its very first lines is caught here as well.
        while (true)
        {
            object? current;
            try
            {
                if (!body.MoveNext()) yield break;
                current = body.Current;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                EngineLog.Error($"AdsManager: {what} stopped: {e.GetType().Name}: {e.Message}");
                yield break;
            }
            // Yielded outside the try because C# forbids yield return in a try block with a catch.
            // The value is passed on unchanged, so the engine still sees the routine's own waits.
            yield return current;
        }
    }
}
