using Vocabulo.Engine;

namespace Vocabulo;

/// <summary>Keys 1 to 4 choose the options in their shown order, as a click on them does.</summary>
public sealed class ChoiceKeys : Component
{
    public MultipleChoiceManager? manager;

    protected override void Update()
    {
        int n = Input.DigitPressed();
        if (n == 0 || manager == null) return;
        var shown = manager.ShownOptions;
        if (n > shown.Count) return;
        Input.UseKey(Key.D0 + n);
        if (shown[n - 1].GetComponent<Button>() is { } b && b.IsActiveAndEnabled) b.PressFromKeyboard();
    }
}
