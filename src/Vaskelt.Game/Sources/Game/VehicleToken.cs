namespace Sources.Game;

/// <summary>Where an ordinary vehicle was on its track when the location was last stored.</summary>
public class VehicleToken
{
    public int NextWaypointIndex;
    public bool IsOnStartingPath;
    public float PositionX;
    public float PositionY;
    public float PositionZ;

    /// <summary>Heading about the vertical axis, in degrees.</summary>
    public float RotationY;
}
