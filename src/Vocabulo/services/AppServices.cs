using System.Globalization;
using Vocabulo.Engine;
using Vocabulo.Platform;

namespace Vocabulo.Services;

/// <summary>Stand-ins that a test or a tool puts in place of the desktop services.</summary>
public sealed record ServiceOverrides
{
    public ILocaleBridge? Locale { get; init; }
    public IAnalyticsService? Analytics { get; init; }
    public IRemoteConfigService? RemoteConfig { get; init; }
    public IGamesPlatform? Games { get; init; }
    public IReviewClient? Review { get; init; }
}

/// <summary>The outside services of one run: locale, analytics, remote configuration, games service, review client.</summary>
public sealed class AppServices
{
    [ThreadStatic] private static AppServices? _current;

    /// <summary>The services of the engine running on this thread.</summary>
    public static AppServices Current => _current ?? throw new InvalidOperationException("The app's services are not installed.");

    public required ILocaleBridge Locale { get; init; }
    public required IAnalyticsService Analytics { get; init; }
    public required IRemoteConfigService RemoteConfig { get; init; }
    public required IGamesPlatform Games { get; init; }
    public required IReviewClient Review { get; init; }

    public const string DefaultRemoteConfigAddress = "remote-config.json";
    public const double DefaultFetchTimeoutSeconds = 5;

    public static AppServices Create(GameOptions options, AppSettings settings, string resourcesFolder)
    {
        var o = options.Services ?? new ServiceOverrides();
        return new AppServices
        {
            Locale = o.Locale ?? new DesktopLocale(options.Country),
            Analytics = o.Analytics ?? new LocalAnalytics(options.DataFolder),
            RemoteConfig = o.RemoteConfig ?? new LocalRemoteConfig(
                options.RemoteConfig is { } given ? CommandLineAddress(given) : settings.Get("remoteConfigAddress", DefaultRemoteConfigAddress),
                options.DataFolder, Path.Combine(resourcesFolder, "remote-config.json"), FetchTimeout(settings)),
            Games = o.Games ?? new LocalGamesPlatform(() => GameManagerBase.GamesService),
            Review = o.Review ?? new DesktopReviewClient(),
        };
    }

    /// <summary>A file named on the command line is relative to the working folder, not the data folder.</summary>
    private static string CommandLineAddress(string address)
    {
        address = address.Trim();
        if (LocalRemoteConfig.HasScheme(address) || Path.IsPathRooted(address)) return address;
        try { return Path.GetFullPath(address); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return address; }
    }

    private static TimeSpan FetchTimeout(AppSettings settings)
    {
        var text = settings.Get("remoteConfigTimeoutSeconds", "");
        if (text.Length == 0) return TimeSpan.FromSeconds(DefaultFetchTimeoutSeconds);
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && s <= 120) return TimeSpan.FromSeconds(s);
        Log.Warning($"Setting remoteConfigTimeoutSeconds \"{text}\" is not a number of seconds between 0 and 120; using {DefaultFetchTimeoutSeconds} s");
        return TimeSpan.FromSeconds(DefaultFetchTimeoutSeconds);
    }

    public void Install() => _current = this;

    /// <summary>Writes what the services still hold (the queued analytics events) and uninstalls them.</summary>
    public void Shutdown()
    {
        (Analytics as IDisposable)?.Dispose();
        if (_current == this) _current = null;
    }

    /// <summary>Opens an http(s) address from the settings in the desktop browser; anything else is refused with one log line.</summary>
    public static bool OpenWebAddress(string address, string what)
    {
        if (!IsWebAddress(address, out var uri))
        {
            Log.Warning($"The {what} address \"{address}\" is not an http or https URL; nothing opened");
            return false;
        }
        Device.Info.OpenUrl(uri.AbsoluteUri);
        return true;
    }

    public static bool IsWebAddress(string address, out Uri uri)
    {
        if (Uri.TryCreate(address.Trim(), UriKind.Absolute, out var u) && u.Scheme is "http" or "https" && u.Host.Length > 0)
        {
            uri = u;
            return true;
        }
        uri = null!;
        return false;
    }
}
