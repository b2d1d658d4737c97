using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vocabulo.Engine.Raylib;

/// <summary>
/// One font file's glyphs as signed distance fields: a texel holds the distance to the outline (0.5 on it, more
/// inside), which the renderer's shader turns into an edge one pixel soft at any size. Rasterised without the GPU, in
/// slices side by side, so it can be made on worker threads while the window opens.
/// </summary>
internal sealed unsafe class GlyphSet : IDisposable
{
    /// <summary>Rasterising size: <see cref="ShippedFonts.BaseSize"/>.</summary>
    public const int BaseSize = ShippedFonts.BaseSize;
    /// <summary>raylib's room around each field, in base pixels; the field spans 2 pixels each side of the outline.</summary>
    public const int FieldPadding = 4;
    private const int Slices = 4;

    public static readonly int[] Codepoints = ShippedFonts.Codepoints;
    private static readonly object LogLock = new();
    private static int _quietCount;

    private readonly nint[] _slices;
    private readonly int _sliceLength;
    /// <summary>Pen advance of each glyph (same order as <see cref="Codepoints"/>), in base pixels.</summary>
    public float[] Advances { get; }
    /// <summary>Distance from the em box's top to the baseline, as a fraction of the size.</summary>
    public float Baseline { get; private set; } = 0.8f;

    /// <summary>Pixels of the size the glyphs were made at.</summary>
    public int Size { get; }
    /// <summary>Distance fields (at <see cref="BaseSize"/>) or plain coverage (at the size they are shown).</summary>
    public bool Fields { get; }

    private GlyphSet(nint[] slices, int sliceLength, float[] advances, int size, bool fields)
    {
        _slices = slices; _sliceLength = sliceLength; Advances = advances; Size = size; Fields = fields;
    }

    public int Count => Codepoints.Length;

    public ref GlyphInfo this[int i] => ref ((GlyphInfo*)_slices[i / _sliceLength])[i % _sliceLength];

    /// <summary>
    /// Rasterises a font, as distance fields at <see cref="BaseSize"/> or, with a <paramref name="coverageSize"/>, as the
    /// glyphs' plain coverage at that many pixels; null with a reason when the data is not a usable font.
    /// </summary>
    public static GlyphSet? Rasterise(FontFile file, string path, out string? error, int coverageSize = 0)
    {
        bool fields = coverageSize <= 0;
        int size = fields ? BaseSize : coverageSize;
        error = null;
        if (!FontTables.LooksLikeFont(file.Bytes, out var problem))
        {
            error = $"Font file could not be used: {path} ({problem}); using a fallback font.";
            return null;
        }
        int n = Codepoints.Length, sliceLength = (n + Slices - 1) / Slices;
        var slices = new nint[Slices];
        var work = new Task[Slices];
        QuietLog(true); // raylib warns about every field taller than the size: the padding makes many so
        try
        {
            for (int k = 0; k < Slices; k++)
            {
                int first = k * sliceLength, count = Math.Min(sliceLength, n - first), slice = k;
                work[k] = Task.Run(() =>
                {
                    fixed (int* cps = &Codepoints[first])
                        slices[slice] = (nint)LoadFontData(file.Pointer, file.Length, size, cps, count, fields ? FontType.Sdf : FontType.Default);
                });
            }
            Task.WaitAll(work);
        }
        finally
        {
            QuietLog(false);
        }
        var set = new GlyphSet(slices, sliceLength, new float[n], size, fields);
        if (Array.IndexOf(slices, 0) >= 0)
        {
            set.Dispose();
            error = $"Font file could not be used: {path}; using a fallback font.";
            return null;
        }
        set.ReadMetrics(file.Bytes);
        return set;
    }

    /// <summary>
    /// Advances from the font's own metrics, not raylib's whole pixels (a glyph at 180 would be off by up to two
    /// pixels); raylib's where the tables cannot be read.
    /// </summary>
    private void ReadMetrics(ReadOnlySpan<byte> data)
    {
        var exact = FontTables.Advances(data, Size, Codepoints, out float ascent);
        for (int i = 0; i < Count; i++)
        {
            ref var g = ref this[i];
            Advances[i] = exact != null && exact[i] > 0 ? exact[i] : g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width;
            if (exact == null && g.Value == 'H' && g.Image.Data != null) Baseline = (g.OffsetY + g.Image.Height - (Fields ? FieldPadding : 0)) / (float)Size;
        }
        // raylib places glyphs from the ascent cut to whole pixels
        if (exact != null) Baseline = MathF.Floor(ascent) / Size;
    }

    /// <summary>Silences raylib's warnings while any set is being rasterised.</summary>
    private static void QuietLog(bool quiet)
    {
        lock (LogLock)
        {
            _quietCount += quiet ? 1 : -1;
            if (quiet && _quietCount == 1) SetTraceLogLevel(TraceLogLevel.Error);
            else if (!quiet && _quietCount == 0) SetTraceLogLevel(RaylibBackend.LogLevel);
        }
    }

    /// <summary>A field was made: the glyph has an outline (spaces get a blank image from raylib).</summary>
    public static bool HasInk(in GlyphInfo g) =>
        g.Value is not (' ' or 0xA0) && g.Image.Data != null && g.Image.Width > 0 && g.Image.Height > 0;

    public void Dispose()
    {
        int n = Count;
        for (int k = 0; k < _slices.Length; k++)
        {
            if (_slices[k] == 0) continue;
            UnloadFontData((GlyphInfo*)_slices[k], Math.Min(_sliceLength, n - k * _sliceLength));
            _slices[k] = 0;
        }
    }
}

/// <summary>A font file's bytes in native memory, handed back as soon as the glyphs are made.</summary>
internal sealed unsafe class FontFile : IDisposable
{
    public byte* Pointer { get; private set; }
    public int Length { get; }

    private FontFile(byte* pointer, int length)
    {
        Pointer = pointer; Length = length;
    }

    public ReadOnlySpan<byte> Bytes => new(Pointer, Length);

    /// <summary>The file; null with a reason when it cannot be read.</summary>
    public static FontFile? Read(string path, out string? error)
    {
        error = null;
        try
        {
            if (!File.Exists(path))
            {
                error = $"Font file not found: {path}; using a fallback font.";
                return null;
            }
            using var handle = File.OpenHandle(path);
            long length = RandomAccess.GetLength(handle);
            if (length > int.MaxValue) throw new IOException("the file is too large");
            var pointer = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, length));
            try
            {
                int read = 0;
                while (read < length)
                {
                    int got = RandomAccess.Read(handle, new Span<byte>(pointer + read, (int)length - read), read);
                    if (got == 0) throw new IOException("the file ended early");
                    read += got;
                }
                return new FontFile(pointer, (int)length);
            }
            catch
            {
                NativeMemory.Free(pointer);
                throw;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"Font file could not be read: {path} ({e.Message}); using a fallback font.";
        }
        return null;
    }

    public void Dispose()
    {
        if (Pointer == null) return;
        NativeMemory.Free(Pointer);
        Pointer = null;
    }
}

/// <summary>
/// Glyph sets packed into one image with a white patch for shapes, so that text of several faces and shapes share a
/// texture and draw together. One byte a texel.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    private const int Width = 1024;
    /// <summary>Empty texels between fields (their borders are already far outside).</summary>
    private const int Gap = 1;
    private const int WhiteSize = 4;

    private byte* _pixels;
    public int Height { get; }
    /// <summary>Each set's glyph table, in the order of <see cref="GlyphSet.Codepoints"/>.</summary>
    public Glyph[][] Tables { get; }
    /// <summary>Texture coordinates of the middle of the white patch.</summary>
    public Vector2 White { get; }

    private FontAtlas(byte* pixels, int height, Glyph[][] tables, Vector2 white)
    {
        _pixels = pixels; Height = height; Tables = tables; White = white;
    }

    /// <summary>Shelf-packs the sets' fields, tallest first, after the white patch.</summary>
    public static FontAtlas Pack(IReadOnlyList<GlyphSet> sets)
    {
        // glyphs with ink as (set << 16 | glyph), ordered by height with a counting sort: plain int arrays, so that
        // packing needs no generic code compiled at start-up
        int total = 0, tallest = 0;
        foreach (var set in sets)
        {
            for (int i = 0; i < set.Count; i++)
                if (GlyphSet.HasInk(set[i])) { total++; tallest = Math.Max(tallest, set[i].Image.Height); }
        }

        var byHeight = new int[tallest + 2];
        foreach (var set in sets)
        {
            for (int i = 0; i < set.Count; i++)
                if (GlyphSet.HasInk(set[i])) byHeight[tallest - set[i].Image.Height + 1]++;
        }

        for (int h = 1; h < byHeight.Length; h++) byHeight[h] += byHeight[h - 1];
        var order = new int[total];
        for (int s = 0; s < sets.Count; s++)
        {
            for (int i = 0; i < sets[s].Count; i++)
                if (GlyphSet.HasInk(sets[s][i])) order[byHeight[tallest - sets[s][i].Image.Height]++] = s << 16 | i;
        }

        var atX = new int[total];
        var atY = new int[total];
        int x = WhiteSize + Gap, y = 0, shelf = WhiteSize + Gap;
        for (int k = 0; k < total; k++)
        {
            ref var g = ref sets[order[k] >> 16][order[k] & 0xFFFF];
            int w = g.Image.Width + Gap, h = g.Image.Height + Gap;
            if (x + w > Width) { y += shelf; x = 0; shelf = 0; }
            atX[k] = x;
            atY[k] = y;
            x += w;
            shelf = Math.Max(shelf, h);
        }
        int height = Math.Max(WhiteSize, (y + shelf + 3) / 4 * 4);

        var pixels = (byte*)NativeMemory.AllocZeroed((nuint)(Width * height));
        for (int r = 0; r < WhiteSize; r++) new Span<byte>(pixels + r * Width, WhiteSize).Fill(255);
        var tables = new Glyph[sets.Count][];
        for (int s = 0; s < sets.Count; s++)
        {
            tables[s] = new Glyph[sets[s].Count];
            for (int i = 0; i < sets[s].Count; i++) tables[s][i] = new Glyph(default, default, default, sets[s].Advances[i]);
        }
        for (int k = 0; k < total; k++)
        {
            int s = order[k] >> 16, i = order[k] & 0xFFFF;
            ref var g = ref sets[s][i];
            int w = g.Image.Width, h = g.Image.Height;
            CopyRows((byte*)g.Image.Data, w, h, pixels + atY[k] * Width + atX[k]);
            tables[s][i] = new Glyph(new Rectangle(atX[k], atY[k], w, h), new Vector2(g.OffsetX, g.OffsetY), new Vector2(w, h), sets[s].Advances[i]);
        }
        var white = new Vector2(WhiteSize / 2f / Width, WhiteSize / 2f / height);
        return new FontAtlas(pixels, height, tables, white);
    }

    /// <summary>A field into the atlas; compiled optimised at once, as it runs for every row of every glyph at start-up.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void CopyRows(byte* source, int width, int height, byte* destination)
    {
        for (int r = 0; r < height; r++) Buffer.MemoryCopy(source + r * width, destination + r * Width, width, width);
    }

    /// <summary>The atlas' size, white patch, tables and pixels.</summary>
    public void Write(BinaryWriter w)
    {
        w.Write(Height);
        w.Write(White.X);
        w.Write(White.Y);
        w.Write(Tables.Length);
        foreach (var table in Tables)
        {
            w.Write(table.Length);
            foreach (var g in table)
            {
                w.Write(g.Source.X); w.Write(g.Source.Y); w.Write(g.Source.Width); w.Write(g.Source.Height);
                w.Write(g.Offset.X); w.Write(g.Offset.Y); w.Write(g.Size.X); w.Write(g.Size.Y);
                w.Write(g.Advance);
            }
        }
        w.Write(new ReadOnlySpan<byte>(_pixels, Width * Height));
    }

    /// <summary>An atlas as <see cref="Write"/> wrote it, or null when it is not one of this shape.</summary>
    public static FontAtlas? Read(BinaryReader r, int tables, int glyphs)
    {
        int height = r.ReadInt32();
        if (height <= 0 || height > 16384) return null;
        var white = new Vector2(r.ReadSingle(), r.ReadSingle());
        if (r.ReadInt32() != tables) return null;
        var read = new Glyph[tables][];
        for (int t = 0; t < tables; t++)
        {
            if (r.ReadInt32() != glyphs) return null;
            read[t] = new Glyph[glyphs];
            for (int i = 0; i < glyphs; i++)
            {
                read[t][i] = new Glyph(new Rectangle(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
                    new Vector2(r.ReadSingle(), r.ReadSingle()), new Vector2(r.ReadSingle(), r.ReadSingle()), r.ReadSingle());
            }
        }
        var pixels = (byte*)NativeMemory.Alloc((nuint)(Width * height));
        var span = new Span<byte>(pixels, Width * height);
        int got = 0;
        while (got < span.Length && r.Read(span[got..]) is > 0 and var n) got += n;
        if (got != span.Length)
        {
            NativeMemory.Free(pixels);
            return null;
        }
        return new FontAtlas(pixels, height, read, white);
    }

    /// <summary>Uploads the atlas (main thread, window open) and frees the pixels.</summary>
    public Texture2D Upload()
    {
        var texture = LoadTextureFromImage(new Raylib_cs.Image
        {
            Data = _pixels,
            Width = Width,
            Height = Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedGrayscale,
        });
        SetTextureFilter(texture, TextureFilter.Bilinear);
        SetTextureWrap(texture, TextureWrap.Clamp);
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

/// <summary>
/// Packed atlases kept in a folder, so that a later start reads the glyphs instead of rasterising them again. A file
/// is named by what made it: the font files' bytes, the size and kind, and the build of this code; one that does not
/// read back whole is ignored (and made again).
/// </summary>
internal static class AtlasCache
{
    private const uint Magic = 0x56414331; // "VAC1"

    /// <summary>This build of the code: a change to the rasteriser or the packing is a new cache.</summary>
    private static readonly string Build = typeof(AtlasCache).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    public static string FileName(IEnumerable<string> contents, int size, bool fields)
    {
        var key = string.Join("|", contents) + "|" + size.ToString(System.Globalization.CultureInfo.InvariantCulture) + (fields ? "|field|" : "|coverage|") + Build;
        ulong h = 14695981039346656037UL;
        foreach (var c in key) h = (h ^ c) * 1099511628211UL;
        return BuildPrefix + size.ToString(System.Globalization.CultureInfo.InvariantCulture) + (fields ? "f-" : "c-") + h.ToString("x16", System.Globalization.CultureInfo.InvariantCulture) + ".bin";
    }

    private static string BuildPrefix => "atlas-" + Build[..8] + "-";
    private static int _swept;

    /// <summary>Removes the atlases an earlier build left (once a run): they would never be read again.</summary>
    private static void SweepOtherBuilds(string folder)
    {
        if (Interlocked.Exchange(ref _swept, 1) != 0) return;
        foreach (var file in Directory.EnumerateFiles(folder, "atlas-*.bin"))
        {
            if (Path.GetFileName(file).StartsWith(BuildPrefix, StringComparison.Ordinal)) continue;
            try { File.Delete(file); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Writes atomically (a temporary file, then renamed); a folder that cannot be written is only logged.</summary>
    public static void Save(string path, FontAtlas atlas, float[] baselines)
    {
        var temp = path + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
            using (var w = new BinaryWriter(stream))
            {
                w.Write(Magic);
                atlas.Write(w);
                w.Write(baselines.Length);
                foreach (var b in baselines) w.Write(b);
            }
            File.Move(temp, path, overwrite: true);
            SweepOtherBuilds(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Font cache not written ({path}): {e.Message}");
            try { File.Delete(temp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The atlas kept at the path, or null when there is none or it does not read back whole.</summary>
    public static FontAtlas? Load(string path, int tables, int glyphs, out float[] baselines)
    {
        baselines = [];
        if (!File.Exists(path)) return null;
        try
        {
            using var stream = File.OpenRead(path);
            using var r = new BinaryReader(stream);
            if (r.ReadUInt32() != Magic) return null;
            var atlas = FontAtlas.Read(r, tables, glyphs);
            if (atlas == null) return null;
            int n = r.ReadInt32();
            if (n != tables || stream.Length - stream.Position != 4L * n) { atlas.Dispose(); return null; }
            baselines = new float[n];
            for (int i = 0; i < n; i++) baselines[i] = r.ReadSingle();
            return atlas;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return null;
        }
    }
}
