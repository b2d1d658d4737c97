using Vocabulo.Engine;

namespace Vocabulo.Presentation;

/// <summary>A modal's parts: its full-screen object, the dim behind it and its white card.</summary>
public readonly record struct Modal(SceneObject Root, SceneObject Dim, SceneObject Card)
{
    /// <summary>The card's title: bold, centred, across the card's width less its sides.</summary>
    public TextLabel Title(string text, float width)
    {
        var title = Ui.Label(Card, "Title", text, Theme.CardTitle, Theme.Text, bold: true);
        title.rectTransform.TopLeft(40, 60, width - 80, 90);
        return title;
    }

    /// <summary>The card's message under its title, in the muted colour.</summary>
    public TextLabel Body(string text, float width, float top, float height)
    {
        var body = Ui.Label(Card, "Body", text, Theme.DialogBody, Theme.TextMuted);
        body.rectTransform.TopLeft(60, top, width - 120, height);
        return body;
    }
}

public static partial class Ui
{
    /// <summary>
    /// A modal dialog: a full-screen object named <paramref name="name"/> holding a dim that takes every tap (a tap
    /// on it runs <paramref name="onDim"/> when one is given; the keyboard closes with Escape) and a white card of
    /// the given size in the centre. Hidden from the start when <paramref name="hidden"/>; else the caller hides it.
    /// </summary>
    public static Modal ModalDialog(SceneObject parent, string name, float width, float height, Action? onDim = null, bool hidden = false)
    {
        var root = Fill(parent, name);
        if (hidden) root.SetActive(false);
        return ModalOn(root, width, height, onDim);
    }

    /// <summary>A modal dialog on an object of its own (a component's).</summary>
    public static Modal ModalOn(SceneObject root, float width, float height, Action? onDim = null)
    {
        var dim = Fill(root, "Dim");
        Image(dim, Theme.Dim, raycast: true);
        if (onDim != null)
        {
            var dimButton = dim.AddComponent<Button>();
            dimButton.onClick += onDim;
            dimButton.focusable = false; // the keyboard closes with Escape
        }
        var card = Panel(root, "Card", Theme.Card);
        card.rectTransform.At(0.5f, 0.5f, 0, 0, width, height);
        return new Modal(root, dim, card.gameObject);
    }

    /// <summary>
    /// A modal's "Show": the card pops in with a slight overshoot by <paramref name="popTime"/> and the dim fades in;
    /// <paramref name="atStart"/> runs as it begins (the pop sound).
    /// </summary>
    public static AnimationClip ModalShow(Action? atStart, float length = 0.3f, float popTime = 0.3f)
    {
        var clip = new AnimationClip("Show", length)
            .Key("Card", AnimProperty.Scale, new Keyframe(0, 0.85f), new Keyframe(popTime, 1f, Ease.OutBack))
            .Key("Dim", AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.2f, Theme.Dim.A));
        return atStart != null ? clip.Event(0, atStart) : clip;
    }
}
