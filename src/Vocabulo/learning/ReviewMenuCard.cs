using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo.Learning;

/// <summary>
/// The main menu's "Review" card, above the game cards: the number of review cards due today, and a tap that plays
/// them as a review lesson. Hidden while no card ever existed; with nothing due it says so and takes no tap. The game
/// cards' column starts under it while it shows. Opening the main menu ends a review lesson, and the first main menu
/// of a run drops the cards of list entries that no longer exist.
/// </summary>
public sealed class ReviewMenuCard : Component
{
    public const string CardName = "ReviewCard";
    public const float Height = 200;
    /// <summary>Game seconds between two readings of the due count while the menu is up (the day may change).</summary>
    public const float RefreshSeconds = 5;

    public SceneObject? card;
    public TextLabel? dueText;
    public SceneObject? countBadge;
    public TextLabel? countText;
    public Button? button;
    public Kestrova.MenuColumn? column;
    private float _columnTop;
    private float _nextRefresh;

    [ThreadStatic] private static Runtime? _droppedIn;

    /// <summary>Builds the card at the top of the menu's column of cards.</summary>
    public static ReviewMenuCard AddToMenu(SceneObject menu, SceneObject cards)
    {
        var column = cards.GetComponent<Kestrova.MenuColumn>() ?? Kestrova.MenuColumn.Attach(cards, null);
        var panel = Ui.Panel(menu, CardName, Theme.Card);
        panel.rectTransform.TopLeft(Theme.Margin, column.top, RectTransform.CanvasWidth - 2 * Theme.Margin, Height);
        var o = panel.gameObject;
        var c = menu.AddComponent<ReviewMenuCard>(); // on the menu: it runs while the card is hidden
        c.card = o;
        c.column = column;
        c._columnTop = column.top;
        c.button = o.AddComponent<Button>();
        c.button.onClick += c.Tapped;

        var bubble = Ui.Node(o, "Icon");
        bubble.RectTransform.At(0, 0.5f, Theme.Padding + 70, 0, 140, 140);
        Ui.Image(bubble, Theme.Review, ImageShape.Circle);
        var glyph = Ui.Node(bubble, "Glyph");
        glyph.RectTransform.Fill(28, 28, 28, 28);
        ReviewIcon.Add(glyph, Theme.TextOnDark);

        var title = Ui.Label(o, "Title", ReviewLesson.Title, Theme.CardTitle, Theme.Text, bold: true, TextAlign.Left);
        title.rectTransform.TopLeft(250, 28, 520, 80);
        c.dueText = Ui.Label(o, "Due", "", Theme.Small, Theme.TextMuted, bold: true, TextAlign.Left);
        c.dueText.rectTransform.TopLeft(250, 112, 560, 56);
        c.dueText.wrap = false;
        c.dueText.minFontSize = Theme.Tiny;

        var badge = Ui.Node(o, "Count");
        badge.RectTransform.At(1, 0.5f, -(Theme.Padding + 60), 0, 120, 120);
        Ui.Image(badge, Theme.Review, ImageShape.Circle);
        c.countText = Ui.Label(badge, "Number", "0", Theme.Key, Theme.TextOnDark, bold: true);
        c.countText.rectTransform.Fill(10, 0, 10, 0);
        c.countText.wrap = false;
        c.countText.minFontSize = Theme.Tiny;
        c.countBadge = badge;

        Ui.Animate(o, Ui.PopIn());
        o.SetActive(false);
        return c;
    }

    protected override void Start()
    {
        ReviewLesson.End();
        DropMissingEntriesOnce();
        Refresh();
    }

    protected override void Update()
    {
        if (Time.Now >= _nextRefresh) Refresh();
        if (column != null) column.top = card is { ActiveSelf: true } ? _columnTop + Height + Theme.Gap : _columnTop;
    }

    /// <summary>Reads the due count and shows it: hidden with no card, untappable with none due.</summary>
    public void Refresh()
    {
        _nextRefresh = Time.Now + RefreshSeconds;
        if (card == null) return;
        var store = ReviewLesson.Store;
        bool shown = store != null && store.HasCards();
        if (card.ActiveSelf != shown) card.SetActive(shown);
        if (!shown) return;
        int due = store!.DueCount();
        if (dueText != null) dueText.text = due > 0 ? ReviewLesson.DueText(due) : NothingDueText(store);
        if (countText != null) countText.text = due.ToString(System.Globalization.CultureInfo.InvariantCulture);
        countBadge?.SetActive(due > 0);
        if (button != null) button.interactable = due > 0;
    }

    /// <summary>"Nothing due today", with the day the next card comes back.</summary>
    private static string NothingDueText(ReviewStore store)
    {
        int days = (store.NextDueDay() ?? store.Today) - store.Today;
        return ReviewLesson.DueText(0) + (days == 1 ? " · next tomorrow" : days > 1 ? $" · next in {days} days" : "");
    }

    /// <summary>Plays the due cards: the first one's game scene opens behind the menu's fade.</summary>
    public void Tapped()
    {
        if (GameManagerBase.Current != null) return;
        var lesson = ReviewLesson.Begin();
        if (lesson?.Item is not { } first)
        {
            Refresh();
            return;
        }
        MG_GameManager.Play(m => m.clickJuegoClip);
        var menu = MG_GameManager.Instance;
        if (menu == null) { Scenes.Load(MG_GameManager.SceneName(first.PlayedIn)); return; }
        menu.LoadGameSceneFromFade((int)first.PlayedIn);
    }

    /// <summary>Once a run: the cards whose list entry is past the end of its list (a list got shorter) are dropped.</summary>
    private static void DropMissingEntriesOnce()
    {
        if (_droppedIn == Runtime.Current || ReviewLesson.Store is not { } store || MG_GameManager.Instance is not { } m) return;
        _droppedIn = Runtime.Current;
        var lengths = new Dictionary<(string, GameDifficulty), int>();
        foreach (var d in GameDifficultyNames.All)
        {
            if (m.dict != null) lengths[(MG_GameManager.SceneState.HG.ToString(), d)] = m.dict.PlayedDictionary(d)?.wordList_.Count ?? 0;
            if (m.dict4 != null) lengths[(MG_GameManager.SceneState.WS.ToString(), d)] = m.dict4.PlayedDictionary(d)?.wordList_.Count ?? 0;
            if (m.dict1 != null) lengths[(MG_GameManager.SceneState.US.ToString(), d)] = m.dict1.SentencesFor(d).Count;
            if (m.dict2 != null) lengths[(MG_GameManager.SceneState.DE.ToString(), d)] = m.dict2.SentencesFor(d).Count;
            if (m.dict3 != null) lengths[(MG_GameManager.SceneState.WO.ToString(), d)] = m.dict3.SentencesFor(d).Count;
        }
        store.DropMissingEntries(lengths);
    }
}
