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
