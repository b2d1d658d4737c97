namespace Vocabulo.Engine;

/// <summary>Builds object trees from code: the copies that the app makes of its items.</summary>
public sealed class Template(Func<SceneObject?, SceneObject> build)
{
    /// <summary>Builds a fresh tree under the parent; its components wake when it is complete.</summary>
    public SceneObject Instantiate(SceneObject? parent)
    {
        using (Runtime.Require().BeginBuild()) return build(parent);
    }
}
