using Kestrova;
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;
using Vocabulo.Platform;
using static Vocabulo.MG_GameManager;

namespace Vocabulo.Tests.Ads;

/// <summary>
/// The whole advertising chain as a player meets it: the real scenes, the real manager and adapters, and the
/// desktop test ad network scripted (no latency, no random failures), its ads drawn by the game's ad layer.
/// </summary>
public class AdsEndToEndTests
{
    private const string Card = TestAdOverlay.ObjectName + "/" + TestAdOverlay.CardName;

    /// <summary>Past the no-ads phase (or in it, with 0 s of counted play), the consent answered, the SDK ready.</summary>
    private static AdsFixture Started(int playedSeconds = 1000, string? dataFolder = null, Action<AdsFixture>? prepare = null)
    {
        var f = new AdsFixture { UseTestNetwork = true };
        f.Prefs[AdsManager.PLAYED_TIME_PPKEY] = playedSeconds;
        prepare?.Invoke(f);
        f.StartIn(dataFolder).RunStartup();
        f.Host.RunUntil(() => f.M.IsSDKInitialized(), 5, "the ad SDK");
        AppHost.WaitMainMenu(f.Host);
        return f;
    }

    private static void OpenPuzzle(AdsFixture f, SceneState game)
    {
        AppHost.GoToGame(f.Host, game);
        if (game == SceneState.WS) WordSearch.WordSearchPlay.StartLevel(f.Host, 1);
        else AppHost.StartLevel(f.Host, game == SceneState.HG ? 2 : 0);
        AppHost.WaitFade(f.Host);
        f.Host.Step(2);
    }

    /// <summary>Taps the shown ad's close control and checks that the ad is gone.</summary>
    internal static void CloseAd(HeadlessHost host)
    {
        host.Click(host.Get(Card + "/CloseButton"));
        host.Step(3);
        Assert.False(TestAdOverlay.FullScreenAdUp);
    }

    /// <summary>Whether the clue showed: a Word search tile flashing its first letter, or a Hangman key pressed for the player.</summary>
    private static int CluesShown(SceneState game) => game == SceneState.WS
        ? WS_GameManager.Instance!.letters_.Cast<WordSearchLetter?>().Count(t => t?.GetComponent<Animator>()?.CurrentState == "Clue")
        : HG_GameManager.Instance!.keys.Count(k => k.isUsed);

    [Theory]
    [InlineData(SceneState.WS, true)]
    [InlineData(SceneState.WS, false)]
    [InlineData(SceneState.HG, true)]
    [InlineData(SceneState.HG, false)]
    public void ARewardedClue_ThroughATestAd_ComesWhenTheAdRanToTheEnd_AndTheTimeHeldWhileItWasUp(SceneState game, bool watchToTheEnd)
    {
        using var f = Started(playedSeconds: 0); // rewarded ads are served in the no-ads phase too
        var host = f.Host;
        OpenPuzzle(f, game);
        host.RunUntil(() => f.M.IsRewardedAdLoaded(), 5, "a loaded rewarded ad");
        var m = GameManagerBase.Current!;
        int rewards = 0;
        Action counted = () => rewards++;
        AdsManager.OnRewardEarned += counted;
        try
        {
            int cluesBefore = CluesShown(game);
            host.Click(game == SceneState.WS ? "First letter" : "Get a letter");
            Assert.True(TestAdOverlay.FullScreenAdUp);
            Assert.Equal(TestAdFormat.Rewarded, f.Network!.Showing!.Format);
            host.Run(0.4f);
            float held = m.timeUsed;
            Assert.Contains("AdMob  ·  Rewarded", host.VisibleTexts());
            Assert.Contains(game == SceneState.WS ? "Watch to the end to get the first letter of a word." : "Watch to the end to get one more letter.",
                host.VisibleTexts());

            host.Run(watchToTheEnd ? 15 : 6);
            Assert.Equal(held, m.timeUsed, 1e-4); // only rounding: the time bar stood still
            Assert.False(m.LeaveLesson!.ActiveSelf);
            Assert.Equal(0, rewards); // nothing reaches the game while the ad covers it
            Assert.Equal(cluesBefore, CluesShown(game));

            CloseAd(host);
            Assert.Equal(watchToTheEnd ? 1 : 0, rewards);
            Assert.Equal(cluesBefore + (watchToTheEnd ? 1 : 0), CluesShown(game));
            host.Run(1);
            Assert.True(m.timeUsed < held, "the puzzle's time runs again once the ad is closed");
            Assert.True(m.timerOn);
        }
        finally { AdsManager.OnRewardEarned -= counted; }
    }

    /// <summary>Answers the puzzle and waits for its result; true when it was the lesson's last.</summary>
    private static bool AnswerRight(HeadlessHost host)
    {
        AppHost.Tap(host, AppHost.AnswerButton(host));
        return AppHost.WaitResult(host) == "LessonVictory";
    }

    [Fact]
    public void AnInterstitial_ComesBetweenTwoLessons_ThenThePacingHoldsTheNextOneBack()
    {
        using var f = Started();
        var host = f.Host;
        OpenPuzzle(f, SceneState.US);
        host.RunUntil(() => f.M.IsInterstitialAdLoaded(), 5, "a loaded interstitial");
        // a lesson played through: the puzzles' "Continue" shows one at most every 30 s
        int shown = 0, heldBack = 0;
        float lastClose = float.NegativeInfinity;
        while (!AnswerRight(host))
        {
            host.Click("Continue");
            if (TestAdOverlay.FullScreenAdUp)
            {
                shown++;
                Assert.True(host.Runtime.Now - lastClose > 30, "an interstitial within 30 s of the last one");
                host.Run(5.2f);
                CloseAd(host);
                lastClose = host.Runtime.Now;
            }
            else
            {
                heldBack++;
            }

            AppHost.WaitPuzzle(host);
        }
        Assert.True(shown >= 1 && heldBack >= 1, $"{shown} shown, {heldBack} held back");

        // between two lessons, 30 s after the last one closed
        host.Run(31);
        Assert.True(f.M.WillInterstitialBeShown());
        host.Click("Next lesson");
        Assert.True(TestAdOverlay.FullScreenAdUp);
        Assert.Equal(TestAdFormat.Interstitial, f.Network!.Showing!.Format);
        host.Run(1);
        Assert.Contains("AdMob  ·  Interstitial", host.VisibleTexts());
        // the next lesson's first puzzle is set up behind the ad; its time waits for the ad
        var m = GameManagerBase.Current!;
        host.RunUntil(() => m.timerOn, 5, "the puzzle set up behind the ad");
        Assert.Equal(1, m.timeUsed);
        host.Run(4.2f);
        Assert.Equal(1, m.timeUsed);
        CloseAd(host);
        AppHost.WaitPuzzle(host);

        // the next one within 30 s of the close is held back, and the game goes on at once
        host.RunUntil(() => f.M.IsInterstitialAdLoaded(), 5, "the next interstitial");
        Assert.False(AnswerRight(host));
        host.Click("Continue");
        Assert.False(TestAdOverlay.FullScreenAdUp);
        Assert.True(f.Logged("Max interstitial interval has not been reached. Show interstitial cancelled"));
        AppHost.WaitPuzzle(host);
    }

    [Fact]
    public void TheBanner_OnTheMainMenu_IsAStripOfTheAdaptersHeight_WithTheMenuAboveIt_AndGoesInAPuzzle()
    {
        using var f = Started();
        var host = f.Host;
        host.RunUntil(() => f.Network!.Banner is { Visible: true }, 5, "the banner");
        host.Run(1);
        var strip = host.Get(TestAdOverlay.ObjectName + "/" + BannerStrip.ObjectName + "/Strip");
        var rect = strip.RectTransform.WorldRect;
        Assert.True(strip.ActiveInHierarchy);
        Assert.Equal(f.M.GetBannerHeight() * RectTransform.CanvasHeight, rect.Height, 0.01);
        Assert.Equal(RectTransform.CanvasHeight, rect.Bottom, 0.01);
        var graphics = new List<Graphic>();
        host.Get("Canvas/MainMenu").GetComponentsInChildren(graphics);
        foreach (var g in graphics.Where(g => g.IsActiveAndEnabled && g is not TextLabel { text.Length: 0 }))
            Assert.True(g.rectTransform.WorldRect.Bottom <= rect.Y, $"{g.gameObject.Path} reaches under the banner");
        Assert.Contains("Test ad", host.VisibleTexts());

        host.Click(strip);
        Assert.True(f.Logged("[Banner.OnClickedEvent]") || host.Log.Any(l => l.Contains("Banner.OnClickedEvent")));

        // a puzzle carries no banner
        OpenPuzzle(f, SceneState.DE);
        Assert.False(strip.ActiveInHierarchy);
    }

    [Fact]
    public void TheAppOpenAd_ComesOnTheSecondStart_AsTheGamesSplashCard_AndTheMenuGoesOnWhenItCloses()
    {
        var folder = AppHost.NewDataFolder();
        try
        {
            using (var first = Started(dataFolder: folder))
            {
                first.Host.Run(3);
                Assert.False(TestAdOverlay.FullScreenAdUp);
            }
            using var f = new AdsFixture { UseTestNetwork = true };
            f.StartIn(folder).RunStartup();
            var host = f.Host;
            host.RunUntil(() => TestAdOverlay.FullScreenAdUp, 5, "the app-open ad");
            Assert.Equal(TestAdFormat.AppOpen, f.Network!.Showing!.Format);
            host.Run(0.4f);
            var texts = host.VisibleTexts();
            Assert.Contains("Vocabulo", texts);
            Assert.Contains("Test ad", texts);
            Assert.Contains("AdMob  ·  App open", texts);
            Assert.Contains("Continue in 5", texts);
            host.Click(host.Get(Card + "/Creative/CloseButton")); // before its countdown ran out: it stays
            Assert.True(TestAdOverlay.FullScreenAdUp);

            host.Run(5);
            host.Click(TestAdOverlay.ContinueLabel);
            host.Step(3);
            Assert.False(TestAdOverlay.FullScreenAdUp);
            Assert.True(f.Logged("[AppOpenAd.OnClosedEvent]"));
            AppHost.WaitMainMenu(host);
            AppHost.GoToGame(host, SceneState.DE); // the menu takes taps again
        }
        finally { AppHost.DeleteFolder(folder); }
    }

    [Fact]
    public void BadInput_AShowDuringAShow_AnAdClosedInTheFrameItOpened_AndALoadThatNeverAnswers()
    {
        using var f = Started(playedSeconds: 0);
        var host = f.Host;
        var net = f.Network!;
        OpenPuzzle(f, SceneState.HG);
        var m = HG_GameManager.Instance!;
        host.RunUntil(() => f.M.IsRewardedAdLoaded(), 5, "a loaded rewarded ad");
        int rewards = 0;
        Action counted = () => rewards++;
        AdsManager.OnRewardEarned += counted;
        try
        {
            // an ad closed in the same frame it opened: drawn for no frame, no reward
            f.M.ShowRewarded();
            net.Showing!.Close();
            host.Step(3);
            Assert.False(TestAdOverlay.FullScreenAdUp);
            Assert.Null(host.Find(Card));
            Assert.Equal(0, rewards);

            // a show asked for during a show: the one on screen stays and rewards once
            host.RunUntil(() => f.M.IsRewardedAdLoaded(), 10, "the next rewarded ad");
            f.M.ShowRewarded();
            var first = net.Showing!;
            f.M.ShowRewarded();
            f.M.ShowRewardedInterstitial();
            host.Step(2);
            Assert.Same(first, net.Showing);
            Assert.Same(first, TestAdOverlay.Current!.Showing);
            host.Run(15);
            // a load that never answers (the one the adapter asks for after this show): the clue button does
            // nothing and the puzzle goes on
            net.HoldNext(TestAdFormat.Rewarded);
            CloseAd(host);
            Assert.Equal(1, rewards);
            host.Run(6);
            Assert.False(f.M.IsRewardedAdLoaded());
            int used = m.keys.Count(k => k.isUsed);
            float before = m.timeUsed;
            host.Click("Get a letter");
            host.Run(1);
            Assert.False(TestAdOverlay.FullScreenAdUp);
            Assert.Equal(used, m.keys.Count(k => k.isUsed));
            Assert.True(m.timeUsed < before);
            Assert.Equal(1, rewards);
            Assert.DoesNotContain(host.LogEntries, e => e.Level == LogLevel.Error);
        }
        finally { AdsManager.OnRewardEarned -= counted; }
    }
}
