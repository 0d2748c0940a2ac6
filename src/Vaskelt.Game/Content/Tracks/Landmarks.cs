using System.Numerics;
using Vaskelt.Engine.Rendering;

namespace Content.Tracks;

/// <summary>The models of a location's fixed landmarks: finish line and gantry, challenge towers.</summary>
internal static class Landmarks
{
    private static readonly Color Black = Color.FromHex("#1E1E22");
    private static readonly Color White = Color.FromHex("#F4F4F4");
    private static readonly Color Steel = Color.FromHex("#9AA3AD");

    /// <summary>Checkered strip across the road and a gantry over it, in the finish line's frame (x across, z along).</summary>
    public static Mesh FinishLine(float roadWidth, Color accent)
    {
        var b = new MeshBuilder();
        float hw = roadWidth * 0.5f;
        const int across = 12;
        float square = roadWidth / across;
        for (int row = 0; row < 2; row++)
        for (int k = 0; k < across; k++)
        {
            float x0 = -hw + k * square, z0 = -square + row * square;
            float y = RoadBuilder.Lift + 0.02f;
            var color = ((k + row) & 1) == 0 ? White : Black;
            b.AddQuad(new(x0, y, z0), new(x0, y, z0 + square), new(x0 + square, y, z0 + square), new(x0 + square, y, z0), color);
        }

        float postX = hw + 1.3f;
        const float height = 6.2f;
        for (int side = -1; side <= 1; side += 2)
        {
            b.AddBox(new Vector3(side * postX, height * 0.5f, 0), new Vector3(0.5f, height, 0.5f), Steel);
            b.AddBox(new Vector3(side * postX, 0.2f, 0), new Vector3(1.1f, 0.4f, 1.1f), Steel * 0.8f);
        }
        b.AddBox(new Vector3(0, height, 0), new Vector3(2 * postX + 0.5f, 0.5f, 0.6f), Steel);
        b.AddBox(new Vector3(0, height - 0.95f, 0), new Vector3(2 * postX - 0.6f, 1.3f, 0.3f), accent);
        // A checkered band on both faces of the banner.
        const int tiles = 16;
        float w = (2 * postX - 0.6f) / tiles;
        for (int k = 0; k < tiles; k++)
        for (int row = 0; row < 2; row++)
        {
            if (((k + row) & 1) == 1) continue;
            float x = -postX + 0.3f + (k + 0.5f) * w;
            float y = height - 0.55f - row * 0.25f;
            b.AddBox(new Vector3(x, y, 0), new Vector3(w, 0.25f, 0.34f), White);
        }
        return b.Build("finish line");
    }

    /// <summary>
    /// The pit garage where new cars appear, in the spawn point's frame (x across, z out along the lane):
    /// walls on three sides and a roof, open towards the lane, the spawn point just inside its mouth.
    /// </summary>
    public static Mesh PitGarage(float roadWidth, Color accent, Color wall)
    {
        var b = new MeshBuilder();
        float hw = roadWidth * 0.5f + 0.6f;
        const float back = -7.5f, front = 2.0f, height = 4.4f, thick = 0.5f;
        float depth = front - back, mid = (front + back) * 0.5f;
        var concrete = Color.FromHex("#8E9399");
        b.AddBox(new Vector3(0, 0.05f, mid), new Vector3(2 * hw, 0.1f, depth), concrete);
        b.AddBox(new Vector3(0, height * 0.5f, back + thick * 0.5f), new Vector3(2 * hw + thick, height, thick), wall);
        for (int side = -1; side <= 1; side += 2)
            b.AddBox(new Vector3(side * hw, height * 0.5f, mid), new Vector3(thick, height, depth), wall);
        b.AddBox(new Vector3(0, height + 0.2f, mid), new Vector3(2 * hw + 1.2f, 0.4f, depth + 0.8f), wall * 0.85f);
        // Seen from above the roof is most of the garage: racing stripes along it and a rim round its edge.
        for (int k = -1; k <= 1; k += 2)
            b.AddBox(new Vector3(k * 1.1f, height + 0.42f, mid), new Vector3(1.2f, 0.05f, depth + 0.6f), accent);
        b.AddBox(new Vector3(0, height + 0.42f, mid), new Vector3(0.5f, 0.05f, depth + 0.6f), White);
        for (int side = -1; side <= 1; side += 2)
            b.AddBox(new Vector3(side * (hw + 0.45f), height + 0.55f, mid), new Vector3(0.3f, 0.3f, depth + 0.8f), wall * 0.7f);
        b.AddBox(new Vector3(0, height + 0.55f, back - 0.25f), new Vector3(2 * hw + 1.2f, 0.3f, 0.3f), wall * 0.7f);
        // An accent fascia over the mouth with a white band, and lamps inside the roof.
        b.AddBox(new Vector3(0, height - 0.3f, front + 0.3f), new Vector3(2 * hw + 1.2f, 1.0f, 0.3f), accent);
        b.AddBox(new Vector3(0, height - 0.3f, front + 0.47f), new Vector3(2 * hw * 0.7f, 0.22f, 0.05f), White);
        for (int k = -1; k <= 1; k++)
            b.AddBox(new Vector3(k * hw * 0.55f, height - 0.05f, mid), new Vector3(1.6f, 0.1f, 0.5f), Color.FromHex("#FFF6D8"));
        // A pit board on a post beside the mouth.
        b.AddBox(new Vector3(hw + 1.6f, 1.2f, front), new Vector3(0.18f, 2.4f, 0.18f), Steel);
        b.AddBox(new Vector3(hw + 1.6f, 2.6f, front), new Vector3(1.4f, 0.9f, 0.12f), accent);
        b.AddBox(new Vector3(hw + 1.6f, 2.6f, front + 0.07f), new Vector3(1.0f, 0.2f, 0.02f), White);
        return b.Build("pit garage");
    }

    /// <summary>The glow over the finish line while the Experience booster runs (drawn unlit).</summary>
    public static Mesh FinishLineGlow(float roadWidth)
    {
        var b = new MeshBuilder();
        float postX = roadWidth * 0.5f + 1.3f;
        var gold = Color.FromHex("#FFD84A");
        var light = Color.FromHex("#FFF3B0");
        for (int k = 0; k <= 10; k++)
        {
            float x = -postX + k * (2 * postX / 10f);
            b.AddBox(new Vector3(x, 6.6f, 0), new Vector3(0.35f, 0.35f, 0.35f), k % 2 == 0 ? gold : light);
        }
        for (int side = -1; side <= 1; side += 2)
        for (int k = 0; k < 5; k++)
            b.AddBox(new Vector3(side * (postX + 0.35f), 0.8f + k * 1.2f, 0), new Vector3(0.25f, 0.5f, 0.25f), k % 2 == 0 ? gold : light);
        b.AddBox(new Vector3(0, RoadBuilder.Lift + 0.05f, 0), new Vector3(roadWidth, 0.02f, 0.25f), gold);
        return b.Build("finish line glow");
    }

    /// <summary>A gun tower's fixed base, up to the turret ring.</summary>
    public static Mesh TowerBody(Color accent)
    {
        var b = new MeshBuilder();
        var concrete = Color.FromHex("#8C8F94");
        b.AddCylinder(Matrix4x4.CreateTranslation(0, 0.4f, 0), 1.6f, 0.8f, 8, concrete * 0.85f);
        b.AddCylinder(Matrix4x4.CreateTranslation(0, 1.9f, 0), 1.05f, 2.4f, 8, concrete);
        b.AddCylinder(Matrix4x4.CreateTranslation(0, 3.0f, 0), 1.25f, 0.25f, 8, accent);
        return b.Build("tower body");
    }

    public const float TurretHeight = 3.6f;

    /// <summary>The turning turret with two barrels along +Z; its origin is the turret's pivot.</summary>
    public static Mesh TowerTurret(Color accent)
    {
        var b = new MeshBuilder();
        var dark = Color.FromHex("#3A3F46");
        b.AddBox(new Vector3(0, 0, 0), new Vector3(1.6f, 0.9f, 1.8f), accent);
        b.AddBox(new Vector3(0, 0.5f, -0.2f), new Vector3(1.1f, 0.25f, 1.1f), accent * 0.85f);
        for (int side = -1; side <= 1; side += 2)
            b.AddCylinder(Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(side * 0.4f, 0.05f, 1.6f), 0.14f, 1.6f, 6, dark);
        return b.Build("tower turret");
    }
}
