using Sources.Game;

namespace Sources.Signals;

/// <summary>A part box was opened; one line per mega-vehicle that got parts from it.</summary>
public sealed class CarBoxUnlockedSignal
{
    public List<CarBoxUnlockInfo> BoxInfo;

    public CarBoxUnlockedSignal(List<CarBoxUnlockInfo> boxInfo)
    {
        BoxInfo = boxInfo;
    }
}
