namespace Sources.GraphicInterface.Setups;

/// <summary>The radio tower's explanation: the first time it opens by itself, later on a tap on the tower.</summary>
public sealed class LocatorInfoSetup : AbstractUiSetup
{
    public Action? OnClose;
    public bool IsFirstShow;
}
