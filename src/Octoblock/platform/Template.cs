namespace Octoblock.Platform;

/// <summary>
/// A factory for an object tree. Instancing builds a fresh copy under a parent and then fires the
/// creation and enabling moments of its components (templates are factories, not clones of live objects).
/// </summary>
public sealed class Template
{
    public readonly string Name;
    readonly Func<SceneObject, SceneObject> build;

    public Template(string name, Func<SceneObject, SceneObject> build)
    {
        this.Name = name;
        this.build = build;
    }

    public SceneObject Instantiate(SceneObject parent)
    {
        var engine = parent.Engine;
        engine.BeginBuild();
        SceneObject? root = null;
        try
        {
            root = build(parent);
        }
        finally
        {
            engine.EndBuild(root);
        }
        return root;
    }

    /// <summary>An instance from the template's pool in the parent's scene: a waiting one made as new, or a new one.</summary>
    public SceneObject Take(SceneObject parent) => parent.Engine.Pools.Take(this, parent);

    public override string ToString() => $"Template({Name})";
}
