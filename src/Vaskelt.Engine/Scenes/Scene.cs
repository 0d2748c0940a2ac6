/*
 * Holds the root objects of one scene from building to teardown. SceneManager creates the scene,
 * runs its builder step by step, then calls MarkLoaded to refresh the roots; unloading goes
 * through DestroyAll. Searches take the roots in list order, so that order decides which match
 * wins.
 */
namespace Vaskelt.Engine.Scenes;

/// <summary>A set of root objects that load and unload together.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(string name, World world)
    {
        Name = name;
        World = world;
    }

    public string Name { get; }
    public World World { get; }

    /// <summary>False while the scene is being built: its objects stay inactive until it finishes.</summary>
    public bool IsLoaded { get; private set; }
    public bool IsUnloaded { get; private set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    public SceneObject CreateObject(string name) => new(name, this);

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        // Taking the object out first makes the index count without it: in A, B, C, moving A to 2
        // gives B, C, A. An object that is no root is left alone.
        if (!_roots.Remove(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    internal void MarkLoaded()
    {
        IsLoaded = true;
        // Indexed, since a root added during a refresh would break a foreach; appended ones are
        // reached too.
        for (int i = 0; i < _roots.Count; i++) _roots[i].Refresh();
    }

    internal void DestroyAll()
    {
        // Backwards, so a root leaving the list as it is destroyed shifts none still to come.
        for (int i = _roots.Count - 1; i >= 0; i--) _roots[i].DestroyNow();
        _roots.Clear();
        IsLoaded = false;
        IsUnloaded = true;
    }

    /// <summary>First object with the name among the roots and their descendants.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            var found = Find(root, name);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? Find(SceneObject o, string name)
    {
        // Depth first: an object comes before its children, and a whole branch before the next
        // sibling.
        if (o.Name == name) return o;
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            var found = Find(o.Transform.GetChild(i).SceneObject, name);
            if (found != null) return found;
        }
        return null;
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public override string ToString() => Name;
}
