using System.Numerics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.Tweening;

/// <summary>Chained settings; each returns the tween itself, typed.</summary>
public static class TweenSettings
{
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (float.IsNaN(seconds) || seconds < 0f) throw new ArgumentOutOfRangeException(nameof(seconds));
        CheckNotStarted(tween);
        tween.Delay = seconds;
        return tween;
    }

    /// <summary><paramref name="loops"/>: how many times it plays, -1 forever.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        if (loops == 0 || loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops are a positive count or -1 (forever).");
        if (loops < 0 && tween.Owner != null) throw new InvalidOperationException("An endless tween cannot be part of a sequence.");
        CheckNotStarted(tween);
        tween.Loops = loops;
        tween.LoopType = type;
        return tween;
    }

    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.Ease = ease;
        return tween;
    }

    /// <summary>Plays on unscaled time, so it runs while the time scale is 0.</summary>
    public static T SetUnscaledTime<T>(this T tween, bool unscaled = true) where T : Tween
    {
        tween.UseUnscaledTime = unscaled;
        return tween;
    }

    /// <summary>Runs once when the tween reaches its end (replaces an earlier one); never after a plain kill.</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.CompleteCallback = callback;
        return tween;
    }

    /// <summary>The tween dies with <paramref name="target"/>: once it is destroyed the tween is killed without completing.</summary>
    public static T SetLink<T>(this T tween, Component target) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(target);
        tween.LinkComponent = target;
        return tween;
    }

    public static T SetLink<T>(this T tween, SceneObject target) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(target);
        tween.LinkObject = target;
        return tween;
    }

    private static void CheckNotStarted(Tween tween)
    {
        if (tween.IsStarted) throw new InvalidOperationException("Timing cannot change once the tween has started.");
    }
}

/// <summary>Tween shortcuts for a world and for transforms.</summary>
public static class TweenExtensions
{
    public static TweenRunner Tweens(this World world) => TweenRunner.For(world);

    /// <summary>Moves to a world position; dies with the object.</summary>
    public static ValueTween<Vector3> TweenPosition(this Transform transform, Vector3 to, float duration) =>
        transform.SceneObject.World.Tweens().To(() => transform.Position, v => transform.Position = v, to, duration).SetLink(transform.SceneObject);

    public static ValueTween<Vector3> TweenLocalPosition(this Transform transform, Vector3 to, float duration) =>
        transform.SceneObject.World.Tweens().To(() => transform.LocalPosition, v => transform.LocalPosition = v, to, duration).SetLink(transform.SceneObject);

    /// <summary>Scales (local scale) to <paramref name="to"/>; dies with the object.</summary>
    public static ValueTween<Vector3> TweenScale(this Transform transform, Vector3 to, float duration) =>
        transform.SceneObject.World.Tweens().To(() => transform.LocalScale, v => transform.LocalScale = v, to, duration).SetLink(transform.SceneObject);

    public static ValueTween<Vector3> TweenScale(this Transform transform, float uniform, float duration) =>
        transform.TweenScale(new Vector3(uniform), duration);

    /// <summary>A float on a component (fill amounts, alphas, volumes); dies with the component.</summary>
    public static ValueTween<float> TweenFloat(this Component target, Func<float> getter, Action<float> setter, float to, float duration) =>
        target.World.Tweens().To(getter, setter, to, duration).SetLink(target);

    /// <summary>A colour on a component (images, labels, renderers); dies with the component.</summary>
    public static ValueTween<Color> TweenColor(this Component target, Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        target.World.Tweens().To(getter, setter, to, duration).SetLink(target);
}
