using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vocabulo.Engine.Raylib;

/// <summary>
/// A font rasterised into a white-with-alpha atlas with its whole mipmap chain, in native memory, ready to upload.
/// Built without the GPU, so it can be made on a worker thread while the window opens.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Rasterising size; canvas text runs 30–180 and is usually drawn at half size.</summary>
    public const int BaseSize = 112;
    private const int Width = 1024;
    /// <summary>Empty pixels around each glyph, so the small mipmaps do not bleed between neighbours.</summary>
    private const int Padding = 10;
    /// <summary>How far past its ink a glyph's quad reaches (keeps the filtered edge).</summary>
    private const int QuadMargin = 6;
    /// <summary>Half a mipmap level sharper than the default choice: small text stays crisp without shimmering.</summary>
    private const int MipmapBiasPercent = -50;

    private static readonly int[] Codepoints = BuildCodepoints();

    private byte* _pixels;
    public string Name { get; }
    public int Height { get; }
    public int Mipmaps { get; }
    public float Baseline { get; }
    public Glyph[] Glyphs { get; }
    public int[] GlyphCodepoints { get; }

    private FontAtlas(string name, byte* pixels, int height, int mipmaps, float baseline, Glyph[] glyphs, int[] codepoints)
    {
        Name = name; _pixels = pixels; Height = height; Mipmaps = mipmaps; Baseline = baseline; Glyphs = glyphs; GlyphCodepoints = codepoints;
    }

    /// <summary>Latin-1, Latin Extended-A and the typographic punctuation the texts use.</summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026]);
        return list.ToArray();
    }

    /// <summary>Rasterises a font file; null with a reason when it cannot be read.</summary>
    public static FontAtlas? Load(string path, out string? error)
    {
        error = null;
        byte[] data;
        try
        {
            if (!File.Exists(path)) { error = $"Font file not found: {path}; using a fallback font."; return null; }
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"Font file could not be read: {path} ({e.Message}); using a fallback font.";
            return null;
        }
        int n = Codepoints.Length;
        GlyphInfo* glyphs;
        fixed (byte* p = data)
        fixed (int* cps = Codepoints)
            glyphs = LoadFontData(p, data.Length, BaseSize, cps, n, FontType.Default);
        if (glyphs == null) { error = $"Font file could not be read: {path}; using a fallback font."; return null; }
        try
        {
            return Pack(Path.GetFileNameWithoutExtension(path), glyphs, n);
        }
        finally
        {
            UnloadFontData(glyphs, n);
        }
    }

    /// <summary>Shelf-packs the glyph bitmaps, tallest first, then adds the mipmap levels.</summary>
    private static FontAtlas Pack(string name, GlyphInfo* glyphs, int n)
    {
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        Array.Sort(order, (a, b) => glyphs[b].Image.Height.CompareTo(glyphs[a].Image.Height));
        var at = new (int X, int Y)[n];
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            ref var g = ref glyphs[i];
            at[i] = (-1, -1);
            if (!HasInk(g)) continue;
            int w = g.Image.Width + 2 * Padding, h = g.Image.Height + 2 * Padding;
            if (x + w > Width) { y += shelf; x = 0; shelf = 0; }
            at[i] = (x + Padding, y + Padding);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        int height = (y + shelf + 15) / 16 * 16;

        var alpha = (byte*)NativeMemory.AllocZeroed((nuint)(Width * height));
        byte* pixels;
        int mipmaps;
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (at[i].X < 0) continue;
                ref var g = ref glyphs[i];
                for (int r = 0; r < g.Image.Height; r++)
                    Buffer.MemoryCopy((byte*)g.Image.Data + r * g.Image.Width, alpha + (at[i].Y + r) * Width + at[i].X, g.Image.Width, g.Image.Width);
            }
            pixels = WithMipmaps(alpha, Width, height, out mipmaps);
        }
        finally
        {
            NativeMemory.Free(alpha);
        }

        var table = new Glyph[n];
        var codepoints = new int[n];
        float baseline = 0.8f;
        for (int i = 0; i < n; i++)
        {
            ref var g = ref glyphs[i];
            codepoints[i] = g.Value;
            if (g.Value == 'H') baseline = (g.OffsetY + g.Image.Height) / (float)BaseSize;
            float advance = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width;
            if (at[i].X < 0) { table[i] = new Glyph(default, default, default, advance); continue; }
            const int m = QuadMargin;
            table[i] = new Glyph(
                new Rectangle(at[i].X - m, at[i].Y - m, g.Image.Width + 2 * m, g.Image.Height + 2 * m),
                new Vector2(g.OffsetX - m, g.OffsetY - m),
                new Vector2(g.Image.Width + 2 * m, g.Image.Height + 2 * m),
                advance);
        }
        return new FontAtlas(name, pixels, height, mipmaps, baseline, table, codepoints);
    }

    private static bool HasInk(in GlyphInfo g)
    {
        if (g.Value is ' ' or 0xA0 || g.Image.Data == null || g.Image.Width <= 0 || g.Image.Height <= 0) return false;
        return new ReadOnlySpan<byte>(g.Image.Data, g.Image.Width * g.Image.Height).IndexOfAnyExcept((byte)0) >= 0;
    }

    /// <summary>
    /// The levels one after the other, as raylib uploads them: each half the last (rounded down, at least 1) down to
    /// 1 × 1, alpha averaged over 2 × 2, grey always white so filtering never darkens the edges.
    /// </summary>
    private static byte* WithMipmaps(byte* level0, int width, int height, out int levels)
    {
        levels = 1;
        long total = (long)width * height;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
            total += (long)w * h;
        }
        var alphaChain = (byte*)NativeMemory.Alloc((nuint)total);
        var result = (byte*)NativeMemory.Alloc((nuint)(total * 2));
        try
        {
            Buffer.MemoryCopy(level0, alphaChain, total, (long)width * height);
            byte* src = alphaChain;
            int sw = width, sh = height;
            for (int level = 1; level < levels; level++)
            {
                int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
                byte* dst = src + (long)sw * sh;
                for (int yy = 0; yy < dh; yy++)
                {
                    byte* r0 = src + Math.Min(2 * yy, sh - 1) * sw;
                    byte* r1 = src + Math.Min(2 * yy + 1, sh - 1) * sw;
                    byte* o = dst + yy * dw;
                    for (int xx = 0; xx < dw; xx++)
                    {
                        int x0 = Math.Min(2 * xx, sw - 1), x1 = Math.Min(2 * xx + 1, sw - 1);
                        o[xx] = (byte)((r0[x0] + r0[x1] + r1[x0] + r1[x1] + 2) >> 2);
                    }
                }
                src = dst; sw = dw; sh = dh;
            }
            var words = (ushort*)result;
            for (long i = 0; i < total; i++) words[i] = (ushort)(0xFF | (alphaChain[i] << 8));
            if (!BitConverter.IsLittleEndian)
                for (long i = 0; i < total; i++) words[i] = (ushort)((words[i] << 8) | (words[i] >> 8));
        }
        catch
        {
            NativeMemory.Free(result);
            throw;
        }
        finally
        {
            NativeMemory.Free(alphaChain);
        }
        return result;
    }

    /// <summary>Uploads the atlas (main thread, with the window open) and frees the pixels.</summary>
    public Texture2D Upload()
    {
        var image = new Raylib_cs.Image
        {
            Data = _pixels, Width = Width, Height = Height, Mipmaps = Mipmaps, Format = PixelFormat.UncompressedGrayAlpha,
        };
        var texture = LoadTextureFromImage(image);
        SetTextureFilter(texture, TextureFilter.Trilinear);
        SetTextureWrap(texture, TextureWrap.Clamp);
        Rlgl.TextureParameters(texture.Id, Rlgl.TEXTURE_MIPMAP_BIAS_RATIO, MipmapBiasPercent);
        Dispose();
        return texture;
    }

    public void Dispose()
    {
        if (_pixels == null) return;
        NativeMemory.Free(_pixels);
        _pixels = null;
    }
}
