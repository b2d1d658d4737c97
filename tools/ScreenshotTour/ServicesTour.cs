using System.Collections;
using System.Text.Json;
using Vocabulo;
using Vocabulo.Engine;
using Vocabulo.Engine.Raylib;

/// <summary>
/// Shoots the service screens in a second, prepared run: the second start of the app (the rating prompt is
/// due) in Spain (the privacy window is due), with scores and achievements of earlier lessons.
/// </summary>
static class ServicesTour
{
    public static void Run(string output)
    {
        var data = Path.Combine(Path.GetTempPath(), "vocabulo-services-tour-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{ "RateSession": 1, "DE_SCORE": 27, "US_SCORE": 18, "HG_SCORE": 12 }""");
        // a European player whose privacy window and ad consent form both come in this run, one after the other
        var day = new DateTime(2026, 12, 20, 10, 0, 0, DateTimeKind.Utc);
        File.WriteAllText(Path.Combine(data, "games-service.json"), JsonSerializer.Serialize(new
        {
            Scores = new Dictionary<string, long> { ["leaderboard_definitions"] = 27, ["leaderboard_use_of_english"] = 18, ["leaderboard_hangman"] = 12 },
            Achievements = new Dictionary<string, double>
            {
                ["achievement_first_lesson_completed"] = 100,
                ["achievement_definitions_level_5"] = 100,
                ["achievement_advanced_level_10"] = 30,
            },
            ScoreDates = new Dictionary<string, DateTime>
            {
                ["leaderboard_definitions"] = day,
                ["leaderboard_use_of_english"] = day.AddDays(-3),
                ["leaderboard_hangman"] = day.AddDays(1),
            },
        }));
        RaylibBackend? backend = null;
        var game = VocabuloGame.Create(new GameOptions { DataFolder = data, Country = "ES" });
        var tour = game.AfterBoot(() =>
        {
            var driver = new SceneObject("ServicesTourDriver");
            driver.KeepAcrossScenes();
            driver.AddComponent<ServicesTourDriver>().Setup(backend!, output);
        });
        DesktopHost.Run(b => { backend = b; return tour; }, TourWindow.Options());
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}

sealed class ServicesTourDriver : TourDriverBase
{
    protected override IEnumerator Tour()
    {
        while (Scenes.Active != "MainMenu") yield return null;
        yield return new WaitSeconds(2.7f);
        yield return Shot("privacy-window");
        Click("Canvas/GDPR/GDPRWindow/Card/AcceptButton");
        yield return new WaitSeconds(0.8f);
        yield return Shot("consent-after-privacy");
        Click(Kestrova.ConsentFormDialog.ObjectName + "/Card/ConsentButton");
        yield return new WaitSeconds(0.5f);
        // the prompt comes at a main menu after a finished lesson
        Vocabulo.Services.RateController.NoteLessonFinished();
        Scenes.Load("MainMenu");
        yield return new WaitSeconds(2.7f);
        yield return Shot("rating-prompt");
        Click("Canvas/RatePrompt/Card/CloseButton");
        yield return new WaitSeconds(0.4f);
        Click("Canvas/MainMenu/LeaderboardButton");
        yield return new WaitSeconds(0.7f);
        yield return Shot("leaderboards");
        Click("Canvas/Leaderboards/BackButton");
        yield return new WaitSeconds(0.3f);
        Click("Canvas/MainMenu/SettingsButton");
        yield return new WaitSeconds(0.5f);
        Click("Canvas/Settings/Card/RateLink");
        yield return new WaitSeconds(0.6f);
        yield return Shot("rate-window");
        Runtime.Current!.Quit();
    }
}
