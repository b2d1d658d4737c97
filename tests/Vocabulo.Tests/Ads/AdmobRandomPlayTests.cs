/*
 * Plays 300 random steps against the ad adapter and checks its promises along the way. A step
 * makes one drawn call or disturbance, advances the game, notes an ad seen on screen for the first
 * time and compares the rewards with the ads that ran out. Afterwards the disturbances stop, the
 * ad on screen is finished, and the full-screen formats get time to load again before the final
 * checks. The draws come from the seed, which is the number to replay after a failure.
 */
using Kestrova;
using Vocabulo.Engine;
using Vocabulo.Platform;

namespace Vocabulo.Tests.Ads;

/// <summary>
/// The AdMob adapter under a random mix of ad calls, player actions on the shown ads, focus changes and network
/// trouble (failures, held loads, doubled callbacks): no error, a reward only for a rewarded show that ran out
/// and never twice, interstitials paced, and every format served again once the trouble stops.
/// </summary>
public sealed class AdmobRandomPlayTests
{
    /// <summary>One seed in the suite; <c>VOCABULO_ADMOB_SEEDS=N</c> plays N of them.</summary>
    public static TheoryData<int> Seeds()
    {
        // An unset, unreadable, zero or negative count means one seed; a count of 4 gives the
        // seeds 3, 4, 5 and 6.
        int count = int.TryParse(Environment.GetEnvironmentVariable("VOCABULO_ADMOB_SEEDS"), out var n) && n > 0 ? n : 1;
        var seeds = new TheoryData<int>();
        for (int seed = 3; seed < 3 + count; seed++) seeds.Add(seed);
        return seeds;
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void UnderRandomCallsAndNetworkTrouble_TheAdapterKeepsItsPromises(int seed)
    {
        var rng = new Random(seed);
        using var f = new AdmobFixture();
        f.Settings["adsUseRewardedInterstitial"] = true;
        f.Start();
        var m = f.M;
        var runtime = f.F.Host.Runtime;
        var shows = new List<TestAdShow>();
        int rewards = 0;
        // Kept in a variable so that the finally block removes this same delegate from the
        // class-wide event.
        Action earned = () => rewards++;
        AdsManager.OnRewardEarned += earned;
        var formats = Enum.GetValues<TestAdFormat>();
        try
        {
            for (int step = 0; step < 300; step++)
            {
                var shown = f.N.Showing;
                switch (rng.Next(14))
                {
                    case 0: f.Step(rng.Next(1, 30)); break;
                    case 1: f.Run(rng.Next(1, 7)); break;
                    case 2: m.ShowInterstitialAd(); break;
                    case 3: m.ShowRewarded(); break;
                    case 4: m.ShowRewardedInterstitial(); break;
                    case 5:
                        runtime.SetPaused(true);
                        runtime.SetPaused(false);
                        break;
                    case 6:
                        switch (rng.Next(3))
                        {
                            case 0: m.ShowBanner(rng.Next(2) == 0); break;
                            case 1: m.HideBanner(); break;
                            default: m.DestroyBanner(); break;
                        }
                        break;
                    // With no ad up, the argument is not evaluated either, so no random number is
                    // drawn for it.
                    case 7: shown?.Tick(rng.Next(0, 20)); break;
                    case 8:
                        shown?.Close();
                        f.Step();
                        break;
                    case 9: shown?.Click(); break;
                    case 10: f.N.FailNext(formats[rng.Next(formats.Length)]); break;
                    case 11: f.N.DuplicateCallbacks = !f.N.DuplicateCallbacks; break;
                    case 12: f.N.HoldNext(formats[rng.Next(formats.Length)]); break;
                    default: f.N.ReleaseHeld(); break;
                }
                f.Step();
                if (f.N.Showing is { } now && !shows.Contains(now))
                {
                    shows.Add(now);
                    // The pacing is measured when the ad is first seen, so the last-shown time
                    // must still be that of an earlier ad at this point.
                    if (now.Format == TestAdFormat.Interstitial)
                        Assert.True(Time.Now - m.m_lastTimeFullScreenAdShown > m.TimeBetweenFullScreenAdShow, $"step {step}: an interstitial within the pacing");
                }
                // At most, not equal: an ad whose countdown ran out may still be on screen with
                // its reward not yet delivered. One such ad and 0 rewards pass; a doubled reward,
                // 2 for 1, fails.
                Assert.True(rewards <= shows.Count(s => s.RewardGiven), $"step {step}: {rewards} rewards for {shows.Count(s => s.RewardGiven)} shows that ran out");
            }

            // the trouble stops: what is on screen is watched to its end, and every format comes back
            f.N.DuplicateCallbacks = false;
            f.N.ReleaseHeld();
            // A loop, as another ad may be up after one closes; ticking exactly what remains lets
            // a rewarded one run out before it is closed.
            while (f.N.Showing is { } last)
            {
                last.Tick(last.Remaining);
                last.Close();
                f.Step(2);
            }
            m.ShowBanner(false);
            bool AllLoaded() => f.A.IsInterstitialAdLoaded() && f.A.IsRewardedAdLoaded() && f.A.IsRewardedInterstitialAdLoaded() && f.A.IsAppOpenAdLoaded();
            // Gives up after 2400 rounds, so a format that does not load ends in the assertion
            // below and not in an endless loop.
            for (int frame = 0; frame < 60 * 40 && !AllLoaded(); frame++)
            {
                f.N.ReleaseHeld(); // holds and failures asked for still come, once each
                f.Step();
            }
            // With no ad left on screen, no reward may be outstanding, so the counts now have to
            // match exactly.
            Assert.Equal(shows.Count(s => s.RewardGiven), rewards);
            Assert.True(AllLoaded(),
                $"not every format loaded again: {f.A.m_currentRequest}, {f.A.m_rewardedRequested}, {f.A.m_rewardedInterstitialRequested}");
            Assert.False(f.A.m_interstitialShowing || f.A.m_rewardedShowing || f.A.m_rewardedInterstitialShowing || f.A.m_appOpenShowing);
            Assert.True(f.N.Banner is { Visible: true } || f.A.m_bannerRequest != null || f.A.m_isBannerSystemRunning);
            Assert.DoesNotContain(f.F.Host.LogEntries, e => e.Level == LogLevel.Error);
        }
        finally { AdsManager.OnRewardEarned -= earned; }
    }
}
