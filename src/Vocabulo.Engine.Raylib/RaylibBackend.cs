using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vocabulo.Engine.Raylib;

/// <summary>
/// The desktop window: draws the 1080 × 1920 canvas letterboxed into it, turns the mouse into the finger,
/// and reports keys, focus changes and the close button. One window per process.
/// </summary>
public sealed unsafe class RaylibBackend : IBackend
{
    public static readonly Color BarColor = Color.Hex("#12132E");
    /// <summary>raylib's messages from this level up reach the console.</summary>
    internal const TraceLogLevel LogLevel = TraceLogLevel.Warning;
    private static bool _windowOpen;

    private readonly RaylibRenderer _renderer;
    private readonly RaylibFonts _fonts;
    private bool _active;
    private bool _disposed;
    private string? _screenshotPath;
    private readonly string? _windowStateFile;
    private ScreenRect _placed;

    public IRenderer? Renderer => _renderer;
    public IFontMetrics Fonts => _fonts;
    public IAudioDevice Audio { get; }
    /// <summary>The canvas' place in the window for the current frame.</summary>
    public Letterbox Letterbox { get; private set; }
    /// <summary>Drawn after the app, in window pixels (the frame timer overlay).</summary>
    public Action<RaylibRenderer, Vector2>? AfterDraw { get; set; }

    /// <exception cref="DisplayUnavailableException">There is no desktop session to open a window in.</exception>
    public RaylibBackend(DesktopOptions? options = null)
    {
        options ??= new DesktopOptions();
        if (_windowOpen) throw new InvalidOperationException("A Vocabulo window is already open in this process.");
        if (OperatingSystem.IsLinux() && !OpenDisplayProbe()) throw new DisplayUnavailableException();

        RaylibTrace.Install();
        SetTraceLogLevel(LogLevel);
        _fonts = new RaylibFonts(options.FontsFolder, options.FontCacheFolder);
        // Always run: a minimised window keeps its loop (paused), so watchdogs and audio keep ticking.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        // hidden until it has its size and place, so it never shows at the wrong size first
        flags |= ConfigFlags.HiddenWindow;
        SetConfigFlags(flags);
        try
        {
            InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
            if (!IsWindowReady())
            {
                _fonts.Dispose();
                throw new DisplayUnavailableException();
            }
        }
        finally
        {
            CloseDisplayProbe(); // the window's own connection keeps the server now
        }
        _windowOpen = true;
        // rasterised on worker threads while the first frames run; not while the window opens, whose native set-up
        // crashed now and then with the workers inside the native library at the same time
        _fonts.PrepareShippedFamily();

        SetExitKey(KeyboardKey.Null); // Escape is the back key
        SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        SetIcons(options.IconsFolder ?? Path.Combine(AppContext.BaseDirectory, "resources", "icons"));
        if (options.FitToScreen) _windowStateFile = options.WindowStateFile;
        _placed = Place(options);
        if (!options.Hidden) ClearWindowState(ConfigFlags.HiddenWindow);
        SetTargetFPS(options.TargetFps);
        Rlgl.DisableBackfaceCulling();
        Letterbox = Letterbox.Fit(GetScreenWidth(), GetScreenHeight());

        _renderer = new RaylibRenderer(_fonts) { Overflowing = OpenWholeGpuFrame };
        Audio = options.Audio ? RaylibAudio.Open() : new NullAudioDevice();
        _active = IsActive();
    }

    private static nint _probeDisplay;
    private static delegate* unmanaged<nint, int> _closeDisplay;

    /// <summary>
    /// raylib's GLFW speaks X11 (natively or through XWayland) and crashes when it cannot connect, so try first.
    /// The connection stays open until the window is up: an X server resets when its last client leaves, and
    /// GLFW's own connection must not land in that reset.
    /// </summary>
    private static bool OpenDisplayProbe()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return false;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return false;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            return false;
        }

        nint display = ((delegate* unmanaged<nint, nint>)open)(0);
        if (display == 0) return false;
        _probeDisplay = display;
        _closeDisplay = (delegate* unmanaged<nint, int>)close;
        return true;
    }

    private static void CloseDisplayProbe()
    {
        if (_probeDisplay == 0) return;
        _closeDisplay(_probeDisplay);
        _probeDisplay = 0;
    }

    /// <summary>Every PNG of the folder as the window's icon (the system picks the size it needs).</summary>
    private static void SetIcons(string folder)
    {
        if (!Directory.Exists(folder)) return;
        var files = Directory.GetFiles(folder, "*.png");
        Array.Sort(files, StringComparer.Ordinal);
        var images = new List<Raylib_cs.Image>();
        try
        {
            foreach (var file in files)
            {
                var image = LoadImage(file);
                if (image.Data == null) { Log.Warning($"The window icon {file} cannot be read."); continue; }
                ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                images.Add(image);
            }
            if (images.Count == 0) return;
            var array = images.ToArray();
            fixed (Raylib_cs.Image* first = array) SetWindowIcons(first, array.Length);
        }
        finally
        {
            foreach (var image in images) UnloadImage(image);
        }
    }

    /// <summary>Gives the window its size and place (see <see cref="WindowPlacement"/>) and returns them.</summary>
    private ScreenRect Place(DesktopOptions options)
    {
        int current = GetCurrentMonitor();
        var usable = UsableArea.Query();
        var areas = new List<ScreenRect>();
        ScreenRect here = default;
        for (int m = 0; m < GetMonitorCount(); m++)
        {
            var at = GetMonitorPosition(m);
            var monitor = new ScreenRect((int)at.X, (int)at.Y, GetMonitorWidth(m), GetMonitorHeight(m));
            if (monitor.Width <= 0 || monitor.Height <= 0) continue;
            // the announced usable area spans the desktop: each monitor keeps its own part of it
            var part = usable is { } u ? u.Intersect(monitor) : monitor;
            if (part.Width <= 0) part = monitor;
            areas.Add(part);
            if (m == current) here = part;
        }
        if (areas.Count == 0) return CurrentRect(); // nothing known about the screen: the size asked for
        if (here.Width <= 0) here = areas[0];

        ScreenRect? saved = _windowStateFile != null && WindowPlacement.Load(_windowStateFile) is { } s ? WindowPlacement.Reuse(s, areas) : null;
        var (w, h) = options.FitToScreen ? WindowPlacement.Fit(here, options.Width, options.Height) : (Math.Max(1, options.Width), Math.Max(1, options.Height));
        var rect = saved ?? WindowPlacement.Centre(here, w, h);
        SetWindowSize(rect.Width, rect.Height);
        SetWindowPosition(rect.X, rect.Y);
        return rect;
    }

    private static ScreenRect CurrentRect()
    {
        var at = GetWindowPosition();
        return new ScreenRect((int)at.X, (int)at.Y, GetScreenWidth(), GetScreenHeight());
    }

    /// <summary>Remembers a size or place the player gave the window (not a minimised or maximised one).</summary>
    private void SaveWindowState()
    {
        bool full = IsWindowFullscreen() || IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (_windowStateFile == null || IsWindowMinimized() || IsWindowMaximized() || full) return;
        var now = CurrentRect();
        if (now == _placed || now.Width < WindowPlacement.MinWidth || now.Height < WindowPlacement.MinHeight) return;
        WindowPlacement.Save(_windowStateFile, now);
    }

    private static bool IsActive() => IsWindowFocused() && !IsWindowMinimized();

    /// <summary>Fills the window size and pixel density of the device description.</summary>
    public void Describe(DeviceInfo device)
    {
        device.ScreenWidth = GetScreenWidth();
        device.ScreenHeight = GetScreenHeight();
        device.Dpi = 96 * GetWindowScaleDPI().X;
    }

    public bool Poll(InputFrame input)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        Letterbox = Letterbox.Fit(w, h);
        input.WindowWidth = w;
        input.WindowHeight = h;
        if (Letterbox.Scale > 0) input.Pointer = Letterbox.ToCanvas(GetMousePosition());
        input.PointerDown = IsMouseButtonDown(MouseButton.Left);

        input.KeysPressed.Clear();
        input.Modifiers = HeldModifiers();
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed())
        {
            var key = MapKey((KeyboardKey)k);
            if (key == Key.None) continue;
            // the window's own shortcut: full screen, never seen by the game
            if (IsFullScreenShortcut(key, input.Modifiers)) { ToggleFullScreen(); continue; }
            input.KeysPressed.Add(key);
        }
        // typed text follows the keyboard layout, unlike the key codes above
        input.CharsTyped.Clear();
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
            if (c <= char.MaxValue) input.CharsTyped.Add((char)c);

        bool active = IsActive();
        input.FocusLost = _active && !active;
        input.FocusGained = !_active && active;
        _active = active;

        input.QuitRequested = WindowShouldClose();
        return !input.QuitRequested;
    }

    private static KeyModifiers HeldModifiers()
    {
        var m = KeyModifiers.None;
        if (IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift)) m |= KeyModifiers.Shift;
        if (IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl)) m |= KeyModifiers.Control;
        if (IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt)) m |= KeyModifiers.Alt;
        return m;
    }

    /// <summary>F11, or Alt+Enter, switches between the window and full screen.</summary>
    public static bool IsFullScreenShortcut(Key key, KeyModifiers modifiers) =>
        key == Key.F11 || (key == Key.Enter && (modifiers & KeyModifiers.Alt) != 0);

    /// <summary>
    /// Full screen as a borderless window over the whole monitor (no change of video mode); back in a window, the
    /// size and place it had. The windowed size is saved before it goes, so window.json keeps it.
    /// </summary>
    public void ToggleFullScreen()
    {
        bool full = IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!full) SaveWindowState();
        ToggleBorderlessWindowed();
        Log.Info(full ? "Window: back to the window" : "Window: full screen");
    }

    public static Key MapKey(KeyboardKey key) => key switch
    {
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.F11 => Key.F11,
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => Key.D0 + (key - KeyboardKey.Zero),
        >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => Key.D0 + (key - KeyboardKey.Kp0),
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.F1 => Key.F1,
        KeyboardKey.F2 => Key.F2,
        KeyboardKey.F3 => Key.F3,
        KeyboardKey.F12 => Key.F12,
        KeyboardKey.Pause => Key.Pause,
        >= KeyboardKey.A and <= KeyboardKey.Z => Key.A + (key - KeyboardKey.A),
        _ => Key.None,
    };

    /// <summary>Saves the next drawn frame, bars included, as a PNG at this path.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = Path.GetFullPath(path);

    /// <summary>The last frame reached the window; false when it drew exactly what the window already shows.</summary>
    public bool Presented { get; private set; }

    /// <summary>A frame drawn anyway at least this often, should the system have lost the window's picture.</summary>
    private const double RefreshSeconds = 1.0;
    private long _presentedAt;
    private bool _gpuFrameOpen;
    private int _shownWidth, _shownHeight;
    private bool _shownActive;
    private RenderTexture2D? _picture;

    /// <summary>Starts recording the frame; the GPU sees it only when it ends, and only if it differs.</summary>
    public void BeginDraw()
    {
        _renderer.BeginFrame();
        var box = Letterbox;
        _renderer.SetTransform(box.Scale, box.Offset);
        _renderer.Clip(box.Area);
        int w = GetScreenWidth(), h = GetScreenHeight();
        var area = box.Area;
        bool bars = box.Scale > 0 && (area.X >= 1 || area.Y >= 1 || area.Right <= w - 1 || area.Bottom <= h - 1);
        _renderer.Surround = bars ? new RectF(-box.Offset.X / box.Scale, -box.Offset.Y / box.Scale, w / box.Scale, h / box.Scale) : null;
    }

    /// <summary>
    /// Opens the GPU frame on the window's picture, cleared to the bars' colour within <paramref name="area"/> (all of
    /// it when null, or when the picture is new); returns the area the frame redraws.
    /// </summary>
    private (int X, int Y, int W, int H)? OpenGpuFrame((int X, int Y, int W, int H)? area)
    {
        if (_gpuFrameOpen) return null;
        _gpuFrameOpen = true;
        int w = GetScreenWidth(), h = GetScreenHeight();
        if (_picture is not { } picture || picture.Texture.Width != w || picture.Texture.Height != h)
        {
            UnloadPicture();
            _picture = picture = LoadPicture(w, h);
            area = null;
        }
        BeginTextureMode(picture);
        Rlgl.DisableBackfaceCulling();
        if (area is { } a)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(a.X, h - (a.Y + a.H), a.W, a.H);
        }
        ClearBackground(RaylibRenderer.ToRaylib(BarColor));
        if (area != null) Rlgl.DisableScissorTest();
        return area;
    }

    private void OpenWholeGpuFrame() => OpenGpuFrame(null);

    /// <summary>The window's picture: kept between frames, so a frame redraws only what changed in it.</summary>
    private static RenderTexture2D LoadPicture(int w, int h)
    {
        uint texture = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        uint framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(framebuffer)) Log.Warning("The window's picture framebuffer is incomplete.");
        return new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = texture, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    private void UnloadPicture()
    {
        if (_picture is not { } picture) return;
        Rlgl.UnloadFramebuffer(picture.Id);
        Rlgl.UnloadTexture(picture.Texture.Id);
        _picture = null;
    }

    public void EndDraw()
    {
        _renderer.Clip(null);
        _renderer.Surround = null;
        _renderer.SetTransform(1, Vector2.Zero);
        int w = GetScreenWidth(), h = GetScreenHeight();
        AfterDraw?.Invoke(_renderer, new Vector2(w, h));
        bool due = _presentedAt == 0 || System.Diagnostics.Stopwatch.GetElapsedTime(_presentedAt).TotalSeconds >= RefreshSeconds;
        bool same = w == _shownWidth && h == _shownHeight && _active == _shownActive;
        (int X, int Y, int W, int H)? area = null;
        if (!_gpuFrameOpen && same && _renderer.Damage(out var changed)) area = changed;
        if (area is { W: <= 0 } && !due && _screenshotPath == null)
        {
            Presented = false;
            return;
        }
        if (area is { W: <= 0 }) area = (0, 0, 0, 0); // nothing to redraw: the picture is shown again
        area = OpenGpuFrame(area);
        _renderer.Send(area);
        EndTextureMode();
        _gpuFrameOpen = false;

        BeginDrawing();
        Rlgl.DisableColorBlend();
        var picture = _picture!.Value.Texture;
        DrawTextureRec(picture, new Rectangle(0, 0, picture.Width, -picture.Height), Vector2.Zero, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (_screenshotPath != null)
        {
            SaveScreen(_screenshotPath);
            _screenshotPath = null;
        }
        EndDrawing();
        _presentedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        (_shownWidth, _shownHeight, _shownActive) = (w, h, _active);
        Presented = true;
    }

    /// <summary>
    /// After a frame that was not presented: takes in the window's events (as presenting does) and waits for the
    /// frame's turn, so an unchanged screen costs its update and nothing of the GPU.
    /// </summary>
    public void Idle(long frameStarted, int targetFps)
    {
        PollInputEvents();
        double left = 1.0 / Math.Max(1, targetFps) - System.Diagnostics.Stopwatch.GetElapsedTime(frameStarted).TotalSeconds;
        if (left > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    private static void SaveScreen(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (!ExportImage(image, path)) Log.Error($"Could not write the screenshot {path}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write the screenshot {path}: {e.Message}");
        }
        finally
        {
            UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        SaveWindowState();
        Audio.Dispose();
        UnloadPicture();
        _renderer.Dispose();
        _fonts.Dispose();
        CloseWindow();
        _windowOpen = false;
    }
}
