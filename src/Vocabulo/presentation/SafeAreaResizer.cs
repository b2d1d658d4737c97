/*
 * Polls the device's safe area every frame and, when it differs from the last one applied,
 * rewrites the panel's anchors as fractions of the screen.
 */
using System.Numerics;
using Vocabulo.Engine;

namespace Vocabulo.Presentation;

/// <summary>Fits its panel to the display's safe area.</summary>
public sealed class SafeAreaResizer : Component
{
    public RectTransform? Panel;
    public RectF LastSafeArea = new(0, 0, 0, 0);

    protected override void Awake()
    {
        Panel = gameObject.RectTransform;
        Refresh();
    }

    protected override void Update() => Refresh();

    public void Refresh()
    {
        var r = Device.Info.SafeArea;
        if (r != LastSafeArea) ApplySafeArea(r);
    }

    public void ApplySafeArea(RectF r)
    {
        LastSafeArea = r;
        if (Panel == null) return;
        var d = Device.Info;
        // the safe area's origin is the bottom-left; anchors here are top-left based
        float minX = r.X / d.ScreenWidth, maxX = (r.X + r.Width) / d.ScreenWidth;
        float minYUp = r.Y / d.ScreenHeight, maxYUp = (r.Y + r.Height) / d.ScreenHeight;
        // Flipping y swaps the edges: on a 2000-high screen, Y 100 and Height 1700 give 0.05 to
        // 0.9 upward, so the anchors run from 0.1 to 0.95.
        Panel.AnchorMin = new Vector2(minX, 1 - maxYUp);
        Panel.AnchorMax = new Vector2(maxX, 1 - minYUp);
        Panel.SizeDelta = Vector2.Zero;
        Panel.AnchoredPosition = Vector2.Zero;
    }
}
