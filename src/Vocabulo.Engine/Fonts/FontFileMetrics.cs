namespace Vocabulo.Engine;

/// <summary>
/// The window's text metrics without a window: advances read from the shipped font files' own tables, for the same
/// characters the atlas holds, so a width measured here is the width the window measures on screen. A
/// character the atlas lacks is measured, as it is drawn, as "?".
/// </summary>
public sealed class FontFileMetrics : IFontMetrics
{
    private const int MapSize = 0x2030;
    private readonly float[][] _advances = new float[2][];

    /// <summary>Null with <paramref name="error"/> when a file cannot be read or has no usable tables.</summary>
    public static FontFileMetrics? Load(string fontsFolder, out string? error)
    {
        var m = new FontFileMetrics();
        string[] files = [ShippedFonts.RegularFile, ShippedFonts.BoldFile];
        for (int f = 0; f < files.Length; f++)
        {
            string path = Path.Combine(fontsFolder, files[f]);
            byte[] data;
            try { data = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"cannot read the font {path}: {e.Message}";
                return null;
            }
            if (!FontTables.LooksLikeFont(data, out var problem))
            {
                error = $"the font {path} cannot be used: {problem}";
                return null;
            }
            var exact = FontTables.Advances(data, ShippedFonts.BaseSize, ShippedFonts.Codepoints, out _);
            if (exact == null)
            {
                error = $"the font {path} has no Unicode character map";
                return null;
            }
            var map = new float[MapSize];
            for (int i = 0; i < ShippedFonts.Codepoints.Length; i++)
                if (ShippedFonts.Codepoints[i] is > 0 and < MapSize && exact[i] > 0) map[ShippedFonts.Codepoints[i]] = exact[i];
            m._advances[f] = map;
        }
        error = null;
        return m;
    }

    /// <summary>Whether the face draws the character (else it shows "?"); control characters draw nothing.</summary>
    public bool CanDraw(int codepoint, bool bold = false) =>
        codepoint is >= 32 and < MapSize && _advances[bold ? 1 : 0][codepoint] > 0;

    public float MeasureWidth(ReadOnlySpan<char> text, float size, Font font)
    {
        if (text.IsEmpty || size <= 0) return 0;
        var map = _advances[font.Bold ? 1 : 0];
        float fallback = map['?'], w = 0;
        for (int i = 0; i < text.Length;)
        {
            char c = text[i++];
            int cp = c;
            if (char.IsHighSurrogate(c) && i < text.Length && char.IsLowSurrogate(text[i])) cp = char.ConvertToUtf32(c, text[i++]);
            if (cp < 32) continue;
            float a = cp < MapSize ? map[cp] : 0;
            w += a > 0 ? a : fallback;
        }
        return w * size / ShippedFonts.BaseSize;
    }

    public float LineHeight(float size, Font font) => size * ShippedFonts.LineHeightRatio;
}
