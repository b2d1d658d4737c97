using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>The puzzle screen of a game whose board is not built yet: the entry, "Solve" and "Skip".</summary>
public sealed class PuzzlePlaceholder : Component
{
    public TextLabel? entryText;
    public Button? solve, skip;

    public static PuzzlePlaceholder Build(SceneObject parent, Color accent, string gameTitle, Action onSolve, Action? onSkip)
    {
        var card = Ui.Panel(parent, "Puzzle", Theme.Card);
        card.rectTransform.TopLeft(Theme.Margin, 300, 1080 - 2 * Theme.Margin, 900);
        var p = card.gameObject.AddComponent<PuzzlePlaceholder>();
        var note = Ui.Label(card.gameObject, "Note", gameTitle + " board coming soon", Theme.Small, Theme.TextMuted, bold: true);
        note.rectTransform.TopLeft(0, 40, 984, 60);
        p.entryText = Ui.Label(card.gameObject, "Entry", "", 64, Theme.Text, bold: true);
        p.entryText.rectTransform.TopLeft(Theme.Padding, 160, 984 - 2 * Theme.Padding, 560);
        p.entryText.minFontSize = 34;
        p.solve = Ui.Button(parent, "SolveButton", "Solve", accent, onSolve);
        // Without a skip action the button takes the full 984; otherwise two buttons of 476 leave
        // a gap of 32 (476 + 32 + 476 = 984), which is why Skip starts at offset 508.
        p.solve.rectTransform.TopLeft(Theme.Margin, 1260, onSkip == null ? 984 : 476, Theme.ButtonHeight);
        if (onSkip != null)
        {
            p.skip = Ui.Button(parent, "SkipButton", "Skip", accent, onSkip, secondary: true);
            p.skip.rectTransform.TopLeft(Theme.Margin + 508, 1260, 476, Theme.ButtonHeight);
        }
        return p;
    }
}
