/*
 * Registers and loads a scene that shows vehicle rigs made by VehicleVisualsBuilder, either parked
 * in rows or driving round a circle. Register picks the layout from a mode string, and the scene
 * callback then builds the ground, the vehicles and a camera. In the circuit each vehicle gets a
 * CircuitDriver, which must be given its rig through Setup before its first frame and from then on
 * moves the object and turns its tyres.
 */
using System.Numerics;
using Sources.AI;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

namespace Content.Vehicles;

/// <summary>
/// Developer scenes for judging the vehicle looks by eye: every model in two rows ("row"), or a circuit of
/// 20 cars and 3 mega-vehicles driving with their trails, smoke, fire and boosts ("drive", for frame times).
/// </summary>
public static class VehicleGallery
{
    public const string SceneName = "VehicleGallery";

    /// <summary>
    /// The mode is compared without regard to case: "Drive" gives the circuit, and anything else,
    /// null included, gives the rows. The load is only started here; the method does not wait for
    /// it.
    /// </summary>
    public static void Register(World world, string mode)
    {
        bool drive = string.Equals(mode, "drive", StringComparison.OrdinalIgnoreCase);
        world.Scenes.Register(SceneName, scene => { if (drive) BuildCircuit(scene); else BuildRows(scene); });
        world.Scenes.LoadSceneAsync(SceneName);
    }

    private static void Ground(Scene scene, float size)
    {
        // The sky colours go to the world's render settings, not to an object of this scene.
        var settings = RenderSettings.Of(scene.World);
        settings.SkyTop = Color.FromHex("#4B9BE0");
        settings.SkyBottom = Color.FromHex("#DCEBF5");
        var ground = scene.CreateObject("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = Mesh.Plane(size, size, 4, 4, Color.FromHex("#9CCB6A"));
    }

    private static void BuildRows(Scene scene)
    {
        Ground(scene, 200);
        var ordinary = VehicleVisualsBuilder.OrdinaryModels;
        for (int i = 0; i < ordinary.Length; i++)
        {
            var o = scene.CreateObject(ordinary[i].ToString());
            var rig = VehicleVisualsBuilder.Build(o, ordinary[i]);
            // Steps through the body colours along the row, wrapping round: with 5 colours, index
            // 6 shows colour 1. A rig needs at least one body mesh, or the remainder divides by
            // zero.
            rig.ShowBody(i % rig.BodyMeshes.Length);
            Log.Info($"{rig.ModelName}: {rig.TriangleCount} triangles, {rig.BodyMeshes.Length} colours.");
            // Centres the row on x = 0. With 4 models the offsets are -1.5, -0.5, 0.5 and 1.5
            // times 4.6; dividing by 2f keeps the halves for even counts.
            o.Transform.Position = new Vector3((i - (ordinary.Length - 1) / 2f) * 4.6f, 0, -3f);
            // Half a turn faces the camera, which stands on the -Z side; 0.7 rad less, about 40
            // degrees, shows the flank too.
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI - 0.7f);
        }
        var mega = VehicleVisualsBuilder.MegaModels;
        for (int i = 0; i < mega.Length; i++)
        {
            var o = scene.CreateObject(mega[i].ToString());
            var rig = VehicleVisualsBuilder.Build(o, mega[i]);
            rig.ShowBody(i % rig.BodyMeshes.Length);
            Log.Info($"{rig.ModelName}: {rig.TriangleCount} triangles, {rig.BodyMeshes.Length} colours.");
            o.Transform.Position = new Vector3((i - (mega.Length - 1) / 2f) * 5.6f, 0, 6f);
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI - 0.7f);
            if (i == 0) rig.DestroyRewardIcon.SetActive(true);
        }
        var camera = scene.CreateObject("Camera");
        camera.AddComponent<Camera>().FieldOfView = 40;
        camera.Transform.Position = new Vector3(0, 19, -31);
        camera.Transform.LookAt(new Vector3(0, 0, 1.5f));
    }

    private static void BuildCircuit(Scene scene)
    {
        Ground(scene, 260);
        const int cars = 20;
        var megas = new[] { MegaVehicleType.MachineGunner, MegaVehicleType.DozerBlade, MegaVehicleType.Pyromaniac };
        int total = cars + megas.Length;
        for (int i = 0; i < total; i++)
        {
            var o = scene.CreateObject($"Vehicle {i}");
            // Indices 0 to 19 cycle through the ordinary models; 20 to 22 become 0 to 2 in the
            // mega list.
            var rig = i < cars
                ? VehicleVisualsBuilder.Build(o, VehicleVisualsBuilder.OrdinaryModels[i % VehicleVisualsBuilder.OrdinaryModels.Length])
                : VehicleVisualsBuilder.Build(o, megas[i - cars]);
            rig.ShowBody(i % rig.BodyMeshes.Length);
            // Spreads the effects over the 23 vehicles: light smoke on 1, 11 and 21, medium on 3
            // and 13, heavy on 5 and 15, boost on 7 and 17. The single picks below (9, 4 and 2)
            // avoid these numbers, so each look is seen by itself.
            switch (i % 10)
            {
                case 1: rig.SmokeLightEffect.SetActive(true); break;
                case 3: rig.SmokeMediumEffect.SetActive(true); break;
                case 5: rig.SmokeHeavyEffect.SetActive(true); break;
                case 7: rig.TapBoostEffect.SetActive(true); break;
            }
            if (i == 9)
            {
                rig.DestroyEffect.SetActive(true);
                rig.BodyMeshFilter.Material = rig.DeadMaterial;
            }
            if (i == 4) rig.BodyMeshFilter.Material = rig.InvulnerableMaterial;
            if (i == 2) rig.DestroyRewardIcon.SetActive(true);
            // Even spacing round the circle: a circumference of about 264 units over 23 vehicles
            // leaves some 11.5 between centres.
            o.AddComponent<CircuitDriver>().Setup(rig, MathF.Tau * i / total, radius: 42f);
        }
        var camera = scene.CreateObject("Camera");
        camera.AddComponent<Camera>().FieldOfView = 50;
        camera.Transform.Position = new Vector3(0, 62, -78);
        camera.Transform.LookAt(new Vector3(0, 0, 0));
    }

    /// <summary>Drives a rig round a circle, spinning and steering its tyres the way the vehicle code will.</summary>
    private sealed class CircuitDriver : Component
    {
        private VehicleVisualRig _rig = null!;
        private float _angle, _radius, _spin;

        /// <summary>
        /// Must run before the first OnFrame, which reads the rig and divides by the radius. It
        /// also places the vehicle at once, so it does not start at the origin.
        /// </summary>
        public void Setup(VehicleVisualRig rig, float angle, float radius)
        {
            _rig = rig;
            _angle = angle;
            _radius = radius;
            Place();
        }

        protected override void OnFrame()
        {
            float dt = World.Time.DeltaTime;
            const float speed = 14f;
            // Arc speed over radius gives the turn rate: 14 / 42 is 0.33 rad a second, a lap of
            // about 19 s.
            _angle += speed / _radius * dt;
            // Rolling without slip: a wheel of radius 0.38 turns at 14 / 0.38, about 37 rad a
            // second, and bigger wheels turn more slowly.
            _spin += speed / _rig.WheelRadius * dt;
            Place();
            float steer = MathF.Atan(3f / _radius);
            // Tyres 0 and 1 are the front pair and the only ones steered. The sign is negative
            // because the heading set in Place equals -_angle, so it falls as the car advances; at
            // radius 42 the steer is about 0.07 rad.
            for (int i = 0; i < 4; i++)
                _rig.Tyres[i].LocalRotation = Quaternion.CreateFromYawPitchRoll(i < 2 ? -steer : 0f, _spin, 0f);
        }

        private void Place()
        {
            var position = new Vector3(MathF.Cos(_angle) * _radius, 0, MathF.Sin(_angle) * _radius);
            // The derivative of the position by angle, already of unit length. At angle 0 the car
            // stands at (radius, 0, 0) facing +Z, which gives a yaw of 0.
            var forward = new Vector3(-MathF.Sin(_angle), 0, MathF.Cos(_angle)); // anticlockwise seen from above
            Transform.Position = position;
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(forward.X, forward.Z));
        }
    }
}
