using Vocabulo.Engine;
using Vocabulo.Engine.Testing;

namespace Vocabulo.Tests.WordOrder;

/// <summary>Plays the Word order board as a player: finds the buttons and taps them.</summary>
public static class WordOrderBoard
{
    public static WO_GameManager Manager => WO_GameManager.Instance ?? throw new InvalidOperationException("No Word order game is loaded.");

    /// <summary>Boots on the Word order level picker, with <paramref name="lists"/> (path without ".txt" → text) replacing shipped lists.</summary>
    public static HeadlessHost Open(IReadOnlyDictionary<string, string>? lists = null, int seed = 7, Dictionary<string, int>? prefs = null)
    {
        ThreadSafeRandom.Seed(seed);
        var host = HeadlessHost.Start(folder =>
        {
            if (prefs != null) AppHost.WritePreferences(folder, prefs);
            string resources = AppHost.ResourcesFolder;
            if (lists != null)
            {
                // a copy inside the data folder, which goes with the host
                resources = Path.Combine(folder, "resources");
                foreach (var file in Directory.EnumerateFiles(AppHost.ResourcesFolder, "*", SearchOption.AllDirectories))
                {
                    var target = Path.Combine(resources, Path.GetRelativePath(AppHost.ResourcesFolder, file));
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    File.Copy(file, target);
                }
                foreach (var (path, text) in lists) File.WriteAllText(Path.Combine(resources, path + ".txt"), text);
            }
            return VocabuloGame.Create(new GameOptions { DataFolder = folder, ResourcesFolder = resources });
        }, seed);
        AppHost.WaitMainMenu(host);
        AppHost.GoToGame(host, MG_GameManager.SceneState.WO);
        return host;
    }

    /// <summary>Clicks a level card and waits until the puzzle takes taps and its buttons have popped in.</summary>
    public static void StartLevel(HeadlessHost host, int level)
    {
        host.Click(host.Get("Canvas/Menu/Level" + GameDifficultyNames.All[level]));
        WaitPuzzle(host);
    }

    public static void WaitPuzzle(HeadlessHost host)
    {
        host.RunUntil(() => WO_GameManager.Instance is { AcceptsTaps: true }, 10, "a Word order puzzle taking taps");
        host.Run(0.5f);
    }

    /// <summary>The word buttons in row order.</summary>
    public static List<WO_WordButtonScript> Buttons(HeadlessHost host)
    {
        var list = new List<WO_WordButtonScript>();
        var zone = host.Get("Canvas/Game/zonaButtonsPalabras");
        for (int r = 0; r < zone.ChildCount; r++)
        {
            var row = zone.GetChild(r);
            if (!row.ActiveSelf) continue;
            for (int c = 0; c < row.ChildCount; c++)
                if (row.GetChild(c).GetComponent<WO_WordButtonScript>() is { } b) list.Add(b);
        }
        return list;
    }

    public static string Word(WO_WordButtonScript b) => b.wordScritp!.st;

    /// <summary>The words of the slots, row by row, with the row (from 1) of each.</summary>
    public static List<(int Row, string Word)> Slots(HeadlessHost host)
    {
        var list = new List<(int, string)>();
        var zone = host.Get("Canvas/Game/SentenceCard/zonaPalabras");
        for (int r = 1; r < zone.ChildCount; r++)
        {
            var row = zone.GetChild(r);
            if (!row.ActiveSelf) continue;
            for (int c = 0; c < row.ChildCount; c++) list.Add((r, row.GetChild(c).GetComponent<WO_WordScript>()!.st));
        }
        return list;
    }

    /// <summary>Button rows (from 0) of each button, in row order.</summary>
    public static List<int> ButtonRowsOf(HeadlessHost host) =>
        Buttons(host).Select(b => b.gameObject.Parent!.SiblingIndex).ToList();

    /// <summary>An unplaced button carrying the next word (the <paramref name="which"/>-th when several do).</summary>
    public static WO_WordButtonScript Right(HeadlessHost host, int which = 0)
    {
        var m = Manager;
        string next = m.sentenceToOrder[m.targetWordToGuess];
        return Buttons(host).Where(b => !b.Placed && Word(b) == next).ElementAt(which);
    }

    /// <summary>An unplaced button whose word is not the next one.</summary>
    public static WO_WordButtonScript Wrong(HeadlessHost host)
    {
        var m = Manager;
        string next = m.sentenceToOrder[m.targetWordToGuess];
        return Buttons(host).First(b => !b.Placed && Word(b) != next);
    }

    public static void Tap(HeadlessHost host, WO_WordButtonScript b) => host.Click(b.gameObject);

    /// <summary>Taps every word in sentence order.</summary>
    public static void Solve(HeadlessHost host)
    {
        while (Manager.wordsLeft > 0) Tap(host, Right(host));
    }

    /// <summary>The words whose chips sit in their slots, in sentence order.</summary>
    public static List<string> PlacedWords(HeadlessHost host)
    {
        var m = Manager;
        var words = new List<string>();
        for (int i = 0; i < m.sentenceToOrder.Length; i++)
        {
            var slot = m.SlotAt(i);
            var chip = slot?.gameObject.Find("Chip");
            if (chip == null) break;
            words.Add(chip.Parent!.GetComponent<WO_WordScript>()!.st);
        }
        return words;
    }
}
