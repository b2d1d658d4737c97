namespace Vocabulo.Platform;

// The calls of the ironSource LevelPlay SDK's agent that the app relies on. Its events arrive on
// the main thread through the SDK's own dispatcher (on the desktop: the main-thread queue).

public enum LevelPlayBannerPosition { Top = 0, Bottom = 1 }

/// <summary>A LevelPlay banner size; the standard ones are compared with the configured size.</summary>
public sealed record LevelPlayAdSize(string Description, int Width, int Height)
{
    public static readonly LevelPlayAdSize BANNER = new("BANNER", 320, 50);
    public static readonly LevelPlayAdSize LARGE = new("LARGE", 320, 90);
    public static readonly LevelPlayAdSize RECTANGLE = new("RECTANGLE", 300, 250);
    /// <summary>50 high on phones, 90 on tablets, the screen's width.</summary>
    public static readonly LevelPlayAdSize SMART = new("SMART", 0, 0);
}

/// <summary>An error the SDK reports: a code and its description.</summary>
public sealed record LevelPlayError(int Code, string Description)
{
    public override string ToString() => $"{Code}: {Description}";
}

/// <summary>What LevelPlay reports about one impression; the revenue may be missing.</summary>
public sealed record LevelPlayImpressionData(
    string AuctionId, string AdUnit, string AdNetwork, string InstanceName, string InstanceId,
    string Placement, double? Revenue, string Precision, string Country);

/// <summary>The placement of a rewarded video.</summary>
public sealed record LevelPlayPlacement(string PlacementName, string RewardName, int RewardAmount);

/// <summary>The events of the SDK, in the order the adapter subscribes to them.</summary>
public sealed class LevelPlayEvents
{
    public Action? OnSdkInitializationCompleted;
    public Action<LevelPlayImpressionData>? OnImpressionDataReady;

    public Action? OnBannerAdLoaded;
    public Action<LevelPlayError>? OnBannerAdLoadFailed;
    public Action? OnBannerAdClicked, OnBannerAdScreenPresented, OnBannerAdScreenDismissed, OnBannerAdLeftApplication;

    public Action? OnInterstitialAdReady;
    public Action<LevelPlayError>? OnInterstitialAdLoadFailed;
    public Action? OnInterstitialAdOpened, OnInterstitialAdClicked, OnInterstitialAdShowSucceeded;
    public Action<LevelPlayError>? OnInterstitialAdShowFailed;
    public Action? OnInterstitialAdClosed;

    public Action? OnRewardedVideoAdOpened, OnRewardedVideoAdClosed, OnRewardedVideoAdAvailable, OnRewardedVideoAdUnavailable;
    public Action<LevelPlayError>? OnRewardedVideoAdShowFailed;
    public Action<LevelPlayPlacement>? OnRewardedVideoAdRewarded, OnRewardedVideoAdClicked;
}

/// <summary>The SDK's agent.</summary>
public interface ILevelPlaySdk
{
    LevelPlayEvents Events { get; }

    /// <summary>The SDK plugin's version text.</summary>
    string PluginVersion { get; }

    void SetMetaData(string key, string value);
    void ValidateIntegration();
    void Init(string appKey);
    void OnApplicationPause(bool paused);

    void LoadBanner(LevelPlayAdSize size, LevelPlayBannerPosition position);
    void DisplayBanner();
    void HideBanner();
    void DestroyBanner();

    bool IsInterstitialReady();
    void LoadInterstitial();
    void ShowInterstitial();

    bool IsRewardedVideoAvailable();
    void ShowRewardedVideo();
}
