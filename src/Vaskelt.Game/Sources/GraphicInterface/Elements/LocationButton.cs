/*
 * Holds one location's data and switches its widgets between four states: purchased, unpurchased,
 * locked and coming soon. Presses are passed to two callbacks together with the button itself, so
 * the owner decides what travelling or buying does. The challenge mark is worked out here, once at
 * start and again on either challenge signal. The owner drives the rest: it sets the texts and the
 * state, and asks for the money check when it is needed. Nearly all widgets are optional, and a
 * missing one is skipped.
 */
using System.Globalization;
using System.Numerics;
using Sources.Game.Saves;
using Sources.Signals;
using Sources.Utils;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.Elements;

/// <summary>
/// One location in the display's row: travels there once bought; before that shows its price and a buy
/// button, or its opening level while the player is below it. The last button of the row is "coming soon".
/// </summary>
public sealed class LocationButton : Component
{
    public const string ComingSoonName = "......";

    public string locationName = "";
    public int locationUnlockLevel;
    /// <summary>
    /// The amount the money check compares against; SetLocationPrice changes only the shown price,
    /// so the two have to be set to match.
    /// </summary>
    public BigInteger locationUnlockPrice;
    /// <summary>
    /// None of the state methods here update this flag; it has to be kept in step with the
    /// displayed state by whoever calls them.
    /// </summary>
    public bool isLocationPurchased;

    public Button? _locationButton;
    public Button? _openLocationButton;
    public Label? _locationPriceText;
    public Label? _locationUnlockLevel;
    public Image? _locationImage;
    public Image? _locationBorderImage;
    public SceneObject? _locationMaxedImage;
    public SceneObject? _locationChallengeImage;
    public SceneObject? _locationUnpurchasedState;
    public SceneObject? _locationLockedState;
    public SceneObject? _locationComingSoonState;

    public Action<LocationButton>? OnGoToLocationClick;
    public Action<LocationButton>? OnLocationOpenedClick;

    /// <summary>
    /// Both injected fields must be filled before OnCreated runs, because it subscribes on the bus
    /// straight away.
    /// </summary>
    [Inject] private SignalBus _signalBus = null!;
    [Inject] private ChallengesController _challengesController = null!;

    /// <summary>Where the buy button sits, for pointing at it.</summary>
    public RectTransform? OpenButtonRect => _openLocationButton?.GetComponent<RectTransform>();

    public bool IsTravelEnabled => _locationButton is { Interactable: true };
    public bool IsBuyPressable => _openLocationButton is { Interactable: true };

    protected override void OnCreated()
    {
        // The callbacks are looked up at press time, so they can be assigned after creation.
        _locationButton?.OnClick.AddListener(() => OnGoToLocationClick?.Invoke(this));
        _openLocationButton?.OnClick.AddListener(() => OnLocationOpenedClick?.Invoke(this));
        _signalBus.Subscribe<ChallengeStateChangedSignal>(UpdateChallengeNotify);
        _signalBus.Subscribe<ChallengeLocationSelectedSignal>(UpdateChallengeNotify);
    }

    /// <summary>
    /// The signals only report later changes, so the mark needs one evaluation of its own for a
    /// challenge that is already ready.
    /// </summary>
    protected override void OnStarted() => UpdateChallengeNotify();

    protected override void OnDestroyed()
    {
        _signalBus?.TryUnsubscribe<ChallengeStateChangedSignal>(UpdateChallengeNotify);
        _signalBus?.TryUnsubscribe<ChallengeLocationSelectedSignal>(UpdateChallengeNotify);
    }

    /// <summary>
    /// The mark needs all three conditions: the challenge is set in this location, it is in the
    /// Ready state, and challenges are unlocked. Names are compared exactly, including case.
    /// </summary>
    private void UpdateChallengeNotify() => SetLocationChallengeNotify(
        string.Equals(PortfolioManager.LocationForChallengeName, locationName, StringComparison.Ordinal)
        && _challengesController.CurrentChallengeState == ChallengesController.ChallengeState.Ready
        && PortfolioManager.IsChallengesUnlocked);

    public void SetLocationName(string name) => locationName = name;

    public void SetLocationImage(Sprite? image)
    {
        if (_locationImage != null) _locationImage.Sprite = image;
    }

    public void SetLocationBorderImage(Sprite? image)
    {
        if (_locationBorderImage != null) _locationBorderImage.Sprite = image;
    }

    /// <summary>
    /// The last price written, kept so that RefreshTexts can format it again; null means that no
    /// price has been set yet.
    /// </summary>
    private BigInteger? _shownPrice;

    public void SetLocationPrice(BigInteger price)
    {
        _shownPrice = price;
        if (_locationPriceText != null) _locationPriceText.Text = price.ToUIString("", _locationPriceText.Text);
    }

    private int? _shownUnlockLevel;

    /// <summary>Writes the unlock level and the price again, in the current language and notation.</summary>
    public void RefreshTexts()
    {
        // Values never set are skipped, so a refresh does not put a zero on a label that was not
        // given a number.
        if (_shownUnlockLevel is { } level) SetLocationLevel(level);
        if (_shownPrice is { } price) SetLocationPrice(price);
    }

    public void SetLocationLevel(int level)
    {
        _shownUnlockLevel = level;
        // The translated word comes first, then the number: level 12 with a translation of "Lv"
        // reads "Lv 12".
        if (_locationUnlockLevel != null)
            _locationUnlockLevel.Text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", Localization.Translate("LevelUpShort"), level);
    }

    public void IsEnoughMoneyToPurchase()
    {
        // Having exactly the price is enough: 500 against a price of 500 enables the button. The
        // result is not updated when money changes later, so this has to be called again.
        if (_openLocationButton != null) _openLocationButton.Interactable = PortfolioManager.Money.Value >= locationUnlockPrice;
    }

    public void SetLocationMaxed(bool isMaxed) => _locationMaxedImage?.SetActive(isMaxed);

    public void SetLocationChallengeNotify(bool isShown) => _locationChallengeImage?.SetActive(isShown);

    public void SetLocationPurchasedState() => SetState(travel: true, unpurchased: false, locked: false, comingSoon: false);

    public void SetLocationUnpurchasedState() => SetState(travel: false, unpurchased: true, locked: false, comingSoon: false);

    public void SetLocationLockedState() => SetState(travel: false, unpurchased: false, locked: true, comingSoon: false);

    public void SetComingSoonState()
    {
        // With the name replaced, later challenge signals no longer match this button against the
        // location it was named after. The mark may already be showing, which is why it is also
        // hidden explicitly below.
        locationName = ComingSoonName;
        SetState(travel: false, unpurchased: false, locked: false, comingSoon: true);
        SetLocationChallengeNotify(false);
    }

    /// <summary>
    /// Each caller passes exactly one true flag, which keeps the states exclusive. The purchased
    /// state has no object of its own: it shows as an enabled travel button with the three others
    /// hidden.
    /// </summary>
    private void SetState(bool travel, bool unpurchased, bool locked, bool comingSoon)
    {
        if (_locationButton != null) _locationButton.Interactable = travel;
        _locationUnpurchasedState?.SetActive(unpurchased);
        _locationLockedState?.SetActive(locked);
        _locationComingSoonState?.SetActive(comingSoon);
    }
}
