namespace Vocabulo.Engine;

/// <summary>A control the keyboard can focus: every interactable <see cref="Button"/>, and what a game adds (a grid cursor).</summary>
public interface IFocusTarget
{
    /// <summary>Whether it takes the focus now (interactable, something to press).</summary>
    bool CanFocus { get; }
    /// <summary>Taken first when a screen opens with the keyboard in use.</summary>
    bool FirstFocus { get; }
    /// <summary>The rectangle the ring goes round, in canvas space.</summary>
    RectF FocusBounds { get; }
    /// <summary>The corner radius of that rectangle; negative for fully round (a circle or a pill).</summary>
    float FocusRadius { get; }
    /// <summary>A key pressed while it has the focus and the ring shows; true when it used the key.</summary>
    bool OnFocusKey(Key key, KeyModifiers modifiers);
}
