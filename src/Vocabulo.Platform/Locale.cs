using System.Globalization;

namespace Vocabulo.Platform;

/// <summary>The platform's locale, as the consent window asks it: the locale class, its default locale, its country.</summary>
public interface ILocaleBridge
{
    /// <summary>False when the platform has no locale class to ask.</summary>
    bool HasLocaleClass { get; }

    /// <summary>The default locale's country as the platform reports it; null when there is no default locale with a country.</summary>
    string? DefaultLocaleCountry();
}

/// <summary>
/// The desktop's locale: the country given on the command line, else the country of the locale
/// variables (LC_ALL, LC_MESSAGES, LANG: the first one set decides, as for any program), else of the
/// system culture. A locale without a country ("C", "en", "C.UTF-8") has none.
/// </summary>
public sealed class DesktopLocale(string? countryOverride = null, Func<string, string?>? environment = null) : ILocaleBridge
{
    private readonly Func<string, string?> _env = environment ?? Environment.GetEnvironmentVariable;

    public bool HasLocaleClass => true;

    public string? DefaultLocaleCountry()
    {
        if (!string.IsNullOrEmpty(countryOverride)) return countryOverride;
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var s = _env(v);
            if (string.IsNullOrEmpty(s)) continue;
            return CountryOf(s);
        }
        try
        {
            var name = CultureInfo.CurrentCulture.Name;
            return name.Contains('-') ? new RegionInfo(name).TwoLetterISORegionName : null;
        }
        catch (ArgumentException) { return null; }
    }

    /// <summary>The country of a POSIX locale name such as "de_DE.UTF-8" or "sr_RS@latin"; null when it names none.</summary>
    public static string? CountryOf(string locale)
    {
        int end = locale.IndexOfAny(['.', '@']);
        var head = end < 0 ? locale : locale[..end];
        int u = head.IndexOf('_');
        if (u < 0) return null;
        var country = head[(u + 1)..];
        return country.Length is 2 or 3 && country.All(char.IsAsciiLetterOrDigit) ? country : null;
    }
}
