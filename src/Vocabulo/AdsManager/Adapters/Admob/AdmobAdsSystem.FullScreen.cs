/*
 * Loads, shows and follows the four full-screen formats, each through its own Slot. A request
 * method checks its conditions, drops the old ad and calls Load, which numbers the request with a
 * token; OnLoadResult matches the answer to that token and Keep stores the ad as a Held. A show
 * method calls BeginShow before the SDK's Show, and the ad's events then pass through Accept,
 * which lets each kind count once per show. Interstitial and app open ads share m_currentRequest,
 * so one waiting blocks the other, while the two rewarded formats have a flag each.
 * GiveUpStaleLoads frees requests that get no answer.
 */
using Vocabulo.Engine;
using Vocabulo.Platform;

namespace Kestrova;

public sealed partial class AdmobAdsSystem
{
    /// <summary>One full-screen format: the request waiting for its answer and the ad it holds.</summary>
    private sealed class Slot(AdFormat format, FullScreenAdKind kind, string name, AdLogContext context)
    {
        public readonly AdFormat Format = format;
        public readonly FullScreenAdKind Kind = kind;
        /// <summary>The format as its log lines name it ("[Interstitial.OnLoadedEvent]").</summary>
        public readonly string Name = name;
        public readonly AdLogContext Context = context;
        /// <summary>The token of the request waiting for its answer; 0 when none waits.</summary>
        public int Token;
        /// <summary>
        /// Time.Now at the moment of the request; it has a meaning only while Token is not 0.
        /// </summary>
        public float RequestedAt;
        /// <summary>Requests given up for want of an answer; a late ad of one is still kept while none is loaded.</summary>
        public readonly HashSet<int> GivenUp = new();
        /// <summary>
        /// May be an ad that has already been shown: apart from app open ads, a closed ad stays
        /// here until the next one replaces it. Ask CanShow, not this field, whether there is
        /// something to show.
        /// </summary>
        public Held? Current;
        /// <summary>Ads replaced while on screen: their events still count until they close, then they are destroyed.</summary>
        public readonly List<Held> Parked = new();

        /// <summary>
        /// Empties the slot of its held ad only; parked ads and a waiting token are left as they
        /// are.
        /// </summary>
        public void Retire()
        {
            Current?.Retire();
            Current = null;
        }
    }

    /// <summary>A loaded ad and what its current show has reported so far.</summary>
    private sealed class Held(IFullScreenAd ad, Slot slot)
    {
        public readonly IFullScreenAd Ad = ad;
        public readonly Slot Slot = slot;
        /// <summary>
        /// Once set it stays set: CanShow then rejects the ad and Accept refuses its events.
        /// </summary>
        public bool Retired;
        /// <summary>Shows started; a reward names the show it belongs to.</summary>
        public int Shows;
        /// <summary>
        /// Number of the latest show that gave its reward. Shows count from 1, so 0 means none yet.
        /// </summary>
        public int RewardedShow;
        /// <summary>
        /// Which events the current show has reported. Accept sets them and BeginShow clears them.
        /// </summary>
        public bool Opened, FailedToShow, Impression, Closed, Clicked, Paid;

        /// <summary>
        /// True from BeginShow on, before the SDK reports the opening, so an ad that is just about
        /// to appear is also parked rather than destroyed.
        /// </summary>
        public bool OnScreen => Shows > 0 && !Closed && !FailedToShow;

        /// <summary>
        /// Must run before the SDK's Show, because Accept refuses events while Shows is 0.
        /// RewardedShow is not reset: it is compared with the show number, which keeps growing.
        /// </summary>
        public void BeginShow()
        {
            Shows++;
            Opened = FailedToShow = Impression = Closed = Clicked = Paid = false;
        }

        /// <summary>
        /// The check makes a second call harmless, so the paths that end an ad need not know
        /// whether another one got there first.
        /// </summary>
        public void Retire()
        {
            if (Retired) return;
            Retired = true;
            Ad.Destroy();
        }
    }

    /// <summary>
    /// The set of slots is fixed here; later code changes the slots' contents but not the
    /// dictionary, which is why GiveUpStaleLoads can edit slots while it walks through them.
    /// </summary>
    private readonly Dictionary<AdFormat, Slot> _slots = new()
    {
        [AdFormat.INTERSTITIAL] = new(AdFormat.INTERSTITIAL, FullScreenAdKind.Interstitial, "Interstitial", AdLogContext.INTERSTITIAL),
        [AdFormat.REWARDED] = new(AdFormat.REWARDED, FullScreenAdKind.Rewarded, "Rewarded", AdLogContext.REWARDED),
        [AdFormat.REWARDED_INTERSTITIAL] = new(AdFormat.REWARDED_INTERSTITIAL, FullScreenAdKind.RewardedInterstitial, "RewardedInterstitial", AdLogContext.REWARDED_INTERSTITIAL),
        [AdFormat.APP_OPEN_AD] = new(AdFormat.APP_OPEN_AD, FullScreenAdKind.AppOpen, "AppOpenAd", AdLogContext.APP_OPEN_AD),
    };
    /// <summary>
    /// Shared by all slots and raised before use, so the first token is 1 and 0 stays free to mean
    /// that no request waits.
    /// </summary>
    private int _lastToken;

    private Slot Interstitial => _slots[AdFormat.INTERSTITIAL];
    private Slot Rewarded => _slots[AdFormat.REWARDED];
    private Slot RewardedInterstitial => _slots[AdFormat.REWARDED_INTERSTITIAL];
    private Slot AppOpen => _slots[AdFormat.APP_OPEN_AD];

    // ---- loaded means
    public bool IsInterstitialAdLoaded() => CanShow(Interstitial);
    public bool IsRewardedAdLoaded() => CanShow(Rewarded);
    public bool IsRewardedInterstitialAdLoaded() => CanShow(RewardedInterstitial);

    /// <summary>Held, can be shown, and loaded less than 4 hours ago.</summary>
    public bool IsAppOpenAdLoaded() => CanShow(AppOpen) && UtcNow() - m_appOpenAdLoadTime < AppOpenAdMaxAge;

    /// <summary>
    /// An ad counts as loaded when the slot holds one, it has not been destroyed, and the SDK
    /// itself says it can be shown.
    /// </summary>
    private static bool CanShow(Slot s) => s.Current is { Retired: false } h && h.Ad.CanShowAd();

    /// <summary>The pacing of full-screen ads: strictly more than the interval since the last one closed.</summary>
    private bool PacingPassed()
    {
        // With an interval of 30 and the last close at 100, a check at 130 still fails and one at
        // 130.1 passes. Without a manager the answer is no.
        var m = Manager;
        return m != null && Time.Now - m.m_lastTimeFullScreenAdShown > m.TimeBetweenFullScreenAdShow;
    }

    public bool WillInterstitialBeShown() =>
        m_isSDKInitialized && IsUsingAdFormat(AdFormat.INTERSTITIAL) && PacingPassed() && IsInterstitialAdLoaded();

    // ---- requests
    public void RequestInterstitial()
    {
        if (_closed) return;
        const AdLogContext c = AdLogContext.INTERSTITIAL;
        if (!m_isSDKInitialized) { Log("Admob SDK not initialized. Request interstitial cancelled", c); return; }
        if (!IsUsingAdFormat(AdFormat.INTERSTITIAL)) { Log("Interstitial is not enabled. Request interstitial cancelled", c); return; }
        if (IsInterstitialAdLoaded()) { Log("Interstitial already loaded. Request interstitial cancelled", c); return; }
        // The field is shared with app open ads, so a waiting app open request stops this one as
        // well.
        if (m_currentRequest != null) { Log("Interstitial already requested and waiting for response", c); return; }
        Log("Requesting interstitial...", c);
        m_lastTimeInterAdRequested = Time.Now;
        // Reached only when the held ad cannot be shown any more, for example because it has been
        // used.
        Drop(Interstitial);
        LogPhase(c);
        Load(Interstitial, m_interstitialID.ForPhase(Phase));
        m_currentRequest = AdFormat.INTERSTITIAL;
    }

    /// <summary>
    /// A loaded ad does not stop this request: Drop lets it go and a new one is loaded. Callers who
    /// want to keep it must ask IsRewardedAdLoaded first. Only an unanswered request of the same
    /// format blocks the call.
    /// </summary>
    public void RequestRewarded()
    {
        if (_closed) return;
        const AdLogContext c = AdLogContext.REWARDED;
        if (!m_isSDKInitialized) { Log("Admob SDK not initialized. Request rewarded ad cancelled", c); return; }
        if (!IsUsingAdFormat(AdFormat.REWARDED)) { Log("Rewarded is not enabled. Request rewarded cancelled", c); return; }
        if (m_rewardedRequested) { Log("Rewarded ad already requested and waiting for response", c); return; }
        Log("Requesting rewarded ad...", c);
        m_lastTimeRewardedAdRequested = Time.Now;
        Drop(Rewarded);
        Load(Rewarded, m_rewardedID);
        m_rewardedRequested = true;
    }

    /// <summary>
    /// Works like RequestRewarded but with its own flag, so both rewarded formats can be loading at
    /// the same time.
    /// </summary>
    public void RequestRewardedInterstitial()
    {
        if (_closed) return;
        const AdLogContext c = AdLogContext.REWARDED_INTERSTITIAL;
        if (!m_isSDKInitialized) { Log("Admob SDK not initialized. Request rewarded interstitial ad cancelled", c); return; }
        if (!IsUsingAdFormat(AdFormat.REWARDED_INTERSTITIAL)) { Log("Rewarded is not enabled. Request rewarded interstitial cancelled", c); return; }
        if (m_rewardedInterstitialRequested) { Log("Rewarded ad already requested and waiting for response", c); return; }
        Log("Requesting rewarded interstitial ad...", c);
        m_lastTimeRewardedInterstitialAdRequested = Time.Now;
        Drop(RewardedInterstitial);
        Load(RewardedInterstitial, m_rewardedInterstitialID);
        m_rewardedInterstitialRequested = true;
    }

    /// <summary>
    /// Asks only that the SDK object exists, not that initialization has been reported, unlike the
    /// other three requests.
    /// </summary>
    public void RequestAppOpenAd()
    {
        if (_closed) return;
        const AdLogContext c = AdLogContext.APP_OPEN_AD;
        if (!IsUsingAdFormat(AdFormat.APP_OPEN_AD)) { Log("OpenAppAd is not enabled. Request AppOpenAd cancelled", c); return; }
        // An ad past its maximum age does not count as loaded, so it falls through to Drop and is
        // replaced.
        if (IsAppOpenAdLoaded()) { Log("OpenAppAd already loaded. Request AppOpenAd cancelled", c); return; }
        if (m_currentRequest != null) { Log("AppOpenAd already requested and waiting for response", c); return; }
        if (Sdk == null) return;
        Log("Requesting App Open Ad...", c);
        m_lastTimeAppOpenAdRequested = Time.Now;
        Drop(AppOpen);
        Load(AppOpen, m_appOpenAdID);
        m_currentRequest = AdFormat.APP_OPEN_AD;
    }

    /// <summary>Destroys the ad a new request replaces; one still on screen is destroyed once it closes.</summary>
    private static void Drop(Slot s)
    {
        // The slot is emptied in either case. A parked ad is not retired, so its events still pass
        // Accept until OnClosed or OnFailedToShow takes it off the list and destroys it.
        if (s.Current is not { } h) return;
        s.Current = null;
        if (h.OnScreen && !h.Retired) s.Parked.Add(h);
        else h.Retire();
    }

    /// <summary>
    /// Needs Sdk to be set; the request methods check it directly or rely on m_isSDKInitialized.
    /// </summary>
    private void Load(Slot s, string unit)
    {
        // Overwriting the slot's token makes this the only request that OnLoadResult takes as the
        // expected one. The callback captures its own copy, so an older answer can be told apart.
        int token = ++_lastToken;
        s.Token = token;
        s.RequestedAt = Time.Now;
        Sdk!.Load(s.Kind, unit, BuildRequest(false), (ad, error) =>
            OnMainThread($"[{s.Name}.{(ad != null ? "OnLoadedEvent" : "OnFailedToLoadEvent")}]", s.Context,
                () => OnLoadResult(s, token, ad, error), () => ad?.Destroy()));
    }

    /// <summary>
    /// Marks a format as no longer waiting. The shared field is cleared only if it names this
    /// format, so an answer for an interstitial cannot free the place of a waiting app open
    /// request.
    /// </summary>
    private void ClearInFlight(AdFormat format)
    {
        switch (format)
        {
            case AdFormat.REWARDED: m_rewardedRequested = false; break;
            case AdFormat.REWARDED_INTERSTITIAL: m_rewardedInterstitialRequested = false; break;
            default:
                if (m_currentRequest == format) m_currentRequest = null;
                break;
        }
    }

    /// <summary>
    /// A load with no answer for <see cref="m_loadTimeoutSeconds"/> frees its slot (the shared one would stay
    /// blocked for good); should its ad still come while none of its format is loaded, it is kept.
    /// </summary>
    private void GiveUpStaleLoads(float now)
    {
        foreach (var s in _slots.Values)
        {
            // With a timeout of 30 and a request made at 100, the slot still waits at 130 and is
            // freed at 130.5. Slots with no waiting request are skipped.
            if (s.Token == 0 || now - s.RequestedAt <= m_loadTimeoutSeconds) continue;
            // The token moves from Token to GivenUp, which is how OnLoadResult later tells a late
            // answer from an unknown one.
            s.GivenUp.Add(s.Token);
            s.Token = 0;
            ClearInFlight(s.Format);
            Log($"[{s.Name}] no answer to the request after {m_loadTimeoutSeconds:0.#} s; requesting again later", s.Context);
        }
    }

    private void OnLoadResult(Slot s, int token, IFullScreenAd? ad, AdError? error)
    {
        // Remove runs for every token that is not the waiting one, so a late answer is forgotten
        // even if it failed. Say request 5 was given up and 6 is waiting: the ad of 5 is kept if
        // none is loaded, token 6 goes on waiting, and its ad replaces that of 5 when it comes.
        if (token != s.Token && s.GivenUp.Remove(token) && ad != null && error == null && !IsLoaded(s))
        {
            Log($"[{s.Name}] the answer to a request given up came late; its ad is kept", s.Context);
            Keep(s, ad);
            return;
        }
        if (token != s.Token)
        {
            s.GivenUp.Remove(token);
            Log($"[{s.Name}.{(ad != null ? "OnLoadedEvent" : "OnFailedToLoadEvent")}] ignored: no request is waiting for it", s.Context);
            // The ad is destroyed only if no slot holds or parks the same object; otherwise a
            // repeated answer would destroy an ad still in use.
            if (ad != null && !IsOurs(ad)) ad.Destroy();
            return;
        }
        // Cleared before anything else, so a second answer with the same token is ignored, and a
        // listener called below finds the format free for a new request.
        s.Token = 0;
        ClearInFlight(s.Format);
        // An answer that carries both an ad and an error counts as a failure, and its ad is
        // destroyed.
        if (ad == null || error != null)
        {
            Log($"[{s.Name}.OnFailedToLoadEvent]: " + (error?.GetMessage() ?? "no ad"), s.Context);
            ad?.Destroy();
            Events.OnAdStateChanged?.Invoke(s.Format, false);
            return;
        }
        Keep(s, ad);
    }

    /// <summary>
    /// App open ads are also judged by age, so a late answer can replace one that is held but too
    /// old.
    /// </summary>
    private bool IsLoaded(Slot s) => s.Format == AdFormat.APP_OPEN_AD ? IsAppOpenAdLoaded() : CanShow(s);

    private void Keep(Slot s, IFullScreenAd ad)
    {
        // The old ad leaves and the new one is in place before the events go out, so a listener
        // that asks whether the format is loaded, or shows it at once, meets the new ad.
        Drop(s);
        var held = new Held(ad, s);
        s.Current = held;
        Subscribe(held);
        Log($"[{s.Name}.OnLoadedEvent]", s.Context);
        // Stamped before the events, because IsAppOpenAdLoaded measures the age from this time.
        if (s.Format == AdFormat.APP_OPEN_AD) m_appOpenAdLoadTime = UtcNow();
        Events.OnAdStateChanged?.Invoke(s.Format, true);
        switch (s.Format)
        {
            case AdFormat.INTERSTITIAL: Events.OnInterstitialLoaded?.Invoke(); break;
            case AdFormat.REWARDED: Events.OnRewardedLoaded?.Invoke(); break;
            case AdFormat.REWARDED_INTERSTITIAL: Events.OnRewardedInterstitialLoaded?.Invoke(); break;
            case AdFormat.APP_OPEN_AD: Events.OnAppOpenAdLoaded?.Invoke(); break;
        }
    }

    /// <summary>
    /// Compares object identity over all formats, counting held and parked ads alike.
    /// </summary>
    private bool IsOurs(IFullScreenAd ad) =>
        _slots.Values.Any(s => ReferenceEquals(s.Current?.Ad, ad) || s.Parked.Any(p => ReferenceEquals(p.Ad, ad)));

    /// <summary>The loaded ads the adapter holds (null when none).</summary>
    public IFullScreenAd? m_interstitialAd => Interstitial.Current?.Ad;
    public IFullScreenAd? m_rewardedAd => Rewarded.Current?.Ad;
    public IFullScreenAd? m_rewardedInterstitialAd => RewardedInterstitial.Current?.Ad;
    public IFullScreenAd? m_appOpenAd => AppOpen.Current?.Ad;

    // ---- shows
    public void ShowInterstitialAd()
    {
        const AdLogContext c = AdLogContext.INTERSTITIAL;
        if (!m_isSDKInitialized) { Log("Admob SDK not initialized. Show interstitial cancelled", c); return; }
        if (!IsUsingAdFormat(AdFormat.INTERSTITIAL)) { Log("Interstitial is not enabled. Show interstitial cancelled", c); return; }
        if (!PacingPassed()) { Log("Max interstitial interval has not been reached. Show interstitial cancelled", c); return; }
        if (!IsInterstitialAdLoaded()) { Log("Interstitial not loaded. Show interstitial cancelled", c); return; }
        // The ad takes over the screen, so this flag makes ShowAppOpenAd cancel one attempt when
        // the app comes back.
        m_appPausedInternally = true;
        Log("Interstitial is loaded -> Showing interstitial...", c);
        m_interstitialShowing = true;
        // Cannot be null here: IsInterstitialAdLoaded has just found an ad in the slot.
        var h = Interstitial.Current!;
        h.BeginShow();
        h.Ad.Show();
    }

    /// <summary>
    /// Pacing is not checked, so a rewarded ad can follow another ad directly; its closing still
    /// restarts the interval for interstitials.
    /// </summary>
    public void ShowRewarded()
    {
        const AdLogContext c = AdLogContext.REWARDED;
        if (!m_isSDKInitialized) { Log("Admob SDK not initialized. Show rewarded ad cancelled", c); return; }
        if (!IsUsingAdFormat(AdFormat.REWARDED)) { Log("Rewarded ad is not enabled. Show rewarded ad cancelled", c); return; }
        if (!IsRewardedAdLoaded()) { Log("Rewarded ad not loaded. Show rewarded ad cancelled", c); return; }
        m_appPausedInternally = true;
        Log("Rewarded ad is loaded -> Showing rewarded ad...", c);
        m_rewardedShowing = true;
        ShowWithReward(Rewarded.Current!);
    }

    public void ShowRewardedInterstitial()
    {
        const AdLogContext c = AdLogContext.REWARDED_INTERSTITIAL;
        if (!m_isSDKInitialized) { Log("Admob SDK not initialized. Show rewarded interstitial ad cancelled", c); return; }
        if (!IsUsingAdFormat(AdFormat.REWARDED_INTERSTITIAL)) { Log("Rewarded Interstitial ad is not enabled. Show rewarded interstitialad cancelled", c); return; }
        if (!IsRewardedInterstitialAdLoaded()) { Log("Rewarded Interstitial ad not loaded. Show rewarded interstitial ad cancelled", c); return; }
        m_appPausedInternally = true;
        Log("Rewarded Interstitial ad is loaded -> Showing rewarded interstitial ad...", c);
        m_rewardedInterstitialShowing = true;
        ShowWithReward(RewardedInterstitial.Current!);
    }

    public void ShowAppOpenAd()
    {
        const AdLogContext c = AdLogContext.APP_OPEN_AD;
        if (!IsUsingAdFormat(AdFormat.APP_OPEN_AD)) { Log("AppOpenAd is not enabled. Show AppOpenAd cancelled", c); return; }
        if (m_isShowingAppOpenAd) { Log("AppOpenAd is already being shown. Show AppOpenAd cancelled", c); return; }
        // The flag is used up by the call it cancels: after an interstitial, the first call that
        // gets here clears it and returns, and the next one can show the ad.
        if (m_appPausedInternally)
        {
            m_appPausedInternally = false;
            Log("App paused internally/intentionally. Show AppOpenAd cancelled", c);
            return;
        }
        if (!IsAppOpenAdLoaded()) { Log("AppOpenAd ad not loaded. Show AppOpenAd cancelled", c); return; }
        // Cleared only when an ad is really about to be shown, so the cancelled attempts above
        // leave it unchanged.
        if (Manager is { } m) m.m_checkForAppOpenAdAtStartup = false;
        Log("AppOpenAd is loaded -> Showing AppOpenAd...", c);
        // Set at the request to show, whereas m_isShowingAppOpenAd waits for the SDK's opening
        // event.
        m_appOpenShowing = true;
        var h = AppOpen.Current!;
        h.BeginShow();
        h.Ad.Show();
    }

    private void ShowWithReward(Held h)
    {
        h.BeginShow();
        // Copied before Show, so a reward that arrives late still names its own show even if the
        // ad has begun another.
        int show = h.Shows;
        h.Ad.Show(_ => OnMainThread($"[{h.Slot.Name}.OnUserEarnedRewardEvent]", h.Slot.Context, () => OnReward(h, show)));
    }

    // ---- ad events
    private void Subscribe(Held h)
    {
        // Called once for each Held, by Keep. The handlers capture the Held and not the slot, so
        // an event finds its own ad even after the slot has moved on to another.
        var ad = h.Ad;
        var s = h.Slot;
        ad.OnAdFullScreenContentOpened += () => OnMainThread($"[{s.Name}.OnOpeningEvent]", s.Context, () => OnOpened(h));
        ad.OnAdFullScreenContentFailed += e => OnMainThread($"[{s.Name}.OnFailedToShowEvent]", s.Context, () => OnFailedToShow(h, e));
        ad.OnAdImpressionRecorded += () => OnMainThread($"[{s.Name}.OnDidRecordImpressionEvent]", s.Context, () => OnImpression(h));
        ad.OnAdFullScreenContentClosed += () => OnMainThread($"[{s.Name}.OnClosedEvent]", s.Context, () => OnClosed(h));
        ad.OnAdClicked += () => OnMainThread($"[{s.Name}.OnClickedEvent]", s.Context, () => OnClicked(h));
        ad.OnAdPaid += v => OnMainThread($"[{s.Name}.OnPaidEvent]", s.Context, () => OnPaid(h, v));
    }

    /// <summary>
    /// Whether an ad event counts: the ad is still ours, it is being shown, and the event has not come
    /// already in this show. Otherwise one line says why it is ignored.
    /// </summary>
    private bool Accept(Held h, string line, ref bool seen)
    {
        // The caller passes the flag of its event by reference, and it is set on the first
        // acceptance: a second close in the same show is refused, while one after the next
        // BeginShow counts again. A parked ad still passes, since only destruction sets Retired.
        string why = h.Retired ? "the ad has been replaced"
            : h.Shows == 0 ? "the ad has not been shown"
            : seen ? "it arrived twice"
            : "";
        if (why.Length > 0)
        {
            Log(line + " ignored: " + why, h.Slot.Context);
            return false;
        }
        seen = true;
        return true;
    }

    private void OnOpened(Held h)
    {
        var s = h.Slot;
        if (!Accept(h, $"[{s.Name}.OnOpeningEvent]", ref h.Opened)) return;
        Log($"[{s.Name}.OnOpeningEvent]", s.Context);
        // The format is reported as not loaded as soon as its ad opens, without waiting for the
        // close.
        Events.OnAdStateChanged?.Invoke(s.Format, false);
        if (s.Format == AdFormat.APP_OPEN_AD) m_isShowingAppOpenAd = true;
    }

    private void OnFailedToShow(Held h, AdError error)
    {
        var s = h.Slot;
        if (!Accept(h, $"[{s.Name}.OnFailedToShowEvent]", ref h.FailedToShow)) return;
        Log($"[{s.Name}.OnFailedToShowEvent]: " + error.GetMessage(), s.Context);
        ClearShowing(s.Format);
        // A parked ad that fails is destroyed here, as OnScreen no longer holds for it. One still
        // in the slot stays until the next request drops it. No closing time is stamped, so a
        // failed show does not delay the next interstitial.
        if (s.Parked.Remove(h)) h.Retire();
    }

    private void OnImpression(Held h)
    {
        var s = h.Slot;
        if (!Accept(h, $"[{s.Name}.OnDidRecordImpressionEvent]", ref h.Impression)) return;
        Log($"[{s.Name}.OnDidRecordImpressionEvent]", s.Context);
    }

    private void OnClosed(Held h)
    {
        var s = h.Slot;
        if (!Accept(h, $"[{s.Name}.OnClosedEvent]", ref h.Closed)) return;
        Log($"[{s.Name}.OnClosedEvent]", s.Context);
        switch (s.Format)
        {
            case AdFormat.INTERSTITIAL:
                // Stamped before the event, so a listener that checks the pacing already sees the
                // interval restarted.
                StampFullScreenClose();
                m_interstitialShowing = false;
                Events.OnInterstitialClosed?.Invoke();
                break;
            case AdFormat.REWARDED:
            case AdFormat.REWARDED_INTERSTITIAL:
                StampFullScreenClose();
                ClearShowing(s.Format);
                break;
            case AdFormat.APP_OPEN_AD:
                Events.OnAppOpenAdClosed?.Invoke();
                // False when the ad was replaced during its show, or when a listener of the event
                // above has already requested a new one; in both cases the slot is no longer this
                // ad's to empty. App open ads leave the pacing time alone.
                if (s.Current == h)
                {
                    s.Current = null;
                    h.Retire();
                }
                m_isShowingAppOpenAd = false;
                m_appOpenShowing = false;
                break;
        }
        // Ends the life of an ad that was replaced while on screen; for any other ad Remove finds
        // nothing.
        if (s.Parked.Remove(h)) h.Retire();
    }

    private void OnClicked(Held h)
    {
        var s = h.Slot;
        if (!Accept(h, $"[{s.Name}.OnClickedEvent]", ref h.Clicked)) return;
        Log($"[{s.Name}.OnClickedEvent]", s.Context);
        // As with a banner click, the next app open attempt that reaches the check is cancelled
        // once.
        m_appPausedInternally = true;
        switch (s.Format)
        {
            case AdFormat.INTERSTITIAL: Events.OnInterstitialClicked?.Invoke(); break;
            case AdFormat.REWARDED: Events.OnRewardedClicked?.Invoke(); break;
            case AdFormat.REWARDED_INTERSTITIAL: Events.OnRewardedInterstitialClicked?.Invoke(); break;
            case AdFormat.APP_OPEN_AD: Events.OnAppOpenAdClicked?.Invoke(); break;
        }
    }

    private void OnPaid(Held h, AdValue value)
    {
        var s = h.Slot;
        if (!Accept(h, $"[{s.Name}.OnPaidEvent]", ref h.Paid)) return;
        Log($"[{s.Name}.OnPaidEvent]", s.Context);
        Events.OnPaidEvent?.Invoke(value, h.Ad.GetMediationAdapterClassName() ?? "");
    }

    /// <summary>At most one reward per show; it counts even if the ad closed or was replaced since.</summary>
    private void OnReward(Held h, int show)
    {
        var s = h.Slot;
        string line = $"[{s.Name}.OnUserEarnedRewardEvent]";
        // Does not go through Accept, so a reward that comes after the close or the replacement
        // still counts. After show 1 is rewarded, a repeat for show 1 is ignored (1 <= 1) and the
        // reward of show 2 passes.
        if (show <= h.RewardedShow)
        {
            Log(line + " ignored: this show has given its reward already", s.Context);
            return;
        }
        h.RewardedShow = show;
        Log(line, s.Context);
        // Once the ad has closed or been destroyed, the flag may already belong to a newer show of
        // the format, so a late reward leaves it alone.
        if (!h.Retired && !h.Closed) ClearShowing(s.Format);
        Events.OnRewardEarned?.Invoke();
    }

    /// <summary>
    /// Clears the flag set when the show was started. m_isShowingAppOpenAd is not touched here; it
    /// follows the opening and closing events.
    /// </summary>
    private void ClearShowing(AdFormat format)
    {
        switch (format)
        {
            case AdFormat.INTERSTITIAL: m_interstitialShowing = false; break;
            case AdFormat.REWARDED: m_rewardedShowing = false; break;
            case AdFormat.REWARDED_INTERSTITIAL: m_rewardedInterstitialShowing = false; break;
            case AdFormat.APP_OPEN_AD: m_appOpenShowing = false; break;
        }
    }

    /// <summary>
    /// PacingPassed reads this time. Without a manager there is nowhere to store it and nothing
    /// happens.
    /// </summary>
    private void StampFullScreenClose()
    {
        if (Manager is { } m) m.m_lastTimeFullScreenAdShown = Time.Now;
    }
}
