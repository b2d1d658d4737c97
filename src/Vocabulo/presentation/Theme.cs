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
    public static readonly Color TextMuted = Color.Hex("#63678B");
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
    /// <summary>White washes over the dark background: an icon button's or a pill's fill, a bar's track, a faint pill or rule.</summary>
    public static readonly Color OnDarkFill = new(1, 1, 1, 0.14f), OnDarkTrack = new(1, 1, 1, 0.16f), OnDarkFaint = new(1, 1, 1, 0.12f);
    /// <summary>The review card and lesson: a colour of its own, apart from the five games' (white text reaches 4.8:1 on it).</summary>
    public static readonly Color Review = Color.Hex("#C2407F");

    /// <summary>
    /// Accents returned by GameColor for 0 to 4, in this order; any other number gets Definitions,
    /// the same colour as 1.
    /// </summary>
    public static readonly Color UseOfEnglish = Color.Hex("#F2994A");
    public static readonly Color Definitions = Color.Hex("#2D9CDB");
    public static readonly Color WordSearch = Color.Hex("#27AE60");
    public static readonly Color Hangman = Color.Hex("#EB5757");
    public static readonly Color WordOrder = Color.Hex("#9B51E0");

    // the dark shade of each game and feedback colour: what carries white text, and what text in that colour is
    // drawn in on white (4.5:1 or more either way); the bright colour stays for bars, rings and other accents
    public static readonly Color UseOfEnglishDark = Color.Hex("#B05010");
    public static readonly Color DefinitionsDark = Color.Hex("#1E6FA8");
    public static readonly Color WordSearchDark = Color.Hex("#1F7A47");
    public static readonly Color HangmanDark = Color.Hex("#B93A3A");
    public static readonly Color WordOrderDark = Color.Hex("#8540C9");
    public static readonly Color RightDark = Color.Hex("#1B7A43");
    public static readonly Color WrongDark = Color.Hex("#C0392B");

    /// <summary>The accent of a game by its scene state value (US, DE, WS, HG, WO).</summary>
    public static Color GameColor(int game) => Games.Find((MG_GameManager.SceneState)game)?.Accent ?? Definitions;

    /// <summary>The dark shade of a game by its scene state value: its buttons, badges and texts.</summary>
    public static Color GameColorDark(int game) => Deep(GameColor(game));

    /// <summary>
    /// The shade of a colour that white text can sit on and that reads as text on white: the theme's dark shade
    /// of a game or feedback colour, else the colour darkened until it reaches 4.5:1 against white.
    /// </summary>
    public static Color Deep(Color c)
    {
        var opaque = c.WithAlpha(1);
        Color known = opaque == UseOfEnglish ? UseOfEnglishDark : opaque == Definitions ? DefinitionsDark : opaque == WordSearch ? WordSearchDark
            : opaque == Hangman ? HangmanDark : opaque == WordOrder ? WordOrderDark : opaque == Right ? RightDark : opaque == Wrong ? WrongDark : opaque;
        if (known != opaque) return known.WithAlpha(c.A);
        var d = opaque;
        for (int i = 0; i < 40 && ContrastWithWhite(d) < 4.6; i++) d = d.Darker(0.03f);
        return d.WithAlpha(c.A);
    }

    /// <summary>The contrast ratio of an opaque colour against white (1 to 21).</summary>
    public static double ContrastWithWhite(Color c)
    {
        static double Lin(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        double l = 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
        return 1.05 / (l + 0.05);
    }

    /// <summary>The dark shade of a game colour (<see cref="Deep"/>): also the keyboard focus ring.</summary>
    public static Color DarkShade(Color c) => Deep(c);

    public const float Margin = 48, Gap = 32, Padding = 40;
    public const float CardRadius = 36, ButtonRadius = 28, ChipRadius = 20;
    public const float ScreenTitle = 88, CardTitle = 60, ButtonLabel = 52, Body = 46, Small = 34, Tiny = 30;
    /// <summary>The steps between: a card's big word or title, a dialog's title, a key's letter, a dialog's message, a secondary button's label, a caption.</summary>
    public const float Display = 72, DialogTitle = 64, Key = 56, DialogBody = 42, SecondaryLabel = 44, Caption = 40;
    public const float ButtonHeight = 140, BarHeight = 28;
}
