/*
 * Plays whole lessons in a headless run of the game and then checks what is in its data folder:
 * preferences.json, the games service's file and player.log. xUnit builds the class anew for each
 * test case, so each has a folder of its own, which Dispose deletes. A test can therefore plant a
 * damaged file before the first start, or start the game twice on one folder to see what the
 * second run reads back. The games service is reached through a static property, so where a test
 * starts two hosts the first is disposed before the second starts.
 */
using System.Text.Json;
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;
using Vocabulo.Platform;
using static Vocabulo.MG_GameManager;

namespace Vocabulo.Tests.Desktop;

/// <summary>What a finished lesson leaves on the disk: the preferences in one write, the games service's file.</summary>
[Collection(Vocabulo.Tests.Desktop.PlayerLogCollection.Name)]
public sealed class SavedDataTests : IDisposable
{
    /// <summary>
    /// The folder has to exist as soon as this is set, because several tests write files into it
    /// before any host starts.
    /// </summary>
    private readonly string _data = AppHost.NewDataFolder();

    private string ServiceFile => Path.Combine(_data, LocalGamesService.FileName);

    /// <summary>Plays a Definitions lesson on Easy, every answer right, up to the lesson's result.</summary>
    private static void PlayDefinitionsLesson(HeadlessHost host)
    {
        AppHost.GoToGame(host, SceneState.DE);
        AppHost.StartLevel(host, 0);
        // A result other than LessonVictory means that the lesson has another question, so the
        // loop continues to it and taps again.
        while (true)
        {
            AppHost.Tap(host, AppHost.AnswerButton(host));
            if (AppHost.WaitResult(host) == "LessonVictory") return;
            AppHost.Continue(host);
        }
    }

    /// <summary>
    /// Counts only flags set to 1. The prefix is tested first because GetInt32 throws on a value
    /// that is not a number, and other keys may hold one.
    /// </summary>
    private static int Flags(JsonElement prefs, string prefix) =>
        prefs.EnumerateObject().Count(p => p.Name.StartsWith(prefix, StringComparison.Ordinal) && p.Value.GetInt32() == 1);

    [Fact]
    public void AFinishedLesson_ReachesTheDiskAsOneWrite_FlagsAndCountersTogether()
    {
        using var host = AppHost.Start(dataFolder: _data);
        var saves = new List<byte[]>();
        // Subscribed after the start, so that writes made while the game starts are not counted.
        // ToArray keeps a copy of each write's bytes for the checks below.
        host.Preferences.Written += bytes => saves.Add(bytes.ToArray());
        PlayDefinitionsLesson(host);

        // Single fails on no write as well as on two, so flags and counters saved one after the
        // other would be caught here.
        var booking = Assert.Single(saves);
        using var doc = JsonDocument.Parse(booking);
        Assert.Equal(9, Flags(doc.RootElement, "PP_DE_UsedWordEasy"));
        Assert.Equal(9, doc.RootElement.GetProperty("DESubject_EasyProgress").GetInt32());
        Assert.Equal(2, doc.RootElement.GetProperty("DE_EasyProgress").GetInt32());
        // The file equals the reported bytes, so the checks made on them hold for the disk too.
        Assert.Equal(booking, File.ReadAllBytes(Path.Combine(_data, "preferences.json")));
    }

    [Fact]
    public void ScoresAndAchievements_AreReadBackFromTheFile_InTheNextRun()
    {
        // The host is disposed before the file is opened, so the checks see what a finished run
        // leaves behind.
        using (var host = AppHost.Start(dataFolder: _data)) PlayDefinitionsLesson(host);

        using (var doc = JsonDocument.Parse(File.ReadAllBytes(ServiceFile)))
        {
            Assert.Equal(9, doc.RootElement.GetProperty("Scores").GetProperty("leaderboard_definitions").GetInt64());
            Assert.Equal(1000, doc.RootElement.GetProperty("Achievements").GetProperty("achievement_first_lesson_completed").GetDouble());
        }
        using var again = AppHost.Start(dataFolder: _data);
        Assert.Equal(9, GameManagerBase.GamesService.Scores["leaderboard_definitions"]);
        Assert.Equal(1000, GameManagerBase.GamesService.Achievements["achievement_first_lesson_completed"]);
        Assert.Empty(GameManagerBase.GamesService.Reports); // read from the file, not kept from the last run
    }

    /// <summary>
    /// The first three cases are well-formed JSON with a null or a text where an object or a number
    /// belongs, so a successful parse is not enough to accept a file. The last is cut off inside a
    /// name.
    /// </summary>
    [Theory]
    [InlineData("{\"Scores\": null, \"Achievements\": {}}")]
    [InlineData("{\"Scores\": {}, \"Achievements\": null}")]
    [InlineData("{\"Scores\": {\"leaderboard_definitions\": \"many\"}}")]
    [InlineData("{\"Scores\": {\"leaderb")]
    public void ADamagedServiceFile_IsSetAside_AndTheLessonIsStillBooked(string content)
    {
        // With one copy already set aside, the second damaged file needs a name of its own;
        // reusing the first name would lose a copy and fail the count of 2 below.
        File.WriteAllText(ServiceFile, "an earlier damaged copy");
        using (var first = AppHost.Start(dataFolder: _data)) _ = GameManagerBase.GamesService; // sets the earlier copy aside
        File.WriteAllText(ServiceFile, content);

        using var host = AppHost.Start(dataFolder: _data);
        PlayDefinitionsLesson(host);

        Assert.Equal(2, host.Preferences.GetInt("DE_EasyProgress"));
        Assert.Equal(9, host.Preferences.GetInt("DESubject_EasyProgress"));
        Assert.Single(host.LogEntries, e => e.Level == LogLevel.Error && e.Text.Contains("games-service.json is damaged"));
        // The end of each name is left open by the pattern and GetFiles promises no order, so the
        // copies are told apart by their text.
        var asides = Directory.GetFiles(_data, LocalGamesService.FileName + ".broken-*").Select(File.ReadAllText).ToList();
        Assert.Equal(2, asides.Count);
        Assert.Contains("an earlier damaged copy", asides);
        Assert.Contains(content, asides);
        // The service starts over under the usual file name, and the lesson's score is saved
        // there.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(ServiceFile));
        Assert.Equal(9, doc.RootElement.GetProperty("Scores").GetProperty("leaderboard_definitions").GetInt64());
    }

    [Fact]
    public void AnUnreadableServiceFile_IsLeftAlone_AndPlayGoesOn()
    {
        Directory.CreateDirectory(ServiceFile); // a folder where the file should be: it cannot be read
        using var host = AppHost.Start(dataFolder: _data);
        PlayDefinitionsLesson(host);

        Assert.Equal(2, host.Preferences.GetInt("DE_EasyProgress"));
        // The folder must be neither renamed like a damaged file nor replaced by a new one.
        Assert.True(Directory.Exists(ServiceFile));
        // Counts errors of any text over the whole run, so a further one, for example from a later
        // save, would fail the test.
        Assert.Single(host.LogEntries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void ValuesOfAnotherType_SurviveAWholeLessonsSaves_AndAreLoggedOnce()
    {
        // None of the four reads as a 32-bit integer: a text, a number above 2147483647, a number
        // written with a decimal point, and an object.
        File.WriteAllText(Path.Combine(_data, "preferences.json"),
            "{\"PP_sound\": \"0\", \"US_SCORE\": 3000000000, \"WO_EasyProgress\": 1.0, \"Custom\": {\"a\": [1]}}");
        using (var host = AppHost.Start(dataFolder: _data))
        {
            PlayDefinitionsLesson(host);
            // one line for the values (a loaded machine may add a timing warning of its own)
            var warning = Assert.Single(host.LogEntries, e => e.Level == LogLevel.Warning && e.Text.Contains("not 32-bit integers", StringComparison.Ordinal));
            Assert.Contains("PP_sound", warning.Text);
        }

        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_data, "preferences.json")));
        var root = doc.RootElement;
        // Raw text is compared because a value parsed and written again could change its form, for
        // instance 1.0 into 1. Only the spaces inside Custom are lost.
        Assert.Equal("\"0\"", root.GetProperty("PP_sound").GetRawText());
        Assert.Equal("3000000000", root.GetProperty("US_SCORE").GetRawText());
        Assert.Equal("1.0", root.GetProperty("WO_EasyProgress").GetRawText());
        Assert.Equal("{\"a\":[1]}", root.GetProperty("Custom").GetRawText());
        // The lesson's own progress is in the same file, which proves that it was saved again
        // after the odd values were loaded.
        Assert.Equal(2, root.GetProperty("DE_EasyProgress").GetInt32());
    }

    [Fact]
    public void EarlyErrors_ReachPlayerLog()
    {
        File.WriteAllText(Path.Combine(_data, "preferences.json"), "{\"DE_SCORE\": 4, \"US_");
        File.WriteAllText(Path.Combine(_data, "settings.json"), "{ not json");
        // The leftover temporary file holds 5 where the real one holds 4, so the value read below
        // tells which of them was used.
        File.WriteAllText(Path.Combine(_data, "preferences.json.tmp"), "{\"DE_SCORE\": 5");
        // The options are built here to turn WriteLogFile on, since the checks below read
        // player.log.
        using (var host = HeadlessHost.Start(folder => VocabuloGame.Create(new GameOptions
        {
            DataFolder = folder,
            ResourcesFolder = AppHost.ResourcesFolder,
            WriteLogFile = true,
        }), dataFolder: _data))
        {
            AppHost.WaitMainMenu(host);
            // The file breaks off after DE_SCORE, and the value before the break is kept.
            Assert.Equal(4, host.Preferences.GetInt("DE_SCORE"));
        }

        var log = File.ReadAllText(Path.Combine(_data, "player.log"));
        Assert.Contains("Settings file", log);
        Assert.Contains("Preferences file", log);
        Assert.Contains("preferences.json.tmp", log);
        Assert.False(File.Exists(Path.Combine(_data, "preferences.json.tmp")));
    }

    [Fact]
    public void TheGamesService_KeepsOnlyItsLatestReports_ThroughALongRun()
    {
        var service = new LocalGamesService(_data);
        // Each turn reports a score and then progress, 600 reports in all. That must be more than
        // ReportsKept, or nothing would be dropped and the count below would not match.
        for (int i = 1; i <= 300; i++)
        {
            service.ReportScore(i, "leaderboard_definitions");
            service.ReportProgress("achievement_first_lesson_completed", i);
        }

        Assert.Equal(LocalGamesService.ReportsKept, service.Reports.Count);
        // The last turn's progress report came last and its score just before it, so the newest
        // entries are at the end of the list.
        Assert.Equal("achievement achievement_first_lesson_completed 300.0", service.Reports[^1]);
        Assert.Equal("score leaderboard_definitions 300", service.Reports[^2]);
        // A second service on the same folder reads the score from disk, so dropping old reports
        // costs no saved score.
        Assert.Equal(300, new LocalGamesService(_data).Scores["leaderboard_definitions"]);
    }

    public void Dispose() => AppHost.DeleteFolder(_data);
}
