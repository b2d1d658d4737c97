/*
 * Checks how the ads manager passes game calls on to the network adapter and how it brings
 * rewards, events and low-memory notices back. Each test boots a game through AdsFixture, whose
 * scripted adapter writes each command it gets into Calls and raises its events when told to.
 * Settings and stored preferences must be filled in before Start, which writes them into the data
 * folder. RunStartup then runs the frames in which the adapter appears. The manager's events are
 * static, so a test that subscribes removes its handlers in a finally block.
 */
using Kestrova;

namespace Vocabulo.Tests.Ads;

/// <summary>The ad calls: what reaches the adapter, in which phase, and how rewards and events come back.</summary>
public sealed class AdsOperationsTests
{
    /// <summary>A started AdMob manager past the phase without ads (the stored time is far beyond it).</summary>
    private static AdsFixture Paying(string country = "US")
    {
        // The country picks the network: "US" ends with AdMob, while "RU" gives a LevelPlay
        // manager from the same steps.
        var f = new AdsFixture { Country = country };
        f.Prefs[AdsManager.PLAYED_TIME_PPKEY] = 1000;
        return f.Start().RunStartup();
    }

    /// <summary>
    /// With Ready false the manager has no adapter yet, so commands must be harmless and queries
    /// must answer false, zero or null. Only the banner wish is remembered.
    /// </summary>
    [Fact]
    public void CallsBeforeTheAdapterExists_DoNothing_AndTheWantedBannerIsRequestedWhenTheSdkIsReady()
    {
        using var f = new AdsFixture { Remote = { Ready = false }, Prefs = { [AdsManager.PLAYED_TIME_PPKEY] = 1000 } }.Start();
        var m = f.M;
        m.ShowInterstitialAd();
        m.ShowRewarded();
        m.ShowBanner(false);
        Assert.False(m.IsInterstitialAdLoaded() || m.IsRewardedAdLoaded() || m.IsBannerShowing() || m.IsSDKInitialized());
        Assert.Equal(0, m.GetBannerHeight());
        Assert.Null(m.GetSelectedAdNetwork());
        Assert.Equal(BannerType.NORMAL, m.m_currentBanner);
        Assert.Empty(f.Adapters);

        f.Remote.Ready = true;
        // Some game time has to pass before the manager notices that the configuration is ready;
        // RunStartup then adds the frames that create the adapter.
        f.Host.Run(0.6f);
        f.RunStartup();
        var a = f.Adapter!;
        Assert.Equal(["Initialize"], a.Calls); // nothing of the earlier calls was kept but the banner wish
        // This sets Initialized and raises OnSDKInitialized, and only then is the remembered
        // banner asked for. A normal banner arrives as ShowBanner(False).
        a.ReportInitialized();
        Assert.Equal(["Initialize", "ShowBanner(False)"], a.Calls);
    }

    [Fact]
    public void InTheNoAdsPhase_BannerAndInterstitialCallsStopAtTheManager_RewardedOnesPass()
    {
        // No played time is stored here, so the manager begins in the phase without ads.
        using var f = new AdsFixture().Start().RunStartup();
        var m = f.M;
        var a = f.Adapter!;
        // Drops what start-up recorded, so that the list holds only the calls made below.
        a.Calls.Clear();
        // The adapter claims a loaded interstitial, and its app-open answer is true by default, so
        // the false answers below can only come from the manager's phase check.
        a.InterstitialLoaded = true;
        Assert.Equal(AdPhase.NO_ADS, m.CurrentAdPhase);

        m.ShowBanner(true);
        // The wish follows the calls (COLLAPSIBLE, then NONE) even while nothing is sent to the
        // adapter.
        Assert.Equal(BannerType.COLLAPSIBLE, m.m_currentBanner);
        m.HideBanner();
        Assert.Equal(BannerType.NONE, m.m_currentBanner);
        m.ShowBanner(false);
        m.DestroyBanner();
        m.ShowInterstitialAd();
        m.ShowAppOpenAd();
        Assert.False(m.IsInterstitialAdLoaded());
        Assert.False(m.WillInterstitialBeShown());
        Assert.False(m.IsAppOpenAdLoaded());
        Assert.Empty(a.Calls);

        m.ShowRewarded();
        m.ShowRewardedInterstitial();
        Assert.Equal(["ShowRewarded", "ShowRewardedInterstitial"], a.Calls);
    }

    /// <summary>
    /// The counterpart of the test above: with 1000 stored as played time the same calls get
    /// through, in order and with the collapsible flag intact.
    /// </summary>
    [Fact]
    public void InAPayingPhase_EveryCallReachesTheAdmobAdapter()
    {
        using var f = Paying();
        var m = f.M;
        var a = f.Adapter!;
        a.Calls.Clear();
        a.InterstitialLoaded = true;
        Assert.Equal(AdPhase.NORMAL_CPM, m.CurrentAdPhase);
        m.ShowBanner(true);
        m.HideBanner();
        m.DestroyBanner();
        m.ShowInterstitialAd();
        m.ShowAppOpenAd();
        m.SetAppPausedInternally();
        Assert.True(m.IsInterstitialAdLoaded() && m.WillInterstitialBeShown() && m.IsAppOpenAdLoaded());
        Assert.Equal(["ShowBanner(True)", "HideBanner", "DestroyBanner", "ShowInterstitialAd", "ShowAppOpenAd", "SetAppPausedInternally"], a.Calls);
    }

    /// <summary>
    /// LevelPlay's capabilities lack the collapsible banner, so the flag is lowered to False on the
    /// way to the adapter, while m_currentBanner still holds what the caller wished for.
    /// </summary>
    [Fact]
    public void WithLevelPlay_ACollapsibleBannerIsAskedForAsANormalOne_AndThereAreNoPhases()
    {
        using var f = Paying("RU");
        var m = f.M;
        var a = f.Adapter!;
        a.Calls.Clear();
        Assert.Equal(AdNetwork.LEVELPLAY, m.GetSelectedAdNetwork());
        Assert.Null(m.CurrentAdPhase);
        Assert.False(f.Logged("AdsInfo retrieved")); // no memory class in this region
        Assert.False(m.m_isLowMemoryDevice);
        m.ShowBanner(true);
        Assert.Equal(BannerType.COLLAPSIBLE, m.m_currentBanner);
        m.ShowInterstitialAd();
        Assert.Equal(["ShowBanner(False)", "ShowInterstitialAd"], a.Calls);
        Assert.Equal("desktop-test-levelplay", m.LevelPlayAppKey);
    }

    [Theory]
    [InlineData("US", false, false, false)] // a network that can do none of it, in AdMob's place
    [InlineData("US", true, true, false)]
    [InlineData("RU", true, true, true)] // in LevelPlay's place, a network with AdMob's features and an app key
    [InlineData("RU", false, false, true)]
    public void TheManager_GoesByWhatTheAdapterCanDo_NotByTheNetworksName(string country, bool collapsible, bool phases, bool appKey)
    {
        // Capabilities replaces what the scripted adapter would report for its network. In the
        // third row, "RU" with all three set, the banner goes out as ShowBanner(True), the AdMob
        // identifiers and the app key are filled in, and yet the phase stays null because of the
        // region.
        var f = new AdsFixture { Country = country, Capabilities = new() { CollapsibleBanner = collapsible, PhasedAdUnits = phases, AppKey = appKey } };
        f.Settings["adsLevelPlayAppKey"] = " key ";
        f.Prefs[AdsManager.PLAYED_TIME_PPKEY] = 1000;
        // Start and RunStartup return the fixture itself, so disposing this result disposes f.
        using var _ = f.Start().RunStartup();
        var m = f.M;
        var a = f.Adapter!;
        a.Calls.Clear();
        m.ShowBanner(true);
        Assert.Equal([$"ShowBanner({collapsible})"], a.Calls);
        Assert.Equal(phases && country == "US" ? AdPhase.NORMAL_CPM : null, m.CurrentAdPhase); // phases only outside RUSSIA
        // Without phased ad units the AdMob identifier stays an empty string, not null; the app
        // key follows the same rule.
        Assert.Equal(phases ? "desktop-test/banner/normal-cpm" : "", m.AdmobBannerID.m_normalCPM);
        Assert.Equal(appKey ? "key" : "", m.LevelPlayAppKey);
    }

    [Fact]
    public void AReward_GoesToTheStoredCallback_UntilAPlainShowRewardedClearsIt()
    {
        using var f = Paying();
        var m = f.M;
        var a = f.Adapter!;
        int callback = 0, events = 0;
        Action onEvent = () => events++;
        AdsManager.OnRewardEarned += onEvent;
        try
        {
            // A stored callback takes the reward instead of the static event, which is why events
            // is still 0 after two rewards.
            m.ShowRewarded(() => callback++);
            a.Events.OnRewardEarned!();
            a.Events.OnRewardEarned!(); // the callback stays after use
            Assert.Equal((2, 0), (callback, events));

            // The overload without a callback clears the stored one, so the next reward raises the
            // static event: (2, 0) becomes (2, 1).
            m.ShowRewarded();
            a.Events.OnRewardEarned!();
            Assert.Equal((2, 1), (callback, events));

            m.ShowRewardedInterstitial(() => callback++);
            Assert.Equal("ShowRewarded", a.Calls[^1]); // a rewarded ad, not a rewarded interstitial
            // A reward raised through the static method takes the same route as one from the
            // adapter: the stored callback gets it and the event count stays at 1.
            AdsManager.RaiseRewardEarned();
            Assert.Equal((3, 1), (callback, events));
            // Three rewarded calls were made above but the expected count is 2, so this is not a
            // plain tally of them.
            Assert.Equal(2, m.RewardedRequests);
        }
        finally { AdsManager.OnRewardEarned -= onEvent; }
    }

    [Fact]
    public void TheAdaptersEvents_AreRelayed_UntilTheManagerIsDisabled()
    {
        using var f = Paying();
        var a = f.Adapter!;
        var seen = new List<string>();
        // The handlers are kept in variables because removing one needs the same delegate that was
        // added; a second lambda with the same text would not match.
        Action loaded = () => seen.Add("interstitial loaded");
        Action<AdFormat, bool> state = (format, isLoaded) => seen.Add($"{format} {isLoaded}");
        Action<string, AdLogContext> log = (text, context) => seen.Add($"{context}: {text}");
        AdsManager.OnInterstitialLoaded += loaded;
        AdsManager.OnAdStateChanged += state;
        AdsManager.OnLogSent += log;
        try
        {
            a.Events.OnInterstitialLoaded!();
            a.Events.OnAdStateChanged!(AdFormat.INTERSTITIAL, true);
            a.Events.OnLogSent!("Interstitial loaded", AdLogContext.INTERSTITIAL);
            Assert.Equal(["interstitial loaded", "INTERSTITIAL True", "INTERSTITIAL: Interstitial loaded"], seen);
            Assert.True(f.Logged("Interstitial loaded")); // adapter lines reach the engine's log

            // Disabling the manager takes its handlers off the adapter, which leaves these event
            // fields null. Whatever the adapter raises afterwards reaches nobody.
            f.M.enabled = false;
            Assert.Null(a.Events.OnInterstitialLoaded);
            Assert.Null(a.Events.OnLogSent);
            Assert.Null(a.Events.OnRewardEarned);
            f.M.enabled = true; // not added again
            Assert.Null(a.Events.OnSDKInitialized);
        }
        finally
        {
            AdsManager.OnInterstitialLoaded -= loaded;
            AdsManager.OnAdStateChanged -= state;
            AdsManager.OnLogSent -= log;
        }
    }

    /// <summary>
    /// The comparison is strictly greater: exactly 30 s after closing is refused and 30.01 s
    /// passes. An interval of 0 still refuses an ad at the very moment the last one closed.
    /// </summary>
    [Theory]
    [InlineData(30f, 30.0f, false)]
    [InlineData(30f, 30.01f, true)]
    [InlineData(30f, 29.5f, false)]
    [InlineData(0f, 0f, false)]
    [InlineData(0f, 0.001f, true)]
    public void Interstitials_ArePacedStrictlyAfterTheLastFullScreenAdClosed(float interval, float after, bool shown)
    {
        using var f = Paying();
        var m = f.M;
        m.m_adsInfo.TimeBetweenFullScreenAds = interval;
        m.NotifyFullScreenAdClosed();
        // The closing time is read back from the manager, so the check does not depend on how long
        // start-up took.
        float closed = m.m_lastTimeFullScreenAdShown;
        Assert.Equal(shown, m.IsFullScreenAdIntervalReached(closed + after));
    }

    [Fact]
    public void ThePacingCheck_OnTheGameClock_RefusesWithItsLineUntilTheIntervalHasPassed()
    {
        using var f = Paying();
        var m = f.M;
        Assert.True(m.CheckInterstitialPacing()); // the first one is never held back
        m.NotifyFullScreenAdClosed();
        // No ad settings are given, so the interval is the manager's own. The two waits bracket
        // it: 29.5 s is too early, 29.5 + 0.6 = 30.1 s is enough.
        f.Host.Run(29.5f);
        Assert.False(m.CheckInterstitialPacing());
        Assert.True(f.Logged("Max interstitial interval has not been reached. Show interstitial cancelled"));
        f.Host.Run(0.6f);
        Assert.True(m.CheckInterstitialPacing());
    }

    [Fact]
    public void TheEmergencyStop_TurnsEveryFormatOff_AndDropsTheBanner()
    {
        using var f = Paying();
        // Gives the stop a banner to drop; the adapter must then get DestroyBanner as its last
        // call.
        f.M.ShowBanner(false);
        f.M.EmergencyStopShowingAds();
        Assert.False(f.M.UseBanner || f.M.UseInterstitial || f.M.UseRewarded || f.M.UseRewardedInterstitial || f.M.UseAppOpenAd);
        Assert.Equal(BannerType.NONE, f.M.m_currentBanner);
        Assert.Equal("DestroyBanner", f.Adapter!.Calls[^1]);
    }

    [Fact]
    public void MovingFromAdmobToLevelPlay_ShutsAdmobDown_AndStartsLevelPlay()
    {
        using var f = new AdsFixture().Start().RunStartup();
        // Kept in a variable because f.Adapter returns the newest adapter, which after the move is
        // the LevelPlay one.
        var admob = f.Adapter!;
        Assert.NotNull(f.M.m_phaseClock);
        AdNetwork? selected = null;
        Action<AdNetwork?> onSelected = n => selected = n;
        AdsManager.OnAdNetworkSelected += onSelected;
        try
        {
            f.M.StopAdmobAndInitLevelPlay();
            // Gives the move two frames to finish, while the selection handler is still
            // subscribed.
            f.Host.Step(2);
        }
        finally { AdsManager.OnAdNetworkSelected -= onSelected; }
        Assert.Contains("ShutDown", admob.Calls);
        Assert.True(admob.IsDestroyed);
        // The old adapter has to be unhooked, or a late report from it would be taken for one from
        // the new network.
        Assert.Null(admob.Events.OnSDKInitialized);
        var levelPlay = f.Adapter!;
        Assert.Equal(AdNetwork.LEVELPLAY, levelPlay.NetworkName);
        Assert.Equal(["Initialize"], levelPlay.Calls);
        Assert.Equal(AdNetwork.LEVELPLAY, selected);
        // The phase clock ran for AdMob and must stop, since LevelPlay has no phases.
        Assert.Null(f.M.m_phaseClock);
        Assert.NotNull(levelPlay.Events.OnSDKInitialized);
    }

    [Theory]
    [InlineData(2560, "2")]
    [InlineData(3584, "4")]
    [InlineData(4096, "4")]
    public void TwoLowMemoryNotices_GiveOneLowMemoryEvent(int memoryMb, string memory)
    {
        // The memory is reported in whole gigabytes: 2560 / 1024 = 2.5 gives "2" and 3584 / 1024 =
        // 3.5 gives "4", so a half goes to the even number.
        using var f = new AdsFixture { MemoryMb = memoryMb }.Start().RunStartup();
        // The watcher's limit is 256 MB. Falling to 100 gives a notice, rising to 5000 arms the
        // watcher again, and 90 gives the second notice. Both wait in the queue until the frames
        // below run.
        f.AvailableMb = 100;
        f.LowMemory.Check();
        f.AvailableMb = 5000;
        f.LowMemory.Check();
        f.AvailableMb = 90;
        f.LowMemory.Check(); // a second notice after recovering
        f.Host.Step(2);
        var e = Assert.Single(f.Remote.Events);
        Assert.Equal("low_memory", e.Name);
        Assert.Equal([("memory", memory), ("model", "Test desktop"), ("action", "none")], e.Parameters);
        // Even a forced event adds nothing once one has been logged.
        f.M.ForceLowMemoryEvent();
        Assert.Single(f.Remote.Events);
    }

    [Fact]
    public void TheIdentifiers_AreTrimmedCopies_ChosenByPhase()
    {
        using var f = new AdsFixture();
        // The padding (spaces, a tab, a line break) must be gone in the manager's copies, as an
        // identifier is matched exactly.
        f.Settings["adsAdmobBannerHighCPM"] = "  banner-high \t";
        f.Settings["adsAdmobInterstitialMediumCPM"] = " inter-medium ";
        f.Settings["adsAdmobRewarded"] = " rewarded\n";
        f.Start().RunStartup();
        var m = f.M;
        Assert.Equal("banner-high", m.AdmobBannerID.m_highCPM);
        Assert.Equal("rewarded", m.AdmobRewardedID);
        Assert.Equal("inter-medium", m.AdmobInterstitialID.ForPhase(AdPhase.MEDIUM_CPM));
        // Only the medium and high phases have identifiers of their own; the phase without ads and
        // a missing phase fall back to the normal one.
        foreach (var phase in new AdPhase?[] { AdPhase.NO_ADS, AdPhase.NORMAL_CPM, null })
            Assert.Equal("desktop-test/banner/normal-cpm", m.AdmobBannerID.ForPhase(phase));
        Assert.Equal("desktop-test/banner/normal-cpm", m.CurrentAdmobBannerID); // NO_ADS
    }

    [Theory]
    [InlineData(1080, 1920, 160, true)]   // 13.8 in, 16:9
    [InlineData(1080, 2400, 400, false)]  // a phone: 6.6 in but longer than 2:1
    [InlineData(720, 1280, 320, false)]   // 4.6 in
    [InlineData(540, 960, 96, true)]      // the desktop window at 96 dpi
    public void TheTabletTest_WantsABigScreenThatIsNotTooLong(float w, float h, float dpi, bool tablet)
    {
        using var f = new AdsFixture().Start();
        // The screen is changed on the running game, and the static test reads it from there. For
        // the last row the diagonal is sqrt(540² + 960²) = 1101 px, at 96 dpi 11.5 in, and 960 /
        // 540 = 1.78 stays under 2.
        var d = f.Host.Runtime.Device;
        (d.ScreenWidth, d.ScreenHeight, d.Dpi) = (w, h, dpi);
        Assert.Equal(tablet, AdsManager.IsTablet());
    }
}
