using Sources.Game;

namespace Sources.Signals;

/// <summary>A cascade booster step was added or ran out (true), or the final reward was paid (false).</summary>
public sealed class CascadeBoosterStateChangedSignal
{
    public CascadeBoosterType BoosterType;
    public bool IsBoosterActive;

    public CascadeBoosterStateChangedSignal(CascadeBoosterType boosterType, bool isBoosterActive)
    {
        BoosterType = boosterType;
        IsBoosterActive = isBoosterActive;
    }
}
