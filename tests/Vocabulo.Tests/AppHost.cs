using System.Text.Json;
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;

namespace Vocabulo.Tests;

/// <summary>Boots the real game headless and walks it as a player: main menu, game cards, levels, options.</summary>
public static class AppHost
{
    public static string ResourcesFolder => Path.Combine(AppContext.BaseDirectory, "resources");

    /// <summary>
    /// Boots the game on a fresh temporary data folder (or <paramref name="dataFolder"/>, kept), with
    /// <paramref name="prefs"/> written to its preference file and <paramref name="prepare"/> run on the
    /// folder first, and waits for the main menu. The player is in <paramref name="country"/> ("US", outside the
    /// privacy window's list, unless a test asks for another); <paramref name="services"/> replaces outside services,
    /// <paramref name="ads"/> the ads manager's.
    /// </summary>
    public static HeadlessHost Start(int seed = 7, IReadOnlyDictionary<string, int>? prefs = null, bool dev = false,
        string? dataFolder = null, string? resourcesFolder = null, bool toMainMenu = true, Action<string>? prepare = null,
        string? country = "US", Vocabulo.Services.ServiceOverrides? services = null, string? remoteConfig = null,
        Kestrova.AdsPlatform? ads = null)
    {
        ThreadSafeRandom.Seed(seed); // the shuffles' own generator
        var host = HeadlessHost.Start(folder =>
        {
            if (prefs != null) WritePreferences(folder, prefs);
            prepare?.Invoke(folder);
            return VocabuloGame.Create(new GameOptions
            {
                DataFolder = folder,
                ResourcesFolder = resourcesFolder ?? ResourcesFolder,
                Dev = dev,
                Country = country,
                Services = services,
                RemoteConfig = remoteConfig, // a country outside the privacy window's list by default
                Ads = ads,
            });
        }, seed, dataFolder);
        if (toMainMenu) WaitMainMenu(host);
        return host;
    }

    /// <summary>Writes the preference file the way the store keeps it.</summary>
    public static void WritePreferences(string folder, IReadOnlyDictionary<string, int> prefs)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "preferences.json"), JsonSerializer.Serialize(prefs));
    }

    /// <summary>The preferences as they are on the disk now.</summary>
    public static Dictionary<string, int> StoredPreferences(string folder) =>
        JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Path.Combine(folder, "preferences.json"))) ?? new();

    /// <summary>A data folder that outlives one host; the caller deletes it.</summary>
    public static string NewDataFolder()
    {
        var f = Path.Combine(Path.GetTempPath(), "vocabulo-apptest-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(f);
        return f;
    }

    /// <summary>A copy of the shipped resources with some lists replaced (path without ".txt" → text); the caller deletes it.</summary>
    public static string ResourcesWith(IReadOnlyDictionary<string, string> lists)
    {
        var folder = NewDataFolder();
        foreach (var file in Directory.EnumerateFiles(ResourcesFolder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder, Path.GetRelativePath(ResourcesFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        foreach (var (path, text) in lists) File.WriteAllText(Path.Combine(folder, path + ".txt"), text);
        return folder;
    }

    /// <summary>The entries of a shipped list: its non-empty lines.</summary>
    public static int LinesOf(params string[] resources) =>
        resources.Sum(r => File.ReadAllLines(Path.Combine(ResourcesFolder, r + ".txt")).Count(l => l.Length > 0));

    /// <summary>Preferences with every entry of a list flagged as played except <paramref name="unused"/>.</summary>
    public static Dictionary<string, int> PlayedAllBut(string flagPrefix, int count, params int[] unused)
    {
        var prefs = new Dictionary<string, int>();
        for (int i = 0; i < count; i++)
            if (!unused.Contains(i)) prefs[flagPrefix + i] = 1;
        return prefs;
    }

    public static void DeleteFolder(string folder)
    {
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Runs until the main menu panel is up and its cards have come in.</summary>
    public static void WaitMainMenu(HeadlessHost host)
    {
        host.RunUntil(() => host.ActiveScene == "MainMenu" && host.Find("Canvas/MainMenu") is { ActiveSelf: true }, 10, "the main menu");
        host.RunUntil(() => host.Get("Canvas/MainMenu").GetComponent<Animator>() is not { IsPlaying: true }, 5, "the main menu's intro");
    }

    public static string CardPath(MG_GameManager.SceneState game) => "Canvas/MainMenu/Cards/Game" + game;

    /// <summary>Clicks the game's card and waits for its level picker.</summary>
    public static void GoToGame(HeadlessHost host, MG_GameManager.SceneState game)
    {
        // a second run on the same folder asks for a rating first: the player closes it
        if (host.Find("Canvas/RatePrompt/Card/CloseButton") is { ActiveInHierarchy: true } close)
        {
            host.Click(close);
            host.RunUntil(() => host.Find("Canvas/RatePrompt") is not { ActiveSelf: true }, 5, "the rating prompt to close");
        }
        host.Click(host.Get(CardPath(game)));
        host.RunUntil(() => host.ActiveScene == MG_GameManager.SceneName(game), 5, "the scene " + MG_GameManager.SceneName(game));
        WaitFade(host);
        host.RunUntil(() => host.Get("Canvas/Menu").GetComponent<Animator>() is not { IsPlaying: true }, 5, "the level picker's intro");
    }

    /// <summary>Runs until the scene's fade overlay is gone.</summary>
    public static void WaitFade(HeadlessHost host) =>
        host.RunUntil(() => host.Find("Canvas/FadeInOut") is not { ActiveSelf: true }, 5, "the fade");

    public static MultipleChoiceManager Choice => GameManagerBase.Current as MultipleChoiceManager
        ?? throw new InvalidOperationException("No multiple-choice game is loaded.");

    /// <summary>Clicks a level card (0 Easy, 1 Medium, 2 Hard) and waits until the first puzzle's time runs.</summary>
    public static void StartLevel(HeadlessHost host, int level)
    {
        host.Click(host.Get("Canvas/Menu/Level" + GameDifficultyNames.All[level]));
        WaitPuzzle(host);
    }

    /// <summary>Runs until the options are dealt and the timer runs.</summary>
    public static void WaitPuzzle(HeadlessHost host)
    {
        host.RunUntil(() => GameManagerBase.Current is { timerOn: true }, 10, "a running puzzle");
        // the last option's appear animation
        host.Run(0.35f);
    }

    /// <summary>The option buttons on screen.</summary>
    public static List<OptionButton> Options(HeadlessHost host)
    {
        var zone = host.Get("Canvas/Game/optionsZona");
        var list = new List<OptionButton>();
        for (int k = 0; k < zone.ChildCount; k++)
            if (zone.GetChild(k) is { ActiveSelf: true } c && c.GetComponent<OptionButton>() is { } b) list.Add(b);
        return list;
    }

    /// <summary>The option button carrying the answer of the current puzzle.</summary>
    public static OptionButton AnswerButton(HeadlessHost host) =>
        Options(host).Single(b => b.st == Choice.answer);

    /// <summary>An option button carrying a distractor.</summary>
    public static OptionButton DistractorButton(HeadlessHost host, int which = 0) =>
        Options(host).Where(b => b.st != Choice.answer).ElementAt(which);

    public static void Tap(HeadlessHost host, OptionButton b) => host.Click(b.gameObject);

    /// <summary>Runs until a result screen (puzzle result, failed lesson or lesson result) is up with its buttons in.</summary>
    public static string WaitResult(HeadlessHost host)
    {
        string? shown = null;
        host.RunUntil(() =>
        {
            shown = new[] { "GameVictory", "LessonDefeat", "LessonVictory" }.FirstOrDefault(n => host.Find("Canvas/" + n) is { ActiveSelf: true });
            return shown != null && host.Find("Canvas/FadeInOut") is not { ActiveSelf: true }
                && host.Get("Canvas/" + shown).GetComponent<Animator>() is not { IsPlaying: true }
                && (shown != "LessonVictory" || host.Get("Canvas/LessonVictory/Card/pantalla2").ActiveSelf);
        }, 15, "a result screen");
        if (shown == "LessonVictory") host.Run(0.35f); // its buttons pop in
        return shown!;
    }

    /// <summary>Presses "Continue" on a result screen and waits for the next puzzle.</summary>
    public static void Continue(HeadlessHost host)
    {
        host.Click("Continue");
        WaitPuzzle(host);
    }

    /// <summary>The texts of a screen's subtree that are shown.</summary>
    public static List<string> TextsUnder(HeadlessHost host, string path)
    {
        var labels = new List<TextLabel>();
        host.Get(path).GetComponentsInChildren(labels);
        return labels.Where(l => l.gameObject.ActiveInHierarchy && l.text.Length > 0).Select(l => RichText.Strip(l.text)).ToList();
    }
}
