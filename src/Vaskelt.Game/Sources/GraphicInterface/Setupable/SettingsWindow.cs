/*
 * Lets the player change sound, music, language and desktop settings, and reveals the cheats
 * button after a secret gesture. Init resolves the services, shows the stored state and wires the
 * controls; the desktop rows work only if DesktopSettings can be resolved. Each desktop button
 * changes the setting and then calls RefreshTexts, which rereads the settings, so the labels
 * follow what was really stored. OnFrame feeds drags and arrow keys to OnSwipe, which counts
 * matching strokes until ShowCheatsButton ends the gesture.
 */
using System.Globalization;
using System.Numerics;
using Sources.Game;
using Sources.GraphicInterface.Elements;
using Sources.GraphicInterface.Setups;
using Sources.Utils;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Input;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.Setupable;

/// <summary>
/// The sound and music switches with their volumes, the language button, the desktop's display and number
/// settings, and, once the hidden gesture has been made, the cheats button. The gesture is a fixed run of
/// six strokes (mouse drags, or the arrow keys); a wrong one starts it again.
/// </summary>
public sealed class SettingsWindow : AbstractUiElement
{
    public const int CheatSequenceLength = 6;

    /// <summary>Drags shorter than this many pixels are clicks, not strokes of the gesture.</summary>
    public const float MinimumSwipePixels = 40f;

    internal SlidingSwitch _soundsSwitch = null!;
    internal SlidingSwitch _musicSwitch = null!;
    internal Button _closeWindow = null!;
    internal Button _changeLanguageButton = null!;
    internal Button _cheatsButton = null!;

    // The desktop rows.
    internal Slider? _soundsVolume;
    internal Slider? _musicVolume;
    internal Button? _notationButton;
    internal Label? _notationText;
    internal Button? _scaleDownButton;
    internal Button? _scaleUpButton;
    internal Label? _scaleText;
    internal Button? _windowModeButton;
    internal Label? _windowModeText;
    internal Button? _frameCapButton;
    internal Label? _frameCapText;
    internal Image? _languageFlag;
    internal Label? _languageName;

    /// <summary>Template content: each offered language's flag.</summary>
    internal readonly Dictionary<string, Sprite?> _flags = new(StringComparer.Ordinal);

    /// <summary>The gesture, fixed when the window is built.</summary>
    internal Vector2[] _cheatSequence = [];
    /// <summary>
    /// Index of the next expected stroke, which is also the number matched so far. When it equals
    /// the sequence's length the gesture is over and input is no longer read for it.
    /// </summary>
    internal int _cheatStep;

    [Inject] private Container _container = null!;
    [Inject] private IInput _input = null!;

    private readonly SwipeInput _swipes = new() { MinimumDistance = MinimumSwipePixels };
    private SettingsWindowSetup? _setup;
    private GameEffects? _effects;
    private DesktopSettings? _desktop;
    private UiManager _uiManager = null!;
    /// <summary>
    /// The window mode that RefreshTexts last saw. OnFrame compares it with the current one to
    /// notice a change made elsewhere.
    /// </summary>
    private bool _shownFullscreen;

    internal SettingsWindowSetup? Setup => _setup;

    public bool IsCheatsButtonShown => _cheatsButton.SceneObject.ActiveSelf;

    public override void Init(AbstractUiSetup? setup)
    {
        // Kept before the setup check, because Close uses this field and must work even when Init
        // returns early.
        _uiManager = UiManager;
        _setup = setup as SettingsWindowSetup;
        if (_setup == null)
        {
            Log.Error("Can't get setup for settings window");
            return;
        }
        // Both services are optional. Without effects the switches are shown as on; without
        // desktop settings the desktop rows stay unwired and their methods do nothing.
        _effects = _container.TryResolve<GameEffects>(out var effects) ? effects : null;
        _desktop = _container.TryResolve<DesktopSettings>(out var desktop) ? desktop : null;

        // The stored state is shown first and reported to nobody; only the player's changes are.
        _soundsSwitch.OnSwitch = _musicSwitch.OnSwitch = null;
        _soundsSwitch.SetState(_effects?.IsSoundsEnabled ?? true);
        _musicSwitch.SetState(_effects?.IsMusicEnabled ?? true);
        _soundsSwitch.OnSwitch = _setup.OnSoundsSwitched;
        _musicSwitch.OnSwitch = _setup.OnMusicSwitched;

        _closeWindow.SetOnClick(Close);
        _changeLanguageButton.SetOnClick(OpenLanguageWindow);

        // Progress on the gesture doesn't carry over to the next Init. The button is hidden first
        // and shown again at once if the setup says cheats are unlocked.
        _cheatStep = 0;
        _cheatsButton.SceneObject.SetActive(false);
        if (_setup.CheatsUnlocked) ShowCheatsButton();

        WireDesktopRows();
        RefreshTexts();
    }

    private void WireDesktopRows()
    {
        if (_desktop is not { } d) return;
        if (_soundsVolume != null)
        {
            // Set without notifying, so showing the stored volume doesn't count as a change by the
            // player.
            _soundsVolume.SetValueWithoutNotify(d.SoundsVolume);
            // Listeners add up, unlike the single click handler of a button, so a repeated Init
            // would otherwise apply each change several times.
            _soundsVolume.OnValueChanged.RemoveAllListeners();
            // While the slider moves, the volume is applied with store: false; only the committed
            // value is set without that argument.
            _soundsVolume.OnValueChanged.AddListener(v => d.SetSoundsVolume(v, store: false));
            _soundsVolume.OnValueCommitted.RemoveAllListeners();
            _soundsVolume.OnValueCommitted.AddListener(v => d.SetSoundsVolume(v));
        }
        if (_musicVolume != null)
        {
            _musicVolume.SetValueWithoutNotify(d.MusicVolume);
            _musicVolume.OnValueChanged.RemoveAllListeners();
            _musicVolume.OnValueChanged.AddListener(v => d.SetMusicVolume(v, store: false));
            _musicVolume.OnValueCommitted.RemoveAllListeners();
            _musicVolume.OnValueCommitted.AddListener(v => d.SetMusicVolume(v));
        }
        _notationButton?.SetOnClick(ToggleNotation);
        // Both buttons share StepScale and differ only in the sign of the step.
        _scaleDownButton?.SetOnClick(() => StepScale(-DesktopSettings.ScaleStepPercent));
        _scaleUpButton?.SetOnClick(() => StepScale(DesktopSettings.ScaleStepPercent));
        _windowModeButton?.SetOnClick(ToggleWindowMode);
        _frameCapButton?.SetOnClick(NextFrameCap);
    }

    public void ToggleNotation()
    {
        if (_desktop == null) return;
        _desktop.SetNotation(_desktop.Notation == NumberNotation.Letters ? NumberNotation.Scientific : NumberNotation.Letters);
        RefreshTexts();
    }

    public void StepScale(int deltaPercent)
    {
        if (_desktop == null) return;
        // The sum is passed on without a range check here; RefreshTexts disables the button that
        // would step past a limit.
        _desktop.SetInterfaceScale(_desktop.InterfaceScalePercent + deltaPercent);
        RefreshTexts();
    }

    public void ToggleWindowMode()
    {
        if (_desktop == null) return;
        _desktop.SetFullscreen(!_desktop.Fullscreen);
        RefreshTexts();
    }

    public void NextFrameCap()
    {
        if (_desktop == null) return;
        _desktop.SetFrameCap(DesktopSettings.NextFrameCap(_desktop.FrameCap));
        RefreshTexts();
    }

    /// <summary>The texts that depend on the settings and the language.</summary>
    public override void RefreshTexts()
    {
        var language = Localization.CurrentLanguage;
        if (_languageName != null) _languageName.Text = Localization.Translate("Language_Name");
        // A language with no entry in the table leaves the flag as it was. The name and flag are
        // handled before the desktop check because they don't depend on those settings.
        if (_languageFlag != null && _flags.TryGetValue(language, out var flag)) _languageFlag.Sprite = flag;
        if (_desktop is not { } d) return;
        if (_notationText != null)
            _notationText.Text = Localization.Translate(d.Notation == NumberNotation.Scientific ? "Settings_Notation_Scientific" : "Settings_Notation_Letters");
        if (_scaleText != null) _scaleText.Text = d.InterfaceScalePercent.ToString(CultureInfo.InvariantCulture) + " %";
        _shownFullscreen = d.Fullscreen;
        if (_windowModeText != null) _windowModeText.Text = Localization.Translate(_shownFullscreen ? "Settings_Fullscreen" : "Settings_Window");
        // A cap of 0 means no limit, so it gets a text of its own instead of a number.
        if (_frameCapText != null)
            _frameCapText.Text = d.FrameCap == 0
                ? Localization.Translate("Settings_FrameCap_Unlimited")
                : string.Format(CultureInfo.InvariantCulture, Localization.Translate("Settings_FrameCap_Value"), d.FrameCap);
        // Each button goes dead at its own end of the range, and comes back as soon as the scale
        // moves away from it.
        if (_scaleDownButton != null) _scaleDownButton.Interactable = d.InterfaceScalePercent > DesktopSettings.MinScalePercent;
        if (_scaleUpButton != null) _scaleUpButton.Interactable = d.InterfaceScalePercent < DesktopSettings.MaxScalePercent;
    }

    protected override void OnFrame()
    {
        // F11 changes the window mode behind the window's back.
        if (_desktop != null && _windowModeText != null && _shownFullscreen != _desktop.Fullscreen) RefreshTexts();
        if (_setup == null || IsHidden || _cheatStep >= _cheatSequence.Length || _cheatSequence.Length == 0) return;
        // A drag wins over the arrow keys, which are looked at only when no stroke was read. One
        // frame therefore gives at most one stroke.
        var direction = _swipes.Read(_input);
        if (direction == Vector2.Zero) direction = ArrowKey();
        if (direction != Vector2.Zero) OnSwipe(direction);
    }

    /// <summary>
    /// Returns the same direction constants as SwipeInput, so a key press can stand for a drag. If
    /// several keys go down in one frame, the first in the order up, down, left, right counts.
    /// </summary>
    private Vector2 ArrowKey()
    {
        if (_input.WasKeyPressed(Key.Up)) return SwipeInput.Up;
        if (_input.WasKeyPressed(Key.Down)) return SwipeInput.Down;
        if (_input.WasKeyPressed(Key.Left)) return SwipeInput.Left;
        if (_input.WasKeyPressed(Key.Right)) return SwipeInput.Right;
        return Vector2.Zero;
    }

    /// <summary>One stroke of the gesture: the next expected one moves it on, any other starts it again.</summary>
    internal void OnSwipe(Vector2 direction)
    {
        if (_setup == null || _cheatStep >= _cheatSequence.Length) return;
        // The vectors are compared exactly, so the sequence must hold the very values that strokes
        // are read as. A wrong stroke only resets the count and isn't tried as a new first one: if
        // the sequence starts up, down, then up, up leaves the step at 0, and the player must
        // begin with up again.
        if (direction == _cheatSequence[_cheatStep])
        {
            _cheatStep++;
            if (_cheatStep == _cheatSequence.Length) ShowCheatsButton();
        }
        else _cheatStep = 0;
    }

    private void ShowCheatsButton()
    {
        // Needed when the setup unlocks the cheats without a gesture: moving the step to the end
        // stops OnFrame from reading strokes.
        _cheatStep = _cheatSequence.Length;
        _cheatsButton.SceneObject.SetActive(true);
        _cheatsButton.SetOnClick(() => _uiManager.Show<CheatsWindow>(null, CanvasType.TopCanvas));
    }

    private void OpenLanguageWindow() =>
        _uiManager.Show<ChooseTheLanguageWindow>(new ChooseTheLanguageWindowSetup { CurrentLanguage = Localization.CurrentLanguage }, CanvasType.TopCanvas);

    /// <summary>
    /// Shared by the close button and Escape. The settings were applied as they were changed, so
    /// closing has nothing to save or report.
    /// </summary>
    public void Close()
    {
        if (IsHidden) return;
        _uiManager.Hide(this);
    }

    public override bool OnEscapePressed()
    {
        Close();
        return true;
    }
}
