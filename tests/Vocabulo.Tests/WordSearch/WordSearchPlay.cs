using System.Numerics;
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;

namespace Vocabulo.Tests.WordSearch;

/// <summary>Plays Word search headless as a player: opens a level, drags the pointer over the tiles.</summary>
internal static class WordSearchPlay
{
    public static WS_GameManager Ws => WS_GameManager.Instance ?? throw new InvalidOperationException("Word search is not loaded.");

    /// <summary>Boots on the Word search level picker.</summary>
    public static HeadlessHost Open(int seed = 7, Dictionary<string, int>? prefs = null, bool dev = false, string? resources = null)
    {
        var host = AppHost.Start(seed, prefs, dev, resourcesFolder: resources);
        AppHost.GoToGame(host, MG_GameManager.SceneState.WS);
        return host;
    }

    /// <summary>Clicks a level card (0 Elementary, 1 Intermediate, 2 Advanced) and waits for the grid and its list.</summary>
    public static void StartLevel(HeadlessHost host, int level)
    {
        host.Click(host.Get("Canvas/Menu/Level" + GameDifficultyNames.All[level]));
        WaitGrid(host);
    }

    /// <summary>Runs until the tiles have come up and the word list is in.</summary>
    public static void WaitGrid(HeadlessHost host)
    {
        host.RunUntil(() => WS_GameManager.Instance is { WSG: not null, Appearing: false, timerOn: true }
            && host.Find("Canvas/FadeInOut") is not { ActiveSelf: true }, 10, "a Word search grid");
        host.Run(0.9f); // the entries' bounce-in
    }

    public static SceneObject Tile(int row, int col) => Ws.letters_[row, col].gameObject;

    public static List<RowCol> Cells(wordAndPosition placed) => Ws.WSG!.CellsOf(placed);

    /// <summary>Presses on one cell, moves through the cells between in small steps, and releases on the other.</summary>
    public static void DragLine(HeadlessHost host, RowCol from, RowCol to, int? steps = null)
    {
        int span = Math.Max(Math.Abs(to.row_ - from.row_), Math.Abs(to.col_ - from.col_));
        host.Drag(Tile(from.row_, from.col_), Tile(to.row_, to.col_), steps ?? Math.Max(1, span * 3));
    }

    /// <summary>Drags over a placed word, from its first letter or from its last.</summary>
    public static void DragWord(HeadlessHost host, wordAndPosition placed, bool fromLast = false)
    {
        var cells = Cells(placed);
        if (fromLast) DragLine(host, cells[^1], cells[0]);
        else DragLine(host, cells[0], cells[^1]);
    }

    /// <summary>The word entries of the list, in order.</summary>
    public static List<SceneObject> Entries()
    {
        var panel = Ws.wordsPanel!;
        return Enumerable.Range(0, panel.ChildCount).Select(panel.GetChild).ToList();
    }

    public static string EntryText(SceneObject entry) => entry.GetChild(0).GetComponent<TextLabel>()!.text;

    public static bool EntryFound(SceneObject entry) => entry.Find("Image")!.ActiveSelf;

    public static int LinesOnGrid => Ws.linesPanel!.ChildCount;

    /// <summary>The placed word an entry of the list stands for (the first unfound one with its text).</summary>
    public static wordAndPosition Placed(string text) => Ws.WSG!.wordList_.First(p => p.word_.word_ == text);

    /// <summary>Finds every word left with the free clue, in one frame.</summary>
    public static void SolveAll()
    {
        while (Ws.wordsToGuess.Count > 0) Ws.SolveNextWord();
    }

    public static Vector2 Centre(SceneObject o) => o.RectTransform.WorldCenter;
}
