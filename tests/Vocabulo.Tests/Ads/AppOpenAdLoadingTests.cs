using System.Text.Json;
using Kestrova;
using Vocabulo.Engine;

namespace Vocabulo.Tests.Ads;

/// <summary>The loading screen at start: the start counter, the wait for an app-open ad, and the menu held meanwhile.</summary>
public sealed class AppOpenAdLoadingTests
{
    private const string Panel = "Canvas/AppOpenAdLoading/LoadingPanel";
    private const string Card = "Canvas/MainMenu/Cards/GameDE";

    private static bool PanelUp(AdsFixture f) => f.Host.Find(Panel) is { ActiveSelf: true };

    /// <summary>Whether a tap on the first game card reaches it.</summary>
    private static bool MenuTakesInput(AdsFixture f)
    {
        var card = f.Host.Find(Card);
        if (card is not { ActiveInHierarchy: true }) return false;
        var hit = f.Host.Runtime.Events.Raycast(card.RectTransform.WorldCenter);
        for (var o = hit; o != null; o = o.Parent) if (o == card) return true;
        return false;
    }

    private static int StoredCounter(AdsFixture f)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(f.Host.DataFolder, "preferences.json")));
        return doc.RootElement.TryGetProperty(AppOpenAdLoading.PP_TIMES_OPENED, out var v) ? v.GetInt32() : -1;
    }

    [Fact]
    public void ThreeStartsWithFrequencyTwo_OfferOnTheSecond_ThePanelHoldsTheMenuForTheTimeLimitEachTime()
    {
        var folder = AppHost.NewDataFolder();
        try
        {
            foreach (var (offer, stored) in new[] { (false, 1), (true, 0), (false, 1) })
            {
                using var f = new AdsFixture().StartIn(folder);
                f.Host.Run(0.3f); // the card has come in
                var screen = f.Host.Get("Canvas/AppOpenAdLoading").GetComponent<AppOpenAdLoading>()!;
                Assert.Equal(offer, screen.Offered);
                Assert.Equal(stored, StoredCounter(f)); // flushed at once
                Assert.True(PanelUp(f));
                Assert.Contains("Getting ready", f.Host.VisibleTexts());
                Assert.False(f.M.m_checkForAppOpenAdAtStartup);

                f.Host.Run(1.65f); // the splash is gone, the menu shows, but the panel still holds it
                Assert.True(PanelUp(f));
                Assert.False(MenuTakesInput(f));
                f.Host.Run(0.1f);
                Assert.False(PanelUp(f));
                Assert.True(MenuTakesInput(f));
                Assert.DoesNotContain("ShowAppOpenAd", f.Adapter!.Calls); // the new install is in its phase without ads
            }
        }
        finally { AppHost.DeleteFolder(folder); }
    }

    [Fact]
    public void AnOfferWithTheAdLoaded_ShowsItAfterOneSecond_ItsCloseClosesThePanelAndFreesTheMenu()
    {
        using var f = new AdsFixture { Prefs = { [AdsManager.PLAYED_TIME_PPKEY] = 1000 } }.Start().RunStartup();
        f.Host.Run(2.5f);
        Assert.True(MenuTakesInput(f));
        // as when the manager is up with its ad before the menu's first start check: the check is still due
        f.M.m_checkForAppOpenAdAtStartup = true;
        f.Host.Preferences.SetInt(AppOpenAdLoading.PP_TIMES_OPENED, 1);
        Scenes.Load("MainMenu");
        f.Host.Step(2);
        Assert.True(PanelUp(f));
        Assert.Equal(0, StoredCounter(f));

        f.Host.Run(0.9f);
        Assert.DoesNotContain("ShowAppOpenAd", f.Adapter!.Calls);
        f.Host.Run(0.15f);
        Assert.Single(f.Adapter.Calls, c => c == "ShowAppOpenAd");
        f.Host.Run(5); // the ad is on screen: no time limit closes the panel under it
        Assert.True(PanelUp(f));
        Assert.False(MenuTakesInput(f));

        f.Adapter.Events.OnAppOpenAdClosed?.Invoke();
        f.Host.Step();
        Assert.False(PanelUp(f));
        Assert.True(MenuTakesInput(f));
    }

    [Theory]
    [InlineData("loads in time")]
    [InlineData("loads too late")]
    [InlineData("loads but may not be shown")]
    public void AnOfferWithoutALoadedAd_WaitsForTheLoadUpToTheTimeLimit(string load)
    {
        var f = new AdsFixture { Prefs = { [AppOpenAdLoading.PP_TIMES_OPENED] = 1 } };
        if (load != "loads but may not be shown") f.Prefs[AdsManager.PLAYED_TIME_PPKEY] = 1000; // else the phase without ads
        using var _ = f.Start();
        f.Host.Step();
        Assert.True(PanelUp(f));
        f.RunStartup(); // the adapter comes up while the panel waits
        var a = f.Adapter!;
        f.Host.Run(load == "loads too late" ? 2.0f : 1.0f);

        a.Events.OnAppOpenAdLoaded?.Invoke();
        f.Host.Step();
        switch (load)
        {
            case "loads in time":
                Assert.Single(a.Calls, c => c == "ShowAppOpenAd");
                f.Host.Run(3);
                Assert.True(PanelUp(f)); // until the ad closes
                a.Events.OnAppOpenAdClosed?.Invoke();
                f.Host.Step();
                break;
            case "loads too late":
                Assert.DoesNotContain("ShowAppOpenAd", a.Calls);
                break;
            default:
                Assert.DoesNotContain("ShowAppOpenAd", a.Calls);
                Assert.Contains("App-open ad: none can be shown now; the app goes on", f.Host.Log);
                break;
        }
        Assert.False(PanelUp(f));
        f.Host.Run(1); // the splash's end
        Assert.True(MenuTakesInput(f));
        a.Events.OnAppOpenAdClosed?.Invoke(); // a late close changes nothing
        f.Host.Step();
        Assert.True(MenuTakesInput(f));
    }

    [Fact]
    public void EnteringTheMenuAgain_LetsTheAppGoOnAtOnce_WithoutPanelOrCount()
    {
        using var f = new AdsFixture().Start().RunStartup();
        f.Host.Run(2.5f);
        Assert.Equal(1, StoredCounter(f));
        foreach (var scene in new[] { "DE_Game", "MainMenu" })
        {
            Scenes.Load(scene);
            f.Host.RunUntil(() => f.Host.ActiveScene == scene);
        }
        for (int i = 0; i < 30; i++)
        {
            f.Host.Step();
            Assert.False(PanelUp(f));
        }
        Assert.True(MenuTakesInput(f));
        Assert.Equal(1, StoredCounter(f));
    }
}
