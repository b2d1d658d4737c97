/*
 * Drives the panel that covers the main menu at start while an app-open ad may be shown. Each test
 * seeds the start counter, played time or settings in a fixture, starts the game and advances its
 * clock in small amounts around the expected limits. PanelUp and MenuTakesInput then tell whether
 * the panel is shown and whether a tap gets through to the menu. Most ad events are raised by hand
 * on the fixture's adapter, while one test runs the real adapter on the test network.
 */
using System.Text.Json;
using Kestrova;
using Vocabulo.Engine;
using Vocabulo.Platform;

namespace Vocabulo.Tests.Ads;

/// <summary>The loading screen at start: the start counter, the wait for an app-open ad, and the menu held meanwhile.</summary>
public sealed class AppOpenAdLoadingTests
{
    private const string Panel = "Canvas/AppOpenAdLoading/LoadingPanel";
    private const string Card = "Canvas/MainMenu/Cards/GameDE";

    /// <summary>An app-open ad on the ad layer, as the test network presents one.</summary>
    private sealed class OnScreen : TestAdShow
    {
        private bool _closed;
        public override string Network => "AdMob";
        public override TestAdFormat Format => TestAdFormat.AppOpen;
        public override string Unit => "desktop-test/app-open";
        public override float Duration => 5;
        public override float Remaining => 0;
        public override bool RewardGiven => false;
        public override bool IsClosed => _closed;
        public override void Tick(float seconds) { }
        /// <summary>
        /// Sets the flag and raises no event, so a test that closes this ad must also invoke
        /// OnAppOpenAdClosed on the adapter, as a network would.
        /// </summary>
        public override void Close() => _closed = true;
        public override void Click() { }
    }

    /// <summary>
    /// Puts the ad straight on the overlay without going through the adapter. The overlay must
    /// already exist, so call this after the fixture has started.
    /// </summary>
    private static OnScreen Present()
    {
        var show = new OnScreen();
        TestAdOverlay.Current!.Present(show);
        return show;
    }

    /// <summary>
    /// A panel that is not found counts as down, just like an inactive one.
    /// </summary>
    private static bool PanelUp(AdsFixture f) => f.Host.Find(Panel) is { ActiveSelf: true };

    /// <summary>Whether a tap on the first game card reaches it.</summary>
    private static bool MenuTakesInput(AdsFixture f)
    {
        var card = f.Host.Find(Card);
        if (card is not { ActiveInHierarchy: true }) return false;
        // The ray may hit a child of the card, such as its label or picture, so the parents are
        // walked up from the hit. A hit on the covering panel never arrives at the card and gives
        // false.
        var hit = f.Host.Runtime.Events.Raycast(card.RectTransform.WorldCenter);
        for (var o = hit; o != null; o = o.Parent) if (o == card) return true;
        return false;
    }

    /// <summary>
    /// Reads the file on disk rather than the preferences in memory, so it also proves that the
    /// value was saved. It gives -1 when the counter is absent and throws when the file does not
    /// exist yet.
    /// </summary>
    private static int StoredCounter(AdsFixture f)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(f.Host.DataFolder, "preferences.json")));
        return doc.RootElement.TryGetProperty(AppOpenAdLoading.PP_TIMES_OPENED, out var v) ? v.GetInt32() : -1;
    }

    [Fact]
    public void ThreeStartsWithFrequencyTwo_OfferOnTheSecond_ThePanelHoldsTheMenuForTheTimeLimitEachTime()
    {
        // The three starts share this folder, so the counter passes from one to the next through
        // preferences.json. Each fixture is disposed at the end of its round, before the next one
        // starts.
        var folder = AppHost.NewDataFolder();
        try
        {
            // With frequency 2 the counter goes from 0 to 1 without an offer, then reaches 2,
            // which makes the offer and resets it to 0, and the third start counts 1 again.
            foreach (var (offer, stored) in new[] { (false, 1), (true, 0), (false, 1) })
            {
                using var f = new AdsFixture().StartIn(folder);
                f.Host.Run(0.3f); // the card has come in
                var screen = f.Host.Get("Canvas/AppOpenAdLoading").GetComponent<AppOpenAdLoading>()!;
                Assert.Equal(offer, screen.Offered);
                Assert.True(PanelUp(f));
                Assert.Contains("Getting ready", f.Host.VisibleTexts());
                Assert.False(f.M.m_checkForAppOpenAdAtStartup);

                f.Host.Run(0.75f);
                Assert.Equal(stored, StoredCounter(f)); // on the disk with the start's other saves, once its first second is over
                // 0.3 + 0.75 + 0.9 = 1.95 s, just inside the limit of 2 s; the next 0.1 s makes
                // 2.05 and must bring the panel down.
                f.Host.Run(0.9f); // the splash is gone, the menu shows, but the panel still holds it
                Assert.True(PanelUp(f));
                Assert.False(MenuTakesInput(f));
                f.Host.Run(0.1f);
                Assert.False(PanelUp(f));
                Assert.True(MenuTakesInput(f));
                Assert.DoesNotContain("ShowAppOpenAd", f.Adapter!.Calls); // the new install is in its phase without ads
            }
        }
        finally { AppHost.DeleteFolder(folder); }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void FrequencyZero_IsAccepted_AndNoStartOffersTheAd(int timesOpened)
    {
        // The large played time puts the player past the phase without ads, so frequency zero is
        // what keeps the ad away here. The counters 0, 1 and 5 show that no stored value turns
        // into an offer.
        using var f = new AdsFixture
        {
            Settings = { ["adsAppOpenAdFrequency"] = 0 },
            Prefs = { [AppOpenAdLoading.PP_TIMES_OPENED] = timesOpened, [AdsManager.PLAYED_TIME_PPKEY] = 1000 },
        }.Start();
        f.Host.Step();
        Assert.Equal(0, f.M.GetAppOpenAdFrequency());
        Assert.DoesNotContain(f.Host.LogEntries, e => e.Level == LogLevel.Warning);
        Assert.False(f.Host.Get("Canvas/AppOpenAdLoading").GetComponent<AppOpenAdLoading>()!.Offered);
        f.RunStartup();
        f.Host.Run(3);
        Assert.DoesNotContain("ShowAppOpenAd", f.Adapter!.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnOfferWithTheAdLoaded_ShowsItAfterOneSecond_ItsCloseClosesThePanelAndFreesTheMenu(bool adComesOnScreen)
    {
        // The first start is played to its end, so the adapter is up and the menu is free before
        // the scene is loaded again with an offer due.
        using var f = new AdsFixture { Prefs = { [AdsManager.PLAYED_TIME_PPKEY] = 1000 } }.Start().RunStartup();
        f.Host.Run(2.5f);
        Assert.True(MenuTakesInput(f));
        // as when the manager is up with its ad before the menu's first start check: the check is still due
        f.M.m_checkForAppOpenAdAtStartup = true;
        // One short of the frequency of 2, so the coming menu start makes the offer and sets the
        // counter back to 0.
        f.Host.Preferences.SetInt(AppOpenAdLoading.PP_TIMES_OPENED, 1);
        Scenes.Load("MainMenu");
        f.Host.Step(2);
        Assert.True(PanelUp(f));
        Assert.Equal(0, StoredCounter(f));

        // Stays below the one second the panel is shown before the ad; the following 0.15 s brings
        // the total to about 1.05 s and crosses it.
        f.Host.Run(0.9f);
        Assert.DoesNotContain("ShowAppOpenAd", f.Adapter!.Calls);
        f.Host.Run(0.15f);
        Assert.Single(f.Adapter.Calls, c => c == "ShowAppOpenAd");
        if (!adComesOnScreen)
        {
            // refused or failed to show: no closed event will come, so the panel does not wait for one
            f.Host.Run(1.9f);
            Assert.True(PanelUp(f));
            f.Host.Run(0.2f);
            Assert.False(PanelUp(f));
            Assert.Contains("App-open ad: none came on the screen; the app goes on", f.Host.Log);
            Assert.True(MenuTakesInput(f));
            return;
        }
        var show = Present();
        f.Host.Run(5); // the ad is on screen: no time limit closes the panel under it
        Assert.True(PanelUp(f));
        Assert.False(MenuTakesInput(f));

        // The ad has to leave the overlay before the event is raised, which is the order in which
        // a real ad ends.
        show.Close();
        f.Adapter.Events.OnAppOpenAdClosed?.Invoke();
        f.Host.Step();
        Assert.False(PanelUp(f));
        Assert.True(MenuTakesInput(f));
    }

    [Theory]
    [InlineData("loads in time")]
    [InlineData("loads too late")]
    [InlineData("loads but may not be shown")]
    [InlineData("loads after another app-open ad closed")]
    public void AnOfferWithoutALoadedAd_WaitsForTheLoadUpToTheTimeLimit(string load)
    {
        var f = new AdsFixture { Prefs = { [AppOpenAdLoading.PP_TIMES_OPENED] = 1 } };
        // Without the played time the install is still in its phase without ads, so the ad loads
        // but the manager refuses to show it.
        if (load != "loads but may not be shown") f.Prefs[AdsManager.PLAYED_TIME_PPKEY] = 1000; // else the phase without ads
        using var _ = f.Start();
        f.Host.Step();
        Assert.True(PanelUp(f));
        f.RunStartup(); // the adapter comes up while the panel waits
        var a = f.Adapter!;
        // One second leaves the panel still waiting. Two seconds, on top of the step and the
        // startup already run, go past the default limit of 2 s, so the load comes when the panel
        // has given up.
        f.Host.Run(load == "loads too late" ? 2.0f : 1.0f);
        if (load == "loads after another app-open ad closed")
        {
            // A closed event ends the wait whichever app-open ad it belongs to, and the load that
            // follows must not open another one.
            a.Events.OnAppOpenAdClosed?.Invoke(); // e.g. one the adapter showed on a return to the app
            f.Host.Step();
            Assert.False(PanelUp(f));
        }

        a.Events.OnAppOpenAdLoaded?.Invoke();
        f.Host.Step();
        switch (load)
        {
            case "loads in time":
                Assert.Single(a.Calls, c => c == "ShowAppOpenAd");
                var show = Present();
                f.Host.Run(3);
                Assert.True(PanelUp(f)); // until the ad closes
                show.Close();
                a.Events.OnAppOpenAdClosed?.Invoke();
                f.Host.Step();
                break;
            case "loads too late" or "loads after another app-open ad closed":
                Assert.DoesNotContain("ShowAppOpenAd", a.Calls);
                break;
            // A refusal known before the show call closes the panel within this one step, unlike
            // an ad that was asked for and never appeared, which is waited for.
            default:
                Assert.DoesNotContain("ShowAppOpenAd", a.Calls);
                Assert.Contains("App-open ad: none can be shown now; the app goes on", f.Host.Log);
                break;
        }
        Assert.False(PanelUp(f));
        f.Host.Run(1); // the splash's end
        Assert.True(MenuTakesInput(f));
        a.Events.OnAppOpenAdClosed?.Invoke(); // a late close changes nothing
        f.Host.Step();
        Assert.True(MenuTakesInput(f));
    }

    [Fact]
    public void OnTheTestNetwork_TheOfferShowsTheRealAppOpenAdOnceItLoads_AndThePlayersCloseFreesTheMenu()
    {
        // Attaches the real adapter for ADMOB and none for other networks, so load, show and close
        // events come from the test network instead of from the test.
        using var f = new AdsFixture
        {
            UseTestNetwork = true,
            Prefs = { [AppOpenAdLoading.PP_TIMES_OPENED] = 1, [AdsManager.PLAYED_TIME_PPKEY] = 1000 },
            ConfigurePlatform = p => p.AttachAdapter = (network, obj) => network == AdNetwork.ADMOB ? obj.AddComponent<AdmobAdsSystem>() : null,
        };
        f.Start();
        f.Host.Step();
        Assert.True(PanelUp(f));
        f.Host.RunUntil(() => TestAdOverlay.FullScreenAdUp, 2, "the app-open ad within the time limit");
        Assert.Equal(TestAdFormat.AppOpen, TestAdOverlay.Current!.Showing!.Format);
        Assert.False(f.M.m_checkForAppOpenAdAtStartup);

        // The ad cannot have been closed by a time limit of the panel: 5.2 s is well past 2 s and
        // both are still up.
        f.Host.Run(5.2f); // the ad's countdown; the panel stays under it
        Assert.True(PanelUp(f));
        Assert.False(MenuTakesInput(f));
        f.Host.Click(f.Host.GetByText(TestAdOverlay.ContinueLabel));
        f.Host.RunUntil(() => !PanelUp(f), 1, "the panel to close with the ad");
        Assert.False(TestAdOverlay.FullScreenAdUp);
        Assert.True(MenuTakesInput(f));
    }

    [Theory]
    [InlineData("4", 4f, false)]
    [InlineData("0.5", 2f, true)]
    [InlineData("soon", 2f, true)]
    public void TheTimeLimit_ComesFromTheSettings_FromOneToTenSeconds(string setting, float seconds, bool refused)
    {
        using var f = new AdsFixture { Settings = { [AppOpenAdLoading.MaxWaitSetting] = setting } }.Start();
        // Brackets the limit from both sides. For the setting 4 the panel is up at 3.9 s and gone
        // at 4.1 s; for 0.5 and "soon", which are refused, the same holds at 1.9 s and 2.1 s.
        f.Host.Run(seconds - 0.1f);
        Assert.True(PanelUp(f));
        f.Host.Run(0.2f);
        Assert.False(PanelUp(f));
        Assert.Equal(refused, f.Host.Log.Contains($"Settings: adsAppOpenMaxWaitSeconds is \"{setting}\", not a number of seconds from 1 to 10; using 2"));
    }

    [Theory]
    [InlineData("adsEnabled")]
    [InlineData("adsUseAppOpenAd")]
    public void WithoutAdvertisingOrAppOpenAds_TheMenuGoesOnAtOnce_AndNoStartIsCounted(string setting)
    {
        using var f = new AdsFixture { Settings = { [setting] = false } }.Start();
        // Checked frame by frame, so a panel that flashes up for a single frame is caught too.
        for (int i = 0; i < 5; i++)
        {
            f.Host.Step();
            Assert.False(PanelUp(f));
        }
        f.Host.Run(2);
        Assert.True(MenuTakesInput(f));
        // The key must be absent altogether; a stored 0 would already mean that the start had been
        // handled.
        Assert.False(f.Host.Preferences.HasKey(AppOpenAdLoading.PP_TIMES_OPENED));
    }

    [Fact]
    public void EnteringTheMenuAgain_LetsTheAppGoOnAtOnce_WithoutPanelOrCount()
    {
        using var f = new AdsFixture().Start().RunStartup();
        f.Host.Run(2.5f);
        Assert.Equal(1, StoredCounter(f));
        // Leaves for a game and comes back within the same run, so the menu is entered a second
        // time after the start check is done.
        foreach (var scene in new[] { "DE_Game", "MainMenu" })
        {
            Scenes.Load(scene);
            f.Host.RunUntil(() => f.Host.ActiveScene == scene);
        }
        for (int i = 0; i < 30; i++)
        {
            f.Host.Step();
            Assert.False(PanelUp(f));
        }
        Assert.True(MenuTakesInput(f));
        // A counted second entry would have reached the frequency of 2 and stored 0 here.
        Assert.Equal(1, StoredCounter(f));
    }
}
