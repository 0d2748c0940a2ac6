using System.Globalization;
using Sources.GraphicInterface.Elements;
using Sources.GraphicInterface.Setups;
using Sources.Signals;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.Setupable;

/// <summary>
/// The box window: one free box of one part while the player has boxes, otherwise the large box of
/// several parts. It rebuilds itself after every opened box, so the offer follows the box count.
/// </summary>
public sealed class CarBoxWindow : AbstractUiElement
{
    internal Button _openBoxButton = null!;
    internal Button _closeButton = null!;
    internal Label _partsAmount = null!;
    internal Label _description = null!;

    /// <summary>Template extras: the counter of boxes in stock on the box picture, and the box's sparkle.</summary>
    internal SceneObject? _freeBoxBadge;
    internal Label? _freeBoxCount;
    internal UiParticleBurst? _boxParticles;

    /// <summary>Template extra: the video badge of the open button; the big box costs a video.</summary>
    internal SceneObject? _videoBadge;

    private CarBoxWindowSetup? _setup;
    [Inject] private SignalBus _signalBus = null!;
    [Inject] private ICollectionsSource _source = null!;
    private bool _subscribed;

    /// <summary>The open button (the tutorial points at it).</summary>
    public Button OpenBoxButton => _openBoxButton;

    public Button CloseButton => _closeButton;
    public string PartsAmountText => _partsAmount.Text;
    public string DescriptionText => _description.Text;

    /// <summary>Whether the window offers a free box (else the paid one).</summary>
    public bool OffersFreeBox { get; private set; }

    public override void Init(AbstractUiSetup? setup)
    {
        _setup = setup as CarBoxWindowSetup;
        _closeButton.SetOnClick(OnCloseButtonPressed);
        if (!_subscribed)
        {
            _signalBus.Subscribe<CarBoxUnlockedSignal>(OnBoxUnlocked);
            _subscribed = true;
        }
        Rebuild();
        _signalBus.Fire(new CarBoxWindowSignal(true));
    }

    private void OnBoxUnlocked(CarBoxUnlockedSignal signal) => Rebuild();

    public void Rebuild()
    {
        if (IsDestroyed) return;
        var inv = CultureInfo.InvariantCulture;
        _openBoxButton.OnClick.RemoveAllListeners();
        int boxes = _source.CarBoxes;
        OffersFreeBox = boxes > 0;
        int parts = OffersFreeBox ? 1 : _source.PaidCarBoxDetailsAmount;
        _partsAmount.Text = string.Format(inv, Localization.Translate("New/MegacarBox_OpenPart"), parts);
        _description.Text = string.Format(inv, Localization.Translate("New/MegacarBox_Disc"), parts);
        _openBoxButton.Interactable = true;
        _openBoxButton.OnClick.AddListener(OffersFreeBox ? OnFreeUnlock : OnPaidUnlock);
        _freeBoxBadge?.SetActive(OffersFreeBox);
        _videoBadge?.SetActive(!OffersFreeBox);
        if (_freeBoxCount != null) _freeBoxCount.Text = boxes.ToString(inv);
    }

    private void OnFreeUnlock()
    {
        _boxParticles?.Play();
        _setup?.OnFreeUnlock?.Invoke();
    }

    private void OnPaidUnlock()
    {
        _boxParticles?.Play();
        _setup?.OnPaidUnlock?.Invoke();
    }

    public void OnCloseButtonPressed()
    {
        if (IsHidden) return;
        UiManager.Hide(this);
        _setup?.OnClosed?.Invoke();
        Unsubscribe();
        _signalBus.Fire(new CarBoxWindowSignal(false));
    }

    public override bool OnEscapePressed()
    {
        OnCloseButtonPressed();
        return true;
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _signalBus.TryUnsubscribe<CarBoxUnlockedSignal>(OnBoxUnlocked);
        _subscribed = false;
    }

    protected override void OnDestroyed() => Unsubscribe();
}
