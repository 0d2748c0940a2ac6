using System.Numerics;
using Sources.Game;

namespace Sources.AI;

/// <summary>What a vehicle needs to start a life on a track.</summary>
public class VehicleSpawnData
{
    /// <summary>The collected mega-vehicle this is; null for ordinary vehicles.</summary>
    public string? VehicleUniqId;
    public Location Location = null!;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Path Path = null!;

    /// <summary>Body colour of the vehicle spawned before this one, −1 when none.</summary>
    public int PreviousCarColorIndex = -1;

    /// <summary>Node to drive to first.</summary>
    public int PathNode;

    public bool IsOnStartingPath = true;
}
