/*
 * Plays the game as a user would, clicking through menus and puzzles, and checks that LevelPlay
 * ads appear, pay out and pace themselves. Started brings a fixture to the main menu with
 * LevelPlay selected, and OpenPuzzle goes on from there into a level. The tests then wait for an
 * ad to load, trigger it through the game's own buttons and let simulated time pass before closing
 * it. The last closed full-screen ad decides when the next interstitial may show, so the order and
 * length of the waits matter.
 */
using Kestrova;
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;
using Vocabulo.Platform;
using static Vocabulo.MG_GameManager;

namespace Vocabulo.Tests.Ads;

/// <summary>
/// A player in Russia: the real scenes, the real manager with the LevelPlay adapter, and the scripted desktop test
/// ad network, its ads drawn by the game's ad layer.
/// </summary>
public sealed class LevelPlayEndToEndTests
{
    /// <summary>
    /// The country makes the manager select LevelPlay, which is asserted here so that a wrong
    /// choice fails at once and not later as a missing ad. The caller owns the fixture and disposes
    /// it.
    /// </summary>
    private static AdsFixture Started()
    {
        var f = new AdsFixture { UseTestNetwork = true, Country = "RU" };
        f.Start().RunStartup();
        f.Host.RunUntil(() => f.M.IsSDKInitialized(), 5, "the LevelPlay SDK");
        Assert.Equal(AdNetwork.LEVELPLAY, f.M.GetSelectedAdNetwork());
        AppHost.WaitMainMenu(f.Host);
        return f;
    }

    /// <summary>
    /// Waits for the fade to end before returning, so that the caller's first click meets a puzzle
    /// that is fully on screen.
    /// </summary>
    private static void OpenPuzzle(AdsFixture f, SceneState game, int level)
    {
        AppHost.GoToGame(f.Host, game);
        AppHost.StartLevel(f.Host, level);
        AppHost.WaitFade(f.Host);
        f.Host.Step(2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHangmanClue_ThroughALevelPlayRewardedVideo_ComesOnlyWhenItRanToTheEnd_AndItsClosePacesTheInterstitials(bool watchToTheEnd)
    {
        using var f = Started();
        var host = f.Host;
        OpenPuzzle(f, SceneState.HG, 2);
        host.RunUntil(() => f.M.IsRewardedAdLoaded(), 5, "a rewarded video");
        var m = HG_GameManager.Instance!;
        int cluesBefore = m.keys.Count(k => k.isUsed);

        host.Click("Get a letter");
        Assert.True(TestAdOverlay.FullScreenAdUp);
        host.Run(0.4f);
        Assert.Contains("LevelPlay  ·  Rewarded", host.VisibleTexts());
        // After 15 s the video counts as watched and gives one clue; after 6 s it can be closed
        // but gives none. The 0.4 s above comes on top of both.
        host.Run(watchToTheEnd ? 15 : 6);
        AdsEndToEndTests.CloseAd(host);

        Assert.Equal(cluesBefore + (watchToTheEnd ? 1 : 0), m.keys.Count(k => k.isUsed));
        Assert.Equal(watchToTheEnd ? 1 : 0, f.Host.Log.Count(l => l == "[Rewarded.OnAdRewardedEvent]"));
        Assert.True(f.Logged("[Rewarded.OnAdClosedEvent]"));
        // the close stamps the full-screen time: no interstitial for the next 30 s
        Assert.True(f.M.IsInterstitialAdLoaded());
        Assert.False(f.M.WillInterstitialBeShown());
        host.Run(30.5f);
        Assert.True(f.M.WillInterstitialBeShown());
    }

    [Fact]
    public void AnInterstitial_ComesAfterAPuzzle_ThenThePacingHoldsTheNextOneBack()
    {
        using var f = Started();
        var host = f.Host;
        OpenPuzzle(f, SceneState.US, 0);
        // Waits for the manager's full decision, not just for a loaded ad, because Continue would
        // otherwise go on without an interstitial.
        host.RunUntil(() => f.M.WillInterstitialBeShown(), 5, "an interstitial to show");

        AppHost.Tap(host, AppHost.AnswerButton(host));
        Assert.NotEqual("LessonVictory", AppHost.WaitResult(host));
        host.Click("Continue");
        Assert.True(TestAdOverlay.FullScreenAdUp);
        Assert.Equal(("LevelPlay", TestAdFormat.Interstitial), (f.Network!.Showing!.Network, f.Network.Showing.Format));
        host.Run(5.2f);
        AdsEndToEndTests.CloseAd(host);
        Assert.True(f.Logged("[Interstitial.OnClosedEvent]"));
        AppHost.WaitPuzzle(host);

        // The next ad must be loaded, or its absence after Continue would say nothing about
        // pacing. The wait is capped at 7 s, well inside the 30 s that follow a close.
        host.RunUntil(() => f.M.IsInterstitialAdLoaded(), 7, "the next interstitial");
        AppHost.Tap(host, AppHost.AnswerButton(host));
        AppHost.WaitResult(host);
        host.Click("Continue");
        Assert.False(TestAdOverlay.FullScreenAdUp);
        Assert.True(f.Logged("Max interstitial interval has not been reached. Show interstitial cancelled"));
        AppHost.WaitPuzzle(host);
    }

    [Fact]
    public void TheMainMenusBanner_IsTheSmartLevelPlayBanner_WithTheHeightTheAdapterReports()
    {
        using var f = Started();
        var host = f.Host;
        host.RunUntil(() => f.Network!.Banner is { Visible: true }, 5, "the banner");
        host.Run(1);
        Assert.Equal(("LevelPlay", "SMART", false), (f.Network!.Banner!.Network, f.Network.Banner.SizeName, f.Network.Banner.AtTop));
        Assert.Contains("LevelPlay  ·  SMART", host.VisibleTexts());
        var d = host.Runtime.Device;
        // The height is a fraction of the screen, so the drawn strip must measure this fraction ×
        // CanvasHeight in canvas units.
        float expected = LevelPlayAdsSystem.BannerHeight(LevelPlayAdSize.SMART, d.ScreenHeight, d.Dpi);
        Assert.True(expected > 0);
        Assert.Equal(expected, f.M.GetBannerHeight(), 5);
        var strip = host.Get(TestAdOverlay.ObjectName + "/" + BannerStrip.ObjectName + "/Strip");
        Assert.Equal(expected * RectTransform.CanvasHeight, strip.RectTransform.WorldRect.Height, 0.01);
        Assert.True(f.M.IsBannerShowing());
    }
}
