namespace Sources.GraphicInterface.Setups;

/// <summary>Confirms collecting a completed mega-vehicle, which restarts its location.</summary>
public sealed class PrestigueConfirmWindowSetup : AbstractUiSetup
{
    public string LocationName = "";
    public string VehicleUniqId = "";
    public Action<bool>? OnClosed;
}

/// <summary>The box window: the boxes the player has and the paid box offer.</summary>
public sealed class CarBoxWindowSetup : AbstractUiSetup
{
    public Action? OnClosed;
}

/// <summary>A mega-vehicle's card: its parts and whether it can be collected.</summary>
public sealed class CarInfoWindowSetup : AbstractUiSetup
{
    public string VehicleUniqId = "";
    public Action? OnClosed;
}
