using System.Numerics;

namespace Vocabulo.Engine;

/// <summary>A font face: the shipped family (by weight) or an installed system font file.</summary>
public sealed class Font
{
    public string Name { get; }
    public bool Bold { get; }
    /// <summary>A font file, or null for the shipped family.</summary>
    public string? FilePath { get; }
    /// <summary>Slot for the backend's loaded face.</summary>
    public object? BackendHandle { get; set; }

    public Font(string name, bool bold, string? filePath = null)
    {
        Name = name; Bold = bold; FilePath = filePath;
    }

    public static readonly Font Regular = new("Default", false);
    public static readonly Font BoldFace = new("Default Bold", true);
}

/// <summary>Measures text for layout; the desktop backend answers from its font atlas.</summary>
public interface IFontMetrics
{
    float MeasureWidth(ReadOnlySpan<char> text, float size, Font font);
    /// <summary>Distance between baselines of two lines at this size.</summary>
    float LineHeight(float size, Font font);
}

/// <summary>Width estimates used when no real font is loaded (headless runs).</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public float MeasureWidth(ReadOnlySpan<char> text, float size, Font font)
    {
        float w = 0;
        foreach (var ch in text)
        {
            w += ch switch
            {
                ' ' => 0.26f,
                'i' or 'l' or 'j' or '.' or ',' or '\'' or '!' or '|' or ':' or ';' => 0.26f,
                'm' or 'w' or 'M' or 'W' => 0.82f,
                >= 'A' and <= 'Z' => 0.64f,
                _ => 0.53f,
            };
        }

        return w * size * (font.Bold ? 1.04f : 1f);
    }

    public float LineHeight(float size, Font font) => size * 1.2f;
}

/// <summary>Draw calls in canvas coordinates (1080 × 1920, y down); the backend letterboxes them.</summary>
public interface IRenderer
{
    void FillRect(RectF rect, Color color);
    void FillRoundedRect(RectF rect, float radius, Color color);
    void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color);
    /// <summary>A vertical gradient over an axis-aligned rectangle.</summary>
    void FillGradient(RectF rect, Color top, Color bottom);
    /// <summary>A polygon that is star-shaped about its centre, filled as a fan.</summary>
    void FillFan(Vector2 center, ReadOnlySpan<Vector2> rim, Color color);
    void FillCircle(Vector2 center, float radius, Color color);
    void StrokeCircle(Vector2 center, float radius, float thickness, Color color);
    void DrawLine(Vector2 a, Vector2 b, float thickness, Color color);
    /// <summary>Text with its top-left at <paramref name="position"/>, rotated in degrees about that point.</summary>
    void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Font font, Color color, float rotation = 0);
}

/// <summary>A voice started on the audio device.</summary>
public interface IAudioVoice
{
    void SetVolume(float volume);
    void Stop();
}

public interface IAudioDevice : IDisposable
{
    /// <summary>True for a real output device.</summary>
    bool IsReal { get; }
    IAudioVoice Play(AudioClip clip, float volume, bool loop);
    /// <summary>Per-frame housekeeping (restarting loops, releasing finished voices).</summary>
    void Update();
}

/// <summary>No output: sources keep their timing in game time.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private sealed class Voice : IAudioVoice
    {
        public void SetVolume(float volume) { }
        public void Stop() { }
    }
    private static readonly Voice Silent = new();
    public bool IsReal => false;
    public IAudioVoice Play(AudioClip clip, float volume, bool loop) => Silent;
    public void Update() { }
    public void Dispose() { }
}

/// <summary>Pointer and keys gathered by the backend for one frame.</summary>
public sealed class InputFrame
{
    /// <summary>The pointer in canvas coordinates.</summary>
    public Vector2 Pointer;
    public bool PointerDown;
    public readonly List<Key> KeysPressed = new();
    /// <summary>The modifier keys held this frame.</summary>
    public KeyModifiers Modifiers;
    /// <summary>The characters typed this frame, as the keyboard layout gives them.</summary>
    public readonly List<char> CharsTyped = new();
    public bool FocusLost, FocusGained, QuitRequested;
    public float WindowWidth = 540, WindowHeight = 960;
}

/// <summary>What a host provides: the drawing, font metrics and the audio device.</summary>
public interface IBackend : IDisposable
{
    IRenderer? Renderer { get; }
    IFontMetrics Fonts { get; }
    IAudioDevice Audio { get; }
    /// <summary>Fills the input of the coming frame; returns false when the window closed.</summary>
    bool Poll(InputFrame input);
    void BeginDraw();
    void EndDraw();
}
