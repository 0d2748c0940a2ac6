namespace Sources.Signals;

/// <summary>A mega-vehicle part was drawn; true when it completed its vehicle.</summary>
public sealed class CarDetailObtainedSignal
{
    public bool IsUnlocked;

    public CarDetailObtainedSignal(bool isUnlocked)
    {
        IsUnlocked = isUnlocked;
    }
}
