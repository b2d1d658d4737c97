/*
 * Follows the banner from the wish to show it through loading, hiding, failure, retry and
 * destruction, mostly by calling the manager and then checking the adapter's state and the
 * network's view. A wish is remembered apart from the view, so it can outlast a missing SDK or a
 * failed load, and HideBanner withdraws it. Tests that need a loaded banner to fail, be clicked or
 * pay again use the fixture with fakeSdk. Load counts are the main guard against double requests,
 * often taken relative to a number read beforehand.
 */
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
        f.F.Start();
        // Stops as soon as initialisation has been called, so the wish below falls into the gap
        // before its answer is handled.
        f.F.Host.RunUntil(() => f.N.AdmobInitializeCalls > 0, 5, "the SDK's initialisation");
        int shown = 0;
        Action onShown = () => shown++;
        AdsManager.OnBannerShown += onShown;
        try
        {
            f.M.ShowBanner(true); // the SDK's answer is on its way
            Assert.True(f.Logged("SDK not initialized. Show banner cancelled"));
            Assert.Null(f.N.Banner);
            // The show was cancelled and no view exists, yet the wish is kept; this is what leads
            // to the request once the SDK answers.
            Assert.True(f.A.ShouldShowBanner());

            f.Step(2);
            Assert.Equal(1, f.Loads(TestAdFormat.Banner));
            Assert.True(f.N.Banner!.Visible && f.N.Banner.Collapsible);
            Assert.Equal("bottom", f.BannerExtras["collapsible"]);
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
        var view = f.N.Banner!;
        Assert.True(view.Visible && f.A.IsBannerShowing());

        f.M.HideBanner();
        Assert.True(f.Logged("Banner HIDDEN"));
        // An "or" under Assert.False demands that all three are false: the view is hidden, not
        // reported as showing, and no longer wished for.
        Assert.False(view.Visible || f.A.IsBannerShowing() || f.A.ShouldShowBanner());
        Assert.True(f.A.m_isBannerLoaded); // kept loaded

        // The count is taken first because the line may have been written earlier; only the one
        // added by the next call matters.
        int refused = f.Count("Banner already requested (banner system running). Show banner cancelled");
        f.M.ShowBanner(false);
        Assert.True(view.Visible);
        // A false answer here does not mean that the screen is free of a banner: the view is
        // visible again. Callers must not use it to decide on a new load.
        Assert.False(f.A.IsBannerShowing());
        // The second show takes the "already requested" path, which reveals the loaded view
        // without another load.
        Assert.Equal(1, f.Loads(TestAdFormat.Banner));
        Assert.Equal(refused + 1, f.Count("Banner already requested (banner system running). Show banner cancelled"));
    }

    [Fact]
    public void ABannerFailingWhileOneIsOnScreen_StaysAndIsNotRetried()
    {
        using var f = new AdmobFixture(fakeSdk: true).Start(); // the test network's banners do not fail after loading
        f.M.ShowBanner(false);
        f.Step();
        var view = f.Fake!.Banner!;
        view.FailRefresh("Network error");
        f.Step();
        Assert.True(f.Logged("[Banner.OnFailedToLoadEvent]: Network error"));
        Assert.False(f.Logged("Banner temporarily DISABLED"));
        // Twice the five-second retry delay, so a wrongly planned retry would show up as a second
        // view.
        f.Run(10);
        Assert.Single(f.Fake.BannerViews);
        Assert.True(view.Visible && f.A.IsBannerShowing());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABannerFailingWithNoneOnScreen_IsRetriedAfterFiveSeconds_OnlyIfStillWanted(bool stillWanted)
    {
        using var f = new AdmobFixture().Start();
        f.N.FailNext(TestAdFormat.Banner);
        int before = f.Loads(TestAdFormat.Banner);
        var states = new List<bool>();
        // Other formats report through the same event, so all but the banner's reports are left
        // out.
        Action<AdFormat, bool> state = (format, loaded) => { if (format == AdFormat.BANNER) states.Add(loaded); };
        AdsManager.OnAdStateChanged += state;
        try
        {
            f.M.ShowBanner(false);
            f.Step();
            Assert.True(f.Logged("[Banner.OnFailedToLoadEvent]: No fill"));
            Assert.True(f.Logged("Banner temporarily DISABLED"));
            Assert.Null(f.N.Banner); // the view is destroyed
            Assert.False(f.A.m_isBannerSystemRunning || f.A.m_isBannerLoaded);
            // Exactly one report, and it is "not loaded": the failed banner was never announced as
            // loaded.
            Assert.Equal([false], states);
            // Hiding during the wait withdraws the wish, and the retry must respect that when it
            // falls due.
            if (!stillWanted) f.M.HideBanner();
            // 4.9 s and then 0.2 s more bracket the five-second delay: nothing new at 4.9, and at
            // 5.1 a second load only if the banner is still wanted.
            f.Run(4.9f);
            Assert.Equal(before + 1, f.Loads(TestAdFormat.Banner));
            f.Run(0.2f);
            Assert.Equal(before + (stillWanted ? 2 : 1), f.Loads(TestAdFormat.Banner));
            // With no view the left part gives false rather than failing, which is the expected
            // result when the banner was hidden.
            Assert.Equal(stillWanted, f.N.Banner?.Visible == true && f.A.IsBannerShowing());
        }
        finally { AdsManager.OnAdStateChanged -= state; }
    }

    [Fact]
    public void DestroyBanner_StopsAWaitingRetry_AndDestroysTheView()
    {
        using var f = new AdmobFixture().Start();
        f.N.FailNext(TestAdFormat.Banner);
        int before = f.Loads(TestAdFormat.Banner);
        f.M.ShowBanner(false);
        f.Step();
        // After the failure this holds the waiting retry; DestroyBanner must clear it, or the
        // retry would fire later.
        Assert.NotNull(f.A.m_bannerRequest);
        f.M.DestroyBanner();
        Assert.Null(f.A.m_bannerRequest);
        f.M.ShowBanner(false); // a new wish requests at once, and the stopped retry adds nothing
        f.Run(6);
        // Two loads are the failed one and the new wish. A third would mean that the stopped retry
        // had survived the six seconds.
        Assert.Equal(before + 2, f.Loads(TestAdFormat.Banner));
        Assert.True(f.N.Banner!.Visible);
        f.M.DestroyBanner();
        Assert.Null(f.N.Banner);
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
        // Sorted by key, so the text does not depend on the order of the collection:
        // "collapsible=top npa=1" in the child case, and an empty text without extras.
        Assert.Equal(extras, string.Join(' ', f.BannerExtras.OrderBy(e => e.Key).Select(e => $"{e.Key}={e.Value}")));
        f.Step();
        Assert.Equal(position == BannerPosition.TOP, f.N.Banner!.AtTop);
    }

    /// <summary>
    /// The height is a share of the screen's: banner height times dpi / 160, divided by the pixel
    /// height. The phone has 480 / 160 = 3, so 50 * 3 / 1920 = 0.078.
    /// </summary>
    [Theory]
    [InlineData("STANDARD", 1080, 1920, 480, 50 * 3f / 1920, "320x50")]   // a phone
    [InlineData("STANDARD", 1600, 2560, 320, 90 * 2f / 2560, "728x90")]   // a tablet: the leaderboard
    [InlineData("STANDARD", 1080, 2400, 420, 50 * 2.625f / 2400, "320x50")] // too long for a tablet
    [InlineData("ADAPTIVE", 1080, 1920, 480, 90 * 3f / 1920, "ADAPTIVE")]
    [InlineData("ADAPTIVE", 540, 960, 480, 0.15f, "ADAPTIVE")]             // capped
    [InlineData("STANDARD", 540, 960, 960, 50 * 6f / 960, "320x50")]      // a standard one is not capped
    public void BannerHeightAndSize_FollowTheScreenAndTheSetting(string size, int w, int h, int dpi, float height, string sizeName)
    {
        using var f = new AdmobFixture();
        f.Settings["adsAdmobBannerSize"] = size;
        f.Start();
        // The screen is changed after Start, so the height and size must be worked out when asked
        // for, not remembered from the start.
        var d = Device.Info;
        (d.ScreenWidth, d.ScreenHeight, d.Dpi) = (w, h, dpi);
        Assert.Equal(height, f.M.GetBannerHeight(), 5);
        f.M.ShowBanner(false);
        Assert.Equal(sizeName, f.N.Loads.Last(l => l.Format == TestAdFormat.Banner).Size);

        // Switching banners off must give a height of exactly zero, so that no room is reserved,
        // and a direct show must be refused.
        f.M.m_useBanner = false;
        Assert.Equal(0, f.M.GetBannerHeight());
        f.A.ShowBanner(false);
        Assert.True(f.Logged("Not using banners. Show banner cancelled"));
    }

    /// <summary>
    /// Both payments must reach the listener, as they are separate ones a step apart, while the
    /// load, impression, click, open and close lines appear once each.
    /// </summary>
    [Fact]
    public void BannerEvents_WriteTheirLines_AndAClickCountsAsTheAppLeavingForAnAd()
    {
        using var f = new AdmobFixture(fakeSdk: true).Start(); // a banner that refreshes and pays again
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
            var view = f.Fake!.Banner!;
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
        // Still set after the overlay has opened and closed again, so the closing event alone does
        // not clear it.
        Assert.True(f.A.m_appPausedInternally);
        foreach (var line in new[] { "[Banner.OnLoadedEvent]", "[Banner.OnImpressionEvent]", "[Banner.OnClickedEvent]", "[Banner.OnOpenedEvent]", "[Banner.OnClosedEvent]" })
            Assert.Equal(1, f.Count(line));
        Assert.Equal(2, f.Count("[Banner.OnPaidEvent]"));
    }
}
