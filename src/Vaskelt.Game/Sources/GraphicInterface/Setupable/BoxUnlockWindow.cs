using Sources.GraphicInterface.Setups;

namespace Sources.GraphicInterface.Setupable;

/// <summary>
/// The box-unlock window. Its layout comes with the collections and box windows; until its template is
/// registered the window manager reports the missing window and the game goes on.
/// </summary>
public sealed class BoxUnlockWindow : AbstractUiElement
{
    public BoxUnlockWindowSetup? Setup { get; private set; }

    public override void Init(AbstractUiSetup? setup) => Setup = setup as BoxUnlockWindowSetup;
}
