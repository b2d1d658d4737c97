/*
 * Plays word search at random through the headless host and checks that the found words, the word
 * panel, the drawn lines and the clue button agree. Act rolls once a call and drags, taps or asks
 * for a clue; it returns false when the board is not open to play or the chosen action is not
 * available. CheckInvariants throws at the first mismatch. The fields belong to one grid:
 * CheckInvariants clears them when the manager holds another generator object, and otherwise uses
 * them to see that nothing found or won is lost again.
 */
using Kestrova;
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;

namespace Vocabulo.Tests.Soak;

/// <summary>Word search under random play: drags along placed words and between any tiles, taps, both clues.</summary>
public sealed class WS_SoakBoard : ISoakBoard
{
    public MG_GameManager.SceneState Game => MG_GameManager.SceneState.WS;

    // what was seen of the current grid
    private WordSearchGenerator? _grid;
    private readonly HashSet<int> _found = new();
    /// <summary>
    /// _gamesSolved is the manager's count when the current grid was first seen, and -1 until there
    /// has been one.
    /// </summary>
    private int _solved, _gamesSolved = -1;
    private bool _decided;

    private static WS_GameManager? Ws => WS_GameManager.Instance is { IsDestroyed: false } m ? m : null;

    public bool Act(HeadlessHost host, Random rng)
    {
        var ws = Ws;
        if (ws?.WSG == null || ws.Game is not { ActiveInHierarchy: true } || ws.Appearing) return false;
        if (host.Find("Canvas/FadeInOut") is { ActiveSelf: true } || ws.OnHold) return false;
        if (ws.GameVictory is { ActiveSelf: true } || ws.LessonVictory is { ActiveSelf: true }) return false;
        int n = ws.WSG.GRID_SIZE;
        int roll = rng.Next(100);
        if (roll < 40 && ws.WSG.wordList_.Count > 0)
        {
            var placed = ws.WSG.wordList_[rng.Next(ws.WSG.wordList_.Count)];
            var cells = ws.WSG.CellsOf(placed);
            if (rng.Next(2) == 0) cells.Reverse();
            // now and then one cell short or one too far
            int cut = rng.Next(6) == 0 && cells.Count > 2 ? 1 : 0;
            // With a cut of 1 the drag ends on cells[^2]: a word of five cells is dragged over its
            // first four, in whichever direction was drawn. The length test keeps at least two
            // cells in the drag.
            Drag(host, ws, cells[0], cells[^(1 + cut)], rng.Next(1, 4));
        }
        else if (roll < 75)
        {
            Drag(host, ws, new RowCol(rng.Next(n), rng.Next(n)), new RowCol(rng.Next(n), rng.Next(n)), rng.Next(1, 4));
        }
        else if (roll < 85)
        {
            host.Click(ws.letters_[rng.Next(n), rng.Next(n)].gameObject);
        }
        else if (roll < 95)
        {
            // When the button cannot be pressed, UseClue is called directly, so the play also
            // covers a clue asked for at such a moment.
            if (ws.clueButton is { interactable: true } b) host.Click(b.gameObject);
            else ws.UseClue();
        }
        // the rewarded clue asks for a rewarded ad; the letter comes only if the ad is watched to the end
        else if (ws.rewardedButton is { IsActiveAndEnabled: true, interactable: true } r && Clickable(host, r.gameObject))
        {
            host.Click(r.gameObject);
        }
        else
        {
            return false;
        }

        return true;
    }

    private static bool Clickable(HeadlessHost host, SceneObject o)
    {
        // The ray may hit a child of the button, so the walk goes up through the parents. From an
        // object lying over the button it reaches the root without meeting o.
        for (var hit = host.Runtime.Events.Raycast(o.RectTransform.WorldCenter); hit != null; hit = hit.Parent)
            if (hit == o) return true;
        return false;
    }

    private static void Drag(HeadlessHost host, WS_GameManager ws, RowCol from, RowCol to, int stepsPerCell)
    {
        // The longer of the two distances counts, so a diagonal is as long as its rows: from (2,
        // 1) to (5, 3) the span is 3, and two steps per cell make 6. Dragging a tile onto itself
        // still gets a span of 1, never zero steps.
        int span = Math.Max(1, Math.Max(Math.Abs(to.row_ - from.row_), Math.Abs(to.col_ - from.col_)));
        host.Drag(ws.letters_[from.row_, from.col_].gameObject, ws.letters_[to.row_, to.col_].gameObject, span * stepsPerCell);
    }

    public void CheckInvariants(HeadlessHost host)
    {
        var ws = Ws;
        if (ws == null) return;
        // The baseline follows the count down. Left at 3 while the count restarts at 0, it would
        // let the grid be won several times before the check below noticed.
        if (ws.numberOfGamesSolved < _gamesSolved) _gamesSolved = ws.numberOfGamesSolved; // a new lesson
        if (!ReferenceEquals(ws.WSG, _grid))
        {
            _grid = ws.WSG;
            _found.Clear();
            _solved = 0;
            _decided = false;
            _gamesSolved = ws.numberOfGamesSolved;
        }
        if (_grid == null) return;

        int placed = _grid.wordList_.Count;
        Require(placed is >= 1 and <= 9, $"a grid holds {placed} words");
        Require(ws.wordAmount_ == placed, $"the puzzle counts {ws.wordAmount_} words but {placed} are placed");
        Require(ws.SolvedWords_ <= placed, $"{ws.SolvedWords_} words found of {placed} placed");
        Require(ws.SolvedWords_ >= _solved, $"the found count fell from {_solved} to {ws.SolvedWords_}");
        Require(ws.SolvedWords_ + ws.wordsToGuess.Count == placed,
            $"{ws.SolvedWords_} found and {ws.wordsToGuess.Count} left do not make the {placed} placed");
        _solved = ws.SolvedWords_;

        var panel = ws.wordsPanel!;
        for (int i = 0; i < panel.ChildCount; i++)
        {
            bool found = panel.GetChild(i).Find("Image")!.ActiveSelf;
            Require(found || !_found.Contains(i), $"the found word \"{panel.GetChild(i).GetChild(0).GetComponent<TextLabel>()!.text}\" is unfound again");
            // Entries are remembered by their place in the panel, so this relies on the panel
            // keeping its order while the grid lasts.
            if (found) _found.Add(i);
        }
        Require(_found.Count == ws.SolvedWords_, $"{_found.Count} entries marked but {ws.SolvedWords_} words found");

        // accepted lines stay on the grid, a line being drawn is the one extra, refused lines are gone
        if (ws.linesPanel!.ActiveSelf)
        {
            // With three words found, four lines are right during a drag and three at rest.
            Require(ws.linesPanel.ChildCount == ws.SolvedWords_ + (ws.dragging ? 1 : 0),
                $"{ws.linesPanel.ChildCount} lines on the grid with {ws.SolvedWords_} words found (drawing: {ws.dragging})");
        }

        bool open = ws.SolvedWords_ < placed;
        Require(ws.clueButton!.interactable == open, "the free clue is " + (open ? "unavailable with words left" : "available with no word left"));
        if (!open) Require(ws.PuzzleDecided, "every word is found but the puzzle is not won");
        if (ws.PuzzleDecided) _decided = true;
        Require(!_decided || ws.PuzzleDecided || !ReferenceEquals(ws.WSG, _grid), "a won puzzle is open again");
        // The count may rise by one from its value when the grid was first seen: from 2 to 3
        // passes, 4 fails.
        Require(ws.numberOfGamesSolved - _gamesSolved <= 1, $"one grid was won {ws.numberOfGamesSolved - _gamesSolved} times");
        Require(ws.numberOfGamesSolved <= ws.numberOfGames, $"{ws.numberOfGamesSolved} of {ws.numberOfGames} puzzles solved");
    }

    private static void Require(bool condition, string what)
    {
        if (!condition) throw new InvalidOperationException("Word search: " + what + ".");
    }
}
