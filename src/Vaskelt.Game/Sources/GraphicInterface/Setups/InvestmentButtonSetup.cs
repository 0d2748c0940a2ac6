/*
 * Carries the click callback, null until set, and the special flag.
 */
namespace Sources.GraphicInterface.Setups;

public sealed class InvestmentButtonSetup : AbstractUiSetup
{
    public Action? OnClick;
    public bool isSpecial;
}
