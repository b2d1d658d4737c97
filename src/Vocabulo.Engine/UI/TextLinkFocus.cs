namespace Vocabulo.Engine;

/// <summary>Lets the keyboard focus one link of a text (by its place among the text's links) and follow it with Enter or Space.</summary>
public sealed class TextLinkFocus : Component, IFocusTarget
{
    public int linkIndex;
    private TextLabel? _label;

    protected override void Awake() => _label = GetComponent<TextLabel>();

    private string? Target => _label is { } l && linkIndex >= 0 && linkIndex < l.Layout.Links.Count ? l.Layout.Links[linkIndex] : null;

    public bool CanFocus => Target != null;
    public bool FirstFocus => false;

    /// <summary>The first piece of the link (a link that wraps goes on on the next line).</summary>
    public RectF FocusBounds => Target is { } t && _label!.LinkWorldAreas(t) is { Count: > 0 } areas ? areas[0] : default;

    public float FocusRadius => 8;

    public bool OnFocusKey(Key key, KeyModifiers modifiers)
    {
        if (key is not (Key.Enter or Key.Space) || Target is not { } t) return false;
        _label!.ActivateLink(t);
        return true;
    }
}
