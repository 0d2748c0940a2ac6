/*
 * Recomputes the badge's whole look in Refresh, which reads the box count and the game
 * controller's state afresh and keeps only the last count drawn. Three paths lead there: the first
 * call in OnStarted, the three signals, and a per-frame comparison of the box count. The signal
 * handlers ignore their payloads, so a signal means only "look again". Subscriptions made in
 * OnStarted are undone in OnDestroyed.
 */
using System.Globalization;
using Sources.Game;
using Sources.Game.Saves;
using Sources.Signals;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface;

/// <summary>
/// The badge on the heads-up display's collection button: red with the count while boxes wait to be
/// opened, orange when a finished mega-vehicle or a star bonus waits, hidden otherwise.
/// </summary>
public sealed class CollectionButtonNotifier : Component
{
    public const string BoxesSprite = "BoxesHudAmount_red";
    public const string WaitingSprite = "BoxesHudAmount_orange";

    internal Label _boxesAmount = null!;
    internal Image _boxesAmountImage = null!;

    [Inject] private SpriteManager _spriteManager = null!;
    [Inject] private SignalBus _signalBus = null!;
    [Inject] private GameController _gameController = null!;

    private int _lastBoxes = int.MinValue;
    private bool _subscribed;

    public bool IsBadgeShown => _boxesAmountImage.SceneObject.ActiveSelf;
    public bool IsCountShown => _boxesAmount.SceneObject.ActiveSelf;
    public string CountText => _boxesAmount.Text;
    public string? BadgeSprite => _boxesAmountImage.Sprite?.Name;

    protected override void OnStarted()
    {
        _signalBus.Subscribe<MaxStarsUpdateSignal>(OnMaxStarsUpdate);
        _signalBus.Subscribe<CarBoxUnlockedSignal>(OnBoxUnlocked);
        _signalBus.Subscribe<MegaVehicleCollectSignal>(OnMegaVehicleCollected);
        _subscribed = true;
        Refresh();
    }

    // The box count is polled: level-ups and challenges add boxes without a signal.
    protected override void OnFrame()
    {
        // Only the count is compared, so with an unchanged count a waiting vehicle or bonus
        // reaches the badge through the signals.
        if (PortfolioManager.CarBoxes.Value != _lastBoxes) Refresh();
    }

    private void OnMaxStarsUpdate(MaxStarsUpdateSignal signal) => Refresh();
    private void OnBoxUnlocked(CarBoxUnlockedSignal signal) => Refresh();
    private void OnMegaVehicleCollected(MegaVehicleCollectSignal signal) => Refresh();

    public void Refresh()
    {
        int boxes = PortfolioManager.CarBoxes.Value;
        _lastBoxes = boxes;
        _boxesAmount.Text = boxes.ToString(CultureInfo.InvariantCulture);
        // Shown first because an earlier pass may have hidden it; the last branch hides it again
        // when nothing waits.
        _boxesAmountImage.SceneObject.SetActive(true);
        if (boxes > 0)
        {
            _boxesAmount.SceneObject.SetActive(true);
            _boxesAmountImage.Sprite = _spriteManager.GetSpriteById(BoxesSprite);
            return;
        }
        // Boxes take precedence: only at zero are vehicles and bonuses asked about, and the orange
        // badge carries no number, though the label's text is already "0".
        _boxesAmount.SceneObject.SetActive(false);
        if (_gameController.HaveUnlockedCar() || _gameController.HaveAvailableBonus())
            _boxesAmountImage.Sprite = _spriteManager.GetSpriteById(WaitingSprite);
        else
            _boxesAmountImage.SceneObject.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        // Without a completed OnStarted there are no subscriptions to take back.
        if (!_subscribed) return;
        _signalBus.TryUnsubscribe<MaxStarsUpdateSignal>(OnMaxStarsUpdate);
        _signalBus.TryUnsubscribe<CarBoxUnlockedSignal>(OnBoxUnlocked);
        _signalBus.TryUnsubscribe<MegaVehicleCollectSignal>(OnMegaVehicleCollected);
    }
}
