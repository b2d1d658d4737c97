/*
 * Puts up the word-ordering screen and then shows the state of play on it. Build creates the card,
 * rows, mistakes pill and penalty label, passes them to a WO_BoardLook and leaves two chip
 * templates on the manager, which makes slots and buttons from them for each puzzle. The manager
 * then drives the look: NewPuzzle resets it, BeforeButton sets the delay read while the next
 * button is built, Ready collects the slots and fits the layout, and Placed, Mistake, Won or Lost
 * follow the play. The look holds the slot list and two indexes for drawing; words and counts are
 * read from the manager.
 */
using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>Builds the Word order board: the sentence card with its rows of slots, the button rows and the chip templates.</summary>
public static class WO_Board
{
    public const float ChipHeight = 96, RowHeight = 112, ChipInset = 6, ButtonRowSpacing = 8;
    /// <summary>
    /// The card and the buttons share the 1360 units between BoardTop and BoardBottom; Arrange sets
    /// the gap between them within the two CardToButtons limits.
    /// </summary>
    public const float BoardTop = 300, BoardBottom = 1660, CaptionHeight = 104, CardToButtons = 88, MinCardToButtons = 32;
    /// <summary>The card within the page margin: as wide as a row of slots (the chips' insets keep them off its edges).</summary>
    public const float CardWidth = WordOrderLayout.RowWidth;

    /// <summary>The word buttons' palette: bright enough for white bold text, and no red, which means a wrong tap.</summary>
    public static readonly Color[] Palette =
    [
        Color.Hex("#9B51E0"), Color.Hex("#2D9CDB"), Color.Hex("#27AE60"), Color.Hex("#F2994A"),
        Color.Hex("#D6459B"), Color.Hex("#139E9E"), Color.Hex("#5868E8"),
    ];

    public static void Build(SceneObject screen, WO_GameManager m, Color accent)
    {
        // Has to be filled before the first puzzle: colour indexes are drawn from this list's
        // count, and with an empty list the buttons fall back to the game colour.
        m.wordColors.AddRange(Palette);
        m.fontSize = 46;
        m.mult = WordOrderLayout.CharWidth;
        m.spacing = WordOrderLayout.ChipSpacing;
        screen.AddComponent<WO_ClickedAnimatorController>();
        var look = screen.AddComponent<WO_BoardLook>();
        look.accent = accent;
        m.look = look;

        // the buttons come first so that a chip flying to the sentence is drawn over them
        var buttons = Ui.Node(screen, "zonaButtonsPalabras");
        // The position and height here hold only until Arrange sets them from the rows in use; the
        // same goes for the card and the sentence zone below.
        buttons.RectTransform.TopLeft(Theme.Margin, 1010, WordOrderLayout.RowWidth, 600);
        var bv = buttons.AddComponent<VerticalLayout>();
        bv.spacing = ButtonRowSpacing;
        look.buttonZone = buttons.RectTransform;
        // Rows are direct children numbered from 0, because the manager reaches them by child
        // index.
        for (int b = 0; b < WordOrderLayout.ButtonRows; b++) Row(buttons, "ButtonRow" + b);
        m.zonaButtonsPalabras = buttons;
        buttons.AddComponent<WO_Keys>().manager = m;

        var card = Ui.Panel(screen, "SentenceCard", Theme.Card);
        card.rectTransform.TopLeft(Theme.Margin, BoardTop, CardWidth, 690);
        look.card = card;
        var caption = Ui.Label(card.gameObject, "Caption", "Put the words in order", Theme.Small, Theme.Deep(accent), bold: true);
        caption.rectTransform.TopLeft(0, 34, CardWidth, 50);
        look.caption = caption;
        // the empty slots' boxes, drawn behind all the slots so that a chip in flight passes over every one of them
        var boxes = Ui.Fill(card.gameObject, "SlotBoxes");
        Ui.Image(boxes, Color.White, ImageShape.Custom).customDraw = look.DrawSlotBoxes;
        var zone = Ui.Node(card.gameObject, "zonaPalabras");
        zone.RectTransform.TopLeft(0, 104, WordOrderLayout.RowWidth, 560);
        zone.AddComponent<VerticalLayout>();
        look.sentenceZone = zone.RectTransform;
        // Must be the first child of the zone: the manager takes child 0 as the measuring row and
        // child r as sentence row r, so another node added before it would shift every row. It is
        // hidden by alpha because the manager has to activate it for the layout to size its chips.
        var measuring = Row(zone, "MeasuringRow");
        measuring.AddComponent<CanvasGroup>().alpha = 0; // measured, never seen
        for (int r = 1; r <= WordOrderLayout.SentenceRows; r++) Row(zone, "Row" + r);
        m.zonaPalabras = zone;

        var pill = Ui.Panel(screen, "MistakesPill", Theme.OnDarkFaint, -1, shadow: false);
        pill.raycastTarget = false;
        pill.rectTransform.TopLeft(310, 1690, 460, 88);
        var icon = Ui.Node(pill.gameObject, "Icon");
        icon.RectTransform.At(0, 0.5f, 58, 0, 44, 44);
        // ShowMistakes finds these two nodes by the names "Check" and "Cross" and shows one of
        // them at a time.
        Icons.Add(Ui.Fill(icon, "Check"), Icons.Kind.Check, Theme.Right);
        Icons.Add(Ui.Fill(icon, "Cross"), Icons.Kind.Cross, Theme.TextOnDark);
        look.mistakesIcon = icon;
        var mistakes = Ui.Label(pill.gameObject, "Mistakes", "No mistakes", 38, Theme.TextOnDark, bold: true);
        mistakes.rectTransform.Fill(96, 0, 36, 0);
        mistakes.wrap = false;
        look.mistakesPill = pill;
        look.mistakesText = mistakes;
        look.pillAnim = pill.gameObject.AddComponent<Animator>();
        look.pillAnim.AddState(new AnimationClip("Idle", 0).Key(AnimProperty.Scale, new Keyframe(0, 1)), true);
        look.pillAnim.AddState(new AnimationClip("Bump", 0.3f)
            .Key(AnimProperty.Scale, new Keyframe(0, 1), new Keyframe(0.08f, 1.12f), new Keyframe(0.3f, 1, Ease.OutBack)));

        // under the end of the timer bar: the time a wrong tap costs
        var penalty = Ui.Label(screen, "Penalty", "-5 s", 44, Theme.Wrong.Lerp(Color.White, 0.25f), bold: true, TextAlign.Right);
        // The right edge lands at 1080 - Theme.Margin, and the right-aligned text ends there.
        penalty.rectTransform.TopLeft(1080 - Theme.Margin - 180, 234, 180, 56);
        penalty.wrap = false;
        penalty.gameObject.AddComponent<CanvasGroup>().alpha = 0;
        look.penaltyAnim = penalty.gameObject.AddComponent<Animator>();
        // Read after TopLeft, as the clip's PosY keys are absolute: the label rises from 26 units
        // below this place, settles on it and drifts 8 above while fading. Moving the label later
        // would not move the animation.
        float py = penalty.rectTransform.AnchoredPosition.Y;
        look.penaltyAnim.AddState(new AnimationClip("Idle", 0).Key(AnimProperty.Alpha, new Keyframe(0, 0)), true);
        look.penaltyAnim.AddState(new AnimationClip("Show", 0.9f)
            .Key(AnimProperty.PosY, new Keyframe(0, py + 26), new Keyframe(0.25f, py, Ease.OutBack), new Keyframe(0.9f, py - 8))
            .Key(AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.08f, 1), new Keyframe(0.6f, 1), new Keyframe(0.9f, 0)));

        // The button builder closes over the look because it reads NextAppearDelay while building,
        // so each button can get its own delay.
        m.slotTemplate = new Template(parent => BuildSlot(parent, accent));
        m.buttonTemplate = new Template(parent => BuildButton(parent, look));
    }

    private static SceneObject Row(SceneObject zone, string name)
    {
        // Rows start inactive. The manager activates those it puts chips in, and Arrange sizes the
        // board from the active ones.
        var row = Ui.Node(zone, name);
        row.RectTransform.Row(0, RowHeight);
        row.AddComponent<HorizontalLayout>();
        row.SetActive(false);
        return row;
    }

    /// <summary>A word slot: its word stays unreadable unless the answer is shown; its box is drawn behind every slot by <see cref="WO_BoardLook.DrawSlotBoxes"/>.</summary>
    private static SceneObject BuildSlot(SceneObject? parent, Color accent)
    {
        var root = new SceneObject("Slot", parent);
        root.RectTransform.TopLeft(0, 0, 100, ChipHeight);
        var ws = root.AddComponent<WO_WordScript>();
        ws._rt = root.RectTransform;
        ws.image = Ui.Image(root, Color.Clear, ImageShape.RoundedRect, Theme.ChipRadius);
        // The word is there from the start, at alpha 0, so Lost can reveal it by changing the
        // colour alone.
        var text = Ui.Label(root, "Text", "", Theme.Body, Theme.TextMuted.WithAlpha(0), bold: true);
        // ChipInset + 4 gives 10 units a side, the same as a button's text, which sits 4 inside a
        // chip that is itself inset by 6.
        text.rectTransform.Fill(ChipInset + 4, 0, ChipInset + 4, 0);
        text.wrap = false;
        text.minFontSize = Theme.Tiny;
        ws.t = text;
        return root;
    }

    /// <summary>A word button: a coloured chip over the hole it leaves when it flies to the sentence.</summary>
    private static SceneObject BuildButton(SceneObject? parent, WO_BoardLook look)
    {
        var root = new SceneObject("WordButton", parent);
        root.RectTransform.TopLeft(0, 0, 100, ChipHeight);
        Ui.Image(root, Color.Clear, raycast: true);
        var ws = root.AddComponent<WO_WordScript>();
        ws._rt = root.RectTransform;

        // Added before the chip so that it lies beneath it, and kept outside the chip so that it
        // stays put when the chip moves away.
        var hole = Ui.Fill(root, "Hole");
        hole.RectTransform.Fill(ChipInset, 0, ChipInset, 0);
        var h = Ui.Image(hole, new Color(1, 1, 1, 0.06f), ImageShape.RoundedRect, Theme.ChipRadius);
        h.outlineColor = new Color(1, 1, 1, 0.18f);
        h.outlineWidth = 3;

        var chip = Ui.Fill(root, "Chip");
        chip.RectTransform.Fill(ChipInset, 0, ChipInset, 0);
        chip.AddComponent<CanvasGroup>();
        var img = Ui.Image(chip, look.accent, ImageShape.RoundedRect, Theme.ChipRadius, shadow: true);
        ws.image = img;
        // a red ring around the chip while it shakes: reads as wrong on every chip colour
        var flash = Ui.Fill(chip, "WrongFlash");
        // The ring reaches 7 units past the chip on each side; the radius grows by the same 7, so
        // its corners stay parallel to the chip's.
        flash.RectTransform.Fill(-7, -7, -7, -7);
        var ring = Ui.Image(flash, Color.Clear, ImageShape.RoundedRect, Theme.ChipRadius + 7);
        ring.outlineColor = Theme.Wrong;
        ring.outlineWidth = 7;
        flash.AddComponent<CanvasGroup>().alpha = 0;
        var text = Ui.Label(chip, "Text", "", Theme.Body, Theme.TextOnDark, bold: true);
        text.rectTransform.Fill(4, 0, 4, 0);
        text.wrap = false;
        text.minFontSize = Theme.Tiny;
        ws.t = text;

        var bs = root.AddComponent<WO_WordButtonScript>();
        // The button script gets the chip's rectangle, not the root's: the chip moves while the
        // root keeps its place in the row.
        bs.image = chip.RectTransform;
        var button = root.AddComponent<Button>();
        button.targetGraphic = img;
        button.onClick += bs.ClickWord;
        button.firstFocus = true;
        bs.button = button;

        // The delay is fixed at build time, so BeforeButton must run before the template is
        // instantiated. With d = 0.155 the chip stays invisible at scale 0.4 until 0.155 s, is
        // opaque at 0.275 s and full size at 0.455 s. The second key at d holds the start value;
        // without it the chip would begin to grow at once.
        float d = look.NextAppearDelay;
        var anim = root.AddComponent<Animator>();
        anim.AddState(new AnimationClip("Appear", d + 0.3f)
            .Key("Chip", AnimProperty.Scale, new Keyframe(0, 0.4f), new Keyframe(d, 0.4f), new Keyframe(d + 0.3f, 1f, Ease.OutBack))
            .Key("Chip", AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(d, 0), new Keyframe(d + 0.12f, 1)), true);
        // Scale and alpha are keyed to 1 because a tap can come while "Appear" is still running,
        // which would otherwise leave the chip small or faint. The shake dies down to 0 at 0.34 s,
        // and the ring fades out by 0.42 s.
        anim.AddState(new AnimationClip("Wrong", 0.42f)
            .Key("Chip", AnimProperty.Scale, new Keyframe(0, 1))
            .Key("Chip", AnimProperty.Alpha, new Keyframe(0, 1))
            .Key("Chip", AnimProperty.PosX, new Keyframe(0, 0), new Keyframe(0.05f, -18, Ease.Linear), new Keyframe(0.12f, 16, Ease.Linear),
                new Keyframe(0.19f, -11, Ease.Linear), new Keyframe(0.26f, 7, Ease.Linear), new Keyframe(0.34f, 0, Ease.Linear))
            .Key("Chip/WrongFlash", AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.04f, 1), new Keyframe(0.3f, 1), new Keyframe(0.42f, 0)));
        anim.AddTransition(null, "Wrong", "Wrong");
        bs._anim = anim;
        return root;
    }
}

/// <summary>The Word order board's feedback: the next slot, the mistakes, the penalty, the outcome.</summary>
public sealed class WO_BoardLook : Component
{
    public Color accent = Theme.WordOrder;
    public Image? card, mistakesPill;
    public SceneObject? mistakesIcon;
    public RectTransform? buttonZone, sentenceZone;
    public TextLabel? caption, mistakesText;
    public Animator? penaltyAnim, pillAnim;
    /// <summary>Seconds the next button waits before it pops in.</summary>
    public float NextAppearDelay { get; private set; }

    public void NewPuzzle(WO_GameManager m)
    {
        // Runs after the old chips are destroyed and before new ones are made. It clears the
        // outcome of the last puzzle, and the emptied slot list leaves no boxes to draw until
        // Ready.
        if (card != null) { card.outlineWidth = 0; card.outlineColor = Color.Clear; }
        _slots.Clear();
        _next = 0;
        _missedFrom = int.MaxValue;
        if (caption != null) { caption.text = "Put the words in order"; caption.color = Theme.Deep(accent); }
        ShowMistakes(0);
        penaltyAnim?.Rebind();
        NextAppearDelay = 0;
    }

    /// <summary>
    /// Button 0 waits 0.05 s and each later one 0.035 s more, so button 3 waits 0.155 s and the
    /// chips pop in one after another.
    /// </summary>
    public void BeforeButton(int i) => NextAppearDelay = 0.05f + 0.035f * i;

    private readonly List<WO_WordScript> _slots = new();
    /// <summary>
    /// Index in _slots of the word to place next; -1 marks none.
    /// </summary>
    private int _next;
    /// <summary>
    /// First slot underlined as missed; int.MaxValue is beyond any index, so no slot is red until
    /// Lost sets it.
    /// </summary>
    private int _missedFrom = int.MaxValue;

    public void Ready(WO_GameManager m)
    {
        // Needs the slots and buttons already laid out: SlotAt walks the sentence rows, and
        // Arrange counts active rows. The list is in sentence order, so its indexes match
        // targetWordToGuess.
        _slots.Clear();
        for (int i = 0; i < m.sentenceToOrder.Length; i++)
            if (m.SlotAt(i) is { } slot) _slots.Add(slot);
        Arrange(m);
        MarkNext(m);
    }

    /// <summary>Each slot as a pale box with an underline: strong under the next word, red under the words missed.</summary>
    public void DrawSlotBoxes(IRenderer r, RectF area, Color tint)
    {
        float a = tint.A;
        for (int i = 0; i < _slots.Count; i++)
        {
            var slot = _slots[i];
            // The list can outlive its chips, which are destroyed when the rows are cleared, so
            // dead or hidden slots are passed over.
            if (slot.IsDestroyed || !slot.gameObject.ActiveInHierarchy) continue;
            var w = slot.rectTransform.WorldRect;
            var box = new RectF(w.X + WO_Board.ChipInset, w.Y, w.Width - 2 * WO_Board.ChipInset, w.Height);
            r.FillRoundedRect(box, Theme.ChipRadius, Theme.CardSecondary.WithAlpha(a));
            // The next slot is tested first. After a loss _next is -1, so slots from _missedFrom
            // on turn red and the words already placed keep the faint accent.
            var line = i == _next ? accent : i >= _missedFrom ? Theme.Wrong.WithAlpha(0.6f) : accent.WithAlpha(0.28f);
            // The line's own alpha is multiplied by the tint's, so it fades with the card: 0.28
            // under a tint of 0.5 draws at 0.14.
            r.FillRoundedRect(new RectF(box.X + 14, box.Bottom - 18, box.Width - 28, 8), 4, line.WithAlpha(line.A * a));
        }
    }

    /// <summary>The card fits the sentence's rows under a top that stays put from puzzle to puzzle; the buttons follow it.</summary>
    private void Arrange(WO_GameManager m)
    {
        if (card == null || buttonZone == null || sentenceZone == null) return;
        int rows = 0, buttonRows = 0;
        // Sentence rows count from 1 and button rows from 0, hence r here and b + 1 below. Rows
        // are filled from the first on, so the last active one gives the count.
        for (int r = 1; r <= m.SentenceRowCount; r++) if (m.SentenceRow(r).ActiveSelf) rows = r;
        for (int b = 0; b < m.ButtonRowCount; b++) if (m.ButtonRow(b).ActiveSelf) buttonRows = b + 1;
        // A one-row sentence still gets a two-row card, 104 + 2 * 112 + 44 = 372 high.
        rows = Math.Max(rows, 2);
        buttonRows = Math.Max(buttonRows, 1);
        float cardH = WO_Board.CaptionHeight + rows * WO_Board.RowHeight + 44;
        float buttonsH = buttonRows * WO_Board.RowHeight + (buttonRows - 1) * WO_Board.ButtonRowSpacing;
        float room = WO_Board.BoardBottom - WO_Board.BoardTop;
        // The gap takes the room left over, within 32 to 88. Five sentence rows and five button
        // rows need 708 + 592 of the 1360, leaving a gap of 60; a short puzzle stops at 88 and
        // leaves the rest empty below the buttons.
        float gap = Math.Clamp(room - cardH - buttonsH, WO_Board.MinCardToButtons, WO_Board.CardToButtons);
        float top = WO_Board.BoardTop;
        card.rectTransform.TopLeft(Theme.Margin, top, WO_Board.CardWidth, cardH);
        sentenceZone.TopLeft(0, WO_Board.CaptionHeight, WordOrderLayout.RowWidth, rows * WO_Board.RowHeight);
        buttonZone.TopLeft(Theme.Margin, top + cardH + gap, WordOrderLayout.RowWidth, buttonsH);
    }

    public void Placed(WO_GameManager m) => MarkNext(m);

    public void Mistake(WO_GameManager m)
    {
        // The manager raises failclicks before calling this, so the pill already counts the
        // present tap.
        ShowMistakes(m.failclicks);
        penaltyAnim?.Play("Show");
        pillAnim?.Play("Bump");
    }

    public void Won(WO_GameManager m)
    {
        // Called after the base Win has decided the puzzle, so this takes the mark off the slots.
        MarkNext(m);
        Outline(Theme.Right);
        if (caption != null) { caption.text = "Well done!"; caption.color = Theme.RightDark; }
    }

    /// <summary>Shows the words still missing in their slots and fades the buttons left.</summary>
    public void Lost(WO_GameManager m)
    {
        Outline(Theme.Wrong);
        if (caption != null) { caption.text = "Out of time! Here is the sentence"; caption.color = Theme.WrongDark; }
        // targetWordToGuess is the first word not placed. With 2 of 6 words placed, slots 2 to 5
        // get a visible colour and, through _missedFrom, a red underline.
        for (int i = m.targetWordToGuess; i < m.sentenceToOrder.Length; i++)
        {
            var slot = m.SlotAt(i);
            if (slot?.t != null) slot.t.color = Theme.TextMuted;
        }
        _missedFrom = m.targetWordToGuess;
        _next = -1;
        for (int b = 0; b < m.ButtonRowCount; b++)
        {
            var row = m.ButtonRow(b);
            for (int c = 0; c < row.ChildCount; c++)
            {
                // Buttons already placed are skipped, so the words in the sentence keep their full
                // look.
                if (row.GetChild(c).GetComponent<WO_WordButtonScript>() is { Placed: false } button && button.image?.gameObject.GetComponent<CanvasGroup>() is { } g)
                {
                    // The animator's clips drive this same alpha and could overwrite the 0.3, so
                    // it is switched off first.
                    if (button._anim != null) button._anim.enabled = false;
                    g.alpha = 0.3f;
                }
            }
        }
    }

    private void Outline(Color c)
    {
        if (card == null) return;
        card.outlineColor = c;
        card.outlineWidth = 8;
    }

    /// <summary>
    /// After the last word is placed and before the win is booked, the index equals the slot count
    /// and matches no slot.
    /// </summary>
    private void MarkNext(WO_GameManager m) => _next = m.PuzzleDecided ? -1 : m.targetWordToGuess;

    private void ShowMistakes(int n)
    {
        // Zero, one and more have their own wording; the pill's colour and icon change only
        // between none and some.
        if (mistakesText != null) mistakesText.text = n == 0 ? "No mistakes" : n == 1 ? "1 mistake" : n + " mistakes";
        if (mistakesPill != null) mistakesPill.color = n == 0 ? Theme.OnDarkFaint : Theme.Wrong.WithAlpha(0.9f);
        mistakesIcon?.Find("Check")?.SetActive(n == 0);
        mistakesIcon?.Find("Cross")?.SetActive(n > 0);
    }
}
