using Vocabulo.Engine;

namespace Vocabulo.Presentation;

/// <summary>The one look of every screen: palette, radii, type sizes.</summary>
public static class Theme
{
    public static readonly Color BackgroundTop = Color.Hex("#2B2D6E");
    public static readonly Color BackgroundBottom = Color.Hex("#1B1C45");
    public static readonly Color Card = Color.Hex("#FFFFFF");
    public static readonly Color CardSecondary = Color.Hex("#F3F4FA");
    public static readonly Color Text = Color.Hex("#1F2140");
    public static readonly Color TextMuted = Color.Hex("#6B6F93");
    public static readonly Color TextOnDark = Color.Hex("#FFFFFF");
    public static readonly Color TextOnDarkMuted = Color.Hex("#B9BBE6");
    public static readonly Color Track = Color.Hex("#E4E6F2");
    public static readonly Color Right = Color.Hex("#2ECC71");
    public static readonly Color Wrong = Color.Hex("#E74C3C");
    public static readonly Color Warning = Color.Hex("#F5B041");
    public static readonly Color Star = Color.Hex("#FFC93C");
    public static readonly Color StarOutline = Color.Hex("#E0A100");
    public static readonly Color StarEmpty = Color.Hex("#D9DBEA");
    public static readonly Color Dim = new(0.05f, 0.05f, 0.15f, 0.6f);

    public static readonly Color UseOfEnglish = Color.Hex("#F2994A");
    public static readonly Color Definitions = Color.Hex("#2D9CDB");
    public static readonly Color WordSearch = Color.Hex("#27AE60");
    public static readonly Color Hangman = Color.Hex("#EB5757");
    public static readonly Color WordOrder = Color.Hex("#9B51E0");

    /// <summary>The accent of a game by its scene state value (US, DE, WS, HG, WO).</summary>
    public static Color GameColor(int game) => Games.Find((MG_GameManager.SceneState)game)?.Accent ?? Definitions;

    /// <summary>The dark shade of a game colour: the keyboard focus ring.</summary>
    public static Color DarkShade(Color c) => c.Darker(0.45f);

    public const float Margin = 48, Gap = 32, Padding = 40;
    public const float CardRadius = 36, ButtonRadius = 28, ChipRadius = 20;
    public const float ScreenTitle = 88, CardTitle = 60, ButtonLabel = 52, Body = 46, Small = 34, Tiny = 30;
    public const float ButtonHeight = 140, BarHeight = 28;
}
