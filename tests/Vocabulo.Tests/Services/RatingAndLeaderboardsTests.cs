/*
 * Runs the whole game headless and checks when the rating prompt appears, what its buttons store
 * and open, and what the leaderboards screen shows. The tests prepare preferences or files in the
 * data folder before the host starts, then act as a player would by tapping, clicking and waiting
 * for menus. State that matters from run to run lives in that folder: the preferences RateSession,
 * Rated and RateShown, and the games service's scores and achievements.
 */
using System.Globalization;
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;
using Vocabulo.Platform;
using Vocabulo.Services;
using static Vocabulo.MG_GameManager;

namespace Vocabulo.Tests.Services;

public class RatingAndLeaderboardsTests
{
    private const string Listing = "https://play.google.com/store/apps/details?id=com.vocabulo.app";

    /// <summary>
    /// False both when the prompt object does not exist and when it exists but is inactive.
    /// </summary>
    private static bool PromptShown(HeadlessHost host) => host.Find("Canvas/RatePrompt") is { ActiveSelf: true };

    /// <summary>Plays a Definitions lesson to its victory and goes back to the main menu.</summary>
    private static void FinishALesson(HeadlessHost host)
    {
        AppHost.GoToGame(host, SceneState.DE);
        AppHost.StartLevel(host, 0);
        // Victory has to be tested before Continue, because that result is left through the Main
        // menu button instead. The loop has no other way out.
        while (true)
        {
            AppHost.Tap(host, AppHost.AnswerButton(host));
            if (AppHost.WaitResult(host) == "LessonVictory") break;
            AppHost.Continue(host);
        }
        host.Click("Main menu");
        AppHost.WaitMainMenu(host);
    }

    /// <summary>
    /// Starting the host adds one to RateSession before the prompt is considered, so a stored 1
    /// becomes 2 and makes this the second run, while a stored 0 becomes 1 and is too early.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)] // first run
    [InlineData(1, 0, true)]  // second run
    [InlineData(2, 0, true)]  // third run, the prompt not yet shown
    [InlineData(1, 1, false)] // rated already
    public void ThePrompt_WaitsForAFinishedLessonOfTheRun_OnTheSecondRunOrLater(int sessionsBefore, int rated, bool shown)
    {
        using var host = AppHost.Start(prefs: new Dictionary<string, int> { ["RateSession"] = sessionsBefore, ["Rated"] = rated, ["RateShown"] = 0 });
        Assert.False(PromptShown(host)); // not at the start: no lesson finished yet
        Assert.Equal(sessionsBefore + 1, host.Preferences.GetInt("RateSession"));
        // Entering a game and backing out brings the main menu up again without a victory, which
        // separates "menu opened" from "lesson finished" as the trigger.
        AppHost.GoToGame(host, SceneState.WO);
        host.Click("Canvas/Menu/BackButton");
        AppHost.WaitMainMenu(host);
        Assert.False(PromptShown(host)); // nor at a later menu without a finished lesson

        FinishALesson(host);
        Assert.Equal(shown, PromptShown(host));
        // The flag is written only when the prompt really appears, so a run that was too early
        // does not use up the one showing.
        Assert.Equal(shown ? 1 : 0, host.Preferences.GetInt("RateShown"));
        if (shown) Assert.NotNull(host.FindByText("Rate now"));
    }

    [Theory]
    [InlineData(2, 1)] // a store from before the shown flag: the prompt came at the second run's start
    [InlineData(1, 0)]
    public void AStoreWithoutTheShownFlag_CountsThePromptAsShownFromTheThirdRun(int sessionsBefore, int shownAfter)
    {
        // RateShown is left out here, not set to 0. A stored 2 becomes run 3, where the missing
        // flag is taken as already shown and no prompt comes; a stored 1 becomes run 2, where the
        // prompt still comes. The flag ends at 1 on both paths.
        using var host = AppHost.Start(prefs: new Dictionary<string, int> { ["RateSession"] = sessionsBefore });
        FinishALesson(host);
        Assert.Equal(shownAfter == 0, PromptShown(host));
        Assert.Equal(1, host.Preferences.GetInt("RateShown"));
    }

    [Theory]
    [InlineData("Rate now", 1)]
    [InlineData("Don't ask again", 1)]
    [InlineData("Canvas/RatePrompt/Card/CloseButton", 0)]
    public void AfterAnyOfItsButtons_ThePromptNeverReturns(string button, int rated)
    {
        // Both runs share this folder, which is how the second one sees the first one's
        // preferences. The first host is disposed before the second starts, and the second before
        // the folder is deleted.
        var folder = AppHost.NewDataFolder();
        try
        {
            using (var host = AppHost.Start(dataFolder: folder, prefs: new Dictionary<string, int> { ["RateSession"] = 1 }))
            {
                FinishALesson(host);
                host.Click(button);
                Assert.False(PromptShown(host));
                // "Don't ask again" is stored as Rated, just like "Rate now". The close button
                // leaves Rated at 0, so in that case RateShown alone has to hold the prompt back.
                Assert.Equal(rated, host.Preferences.GetInt("Rated"));
                Assert.Equal(button == "Rate now" ? [Listing] : Array.Empty<string>(), host.Runtime.Device.OpenedUrls);
                // a later main menu of the same run
                AppHost.GoToGame(host, SceneState.WO);
                host.Click("Canvas/Menu/BackButton");
                AppHost.WaitMainMenu(host);
                Assert.False(PromptShown(host));
            }
            using var next = AppHost.Start(dataFolder: folder);
            // One stored run plus the two made here gives 3, which also proves that the second
            // host read the same store.
            Assert.Equal(3, next.Preferences.GetInt("RateSession"));
            FinishALesson(next);
            Assert.False(PromptShown(next));
        }
        finally { AppHost.DeleteFolder(folder); }
    }

    [Fact]
    public void TheRateWindow_FromTheSettings_OpensTheWebListing_AndCloses()
    {
        using var host = AppHost.Start();
        host.Click("Canvas/MainMenu/SettingsButton");
        host.Run(0.4f);
        host.Click("Rate Vocabulo");
        host.Run(0.4f);
        Assert.False(host.Get("Canvas/Settings").ActiveSelf); // the window takes the panel's place
        host.Click("Open the store");
        Assert.Equal([Listing], host.Runtime.Device.OpenedUrls);
        Assert.False(host.Get("Canvas/RateWindow").ActiveSelf);
    }

    [Fact]
    public void AStoreListingSettingThatIsNotAUrl_OpensNothing_WithOneLine()
    {
        using var host = AppHost.Start(prefs: new Dictionary<string, int> { ["RateSession"] = 1 },
            prepare: f => File.WriteAllText(Path.Combine(f, "settings.json"), """{ "storeListingUrl": "market://details?id=" }"""));
        FinishALesson(host);
        host.Click("Rate now");
        Assert.Empty(host.Runtime.Device.OpenedUrls);
        // The setting ends at "id=" and the logged address carries the application id, so the
        // address is checked in its completed form.
        Assert.Single(host.Log, l => l.Contains("store listing address \"market://details?id=com.vocabulo.app\" is not an http or https URL"));
        // The choice counts even though no page could be opened, so the player is not asked again.
        Assert.Equal(1, host.Preferences.GetInt("Rated"));
    }

    [Fact]
    public void AFinishedLesson_ShowsItsScoreAndDateOnTheLeaderboards_WithTheFirstAchievementUnlocked()
    {
        using var host = AppHost.Start();
        var games = (LocalGamesPlatform)AppServices.Current.Games;
        Assert.True(games.IsAuthenticated);
        // The start itself signs in once; this count is the base for the check after the lesson.
        Assert.Equal(1, games.SignIns);

        AppHost.GoToGame(host, SceneState.DE);
        AppHost.StartLevel(host, 0);
        while (true)
        {
            AppHost.Tap(host, AppHost.AnswerButton(host));
            if (AppHost.WaitResult(host) == "LessonVictory") break;
            AppHost.Continue(host);
        }
        host.Click("Main menu");
        AppHost.WaitMainMenu(host);
        Assert.Equal(2, games.SignIns); // signed in again as the menu opened

        host.Click("Canvas/MainMenu/LeaderboardButton");
        host.Run(0.4f);
        const string board = "Canvas/Leaderboards/Boards/BoardDE";
        // The invariant culture fixes the month's spelling, so the expected text does not depend
        // on the machine's language. The date is the local one.
        Assert.Equal(["Definitions", "Best score on " + DateTime.Now.ToString("d MMM yyyy", CultureInfo.InvariantCulture), "9"], AppHost.TextsUnder(host, board));
        Assert.Equal(["Use of English", "No score yet: finish a lesson", "–"], AppHost.TextsUnder(host, "Canvas/Leaderboards/Boards/BoardUS"));
        Assert.Null(host.Find("Canvas/Leaderboards/Boards/BoardWS")); // no Word search leaderboard in the settings
        var screen = host.Get("Canvas/Leaderboards").GetComponent<LeaderboardsScreen>()!;
        Assert.True(screen.ShowsUnlocked("achievement_first_lesson_completed"));
        Assert.False(screen.ShowsUnlocked("achievement_definitions_level_5"));
        Assert.NotNull(host.FindByText("1 of 8 unlocked"));

        // Escape has to close only the leaderboards and leave the main menu active beneath them.
        host.PressKey(Key.Escape);
        Assert.False(host.Get("Canvas/Leaderboards").ActiveSelf);
        Assert.True(host.Get("Canvas/MainMenu").ActiveSelf);
    }

    [Fact]
    public void TheLeaderboards_ReadTheGamesServiceFileOfAnEarlierRun()
    {
        // The "O" format keeps the UTC mark in the file. The expected text goes through the same
        // conversion to local time, so the test holds in a time zone where noon UTC already falls
        // on the next day.
        var when = new DateTime(2026, 3, 14, 12, 0, 0, DateTimeKind.Utc);
        using var host = AppHost.Start(prepare: f => File.WriteAllText(Path.Combine(f, "games-service.json"),
            """{"Scores":{"leaderboard_hangman":42},"Achievements":{"achievement_hangman_level_5":100,"achievement_advanced_level_10":40},"ScoreDates":{"leaderboard_hangman":""" +
            "\"" + when.ToString("O", CultureInfo.InvariantCulture) + "\"}}"));
        host.Click("Canvas/MainMenu/LeaderboardButton");
        host.Run(0.4f);
        Assert.Equal(["Hangman", "Best score on " + when.ToLocalTime().ToString("d MMM yyyy", CultureInfo.InvariantCulture), "42"],
            AppHost.TextsUnder(host, "Canvas/Leaderboards/Boards/BoardHG"));
        var screen = host.Get("Canvas/Leaderboards").GetComponent<LeaderboardsScreen>()!;
        Assert.True(screen.ShowsUnlocked("achievement_hangman_level_5"));
        Assert.False(screen.ShowsUnlocked("achievement_advanced_level_10")); // progress under 100
        host.Click("Canvas/Leaderboards/BackButton");
        Assert.False(host.Get("Canvas/Leaderboards").ActiveSelf);
    }
}
