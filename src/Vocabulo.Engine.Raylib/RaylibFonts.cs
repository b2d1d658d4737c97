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
    private sealed record Packed(string[] Paths, string?[] Contents, string?[] Errors, int[] Tables, FontAtlas? Atlas, float[] Baselines);

    private readonly Dictionary<string, FontFace?> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FontFace> _byContent = new(StringComparer.Ordinal);
    /// <summary>The shipped family being rasterised, until its upload.</summary>
    private Task<Prepared[]>? _family;
    private string[] _familyPaths = [];
    private readonly List<Texture2D> _textures = new();
    private FontFace? _builtin;
    private bool _disposed;

    public string FontsFolder { get; }

    public RaylibFonts(string? fontsFolder = null)
    {
        FontsFolder = Path.GetFullPath(fontsFolder ?? Path.Combine(AppContext.BaseDirectory, "resources", "fonts"));
    }

    public string ShippedFile(bool bold) => Path.Combine(FontsFolder, bold ? BoldFile : RegularFile);

    /// <summary>Starts rasterising the shipped regular and bold faces on worker threads.</summary>
    public void PrepareShippedFamily()
    {
        string[] paths = [ShippedFile(false), ShippedFile(true)];
        if (_family != null || _byPath.ContainsKey(paths[0])) return;
        var files = new Task<Prepared>[paths.Length];
        for (int i = 0; i < paths.Length; i++)
        {
            var path = paths[i];
            files[i] = Task.Run(() => Prepare(path, FontFile.Read(path, out var error), error));
        }
        _family = Task.WhenAll(files);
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

    /// <summary>Rasterises a file that was read (and frees its bytes).</summary>
    private static Prepared Prepare(string path, FontFile? file, string? readError)
    {
        if (file == null) return new Prepared(null, null, readError);
        using (file)
        {
            var set = GlyphSet.Rasterise(file, path, out var error);
            return new Prepared(set, ContentKey(file.Bytes), error);
        }
    }

    /// <summary>Packs the files' glyphs into one atlas and frees them; files with the same bytes share a table.</summary>
    private static Packed Pack(string[] paths, Prepared[] files)
    {
        var sets = new List<GlyphSet>();
        var tables = new int[files.Length];
        var baselines = new float[files.Length];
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
        }
        var atlas = sets.Count > 0 ? FontAtlas.Pack(sets) : null;
        foreach (var set in sets) set.Dispose();
        NativeHeap.Trim(); // the rasteriser's many small blocks
        return new Packed(paths, Array.ConvertAll(files, f => f.Content), Array.ConvertAll(files, f => f.Error), tables, atlas, baselines);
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
        var files = _family!.GetAwaiter().GetResult();
        _family = null;
        Upload(Pack(_familyPaths, files));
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
                if (t >= 0) faces[t] ??= new FontFace(this, texture, white, GlyphSet.BaseSize, packed.Baselines[f], tables[t], GlyphSet.Codepoints);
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
        if (_family == null || Array.FindIndex(_family.GetAwaiter().GetResult(), f => f.Set != null && f.Content == content) < 0) return null;
        UploadFamily();
        return _byContent.GetValueOrDefault(content);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_family != null)
            foreach (var file in _family.GetAwaiter().GetResult()) file.Set?.Dispose();
        _family = null;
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
