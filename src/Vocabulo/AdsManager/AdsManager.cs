using Vocabulo.Engine;

namespace Kestrova;

/// <summary>
/// The games' way to advertising. Until an ad network is attached the calls return at once and do nothing,
/// and no reward is ever raised.
/// </summary>
public sealed class AdsManager
{
    private static AdsManager? _instance;
    public static AdsManager Instance => _instance ??= new AdsManager();

    /// <summary>Raised on the main thread once per earned reward.</summary>
    public static event Action? OnRewardEarned;

    /// <summary>The interstitials and rewarded ads asked for, in order (diagnostics).</summary>
    public int InterstitialRequests { get; private set; }
    public int RewardedRequests { get; private set; }

    public void ShowInterstitialAd()
    {
        InterstitialRequests++;
    }

    public void ShowRewarded()
    {
        RewardedRequests++;
    }

    /// <summary>Called by an ad network adapter when the player earned a reward.</summary>
    internal static void RaiseRewardEarned() => OnRewardEarned?.Invoke();

    internal static int RewardSubscriberCount => OnRewardEarned?.GetInvocationList().Length ?? 0;

    internal static void Log(string text) => Vocabulo.Engine.Log.Info(text);
}
