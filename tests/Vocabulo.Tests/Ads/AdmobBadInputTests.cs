/*
 * Drives the ad code through an AdmobFixture and checks that SDK answers which are doubled, late
 * or meant for a replaced ad neither count twice nor disturb the current state. Each test arranges
 * the misbehaviour first, because HoldNext and FailNext act on a request still to come, then
 * advances with Step and Run and checks counters, load numbers and log lines. The AdsManager and
 * ClassEvents events are static, so handlers are removed in a finally block; one left behind would
 * go on hearing later tests. Log lines are compared with literal texts, so rewording a message
 * breaks these tests.
 */
using Kestrova;
using Vocabulo.Engine;
using Vocabulo.Platform;

namespace Vocabulo.Tests.Ads;

/// <summary>SDK callbacks that come twice, late, after the shut-down or for a replaced ad; loads that never answer.</summary>
public sealed class AdmobBadInputTests
{
    /// <summary>
    /// Duplicates are switched on and the handlers attached before Start, so the initialisation
    /// answer is doubled and counted as well.
    /// </summary>
    [Fact]
    public void WithEveryCallbackTwice_EachLoadShowPaymentAndRewardCountsOnce()
    {
        using var f = new AdmobFixture();
        f.N.DuplicateCallbacks = true;
        var counts = new Dictionary<string, int>();
        // A missing key counts as 0, so the first call stores 1. An event that never came leaves
        // no key, and reading it below throws, so the test also fails on zero calls.
        void Count(string what) => counts[what] = counts.GetValueOrDefault(what) + 1;
        // The delegates are held in variables because -= must get an equal delegate; the same
        // lambda written out again would remove nothing.
        Action sdk = () => Count("sdk"), rewardedLoaded = () => Count("rewarded loaded"), reward = () => Count("reward"),
            bannerLoaded = () => Count("banner loaded"), interClosed = () => Count("interstitial closed");
        Action<AdValue, string> paid = (_, _) => Count("paid");
        AdsManager.OnSDKInitialized += sdk;
        AdsManager.OnRewardedLoaded += rewardedLoaded;
        AdsManager.OnRewardEarned += reward;
        AdsManager.OnBannerLoaded += bannerLoaded;
        AdsManager.OnInterstitialClosed += interClosed;
        AdsManager.OnPaidEvent_Admob += paid;
        try
        {
            f.Start();
            f.M.ShowBanner(false);
            f.Step();
            f.M.ShowRewarded();
            f.WatchAndClose();
            f.Run(31);
            f.M.ShowInterstitialAd();
            f.WatchAndClose();
        }
        finally
        {
            AdsManager.OnSDKInitialized -= sdk;
            AdsManager.OnRewardedLoaded -= rewardedLoaded;
            AdsManager.OnRewardEarned -= reward;
            AdsManager.OnBannerLoaded -= bannerLoaded;
            AdsManager.OnInterstitialClosed -= interClosed;
            AdsManager.OnPaidEvent_Admob -= paid;
        }
        Assert.Equal(1, counts["sdk"]);
        Assert.Equal(1, f.N.AdmobInitializeCalls);
        Assert.Equal(f.Loads(TestAdFormat.Rewarded), counts["rewarded loaded"]); // one per load, not two
        Assert.Equal(1, counts["reward"]);
        Assert.Equal(1, counts["banner loaded"]);
        Assert.Equal(1, counts["interstitial closed"]);
        Assert.Equal(3, counts["paid"]); // the banner's, the rewarded ad's and the interstitial's
        // These lines prove that the second callbacks really arrived. Without them the counts of
        // one would also pass if nothing had been doubled.
        Assert.True(f.Logged("[OnGMAInitializedEvent] arrived again; ignored"));
        Assert.True(f.Logged("[Rewarded.OnUserEarnedRewardEvent] ignored: this show has given its reward already"));
        Assert.True(f.Logged("[Interstitial.OnClosedEvent] ignored: it arrived twice"));
        Assert.True(f.Logged("[Banner.OnLoadedEvent] ignored: it arrived twice"));
        Assert.True(f.Logged("[Rewarded.OnLoadedEvent] ignored: no request is waiting for it"));
        // the second answer of a load is the same ad: it stays held and showable
        Assert.True(f.A.m_appOpenAd!.CanShowAd() && f.A.IsRewardedAdLoaded());
    }

    /// <summary>
    /// Two kinds of late answer are prepared before the shut-down: an interstitial held back by the
    /// network and a rewarded answer already queued. Both are let through afterwards and must raise
    /// no event.
    /// </summary>
    [Fact]
    public void AfterTheShutDown_EveryAdIsDestroyed_AndLateAnswersChangeNothing()
    {
        using var f = new AdmobFixture().Start();
        f.M.ShowBanner(false);
        f.Step();
        // Set before the show, so that it catches the load which follows the closing of this
        // interstitial.
        f.N.HoldNext(TestAdFormat.Interstitial);
        f.M.ShowInterstitialAd();
        f.WatchAndClose();
        f.Run(5.5f); // the next interstitial is asked for and held
        Assert.Equal(AdFormat.INTERSTITIAL, f.A.m_currentRequest);
        // The reference is taken now so that this very ad can be examined after the shut-down.
        var appOpen = f.A.m_appOpenAd!;
        f.A.RequestRewarded(); // replaces the held rewarded ad; its answer waits in the main-thread queue
        var states = new List<(AdFormat, bool)>();
        Action<AdFormat, bool> state = (format, loaded) => states.Add((format, loaded));
        AdsManager.OnAdStateChanged += state;
        int loadedEvents = 0;
        Action anyLoaded = () => loadedEvents++;
        AdsManager.OnRewardedLoaded += anyLoaded;
        AdsManager.OnInterstitialLoaded += anyLoaded;
        try
        {
            f.A.ShutDown();
            // Only the last five reports are compared, since others may come before them. They
            // must be one "false" for each AdFormat, in the order of the enum's values; a new
            // format means changing the 5.
            Assert.Equal(Enum.GetValues<AdFormat>().Select(format => (format, false)), states.Skip(states.Count - 5));
            Assert.Null(f.N.Banner); // destroyed
            Assert.False(appOpen.CanShowAd()); // destroyed
            // Cleared so that the check for an empty list covers only what is reported after the
            // shut-down.
            states.Clear();
            f.Step(); // the rewarded answer queued before the shut-down arrives now
            f.N.ReleaseHeld(); // and the held interstitial answers
            f.Run(10);
        }
        finally
        {
            AdsManager.OnAdStateChanged -= state;
            AdsManager.OnRewardedLoaded -= anyLoaded;
            AdsManager.OnInterstitialLoaded -= anyLoaded;
        }
        Assert.Empty(states);
        Assert.Equal(0, loadedEvents);
        Assert.True(f.Logged("[Rewarded.OnLoadedEvent] arrived after the shut-down; ignored"));
        Assert.Null(f.A.m_rewardedAd);
        int loads = f.N.Loads.Count;
        f.M.ShowBanner(false);
        f.A.RequestInterstitial();
        f.Run(10);
        Assert.Equal(loads, f.N.Loads.Count); // no more requests, asked for or not
    }

    /// <summary>
    /// The hold is set before Start, so the first interstitial request is still unanswered when the
    /// switch comes.
    /// </summary>
    [Fact]
    public void TheSwitchToLevelPlay_ShutsTheAdapterDownAndRemovesIt_AndItsLateAnswersAreDropped()
    {
        using var f = new AdmobFixture();
        f.N.HoldNext(TestAdFormat.Interstitial);
        f.Start();
        f.M.ShowBanner(false);
        f.Step();
        // Taken before the switch, because the removed adapter itself is checked afterwards.
        var admob = f.A;
        f.M.StopAdmobAndInitLevelPlay();
        f.Step(2);
        Assert.True(admob.IsDestroyed);
        Assert.Null(f.N.Banner); // destroyed
        var heard = new List<string>();
        Action<string, AdLogContext> log = (text, _) => heard.Add(text);
        Action<AdFormat, bool> state = (format, _) => heard.Add(format.ToString());
        // Attached only after the switch has finished, so the lines of the shut-down itself are
        // not heard and any entry must come from the late answer.
        AdmobAdsSystem.ClassEvents.OnLogSent += log;
        AdmobAdsSystem.ClassEvents.OnAdStateChanged += state;
        try
        {
            f.N.ReleaseHeld();
            f.Step(2);
        }
        finally
        {
            AdmobAdsSystem.ClassEvents.OnLogSent -= log;
            AdmobAdsSystem.ClassEvents.OnAdStateChanged -= state;
        }
        Assert.Empty(heard); // the removed adapter says nothing more
        Assert.DoesNotContain(f.F.Host.LogEntries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void EventsOfAReplacedAd_AreIgnored()
    {
        using var f = new AdmobFixture(fakeSdk: true).Start(); // the test network's destroyed ads stay silent
        f.Step(3);
        var old = (FakeFullScreenAd)f.A.m_appOpenAd!;
        // Moving the load time back five hours makes the ad look too old without running the clock
        // that long; the run that follows replaces it.
        f.A.m_appOpenAdLoadTime -= TimeSpan.FromHours(5);
        f.Run(5.2f);
        Assert.NotSame(old, f.A.m_appOpenAd);
        Assert.True(old.Destroyed);
        int clicks = 0;
        Action clicked = () => clicks++;
        AdsManager.OnAppOpenAdClicked += clicked;
        try
        {
            old.Click();
            f.Step();
        }
        finally { AdsManager.OnAppOpenAdClicked -= clicked; }
        Assert.Equal(0, clicks);
        // A click on a live banner sets this flag, so a stale click must leave it unset.
        Assert.False(f.A.m_appPausedInternally);
        Assert.True(f.Logged("[AppOpenAd.OnClickedEvent] ignored: the ad has been replaced"));
    }

    [Fact]
    public void ALoadThatNeverAnswers_FreesTheSharedSlotAfterItsTimeout_AndItsLateAnswerIsDropped()
    {
        using var f = new AdmobFixture();
        f.N.HoldNext(TestAdFormat.Interstitial);
        f.Start();
        float asked = f.A.m_lastTimeInterAdRequested;
        // Runs to 59 s after the request, however much time Start took: asked at 2 and now at 3
        // gives 2 + 59 - 3 = 58, which ends at 61.
        f.Run(asked + 59 - Time.Now);
        // One second before the time-out the unanswered interstitial still fills the slot, so the
        // app-open ad has not been asked for.
        Assert.Equal(AdFormat.INTERSTITIAL, f.A.m_currentRequest);
        Assert.Equal(0, f.Loads(TestAdFormat.AppOpen));
        // Brings the wait to about 60.5 s, just past the limit.
        f.Run(1.5f);
        Assert.True(f.Logged("[Interstitial] no answer to the request after 60 s; requesting again later"));
        f.Step(2);
        Assert.Equal(2, f.Loads(TestAdFormat.Interstitial)); // asked again, and answered
        f.Step(2);
        Assert.Equal(1, f.Loads(TestAdFormat.AppOpen));
        var held = f.A.m_interstitialAd;

        // The repeated request has already brought an ad, so the late one is dropped. With no ad
        // loaded it would be kept, as the next test shows.
        f.N.ReleaseHeld();
        f.Step();
        Assert.True(f.Logged("[Interstitial.OnLoadedEvent] ignored: no request is waiting for it"));
        Assert.Same(held, f.A.m_interstitialAd);
    }

    /// <summary>
    /// The first request is held and the second fails, which leaves no interstitial loaded when the
    /// late answer comes.
    /// </summary>
    [Fact]
    public void ALateAnswerToARequestGivenUp_IsKept_WhileNoAdOfItsFormatIsLoaded()
    {
        using var f = new AdmobFixture();
        f.N.HoldNext(TestAdFormat.Interstitial);
        f.N.FailNext(TestAdFormat.Interstitial); // the request after the time-out fails
        f.Start();
        // Changed while the request is already waiting, and it must apply to that request: the run
        // below ends 10.5 s after it was made.
        f.A.m_loadTimeoutSeconds = 10;
        f.Run(f.A.m_lastTimeInterAdRequested + 10.5f - Time.Now);
        f.Step(2);
        Assert.Equal(2, f.Loads(TestAdFormat.Interstitial));
        Assert.False(f.A.IsInterstitialAdLoaded());
        f.N.ReleaseHeld(); // a network slower than the time-out
        f.Step(2);
        Assert.True(f.Logged("[Interstitial] the answer to a request given up came late; its ad is kept"));
        Assert.True(f.A.IsInterstitialAdLoaded());
        // Still two loads: the kept ad makes a third request needless.
        Assert.Equal(2, f.Loads(TestAdFormat.Interstitial));
    }

    /// <summary>
    /// No Step runs between the show and the close, so both events fall in one frame. Each must
    /// still be handled once, and the next ad must load.
    /// </summary>
    [Fact]
    public void AnAdClosedInTheFrameItOpened_EndsItsShowCleanly()
    {
        using var f = new AdmobFixture().Start();
        f.M.ShowInterstitialAd();
        f.N.Showing!.Close();
        f.Step();
        Assert.False(f.A.m_interstitialShowing);
        Assert.Equal(Time.Now, f.M.m_lastTimeFullScreenAdShown, 2);
        Assert.Equal(1, f.Count("[Interstitial.OnOpeningEvent]"));
        Assert.Equal(1, f.Count("[Interstitial.OnClosedEvent]"));
        f.Run(5.5f);
        Assert.True(f.A.IsInterstitialAdLoaded()); // the next one
    }
}
