/*
 * Plays word order puzzles at random through the headless host and holds the game's counters
 * against what its screen shows. Act makes at most one tap a call and returns false when no tap
 * was possible. CheckInvariants compares the manager's counts with the slots, chips and buttons,
 * and throws at the first mismatch. Both read the manager from its static Instance and collect the
 * buttons afresh through Buttons. Only CheckInvariants writes the fields, which keep the counts
 * last seen so that its next call can tell whether one fell within a puzzle.
 */
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;

namespace Vocabulo.Tests.Soak;

/// <summary>Word order under random play: taps on the word buttons, mostly the next word, sometimes another.</summary>
public sealed class WO_SoakBoard : ISoakBoard
{
    private WO_GameManager? _manager;
    private int _puzzle = -1, _failclicks, _placed;

    public MG_GameManager.SceneState Game => MG_GameManager.SceneState.WO;

    public bool Act(HeadlessHost host, Random rng)
    {
        var m = WO_GameManager.Instance;
        if (m == null || !m.AcceptsTaps || m.Game is not { ActiveInHierarchy: true }) return false;
        var open = Buttons(m).Where(b => !b.Placed).ToList();
        if (open.Count == 0) return false;
        // An open button is left here, which keeps the index in range: with every word placed,
        // targetWordToGuess equals the number of words and the return above has been taken.
        string next = m.sentenceToOrder[m.targetWordToGuess];
        var right = open.Where(b => b.wordScritp!.st == next).ToList();
        // The right word comes up more often than 0.65, since the other branch draws from all open
        // buttons: with four open and one right the chance is 0.65 + 0.35 / 4, about 0.74.
        var pick = right.Count > 0 && rng.NextDouble() < 0.65 ? right[rng.Next(right.Count)] : open[rng.Next(open.Count)];
        var hit = host.Runtime.Events.Raycast(pick.rectTransform.WorldCenter);
        if (hit != pick.gameObject && hit?.Parent != pick.gameObject) return false; // the fade or a dialog is over the board
        host.Click(pick.gameObject);
        return true;
    }

    public void CheckInvariants(HeadlessHost host)
    {
        var m = WO_GameManager.Instance;
        if (m == null || m.SettingUp || m.PuzzleNumber == 0) return;
        string[] words = m.sentenceToOrder;
        int target = m.targetWordToGuess;
        Check(target >= 0 && target <= words.Length, $"next word {target} of {words.Length}");
        Check(target + m.wordsLeft == words.Length, $"{target} placed and {m.wordsLeft} left of {words.Length} words");
        // This holds one way only: a decided puzzle with words left passes.
        if (m.wordsLeft <= 0) Check(m.PuzzleDecided, "every word placed but the puzzle is not decided");

        // the chips in the slots read as the start of the sentence, the other slots are empty
        for (int i = 0; i < words.Length; i++)
        {
            var slot = m.SlotAt(i);
            if (slot == null) break;
            Check(slot.st == words[i], $"slot {i} carries \"{slot.st}\", the sentence has \"{words[i]}\"");
            var chip = slot.gameObject.Find("Chip");
            if (i < target)
            {
                Check(chip != null, $"word {i} \"{words[i]}\" was accepted but no chip sits in its slot");
                // The chip is compared by its text, so either button of a word that occurs twice
                // may fill the slot.
                Check(chip!.Parent!.GetComponent<WO_WordScript>()!.st == words[i], $"slot {i}: the chip of another word");
            }
            else
            {
                Check(chip == null, $"slot {i} holds a chip before its turn (next is {target})");
            }
        }

        var buttons = Buttons(m);
        if (buttons.Count > 0)
        {
            // Both sides are sorted, so order is ignored but repeats count: a sentence with "the"
            // twice needs two such buttons.
            Check(buttons.Select(b => b.wordScritp!.st).Order(StringComparer.Ordinal).SequenceEqual(words.Order(StringComparer.Ordinal)),
                "the buttons do not carry the sentence's words");
            int placed = buttons.Count(b => b.Placed);
            Check(placed == target, $"{placed} buttons placed, {target} words accepted");
            // a puzzle is set up behind the fade, where its chips are made a frame before the rows lay them out
            bool behindFade = host.Find("Canvas/FadeInOut") is { ActiveSelf: true };
            foreach (var b in m.SettingUp || behindFade ? [] : buttons)
            {
                var r = b.rectTransform.WorldRect;
                Check(r.X >= 0 && r.Right <= RectTransform.CanvasWidth && r.Y >= 0 && r.Bottom <= RectTransform.CanvasHeight,
                    $"button \"{b.wordScritp!.st}\" off the screen at {r} (sentence \"{m.currentSentence}\", {m.difficulty_.DisplayName()})");
            }
        }
        // With an empty palette the bound is 1, so index 0 still passes.
        Check(m.colorIndexes.All(c => c >= 0 && c < Math.Max(1, m.wordColors.Count)), "a colour index outside the palette");

        // A new manager or puzzle number only sets the baseline: its counts may be lower than the
        // last puzzle's, and comparing them would report a fall that is none.
        if (m != _manager || m.PuzzleNumber != _puzzle)
        {
            _manager = m;
            _puzzle = m.PuzzleNumber;
            _failclicks = m.failclicks;
            _placed = target;
            return;
        }
        Check(m.failclicks >= _failclicks, $"failclicks went down from {_failclicks} to {m.failclicks} within a puzzle");
        Check(target >= _placed, $"placed words went down from {_placed} to {target} within a puzzle");
        _failclicks = m.failclicks;
        _placed = target;
    }

    private static void Check(bool ok, string what)
    {
        if (!ok) throw new InvalidOperationException("Word order: " + what);
    }

    private static List<WO_WordButtonScript> Buttons(WO_GameManager m)
    {
        var list = new List<WO_WordButtonScript>();
        var zone = m.zonaButtonsPalabras;
        if (zone == null) return list;
        for (int r = 0; r < zone.ChildCount; r++)
        {
            var row = zone.GetChild(r);
            if (!row.ActiveSelf) continue;
            for (int c = 0; c < row.ChildCount; c++)
                if (row.GetChild(c).GetComponent<WO_WordButtonScript>() is { } b) list.Add(b);
        }
        return list;
    }
}
