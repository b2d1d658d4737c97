using Vocabulo.Engine;

namespace Vocabulo.Presentation;

/// <summary>The player's text size, a setting of the settings card: body and option text at 100, 125 or 150 %.</summary>
public static class TextSize
{
    public const string PP_TextSize = "TextSize";
    public static readonly int[] Choices = [100, 125, 150];

    /// <summary>The stored choice; anything else stored reads as 100.</summary>
    public static int Percent => Preferences.GetInt(PP_TextSize, 100) is var p && Array.IndexOf(Choices, p) >= 0 ? p : 100;

    /// <summary>Puts the stored choice into effect for the running engine.</summary>
    public static void Apply()
    {
        if (Runtime.Current is { } rt) rt.TextScale = Percent / 100f;
    }

    public static void Set(int percent)
    {
        if (Array.IndexOf(Choices, percent) < 0) return;
        Preferences.SetInt(PP_TextSize, percent);
        Preferences.Save();
        Apply();
    }

    public static string Label(int percent) => percent + "%";
}

/// <summary>The settings card's row of text sizes: the chosen one filled, the others outlined.</summary>
public sealed class TextSizeChooser : Component
{
    public readonly List<(int Percent, Button Button)> choices = new();
    public Color accent = Theme.Definitions;

    /// <summary>Adds the row to the settings card at the given height.</summary>
    public static TextSizeChooser Build(SceneObject card, float y, float width)
    {
        var row = Ui.Panel(card, "TextSizeRow", Theme.CardSecondary, Theme.ButtonRadius, shadow: false);
        row.raycastTarget = false;
        row.rectTransform.TopLeft(Theme.Padding, y, width - 2 * Theme.Padding, 150);
        var caption = Ui.Label(row.gameObject, "Caption", "Text size", Theme.Body, Theme.Text, bold: true, TextAlign.Left);
        caption.rectTransform.TopLeft(36, 25, 250, 100);
        caption.growsWithTextSize = false; // the row's own layout does not grow
        var chooser = row.gameObject.AddComponent<TextSizeChooser>();
        float bw = 150, gap = 16, x = width - 2 * Theme.Padding - 30 - 3 * bw - 2 * gap;
        foreach (var p in TextSize.Choices)
        {
            int percent = p;
            var b = Ui.Button(row.gameObject, "TextSize" + percent, TextSize.Label(percent), chooser.accent, () => chooser.Choose(percent), Theme.Caption, secondary: true);
            b.rectTransform.TopLeft(x, 25, bw, 100);
            chooser.choices.Add((percent, b));
            x += bw + gap;
        }
        return chooser;
    }

    protected override void OnEnable() => Refresh();

    public void Choose(int percent)
    {
        TextSize.Set(percent);
        Refresh();
    }

    /// <summary>The chosen size filled in the accent's dark shade with a white label; the others white with an outline.</summary>
    public void Refresh()
    {
        int chosen = TextSize.Percent;
        var dark = Theme.Deep(accent);
        foreach (var (percent, b) in choices)
        {
            bool on = percent == chosen;
            var img = b.GetComponent<Image>()!;
            img.color = on ? dark : Theme.Card;
            img.outlineColor = dark;
            img.outlineWidth = on ? 0 : 4;
            if (b.gameObject.Find("Label")?.GetComponent<TextLabel>() is { } label) label.color = on ? Theme.TextOnDark : dark;
        }
    }
}
