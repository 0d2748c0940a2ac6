using Sources.GraphicInterface.Setups;

namespace Sources.GraphicInterface.Setupable;

/// <summary>
/// Asks before a completed mega-vehicle is collected. Its layout comes with the collections and box windows; until its template is registered the window manager
/// reports the missing window and the game goes on.
/// </summary>
public sealed class PrestigueConfirmWindow : AbstractUiElement
{
    public PrestigueConfirmWindowSetup? Setup { get; private set; }

    public override void Init(AbstractUiSetup? setup) => Setup = setup as PrestigueConfirmWindowSetup;
}
