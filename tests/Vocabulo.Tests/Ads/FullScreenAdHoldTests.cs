using Kestrova;
using Vocabulo.Engine;
using static Vocabulo.MG_GameManager;

namespace Vocabulo.Tests.Ads;

/// <summary>The game asks the ads manager whether a full-screen ad covers it, whichever screen the network draws on.</summary>
public sealed class FullScreenAdHoldTests
{
    [Fact]
    public void WhileTheNetworksScreenReportsAnAdUp_ThePuzzleHoldsItsTimeAndKeys_ThenGoesOn()
    {
        bool covered = false;
        using var host = AppHost.Start(ads: new AdsPlatform { IsFullScreenAdShowing = () => covered });
        AppHost.GoToGame(host, SceneState.DE);
        host.Click(host.Get("Canvas/Menu/LevelEasy"));
        host.RunUntil(() => GameManagerBase.Current is { timerOn: true } && host.Find("Canvas/FadeInOut") is not { ActiveSelf: true }, 10, "a running puzzle");
        var m = GameManagerBase.Current!;
        host.Run(1);

        covered = true;
        Assert.True(AdsManager.IsFullScreenAdShowing);
        Assert.False(TestAdOverlay.FullScreenAdUp); // nothing on the test ads' layer
        float held = m.timeUsed;
        host.Run(2);
        host.PressKey(Key.Escape);
        Assert.Equal(held, m.timeUsed);
        Assert.False(host.Get("Canvas/LeaveLesson").ActiveSelf); // the key went to the ad, not the game

        covered = false;
        host.Run(1);
        Assert.True(m.timeUsed < held);
    }
}
