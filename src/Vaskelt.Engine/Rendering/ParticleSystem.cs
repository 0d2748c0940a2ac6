using System.Numerics;
using Vaskelt.Engine.Mathematics;

namespace Vaskelt.Engine.Rendering;

/// <summary>Where particles live: moving with their emitter, or left behind in the world.</summary>
public enum SimulationSpace
{
    Local,
    World,
}

/// <summary>A value picked at random between two bounds (equal bounds: a constant).</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);
    public float Lerp(float t) => Min + (Max - Min) * t;
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>
/// Camera-facing coloured squares emitted from the object's position into a cone round
/// <see cref="Direction"/>. Simulated every frame in game time (also headless); drawn through the shared
/// effect batch. Storage is sized by <see cref="MaxParticles"/>, so a running system allocates nothing.
/// </summary>
public sealed class ParticleSystem : EffectRenderer
{
    private static int _seedCounter;

    private Particle[] _particles = new Particle[64];
    private int _count;
    private bool _emitting;
    private float _cycleTime;
    private float _emitDebt;
    private uint _rng;

    public ParticleSystem() => Seed = Interlocked.Increment(ref _seedCounter) * 7919;

    // Emission

    /// <summary>Particles alive at once; emission beyond it is dropped. Changing it clears the system.</summary>
    public int MaxParticles
    {
        get => _particles.Length;
        set
        {
            int n = Math.Max(1, value);
            if (n == _particles.Length) return;
            _particles = new Particle[n];
            _count = 0;
        }
    }

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; } = [];

    /// <summary>Length of one cycle in seconds; a system that does not loop stops emitting after one.</summary>
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; } = true;

    /// <summary>Starts afresh whenever the object is shown (effects are switched on and off with their object).</summary>
    public bool PlayOnEnable { get; set; } = true;

    // Start values

    public FloatRange StartLifetime { get; set; } = 1f;
    public FloatRange StartSpeed { get; set; } = 2f;
    public FloatRange StartSize { get; set; } = 0.3f;

    /// <summary>Each particle starts with a colour picked between these two.</summary>
    public Color StartColor { get; set; } = Color.White;
    public Color StartColorAlt { get; set; } = Color.White;

    /// <summary>Emission direction in the object's local space, and the half angle of the cone round it in degrees.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    public float SpreadAngle { get; set; } = 20f;

    /// <summary>Particles start anywhere within this radius of the emitter.</summary>
    public float ShapeRadius { get; set; }

    // Over a life

    /// <summary>Multiplies the start colour from birth to death (a fade: alpha 1 to 0).</summary>
    public Color ColorOverLifeStart { get; set; } = Color.White;
    public Color ColorOverLifeEnd { get; set; } = Color.White;
    public float SizeOverLifeStart { get; set; } = 1f;
    public float SizeOverLifeEnd { get; set; } = 1f;

    /// <summary>Acceleration in world space, metres per second squared.</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Fraction of the speed lost per second.</summary>
    public float Drag { get; set; }

    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;

    /// <summary>Draws each particle as a soft round puff fading to its rim (smoke, dust, fire) instead of a square.</summary>
    public bool Soft { get; set; }

    /// <summary>Seeds the system's own random sequence (start values and directions).</summary>
    public int Seed
    {
        get => _seed;
        set
        {
            _seed = value;
            _rng = value == 0 ? 0x9E3779B9u : (uint)value;
        }
    }

    private int _seed;

    // State

    public int ParticleCount => _count;
    public bool IsEmitting => _emitting;

    /// <summary>Emitting, or particles still alive after a stop.</summary>
    public bool IsPlaying => _emitting || _count > 0;

    public void Play()
    {
        if (_emitting) return;
        _emitting = true;
        _cycleTime = 0f;
        _emitDebt = 0f;
        _burstFrom = 0f;
    }

    /// <summary>Stops emitting; the particles alive live out their time unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) _count = 0;
    }

    public void Restart()
    {
        Stop(clear: true);
        Play();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    private float _burstFrom;

    // The first start waits for the start hook, so settings made right after adding the component count.
    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        if (PlayOnEnable && Started) Restart();
    }

    protected internal override void OnStarted()
    {
        if (PlayOnEnable) Restart();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        Stop(clear: true);
    }

    protected internal override void OnFrame()
    {
        if (!Unseen) Simulate(World.Time.DeltaTime);
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds: ages and moves particles, then emits.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var gravity = Gravity;
        if (SimulationSpace == SimulationSpace.Local && gravity != Vector3.Zero)
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
        float damping = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * damping;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (_emitting) Emission(dt);
    }

    private void Emission(float dt)
    {
        _emitDebt += EmissionRate * dt;
        int n = (int)_emitDebt;
        _emitDebt -= n;
        for (int i = 0; i < n; i++) Spawn();

        float duration = MathF.Max(Duration, 0.01f);
        float to = _cycleTime + dt;
        FireBursts(_burstFrom, MathF.Min(to, duration));
        for (int wraps = 0; to >= duration && wraps < 8; wraps++)
        {
            if (!Looping)
            {
                _emitting = false;
                return;
            }
            to -= duration;
            FireBursts(0f, MathF.Min(to, duration));
        }
        _cycleTime = to;
        _burstFrom = to;
    }

    // Each burst time falls in exactly one half-open interval [from, to).
    private void FireBursts(float from, float to)
    {
        var bursts = Bursts;
        for (int i = 0; i < bursts.Count; i++)
            if (bursts[i].Time >= from && bursts[i].Time < to) Emit(bursts[i].Count);
    }

    private void Spawn()
    {
        if (_count >= _particles.Length) return;
        var dir = RandomInCone(Direction, SpreadAngle);
        var offset = ShapeRadius > 0f ? RandomInCone(Vector3.UnitY, 180f) * ShapeRadius * NextFloat() : Vector3.Zero;
        ref var p = ref _particles[_count++];
        if (SimulationSpace == SimulationSpace.World)
        {
            var rotation = Transform.Rotation;
            p.Position = Transform.Position + Vector3.Transform(offset, rotation);
            dir = Vector3.Transform(dir, rotation);
        }
        else p.Position = offset;
        p.Velocity = dir * StartSpeed.Lerp(NextFloat());
        p.Age = 0f;
        p.Lifetime = MathF.Max(1e-3f, StartLifetime.Lerp(NextFloat()));
        p.Size = StartSize.Lerp(NextFloat());
        p.Color = Color.Lerp(StartColor, StartColorAlt, NextFloat());
    }

    internal override void DrawEffect(EffectBatch batch, in EffectView view)
    {
        if (_count == 0) return;
        bool local = SimulationSpace == SimulationSpace.Local;
        var world = local ? Transform.WorldMatrix : Matrix4x4.Identity;
        float scale = local ? MathF.Max(Transform.LossyScale.X, 1e-4f) : 1f;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float t = p.Age / p.Lifetime;
            var color = p.Color * Color.Lerp(ColorOverLifeStart, ColorOverLifeEnd, t);
            if (color.A <= 0.004f) continue;
            float half = 0.5f * p.Size * scale * (SizeOverLifeStart + (SizeOverLifeEnd - SizeOverLifeStart) * t);
            var position = local ? Vector3.Transform(p.Position, world) : p.Position;
            if (Soft) batch.AddPuff(position, half, color, view);
            else batch.AddBillboard(position, half, color, view);
        }
    }

    /// <summary>A unit vector within <paramref name="angleDegrees"/> of <paramref name="axis"/>, uniform over the cap.</summary>
    private Vector3 RandomInCone(Vector3 axis, float angleDegrees)
    {
        axis = axis.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(axis);
        float cosMax = MathF.Cos(Math.Clamp(angleDegrees, 0f, 180f) * MathUtil.Deg2Rad);
        float cos = 1f - NextFloat() * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float phi = NextFloat() * MathF.Tau;
        var helper = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var v = Vector3.Cross(axis, u);
        return axis * cos + (u * MathF.Cos(phi) + v * MathF.Sin(phi)) * sin;
    }

    private float NextFloat()
    {
        // xorshift32: the system's own stream, so one effect's randomness never shifts another's.
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color Color;
    }
}
