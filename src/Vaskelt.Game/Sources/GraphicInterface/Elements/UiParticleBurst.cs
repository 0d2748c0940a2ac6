/*
 * Creates its particle images once, then reuses them by index for bursts and for continuous
 * emission. Play and the looping part of OnFrame both start particles through Emit, and the rest
 * of OnFrame moves, shrinks, recolours and finally hides them. A particle's age is its whole
 * state: below Lifetime it is flying, otherwise it is idle and its slot is hidden.
 */
using System.Numerics;
using Vaskelt.Engine.Mathematics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.Elements;

/// <summary>Two colours a particle passes through over its life.</summary>
public readonly record struct ColorGradient(Color Start, Color End)
{
    public Color Evaluate(float t) => Color.Lerp(Start, End, MathUtil.Clamp01(t));
}

/// <summary>
/// Interface particles: a fixed set of small images under this object that fly out from its centre,
/// shrink and fade. <see cref="Play"/> bursts them all; with <see cref="Looping"/> they are emitted one
/// after another for as long as the object is active. Nothing is allocated after creation.
/// </summary>
public sealed class UiParticleBurst : Component
{
    /// <summary>
    /// The three arrays run in parallel: one index is one particle in all of them.
    /// </summary>
    private Image[] _particles = [];
    private Vector2[] _velocity = [];
    private float[] _age = [];
    /// <summary>
    /// Starts at zero, so the first looping frame emits at once.
    /// </summary>
    private float _emitTimer;
    private int _next;
    /// <summary>
    /// Must not be zero, since the shifts and xors in Random01 would then return zero forever. Each
    /// instance starts from the same seed and so repeats the same sequence.
    /// </summary>
    private uint _seed = 0x9E3779B9u;

    /// <summary>
    /// Count, Size and Sprite are used only in OnCreated, so later changes have no effect;
    /// Lifetime, Speed and the colours are read while running.
    /// </summary>
    public int Count = 12;
    public float Lifetime = 0.6f;
    public float Speed = 420f;
    public float Size = 26f;
    public Sprite? Sprite;
    public ColorGradient ColorOverLifetime = new(Color.White, Color.White.WithAlpha(0f));

    /// <summary>Emits continuously (one particle every lifetime / count seconds).</summary>
    public bool Looping;

    /// <summary>Particles still in flight.</summary>
    public int AliveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _age.Length; i++) if (_age[i] < Lifetime) n++;
            return n;
        }
    }

    /// <summary>Bursts played so far.</summary>
    public int PlayCount { get; private set; }

    public bool IsPlaying => AliveCount > 0 || Looping;

    protected override void OnCreated()
    {
        if (GetComponent<RectTransform>() == null) SceneObject.AddComponent<RectTransform>();
        _particles = new Image[Count];
        _velocity = new Vector2[Count];
        _age = new float[Count];
        for (int i = 0; i < Count; i++)
        {
            var o = SceneObject.CreateChild("Particle");
            var image = o.AddComponent<Image>();
            image.Sprite = Sprite;
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            // Without a sprite the image is a plain square, and a radius of half its side rounds
            // it into a disc: 13 for a size of 26.
            image.CornerRadius = Sprite == null ? Size * 0.5f : 0f;
            image.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(Size));
            _particles[i] = image;
            // Marks the slot as idle, because this is not below any ordinary lifetime; zero would
            // count as a particle just emitted.
            _age[i] = float.MaxValue;
            o.SetActive(false);
        }
    }

    /// <summary>Bursts every particle at once, restarting those still in flight.</summary>
    public void Play()
    {
        PlayCount++;
        // Directions are spread evenly over the circle: with 12 particles, number 3 leaves at a
        // quarter turn.
        for (int i = 0; i < _particles.Length; i++) Emit(i, MathF.Tau * i / _particles.Length);
    }

    public void Stop()
    {
        // If this stayed on, the next frame would start emitting again.
        Looping = false;
        for (int i = 0; i < _particles.Length; i++)
        {
            _age[i] = float.MaxValue;
            _particles[i].SceneObject.SetActive(false);
        }
    }

    private void Emit(int i, float angle)
    {
        // Varies the speed between 0.75 and 1.25 times the set one, so 420 becomes 315 to just
        // under 525 and the burst is not a perfect ring.
        float jitter = 0.75f + 0.5f * Random01();
        _velocity[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * Speed * jitter;
        _age[i] = 0f;
        var image = _particles[i];
        // The slot may still carry the position, scale and colour of its last flight, so all are
        // reset before it is shown.
        image.RectTransform.AnchoredPosition = Vector2.Zero;
        image.Transform.LocalScale = Vector3.One;
        image.Color = ColorOverLifetime.Start;
        image.SceneObject.SetActive(true);
    }

    private float Random01()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        // The low 24 bits divided by 2^24 give a value from 0 up to but not including 1, and a
        // float holds 24 bits exactly.
        return (_seed & 0xFFFFFF) / (float)0x1000000;
    }

    protected override void OnFrame()
    {
        float dt = World.Time.UnscaledDeltaTime;
        if (Looping && _particles.Length > 0)
        {
            _emitTimer -= dt;
            if (_emitTimer <= 0f)
            {
                // With 12 particles and 0.6 s this is one every 0.05 s. At most one is emitted per
                // frame and the overshoot is dropped, so a 0.2 s frame emits one, not four.
                _emitTimer = Lifetime / _particles.Length;
                Emit(_next, Random01() * MathF.Tau);
                // Slots are taken in turn, so the one reused is the one that looping emitted
                // longest ago.
                _next = (_next + 1) % _particles.Length;
            }
        }
        for (int i = 0; i < _particles.Length; i++)
        {
            if (_age[i] >= Lifetime) continue;
            _age[i] += dt;
            var image = _particles[i];
            if (_age[i] >= Lifetime)
            {
                image.SceneObject.SetActive(false);
                continue;
            }
            float t = _age[i] / Lifetime;
            var rt = image.RectTransform;
            // The speed falls evenly to zero over the lifetime, so a particle covers about half of
            // speed times lifetime: 420 * 0.6 / 2 = 126 units before jitter.
            rt.AnchoredPosition += _velocity[i] * dt * (1f - t);
            // Shrinks from full size towards 0.4; halfway through it is at 0.7.
            image.Transform.LocalScale = new Vector3(1f - 0.6f * t);
            image.Color = ColorOverLifetime.Evaluate(t);
        }
    }
}
