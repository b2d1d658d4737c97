namespace Vocabulo.Engine;

/// <summary>Keyboard state of the current frame.</summary>
public static class Input
{
    public static bool GetKeyDown(Key key) => Runtime.Current?.Input.KeysPressed.Contains(key) ?? false;
    public static System.Numerics.Vector2 PointerPosition => Runtime.Current?.Input.Pointer ?? default;
    /// <summary>The characters typed this frame (text input, not key positions).</summary>
    public static IReadOnlyList<char> CharsTyped => Runtime.Current?.Input.CharsTyped ?? (IReadOnlyList<char>)Array.Empty<char>();
}
