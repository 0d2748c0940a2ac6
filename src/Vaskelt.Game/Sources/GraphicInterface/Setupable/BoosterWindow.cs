using Sources.GraphicInterface.Setups;

namespace Sources.GraphicInterface.Setupable;

public sealed class BoosterWindow : AbstractUiElement
{
    private BoosterWindowSetup? _setup;

    public override void Init(AbstractUiSetup? setup) => _setup = setup as BoosterWindowSetup;
}
