using System.Diagnostics;
using System.Text.Json;
using Kestrova;
using Vocabulo.Tests.Services;

namespace Vocabulo.Tests.Desktop;

/// <summary>The executable asked to stop by a signal, as a session manager or a terminal does.</summary>
[Collection(ChildProcessCollection.Name)]
public sealed class SignalTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vocabulo-signal-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public async Task ASignal_SavesTheCountedPlayTime_AndExitsWithZero(string signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        // a background job of a shell starts with SIGINT ignored, and so does the game it starts: nothing to try
        if (signal == "INT" && Ignored(2)) return;
        Directory.CreateDirectory(_dir);
        var data = Path.Combine(_dir, "data");
        var config = Path.Combine(_dir, "rc.json");
        // a phase without ads longer than the run, so that no phase change writes the time
        File.WriteAllText(config, """{ "AdSettings": "{\"TimeNoAds\":1000000,\"LowEndTimeNoAds\":1000000}" }""");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Vocabulo.dll"), "--headless", "--dev", "--data-dir", data, "--remote-config", config })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            // the headless run's clock goes faster than the wall clock: the phase clock soon has counted
            var log = Path.Combine(data, "player.log");
            Eventually.True(() => File.Exists(log) && ReadShared(log).Contains("AdsInfo Retrieved"), "the ads start-up", 60);
            Thread.Sleep(3000);
            using (var kill = Process.Start("kill", ["-s", signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.True(p.WaitForExit(30_000), "the game did not quit on SIG" + signal);
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {await stderr}");
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "preferences.json")));
            Assert.True(doc.RootElement.TryGetProperty(AdsManager.PLAYED_TIME_PPKEY, out var t) && t.GetInt32() >= 10, "no counted time was saved");
            Assert.Contains($"SIG{signal}: saving and quitting", File.ReadAllText(log));
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
            await stdout;
        }
    }

    /// <summary>Whether this process ignores the signal (inherited from its parent, as children inherit it).</summary>
    private static bool Ignored(int signal)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (signal - 1))) != 0;
        }
        return false;
    }

    private static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }
}
