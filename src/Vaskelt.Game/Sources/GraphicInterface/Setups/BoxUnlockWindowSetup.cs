using Sources.Game;

namespace Sources.GraphicInterface.Setups;

/// <summary>What a box gave, shown by the box-unlock window.</summary>
public sealed class BoxUnlockWindowSetup : AbstractUiSetup
{
    public List<CarBoxUnlockInfo> BoxInfo = [];
}
