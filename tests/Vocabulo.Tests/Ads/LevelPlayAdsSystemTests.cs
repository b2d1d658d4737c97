/*
 * Tests the LevelPlay adapter through the real ads manager, with the game running headless against
 * a scripted ad network. LevelPlayFixture wires the parts together: the adapter talks to
 * RecordingLevelPlay, which notes each command and forwards it to the network, and the network
 * answers through its events. Settings, remote values and scripted failures have to be in place
 * before Start, because the boot already starts the SDK and loads ads. The tests then step the
 * host and judge by three sources: the recorded calls, the log since a mark, and the static events
 * of the manager and the adapter. Those events outlive a fixture, so each handler must be removed
 * again.
 */
using System.Text.Json;
using Kestrova;
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;
using Vocabulo.Platform;

namespace Vocabulo.Tests.Ads;

/// <summary>The LevelPlay agent as the adapter sees it, recording the calls it makes on the way to the test network.</summary>
public sealed class RecordingLevelPlay(ILevelPlaySdk inner) : ILevelPlaySdk
{
    /// <summary>
    /// Holds commands in call order, with their arguments in the text. The two readiness queries
    /// are forwarded without an entry, so frequent polling doesn't clutter the list.
    /// </summary>
    public readonly List<string> Calls = new();
    public LevelPlayEvents Events => inner.Events;
    public string PluginVersion => inner.PluginVersion;
    /// <summary>
    /// Compares the whole text, so a command with arguments must be given with them, as in
    /// "LoadBanner(SMART, Bottom)".
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);

    /// <summary>
    /// The entry is added before the call is forwarded, here and in the commands below, so it comes
    /// ahead of whatever the inner call triggers.
    /// </summary>
    public void SetMetaData(string key, string value) { Calls.Add($"SetMetaData({key}, {value})"); inner.SetMetaData(key, value); }
    public void ValidateIntegration() { Calls.Add("ValidateIntegration"); inner.ValidateIntegration(); }
    public void Init(string appKey) { Calls.Add($"Init({appKey})"); inner.Init(appKey); }
    public void OnApplicationPause(bool paused) { Calls.Add($"OnApplicationPause({paused})"); inner.OnApplicationPause(paused); }
    public void LoadBanner(LevelPlayAdSize size, LevelPlayBannerPosition position) { Calls.Add($"LoadBanner({size.Description}, {position})"); inner.LoadBanner(size, position); }
    public void DisplayBanner() { Calls.Add("DisplayBanner"); inner.DisplayBanner(); }
    public void HideBanner() { Calls.Add("HideBanner"); inner.HideBanner(); }
    public void DestroyBanner() { Calls.Add("DestroyBanner"); inner.DestroyBanner(); }
    public bool IsInterstitialReady() => inner.IsInterstitialReady();
    public void LoadInterstitial() { Calls.Add("LoadInterstitial"); inner.LoadInterstitial(); }
    public void ShowInterstitial() { Calls.Add("ShowInterstitial"); inner.ShowInterstitial(); }
    public bool IsRewardedVideoAvailable() => inner.IsRewardedVideoAvailable();
    public void ShowRewardedVideo() { Calls.Add("ShowRewardedVideo"); inner.ShowRewardedVideo(); }
}

/// <summary>
/// Boots the game at the main menu in Russia, so that the real ads manager attaches the LevelPlay adapter, which
/// talks to a scripted test ad network (no latency, failures only when a test asks).
/// </summary>
public sealed class LevelPlayFixture : IDisposable
{
    /// <summary>
    /// One queue serves the consent SDK, the memory watcher, the network and the platform, so their
    /// callbacks all go through the same place.
    /// </summary>
    public MainThreadQueue Queue { get; } = new();
    public ScriptedRemote Remote { get; } = new();
    public ScriptedConsentSdk Consent { get; }
    public LowMemoryWatcher LowMemory { get; }
    public DesktopTestAdNetwork Network { get; }
    public RecordingLevelPlay Sdk { get; }
    /// <summary>
    /// Written to settings.json during Start, and only if not empty. Entries added after Start have
    /// no effect.
    /// </summary>
    public Dictionary<string, object> Settings { get; } = new();
    public string Country { get; set; } = "RU";
    /// <summary>An earlier run froze (the freeze watcher's answer).</summary>
    public bool HadAnr { get; set; }
    public HeadlessHost Host { get; private set; } = null!;
    /// <summary>
    /// Actions that undo the subscriptions made through Count; Dispose runs them.
    /// </summary>
    private readonly List<Action> _cleanup = new();

    public LevelPlayFixture()
    {
        Consent = new ScriptedConsentSdk(Queue);
        LowMemory = new LowMemoryWatcher(Queue, 256, () => 8000);
        Network = new DesktopTestAdNetwork(new TestAdNetworkOptions { Scripted = true }, Queue);
        Sdk = new RecordingLevelPlay(Network.LevelPlay);
    }

    /// <summary>
    /// Looks up the living manager on each use instead of keeping a reference, and throws a clear
    /// message when there is none.
    /// </summary>
    public AdsManager M => AdsManager.Current ?? throw new InvalidOperationException("No ads manager lives.");
    public LevelPlayAdsSystem Adapter => M.m_adsSystem as LevelPlayAdsSystem ?? throw new InvalidOperationException("No LevelPlay adapter is attached.");
    public float Now => Time.Now;

    /// <summary>Boots the game; with <paramref name="untilReady"/> runs until the SDK is ready and its first ads have loaded.</summary>
    public LevelPlayFixture Start(bool untilReady = true)
    {
        // Country and HadAnr are read inside lambdas, when the game asks for them, so an object
        // initializer on the fixture takes effect. AttachAdapter gives null for other networks, so
        // no other adapter can be attached by accident.
        var platform = new AdsPlatform
        {
            MainThread = Queue,
            Remote = Remote,
            Consent = Consent,
            CountryCode = () => Country,
            MemoryMegabytes = () => 4096,
            DeviceModel = () => "Test desktop",
            LowMemory = LowMemory,
            LevelPlay = Sdk,
            AttachAdapter = (network, obj) => network == AdNetwork.LEVELPLAY ? obj.AddComponent<LevelPlayAdsSystem>() : null,
            AttachFreezeWatcher = _ => new ScriptedFreezeHistory(HadAnr),
        };
        Host = HeadlessHost.Start(folder =>
        {
            // The settings file must exist before the game is created in the same folder, which is
            // why it is written inside this callback.
            if (Settings.Count > 0) File.WriteAllText(Path.Combine(folder, "settings.json"), JsonSerializer.Serialize(Settings));
            return VocabuloGame.Create(new GameOptions { DataFolder = folder, ResourcesFolder = AppHost.ResourcesFolder, FirstScene = "MainMenu", Ads = platform });
        });
        AdsFixture.SilenceScreenBanners(Host);
        if (untilReady) RunUntilReady();
        return this;
    }

    /// <summary>
    /// The null-conditional lets the wait begin before a manager exists. The extra steps after
    /// readiness let the first load requests and their answers arrive.
    /// </summary>
    public void RunUntilReady()
    {
        Host.RunUntil(() => AdsManager.Current?.IsSDKInitialized() == true, 15, "the LevelPlay SDK ready");
        Host.Step(3);
    }

    /// <summary>Counts a class-wide event of the manager for the length of the fixture.</summary>
    public Func<int> Count(Action<Action> add, Action<Action> remove)
    {
        // C# events can't be passed as values, so the caller hands in the add and remove
        // operations. The same handler instance goes to both, otherwise the removal would do
        // nothing. The returned function reads the live counter: 0 right after subscribing, 1
        // after one event.
        int n = 0;
        Action handler = () => n++;
        add(handler);
        _cleanup.Add(() => remove(handler));
        return () => n;
    }

    /// <summary>
    /// Matches a complete log line, not a part of one. It looks at the whole log since boot, so use
    /// LogSince when an earlier occurrence would spoil the check.
    /// </summary>
    public bool Logged(string line) => Host.Log.Contains(line);
    public int Times(string line) => Host.Log.Count(l => l == line);

    /// <summary>The lines logged since <paramref name="mark"/> (a count of lines).</summary>
    public List<string> LogSince(int mark) => Host.Log.Skip(mark).ToList();
    /// <summary>
    /// Take the mark just before the action under test and hand it to LogSince.
    /// </summary>
    public int LogMark => Host.Log.Count();

    /// <summary>Plays the full-screen ad on screen for <paramref name="seconds"/>, closes it, and lets its events arrive.</summary>
    public void Watch(float seconds)
    {
        // The show is kept in a local because the network's current show may change while the host
        // steps. The step before Close delivers what the ticking caused, such as a reward, and the
        // two after it deliver the close. With 0 seconds the ad is closed without having been
        // played.
        var show = Network.Showing ?? throw new InvalidOperationException("No ad is showing.");
        if (seconds > 0) show.Tick(seconds);
        Host.Step(1);
        show.Close();
        Host.Step(2);
    }

    public void Dispose()
    {
        // Handlers go first, so events raised while the host shuts down are not counted. Host is
        // still null if Start was never called or failed.
        foreach (var c in _cleanup) c();
        Host?.Dispose();
        Network.Dispose();
        LowMemory.Dispose();
    }
}

/// <summary>The LevelPlay adapter behind the real ads manager: start-up, interstitials, rewarded videos, refusals and odd SDK events.</summary>
public sealed class LevelPlayAdsSystemTests
{
    /// <summary>
    /// Checks that the expected lines occur in this order, with other lines allowed between them.
    /// Each search starts after the previous match, so a repeated line needs its own occurrence:
    /// with the log A, B, A, expecting A, A matches indexes 0 and 2. A missing line gives -1, which
    /// is never greater than the last match and fails the assertion.
    /// </summary>
    private static void InOrder(IEnumerable<string> log, params string[] expected)
    {
        var lines = log.ToList();
        int at = -1;
        foreach (var e in expected)
        {
            int i = lines.FindIndex(at + 1, l => l == e);
            Assert.True(i > at, $"\"{e}\" not logged after line {at}; log:\n" + string.Join("\n", lines));
            at = i;
        }
    }

    [Theory]
    [InlineData(false, "false")]
    [InlineData(true, "true")]
    public void InRussia_TheManagerAttachesLevelPlay_WhichStartsTheSdkWithTheTrimmedKey_AndLoadsItsAds(bool childDirected, string metaData)
    {
        var states = new List<(AdFormat, bool)>();
        Action<AdFormat, bool> onState = (format, loaded) => states.Add((format, loaded));
        // Subscribed before the fixture boots, because the first notices checked below are raised
        // during start-up.
        AdsManager.OnAdStateChanged += onState;
        try
        {
            using var f = new LevelPlayFixture();
            // The surrounding spaces and the tab must be gone by the time the key reaches Init.
            f.Settings["adsLevelPlayAppKey"] = "  lp-key\t";
            f.Settings["adsTagForChildDirectedTreatment"] = childDirected;
            var sdkReady = f.Count(h => AdsManager.OnSDKInitialized += h, h => AdsManager.OnSDKInitialized -= h);
            f.Start();

            Assert.Equal(AdNetwork.LEVELPLAY, f.M.GetSelectedAdNetwork());
            Assert.True(f.M.IsSDKInitialized());
            Assert.Equal(1, sdkReady());
            // The order matters as well as the content: the child-directed flag has to be set
            // before Init.
            Assert.Equal([$"SetMetaData(is_child_directed, {metaData})", "ValidateIntegration", "Init(lp-key)"], f.Sdk.Calls.Take(3));
            Assert.Equal("lp-key", f.Network.AppKey);
            Assert.Equal(metaData, f.Network.MetaData["is_child_directed"]);
            Assert.True(f.Network.IntegrationValidated);
            Assert.Contains(f.Host.Log, l => l.StartsWith("[OnLevelPlayInitializedEvent]: plugin version: " + f.Network.LevelPlay.PluginVersion, StringComparison.Ordinal));
            // The initialized line has a variable tail, so the actual line is looked up by its
            // prefix and then used as an exact entry.
            InOrder(f.Host.Log, "Initializing LevelPlay SDK...", "[Init IronSource]: lp-key",
                f.Host.Log.First(l => l.StartsWith("[OnLevelPlayInitializedEvent]", StringComparison.Ordinal)),
                "Requesting interstitial...", "[Interstitial.OnAdReadyEvent]");
            Assert.True(f.Logged("[Rewarded.OnAdAvailable]"));
            Assert.True(f.M.IsRewardedAdLoaded());
            Assert.True(f.M.IsInterstitialAdLoaded());
            Assert.True(f.M.WillInterstitialBeShown());
            Assert.Null(f.M.CurrentAdPhase); // LevelPlay has no phases

            // The first five notices must report each format once as not loaded, in enum order.
            // This also ties the test to an enum of five formats; adding one means changing the 5.
            Assert.Equal(Enum.GetValues<AdFormat>().Select(a => (a, false)), states.Take(5));
            Assert.Contains((AdFormat.INTERSTITIAL, true), states);
            Assert.Contains((AdFormat.REWARDED, true), states);
        }
        finally { AdsManager.OnAdStateChanged -= onState; }
    }

    [Fact]
    public void OutsideRussia_AfterAFreeze_TheAdSettingsCanMoveTheRunToLevelPlay()
    {
        using var f = new LevelPlayFixture { Country = "FR", HadAnr = true };
        // The remote value and the recorded freeze are both set before Start, so they are there
        // when the network is chosen.
        f.Remote.Values[AdsManager.REMOTE_CONFIG_JSON_NAME] = "{\"ActionWithANR\":1}";
        f.Start();
        Assert.True(f.Logged("User experienced ANRs before, Ads will be served by LevelPlay"));
        Assert.Equal(AdNetwork.LEVELPLAY, f.M.GetSelectedAdNetwork());
        Assert.Null(f.M.CurrentAdPhase);
        Assert.True(f.M.WillInterstitialBeShown());
        f.M.ShowInterstitialAd();
        // Checks the ad that is really on screen, not only the manager's choice of network.
        Assert.Equal("LevelPlay", f.Network.Showing?.Network);
    }

    [Fact]
    public void Interstitials_HaveNoInFlightMarker_TheRequestIntervalAloneSpacesTheLoads()
    {
        using var f = new LevelPlayFixture();
        // Only the next load is held without an answer, so the second one can succeed. This must
        // come before Start, which already triggers the first load.
        f.Network.HoldNext(TestAdFormat.Interstitial);
        f.Start();
        Assert.Equal(1, f.Sdk.Count("LoadInterstitial"));
        Assert.False(f.M.IsInterstitialAdLoaded());

        // Brackets the request interval: after 4.5 there is still one load, after 5.5 in all there
        // are two. A changed interval needs new numbers here.
        f.Host.Run(4.5f);
        Assert.Equal(1, f.Sdk.Count("LoadInterstitial"));
        f.Host.Run(1);
        Assert.Equal(2, f.Sdk.Count("LoadInterstitial")); // the first load never answered, and is asked again
        Assert.True(f.M.IsInterstitialAdLoaded());

        int mark = f.LogMark;
        // Calls the adapter directly, so the refusal is seen without waiting for the periodic
        // request.
        f.Adapter.RequestInterstitial();
        Assert.Equal(["Interstitial already loaded. Request interstitial cancelled"], f.LogSince(mark));
        // Longer than the interval just measured, so a periodic load would have shown up in the
        // count.
        f.Host.Run(6);
        Assert.Equal(2, f.Sdk.Count("LoadInterstitial")); // nothing while one is ready
    }

    [Theory]
    [InlineData(null)]
    [InlineData(AdPhase.NO_ADS)]
    [InlineData(AdPhase.HIGH_CPM)]
    [InlineData(AdPhase.NORMAL_CPM)]
    public void NoInterstitialIsRefusedOrHeldBackBecauseOfAnAdPhase(AdPhase? phase)
    {
        using var f = new LevelPlayFixture().Start();
        // The phase is forced into the manager after start-up, and the show then goes straight to
        // the adapter, so the adapter's own behaviour is what is tested.
        f.M.m_currentAdPhase = phase;
        f.Adapter.ShowInterstitialAd();
        Assert.Equal(TestAdFormat.Interstitial, f.Network.Showing?.Format);
        f.Watch(5);
        Assert.Null(f.Network.Showing);
        // Counted after the ad has closed, so the one extra load is the replacement for the ad
        // just shown.
        int loads = f.Sdk.Count("LoadInterstitial");
        f.Host.Run(5.5f);
        Assert.Equal(loads + 1, f.Sdk.Count("LoadInterstitial"));
        Assert.True(f.Adapter.IsInterstitialAdLoaded());
    }

    [Theory]
    [InlineData(TestAdFormat.Interstitial)]
    [InlineData(TestAdFormat.Rewarded)]
    public void AClosedFullScreenAd_StampsTheTime_AndTheNextInterstitialWaitsTheFullScreenInterval(TestAdFormat format)
    {
        using var f = new LevelPlayFixture().Start();
        var closed = f.Count(h => AdsManager.OnInterstitialClosed += h, h => AdsManager.OnInterstitialClosed -= h);
        if (format == TestAdFormat.Interstitial) f.M.ShowInterstitialAd();
        else f.M.ShowRewarded(() => { });
        Assert.Equal(format, f.Network.Showing?.Format);
        f.Network.Showing!.Tick(20);
        f.Host.Step(1);
        // Read right before Close, so the stamp must lie within the three frames stepped
        // afterwards. A stamp taken when the ad opened would fall below the range.
        float closing = f.Now;
        f.Network.Showing!.Close();
        f.Host.Step(3);
        Assert.InRange(f.M.m_lastTimeFullScreenAdShown, closing, closing + 3 * HeadlessHost.FrameTime);
        // A closed rewarded video stamps the same time but must not raise the interstitial's
        // closed event.
        Assert.Equal(format == TestAdFormat.Interstitial ? 1 : 0, closed());
        Assert.False(f.Adapter.m_interstitialShowing);

        // Enough for a new interstitial to load but not for the full-screen interval to pass. The
        // refusal that follows is therefore due to the interval and not to a missing ad.
        f.Host.Run(6);
        Assert.True(f.M.IsInterstitialAdLoaded());
        Assert.False(f.M.WillInterstitialBeShown());
        int mark = f.LogMark;
        f.M.ShowInterstitialAd();
        Assert.Equal(["Max interstitial interval has not been reached. Show interstitial cancelled"], f.LogSince(mark));
        Assert.Null(f.Network.Showing);

        // Brings the time since the close to a little over 31, which is past the interval.
        f.Host.Run(25);
        Assert.True(f.M.WillInterstitialBeShown());
        f.M.ShowInterstitialAd();
        Assert.True(f.Logged("Interstitial is loaded -> Showing interstitial..."));
        Assert.Equal(TestAdFormat.Interstitial, f.Network.Showing?.Format);
    }

    /// <summary>
    /// Watching for 15 completes the video and earns the reward; closing after 3 earns none. Both
    /// cases run with and without doubled SDK callbacks.
    /// </summary>
    [Theory]
    [InlineData(false, 15, 1)]
    [InlineData(true, 15, 1)]
    [InlineData(false, 3, 0)]
    [InlineData(true, 3, 0)]
    public void ARewardedVideo_GivesOneRewardPerShowWatchedToTheEnd_EvenWhenTheSdkReportsItTwice(bool duplicateCallbacks, float watched, int rewardsPerShow)
    {
        using var f = new LevelPlayFixture().Start();
        f.Network.DuplicateCallbacks = duplicateCallbacks;
        var impressions = new List<LevelPlayImpressionData>();
        Action<LevelPlayImpressionData> onImpression = impressions.Add;
        AdsManager.OnPaidEvent_LevelPlay += onImpression;
        // Using declarations are disposed in reverse order, so this handler is removed before the
        // fixture shuts down.
        using var unsubscribe = new Subscription(() => AdsManager.OnPaidEvent_LevelPlay -= onImpression);
        int rewards = 0;
        for (int show = 1; show <= 2; show++)
        {
            // After the first show another video has to become available, so the loop waits for it
            // instead of assuming a number of frames.
            f.Host.RunUntil(() => f.M.IsRewardedAdLoaded(), 10, "a rewarded video available");
            f.M.ShowRewarded(() => rewards++);
            Assert.Equal(TestAdFormat.Rewarded, f.Network.Showing?.Format);
            f.Watch(watched);
            // The total grows with the shows: a full watch gives 1 after the first and 2 after the
            // second, a short one stays at 0.
            Assert.Equal(rewardsPerShow * show, rewards);
        }
        int rewardedEvents = f.Times("[Rewarded.OnAdRewardedEvent]");
        // Shows that the duplicates really arrived: with doubled callbacks and full watches, 1 * 2
        // * 2 = 4 event lines are logged while only 2 rewards were given.
        Assert.Equal(rewardsPerShow * 2 * (duplicateCallbacks ? 2 : 1), rewardedEvents);
        Assert.Equal(2, f.Sdk.Count("ShowRewardedVideo"));
        // Holds for doubled callbacks and for videos closed early, so the impression doesn't
        // depend on the reward.
        Assert.Equal(2, impressions.Count); // one revenue record per show
    }

    [Fact]
    public void EveryRewardedEventOfADistinctShow_RaisesOneOnRewardEarned()
    {
        using var f = new LevelPlayFixture().Start();
        // The adapter's class event and the manager's event are counted separately, to show that
        // one reward passes through both exactly once.
        var earned = f.Count(h => LevelPlayAdsSystem.ClassEvents.OnRewardEarned += h, h => LevelPlayAdsSystem.ClassEvents.OnRewardEarned -= h);
        var relayed = f.Count(h => AdsManager.OnRewardEarned += h, h => AdsManager.OnRewardEarned -= h);
        var events = f.Network.LevelPlay.Events;
        var placement = new LevelPlayPlacement("DefaultRewardedVideo", "Clue", 1);

        f.M.ShowRewarded(); // the event form: the manager raises OnRewardEarned
        // The events are invoked by hand to get an order the scripted show wouldn't give. The
        // null-forgiving operator makes the test throw if the adapter never subscribed.
        events.OnRewardedVideoAdClosed!(); // the SDK may report the reward after the close
        events.OnRewardedVideoAdRewarded!(placement);
        Assert.Equal(1, earned());
        Assert.Equal(1, relayed());

        events.OnRewardedVideoAdRewarded!(placement); // no show owes a reward now
        Assert.Equal(1, earned());
        Assert.True(f.Logged("No rewarded ad is owed a reward; reward ignored"));
    }

    [Fact]
    public void AShowAskedForDuringAnotherShow_IsRefused()
    {
        using var f = new LevelPlayFixture().Start();
        f.M.ShowRewarded(() => { });
        // Kept so that Assert.Same can prove the second rewarded request didn't replace the
        // running show.
        var rewarded = f.Network.Showing;
        Assert.Equal(TestAdFormat.Rewarded, rewarded?.Format);
        // Makes sure an interstitial is ready, so the refusal can only come from the ad on screen.
        Assert.True(f.M.IsInterstitialAdLoaded());
        f.M.ShowInterstitialAd();
        Assert.True(f.Logged("Another ad is already showing. Show interstitial cancelled"));
        f.M.ShowRewarded(() => { });
        Assert.Same(rewarded, f.Network.Showing);
        // The refusals must happen before the SDK is asked, so no show command is recorded for
        // them.
        Assert.Equal(0, f.Sdk.Count("ShowInterstitial"));
        Assert.Equal(1, f.Sdk.Count("ShowRewardedVideo"));
        f.Watch(15);

        f.Host.Run(31); // past the full-screen interval and with a new rewarded video
        // The same check the other way round: now an interstitial is on screen and a rewarded
        // video is refused.
        f.M.ShowInterstitialAd();
        Assert.Equal(TestAdFormat.Interstitial, f.Network.Showing?.Format);
        Assert.True(f.M.IsRewardedAdLoaded());
        f.M.ShowRewarded(() => { });
        Assert.True(f.Logged("Another ad is already showing. Show rewarded ad cancelled"));
        Assert.Equal(1, f.Sdk.Count("ShowRewardedVideo"));
    }

    [Fact]
    public void TheShowRefusals_ComeInTheirOrder()
    {
        using var f = new LevelPlayFixture();
        // Makes the loads of both formats fail for the whole test, so "not loaded" remains as the
        // last reason for refusal. Start still returns, because it waits for the SDK and not for
        // ads.
        f.Network.FailNext(TestAdFormat.Interstitial, count: 100);
        f.Network.FailNext(TestAdFormat.Rewarded, count: 100);
        f.Start();
        var a = f.Adapter;
        var m = f.M;
        Assert.Contains(f.Host.Log, l => l.StartsWith("[Interstitial.OnFailedToLoadEvent]: ", StringComparison.Ordinal));
        Assert.True(f.Logged("[Rewarded.OnAdUnavailable]"));

        // Puts the other obstacles in place at once. With several reasons to refuse, the logged
        // one shows which check comes first.
        a.m_isSDKInitialized = false;
        m.m_useInterstitial = m.m_useRewarded = false;
        m.m_lastTimeFullScreenAdShown = f.Now;
        // Each row holds the messages expected while its obstacle still stands, and the action
        // that removes it afterwards. In the third row the rewarded video already reports "not
        // loaded", because the full-screen interval holds back interstitials only. Setting the
        // stamp to -1000 moves the last show far into the past.
        var steps = new (Action Clear, string Interstitial, string Rewarded)[]
        {
            (() => a.m_isSDKInitialized = true, "LevelPlay SDK not initialized. Show interstitial cancelled", "LevelPlay SDK not initialized. Show rewarded ad cancelled"),
            (() => m.m_useInterstitial = m.m_useRewarded = true, "Interstitial is not enabled. Show interstitial cancelled", "Rewarded ad is not enabled. Show rewarded ad cancelled"),
            (() => m.m_lastTimeFullScreenAdShown = -1000, "Max interstitial interval has not been reached. Show interstitial cancelled", "Rewarded ad not loaded. Show rewarded ad cancelled"),
            (() => { }, "Interstitial not loaded. Show interstitial cancelled", "Rewarded ad not loaded. Show rewarded ad cancelled"),
        };
        foreach (var (clear, interstitial, rewarded) in steps)
        {
            int mark = f.LogMark;
            m.ShowInterstitialAd();
            m.ShowRewarded(() => { });
            // Comparing the complete list also proves that each request logs one reason and then
            // stops.
            Assert.Equal([interstitial, rewarded], f.LogSince(mark));
            clear();
        }
        Assert.Null(f.Network.Showing);
        Assert.Equal(0, f.Sdk.Count("ShowInterstitial") + f.Sdk.Count("ShowRewardedVideo"));
    }

    [Fact]
    public void TheEventTable_ThroughAnInterstitialAndARewardedShow_LogsEveryLineAndRaisesTheEvents()
    {
        using var f = new LevelPlayFixture().Start();
        // The counters start after the boot, so the first interstitial load isn't included.
        var loaded = f.Count(h => AdsManager.OnInterstitialLoaded += h, h => AdsManager.OnInterstitialLoaded -= h);
        var clicked = f.Count(h => AdsManager.OnInterstitialClicked += h, h => AdsManager.OnInterstitialClicked -= h);
        var rewardedClicked = f.Count(h => AdsManager.OnRewardedClicked += h, h => AdsManager.OnRewardedClicked -= h);
        var impressions = new List<LevelPlayImpressionData>();
        Action<LevelPlayImpressionData> onImpression = impressions.Add;
        AdsManager.OnPaidEvent_LevelPlay += onImpression;
        try
        {
            int mark = f.LogMark;
            f.M.ShowInterstitialAd();
            f.Host.Step(2);
            f.Network.Showing!.Click();
            f.Watch(5);
            // Leaves time for the periodic request, so the sequence can end with the next
            // interstitial being requested and ready.
            f.Host.Run(5.5f);
            InOrder(f.LogSince(mark), "Interstitial is loaded -> Showing interstitial...", "[Interstitial.OnAdOpenedEvent]",
                "[Interstitial.OnAdShowSucceededEvent]", "[Interstitial.OnAdClickedEvent]", "[Interstitial.OnClosedEvent]",
                "Requesting interstitial...", "[Interstitial.OnAdReadyEvent]");
            Assert.Equal(1, clicked());
            Assert.True(loaded() >= 1);

            f.Host.Run(31);
            // A new mark, so lines from the interstitial part can't satisfy the checks on the
            // rewarded one.
            mark = f.LogMark;
            f.M.ShowRewarded(() => { });
            f.Host.Step(2);
            f.Network.Showing!.Click();
            f.Watch(15);
            f.Host.Step(3);
            var lines = f.LogSince(mark);
            InOrder(lines, "Rewarded ad is loaded -> Showing rewarded ad...", "[Rewarded.OnAdOpenedEvent]", "[Rewarded.OnAdClickedEvent]");
            // These three lines are checked for presence only, since the reward, the close and the
            // next video have no fixed order among themselves.
            Assert.Contains("[Rewarded.OnAdRewardedEvent]", lines);
            Assert.Contains("[Rewarded.OnAdClosedEvent]", lines);
            Assert.Contains("[Rewarded.OnAdAvailable]", lines);
            Assert.Equal(1, rewardedClicked());
            Assert.Equal(2, impressions.Count); // one per full-screen impression, relayed as the manager's paid event
            // Revenue may be missing, but a value of zero or less fails.
            Assert.All(impressions, i => Assert.True(i.Revenue is null or > 0));
        }
        finally { AdsManager.OnPaidEvent_LevelPlay -= onImpression; }
    }

    [Fact]
    public void AnSdkEventTwice_OrAfterTheAdapterIsGone_ChangesNothing()
    {
        using var f = new LevelPlayFixture().Start();
        var ready = f.Count(h => AdsManager.OnSDKInitialized += h, h => AdsManager.OnSDKInitialized -= h);
        var closed = f.Count(h => AdsManager.OnInterstitialClosed += h, h => AdsManager.OnInterstitialClosed -= h);
        var impressions = new List<LevelPlayImpressionData>();
        Action<LevelPlayImpressionData> onImpression = impressions.Add;
        AdsManager.OnPaidEvent_LevelPlay += onImpression;
        try
        {
            var events = f.Network.LevelPlay.Events;
            // The baseline for the banner loads. One more is expected from ShowBanner, and none
            // from the repeated initialization event or from the events after the adapter is
            // removed.
            int banners = f.Sdk.Count("LoadBanner(SMART, Bottom)");
            f.M.ShowBanner(false);
            f.Host.Step(2);
            events.OnSdkInitializationCompleted!();
            // The counter was added after Start, so 0 means that the second initialization event
            // wasn't passed on.
            Assert.Equal(0, ready());
            Assert.True(f.Logged("[OnLevelPlayInitializedEvent] arrived again; ignored"));
            Assert.Equal(banners + 1, f.Sdk.Count("LoadBanner(SMART, Bottom)"));

            events.OnInterstitialAdClosed!(); // no interstitial is showing
            Assert.Equal(0, closed());
            Assert.True(f.Logged("No interstitial was showing; close ignored"));

            var data = new LevelPlayImpressionData("auction-1", "interstitial", "test", "t", "1", "DefaultInterstitial", 0.002, "BID", "RU");
            // The same impression is raised twice and must be relayed once, or its revenue would
            // be counted double.
            events.OnImpressionDataReady!(data);
            events.OnImpressionDataReady!(data);
            Assert.Single(impressions, i => i.AuctionId == "auction-1");

            float stamp = f.M.m_lastTimeFullScreenAdShown;
            var adapter = f.Adapter;
            // From here on the SDK events are raised with no adapter attached. The stamp and the
            // log mark are taken around this point, so that any late reaction shows.
            f.M.gameObject.RemoveComponent(adapter);
            int mark = f.LogMark;
            var stateChanges = 0;
            Action<AdFormat, bool> onState = (_, _) => stateChanges++;
            LevelPlayAdsSystem.ClassEvents.OnAdStateChanged += onState;
            try
            {
                // Invoked with a null check, unlike above, because an event has no handler left
                // once the adapter has unsubscribed.
                events.OnSdkInitializationCompleted?.Invoke();
                events.OnInterstitialAdReady?.Invoke();
                events.OnInterstitialAdClosed?.Invoke();
                events.OnRewardedVideoAdClosed?.Invoke();
                events.OnBannerAdLoaded?.Invoke();
                events.OnBannerAdLoadFailed?.Invoke(new LevelPlayError(509, "No fill"));
                // Longer than the request interval, so a load or banner retry left behind by the
                // adapter would have time to run.
                f.Host.Run(6);
            }
            finally { LevelPlayAdsSystem.ClassEvents.OnAdStateChanged -= onState; }
            Assert.Equal(0, stateChanges);
            Assert.Equal(stamp, f.M.m_lastTimeFullScreenAdShown);
            // The adapter's lines for SDK events start with a bracket, so one such line would mean
            // a handler is still attached.
            Assert.DoesNotContain(f.LogSince(mark), l => l.StartsWith('['));
            Assert.Equal(banners + 1, f.Sdk.Count("LoadBanner(SMART, Bottom)"));
        }
        finally { AdsManager.OnPaidEvent_LevelPlay -= onImpression; }
    }

    [Fact]
    public void ThePauseAndResumeNotices_GoToTheSdk()
    {
        using var f = new LevelPlayFixture().Start();
        f.Host.Pause();
        f.Host.Resume();
        // Compares the complete filtered list, so each notice must arrive once and the pause must
        // come before the resume. The texts use the True and False that .NET writes for a bool.
        Assert.Equal(["OnApplicationPause(True)", "OnApplicationPause(False)"], f.Sdk.Calls.Where(c => c.StartsWith("OnApplicationPause", StringComparison.Ordinal)));
    }
}
