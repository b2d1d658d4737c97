using Kestrova;
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;
using Vocabulo.Platform;
using Vocabulo.Tests.Ads;

namespace Vocabulo.Tests.Soak;

/// <summary>What the ads did in a soak run.</summary>
public sealed record SoakAdsFigures(int Interstitials, int Rewarded, int RewardedWatched, int RewardedClosedEarly, int AppOpens,
    int Rewards, int AdClicks, int BannerTaps, int BannerSeconds, int LockedCloseTaps, int LevelPlayStarts, int TroubleInjected)
{
    public override string ToString() =>
        $"ads: {Interstitials} interstitials, {Rewarded} rewarded ({RewardedWatched} watched out, {RewardedClosedEarly} closed early), " +
        $"{AppOpens} app-open, {Rewards} rewards, {AdClicks} ad clicks, {BannerTaps} banner taps, {BannerSeconds} s of banner, " +
        $"{LockedCloseTaps} taps on a locked close, {LevelPlayStarts} LevelPlay starts, {TroubleInjected} network troubles";
}

/// <summary>The ads side of the soak: each start on a scripted test ad network, the player's moves while an ad is up, and the ads' invariants.</summary>
public sealed partial class SoakRunner
{
    /// <summary>The least time between the close of a full-screen ad and the next interstitial (the ad settings' default).</summary>
    public const float InterstitialPacing = 30;
    /// <summary>How long the menus may take to make room for a banner that came or changed.</summary>
    private const float BannerRoomSettle = 2.5f;
    private const float FullScreenSeconds = 2, RewardedSeconds = 4;

    private static readonly TestAdFormat[] Formats = [TestAdFormat.Banner, TestAdFormat.Interstitial, TestAdFormat.Rewarded, TestAdFormat.RewardedInterstitial, TestAdFormat.AppOpen];

    private DesktopTestAdNetwork? _network;
    private LowMemoryWatcher? _lowMemory;
    private string _country = "US";

    // this start's full-screen ads, in the order they came on the screen
    private readonly List<TestAdShow> _presented = new();
    private readonly HashSet<TestAdShow> _closeSeen = new();
    private float _lastPacedClose = float.NegativeInfinity;
    private int _rewardsThisStart;
    private string? _adFault;

    // the game under the ad, as the last frame left it
    private TestAdShow? _upShow;
    private GameManagerBase? _upManager;
    private int _upDecided, _upSetUp, _upKeysUsed, _upSolved;
    private float _upElapsed;
    private bool _upTimerOn, _upLeave;
    private object? _upPuzzle;
    private GameManagerBase? _setUpManager;
    private int _setUpCount, _setUpFrame, _upTimerStarts;
    private int _closedDrawnFrames;
    private float _overlapSince = -1;

    private int _interstitials, _rewarded, _rewardedWatched, _rewardedEarly, _appOpens, _rewards, _adClicks, _bannerTaps,
        _lockedCloseTaps, _levelPlayStarts, _trouble;
    private double _bannerSeconds;

    private SoakAdsFigures AdsFigures() => new(_interstitials, _rewarded, _rewardedWatched, _rewardedEarly, _appOpens, _rewards, _adClicks,
        _bannerTaps, (int)_bannerSeconds, _lockedCloseTaps, _levelPlayStarts, _trouble);

    /// <summary>The ad services of one start: a scripted test ad network (answers at once, failures as the soak injects them), ready remote settings, no freeze history.</summary>
    private AdsPlatform NewAdsPlatform(int seed)
    {
        EndAds();
        _presented.Clear();
        _closeSeen.Clear();
        _lastPacedClose = float.NegativeInfinity;
        _rewardsThisStart = 0;
        _upShow = null;
        _closedDrawnFrames = 0;
        _overlapSince = -1;
        // mostly AdMob (outside Russia), LevelPlay in Russia, now and then a player in Spain answering the consent form
        int roll = _rng.Next(20);
        _country = roll < 12 ? "US" : roll < 17 ? "RU" : "ES";
        if (_country == "RU") _levelPlayStarts++;
        var queue = new MainThreadQueue();
        _lowMemory = new LowMemoryWatcher(queue, 256, () => 8000);
        _network = new DesktopTestAdNetwork(new TestAdNetworkOptions
        {
            Scripted = true,
            LatencySeconds = 0,
            FailRate = 0,
            Seed = seed,
            // short countdowns, so that a run sees many ads watched out and many closed early
            FullScreenSeconds = FullScreenSeconds,
            RewardedSeconds = RewardedSeconds,
        },
            queue, new RecordingScreen(this));
        return new AdsPlatform
        {
            MainThread = queue,
            Remote = new ScriptedRemote(),
            MemoryMegabytes = () => 4096,
            DeviceModel = () => "Soak desktop",
            LowMemory = _lowMemory,
            Admob = _network.Admob,
            LevelPlay = _network.LevelPlay,
            AttachAdapter = AdsBoot.AttachAdapter,
            AttachFreezeWatcher = _ => new ScriptedFreezeHistory(false),
        };
    }

    private void EndAds()
    {
        _network?.Dispose();
        _network = null;
        _lowMemory?.Dispose();
        _lowMemory = null;
    }

    /// <summary>The network's screen, seen by the soak: every full-screen ad that comes on it.</summary>
    private sealed class RecordingScreen(SoakRunner soak) : ITestAdScreen
    {
        public void Present(TestAdShow show)
        {
            soak.Presented(show);
            TestAdOverlay.Screen.Present(show);
        }

        public void BannerChanged(TestBanner? banner) => TestAdOverlay.Screen.BannerChanged(banner);
    }

    private void Presented(TestAdShow show)
    {
        if (_presented.Contains(show)) return;
        float now = Time.Now;
        if (_presented.FirstOrDefault(s => !s.IsClosed) is { } open)
            _adFault ??= $"the {TestAdOverlay.Describe(show)} ad came on the screen while the {TestAdOverlay.Describe(open)} ad was still open";
        switch (show.Format)
        {
            case TestAdFormat.Interstitial:
                _interstitials++;
                if (now - _lastPacedClose <= InterstitialPacing - 0.001f)
                    _adFault ??= $"an interstitial came {now - _lastPacedClose:0.00} s after the last full-screen ad closed (at least {InterstitialPacing} s)";
                break;
            case TestAdFormat.AppOpen: _appOpens++; break;
            default: _rewarded++; break;
        }
        _presented.Add(show);
        Note("ad up: " + TestAdOverlay.Describe(show));
    }

    private void RewardEarned()
    {
        _rewards++;
        _rewardsThisStart++;
        int ranOut = _presented.Count(s => s.GivesReward && s.RewardGiven && s.CountdownDone);
        if (_rewardsThisStart > ranOut)
        {
            _adFault ??= $"reward {_rewardsThisStart} of this start, but only {ranOut} rewarded ads ran to the end" +
                (_presented.LastOrDefault(s => s.GivesReward) is { } last ? $" (the last one: {(last.IsClosed ? "closed" : "open")}, {last.Remaining:0.0} s left)" : "");
        }
    }

    // ---- the player, while an ad is up

    /// <summary>Now and then the network has trouble: loads that fail, a load that never answers, callbacks that come twice.</summary>
    private void MaybeTrouble()
    {
        if (_network == null || _rng.Next(100) >= 3) return;
        _trouble++;
        int roll = _rng.Next(10);
        var format = Formats[_rng.Next(Formats.Length)];
        if (roll < 5) { Note($"network: next {format} loads fail"); _network.FailNext(format, 1 + _rng.Next(3)); }
        else if (roll < 7) { Note($"network: next {format} load holds"); _network.HoldNext(format); }
        else if (roll < 9) { Note("network: held loads answer"); _network.ReleaseHeld(); }
        else { _network.DuplicateCallbacks = !_network.DuplicateCallbacks; Note("network: duplicate callbacks " + _network.DuplicateCallbacks); }
    }

    private SceneObject? AdCard => TestAdOverlay.Current?.gameObject.Find(TestAdOverlay.CardName);

    private static SceneObject? FindUnder(SceneObject root, string name)
    {
        if (root.Name == name) return root;
        for (int i = 0; i < root.ChildCount; i++)
            if (FindUnder(root.GetChild(i), name) is { } found) return found;
        return null;
    }

    /// <summary>A press and release at a point, as a finger does.</summary>
    private void PressAt(System.Numerics.Vector2 p)
    {
        _host.Backend.Pointer = p;
        _host.Backend.PointerDown = true;
        Frames(1);
        _host.Backend.PointerDown = false;
        Frames(1);
    }

    /// <summary>One move of a player in front of a full-screen ad.</summary>
    private void ActUnderAd()
    {
        var show = TestAdOverlay.Current?.Showing;
        var card = AdCard;
        int roll = _rng.Next(100);
        if (roll < 1) { Restart(); return; }
        if (show == null || card == null) { Note("ad going"); Frames(1 + _rng.Next(10)); return; }
        if (roll < 25)
        {
            Note("watch the ad to the end");
            Frames((int)MathF.Ceiling(show.Remaining / HeadlessHost.FrameTime) + _rng.Next(30));
            return;
        }
        if (roll < 35)
        {
            Note("watch the ad for a while");
            if (_rng.Next(4) == 0) Wait(longWait: true);
            else Frames(10 + _rng.Next(120));
            return;
        }
        if (roll < 55)
        {
            if (FindUnder(card, "CloseButton") is { ActiveInHierarchy: true } close)
            {
                // the press and the release take two frames: a countdown that runs out meanwhile unlocks the close
                bool locked = !TestAdOverlay.CanClose(show), ranOut = show.CountdownDone, unlocking = locked && show.Remaining <= 3 * HeadlessHost.FrameTime;
                if (locked) _lockedCloseTaps++;
                Note($"tap the ad's close ({(locked ? "locked" : show.GivesReward && !ranOut ? "early" : "open")}, {show.Remaining:0.000} s left)");
                PressAt(close.RectTransform.WorldCenter);
                if (locked && !unlocking && show.IsClosed) Fail($"the {TestAdOverlay.Describe(show)} ad closed on its locked close button");
                if (!locked && !show.IsClosed) Fail($"the close button of the {TestAdOverlay.Describe(show)} ad did not close it");
                ranOut = show.CountdownDone;
                if (show.GivesReward && show.IsClosed) { if (ranOut) _rewardedWatched++; else _rewardedEarly++; }
            }
            Wait();
            return;
        }
        if (roll < 63)
        {
            var body = FindUnder(card, _rng.Next(2) == 0 ? "LearnMore" : "Creative") ?? card;
            Note("tap the ad's body");
            _adClicks++;
            PressAt(body.RectTransform.WorldCenter + new System.Numerics.Vector2(0, 200));
            Wait();
            return;
        }
        if (roll < 73)
        {
            bool ranOut = show.Remaining <= HeadlessHost.FrameTime; // or runs out in the frame of the key
            Note("Escape on the ad");
            _host.Backend.PendingKeys.Add(Key.Escape);
            Frames(1);
            if (!ranOut && show.IsClosed) Fail($"Escape closed the {TestAdOverlay.Describe(show)} ad before its countdown ran out");
            if (show.GivesReward && show.IsClosed) _rewardedWatched++;
            Wait();
            return;
        }
        if (roll < 80) { FocusAway(); return; }
        if (roll < 85) { Note("E on the ad"); _host.Backend.PendingKeys.Add(Key.E); Frames(1); return; }
        if (roll < 90) { TypeLetter(); return; }
        if (roll < 94) { DragSomewhere(); return; }
        // a finger where a game button is, under the ad: the ad takes it
        var under = new List<Button>();
        _host.Find("Canvas")?.GetComponentsInChildren(under);
        under.RemoveAll(b => !b.IsActiveAndEnabled);
        if (under.Count > 0)
        {
            var b = under[_rng.Next(under.Count)];
            Note("tap under the ad where " + b.gameObject.Path + " is");
            PressAt(b.gameObject.RectTransform.WorldCenter);
        }
        Wait();
    }

    // ---- the checks

    private static int KeysUsed(GameManagerBase m) => m is HG_GameManager hg ? hg.keys.Count(k => k.isUsed) : 0;
    private static int WordsSolved(GameManagerBase m) => m is WS_GameManager ws ? ws.SolvedWords_ : 0;
    private static object? PuzzleOf(GameManagerBase m) => m switch
    {
        HG_GameManager hg => hg.Slots.Count > 0 ? hg.Slots[0] : null,
        WS_GameManager ws => ws.WSG,
        _ => null,
    };

    /// <summary>Each frame: one ad at most on the screen, none left over, nothing of the game moving under it, the banner's room.</summary>
    private void CheckAdsFrame()
    {
        if (_adFault != null) { var f = _adFault; _adFault = null; Fail(f); }
        float now = Time.Now;
        foreach (var s in _presented)
        {
            if (!s.IsClosed || !_closeSeen.Add(s)) continue;
            if (s.Format != TestAdFormat.AppOpen) _lastPacedClose = now;
        }
        int openShows = _presented.Count(s => !s.IsClosed);
        if (openShows > 1) Fail($"{openShows} full-screen ads are open at once");

        var layer = TestAdOverlay.Current;
        int cards = 0;
        if (layer != null)
        {
            for (int i = 0; i < layer.gameObject.ChildCount; i++)
                if (layer.gameObject.GetChild(i) is { Name: TestAdOverlay.CardName, IsDestroyed: false }) cards++;
        }

        if (cards > 1) Fail($"{cards} full-screen ads are drawn at once");
        var show = layer?.Showing;
        if (cards == 1 && (show == null || show.IsClosed))
        {
            if (++_closedDrawnFrames > 2) Fail("a full-screen ad stays drawn after its show was closed");
        }
        else
        {
            _closedDrawnFrames = 0;
        }

        if (cards == 0 && show is { IsClosed: false }) Fail($"the {TestAdOverlay.Describe(show)} ad is open but not drawn");

        var m = GameManagerBase.Current;
        bool up = TestAdOverlay.FullScreenAdUp;
        if (up && layer != null && _host.Backend.PointerDown && _host.Runtime.Events.Raycast(_host.Backend.Pointer) is { } hit && !Related(hit, layer.gameObject))
            Fail($"a finger at {_host.Backend.Pointer} reaches {hit.Path} under the full-screen ad");
        if (m != null && (m != _setUpManager || m.PuzzlesSetUp != _setUpCount))
        {
            _setUpManager = m;
            _setUpCount = m.PuzzlesSetUp;
            _setUpFrame = Time.FrameCount;
        }
        if (up && m != null && show != null && show == _upShow && m == _upManager)
        {
            string ad = TestAdOverlay.Describe(show);
            if (m.PuzzlesDecided != _upDecided) Fail($"a puzzle was decided under the {ad} ad");
            // the puzzle's clock (the time since its start) stands still from frame to frame, but for rounding
            float elapsed = now - m.startTime, rounding = 2 * (MathF.BitIncrement(now) - now) + 1e-5f;
            if (_upTimerOn && m.timerOn && m.PuzzlesSetUp == _upSetUp && m.TimerStarts == _upTimerStarts && MathF.Abs(elapsed - _upElapsed) > rounding)
                Fail($"the puzzle clock ran under the {ad} ad ({_upElapsed:0.0000} s to {elapsed:0.0000} s of its time)");
            // the window going away pauses the puzzle behind its leave dialog, ad or not; nothing the player does opens it
            if (!_upLeave && Active(m.LeaveLesson) && !_host.Runtime.Paused) Fail($"the leave dialog opened under the {ad} ad");
            if (m.PuzzlesSetUp == _upSetUp && ReferenceEquals(PuzzleOf(m), _upPuzzle) && _upPuzzle != null)
            {
                // a new Easy or Intermediate puzzle presses its given letter by itself, a frame after it is set up
                bool given = KeysUsed(m) == _upKeysUsed + 1 && Time.FrameCount - _setUpFrame <= 4;
                if (KeysUsed(m) > _upKeysUsed && !given) Fail($"a Hangman key was pressed under the {ad} ad ({_upKeysUsed} to {KeysUsed(m)} keys used, puzzle {m.PuzzlesSetUp}, typing {(m as HG_GameManager)?.AcceptsTyping}, frame {Time.FrameCount})");
                if (WordsSolved(m) > _upSolved) Fail($"a Word search word was found under the {ad} ad");
            }
        }
        if (up && m != null && show != null)
        {
            _upElapsed = now - m.startTime;
            _upTimerStarts = m.TimerStarts;
            _upShow = show;
            _upManager = m;
            _upDecided = m.PuzzlesDecided;
            _upSetUp = m.PuzzlesSetUp;
            _upTimerOn = m.timerOn;
            _upLeave = Active(m.LeaveLesson);
            _upPuzzle = PuzzleOf(m);
            _upKeysUsed = KeysUsed(m);
            _upSolved = WordsSolved(m);
        }
        else
        {
            _upShow = null;
        }

        CheckBannerRoom(layer, now);
    }

    /// <summary>A bottom (or top) banner strip covers nothing of the main menu or a level picker, once they had the time to make room.</summary>
    private void CheckBannerRoom(TestAdOverlay? layer, float now)
    {
        if (layer?.Strip is not { Visible: true } strip || strip.Height <= 0) { _overlapSince = -1; return; }
        _bannerSeconds += Time.DeltaTime;
        SceneObject? content = _host.ActiveScene == "MainMenu" ? _host.Find("Canvas/MainMenu") : _host.Find("Canvas/Menu");
        if (content is not { ActiveInHierarchy: true } || content.GetComponent<BannerRoom>() == null || Active(_host.Find("Canvas/FadeInOut")))
        {
            _overlapSince = -1;
            return;
        }
        var graphics = new List<Graphic>();
        content.GetComponentsInChildren(graphics);
        float edge = strip.AtTop ? strip.Height : RectTransform.CanvasHeight - strip.Height;
        Graphic? under = null;
        foreach (var g in graphics)
        {
            if (!g.IsActiveAndEnabled || g.gameObject == content || g is TextLabel { text.Length: 0 } || Hidden(g.gameObject)) continue;
            var r = g.rectTransform.WorldRect;
            if (r.Height <= 0 || r.Width <= 0) continue;
            if (strip.AtTop ? r.Y < edge - 1 : r.Bottom > edge + 1) { under = g; break; }
        }
        if (under == null) { _overlapSince = -1; return; }
        if (_overlapSince < 0) _overlapSince = now;
        else if (now - _overlapSince > BannerRoomSettle)
            Fail($"{under.gameObject.Path} ({under.rectTransform.WorldRect}) lies under the banner strip ({(strip.AtTop ? "top" : "bottom")}, {strip.Height:0} high) for {now - _overlapSince:0.0} s");
    }
}
