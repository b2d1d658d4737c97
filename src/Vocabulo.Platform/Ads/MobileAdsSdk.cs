namespace Vocabulo.Platform;

// The calls of the Google Mobile Ads (AdMob) SDK that the app relies on. On the desktop the
// test ad network serves them; its callbacks arrive on worker threads, as the SDK's do.

public enum TagForChildDirectedTreatment { Unspecified = -1, False = 0, True = 1 }

public enum TagForUnderAgeOfConsent { Unspecified = -1, False = 0, True = 1 }

public enum MaxAdContentRating { Unspecified = 0, G = 1, PG = 2, T = 3, MA = 4 }

/// <summary>The SDK-wide request settings.</summary>
public sealed class RequestConfiguration
{
    public TagForChildDirectedTreatment TagForChildDirectedTreatment { get; set; } = TagForChildDirectedTreatment.Unspecified;
    public MaxAdContentRating MaxAdContentRating { get; set; } = MaxAdContentRating.Unspecified;
    public TagForUnderAgeOfConsent TagForUnderAgeOfConsent { get; set; } = TagForUnderAgeOfConsent.Unspecified;
}

/// <summary>One ad request with its network extras.</summary>
public sealed class AdRequest
{
    public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);
}

/// <summary>What the SDK reports when it has initialised: the state of each mediation adapter.</summary>
public sealed record InitializationStatus(IReadOnlyDictionary<string, string> AdapterStatus);

/// <summary>An error of a load or a show: a code and the SDK's text.</summary>
public sealed record AdError(int Code, string Message)
{
    public string GetMessage() => Message;
    public override string ToString() => $"Code {Code}: {Message}";
}

public enum AdValuePrecision { Unknown = 0, Estimated = 1, PublisherProvided = 2, Precise = 3 }

/// <summary>The revenue of one paid event, in micro-units of the currency.</summary>
public sealed record AdValue(long Value, string CurrencyCode, AdValuePrecision Precision);

/// <summary>What a rewarded ad gives.</summary>
public sealed record Reward(string Type, double Amount);

public enum AdPosition { Top = 0, Bottom = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Center = 6 }

/// <summary>A banner size in density-independent pixels; an adaptive size follows the screen.</summary>
public sealed record AdSize(int Width, int Height, bool Adaptive = false)
{
    /// <summary>The width that asks for the full width of the screen.</summary>
    public const int FullWidth = -1;
    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize Leaderboard = new(728, 90);
}

/// <summary>The full-screen ad formats the SDK loads.</summary>
public enum FullScreenAdKind { Interstitial = 0, Rewarded = 1, RewardedInterstitial = 2, AppOpen = 3 }

/// <summary>The events every ad object raises (on a worker thread).</summary>
public interface IAdEvents
{
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    event Action<AdValue>? OnAdPaid;

    /// <summary>The class name of the mediation adapter that served the ad (its response information).</summary>
    string? GetMediationAdapterClassName();
}

/// <summary>A banner view: created with its unit, size and position, then loaded.</summary>
public interface IBannerView : IAdEvents
{
    event Action? OnBannerAdLoaded;
    event Action<AdError>? OnBannerAdLoadFailed;
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}

/// <summary>A loaded interstitial, rewarded, rewarded interstitial or app-open ad.</summary>
public interface IFullScreenAd : IAdEvents
{
    FullScreenAdKind Kind { get; }
    event Action<AdError>? OnAdFullScreenContentFailed;
    bool CanShowAd();
    /// <summary>Shows an interstitial or app-open ad.</summary>
    void Show();
    /// <summary>Shows a rewarded kind; the callback runs when the reward is earned.</summary>
    void Show(Action<Reward> onUserEarnedReward);
    void Destroy();
}

/// <summary>The SDK itself.</summary>
public interface IMobileAdsSdk
{
    /// <summary>The SDK's version text.</summary>
    string Version { get; }

    /// <summary>iOS only: let the SDK pause the app while it is in the background.</summary>
    void SetiOSAppPauseOnBackground(bool pause);

    void SetRequestConfiguration(RequestConfiguration configuration);

    /// <summary>Initialises the SDK; the completion arrives on a worker thread.</summary>
    void Initialize(Action<InitializationStatus> onInitialized);

    /// <summary>Runs an action on the main thread during the next frame update (the SDK's event executor).</summary>
    void ExecuteInUpdate(Action action);

    /// <summary>The anchored adaptive banner size for the current orientation; <see cref="AdSize.FullWidth"/> for the whole width.</summary>
    AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int width);

    IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);

    /// <summary>Loads a full-screen ad; the callback gets the ad or the load error, on a worker thread.</summary>
    void Load(FullScreenAdKind kind, string adUnitId, AdRequest request, Action<IFullScreenAd?, AdError?> onLoaded);
}
