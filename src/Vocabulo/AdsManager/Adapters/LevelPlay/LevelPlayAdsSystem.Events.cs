/*
 * Connects the SDK's events to the adapter: the handlers log what arrives, update the showing and
 * reward flags and pass the news on through ClassEvents. Initialize calls SubscribeSdkEvents
 * before it starts the SDK, and OnDestroy runs the stored undo actions. The show methods set the
 * flags and the handlers here clear them, so a close or reward that no show is waiting for is
 * logged and dropped. Each handler does nothing once the component is destroyed.
 */
using Vocabulo.Platform;

namespace Kestrova;

public sealed partial class LevelPlayAdsSystem
{
    /// <summary>
    /// Attaches the handlers and stores one action that detaches the same set. An event added here
    /// needs its counterpart in that action, or the SDK's events object would go on holding the
    /// adapter after its destruction.
    /// </summary>
    private void SubscribeSdkEvents(LevelPlayEvents e)
    {
        // Initialize can run again before the SDK has answered. Attaching to the same object twice
        // would run each handler twice per event, so one tap would raise OnInterstitialClicked two
        // times.
        if (_subscribed == e) return;
        _subscribed = e;

        // The delegates are kept in locals because removal needs an equal delegate: a lambda
        // written out again at the -= would be a different one and would detach nothing.
        Action init = OnSdkInitializationCompleted;
        Action<LevelPlayImpressionData> impression = OnImpressionDataReady;
        Action bannerLoaded = OnBannerLoaded, bannerClicked = OnBannerClicked,
            bannerPresented = () => Event("[Banner.OnAdScreenPresentedEvent]", AdLogContext.BANNER),
            bannerDismissed = () => Event("[Banner.OnAdScreenDismissedEvent]", AdLogContext.BANNER),
            bannerLeft = () => Event("[Banner.OnAdLeftApplicationEvent]", AdLogContext.BANNER);
        Action<LevelPlayError> bannerFailed = OnBannerLoadFailed;
        Action interReady = OnInterstitialReady, interOpened = OnInterstitialOpened, interClicked = OnInterstitialClicked,
            interSucceeded = () => Event("[Interstitial.OnAdShowSucceededEvent]", AdLogContext.INTERSTITIAL),
            interClosed = OnInterstitialClosed;
        Action<LevelPlayError> interFailed = OnInterstitialLoadFailed, interShowFailed = OnInterstitialShowFailed;
        Action rewOpened = OnRewardedOpened, rewClosed = OnRewardedClosed, rewAvailable = OnRewardedAvailable,
            rewUnavailable = OnRewardedUnavailable;
        Action<LevelPlayError> rewShowFailed = OnRewardedShowFailed;
        Action<LevelPlayPlacement> rewarded = OnRewardedRewarded, rewClicked = OnRewardedClicked;

        e.OnSdkInitializationCompleted += init;
        e.OnImpressionDataReady += impression;
        e.OnBannerAdLoaded += bannerLoaded; e.OnBannerAdLoadFailed += bannerFailed; e.OnBannerAdClicked += bannerClicked;
        e.OnBannerAdScreenPresented += bannerPresented; e.OnBannerAdScreenDismissed += bannerDismissed;
        e.OnBannerAdLeftApplication += bannerLeft;
        e.OnInterstitialAdReady += interReady; e.OnInterstitialAdLoadFailed += interFailed;
        e.OnInterstitialAdOpened += interOpened; e.OnInterstitialAdClicked += interClicked;
        e.OnInterstitialAdShowSucceeded += interSucceeded; e.OnInterstitialAdShowFailed += interShowFailed;
        e.OnInterstitialAdClosed += interClosed;
        e.OnRewardedVideoAdOpened += rewOpened; e.OnRewardedVideoAdClosed += rewClosed;
        e.OnRewardedVideoAdAvailable += rewAvailable; e.OnRewardedVideoAdUnavailable += rewUnavailable;
        e.OnRewardedVideoAdShowFailed += rewShowFailed; e.OnRewardedVideoAdRewarded += rewarded;
        e.OnRewardedVideoAdClicked += rewClicked;

        // The closure captures the events object and the delegates, so OnDestroy can detach them
        // without knowing either.
        _unsubscribe.Add(() =>
        {
            e.OnSdkInitializationCompleted -= init;
            e.OnImpressionDataReady -= impression;
            e.OnBannerAdLoaded -= bannerLoaded; e.OnBannerAdLoadFailed -= bannerFailed; e.OnBannerAdClicked -= bannerClicked;
            e.OnBannerAdScreenPresented -= bannerPresented; e.OnBannerAdScreenDismissed -= bannerDismissed;
            e.OnBannerAdLeftApplication -= bannerLeft;
            e.OnInterstitialAdReady -= interReady; e.OnInterstitialAdLoadFailed -= interFailed;
            e.OnInterstitialAdOpened -= interOpened; e.OnInterstitialAdClicked -= interClicked;
            e.OnInterstitialAdShowSucceeded -= interSucceeded; e.OnInterstitialAdShowFailed -= interShowFailed;
            e.OnInterstitialAdClosed -= interClosed;
            e.OnRewardedVideoAdOpened -= rewOpened; e.OnRewardedVideoAdClosed -= rewClosed;
            e.OnRewardedVideoAdAvailable -= rewAvailable; e.OnRewardedVideoAdUnavailable -= rewUnavailable;
            e.OnRewardedVideoAdShowFailed -= rewShowFailed; e.OnRewardedVideoAdRewarded -= rewarded;
            e.OnRewardedVideoAdClicked -= rewClicked;
        });
    }

    /// <summary>An event with nothing to do but its log line.</summary>
    private void Event(string line, AdLogContext context)
    {
        if (Live) Log(line, context);
    }

    /// <summary>
    /// Compares with the latest impression only: A, A, B relays A and B, while A, B, A relays all
    /// three.
    /// </summary>
    private void OnImpressionDataReady(LevelPlayImpressionData data)
    {
        if (!Live) return;
        // The same impression reported again would count its revenue twice.
        if (data == _lastImpression)
        {
            Log("Impression data of auction " + data.AuctionId + " arrived again; ignored", AdLogContext.GENERAL);
            return;
        }
        _lastImpression = data;
        ClassEvents.OnImpressionDataReady?.Invoke(data);
    }

    // ---- interstitial
    private void OnInterstitialReady()
    {
        if (!Live) return;
        Log("[Interstitial.OnAdReadyEvent]", AdLogContext.INTERSTITIAL);
        // This is only a notice to listeners. IsInterstitialAdLoaded asks the SDK itself, so no
        // loaded flag is kept here.
        StateChanged(AdFormat.INTERSTITIAL, true);
        ClassEvents.OnInterstitialLoaded?.Invoke();
    }

    /// <summary>
    /// Starts no retry of its own. Update asks again once the request interval has passed since the
    /// last request and the SDK still has no interstitial ready.
    /// </summary>
    private void OnInterstitialLoadFailed(LevelPlayError error)
    {
        if (!Live) return;
        Log("[Interstitial.OnFailedToLoadEvent]: " + error, AdLogContext.INTERSTITIAL);
        StateChanged(AdFormat.INTERSTITIAL, false);
    }

    /// <summary>
    /// An opened ad is used up, so the format is reported as not loaded. m_interstitialShowing
    /// stays true until the close, which keeps Update from requesting the next one while this one
    /// is on screen.
    /// </summary>
    private void OnInterstitialOpened()
    {
        if (!Live) return;
        Log("[Interstitial.OnAdOpenedEvent]", AdLogContext.INTERSTITIAL);
        StateChanged(AdFormat.INTERSTITIAL, false);
    }

    private void OnInterstitialShowFailed(LevelPlayError error)
    {
        if (!Live) return;
        Log("[Interstitial.OnAdShowFailedEvent]: " + error, AdLogContext.INTERSTITIAL);
        // Without this reset a failed show would leave the flag set, and then Update would request
        // no interstitial and both show methods would refuse.
        m_interstitialShowing = false;
    }

    private void OnInterstitialClosed()
    {
        if (!Live) return;
        Log("[Interstitial.OnClosedEvent]", AdLogContext.INTERSTITIAL);
        // The flag is true only between ShowInterstitialAd and the close or the failed show, so a
        // second close for the same show ends here and the manager is notified once.
        if (!m_interstitialShowing)
        {
            Log("No interstitial was showing; close ignored", AdLogContext.INTERSTITIAL);
            return;
        }
        _manager?.NotifyFullScreenAdClosed();
        m_interstitialShowing = false;
        ClassEvents.OnInterstitialClosed?.Invoke();
    }

    private void OnInterstitialClicked()
    {
        if (!Live) return;
        Log("[Interstitial.OnAdClickedEvent]", AdLogContext.INTERSTITIAL);
        ClassEvents.OnInterstitialClicked?.Invoke();
    }

    // ---- rewarded
    private void OnRewardedAvailable()
    {
        if (!Live) return;
        Log("[Rewarded.OnAdAvailable]", AdLogContext.REWARDED);
        StateChanged(AdFormat.REWARDED, true);
        ClassEvents.OnRewardedLoaded?.Invoke();
    }

    /// <summary>
    /// Rewarded videos are not requested by this class: availability comes from the SDK, and this
    /// handler only passes the change on.
    /// </summary>
    private void OnRewardedUnavailable()
    {
        if (!Live) return;
        Log("[Rewarded.OnAdUnavailable]", AdLogContext.REWARDED);
        StateChanged(AdFormat.REWARDED, false);
    }

    private void OnRewardedOpened()
    {
        if (!Live) return;
        Log("[Rewarded.OnAdOpenedEvent]", AdLogContext.REWARDED);
        StateChanged(AdFormat.REWARDED, false);
    }

    /// <summary>
    /// Ends the show and cancels its reward. A close or reward event that still follows finds both
    /// flags false and is ignored, so the manager gets no close notice for this show.
    /// </summary>
    private void OnRewardedShowFailed(LevelPlayError error)
    {
        if (!Live) return;
        Log("[Rewarded.OnAdShowFailedEvent]: " + error, AdLogContext.REWARDED);
        _rewardedShowing = false;
        _rewardDue = false;
    }

    private void OnRewardedRewarded(LevelPlayPlacement placement)
    {
        if (!Live) return;
        Log("[Rewarded.OnAdRewardedEvent]", AdLogContext.REWARDED);
        // The reward may come after the close; it is given once per show.
        if (!_rewardDue)
        {
            Log("No rewarded ad is owed a reward; reward ignored", AdLogContext.REWARDED);
            return;
        }
        // Cleared before the event goes out, so a reward reported again while listeners run is
        // already refused.
        _rewardDue = false;
        ClassEvents.OnRewardEarned?.Invoke();
    }

    private void OnRewardedClosed()
    {
        if (!Live) return;
        Log("[Rewarded.OnAdClosedEvent]", AdLogContext.REWARDED);
        if (!_rewardedShowing)
        {
            Log("No rewarded ad was showing; close ignored", AdLogContext.REWARDED);
            return;
        }
        // Leaves _rewardDue alone on purpose of order: after show, close, reward, the late reward
        // still finds it true and is paid, and a repeat finds it false. A reward that never comes
        // stays due until the next show sets the flag anew or a failed show clears it.
        _rewardedShowing = false;
        _manager?.NotifyFullScreenAdClosed();
    }

    private void OnRewardedClicked(LevelPlayPlacement placement)
    {
        if (!Live) return;
        Log("[Rewarded.OnAdClickedEvent]", AdLogContext.REWARDED);
        ClassEvents.OnRewardedClicked?.Invoke();
    }
}
