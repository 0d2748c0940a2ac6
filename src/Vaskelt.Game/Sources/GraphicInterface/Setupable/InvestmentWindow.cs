using Sources.GraphicInterface.Setups;

namespace Sources.GraphicInterface.Setupable;

public sealed class InvestmentWindow : AbstractUiElement
{
    private InvestmentWindowSetup? _setup;

    public override void Init(AbstractUiSetup? setup) => _setup = setup as InvestmentWindowSetup;
}
