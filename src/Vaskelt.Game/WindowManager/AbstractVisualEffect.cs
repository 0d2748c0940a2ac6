/// <summary>A short screen effect; it is not a window, so taps and offers carry on under it.</summary>
public abstract class AbstractVisualEffect : AbstractUiElement
{
    public override void Init(AbstractUiSetup? setup)
    {
        // Effects take no setup.
    }
}
