using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.Elements;

/// <summary>A row of stars filled in fifths: the stars up to the fill show the full star, the others the empty one.</summary>
public sealed class StarsFill : Component
{
    internal Image[] _stars = [];
    internal Sprite? _full;
    internal Sprite? _empty;
    private float _fillAmount;

    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            int lit = LitStars;
            for (int i = 0; i < _stars.Length; i++) _stars[i].Sprite = i < lit ? _full : _empty;
        }
    }

    public int LitStars => (int)MathF.Round(_fillAmount * _stars.Length);
}
