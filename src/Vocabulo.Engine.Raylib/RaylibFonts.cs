namespace Vocabulo.Engine.Raylib;

/// <summary>
/// Text metrics and faces from font atlases: the shipped family from the fonts folder, system fonts from their files.
/// Faces load on first use (the shipped family can be rasterised ahead on a worker thread); a face that cannot load
/// is logged once and falls back: system font → shipped family → raylib's own font.
/// </summary>
public sealed class RaylibFonts : IFontMetrics, IDisposable
{
    public const float LineHeightRatio = 1.2f;
    /// <summary>TextLayout lines pieces of mixed sizes up at 0.8 of their line height: the baseline goes there.</summary>
    public const float BaselineRatio = 0.8f * LineHeightRatio;
    public const string RegularFile = "Roboto-Regular.ttf", BoldFile = "Roboto-Bold.ttf";

    private readonly Dictionary<string, FontFace?> _faces = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<(FontAtlas? Atlas, string? Error)>> _pending = new(StringComparer.Ordinal);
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
            if (!_faces.ContainsKey(path) && !_pending.ContainsKey(path))
                _pending[path] = Task.Run(() => (FontAtlas.Load(path, out var error), error));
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

    /// <summary>The face of a font file, shared by every font naming it; null (logged once) when it cannot load.</summary>
    private FontFace? Load(string path)
    {
        if (_faces.TryGetValue(path, out var known)) return known;
        FontAtlas? atlas;
        string? error;
        if (_pending.Remove(path, out var task)) (atlas, error) = task.GetAwaiter().GetResult();
        else atlas = FontAtlas.Load(path, out error);
        FontFace? face = null;
        if (atlas != null)
            face = new FontFace(this, atlas.Upload(), true, FontAtlas.BaseSize, atlas.Baseline, atlas.Glyphs, atlas.GlyphCodepoints);
        else Log.Warning(error ?? $"Font file could not be read: {path}; using a fallback font.");
        _faces[path] = face;
        return face;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var task in _pending.Values) task.GetAwaiter().GetResult().Atlas?.Dispose();
        _pending.Clear();
        foreach (var face in _faces.Values) face?.Unload();
        _faces.Clear();
    }
}
