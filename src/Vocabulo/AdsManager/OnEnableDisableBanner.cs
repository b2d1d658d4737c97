using Vocabulo.Engine;

namespace Kestrova;

/// <summary>Asks for a banner while its screen is visible and takes it away when the screen goes.</summary>
public sealed class OnEnableDisableBanner : Component
{
    protected override void OnEnable() => AdsManager.Instance.ShowBanner(false);

    // a screen torn down with the app (no manager left) has no banner to take away
    protected override void OnDisable() => AdsManager.Current?.DestroyBanner();
}
