/*
 * Runs the game headless in a child process under a chosen LANG, then looks in player.log for the
 * country that the privacy code and the ads code each report. Each theory row gives the locale and
 * the two expected lines. The British row and the row without a country are checked differently,
 * because the ads need not have reported yet in the first.
 */
using System.Diagnostics;

namespace Vocabulo.Tests.Desktop;

/// <summary>The country of the locale, as the privacy window and the ads of one real run read it.</summary>
[Collection(ChildProcessCollection.Name)]
public sealed class LocaleCountryTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "vocabulo-locale-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory]
    [InlineData("en_gb.UTF-8", "LOCALE COUNTRY: GB", "Country: GB")]
    [InlineData("C.UTF-8", "LOCALE COUNTRY: NULL", "Country: UNKNOWN")]
    public async Task BothReaders_GiveTheSameUpperCasedCountry_OrNone(string lang, string privacyLine, string adsLine)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Vocabulo.dll"), "--headless", "--dev", "--data-dir", _data, "--frames", "900" })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        // LC_ALL and LC_MESSAGES take precedence over LANG in a locale lookup, so values inherited
        // from the machine would hide the one under test.
        psi.Environment.Remove("LC_ALL");
        psi.Environment.Remove("LC_MESSAGES");
        psi.Environment["LANG"] = lang;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not quit"); }
        await stdout;
        Assert.True(p.ExitCode == 0, await stderr);
        var log = File.ReadAllLines(Path.Combine(_data, "player.log"));
        // Compared with whole log lines, not parts of them.
        Assert.Contains(privacyLine, log);
        if (lang.StartsWith("en_gb", StringComparison.Ordinal))
        {
            // a country of the EEA or the UK: the privacy window is up, and the ads wait for it before they read
            Assert.Contains("PrivacyOptionsRequirementStatus: Required", log);
            // The ads line may be absent, but if one is there it must read "Country: GB, Region:
            // NON_RUSSIA"; another country fails.
            Assert.DoesNotContain(log, l => l.StartsWith("Country: ", StringComparison.Ordinal) && l != adsLine + ", Region: NON_RUSSIA");
        }
        else
        {
            Assert.Contains(adsLine + ", Region: NON_RUSSIA", log);
        }
    }
}
