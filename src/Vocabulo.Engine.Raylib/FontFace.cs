using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vocabulo.Engine.Raylib;

/// <summary>One glyph of an atlas, in pixels of the atlas' base size.</summary>
internal readonly record struct Glyph(Rectangle Source, Vector2 Offset, Vector2 Size, float Advance)
{
    public bool Visible => Source.Width > 0;
}

/// <summary>A loaded face: the atlas texture it draws from (shared with other faces) and its glyph table.</summary>
internal sealed class FontFace
{
    private const int MapSize = 0x2030;
    private readonly Glyph[] _glyphs;
    private readonly short[] _map;
    private readonly int _fallback;

    public RaylibFonts Owner { get; }
    public Texture2D Texture { get; }
    /// <summary>Texture coordinates of a white patch of the atlas: shapes drawn between this face's text use it.</summary>
    public Vector2 White { get; }
    public float BaseSize { get; }
    /// <summary>Distance from the em box's top to the baseline, as a fraction of the size.</summary>
    public float Baseline { get; }
    /// <summary>The font file it was made from (null for raylib's own font).</summary>
    public string? Source { get; init; }
    /// <summary>Glyphs rasterised at <see cref="BaseSize"/> pixels as plain coverage, not distance fields.</summary>
    public bool Coverage { get; init; }

    public FontFace(RaylibFonts owner, Texture2D texture, Vector2 white, float baseSize, float baseline, Glyph[] glyphs, int[] codepoints)
    {
        Owner = owner; Texture = texture; White = white;
        BaseSize = baseSize; Baseline = baseline; _glyphs = glyphs;
        _map = new short[MapSize];
        Array.Fill(_map, (short)-1);
        for (int i = 0; i < codepoints.Length; i++)
            if (codepoints[i] is > 0 and < MapSize && _map[codepoints[i]] < 0) _map[codepoints[i]] = (short)i;
        _fallback = Math.Max(0, (int)_map['?']);
    }

    /// <summary>The glyph of a codepoint, or of '?' when the face lacks it.</summary>
    public ref readonly Glyph this[int codepoint]
    {
        get
        {
            int slot = codepoint is >= 0 and < MapSize ? _map[codepoint] : -1;
            return ref _glyphs[slot >= 0 ? slot : _fallback];
        }
    }

    /// <summary>The codepoint at <paramref name="i"/>, joining surrogate pairs; advances <paramref name="i"/>.</summary>
    public static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i++];
        if (char.IsHighSurrogate(c) && i < text.Length && char.IsLowSurrogate(text[i])) return char.ConvertToUtf32(c, text[i++]);
        return c;
    }

    /// <summary>Sum of advances in base pixels; control characters take no room.</summary>
    public float Advance(ReadOnlySpan<char> text)
    {
        float w = 0;
        for (int i = 0; i < text.Length;)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp >= 32) w += this[cp].Advance;
        }
        return w;
    }

    /// <summary>raylib's own small font, spaced as raylib spaces it (one base pixel).</summary>
    public static unsafe FontFace Builtin(RaylibFonts owner)
    {
        var font = GetFontDefault();
        int n = font.GlyphCount;
        var table = new Glyph[n];
        var codepoints = new int[n];
        float baseline = 0.8f;
        for (int i = 0; i < n; i++)
        {
            var rec = font.Recs[i];
            var g = font.Glyphs[i];
            codepoints[i] = g.Value;
            if (g.Value == 'H') baseline = (g.OffsetY + rec.Height) / font.BaseSize;
            float advance = (g.AdvanceX != 0 ? g.AdvanceX : rec.Width) + 1;
            table[i] = g.Value == ' ' ? new Glyph(default, default, default, advance)
                : new Glyph(rec, new Vector2(g.OffsetX, g.OffsetY), new Vector2(rec.Width, rec.Height), advance);
        }
        // raylib keeps the white patch its shapes used in this texture
        var patch = GetShapesTextureRectangle();
        var white = GetShapesTexture().Id == font.Texture.Id
            ? new Vector2((patch.X + patch.Width / 2) / font.Texture.Width, (patch.Y + patch.Height / 2) / font.Texture.Height)
            : Vector2.Zero;
        return new FontFace(owner, font.Texture, white, font.BaseSize, baseline, table, codepoints);
    }
}
