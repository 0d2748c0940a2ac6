using Sources.GraphicInterface.Setups;

namespace Sources.GraphicInterface.Setupable;

/// <summary>
/// A mega-vehicle's card. Its layout comes with the collections and box windows; until its template is registered the window manager
/// reports the missing window and the game goes on.
/// </summary>
public sealed class CarInfoWindow : AbstractUiElement
{
    public CarInfoWindowSetup? Setup { get; private set; }

    public override void Init(AbstractUiSetup? setup) => Setup = setup as CarInfoWindowSetup;
}
