/*
 * Checks the full-screen test ad and the banner strip that the ad overlay draws over a running
 * headless game. FakeShow and FakeBanner stand in for what an ad network supplies and count the
 * calls they get. A test boots a host, hands a fake to TestAdOverlay.Screen through Present or
 * BannerChanged, steps frames, then reads the visible texts, the scene objects and the counters.
 * The order matters: an overlay change shows up only after the host has run a frame, so checks
 * follow a Step, Run or Click.
 */
using Kestrova;
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;
using Vocabulo.Platform;
using static Vocabulo.MG_GameManager;

namespace Vocabulo.Tests.Ads;

/// <summary>A full-screen test ad as the network hands it over: the countdown runs on Tick, the reward once it ran out.</summary>
public sealed class FakeShow(TestAdFormat format, float duration = 5) : TestAdShow
{
    /// <summary>
    /// Starts at the full duration and is lowered only by Tick, so a show that is not ticked keeps
    /// its whole time.
    /// </summary>
    public float Left = duration;
    /// <summary>
    /// Counts rather than flags, so a test can tell one close or click from two. IsClosed and
    /// RewardGiven are derived from them.
    /// </summary>
    public int Closes, Clicks, Ticks, Rewards;
    public override string Network => "AdMob";
    public override TestAdFormat Format => format;
    public override string Unit => "desktop-test/unit";
    public override float Duration { get; } = duration;
    public override float Remaining => Left;
    public override bool RewardGiven => Rewards > 0;
    public override bool IsClosed => Closes > 0;

    /// <summary>
    /// Takes the frame's seconds off and stops at zero: with 0.01 left, a tick of 0.02 gives 0, not
    /// -0.01. The reward is booked in the tick that reaches zero, and the check on Rewards keeps
    /// later ticks from booking it again.
    /// </summary>
    public override void Tick(float seconds)
    {
        Ticks++;
        Left = MathF.Max(0, Left - seconds);
        if (Left <= 0 && GivesReward && Rewards == 0) Rewards++;
    }

    public override void Close() => Closes++;
    public override void Click() => Clicks++;
}

/// <summary>
/// A banner whose position is fixed at construction while its visibility can change. Setting Shown
/// tells nobody, so the test has to call BannerChanged again to have the overlay react.
/// </summary>
public sealed class FakeBanner(bool atTop = false) : TestBanner
{
    public bool Shown = true;
    public int Clicks;
    public override string Network => "AdMob";
    public override string Unit => "desktop-test/banner";
    public override string SizeName => "ADAPTIVE";
    public override bool AtTop => atTop;
    public override bool Visible => Shown;
    public override bool Collapsible => false;
    public override void Click() => Clicks++;
}

public class TestAdOverlayTests
{
    /// <summary>
    /// Looked up at each use, since every test boots its own game; a missing overlay fails here
    /// with a clear message instead of a null reference.
    /// </summary>
    private static TestAdOverlay Layer => TestAdOverlay.Current ?? throw new InvalidOperationException("No ad layer.");

    /// <summary>
    /// Finds the card of a show that is up. Tests that expect no card use Find with the same path
    /// and assert null.
    /// </summary>
    private static SceneObject Ad(HeadlessHost host) => host.Get(TestAdOverlay.ObjectName + "/" + TestAdOverlay.CardName);

    /// <summary>
    /// Boots the app, opens Hangman, picks the third difficulty and waits until the puzzle's timer
    /// runs and the fade is over. Without the running timer, a check that an ad stops the clock
    /// would pass for the wrong reason. The caller owns the returned host and must dispose it.
    /// </summary>
    private static HeadlessHost HangmanPuzzle()
    {
        var host = AppHost.Start();
        AppHost.GoToGame(host, SceneState.HG);
        host.Click(host.Get("Canvas/Menu/Level" + GameDifficultyNames.All[2]));
        host.RunUntil(() => HG_GameManager.Instance!.timerOn, 10, "a running puzzle");
        AppHost.WaitFade(host);
        host.Step(2);
        return host;
    }

    [Fact]
    public void AnInterstitial_CoversThePuzzle_HoldsItsTime_AndClosesOnlyAfterItsCountdown()
    {
        using var host = HangmanPuzzle();
        var m = HG_GameManager.Instance!;
        var show = new FakeShow(TestAdFormat.Interstitial, 5);
        TestAdOverlay.Screen.Present(show);
        host.Step();
        // The baseline for the clock, read once the ad is up; two seconds later the value must be
        // exactly the same.
        float held = m.timeUsed;
        Assert.Contains("Test ad", host.VisibleTexts());
        Assert.Contains("AdMob  ·  Interstitial", host.VisibleTexts());

        // nothing reaches the puzzle: taps, typed letters, the back key
        var key = m.keys[0].gameObject;
        // A click on a covered object throws, so the exception proves that the card lies over the
        // key. The same click succeeds at the end of the test, when the ad is gone.
        Assert.Throws<InvalidOperationException>(() => host.Click(key));
        // The letter typed is that of the first key, so a leak would mark that key as used, and a
        // leaked Escape would open the leave dialog. Both are checked after two seconds, enough
        // for a late reaction to appear.
        host.Backend.PendingChars.Add(m.keys[0].letter[0]);
        host.PressKey(Key.Escape);
        host.Run(2);
        Assert.DoesNotContain(m.keys, k => k.isUsed);
        Assert.False(m.LeaveLesson!.ActiveSelf);
        Assert.Equal(held, m.timeUsed);
        Assert.Equal(0, show.Closes);

        // the close button waits for the countdown, which runs on the frame time
        host.Click(host.Get(TestAdOverlay.ObjectName + "/" + TestAdOverlay.CardName + "/CloseButton"));
        Assert.Equal(0, show.Closes);
        // A little over 2 of the 5 seconds are gone by now, so 3.2 more take the countdown past
        // zero.
        host.Run(3.2f);
        Assert.True(show.CountdownDone);
        Assert.Contains("You can close it now", host.VisibleTexts());
        host.Click(host.Get(TestAdOverlay.ObjectName + "/" + TestAdOverlay.CardName + "/CloseButton"));
        Assert.Equal(1, show.Closes);
        Assert.Null(host.Find(TestAdOverlay.ObjectName + "/" + TestAdOverlay.CardName));
        Assert.False(TestAdOverlay.FullScreenAdUp);

        // the time goes on from where it stood
        host.Run(1);
        // timeUsed runs downwards and in minutes: one second takes off 1/60, about 0.0167. The
        // range accepts 0.8 to 1.2 seconds, so it also fails if the seconds spent under the ad
        // were taken off afterwards.
        Assert.InRange(m.timeUsed, held - 1.2f / 60, held - 0.8f / 60);
        host.Click(key);
        Assert.True(m.keys[0].isUsed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARewardedAd_SaysWhatItGives_AndClosingEarlyGivesNothing(bool watchToTheEnd)
    {
        using var host = HangmanPuzzle();
        var show = new FakeShow(TestAdFormat.Rewarded, 15);
        TestAdOverlay.Screen.Present(show);
        // With 14.7 seconds left the label still says 15, because the seconds are rounded up.
        host.Run(0.3f);
        Assert.True(host.VisibleTexts().Contains("Watch to the end to get one more letter."), string.Join("|", host.VisibleTexts()));
        Assert.Contains("Reward in 15 s", host.VisibleTexts());
        Assert.Contains(TestAdOverlay.CloseEarlyLabel, host.VisibleTexts());
        // Together with the first 0.3 seconds, 15 more run the countdown out, while 5.5 more leave
        // 9.2, which is shown as 10.
        host.Run(watchToTheEnd ? 15 : 5.5f);
        if (watchToTheEnd)
        {
            Assert.Contains("Reward earned: one more letter", host.VisibleTexts());
            Assert.Contains(TestAdOverlay.BackToGameLabel, host.VisibleTexts());
        }
        else
        {
            Assert.Contains("Reward in 10 s", host.VisibleTexts());
        }

        host.Click(TestAdOverlay.ObjectName + "/" + TestAdOverlay.CardName + "/CloseButton");
        Assert.Equal(1, show.Closes);
        // The reward comes from the countdown in FakeShow.Tick and not from the close, so an early
        // close must leave the count at 0.
        Assert.Equal(watchToTheEnd ? 1 : 0, show.Rewards);
        Assert.False(TestAdOverlay.FullScreenAdUp);
    }

    [Fact]
    public void ATapOnTheAdsBody_IsAClick_WithANote_AndTheAppOpenCardContinuesToTheGame()
    {
        using var host = AppHost.Start();
        var show = new FakeShow(TestAdFormat.AppOpen, 3);
        TestAdOverlay.Screen.Present(show);
        host.Step(20);
        Assert.Contains("Vocabulo", host.VisibleTexts());
        Assert.Contains("Continue in 3", host.VisibleTexts());
        // The tap goes to the title inside the creative, not to a button, and must count as a
        // click without closing the card.
        host.Click(Ad(host).Find("Creative/Title")!);
        Assert.Equal(1, show.Clicks);
        Assert.Contains(TestAdOverlay.ClickedNote, host.VisibleTexts());
        // These three seconds do two things: the note about the click goes away, and the 3-second
        // countdown ends, which brings up the continue label clicked next.
        host.Run(3);
        Assert.DoesNotContain(TestAdOverlay.ClickedNote, host.VisibleTexts());
        host.Click(TestAdOverlay.ContinueLabel);
        Assert.Equal(1, show.Closes);
        Assert.Equal("MainMenu", host.ActiveScene);
    }

    [Fact]
    public void TheCountdown_StandsWhileTheWindowIsAway_AndTheBackKeyClosesOnlyOnceItRanOut()
    {
        using var host = AppHost.Start();
        var show = new FakeShow(TestAdFormat.Interstitial, 2);
        TestAdOverlay.Screen.Present(show);
        host.Run(1);
        host.PressKey(Key.Escape);
        host.Step();
        Assert.Equal(0, show.Closes);
        // About one second is left here. The window is away for three, so a countdown that went on
        // would reach 0 instead of staying near 1.
        host.Backend.PendingFocusLost = true;
        host.Run(3);
        Assert.InRange(show.Remaining, 0.9f, 1.1f);
        host.Backend.PendingFocusGained = true;
        host.Run(1.2f);
        Assert.True(show.CountdownDone);
        host.PressKey(Key.Escape);
        host.Step();
        Assert.Equal(1, show.Closes);
        Assert.Equal("MainMenu", host.ActiveScene);
        // The Escape that closed the ad must be used up by it: the menu below keeps its scene and
        // opens no settings panel.
        Assert.False(host.Get("Canvas/Settings").ActiveSelf);
    }

    [Theory]
    [InlineData("DE_Game")]
    [InlineData("MainMenu")]
    public void AnAdUpAcrossASceneChange_KeepsTheNewScenesTapsFromItsFirstFrame(string scene)
    {
        using var host = AppHost.Start();
        var show = new FakeShow(TestAdFormat.Interstitial);
        TestAdOverlay.Screen.Present(show);
        host.Step();
        Scenes.Load(scene);
        host.Step(); // the scene is built at the end of this frame
        Assert.Equal(scene, host.ActiveScene);
        // Casts at the middle of the canvas instead of clicking, so the test sees which object
        // would get a tap in the new scene's first frame. The MainMenu case reloads the scene that
        // is already active.
        var hit = host.Runtime.Events.Raycast(new System.Numerics.Vector2(540, 960));
        Assert.StartsWith(TestAdOverlay.ObjectName + "/", hit!.Path);
    }

    [Fact]
    public void BadInput_AShowClosedInItsFirstFrame_ASecondShowDuringAShow_AndAClosedShow()
    {
        using var host = AppHost.Start();
        // closed in the frame it opened: drawn for no frame, no error
        var quick = new FakeShow(TestAdFormat.Interstitial);
        TestAdOverlay.Screen.Present(quick);
        quick.Close();
        host.Step();
        Assert.Null(host.Find(TestAdOverlay.ObjectName + "/" + TestAdOverlay.CardName));
        Assert.False(TestAdOverlay.FullScreenAdUp);

        // a second show while one is up waits for it, and is not ticked meanwhile
        var first = new FakeShow(TestAdFormat.Interstitial, 1);
        var second = new FakeShow(TestAdFormat.Rewarded, 15);
        TestAdOverlay.Screen.Present(first);
        TestAdOverlay.Screen.Present(second);
        // Presenting the show that is already up must not queue it again; otherwise it would
        // compete with the second show after the close.
        TestAdOverlay.Screen.Present(first);
        // Two seconds outlast the first show's countdown of one, yet it stays up: only a close
        // makes room for the waiting show.
        host.Run(2);
        Assert.Same(first, Layer.Showing);
        Assert.Equal(0, second.Ticks);
        Layer.CloseShowing();
        host.Step();
        Assert.Same(second, Layer.Showing);
        // The full 15 seconds confirm that waiting cost the second show none of its time.
        Assert.Contains("Reward in 15 s", host.VisibleTexts());
        Assert.Contains(host.LogEntries, e => e.Text.Contains("asked to show while the AdMob interstitial ad is up"));

        // a show the network already closed is not drawn
        second.Close();
        var closed = new FakeShow(TestAdFormat.Interstitial);
        closed.Close();
        TestAdOverlay.Screen.Present(closed);
        host.Step();
        Assert.Null(Layer.Showing);
        Assert.Null(host.Find(TestAdOverlay.ObjectName + "/" + TestAdOverlay.CardName));
    }

    /// <summary>The lowest bottom of the visible graphics under an object, on the canvas.</summary>
    private static float LowestBottom(SceneObject root)
    {
        var graphics = new List<Graphic>();
        root.GetComponentsInChildren(graphics);
        // Y grows downwards, so the largest bottom edge is the lowest one. Empty labels have a
        // rectangle but draw nothing and would distort the result. Max throws if no graphic is
        // left, so the object must have visible content.
        return graphics.Where(g => g.IsActiveAndEnabled && g is not TextLabel { text.Length: 0 })
            .Max(g => g.rectTransform.WorldRect.Bottom);
    }

    [Theory]
    [InlineData("Canvas/MainMenu", false)]
    [InlineData("Canvas/Menu", false)]
    [InlineData("Canvas/MainMenu", true)]
    public void TheBannerStrip_IsTappable_AndTheMenusMakeRoomAboveIt_ThenMoveBack(string content, bool atTop)
    {
        using var host = AppHost.Start();
        if (content == "Canvas/Menu") AppHost.GoToGame(host, SceneState.WS);
        host.Run(1.5f);
        var root = host.Get(content);
        float bottomBefore = LowestBottom(root);
        // The main menu must reach into the strip's band before the banner comes, or the later
        // check for room would pass without any move. The game menu is exempt from this.
        Assert.True(bottomBefore > 1920 - 1920 * BannerStrip.FallbackShare || content == "Canvas/Menu");

        var banner = new FakeBanner(atTop);
        TestAdOverlay.Screen.BannerChanged(banner);
        host.Run(1);
        var strip = host.Get(TestAdOverlay.ObjectName + "/" + BannerStrip.ObjectName + "/Strip");
        var rect = strip.RectTransform.WorldRect;
        Assert.True(Math.Abs(1920 * BannerStrip.FallbackShare - rect.Height) < 0.01, $"{rect}");
        // A top strip starts at 0; a bottom one starts its own height above the canvas edge at
        // 1920.
        Assert.Equal(atTop ? 0 : 1920 - rect.Height, rect.Y, 0.01);
        Assert.Contains("Test ad", host.VisibleTexts());
        Assert.Contains("AdMob  ·  ADAPTIVE", host.VisibleTexts());
        if (atTop)
        {
            var graphics = new List<Graphic>();
            root.GetComponentsInChildren(graphics);
            // Both ends are checked for a top banner: the content starts below the strip and still
            // ends on the canvas, so pushing it down without fitting it would fail.
            Assert.True(graphics.Where(g => g.IsActiveAndEnabled).Min(g => g.rectTransform.WorldRect.Y) >= rect.Bottom);
            Assert.True(LowestBottom(root) <= 1920);
        }
        else
        {
            Assert.True(LowestBottom(root) <= rect.Y, $"the content ends at {LowestBottom(root)}, under the strip at {rect.Y}");
        }

        host.Click(strip);
        Assert.Equal(1, banner.Clicks);

        banner.Shown = false;
        TestAdOverlay.Screen.BannerChanged(banner);
        host.Run(1);
        Assert.False(strip.ActiveSelf);
        Assert.Equal(bottomBefore, LowestBottom(root), 0.5);
        // The position alone may match within half a unit; the scale must be back at exactly 1, so
        // no trace of the banner remains.
        Assert.Equal(1, root.GetComponent<BannerRoom>()!.CurrentScale);
    }
}
