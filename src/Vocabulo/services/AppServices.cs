using System.Globalization;
using Vocabulo.Engine;
using Vocabulo.Learning;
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
    /// <summary>The local time the review history dates its reviews by.</summary>
    public Func<DateTimeOffset>? ReviewClock { get; init; }
}

/// <summary>
/// The outside services of one run: locale, analytics, remote configuration, games service, review client.
/// The desktop analytics and remote configuration are made on a worker thread from the engine's boot (the
/// window is open by then) while the loader scene runs, so the main thread does not wait for their files or
/// threads; everything else is made when first asked for.
/// </summary>
public sealed class AppServices
{
    /// <summary>The services of the engine running on this thread, or null when none are installed.</summary>
    public static AppServices? Installed { get => CurrentSlot.Value; private set => CurrentSlot.Value = value; }
    private static readonly RuntimeValue<AppServices?> CurrentSlot = new();

    /// <summary>The services of the engine running on this thread.</summary>
    public static AppServices Current => Installed ?? throw new InvalidOperationException("The app's services are not installed.");

    private readonly Lazy<ILocaleBridge> _locale;
    private readonly Func<IAnalyticsService> _makeAnalytics;
    private readonly Func<IRemoteConfigService> _makeRemote;
    private Task<IAnalyticsService>? _analytics;
    private Task<IRemoteConfigService>? _remote;
    private readonly Lazy<IGamesPlatform> _games;
    private readonly Lazy<IReviewClient> _review;
    private readonly Lazy<ReviewStore> _reviews;

    public ILocaleBridge Locale => _locale.Value;
    public IAnalyticsService Analytics => (_analytics ??= Task.Run(_makeAnalytics)).GetAwaiter().GetResult();
    public IRemoteConfigService RemoteConfig => (_remote ??= Task.Run(_makeRemote)).GetAwaiter().GetResult();
    public IGamesPlatform Games => _games.Value;
    public IReviewClient Review => _review.Value;
    /// <summary>The history of judged puzzles and the review cards (reviews.db), opened when first asked for.</summary>
    public ReviewStore Reviews => _reviews.Value;

    public const string DefaultRemoteConfigAddress = "remote-config.json";
    public const double DefaultFetchTimeoutSeconds = 5;

    private AppServices(GameOptions options, AppSettings settings, string resourcesFolder)
    {
        var o = options.Services ?? new ServiceOverrides();
        string folder = options.DataFolder;
        _locale = new(() => o.Locale ?? new DesktopLocale(options.Country));
        _makeAnalytics = o.Analytics is { } analytics ? () => analytics : () => new LocalAnalytics(folder);
        if (o.RemoteConfig is { } remote)
        {
            _makeRemote = () => remote;
        }
        else
        {
            var address = options.RemoteConfig is { } given ? CommandLineAddress(given) : settings.Get("remoteConfigAddress", DefaultRemoteConfigAddress);
            var timeout = FetchTimeout(settings);
            var shipped = Path.Combine(resourcesFolder, "remote-config.json");
            _makeRemote = () => new LocalRemoteConfig(address, folder, shipped, timeout) { Check = RemoteValuesProblem };
        }
        _games = new(() => o.Games ?? new LocalGamesPlatform(() => GameManagerBase.GamesService));
        _review = new(() => o.Review ?? new DesktopReviewClient());
        _reviews = new(() => ReviewStore.Open(folder, o.ReviewClock));
    }

    /// <summary>Why fetched values cannot be activated: an "AdSettings" document that does not parse; else null.</summary>
    public static string? RemoteValuesProblem(IReadOnlyDictionary<string, string> values)
    {
        if (!values.TryGetValue(Kestrova.AdsManager.REMOTE_CONFIG_JSON_NAME, out var text)) return null;
        try
        {
            Kestrova.AdsManager.RemoteConfigStructure.Parse(text);
            return null;
        }
        catch (FormatException e) { return $"its {Kestrova.AdsManager.REMOTE_CONFIG_JSON_NAME} cannot be used ({e.Message})"; }
    }

    public static AppServices Create(GameOptions options, AppSettings settings, string resourcesFolder) => new(options, settings, resourcesFolder);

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

    /// <summary>Installs the services for the engine booting on this thread and starts making the slow ones.</summary>
    public void Install()
    {
        Installed = this;
        _analytics ??= Task.Run(_makeAnalytics);
        _remote ??= Task.Run(_makeRemote);
    }

    /// <summary>Writes what the services still hold (the queued analytics events) and uninstalls them.</summary>
    public void Shutdown()
    {
        if (_analytics != null) (Analytics as IDisposable)?.Dispose();
        if (_reviews.IsValueCreated) _reviews.Value.Dispose();
        if (Installed == this) Installed = null;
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
