using Vaskelt.Engine.Scenes;

/// <summary>
/// A vehicle on a track. For now only what the locations need: hiding a vehicle while its location is
/// not shown, and showing it again where it was.
/// </summary>
public abstract class BaseVehicle : Component
{
    public bool IsSuspended { get; private set; }

    /// <summary>Hides (true) or restores (false) the vehicle.</summary>
    public virtual void SetSuspended(bool isSuspended)
    {
        IsSuspended = isSuspended;
        SceneObject.SetActive(!isSuspended);
    }
}
