/*
 * Checks when the consent window of the main menu appears, how it is answered and what is
 * remembered, by running the game headless with a scripted locale. Boot returns as soon as the
 * MainMenu scene is active, so the times given to Run count from there, and the decision falls
 * about two seconds later. The saved GDPR_SHOWN number stays 0 while the question is open and
 * becomes 1 after a button or for a country that needs no window. Tests that span two runs share a
 * data folder and dispose the first host before they start the second.
 */
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;
using Vocabulo.Services;

namespace Vocabulo.Tests.Services;

public class PrivacyWindowTests
{
    private const string Window = "Canvas/GDPR/GDPRWindow";

    /// <summary>
    /// Window and curtain must both be active. An object that is not found fails its pattern, so it
    /// counts as not shown instead of throwing.
    /// </summary>
    private static bool WindowShown(HeadlessHost host) =>
        host.Find(Window) is { ActiveSelf: true } && host.Find("Canvas/GDPR/blackCurtain") is { ActiveSelf: true };

    /// <summary>Boots into the main menu scene (the splash still playing) with the given locale.</summary>
    private static HeadlessHost Boot(ScriptedLocale locale, string? dataFolder = null, Action<string>? prepare = null)
    {
        var host = AppHost.Start(dataFolder: dataFolder, toMainMenu: false, prepare: prepare, services: new ServiceOverrides { Locale = locale });
        host.RunUntil(() => host.ActiveScene == "MainMenu", 2);
        return host;
    }

    [Theory]
    [InlineData("ES", true)]
    [InlineData("GB", true)]
    [InlineData("CZ", false)]
    [InlineData("US", false)]
    [InlineData("gb", false)] // compared exactly
    [InlineData(null, false)] // a locale without a country
    public void TwoSecondsAfterTheMenuOpens_OnlyAEuropeanCountryGetsTheWindow(string? country, bool shown)
    {
        using var host = Boot(new ScriptedLocale(country));
        // 1.95 s stops just short of the check and the 0.1 s below crosses it, so the pair pins
        // the moment: no locale lookup and no saved answer before it.
        host.Run(1.95f);
        Assert.False(WindowShown(host));
        Assert.DoesNotContain("GETTING_LOCALE_INFO", host.Log);
        Assert.Equal(0, host.Preferences.GetInt("GDPR_SHOWN"));

        host.Run(0.1f);
        Assert.Equal(shown, WindowShown(host));
        // A shown window leaves the number at 0, because nobody has answered yet; an outside
        // country is settled at once with 1.
        Assert.Equal(shown ? 0 : 1, host.Preferences.GetInt("GDPR_SHOWN"));
        Assert.Contains(shown ? "USER IS IN EUROPE" : "USER IS NOT IN EUROPE", host.Log);
        var locale = country == null ? ["COUNTRY IN LOCALE: NULL", "LOCALE COUNTRY: NULL"] : new[] { "COUNTRY IN LOCALE: " + country, "LOCALE COUNTRY: " + country };
        // SkipWhile drops the lines of the boot, so the three lines must follow each other
        // directly and in this order.
        Assert.Equal(["GETTING_LOCALE_INFO", .. locale], host.Log.SkipWhile(l => l != "GETTING_LOCALE_INFO").Take(3));
        // Read while the host is still running: the answer must already be on disk, not wait for a
        // clean exit.
        if (!shown) Assert.Contains("\"GDPR_SHOWN\": 1", File.ReadAllText(Path.Combine(host.DataFolder, "preferences.json")));
    }

    [Fact]
    public void NoLocaleClass_CountsAsOutside()
    {
        // The country is a European one on purpose. With no locale class it must not be asked for,
        // so the log below has no COUNTRY IN LOCALE line.
        using var host = Boot(new ScriptedLocale("ES", hasLocaleClass: false));
        host.Run(2.1f);
        Assert.False(WindowShown(host));
        Assert.Equal(["GETTING_LOCALE_INFO", "CLS (JAVA CLASS) IS NULL", "LOCALE COUNTRY: NULL", "USER IS NOT IN EUROPE"],
            host.Log.SkipWhile(l => l != "GETTING_LOCALE_INFO").Take(4));
        Assert.Equal(1, host.Preferences.GetInt("GDPR_SHOWN"));
    }

    [Theory]
    [InlineData("Accept")]
    [InlineData("Close")]
    public void EitherButton_SettlesTheQuestion_ForEveryLaterRun(string button)
    {
        var folder = AppHost.NewDataFolder();
        try
        {
            using (var host = Boot(new ScriptedLocale("ES"), folder))
            {
                host.Run(2.6f);
                Assert.True(WindowShown(host));
                // The filter keeps the order and any repeats, so this also proves that each
                // caption appears exactly once.
                Assert.Equal(["Accept", "Close"], AppHost.TextsUnder(host, Window).Where(t => t is "Accept" or "Close"));
                host.Click(button);
                Assert.False(WindowShown(host));
                Assert.Equal(1, host.Preferences.GetInt("GDPR_SHOWN"));
                // the menu takes taps again
                host.Click("Canvas/MainMenu/SettingsButton");
                Assert.True(host.Get("Canvas/Settings").ActiveSelf);
            }
            using (var again = Boot(new ScriptedLocale("ES"), folder))
            {
                // Four seconds go well past the two-second check, so a missing window means it was
                // not wanted, not that the test looked too early.
                again.Run(4f);
                Assert.False(WindowShown(again));
                Assert.DoesNotContain("USER IS IN EUROPE", again.Log);
            }
        }
        finally { AppHost.DeleteFolder(folder); }
    }

    [Fact]
    public void QuittingWithTheWindowOpen_ShowsItAgainNextRun()
    {
        var folder = AppHost.NewDataFolder();
        try
        {
            using (var host = Boot(new ScriptedLocale("ES"), folder))
            {
                host.Run(2.5f);
                Assert.True(WindowShown(host));
            }
            // Declared inside the try block, so this host is disposed before the finally deletes
            // its folder.
            using var again = Boot(new ScriptedLocale("ES"), folder);
            again.Run(1.9f);
            Assert.False(WindowShown(again));
            again.Run(0.2f);
            Assert.True(WindowShown(again));
        }
        finally { AppHost.DeleteFolder(folder); }
    }

    [Fact]
    public void TheMessage_CarriesBothLinks_AndATapOpensTheAddressInTheBrowser()
    {
        using var host = Boot(new ScriptedLocale("FR"));
        host.Run(2.5f);
        var label = host.Get(Window + "/Card/GDPRText").GetComponent<TextLabel>()!;
        var terms = "https://www.vocabulo.example/privacy_policy.html";
        var usage = "https://www.vocabulo.example/cookies-policy";
        // The comparison is exact, including the two spaces after "and" and the space that opens
        // the second link's text.
        Assert.Equal(GDPR.MessageStart + $"<link=\"{terms}\"><color={GDPR.LinkColor}>Terms of use</color></link> and  " +
            $"<link=\"{usage}\"><color={GDPR.LinkColor}> our Usage Data Policy.</color></link>", label.text);

        var area = label.LinkWorldAreas(usage)[0];
        host.Backend.Pointer = area.Center;
        // Press and release get a step each, so that the game sees the finger down in one frame
        // and up in the next.
        host.Backend.PointerDown = true;
        host.Step();
        host.Backend.PointerDown = false;
        host.Step();
        Assert.Equal([usage], host.Runtime.Device.OpenedUrls);
        Assert.True(WindowShown(host)); // a link does not answer the question
    }

    [Fact]
    public void AnAddressSettingThatIsNotAUrl_LeavesItsLinkOut_WithOneLine()
    {
        using var host = Boot(new ScriptedLocale("DE"), prepare: f =>
            File.WriteAllText(Path.Combine(f, "settings.json"), """{ "termsOfUseUrl": "javascript:alert(1)" }"""));
        host.Run(2.5f);
        var text = host.Get(Window + "/Card/GDPRText").GetComponent<TextLabel>()!.text;
        Assert.DoesNotContain("javascript", text);
        // Only the link is dropped; its words stay in the sentence as plain text.
        Assert.Contains("Terms of use", text);
        Assert.Single(host.Log, l => l.Contains("terms-of-use address \"javascript:alert(1)\" is not an http or https URL"));
        // Called directly, since the refused address left no link to tap. This way in must open
        // nothing either.
        host.Runtime.Find("Canvas/GDPR")!.GetComponent<GDPR>()!.OpenPrivacyPolicy();
        Assert.Empty(host.Runtime.Device.OpenedUrls);
    }
}
