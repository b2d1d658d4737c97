using System.Numerics;
using Vocabulo.Engine;

namespace Vocabulo.Presentation;

/// <summary>Builders for the themed pieces that the scenes are made of.</summary>
public static partial class Ui
{
    public static SceneObject Node(SceneObject? parent, string name) => new(name, parent);

    /// <summary>
    /// Unlike Node, this also stretches the new object over its parent, so the caller need not
    /// place it.
    /// </summary>
    public static SceneObject Fill(SceneObject? parent, string name)
    {
        var o = new SceneObject(name, parent);
        o.RectTransform.Fill();
        return o;
    }

    /// <summary>
    /// Adds a new image on every call, so restyle an existing one through GetComponent, as TextLink
    /// does. Raycasts are off unless asked for, which keeps decoration such as the glows, stars and
    /// badges from being made a target.
    /// </summary>
    public static Image Image(SceneObject o, Color color, ImageShape shape = ImageShape.Rect, float radius = 0, bool shadow = false, bool raycast = false)
    {
        var img = o.AddComponent<Image>();
        img.color = color; img.shape = shape; img.radius = radius; img.shadow = shadow; img.raycastTarget = raycast;
        return img;
    }

    public static Image Panel(SceneObject? parent, string name, Color color, float radius = Theme.CardRadius, bool shadow = true)
    {
        var o = new SceneObject(name, parent);
        // Only a radius of exactly 0 gives square corners; a negative one still counts as rounded.
        // The panel is a raycast target whatever the arguments.
        return Image(o, color, radius != 0 ? ImageShape.RoundedRect : ImageShape.Rect, radius, shadow, raycast: true);
    }

    /// <summary>The deep gradient of every screen, with soft circles for depth.</summary>
    public static SceneObject Background(SceneObject parent, string name = "Background")
    {
        var bg = Fill(parent, name);
        var img = Image(bg, Theme.BackgroundTop, raycast: true);
        img.gradientBottom = Theme.BackgroundBottom;
        // inside the canvas: in a window of another shape the gradient goes on past its edges, and a circle cut
        // there would show as a seam
        Circle(bg, "Glow1", 250, 330, 460, new Color(1, 1, 1, 0.035f));
        Circle(bg, "Glow2", 790, 960, 540, new Color(1, 1, 1, 0.03f));
        Circle(bg, "Glow3", 300, 1600, 480, new Color(0.6f, 0.5f, 1, 0.05f));
        return bg;
    }

    /// <summary>
    /// Takes the centre and diameter and converts them to a top-left corner: Glow1, centred at
    /// (-120, 260) with diameter 620, starts at (-430, -50) and so runs past the left and top edges
    /// of its parent.
    /// </summary>
    private static void Circle(SceneObject parent, string name, float cx, float cy, float d, Color c)
    {
        var o = new SceneObject(name, parent);
        o.RectTransform.TopLeft(cx - d / 2, cy - d / 2, d, d);
        Image(o, c, ImageShape.Circle);
    }

    public static TextLabel Label(SceneObject? parent, string name, string text, float size, Color color, bool bold = false,
        TextAlign align = TextAlign.Center)
    {
        var o = new SceneObject(name, parent);
        var t = o.AddComponent<TextLabel>();
        t.text = text; t.fontSize = size; t.color = color; t.bold = bold; t.alignment = align;
        // body text and small print grow with the player's text size where they have room
        t.growsWithTextSize = size <= Theme.Body;
        return t;
    }

    /// <summary>A primary button: a fill in the colour's dark shade, white bold label; secondary: white, outline and label in it.</summary>
    public static Button Button(SceneObject? parent, string name, string label, Color color, Action onClick,
        float labelSize = Theme.ButtonLabel, bool secondary = false)
    {
        // white stays white: a secondary button in white sits on the dark background
        if (color != Theme.TextOnDark) color = Theme.Deep(color);
        var o = new SceneObject(name, parent);
        var img = Image(o, secondary ? Theme.Card : color, ImageShape.RoundedRect, Theme.ButtonRadius, shadow: !secondary, raycast: true);
        if (secondary) { img.outlineColor = color; img.outlineWidth = 4; }
        var b = o.AddComponent<Button>();
        b.onClick += onClick;
        var t = Label(o, "Label", label, labelSize, secondary ? color : Theme.TextOnDark, bold: true);
        t.rectTransform.Fill(16, 0, 16, 0);
        t.minFontSize = Theme.Tiny;
        t.wrap = false;
        return b;
    }

    /// <summary>A text link with a 44-unit icon slot on its left: no fill, no outline, the label after the icon.</summary>
    public static Button TextLink(SceneObject parent, string name, string label, Color color, Action onClick, out SceneObject icon)
    {
        // Starting from the secondary style gives the label the link's colour and leaves no shadow
        // to remove; only the fill and outline are then cleared.
        var link = Button(parent, name, label, color, onClick, 36, secondary: true);
        var img = link.GetComponent<Image>()!;
        // The image is made clear and not removed, so it keeps the raycastTarget that Button set.
        img.color = Color.Clear;
        img.outlineWidth = 0;
        var text = link.gameObject.Find("Label")!;
        // Replaces the insets set by Button: 56 on the left is the 44-unit icon slot plus a gap of
        // 12.
        text.RectTransform.Fill(56, 0, 0, 0);
        text.GetComponent<TextLabel>()!.alignment = TextAlign.Left;
        // The icon node is handed out empty; the caller draws into it.
        icon = Node(link.gameObject, "Icon");
        icon.RectTransform.At(0, 0.5f, 22, 0, 44, 44);
        return link;
    }

    /// <summary>A round badge on <paramref name="o"/>: a filled circle with a shadow and a white rim, an icon inset in it.</summary>
    public static Image IconBadge(SceneObject o, Color fill, float rimAlpha, float rimWidth, float inset, Icons.Kind icon, Color iconColor)
    {
        // The disc goes on the object passed in and is not a raycast target; only the glyph gets a
        // child of its own.
        var disc = Image(o, fill, ImageShape.Circle, shadow: true);
        disc.outlineColor = new Color(1, 1, 1, rimAlpha);
        disc.outlineWidth = rimWidth;
        var glyph = Node(o, "Glyph");
        glyph.RectTransform.Fill(inset, inset, inset, inset);
        Icons.Add(glyph, icon, iconColor);
        return disc;
    }

    /// <summary>A round icon button.</summary>
    public static Button IconButton(SceneObject? parent, string name, Icons.Kind icon, Color background, Color iconColor, Action onClick)
    {
        var o = new SceneObject(name, parent);
        Image(o, background, ImageShape.Circle, raycast: true);
        var b = o.AddComponent<Button>();
        b.onClick += onClick;
        var i = new SceneObject("Icon", o);
        // An inset of 22 on each side makes the icon 44 units smaller than the button in both
        // directions, so a 100-unit button has a 56-unit icon.
        i.RectTransform.Fill(22, 22, 22, 22);
        Icons.Add(i, icon, iconColor);
        return b;
    }

    /// <summary>A fully round progress bar with a fill in the given colour.</summary>
    public static Bar ProgressBar(SceneObject? parent, string name, Color fillColor, Color? track = null)
    {
        var o = new SceneObject(name, parent);
        // Track and fill share the radius -1, which, being non-positive, is no literal corner
        // size; keep both the same so that their ends match.
        Image(o, track ?? Theme.Track, ImageShape.RoundedRect, -1);
        var f = new SceneObject("Fill", o);
        var fill = Image(f, fillColor, ImageShape.RoundedRect, -1);
        var bar = o.AddComponent<Bar>();
        // Bar needs this reference to reach its fill image; the fill's rect is not set here.
        bar.fill = fill;
        return bar;
    }

    /// <summary>A star image: gold with a darker outline.</summary>
    public static Image Star(SceneObject? parent, string name, bool empty = false)
    {
        var o = new SceneObject(name, parent);
        var img = Image(o, empty ? Theme.StarEmpty : Theme.Star, ImageShape.Star);
        // An empty star derives its outline from its own fill, so changing StarEmpty alters both,
        // while a gold star's outline is a separate theme colour.
        img.outlineColor = empty ? Theme.StarEmpty.Darker(0.1f) : Theme.StarOutline;
        img.outlineWidth = 6;
        return img;
    }

    /// <summary>A pop-in clip: scale from small with a slight overshoot and alpha from 0.</summary>
    public static AnimationClip PopIn(string name = "Show", float length = 0.3f) =>
        new AnimationClip(name, length)
            .Key(AnimProperty.Scale, new Keyframe(0, 0.85f), new Keyframe(length, 1f, Ease.OutBack))
            .Key(AnimProperty.Alpha, new Keyframe(0, 0f), new Keyframe(length * 0.6f, 1f));

    /// <summary>
    /// The first clip is the one added with the flag true, so the order of the arguments matters.
    /// An existing CanvasGroup is reused, but every call adds another Animator, so call this once
    /// per object and pass all its clips together.
    /// </summary>
    public static Animator Animate(SceneObject o, params AnimationClip[] clips)
    {
        if (o.GetComponent<CanvasGroup>() == null) o.AddComponent<CanvasGroup>();
        var a = o.AddComponent<Animator>();
        for (int i = 0; i < clips.Length; i++) a.AddState(clips[i], i == 0);
        return a;
    }

    public static Vector2 V(float x, float y) => new(x, y);
}
