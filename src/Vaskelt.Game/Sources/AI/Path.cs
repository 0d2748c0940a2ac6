using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

namespace Sources.AI;

/// <summary>
/// A location's track: the <see cref="Node"/>s below this object, in hierarchy order, make a closed main
/// loop and an open starting path that leads on to the loop's first node. A list once returned is never
/// changed by the path: while the nodes stay the same every call returns that list, and a changed track
/// gets a new one.
/// </summary>
public sealed class Path : Component
{
    public Color _pathColor = Color.Yellow;
    public Color _startPathColor = Color.Red;
    public bool ShowNodesInfo = true;

    private List<Node>? _nodes;
    private List<Node>? _startingNodes;
    private readonly List<Node> _scratch = [];

    /// <summary>The main loop, in driving order.</summary>
    public List<Node> GetNodes() => Current(ref _nodes, startingNodes: false);

    /// <summary>The lead-in from the spawn point, in driving order; empty when the track has none.</summary>
    public List<Node> GetStartingNodes() => Current(ref _startingNodes, startingNodes: true);

    // Every spawned car asks for the track: walk it into a scratch list and hand out the kept one when
    // nothing changed, so a spawn makes no garbage.
    private List<Node> Current(ref List<Node>? kept, bool startingNodes)
    {
        _scratch.Clear();
        Collect(_scratch, startingNodes);
        if (kept == null || !Same(kept, _scratch)) kept = new List<Node>(_scratch);
        _scratch.Clear();
        return kept;
    }

    private static bool Same(List<Node> a, List<Node> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
    }

    private void Collect(List<Node> into, bool startingNodes)
    {
        // Depth first, children in sibling order; a node on the path's own object is not part of the track.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].SceneObject, into, startingNodes);
    }

    private static void Walk(SceneObject o, List<Node> into, bool startingNodes)
    {
        // A node switched off by the designer is left out, whether or not the track itself is shown now.
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Node { IsDestroyed: false } node && node.IsStartingNode == startingNodes)
                into.Add(node);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].SceneObject, into, startingNodes);
    }
}
