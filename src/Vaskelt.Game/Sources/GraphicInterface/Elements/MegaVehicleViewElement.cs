/*
 * Two passive views for the collections window: a panel with a location's name and header, and the
 * vehicle elements it lists. Each element is filled through its setters and passes presses on its
 * two buttons to callbacks, once Wire has been called. The panel does not fill its elements;
 * whoever holds the panel goes through the list and sets up each one.
 */
using Sources.Game;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.Elements;

/// <summary>One mega-vehicle in a location's panel of the collections window: picture, name and parts, or its collect button.</summary>
public sealed class MegaVehicleViewElement : Component
{
    internal SceneObject _haveCar = null!;
    internal SceneObject _noCar = null!;
    internal Label _vehicleName = null!;
    internal Label _vehicleInfo = null!;
    internal Image _vehicleImage = null!;
    internal Button _collectVehicleButton = null!;
    internal Button _vehicleButton = null!;

    /// <summary>
    /// Both callbacks may be replaced at any time before destruction, and a press while one is null
    /// does nothing.
    /// </summary>
    public Action? OnCollectButtonClicked;
    public Action? OnVehicleButtonClicked;

    private bool _wired;

    public Button CollectButton => _collectVehicleButton;
    public Button VehicleButton => _vehicleButton;
    public bool HasCar => _haveCar.ActiveSelf;
    public string VehicleName => _vehicleName.Text;
    public string VehicleInfo => _vehicleInfo.Text;
    public bool IsInfoShown => _vehicleInfo.SceneObject.ActiveSelf;
    public bool IsCollectButtonShown => _collectVehicleButton.SceneObject.ActiveSelf;
    public Color SpriteColor => _vehicleImage.Color;

    /// <summary>Both buttons call whatever callback is set at the time of the press.</summary>
    public void Wire()
    {
        // Guards against a second pair of listeners, which would make each press run its callback
        // twice.
        if (_wired) return;
        _wired = true;
        _collectVehicleButton.OnClick.AddListener(() => OnCollectButtonClicked?.Invoke());
        _vehicleButton.OnClick.AddListener(() => OnVehicleButtonClicked?.Invoke());
    }

    public void SetVehicleInfo(string text) => _vehicleInfo.Text = text;

    /// <summary>
    /// The two objects are always set to opposite states here, so HasCar needs to read only one of
    /// them.
    /// </summary>
    public void SetCarExistence(bool exists)
    {
        _haveCar.SetActive(exists);
        _noCar.SetActive(!exists);
    }

    /// <summary>
    /// Independent of SetCarExistence, as is the collect button's state: the caller has to choose a
    /// combination that makes sense together.
    /// </summary>
    public void SetVehicleInfoState(bool shown) => _vehicleInfo.SceneObject.SetActive(shown);

    public void SetCollectButtonState(bool shown) => _collectVehicleButton.SceneObject.SetActive(shown);

    public void SetVehicleSprite(Sprite? sprite) => _vehicleImage.Sprite = sprite;

    public void SetVehicleName(string name) => _vehicleName.Text = name;

    /// <summary>
    /// Colours the picture only; the name has its own colour, set from the vehicle's order.
    /// </summary>
    public void SetSpriteColor(Color color) => _vehicleImage.Color = color;

    /// <summary>
    /// Only the name label takes the rank colour; the info label keeps the one it has.
    /// </summary>
    public void SetTextColor(MegaVehicleOrder order) => _vehicleName.Color = OrderColor(order);

    /// <summary>The name colour of a rank: Green green, Gold yellow, any other white.</summary>
    public static Color OrderColor(MegaVehicleOrder order) => order switch
    {
        MegaVehicleOrder.Green => UiColors.OrderGreen,
        MegaVehicleOrder.Gold => UiColors.OrderGold,
        _ => Color.White,
    };

    protected override void OnDestroyed()
    {
        // The listeners are lambdas with no stored reference, so the whole list is cleared,
        // including any added from elsewhere through CollectButton or VehicleButton. The null
        // checks cover an element destroyed before its buttons were assigned.
        _collectVehicleButton?.OnClick.RemoveAllListeners();
        _vehicleButton?.OnClick.RemoveAllListeners();
        OnCollectButtonClicked = null;
        OnVehicleButtonClicked = null;
    }
}

/// <summary>A location's block in the vehicles tab: its name, header picture and mega-vehicles.</summary>
public sealed class MegaVehiclesPanel : Component
{
    internal Label _locationName = null!;
    internal Image _locationHeaderSprite = null!;
    /// <summary>
    /// Filled from outside; SetLocation does not touch these elements, so reusing the panel for
    /// another location means updating them as well.
    /// </summary>
    public List<MegaVehicleViewElement> megaVehicleViewElements = [];

    public string LocationName => _locationName.Text;

    public void SetLocation(string name, Sprite? header)
    {
        _locationName.Text = name;
        _locationHeaderSprite.Sprite = header;
    }
}
