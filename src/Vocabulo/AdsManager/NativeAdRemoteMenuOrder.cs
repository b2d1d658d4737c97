using Vocabulo.Engine;
using EngineLog = Vocabulo.Engine.Log;

namespace Kestrova;

/// <summary>
/// Places the native ad's menu element among its siblings once the ad is filled: at the ad settings'
/// <c>NativeAdOrder</c> when it is 0 or more, else at <see cref="m_menuOrder"/>; a negative place leaves it
/// where the scene put it, and a place past the last sibling puts it last.
/// </summary>
public sealed class NativeAdRemoteMenuOrder : Component
{
    public NativeAdDisplay? m_nativeAdDisplay;
    public SceneObject? m_nativeAdMenuElementGO;
    public int m_menuOrder = -1;
    private NativeAdDisplay? _subscribedTo;

    protected override void Awake() => Subscribe();

    /// <summary>Listens to the display (again after its reference was set in code).</summary>
    public void Subscribe()
    {
        if (_subscribedTo == m_nativeAdDisplay) return;
        Unsubscribe();
        if (m_nativeAdDisplay == null) return;
        m_nativeAdDisplay.OnNativeAdInitialized += SetMenuOrder;
        _subscribedTo = m_nativeAdDisplay;
    }

    private void Unsubscribe()
    {
        if (_subscribedTo == null) return;
        if (!_subscribedTo.IsDestroyed) _subscribedTo.OnNativeAdInitialized -= SetMenuOrder;
        _subscribedTo = null;
    }

    protected override void OnDestroy() => Unsubscribe();

    public void SetMenuOrder()
    {
        var element = m_nativeAdMenuElementGO;
        if (element == null) return;
        int remote = AdsManager.Current?.AdsInfo.NativeAdOrder ?? -1;
        int index = remote >= 0 ? remote : m_menuOrder;
        if (index < 0) return;
        int last = (element.Parent?.ChildCount ?? 1) - 1;
        if (index > last)
        {
            EngineLog.Warning($"Native ad order {index} is past the menu's last place ({last}); the native ad goes last");
            index = last;
        }
        element.SiblingIndex = index;
    }
}
