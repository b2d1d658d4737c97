namespace Vocabulo.Engine;

/// <summary>Scene loading of the running engine.</summary>
public static class Scenes
{
    /// <summary>Loads a scene at the end of the frame.</summary>
    public static void Load(string name) => Runtime.Require().LoadScene(name);
    public static string Active => Runtime.Current?.ActiveScene ?? "";
    public static SceneObject? Find(string path) => Runtime.Current?.Find(path);
}
