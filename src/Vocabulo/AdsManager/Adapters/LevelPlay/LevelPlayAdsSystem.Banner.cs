using System.Collections;
using Vocabulo.Engine;
using Vocabulo.Platform;

namespace Kestrova;

public sealed partial class LevelPlayAdsSystem
{
    public bool ShouldShowBanner() => m_showBanner;

    public bool IsBannerShowing() => m_isBannerShowing;

    /// <summary>The wish for a banner; LevelPlay has one kind, so <paramref name="collapsible"/> is ignored.</summary>
    public void ShowBanner(bool collapsible)
    {
        if (!IsUsingAdFormat(AdFormat.BANNER))
        {
            Log("Not using banners. Show banner cancelled", AdLogContext.BANNER);
            return;
        }
        m_showBanner = true;
        Log("Banner ENABLED", AdLogContext.BANNER);
        if (!m_isSDKInitialized)
        {
            Log("SDK not initialized. Show banner cancelled", AdLogContext.BANNER);
            return;
        }
        if (!m_isBannerSystemRunning)
        {
            RequestBanner();
            return;
        }
        if (m_isBannerLoaded) _sdk!.DisplayBanner();
        Log("Banner already requested (banner system running). Show banner cancelled", AdLogContext.BANNER);
    }

    /// <summary>Asks the SDK for a banner; the running flag waits for the load, so requests before it all reach the SDK.</summary>
    public void RequestBanner()
    {
        if (!m_isSDKInitialized || m_isBannerSystemRunning) return;
        Log("Requesting banner...", AdLogContext.BANNER);
        _sdk!.LoadBanner(m_bannerSize, m_bannerPosition);
    }

    private IEnumerator RetryBanner()
    {
        yield return new WaitSeconds(TimeBetweenAdRequests);
        m_bannerRequest = null;
        RequestBanner();
    }

    public void HideBanner()
    {
        m_showBanner = false;
        Log("Banner HIDDEN", AdLogContext.BANNER);
        if (!m_isSDKInitialized)
        {
            Log("LevelPlay SDK not initialized. Hide banner cancelled", AdLogContext.BANNER);
            return;
        }
        m_isBannerShowing = false;
        _sdk!.HideBanner();
    }

    public void DestroyBanner()
    {
        if (m_bannerRequest != null)
        {
            StopRoutine(m_bannerRequest);
            m_bannerRequest = null;
        }
        m_showBanner = false;
        Log("Banner DISABLED", AdLogContext.BANNER);
        m_isBannerSystemRunning = m_isBannerShowing = m_isBannerLoaded = false;
        StateChanged(AdFormat.BANNER, false);
        if (!m_isSDKInitialized) return;
        Log("Banner destroyed", AdLogContext.BANNER);
        _sdk!.DestroyBanner();
    }

    /// <summary>The banner's height as a fraction of the screen height, from the configured size and the screen.</summary>
    public float GetBannerHeight()
    {
        if (!IsUsingAdFormat(AdFormat.BANNER)) return 0;
        var d = Device.Info;
        return BannerHeight(m_bannerSize, d.ScreenHeight, d.Dpi);
    }

    /// <summary>
    /// The height of a banner of <paramref name="size"/> on a screen <paramref name="screenHeight"/> pixels high: its
    /// density-independent height (the smart size 90 when the screen is taller than n × 720 pixels, n the density
    /// rounded half to even, else 50) in pixels, over the screen height.
    /// </summary>
    public static float BannerHeight(LevelPlayAdSize size, float screenHeight, float dpi)
    {
        if (screenHeight <= 0) return 0;
        if (dpi <= 0) dpi = 160;
        float density = dpi / 160f;
        float dp;
        if (size == LevelPlayAdSize.BANNER)
        {
            dp = 50;
        }
        else if (size == LevelPlayAdSize.LARGE)
        {
            dp = 90;
        }
        else if (size == LevelPlayAdSize.RECTANGLE)
        {
            dp = 250;
        }
        else
        {
            float n = MathF.Round(density, MidpointRounding.ToEven);
            dp = n * 720 < screenHeight ? 90 : 50;
        }
        return density * dp / screenHeight;
    }

    // ---- banner events
    private void OnBannerLoaded()
    {
        if (!Live) return;
        Log("[Banner.OnLoadedEvent]", AdLogContext.BANNER);
        m_isBannerSystemRunning = true;
        m_isBannerLoaded = true;
        StateChanged(AdFormat.BANNER, true);
        ClassEvents.OnBannerLoaded?.Invoke();
        m_isBannerShowing = m_showBanner;
        if (!m_showBanner)
        {
            _sdk?.HideBanner();
            return;
        }
        _sdk?.DisplayBanner();
        ClassEvents.OnBannerShown?.Invoke();
    }

    private void OnBannerLoadFailed(LevelPlayError error)
    {
        if (!Live) return;
        Log("[Banner.OnFailedToLoadEvent]: " + error.Description, AdLogContext.BANNER);
        ClassEvents.OnBannerFailedToLoad?.Invoke();
        // A banner on screen stays; one retry at a time, however often the failure is reported.
        if (m_isBannerShowing || m_bannerRequest is { IsDone: false }) return;
        m_bannerRequest = StartRoutine(RetryBanner());
    }

    private void OnBannerClicked()
    {
        if (!Live) return;
        Log("[Banner.OnAdClickedEvent]", AdLogContext.BANNER);
        ClassEvents.OnBannerClicked?.Invoke();
    }
}
