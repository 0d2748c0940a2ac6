using Sources.Game;

namespace Sources.Signals;

/// <summary>A timed booster started (true) or ran out (false).</summary>
public sealed class BoosterStateChangedSignal
{
    public BoosterType BoosterType;
    public bool IsBoosterActive;

    public BoosterStateChangedSignal(BoosterType boosterType, bool isBoosterActive)
    {
        BoosterType = boosterType;
        IsBoosterActive = isBoosterActive;
    }
}
