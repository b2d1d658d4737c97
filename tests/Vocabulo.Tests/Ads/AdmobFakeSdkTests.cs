/*
 * Imitates the mobile ads SDK in memory, so that a test decides what a load answers and when. A
 * load is recorded, then answered with a queued failure or a new ad, at once or when held answers
 * are released. The ad and the banner view keep their state in plain flags and raise their events
 * through the SDK's Raise, which runs a callback on a new thread and waits for it. Holds must be
 * asked for before the load, failures before its answer.
 */
using Kestrova;
using Vocabulo.Engine;
using Vocabulo.Platform;

namespace Vocabulo.Tests.Ads;

/// <summary>
/// An AdMob SDK a test scripts: loads answer at once (or when released), from a worker thread that the call
/// joins, as the SDK's callbacks come from other threads; ads are shown, ticked, clicked and closed by the test.
/// </summary>
public sealed class FakeAdmob(MainThreadQueue mainThread) : IMobileAdsSdk
{
    public sealed record LoadCall(TestAdFormat Format, string Unit, IReadOnlyDictionary<string, string> Extras, string Size);

    private readonly Dictionary<TestAdFormat, Queue<string>> _failures = new();
    private readonly HashSet<TestAdFormat> _hold = new();
    /// <summary>
    /// Each entry picks failure or success only when it runs, so a failure queued after the load
    /// was held still hits it.
    /// </summary>
    private readonly List<Action> _held = new();
    private Action<InitializationStatus>? _heldInit;

    public bool HoldInitialize { get; set; }
    /// <summary>Every callback arrives twice.</summary>
    public bool DuplicateCallbacks { get; set; }
    public List<LoadCall> Loads { get; } = new();
    public RequestConfiguration? Configuration { get; private set; }
    public FakeFullScreenAd? Showing { get; internal set; }
    public FakeBannerView? Banner { get; private set; }
    public List<FakeFullScreenAd> Ads { get; } = new();
    public int Initializations { get; private set; }

    public void FailNext(TestAdFormat format, int count = 1, string message = "No fill")
    {
        if (!_failures.TryGetValue(format, out var q)) _failures[format] = q = new();
        for (int i = 0; i < count; i++) q.Enqueue(message);
    }

    /// <summary>
    /// Holds full-screen loads only, as a banner's LoadAd takes queued failures but does not look
    /// at holds. The format sits in a set, so two calls before the next load still hold just one.
    /// </summary>
    public void HoldNext(TestAdFormat format) => _hold.Add(format);

    public void ReleaseHeld()
    {
        // The list is copied and emptied first, because an answer can make the caller load again;
        // a load held during that stays for the next release instead of changing the list being
        // walked.
        var held = _held.ToArray();
        _held.Clear();
        foreach (var h in held) h();
        if (_heldInit is { } init)
        {
            _heldInit = null;
            Raise(() => init(new InitializationStatus(new Dictionary<string, string>())));
        }
    }

    /// <summary>
    /// Takes the oldest message of the format, so one queued failure spoils one load; null lets the
    /// load succeed.
    /// </summary>
    internal string? TakeFailure(TestAdFormat format) =>
        _failures.TryGetValue(format, out var q) && q.Count > 0 ? q.Dequeue() : null;

    /// <summary>Runs a callback on a worker thread and waits for it (twice when duplicating).</summary>
    internal void Raise(Action callback)
    {
        var t = new Thread(() =>
        {
            callback();
            if (DuplicateCallbacks) callback();
        });
        t.Start();
        // Blocking here lets the caller read the callback's effects on its next line. A callback
        // must not wait for the calling thread, which is stuck until it returns.
        t.Join();
    }

    public string Version => "fake-24.0";
    public void SetiOSAppPauseOnBackground(bool pause) { }
    public void SetRequestConfiguration(RequestConfiguration configuration) => Configuration = configuration;

    public void Initialize(Action<InitializationStatus> onInitialized)
    {
        Initializations++;
        if (HoldInitialize) _heldInit = onInitialized;
        else Raise(() => onInitialized(new InitializationStatus(new Dictionary<string, string>())));
    }

    public void ExecuteInUpdate(Action action) => mainThread.Post(action);

    public AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int width) => new(width, 0, Adaptive: true);

    public List<FakeBannerView> BannerViews { get; } = new();

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        Banner = new FakeBannerView(this, adUnitId, size, position);
        BannerViews.Add(Banner);
        return Banner;
    }

    public void Load(FullScreenAdKind kind, string adUnitId, AdRequest request, Action<IFullScreenAd?, AdError?> onLoaded)
    {
        var format = kind switch
        {
            FullScreenAdKind.Interstitial => TestAdFormat.Interstitial,
            FullScreenAdKind.Rewarded => TestAdFormat.Rewarded,
            FullScreenAdKind.RewardedInterstitial => TestAdFormat.RewardedInterstitial,
            _ => TestAdFormat.AppOpen,
        };
        // Recorded before the answer, so held and failed loads are listed too; the extras are
        // copied to keep later changes to the request out of the record.
        Loads.Add(new LoadCall(format, adUnitId, new Dictionary<string, string>(request.Extras), ""));
        void Answer()
        {
            if (TakeFailure(format) is { } message)
            {
                Raise(() => onLoaded(null, new AdError(3, message)));
                return;
            }
            var ad = new FakeFullScreenAd(this, kind, adUnitId);
            Ads.Add(ad);
            Raise(() => onLoaded(ad, null));
        }
        // Remove is true only when the format was held, and it ends the hold: after one HoldNext
        // the first load waits and the second is answered at once.
        if (_hold.Remove(format)) _held.Add(Answer);
        else Answer();
    }
}

/// <summary>A full-screen ad of the fake SDK.</summary>
public sealed class FakeFullScreenAd(FakeAdmob sdk, FullScreenAdKind kind, string unit) : IFullScreenAd
{
    private Action<Reward>? _onReward;
    public string Unit => unit;
    public bool Shown, Destroyed, Rewarded, Closed;
    public float Remaining;
    public FullScreenAdKind Kind => kind;
    public event Action? OnAdImpressionRecorded, OnAdClicked, OnAdFullScreenContentOpened, OnAdFullScreenContentClosed;
    public event Action<AdValue>? OnAdPaid;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public string? GetMediationAdapterClassName() => "com.google.ads.mediation.admob.AdMobAdapter";
    public bool CanShowAd() => !Shown && !Destroyed;

    public void Show() => Show(null!);

    public void Show(Action<Reward> onUserEarnedReward)
    {
        // One ad at a time: the refused ad gets the failure event and keeps its own state, while
        // the ad on screen is untouched.
        if (sdk.Showing != null)
        {
            sdk.Raise(() => OnAdFullScreenContentFailed?.Invoke(new AdError(1, "Another ad is already showing")));
            return;
        }
        Shown = true;
        _onReward = onUserEarnedReward;
        Remaining = kind is FullScreenAdKind.Rewarded or FullScreenAdKind.RewardedInterstitial ? 15 : 5;
        // Set before the events, so that their handlers already find this ad on screen.
        sdk.Showing = this;
        sdk.Raise(() =>
        {
            OnAdFullScreenContentOpened?.Invoke();
            OnAdImpressionRecorded?.Invoke();
            OnAdPaid?.Invoke(new AdValue(1200, "USD", AdValuePrecision.Estimated));
        });
    }

    /// <summary>Runs the countdown; a rewarded kind gives its reward when it runs out.</summary>
    public void Tick(float seconds)
    {
        // Stops at zero: from 15, Tick(10) leaves 5 and gives nothing, and Tick(20) then leaves 0
        // and gives the reward.
        Remaining = MathF.Max(0, Remaining - seconds);
        if (Remaining > 0 || Rewarded || _onReward == null || kind is FullScreenAdKind.Interstitial or FullScreenAdKind.AppOpen) return;
        // Set before the callback, so later ticks give nothing more; with DuplicateCallbacks on,
        // Raise still delivers this one reward twice.
        Rewarded = true;
        var reward = _onReward;
        sdk.Raise(() => reward(new Reward("coins", 1)));
    }

    public void Close()
    {
        Closed = true;
        // Another ad's place is left alone, and this one's is freed before the event so that a
        // handler can show the next ad.
        if (sdk.Showing == this) sdk.Showing = null;
        sdk.Raise(() => OnAdFullScreenContentClosed?.Invoke());
    }

    public void Click() => sdk.Raise(() => OnAdClicked?.Invoke());

    /// <summary>
    /// Only sets the flag: an ad on screen stays in Showing and raises no closed event.
    /// </summary>
    public void Destroy() => Destroyed = true;
}

/// <summary>A banner view of the fake SDK.</summary>
public sealed class FakeBannerView(FakeAdmob sdk, string unit, AdSize size, AdPosition position) : IBannerView
{
    public string Unit => unit;
    public AdSize Size => size;
    public AdPosition Position => position;
    public bool Loaded, Hidden, Destroyed;
    public AdRequest? Request;
    /// <summary>
    /// A failed refresh does not clear Loaded, so the earlier ad stays visible.
    /// </summary>
    public bool Visible => Loaded && !Hidden && !Destroyed;
    public event Action? OnAdImpressionRecorded, OnAdClicked, OnAdFullScreenContentOpened, OnAdFullScreenContentClosed, OnBannerAdLoaded;
    public event Action<AdValue>? OnAdPaid;
    public event Action<AdError>? OnBannerAdLoadFailed;
    public string? GetMediationAdapterClassName() => "com.google.ads.mediation.admob.AdMobAdapter";

    /// <summary>
    /// Uses up one queued banner failure if there is one. Refresh and FailRefresh called by a test
    /// skip that queue.
    /// </summary>
    public void LoadAd(AdRequest request)
    {
        Request = request;
        if (sdk.TakeFailure(TestAdFormat.Banner) is { } message) FailRefresh(message);
        else Refresh();
    }

    /// <summary>The view (re)loads an ad.</summary>
    public void Refresh()
    {
        Loaded = true;
        sdk.Raise(() =>
        {
            OnBannerAdLoaded?.Invoke();
            OnAdImpressionRecorded?.Invoke();
        });
    }

    /// <summary>The view fails to load (also while an earlier ad of it is on screen).</summary>
    public void FailRefresh(string message = "No fill") => sdk.Raise(() => OnBannerAdLoadFailed?.Invoke(new AdError(3, message)));

    public void Click() => sdk.Raise(() => OnAdClicked?.Invoke());
    /// <summary>The banner's own full-screen content (after a click) opens and closes.</summary>
    public void OpenAndClose() => sdk.Raise(() =>
    {
        OnAdFullScreenContentOpened?.Invoke();
        OnAdFullScreenContentClosed?.Invoke();
    });
    public void Pay() => sdk.Raise(() => OnAdPaid?.Invoke(new AdValue(300, "USD", AdValuePrecision.Estimated)));
    public void Show() => Hidden = false;
    /// <summary>
    /// Hiding survives a Refresh, which sets Loaded but leaves Hidden as it is.
    /// </summary>
    public void Hide() => Hidden = true;
    public void Destroy() => Destroyed = true;
}
