/*
 * Runs the self-playing game for 240 seconds of the runtime's clock against a test ad network and
 * checks that neither an ad nor the consent form stops it. The Spanish case first proves that the
 * autoplay answers the form; both cases then start a Hangman level, and a loop steps the host,
 * recording each ad from its appearance to its close. The totals are judged after the loop:
 * puzzles went on, rewarded ads ended both ways, and rewards match the ads that ran out.
 */
using Kestrova;
using Vocabulo.Engine;
using Vocabulo.Platform;
using Vocabulo.Tests.Ads;

namespace Vocabulo.Tests.Soak;

/// <summary>The self-playing game (--dev --autoplay) in front of the ads: it answers the consent form and gets past every ad.</summary>
public class AutoplayAdsTests
{
    [Theory]
    [InlineData(17, "ES")]
    [InlineData(12, "RU")]
    public void TheAutoplay_AnswersTheConsentForm_AndGetsPastEveryAd_WatchingSomeRewardedAdsOutAndClosingOthersEarly(int seed, string country)
    {
        ThreadSafeRandom.Seed(seed); // the shuffles, so that the seed plays the same game each time
        using var f = new AdsFixture { UseTestNetwork = true, DesktopConsent = true, Country = country };
        f.Prefs[AdsManager.PLAYED_TIME_PPKEY] = 1000;
        f.Start().RunStartup();
        var host = f.Host;
        if (country == "ES")
        {
            // The form must be up before the autoplay is attached; otherwise the next wait could
            // pass at once with nothing answered.
            host.RunUntil(() => host.Find(ConsentFormDialog.ObjectName) is { ActiveSelf: true }, 10, "the consent form");
            DevAutoplay.Attach(seed, journal: false);
            host.RunUntil(() => host.Find(ConsentFormDialog.ObjectName) is not { ActiveSelf: true }, 30, "the autoplay to answer the consent form");
            Assert.True(File.Exists(Path.Combine(host.DataFolder, DesktopConsentSdk.FileName)), "the consent form was not answered");
            // This autoplay is removed, and a frame stepped, before a second one is attached
            // below, so that two don't play at once.
            SceneObject.Destroy(host.Get("DevAutoplay"));
            host.Step();
        }
        // from a Hangman puzzle, where the rewarded clue is one tap away
        AppHost.WaitMainMenu(host);
        AppHost.GoToGame(host, MG_GameManager.SceneState.HG);
        AppHost.StartLevel(host, 2);
        DevAutoplay.Attach(seed, journal: false);
        int rewards = 0;
        Action counted = () => rewards++;
        AdsManager.OnRewardEarned += counted;
        using var unsubscribe = new Subscription(() => AdsManager.OnRewardEarned -= counted);

        // every ad that comes on the screen, and how long it stayed
        var shown = new List<(TestAdShow Show, float Since, float Closed, bool RanOut)>();
        int decidedAfterAnAd = 0, lastDecided = 0;
        float end = host.Runtime.Now + 240;
        while (host.Runtime.Now < end)
        {
            host.Step();
            float now = host.Runtime.Now;
            if (f.Network!.Showing is { } s && shown.All(x => x.Show != s)) shown.Add((s, now, -1, false));
            // Closed stays at -1 while the ad is up; RanOut is read in the first frame that finds
            // it closed.
            for (int i = 0; i < shown.Count; i++)
                if (shown[i].Closed < 0 && shown[i].Show.IsClosed) shown[i] = shown[i] with { Closed = now, RanOut = shown[i].Show.CountdownDone };
            // With no open ad FirstOrDefault gives a default tuple, whose null Show skips the
            // check. An ad of 5 s must be gone in under 8.
            if (shown.FirstOrDefault(x => x.Closed < 0) is { Show: not null } open)
                Assert.True(now - open.Since < open.Show.Duration + 3, $"the autoplay is stuck behind the {TestAdOverlay.Describe(open.Show)} ad");
            Assert.False(host.Find(ConsentFormDialog.ObjectName) is { ActiveSelf: true } && now > 60, "the consent form is still up after a minute");
            if (GameManagerBase.Current is { } m)
            {
                if (m.PuzzlesDecided > lastDecided && shown.Count > 0) decidedAfterAnAd++;
                // Follows the counter down as well as up, so if a new manager starts again from 0,
                // its first decided puzzle still counts.
                lastDecided = m.PuzzlesDecided;
            }
        }
        Assert.DoesNotContain(host.LogEntries, e => e.Level == LogLevel.Error);
        // an interstitial or app-open ad: a close locked until its countdown ran out
        Assert.True(shown.Count(x => !x.Show.GivesReward && x.Closed >= 0) >= 1, $"{shown.Count} ads shown, all rewarded");
        Assert.True(decidedAfterAnAd > 0, "no puzzle was played after an ad");
        var rewarded = shown.Where(x => x.Show.GivesReward && x.Closed >= 0).ToList();
        Assert.True(rewarded.Count(x => x.RanOut) >= 1 && rewarded.Count(x => !x.RanOut) >= 1,
            $"rewarded ads: {rewarded.Count(x => x.RanOut)} watched out, {rewarded.Count(x => !x.RanOut)} closed early");
        // Three ads watched out and two closed early must give exactly 3 rewards.
        Assert.Equal(rewarded.Count(x => x.RanOut), rewards);
    }
}
