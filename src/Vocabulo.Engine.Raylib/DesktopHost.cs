using System.Diagnostics;
using System.Numerics;
using static Raylib_cs.Raylib;

namespace Vocabulo.Engine.Raylib;

/// <summary>Runs a game in the desktop window until it quits.</summary>
public static class DesktopHost
{
    /// <summary>
    /// Seconds. After a half-second stall the game advances by only 0.1, so it slows down instead
    /// of jumping.
    /// </summary>
    private const float MaxFrameTime = 0.1f;
    private const int OverlayRefreshFrames = 15;

    public static FrameStats Run(GameDefinition game, DesktopOptions? options = null) => Run(_ => game, options);

    /// <summary>
    /// Opens the window, makes the game (it may ask the backend about the window), and runs frames until the
    /// game or the window quits, or <see cref="DesktopOptions.QuitAfterFrames"/> is reached.
    /// </summary>
    /// <exception cref="DisplayUnavailableException">There is no desktop session.</exception>
    public static FrameStats Run(Func<RaylibBackend, GameDefinition> makeGame, DesktopOptions? options = null)
    {
        options ??= new DesktopOptions();
        Precompiler.Start(System.Reflection.Assembly.GetEntryAssembly());
        var started = options.StartedAtUtc ?? ProcessStartUtc();
        var timer = new FrameTimer();
        var overlay = new Overlay(timer) { Visible = options.ShowFrameTimer };
        double firstFrame = 0;

        using var backend = new RaylibBackend(options);
        backend.AfterDraw = overlay.Draw;
        Runtime? runtime = null;
        try
        {
            runtime = new Runtime(makeGame(backend), backend);
            string scene = runtime.ActiveScene;
            bool sceneShown = false;
            long last = Stopwatch.GetTimestamp();
            for (int frame = 1; !runtime.QuitRequested; frame++)
            {
                if (options.ScreenshotPath != null && frame == options.ScreenshotFrame) backend.RequestScreenshot(options.ScreenshotPath);
                // measured here: raylib times only the frames it presents
                long now = Stopwatch.GetTimestamp();
                float dt = (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds;
                last = now;
                dt = dt <= 0 || frame == 1 ? 1f / Math.Max(1, options.TargetFps) : MathF.Min(dt, MaxFrameTime);

                long allocated = GC.GetAllocatedBytesForCurrentThread();
                runtime.Frame(dt);
                allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

                // the first frame pays for compiling the update and draw paths: it counts as start-up
                if (frame == 1) firstFrame = (DateTime.UtcNow - started).TotalSeconds;
                if (runtime.ActiveScene != scene)
                {
                    timer.BeginSwitch(scene + " -> " + runtime.ActiveScene);
                    scene = runtime.ActiveScene;
                    sceneShown = false;
                }
                else if (!sceneShown && backend.Presented)
                {
                    // the scene's first frame on screen (the frame that builds a scene draws the old one)
                    sceneShown = true;
                    timer.SceneShown(scene, (DateTime.UtcNow - started).TotalSeconds);
                }
                // the timer counts frames drawn; a frame that drew what the window shows already waits for its turn
                if (frame > 1 && backend.Presented) timer.Add(runtime.LastFrameWorkMs, allocated);
                if (runtime.Input.KeysPressed.Contains(Key.F3)) overlay.Visible = !overlay.Visible;
                overlay.Tick(frame, dt);
                if (frame >= options.QuitAfterFrames) break;
                if (!backend.Presented) backend.Idle(now, options.TargetFps);
            }
        }
        finally
        {
            runtime?.Dispose();
        }

        var stats = timer.Stats(firstFrame);
        if (options.PrintFrameStats) Console.Out.WriteLine(stats.ToString());
        if (options.FrameStatsPath != null)
        {
            try { stats.WriteJson(options.FrameStatsPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not write the frame statistics {options.FrameStatsPath}: {e.Message}");
            }
        }
        return stats;
    }

    private static DateTime ProcessStartUtc()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            // UTC, because Run subtracts it from DateTime.UtcNow.
            return self.StartTime.ToUniversalTime();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return DateTime.UtcNow; // unknown: count from here
        }
    }

    /// <summary>The frame timer in small print at the window's top-left; its text is rebuilt a few times a second.</summary>
    private sealed class Overlay(FrameTimer timer)
    {
        private readonly char[] _text = new char[160];
        private int _length;
        private float _time;
        private int _frames;
        public bool Visible;

        public void Tick(int frame, float dt)
        {
            _time += dt;
            _frames++;
            // Time and frames add up even while hidden. An empty text is built at once rather than
            // at the next multiple of 15.
            if (!Visible || (frame % OverlayRefreshFrames != 0 && _length > 0)) return;
            float fps = _time > 0 ? _frames / _time : 0;
            _time = 0;
            _frames = 0;
            // Writes into the reused array; text longer than 160 characters would leave _length at
            // 0, and Draw then shows nothing.
            _text.AsSpan().TryWrite(System.Globalization.CultureInfo.InvariantCulture,
                $"{fps:0} fps  work {timer.LastWorkMs:0.00} ms (median {timer.MedianWorkMs:0.00}, worst {timer.WorstWorkMs:0.00})  alloc {timer.MedianAllocatedBytes} B/frame",
                out _length);
        }

        public void Draw(RaylibRenderer r, Vector2 window)
        {
            if (!Visible || _length == 0) return;
            const float size = 18;
            var text = _text.AsSpan(0, _length);
            float width = r.Fonts.MeasureWidth(text, size, Font.Regular);
            // The 16 extra pixels leave 8 on each side of the text, which starts at x = 8.
            r.FillRect(new RectF(0, 0, width + 16, size * 1.2f + 8), new Color(0, 0, 0, 0.6f));
            r.DrawText(text, new Vector2(8, 4), size, Font.Regular, Color.White);
        }
    }
}
