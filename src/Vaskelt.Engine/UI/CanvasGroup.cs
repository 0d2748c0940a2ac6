using Vaskelt.Engine.Mathematics;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.UI;

/// <summary>
/// Fades and gates a whole subtree: its alpha multiplies every element below it; without
/// <see cref="BlocksRaycasts"/> the subtree lets the pointer through to what lies beneath; without
/// <see cref="Interactable"/> its controls do not react (a fading-in window can block and still be inert).
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);
    }

    public bool BlocksRaycasts { get; set; } = true;
    public bool Interactable { get; set; } = true;

    /// <summary>Whether groups above this one are ignored for alpha and the two flags.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Combined alpha of the enabled groups on <paramref name="o"/> and above.</summary>
    public static float AlphaOf(SceneObject? o)
    {
        float alpha = 1f;
        for (; o != null; o = o.Parent)
        {
            if (o.GetComponent<CanvasGroup>() is not { Enabled: true } g) continue;
            alpha *= g.Alpha;
            if (g.IgnoreParentGroups) break;
        }
        return alpha;
    }

    /// <summary>Whether no enabled group on <paramref name="o"/> or above makes it inert.</summary>
    public static bool InteractableAt(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
        {
            if (o.GetComponent<CanvasGroup>() is not { Enabled: true } g) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }
}
