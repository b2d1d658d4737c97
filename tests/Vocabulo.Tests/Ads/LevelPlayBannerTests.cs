/*
 * Drives the LevelPlay banner through the ads manager, and in one test through the adapter
 * directly, against a scripted ad network. The results are read from the calls that reached the
 * SDK, the visibility of the network's banner and the log. The request tests start a fixture, ask
 * for a banner and step the host so that the load can answer. LogMark is taken just before an
 * action, so that LogSince returns only what was logged from there on. The height tests at the end
 * compare fractions of the screen height.
 */
using Kestrova;
using Vocabulo.Engine;
using Vocabulo.Platform;

namespace Vocabulo.Tests.Ads;

/// <summary>The LevelPlay banner: its requests, hide and show, failures and retries, and its height.</summary>
public sealed class LevelPlayBannerTests
{
    /// <summary>
    /// Matched as exact text against the calls the SDK recorded, so a request with another size or
    /// position would not be counted.
    /// </summary>
    private const string LoadSmart = "LoadBanner(SMART, Bottom)";

    /// <summary>
    /// A network without a banner gives null, which counts as not visible, so false covers both a
    /// missing and a hidden banner.
    /// </summary>
    private static bool Visible(LevelPlayFixture f) => f.Network.Banner?.Visible ?? false;

    [Fact]
    public void ShowBannerTrue_GivesANormalBanner()
    {
        using var f = new LevelPlayFixture().Start();
        int mark = f.LogMark;
        f.Adapter.ShowBanner(true);
        f.Host.Step(2);
        Assert.Equal(1, f.Sdk.Count(LoadSmart));
        Assert.False(f.Network.Banner!.Collapsible);
        Assert.True(Visible(f));
        Assert.True(f.M.IsBannerShowing());
        Assert.True(f.M.ShouldShowBanner());
        // "anner" catches both "Banner" and "banner". The whole list is compared, so an extra,
        // missing or reordered banner line fails the test.
        Assert.Equal(["Banner ENABLED", "Requesting banner...", "[Banner.OnLoadedEvent]"], f.LogSince(mark).Where(l => l.Contains("anner")));
    }

    [Fact]
    public void ABannerWishedBeforeTheSdkIsReady_IsRequestedOnTheCompletion_AndBothRequestsReachTheSdk()
    {
        using var f = new LevelPlayFixture().Start(untilReady: false);
        // Stops in the gap where the manager already has its adapter but the SDK has not
        // completed, so the hide and show below reach an adapter that must turn them down.
        f.Host.RunUntil(() => AdsManager.Current?.m_adsSystem != null, 15, "the adapter attached");
        var shown = f.Count(h => AdsManager.OnBannerShown += h, h => AdsManager.OnBannerShown -= h);
        int mark = f.LogMark;
        f.M.HideBanner();
        Assert.Equal(["Banner HIDDEN", "LevelPlay SDK not initialized. Hide banner cancelled"], f.LogSince(mark));
        f.M.ShowBanner(true);
        Assert.True(f.Logged("SDK not initialized. Show banner cancelled"));
        Assert.Equal(0, f.Sdk.Count(LoadSmart));
        f.RunUntilReady();
        // the manager's relay of the completion and the adapter's own step each ask, before the first load answers
        Assert.Equal(2, f.Sdk.Count(LoadSmart));
        Assert.True(Visible(f));
        Assert.True(f.M.IsBannerShowing());
        Assert.True(shown() >= 1);
    }

    [Fact]
    public void HideThenShow_DisplaysTheLoadedBannerAgainWithoutANewRequest()
    {
        using var f = new LevelPlayFixture().Start();
        f.M.ShowBanner(false);
        f.Host.Step(2);
        f.M.HideBanner();
        Assert.False(Visible(f));
        Assert.False(f.M.IsBannerShowing());
        Assert.False(f.M.ShouldShowBanner());
        Assert.True(f.Logged("Banner HIDDEN"));

        int mark = f.LogMark;
        f.M.ShowBanner(false);
        Assert.True(Visible(f));
        Assert.True(f.M.ShouldShowBanner());
        Assert.False(f.M.IsBannerShowing()); // set only when a load displays it
        Assert.Equal(1, f.Sdk.Count(LoadSmart));
        Assert.Equal(["Banner ENABLED", "Banner already requested (banner system running). Show banner cancelled"], f.LogSince(mark));
    }

    /// <summary>
    /// The cases are a banner still wanted, one hidden during the wait, and one still wanted whose
    /// callbacks arrive in duplicate. The retry loads a hidden banner all the same, but it stays
    /// invisible and IsBannerShowing stays false.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void ABannerThatFailsWhileNoneIsShown_IsRequestedAgainAfterFiveSeconds_WantedOrNot(bool stillWanted, bool duplicateCallbacks)
    {
        using var f = new LevelPlayFixture().Start();
        var failed = f.Count(h => AdsManager.OnBannerFailedToLoad += h, h => AdsManager.OnBannerFailedToLoad -= h);
        f.Network.DuplicateCallbacks = duplicateCallbacks;
        // Armed before ShowBanner because it applies to the next banner load; the retry later
        // finds an ad.
        f.Network.FailNext(TestAdFormat.Banner);
        f.M.ShowBanner(false);
        f.Host.Step(2);
        Assert.True(failed() >= 1);
        Assert.True(f.Logged("[Banner.OnFailedToLoadEvent]: No fill"));
        Assert.False(f.M.IsBannerShowing());
        if (!stillWanted) f.M.HideBanner();

        // 4.8 s and then 0.4 s more put the two counts on either side of the five-second delay:
        // one request before it, two after about 5.2 s.
        f.Host.Run(4.8f);
        Assert.Equal(1, f.Sdk.Count(LoadSmart));
        f.Host.Run(0.4f);
        Assert.Equal(2, f.Sdk.Count(LoadSmart)); // one retry, however often the failure was reported
        f.Host.Step(2);
        Assert.Equal(stillWanted, Visible(f));
        Assert.Equal(stillWanted, f.M.IsBannerShowing());
        Assert.True(f.Adapter.m_isBannerLoaded);
        // Longer than another full delay, so a second retry would show up here as a third request.
        f.Host.Run(6);
        Assert.Equal(2, f.Sdk.Count(LoadSmart));
    }

    [Fact]
    public void AFailureWhileABannerIsShown_KeepsIt_AndDestroyStopsARetry()
    {
        using var f = new LevelPlayFixture().Start();
        f.M.ShowBanner(false);
        f.Host.Step(2);
        Assert.True(f.M.IsBannerShowing());
        f.Network.LevelPlay.Events.OnBannerAdLoadFailed!(new LevelPlayError(509, "No fill")); // a refresh fails
        // Six seconds outlast the five-second retry delay, so a count of one shows that a failure
        // under a shown banner starts no retry.
        f.Host.Run(6);
        Assert.Equal(1, f.Sdk.Count(LoadSmart));
        Assert.True(Visible(f));

        f.M.HideBanner();
        // With the banner hidden, a failure does lead to a retry, so DestroyBanner now has a
        // pending one to cancel. Without the hide, the count after the six seconds would prove
        // nothing about destroying.
        f.Network.LevelPlay.Events.OnBannerAdLoadFailed!(new LevelPlayError(509, "No fill"));
        int mark = f.LogMark;
        f.M.DestroyBanner();
        Assert.Equal(["Banner DISABLED", "Banner destroyed"], f.LogSince(mark));
        Assert.False(f.Adapter.m_isBannerSystemRunning || f.Adapter.m_isBannerLoaded || f.M.IsBannerShowing());
        Assert.False(Visible(f));
        f.Host.Run(6);
        Assert.Equal(1, f.Sdk.Count(LoadSmart));

        f.M.ShowBanner(false); // a destroyed banner is requested afresh
        f.Host.Step(2);
        Assert.Equal(2, f.Sdk.Count(LoadSmart));
        Assert.True(Visible(f) && f.M.IsBannerShowing());
    }

    /// <summary>
    /// The result is a fraction of the screen height: dpi / 160 × banner height / screen height,
    /// for example 480 / 160 = 3 and 3 × 250 / 1920 ≈ 0.39. SMART takes 90 when the rounded scale ×
    /// 720 is below the screen height, otherwise 50. Rounding sends halves to the even number and
    /// serves only that choice; the height itself keeps the exact 2.5 or 3.5.
    /// </summary>
    [Theory]
    [InlineData(LevelPlayBannerSize.RECTANGLE, 1920, 480, 3 * 250 / 1920f)]
    [InlineData(LevelPlayBannerSize.BANNER, 1920, 480, 3 * 50 / 1920f)]
    [InlineData(LevelPlayBannerSize.LARGE, 1920, 480, 3 * 90 / 1920f)]
    [InlineData(LevelPlayBannerSize.SMART, 1920, 480, 3 * 50 / 1920f)] // 3 × 720 = 2160 is not below 1920
    [InlineData(LevelPlayBannerSize.SMART, 2560, 480, 3 * 90 / 2560f)]
    [InlineData(LevelPlayBannerSize.SMART, 1500, 400, 2.5f * 90 / 1500)] // 2.5 rounds to 2: 1440 < 1500
    [InlineData(LevelPlayBannerSize.SMART, 1500, 560, 3.5f * 50 / 1500)] // 3.5 rounds to 4
    [InlineData(LevelPlayBannerSize.SMART, 960, 96, 0.6f * 90 / 960)] // 0.6 rounds to 1: 720 < 960
    public void TheBannerHeight_FollowsTheSizeAndTheScreen(LevelPlayBannerSize size, float height, float dpi, float expected) =>
        Assert.Equal(expected, LevelPlayAdsSystem.BannerHeight(LevelPlayAdsSystem.SizeOf(size), height, dpi), 5);

    [Theory]
    [InlineData(true, 3 * 250 / 1920f)]
    [InlineData(false, 0)]
    public void TheManagerReportsTheConfiguredBannersHeight_OrNoneWhenBannersAreNotUsed(bool useBanner, float expected)
    {
        using var f = new LevelPlayFixture();
        f.Settings["adsLevelPlayBannerSize"] = "RECTANGLE";
        f.Settings["adsUseBanner"] = useBanner;
        f.Start();
        // Set after Start, so the expected height comes out only if the manager works it out from
        // the device values at the time of the call.
        Device.Info.ScreenHeight = 1920;
        Device.Info.ScreenWidth = 1080;
        Device.Info.Dpi = 480;
        Assert.Equal(LevelPlayAdSize.RECTANGLE, f.Adapter.m_bannerSize);
        Assert.Equal(expected, f.M.GetBannerHeight(), 5);
        // The checks below hold only with banners switched off: the wish is refused with a log
        // line and no load reaches the SDK.
        if (useBanner) return;
        f.M.ShowBanner(false);
        Assert.True(f.Logged("Not using banners. Show banner cancelled"));
        Assert.Equal(0, f.Sdk.Count("LoadBanner(RECTANGLE, Bottom)"));
    }
}
