using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vocabulo.Engine.Raylib;

/// <summary>
/// Text metrics and faces from font atlases: the shipped family from the fonts folder, system fonts from their files.
/// Faces load on first use (the shipped family is rasterised ahead on worker threads, and its two faces share one
/// texture); files with the same bytes share one face; a face that cannot load is logged once and falls back: system
/// font → shipped family → raylib's own font.
/// </summary>
public sealed class RaylibFonts : IFontMetrics, IDisposable
{
    public const float LineHeightRatio = 1.2f;
    /// <summary>TextLayout lines pieces of mixed sizes up at 0.8 of their line height: the baseline goes there.</summary>
    public const float BaselineRatio = 0.8f * LineHeightRatio;
    public const string RegularFile = "Roboto-Regular.ttf", BoldFile = "Roboto-Bold.ttf";

    /// <summary>A rasterised file waiting for its upload, or why it could not be.</summary>
    private sealed record Prepared(GlyphSet? Set, string? Content, string? Error);

    private readonly Dictionary<string, FontFace?> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FontFace> _byContent = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<Prepared>> _pending = new(StringComparer.Ordinal);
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
        foreach (var path in new[] { ShippedFile(false), ShippedFile(true) })
            if (!_byPath.ContainsKey(path) && !_pending.ContainsKey(path))
                _pending[path] = Task.Run(() => Prepare(path, FontFile.Read(path, out var error), error));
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

    /// <summary>The face of a font file; null (logged once) when it cannot load.</summary>
    private FontFace? Load(string path)
    {
        if (_byPath.TryGetValue(path, out var known)) return known;
        if (_pending.ContainsKey(path))
        {
            UploadPending();
            return _byPath[path];
        }
        var file = FontFile.Read(path, out var readError);
        var twin = file == null ? null : SameContent(ContentKey(file.Bytes));
        if (twin != null)
        {
            file!.Dispose();
            return _byPath[path] = twin;
        }
        Upload([(path, Prepare(path, file, readError))]);
        return _byPath[path];
    }

    /// <summary>Everything rasterised ahead, into one texture (the shipped family's two faces).</summary>
    private void UploadPending()
    {
        var files = new List<(string, Prepared)>();
        foreach (var (path, task) in _pending) files.Add((path, task.GetAwaiter().GetResult()));
        _pending.Clear();
        Upload(files);
    }

    /// <summary>Packs the files' glyphs into one atlas texture and makes their faces; a file that failed gets none.</summary>
    private void Upload(List<(string Path, Prepared Prepared)> files)
    {
        var sets = new List<GlyphSet>();
        var owners = new List<(string Path, string Content)>();
        foreach (var (path, prepared) in files)
        {
            if (prepared.Set == null)
            {
                Log.Warning(prepared.Error ?? $"Font file could not be used: {path}; using a fallback font.");
                _byPath[path] = null;
            }
            else if (_byContent.TryGetValue(prepared.Content!, out var twin) || owners.Exists(o => o.Content == prepared.Content))
            {
                prepared.Set.Dispose(); // the same bytes as a face already made, or about to be
                _byPath[path] = twin;
            }
            else
            {
                sets.Add(prepared.Set);
                owners.Add((path, prepared.Content!));
            }
        }
        if (sets.Count > 0)
        {
            Texture2D texture;
            Glyph[][] tables;
            System.Numerics.Vector2 white;
            using (var atlas = FontAtlas.Pack(sets))
            {
                tables = atlas.Tables;
                white = atlas.White;
                texture = atlas.Upload();
            }
            _textures.Add(texture);
            for (int i = 0; i < sets.Count; i++)
            {
                var face = new FontFace(this, texture, white, GlyphSet.BaseSize, sets[i].Baseline, tables[i], GlyphSet.Codepoints);
                _byPath[owners[i].Path] = face;
                _byContent[owners[i].Content] = face;
                sets[i].Dispose();
            }
        }
        // twins of a face made in this same upload
        foreach (var (path, prepared) in files)
            if (prepared.Content != null && _byPath.TryGetValue(path, out var f) && f == null && _byContent.TryGetValue(prepared.Content, out var made))
                _byPath[path] = made;
        NativeHeap.Trim(); // the rasteriser's many small blocks
    }

    /// <summary>A loaded or prepared face made from the same bytes (a system copy of the shipped family).</summary>
    private FontFace? SameContent(string content)
    {
        if (_byContent.TryGetValue(content, out var face)) return face;
        foreach (var task in _pending.Values)
            if (task.GetAwaiter().GetResult() is { Set: not null } p && p.Content == content)
            {
                UploadPending();
                return _byContent[content];
            }
        return null;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var task in _pending.Values) task.GetAwaiter().GetResult().Set?.Dispose();
        _pending.Clear();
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
