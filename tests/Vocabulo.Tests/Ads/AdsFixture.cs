using System.Text.Json;
using Kestrova;
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;
using Vocabulo.Platform;

namespace Vocabulo.Tests.Ads;

/// <summary>The remote configuration and analytics as a test sets them.</summary>
public sealed class ScriptedRemote : IAdsRemoteServices
{
    public bool Ready { get; set; } = true;
    public Dictionary<string, string> Values { get; } = new();
    public List<(string Name, IReadOnlyList<(string Name, string Value)> Parameters)> Events { get; } = new();
    public bool IsRemoteConfigReady => Ready;
    public string GetRemoteValue(string key) => Values.TryGetValue(key, out var v) ? v : "";
    public bool HasAnalytics => true;
    public void LogEvent(string name, IReadOnlyList<(string Name, string Value)> parameters) => Events.Add((name, parameters));
}

/// <summary>A freeze history a test sets.</summary>
public sealed class ScriptedFreezeHistory(bool hadAnr) : IFreezeHistory
{
    public int Forced;
    public bool HadANR() => hadAnr;
    public void ForceANR(bool button) => Forced++;
}

/// <summary>
/// Boots the game at the main menu with scripted ad services: remote configuration, consent SDK, country,
/// memory, freeze history, low-memory notice and adapters. Settings go to the data folder's settings.json.
/// </summary>
public sealed class AdsFixture : IDisposable
{
    public MainThreadQueue Queue { get; } = new();
    public ScriptedRemote Remote { get; } = new();
    public ScriptedConsentSdk Consent { get; }
    public string? Country { get; set; } = "US";
    /// <summary>The country the privacy window reads (the command line's --country); null: the machine's locale.</summary>
    public string? PrivacyCountry { get; set; }
    public int MemoryMb { get; set; } = 4096;
    public bool HadAnr { get; set; }
    /// <summary>Changes the platform before the game is made (a test's own adapters or SDKs).</summary>
    public Action<AdsPlatform>? ConfigurePlatform { get; set; }
    public int AvailableMb { get; set; } = 8000;
    public LowMemoryWatcher LowMemory { get; }
    public List<ScriptedAdsSystem> Adapters { get; } = new();
    public Dictionary<string, object> Settings { get; } = new();
    public Dictionary<string, int> Prefs { get; } = new();
    /// <summary>The real desktop consent SDK (and its dialog) instead of the scripted one.</summary>
    public bool DesktopConsent { get; set; }
    /// <summary>The real adapters over a scripted desktop test ad network (no latency, no random failures), drawn by the game's ad layer.</summary>
    public bool UseTestNetwork { get; set; }
    /// <summary>The scripted network, with <see cref="UseTestNetwork"/>.</summary>
    public DesktopTestAdNetwork? Network { get; private set; }
    /// <summary>False: the main menu does not ask for its banner, so that a test's own banner calls are the only ones.</summary>
    public bool ScreenBanners { get; set; } = true;
    public HeadlessHost Host { get; private set; } = null!;
    public ScriptedFreezeHistory? Freeze { get; private set; }

    public AdsFixture()
    {
        Consent = new ScriptedConsentSdk(Queue);
        LowMemory = new LowMemoryWatcher(Queue, 256, () => AvailableMb);
    }

    /// <summary>What the scripted adapters say they can do; by default what the network of their name can.</summary>
    public AdsCapabilities? Capabilities;

    public AdsManager M => AdsManager.Current ?? throw new InvalidOperationException("No ads manager lives.");
    public ScriptedAdsSystem? Adapter => Adapters.LastOrDefault();

    public AdsFixture Start(string? adSettings = null) => StartIn(null, adSettings);

    /// <summary>Starts on a given data folder (kept), or a fresh temporary one.</summary>
    public AdsFixture StartIn(string? dataFolder, string? adSettings = null)
    {
        if (adSettings != null) Remote.Values[AdsManager.REMOTE_CONFIG_JSON_NAME] = adSettings;
        var platform = new AdsPlatform
        {
            MainThread = Queue,
            Remote = Remote,
            Consent = DesktopConsent ? null : Consent,
            CountryCode = () => Country,
            MemoryMegabytes = () => MemoryMb,
            DeviceModel = () => "Test desktop",
            LowMemory = LowMemory,
            AttachAdapter = (network, obj) =>
            {
                var a = obj.AddComponent<ScriptedAdsSystem>();
                a.Network = network;
                a.Can = Capabilities;
                Adapters.Add(a);
                return a;
            },
            AttachFreezeWatcher = _ => Freeze = new ScriptedFreezeHistory(HadAnr),
        };
        if (UseTestNetwork)
        {
            Network = new DesktopTestAdNetwork(new TestAdNetworkOptions { Scripted = true, LatencySeconds = 0, FailRate = 0 }, Queue, TestAdOverlay.Screen);
            platform.Admob = Network.Admob;
            platform.LevelPlay = Network.LevelPlay;
            platform.AttachAdapter = AdsBoot.AttachAdapter;
        }
        Host = HeadlessHost.Start(folder =>
        {
            if (Settings.Count > 0) File.WriteAllText(Path.Combine(folder, "settings.json"), JsonSerializer.Serialize(Settings));
            if (Prefs.Count > 0) AppHost.WritePreferences(folder, Prefs);
            ConfigurePlatform?.Invoke(platform);
            return VocabuloGame.Create(new GameOptions { DataFolder = folder, ResourcesFolder = AppHost.ResourcesFolder, FirstScene = "MainMenu", Ads = platform, Country = PrivacyCountry });
        }, dataFolder: dataFolder);
        if (!ScreenBanners) SilenceScreenBanners(Host);
        return this;
    }

    /// <summary>Turns off the main menu's banner wish (its component's disable takes the wish away).</summary>
    public static void SilenceScreenBanners(HeadlessHost host)
    {
        if (host.Runtime.Find("Canvas/MainMenu")?.GetComponent<OnEnableDisableBanner>() is { } wish) wish.enabled = false;
    }

    /// <summary>Runs the frames the start-up needs once the remote configuration is ready (consent answers included).</summary>
    public AdsFixture RunStartup()
    {
        Host.Step(12);
        return this;
    }

    public bool Logged(string line) => Host.Log.Contains(line);

    public void Dispose()
    {
        Host?.Dispose();
        Network?.Dispose();
        LowMemory.Dispose();
    }
}

/// <summary>An ad network adapter that records every call and raises its events when a test says so.</summary>
public sealed class ScriptedAdsSystem : Component, IAdmobAdsSystem, IAdsEventSource
{
    public AdNetwork Network;
    public readonly List<string> Calls = new();
    public bool Initialized, InterstitialLoaded, RewardedLoaded, BannerShowing, WantsBanner;

    public AdsSystemEvents Events { get; } = new();
    public AdNetwork NetworkName => Network;
    public AdsCapabilities? Can;
    public AdsCapabilities Capabilities => Can ?? (Network == AdNetwork.ADMOB ? AdmobAdsSystem.NetworkCapabilities : LevelPlayAdsSystem.NetworkCapabilities);
    public BannerPosition BannerPosition => GetComponent<AdsManager>() is { } m
        ? Network == AdNetwork.LEVELPLAY ? m.LevelPlayBannerPosition : m.AdmobBannerPosition
        : BannerPosition.BOTTOM;
    public void Initialize() => Calls.Add("Initialize");
    public bool IsSDKInitialized() => Initialized;
    public bool ShouldShowBanner() => WantsBanner;
    public bool IsBannerShowing() => BannerShowing;
    public float GetBannerHeight() => 0.1f;
    public void ShowBanner(bool collapsible) => Calls.Add($"ShowBanner({collapsible})");
    public void HideBanner() => Calls.Add("HideBanner");
    public void DestroyBanner() => Calls.Add("DestroyBanner");
    public bool WillInterstitialBeShown() => InterstitialLoaded;
    public bool IsInterstitialAdLoaded() => InterstitialLoaded;
    public void ShowInterstitialAd() => Calls.Add("ShowInterstitialAd");
    public bool IsRewardedAdLoaded() => RewardedLoaded;
    public void ShowRewarded() => Calls.Add("ShowRewarded");
    public bool IsRewardedInterstitialAdLoaded() => true;
    public void ShowRewardedInterstitial() => Calls.Add("ShowRewardedInterstitial");
    public bool IsAppOpenAdLoaded() => true;
    public void ShowAppOpenAd() => Calls.Add("ShowAppOpenAd");
    public void SetAppPausedInternally() => Calls.Add("SetAppPausedInternally");
    public void ShutDown() => Calls.Add("ShutDown");

    /// <summary>The SDK reports that it is ready.</summary>
    public void ReportInitialized()
    {
        Initialized = true;
        Events.OnSDKInitialized?.Invoke();
    }
}

/// <summary>Subscribes to a class-wide event for the length of a test.</summary>
public sealed class Subscription(Action remove) : IDisposable
{
    public void Dispose() => remove();
}
