/*
 * Offers the same test network through a LevelPlay-like surface, where one Events object serves
 * all formats and there are no per-ad objects. Init comes first: until its posted step has run,
 * loads and shows answer with NotInitialized. Loads go through LoadOnMain and update the _lp
 * fields under _gate before raising their event. Shows check readiness, then stock, then claim the
 * screen with TryBeginShow, and only then use up the ad and post the opening events. Interstitials
 * and banners load on request, while rewarded videos refill themselves through LoadRewardedVideo.
 */
using Vocabulo.Engine;

namespace Vocabulo.Platform;

// The LevelPlay-shaped side of the test network: every event is posted to the main-thread queue, as the
// SDK's own dispatcher does. Rewarded videos load by themselves after the initialisation and after each show.
public sealed partial class DesktopTestAdNetwork
{
    /// <summary>
    /// The number 509 stands both for a load without fill and for a show with nothing loaded; the
    /// event that carries it tells them apart.
    /// </summary>
    internal const int LevelPlayNotInitialized = 508, LevelPlayNoFill = 509, LevelPlayNoAdToShow = 509, LevelPlayAnotherAdShowing = 520;
    internal const string LevelPlayInterstitialPlacement = "DefaultInterstitial";
    internal const string LevelPlayRewardedPlacement = "DefaultRewardedVideo";
    internal const string LevelPlayBannerPlacement = "DefaultBanner";

    /// <summary>
    /// One shared instance, passed to both the rewarded and the clicked event of a rewarded video.
    /// </summary>
    private static readonly LevelPlayPlacement RewardedPlacement = new(LevelPlayRewardedPlacement, "Virtual Item", 1);
    private static readonly LevelPlayError NotInitialized = new(LevelPlayNotInitialized, "LevelPlay is not initialized");

    // LevelPlay state; touched on the main thread (Drain runs the posted steps there) and under _gate.
    private bool _lpInitStarted, _lpInitialized, _lpInterstitialReady, _lpRewardedAvailable, _lpRewardedLoading;
    /// <summary>
    /// Kept on the network and not on the banner, so a HideBanner during a load also applies to the
    /// banner that load brings.
    /// </summary>
    private bool _lpBannerHidden;
    /// <summary>
    /// Marks banner loads as outdated. A load started at generation 0 and followed by
    /// DestroyBanner, which makes it 1, finds 0 != 1 when it is answered and ends without any
    /// event.
    /// </summary>
    private int _lpBannerGeneration;
    /// <summary>
    /// The banner last served, or null before the first one and after DestroyBanner. A banner still
    /// loading is not stored here.
    /// </summary>
    private LevelPlayBanner? _lpBanner;

    private sealed class LevelPlayAgent(DesktopTestAdNetwork network) : ILevelPlaySdk
    {
        public LevelPlayEvents Events { get; } = new();

        public string PluginVersion => VersionText;

        public void SetMetaData(string key, string value)
        {
            ArgumentNullException.ThrowIfNull(key);
            // A repeated key keeps its last value, and a null value is stored as an empty string.
            lock (network._gate) network._metaData[key] = value ?? "";
        }

        public void ValidateIntegration() => network.IntegrationValidated = true;

        public void Init(string appKey)
        {
            lock (network._gate)
            {
                // Tests the started flag and not the finished one, so a second Init is also
                // ignored while the first is still waiting out its latency.
                if (network._lpInitStarted)
                {
                    Log.Warning("Test ad network: LevelPlay was already initialised; the second Init is ignored");
                    return;
                }
                network._lpInitStarted = true;
                network.AppKey = appKey ?? "";
            }
            // A blank key only gives a warning; the initialisation goes on and completes.
            if (string.IsNullOrWhiteSpace(appKey)) Log.Warning("Test ad network: LevelPlay initialised without an app key");
            // LevelPlayReady stays false until this step has run, so a load requested straight
            // after Init returns still fails with 508. The rewarded load posted below relies on
            // this step too: LoadRewardedVideo returns without loading while _lpInitialized is
            // false.
            network.PostEvent(() =>
            {
                lock (network._gate) network._lpInitialized = true;
            }, () => Events.OnSdkInitializationCompleted?.Invoke(), network.Latency);
            // the first rewarded video loads once the initialisation has answered
            network.PostMain(network.LoadRewardedVideo, network.Latency);
        }

        public void OnApplicationPause(bool paused) => network.ApplicationPaused = paused;

        public void LoadBanner(LevelPlayAdSize size, LevelPlayBannerPosition position)
        {
            ArgumentNullException.ThrowIfNull(size);
            if (!network.LevelPlayReady())
            {
                network.PostEvent(null, () => Events.OnBannerAdLoadFailed?.Invoke(NotInitialized));
                return;
            }
            var banner = new LevelPlayBanner(network, size, position);
            int generation;
            lock (network._gate)
            {
                // A new load cancels an earlier HideBanner, so the banner shows by itself once
                // served. The generation is read under the same lock, to be compared when the
                // answer comes.
                network._lpBannerHidden = false;
                generation = network._lpBannerGeneration;
            }
            var load = new TestAdLoad(LevelPlayShape, TestAdFormat.Banner, LevelPlayBannerPlacement, NoExtras, size.Description);
            network.LoadOnMain(load, (served, message) =>
            {
                lock (network._gate)
                {
                    if (generation != network._lpBannerGeneration) return; // destroyed meanwhile
                }
                // A failure leaves _lpBanner alone, so a banner from an earlier load stays on
                // screen.
                if (!served)
                {
                    var error = new LevelPlayError(LevelPlayNoFill, message);
                    network.Callback(() => Events.OnBannerAdLoadFailed?.Invoke(error));
                    return;
                }
                LevelPlayBanner? old;
                lock (network._gate)
                {
                    old = network._lpBanner;
                    // From this assignment on the old banner is no longer visible, as Visible
                    // compares itself with _lpBanner. It is taken off the network's list after the
                    // lock is released.
                    network._lpBanner = banner;
                }
                if (old != null) network.RemoveBanner(old);
                // Set before AddBanner, so the banner is already complete when the network gets
                // it. The impression check comes last, which puts the impression data after the
                // loaded event.
                banner.Loaded = true;
                network.AddBanner(banner);
                network.Callback(() => Events.OnBannerAdLoaded?.Invoke());
                network.BannerImpressionIfDue();
            });
        }

        public void DisplayBanner()
        {
            // Before a banner has been served this only clears the flag; BannerImpressionIfDue
            // finds no banner and returns.
            lock (network._gate) network._lpBannerHidden = false;
            network.NoticeBannerChanged();
            network.BannerImpressionIfDue();
        }

        public void HideBanner()
        {
            lock (network._gate) network._lpBannerHidden = true;
            network.NoticeBannerChanged();
        }

        public void DestroyBanner()
        {
            LevelPlayBanner? old;
            lock (network._gate)
            {
                // Raised even when there is no banner, because a load may still be on its way and
                // must not bring one back.
                network._lpBannerGeneration++;
                old = network._lpBanner;
                network._lpBanner = null;
            }
            if (old != null) network.RemoveBanner(old);
        }

        public bool IsInterstitialReady()
        {
            lock (network._gate) return network._lpInterstitialReady && !network._disposed;
        }

        public void LoadInterstitial()
        {
            if (!network.LevelPlayReady())
            {
                network.PostEvent(null, () => Events.OnInterstitialAdLoadFailed?.Invoke(NotInitialized));
                return;
            }
            var load = new TestAdLoad(LevelPlayShape, TestAdFormat.Interstitial, LevelPlayInterstitialPlacement, NoExtras, "");
            network.LoadOnMain(load, (served, message) =>
            {
                if (served)
                {
                    // Set before the event, so a handler can show the ad straight away. A failed
                    // load does not clear the flag, so an ad that was already ready stays ready.
                    lock (network._gate) network._lpInterstitialReady = true;
                    network.Callback(() => Events.OnInterstitialAdReady?.Invoke());
                }
                else
                {
                    var error = new LevelPlayError(LevelPlayNoFill, message);
                    network.Callback(() => Events.OnInterstitialAdLoadFailed?.Invoke(error));
                }
            });
        }

        public void ShowInterstitial()
        {
            if (!network.LevelPlayReady())
            {
                network.PostEvent(null, () => Events.OnInterstitialAdShowFailed?.Invoke(NotInitialized));
                return;
            }
            // The checks run in a fixed order and the first that fails decides the code: 508
            // before initialisation, 509 with nothing loaded, 520 while another ad is on screen.
            if (!IsInterstitialReady())
            {
                network.PostEvent(null, () => Events.OnInterstitialAdShowFailed?.Invoke(new LevelPlayError(LevelPlayNoAdToShow, "No ads to show")));
                return;
            }
            var show = network.NewShow(LevelPlayShape, TestAdFormat.Interstitial, LevelPlayInterstitialPlacement,
                onReward: () => { },
                onClose: () => network.PostEvent(null, () => Events.OnInterstitialAdClosed?.Invoke()),
                onClick: () => network.PostEvent(null, () => Events.OnInterstitialAdClicked?.Invoke()));
            // The ready flag is cleared only after this succeeds, so an interstitial refused
            // because of another ad can still be shown later.
            if (!network.TryBeginShow(show))
            {
                network.PostEvent(null, () => Events.OnInterstitialAdShowFailed?.Invoke(new LevelPlayError(LevelPlayAnotherAdShowing, AlreadyShowing)));
                return;
            }
            lock (network._gate) network._lpInterstitialReady = false;
            // Revenue and auction id are drawn once here and captured, so the event posted below
            // carries finished data.
            var impression = network.Impression(TestAdFormat.Interstitial, "interstitial", LevelPlayInterstitialPlacement);
            network.Present(show);
            // Posted in the order the listener should see them: opened, show succeeded, impression
            // data. The closed event follows later from the show's onClose.
            network.PostEvent(null, () => Events.OnInterstitialAdOpened?.Invoke());
            network.PostEvent(null, () => Events.OnInterstitialAdShowSucceeded?.Invoke());
            network.PostEvent(null, () => Events.OnImpressionDataReady?.Invoke(impression));
        }

        public bool IsRewardedVideoAvailable()
        {
            lock (network._gate) return network._lpRewardedAvailable && !network._disposed;
        }

        public void ShowRewardedVideo()
        {
            if (!network.LevelPlayReady())
            {
                network.PostEvent(null, () => Events.OnRewardedVideoAdShowFailed?.Invoke(NotInitialized));
                return;
            }
            if (!IsRewardedVideoAvailable())
            {
                network.PostEvent(null, () => Events.OnRewardedVideoAdShowFailed?.Invoke(new LevelPlayError(LevelPlayNoAdToShow, "No ads to show")));
                return;
            }
            var show = network.NewShow(LevelPlayShape, TestAdFormat.Rewarded, LevelPlayRewardedPlacement,
                onReward: () => network.PostEvent(null, () => Events.OnRewardedVideoAdRewarded?.Invoke(RewardedPlacement)),
                onClose: () =>
                {
                    network.PostEvent(null, () => Events.OnRewardedVideoAdClosed?.Invoke());
                    // Starts the refill after the closed event is posted. The load is accepted
                    // because the available flag was cleared when the show began.
                    network.LoadRewardedVideo();
                },
                onClick: () => network.PostEvent(null, () => Events.OnRewardedVideoAdClicked?.Invoke(RewardedPlacement)));
            if (!network.TryBeginShow(show))
            {
                network.PostEvent(null, () => Events.OnRewardedVideoAdShowFailed?.Invoke(new LevelPlayError(LevelPlayAnotherAdShowing, AlreadyShowing)));
                return;
            }
            lock (network._gate) network._lpRewardedAvailable = false;
            var impression = network.Impression(TestAdFormat.Rewarded, "rewarded_video", LevelPlayRewardedPlacement);
            network.Present(show);
            network.PostEvent(null, () => Events.OnRewardedVideoAdOpened?.Invoke());
            // Tells listeners that the one loaded video is used up. The available event comes
            // again only from the load started when this show closes.
            network.PostEvent(null, () => Events.OnRewardedVideoAdUnavailable?.Invoke());
            network.PostEvent(null, () => Events.OnImpressionDataReady?.Invoke(impression));
        }
    }

    /// <summary>
    /// Lets code outside the agent reach its Events. The cast requires that LevelPlay holds a
    /// LevelPlayAgent; a wrapper put there would make it throw.
    /// </summary>
    private LevelPlayAgent Agent => (LevelPlayAgent)LevelPlay;

    private bool LevelPlayReady()
    {
        lock (_gate) return _lpInitialized && !_disposed;
    }

    /// <summary>The automatic rewarded video load: one at a time; a failure reports unavailable and loads again.</summary>
    private void LoadRewardedVideo()
    {
        lock (_gate)
        {
            // Checked and marked under one lock, so two callers cannot both start a load. A video
            // already available also stops it, and after disposal the chain of retries ends here.
            if (_disposed || !_lpInitialized || _lpRewardedLoading || _lpRewardedAvailable) return;
            _lpRewardedLoading = true;
        }
        var events = Agent.Events;
        var load = new TestAdLoad(LevelPlayShape, TestAdFormat.Rewarded, LevelPlayRewardedPlacement, NoExtras, "");
        LoadOnMain(load, (served, _) =>
        {
            lock (_gate)
            {
                // Must be cleared before the retry below, which would otherwise return at the
                // guard at the top.
                _lpRewardedLoading = false;
                _lpRewardedAvailable = served;
            }
            if (served)
            {
                Callback(() => events.OnRewardedVideoAdAvailable?.Invoke());
                return;
            }
            Callback(() => events.OnRewardedVideoAdUnavailable?.Invoke());
            // A scripted network asks again at once. Otherwise the worker waits
            // RewardedRetrySeconds, and PostMain then brings the call back to the main thread,
            // where the LevelPlay state is handled.
            if (Scripted) LoadRewardedVideo();
            else _worker.Schedule(RewardedRetrySeconds, () => PostMain(LoadRewardedVideo));
        });
    }

    /// <summary>On the main thread: the LevelPlay banner's impression data, the first time a loaded banner is visible.</summary>
    private void BannerImpressionIfDue()
    {
        LevelPlayBanner? banner;
        lock (_gate)
        {
            banner = _lpBanner;
            // Visible takes _gate again, which works because the same thread may re-enter the
            // lock. Impressed belongs to the banner object, so hiding and displaying it again
            // reports nothing new, while a banner from a later load reports once more.
            if (banner == null || !banner.Visible || banner.Impressed) return;
            banner.Impressed = true;
        }
        var impression = Impression(TestAdFormat.Banner, "banner", LevelPlayBannerPlacement);
        var events = Agent.Events;
        PostEvent(null, () => events.OnImpressionDataReady?.Invoke(impression));
    }

    /// <summary>Made-up impression data: a small USD revenue, a fresh auction id, the test network and its instance.</summary>
    private LevelPlayImpressionData Impression(TestAdFormat format, string adUnit, string placement)
    {
        // Converts micros to dollars: 1,500 micros become 0.0015. The divisor is a double, so the
        // fraction is kept.
        double revenue = DrawMicros(format) / 1_000_000.0;
        // The network's own device comes first, then the running one; with neither, the country is
        // an empty string.
        string country = (_device ?? Runtime.Current?.Device)?.Country ?? "";
        return new LevelPlayImpressionData(DrawAuctionId(), adUnit, NetworkName, NetworkName + " " + adUnit, "0",
            placement, revenue, "ESTIMATED", country);
    }

    /// <summary>The one LevelPlay banner: visible once loaded unless hidden.</summary>
    private sealed class LevelPlayBanner(DesktopTestAdNetwork network, LevelPlayAdSize size, LevelPlayBannerPosition position) : TestBanner
    {
        public volatile bool Loaded;
        /// <summary>
        /// Needs no volatile because BannerImpressionIfDue reads and sets it under _gate.
        /// </summary>
        public bool Impressed;

        public override string Network => LevelPlayShape;
        public override string Unit => LevelPlayBannerPlacement;
        public LevelPlayAdSize Size => size;
        public override string SizeName => size.Description;
        public override bool AtTop => position == LevelPlayBannerPosition.Top;
        public override bool Collapsible => false;

        public override bool Visible
        {
            get
            {
                // The comparison with _lpBanner hides a replaced or destroyed banner without
                // changing the object itself, whose Loaded flag stays true.
                lock (network._gate) return Loaded && !network._lpBannerHidden && network._lpBanner == this && !network._disposed;
            }
        }

        /// <summary>Opening the advertiser's page: clicked, then its screen presented and dismissed.</summary>
        public override void Click()
        {
            if (!Visible) return;
            var events = network.Agent.Events;
            // Each event is posted on its own, in the order clicked, presented, dismissed; a click
            // on a banner that is not visible posts none.
            network.PostEvent(null, () => events.OnBannerAdClicked?.Invoke());
            network.PostEvent(null, () => events.OnBannerAdScreenPresented?.Invoke());
            network.PostEvent(null, () => events.OnBannerAdScreenDismissed?.Invoke());
        }
    }
}
