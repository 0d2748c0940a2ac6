namespace Sources.GraphicInterface.Elements;

/// <summary>Shown right after a money reward has been credited.</summary>
public sealed class MoneyReceivedEffect : AbstractVisualEffect;
