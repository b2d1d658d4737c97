/*
 * Runs the banner half of the adapter: it requests a banner view, shows, hides and destroys it,
 * and asks again after a failed load. ShowBanner stores the wanted type in m_currentBanner and
 * calls RequestBanner, which ties the view's events to one BannerTrack and then loads. The event
 * handlers pass through AcceptBanner first, so events of a dropped view or same-frame duplicates
 * change nothing. m_isBannerSystemRunning blocks a second request until DestroyBanner or
 * BannerRetry clears it. The last methods build ad requests, which the full-screen loads use too,
 * and work out the banner's size and height.
 */
using System.Collections;
using Vocabulo.Engine;
using Vocabulo.Platform;

namespace Kestrova;

public sealed partial class AdmobAdsSystem
{
    private const AdLogContext BannerLog = AdLogContext.BANNER;

    /// <summary>
    /// A banner view and the frame each of its events last came in. A banner reloads and pays again as it
    /// refreshes, so a repeat counts unless it comes in the same frame as the one before (a duplicate).
    /// </summary>
    private sealed class BannerTrack(IBannerView view)
    {
        public readonly IBannerView View = view;
        /// <summary>
        /// Set by DropBannerView; events of this view that arrive afterwards are refused by
        /// AcceptBanner.
        /// </summary>
        public bool Retired;
        private readonly Dictionary<string, int> _lastFrame = new();

        /// <summary>
        /// The frame is stored even for a repeat: three equal events in frame 100 give false, true,
        /// true, and one in frame 101 gives false again. The key is the log line, so a load and a
        /// click in one frame do not block each other.
        /// </summary>
        public bool Repeats(string line)
        {
            int frame = Time.FrameCount;
            bool again = _lastFrame.TryGetValue(line, out var last) && last == frame;
            _lastFrame[line] = frame;
            return again;
        }
    }

    private BannerTrack? _banner;

    /// <summary>The current banner view (null when none).</summary>
    public IBannerView? m_bannerAd => _banner?.View;

    public bool ShouldShowBanner() => m_currentBanner != BannerType.NONE;

    public bool IsBannerShowing() => m_isBannerShowing;

    /// <summary>
    /// The wanted type is stored before the SDK check, so the wish is kept even when the call is
    /// cancelled because the SDK is not ready.
    /// </summary>
    public void ShowBanner(bool collapsible)
    {
        if (!IsUsingAdFormat(AdFormat.BANNER))
        {
            Log("Not using banners. Show banner cancelled", BannerLog);
            return;
        }
        m_currentBanner = collapsible ? BannerType.COLLAPSIBLE : BannerType.NORMAL;
        Log("Banner ENABLED", BannerLog);
        if (!m_isSDKInitialized)
        {
            Log("SDK not initialized. Show banner cancelled", BannerLog);
            return;
        }
        if (!m_isBannerSystemRunning)
        {
            RequestBanner(collapsible);
            return;
        }
        // A loaded view that was hidden comes back without a new load. While a load is still
        // pending nothing is shown here; OnBannerLoadedEvent does it later. The collapsible choice
        // reaches the SDK only through a new request, so here it affects just what a later retry
        // asks for.
        if (m_isBannerLoaded && _banner != null)
        {
            _banner.View.Show();
            Events.OnBannerShown?.Invoke();
        }
        Log("Banner already requested (banner system running). Show banner cancelled", BannerLog);
    }

    public void RequestBanner(bool collapsible)
    {
        if (!m_isSDKInitialized || m_isBannerSystemRunning || Sdk == null || _closed) return;
        m_isBannerSystemRunning = true;
        Log("Requesting banner...", BannerLog);
        LogPhase(BannerLog);
        string unit = m_bannerID.ForPhase(Phase);
        // The previous view goes before the new one is made, so the adapter holds at most one
        // banner view.
        DropBannerView();
        var view = Sdk.CreateBannerView(unit, GetBannerAdSize(), GetBannerPosition());
        var track = new BannerTrack(view);
        // Must be set before LoadAd, because AcceptBanner refuses events whose track is not the
        // current one.
        _banner = track;
        // Each handler captures its own track rather than reading _banner, so a late event of an
        // old view is recognised as such and not credited to the new one.
        view.OnBannerAdLoaded += () => OnMainThread("[Banner.OnLoadedEvent]", BannerLog, () => OnBannerLoadedEvent(track));
        view.OnBannerAdLoadFailed += e => OnMainThread("[Banner.OnFailedToLoadEvent]", BannerLog, () => OnBannerFailedEvent(track, e));
        view.OnAdImpressionRecorded += () => OnMainThread("[Banner.OnImpressionEvent]", BannerLog, () => OnBannerPlainEvent(track, "[Banner.OnImpressionEvent]"));
        view.OnAdClicked += () => OnMainThread("[Banner.OnClickedEvent]", BannerLog, () => OnBannerClickedEvent(track));
        view.OnAdFullScreenContentOpened += () => OnMainThread("[Banner.OnOpenedEvent]", BannerLog, () => OnBannerPlainEvent(track, "[Banner.OnOpenedEvent]"));
        view.OnAdFullScreenContentClosed += () => OnMainThread("[Banner.OnClosedEvent]", BannerLog, () => OnBannerPlainEvent(track, "[Banner.OnClosedEvent]"));
        view.OnAdPaid += v => OnMainThread("[Banner.OnPaidEvent]", BannerLog, () => OnBannerPaidEvent(track, v));
        view.LoadAd(BuildRequest(collapsible));
    }

    /// <summary>
    /// The view stays loaded and the system stays marked as running, so a later ShowBanner can
    /// bring it back at once. With the type at NONE, a load that finishes after this call is hidden
    /// on arrival, and a waiting retry ends without a request.
    /// </summary>
    public void HideBanner()
    {
        m_currentBanner = BannerType.NONE;
        Log("Banner HIDDEN", BannerLog);
        if (!m_isSDKInitialized)
        {
            Log("Admob SDK not initialized. Hide banner cancelled", BannerLog);
            return;
        }
        m_isBannerShowing = false;
        _banner?.View.Hide();
    }

    public void DestroyBanner()
    {
        // Stopped first, so that no waiting retry wakes up after the teardown.
        StopBannerRetry();
        m_currentBanner = BannerType.NONE;
        Log("Banner DISABLED", BannerLog);
        m_isBannerSystemRunning = m_isBannerShowing = m_isBannerLoaded = false;
        Events.OnAdStateChanged?.Invoke(AdFormat.BANNER, false);
        if (!m_isSDKInitialized) return;
        Log("Banner destroyed", BannerLog);
        DropBannerView();
    }

    private void DropBannerView()
    {
        if (_banner == null) return;
        // Marked before Destroy, so an event raised by the destruction itself is already refused.
        _banner.Retired = true;
        _banner.View.Destroy();
        _banner = null;
    }

    private void StopBannerRetry()
    {
        if (m_bannerRequest == null) return;
        StopRoutine(m_bannerRequest);
        m_bannerRequest = null;
    }

    /// <summary>Whether a banner event counts: its view is the current one and it is no same-frame duplicate.</summary>
    private bool AcceptBanner(BannerTrack track, string line)
    {
        // Repeats comes last because asking it also records the frame; a dropped view is turned
        // away before that.
        string why = track.Retired || track != _banner ? "the banner view has been destroyed"
            : track.Repeats(line) ? "it arrived twice"
            : "";
        if (why.Length == 0) return true;
        Log(line + " ignored: " + why, BannerLog);
        return false;
    }

    private void OnBannerLoadedEvent(BannerTrack track)
    {
        if (!AcceptBanner(track, "[Banner.OnLoadedEvent]")) return;
        Log("[Banner.OnLoadedEvent]", BannerLog);
        m_isBannerLoaded = true;
        Events.OnAdStateChanged?.Invoke(AdFormat.BANNER, true);
        Events.OnBannerLoaded?.Invoke();
        // The choice made while the ad was loading decides: if HideBanner was called in the
        // meantime, the fresh view is hidden and counts as not showing.
        m_isBannerShowing = m_currentBanner != BannerType.NONE;
        if (m_currentBanner == BannerType.NONE)
        {
            track.View.Hide();
        }
        else
        {
            track.View.Show();
            Events.OnBannerShown?.Invoke();
        }
    }

    /// <summary>
    /// A failure while a banner is on screen leaves that banner alone; a retry starts only when
    /// nothing is showing.
    /// </summary>
    private void OnBannerFailedEvent(BannerTrack track, AdError error)
    {
        if (!AcceptBanner(track, "[Banner.OnFailedToLoadEvent]")) return;
        Log("[Banner.OnFailedToLoadEvent]: " + error.GetMessage(), BannerLog);
        Events.OnBannerFailedToLoad?.Invoke();
        if (m_isBannerShowing) return; // the banner on screen stays
        // Any earlier retry is stopped before the new one, so just one is tracked in
        // m_bannerRequest.
        StopBannerRetry();
        m_bannerRequest = StartRoutine(BannerRetry());
    }

    private void OnBannerPlainEvent(BannerTrack track, string line)
    {
        if (AcceptBanner(track, line)) Log(line, BannerLog);
    }

    private void OnBannerClickedEvent(BannerTrack track)
    {
        if (!AcceptBanner(track, "[Banner.OnClickedEvent]")) return;
        Log("[Banner.OnClickedEvent]", BannerLog);
        // ShowAppOpenAd uses this flag up: its next attempt that reaches the check is cancelled
        // once.
        m_appPausedInternally = true;
        Events.OnBannerClicked?.Invoke();
    }

    private void OnBannerPaidEvent(BannerTrack track, AdValue value)
    {
        if (!AcceptBanner(track, "[Banner.OnPaidEvent]")) return;
        Log("[Banner.OnPaidEvent]", BannerLog);
        Events.OnPaidEvent?.Invoke(value, track.View.GetMediationAdapterClassName() ?? "");
    }

    /// <summary>After a failed load with no banner on screen: drop the view, wait, and ask again if still wanted.</summary>
    private IEnumerator BannerRetry()
    {
        Log("Banner temporarily DISABLED", BannerLog);
        // Must be cleared before the wait ends, or RequestBanner would return at its first check.
        m_isBannerSystemRunning = false;
        m_isBannerShowing = false;
        DropBannerView();
        m_isBannerLoaded = false;
        Events.OnAdStateChanged?.Invoke(AdFormat.BANNER, false);
        yield return new WaitSeconds(RequestInterval);
        // Cleared before the new request, since this routine is about to end and there is nothing
        // left to stop. The type is read only after the wait, so a banner hidden meanwhile is not
        // requested again.
        m_bannerRequest = null;
        if (m_currentBanner != BannerType.NONE) RequestBanner(m_currentBanner == BannerType.COLLAPSIBLE);
    }

    // ---- requests, sizes and heights
    /// <summary>A new request: "npa" for child-directed treatment, and the side a collapsible banner folds to.</summary>
    public AdRequest BuildRequest(bool collapsible)
    {
        var request = new AdRequest();
        var m = Manager;
        if (m == null) return request;
        if (m.m_tagForChildDirectedTreatment) request.Extras["npa"] = "1";
        if (collapsible)
        {
            // Any other position adds no "collapsible" extra, so the request goes out as a plain
            // one.
            if (m.m_admobBannerPosition == BannerPosition.BOTTOM) request.Extras["collapsible"] = "bottom";
            else if (m.m_admobBannerPosition == BannerPosition.TOP) request.Extras["collapsible"] = "top";
        }
        return request;
    }

    private AdPosition GetBannerPosition()
    {
        // Converts by number, so both enums must give the same position the same value. A number
        // AdPosition lacks, or a missing manager, gives the bottom.
        var position = (AdPosition)(int)(Manager?.m_admobBannerPosition ?? BannerPosition.BOTTOM);
        return Enum.IsDefined(position) ? position : AdPosition.Bottom;
    }

    /// <summary>
    /// Only an explicit STANDARD gives the standard size; a missing manager counts as adaptive.
    /// </summary>
    private BannerSize ConfiguredBannerSize =>
        Manager?.m_admobBannerSize == AdmobBannerSize.STANDARD ? BannerSize.STANDARD : BannerSize.ADAPTIVE;

    /// <summary>Adaptive: the SDK's anchored size at full width; standard: the leaderboard on a tablet, else 320×50.</summary>
    public AdSize GetBannerAdSize()
    {
        if (ConfiguredBannerSize == BannerSize.ADAPTIVE && Sdk != null)
            return Sdk.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth);
        return AdsManager.IsTablet() ? AdSize.Leaderboard : AdSize.Banner;
    }

    /// <summary>The banner's height as a share of the screen height; adaptive ones at most 0.15.</summary>
    public float GetBannerHeight()
    {
        // Turns dp into pixels and divides by the screen height. At 320 dpi and 1280 px, an
        // adaptive banner gives 90 × 2 / 1280 ≈ 0.14 and a standard phone one 50 × 2 / 1280 ≈
        // 0.08; at 1000 px the adaptive 0.18 is cut to 0.15. Adaptive banners are counted as 90 dp
        // whatever size the SDK returns. An unknown dpi is taken as 160, which makes 1 dp one
        // pixel.
        if (!IsUsingAdFormat(AdFormat.BANNER)) return 0;
        var d = Device.Info;
        float h = d.ScreenHeight, dpi = d.Dpi > 0 ? d.Dpi : 160;
        if (h <= 0) return 0;
        bool adaptive = ConfiguredBannerSize == BannerSize.ADAPTIVE;
        float dp = adaptive || AdsManager.IsTablet() ? 90 : 50;
        float share = dp * (dpi / 160f) / h;
        return adaptive ? MathF.Min(share, 0.15f) : share;
    }
}
