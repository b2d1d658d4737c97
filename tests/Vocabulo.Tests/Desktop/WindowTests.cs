/*
 * Checks the window's placement and the frame timer first as plain calculations, then in the real
 * game. WindowPlacement gets rectangles for the usable screen areas and answers with a size, a
 * position or a remembered place, so those tests open no window. The last theory starts the game
 * under xvfb-run and reads the window's size from a screenshot, which ties the calculated sizes to
 * what is really opened.
 */
using System.Diagnostics;
using Vocabulo.Engine.Raylib;

namespace Vocabulo.Tests.Desktop;

/// <summary>Where the window opens, what it remembers, and the frame timer's report of scene switches.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// Only a path is made here, not the folder. Save and WriteJson are given files in it, so they
    /// have to create it themselves.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "vocabulo-window-" + Guid.NewGuid().ToString("N"));

    [Theory]
    // a large screen: the default size at most
    [InlineData(0, 0, 1920, 1080, 540, 960)]
    [InlineData(0, 0, 1280, 1024, 540, 960)]
    // a laptop with a panel: the whole frame fits above it, at 9:16
    [InlineData(0, 0, 1366, 728, 382, 680)]
    [InlineData(0, 27, 1280, 773, 407, 725)]
    // a wide but low screen, and a narrow one
    [InlineData(0, 0, 1024, 600, 310, 552)]
    [InlineData(0, 0, 300, 1000, 283, 504)]
    public void OpensAtTheLargestPortraitSizeThatFits(int x, int y, int w, int h, int width, int height)
    {
        var usable = new ScreenRect(x, y, w, h);
        // Where height is the limit, 48 pixels go to the window's frame: a usable height of 728
        // leaves 680, and 680 * 9 / 16 = 382.5 is cut to 382.
        var (fw, fh) = WindowPlacement.Fit(usable, 540, 960);
        Assert.Equal((width, height), (fw, fh));
        // An area too narrow for the width and both borders has no position to check.
        if (fw <= w - 2 * WindowPlacement.Border)
        {
            var placed = WindowPlacement.Centre(usable, fw, fh);
            // Y is the top of the content and the title bar sits above it, so the bar's height is
            // taken off before the comparison.
            Assert.InRange(placed.Y - WindowPlacement.TitleBar, y, y + h);
            Assert.True(placed.Bottom + WindowPlacement.Border <= y + h, "the frame's bottom is off the usable area");
            // Halving an odd width drops half a pixel (283 / 2 is 141), so the centres may differ
            // by one.
            Assert.InRange(Math.Abs(placed.X + fw / 2 - (x + w / 2)), 0, 1);
        }
    }

    [Theory]
    [InlineData(100, 100, 400, 700, true)]   // where it was left
    [InlineData(1500, 100, 400, 700, true)]  // on the second monitor
    [InlineData(3000, 100, 400, 700, false)] // that monitor is gone
    [InlineData(100, -400, 400, 700, false)] // title bar above the screen
    [InlineData(100, 100, 400, 1200, false)] // taller than any usable area now
    [InlineData(100, 100, 20, 30, false)]    // a size no window has
    public void ARememberedWindowIsReusedOnlyWhileItStillFits(int x, int y, int w, int h, bool reused)
    {
        // Two monitors side by side, which together end at x = 2560 and are at most 1024 high.
        // This is why a window at x = 3000 or one 1200 high is refused.
        ScreenRect[] areas = [new(0, 0, 1280, 984), new(1280, 0, 1280, 1024)];
        var saved = new ScreenRect(x, y, w, h);
        // A place is taken back unchanged or not at all; it is never moved or shrunk to fit.
        Assert.Equal(reused ? saved : null, WindowPlacement.Reuse(saved, areas));
    }

    [Fact]
    public void ThePlaceIsSavedAndABrokenFileIsIgnored()
    {
        var file = Path.Combine(_data, "window.json");
        WindowPlacement.Save(file, new ScreenRect(12, 48, 405, 720));
        Assert.Equal(new ScreenRect(12, 48, 405, 720), WindowPlacement.Load(file));
        File.WriteAllText(file, "{\"x\": 12, \"y\":");
        Assert.Null(WindowPlacement.Load(file));
        // Well-formed JSON this time, but with a text for a number. Like the cut-off file and the
        // missing one, it has to give null and not an exception.
        File.WriteAllText(file, "{\"x\": \"left\"}");
        Assert.Null(WindowPlacement.Load(file));
        Assert.Null(WindowPlacement.Load(Path.Combine(_data, "missing.json")));
    }

    [Fact]
    public void TheFrameTimerReportsTheWorstFrameOfEachSceneSwitch()
    {
        var timer = new FrameTimer();
        timer.Add(30, 0); // before any switch: not part of one
        timer.BeginSwitch("Loader -> MainMenu");
        timer.Add(9, 0);
        timer.Add(12, 0);
        // These frames use up the switch's span, so the 40 that follows must not replace 12 as its
        // worst.
        for (int i = 0; i < FrameTimer.SwitchFrames; i++) timer.Add(1, 0);
        timer.Add(40, 0); // a second after the switch: a steady frame again
        // Only one frame follows this switch before Stats is called, and it must be reported all
        // the same.
        timer.BeginSwitch("MainMenu -> DE_Game");
        timer.Add(3, 0);
        timer.SceneShown("MainMenu", 0.45);
        timer.SceneShown("MainMenu", 9); // back on the menu later: the first time counts
        var stats = timer.Stats(0.2);
        Assert.Equal([new SwitchStats("Loader -> MainMenu", 12), new SwitchStats("MainMenu -> DE_Game", 3)], stats.Switches);
        Assert.Contains("Loader -> MainMenu 12.00 ms, MainMenu -> DE_Game 3.00 ms", stats.ToString());
        var json = Path.Combine(_data, "stats.json");
        stats.WriteJson(json);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(json));
        var last = doc.RootElement.GetProperty("switches")[1];
        Assert.Equal("MainMenu -> DE_Game", last.GetProperty("name").GetString());
        Assert.Equal(3, last.GetProperty("worstWorkMs").GetDouble());
        Assert.Equal(0.45, doc.RootElement.GetProperty("scenesShownSeconds").GetProperty("MainMenu").GetDouble());
    }

    /// <summary>
    /// On the 720-high screen 720 - 48 = 672, and 672 * 9 / 16 = 378. An explicit --size wins over
    /// the fit, even at 800 high on that screen.
    /// </summary>
    [Theory]
    [InlineData("1280x1024", new string[0], 540, 960)]
    [InlineData("1280x720", new string[0], 378, 672)]
    [InlineData("1280x720", new[] { "--size", "600x800" }, 600, 800)]
    public void TheRealWindowFitsTheScreen(string screen, string[] extra, int width, int height)
    {
        // Without xvfb the test passes unchecked on a developer's machine but fails where CI is
        // set to true, so that it cannot be skipped there unnoticed.
        if (!File.Exists("/usr/bin/xvfb-run")) { Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI must install xvfb"); return; }
        var shot = Path.Combine(_data, "shot.png");
        var psi = new ProcessStartInfo("/usr/bin/xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The screenshot is asked for at frame 10, before the run ends at 12.
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {screen}x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "Vocabulo.dll"),
                     "--data-dir", _data, "--frames", "12", "--screenshot", shot, "--screenshot-frame", "10", "--no-audio" })
        {
            psi.ArgumentList.Add(a);
        }

        foreach (var a in extra) psi.ArgumentList.Add(a);
        var (code, err) = RunToEnd(psi);
        Assert.True(code == 0, err);
        // A PNG starts with an 8-byte signature, then the length and type of its first chunk, 4
        // bytes each. Width and height follow from byte 16 as big-endian integers.
        var head = File.ReadAllBytes(shot).AsSpan(16, 8);
        Assert.Equal((width, height), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[4..])));
        Assert.False(File.Exists(Path.Combine(_data, "window.json")), "an unchanged window is not remembered");
    }

    private static (int Code, string Err) RunToEnd(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read, so that
        // neither pipe can fill up and stall the game.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the game did not quit"); }
        return (p.ExitCode, err.Result);
    }

    public void Dispose()
    {
        // Tests that write nothing never create the folder. Deleting it then throws
        // DirectoryNotFoundException, which is an IOException and is swallowed here.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}
