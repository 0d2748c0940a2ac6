/*
 * Carries one optional close callback for the no-video notice, null until set.
 */
namespace Sources.GraphicInterface.Setups;

public sealed class NoAvailableAdsWindowSetup : AbstractUiSetup
{
    public Action? OnClosed;
}
