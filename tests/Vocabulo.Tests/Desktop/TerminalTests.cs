/*
 * Starts the built game as a child process and compares what it prints with the player.log it
 * writes. Run chooses between a plain headless start and a window on a virtual display, collects
 * both output streams and requires exit code 0. The theory crosses that choice with --verbose; in
 * all four cases standard output stays empty and log lines appear on standard error.
 */
using System.Diagnostics;

namespace Vocabulo.Tests.Desktop;

/// <summary>Started from a shell, the game prints only warnings and errors; --verbose prints every log line.</summary>
[Collection(WindowCollection.Name)]
public sealed class TerminalTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "vocabulo-term-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => AppHost.DeleteFolder(_data);

    private static (string Out, string Err) Run(bool window, string[] args)
    {
        var psi = new ProcessStartInfo(window ? "/usr/bin/xvfb-run" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The order matters: xvfb-run takes its own options first, then the command to run, and
        // the game's arguments follow the dll.
        if (window) foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vocabulo.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs, because a full pipe would block it and it
        // would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Kill(true) ends the whole process tree, as under xvfb-run the game is a child of the
        // process started here.
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not quit"); }
        Assert.True(p.ExitCode == 0, stderr.Result);
        return (stdout.Result, stderr.Result);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void ANormalRun_PrintsOnlyWarningsAndErrors_AndEverythingWithVerbose(bool window, bool verbose)
    {
        if (window && !File.Exists("/usr/bin/xvfb-run")) return; // the window run needs a virtual display
        // The frame count makes the game quit by itself.
        string[] args = window ? ["--data-dir", _data, "--frames", "240", "--no-audio"] : ["--data-dir", _data, "--dev", "--headless", "--frames", "900"];
        if (verbose) args = [.. args, "--verbose"];
        var (output, err) = Run(window, args);

        Assert.Equal("", output);
        var printed = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var logged = File.ReadAllLines(Path.Combine(_data, "player.log"));
        // This line carries no warning or error prefix, so it is in the log but must be missing
        // from a normal run's terminal.
        Assert.Contains(logged, l => l.StartsWith("Ads: the desktop test ad network", StringComparison.Ordinal));
        if (verbose) Assert.Equal(logged, printed);
        else Assert.All(printed, l => Assert.True(l.StartsWith("warning: ", StringComparison.Ordinal) || l.StartsWith("error: ", StringComparison.Ordinal), l));
        // raylib's own lines never go straight to the terminal
        Assert.DoesNotContain(printed, l => l.StartsWith("INFO:", StringComparison.Ordinal) || l.StartsWith("WARNING:", StringComparison.Ordinal));
    }
}
