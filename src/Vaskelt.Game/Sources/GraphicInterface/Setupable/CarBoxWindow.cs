using Sources.GraphicInterface.Setups;

namespace Sources.GraphicInterface.Setupable;

/// <summary>
/// The box window. Its layout comes with the collections and box windows; until its template is registered the window manager
/// reports the missing window and the game goes on.
/// </summary>
public sealed class CarBoxWindow : AbstractUiElement
{
    public CarBoxWindowSetup? Setup { get; private set; }

    public override void Init(AbstractUiSetup? setup) => Setup = setup as CarBoxWindowSetup;
}
