using Kestrova;
using Vocabulo.Engine;
using Vocabulo.Platform;

namespace Vocabulo.Tests.Ads;

/// <summary>The AdMob adapter's banner: wishes, hide and show, failures and their retry, extras, sizes and heights.</summary>
public sealed class AdmobBannerTests
{
    [Fact]
    public void ABannerWishedBeforeTheSdkIsReady_IsRequestedOnceWhenItCompletes()
    {
        using var f = new AdmobFixture();
        f.Sdk.HoldInitialize = true;
        f.Start();
        int shown = 0;
        Action onShown = () => shown++;
        AdsManager.OnBannerShown += onShown;
        try
        {
            f.M.ShowBanner(true);
            Assert.True(f.Logged("SDK not initialized. Show banner cancelled"));
            Assert.Empty(f.Sdk.BannerViews);
            Assert.True(f.A.ShouldShowBanner());

            f.Sdk.ReleaseHeld();
            f.Step(2);
            var view = Assert.Single(f.Sdk.BannerViews);
            Assert.True(view.Visible);
            Assert.Equal("bottom", view.Request!.Extras["collapsible"]);
            Assert.True(f.A.IsBannerShowing());
            Assert.Equal(1, shown);
            // the manager asks again when it hears of the SDK; the running banner stays the one
            Assert.True(f.Logged("Banner already requested (banner system running). Show banner cancelled"));
        }
        finally { AdsManager.OnBannerShown -= onShown; }
    }

    [Fact]
    public void AfterHideAndShow_TheLoadedBannerIsShownAtOnce_AndIsBannerShowingStillAnswersFalse()
    {
        using var f = new AdmobFixture().Start();
        f.M.ShowBanner(false);
        f.Step();
        var view = f.Sdk.Banner!;
        Assert.True(view.Visible && f.A.IsBannerShowing());

        f.M.HideBanner();
        Assert.True(f.Logged("Banner HIDDEN"));
        Assert.False(view.Visible || f.A.IsBannerShowing() || f.A.ShouldShowBanner());
        Assert.True(f.A.m_isBannerLoaded); // kept loaded

        f.M.ShowBanner(false);
        Assert.True(view.Visible);
        Assert.False(f.A.IsBannerShowing());
        Assert.Single(f.Sdk.BannerViews);
        Assert.Equal(1, f.Count("Banner already requested (banner system running). Show banner cancelled"));
    }

    [Fact]
    public void ABannerFailingWhileOneIsOnScreen_StaysAndIsNotRetried()
    {
        using var f = new AdmobFixture().Start();
        f.M.ShowBanner(false);
        f.Step();
        var view = f.Sdk.Banner!;
        view.FailRefresh("Network error");
        f.Step();
        Assert.True(f.Logged("[Banner.OnFailedToLoadEvent]: Network error"));
        Assert.False(f.Logged("Banner temporarily DISABLED"));
        f.Run(10);
        Assert.Single(f.Sdk.BannerViews);
        Assert.True(view.Visible && f.A.IsBannerShowing());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABannerFailingWithNoneOnScreen_IsRetriedAfterFiveSeconds_OnlyIfStillWanted(bool stillWanted)
    {
        using var f = new AdmobFixture();
        f.Sdk.FailNext(TestAdFormat.Banner);
        f.Start();
        var states = new List<bool>();
        Action<AdFormat, bool> state = (format, loaded) => { if (format == AdFormat.BANNER) states.Add(loaded); };
        AdsManager.OnAdStateChanged += state;
        try
        {
            f.M.ShowBanner(false);
            var first = f.Sdk.Banner!;
            f.Step();
            Assert.True(f.Logged("Banner temporarily DISABLED"));
            Assert.True(first.Destroyed);
            Assert.False(f.A.m_isBannerSystemRunning || f.A.m_isBannerLoaded);
            Assert.Equal([false], states);
            if (!stillWanted) f.M.HideBanner();
            f.Run(4.9f);
            Assert.Single(f.Sdk.BannerViews);
            f.Run(0.2f);
            Assert.Equal(stillWanted ? 2 : 1, f.Sdk.BannerViews.Count);
            if (stillWanted) Assert.True(f.Sdk.Banner!.Visible && f.A.IsBannerShowing());
        }
        finally { AdsManager.OnAdStateChanged -= state; }
    }

    [Fact]
    public void DestroyBanner_StopsAWaitingRetry_AndDestroysTheView()
    {
        using var f = new AdmobFixture();
        f.Sdk.FailNext(TestAdFormat.Banner);
        f.Start();
        f.M.ShowBanner(false);
        f.Step();
        Assert.NotNull(f.A.m_bannerRequest);
        f.M.DestroyBanner();
        Assert.Null(f.A.m_bannerRequest);
        f.M.ShowBanner(false); // a new wish requests at once, and the stopped retry adds nothing
        f.Run(6);
        Assert.Equal(2, f.Sdk.BannerViews.Count);
        f.M.DestroyBanner();
        Assert.True(f.Sdk.Banner!.Destroyed);
        Assert.True(f.Logged("Banner destroyed"));
        Assert.Null(f.A.m_bannerAd);
    }

    [Theory]
    [InlineData(BannerPosition.BOTTOM, true, false, "collapsible=bottom")]
    [InlineData(BannerPosition.TOP, true, false, "collapsible=top")]
    [InlineData((BannerPosition)6, true, false, "")]
    [InlineData(BannerPosition.BOTTOM, false, false, "")]
    [InlineData(BannerPosition.TOP, true, true, "collapsible=top npa=1")]
    public void TheBannerRequest_CarriesTheCollapsibleSideOnlyForTopOrBottom(BannerPosition position, bool collapsible, bool child, string extras)
    {
        using var f = new AdmobFixture();
        f.Settings["adsTagForChildDirectedTreatment"] = child;
        f.Start();
        f.M.m_admobBannerPosition = position;
        f.M.ShowBanner(collapsible);
        var view = f.Sdk.Banner!;
        Assert.Equal(extras, string.Join(' ', view.Request!.Extras.OrderBy(e => e.Key).Select(e => $"{e.Key}={e.Value}")));
        Assert.Equal(position == BannerPosition.TOP ? AdPosition.Top : position == BannerPosition.BOTTOM ? AdPosition.Bottom : AdPosition.Center, view.Position);
    }

    [Theory]
    [InlineData("STANDARD", 1080, 1920, 480, 50 * 3f / 1920, 320)]   // a phone: 320×50
    [InlineData("STANDARD", 1600, 2560, 320, 90 * 2f / 2560, 728)]   // a tablet: the leaderboard
    [InlineData("STANDARD", 1080, 2400, 420, 50 * 2.625f / 2400, 320)] // too long for a tablet
    [InlineData("ADAPTIVE", 1080, 1920, 480, 90 * 3f / 1920, -1)]
    [InlineData("ADAPTIVE", 540, 960, 480, 0.15f, -1)]               // capped
    [InlineData("STANDARD", 540, 960, 960, 50 * 6f / 960, 320)]      // a standard one is not capped
    public void BannerHeightAndSize_FollowTheScreenAndTheSetting(string size, int w, int h, int dpi, float height, int width)
    {
        using var f = new AdmobFixture();
        f.Settings["adsAdmobBannerSize"] = size;
        f.Start();
        var d = Device.Info;
        (d.ScreenWidth, d.ScreenHeight, d.Dpi) = (w, h, dpi);
        Assert.Equal(height, f.M.GetBannerHeight(), 5);
        f.M.ShowBanner(false);
        Assert.Equal(width, f.Sdk.Banner!.Size.Width);

        f.M.m_useBanner = false;
        Assert.Equal(0, f.M.GetBannerHeight());
        f.A.ShowBanner(false);
        Assert.True(f.Logged("Not using banners. Show banner cancelled"));
    }

    [Fact]
    public void BannerEvents_WriteTheirLines_AndAClickCountsAsTheAppLeavingForAnAd()
    {
        using var f = new AdmobFixture().Start();
        int clicks = 0;
        var paid = new List<long>();
        Action clicked = () => clicks++;
        Action<AdValue, string> onPaid = (v, _) => paid.Add(v.Value);
        AdsManager.OnBannerClicked += clicked;
        AdsManager.OnPaidEvent_Admob += onPaid;
        try
        {
            f.M.ShowBanner(false);
            f.Step();
            var view = f.Sdk.Banner!;
            view.Click();
            view.OpenAndClose();
            view.Pay();
            f.Step();
            view.Pay(); // a refresh pays again
            f.Step();
        }
        finally
        {
            AdsManager.OnBannerClicked -= clicked;
            AdsManager.OnPaidEvent_Admob -= onPaid;
        }
        Assert.Equal(1, clicks);
        Assert.Equal([300, 300], paid);
        Assert.True(f.A.m_appPausedInternally);
        foreach (var line in new[] { "[Banner.OnLoadedEvent]", "[Banner.OnImpressionEvent]", "[Banner.OnClickedEvent]", "[Banner.OnOpenedEvent]", "[Banner.OnClosedEvent]" })
            Assert.Equal(1, f.Count(line));
        Assert.Equal(2, f.Count("[Banner.OnPaidEvent]"));
    }
}
