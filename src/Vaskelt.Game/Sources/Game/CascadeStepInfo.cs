namespace Sources.Game;

/// <summary>One step of a cascade booster: its income factor and the minutes it adds.</summary>
public readonly record struct CascadeStepInfo(float Coefficient, float Duration);
