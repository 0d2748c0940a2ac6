using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.Elements;

/// <summary>A row of stars filled in fifths: the stars up to the fill are lit, the others dim.</summary>
public sealed class StarsFill : Component
{
    internal Label[] _stars = [];
    internal Color _litColor = Color.FromHex("#FFC83D");
    internal Color _dimColor = Color.FromHex("#C9CFDA");
    private float _fillAmount;

    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            int lit = (int)MathF.Round(_fillAmount * _stars.Length);
            for (int i = 0; i < _stars.Length; i++)
            {
                var colour = i < lit ? _litColor : _dimColor;
                _stars[i].Color = colour.WithAlpha(_stars[i].Color.A);
            }
        }
    }

    public int LitStars => (int)MathF.Round(_fillAmount * _stars.Length);
}
