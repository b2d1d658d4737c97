/*
 * Plays the multiple-choice games with random taps and checks their rules. Act taps one of the
 * options on show, and CheckInvariants throws when the manager's state breaks a rule; both do
 * nothing unless a MultipleChoiceManager is current. Derived classes name the game and can add
 * checks in CheckBoard.
 */
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;

namespace Vocabulo.Tests.Soak;

/// <summary>The four option buttons of Definitions and Use of English, played by a restless finger.</summary>
public abstract class ChoiceSoakBoard : ISoakBoard
{
    public abstract MG_GameManager.SceneState Game { get; }

    protected static MultipleChoiceManager? Manager => GameManagerBase.Current as MultipleChoiceManager;

    /// <summary>
    /// A missing or inactive zone gives an empty list, which Act takes as nothing to tap.
    /// </summary>
    protected static List<OptionButton> Shown(MultipleChoiceManager m)
    {
        var list = new List<OptionButton>();
        if (m.optionsZona is not { ActiveInHierarchy: true } zone) return list;
        for (int k = 0; k < zone.ChildCount; k++)
            if (zone.GetChild(k) is { ActiveSelf: true } c && c.GetComponent<OptionButton>() is { } b) list.Add(b);
        return list;
    }

    /// <summary>Taps an option (while they are dealt too); now and then holds the finger down a while.</summary>
    public bool Act(HeadlessHost host, Random rng)
    {
        if (Manager is not { } m) return false;
        var options = Shown(m);
        if (options.Count == 0) return false;
        var b = options[rng.Next(options.Count)];
        host.Backend.Pointer = b.gameObject.RectTransform.WorldCenter;
        host.Backend.PointerDown = true;
        // Usually one step; about one tap in five is held for 1 to 30 steps, as Next(30) gives 0
        // to 29.
        host.Step(1 + (rng.Next(5) == 0 ? rng.Next(30) : 0));
        host.Backend.PointerDown = false;
        host.Step();
        return true;
    }

    public void CheckInvariants(HeadlessHost host)
    {
        if (Manager is not { } m) return;
        if (m.Dealing && m.timerOn) throw new InvalidOperationException("the time runs while the options are dealt");
        if (m.PuzzleDecided && m.timerOn) throw new InvalidOperationException("the time runs on a decided puzzle");
        // The answer is required only while taps count, since options still being dealt may not
        // include it yet.
        if (m.AcceptsTaps)
        {
            var options = Shown(m);
            if (!options.Any(o => o.st == m.answer))
                throw new InvalidOperationException($"no option carries the answer \"{m.answer}\" (options: {string.Join(", ", options.Select(o => o.st))})");
        }
        CheckBoard(host, m);
    }

    protected virtual void CheckBoard(HeadlessHost host, MultipleChoiceManager m) { }
}
