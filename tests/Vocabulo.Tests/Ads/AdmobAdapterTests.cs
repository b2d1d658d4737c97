/*
 * Drives the game's AdMob adapter through the ads manager, one frame at a time, and checks its
 * requests, shows, refusals, log lines and events. AdmobFixture builds the game with an SDK under
 * test control and plugs the adapter in through the platform hook; the tests read the adapter's
 * fields directly. Settings, stored play time, consent and scripted holds or failures go in before
 * Start, because the first ad requests are made during it. SDK answers pass through a queue and
 * take effect in a later frame, so a test steps the host before it looks at the result of a load,
 * click or close. AdsManager's events are static, so handlers are removed in finally blocks to
 * keep them out of other tests.
 */
using Kestrova;
using Vocabulo.Engine;
using Vocabulo.Platform;

namespace Vocabulo.Tests.Ads;

/// <summary>
/// The real game at the main menu with the real ads manager and its AdMob adapter, on a scripted desktop test ad
/// network (or, for the few cases the network cannot stage, on a fake SDK the test drives by hand).
/// </summary>
public sealed class AdmobFixture : IDisposable
{
    /// <summary>
    /// Owns the host, preferences, settings and callback queue. It is created before the
    /// constructor body runs, so the SDK built there can share its queue.
    /// </summary>
    public AdsFixture F { get; } = new();
    public DesktopTestAdNetwork? Net { get; }
    public FakeAdmob? Fake { get; }

    /// <summary>Past the phase without ads unless a test gives a smaller stored play time.</summary>
    public AdmobFixture(int playedSeconds = 1000, bool fakeSdk = false)
    {
        IMobileAdsSdk sdk;
        // Just one of Fake and Net is set. With the fake SDK Net stays null, so N and the helpers
        // built on it (BannerExtras, WatchAndClose) throw, while Loads works with either.
        if (fakeSdk) sdk = Fake = new FakeAdmob(F.Queue);
        else sdk = (Net = new DesktopTestAdNetwork(new TestAdNetworkOptions { Scripted = true, Seed = 1 }, F.Queue)).Admob;
        // Zero leaves the preference unset, so the game starts as on a first run, in the phase
        // without ads.
        if (playedSeconds > 0) F.Prefs[AdsManager.PLAYED_TIME_PPKEY] = playedSeconds;
        F.ScreenBanners = false;
        // This only stores a hook, so a test can still add its own with += before Start; the added
        // one runs second and sees the values set here.
        F.ConfigurePlatform = p =>
        {
            p.Admob = sdk;
            // Networks other than AdMob get no adapter, which is why A can cast the manager's
            // adapter without checking its type.
            p.AttachAdapter = (network, obj) => network == AdNetwork.ADMOB ? obj.AddComponent<AdmobAdsSystem>() : null;
        };
    }

    /// <summary>The test network.</summary>
    public DesktopTestAdNetwork N => Net ?? throw new InvalidOperationException("This fixture runs on the fake SDK.");
    public AdsManager M => F.M;
    /// <summary>
    /// Usable only once the start-up has attached an adapter; before that it throws rather than
    /// returning null.
    /// </summary>
    public AdmobAdsSystem A => (AdmobAdsSystem)(M.m_adsSystem ?? throw new InvalidOperationException("No adapter attached."));
    public Dictionary<string, object> Settings => F.Settings;

    /// <summary>Boots and runs the start-up; the SDK's answer and the first requests follow in the next frames.</summary>
    public AdmobFixture Start()
    {
        // Whatever should affect the first requests (HoldNext, FailNext, Settings, consent) must
        // be set before this call.
        F.Start().RunStartup();
        Step(3);
        return this;
    }

    public void Step(int frames = 1) => F.Host.Step(frames);
    public void Run(float seconds) => F.Host.Run(seconds);
    public int Count(string line) => F.Host.Log.Count(l => l == line);
    public bool Logged(string line) => F.Logged(line);

    /// <summary>
    /// Counts requests, not ads received: a held load and a failed load count as well, and the
    /// tests on the in-flight slot and on retries depend on that.
    /// </summary>
    public int Loads(TestAdFormat format) =>
        Net?.Loads.Count(l => l.Format == format) ?? Fake!.Loads.Count(l => l.Format == format);

    /// <summary>The extras of the latest banner load.</summary>
    public IReadOnlyDictionary<string, string> BannerExtras => N.Loads.Last(l => l.Format == TestAdFormat.Banner).Extras;

    /// <summary>Watches the shown ad to its end (countdown and close) and lets the answers arrive.</summary>
    public void WatchAndClose()
    {
        // The ad is kept in a local because Showing can change while the steps below deliver
        // callbacks. The order matters: a step for the opening events, the whole remaining
        // countdown so that a rewarded ad pays out, a step for the reward, then the close and a
        // step for its event.
        var ad = N.Showing ?? throw new InvalidOperationException("No ad is showing.");
        Step();
        ad.Tick(ad.Remaining);
        Step();
        ad.Close();
        Step();
    }

    public void Dispose()
    {
        // The game goes first, while the network its adapter talks to still exists.
        F.Dispose();
        Net?.Dispose();
    }
}

/// <summary>The AdMob adapter's full-screen formats: requests, the shared slot, shows, refusals and their lines.</summary>
public sealed class AdmobAdapterTests
{
    /// <summary>
    /// Interstitial and app-open requests share m_currentRequest, so a pending load of one blocks
    /// the other. The test holds each of them in turn and counts the requests made meanwhile.
    /// </summary>
    [Fact]
    public void InterstitialAndAppOpenShareOneInFlightSlot_RewardedLoadsAreIndependent()
    {
        using var f = new AdmobFixture();
        // Set before Start, because the interstitial is requested during it and would otherwise be
        // answered straight away.
        f.N.HoldNext(TestAdFormat.Interstitial);
        f.Start();
        Assert.Equal(AdFormat.INTERSTITIAL, f.A.m_currentRequest);
        f.Run(12); // long past the request interval
        Assert.Equal(1, f.Loads(TestAdFormat.Interstitial));
        Assert.Equal(0, f.Loads(TestAdFormat.AppOpen)); // waits for the slot
        Assert.True(f.A.IsRewardedAdLoaded());

        // Two frames: the held answer has to arrive and empty the slot before the app-open request
        // can take it.
        f.N.ReleaseHeld();
        f.Step(2);
        Assert.True(f.A.IsInterstitialAdLoaded());
        Assert.Equal(1, f.Loads(TestAdFormat.AppOpen)); // the freed slot goes to the app-open ad

        // the reverse: an app-open load in flight keeps the interstitial from being requested
        f.N.HoldNext(TestAdFormat.AppOpen);
        f.A.m_appOpenAdLoadTime = DateTime.UtcNow - TimeSpan.FromHours(5); // stale: requested again
        // Just past the 5 s request interval, so the app-open ad is asked for again and its held
        // load now occupies the slot.
        f.Run(5.2f);
        Assert.Equal(AdFormat.APP_OPEN_AD, f.A.m_currentRequest);
        // Showing uses up the loaded interstitial. In the 8 s that follow the interval passes, yet
        // the count stays at 1 because the app-open load still holds the slot; releasing it lets
        // request number 2 out.
        f.M.ShowInterstitialAd();
        f.WatchAndClose();
        f.Run(8);
        Assert.False(f.A.IsInterstitialAdLoaded());
        Assert.Equal(1, f.Loads(TestAdFormat.Interstitial));
        f.N.ReleaseHeld();
        f.Step(2);
        Assert.Equal(2, f.Loads(TestAdFormat.Interstitial));
    }

    [Fact]
    public void InTheNoAdsPhase_OnlyRewardedAdsAreRequested_AndTheyAreShownWithTheirReward()
    {
        using var f = new AdmobFixture(playedSeconds: 0);
        f.Settings["adsUseRewardedInterstitial"] = true;
        f.Start();
        // Several request intervals long, so the missing interstitial and app-open requests can't
        // be put down to timing.
        f.Run(20);
        Assert.Equal(AdPhase.NO_ADS, f.M.CurrentAdPhase);
        // Distinct drops repeated requests and Order sorts by enum value, so the check is on which
        // formats were asked for, not on how often or in what order.
        Assert.Equal([TestAdFormat.Rewarded, TestAdFormat.RewardedInterstitial], f.N.Loads.Select(l => l.Format).Distinct().Order());

        int rewards = 0;
        Action earned = () => rewards++;
        AdsManager.OnRewardEarned += earned;
        try
        {
            // The call is made but nothing opens in this phase, whereas the rewarded ad below does
            // and pays exactly once.
            f.M.ShowInterstitialAd();
            Assert.Null(f.N.Showing);
            f.M.ShowRewarded();
            Assert.Equal(TestAdFormat.Rewarded, f.N.Showing?.Format);
            f.WatchAndClose();
            Assert.Equal(1, rewards);
        }
        finally { AdsManager.OnRewardEarned -= earned; }
    }

    /// <summary>
    /// The adapter loads a new rewarded ad while the old one is still on screen. The close of the
    /// old ad must still stamp m_lastTimeFullScreenAdShown, or an interstitial could follow it at
    /// once.
    /// </summary>
    [Fact]
    public void ARewardedClose_PacesTheNextInterstitial_EvenWhenTheNextRewardedLoadReplacedItMidShow()
    {
        using var f = new AdmobFixture().Start();
        f.Run(6); // the request interval has passed by the time the reward comes
        f.M.ShowRewarded();
        // Kept in a local because the close must come from this ad even after the adapter holds
        // its replacement.
        var shown = f.N.Showing!;
        f.Step();
        // Runs the countdown out, which earns the reward but leaves the ad open.
        shown.Tick(15);
        f.Step(2); // the reward clears the showing flag; the frame update loads the next one meanwhile
        Assert.Equal(2, f.Loads(TestAdFormat.Rewarded));
        Assert.True(f.A.IsRewardedAdLoaded());
        shown.Close();
        f.Step();
        // Compared to two decimals. The stamp has to be the time of the close, not of the show.
        Assert.Equal(Time.Now, f.M.m_lastTimeFullScreenAdShown, 2);

        Assert.False(f.A.WillInterstitialBeShown());
        f.M.ShowInterstitialAd();
        Assert.True(f.Logged("Max interstitial interval has not been reached. Show interstitial cancelled"));
        // Just over the 30 s pacing interval, counted from the close.
        f.Run(30.1f);
        Assert.True(f.A.WillInterstitialBeShown());
    }

    [Fact]
    public void TheFirstResumeNeverShowsAnAppOpenAd_AndOneAfterAnInterstitialIsRefusedOnce()
    {
        using var f = new AdmobFixture().Start();
        f.Step(3);
        Assert.True(f.A.IsAppOpenAdLoaded());
        var runtime = f.F.Host.Runtime;
        // Pause and resume fall in the same frame; the step afterwards lets the adapter's reaction
        // show.
        void LeaveAndReturn()
        {
            runtime.SetPaused(true);
            runtime.SetPaused(false);
            f.Step();
        }

        // The first return only uses up m_appJustLaunchedPause. An app-open ad is already loaded
        // here, so the refusal isn't for want of an ad.
        LeaveAndReturn();
        Assert.Null(f.N.Showing);
        Assert.False(f.A.m_appJustLaunchedPause);

        f.M.ShowInterstitialAd();
        f.WatchAndClose();
        // The interstitial left m_appPausedInternally set. This return is refused because of it
        // and clears it, so the next return may show the ad.
        LeaveAndReturn();
        Assert.Null(f.N.Showing);
        Assert.Equal(1, f.Count("App paused internally/intentionally. Show AppOpenAd cancelled"));
        Assert.False(f.A.m_appPausedInternally);

        LeaveAndReturn();
        Assert.Equal(TestAdFormat.AppOpen, f.N.Showing?.Format);
        Assert.False(f.M.m_checkForAppOpenAdAtStartup);
        Assert.True(f.A.m_isShowingAppOpenAd);
        f.N.Showing!.Close();
        f.Step();
        Assert.False(f.A.m_isShowingAppOpenAd || f.A.m_appOpenShowing);
        Assert.Null(f.A.m_appOpenAd); // forgotten: the next one is requested
    }

    /// <summary>
    /// The limit is exclusive: 239 minutes still counts as loaded, 240 no longer does. 540 shows
    /// that a much older ad is treated the same way.
    /// </summary>
    [Theory]
    [InlineData(3 * 60 + 59, true)]
    [InlineData(4 * 60, false)]
    [InlineData(9 * 60, false)]
    public void AnAppOpenAdOfFourHoursOrMore_IsNotShownAndIsRequestedAgain(int minutes, bool stillLoaded)
    {
        using var f = new AdmobFixture();
        var clock = new DateTime(2026, 12, 23, 8, 0, 0, DateTimeKind.Utc);
        // Added to the fixture's hook, so AttachAdapter already holds the fixture's version when
        // it is wrapped. The old delegate is saved in a local first; calling the property inside
        // the new lambda would recurse without end.
        f.F.ConfigurePlatform += p =>
        {
            var attach = p.AttachAdapter;
            p.AttachAdapter = (n, o) =>
            {
                var a = attach(n, o);
                // The lambda captures the variable, not its value, so moving clock later ages an
                // ad that is already loaded.
                if (a is AdmobAdsSystem admob) admob.UtcNow = () => clock;
                return a;
            };
        };
        f.Start();
        f.Step(3);
        var first = f.A.m_appOpenAd!;
        clock += TimeSpan.FromMinutes(minutes);
        Assert.Equal(stillLoaded, f.A.IsAppOpenAdLoaded());
        f.A.ShowAppOpenAd();
        Assert.Equal(stillLoaded, f.N.Showing != null);
        // For 239 minutes the ad is now on screen and the case ends; the rest covers the expired
        // ad.
        if (stillLoaded) return;
        Assert.True(f.Logged("AppOpenAd ad not loaded. Show AppOpenAd cancelled"));
        f.Run(5.2f); // the request interval
        // One load at the start and one after expiry. The new ad is stamped with the moved clock,
        // so it counts as loaded although the old one did not.
        Assert.Equal(2, f.Loads(TestAdFormat.AppOpen));
        Assert.False(first.CanShowAd()); // destroyed
        Assert.True(f.A.IsAppOpenAdLoaded());
    }

    /// <summary>
    /// With real units the phase picks the banner and interstitial: 100 s played gives high-cpm,
    /// 1000 s normal-cpm, while the rewarded unit is the same for both. With test ads the units
    /// stay the same at 100 s and 250 s.
    /// </summary>
    [Theory]
    [InlineData(false, 100, "desktop-test/banner/high-cpm", "desktop-test/interstitial/high-cpm", "desktop-test/rewarded")]
    [InlineData(false, 1000, "desktop-test/banner/normal-cpm", "desktop-test/interstitial/normal-cpm", "desktop-test/rewarded")]
    [InlineData(true, 100, "ca-app-pub-3940256099942544/6300978111", "ca-app-pub-3940256099942544/1033173712", "ca-app-pub-3940256099942544/5224354917")]
    [InlineData(true, 250, "ca-app-pub-3940256099942544/6300978111", "ca-app-pub-3940256099942544/1033173712", "ca-app-pub-3940256099942544/5224354917")]
    public void Units_FollowThePhase_OrAreTheSdksTestUnitsWithTestAds(bool testAds, int played, string banner, string interstitial, string rewarded)
    {
        using var f = new AdmobFixture(played);
        f.Settings["adsTestAds"] = testAds;
        f.Start();
        f.M.ShowBanner(false);
        f.Step(2);
        // The banner is read from what is on display, the other formats from their first recorded
        // request.
        Assert.Equal(banner, f.N.Banner!.Unit);
        Assert.Equal(interstitial, f.N.Loads.First(l => l.Format == TestAdFormat.Interstitial).Unit);
        Assert.Equal(rewarded, f.N.Loads.First(l => l.Format == TestAdFormat.Rewarded).Unit);
        // The app-open unit is checked only for test ads; the rows carry no expected value for it
        // otherwise.
        if (testAds) Assert.Equal("ca-app-pub-3940256099942544/9257395921", f.N.Loads.First(l => l.Format == TestAdFormat.AppOpen).Unit);
    }

    /// <summary>
    /// The child setting alone decides the treatment tag and the content rating. The under-age tag
    /// stays Unspecified until consent is required, and then follows the child setting.
    /// </summary>
    [Theory]
    [InlineData(false, false, TagForChildDirectedTreatment.False, MaxAdContentRating.Unspecified, TagForUnderAgeOfConsent.Unspecified)]
    [InlineData(true, false, TagForChildDirectedTreatment.True, MaxAdContentRating.G, TagForUnderAgeOfConsent.Unspecified)]
    [InlineData(false, true, TagForChildDirectedTreatment.False, MaxAdContentRating.Unspecified, TagForUnderAgeOfConsent.False)]
    [InlineData(true, true, TagForChildDirectedTreatment.True, MaxAdContentRating.G, TagForUnderAgeOfConsent.True)]
    public void TheGlobalRequestConfiguration_FollowsChildDirectedTreatmentAndConsent(
        bool child, bool gdpr, TagForChildDirectedTreatment tag, MaxAdContentRating rating, TagForUnderAgeOfConsent underAge)
    {
        using var f = new AdmobFixture();
        f.Settings["adsTagForChildDirectedTreatment"] = child;
        // Must precede Start, since the configuration is built from the consent status during
        // start-up.
        if (gdpr) f.F.Consent.Status = PrivacyOptionsRequirementStatus.Required;
        f.Start();
        var c = f.N.Configuration!;
        Assert.Equal((tag, rating, underAge), (c.TagForChildDirectedTreatment, c.MaxAdContentRating, c.TagForUnderAgeOfConsent));
        Assert.True(f.Logged("[OnGMAInitializedEvent]: version desktop-test 1.0"));
        // With the child setting on, every load must carry npa=1. With it off, the check asks only
        // that at least one load lacks it.
        Assert.Equal(child, f.N.Loads.All(l => l.Extras.TryGetValue("npa", out var v) && v == "1"));
    }

    /// <summary>Each refusal with the condition before it passing and every condition after it failing too.</summary>
    [Theory]
    // interstitial: not initialised; not used; pacing; not loaded
    [InlineData("interstitial", "uninitialized unused paced", "Admob SDK not initialized. Show interstitial cancelled")]
    [InlineData("interstitial", "unused paced", "Interstitial is not enabled. Show interstitial cancelled")]
    [InlineData("interstitial", "paced unloaded", "Max interstitial interval has not been reached. Show interstitial cancelled")]
    [InlineData("interstitial", "unloaded", "Interstitial not loaded. Show interstitial cancelled")]
    [InlineData("interstitial", "", "Interstitial is loaded -> Showing interstitial...")]
    // rewarded: not initialised; not used; not loaded (no pacing)
    [InlineData("rewarded", "uninitialized unused", "Admob SDK not initialized. Show rewarded ad cancelled")]
    [InlineData("rewarded", "unused unloaded", "Rewarded ad is not enabled. Show rewarded ad cancelled")]
    [InlineData("rewarded", "paced unloaded", "Rewarded ad not loaded. Show rewarded ad cancelled")]
    [InlineData("rewarded", "paced", "Rewarded ad is loaded -> Showing rewarded ad...")]
    [InlineData("rewardedInterstitial", "uninitialized unused", "Admob SDK not initialized. Show rewarded interstitial ad cancelled")]
    [InlineData("rewardedInterstitial", "unused unloaded", "Rewarded Interstitial ad is not enabled. Show rewarded interstitialad cancelled")]
    [InlineData("rewardedInterstitial", "unloaded", "Rewarded Interstitial ad not loaded. Show rewarded interstitial ad cancelled")]
    [InlineData("rewardedInterstitial", "paced", "Rewarded Interstitial ad is loaded -> Showing rewarded interstitial ad...")]
    // app-open: not used; already open; paused internally; not loaded (no initialisation check)
    [InlineData("appOpen", "unused open internal unloaded", "AppOpenAd is not enabled. Show AppOpenAd cancelled")]
    [InlineData("appOpen", "open internal unloaded", "AppOpenAd is already being shown. Show AppOpenAd cancelled")]
    [InlineData("appOpen", "internal unloaded", "App paused internally/intentionally. Show AppOpenAd cancelled")]
    [InlineData("appOpen", "unloaded paced", "AppOpenAd ad not loaded. Show AppOpenAd cancelled")]
    [InlineData("appOpen", "paced", "AppOpenAd is loaded -> Showing AppOpenAd...")]
    public void Shows_RefuseInTheirOrder_WithTheirLines(string format, string conditions, string line)
    {
        // RemoveEmptyEntries turns the empty string into an empty set, meaning no refusal
        // condition applies.
        var c = conditions.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        using var f = new AdmobFixture();
        f.Settings["adsUseRewardedInterstitial"] = true;
        foreach (var kind in new[] { TestAdFormat.Interstitial, TestAdFormat.Rewarded, TestAdFormat.RewardedInterstitial, TestAdFormat.AppOpen })
            if (c.Contains("unloaded")) f.N.FailNext(kind, 99);
        f.Start();
        var (a, m) = (f.A, f.M);
        // From here the conditions are forced onto the fields after a normal start-up. Two that
        // apply together reveal the order of the checks: for an interstitial, "unused paced" must
        // log the not-enabled line, not the pacing one.
        if (c.Contains("uninitialized")) a.m_isSDKInitialized = false;
        if (c.Contains("unused")) m.m_useInterstitial = m.m_useRewarded = m.m_useRewardedInterstitial = m.m_useAppOpenAd = false;
        if (c.Contains("paced")) m.m_lastTimeFullScreenAdShown = Time.Now;
        if (c.Contains("open")) a.m_isShowingAppOpenAd = true;
        a.m_appPausedInternally = c.Contains("internal");
        var lines = new List<string>();
        Action<string, AdLogContext> log = (text, _) => lines.Add(text);
        // Subscribed only now, so the start-up's lines aren't collected and the list holds just
        // what the show call logs.
        AdsManager.OnLogSent += log;
        try
        {
            // Called on the adapter rather than the manager, so only the adapter's own checks are
            // at work.
            switch (format)
            {
                case "interstitial": a.ShowInterstitialAd(); break;
                case "rewarded": a.ShowRewarded(); break;
                case "rewardedInterstitial": a.ShowRewardedInterstitial(); break;
                default: a.ShowAppOpenAd(); break;
            }
        }
        finally { AdsManager.OnLogSent -= log; }
        // Exactly one line, logged before the call returns; no step is needed.
        Assert.Equal([line], lines);
        // The expected line doubles as the expected outcome: only texts with "-> Showing" belong
        // to cases where an ad opens.
        Assert.Equal(line.Contains("-> Showing"), f.N.Showing != null);
    }

    /// <summary>
    /// The same method as for shows, applied to requests. A loaded interstitial or app-open ad
    /// refuses a new request, but a loaded rewarded ad doesn't: its "loaded" row expects the
    /// request to go out.
    /// </summary>
    [Theory]
    [InlineData("interstitial", "uninitialized unused loaded inflight", "Admob SDK not initialized. Request interstitial cancelled")]
    [InlineData("interstitial", "unused loaded inflight", "Interstitial is not enabled. Request interstitial cancelled")]
    [InlineData("interstitial", "loaded inflight", "Interstitial already loaded. Request interstitial cancelled")]
    [InlineData("interstitial", "inflight", "Interstitial already requested and waiting for response")]
    [InlineData("interstitial", "", "Requesting interstitial...|NORMAL_CPM")]
    [InlineData("rewarded", "uninitialized unused inflight", "Admob SDK not initialized. Request rewarded ad cancelled")]
    [InlineData("rewarded", "unused inflight", "Rewarded is not enabled. Request rewarded cancelled")]
    [InlineData("rewarded", "loaded inflight", "Rewarded ad already requested and waiting for response")]
    [InlineData("rewarded", "loaded", "Requesting rewarded ad...")]
    [InlineData("rewardedInterstitial", "uninitialized unused inflight", "Admob SDK not initialized. Request rewarded interstitial ad cancelled")]
    [InlineData("rewardedInterstitial", "unused inflight", "Rewarded is not enabled. Request rewarded interstitial cancelled")]
    [InlineData("rewardedInterstitial", "inflight", "Rewarded ad already requested and waiting for response")]
    [InlineData("rewardedInterstitial", "", "Requesting rewarded interstitial ad...")]
    [InlineData("appOpen", "uninitialized unused loaded inflight", "OpenAppAd is not enabled. Request AppOpenAd cancelled")]
    [InlineData("appOpen", "loaded inflight", "OpenAppAd already loaded. Request AppOpenAd cancelled")]
    [InlineData("appOpen", "inflight", "AppOpenAd already requested and waiting for response")]
    [InlineData("appOpen", "", "Requesting App Open Ad...")]
    public void Requests_RefuseInTheirOrder_WithTheirLines(string format, string conditions, string expected)
    {
        var c = conditions.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        using var f = new AdmobFixture();
        f.Settings["adsUseRewardedInterstitial"] = true;
        var kind = format switch
        {
            "interstitial" => TestAdFormat.Interstitial,
            "rewarded" => TestAdFormat.Rewarded,
            "rewardedInterstitial" => TestAdFormat.RewardedInterstitial,
            _ => TestAdFormat.AppOpen,
        };
        // Without "loaded" the tested format fails to load during start-up, so the already-loaded
        // check can't hide the one under test.
        if (!c.Contains("loaded")) f.N.FailNext(kind, 99);
        f.Start();
        // The app-open request waits for the interstitial's answer to free the shared slot, so its
        // own answer needs extra frames.
        f.Step(3);
        var (a, m) = (f.A, f.M);
        if (c.Contains("uninitialized")) a.m_isSDKInitialized = false;
        if (c.Contains("inflight"))
        {
            // INTERSTITIAL is put in the slot for the app-open case too: any occupant blocks both
            // formats, not just a request of the same kind.
            if (kind is TestAdFormat.Interstitial or TestAdFormat.AppOpen) a.m_currentRequest = AdFormat.INTERSTITIAL;
            // The two rewarded formats have a flag each and don't look at the slot.
            a.m_rewardedRequested = a.m_rewardedInterstitialRequested = true;
        }
        else
        {
            // Empties the slot in case start-up left a request there, which would refuse the call
            // with the waiting line.
            a.m_currentRequest = null;
        }

        if (c.Contains("unused")) m.m_useInterstitial = m.m_useRewarded = m.m_useRewardedInterstitial = m.m_useAppOpenAd = false;
        var lines = new List<string>();
        Action<string, AdLogContext> log = (text, _) => lines.Add(text);
        AdsManager.OnLogSent += log;
        try
        {
            switch (format)
            {
                case "interstitial": a.RequestInterstitial(); break;
                case "rewarded": a.RequestRewarded(); break;
                case "rewardedInterstitial": a.RequestRewardedInterstitial(); break;
                default: a.RequestAppOpenAd(); break;
            }
        }
        finally { AdsManager.OnLogSent -= log; }
        // A bar separates several expected lines: a granted interstitial request logs "Requesting
        // interstitial..." and then "NORMAL_CPM".
        Assert.Equal(expected.Split('|'), lines);
    }

    /// <summary>
    /// SDK callbacks must reach the game through the queue, in order and on the thread that steps
    /// the host.
    /// </summary>
    [Fact]
    public void TheAdEvents_WriteTheirLines_AndRaiseTheirEventsOnTheMainThread()
    {
        using var f = new AdmobFixture().Start();
        var seen = new List<string>();
        int mainThread = Environment.CurrentManagedThreadId;
        bool offThread = false;
        void Note(string what)
        {
            // Accumulated with |= so that a single event on another thread is remembered until the
            // assertion after the show.
            offThread |= Environment.CurrentManagedThreadId != mainThread;
            seen.Add(what);
        }
        Action closed = () => Note("closed"), clicked = () => Note("clicked");
        // Reduces the amount to "some" or "no", so the expected text doesn't depend on the exact
        // value.
        Action<AdValue, string> paid = (v, name) => Note($"paid {(v.Value > 0 ? "some" : "no")} {v.CurrencyCode} {name}");
        Action<AdFormat, bool> state = (format, loaded) => Note($"{format} {loaded}");
        AdsManager.OnInterstitialClosed += closed;
        AdsManager.OnInterstitialClicked += clicked;
        AdsManager.OnPaidEvent_Admob += paid;
        AdsManager.OnAdStateChanged += state;
        try
        {
            f.M.ShowInterstitialAd();
            var ad = f.N.Showing!;
            Assert.Empty(seen); // nothing happens where the SDK calls back
            // Delivers the opening, impression and paid events. Click and close are then raised
            // together and must keep their order through the next step.
            f.Step();
            ad.Click();
            ad.Close();
            f.Step();
        }
        finally
        {
            AdsManager.OnInterstitialClosed -= closed;
            AdsManager.OnInterstitialClicked -= clicked;
            AdsManager.OnPaidEvent_Admob -= paid;
            AdsManager.OnAdStateChanged -= state;
        }
        Assert.False(offThread);
        // Only the first four are compared, as the load of the next interstitial may add state
        // changes afterwards. The format is reported as not loaded before the paid event.
        Assert.Equal(["INTERSTITIAL False", "paid some USD DesktopTestAdNetworkAdapter", "clicked", "closed"], seen.Take(4));
        foreach (var line in new[] { "[Interstitial.OnOpeningEvent]", "[Interstitial.OnDidRecordImpressionEvent]", "[Interstitial.OnPaidEvent]", "[Interstitial.OnClickedEvent]", "[Interstitial.OnClosedEvent]" })
            Assert.Equal(1, f.Count(line));
        // Still set after the close: it is the next resume that clears it, so returning from an ad
        // doesn't bring up an app-open ad.
        Assert.True(f.A.m_appPausedInternally);
        Assert.False(f.A.m_interstitialShowing);
    }

    [Fact]
    public void AShowDuringAnotherShow_FailsToShow_AndOnlyClearsItsFlag()
    {
        using var f = new AdmobFixture().Start();
        f.M.ShowInterstitialAd();
        var inter = f.N.Showing!;
        f.Step();
        f.M.ShowRewarded();
        // The flag goes up as soon as the show is asked for; the SDK's refusal arrives a frame
        // later and takes it down.
        Assert.True(f.A.m_rewardedShowing);
        f.Step();
        Assert.True(f.Logged("[Rewarded.OnFailedToShowEvent]: Another ad is already showing"));
        Assert.False(f.A.m_rewardedShowing);
        Assert.True(f.A.m_interstitialShowing);
        // The refused show must leave the interstitial as it was, both on screen and in the
        // adapter's own flag above.
        Assert.Same(inter, f.N.Showing);
        Assert.True(f.A.IsRewardedAdLoaded()); // kept for a later show
    }

    [Fact]
    public void ALoadFailure_IsLoggedAndRetriedAfterTheRequestInterval()
    {
        using var f = new AdmobFixture();
        // The first two loads fail and the third succeeds, so the test sees two retries.
        f.N.FailNext(TestAdFormat.Rewarded, 2, "No fill");
        f.Start();
        Assert.True(f.Logged("[Rewarded.OnFailedToLoadEvent]: No fill"));
        Assert.False(f.A.m_rewardedRequested);
        float asked = f.A.m_lastTimeRewardedAdRequested;
        // Runs to 4.9 s after the request rather than for 4.9 s: asked at 0.1 with the time now
        // 0.2, it runs 4.8 s. The 0.2 s that follow cross the 5 s interval.
        f.Run(asked + 4.9f - Time.Now);
        Assert.Equal(1, f.Loads(TestAdFormat.Rewarded));
        f.Run(0.2f);
        Assert.Equal(2, f.Loads(TestAdFormat.Rewarded));
        // The second request went out about 5 s after the first. This run ends about 10.2 s after
        // it, just past the next interval.
        f.Run(5.1f);
        Assert.Equal(3, f.Loads(TestAdFormat.Rewarded));
        Assert.True(f.A.IsRewardedAdLoaded());
    }
}
