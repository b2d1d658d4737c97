namespace Kestrova;

/// <summary>Everything the AdMob adapter serves: the common contract and every optional format.</summary>
public interface IAdmobAdsSystem : IAdsSystem, IRewardedInterstitialAds, IAppOpenAds, IShutDownAdsSystem
{
}
