namespace Sources.GraphicInterface.Elements;

/// <summary>Shown by a level-up, over the reward window.</summary>
public sealed class LevelUpEffect : AbstractVisualEffect;
