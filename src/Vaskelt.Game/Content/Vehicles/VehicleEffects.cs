/*
 * Builds the particle systems and trails that a vehicle shows, each on its own child object under
 * a given parent. A call creates the child, places it in the parent's local space, fills in the
 * component's settings and hands the component back, so switching the object on or playing the
 * effect is left to the caller. Nothing is remembered between calls except two fire colours.
 * World-space effects leave their particles behind a moving vehicle, while Sparkles simulates
 * locally and travels with it. When a rate, burst or lifetime changes, the particle cap in the
 * same method has to be checked with it.
 */
using System.Numerics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

namespace Content.Vehicles;

/// <summary>The particle looks of a vehicle's effect objects. Sizes scale with the model (mega-vehicles are bigger).</summary>
internal static class VehicleEffects
{
    /// <summary>
    /// Also the second colour of Sparks, so a change here shows in both effects.
    /// </summary>
    private static readonly Color FireYellow = Color.FromHex("#FFE27A");
    private static readonly Color FireOrange = Color.FromHex("#FF8A2A");

    /// <summary>
    /// Returns a bare particle system on a new child; whatever a factory does not set afterwards
    /// keeps the engine's default.
    /// </summary>
    private static ParticleSystem Add(SceneObject parent, string name, Vector3 position)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = position;
        return o.AddComponent<ParticleSystem>();
    }

    /// <summary>Rising smoke, in the world so it trails behind a moving car.</summary>
    public static ParticleSystem Smoke(SceneObject parent, string name, Vector3 at, Color color, float rate, float scale)
    {
        var ps = Add(parent, name, at);
        // At the longest lifetime of 1.8 s the cap of 48 covers about 26 particles a second (48 /
        // 1.8); a higher rate can run into it and thin the plume.
        ps.MaxParticles = 48;
        ps.SimulationSpace = SimulationSpace.World;
        ps.Soft = true;
        ps.EmissionRate = rate;
        ps.StartLifetime = new FloatRange(1.0f, 1.8f);
        ps.StartSpeed = new FloatRange(1.0f, 2.0f);
        ps.SpreadAngle = 18;
        // Scale widens the puffs only; lifetime and speed are the same for small and big vehicles.
        ps.StartSize = new FloatRange(0.5f * scale, 0.8f * scale);
        ps.SizeOverLifeEnd = 2.6f;
        ps.StartColor = color;
        ps.StartColorAlt = color * 0.85f;
        ps.ColorOverLifeStart = Color.White.WithAlpha(0.8f);
        ps.ColorOverLifeEnd = Color.White.WithAlpha(0f);
        ps.Drag = 0.6f;
        return ps;
    }

    /// <summary>
    /// Flames that shrink to a quarter of their size and fade to a transparent red. Scale widens
    /// both the source and the particles, but not their speed. The cap of 40 covers about 66
    /// particles a second at the longest lifetime (40 / 0.6).
    /// </summary>
    public static ParticleSystem Fire(SceneObject parent, string name, Vector3 at, float rate, float scale)
    {
        var ps = Add(parent, name, at);
        ps.MaxParticles = 40;
        ps.SimulationSpace = SimulationSpace.World;
        ps.Soft = true;
        ps.EmissionRate = rate;
        ps.ShapeRadius = 0.35f * scale;
        ps.StartLifetime = new FloatRange(0.3f, 0.6f);
        ps.StartSpeed = new FloatRange(1.5f, 3.0f);
        ps.SpreadAngle = 15;
        ps.StartSize = new FloatRange(0.45f * scale, 0.75f * scale);
        ps.SizeOverLifeEnd = 0.25f;
        ps.StartColor = FireYellow;
        ps.StartColorAlt = FireOrange;
        ps.ColorOverLifeStart = Color.White;
        ps.ColorOverLifeEnd = new Color(1f, 0.35f, 0.2f, 0f);
        return ps;
    }

    /// <summary>A burst of sparks; it plays whenever its object is switched on.</summary>
    public static ParticleSystem Sparks(SceneObject parent, string name, Vector3 at, float scale)
    {
        var ps = Add(parent, name, at);
        ps.MaxParticles = 24;
        ps.SimulationSpace = SimulationSpace.World;
        ps.Looping = false;
        ps.Duration = 0.6f;
        // With the steady rate at zero, the one burst of 20 at time 0 is the whole effect, so the
        // burst must stay within the cap of 24.
        ps.EmissionRate = 0;
        ps.Bursts.Add(new ParticleBurst(0f, 20));
        ps.StartLifetime = new FloatRange(0.25f, 0.5f);
        ps.StartSpeed = new FloatRange(4f, 8f);
        ps.SpreadAngle = 75;
        ps.StartSize = new FloatRange(0.12f * scale, 0.22f * scale);
        ps.SizeOverLifeEnd = 0.3f;
        ps.StartColor = Color.FromHex("#FFF6C0");
        ps.StartColorAlt = FireYellow;
        ps.ColorOverLifeEnd = new Color(1f, 0.5f, 0.2f, 0.2f);
        // Over the longest life of 0.5 s this adds 9 units a second downwards, more than the
        // fastest spark's 8, so the sparks arc over and fall.
        ps.Gravity = new Vector3(0, -18f, 0);
        return ps;
    }

    /// <summary>
    /// Boost flames out of an exhaust, backwards; world space so they stretch into a tail. Big and bright
    /// enough to pick out a boosted car from the overview camera.
    /// </summary>
    public static ParticleSystem Flame(SceneObject parent, string name, Vector3 at, float scale)
    {
        var ps = Add(parent, name, at);
        ps.MaxParticles = 48;
        ps.SimulationSpace = SimulationSpace.World;
        ps.Soft = true;
        // The rate and lifetime are matched to the cap: 110 a second for at most 0.4 s is 44 live
        // particles, just under 48. Raising either one needs a higher cap.
        ps.EmissionRate = 110;
        // The models face +Z, so this points out of the back.
        ps.Direction = -Vector3.UnitZ;
        ps.SpreadAngle = 10;
        ps.StartLifetime = new FloatRange(0.2f, 0.4f);
        ps.StartSpeed = new FloatRange(5f, 9f);
        ps.StartSize = new FloatRange(0.75f * scale, 1.05f * scale);
        ps.SizeOverLifeEnd = 0.35f;
        ps.StartColor = Color.FromHex("#FFE070");
        ps.StartColorAlt = Color.FromHex("#40C8FF");
        ps.ColorOverLifeEnd = new Color(1f, 0.35f, 0.1f, 0f);
        return ps;
    }

    /// <summary>Wide bright speed streaks off the body's corners while boosting.</summary>
    public static TrailRenderer Streak(SceneObject parent, string name, Vector3 at, float scale)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = at;
        var trail = o.AddComponent<TrailRenderer>();
        trail.MaxPoints = 24;
        // Time, spacing and point count belong together. At 14 units a second, 0.8 s covers 11.2
        // units, which is about 22 points at the minimum spacing of 0.5 and fits in 24; a much
        // faster vehicle may get a shorter streak.
        trail.Time = 0.8f;
        trail.Width = 0.55f * scale;
        trail.EndWidthScale = 0.15f;
        trail.MinVertexDistance = 0.5f;
        // Saturated cyan: it stands out on sand, grass, asphalt and moon dust alike.
        trail.StartColor = new Color(0.25f, 0.9f, 1f, 1f);
        trail.EndColor = new Color(0.2f, 0.6f, 1f, 0f);
        return trail;
    }

    /// <summary>A ring of bright sparks thrown out when a boost starts: the tap's answer on the track.</summary>
    public static ParticleSystem BoostBurst(SceneObject parent, string name, Vector3 at, float scale)
    {
        var ps = Add(parent, name, at);
        // Exactly the size of the burst below; raise both together or the extra sparks have no
        // room.
        ps.MaxParticles = 28;
        ps.SimulationSpace = SimulationSpace.World;
        ps.Looping = false;
        ps.Duration = 0.5f;
        ps.EmissionRate = 0;
        ps.Bursts.Add(new ParticleBurst(0f, 28));
        ps.Direction = Vector3.UnitY;
        ps.SpreadAngle = 80;
        ps.StartLifetime = new FloatRange(0.3f, 0.55f);
        ps.StartSpeed = new FloatRange(6f, 10f);
        ps.StartSize = new FloatRange(0.35f * scale, 0.6f * scale);
        ps.SizeOverLifeEnd = 0.3f;
        ps.StartColor = Color.FromHex("#FFFFFF");
        ps.StartColorAlt = Color.FromHex("#8FE8FF");
        ps.ColorOverLifeEnd = new Color(0.5f, 0.85f, 1f, 0f);
        ps.Drag = 1.5f;
        return ps;
    }

    /// <summary>Slow sparkles rising round the vehicle.</summary>
    public static ParticleSystem Sparkles(SceneObject parent, string name, Vector3 at, float radius)
    {
        var ps = Add(parent, name, at);
        ps.MaxParticles = 24;
        // Local space keeps the sparkles round the vehicle as it drives. Here the caller gives the
        // radius directly and the particle size is fixed, so there is no scale to pass.
        ps.SimulationSpace = SimulationSpace.Local;
        ps.EmissionRate = 18;
        ps.ShapeRadius = radius;
        ps.StartLifetime = new FloatRange(0.6f, 1.0f);
        ps.StartSpeed = new FloatRange(0.8f, 1.6f);
        ps.SpreadAngle = 10;
        ps.StartSize = new FloatRange(0.15f, 0.3f);
        ps.StartColor = Color.FromHex("#D9A0FF");
        ps.StartColorAlt = Color.FromHex("#FFE27A");
        ps.ColorOverLifeEnd = Color.White.WithAlpha(0f);
        return ps;
    }

    /// <summary>A short flash at a muzzle; played by the weapon, never by itself.</summary>
    public static ParticleSystem MuzzleFlash(SceneObject parent, string name, Vector3 at, Color color, int count, float size, float speed)
    {
        var ps = Add(parent, name, at);
        // Leaves room for two overlapping bursts when shots follow quickly, and never goes below
        // 8: a count of 3 gives 8, a count of 10 gives 20.
        ps.MaxParticles = Math.Max(8, count * 2);
        ps.PlayOnEnable = false;
        ps.SimulationSpace = SimulationSpace.World;
        ps.Looping = false;
        ps.Duration = 0.2f;
        ps.EmissionRate = 0;
        ps.Bursts.Add(new ParticleBurst(0f, count));
        ps.Direction = Vector3.UnitZ;
        ps.SpreadAngle = 25;
        ps.StartLifetime = new FloatRange(0.08f, 0.18f);
        ps.StartSpeed = new FloatRange(speed * 0.5f, speed);
        ps.StartSize = new FloatRange(size * 0.7f, size);
        ps.SizeOverLifeEnd = 0.3f;
        ps.StartColor = color;
        ps.StartColorAlt = Color.White;
        ps.ColorOverLifeEnd = color.WithAlpha(0f);
        return ps;
    }
}
