/*
 * Tests the main menu from the first start to the launch of a game: score labels, the session
 * count, held saves, the settings panel, the sound switch and the fade into a game. Each test
 * boots a headless app, drives it by clicks and keys, and reads the result from scene objects,
 * from the live managers or from preferences.json on disk. Tests that start the app twice or look
 * at the file after shutdown make their own data folder and delete it in a finally block.
 */
using System.Text.Json;
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;
using Vocabulo.Presentation;
using static Vocabulo.MG_GameManager;

namespace Vocabulo.Tests.App;

public class MainMenuTests
{
    private static string ScoreLabel(HeadlessHost host, SceneState game) => host.Get(AppHost.CardPath(game) + "/Score").GetComponent<TextLabel>()!.text;

    /// <summary>
    /// Reads the file and not the host's preferences, so it proves that a value was really written.
    /// A missing file or key throws and fails the test.
    /// </summary>
    private static int StoredInt(string folder, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "preferences.json")));
        return doc.RootElement.GetProperty(key).GetInt32();
    }

    [Fact]
    public void FreshInstall_ShowsNoScoreOverEveryGamesTotal()
    {
        using var host = AppHost.Start();
        var menu = Instance!;
        int words = menu.dict!.wordCount;

        // Guards the checks below: with no words loaded, labels of "0/0" would match each other
        // and prove nothing.
        Assert.True(words > 0);
        Assert.Equal(words, menu.dict4!.wordCount); // Hangman and Word search count the same lists
        // The expected totals are counted from the word list files, independently of the numbers
        // the game worked out for itself.
        Assert.Equal("0/" + AppHost.LinesOf("US/Prepositions", "US/Grammar", "US/PhrasalVerbs"), ScoreLabel(host, SceneState.US));
        Assert.Equal("0/" + AppHost.LinesOf("DE/Easy", "DE/MED", "DE/Hard"), ScoreLabel(host, SceneState.DE));
        Assert.Equal("0/" + AppHost.LinesOf("WO/Easy", "WO/Intermediate", "WO/Hard"), ScoreLabel(host, SceneState.WO));
        Assert.Equal("0/" + words, ScoreLabel(host, SceneState.WS));
        Assert.Equal("0/" + words, ScoreLabel(host, SceneState.HG));
        // The titles are listed in the order of the enum's values: US, DE, WS, HG, WO.
        Assert.Equal(["Use of English", "Definitions", "Word search", "Hangman", "Word order"],
            Enum.GetValues<SceneState>().Select(g => host.Get(AppHost.CardPath(g) + "/Title").GetComponent<TextLabel>()!.text));
        Assert.All(Enum.GetValues<SceneState>(), g => Assert.Equal(0, host.Get(AppHost.CardPath(g) + "/Progress").GetComponent<Bar>()!.size));
        Assert.Equal(SceneState.WS, menu._sceneState);
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(4, 5)]
    public void EveryStart_CountsOneSessionBeforeTheMainMenu_AndWritesTheStartsSavesAsOneAfterItsFirstSecond(int? before, int after)
    {
        // A null leaves the key out altogether, so the first case starts from no stored count and
        // ends at 1, while a stored 4 becomes 5.
        var prefs = before is { } b ? new Dictionary<string, int> { ["RateSession"] = b } : null;
        using var host = AppHost.Start(prefs: prefs, toMainMenu: false);
        // The start is told not to go on to the main menu by itself, so the test can look at the
        // count and the unsaved state as soon as the menu scene is active.
        host.RunUntil(() => host.ActiveScene == "MainMenu", 2);

        Assert.Equal(after, host.Preferences.GetInt("RateSession"));
        // the splash, the word-list loaders and the app-open check have each asked for a save: none made yet
        Assert.Equal(0, host.Preferences.SaveCount);
        // The held saves are due once the game clock has reached one second; the extra step gives
        // the app a frame in which to write them.
        host.RunUntil(() => host.Runtime.Now >= 1, 2);
        host.Step();
        Assert.Equal(1, host.Preferences.SaveCount);
        Assert.Equal(after, StoredInt(host.DataFolder, "RateSession"));
        // The word count comes from a different part of the start than the session count. Finding
        // both in the file after one save shows that the requests were merged without losing a
        // value.
        Assert.True(StoredInt(host.DataFolder, "HG_WordCount") > 0);
    }

    [Theory]
    [InlineData("quit")]
    [InlineData("focus lost")]
    public void TheStartsHeldSaves_AreWritten_WhenThePlayerQuitsOrLeavesInItsFirstSecond(string how)
    {
        var folder = AppHost.NewDataFolder();
        try
        {
            using (var host = AppHost.Start(dataFolder: folder, toMainMenu: false))
            {
                host.RunUntil(() => host.ActiveScene == "MainMenu", 2);
                // No file yet proves that the save is still held, so whatever is found later was
                // written by the pause or the shutdown.
                Assert.False(File.Exists(Path.Combine(folder, "preferences.json")));
                if (how == "focus lost")
                {
                    // Losing the focus must write at once, so the file is read while the app is
                    // still alive. In the quit case, leaving the using block shuts the app down
                    // and triggers the write.
                    host.Pause();
                    Assert.Equal(1, StoredInt(folder, "RateSession"));
                }
            }
            // Still 1 in both cases: the shutdown after a pause must not count the session a
            // second time.
            Assert.Equal(1, StoredInt(folder, "RateSession"));
        }
        finally { AppHost.DeleteFolder(folder); }
    }

    [Fact]
    public void ReturningFromAGame_SkipsTheSplash_KeepsTheLoaders_AndShowsTheStoredScore()
    {
        using var host = AppHost.Start();
        var menu = Instance!;
        var audio = AudioManager.Instance!;
        // Counted before leaving the menu. The scene is built anew on the return, and a second set
        // of loaders on the manager would show as a higher count.
        int loaders = menu.gameObject.Components.Count(c => c is SentenceLoader or DictionaryLoader);
        host.Click("Canvas/MainMenu/SettingsButton");
        host.Run(0.4f);
        host.Click("Sound Off");
        host.Click("Close");
        AppHost.GoToGame(host, SceneState.HG);

        // Written straight to the preferences in place of a played lesson, so the returning menu
        // has to read the stored score to show it.
        host.Preferences.SetInt("HG_SCORE", 12); // as a booked lesson leaves it
        host.Click("Canvas/Menu/BackButton");
        host.RunUntil(() => host.ActiveScene == "MainMenu", 3);
        host.Step();

        Assert.False(host.Get("Canvas/Splash").ActiveSelf);
        Assert.True(host.Get("Canvas/MainMenu").ActiveSelf);
        host.Step(); // the uncovered cards start
        Assert.Same(menu, Instance);
        Assert.Same(audio, AudioManager.Instance);
        Assert.Equal(loaders, menu.gameObject.Components.Count(c => c is SentenceLoader or DictionaryLoader));
        Assert.Equal(5, loaders);
        Assert.Same(menu.gameObject, host.Find("GameManager")); // the new menu's own manager is gone
        Assert.Equal("12/" + menu.dict!.wordCount, ScoreLabel(host, SceneState.HG));
        // the live manager serves the new menu's settings panel, version label and sound switch
        Assert.Same(host.Get("Canvas/Settings"), menu.Settings);
        host.Run(0.6f);
        host.Click("Canvas/MainMenu/SettingsButton");
        host.Run(0.4f);
        Assert.NotNull(host.FindByText("Version " + VocabuloGame.Version));
        // The switch still offers "Sound On" because the sound was muted before the game was
        // opened; the choice has outlived the scene change, and the new button drives the old
        // audio manager.
        host.Click("Sound On");
        Assert.NotNull(host.FindByText("Sound Off"));
        Assert.True(audio.GetVolume());
    }

    [Fact]
    public void SettingsPanel_OpensAndCloses_ByButtonAndBackKey()
    {
        using var host = AppHost.Start();
        var settings = host.Get("Canvas/Settings");

        host.Click("Canvas/MainMenu/SettingsButton");
        Assert.True(settings.ActiveSelf);
        host.Run(0.4f);
        host.Click("Close");
        Assert.False(settings.ActiveSelf);

        host.Click("Canvas/MainMenu/SettingsButton");
        host.Run(0.4f);
        // The back key must close only the panel; the scene check that follows shows it went no
        // further.
        host.PressKey(Key.Escape);
        Assert.False(settings.ActiveSelf);
        Assert.Equal("MainMenu", host.ActiveScene);
    }

    [Fact]
    public void SoundSwitch_FlipsItsCaption_AndSavesTheChoice()
    {
        using var host = AppHost.Start();
        host.Click("Canvas/MainMenu/SettingsButton");
        host.Run(0.4f);

        // The caption names what a press will do, not the present state: pressing "Sound Off"
        // mutes the app and turns the caption into "Sound On".
        host.Click("Sound Off");
        Assert.NotNull(host.FindByText("Sound On"));
        Assert.False(AudioManager.Instance!.GetVolume());
        Assert.Equal(0, StoredInt(host.DataFolder, "PP_sound"));

        host.Click("Sound On");
        Assert.NotNull(host.FindByText("Sound Off"));
        Assert.True(AudioManager.Instance!.GetVolume());
        Assert.Equal(1, StoredInt(host.DataFolder, "PP_sound"));
    }

    [Fact]
    public void MutedApp_StartsAgainMuted()
    {
        var folder = AppHost.NewDataFolder();
        try
        {
            // The first app has to be shut down before the second starts on the same folder, so
            // the second one knows the choice only from the stored file.
            using (var first = AppHost.Start(dataFolder: folder))
            {
                first.Click("Canvas/MainMenu/SettingsButton");
                first.Run(0.4f);
                first.Click("Sound Off");
            }
            using var second = AppHost.Start(dataFolder: folder);
            var audio = AudioManager.Instance!;

            Assert.False(audio.GetVolume());
            // Muting sets the music's volume to 0 and does not stop it, so a muted start still has
            // its track playing.
            Assert.True(audio.IsMusicPlaying());
            Assert.Equal(0, audio.musicSource_.volume);
            second.Click("Canvas/MainMenu/SettingsButton");
            second.Run(0.4f);
            Assert.NotNull(second.FindByText("Sound On"));
            Assert.Null(second.FindByText("Sound Off"));
        }
        finally { AppHost.DeleteFolder(folder); }
    }

    [Fact]
    public void VersionLabel_ShowsTheAppVersion()
    {
        using var host = AppHost.Start();
        host.Click("Canvas/MainMenu/SettingsButton");
        host.Run(0.4f);

        Assert.NotNull(host.FindByText("Version " + VocabuloGame.Version));
        Assert.Equal(VocabuloGame.Version, Device.Info.AppVersion);
    }

    [Theory]
    [InlineData(SceneState.US)]
    [InlineData(SceneState.DE)]
    [InlineData(SceneState.WS)]
    [InlineData(SceneState.HG)]
    [InlineData(SceneState.WO)]
    public void GameCard_CoversTheMenuWithTheFade_ThenLoadsItsGame(SceneState game)
    {
        using var host = AppHost.Start();
        var fade = host.Get("Canvas/FadeInOut");
        var group = fade.GetComponent<CanvasGroup>()!;

        host.Click(host.Get(AppHost.CardPath(game)));
        Assert.True(fade.ActiveSelf);
        Assert.Equal(game, Instance!._sceneState);
        float alphaAtSwitch = 0;
        // The condition runs again and again until the scene changes and notes the fade's alpha
        // each time, so the variable ends with the last value seen on the menu. The scene is
        // tested first because the fade object belongs to the menu.
        host.RunUntil(() =>
        {
            if (host.ActiveScene != "MainMenu") return true;
            alphaAtSwitch = group.alpha;
            return false;
        }, 2);

        Assert.Equal(SceneName(game), host.ActiveScene);
        // A lower alpha would mean that the player sees the menu vanish abruptly instead of behind
        // the fade.
        Assert.True(alphaAtSwitch > 0.95f, $"the menu was only {alphaAtSwitch:0.00} covered when the game loaded");
        var audio = AudioManager.Instance!;
        Assert.True(audio.changingMusic_);
        Assert.Null(audio.nextMusicClip_);
        Assert.NotNull(GameManagerBase.Current);
    }
}
