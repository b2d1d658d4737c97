/*
 * Represents a colour as four floats, with operations that return new values, and reads colours
 * from text. Hex digits are packed into one 32-bit number, then split into bytes and scaled by
 * FromBytes. TryParse falls back to a case-insensitive name table when the text is not hex.
 */
using System.Globalization;

namespace Vocabulo.Engine;

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>
    /// Alpha is kept; an amount of 0 changes nothing and 1 gives black.
    /// </summary>
    public Color Darker(float amount) => new(R * (1 - amount), G * (1 - amount), B * (1 - amount), A);

    /// <summary>
    /// t is not clamped, so values outside 0..1 extrapolate and can leave the channel range.
    /// </summary>
    public Color Lerp(Color to, float t) =>
        new(R + (to.R - R) * t, G + (to.G - G) * t, B + (to.B - B) * t, A + (to.A - A) * t);

    public Color Multiply(Color o) => new(R * o.R, G * o.G, B * o.B, A * o.A);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex) =>
        TryParseHex(hex, out var c) ? c : throw new FormatException($"Not a colour: {hex}");

    public static bool TryParseHex(ReadOnlySpan<char> s, out Color color)
    {
        // Callers that ignore a false result get White.
        color = White;
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so they move up one byte and FF fills the lowest.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Hex runs while this table is built, so a malformed entry would make the type's
    /// initialisation fail.
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = White,
        ["black"] = Black,
        ["red"] = Hex("#FF0000"),
        ["green"] = Hex("#00FF00"),
        ["blue"] = Hex("#0000FF"),
        ["yellow"] = Hex("#FFFF00"),
        ["orange"] = Hex("#FFA500"),
        ["purple"] = Hex("#A020F0"),
        ["grey"] = Hex("#808080"),
        ["gray"] = Hex("#808080"),
    };

    /// <summary>Parses a hex colour or a named colour.</summary>
    public static bool TryParse(string s, out Color color)
    {
        if (TryParseHex(s, out color)) return true;
        return Named.TryGetValue(s, out color);
    }
}
