using System.Numerics;
using Vaskelt.Engine.Input;

namespace Sources.Utils;

/// <summary>
/// Turns a stroke of the pointer (a finger or the mouse) into one of four directions when it ends. One
/// shared stroke serves the whole game, as only one gesture area listens at a time.
/// </summary>
public sealed class SwipeInput
{
    public static readonly Vector2 Right = new(1, 0);
    public static readonly Vector2 Left = new(-1, 0);
    public static readonly Vector2 Up = new(0, 1);
    public static readonly Vector2 Down = new(0, -1);

    private static readonly SwipeInput Shared = new();

    /// <summary>Strokes shorter than this (in pixels) are taps, not swipes; 0 counts every stroke.</summary>
    public float MinimumDistance { get; init; }

    /// <summary>Where the stroke began; an x below 0 means no stroke has begun.</summary>
    private Vector2 _swipeStart = new(-1, -1);

    /// <summary>The direction of the stroke that ended this frame, or zero.</summary>
    public static Vector2 GetSwipeDirection(IPointerInput input) => Shared.Read(input);

    /// <summary>As <see cref="GetSwipeDirection"/> for a stroke of its own.</summary>
    public Vector2 Read(IPointerInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var position = input.PointerPosition;
        if (input.PointerPressed) _swipeStart = position;
        if (!input.PointerReleased || _swipeStart.X < 0f) return Vector2.Zero;

        float dx = position.X - _swipeStart.X;
        // Screen y grows downwards: a stroke up the screen is up.
        float dy = _swipeStart.Y - position.Y;
        _swipeStart.X = -1f;
        if (dx * dx + dy * dy < MinimumDistance * MinimumDistance) return Vector2.Zero;
        if (MathF.Abs(dx) > MathF.Abs(dy)) return dx > 0f ? Right : Left;
        return dy > 0f ? Up : Down;
    }
}
