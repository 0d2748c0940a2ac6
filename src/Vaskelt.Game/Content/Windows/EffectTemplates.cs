using System.Numerics;
using Content.Scenes;
using Sources.GraphicInterface.Elements;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Tweening;
using Vaskelt.Engine.UI;

namespace Content.Windows;

/// <summary>The short screen effects: a star burst for a level-up, a shower of coins for money received.</summary>
internal static class EffectTemplates
{
    public static Template LevelUp() => new("LevelUpEffect", root =>
    {
        root.AddComponent<LevelUpEffect>();
        PointerThrough(root);
        var burst = root.AddComponent<Burst>();
        for (int i = 0; i < 14; i++)
        {
            var star = WindowLayout.Icon(root, $"Star{i}", "icon_star_full", Vector2.Zero, 80f + (i % 3) * 20f, WindowLayout.Centre);
            burst.Parts.Add(star);
        }
        burst.Distance = 520f;
        burst.Seconds = 1.3f;
    });

    /// <summary>Full screen, and never in the pointer's way: the window under an effect keeps its clicks.</summary>
    private static void PointerThrough(SceneObject root)
    {
        UiBuild.Rect(root).Stretch();
        root.AddComponent<CanvasGroup>().BlocksRaycasts = false;
    }

    public static Template MoneyReceived() => new("MoneyReceivedEffect", root =>
    {
        root.AddComponent<MoneyReceivedEffect>();
        PointerThrough(root);
        var burst = root.AddComponent<Burst>();
        for (int i = 0; i < 12; i++)
        {
            var coin = WindowLayout.Coin(root, Vector2.Zero, 74f, WindowLayout.Centre);
            burst.Parts.Add(coin.GetComponent<Image>()!);
        }
        burst.Distance = 420f;
        burst.Seconds = 1.1f;
        burst.Rise = 360f;
    });
}

/// <summary>Parts fly out from the centre in a ring, then fade; the effect's own timer removes it afterwards.</summary>
internal sealed class Burst : Component
{
    public readonly List<Graphic> Parts = [];
    public float Distance = 400f;
    public float Seconds = 1.2f;

    /// <summary>Extra upward drift at the end (coins rise towards the money counter).</summary>
    public float Rise;

    protected override void OnStarted()
    {
        var random = new Random(Parts.Count * 7919);
        for (int i = 0; i < Parts.Count; i++)
        {
            var part = Parts[i];
            var rect = part.RectTransform;
            float angle = MathF.Tau * i / Parts.Count + (float)random.NextDouble() * 0.4f;
            float reach = Distance * (0.6f + 0.4f * (float)random.NextDouble());
            var end = new Vector2(MathF.Cos(angle) * reach, MathF.Sin(angle) * reach * 0.7f - Rise);
            rect.AnchoredPosition = Vector2.Zero;
            part.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1f);
            World.Tweens().To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, end, Seconds,
                    static (a, b, t) => Vector2.Lerp(a, b, t))
                .SetEase(Ease.OutCubic).SetUnscaledTime().SetLink(this);
            part.Transform.TweenScale(1f, Seconds * 0.4f).SetEase(Ease.OutBack).SetUnscaledTime();
            var colour = part.Color;
            part.TweenColor(() => part.Color, c => part.Color = c, colour.WithAlpha(0f), Seconds * 0.45f)
                .SetDelay(Seconds * 0.6f).SetUnscaledTime();
        }
    }
}
