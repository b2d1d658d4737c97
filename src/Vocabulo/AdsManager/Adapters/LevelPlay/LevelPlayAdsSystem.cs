/*
 * Runs the LevelPlay side of the ads manager: it starts the SDK, keeps an interstitial loaded and
 * shows interstitials and rewarded videos on request. Awake finds the manager and the SDK,
 * Initialize copies the settings, subscribes to the SDK's events and starts it, and the completion
 * event sets m_isSDKInitialized, which the request and show methods wait for. From then on Update
 * requests interstitials, the show methods set the showing flags, and the event handlers clear
 * them. Results reach the outside through the events in ClassEvents.
 */
using System.Reflection;
using Vocabulo.Engine;
using Vocabulo.Platform;

namespace Kestrova;

/// <summary>
/// The LevelPlay network: banners, interstitials and rewarded videos through the LevelPlay agent, keyed by
/// the app key alone. It has no ad phases, no app-open ad and no rewarded interstitial. The SDK's events
/// arrive on the main thread, so they are handled where they arrive.
/// </summary>
public sealed partial class LevelPlayAdsSystem : Component, IAdsSystem, IAdsEventSource
{
    /// <summary>
    /// Set in OnSdkInitializationCompleted, which is reached through the events of _sdk. The
    /// methods that use _sdk! test this flag first and rely on that link for _sdk not being null.
    /// </summary>
    public bool m_isSDKInitialized;
    public LevelPlayBannerPosition m_bannerPosition = LevelPlayBannerPosition.Bottom;
    public LevelPlayAdSize m_bannerSize = LevelPlayAdSize.SMART;
    /// <summary>
    /// The wish for a banner, kept apart from its state: ShowBanner sets it even before the SDK is
    /// ready, and the completion handler then acts on it.
    /// </summary>
    public bool m_showBanner;
    /// <summary>
    /// True from the first successful load until DestroyBanner. While it is true, ShowBanner
    /// displays the existing banner and does not request another.
    /// </summary>
    public bool m_isBannerSystemRunning;
    public bool m_isBannerLoaded;
    /// <summary>
    /// While true, a failed banner load schedules no retry.
    /// </summary>
    public bool m_isBannerShowing;
    /// <summary>
    /// The waiting banner retry, or null. It lets a load failure see that a retry is already
    /// pending and lets DestroyBanner stop it.
    /// </summary>
    public Routine? m_bannerRequest;
    public float m_lastTimeInterAdRequested;
    public bool m_interstitialShowing;

    // A rewarded video is on screen, and whether its reward is still to be given: one reward per show,
    // even when the SDK reports it twice or after the close.
    private bool _rewardedShowing;
    /// <summary>
    /// Separate from _rewardedShowing because the close and the reward can come in either order.
    /// </summary>
    private bool _rewardDue;
    private LevelPlayImpressionData? _lastImpression;

    private AdsManager? _manager;
    private ILevelPlaySdk? _sdk;
    private LevelPlayEvents? _subscribed;
    /// <summary>
    /// Undo actions for the SDK subscriptions, added by SubscribeSdkEvents and run by OnDestroy.
    /// </summary>
    private readonly List<Action> _unsubscribe = new();

    /// <summary>The class-wide events of the adapter; the manager relays them as its own.</summary>
    public static AdsSystemEvents ClassEvents => ClassEventsSlot.Value;
    private static readonly RuntimeSlot<AdsSystemEvents> ClassEventsSlot = new();

    /// <summary>The class-wide events of the engine this adapter was made in.</summary>
    public AdsSystemEvents Events { get; } = ClassEvents;

    public AdNetwork NetworkName => AdNetwork.LEVELPLAY;

    /// <summary>Keyed by the app key alone: no collapsible banner, no ad phases, no rewarded interstitial, no app-open ad.</summary>
    public static AdsCapabilities NetworkCapabilities { get; } = new() { AppKey = true };

    public AdsCapabilities Capabilities => NetworkCapabilities;

    /// <summary>
    /// Read from the manager at each call, whereas the SDK is given m_bannerPosition, the copy
    /// taken in Initialize.
    /// </summary>
    public BannerPosition BannerPosition => _manager?.m_levelPlayBannerPosition ?? BannerPosition.BOTTOM;

    /// <summary>The network's entry in <see cref="AdNetworks.All"/>.</summary>
    public static AdNetworkAdapter Adapter { get; } = new(AdNetwork.LEVELPLAY, obj => obj.AddComponent<LevelPlayAdsSystem>());

    /// <summary>The SDK this adapter talks to; null when the platform has none.</summary>
    public ILevelPlaySdk? Sdk => _sdk;

    /// <summary>
    /// Must run before Initialize, which reads both fields. The manager on the same object is
    /// preferred to the current one.
    /// </summary>
    protected override void Awake()
    {
        _manager = GetComponent<AdsManager>() ?? AdsManager.Current;
        _sdk = AdsManager.Platform.LevelPlay;
    }

    /// <summary>
    /// Detaches from the SDK's events, whose delegates would otherwise keep this component
    /// reachable.
    /// </summary>
    protected override void OnDestroy()
    {
        foreach (var u in _unsubscribe) u();
        _unsubscribe.Clear();
        _subscribed = null;
        m_bannerRequest = null;
    }

    /// <summary>
    /// Tested first in each SDK event handler, so an event that still arrives after destruction
    /// changes nothing.
    /// </summary>
    private bool Live => !IsDestroyed;

    private static void Log(string text, AdLogContext context) => ClassEvents.OnLogSent?.Invoke(text, context);

    private static void StateChanged(AdFormat format, bool loaded) => ClassEvents.OnAdStateChanged?.Invoke(format, loaded);

    /// <summary>
    /// Without a manager no format counts as in use, so requests and shows are refused.
    /// </summary>
    public bool IsUsingAdFormat(AdFormat adFormat) => _manager is { } m && m.IsUsingAdFormat(adFormat);

    public bool IsSDKInitialized() => m_isSDKInitialized;

    /// <summary>
    /// Seconds between interstitial requests, also the wait before a banner retry; 5 when there is
    /// no manager.
    /// </summary>
    private float TimeBetweenAdRequests => _manager?.m_timeBetweenAdRequests ?? 5;

    // ---- initialisation
    public void Initialize()
    {
        var m = _manager;
        // Puts the last request one interval in the past, so the first one need not wait: with an
        // interval of 5, now - (-5) > 5 holds as soon as the clock is above 0.
        m_lastTimeInterAdRequested = -TimeBetweenAdRequests;
        if (m != null)
        {
            m_bannerPosition = m.m_levelPlayBannerPosition == BannerPosition.TOP ? LevelPlayBannerPosition.Top : LevelPlayBannerPosition.Bottom;
            m_bannerSize = SizeOf(m.m_levelPlayBannerSize);
        }
        // Listeners start from "nothing loaded" for each format, even when there turns out to be
        // no SDK.
        foreach (var format in Enum.GetValues<AdFormat>()) StateChanged(format, false);
        // A repeated call after the SDK is ready still refreshes the settings and reports the
        // states above, but does not start the SDK again.
        if (m_isSDKInitialized) return;
        if (m == null || _sdk == null)
        {
            Log("LevelPlay SDK is not available on this device. Ads will not be shown this session", AdLogContext.GENERAL);
            return;
        }
        Log("Initializing LevelPlay SDK...", AdLogContext.GENERAL);
        _sdk.SetMetaData("is_child_directed", m.m_tagForChildDirectedTreatment ? "true" : "false");
        // Subscribed before Init, so that the completion event cannot be missed, even if it is
        // raised during that call.
        SubscribeSdkEvents(_sdk.Events);
        _sdk.ValidateIntegration();
        string appKey = m.m_levelPlayAppKey.Trim();
        Log("[Init IronSource]: " + appKey, AdLogContext.GENERAL);
        _sdk.Init(appKey);
    }

    /// <summary>
    /// A value without a case of its own becomes SMART, whose height BannerHeight picks from the
    /// screen.
    /// </summary>
    public static LevelPlayAdSize SizeOf(LevelPlayBannerSize size) => size switch
    {
        LevelPlayBannerSize.BANNER => LevelPlayAdSize.BANNER,
        LevelPlayBannerSize.LARGE => LevelPlayAdSize.LARGE,
        LevelPlayBannerSize.RECTANGLE => LevelPlayAdSize.RECTANGLE,
        _ => LevelPlayAdSize.SMART,
    };

    /// <summary>
    /// Used only in the log. Cuts build metadata after a plus sign, so "1.2.3+abc" gives "1.2.3";
    /// without the attribute it falls back to the assembly version, then to "unknown".
    /// </summary>
    private static string EngineVersion =>
        typeof(Runtime).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(Runtime).Assembly.GetName().Version?.ToString() ?? "unknown";

    private void OnSdkInitializationCompleted()
    {
        if (!Live) return;
        if (m_isSDKInitialized)
        {
            Log("[OnLevelPlayInitializedEvent] arrived again; ignored", AdLogContext.GENERAL);
            return;
        }
        Log("[OnLevelPlayInitializedEvent]: plugin version: " + _sdk?.PluginVersion + ", engine version: " + EngineVersion, AdLogContext.GENERAL);
        // Must be set before the lines below: ShowBanner, and any listener that requests an ad,
        // would otherwise be turned away as not initialized.
        m_isSDKInitialized = true;
        ClassEvents.OnSDKInitialized?.Invoke();
        if (m_showBanner) ShowBanner(false);
    }

    /// <summary>The pause and resume notices go to the SDK as they come.</summary>
    protected override void OnApplicationPause(bool paused) => _sdk?.OnApplicationPause(paused);

    // ---- frame update: keeps an interstitial loaded
    protected override void Update()
    {
        if (!m_isSDKInitialized || !IsUsingAdFormat(AdFormat.INTERSTITIAL)) return;
        // The interval is counted from the last request, whatever its outcome: with 5 seconds and
        // a request at 10, the next comes in the first frame after 15, if no ad is ready or
        // showing.
        if (Time.Now - m_lastTimeInterAdRequested > TimeBetweenAdRequests && !IsInterstitialAdLoaded() && !m_interstitialShowing)
            RequestInterstitial();
    }

    // ---- interstitial
    public void RequestInterstitial()
    {
        if (!m_isSDKInitialized)
        {
            Log("LevelPlay SDK not initialized. Request interstitial cancelled", AdLogContext.INTERSTITIAL);
            return;
        }
        if (!IsUsingAdFormat(AdFormat.INTERSTITIAL))
        {
            Log("Interstitial is not enabled. Request interstitial cancelled", AdLogContext.INTERSTITIAL);
            return;
        }
        if (IsInterstitialAdLoaded())
        {
            Log("Interstitial already loaded. Request interstitial cancelled", AdLogContext.INTERSTITIAL);
            return;
        }
        Log("Requesting interstitial...", AdLogContext.INTERSTITIAL);
        // Stamped before the load, so Update does not send another request in the next frame while
        // this one is unanswered.
        m_lastTimeInterAdRequested = Time.Now;
        _sdk!.LoadInterstitial();
    }

    public bool IsInterstitialAdLoaded() => _sdk?.IsInterstitialReady() ?? false;

    /// <summary>
    /// The manager decides whether enough time has passed for a full-screen ad; without a manager
    /// the answer is no. Only interstitials are held to it, not rewarded videos.
    /// </summary>
    private bool PacingPassed => _manager is { } m && m.IsFullScreenAdIntervalReached(Time.Now);

    /// <summary>
    /// Makes the first four checks of ShowInterstitialAd without logging. The answer holds for this
    /// moment only, since the pacing and the SDK's readiness are read afresh.
    /// </summary>
    public bool WillInterstitialBeShown() =>
        m_isSDKInitialized && IsUsingAdFormat(AdFormat.INTERSTITIAL) && PacingPassed && IsInterstitialAdLoaded();

    public void ShowInterstitialAd()
    {
        if (!m_isSDKInitialized)
        {
            Log("LevelPlay SDK not initialized. Show interstitial cancelled", AdLogContext.INTERSTITIAL);
            return;
        }
        if (!IsUsingAdFormat(AdFormat.INTERSTITIAL))
        {
            Log("Interstitial is not enabled. Show interstitial cancelled", AdLogContext.INTERSTITIAL);
            return;
        }
        if (!PacingPassed)
        {
            Log("Max interstitial interval has not been reached. Show interstitial cancelled", AdLogContext.INTERSTITIAL);
            return;
        }
        if (!IsInterstitialAdLoaded())
        {
            Log("Interstitial not loaded. Show interstitial cancelled", AdLogContext.INTERSTITIAL);
            return;
        }
        // Both formats share the screen, so either flag blocks a new show. The flags are released
        // by the close and show-failed handlers.
        if (m_interstitialShowing || _rewardedShowing)
        {
            Log("Another ad is already showing. Show interstitial cancelled", AdLogContext.INTERSTITIAL);
            return;
        }
        Log("Interstitial is loaded -> Showing interstitial...", AdLogContext.INTERSTITIAL);
        // Set before the SDK call, so that a failure or close reported during the call finds the
        // flag set and can clear it.
        m_interstitialShowing = true;
        _sdk!.ShowInterstitial();
    }

    // ---- rewarded
    public bool IsRewardedAdLoaded() => _sdk?.IsRewardedVideoAvailable() ?? false;

    /// <summary>
    /// Like ShowInterstitialAd, but with no pacing check, so a rewarded video can follow another ad
    /// at once.
    /// </summary>
    public void ShowRewarded()
    {
        if (!m_isSDKInitialized)
        {
            Log("LevelPlay SDK not initialized. Show rewarded ad cancelled", AdLogContext.REWARDED);
            return;
        }
        if (!IsUsingAdFormat(AdFormat.REWARDED))
        {
            Log("Rewarded ad is not enabled. Show rewarded ad cancelled", AdLogContext.REWARDED);
            return;
        }
        if (!IsRewardedAdLoaded())
        {
            Log("Rewarded ad not loaded. Show rewarded ad cancelled", AdLogContext.REWARDED);
            return;
        }
        if (m_interstitialShowing || _rewardedShowing)
        {
            Log("Another ad is already showing. Show rewarded ad cancelled", AdLogContext.REWARDED);
            return;
        }
        Log("Rewarded ad is loaded -> Showing rewarded ad...", AdLogContext.REWARDED);
        _rewardedShowing = true;
        // A flag and not a count: a reward left over from an earlier show is not added to this
        // one, and at most one is paid per show.
        _rewardDue = true;
        _sdk!.ShowRewardedVideo();
    }
}
