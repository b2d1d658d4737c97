/*
 * Drives a DesktopTestAdNetwork through its AdMob-shaped and LevelPlay-shaped SDKs and checks
 * which callbacks come, in what order and on which thread. The networks a test builds share one
 * main-thread queue and one recording screen, and the test plays the main thread by calling Drain
 * itself. AdMob callbacks arrive on a worker and pass through AdmobProbe, which queues their
 * handling; LevelPlay events are noted by Subscribe and run inside the drain. The usual path is
 * load, drain, show, tick the countdown, close, drain, then compare the recorded names. Scripted
 * networks answer without waiting, while the timed ones need WaitFor or a sleep.
 */
using System.Diagnostics;
using Vocabulo.Engine;
using Vocabulo.Platform;

namespace Vocabulo.Tests.Ads;

/// <summary>The desktop test ad network through its two SDK shapes, as the adapters use them.</summary>
[Collection(AloneCollection.Name)]
public sealed class TestAdNetworkTests : IDisposable
{
    /// <summary>
    /// Nothing drains this queue in the background, so a handler posted to it stays pending until
    /// the test calls Drain. That lets a test assert the state before and after delivery.
    /// </summary>
    private readonly MainThreadQueue _queue = new();
    private readonly RecordingScreen _screen = new();
    private readonly List<DesktopTestAdNetwork> _networks = new();
    /// <summary>
    /// Taken while the test object is constructed, before any network exists, so a callback's
    /// thread id can be compared with the id of the thread that runs the test.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    /// <summary>
    /// A test may already have disposed its network, as the dispose test does, so disposing a
    /// DesktopTestAdNetwork twice has to work.
    /// </summary>
    public void Dispose()
    {
        foreach (var n in _networks) n.Dispose();
    }

    /// <summary>
    /// The tick amounts in the tests depend on these lengths: a rewarded ad needs 15 seconds of
    /// ticks before it pays, other full-screen ads count 5. Change a length here and those ticks
    /// must change with it.
    /// </summary>
    private DesktopTestAdNetwork Scripted(DeviceInfo? device = null) =>
        New(new TestAdNetworkOptions { Scripted = true, Seed = 1, FullScreenSeconds = 5, RewardedSeconds = 15, Device = device });

    /// <summary>
    /// Build networks through here and not with the constructor, or Dispose will not find them and
    /// a timed network could go on posting after its test has ended.
    /// </summary>
    private DesktopTestAdNetwork New(TestAdNetworkOptions options)
    {
        var n = new DesktopTestAdNetwork(options, _queue, _screen);
        _networks.Add(n);
        return n;
    }

    /// <summary>
    /// The condition is tested before the clock, so one that already holds returns true without
    /// sleeping. It runs again about every 2 ms and may do work of its own, such as draining the
    /// queue. False means the time ran out, so callers must assert the result.
    /// </summary>
    private static bool WaitFor(Func<bool> condition, double seconds = 5)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>What an adapter does: notes where each callback arrived and moves its handling to the main thread.</summary>
    private sealed class AdmobProbe(IMobileAdsSdk sdk)
    {
        /// <summary>
        /// Written on the worker thread and read by the test, so access by name goes through a lock
        /// on the list. The lists below are filled only by queued handlers and need no lock.
        /// </summary>
        public readonly List<string> Arrived = new();   // "name@thread"
        public readonly List<string> Handled = new();   // state the adapter changed (main thread only)
        public readonly List<int> HandledOn = new();
        public readonly List<IFullScreenAd> Ads = new();
        public readonly List<AdError> Errors = new();
        public readonly List<Reward> Rewards = new();

        /// <summary>
        /// Runs on whatever thread raised the callback. It records the arrival at once and queues
        /// the rest, so Arrived can be ahead of Handled until the next drain. The name is added to
        /// Handled after the handler has run.
        /// </summary>
        public void Arrive(string name, Action? handle = null)
        {
            lock (Arrived) Arrived.Add($"{name}@{Environment.CurrentManagedThreadId}");
            sdk.ExecuteInUpdate(() =>
            {
                handle?.Invoke();
                Handled.Add(name);
                HandledOn.Add(Environment.CurrentManagedThreadId);
            });
        }

        /// <summary>
        /// The name is chosen on arrival, but the ad is watched and stored only in the drain. Drain
        /// after a load before using Ads, or the list is still empty. If the answer is delivered
        /// twice, the same ad is stored twice and watched twice.
        /// </summary>
        public void Load(FullScreenAdKind kind, string unit = "unit-1") =>
            sdk.Load(kind, unit, new AdRequest(), (ad, error) => Arrive(ad != null ? "loaded" : "failed", () =>
            {
                if (ad != null) { Watch(ad); Ads.Add(ad); }
                if (error != null) Errors.Add(error);
            }));

        /// <summary>
        /// Each call adds another set of subscriptions to the ad, so an ad watched twice reports
        /// each event twice.
        /// </summary>
        public void Watch(IFullScreenAd ad)
        {
            ad.OnAdFullScreenContentOpened += () => Arrive("opened");
            ad.OnAdImpressionRecorded += () => Arrive("impression");
            ad.OnAdPaid += v => Arrive("paid");
            ad.OnAdFullScreenContentClosed += () => Arrive("closed");
            ad.OnAdClicked += () => Arrive("clicked");
            ad.OnAdFullScreenContentFailed += e => Arrive("failed to show", () => Errors.Add(e));
        }

        /// <summary>
        /// The two rewarded kinds are shown with a reward callback, and the others have none to
        /// pass. The reward comes through that callback and not through an event hooked in Watch.
        /// </summary>
        public void Show(IFullScreenAd ad)
        {
            if (ad.Kind is FullScreenAdKind.Rewarded or FullScreenAdKind.RewardedInterstitial)
                ad.Show(r => Arrive("reward", () => Rewards.Add(r)));
            else ad.Show();
        }

        /// <summary>
        /// Cuts the thread id off, so "loaded@7" becomes "loaded", and returns a copy that later
        /// arrivals do not change.
        /// </summary>
        public string[] Names() { lock (Arrived) return Arrived.Select(a => a[..a.IndexOf('@')]).ToArray(); }
    }

    /// <summary>
    /// Stands in for the real display and only takes notes. Threads gets one entry for each call of
    /// either kind, so a test can check that the network tells the screen on the main thread.
    /// </summary>
    private sealed class RecordingScreen : ITestAdScreen
    {
        public readonly List<TestAdShow> Presented = new();
        public readonly List<TestBanner?> Banners = new();
        public readonly List<int> Threads = new();
        public void Present(TestAdShow show) { Presented.Add(show); Threads.Add(Environment.CurrentManagedThreadId); }
        public void BannerChanged(TestBanner? banner) { Banners.Add(banner); Threads.Add(Environment.CurrentManagedThreadId); }
    }

    /// <summary>LevelPlay's events as the adapter subscribes to them, with the thread each ran on.</summary>
    private static List<(string Name, int Thread)> Subscribe(ILevelPlaySdk sdk)
    {
        var seen = new List<(string, int)>();
        void Add(string name) { lock (seen) seen.Add((name, Environment.CurrentManagedThreadId)); }
        var e = sdk.Events;
        e.OnSdkInitializationCompleted += () => Add("init");
        e.OnImpressionDataReady += d => Add("impression " + d.AdUnit);
        e.OnBannerAdLoaded += () => Add("banner loaded");
        e.OnBannerAdLoadFailed += err => Add("banner failed: " + err.Description);
        e.OnBannerAdClicked += () => Add("banner clicked");
        e.OnInterstitialAdReady += () => Add("interstitial ready");
        e.OnInterstitialAdLoadFailed += err => Add("interstitial failed: " + err.Description);
        e.OnInterstitialAdOpened += () => Add("interstitial opened");
        e.OnInterstitialAdShowSucceeded += () => Add("interstitial shown");
        e.OnInterstitialAdShowFailed += err => Add("interstitial show failed: " + err.Description);
        e.OnInterstitialAdClosed += () => Add("interstitial closed");
        e.OnRewardedVideoAdAvailable += () => Add("rewarded available");
        e.OnRewardedVideoAdUnavailable += () => Add("rewarded unavailable");
        e.OnRewardedVideoAdOpened += () => Add("rewarded opened");
        e.OnRewardedVideoAdShowFailed += err => Add("rewarded show failed: " + err.Description);
        e.OnRewardedVideoAdRewarded += p => Add("rewarded " + p.RewardName);
        e.OnRewardedVideoAdClosed += () => Add("rewarded closed");
        return seen;
    }

    /// <summary>
    /// Takes the same lock as the writer and returns a snapshot of the names in the order the
    /// events ran.
    /// </summary>
    private static string[] Names(List<(string Name, int Thread)> seen) { lock (seen) return seen.Select(s => s.Name).ToArray(); }

    /// <summary>
    /// Subscribes before Init so that the init event is caught. On return the list already holds
    /// "init" and "rewarded available", and tests that compare the full list have to count these
    /// two.
    /// </summary>
    private DesktopTestAdNetwork ReadyLevelPlay(out List<(string Name, int Thread)> seen)
    {
        var n = Scripted();
        seen = Subscribe(n.LevelPlay);
        n.LevelPlay.Init("key");
        _queue.Drain(); // init
        _queue.Drain(); // the first rewarded video
        return n;
    }

    [Fact]
    public void AdmobCallbacks_ArriveOffTheMainThread_AndReachTheAdapterOnlyThroughExecuteInUpdate()
    {
        var n = Scripted();
        var probe = new AdmobProbe(n.Admob);
        n.Admob.Initialize(_ => probe.Arrive("init"));
        probe.Load(FullScreenAdKind.Interstitial);

        // scripted: both answered before the calls returned, on the worker, and nothing handled yet
        Assert.Equal(["init", "loaded"], probe.Names());
        // Takes the part after the at sign, so "init@12" gives "12", and compares it with the main
        // thread's id as text.
        Assert.All(probe.Arrived, a => Assert.NotEqual(_mainThread.ToString(), a[(a.IndexOf('@') + 1)..]));
        Assert.Empty(probe.Handled);

        _queue.Drain();
        Assert.Equal(["init", "loaded"], probe.Handled);
        Assert.All(probe.HandledOn, t => Assert.Equal(_mainThread, t));

        // Showing raises opened, impression and paid before the call returns, so they have arrived
        // here, but their handlers wait. Handled therefore stays at 2 until the drain brings it to
        // 5.
        probe.Show(probe.Ads[0]);
        Assert.Same(n.Showing, _screen.Presented.Single());
        Assert.Equal(_mainThread, _screen.Threads.Single()); // the screen is told on the main thread
        Assert.Equal(["init", "loaded", "opened", "impression", "paid"], probe.Names());
        Assert.Equal(2, probe.Handled.Count);
        _queue.Drain();
        Assert.Equal(5, probe.Handled.Count);
    }

    [Fact]
    public void ALongRun_KeepsOnlyTheLastLoads_AndCountsThemAll()
    {
        var n = New(new TestAdNetworkOptions { Scripted = true, Seed = 1 });
        // Asking for 50 more than the network keeps pushes out i0 to i49. The first unit still
        // listed must be i50 and the last one asked for must end the list, while LoadCount still
        // includes the dropped ones.
        int asked = DesktopTestAdNetwork.KeptLoads + 50;
        for (int i = 0; i < asked; i++)
            n.Admob.Load(FullScreenAdKind.Interstitial, "i" + i, new AdRequest(), (_, _) => { });

        Assert.Equal(asked, n.LoadCount);
        Assert.Equal(Enumerable.Range(asked - DesktopTestAdNetwork.KeptLoads, DesktopTestAdNetwork.KeptLoads).Select(i => "i" + i), n.Loads.Select(l => l.Unit));
    }

    [Fact]
    public void TimedLoads_AnswerAfterTheLatency_AndASeededRunFailsAtTheRate()
    {
        // Not scripted, so the answers come from real timers. The lower bound of 0.14 leaves 10 ms
        // for timer rounding below the 0.15 latency, and the upper bound of 3 leaves room for a
        // busy machine.
        var slow = New(new TestAdNetworkOptions { LatencySeconds = 0.15f, FailRate = 0, Seed = 3 });
        var answered = new System.Collections.Concurrent.ConcurrentBag<double>();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < 3; i++)
            slow.Admob.Load(FullScreenAdKind.Rewarded, "r", new AdRequest(), (ad, _) => answered.Add(clock.Elapsed.TotalSeconds));
        Assert.Empty(answered); // the game never waits on a load
        Assert.True(WaitFor(() => answered.Count == 3));
        Assert.All(answered, t => Assert.InRange(t, 0.14, 3));

        // Makes 400 loads on a fresh network and returns the outcome by load index: 0 no answer, 1
        // "No fill", 2 an ad, 3 any other error. Indexing by load and not by order of arrival
        // makes two runs comparable even if their answers come in a different order.
        int[] Run(int seed)
        {
            var n = New(new TestAdNetworkOptions { LatencySeconds = 0, FailRate = 0.25, Seed = seed });
            var outcome = new int[400];
            int done = 0;
            for (int i = 0; i < outcome.Length; i++)
            {
                // A for loop has one variable for all its rounds, so the callback needs its own
                // copy; with i it could write to a later slot or past the end.
                int k = i;
                n.Admob.Load(FullScreenAdKind.Interstitial, "i", new AdRequest(), (ad, error) =>
                {
                    outcome[k] = error?.Message == "No fill" ? 1 : ad != null ? 2 : 3;
                    // Counted after the outcome is stored, so once the count reaches 400 the
                    // waiting thread also sees the whole array filled.
                    Interlocked.Increment(ref done);
                });
            }
            Assert.True(WaitFor(() => Volatile.Read(ref done) == outcome.Length));
            return outcome;
        }
        var first = Run(11);
        Assert.DoesNotContain(0, first);
        Assert.DoesNotContain(3, first);
        // At a rate of 0.25 about 100 of the 400 loads should fail. The range accepts 72 to 128,
        // more than three standard deviations (about 8.7 loads each) to either side.
        Assert.InRange(first.Count(o => o == 1) / 400.0, 0.18, 0.32);
        Assert.Equal(first, Run(11)); // the same seed, the same failures
    }

    /// <summary>
    /// Two ads are loaded at the start, one to watch to the end and one to close early, so the
    /// second half also proves that the first reward is not followed by another.
    /// </summary>
    [Theory]
    [InlineData(FullScreenAdKind.Rewarded)]
    [InlineData(FullScreenAdKind.RewardedInterstitial)]
    public void AdmobReward_ComesOnlyOnceTheCountdownHasRunOut_AndOnce(FullScreenAdKind kind)
    {
        var n = Scripted();
        var probe = new AdmobProbe(n.Admob);
        probe.Load(kind);
        probe.Load(kind);
        _queue.Drain();

        // watched to the end
        probe.Show(probe.Ads[0]);
        var show = n.Showing!;
        Assert.Equal(15, show.Duration);
        // 14.9 of 15 seconds is not enough. The next 0.2 brings the total to 15.1 and gives the
        // reward, and the further 5 must not give a second one.
        show.Tick(14.9f);
        _queue.Drain();
        Assert.Empty(probe.Rewards);
        Assert.False(show.RewardGiven);
        show.Tick(0.2f);
        show.Tick(5);
        Assert.True(show.CountdownDone);
        show.Close();
        show.Close();
        _queue.Drain();
        Assert.Single(probe.Rewards);
        Assert.Equal(1, probe.Names().Count(x => x == "closed"));
        Assert.Null(n.Showing);
        Assert.True(show.IsClosed);
        Assert.False(probe.Ads[0].CanShowAd()); // shown once

        // closed early: no reward, and none later
        probe.Show(probe.Ads[1]);
        var early = n.Showing!;
        // 10 seconds are watched before the close. The 10 ticked afterwards would make 20 and pass
        // the 15 if a closed show still counted, so the number of rewards must stay at the one
        // from the first ad.
        early.Tick(10);
        early.Close();
        early.Tick(10);
        _queue.Drain();
        Assert.Single(probe.Rewards);
        Assert.False(early.RewardGiven);
    }

    [Fact]
    public void LevelPlayReward_ComesOnlyOnceTheCountdownHasRunOut_AndNotAfterAnEarlyClose()
    {
        var n = ReadyLevelPlay(out var seen);
        n.LevelPlay.ShowRewardedVideo();
        var show = n.Showing!;
        show.Tick(14.5f);
        _queue.Drain();
        Assert.DoesNotContain("rewarded Virtual Item", Names(seen));
        // 14.5 and 0.5 add up to exactly 15, so this also checks that reaching the duration is
        // enough and that it need not be passed.
        show.Tick(0.5f);
        show.Tick(1);
        show.Close();
        show.Close();
        // The first drain delivers the events of the show; the second lets the rewarded video that
        // loads by itself after the close become available.
        _queue.Drain();
        _queue.Drain();
        Assert.Equal(1, Names(seen).Count(x => x == "rewarded Virtual Item"));
        Assert.Equal(1, Names(seen).Count(x => x == "rewarded closed"));
        Assert.True(n.LevelPlay.IsRewardedVideoAvailable()); // loaded again by itself

        n.LevelPlay.ShowRewardedVideo();
        var early = n.Showing!;
        early.Tick(14.9f);
        early.Close();
        early.Tick(1);
        _queue.Drain();
        Assert.Equal(1, Names(seen).Count(x => x == "rewarded Virtual Item"));
        Assert.Equal(2, Names(seen).Count(x => x == "rewarded closed"));
    }

    [Fact]
    public void AnAdClosedInTheFrameItOpened_StillRaisesOpenedBeforeClosed_AndAShowDuringAShowFails()
    {
        var n = Scripted();
        var probe = new AdmobProbe(n.Admob);
        probe.Load(FullScreenAdKind.Interstitial);
        probe.Load(FullScreenAdKind.AppOpen);
        _queue.Drain();
        var (inter, appOpen) = (probe.Ads[0], probe.Ads[1]);

        probe.Show(inter);
        probe.Show(appOpen); // while the interstitial shows
        // A refused show does not use the ad up, so the app open ad can still be shown further
        // down.
        Assert.True(appOpen.CanShowAd());
        n.Showing!.Close(); // same frame
        probe.Show(inter);  // a shown ad cannot show again
        _queue.Drain();

        // The first "failed to show" is the app open ad, refused while the interstitial was up;
        // the last one is the interstitial tried again after its close. Neither may reach the
        // screen, which is why only one show was presented.
        Assert.Equal(["loaded", "loaded", "opened", "impression", "paid", "failed to show", "closed", "failed to show"], probe.Names());
        Assert.Equal(["Another ad is already showing", "The ad has already been shown"], probe.Errors.Select(e => e.Message));
        Assert.Single(_screen.Presented);

        // LevelPlay shares the one screen: its show during an AdMob show fails too
        var lp = ReadyLevelPlayOn(n, out var seen);
        probe.Show(appOpen);
        Assert.Equal(TestAdFormat.AppOpen, n.Showing!.Format);
        Assert.Equal(5, n.Showing.Duration);
        lp.ShowRewardedVideo();
        _queue.Drain();
        Assert.Contains("rewarded show failed: Another ad is already showing", Names(seen));
        Assert.True(lp.IsRewardedVideoAvailable()); // not spent
    }

    /// <summary>
    /// Does the same start-up as ReadyLevelPlay on a network the test already has, so that both SDK
    /// shapes compete for one screen. Its drains also run any AdMob handlers still waiting in the
    /// shared queue.
    /// </summary>
    private ILevelPlaySdk ReadyLevelPlayOn(DesktopTestAdNetwork n, out List<(string Name, int Thread)> seen)
    {
        seen = Subscribe(n.LevelPlay);
        n.LevelPlay.Init("key");
        _queue.Drain();
        _queue.Drain();
        return n.LevelPlay;
    }

    [Fact]
    public void LevelPlayEvents_RunOnlyWhenTheMainThreadDrainsItsQueue()
    {
        var n = ReadyLevelPlay(out var seen);
        Assert.Equal(["init", "rewarded available"], Names(seen));
        Assert.Equal("key", n.AppKey);

        n.LevelPlay.LoadInterstitial();
        n.LevelPlay.LoadBanner(LevelPlayAdSize.BANNER, LevelPlayBannerPosition.Bottom);
        // Still only "init" and "rewarded available": even a scripted load does not raise
        // LevelPlay events from inside the call.
        Assert.Equal(2, seen.Count); // posted, not called
        _queue.Drain();
        Assert.True(n.LevelPlay.IsInterstitialReady());
        Assert.True(n.Banner is { Visible: true, SizeName: "BANNER", AtTop: false });

        n.LevelPlay.ShowRewardedVideo();
        // Availability drops within the show call itself, before the "rewarded unavailable" event
        // is drained, so a caller that asks right away gets the new state.
        Assert.False(n.LevelPlay.IsRewardedVideoAvailable());
        n.Showing!.Tick(15);
        n.Showing.Close();
        _queue.Drain();
        _queue.Drain(); // the next rewarded video loads by itself

        Assert.Equal(["init", "rewarded available", "interstitial ready", "banner loaded", "impression banner",
            "rewarded opened", "rewarded unavailable", "impression rewarded_video", "rewarded Virtual Item", "rewarded closed",
            "rewarded available"], Names(seen));
        Assert.All(seen, s => Assert.Equal(_mainThread, s.Thread));
        // Two rewarded loads are expected, the one after Init and the one that follows the show.
        // Sorting the names makes the check independent of the order of the loads.
        Assert.Equal(["Banner", "Rewarded", "Rewarded"], n.Loads.Where(l => l.Format != TestAdFormat.Interstitial).Select(l => l.Format.ToString()).Order());

        // timed: the worker only posts; the events still run in the drain
        var timed = New(new TestAdNetworkOptions { LatencySeconds = 0.05f, FailRate = 0 });
        var timedSeen = Subscribe(timed.LevelPlay);
        timed.LevelPlay.Init("key");
        // The worker posts at a moment the test cannot know, so the condition drains on each poll.
        // Without that drain the event would stay in the queue and the wait would time out.
        Assert.True(WaitFor(() =>
        {
            _queue.Drain();
            return Names(timedSeen).Contains("rewarded available");
        }));
        Assert.All(timedSeen, s => Assert.Equal(_mainThread, s.Thread));
    }

    [Fact]
    public void LevelPlayImpressionData_NamesTheTestNetwork_WithASmallRevenue()
    {
        var n = ReadyLevelPlay(out _);
        var data = new List<LevelPlayImpressionData>();
        n.LevelPlay.Events.OnImpressionDataReady += data.Add;
        n.LevelPlay.LoadInterstitial();
        _queue.Drain();
        n.LevelPlay.ShowInterstitial();
        n.Showing!.Close();
        // The one loaded interstitial was used by the show above, so this call must add no second
        // impression.
        n.LevelPlay.ShowInterstitial(); // spent
        _queue.Drain();

        var d = Assert.Single(data);
        Assert.Equal(("desktop-test", "interstitial", "DefaultInterstitial"), (d.AdNetwork, d.AdUnit, d.Placement));
        Assert.False(string.IsNullOrEmpty(d.AuctionId));
        Assert.False(string.IsNullOrEmpty(d.InstanceName));
        // A missing revenue becomes -1, which lies outside the range and fails the check.
        Assert.InRange(d.Revenue ?? -1, 0.0005, 0.05);
        Assert.Equal("desktop-test 1.0", n.LevelPlay.PluginVersion);
        Assert.Equal("desktop-test 1.0", n.Admob.Version);
    }

    [Fact]
    public void DuplicateCallbacks_DeliverEveryCallbackTwice_OnBothShapes()
    {
        var n = Scripted();
        var seen = Subscribe(n.LevelPlay);
        // Set after Subscribe but before any load, so the answers, events and rewards below are
        // all doubled.
        n.DuplicateCallbacks = true;
        var probe = new AdmobProbe(n.Admob);
        probe.Load(FullScreenAdKind.Rewarded);
        _queue.Drain();
        Assert.Equal(2, probe.Ads.Count);
        Assert.Same(probe.Ads[0], probe.Ads[1]);
        probe.Show(probe.Ads[0]);
        n.Showing!.Tick(15);
        n.Showing.Close();
        _queue.Drain();
        Assert.Equal(2, probe.Rewards.Count); // the network gave one reward; its callback arrived twice
        // Two subscriptions, each called twice, make 4. The reward callback was passed to Show
        // only once, so it is counted 2 times.
        Assert.Equal(4, probe.Names().Count(x => x == "opened")); // subscribed twice (one ad, two load answers)

        n.LevelPlay.Init("k");
        _queue.Drain();
        _queue.Drain();
        Assert.Equal(["init", "init", "rewarded available", "rewarded available"], Names(seen));
        Assert.Equal(1, n.Loads.Count(l => l.Network == "LevelPlay")); // one load, answered twice
    }

    [Fact]
    public void HeldLoads_NeverAnswer_UntilReleased_AndScriptedFailuresComeFirstInLine()
    {
        var n = ReadyLevelPlay(out var seen);
        var probe = new AdmobProbe(n.Admob);
        n.HoldNext(TestAdFormat.Interstitial);
        // The first two app open loads fail with the given message and the third succeeds. The
        // failures are tied to the format, so the interstitial loads around them are not touched.
        n.FailNext(TestAdFormat.AppOpen, 2, "Network error");
        probe.Load(FullScreenAdKind.Interstitial);
        probe.Load(FullScreenAdKind.AppOpen);
        probe.Load(FullScreenAdKind.AppOpen);
        probe.Load(FullScreenAdKind.AppOpen);
        n.LevelPlay.LoadInterstitial(); // the hold was for one load only
        _queue.Drain();
        Assert.Equal(["failed", "failed", "loaded"], probe.Names());
        Assert.Equal(["Network error", "Network error"], probe.Errors.Select(e => e.Message));
        // FailNext replaces the message only; the code stays that of a no-fill.
        Assert.Equal(AdmobNoFillCode, probe.Errors[0].Code);
        Assert.Contains("interstitial ready", Names(seen));

        n.HoldNext(TestAdFormat.Banner);
        n.LevelPlay.LoadBanner(LevelPlayAdSize.SMART, LevelPlayBannerPosition.Top);
        _queue.Drain();
        Assert.DoesNotContain("banner loaded", Names(seen));
        Assert.Null(n.Banner);

        n.ReleaseHeld();
        _queue.Drain();
        Assert.Equal(["failed", "failed", "loaded", "loaded"], probe.Names());
        // The interstitial was asked for first but released last, so it ends up at the end of Ads.
        Assert.Equal(FullScreenAdKind.Interstitial, probe.Ads[^1].Kind);
        Assert.Contains("banner loaded", Names(seen));
        Assert.True(n.Banner is { Visible: true, AtTop: true, Network: "LevelPlay" });
        n.ReleaseHeld(); // nothing left
        _queue.Drain();
        Assert.Equal(4, probe.Names().Length);

        n.HoldNext(TestAdFormat.RewardedInterstitial);
        n.HoldNext(TestAdFormat.RewardedInterstitial); // each call holds one more load
        probe.Load(FullScreenAdKind.RewardedInterstitial);
        probe.Load(FullScreenAdKind.RewardedInterstitial);
        probe.Load(FullScreenAdKind.RewardedInterstitial);
        _queue.Drain();
        // Of these three loads two are held, so only one answer joins the 4 before it. The release
        // then brings the count to 7.
        Assert.Equal(5, probe.Names().Length);
        n.ReleaseHeld();
        _queue.Drain();
        Assert.Equal(7, probe.Names().Length);
    }

    private const int AdmobNoFillCode = 3;

    [Fact]
    public void Dispose_StopsTheTimers_AndDropsEveryLaterCallback()
    {
        var n = New(new TestAdNetworkOptions { LatencySeconds = 0.1f, FailRate = 0 });
        var probe = new AdmobProbe(n.Admob);
        var seen = Subscribe(n.LevelPlay);
        n.LevelPlay.Init("k");
        probe.Load(FullScreenAdKind.Interstitial);
        var banner = n.Admob.CreateBannerView("b", AdSize.Banner, AdPosition.Bottom);
        banner.OnBannerAdLoaded += () => probe.Arrive("banner");
        banner.LoadAd(new AdRequest());
        n.Dispose();
        // Three times the latency, so timers that had survived the dispose would have fired by now
        // and left something for the drain to deliver.
        Thread.Sleep(300);
        _queue.Drain();
        Assert.Empty(probe.Arrived);
        Assert.Empty(seen);

        // posted before the dispose, drained after it: dropped too
        var s = Scripted();
        var later = Subscribe(s.LevelPlay);
        var p2 = new AdmobProbe(s.Admob);
        p2.Load(FullScreenAdKind.Rewarded);
        _queue.Drain();
        // Init and the show leave handlers waiting in the queue. The network is disposed before
        // the next drain, so not even the "init" event may reach its subscriber.
        s.LevelPlay.Init("k");
        p2.Show(p2.Ads[0]);
        var show = s.Showing!;
        s.Dispose();
        // 20 seconds is past the 15 of the countdown, so a live show would pay here. After the
        // dispose the show can still be closed and clears Showing, but it raises neither a reward
        // nor a close event.
        show.Tick(20);
        show.Close();
        _queue.Drain();
        Assert.Empty(later);
        Assert.Empty(p2.Rewards);
        Assert.DoesNotContain("closed", p2.Names());
        Assert.True(show.IsClosed);
        Assert.Null(s.Showing);
    }

    [Fact]
    public void AdmobBanners_ShowOnceLoadedUnlessHidden_AndADestroyedOneRaisesNothing()
    {
        var n = Scripted();
        var probe = new AdmobProbe(n.Admob);
        var request = new AdRequest();
        request.Extras["collapsible"] = "bottom";
        var hidden = n.Admob.CreateBannerView("b1", AdSize.Banner, AdPosition.Bottom);
        hidden.OnBannerAdLoaded += () => probe.Arrive("loaded 1");
        hidden.OnAdImpressionRecorded += () => probe.Arrive("impression 1");
        hidden.OnAdPaid += v => probe.Arrive("paid 1", () => Assert.InRange(v.Value, 1, 10_000));
        // Hiding before the load has to be remembered: the banner loads, stays invisible and
        // records no impression or payment until Show is called.
        hidden.Hide();
        hidden.LoadAd(request);
        _queue.Drain();
        var b1 = n.Banner!;
        Assert.False(b1.Visible);
        Assert.True(b1.Collapsible);
        Assert.Equal("320x50", b1.SizeName);
        Assert.Equal(["loaded 1"], probe.Names()); // no impression while hidden
        hidden.Show();
        _queue.Drain();
        Assert.True(b1.Visible);
        Assert.Equal(["loaded 1", "impression 1", "paid 1"], probe.Names());
        Assert.Same(b1, _screen.Banners[^1]);

        n.FailNext(TestAdFormat.Banner);
        var failing = n.Admob.CreateBannerView("b2", AdSize.Leaderboard, AdPosition.Top);
        failing.OnBannerAdLoadFailed += e => probe.Arrive("failed 2: " + e.Message);
        failing.LoadAd(new AdRequest());
        hidden.Destroy();
        // After Destroy both calls are ignored. The load is not even recorded, which is why Loads
        // ends with just b1 and b2.
        hidden.LoadAd(new AdRequest());
        hidden.Show();
        _queue.Drain();
        Assert.Equal(["loaded 1", "impression 1", "paid 1", "failed 2: No fill"], probe.Names());
        Assert.False(n.Banner!.Visible); // the one that failed is left, not shown
        failing.Destroy();
        _queue.Drain();
        Assert.Null(n.Banner);
        // The screen is told of the removal with a null banner, so it knows to clear what it drew.
        Assert.Null(_screen.Banners[^1]);
        Assert.All(_screen.Threads, t => Assert.Equal(_mainThread, t));
        Assert.Equal(["b1", "b2"], n.Loads.Select(l => l.Unit));
        Assert.Equal("bottom", n.Loads[0].Extras["collapsible"]);
    }

    /// <summary>
    /// Pixels become dp by multiplying by 160 and dividing by the dpi: 1080 at 480 dpi is 360 dp,
    /// and 540 at 96 dpi is 900 dp. The phone's height of 56 agrees with 360 * 50 / 320 = 56.25.
    /// For the wide window 15 % of 400 is 60, which is below the cap of 90 and so decides.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 480, 360, 56)]  // a phone: 360 dp wide
    [InlineData(540, 960, 96, 900, 90)]     // the desktop window: capped at 90
    [InlineData(320, 480, 160, 320, 50)]    // small: never under 50
    [InlineData(2048, 400, 160, 2048, 60)]  // a short wide window: 15 % of its height
    public void AdaptiveBannerSize_TakesTheWholeWidthInDp_AndAnAnchoredHeight(int w, int h, int dpi, int widthDp, int heightDp)
    {
        var n = Scripted(new DeviceInfo { ScreenWidth = w, ScreenHeight = h, Dpi = dpi });
        var size = n.Admob.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth);
        Assert.Equal(new AdSize(widthDp, heightDp, Adaptive: true), size);
        var view = n.Admob.CreateBannerView("b", size, AdPosition.Top);
        view.LoadAd(new AdRequest());
        Assert.Equal("ADAPTIVE", n.Loads.Single().Size);
    }

    [Fact]
    public void LevelPlayBanner_IsOne_HiddenBeforeItLoadsStaysHidden_AndDestroyDropsALoadInFlight()
    {
        var n = ReadyLevelPlay(out var seen);
        var lp = n.LevelPlay;
        lp.LoadBanner(LevelPlayAdSize.RECTANGLE, LevelPlayBannerPosition.Bottom);
        // The hide comes while the load is still in flight and must hold once it is answered; the
        // impression then waits for DisplayBanner.
        lp.HideBanner();
        _queue.Drain();
        var first = n.Banner!;
        Assert.False(first.Visible);
        Assert.DoesNotContain("impression banner", Names(seen));
        lp.DisplayBanner();
        _queue.Drain();
        Assert.True(first.Visible);
        Assert.Contains("impression banner", Names(seen));

        lp.LoadBanner(LevelPlayAdSize.LARGE, LevelPlayBannerPosition.Bottom); // replaces it
        _queue.Drain();
        Assert.Equal("LARGE", n.Banner!.SizeName);
        Assert.False(first.Visible);

        n.FailNext(TestAdFormat.Banner);
        lp.LoadBanner(LevelPlayAdSize.BANNER, LevelPlayBannerPosition.Bottom);
        _queue.Drain();
        Assert.Contains("banner failed: No fill", Names(seen));
        Assert.True(n.Banner is { Visible: true, SizeName: "LARGE" }); // the shown one stays

        lp.LoadBanner(LevelPlayAdSize.BANNER, LevelPlayBannerPosition.Bottom);
        // Destroyed before the answer is drained, so that answer is dropped and cannot bring a
        // banner back. The count of 2 below is the RECTANGLE and the LARGE banner; the third load
        // failed and this one never reported.
        lp.DestroyBanner();
        _queue.Drain();
        Assert.Null(n.Banner);
        Assert.Equal(2, Names(seen).Count(x => x == "banner loaded"));
    }

    [Fact]
    public void LevelPlay_BeforeInit_RefusesWithAnError_AndAFailedRewardedVideoLoadsAgainByItself()
    {
        var n = Scripted();
        var seen = Subscribe(n.LevelPlay);
        n.LevelPlay.LoadInterstitial();
        n.LevelPlay.ShowRewardedVideo();
        _queue.Drain();
        Assert.Equal(["interstitial failed: LevelPlay is not initialized", "rewarded show failed: LevelPlay is not initialized"], Names(seen));
        // A load refused before Init is not recorded as a load.
        Assert.Empty(n.Loads);

        n.LevelPlay.SetMetaData("is_child_directed", "false");
        n.LevelPlay.ValidateIntegration();
        n.FailNext(TestAdFormat.Rewarded, 2);
        n.LevelPlay.Init(" key ");
        // A failed rewarded video starts the next load by itself, so the two scripted failures and
        // the success come one after another. Several drains let the whole chain finish.
        for (int i = 0; i < 5; i++) _queue.Drain();
        // Skips the two refusals from before Init. Each failed load reports "rewarded
        // unavailable", and the third one succeeds.
        Assert.Equal(["init", "rewarded unavailable", "rewarded unavailable", "rewarded available"], Names(seen).Skip(2));
        Assert.Equal("false", n.MetaData["is_child_directed"]);
        Assert.True(n.IntegrationValidated);
        // The key is kept exactly as given, spaces included.
        Assert.Equal(" key ", n.AppKey);
    }

    [Fact]
    public void BadOptions_AreClampedWithAClearWarning_AndALoadWithoutAUnitFails()
    {
        var lines = new List<LogEntry>();
        void Listen(LogEntry e) => lines.Add(e);
        // The log outlives this test, so the listener is removed in the finally block even when an
        // assertion throws.
        Log.AddThreadListener(Listen);
        try
        {
            // Three options are bad, one warning each: the latency is not a number and becomes
            // 1.5, the fail rate 1.5 becomes 1, and the rewarded length -3 becomes 0.
            var n = New(new TestAdNetworkOptions { Scripted = true, LatencySeconds = float.NaN, FailRate = 1.5, RewardedSeconds = -3 });
            Assert.Equal(3, lines.Count(l => l.Level == LogLevel.Warning));
            Assert.Contains(lines, l => l.Text == "Test ad network: the fail rate 1.5 is out of range 0 to 1; 1 is used");
            Assert.Contains(lines, l => l.Text == "Test ad network: the latency is not a number; 1.5 is used");

            var probe = new AdmobProbe(n.Admob);
            probe.Load(FullScreenAdKind.Rewarded); // scripted: no random failures, whatever the rate
            probe.Load(FullScreenAdKind.Interstitial, unit: " ");
            _queue.Drain();
            Assert.Equal(["loaded", "failed"], probe.Names());
            Assert.Equal((1, "Invalid request: the ad unit id is empty"), (probe.Errors[0].Code, probe.Errors[0].Message));
            Assert.Contains(lines, l => l.Text == "Test ad network: the Interstitial load has no ad unit and fails");

            probe.Show(probe.Ads[0]);
            Assert.Equal(0, n.Showing!.Duration);
            n.Showing.Close(); // a countdown of 0 has run out at once: the reward comes before the close
            _queue.Drain();
            Assert.Single(probe.Rewards);
        }
        finally
        {
            Log.RemoveThreadListener(Listen);
        }
    }

    /// <summary>One AdMob ad as a random run sees it: its events in the order they arrived, and its show.</summary>
    private sealed class AdTrack(IFullScreenAd ad)
    {
        public readonly IFullScreenAd Ad = ad;
        public readonly List<string> Events = new();
        /// <summary>
        /// Null until the random run has seen this ad take the screen, so a reward that came before
        /// that would be counted as early.
        /// </summary>
        public TestAdShow? Show;
        public int Count(string e) { lock (Events) return Events.Count(x => x == e); }
        public int Index(string e) { lock (Events) return Events.IndexOf(e); }
        public void Add(string e) { lock (Events) Events.Add(e); }
    }

    /// <summary>
    /// Makes 1500 random calls and checks the rules after each one, not just at the end, so a
    /// failure names the step that broke them. The seed fixes the sequence of choices, so a failing
    /// run can be repeated.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ARandomRun_NeverShowsTwoAdsAtOnce_NorRewardsTwiceOrEarly_AndClosesEachShowOnce(int seed)
    {
        var rng = new Random(seed);
        var n = Scripted();
        var seen = Subscribe(n.LevelPlay);
        n.LevelPlay.Init("key");
        var tracks = new List<AdTrack>();
        var lpShows = new List<TestAdShow>();
        var oldShows = new List<TestAdShow>();
        var banners = new List<IBannerView>();
        var kinds = Enum.GetValues<FullScreenAdKind>();
        var formats = Enum.GetValues<TestAdFormat>();
        int presented = 0;

        for (int step = 0; step < 1500; step++)
        {
            // Remembered from before the step, so that a show call can tell by comparison whether
            // it really opened a new ad or was refused.
            var showing = n.Showing;
            switch (rng.Next(16))
            {
                case 0:
                    n.Admob.Load(kinds[rng.Next(kinds.Length)], "u", new AdRequest(), (ad, _) =>
                    {
                        if (ad == null) return;
                        var t = new AdTrack(ad);
                        // Recorded straight from the callback and not through the queue, so the
                        // checks after this step see the events without waiting for a drain.
                        ad.OnAdFullScreenContentOpened += () => t.Add("opened");
                        ad.OnAdFullScreenContentClosed += () => t.Add("closed");
                        lock (tracks) tracks.Add(t);
                    });
                    break;
                case 1 or 2 when tracks.Count > 0:
                    var track = tracks[rng.Next(tracks.Count)];
                    if (rng.Next(6) == 0) { track.Ad.Destroy(); break; }
                    // Decides at the moment the reward arrives: the show must be known, its
                    // countdown finished and the show not yet closed. Anything else is noted as
                    // "early reward", which the checks below do not allow.
                    track.Ad.Show(r => track.Add(track.Show is { CountdownDone: true, IsClosed: false } ? "reward" : "early reward"));
                    if (n.Showing != showing && n.Showing != null) (track.Show, presented) = (n.Showing, presented + 1);
                    break;
                case 3: n.LevelPlay.LoadInterstitial(); break;
                case 4 or 5:
                    if (rng.Next(2) == 0) n.LevelPlay.ShowInterstitial();
                    else n.LevelPlay.ShowRewardedVideo();
                    if (n.Showing != showing && n.Showing != null) { lpShows.Add(n.Showing); presented++; }
                    break;
                // Ticks 0 to 11 seconds, so a rewarded ad of 15 needs at least two ticks and is
                // often closed too early, while an ad of 5 can finish in one.
                case 6 or 7: showing?.Tick(rng.Next(12)); break;
                case 8:
                    if (showing != null) { showing.Close(); oldShows.Add(showing); }
                    break;
                case 9:
                    if (rng.Next(3) == 0) showing?.Click();
                    else showing?.Tick(rng.Next(12));
                    break;
                case 10: n.FailNext(formats[rng.Next(formats.Length)], rng.Next(1, 3)); break;
                case 11: n.HoldNext(formats[rng.Next(formats.Length)]); break;
                case 12: n.ReleaseHeld(); break;
                case 13:
                    if (banners.Count == 0 || rng.Next(3) == 0) banners.Add(n.Admob.CreateBannerView("b", AdSize.Banner, AdPosition.Bottom));
                    var b = banners[rng.Next(banners.Count)];
                    switch (rng.Next(4))
                    {
                        case 0: b.LoadAd(new AdRequest()); break;
                        case 1: b.Show(); break;
                        case 2: b.Hide(); break;
                        default: b.Destroy(); break;
                    }
                    break;
                case 14 when oldShows.Count > 0:
                    var old = oldShows[rng.Next(oldShows.Count)]; // a stale show: changes nothing
                    old.Tick(20);
                    old.Close();
                    break;
                // Also taken when a guarded case does not apply, for example 1 or 2 before any ad
                // has loaded, or 14 before any show has been closed.
                default: _queue.Drain(); break;
            }

            var now = n.Showing;
            Assert.True(now == null || !now.IsClosed, $"step {step}: a closed ad is still showing");
            // The screen must have been told of exactly the shows counted here, and the next check
            // makes sure that none of them was presented twice.
            Assert.Equal(presented, _screen.Presented.Count);
            Assert.Equal(presented, _screen.Presented.Distinct().Count());
            foreach (var t in tracks)
            {
                Assert.True(t.Count("opened") <= 1 && t.Count("closed") <= 1, $"step {step}: {string.Join(",", t.Events)}");
                Assert.Equal(0, t.Count("early reward"));
                Assert.True(t.Count("reward") <= 1, $"step {step}: rewarded twice");
                // Index gives -1 for a missing event, so a close without an opening fails here
                // too.
                if (t.Count("closed") == 1) Assert.True(t.Index("opened") >= 0 && t.Index("opened") < t.Index("closed"));
                if (t.Count("reward") == 1) Assert.True(t.Ad.Kind is FullScreenAdKind.Rewarded or FullScreenAdKind.RewardedInterstitial && t.Show!.CountdownDone);
            }
        }
        // Brings the run to rest before the totals are compared: held loads are answered, the last
        // ad is closed and the queue is drained. Without this the final show would have no close
        // event and the counts would differ.
        n.ReleaseHeld();
        n.Showing?.Close();
        for (int i = 0; i < 3; i++) _queue.Drain();
        var names = Names(seen);
        Assert.Equal(lpShows.Count(s => s.Format == TestAdFormat.Rewarded && s.RewardGiven), names.Count(x => x == "rewarded Virtual Item"));
        Assert.Equal(lpShows.Count(s => s.Format == TestAdFormat.Rewarded), names.Count(x => x == "rewarded closed"));
        Assert.Equal(lpShows.Count(s => s.Format == TestAdFormat.Interstitial), names.Count(x => x == "interstitial closed"));
        // Ads that were never shown have no show; OfType leaves those nulls out.
        Assert.All(lpShows.Concat(tracks.Select(t => t.Show).OfType<TestAdShow>()), s => Assert.True(s.IsClosed));
        // Guards against an empty success: if the random steps showed hardly any ads, the rules
        // above would hold without having been tested.
        Assert.True(presented > 20, $"only {presented} ads were shown");
    }
}
