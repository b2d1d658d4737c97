namespace Vocabulo.Engine;

/// <summary>Scene loading of the running engine.</summary>
public static class Scenes
{
    /// <summary>Loads a scene at the end of the frame.</summary>
    public static void Load(string name) => Runtime.Require().LoadScene(name);
    public static string Active => Runtime.Current?.ActiveScene ?? "";
    public static SceneObject? Find(string path) => Runtime.Current?.Find(path);
}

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

/// <summary>Builds object trees from code: the copies that the app makes of its items.</summary>
public sealed class Template(Func<SceneObject?, SceneObject> build)
{
    /// <summary>Builds a fresh tree under the parent; its components wake when it is complete.</summary>
    public SceneObject Instantiate(SceneObject? parent)
    {
        using (Runtime.Require().BeginBuild()) return build(parent);
    }
}
