using System.Numerics;
using Vaskelt.Engine.Mathematics;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its transform's forward (+Z) with +Y up; +X appears on the right
/// of the screen. Enabled cameras are candidates; the one with the highest <see cref="Depth"/> draws.
/// </summary>
public sealed class Camera : Component, IRegistryItem
{
    private static long _enableCounter;
    private float _fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 1f, 179f);
    }

    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;

    /// <summary>Priority among enabled cameras: the highest draws.</summary>
    public int Depth { get; set; }

    internal long EnableOrder;
    int IRegistryItem.RegistryIndex { get; set; } = -1;

    protected internal override void OnEnabled()
    {
        EnableOrder = ++_enableCounter;
        RenderRegistry.Of(World).Cameras.Add(this);
    }

    protected internal override void OnDisabled() => RenderRegistry.Of(World).Cameras.Remove(this);

    /// <summary>World to view space (row vectors). The mirror in X keeps +X on the right of the screen.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var position = Transform.Position;
            var rotation = Transform.Rotation;
            var forward = Vector3.Transform(Vector3.UnitZ, rotation);
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            return Matrix4x4.CreateLookAt(position, position + forward, up) * Matrix4x4.CreateScale(-1f, 1f, 1f);
        }
    }

    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathUtil.Deg2Rad, aspect <= 0 ? 1f : aspect, NearClip, FarClip);

    /// <summary>Screen pixel position (top-left origin) of a world point; Z is the distance in front of the camera (negative: behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var viewProj = ViewMatrix * ProjectionMatrix(screenSize.X / screenSize.Y);
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProj);
        float w = clip.W == 0 ? 1e-6f : clip.W;
        float x = (clip.X / w * 0.5f + 0.5f) * screenSize.X;
        float y = (0.5f - clip.Y / w * 0.5f) * screenSize.Y;
        return new Vector3(x, y, clip.W);
    }

    /// <summary>The ray from the camera through a screen pixel (top-left origin), with a unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screenPoint, Vector2 screenSize)
    {
        var viewProj = ViewMatrix * ProjectionMatrix(screenSize.X / screenSize.Y);
        Matrix4x4.Invert(viewProj, out var inverse);
        float nx = screenPoint.X / screenSize.X * 2f - 1f;
        float ny = 1f - screenPoint.Y / screenSize.Y * 2f;
        var near = Vector4.Transform(new Vector4(nx, ny, 0f, 1f), inverse);
        var far = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inverse);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return (a, Vector3.Normalize(b - a));
    }
}
