using System.Diagnostics;

namespace Vocabulo.Tests.Desktop;

/// <summary>The executable as a player starts it: the real window under a virtual display, and bad input.</summary>
public sealed class ExecutableTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "vocabulo-exe-" + Guid.NewGuid().ToString("N"));

    private static string AppDll => Path.Combine(AppContext.BaseDirectory, "Vocabulo.dll");

    private static bool HasXvfb => File.Exists("/usr/bin/xvfb-run");

    private (int Code, string Out, string Err) Run(bool display, params string[] args)
    {
        var psi = new ProcessStartInfo(display ? "/usr/bin/xvfb-run" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (display)
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else psi.Environment.Remove("DISPLAY");
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not quit"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void OpensTheWindowDrawsTheMainMenuAndSavesAScreenshot()
    {
        if (!HasXvfb) { Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI must install xvfb"); return; }
        var shot = Path.Combine(_data, "shot.png");
        var (code, output, err) = Run(true, "--data-dir", _data, "--frames", "150", "--screenshot", shot, "--screenshot-frame", "140", "--print-frame-stats", "--no-audio");
        Assert.True(code == 0, err);
        Assert.True(new FileInfo(shot).Length > 10_000, "the screenshot is missing or empty");
        Assert.Contains("frames", output);
        Assert.DoesNotContain("Exception", err);
        Assert.Contains("\"RateSession\": 1", File.ReadAllText(Path.Combine(_data, "preferences.json")));
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "zero")]
    [InlineData("--country", "Spain")]
    [InlineData("--data-dir")]
    public void BadOptionsPrintTheUsageAndExitWithTwo(params string[] args)
    {
        var (code, _, err) = Run(false, args);
        Assert.Equal(2, code);
        Assert.Contains("Usage: vocabulo", err);
        Assert.DoesNotContain("   at ", err);
    }

    [Fact]
    public void NoDisplayIsAClearMessageNotAStackTrace()
    {
        var (code, _, err) = Run(false, "--data-dir", _data, "--frames", "5");
        Assert.Equal(1, code);
        Assert.Contains("No display available", err);
        Assert.DoesNotContain("   at ", err);
    }

    [Fact]
    public void ABrokenPreferenceFileIsSetAsideAndTheGameStillRuns()
    {
        if (!HasXvfb) { Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI must install xvfb"); return; }
        Directory.CreateDirectory(_data);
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
        var (code, output, err) = Run(false, "--check-content");
        Assert.True(code == 0, output + err);
        Assert.Contains("no problem", err);
    }

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}
