using Vaskelt.Engine.Input;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface;

/// <summary>
/// The desktop's keys for the display's most used controls: U holds the location's upgrade button, L levels
/// up and C switches the camera, each only while its control is shown and usable and no window is open.
/// </summary>
public sealed class HudKeyboardShortcuts : Component
{
    // Layout content, set by the scene builder.
    public UpgradeButton _upgradeButton = null!;
    public Button _levelUpButton = null!;
    public Button _cameraButton = null!;

    private UiManager _uiManager = null!;
    private IInput _input = null!;
    private bool _upgradeKeyHeld;

    public void Construct(UiManager uiManager, IInput input)
    {
        _uiManager = uiManager;
        _input = input;
    }

    protected override void OnFrame()
    {
        if (_input == null) return;
        bool windowOpen = _uiManager.IsAnyWindowOpened();
        // U works as holding the upgrade button: a press buys, holding repeats, letting go stops.
        if (!windowOpen && !_upgradeKeyHeld && _input.WasKeyPressed(Key.U))
        {
            _upgradeKeyHeld = true;
            _upgradeButton.OnPointerDown();
        }
        if (_upgradeKeyHeld && (windowOpen || !_input.IsKeyDown(Key.U)))
        {
            _upgradeKeyHeld = false;
            _upgradeButton.OnPointerUp();
        }
        if (windowOpen) return;
        if (_input.WasKeyPressed(Key.L) && _levelUpButton.SceneObject.ActiveInHierarchy && _levelUpButton.IsInteractable())
            _levelUpButton.OnClick.Invoke();
        if (_input.WasKeyPressed(Key.C) && _cameraButton.SceneObject.ActiveInHierarchy && _cameraButton.IsInteractable())
            _cameraButton.OnClick.Invoke();
    }
}
