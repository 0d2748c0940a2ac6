using System.Numerics;

namespace Vaskelt.Engine.Physics;

/// <summary>Vertex and index arrays of a flat square grid centred on the origin, for ground colliders.</summary>
internal static class TriangleGrid
{
    /// <summary><paramref name="cells"/> × <paramref name="cells"/> squares of <paramref name="cell"/> metres, two triangles each, facing up.</summary>
    public static (Vector3[] Vertices, int[] Indices) Flat(int cells, float cell)
    {
        int n = cells + 1;
        float half = cells * cell / 2f;
        var vertices = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                vertices[z * n + x] = new Vector3(x * cell - half, 0, z * cell - half);
        var indices = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                indices[k++] = a; indices[k++] = c; indices[k++] = b;
                indices[k++] = b; indices[k++] = c; indices[k++] = d;
            }
        return (vertices, indices);
    }

    /// <summary>The same flat square as height-field grid lines and heights.</summary>
    public static (float[] Xs, float[] Zs, float[] Heights) FlatField(int cells, float cell)
    {
        int n = cells + 1;
        float half = cells * cell / 2f;
        var lines = new float[n];
        for (int i = 0; i < n; i++) lines[i] = i * cell - half;
        return (lines, (float[])lines.Clone(), new float[n * n]);
    }
}
