using Vocabulo.Engine;

namespace Vocabulo.Platform;

/// <summary>The games service as the main menu uses it: debug log, activation, sign-in and its leaderboards screen.</summary>
public interface IGamesPlatform
{
    /// <summary>Whether the service writes its own diagnostic lines.</summary>
    bool DebugLogEnabled { get; set; }

    /// <summary>Makes this the active games platform of the app.</summary>
    void Activate();

    bool IsActive { get; }

    /// <summary>Signs the player in; answers whether it worked.</summary>
    void Authenticate(Action<bool> done);

    bool IsAuthenticated { get; }

    /// <summary>Shows the screen with all the app's leaderboards.</summary>
    void ShowLeaderboardUI();
}

/// <summary>
/// The desktop games platform over the local games service: the player is always signed in on this
/// computer, and the leaderboards screen is the app's own (the app sets <see cref="ScreenOpener"/>).
/// </summary>
public sealed class LocalGamesPlatform(Func<LocalGamesService> service) : IGamesPlatform
{
    public bool DebugLogEnabled { get; set; }
    public bool IsActive { get; private set; }
    public bool IsAuthenticated { get; private set; }
    public int SignIns { get; private set; }

    /// <summary>Opens the leaderboards screen; set by the screen that shows it.</summary>
    public Action? ScreenOpener { get; set; }

    public LocalGamesService Service => service();

    public void Activate()
    {
        IsActive = true;
        Debug("activated");
    }

    public void Authenticate(Action<bool> done)
    {
        SignIns++;
        IsAuthenticated = IsActive;
        Debug(IsAuthenticated ? "signed in (local player)" : "sign-in refused: not the active platform");
        done(IsAuthenticated);
    }

    public void ShowLeaderboardUI()
    {
        if (!IsAuthenticated || ScreenOpener == null)
        {
            Debug("leaderboards not shown: " + (IsAuthenticated ? "no screen" : "not signed in"));
            return;
        }
        Debug("showing the leaderboards");
        ScreenOpener();
    }

    private void Debug(string text)
    {
        if (DebugLogEnabled) Log.Info("Games service: " + text);
    }
}

/// <summary>The store's in-app review client. On the desktop there is no in-app review: the store's web listing serves instead.</summary>
public interface IReviewClient
{
    bool InAppReviewAvailable { get; }
}

public sealed class DesktopReviewClient : IReviewClient
{
    public bool InAppReviewAvailable => false;
}
