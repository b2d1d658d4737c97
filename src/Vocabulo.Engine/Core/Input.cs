namespace Vocabulo.Engine;

/// <summary>Keyboard state of the current frame.</summary>
public static class Input
{
    public static bool GetKeyDown(Key key) => Runtime.Current?.Input.KeysPressed.Contains(key) ?? false;
    /// <summary>The modifier keys held this frame.</summary>
    public static KeyModifiers Modifiers => Runtime.Current?.Input.Modifiers ?? KeyModifiers.None;
    /// <summary>Takes a pressed key out of this frame's input, so that nothing after the caller acts on it too.</summary>
    public static bool UseKey(Key key) => Runtime.Current?.Input.KeysPressed.Remove(key) ?? false;

    /// <summary>The digit 1–9 pressed this frame (its key), or 0.</summary>
    public static int DigitPressed()
    {
        var keys = Runtime.Current?.Input.KeysPressed;
        if (keys == null) return 0;
        foreach (var k in keys)
            if (k is >= Key.D1 and <= Key.D9) return k - Key.D0;
        return 0;
    }

    public static System.Numerics.Vector2 PointerPosition => Runtime.Current?.Input.Pointer ?? default;
    /// <summary>The characters typed this frame (text input, not key positions).</summary>
    public static IReadOnlyList<char> CharsTyped => Runtime.Current?.Input.CharsTyped ?? (IReadOnlyList<char>)Array.Empty<char>();
}
