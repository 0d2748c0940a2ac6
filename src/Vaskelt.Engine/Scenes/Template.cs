namespace Vaskelt.Engine.Scenes;

/// <summary>
/// A recipe that builds a fresh object tree: the scene-authored "prefab" of this engine.
/// The builder fills an inactive root; the caller activates it (after injection, if any).
/// </summary>
public sealed class Template
{
    private readonly Action<SceneObject> _build;

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Builds the tree under <paramref name="parent"/>, left inactive.</summary>
    public SceneObject BuildInactive(SceneObject parent)
    {
        var root = new SceneObject(Name, parent);
        root.SetActive(false);
        _build(root);
        return root;
    }

    public SceneObject BuildInactive(Scene scene)
    {
        var root = new SceneObject(Name, scene);
        root.SetActive(false);
        _build(root);
        return root;
    }

    public SceneObject Instantiate(SceneObject parent)
    {
        var root = BuildInactive(parent);
        root.SetActive(true);
        return root;
    }

    public SceneObject Instantiate(Scene scene)
    {
        var root = BuildInactive(scene);
        root.SetActive(true);
        return root;
    }
}
