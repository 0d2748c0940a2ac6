/*
 * Checks how Path sorts the nodes below its object into a main loop and a starting path, and how
 * PathBuilder lays out such nodes from control points. Each test builds its own hierarchy in an
 * empty scene and then reads GetNodes and GetStartingNodes. The order in which children are
 * created matters, because the expected lists follow it.
 */
using System.Numerics;
using Sources.AI;
using Vaskelt.Engine.Scenes;
using TrackPath = Sources.AI.Path;
using Vaskelt.Game.Tests.Core;

namespace Vaskelt.Game.Tests.AI;

public class PathTests
{
    private static Scene NewScene()
    {
        var world = new World { RethrowComponentExceptions = true };
        return world.LoadEmptyScene("Track");
    }

    private static Node AddNode(SceneObject parent, string name, bool starting = false)
    {
        var node = parent.CreateChild(name).AddComponent<Node>();
        node.IsStartingNode = starting;
        return node;
    }

    private static string Names(List<Node> nodes) => string.Join(",", nodes.Select(n => n.Name));

    [Fact]
    public void Lists_follow_the_hierarchy_depth_first_and_split_main_loop_from_starting_path()
    {
        var root = NewScene().CreateObject("track");
        // The path is attached before any node exists, so its lists cannot come from what was
        // there when it was added.
        var path = root.AddComponent<TrackPath>();
        root.AddComponent<Node>();                       // on the path's own object: not part of the track
        AddNode(root, "s0", starting: true);
        var group = root.CreateChild("group");
        AddNode(group, "a");
        var deep = group.CreateChild("deeper").CreateChild("deepest");
        // This node is four levels down yet comes before c, because its branch was created first.
        // A breadth-first walk would give d,a,c,b instead.
        AddNode(deep, "b");
        AddNode(deep, "s1", starting: true);
        AddNode(group, "c");
        AddNode(root, "d");
        var hidden = AddNode(root, "switched-off");
        hidden.SceneObject.SetActive(false);

        Assert.Equal("a,b,c,d", Names(path.GetNodes()));
        Assert.Equal("s0,s1", Names(path.GetStartingNodes()));
    }

    [Fact]
    public void A_changed_track_gets_a_new_list_and_leaves_the_ones_handed_out_alone()
    {
        var root = NewScene().CreateObject("track");
        var path = root.AddComponent<TrackPath>();
        AddNode(root, "a");
        var first = path.GetNodes();
        AddNode(root, "b");
        var second = path.GetNodes();

        // A change has to produce a new list rather than refill the old one, so that a holder of
        // the first list keeps the indexes it began with.
        Assert.NotSame(first, second);
        Assert.Same(second, path.GetNodes());      // unchanged: the same list, so a spawn makes no garbage
        Assert.Equal("a", Names(first));
        Assert.Equal("a,b", Names(second));
        Assert.Empty(path.GetStartingNodes());
    }

    [Fact]
    public void Builder_closes_a_smooth_loop_through_the_control_points_and_leads_the_start_onto_its_first_node()
    {
        var root = NewScene().CreateObject("location");
        var loop = new List<PathPoint>();
        for (int i = 0; i < 10; i++)
        {
            // The points stand 36 degrees apart on an ellipse with half-axes 30 and 20. Point 5,
            // the one with half speed, falls at 180 degrees, x = -30.
            float a = i / 10f * MathF.Tau;
            loop.Add(new PathPoint(30f * MathF.Cos(a), 0f, 20f * MathF.Sin(a)) { AfterNodeMaxSpeed = i == 5 ? 0.5f : 1f });
        }
        var start = new List<PathPoint> { new(60f, 0f, -20f), new(45f, 0f, -10f) };

        var path = PathBuilder.Build(root, loop, start, nodeSpacing: 5f);
        var nodes = path.GetNodes();
        var starting = path.GetStartingNodes();

        Assert.InRange(nodes.Count, 28, 36);             // about 160 m of ellipse at 5 m
        Assert.Equal(loop[0].Position, nodes[0].Position);
        for (int i = 0; i < nodes.Count; i++)
        {
            float gap = Vector3.Distance(nodes[i].Position, nodes[(i + 1) % nodes.Count].Position);
            // With steps of at most 5.1 m, a control point on the curve lies about 2.55 m or less
            // from its nearest node, which the 2.6 m bound below allows for.
            Assert.InRange(gap, 4.3f, 5.1f);             // the loop closes with an ordinary step
        }
        // The curve passes through every control point.
        foreach (var p in loop)
            Assert.InRange(nodes.Min(n => Vector3.Distance(n.Position, p.Position)), 0f, 2.6f);
        // The half speed must arrive on some node exactly; a value blended towards 1 would fail.
        Assert.Contains(nodes, n => n.AfterNodeMaxSpeed == 0.5f);
        Assert.All(nodes, n => Assert.False(n.IsStartingNode));

        Assert.Equal(start[0].Position, starting[0].Position);
        Assert.All(starting, n => Assert.True(n.IsStartingNode));
        // The last start point given, (45, -10), is about 18 m from loop node 0 at (30, 0), so the
        // builder has to fill that stretch with more starting nodes.
        float toLoop = Vector3.Distance(starting[^1].Position, nodes[0].Position);
        Assert.InRange(toLoop, 3f, 7f);                  // the last starting node leads on to main node 0
    }
}
