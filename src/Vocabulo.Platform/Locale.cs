using Vocabulo.Engine;

namespace Vocabulo.Platform;

/// <summary>The platform's locale, as the consent window asks it: the locale class, its default locale, its country.</summary>
public interface ILocaleBridge
{
    /// <summary>False when the platform has no locale class to ask.</summary>
    bool HasLocaleClass { get; }

    /// <summary>The default locale's country as the platform reports it; null when there is no default locale with a country.</summary>
    string? DefaultLocaleCountry();
}

/// <summary>The desktop's locale: the country given on the command line, else the device's one reader of the locale's country.</summary>
public sealed class DesktopLocale(string? countryOverride = null, Func<string, string?>? environment = null) : ILocaleBridge
{
    public bool HasLocaleClass => true;

    public string? DefaultLocaleCountry() =>
        !string.IsNullOrEmpty(countryOverride) ? countryOverride.ToUpperInvariant() : DeviceInfo.CountryFromLocale(environment);

    /// <inheritdoc cref="DeviceInfo.CountryOf"/>
    public static string? CountryOf(string locale) => DeviceInfo.CountryOf(locale);
}
