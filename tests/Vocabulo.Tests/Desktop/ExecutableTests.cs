/*
 * Starts Vocabulo.dll as a child process and judges it from outside, by its exit status, its two
 * output streams and the files it leaves in a data folder. Run builds and waits for the process,
 * either under xvfb-run or with DISPLAY removed; the tests then read player.log, preferences.json,
 * the font cache or a screenshot. Runs within one test share _data, which Dispose deletes. Window
 * tests return early where xvfb-run is absent, but fail there when CI is "true". Two tests go
 * beyond Run: one holds the folder's lock in the test process, the other leaves the killing to
 * KillHarness.
 */
using System.Diagnostics;
using Vocabulo.TestSupport;

namespace Vocabulo.Tests.Desktop;

/// <summary>The executable as a player starts it: the real window under a virtual display, and bad input.</summary>
[Collection(WindowCollection.Name)]
public sealed class ExecutableTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and theory row, so no two share a folder. Only the
    /// path is made here; a test that plants files must create the folder first.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "vocabulo-exe-" + Guid.NewGuid().ToString("N"));

    private static string AppDll => Path.Combine(AppContext.BaseDirectory, "Vocabulo.dll");

    private static bool HasXvfb => File.Exists("/usr/bin/xvfb-run");

    private (int Code, string Out, string Err) Run(bool display, params string[] args) => Run(display, null, args);

    /// <summary>
    /// The entries of env go on top of the inherited environment. A child still running after 120
    /// seconds is killed and the test fails with a TimeoutException.
    /// </summary>
    private (int Code, string Out, string Err) Run(bool display, Dictionary<string, string>? env, params string[] args)
    {
        // Redirecting the streams and changing the environment both require UseShellExecute to be
        // false.
        var psi = new ProcessStartInfo(display ? "/usr/bin/xvfb-run" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (k, v) in env ?? new()) psi.Environment[k] = v;
        if (display)
        {
            // With -a xvfb-run picks a free display number, and -s takes the server's arguments as
            // one string, which ArgumentList keeps whole. "dotnet" comes last because the dll and
            // its options, added below, belong to it.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else
        {
            // Removed after env is applied, so a desktop session's display can't reach a run meant
            // to have none.
            psi.Environment.Remove("DISPLAY");
        }

        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills an unread pipe blocks on its next
        // write and would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // The whole process tree is killed, since under xvfb-run the game is a descendant of the
        // process started here.
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not quit"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void OpensTheWindowDrawsTheMainMenuAndSavesAScreenshot()
    {
        if (!HasXvfb) { Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI must install xvfb"); return; }
        var shot = Path.Combine(_data, "shot.png");
        // Frame 140 falls inside the 150 frames, so the picture is taken before the run ends.
        var (code, output, err) = Run(true, "--data-dir", _data, "--frames", "150", "--screenshot", shot, "--screenshot-frame", "140", "--print-frame-stats", "--no-audio");
        Assert.True(code == 0, err);
        Assert.True(new FileInfo(shot).Length > 10_000, "the screenshot is missing or empty");
        Assert.Contains("frames", output);
        Assert.DoesNotContain("Exception", err);
        // The folder started out empty, so the stored count is 1 after this run. The match
        // includes the space after the colon, so it also depends on how the file is laid out.
        Assert.Contains("\"RateSession\": 1", File.ReadAllText(Path.Combine(_data, "preferences.json")));
    }

    [Fact]
    public void FontAtlasesAreKeptForTheNextStart_AndABrokenOneIsMadeAgain()
    {
        if (!HasXvfb) { Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI must install xvfb"); return; }
        var cache = Path.Combine(_data, "cache", "fonts");
        var (code, _, err) = Run(true, "--data-dir", _data, "--frames", "40", "--no-audio", "--size", "540x960");
        Assert.True(code == 0, err);
        // Single throws unless exactly one file matches. The stale file planted below fits the
        // same pattern, so this lookup has to come before it.
        var fields = Directory.GetFiles(cache, "atlas-*-56f-*.bin").Single(); // the shipped family's distance fields
        var sized = Directory.GetFiles(cache, "atlas-*-*c-*.bin"); // small text at its own sizes
        Assert.NotEmpty(sized);
        // Taken before the second run; an unchanged write time afterwards is the proof that the
        // atlas was reused.
        var made = File.GetLastWriteTimeUtc(fields);
        // Three bytes stand for a damaged atlas, far under the 1000 that the rebuilt file must
        // exceed.
        File.WriteAllBytes(sized[0], [1, 2, 3]);
        var stale = Path.Combine(cache, "atlas-00000000-56f-0000000000000000.bin"); // an earlier build's
        File.WriteAllBytes(stale, [1, 2, 3]);

        (code, _, err) = Run(true, "--data-dir", _data, "--frames", "40", "--no-audio", "--size", "540x960");
        Assert.True(code == 0, err);
        Assert.Equal(made, File.GetLastWriteTimeUtc(fields)); // read back, not rasterised again
        Assert.True(new FileInfo(sized[0]).Length > 1000, "the broken atlas was not made again");
        Assert.False(File.Exists(stale), "an earlier build's atlas was left behind");
        Assert.DoesNotContain("Exception", err);
    }

    /// <summary>
    /// The rows mix an unknown option, values that don't parse, a missing value and combinations
    /// that can't be met, such as a screenshot at frame 50 of a 10-frame run.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "zero")]
    [InlineData("--country", "Spain")]
    [InlineData("--data-dir")]
    [InlineData("--screenshot", "s.png", "--screenshot-frame", "50", "--frames", "10")]
    [InlineData("--screenshot-frame", "50")]
    [InlineData("--autoplay", "3")]
    [InlineData("--dev", "--headless", "--screenshot", "s.png")]
    public void BadOptionsPrintTheUsageAndExitWithTwo(params string[] args)
    {
        var (code, _, err) = Run(false, args);
        Assert.Equal(2, code);
        Assert.Contains("Usage: vocabulo", err);
        // Stack trace lines in .NET begin with "   at ", so finding none shows the error was
        // reported as a message.
        Assert.DoesNotContain("   at ", err);
    }

    [Fact]
    public void NoDisplayIsAClearMessageNotAStackTrace_AndIsInThePlayerLog()
    {
        // There is no --headless here, so the game tries to open a window without a display. That
        // ends with status 1, while bad options and unusable folders give 2.
        var (code, _, err) = Run(false, "--data-dir", _data, "--frames", "5");
        Assert.Equal(1, code);
        Assert.Contains("No display available", err);
        Assert.DoesNotContain("   at ", err);
        Assert.Contains("No display available", File.ReadAllText(Path.Combine(_data, "player.log")));
    }

    /// <summary>
    /// The read-only case is left out for a privileged process, which permission bits don't stop,
    /// and on Windows, where Unix file modes can't be set.
    /// </summary>
    public static TheoryData<string> UnusableFolders => Environment.IsPrivilegedProcess || OperatingSystem.IsWindows()
        ? new() { "a file", "under a file", "home is a file" }
        : new() { "a file", "under a file", "home is a file", "read-only" };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void AnUnusableDataFolderIsOneClearLineAndStatusTwo(string kind)
    {
        Directory.CreateDirectory(_data);
        // Written for each kind, even when unused as a path, so the last assertion can check that
        // the game left its content alone.
        var file = Path.Combine(_data, "plain-file");
        File.WriteAllText(file, "not a folder");
        var env = new Dictionary<string, string>();
        var args = new List<string> { "--frames", "5" };
        switch (kind)
        {
            case "a file": args.AddRange(["--data-dir", file]); break;
            case "under a file": args.AddRange(["--data-dir", Path.Combine(file, "vocabulo")]); break;
            // Without --data-dir the game works out its folder from the environment, and HOME is a
            // plain file, so no folder can be made below it.
            case "home is a file": env["XDG_DATA_HOME"] = ""; env["HOME"] = file; break;
            case "read-only":
                var ro = Path.Combine(_data, "read-only");
                Directory.CreateDirectory(ro);
                // Read and execute without write: the folder can be listed and entered, but
                // nothing can be created in it.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(ro, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                args.AddRange(["--data-dir", ro]);
                break;
        }
        var (code, _, err) = Run(false, env, [.. args]);
        // Write permission comes back before the assertions, so a failing one can't leave the
        // folder read-only for Dispose.
        if (kind == "read-only" && !OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(_data, "read-only"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        Assert.Equal(2, code);
        // Dropping empty entries removes the piece after the final newline, so Single demands
        // exactly one line of error text.
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("vocabulo: cannot use the data folder", line);
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    [Fact]
    public void ASecondCopyOnTheSameFolderSaysItIsInUse_AndTouchesNothing()
    {
        Directory.CreateDirectory(_data);
        File.WriteAllText(Path.Combine(_data, "player.log"), "the first copy's log");
        // The test process plays the first copy and must hold this lock for as long as the child
        // runs. The planted log shows whether the refused copy wrote to it.
        using var first = DataFolder.Open(_data, out var problem, out _);
        Assert.Equal(DataFolder.Problem.None, problem);

        var (code, _, err) = Run(false, "--data-dir", _data, "--frames", "5");
        Assert.Equal(1, code);
        Assert.Contains("is in use by another copy of Vocabulo", err);
        Assert.DoesNotContain("   at ", err);
        Assert.Equal("the first copy's log", File.ReadAllText(Path.Combine(_data, "player.log")));
        Assert.False(File.Exists(Path.Combine(_data, "preferences.json")));

        // The using disposes this object a second time at the end of the test, so Dispose has to
        // tolerate a repeated call.
        first!.Dispose(); // the lock goes with the first copy
        using var again = DataFolder.Open(_data, out problem, out _);
        Assert.Equal(DataFolder.Problem.None, problem);
    }

    [Fact]
    public void AScreenshotAloneIsTakenAndEndsTheRun()
    {
        if (!HasXvfb) { Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI must install xvfb"); return; }
        var shot = Path.Combine(_data, "alone.png");
        // No --frames is given, so the screenshot itself must end the run, or Run times out.
        // --no-audio is left out too, which lets the audio message below appear.
        var (code, _, err) = Run(true, "--data-dir", _data, "--screenshot", shot, "--screenshot-frame", "20");
        Assert.True(code == 0, err);
        Assert.True(new FileInfo(shot).Length > 1_000, "the screenshot is missing or empty");
        // the missing audio device is said once, in the log too
        if (err.Contains("No audio device", StringComparison.Ordinal))
            Assert.Single(File.ReadAllLines(Path.Combine(_data, "player.log")), l => l.Contains("No audio device", StringComparison.Ordinal));
    }

    [Fact]
    public void KilledAtRandomMomentsTheGameLosesNothing()
    {
        // a third of the runs start from a damaged preferences file and are killed while the game reads it
        var report = new KillHarness { AppDll = AppDll, Kills = 30, Workers = 10, Seed = 5, MaxDelay = TimeSpan.FromSeconds(0.6), MaxSaveTarget = 8, DamagedStarts = 0.34 }.Run();
        Assert.True(report.Faults == 0, report + "\n" + string.Join("\n", report.Failures));
        // No faults would mean little if nothing had been saved or damaged, so this check and the
        // next make sure both situations came up.
        Assert.True(report.SavesSeen > 0, "the autoplay never saved");
        Assert.True(report.DamagedStarts > 0, "no run started from a damaged file");
    }

    [Fact]
    public void ABrokenPreferenceFileIsSetAsideAndTheGameStillRuns()
    {
        if (!HasXvfb) { Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI must install xvfb"); return; }
        Directory.CreateDirectory(_data);
        // The text breaks off inside the third key, after two complete pairs. Those two, PP_sound
        // 0 and DE_SCORE 12, must survive into the new file.
        File.WriteAllText(Path.Combine(_data, "preferences.json"), "{\"PP_sound\": 0, \"DE_SCORE\": 12, \"US_SC");
        var (code, _, err) = Run(true, "--data-dir", _data, "--frames", "20", "--no-audio");
        Assert.True(code == 0, err);
        Assert.Single(Directory.GetFiles(_data, "preferences.json.broken-*"));
        var kept = File.ReadAllText(Path.Combine(_data, "preferences.json"));
        Assert.Contains("\"DE_SCORE\": 12", kept);
        Assert.Contains("\"PP_sound\": 0", kept);
    }

    [Fact]
    public void TheContentCheckPassesOnTheShippedLists()
    {
        // The verdict is expected on the error stream; standard output is only added to the
        // failure message.
        var (code, output, err) = Run(false, "--check-content");
        Assert.True(code == 0, output + err);
        Assert.Contains("no problem", err);
    }

    public void Dispose()
    {
        // A test that never made the folder ends here as well: DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}
