using System.Collections;
using Vocabulo.Engine;
using Vocabulo.Platform;

namespace Vocabulo.Services;

/// <summary>
/// The rating prompt of the main menu: shown once, in the second run or a later one, at the first main menu
/// after the player has finished a lesson in that run.
/// </summary>
public sealed class RateController : Component
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, System.Runtime.CompilerServices.StrongBox<int>> LessonsFinished = new();

    /// <summary>A lesson of this run was finished (its result screen shows).</summary>
    public static void NoteLessonFinished()
    {
        if (Runtime.Current is { } run) LessonsFinished.GetOrCreateValue(run).Value++;
    }

    /// <summary>The lessons finished in this run.</summary>
    public static int LessonsFinishedThisRun => Runtime.Current is { } run && LessonsFinished.TryGetValue(run, out var n) ? n.Value : 0;

    public static RateController? Instance { get => InstanceSlot.Value; private set => InstanceSlot.Value = value; }

    private static readonly RuntimeValue<RateController?> InstanceSlot = new();
    public SceneObject? window;
    /// <summary>Builds <see cref="window"/> when it is first due.</summary>
    public Func<SceneObject>? buildWindow;

    public const string PP_RateSession = "RateSession";
    public const string PP_Rated = "Rated";
    /// <summary>1 once the prompt has been shown; written as 0 from the first run on.</summary>
    public const string PP_RateShown = "RateShown";

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        int session = Preferences.GetInt(PP_RateSession, 0);
        if (!Preferences.HasKey(PP_RateShown))
        {
            // a store from before this key: the prompt came at the start of the second run
            Preferences.SetInt(PP_RateShown, session >= 3 ? 1 : 0);
        }
        if (Preferences.GetInt(PP_Rated, 0) != 0 || Preferences.GetInt(PP_RateShown, 0) != 0 || session < 2) return;
        if (LessonsFinishedThisRun == 0) return;
        window ??= buildWindow?.Invoke();
        window?.SetActive(true);
        Preferences.SetInt(PP_RateShown, 1);
        Preferences.Save();
    }

    public void Rate()
    {
        MG_GameManager.Play(m => m.clickInterfazClip);
        Preferences.SetInt(PP_Rated, 1);
        Preferences.Save();
        RateNativo.Instance?.Rate();
        window?.SetActive(false);
    }

    public void DontAsk()
    {
        MG_GameManager.Play(m => m.clickInterfazClip);
        Preferences.SetInt(PP_Rated, 1);
        Preferences.Save();
        window?.SetActive(false);
    }

    public void Close()
    {
        MG_GameManager.Play(m => m.clickInterfazClip);
        window?.SetActive(false);
    }
}

/// <summary>Opens the store's web listing of the app; lives for the whole run.</summary>
public sealed class RateNativo : Component
{
    public static RateNativo? Instance { get => InstanceSlot.Value; private set => InstanceSlot.Value = value; }
    private static readonly RuntimeValue<RateNativo?> InstanceSlot = new();
    public IReviewClient? _reviewManager;
    public bool androidRateRequested;
    public bool abrirUrl;

    /// <summary>The store's web listing address, ending in "id=", to which the package identifier is appended.</summary>
    public static string androidRateUrl => MG_GameManager.AppSettings.Get("storeListingUrl", "https://play.google.com/store/apps/details?id=");

    protected override void Start()
    {
        if (Instance != null && !Instance.IsDestroyed && Instance != this)
        {
            SceneObject.Destroy(gameObject);
            return;
        }
        Instance = this;
        gameObject.KeepAcrossScenes();
        _reviewManager = AppServices.Current.Review;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Rate() => StartRoutine(RateRoutine());

    private IEnumerator RateRoutine()
    {
        AppServices.OpenWebAddress(ListingAddress, "store listing");
        yield break;
    }

    /// <summary>The listing address with the app's package identifier.</summary>
    public static string ListingAddress => androidRateUrl + Uri.EscapeDataString(Device.Info.AppIdentifier);
}

/// <summary>
/// The simple rate window. The store's own "market://details?id=" scheme has no handler on a desktop,
/// so it opens the same web listing as the rating prompt.
/// </summary>
public sealed class RateWindow : Component
{
    public void OpenRate()
    {
        MG_GameManager.Play(m => m.clickInterfazClip);
        AppServices.OpenWebAddress(RateNativo.ListingAddress, "store listing");
        CloseRate();
    }

    public void CloseRate() => gameObject.SetActive(false);

    public void Show()
    {
        MG_GameManager.Play(m => m.clickInterfazClip);
        gameObject.SetActive(true);
    }
}

/// <summary>The main menu's leaderboards button: signs in to the games service each time the menu opens.</summary>
public sealed class LeaderboardButton : Component
{
    protected override void Awake()
    {
        var games = AppServices.Current.Games;
        games.DebugLogEnabled = true;
        games.Activate();
        games.Authenticate(_ => { });
    }

    public void ShowLeaderboards()
    {
        MG_GameManager.Play(m => m.clickInterfazClip);
        AppServices.Current.Games.ShowLeaderboardUI();
    }
}
