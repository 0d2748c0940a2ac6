using System.Globalization;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.Elements;

/// <summary>One step of the cascade view in the booster window: its number, multiplier and minutes.</summary>
public sealed class BoosterCascadeSection : Component
{
    internal Label _stepNumberText = null!;
    internal Label _stepCoefficientText = null!;
    internal Label _stepTimeText = null!;

    /// <summary>Template content: the fill of the cascade bar once this step is reached.</summary>
    internal float _stepFill;

    public int StepNumber
    {
        set => _stepNumberText.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    public float StepCoefficient
    {
        set => _stepCoefficientText.Text = string.Format(CultureInfo.InvariantCulture, "x{0}", value);
    }

    /// <summary>Minutes the step adds.</summary>
    public float StepTime
    {
        set => _stepTimeText.Text = string.Format(CultureInfo.InvariantCulture, "+{0}{1}", value, Localization.Translate("MinuteShort"));
    }

    public float StepFill => _stepFill;
}
