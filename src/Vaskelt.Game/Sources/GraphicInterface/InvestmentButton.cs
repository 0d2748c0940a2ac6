using Sources.GraphicInterface.Setups;

namespace Sources.GraphicInterface;

/// <summary>The floating investment offer; it does not count as an open window.</summary>
public sealed class InvestmentButton : AbstractUiElement
{
    private InvestmentButtonSetup? _setup;

    public override void Init(AbstractUiSetup? setup) => _setup = setup as InvestmentButtonSetup;
}
