/*
 * Plays random moves on the Hangman board and checks that the board's state agrees with itself.
 * Act sends clicks and characters through the host, as a player would, and returns false when it
 * made no move. CheckInvariants reads the word, slots, keys and drawing and throws at the first
 * contradiction. It also remembers which slots were revealed and which keys used, so it must be
 * called repeatedly on one instance to notice something being undone; that memory is dropped when
 * a new puzzle appears.
 */
using Kestrova;
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;

namespace Vocabulo.Tests.Soak;

/// <summary>Hangman as the soak plays it: random key clicks (pressed keys too), typed characters in either case, rewards.</summary>
public sealed class HG_SoakBoard : ISoakBoard
{
    public MG_GameManager.SceneState Game => MG_GameManager.SceneState.HG;

    // what the current puzzle has shown so far; a new puzzle has new slots
    private HG_LetterToGuess? _puzzle;
    private readonly HashSet<int> _revealed = new();
    private readonly HashSet<HG_LetterButton> _pressed = new();

    private const string Stray = "1 -'?";

    public bool Act(HeadlessHost host, Random rng)
    {
        var m = HG_GameManager.Instance;
        if (m == null || !m.AcceptsTyping || m.keys.Count == 0) return false;
        // Of the 20 rolls, 0 to 10 click a key, 11 to 17 type a character, and 18 and 19 try the
        // rewarded clue.
        int roll = rng.Next(20);
        if (roll < 11)
        {
            host.Click(m.keys[rng.Next(m.keys.Count)].gameObject);
        }
        else if (roll < 18)
        {
            // One typed character in eight is a stray; the rest come from the keys, used ones
            // included, so repeats are tried too.
            char c = rng.Next(8) == 0 ? Stray[rng.Next(Stray.Length)] : m.keys[rng.Next(m.keys.Count)].letter[0];
            host.Type((rng.Next(2) == 0 ? char.ToLowerInvariant(c) : c).ToString());
        }
        // the rewarded clue asks for a rewarded ad; the letter comes only if the ad is watched to the end
        else if (m.rewardedClueButton is { IsActiveAndEnabled: true, interactable: true } clue)
        {
            host.Click(clue.gameObject);
        }
        else
        {
            return false;
        }

        return true;
    }

    public void CheckInvariants(HeadlessHost host)
    {
        var m = HG_GameManager.Instance;
        if (m == null || m.wordToGuess == null) return;
        var slots = m.Slots;
        var first = slots.Count > 0 ? slots[0] : null;
        // The first slot's identity marks the puzzle: comparing words would miss the same word
        // being set up twice in a row.
        if (!ReferenceEquals(first, _puzzle))
        {
            _puzzle = first;
            _revealed.Clear();
            _pressed.Clear();
        }
        string word = m.wordToGuess.word_;
        Check(m.ahorcado!.ChildCount == HG_GameManager.DrawingParts, $"the drawing has {m.ahorcado.ChildCount} parts");
        Check(m.mistakesMade is >= 0 and <= HG_GameManager.DrawingParts, $"{m.mistakesMade} mistakes");
        int parts = 0;
        for (int i = 0; i < m.ahorcado.ChildCount; i++)
        {
            bool shown = m.ahorcado.GetChild(i).ActiveSelf;
            if (shown) parts++;
            // The comparison with i binds first: after 3 mistakes parts 0 to 2 must show and the
            // rest stay hidden.
            Check(shown == i < m.mistakesMade, $"part {i} is {(shown ? "shown" : "hidden")} after {m.mistakesMade} mistakes");
        }
        Check(slots.Count == word.Length, $"{slots.Count} slots for \"{word}\"");
        int hidden = 0;
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            Check(s.ch == word[i], $"slot {i} holds '{s.ch}' in \"{word}\"");
            Check(s.text!.ActiveSelf == s.revealed, $"slot {i} shows {(s.text.ActiveSelf ? "its letter" : "nothing")} but revealed is {s.revealed}");
            // A missed slot may show its letter, but the player did not find it. In CAT with C
            // found and A and T missed, hidden is 2, and lettersLeft must be 2 as well.
            if (!s.revealed || s.missed) hidden++;
            if (_revealed.Contains(i)) Check(s.revealed, $"slot {i} of \"{word}\" was revealed and is hidden again");
            if (s.revealed) _revealed.Add(i);
            if (s.missed) Check(m.PuzzleDecided, $"slot {i} shows as missed while the puzzle runs");
        }
        Check(m.lettersLeft == hidden, $"lettersLeft is {m.lettersLeft} with {hidden} letters not found in \"{word}\"");
        // An empty word has no letters left from the start, so the length test keeps it from
        // counting as solved.
        if (m.mistakesMade == HG_GameManager.DrawingParts || (word.Length > 0 && m.lettersLeft == 0))
            Check(m.PuzzleDecided, "the puzzle is over but still running");
        int wrongKeys = 0;
        foreach (var k in m.keys)
        {
            bool right = k.correctText!.ActiveSelf, wrong = k.wrongText!.ActiveSelf;
            Check(!(right && wrong), $"key {k.letter} shows both looks");
            Check(k.isUsed == (right || wrong), $"key {k.letter}: used {k.isUsed}, right look {right}, wrong look {wrong}");
            if (right) Check(word.Contains(k.letter[0]), $"key {k.letter} looks right for \"{word}\"");
            if (wrong) { Check(!word.Contains(k.letter[0]), $"key {k.letter} looks wrong for \"{word}\""); wrongKeys++; }
            if (_pressed.Contains(k)) Check(k.isUsed, $"key {k.letter} was pressed and is free again in the same puzzle");
            if (k.isUsed) _pressed.Add(k);
        }
        // Each mistake needs a key with the wrong look, so repeated keys and stray characters must
        // leave the count alone.
        Check(m.mistakesMade == wrongKeys, $"{m.mistakesMade} mistakes counted for {wrongKeys} wrong keys");
    }

    private static void Check(bool condition, string what)
    {
        if (!condition) throw new InvalidOperationException("Hangman: " + what);
    }
}
