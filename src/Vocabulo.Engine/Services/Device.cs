using System.Diagnostics;
using System.Globalization;

namespace Vocabulo.Engine;

/// <summary>An installed system font: its full name and its file.</summary>
public readonly record struct SystemFont(string Name, string FilePath);

/// <summary>What the app may ask of the machine it runs on.</summary>
public sealed class DeviceInfo
{
    public float ScreenWidth { get; set; } = 540;
    public float ScreenHeight { get; set; } = 960;
    public float Dpi { get; set; } = 96;
    /// <summary>Safe area in pixels, origin bottom-left; null means the whole screen.</summary>
    public RectF? SafeAreaOverride { get; set; }
    public RectF SafeArea => SafeAreaOverride ?? new RectF(0, 0, ScreenWidth, ScreenHeight);
    public int MemoryMegabytes { get; set; } = (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    public string Model { get; set; } = Environment.OSVersion.Platform + " desktop";
    public string SystemLanguage { get; set; } = LanguageFromLocale();
    /// <summary>The locale's country, upper-cased; null when the locale names none.</summary>
    public string? Country { get; set; } = CountryFromLocale();
    public string AppVersion { get; set; } = "1.0.0";
    public string AppIdentifier { get; set; } = "com.vocabulo.app";
    /// <summary>Whether the screen must never dim or lock.</summary>
    public bool NeverSleep { get; set; }
    /// <summary>Lists the installed fonts; may start a process and wait for it, so it runs off the main thread.</summary>
    public Func<IReadOnlyList<SystemFont>> FontLister { get; set; } = () => [];
    private Task<IReadOnlyList<SystemFont>>? _fontListing;
    private readonly object _fontGate = new();

    /// <summary>The installed fonts, listed once per device on a worker thread; a failed listing faults the task.</summary>
    public Task<IReadOnlyList<SystemFont>> InstalledFontsAsync()
    {
        lock (_fontGate) return _fontListing ??= Task.Run(FontLister);
    }
    /// <summary>Every address opened, in order.</summary>
    public List<string> OpenedUrls { get; } = new();
    /// <summary>Opens an address in the browser; null records only.</summary>
    public Action<string>? UrlOpener { get; set; }

    public void OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        UrlOpener?.Invoke(url);
    }

    /// <summary>Starts the desktop's opener with the address as one argument, never through a shell.</summary>
    public static void OpenWithDesktop(string url)
    {
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(url);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open {url}: {e.Message}");
        }
    }

    /// <summary>The two-letter language of the locale variables (LC_ALL, LC_MESSAGES, LANG), "en" when unset.</summary>
    public static string LanguageFromLocale()
    {
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var s = Environment.GetEnvironmentVariable(v);
            if (string.IsNullOrEmpty(s) || s is "C" or "POSIX" || s.StartsWith("C.", StringComparison.Ordinal)) continue;
            if (s.Length >= 2 && char.IsAsciiLetter(s[0]) && char.IsAsciiLetter(s[1])) return s[..2].ToLowerInvariant();
        }
        var ui = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        return ui is "" or "iv" ? "en" : ui;
    }

    /// <summary>
    /// The country of the locale variables (LC_ALL, LC_MESSAGES, LANG: the first one set decides, as for any
    /// program), else of the system culture; upper-cased. A locale without a country ("C", "en", "C.UTF-8") has none.
    /// The one reader of the country: the privacy window and the ads ask it alike.
    /// </summary>
    public static string? CountryFromLocale(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var s = environment(v);
            if (string.IsNullOrEmpty(s)) continue;
            return CountryOf(s);
        }
        try
        {
            var name = CultureInfo.CurrentCulture.Name;
            return name.Contains('-') ? new RegionInfo(name).TwoLetterISORegionName.ToUpperInvariant() : null;
        }
        catch (ArgumentException) { return null; }
    }

    /// <summary>The country of a POSIX locale name such as "de_DE.UTF-8", "en_gb" or "sr_RS@latin", upper-cased; null when it names none.</summary>
    public static string? CountryOf(string locale)
    {
        int end = locale.IndexOfAny(['.', '@']);
        var head = end < 0 ? locale : locale[..end];
        int u = head.IndexOf('_');
        if (u < 0) return null;
        var country = head[(u + 1)..];
        return country.Length is 2 or 3 && country.All(char.IsAsciiLetterOrDigit) ? country.ToUpperInvariant() : null;
    }
}

/// <summary>The device of the running engine.</summary>
public static class Device
{
    public static DeviceInfo Info => Runtime.Require().Device;
}
