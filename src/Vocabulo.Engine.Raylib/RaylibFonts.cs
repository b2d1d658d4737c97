using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vocabulo.Engine.Raylib;

/// <summary>
/// Text metrics and faces from font atlases: the shipped family from the fonts folder, system fonts from their files.
/// Faces load on first use (the shipped family is rasterised and packed ahead on worker threads, its two faces in one
/// texture); files with the same bytes share one face; a face that cannot load is logged once and falls back: system
/// font → shipped family → raylib's own font.
/// </summary>
public sealed class RaylibFonts : IFontMetrics, IDisposable
{
    public const float LineHeightRatio = ShippedFonts.LineHeightRatio;
    /// <summary>TextLayout lines pieces of mixed sizes up at 0.8 of their line height: the baseline goes there.</summary>
    public const float BaselineRatio = 0.8f * LineHeightRatio;
    public const string RegularFile = ShippedFonts.RegularFile, BoldFile = ShippedFonts.BoldFile;

    /// <summary>A rasterised file, or why it could not be.</summary>
    private sealed record Prepared(GlyphSet? Set, string? Content, string? Error);

    /// <summary>
    /// Files packed into one atlas, waiting for the upload: for each, its bytes' key, its glyph table in the atlas
    /// (-1: none) and why it has none.
    /// </summary>
    private sealed record Packed(string[] Paths, string?[] Contents, string?[] Errors, int[] Tables, FontAtlas? Atlas, float[] Baselines, int Size);

    /// <summary>
    /// Text shown at most this many pixels tall is drawn from glyphs rasterised at its own size: a distance field made
    /// at <see cref="GlyphSet.BaseSize"/> and shrunk further than this misses thin strokes between its samples.
    /// </summary>
    public const int CoverageLimit = 32;
    /// <summary>Below this, text is too small to read either way: the field does.</summary>
    public const int CoverageFloor = 5;

    private readonly Dictionary<string, FontFace?> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FontFace> _byContent = new(StringComparer.Ordinal);
    /// <summary>The shipped family being rasterised, until its upload.</summary>
    private Task<Packed>? _family;
    private readonly string? _cacheFolder;
    private string[] _familyPaths = [];
    private readonly List<Texture2D> _textures = new();
    private FontFace? _builtin;
    private readonly Dictionary<(FontFace Face, int Size), FontFace?> _sized = new();
    private readonly Dictionary<(FontFace Face, int Size), Task<Packed>> _sizing = new();
    private bool _disposed;

    public string FontsFolder { get; }

    /// <param name="cacheFolder">Where packed atlases are kept for the next start (none: rasterised every time).</param>
    public RaylibFonts(string? fontsFolder = null, string? cacheFolder = null)
    {
        _cacheFolder = cacheFolder == null ? null : Path.GetFullPath(cacheFolder);
        FontsFolder = Path.GetFullPath(fontsFolder ?? Path.Combine(AppContext.BaseDirectory, "resources", "fonts"));
    }

    public string ShippedFile(bool bold) => Path.Combine(FontsFolder, bold ? BoldFile : RegularFile);

    /// <summary>Starts rasterising the shipped regular and bold faces on worker threads.</summary>
    public void PrepareShippedFamily()
    {
        string[] paths = [ShippedFile(false), ShippedFile(true)];
        if (_family != null || _byPath.ContainsKey(paths[0])) return;
        _family = Task.Run(() => Make(paths, 0));
        _familyPaths = paths;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float size, Font font)
    {
        if (text.IsEmpty || size <= 0) return 0;
        var face = Face(font);
        return face.Advance(text) * size / face.BaseSize;
    }

    public float LineHeight(float size, Font font) => size * LineHeightRatio;

    internal FontFace Face(Font font)
    {
        if (font.BackendHandle is FontFace f && f.Owner == this) return f;
        ObjectDisposedException.ThrowIf(_disposed, this);
        f = (font.FilePath != null ? Load(Path.GetFullPath(font.FilePath)) : null)
            ?? Load(ShippedFile(font.Bold))
            ?? (_builtin ??= FontFace.Builtin(this));
        font.BackendHandle = f;
        return f;
    }

    /// <summary>Length and a 64-bit FNV-1a of the bytes: enough to tell font files apart, without a crypto library.</summary>
    private static string ContentKey(ReadOnlySpan<byte> data)
    {
        ulong h = 14695981039346656037UL;
        foreach (var b in data) h = (h ^ b) * 1099511628211UL;
        return data.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + h.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The face's glyphs rasterised at <paramref name="size"/> pixels, once they are made: the first call starts making
    /// them on a worker thread and returns null, as do the calls until they are ready (the caller draws from the field
    /// meanwhile). Null for raylib's own font, or when the file cannot be rasterised at that size.
    /// </summary>
    internal FontFace? Sized(FontFace face, int size)
    {
        if (face.Source is not { } path) return null;
        var key = (face, size);
        if (_sized.TryGetValue(key, out var ready)) return ready;
        if (_sizing.TryGetValue(key, out var making))
        {
            if (!making.IsCompleted) return null;
            _sizing.Remove(key);
            var packed = making.GetAwaiter().GetResult();
            FontFace? sized = null;
            if (packed.Atlas is { } atlas && packed.Tables[0] >= 0)
            {
                var table = atlas.Tables[packed.Tables[0]];
                var white = atlas.White;
                var texture = atlas.Upload();
                _textures.Add(texture);
                sized = new FontFace(this, texture, white, packed.Size, packed.Baselines[0], table, GlyphSet.Codepoints) { Source = path, Coverage = true };
            }
            return _sized[key] = sized;
        }
        ObjectDisposedException.ThrowIf(_disposed, this);
        _sizing[key] = Task.Run(() => Make([path], size));
        return null;
    }

    /// <summary>
    /// The files' glyphs packed into one atlas, as distance fields or (with a <paramref name="coverageSize"/>) as
    /// coverage at that size: read from the cache when it has them, else rasterised (each file on its own thread) and
    /// kept there.
    /// </summary>
    private Packed Make(string[] paths, int coverageSize)
    {
        var files = new FontFile?[paths.Length];
        var errors = new string?[paths.Length];
        for (int f = 0; f < paths.Length; f++) files[f] = FontFile.Read(paths[f], out errors[f]);
        string? cacheFile = null;
        if (_cacheFolder != null && Array.IndexOf(files, null) < 0)
        {
            var contents = Array.ConvertAll(files, f => ContentKey(f!.Bytes));
            var distinct = contents.Distinct(StringComparer.Ordinal).ToArray();
            int size = coverageSize > 0 ? coverageSize : GlyphSet.BaseSize;
            cacheFile = Path.Combine(_cacheFolder, AtlasCache.FileName(distinct, size, coverageSize <= 0));
            if (AtlasCache.Load(cacheFile, distinct.Length, GlyphSet.Codepoints.Length, out var kept) is { } atlas)
            {
                foreach (var file in files) file!.Dispose();
                var tables = Array.ConvertAll(contents, c => Array.IndexOf(distinct, c));
                return new Packed(paths, contents, new string?[paths.Length], tables, atlas, Array.ConvertAll(tables, t => kept[t]), size);
            }
        }
        var work = new Task<Prepared>[paths.Length];
        for (int f = 0; f < paths.Length; f++)
        {
            int i = f;
            work[i] = Task.Run(() => Prepare(paths[i], files[i], errors[i], coverageSize));
        }
        var packed = Pack(paths, Task.WhenAll(work).GetAwaiter().GetResult());
        if (cacheFile != null && packed.Atlas is { } made && Array.IndexOf(packed.Tables, -1) < 0)
        {
            var baselines = new float[made.Tables.Length];
            for (int f = 0; f < paths.Length; f++) baselines[packed.Tables[f]] = packed.Baselines[f];
            AtlasCache.Save(cacheFile, made, baselines);
        }
        return packed;
    }

    /// <summary>Rasterises a file that was read (and frees its bytes): distance fields, or coverage at a size.</summary>
    private static Prepared Prepare(string path, FontFile? file, string? readError, int coverageSize = 0)
    {
        if (file == null) return new Prepared(null, null, readError);
        using (file)
        {
            var set = GlyphSet.Rasterise(file, path, out var error, coverageSize);
            return new Prepared(set, ContentKey(file.Bytes), error);
        }
    }

    /// <summary>Packs the files' glyphs into one atlas and frees them; files with the same bytes share a table.</summary>
    private static Packed Pack(string[] paths, Prepared[] files)
    {
        var sets = new List<GlyphSet>();
        var tables = new int[files.Length];
        var baselines = new float[files.Length];
        int size = GlyphSet.BaseSize;
        for (int f = 0; f < files.Length; f++)
        {
            tables[f] = -1;
            if (files[f].Set is not { } set) continue;
            int twin = Array.FindIndex(files, 0, f, other => other.Content == files[f].Content);
            if (twin >= 0 && tables[twin] >= 0)
            {
                tables[f] = tables[twin];
                set.Dispose();
            }
            else
            {
                tables[f] = sets.Count;
                sets.Add(set);
            }
            baselines[f] = set.Baseline;
            size = set.Size;
        }
        var atlas = sets.Count > 0 ? FontAtlas.Pack(sets) : null;
        foreach (var set in sets) set.Dispose();
        NativeHeap.Trim(); // the rasteriser's many small blocks
        return new Packed(paths, Array.ConvertAll(files, f => f.Content), Array.ConvertAll(files, f => f.Error), tables, atlas, baselines, size);
    }

    /// <summary>The face of a font file; null (logged once) when it cannot load.</summary>
    private FontFace? Load(string path)
    {
        if (_byPath.TryGetValue(path, out var known)) return known;
        if (_family != null && Array.IndexOf(_familyPaths, path) >= 0)
        {
            UploadFamily();
            return _byPath[path];
        }
        var file = FontFile.Read(path, out var readError);
        var twin = file == null ? null : SameContent(ContentKey(file.Bytes));
        if (twin != null)
        {
            file!.Dispose();
            return _byPath[path] = twin;
        }
        Upload(Pack([path], [Prepare(path, file, readError)]));
        return _byPath[path];
    }

    /// <summary>
    /// A face already uploaded, uploading the shipped family first if it is ready by now (the window must be open);
    /// null while it is still being made.
    /// </summary>
    internal FontFace? ReadyFace()
    {
        if (_family is { IsCompleted: true }) UploadFamily();
        foreach (var face in _byContent.Values) return face;
        return null;
    }

    /// <summary>Packs and uploads the shipped family, waiting for it if need be.</summary>
    private void UploadFamily()
    {
        var packed = _family!.GetAwaiter().GetResult();
        _family = null;
        Upload(packed);
    }

    /// <summary>The atlas as a texture and each file's face; a file that failed gets none (and a warning).</summary>
    private void Upload(Packed packed)
    {
        FontFace?[] faces = [];
        if (packed.Atlas is { } atlas)
        {
            var tables = atlas.Tables;
            var white = atlas.White;
            var texture = atlas.Upload();
            _textures.Add(texture);
            faces = new FontFace?[tables.Length];
            for (int f = 0; f < packed.Paths.Length; f++)
            {
                int t = packed.Tables[f];
                if (t >= 0) faces[t] ??= new FontFace(this, texture, white, packed.Size, packed.Baselines[f], tables[t], GlyphSet.Codepoints) { Source = packed.Paths[f] };
            }
        }
        for (int f = 0; f < packed.Paths.Length; f++)
        {
            int t = packed.Tables[f];
            if (t < 0)
            {
                Log.Warning(packed.Errors[f] ?? $"Font file could not be used: {packed.Paths[f]}; using a fallback font.");
                _byPath[packed.Paths[f]] = null;
                continue;
            }
            // bytes seen before keep their first face
            var face = _byContent.TryGetValue(packed.Contents[f]!, out var earlier) ? earlier : faces[t]!;
            _byContent[packed.Contents[f]!] = face;
            _byPath[packed.Paths[f]] = face;
        }
    }

    /// <summary>A loaded or prepared face made from the same bytes (a system copy of the shipped family).</summary>
    private FontFace? SameContent(string content)
    {
        if (_byContent.TryGetValue(content, out var face)) return face;
        if (_family == null) return null;
        var family = _family.GetAwaiter().GetResult();
        int i = Array.IndexOf(family.Contents, content);
        if (i < 0 || family.Tables[i] < 0) return null;
        UploadFamily();
        return _byContent.GetValueOrDefault(content);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _family?.GetAwaiter().GetResult().Atlas?.Dispose();
        _family = null;
        foreach (var making in _sizing.Values) making.GetAwaiter().GetResult().Atlas?.Dispose();
        _sizing.Clear();
        _sized.Clear();
        foreach (var texture in _textures) UnloadTexture(texture);
        _textures.Clear();
        _byContent.Clear();
        _byPath.Clear();
    }

    /// <summary>Hands freed heap memory back to the system where the C library can (glibc).</summary>
    private static class NativeHeap
    {
        private static bool _unavailable = !OperatingSystem.IsLinux();

        [DllImport("libc", EntryPoint = "malloc_trim")]
        private static extern int MallocTrim(nuint pad);

        public static void Trim()
        {
            if (_unavailable) return;
            try { MallocTrim(0); }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { _unavailable = true; }
        }
    }
}
