using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vocabulo.Engine.Raylib;

/// <summary>
/// A font rasterised into a coverage atlas with its whole mipmap chain, in native memory, ready to upload.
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
    private readonly long _length;
    public int Height { get; }
    public int Mipmaps { get; }
    public float Baseline { get; }
    public Glyph[] Glyphs { get; }
    public int[] GlyphCodepoints { get; }

    private FontAtlas(byte* pixels, long length, int height, int mipmaps, float baseline, Glyph[] glyphs, int[] codepoints)
    {
        _pixels = pixels; _length = length; Height = height; Mipmaps = mipmaps; Baseline = baseline; Glyphs = glyphs; GlyphCodepoints = codepoints;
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

    /// <summary>The bytes of a font file; null with a reason when it cannot be read.</summary>
    public static byte[]? ReadFile(string path, out string? error)
    {
        error = null;
        try
        {
            if (File.Exists(path)) return File.ReadAllBytes(path);
            error = $"Font file not found: {path}; using a fallback font.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"Font file could not be read: {path} ({e.Message}); using a fallback font.";
        }
        return null;
    }

    /// <summary>Rasterises a font; null with a reason when the data is not a usable font.</summary>
    public static FontAtlas? Rasterise(byte[] data, string path, out string? error)
    {
        error = null;
        if (!LooksLikeFont(data, out var problem))
        {
            error = $"Font file could not be used: {path} ({problem}); using a fallback font.";
            return null;
        }
        int n = Codepoints.Length;
        GlyphInfo* glyphs;
        fixed (byte* p = data)
        fixed (int* cps = Codepoints)
            glyphs = LoadFontData(p, data.Length, BaseSize, cps, n, FontType.Default);
        if (glyphs == null) { error = $"Font file could not be used: {path}; using a fallback font."; return null; }
        try
        {
            return Pack(glyphs, n);
        }
        finally
        {
            UnloadFontData(glyphs, n);
        }
    }

    /// <summary>
    /// The rasteriser trusts the file's table directory and reads out of bounds on a broken one: check that every
    /// table lies inside the file and that the tables it needs are there.
    /// </summary>
    internal static bool LooksLikeFont(ReadOnlySpan<byte> data, out string problem)
    {
        problem = "not a TrueType or OpenType font";
        if (data.Length < 12) return false;
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version == 0x74746366) { problem = "font collections are not supported"; return false; } // 'ttcf'
        if (version is not (0x00010000 or 0x74727565 or 0x4F54544F)) return false; // 1.0, 'true', 'OTTO'
        int count = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (count == 0 || data.Length < 12 + 16 * count) return false;
        bool cmap = false, head = false, hhea = false, hmtx = false, glyf = false, loca = false, cff = false;
        for (int i = 0; i < count; i++)
        {
            var record = data.Slice(12 + 16 * i, 16);
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(record);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > data.Length) { problem = "the file is cut short"; return false; }
            switch (tag)
            {
                case 0x636D6170: cmap = true; break;
                case 0x68656164: head = true; break;
                case 0x68686561: hhea = true; break;
                case 0x686D7478: hmtx = true; break;
                case 0x676C7966: glyf = true; break;
                case 0x6C6F6361: loca = true; break;
                case 0x43464620: cff = true; break;
            }
        }
        if (!(cmap && head && hhea && hmtx && ((glyf && loca) || cff))) { problem = "tables are missing"; return false; }
        return true;
    }

    /// <summary>Shelf-packs the glyph bitmaps, tallest first, then adds the mipmap levels.</summary>
    private static FontAtlas Pack(GlyphInfo* glyphs, int n)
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
            if (w > Width) continue;
            if (x + w > Width) { y += shelf; x = 0; shelf = 0; }
            at[i] = (x + Padding, y + Padding);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        int height = (y + shelf + 15) / 16 * 16;

        long length = ChainLength(Width, height, out int mipmaps);
        var pixels = (byte*)NativeMemory.AllocZeroed((nuint)length);
        for (int i = 0; i < n; i++)
        {
            if (at[i].X < 0) continue;
            ref var g = ref glyphs[i];
            for (int r = 0; r < g.Image.Height; r++)
                Buffer.MemoryCopy((byte*)g.Image.Data + r * g.Image.Width, pixels + (at[i].Y + r) * Width + at[i].X, g.Image.Width, g.Image.Width);
        }
        FillMipmaps(pixels, Width, height, mipmaps);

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
        return new FontAtlas(pixels, length, height, mipmaps, baseline, table, codepoints);
    }

    private static bool HasInk(in GlyphInfo g)
    {
        if (g.Value is ' ' or 0xA0 || g.Image.Data == null || g.Image.Width <= 0 || g.Image.Height <= 0) return false;
        return new ReadOnlySpan<byte>(g.Image.Data, g.Image.Width * g.Image.Height).IndexOfAnyExcept((byte)0) >= 0;
    }

    /// <summary>
    /// Texels of the coverage levels one after the other, as raylib uploads them: each half the last (rounded down,
    /// at least 1) down to 1 × 1.
    /// </summary>
    private static long ChainLength(int width, int height, out int levels)
    {
        levels = 1;
        long total = (long)width * height;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
            total += (long)w * h;
        }
        return total;
    }

    /// <summary>Each level from the one before, averaging 2 × 2 texels.</summary>
    private static void FillMipmaps(byte* chain, int width, int height, int levels)
    {
        byte* src = chain;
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
    }

    /// <summary>
    /// Uploads the atlas (main thread, window open) and frees the pixels. The coverage goes up as one byte a texel,
    /// read as white with that alpha; where the driver cannot be told so, as white-with-alpha pairs.
    /// </summary>
    public Texture2D Upload()
    {
        var texture = ToTexture(_pixels, PixelFormat.UncompressedGrayscale);
        if (!GlTextures.TryReadRedAsAlpha(texture.Id))
        {
            UnloadTexture(texture);
            var pairs = (ushort*)NativeMemory.Alloc((nuint)_length, sizeof(ushort));
            try
            {
                for (long i = 0; i < _length; i++)
                    pairs[i] = BitConverter.IsLittleEndian ? (ushort)(0xFF | (_pixels[i] << 8)) : (ushort)((0xFF << 8) | _pixels[i]);
                texture = ToTexture(pairs, PixelFormat.UncompressedGrayAlpha);
            }
            finally
            {
                NativeMemory.Free(pairs);
            }
        }
        SetTextureFilter(texture, TextureFilter.Trilinear);
        SetTextureWrap(texture, TextureWrap.Clamp);
        Rlgl.TextureParameters(texture.Id, Rlgl.TEXTURE_MIPMAP_BIAS_RATIO, MipmapBiasPercent);
        Dispose();
        return texture;
    }

    private Texture2D ToTexture(void* data, PixelFormat format) => LoadTextureFromImage(new Raylib_cs.Image
    {
        Data = data,
        Width = Width,
        Height = Height,
        Mipmaps = Mipmaps,
        Format = format,
    });

    public void Dispose()
    {
        if (_pixels == null) return;
        NativeMemory.Free(_pixels);
        _pixels = null;
    }
}
