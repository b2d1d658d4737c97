
namespace Vocabulo.Engine.Raylib;

/// <summary>
/// Text metrics and faces from font atlases: the shipped family from the fonts folder, system fonts from their files.
/// Faces load on first use (the shipped family is rasterised ahead on worker threads); files with the same bytes
/// share one face; a face that cannot load is logged once and falls back: system font → shipped family → raylib's
/// own font.
/// </summary>
public sealed class RaylibFonts : IFontMetrics, IDisposable
{
    public const float LineHeightRatio = 1.2f;
    /// <summary>TextLayout lines pieces of mixed sizes up at 0.8 of their line height: the baseline goes there.</summary>
    public const float BaselineRatio = 0.8f * LineHeightRatio;
    public const string RegularFile = "Roboto-Regular.ttf", BoldFile = "Roboto-Bold.ttf";

    /// <summary>A rasterised file waiting for its upload, or why it could not be.</summary>
    private sealed record Prepared(FontAtlas? Atlas, string? Content, string? Error);

    private readonly Dictionary<string, FontFace?> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FontFace> _byContent = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<Prepared>> _pending = new(StringComparer.Ordinal);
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
                _pending[path] = Task.Run(() => Prepare(path, FontAtlas.ReadFile(path, out var error), error));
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
    private static string ContentKey(byte[] data)
    {
        ulong h = 14695981039346656037UL;
        foreach (var b in data) h = (h ^ b) * 1099511628211UL;
        return data.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + h.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }

    private static Prepared Prepare(string path, byte[]? data, string? readError)
    {
        if (data == null) return new Prepared(null, null, readError);
        var atlas = FontAtlas.Rasterise(data, path, out var error);
        return new Prepared(atlas, ContentKey(data), error);
    }

    /// <summary>The face of a font file; null (logged once) when it cannot load.</summary>
    private FontFace? Load(string path)
    {
        if (_byPath.TryGetValue(path, out var known)) return known;
        Prepared prepared;
        if (_pending.Remove(path, out var task)) prepared = task.GetAwaiter().GetResult();
        else
        {
            var data = FontAtlas.ReadFile(path, out var readError);
            var twin = data == null ? null : SameContent(ContentKey(data));
            if (twin != null) return _byPath[path] = twin;
            prepared = Prepare(path, data, readError);
        }
        FontFace? face = null;
        if (prepared.Atlas != null) face = Upload(prepared);
        else Log.Warning(prepared.Error ?? $"Font file could not be used: {path}; using a fallback font.");
        _byPath[path] = face;
        return face;
    }

    private FontFace Upload(Prepared prepared)
    {
        var atlas = prepared.Atlas!;
        var face = new FontFace(this, atlas.Upload(), true, FontAtlas.BaseSize, atlas.Baseline, atlas.Glyphs, atlas.GlyphCodepoints);
        _byContent[prepared.Content!] = face;
        return face;
    }

    /// <summary>A loaded or prepared face made from the same bytes (a system copy of the shipped family).</summary>
    private FontFace? SameContent(string content)
    {
        if (_byContent.TryGetValue(content, out var face)) return face;
        string? match = null;
        foreach (var (path, task) in _pending)
            if (task.GetAwaiter().GetResult() is { Atlas: not null } p && p.Content == content) { match = path; break; }
        if (match == null) return null;
        _pending.Remove(match, out var found);
        return _byPath[match] = Upload(found!.Result);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var task in _pending.Values) task.GetAwaiter().GetResult().Atlas?.Dispose();
        _pending.Clear();
        foreach (var face in _byContent.Values) face.Unload();
        _byContent.Clear();
        _byPath.Clear();
    }
}
