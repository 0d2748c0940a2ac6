namespace Sources.Signals;

/// <summary>The location being left is about to be deactivated.</summary>
public sealed class LocationSuspendSignal
{
    public string locationName;

    public LocationSuspendSignal(string locationName)
    {
        this.locationName = locationName;
    }
}
