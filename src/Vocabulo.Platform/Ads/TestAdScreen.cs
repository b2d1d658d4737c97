namespace Vocabulo.Platform;

/// <summary>The test ad network's formats as the player sees them.</summary>
public enum TestAdFormat { Banner = 0, Interstitial = 1, Rewarded = 2, RewardedInterstitial = 3, AppOpen = 4 }

/// <summary>
/// One full-screen test ad on screen. The app draws it over the whole canvas and drives it: <see cref="Tick"/>
/// once a frame with the real time passed, <see cref="Close"/> and <see cref="Click"/> from its buttons. The
/// network raises the SDK's events from these calls (on a worker thread for AdMob, on the main thread for
/// LevelPlay). A rewarded kind gives its reward only once its countdown has run out.
/// </summary>
public abstract class TestAdShow
{
    /// <summary>"AdMob" or "LevelPlay".</summary>
    public abstract string Network { get; }
    public abstract TestAdFormat Format { get; }
    /// <summary>The ad unit or placement it was loaded for.</summary>
    public abstract string Unit { get; }
    /// <summary>The length of its countdown, in seconds.</summary>
    public abstract float Duration { get; }
    /// <summary>Seconds left on the countdown; 0 once it has run out.</summary>
    public abstract float Remaining { get; }
    public bool CountdownDone => Remaining <= 0;
    public bool GivesReward => Format is TestAdFormat.Rewarded or TestAdFormat.RewardedInterstitial;
    /// <summary>The reward has been given (rewarded kinds).</summary>
    public abstract bool RewardGiven { get; }
    /// <summary>Closed by the player or by the network; the app takes it off the screen.</summary>
    public abstract bool IsClosed { get; }

    public abstract void Tick(float seconds);
    public abstract void Close();
    public abstract void Click();
}

/// <summary>The test banner as the app draws it: a strip at the top or bottom of the canvas.</summary>
public abstract class TestBanner
{
    public abstract string Network { get; }
    public abstract string Unit { get; }
    /// <summary>The size asked for, as the SDK names it (e.g. "320x50", "ADAPTIVE", "SMART").</summary>
    public abstract string SizeName { get; }
    public abstract bool AtTop { get; }
    /// <summary>Loaded and shown (not hidden, not destroyed).</summary>
    public abstract bool Visible { get; }
    public abstract bool Collapsible { get; }
    public abstract void Click();
}

/// <summary>Where the test ad network puts its ads: the app's overlay. Called on the main thread.</summary>
public interface ITestAdScreen
{
    /// <summary>A full-screen ad starts showing.</summary>
    void Present(TestAdShow show);

    /// <summary>The banner changed: shown, hidden, replaced or gone (null).</summary>
    void BannerChanged(TestBanner? banner);
}
