using Kestrova;
using Vocabulo.Engine;

namespace Vocabulo.Tests.Ads;

/// <summary>The ad pieces of the menus: the banner wish of a screen, the native ad card and its place, the privacy link.</summary>
public sealed class PanelsMenuTests
{
    private const string Cards = "Canvas/MainMenu/Cards";

    /// <summary>A started AdMob manager far past the phase without ads.</summary>
    private static AdsFixture Paying(string? adSettings = null, int playedSeconds = 1000)
    {
        var f = new AdsFixture();
        f.Prefs[AdsManager.PLAYED_TIME_PPKEY] = playedSeconds;
        return f.Start(adSettings).RunStartup();
    }

    [Fact]
    public void TheBanner_IsWantedOnTheMenuAndALevelPicker_AndTakenAwayWhenAPuzzleOpens()
    {
        using var f = Paying();
        var a = f.Adapter!;
        Assert.DoesNotContain("ShowBanner(False)", a.Calls); // not behind the splash
        f.Host.Run(2.5f);
        Assert.Equal("ShowBanner(False)", a.Calls[^1]);

        a.Calls.Clear();
        f.Host.Click(Cards + "/GameWS");
        f.Host.RunUntil(() => f.Host.ActiveScene == "WS_Game" && f.Host.Find("Canvas/Menu") is { ActiveInHierarchy: true }, 5);
        Assert.Equal(["DestroyBanner", "ShowBanner(False)"], a.Calls);
        Assert.Equal(BannerType.NORMAL, f.M.m_currentBanner);

        a.Calls.Clear();
        f.Host.Run(0.5f);
        f.Host.Click("Canvas/Menu/LevelEasy");
        f.Host.RunUntil(() => f.Host.Find("Canvas/Game") is { ActiveInHierarchy: true }, 5);
        Assert.Equal(["DestroyBanner"], a.Calls);
        Assert.Equal(BannerType.NONE, f.M.m_currentBanner);
    }

    [Theory]
    [InlineData(3, -1, 3)]
    [InlineData(-1, -1, 5)] // where the scene put it: after the five games
    [InlineData(-1, 1, 1)] // the scene's own order when the settings give none
    [InlineData(0, 4, 0)] // the settings win
    [InlineData(9, -1, 5)] // past the last place: last
    public void TheNativeAdCard_FillsOnceAdsMayShow_AndTakesItsPlace_InADesignedColumn(int nativeAdOrder, int menuOrder, int place)
    {
        using var f = Paying("{\"NativeAdOrder\":" + nativeAdOrder + "}");
        var card = f.Host.Get(Cards + "/NativeAd");
        card.GetComponent<NativeAdRemoteMenuOrder>()!.m_menuOrder = menuOrder;
        var display = f.Host.Get(Cards).GetComponent<NativeAdDisplay>()!;
        int filled = 0;
        display.OnNativeAdInitialized += () => filled++;
        f.Host.Run(2.5f);
        Assert.False(card.ActiveSelf); // no SDK yet, no ad

        f.Adapter!.ReportInitialized();
        f.Host.Run(1.5f);
        Assert.Equal(1, filled);
        Assert.True(card.ActiveInHierarchy);
        Assert.Equal(place, card.SiblingIndex);
        // an ad, not a game: the "Ad" tab in the card's top-left corner, and a fill and frame no game card has
        Assert.Contains(NativeAdDisplay.AdLabel, f.Host.VisibleTexts());
        var (tab, edge) = (card.Find("AdBadge")!.RectTransform.WorldRect, card.RectTransform.WorldRect);
        Assert.Equal(edge.X, tab.X, 0.01f);
        Assert.Equal(edge.Y, tab.Y, 0.01f);
        var frame = card.GetComponent<Image>()!;
        Assert.True(frame.outlineWidth > 0);
        foreach (var label in card.Children.Select(c => c.GetComponent<TextLabel>()).OfType<TextLabel>())
            Assert.True(WS_Colours.Contrast(label.color, frame.color) >= 4.5f, label.gameObject.Name + " is hard to read on the card");
        var tabLabel = card.Find("AdBadge/Label")!.GetComponent<TextLabel>()!;
        Assert.True(WS_Colours.Contrast(tabLabel.color, NativeAdDisplay.AdColor) >= 4.5f);
        foreach (var game in f.Host.Get(Cards).Children.Where(c => c != card))
        {
            var look = game.GetComponent<Image>()!;
            Assert.False(look.color.Equals(frame.color) || (look.outlineWidth > 0 && look.outlineColor.Equals(frame.outlineColor)), game.Name + " looks like the ad");
        }
        Assert.Contains(display.Content!.Headline, f.Host.VisibleTexts());
        Assert.Equal(nativeAdOrder > 5, f.Logged("Native ad order 9 is past the menu's last place (5); the native ad goes last"));
        AssertColumn(f, 6, f.Host.Get("Canvas/MainMenu/MoreGames").RectTransform.WorldRect.Y);
        foreach (float h in new[] { MenuColumn.MinCardHeight, 206f, MenuColumn.CardHeight })
        {
            card.RectTransform.Height = h;
            display.LayoutFor(card, h);
            AssertNothingOverlaps(card);
        }
        Assert.True(card.Find("Stars")!.ActiveSelf); // the rating fits even on the shortest card

        f.Host.Step(1); // the column's own height again
        f.Host.Click(card.Find("CallToAction")!);
        Assert.True(f.Logged("Native test ad clicked: " + display.Content.Headline));
    }

    [Fact]
    public void NoNativeAd_InThePhaseWithoutAds_OrAfterTheAdsStop_AndTheCardsStayAboveABanner()
    {
        using (var f = Paying(playedSeconds: 0))
        {
            f.Adapter!.ReportInitialized();
            f.Host.Run(4);
            Assert.False(f.Host.Get(Cards + "/NativeAd").ActiveSelf);
            AssertColumn(f, 5, f.Host.Get("Canvas/MainMenu/MoreGames").RectTransform.WorldRect.Y);
            Assert.Equal(MenuColumn.CardHeight, f.Host.Get(Cards + "/GameWO").RectTransform.Size.Y);
        }
        // the real AdMob adapter on the scripted test network, whose banner strip the menu makes room for
        var g = new AdsFixture { UseTestNetwork = true };
        g.Prefs[AdsManager.PLAYED_TIME_PPKEY] = 1000;
        g.ConfigurePlatform = p => p.AttachAdapter = (network, obj) => network == AdNetwork.ADMOB ? obj.AddComponent<AdmobAdsSystem>() : null;
        using (var f = g.Start().RunStartup())
        {
            f.Host.Run(4);
            float strip = BannerStrip.Insets.Bottom;
            Assert.True(strip > 0, "the banner strip is up");
            var more = f.Host.Get("Canvas/MainMenu/MoreGames").RectTransform.WorldRect;
            Assert.True(more.Bottom <= RectTransform.CanvasHeight - strip, $"More games ends at {more.Bottom}, under the strip");
            AssertColumn(f, 6, more.Y);

            f.M.EmergencyStopShowingAds(); // ads stop for good: the card goes and the menu closes up
            f.Host.Run(1);
            Assert.False(f.Host.Get(Cards + "/NativeAd").ActiveSelf);
            AssertColumn(f, 5, f.Host.Get("Canvas/MainMenu/MoreGames").RectTransform.WorldRect.Y);
        }
    }

    /// <summary>The cards in sibling order from the top, apart, tall enough, their contents inside, above the bound.</summary>
    /// <summary>The visible parts of a card are apart from one another (a button with room for its shadow).</summary>
    private static void AssertNothingOverlaps(SceneObject card)
    {
        var parts = card.Children.Where(p => p.ActiveSelf).Select(p =>
        {
            var r = p.RectTransform.WorldRect;
            float scale = r.Height / MathF.Max(1, p.RectTransform.Size.Y);
            return (p.Name, Rect: p.Name == "CallToAction" ? r with { Height = r.Height + 16 * scale } : r);
        }).ToList();
        var card0 = card.RectTransform.WorldRect;
        foreach (var (name, r) in parts)
            Assert.True(r.Y >= card0.Y - 0.5f && r.Bottom <= card0.Bottom + 0.5f, $"{name} ({r}) sticks out of the {card0.Height:0}-high card");
        for (int i = 0; i < parts.Count; i++)
        {
            for (int j = i + 1; j < parts.Count; j++)
            {
                var (a, b) = (parts[i].Rect, parts[j].Rect);
                bool apart = a.Right <= b.X + 0.5f || b.Right <= a.X + 0.5f || a.Bottom <= b.Y + 0.5f || b.Bottom <= a.Y + 0.5f;
                Assert.True(apart, $"{parts[i].Name} ({a}) overlaps {parts[j].Name} ({b}) on a {card0.Height:0}-high card");
            }
        }
    }

    private static void AssertColumn(AdsFixture f, int count, float bound)
    {
        var cards = f.Host.Get(Cards).Children.Where(c => c.ActiveSelf).ToList();
        Assert.Equal(count, cards.Count);
        var title = f.Host.Get("Canvas/MainMenu/Tagline").RectTransform.WorldRect;
        float previousBottom = title.Bottom;
        foreach (var c in cards)
        {
            var r = c.RectTransform.WorldRect;
            float scale = r.Height / c.RectTransform.Size.Y; // the menu may be scaled to make room for a banner
            Assert.True(r.Y >= previousBottom + MenuColumn.MinGap * scale - 0.5f, $"{c.Name} at {r.Y} overlaps what is above it ({previousBottom})");
            Assert.InRange(c.RectTransform.Size.Y, MenuColumn.MinCardHeight, MenuColumn.CardHeight);
            foreach (var part in c.Children.Where(p => p.ActiveSelf))
            {
                var p = part.RectTransform.WorldRect;
                Assert.True(p.Y >= r.Y - 0.5f && p.Bottom <= r.Bottom + 0.5f && p.X >= r.X - 0.5f && p.Right <= r.Right + 0.5f,
                    $"{c.Name}/{part.Name} ({p}) sticks out of its card ({r})");
            }
            previousBottom = r.Bottom;
        }
        Assert.True(previousBottom <= bound, $"the last card ends at {previousBottom}, under {bound}");
    }

    [Fact]
    public void ThePrivacyLink_IsHiddenUntilTheFormMayBeReopened_ThenItOpensTheConsentForm()
    {
        using (var f = new AdsFixture { DesktopConsent = true }.Start().RunStartup()) // in the US: no form to reopen
        {
            f.Host.Run(2.5f);
            f.Host.Click("Canvas/MainMenu/SettingsButton");
            f.Host.Run(0.4f);
            Assert.Contains("Rate Vocabulo", f.Host.VisibleTexts());
            Assert.DoesNotContain(ModifyConsentButton.Label, f.Host.VisibleTexts());
            var rate = f.Host.Get("Canvas/Settings/Card/RateLink").RectTransform.WorldRect;
            Assert.Equal(540, rate.Center.X, 1); // alone, centred

            f.M.EnableConsentModification();
            f.Host.Step();
            Assert.Contains(ModifyConsentButton.Label, f.Host.VisibleTexts());
            var privacy = f.Host.Get("Canvas/Settings/Card/PrivacyLink").RectTransform.WorldRect;
            rate = f.Host.Get("Canvas/Settings/Card/RateLink").RectTransform.WorldRect;
            Assert.True(rate.Right < privacy.X, "the two links side by side");
            Assert.Equal(540, (rate.X + privacy.Right) / 2, 1);

            f.Host.Click("Canvas/Settings/Card/PrivacyLink");
            f.Host.RunUntil(() => f.Host.FindByText(ConsentFormDialog.Title) != null, 2, "the consent form");
            Assert.True(f.Logged("Consent form loaded. Showing form..."));
        }
        // allowed during the start-up, before the settings ever opened: visible at the first opening
        using (var f = new AdsFixture { Consent = { Status = Platform.PrivacyOptionsRequirementStatus.Required } }.Start().RunStartup())
        {
            Assert.True(f.M.IsConsentFormModificationEnabled());
            f.Host.Run(2.5f);
            f.Host.Click("Canvas/MainMenu/SettingsButton");
            f.Host.Run(0.4f);
            Assert.Contains(ModifyConsentButton.Label, f.Host.VisibleTexts());
        }
    }
}
