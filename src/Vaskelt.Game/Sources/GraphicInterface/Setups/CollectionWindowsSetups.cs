using Vaskelt.Engine.Rendering;

namespace Sources.GraphicInterface.Setups;

/// <summary>Asks before a completed mega-vehicle is collected, which restarts its location.</summary>
public sealed class PrestigueConfirmWindowSetup : AbstractUiSetup
{
    public string LocationName = "";
    public string VehicleUniqId = "";

    /// <summary>Shown texts: the vehicle's and the location's translated names.</summary>
    public string CarName = "";
    public string CarLocation = "";
    public Sprite? CarSprite;
    public double CarPrestigueBonus = 1;

    /// <summary>True when the player confirmed, false when the window was closed.</summary>
    public Action<bool>? OnClosed;
}

/// <summary>The box window: a free box while the player has one, else the paid box.</summary>
public sealed class CarBoxWindowSetup : AbstractUiSetup
{
    public Action? OnClosed;
    public Action? OnFreeUnlock;
    public Action? OnPaidUnlock;
}

/// <summary>A mega-vehicle's card: its parts and whether it can be collected.</summary>
public sealed class CarInfoWindowSetup : AbstractUiSetup
{
    public bool IsCarUnlocked;
    public bool IsCarCollected;
    public bool IsLocationUnlocked;
    public string CarName = "";
    public Color CarNameColor = Color.White;
    public Color SpriteLockedColor = Color.White;
    public string CarLocation = "";
    public Sprite? CarSprite;
    public double CarPrestigueBonus = 1;
    public int CurrentParts;
    public int MaxParts;
    public Action? OnButtonClick;
}
