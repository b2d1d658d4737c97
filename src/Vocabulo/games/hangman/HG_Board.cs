/*
 * Builds the Hangman puzzle screen and draws its figure. Build makes the objects, hands the ones
 * that change during play to the HG_GameManager through its fields, and leaves it templates for
 * keys and slots. It has to run before the manager's OnSceneStart, which makes no keys while the
 * keyboard zone or key template is null. The drawing is a set of inactive children, one per part;
 * each mistake activates the next, and its customDraw calls DrawPart with the progress kept by its
 * HG_DrawingPart. Part coordinates live in a unit box that At maps to the image's rectangle.
 */
using System.Numerics;
using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>Builds the Hangman puzzle screen: the hint, the drawing, the slots, the keyboard and the rewarded letter.</summary>
public static class HG_Board
{
    /// <summary>The part of the drawing that is the head.</summary>
    public const int HeadPart = 5;
    /// <summary>
    /// The blocks stack with gaps of 32: the card ends at 256 + 850 = 1106, and the keyboard, 560
    /// high by default, ends at 1138 + 560 = 1698.
    /// </summary>
    public const float CardTop = 256, CardHeight = 850, KeyboardTop = 1138, ClueTop = 1730;

    public static void Build(SceneObject screen, HG_GameManager m, Color accent)
    {
        var card = Ui.Panel(screen, "Board", Theme.Card);
        card.raycastTarget = false;
        card.rectTransform.TopLeft(Theme.Margin, CardTop, 984, CardHeight);
        var c = card.gameObject;

        // the hint: the word's subject
        var hint = Ui.Panel(c, "Hint", accent.WithAlpha(0.1f), -1, shadow: false);
        hint.raycastTarget = false;
        hint.rectTransform.TopLeft(Theme.Padding, 36, 984 - 2 * Theme.Padding, 104);
        var caption = Ui.Label(hint.gameObject, "Caption", "HINT", Theme.Tiny, Theme.Deep(accent), bold: true, TextAlign.Left);
        caption.rectTransform.TopLeft(44, 0, 160, 104);
        caption.wrap = false;
        m.themeText = Ui.Label(hint.gameObject, "themeText", "", 50, Theme.Text, bold: true);
        m.themeText.rectTransform.TopLeft(150, 0, 904 - 300, 104);
        m.themeText.wrap = false;
        m.themeText.minFontSize = Theme.Tiny;

        // the drawing: a pale outline of the whole figure, the parts drawn over it one per mistake
        const float dx = 232, dy = 168, dw = 520, dh = 470;
        // The outline and the drawing share one rectangle, so At puts a stroke in the same place
        // in both and a drawn part covers its pale copy.
        var ghost = Ui.Node(c, "Outline");
        ghost.RectTransform.TopLeft(dx, dy, dw, dh);
        var ghostImg = ghost.AddComponent<Image>();
        ghostImg.shape = ImageShape.Custom;
        ghostImg.color = Color.Hex("#EEF0F7");
        ghostImg.raycastTarget = false;
        ghostImg.customDraw = (r, b, col) =>
        {
            for (int i = 0; i < HG_GameManager.DrawingParts; i++) DrawPart(r, b, i, 1, col);
        };
        var drawing = Ui.Node(c, "ahorcado");
        drawing.RectTransform.TopLeft(dx, dy, dw, dh);
        var wood = Color.Hex("#3B3E6E");
        // Child order must equal part order: the manager activates GetChild(mistakesMade) and
        // looks for the head at GetChild(HeadPart).
        for (int i = 0; i < HG_GameManager.DrawingParts; i++)
        {
            var part = Ui.Fill(drawing, "Part" + i);
            var p = part.AddComponent<HG_DrawingPart>();
            p.part = i;
            var img = part.AddComponent<Image>();
            img.shape = ImageShape.Custom;
            img.color = i < 5 ? wood : accent;
            img.raycastTarget = false;
            // The lambda runs after the loop, when the shared i is already 11, past the end of
            // Strokes; each pass needs its own copy.
            int index = i;
            img.customDraw = (r, b, col) =>
            {
                DrawPart(r, b, index, p.Drawn, col);
                // The manager sets lost on the head alone, and only if it is showing; OnEnable
                // clears it for the next puzzle.
                if (p.lost) DrawCrossedEyes(r, b, col);
            };
            // Starting inactive matters: activation runs OnEnable, which sets progress to 0 and so
            // starts the stroke animation.
            part.SetActive(false);
        }
        m.ahorcado = drawing;

        // mistakes so far, out of the parts
        var tally = Ui.Panel(c, "Mistakes", Theme.CardSecondary, -1, shadow: false);
        tally.raycastTarget = false;
        tally.rectTransform.TopLeft(984 - Theme.Padding - 176, 176, 176, 96);
        var tallyCaption = Ui.Label(tally.gameObject, "Caption", "mistakes", Theme.Tiny, Theme.TextMuted, bold: true);
        tallyCaption.rectTransform.TopLeft(0, 52, 176, 40);
        tallyCaption.wrap = false;
        m.mistakesText = Ui.Label(tally.gameObject, "mistakesText", "0 / 11", Theme.Caption, Theme.Text, bold: true);
        m.mistakesText.rectTransform.TopLeft(0, 8, 176, 50);
        m.mistakesText.wrap = false;

        // the slots of the word
        var slots = Ui.Node(c, "zonaLetrasToGuess");
        // BuildSlots reads the height of 132 back as the height of each slot. The zone starts 34
        // below the drawing, which ends at 168 + 470 = 638.
        slots.RectTransform.TopLeft(Theme.Padding, 672, m.slotsWidth, 132);
        m.zonaLetrasToGuess = slots;
        m.letterToGuessTemplate = new Template(parent => BuildSlot(parent));

        // the keyboard
        var keyboard = Ui.Node(screen, "zonaLetras");
        keyboard.RectTransform.TopLeft(Theme.Margin, KeyboardTop, m.keyboardWidth, m.keyboardHeight);
        m.zonaLetras = keyboard;
        m.rowTemplate = new Template(parent => Ui.Node(parent, "Row"));
        // Four rows hold 4 * 7 = 28 keys. BuildKeyboard activates the rows it fills and adds more
        // when needed: 33 letters take (33 + 6) / 7 = 5 rows.
        for (int r = 0; r < 4; r++)
        {
            var row = m.rowTemplate.Instantiate(keyboard);
            row.Name = "Row" + r;
            row.SetActive(false);
        }
        m.letterTemplate = new Template(parent => BuildKey(parent, accent));

        // the rewarded letter
        var clue = Ui.Button(screen, "RewardedClueButton", "Get a letter", accent, m.ShowRewardedClue, labelSize: 46, secondary: true);
        clue.rectTransform.TopLeft(Theme.Margin + 132, ClueTop, 984 - 264, 120);
        // RefreshClueButton dims the button to 0.45 through this group; without it the button
        // would stop responding but look unchanged.
        clue.gameObject.AddComponent<CanvasGroup>();
        m.rewardedClueButton = clue;
        var label = clue.gameObject.Find("Label")!.GetComponent<TextLabel>()!;
        label.rectTransform.Fill(110, 0, 24, 0);
        var badge = Ui.Node(clue.gameObject, "AdBadge");
        badge.RectTransform.At(0, 0.5f, 84, 0, 96, 64);
        Ui.Image(badge, accent, ImageShape.RoundedRect, -1);
        var play = Ui.Node(badge, "Play");
        play.RectTransform.Fill(30, 14, 26, 14);
        var tri = play.AddComponent<Image>();
        tri.shape = ImageShape.Custom;
        tri.color = Theme.TextOnDark;
        tri.raycastTarget = false;
        tri.customDraw = (r, b, col) =>
        {
            Span<Vector2> rim = [new(b.X, b.Y), new(b.Right, b.Y + b.Height / 2), new(b.X, b.Bottom)];
            // The fan's centre is the triangle's centroid, a third of the way across from the
            // upright side.
            r.FillFan(new Vector2(b.X + b.Width / 3, b.Y + b.Height / 2), rim, col);
        };
    }

    private static SceneObject BuildKey(SceneObject? parent, Color accent)
    {
        var root = new SceneObject("Key", parent);
        var baseImg = Ui.Image(root, Theme.Card, ImageShape.RoundedRect, Theme.ChipRadius, shadow: true, raycast: true);
        root.AddComponent<CanvasGroup>();
        var key = root.AddComponent<HG_LetterButton>();
        key.letterText = Ui.Label(root, "letterText", "", Theme.Key, Theme.Text, bold: true);
        key.letterText.rectTransform.Fill();
        key.letterText.wrap = false;

        // An overlay covers the key's own letter, so it carries a label of its own, which
        // InitializeLetra fills with the same letter.
        SceneObject Overlay(string name, Color fill, Icons.Kind mark)
        {
            var o = Ui.Fill(root, name);
            Ui.Image(o, fill, ImageShape.RoundedRect, Theme.ChipRadius);
            var t = Ui.Label(o, "Text", "", Theme.Key, Theme.TextOnDark, bold: true);
            t.rectTransform.Fill();
            t.wrap = false;
            // right and wrong do not rest on the colour alone: a check or a cross in the key's corner
            var m = Ui.Node(o, "Mark");
            m.RectTransform.At(1, 0, -26, 26, 32, 32);
            Icons.Add(m, mark, Theme.TextOnDark);
            o.SetActive(false);
            return o;
        }
        key.correctText = Overlay("correctText", Theme.RightDark, Icons.Kind.Check);
        key.wrongText = Overlay("wrongText", Theme.WrongDark, Icons.Kind.Cross);

        var b = root.AddComponent<Button>();
        b.targetGraphic = baseImg;
        b.pressedScale = 0.94f;
        // Typed characters, the opening letter and the rewarded letter also go through
        // LetterClicked, so its isUsed check covers them too.
        b.onClick += key.LetterClicked;
        b.firstFocus = true;
        key.button = b;

        var anim = root.AddComponent<Animator>();
        // Idle writes scale 1 and rotation 0, so ResetLetter straightens a key even if a Wrong
        // shake was cut short. The state names must match the strings HG_LetterButton plays.
        anim.AddState(new AnimationClip("Idle", 0).Key(AnimProperty.Scale, new Keyframe(0, 1)).Key(AnimProperty.Rotation, new Keyframe(0, 0)), true);
        anim.AddState(new AnimationClip("Right", 0.3f)
            .Key(AnimProperty.Scale, new Keyframe(0, 0.86f), new Keyframe(0.3f, 1f, Ease.OutBack)));
        anim.AddState(new AnimationClip("Wrong", 0.3f)
            .Key(AnimProperty.Scale, new Keyframe(0, 0.86f), new Keyframe(0.3f, 1f, Ease.OutBack))
            .Key(AnimProperty.Rotation, new Keyframe(0, 0), new Keyframe(0.06f, -7), new Keyframe(0.14f, 6), new Keyframe(0.22f, -3), new Keyframe(0.3f, 0)));
        key.anim = anim;
        return root;
    }

    private static SceneObject BuildSlot(SceneObject? parent)
    {
        var root = new SceneObject("Slot", parent);
        Ui.Image(root, Theme.CardSecondary, ImageShape.RoundedRect, 18);
        var slot = root.AddComponent<HG_LetterToGuess>();
        var line = Ui.Node(root, "Underline");
        // Anchored along the slot's bottom edge, the line is 28 narrower than the slot, 14 a side:
        // 84 wide in a slot of 112. It sits 12 above the edge.
        line.RectTransform.AnchorMin = new Vector2(0, 1);
        line.RectTransform.AnchorMax = new Vector2(1, 1);
        line.RectTransform.Pivot = new Vector2(0.5f, 1);
        line.RectTransform.AnchoredPosition = new Vector2(0, -12);
        line.RectTransform.SizeDelta = new Vector2(-28, 8);
        slot.underline = Ui.Image(line, Theme.TextMuted, ImageShape.RoundedRect, -1);
        // The letter is a separate child so that Reveal and Celebrate move it while the slot stays
        // still. The Reveal clip finds it by the name "Letter".
        var text = Ui.Fill(root, "Letter");
        text.RectTransform.Fill(0, 0, 0, 12);
        slot.label = text.AddComponent<TextLabel>();
        slot.label.bold = true;
        slot.label.fontSize = Theme.Display;
        slot.label.wrap = false;
        slot.label.color = Theme.Text;
        text.AddComponent<CanvasGroup>();
        slot.text = text;
        text.SetActive(false);
        var anim = root.AddComponent<Animator>();
        anim.AddState(new AnimationClip("Idle", 0), true);
        anim.AddState(new AnimationClip("Reveal", 0.3f)
            .Key("Letter", AnimProperty.Scale, new Keyframe(0, 0.3f), new Keyframe(0.3f, 1f, Ease.OutBack))
            .Key("Letter", AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.12f, 1)));
        slot.anim = anim;
        return root;
    }

    // ---- the figure, in a unit box (y down)

    private static readonly (Vector2 A, Vector2 B)[] Strokes =
    [
        (new(0.06f, 0.95f), new(0.60f, 0.95f)), // base
        (new(0.20f, 0.95f), new(0.20f, 0.05f)), // pole
        (new(0.20f, 0.05f), new(0.70f, 0.05f)), // beam
        (new(0.20f, 0.23f), new(0.38f, 0.05f)), // brace
        (new(0.70f, 0.05f), new(0.70f, 0.19f)), // rope
        (default, default),                     // head
        (new(0.70f, 0.39f), new(0.70f, 0.64f)), // body
        (new(0.70f, 0.45f), new(0.58f, 0.57f)), // left arm
        (new(0.70f, 0.45f), new(0.82f, 0.57f)), // right arm
        (new(0.70f, 0.64f), new(0.60f, 0.82f)), // left leg
        (new(0.70f, 0.64f), new(0.80f, 0.82f)), // right leg
    ];

    /// <summary>
    /// With radius 0.10 the head spans y 0.19 to 0.39, exactly where the rope ends and the body
    /// starts; move all three together.
    /// </summary>
    private static readonly Vector2 HeadCenter = new(0.70f, 0.29f);
    private const float HeadRadius = 0.10f;

    /// <summary>
    /// Maps a unit point into the largest centred square of the box, so the figure is not
    /// stretched. In 520 x 470 the side is 470 and the left margin 25, so x 0.70 lands at 25 + 329
    /// = 354.
    /// </summary>
    private static Vector2 At(RectF b, Vector2 p)
    {
        float s = MathF.Min(b.Width, b.Height);
        return new Vector2(b.X + (b.Width - s) / 2 + p.X * s, b.Y + (b.Height - s) / 2 + p.Y * s);
    }

    private static void DrawCrossedEyes(IRenderer r, RectF box, Color c)
    {
        float s = MathF.Min(box.Width, box.Height);
        float e = 0.022f * s, t = 0.012f * s;
        // Each cross reaches 0.022 from its centre, so the pair spans 0.016 to 0.060 either side
        // of the middle, inside the head and apart.
        foreach (float dx in stackalloc[] { -0.038f, 0.038f })
        {
            var eye = At(box, HeadCenter + new Vector2(dx, -0.01f));
            r.DrawLine(eye + new Vector2(-e, -e), eye + new Vector2(e, e), t, c);
            r.DrawLine(eye + new Vector2(-e, e), eye + new Vector2(e, -e), t, c);
        }
    }

    /// <summary>Draws a part of the figure, the first <paramref name="drawn"/> of its stroke, with round ends.</summary>
    public static void DrawPart(IRenderer r, RectF box, int part, float drawn, Color c)
    {
        // Without this return, the round end at the start point would show as a dot before the
        // stroke begins.
        if (drawn <= 0) return;
        float s = MathF.Min(box.Width, box.Height);
        float thick = s * (part < 5 ? 0.042f : 0.034f);
        // The head's entry in Strokes is an empty pair that only keeps the later indices in step,
        // so it must be handled before the lookup.
        if (part == HeadPart)
        {
            var center = At(box, HeadCenter);
            float rad = HeadRadius * s;
            if (drawn >= 1)
            {
                r.StrokeCircle(center, rad, thick, c);
                return;
            }
            const int seg = 28;
            // The segment count grows with the arc, which keeps segments about equally long: half
            // a circle takes 14, a tenth takes 3.
            int n = Math.Max(1, (int)MathF.Ceiling(seg * drawn));
            // With y down, -π/2 is the top of the head, where the rope ends, and growing angles
            // run clockwise.
            float a0 = -MathF.PI / 2;
            var prev = center + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * rad;
            r.FillCircle(prev, thick / 2, c);
            for (int i = 1; i <= n; i++)
            {
                float a = a0 + MathF.PI * 2 * drawn * i / n;
                var p = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
                r.DrawLine(prev, p, thick, c);
                // A disc at each joint fills the notch between two thick segments and rounds the
                // moving tip.
                r.FillCircle(p, thick / 2, c);
                prev = p;
            }
            return;
        }
        var (a1, b1) = Strokes[part];
        var from = At(box, a1);
        // The stroke grows from A to B, so the order of a pair in Strokes sets its direction: the
        // pole rises from the base, the rope drops from the beam.
        var to = Vector2.Lerp(from, At(box, b1), drawn);
        r.DrawLine(from, to, thick, c);
        r.FillCircle(from, thick / 2, c);
        r.FillCircle(to, thick / 2, c);
    }
}
