namespace Sources.GraphicInterface.Setupable;

/// <summary>
/// The collections window: each location's stars and mega-vehicles. Its layout comes with the collections and box windows; until its template is registered the window manager
/// reports the missing window and the game goes on.
/// </summary>
public sealed class CollectionsWindow : AbstractUiElement
{
    public override void Init(AbstractUiSetup? setup) { }
}
