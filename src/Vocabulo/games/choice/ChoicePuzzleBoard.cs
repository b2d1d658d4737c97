/*
 * Builds the prompt card and the four option buttons that the multiple-choice games share, leaving
 * wording, prompt style and button component to a ChoiceBoardLook. Build hands the prompt label
 * and the options zone to the manager, which later fills them for each puzzle. BuildOption stacks
 * three complete looks inside one button, and OptionButton switches between them by activating one
 * and hiding the others. Clicks and number keys both end in OptionButton.CheckWord through the
 * Button component.
 */
using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>What differs between the multiple-choice boards: the caption, the prompt's type and the option component.</summary>
public sealed record ChoiceBoardLook(string Caption, float PromptSize, bool PromptBold, Func<SceneObject, OptionButton> AddOption);

/// <summary>The board of the multiple-choice games: the prompt card and four option buttons.</summary>
public static class ChoicePuzzleBoard
{
    /// <summary>Builds the board and returns its prompt label.</summary>
    public static TextLabel Build(SceneObject screen, MultipleChoiceManager manager, Color accent, ChoiceBoardLook look)
    {
        var card = Ui.Panel(screen, "PromptCard", Theme.Card);
        card.rectTransform.TopLeft(Theme.Margin, 272, 984, 640);
        var caption = Ui.Label(card.gameObject, "Caption", look.Caption, Theme.Small, Theme.Deep(accent), bold: true);
        caption.rectTransform.TopLeft(0, 40, 984, 50);
        var prompt = Ui.Label(card.gameObject, "sentenceToGuess", "", look.PromptSize, Theme.Text, bold: look.PromptBold);
        prompt.growsWithTextSize = true;
        prompt.rectTransform.TopLeft(56, 110, 872, 490);
        prompt.minFontSize = Theme.Small;
        prompt.lineSpacing = 1.1f;
        // The manager writes each puzzle's prompt into this label, so the empty text given above
        // only lasts until the first puzzle.
        manager.sentenceToGuess = prompt;

        var zone = Ui.Node(screen, "optionsZona");
        zone.RectTransform.TopLeft(Theme.Margin, 960, 984, 760);
        // Four buttons of 160 with gaps of 40 start at 0, 200, 400 and 600, so the last ends at
        // 760, the height of the zone. Creation order matters, because the manager deals options
        // to the zone's children by index.
        for (int k = 0; k < 4; k++)
        {
            var o = BuildOption(zone, "Option" + k, k, accent, look);
            o.gameObject.RectTransform.TopLeft(0, k * (160 + 40), 984, 160);
        }
        manager.optionsZona = zone;
        zone.AddComponent<ChoiceKeys>().manager = manager;
        return prompt;
    }

    private static OptionButton BuildOption(SceneObject zone, string name, int index, Color accent, ChoiceBoardLook board)
    {
        var root = new SceneObject(name, zone);
        // The root is transparent and takes the pointer itself, so a tap lands whichever of the
        // three looks is active.
        Ui.Image(root, Color.Clear, raycast: true);
        root.AddComponent<CanvasGroup>();
        var button = board.AddOption(root);

        // Builds one full-size look with its own fill and label. A null icon leaves the left side
        // empty, which the not-selected look uses for its key badge.
        SceneObject Look(string lookName, Color fill, Color textColor, out Image img, out TextLabel label, Icons.Kind? icon)
        {
            var look = Ui.Fill(root, lookName);
            img = Ui.Image(look, fill, ImageShape.RoundedRect, Theme.ButtonRadius, shadow: true);
            label = Ui.Label(look, "Text", "", Theme.ButtonLabel, textColor, bold: true);
            label.growsWithTextSize = true;
            // Insets of 110 on both sides keep the text clear of the mark at the left and leave
            // 984 - 220 = 764 for it.
            label.rectTransform.Fill(110, 0, 110, 0);
            label.minFontSize = 32;
            if (icon is { } k)
            {
                var i = Ui.Node(look, "Icon");
                i.RectTransform.At(0, 0.5f, 66, 0, 64, 64);
                Icons.Add(i, k, Theme.TextOnDark);
            }
            return look;
        }

        button.notSelected = Look("notSelected", Theme.Card, Theme.Text, out var nsImg, out var nsText, null);
        nsImg.outlineColor = accent;
        nsImg.outlineWidth = 5;
        button.notSelectedImage = nsImg;
        // the number key that chooses it, in a small badge where the right and wrong looks show their mark
        var badge = Ui.Node(button.notSelected, "KeyBadge");
        badge.RectTransform.At(0, 0.5f, 66, 0, 64, 64);
        Ui.Image(badge, accent.WithAlpha(0.14f), ImageShape.Circle);
        // The badge shows index + 1 because ChoiceKeys maps digit n to ShownOptions[n - 1], and
        // that list follows the order of the zone's children.
        var number = Ui.Label(badge, "Number", (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Theme.Small, Theme.DarkShade(accent), bold: true);
        number.rectTransform.Fill();
        number.wrap = false;
        button.textnotSelected = nsText;
        button.right = Look("right", Theme.RightDark, Theme.TextOnDark, out var rImg, out var rText, Icons.Kind.Check);
        // a lighter disc behind the check mark: reads well at full alpha
        var overlay = Ui.Node(button.right, "Overlay");
        overlay.RectTransform.At(0, 0.5f, 66, 0, 104, 104);
        button.rightImageOverlay = Ui.Image(overlay, Color.Hex("#5BDC93"), ImageShape.Circle);
        overlay.SiblingIndex = 0; // above the fill, below the text and icon
        button.rightImage = rImg;
        button.textRight = rText;
        button.wrong = Look("wrong", Theme.WrongDark, Theme.TextOnDark, out var wImg, out var wText, Icons.Kind.Cross);
        button.wrongImage = wImg;
        button.textWrong = wText;
        // Only the not-selected look starts visible. OptionButton restores this same state
        // whenever it is enabled or initialized.
        button.right.SetActive(false);
        button.wrong.SetActive(false);

        var b = root.AddComponent<Button>();
        b.targetGraphic = nsImg;
        b.onClick += button.CheckWord;
        b.firstFocus = true;

        var anim = root.AddComponent<Animator>();
        // The idle pose is fully transparent at 0.8 scale, the values Appear starts from, so an
        // option stays unseen until its turn in the deal.
        anim.AddState(new AnimationClip("Idle", 0).Key(AnimProperty.Alpha, new Keyframe(0, 0)).Key(AnimProperty.Scale, new Keyframe(0, 0.8f)), true);
        anim.AddState(new AnimationClip("Appear", 0.3f)
            .Key(AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.15f, 1))
            .Key(AnimProperty.Scale, new Keyframe(0, 0.8f), new Keyframe(0.3f, 1f, Ease.OutBack)));
        anim.AddState(new AnimationClip("Right", 0.4f)
            .Key(AnimProperty.Alpha, new Keyframe(0, 1))
            .Key(AnimProperty.Scale, new Keyframe(0, 1f), new Keyframe(0.15f, 1.06f), new Keyframe(0.4f, 1f, Ease.OutBack)));
        // The option holds still for 0.3 s so the player can read the outcome, then fades and
        // shrinks until 0.7 s.
        anim.AddState(new AnimationClip("Disappear", 0.7f)
            .Key(AnimProperty.Scale, new Keyframe(0, 1f), new Keyframe(0.3f, 1f), new Keyframe(0.7f, 0.92f))
            .Key(AnimProperty.Alpha, new Keyframe(0, 1), new Keyframe(0.3f, 1), new Keyframe(0.7f, 0)));
        // These names must match the strings OptionButton passes to SetTrigger: "Appear", "Right"
        // and "Disappear".
        anim.AddTransition(null, "Appear", "Appear");
        anim.AddTransition(null, "Right", "Right");
        anim.AddTransition(null, "Disappear", "Disappear");
        button._anim = anim;
        return button;
    }
}
