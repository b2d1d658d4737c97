using Vocabulo.Engine;
using Vocabulo.Platform;
using Vocabulo.Services;

namespace Kestrova;

/// <summary>What the ads manager reads from the analytics and remote-configuration services.</summary>
public interface IAdsRemoteServices
{
    /// <summary>The remote configuration has been fetched and activated in this run.</summary>
    bool IsRemoteConfigReady { get; }

    /// <summary>The remote configuration's text value of a key; empty when it has none.</summary>
    string GetRemoteValue(string key);

    /// <summary>Whether an analytics manager exists to take events.</summary>
    bool HasAnalytics { get; }

    void LogEvent(string name, IReadOnlyList<(string Name, string Value)> parameters);
}

/// <summary>The services bound by delegates, so that one line binds the real managers.</summary>
public sealed class AdsRemoteServices(
    Func<bool> isRemoteConfigReady,
    Func<string, string?> getRemoteValue,
    Action<string, IReadOnlyList<(string Name, string Value)>>? logEvent = null,
    Func<bool>? hasAnalytics = null) : IAdsRemoteServices
{
    /// <summary>No remote configuration and no analytics: the manager waits its 10 s and keeps its defaults.</summary>
    public static readonly AdsRemoteServices None = new(() => false, _ => "");

    /// <summary>The app's analytics and remote-configuration managers.</summary>
    public static readonly AdsRemoteServices Firebase = new(
        () => FirebaseManager.Instance is { IsDestroyed: false, isRemoteReady_: true },
        key => RemoteConfigManager.Instance is { IsDestroyed: false } remote ? remote.GetString(key) : "",
        (name, parameters) => FirebaseManager.Instance?.LogEvent(name, parameters.Select(p => new AnalyticsParameter(p.Name, p.Value)).ToArray()),
        () => FirebaseManager.Instance is { IsDestroyed: false });

    public bool IsRemoteConfigReady => isRemoteConfigReady();
    public string GetRemoteValue(string key) => getRemoteValue(key) ?? "";
    public bool HasAnalytics => logEvent != null && (hasAnalytics?.Invoke() ?? true);
    public void LogEvent(string name, IReadOnlyList<(string Name, string Value)> parameters) => logEvent?.Invoke(name, parameters);
}

/// <summary>The outside services the ads manager talks to; the desktop ones unless a test or a tool sets others.</summary>
public sealed class AdsPlatform
{
    /// <summary>Where the services' worker threads hand their callbacks to the main thread; the manager drains it each frame.</summary>
    public MainThreadQueue MainThread { get; init; } = new();

    public IAdsRemoteServices Remote { get; set; } = AdsRemoteServices.Firebase;

    /// <summary>The consent SDK; the desktop one (answer kept in the data folder) when null.</summary>
    public IConsentSdk? Consent { get; set; }

    /// <summary>The device locale's country code: the one given on the command line, else the system locale's.</summary>
    public Func<string?> CountryCode { get; init; } = () => Device.Info.Country;

    public Func<int> MemoryMegabytes { get; init; } = DeviceMemory.TotalMegabytes;

    public Func<string> DeviceModel { get; init; } = () => Device.Info.Model;

    /// <summary>The low-memory notice; the desktop watcher of the available memory when null.</summary>
    public LowMemoryWatcher? LowMemory { get; set; }

    /// <summary>The AdMob SDK the AdMob adapter uses; the desktop test ad network's when null.</summary>
    public IMobileAdsSdk? Admob { get; set; }

    /// <summary>The LevelPlay SDK the LevelPlay adapter uses; the desktop test ad network's when null.</summary>
    public ILevelPlaySdk? LevelPlay { get; set; }

    /// <summary>The attribution SDK that takes ad revenue; the local record file when null.</summary>
    public IAttributionSdk? Attribution { get; set; }

    /// <summary>The native freeze watcher; the desktop watchdog thread when null.</summary>
    public INativeFreezeWatcher? FreezeWatcherNative { get; set; }

    /// <summary>The SDK of another network, by its type (a network's adapter looks its own up); null when none is set.</summary>
    public T? GetSdk<T>() where T : class
    {
        lock (_sdks) return _sdks.TryGetValue(typeof(T), out var sdk) ? (T)sdk : null;
    }

    public void SetSdk<T>(T sdk) where T : class
    {
        lock (_sdks) _sdks[typeof(T)] = sdk;
    }

    private readonly Dictionary<Type, object> _sdks = new();

    /// <summary>A full-screen ad is on the screen the networks draw on (the desktop test ad layer unless set).</summary>
    public Func<bool> IsFullScreenAdShowing { get; init; } = () => TestAdOverlay.FullScreenAdUp;

    /// <summary>Attaches the adapter of a network to the manager's object; null while the app has no adapter for it.</summary>
    public Func<AdNetwork, SceneObject, IAdsSystem?> AttachAdapter { get; set; } = (_, _) => null;

    /// <summary>Attaches the freeze watcher to the manager's object (by default the one over the desktop watchdog).</summary>
    public Func<SceneObject, IFreezeHistory?> AttachFreezeWatcher { get; set; } = obj => obj.AddComponent<SystemControlKVQ>();

    /// <summary>Creates the on-screen ad log panel (the "AdsManagerDebugger" template); null: none.</summary>
    public Func<SceneObject?>? CreateDebugger { get; set; } = () => AdsDebugger.Create();

    /// <summary>Open the ad log panel at start whatever the settings say (--dev).</summary>
    public bool EnableDebugger { get; set; }
}
