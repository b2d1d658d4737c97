/*
 * Runs a game without a window so that tests can drive it and inspect the result. The host builds
 * a runtime on a backend that takes input from plain fields and counts draw calls. An input helper
 * sets those fields and then steps one or more frames, since input reaches the game only when the
 * backend is polled. Lookup helpers read the live scene tree, so their results hold only until the
 * next step. Dispose the host to detach its log listener and remove a temporary data folder.
 */
using System.Numerics;

namespace Vocabulo.Engine.Testing;

/// <summary>Counts draw calls and keeps the texts drawn in the last frame.</summary>
public sealed class RecordingRenderer : IRenderer
{
    /// <summary>
    /// Reset at the start of each draw together with Texts, so both describe the latest frame and
    /// not a running total.
    /// </summary>
    public int Calls;
    public readonly List<string> Texts = new();
    internal void BeginFrame() { Calls = 0; Texts.Clear(); }
    public void FillRect(RectF rect, Color color) => Calls++;
    public void FillRoundedRect(RectF rect, float radius, Color color) => Calls++;
    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) => Calls++;
    public void FillGradient(RectF rect, Color top, Color bottom) => Calls++;
    public void FillFan(Vector2 center, ReadOnlySpan<Vector2> rim, Color color) => Calls++;
    public void FillCircle(Vector2 center, float radius, Color color) => Calls++;
    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color) => Calls++;
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) => Calls++;
    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Font font, Color color, float rotation = 0)
    {
        Calls++;
        // Off unless RecordTexts is set, which spares a string per drawn text; the span must be
        // copied because it cannot outlive the call.
        if (RecordTexts) Texts.Add(text.ToString());
    }
    public bool RecordTexts;
}

/// <summary>No window: input comes from the test, drawing is counted.</summary>
public sealed class HeadlessBackend : IBackend
{
    public readonly RecordingRenderer Recorder = new();
    public IRenderer? Renderer => Recorder;
    public IFontMetrics Fonts { get; } = new ApproximateFontMetrics();
    public IAudioDevice Audio { get; } = new NullAudioDevice();
    /// <summary>
    /// Pointer position and button are levels, not events: they keep their value over later polls
    /// until changed.
    /// </summary>
    public Vector2 Pointer;
    public bool PointerDown;
    public readonly List<Key> PendingKeys = new();
    public readonly List<char> PendingChars = new();
    public KeyModifiers PendingModifiers;
    public bool PendingFocusLost, PendingFocusGained;
    /// <summary>The window's close button: the next frames report the window closed.</summary>
    public bool PendingWindowClose;

    /// <summary>
    /// Hands the pending input over and clears it, so a key, character, modifier or focus change is
    /// seen by one poll only. The close request is not cleared: once set, each later poll reports a
    /// quit and returns false.
    /// </summary>
    public bool Poll(InputFrame input)
    {
        input.Pointer = Pointer;
        input.PointerDown = PointerDown;
        input.KeysPressed.Clear();
        input.KeysPressed.AddRange(PendingKeys);
        PendingKeys.Clear();
        input.Modifiers = PendingModifiers;
        PendingModifiers = KeyModifiers.None;
        input.CharsTyped.Clear();
        input.CharsTyped.AddRange(PendingChars);
        PendingChars.Clear();
        input.FocusLost = PendingFocusLost; PendingFocusLost = false;
        input.FocusGained = PendingFocusGained; PendingFocusGained = false;
        input.QuitRequested = PendingWindowClose;
        return !PendingWindowClose;
    }

    public void BeginDraw() => Recorder.BeginFrame();
    public void EndDraw() { }
    public void Dispose() { }
}

/// <summary>Boots a game headless, on a virtual clock of 60 frames a second, and plays it as a player would.</summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>
    /// A fixed step keeps game time independent of how fast the test machine runs.
    /// </summary>
    public const float FrameTime = 1f / 60f;
    private readonly List<LogEntry> _log = new();
    private readonly Action<LogEntry> _listener;
    private readonly string? _tempFolder;

    public Runtime Runtime { get; }
    public HeadlessBackend Backend { get; }
    public IReadOnlyList<LogEntry> LogEntries => _log;
    public IEnumerable<string> Log => _log.Select(e => e.Text);
    public PreferenceStore Preferences => Runtime.Preferences;
    public string ActiveScene => Runtime.ActiveScene;
    public string DataFolder => Runtime.Game.DataFolder;

    private HeadlessHost(Func<GameDefinition> makeGame, int seed, string? tempFolder)
    {
        _tempFolder = tempFolder;
        // Seeding comes before makeGame runs, so random draws made while the game is being built
        // also follow the seed.
        Rng.Seed(seed);
        _listener = e => _log.Add(e);
        // Attached before the runtime exists so that entries logged during boot are kept. The name
        // needs its Engine prefix because this class has a Log property of its own.
        Engine.Log.AddThreadListener(_listener);
        Backend = new HeadlessBackend();
        try { Runtime = new Runtime(makeGame(), Backend); }
        catch
        {
            // No host reaches the caller when boot fails, so nobody could dispose it; the listener
            // and temporary folder are released here.
            Release();
            throw;
        }
    }

    /// <summary>Boots the game at its first scene.</summary>
    public static HeadlessHost Start(GameDefinition game, int seed = 7) => new(() => game, seed, null);

    /// <summary>Boots a game made for a fresh temporary data folder, removed when the host is disposed.</summary>
    public static HeadlessHost Start(Func<string, GameDefinition> makeGame, int seed = 7, string? dataFolder = null)
    {
        // Only a folder made up here is deleted later; one passed in by the caller stays, which
        // lets a second host start on the same data.
        bool temp = dataFolder == null;
        var folder = dataFolder ?? Path.Combine(Path.GetTempPath(), "vocabulo-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The factory is passed on uncalled so that it runs inside the constructor's try, and a
        // failure in it still removes the folder.
        return new HeadlessHost(() => makeGame(folder), seed, temp ? folder : null);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Frame(FrameTime);
    }

    /// <summary>
    /// Rounds to whole frames, at least one: 0.5 s gives 30 frames, and 0 s still gives 1. Rounding
    /// matters because the float division can land just below a whole number.
    /// </summary>
    public void Run(float seconds) => Step(Math.Max(1, (int)MathF.Round(seconds / FrameTime)));

    /// <summary>Runs until the condition holds; fails the test after the timeout.</summary>
    public void RunUntil(Func<bool> condition, float timeoutSeconds = 10, string? what = null)
    {
        // The timeout is counted in virtual frames, not wall-clock time, so a slow machine does
        // not cause one.
        int frames = (int)(timeoutSeconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return;
            Step();
        }
        // The loop tests before each step, so the outcome of the last step still needs this check.
        if (!condition())
            throw new TimeoutException($"Timed out after {timeoutSeconds} s waiting for {what ?? "the condition"} (scene {ActiveScene}).");
    }

    public SceneObject? Find(string path) => Runtime.Find(path);

    public SceneObject Get(string path) => Find(path) ?? throw new InvalidOperationException($"No object at \"{path}\" in scene {ActiveScene}.");

    /// <summary>The active, visible object whose label reads exactly so (markup ignored).</summary>
    public SceneObject? FindByText(string text)
    {
        var labels = new List<TextLabel>();
        foreach (var root in Runtime.Roots.ToArray()) root.GetComponentsInChildren(labels);
        // The search does not stop at a match: with several equal labels, the last one in
        // traversal order wins.
        SceneObject? found = null;
        foreach (var l in labels)
            if (l.IsActiveAndEnabled && IsVisible(l.gameObject) && RichText.Strip(l.text) == text) found = l.gameObject;
        return found;
    }

    public SceneObject GetByText(string text) => FindByText(text) ?? throw new InvalidOperationException($"No visible label reads \"{text}\" in scene {ActiveScene}.");

    /// <summary>Every visible label's text (markup removed), in draw order.</summary>
    public List<string> VisibleTexts()
    {
        var labels = new List<TextLabel>();
        foreach (var root in Runtime.Roots.ToArray()) root.GetComponentsInChildren(labels);
        var result = new List<string>();
        foreach (var l in labels)
            if (l.IsActiveAndEnabled && IsVisible(l.gameObject) && l.text.Length > 0) result.Add(RichText.Strip(l.text));
        return result;
    }

    /// <summary>
    /// An object is hidden when it is inactive or when it or any ancestor has a CanvasGroup with
    /// alpha of 0.01 or less. Each group is judged alone; alphas are not multiplied.
    /// </summary>
    private static bool IsVisible(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return false;
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<CanvasGroup>() is { alpha: <= 0.01f }) return false;
        return true;
    }

    /// <summary>Presses and releases the pointer at the object's centre; a frame each.</summary>
    public void Click(SceneObject obj)
    {
        var p = obj.RectTransform.WorldCenter;
        // Checked before any input is sent, so a covered object fails with the name of what covers
        // it instead of clicking that.
        var hit = Runtime.Events.Raycast(p);
        if (hit == null || !IsSelfOrRelated(hit, obj))
            throw new InvalidOperationException($"Cannot click {obj.Path}: {(hit == null ? "nothing takes input there" : hit.Path + " is on top")}.");
        Backend.Pointer = p;
        Backend.PointerDown = true;
        Step();
        Backend.PointerDown = false;
        Step();
    }

    public void Click(string textOrPath)
    {
        // Label text takes precedence over a path when both would match.
        var o = FindByText(textOrPath) ?? Find(textOrPath) ?? throw new InvalidOperationException($"Nothing reads or is named \"{textOrPath}\" in scene {ActiveScene}.");
        Click(o);
    }

    /// <summary>
    /// Accepts a hit on a descendant, such as a label inside a button, or on an ancestor, such as
    /// the button around a label; siblings do not count.
    /// </summary>
    private static bool IsSelfOrRelated(SceneObject hit, SceneObject target)
    {
        for (var o = hit; o != null; o = o.Parent) if (o == target) return true;
        for (var o = target; o != null; o = o.Parent) if (o == hit) return true;
        return false;
    }

    /// <summary>Presses at one point, moves in steps to another, and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        Backend.Pointer = from;
        Backend.PointerDown = true;
        Step();
        for (int i = 1; i <= steps; i++)
        {
            // With 8 steps the pointer moves an eighth of the way per frame and ends exactly on
            // the target before release, 10 frames in all. Unlike Click, nothing checks what lies
            // under either point.
            Backend.Pointer = Vector2.Lerp(from, to, i / (float)steps);
            Step();
        }
        Backend.PointerDown = false;
        Step();
    }

    public void Drag(SceneObject from, SceneObject to, int steps = 8) => Drag(from.RectTransform.WorldCenter, to.RectTransform.WorldCenter, steps);

    /// <summary>Presses a key (with the modifiers held) for one frame.</summary>
    public void PressKey(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        Backend.PendingKeys.Add(key);
        Backend.PendingModifiers = modifiers;
        Step();
    }

    /// <summary>Presses the keys one after another, a frame each.</summary>
    public void PressKeys(params Key[] keys)
    {
        foreach (var k in keys) PressKey(k);
    }

    /// <summary>Types the text, one character a frame.</summary>
    public void Type(string text)
    {
        foreach (char c in text)
        {
            Backend.PendingChars.Add(c);
            Step();
        }
    }

    public void Pause() { Backend.PendingFocusLost = true; Step(); }
    public void Resume() { Backend.PendingFocusGained = true; Step(); }

    public void Dispose()
    {
        // The runtime goes first, so entries it logs while shutting down are still collected and
        // its data folder exists until it is done.
        Runtime.Dispose();
        Release();
    }

    private void Release()
    {
        Engine.Log.RemoveThreadListener(_listener);
        if (_tempFolder != null)
        {
            // A file still locked or protected leaves the folder behind rather than failing the
            // test during cleanup.
            try { Directory.Delete(_tempFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
