using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo.Learning;

/// <summary>
/// The result card at the end of a review lesson: "Review complete", how many cards were remembered, each card's
/// word with a mark, and the way back to the main menu. Built over the game scene of the last card.
/// </summary>
public sealed class ReviewCompleteScreen : Component
{
    public const string ObjectName = "ReviewComplete";
    private const float CardWidth = RectTransform.CanvasWidth - 2 * Theme.Margin;
    private const float Inner = CardWidth - 2 * Theme.Padding;
    private const float RowHeight = 84;

    private Action? _onMainMenu;

    /// <summary>Shows the card for a finished review lesson; <paramref name="onMainMenu"/> takes the player back.</summary>
    public static SceneObject Show(SceneObject canvas, ReviewLesson lesson, Color accent, Action onMainMenu)
    {
        if (canvas.Find(ObjectName) is { } old) SceneObject.DestroyImmediate(old);
        var screen = Ui.Fill(canvas, ObjectName);
        // under the fade, over everything else of the scene
        if (canvas.Find("FadeInOut") is { } fade) screen.SiblingIndex = fade.SiblingIndex;
        int rows = lesson.Items.Count;
        float listY = 420, listH = rows * RowHeight + 24, buttonY = listY + listH + 48;
        float h = buttonY + Theme.ButtonHeight + Theme.Padding;
        var modal = Ui.ModalOn(screen, CardWidth, h);
        modal.Dim.AddComponent<CanvasGroup>();
        var card = modal.Card;
        // the card rests at the bottom, where it rises to
        float rest = -(Theme.Margin + h / 2);
        card.RectTransform.At(0.5f, 1f, 0, rest, CardWidth, h);
        card.AddComponent<CanvasGroup>();

        var badge = Ui.Node(card, "Badge");
        badge.RectTransform.TopLeft((CardWidth - 150) / 2, 40, 150, 150);
        Ui.Image(badge, Theme.Review, ImageShape.Circle, shadow: true);
        var glyph = Ui.Node(badge, "Glyph");
        glyph.RectTransform.Fill(32, 32, 32, 32);
        ReviewIcon.Add(glyph, Theme.TextOnDark);

        var title = Ui.Label(card, "Title", ReviewLesson.CompleteTitle, Theme.ScreenTitle, Theme.Text, bold: true);
        title.rectTransform.TopLeft(Theme.Padding, 210, Inner, 110);
        title.wrap = false;
        title.minFontSize = Theme.CardTitle;
        var summary = Ui.Label(card, "Summary", lesson.Summary, Theme.Body, Theme.TextMuted);
        summary.rectTransform.TopLeft(Theme.Padding, 322, Inner, 64);

        var list = Ui.Panel(card, "Items", Theme.CardSecondary, Theme.ChipRadius, shadow: false);
        list.raycastTarget = false;
        list.rectTransform.TopLeft(Theme.Padding, listY, Inner, listH);
        for (int i = 0; i < rows; i++) Row(list.gameObject, i, lesson.Items[i]);

        var button = Ui.Button(card, "MainMenuButton", "Main menu", accent, onMainMenu);
        button.rectTransform.TopLeft(Theme.Padding, buttonY, Inner, Theme.ButtonHeight);
        button.firstFocus = true; // Enter goes back to the main menu

        var component = screen.AddComponent<ReviewCompleteScreen>();
        component._onMainMenu = onMainMenu;
        var show = new AnimationClip("Show", 0.6f)
            .Key("Dim", AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.2f, 1))
            .Key("Card", AnimProperty.PosY, new Keyframe(0, rest + 420), new Keyframe(0.3f, rest, Ease.OutBack))
            .Key("Card", AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.15f, 1))
            .Key("Card/Badge", AnimProperty.Scale, new Keyframe(0, 0), new Keyframe(0.25f, 0), new Keyframe(0.55f, 1, Ease.OutBack))
            .Event(0, () => MG_GameManager.Play(m => m.victoriaLeccionClip));
        screen.AddComponent<Animator>().AddState(show, true);
        return screen;
    }

    /// <summary>One card of the lesson: a mark (✓ remembered, ✕ missed, – passed over), its word and its game.</summary>
    private static void Row(SceneObject list, int i, ReviewItem item)
    {
        var row = Ui.Node(list, "Item" + i);
        row.RectTransform.TopLeft(0, 12 + i * RowHeight, Inner, RowHeight);
        var mark = Ui.Node(row, "Mark");
        mark.RectTransform.TopLeft(28, 14, 56, 56);
        var markColor = item.Won switch { true => Theme.Right.Darker(0.12f), false => Theme.Wrong, null => Theme.TextMuted };
        Ui.Image(mark, markColor, ImageShape.Circle);
        if (item.Won != null)
        {
            var icon = Ui.Node(mark, "Icon");
            icon.RectTransform.Fill(14, 14, 14, 14);
            Icons.Add(icon, item.Won.Value ? Icons.Kind.Check : Icons.Kind.Cross, Theme.TextOnDark);
        }
        // a sentence longer than the row even at the smallest size ends in an ellipsis before the game's name
        string shown = LessonSummaryView.Fit(item.Shown.Length > 0 ? item.Shown : "(not shown)", Theme.Tiny, true, Inner - 108 - 300);
        var word = Ui.Label(row, "Word", shown, Theme.Caption, Theme.Text, bold: true, TextAlign.Left);
        word.rectTransform.TopLeft(108, 8, Inner - 108 - 300, 68);
        word.wrap = false;
        word.minFontSize = Theme.Tiny;
        var game = Ui.Label(row, "Game", MG_GameManager.MenuTitle(item.Game), Theme.Tiny, Theme.TextMuted, align: TextAlign.Right);
        game.rectTransform.TopLeft(Inner - 300, 8, 276, 68);
        game.wrap = false;
        game.minFontSize = Theme.Tiny;
    }

    protected override void Update()
    {
        // Escape is the back key, and the card's one way on is the main menu: Enter answers at once, the ring shown
        // or not (a focused button takes its Enter itself, before this sees it)
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Enter)) _onMainMenu?.Invoke();
    }
}
