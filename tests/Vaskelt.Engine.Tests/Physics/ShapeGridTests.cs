/*
 * Compares the candidates ShapeGrid returns with a brute-force scan over the same random boxes.
 * Boxes are added first, Build is called once, and then box and ray queries fill a list with
 * indices in the order of adding. Box queries must match the scan exactly; ray queries may return
 * extra candidates but must not lose one or repeat one.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Vaskelt.Engine.Physics;

namespace Vaskelt.Engine.Tests.Physics;

public class ShapeGridTests
{
    // A few cars spread over a wide land build the sparse layout; many boxes close together the dense one.
    // Either way a box query must find exactly the boxes a plain scan finds, each once.
    [Theory]
    [InlineData(6, 900f, 2f)]
    [InlineData(30, 600f, 3f)]
    [InlineData(400, 60f, 2f)]
    [InlineData(40, 40f, 30f)]
    public void Queries_find_what_a_plain_scan_finds_in_either_layout(int shapes, float spread, float size)
    {
        // The fixed seed makes a failure repeatable; adding or reordering draws changes the boxes
        // and queries that follow.
        var random = new Random(7);
        var grid = new ShapeGrid();
        var boxes = new List<JBoundingBox>();
        // One shape serves for all entries, since results are told apart by index and only the
        // boxes differ.
        var shape = new BoxShape(1f);
        for (int i = 0; i < shapes; i++)
        {
            var c = new JVector((random.NextSingle() - 0.5f) * spread, random.NextSingle() * 4f, (random.NextSingle() - 0.5f) * spread);
            // Half extents run from 0.2 to 1.2 times size: 0.4 to 2.4 for a size of 2.
            var half = new JVector(size * (0.2f + random.NextSingle()), 1f, size * (0.2f + random.NextSingle()));
            var box = new JBoundingBox(c - half, c + half);
            boxes.Add(box);
            grid.Add(shape, box);
        }
        grid.Build();

        var found = new List<int>();
        for (int q = 0; q < 200; q++)
        {
            var c = new JVector((random.NextSingle() - 0.5f) * spread, 2f, (random.NextSingle() - 0.5f) * spread);
            // The query spans y from -1 to 5, which meets any box made above, so x and z decide
            // the result.
            var half = new JVector(random.NextSingle() * 40f, 3f, random.NextSingle() * 40f);
            var query = new JBoundingBox(c - half, c + half);
            found.Clear();
            grid.QueryBox(query, found);
            var expected = Enumerable.Range(0, shapes).Where(i => Overlap(boxes[i], query)).ToList();
            // The grid may return indices in any order, so they are sorted before the comparison.
            Assert.Equal(expected, found.Order().ToList());
            Assert.Equal(expected.Count, found.Distinct().Count());

            var origin = new Vector3(c.X, 2f, c.Z);
            // The constant -0.1 keeps the vector from being zero, which could not be normalized.
            var dir = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, -0.1f, random.NextSingle() - 0.5f));
            float length = random.NextSingle() * spread;
            found.Clear();
            grid.QueryRay(origin, dir, length, found);
            foreach (var i in Enumerable.Range(0, shapes).Where(i => Meets(boxes[i], origin, dir, length)))
                Assert.Contains(i, found);
            Assert.Equal(found.Count, found.Distinct().Count());
        }
    }

    /// <summary>
    /// Comparisons include equality, so boxes that merely touch count as overlapping.
    /// </summary>
    private static bool Overlap(JBoundingBox a, JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    // Marches the ray in small steps: a box it passes through well inside must be a candidate.
    private static bool Meets(JBoundingBox box, Vector3 o, Vector3 d, float length)
    {
        // Steps of 0.05 can skip a clipped corner, which only makes the check milder. The 0.1
        // margin keeps borderline hits, where rounding decides, out of the expected set.
        for (float t = 0f; t <= length; t += 0.05f)
        {
            var p = o + d * t;
            if (p.X > box.Min.X + 0.1f && p.X < box.Max.X - 0.1f && p.Y > box.Min.Y + 0.1f && p.Y < box.Max.Y - 0.1f
                && p.Z > box.Min.Z + 0.1f && p.Z < box.Max.Z - 0.1f) return true;
        }
        return false;
    }
}
