/*
 * Answers AdMob-style initialise, load, show and banner calls with made-up ads. A load goes from
 * the SDK object or a banner to LoadOnWorker, which decides whether it is held, failed or served,
 * and the result comes back through Callback, which doubles it on request and logs handler
 * exceptions. A served full-screen load hands out an ad object that must win the network's single
 * full-screen slot when shown, while banners join the network's shared list and the screen is told
 * of changes. The ad and banner objects check their destroyed flag as events fire, so late work
 * falls silent.
 */
using Vocabulo.Engine;

namespace Vocabulo.Platform;

// The AdMob-shaped side of the test network: every callback arrives on the network's worker thread, as the
// real SDK's do, so the adapter has to move it to the main thread through ExecuteInUpdate.
public sealed partial class DesktopTestAdNetwork
{
    /// <summary>
    /// Load errors are numbered here and show errors on the next line, so code 1 means an invalid
    /// request after a load but a reused ad after a show.
    /// </summary>
    internal const int AdmobInvalidRequest = 1, AdmobNoFill = 3;
    internal const int AdmobAdReused = 1, AdmobAnotherAdShowing = 2;
    internal const string MediationAdapter = "DesktopTestAdNetworkAdapter";

    /// <summary>
    /// The format picks the countdown, the paid range and the FailNext and HoldNext entries that
    /// apply; a kind not listed counts as an interstitial.
    /// </summary>
    private static TestAdFormat FormatOf(FullScreenAdKind kind) => kind switch
    {
        FullScreenAdKind.Rewarded => TestAdFormat.Rewarded,
        FullScreenAdKind.RewardedInterstitial => TestAdFormat.RewardedInterstitial,
        FullScreenAdKind.AppOpen => TestAdFormat.AppOpen,
        _ => TestAdFormat.Interstitial,
    };

    /// <summary>
    /// The recorded load gets its own dictionary, so a caller that changes or reuses its request
    /// does not alter what Loads reports. A null request gives no extras.
    /// </summary>
    private static Dictionary<string, string> CopyExtras(AdRequest? request) =>
        request == null ? new(StringComparer.Ordinal) : new(request.Extras, StringComparer.Ordinal);

    private sealed class AdmobSdk(DesktopTestAdNetwork network) : IMobileAdsSdk
    {
        public string Version => VersionText;

        public void SetiOSAppPauseOnBackground(bool pause) => network.PauseOnBackground = pause;

        public void SetRequestConfiguration(RequestConfiguration configuration)
        {
            ArgumentNullException.ThrowIfNull(configuration);
            // Copied so that later changes to the caller's object do not show through the
            // network's Configuration; only these three settings are kept.
            var copy = new RequestConfiguration
            {
                TagForChildDirectedTreatment = configuration.TagForChildDirectedTreatment,
                MaxAdContentRating = configuration.MaxAdContentRating,
                TagForUnderAgeOfConsent = configuration.TagForUnderAgeOfConsent,
            };
            lock (network._gate) network._configuration = copy;
        }

        public void Initialize(Action<InitializationStatus> onInitialized)
        {
            ArgumentNullException.ThrowIfNull(onInitialized);
            network.AdmobInitializeCalls++;
            var status = new InitializationStatus(new Dictionary<string, string> { [NetworkName] = "Ready" });
            // Initialisation draws no failure: each call reports Ready after the latency, or
            // before returning when scripted.
            network.OnWorker(() => network.Callback(() => onInitialized(status)), network.Latency);
        }

        public void ExecuteInUpdate(Action action)
        {
            ArgumentNullException.ThrowIfNull(action);
            // This is the adapter's own work, not an SDK callback, so it skips Callback and runs
            // once even with DuplicateCallbacks on.
            network._main.Post(action);
        }

        public AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int width) => network.AdaptiveSize(width);

        public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
        {
            ArgumentNullException.ThrowIfNull(size);
            return new AdmobBanner(network, adUnitId ?? "", size, position);
        }

        public void Load(FullScreenAdKind kind, string adUnitId, AdRequest request, Action<IFullScreenAd?, AdError?> onLoaded)
        {
            ArgumentNullException.ThrowIfNull(onLoaded);
            var format = FormatOf(kind);
            string unit = adUnitId ?? "";
            var load = new TestAdLoad(AdmobShape, format, unit, CopyExtras(request), "");
            if (string.IsNullOrWhiteSpace(unit))
            {
                // This path skips Decide, so the load is recorded by hand and uses up no failure
                // or hold queued for a valid load.
                lock (network._gate) network.Record(load);
                Log.Warning($"Test ad network: the {format} load has no ad unit and fails");
                var invalid = new AdError(AdmobInvalidRequest, "Invalid request: the ad unit id is empty");
                network.OnWorker(() => network.Callback(() => onLoaded(null, invalid)), network.Latency);
                return;
            }
            network.LoadOnWorker(load, (served, message) =>
            {
                if (served)
                {
                    // Created outside the callback so that a doubled callback delivers the same ad
                    // object twice, not two ads.
                    var ad = new AdmobFullScreenAd(network, kind, unit);
                    network.Callback(() => onLoaded(ad, null));
                }
                else
                {
                    var error = new AdError(AdmobNoFill, message);
                    network.Callback(() => onLoaded(null, error));
                }
            });
        }
    }

    /// <summary>A loaded interstitial, rewarded, rewarded interstitial or app-open test ad; it can be shown once.</summary>
    private sealed class AdmobFullScreenAd(DesktopTestAdNetwork network, FullScreenAdKind kind, string unit) : IFullScreenAd
    {
        /// <summary>
        /// Volatile because the caller's thread sets them while the worker reads the destroyed flag
        /// before each event.
        /// </summary>
        private volatile bool _shown, _destroyed;

        public FullScreenAdKind Kind => kind;
        public event Action<AdError>? OnAdFullScreenContentFailed;
        public event Action? OnAdImpressionRecorded;
        public event Action? OnAdClicked;
        public event Action? OnAdFullScreenContentOpened;
        public event Action? OnAdFullScreenContentClosed;
        public event Action<AdValue>? OnAdPaid;

        public string? GetMediationAdapterClassName() => MediationAdapter;

        /// <summary>
        /// Does not look at the full-screen slot: with another ad showing this can be true, and
        /// Show then fails with code 2.
        /// </summary>
        public bool CanShowAd() => !_shown && !_destroyed && !network.IsDisposed;

        public void Show() => ShowCore(null);

        public void Show(Action<Reward> onUserEarnedReward) => ShowCore(onUserEarnedReward);

        /// <summary>
        /// Only silences events that have not fired yet; it does not release the full-screen slot.
        /// </summary>
        public void Destroy() => _destroyed = true;

        private void ShowCore(Action<Reward>? onReward)
        {
            if (network.IsDisposed) return;
            if (_destroyed)
            {
                Log.Warning($"Test ad network: show of a destroyed {kind} ad ignored");
                return;
            }
            if (_shown)
            {
                Raise(() => OnAdFullScreenContentFailed?.Invoke(new AdError(AdmobAdReused, "The ad has already been shown")));
                return;
            }
            var format = FormatOf(kind);
            var show = network.NewShow(AdmobShape, format, unit,
                onReward: () => Raise(() => onReward?.Invoke(new Reward("reward", 1))),
                onClose: () => Raise(() => OnAdFullScreenContentClosed?.Invoke()),
                onClick: () => Raise(() => OnAdClicked?.Invoke()));
            // The slot is taken before the ad is marked as shown, so an ad refused here is not
            // used up and can be shown later.
            if (!network.TryBeginShow(show))
            {
                Raise(() => OnAdFullScreenContentFailed?.Invoke(new AdError(AdmobAnotherAdShowing, AlreadyShowing)));
                return;
            }
            _shown = true;
            // Drawn only once the slot is won, so a refused show does not shift a seeded random
            // sequence. An interstitial gets 2,000 to 9,000 micros, which is 0.002 to 0.009 USD.
            var value = new AdValue(network.DrawMicros(format), "USD", AdValuePrecision.Estimated);
            network.Present(show);
            // One work item keeps the three events in order, and each checks the destroyed flag
            // again, so a handler that destroys the ad stops the rest.
            network.OnWorker(() =>
            {
                Fire(() => OnAdFullScreenContentOpened?.Invoke());
                Fire(() => OnAdImpressionRecorded?.Invoke());
                Fire(() => OnAdPaid?.Invoke(value));
            });
        }

        /// <summary>One event on the worker thread; a destroyed ad raises nothing.</summary>
        private void Raise(Action callback) => network.OnWorker(() => Fire(callback));

        private void Fire(Action callback)
        {
            if (!_destroyed) network.Callback(callback);
        }
    }

    /// <summary>An AdMob-shaped banner view: visible once loaded unless hidden; a destroyed one raises nothing.</summary>
    private sealed class AdmobBanner : TestBanner, IBannerView
    {
        private readonly DesktopTestAdNetwork _network;
        private readonly AdPosition _position;
        private volatile bool _loaded, _hidden, _destroyed, _collapsible;
        /// <summary>
        /// This and the value below are guarded by the network's gate, because the due flag must be
        /// tested and cleared in one step.
        /// </summary>
        private bool _impressionDue;
        private long _value;

        public AdmobBanner(DesktopTestAdNetwork network, string unit, AdSize size, AdPosition position)
        {
            _network = network;
            Unit = unit;
            Size = size;
            SizeName = DesktopTestAdNetwork.SizeName(size);
            _position = position;
        }

        public override string Network => AdmobShape;
        public override string Unit { get; }
        public AdSize Size { get; }
        public override string SizeName { get; }
        public override bool AtTop => _position is AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight;
        public override bool Visible => _loaded && !_hidden && !_destroyed;
        public override bool Collapsible => _collapsible;

        public event Action? OnBannerAdLoaded;
        public event Action<AdError>? OnBannerAdLoadFailed;
        public event Action? OnAdImpressionRecorded;
        public event Action? OnAdClicked;
        public event Action? OnAdFullScreenContentOpened;
        public event Action? OnAdFullScreenContentClosed;
        public event Action<AdValue>? OnAdPaid;

        public string? GetMediationAdapterClassName() => _loaded ? MediationAdapter : null;

        public void LoadAd(AdRequest request)
        {
            if (_destroyed || _network.IsDisposed) return;
            var extras = CopyExtras(request);
            // Only the exact values "top" and "bottom" count; a missing key or "Top" gives false.
            bool collapsible = extras.TryGetValue("collapsible", out var where) && where is "top" or "bottom";
            var load = new TestAdLoad(AdmobShape, TestAdFormat.Banner, Unit, extras, SizeName);
            // Listed before the answer, so a loading banner can already be the current one. A
            // reload keeps its place, as a banner is added only once.
            _network.AddBanner(this);
            _network.LoadOnWorker(load, (served, message) =>
            {
                // The banner may have been destroyed during the latency.
                if (_destroyed) return;
                if (!served)
                {
                    // A failed reload leaves the loaded flag alone, so a banner that already shows
                    // an ad stays visible.
                    var error = new AdError(AdmobNoFill, message);
                    _network.Callback(() => OnBannerAdLoadFailed?.Invoke(error));
                    return;
                }
                _collapsible = collapsible;
                lock (_network._gate)
                {
                    _impressionDue = true;
                    // The upper bound is exclusive, so the value runs from 200 to 1,500 micros.
                    // Each served load sets a new value and makes a new impression due.
                    _value = _network._random.Next(200, 1_501);
                }
                // Set before the notice so that the screen finds the banner visible, and after the
                // impression data so that a Show that sees it loaded finds them ready.
                _loaded = true;
                _network.NoticeBannerChanged();
                _network.Callback(() => OnBannerAdLoaded?.Invoke());
                ImpressionIfDue();
            });
        }

        public void Show()
        {
            if (_destroyed || _network.IsDisposed) return;
            _hidden = false;
            _network.NoticeBannerChanged();
            // A banner loaded while hidden still owes its impression, which is reported here.
            // Hiding and showing it again reports nothing more until another load is served.
            if (_loaded) _network.OnWorker(ImpressionIfDue);
        }

        public void Hide()
        {
            if (_destroyed || _network.IsDisposed) return;
            _hidden = true;
            _network.NoticeBannerChanged();
        }

        public void Destroy()
        {
            if (_destroyed) return;
            // Set before removal so that events already queued are dropped. Without a disposed
            // check this also works after the network is gone, when the list is already empty.
            _destroyed = true;
            _loaded = false;
            _network.RemoveBanner(this);
        }

        /// <summary>Opening the advertiser's page: clicked, then its screen opened and closed again.</summary>
        public override void Click()
        {
            if (!Visible || _network.IsDisposed) return;
            _network.OnWorker(() =>
            {
                Fire(() => OnAdClicked?.Invoke());
                Fire(() => OnAdFullScreenContentOpened?.Invoke());
                Fire(() => OnAdFullScreenContentClosed?.Invoke());
            });
        }

        /// <summary>On the worker: the first time a loaded ad is visible, its impression and paid events.</summary>
        private void ImpressionIfDue()
        {
            long micros;
            lock (_network._gate)
            {
                // A hidden banner returns with the flag still set, which leaves the impression for
                // a later Show.
                if (!_impressionDue || !Visible) return;
                _impressionDue = false;
                // Copied out so that the handlers run after the gate is released and do not hold
                // up other threads that need it.
                micros = _value;
            }
            var value = new AdValue(micros, "USD", AdValuePrecision.Estimated);
            Fire(() => OnAdImpressionRecorded?.Invoke());
            Fire(() => OnAdPaid?.Invoke(value));
        }

        private void Fire(Action callback)
        {
            if (!_destroyed) _network.Callback(callback);
        }
    }
}
