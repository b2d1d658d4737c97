using System.Reflection;
using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>What the executable, the tests and the tools choose when they make the game.</summary>
public sealed record GameOptions
{
    public required string DataFolder { get; init; }
    /// <summary>Defaults to the resources folder beside the executable.</summary>
    public string? ResourcesFolder { get; init; }
    /// <summary>The locale country; the operating system's by default.</summary>
    public string? Country { get; init; }
    /// <summary>Developer keys (E wins a running puzzle).</summary>
    public bool Dev { get; init; }
    /// <summary>Open the ad log panel at start, whatever the settings say (--dev).</summary>
    public bool AdsDebugger { get; init; }
    /// <summary>The ads manager's outside services (tests and tools); the desktop ones by default.</summary>
    public Kestrova.AdsPlatform? Ads { get; init; }
    /// <summary>Open this scene instead of the loader (tools and tests).</summary>
    public string? FirstScene { get; init; }
    /// <summary>Write player.log in the data folder (opened before anything else is read).</summary>
    public bool WriteLogFile { get; init; }
    /// <summary>The locked data folder the executable plays on: checked (and made again if removed) before each save.</summary>
    public DataFolder? HeldFolder { get; init; }
    /// <summary>The remote configuration's address (an http(s) URL or a file) instead of the settings' one.</summary>
    public string? RemoteConfig { get; init; }
    /// <summary>Stand-ins for the outside services (tests and tools).</summary>
    public Services.ServiceOverrides? Services { get; init; }
    /// <summary>Developer option: the game plays by itself from this seed.</summary>
    public int? Autoplay { get; init; }
    /// <summary>The test ad network's load latency (seconds) and share of failed loads, instead of the settings' ones.</summary>
    public float? AdsLatency { get; init; }
    public double? AdsFailRate { get; init; }
    /// <summary>Serve ads from the desktop test ad network when <see cref="Ads"/> is not given (the executable; tests keep none).</summary>
    public bool TestAdNetwork { get; init; }
    /// <summary>With <see cref="Autoplay"/>: a line on standard output before and after every save.</summary>
    public bool SaveJournal { get; init; }
}

/// <summary>Makes the game: its scenes, settings and device, for any host.</summary>
public static class VocabuloGame
{
    public static string DefaultResourcesFolder => Path.Combine(AppContext.BaseDirectory, "resources");

    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "vocabulo");
    }

    /// <summary>Whether the developer keys are on.</summary>
    public static bool DevMode { get => DevModeSlot.Value; private set => DevModeSlot.Value = value; }
    private static readonly RuntimeValue<bool> DevModeSlot = new();

    public static string Version =>
        typeof(VocabuloGame).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "1.0.0";

    public static GameDefinition Create(GameOptions options)
    {
        var resources = options.ResourcesFolder ?? DefaultResourcesFolder;
        Directory.CreateDirectory(options.DataFolder);
        // first, so that what goes wrong in reading the settings and the saved data is in it
        // the executable opens the log before the game and closes it after its last line (a fatal error's);
        // a game that opened it itself closes it at its shutdown
        string logPath = Path.GetFullPath(Path.Combine(options.DataFolder, "player.log"));
        bool ownsLog = options.WriteLogFile && Log.FilePath != logPath && Log.OpenFile(logPath);
        // read on a worker while the window opens; the boot asks for the first value
        var settings = AppSettings.Start(resources, options.DataFolder);
        SoundLibrary.Preload();
        SystemFonts.Prefetch();
        var device = new DeviceInfo
        {
            AppVersion = Version,
            FontLister = SystemFonts.List,
        };
        if (!string.IsNullOrEmpty(options.Country)) device.Country = options.Country.ToUpperInvariant();
        Services.AppServices? services = null;
        Platform.DesktopTestAdNetwork? adNetwork = null;
        var scenes = new Dictionary<string, Action>
        {
            ["Loader"] = MainMenuScene.BuildLoader,
            ["MainMenu"] = MainMenuScene.Build,
        };
        foreach (var game in Games.All) scenes[game.SceneName] = () => GameScenes.Build(game.SceneState);
        return new GameDefinition
        {
            FirstScene = options.FirstScene ?? "Loader",
            Scenes = scenes,
            DataFolder = options.DataFolder,
            ResourcesFolder = resources,
            Device = device,
            // the splash, the loaders and the app-open check each save in the first frames: one write after them
            HoldSavesSeconds = 1,
            OnBoot = () =>
            {
                device.AppIdentifier = settings.Get("appIdentifier", "com.vocabulo.app");
                services = Services.AppServices.Create(options, settings, resources);
                // first, so that the ad layer's update runs before every scene's
                Kestrova.TestAdOverlay.Install();
                Kestrova.AdsManager.Platform = options.Ads
                    ?? (options.TestAdNetwork ? Kestrova.AdsBoot.CreatePlatform(settings, options, device, out adNetwork) : new Kestrova.AdsPlatform());
                DevMode = options.Dev;
                if (options.AdsDebugger) Kestrova.AdsManager.Platform.EnableDebugger = true;
                MG_GameManager.AppSettings = settings;
                TextSize.Apply();
                services.Install();
                if (options.HeldFolder is { } held) Runtime.Current!.Preferences.BeforeSave = held.EnsureHeld;
                if (options.Autoplay is int seed) DevAutoplay.Attach(seed, options.SaveJournal);
            },
            OnShutdown = () =>
            {
                services?.Shutdown();
                adNetwork?.Dispose();
                if (ownsLog && Log.FilePath == logPath) Log.CloseFile();
            },
        };
    }
}
