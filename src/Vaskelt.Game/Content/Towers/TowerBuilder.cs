/*
 * Assembles a working gun tower from child objects and components on one scene object. Build
 * creates the model, turret, fire points, aim point, collider, effects and repair dial first, then
 * adds the Tower component and hands it references to those it drives. The death effect and the
 * dial start inactive. TowerTimerLook comes last, since it needs the finished Tower to reach the
 * dial, which Construct later dresses with sprites.
 */
using System.Numerics;
using Content.Scenes;
using Content.Tracks;
using Content.Vehicles;
using Sources.Core;
using Sources.Game;
using Vaskelt.Engine.Mathematics;
using Vaskelt.Engine.Physics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Content.Towers;

/// <summary>
/// Turns a tower anchor of a location into a gun tower: its body and turning turret with two fire points,
/// the solid part weapons hit, smoke and fire while destroyed, and the repair timer over it.
/// </summary>
public static class TowerBuilder
{
    /// <summary>
    /// These names repeat TrackBuilder's, so a tower's parts keep the same names in both places;
    /// change them there.
    /// </summary>
    public const string ModelName = TrackBuilder.ModelName;
    public const string RotatingPartName = TrackBuilder.RotatingPartName;
    public const string FirePointName = TrackBuilder.FirePointName;
    public const string DefaultAimPointName = TrackBuilder.DefaultAimPointName;
    public const string RepairTimerName = "RepairTimer";

    public static readonly Vector3 BodySize = new(3.2f, 4.4f, 3.2f);

    /// <summary>Burnt black while destroyed.</summary>
    public static Material DeathMaterial { get; } = new(new Color(0.22f, 0.2f, 0.2f, 1f));

    private static readonly Color TimerBack = new(0.1f, 0.1f, 0.12f, 0.75f);
    private static readonly Color TimerFill = Color.FromHex("#4FD05A");

    /// <summary>Builds the tower on <paramref name="o"/>, its turret first facing <paramref name="facing"/> (a point).</summary>
    public static Tower Build(SceneObject o, Mesh body, Mesh turretMesh, Vector3 facing)
    {
        ArgumentNullException.ThrowIfNull(o);
        o.Layer = GameLayers.Tower;
        var towards = facing - o.Transform.Position;
        // Only the heading counts: with the height dropped, a point above or below the tower does
        // not tip the turret.
        towards.Y = 0f;

        var model = o.CreateChild(ModelName);
        var bodyRenderer = Draw(model, body);
        var turret = o.CreateChild(RotatingPartName);
        turret.Transform.LocalPosition = new Vector3(0, Landmarks.TurretHeight, 0);
        // A point straight above or below the tower leaves no heading to look along, so the turret
        // then keeps its default rotation, barrels along +Z.
        if (towards.LengthSquared() > 1e-6f) turret.Transform.LocalRotation = MathUtil.LookRotation(towards, Vector3.UnitY);
        var turretRenderer = Draw(turret, turretMesh);
        var firePoints = new List<Transform>();
        for (int side = 0; side < 2; side++)
        {
            var point = turret.CreateChild(FirePointName + " " + side);
            // Matches the barrels of Landmarks.TowerTurret, at x = 0.4 to either side and ending
            // at z = 2.4, so a fire point sits 0.1 ahead of its muzzle. As children of the turret,
            // the points turn with it.
            point.Transform.LocalPosition = new Vector3(side == 0 ? -0.4f : 0.4f, 0.05f, 2.5f);
            firePoints.Add(point.Transform);
        }
        var aim = o.CreateChild(DefaultAimPointName);
        // The aim point hangs on the tower, not the turret, so it stays put when the turret turns.
        // It lies 6 units ahead at turret height: a turret first facing +X gives (6, 3.6, 0). The
        // turret's rotation must be set before this.
        aim.Transform.LocalPosition = Vector3.Transform(new Vector3(0, Landmarks.TurretHeight, 6f), turret.Transform.LocalRotation);

        var solid = o.AddComponent<BoxCollider>();
        solid.Size = BodySize;
        // Raised by half its height, the box stands on the tower's origin and spans y from 0 to
        // 4.4.
        solid.Center = new Vector3(0f, BodySize.Y * 0.5f, 0f);

        var death = o.CreateChild("Death Effect");
        VehicleEffects.Fire(death, "Fire", new Vector3(0, Landmarks.TurretHeight, 0), 30, 2.2f);
        VehicleEffects.Smoke(death, "Smoke", new Vector3(0, Landmarks.TurretHeight + 0.8f, 0), new Color(0.08f, 0.08f, 0.08f), 14, 2.6f);
        death.SetActive(false);

        var (timer, fill) = BuildRepairTimer(o);

        var tower = o.AddComponent<Tower>();
        tower._defaultAimPoint = aim.Transform;
        tower._rotatingPart = turret.Transform;
        tower._firePoints = firePoints;
        tower._meshRenderer = [bodyRenderer, turretRenderer];
        // The same material Draw has already put on both renderers.
        tower._baseMaterial = Material.Default;
        // One static instance serves each tower built here, so changing its properties would show
        // on them all.
        tower._deathMaterial = DeathMaterial;
        tower._deathEffect = death;
        tower._repairTimer = timer;
        tower._repairTimerImage = fill;
        o.AddComponent<TowerTimerLook>()._tower = tower;
        return tower;
    }

    // A round dial over the tower that fills clockwise while it repairs.
    private static (SceneObject, Image) BuildRepairTimer(SceneObject o)
    {
        var rig = o.CreateChild(RepairTimerName);
        rig.Transform.LocalPosition = new Vector3(0f, Landmarks.TurretHeight + 3.4f, 0f);
        var canvas = rig.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldSize = new Vector2(120, 120);
        canvas.WorldScale = 0.03f; // a dial 3.6 m across, readable from the overview
        canvas.FaceCamera = true;
        var back = UiBuild.Image(rig, "Back", TimerBack, cornerRadius: 60f).Stretched();
        // Inset by 10 on each side, the 120-wide dial leaves 100 for the fill. Both corner radii
        // are half the width, 60 and 50, which makes the rounded rectangles circles.
        var fill = UiBuild.Image(back.SceneObject, "Fill", TimerFill, cornerRadius: 50f).Stretched(10f);
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = FillOrigin.Top;
        fill.FillAmount = 0f;
        rig.SetActive(false);
        return (rig, fill);
    }

    private static MeshRenderer Draw(SceneObject o, Mesh mesh)
    {
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = Material.Default;
        return renderer;
    }
}

/// <summary>Gives the repair dial the game's round timer sprites once the tower is injected.</summary>
public sealed class TowerTimerLook : Component
{
    public Tower _tower = null!;

    /// <summary>
    /// Build must have set _tower, and the tower its dial image, before this runs.
    /// </summary>
    public void Construct(SpriteManager sprites)
    {
        var fill = _tower._repairTimerImage;
        if (fill == null) return;
        // The colour changes only together with the sprite; without it the fill keeps its plain
        // disc and TimerFill.
        if (sprites.GetSpriteById("cascade_button_fill_active") is { } active)
        {
            fill.Sprite = active;
            fill.Color = new Color(0.55f, 1f, 0.55f, 1f);
        }
        // Finds the back plate as the fill's parent, which relies on the nesting made in
        // BuildRepairTimer.
        if (fill.SceneObject.Parent?.GetComponent<Image>() is { } back && sprites.GetSpriteById("cascade_button_fill_inactive") is { } inactive)
            back.Sprite = inactive;
    }
}
