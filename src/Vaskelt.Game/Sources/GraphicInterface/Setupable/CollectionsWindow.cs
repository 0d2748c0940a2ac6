/*
 * Draws the player's collection from ICollectionsSource and passes clicks back to it. Init wires
 * the buttons, fills the vehicles tab and fires the opening signal; each switch refills the tab
 * being entered, updates the notifier marks and fires a signal. A vehicle click opens its card,
 * and from there the path leads to the box window or, for a finished vehicle, through a
 * confirmation to OnVehicleCollectClick. On the other tab TakeAchievement raises the location's
 * claimed stars and redraws. Panels and elements are matched to locations by index and copied when
 * there are too few.
 */
using System.Globalization;
using Sources.Game;
using Sources.GraphicInterface.Elements;
using Sources.GraphicInterface.Setups;
using Sources.Signals;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.Setupable;

/// <summary>
/// The collections window. The vehicles tab shows each location's mega-vehicles with their parts, opens
/// part boxes and collects finished vehicles; the achievements tab shows each location's stars and lets the
/// player take one speed bonus per star earned.
/// </summary>
public sealed class CollectionsWindow : AbstractUiElement
{
    /// <summary>
    /// Upper limit of claimed stars per location, and the divisor of the claimed part of the bar.
    /// </summary>
    public const int MaxAchievements = 5;

    internal SceneObject _vehiclesTab = null!;
    /// <summary>
    /// This object holds the achievements tab; IsOnAchievements reads its active state.
    /// </summary>
    internal SceneObject _girlsTab = null!;
    internal Button _closeButton = null!;
    internal Button _vehiclesTabButton = null!;
    internal SceneObject _vehiclesTabNotifier = null!;
    internal Image _vehiclesTabButtonImage = null!;
    internal Button _girlsTabButton = null!;
    internal SceneObject _achieveTabNotifier = null!;
    internal Image _girlsTabButtonImage = null!;
    internal Button _boxButton = null!;
    internal SceneObject _boxCounterGroup = null!;
    internal Label _boxCounter = null!;
    internal Color _spriteFadeColor = UiColors.SpriteFade;
    internal UiParticleBurst? _boxParticles;
    internal UiParticleBurst? _boxParticles_2;
    /// <summary>
    /// Position i belongs to location i. PanelAt lengthens this list on demand, and entries are
    /// reused on every refill.
    /// </summary>
    internal List<MegaVehiclesPanel> _megaVehiclesPanels = [];
    internal List<LocationAchievementElement> _locationAchievmentElements = [];

    /// <summary>Template content: builds the copy of the first panel (or element) for position i.</summary>
    internal Func<int, MegaVehiclesPanel>? _panelCopy;
    /// <summary>
    /// Without these functions only the entries already in the lists can be filled, and the loops
    /// stop there.
    /// </summary>
    internal Func<int, LocationAchievementElement>? _achievementCopy;

    [Inject] private ICollectionsSource _source = null!;
    [Inject] private SpriteManager _spriteManager = null!;
    [Inject] private SignalBus _signalBus = null!;

    private bool _subscribedToStack;

    /// <summary>The achievements tab button (the tutorial points at it).</summary>
    public Button AchievementsTab => _girlsTabButton;

    public Button VehiclesTab => _vehiclesTabButton;

    /// <summary>The box button, which opens the box window.</summary>
    public Button BoxButton => _boxButton;

    public Button CloseButton => _closeButton;

    /// <summary>
    /// Null while the list is still too short, so callers have to check before pointing at the
    /// button.
    /// </summary>
    public Button? FirstAchievementButtonGet => _locationAchievmentElements.Count > 0 ? _locationAchievmentElements[0].GetButton : null;

    public Button? SecondAchievementButtonGet => _locationAchievmentElements.Count > 1 ? _locationAchievmentElements[1].GetButton : null;

    public IReadOnlyList<MegaVehiclesPanel> MegaVehiclesPanels => _megaVehiclesPanels;
    public IReadOnlyList<LocationAchievementElement> AchievementElements => _locationAchievmentElements;
    /// <summary>
    /// The active tab object is itself the state; there is no separate field that could drift from
    /// it.
    /// </summary>
    public bool IsOnAchievements => _girlsTab.ActiveSelf;
    public bool IsBoxCounterShown => _boxCounterGroup.ActiveSelf;
    public string BoxCounterText => _boxCounter.Text;
    public bool IsVehiclesNotifierShown => _vehiclesTabNotifier.ActiveSelf;
    public bool IsAchievementsNotifierShown => _achieveTabNotifier.ActiveSelf;

    /// <summary>Whether the box particles play: only while nothing is open over this window.</summary>
    public bool AreBoxParticlesShown => _boxParticles?.SceneObject.ActiveSelf ?? false;

    public override void Init(AbstractUiSetup? setup)
    {
        // The only listener of the stack: the particles must not shine through windows opened over this one.
        UiManager.WindowStackChanged = OnWindowStackChanged;
        _subscribedToStack = true;

        _closeButton.SetOnClick(OnCloseButtonPressed);
        _vehiclesTabButton.SetOnClick(SwitchToVehicles);
        _girlsTabButton.SetOnClick(SwitchToAchievements);
        _boxButton.SetOnClick(OnBoxButtonClicked);

        FillVehiclesTab();
        // Shown fresh, so the switch below really switches.
        _vehiclesTab.SetActive(false);
        // Fires the tab signal, so listeners receive it before the opening signal at the end of
        // Init.
        SwitchToVehicles();
        UpdateBoxCounter();
        // Called by hand to give the particles their first state without waiting for the next
        // change of the stack.
        OnWindowStackChanged();
        _signalBus.Fire(new CollectionWindowSignal(true));
    }

    /// <summary>
    /// Sent from OnHide, so the close button, escape and a collected vehicle all lead to the same
    /// signal.
    /// </summary>
    protected override void OnHide() => _signalBus.Fire(new CollectionWindowSignal(false));

    public void OnCloseButtonPressed()
    {
        if (IsHidden) return;
        UiManager.Hide(this);
    }

    public override bool OnEscapePressed()
    {
        OnCloseButtonPressed();
        return true;
    }

    protected override void OnDestroyed()
    {
        // A collections window opened during this one's fade-out has put its own handler there.
        Action mine = OnWindowStackChanged;
        // Delegates are equal when target and method are equal, so this fresh one matches the
        // handler set by this window's Init but not that of another window instance.
        if (_subscribedToStack && UiManager != null && Equals(UiManager.WindowStackChanged, mine)) UiManager.WindowStackChanged = null;
    }

    private void OnWindowStackChanged()
    {
        // The stack may still report a change after this window's objects are gone.
        if (IsDestroyed) return;
        bool focused = UiManager.IsWindowFocused(this);
        SetParticles(_boxParticles, focused);
        SetParticles(_boxParticles_2, focused);
    }

    private static void SetParticles(UiParticleBurst? particles, bool shown)
    {
        // Acts on a real change only, so repeated stack reports leave running particles alone.
        if (particles != null && particles.SceneObject.ActiveSelf != shown) particles.SceneObject.SetActive(shown);
    }

    public void UpdateBoxCounter()
    {
        int boxes = _source.CarBoxes;
        _boxCounter.Text = boxes.ToString(CultureInfo.InvariantCulture);
        // At zero the whole group is hidden, so the "0" written above is not seen.
        _boxCounterGroup.SetActive(boxes > 0);
    }

    // ---- tabs ----------------------------------------------------------------------------------------------

    public void SwitchToVehicles()
    {
        // Nothing is refilled or fired when the tab is already showing; a caller that needs fresh
        // content has to call FillVehiclesTab itself.
        if (_vehiclesTab.ActiveSelf) return;
        // Filled while still inactive, so the tab appears with its new content.
        FillVehiclesTab();
        _girlsTab.SetActive(false);
        _girlsTabButtonImage.Sprite = _spriteManager.GetSpriteById("CollectionTabButton_inactive");
        // The tab being entered loses its mark, since the player now sees it; the other tab's mark
        // is worked out anew from the source.
        _vehiclesTabNotifier.SetActive(false);
        _achieveTabNotifier.SetActive(_source.HaveAvailableBonus());
        _vehiclesTab.SetActive(true);
        _vehiclesTabButtonImage.Sprite = _spriteManager.GetSpriteById("CollectionTabButton_active");
        _signalBus.Fire(new CollectionWindowTabSwitchedSignal(false));
    }

    public void SwitchToAchievements()
    {
        // The same guard as in SwitchToVehicles; TakeAchievement refills directly for that reason.
        if (_girlsTab.ActiveSelf) return;
        FillAchievementsTab();
        _vehiclesTab.SetActive(false);
        _vehiclesTabButtonImage.Sprite = _spriteManager.GetSpriteById("CollectionTabButton_inactive");
        _achieveTabNotifier.SetActive(false);
        _vehiclesTabNotifier.SetActive(_source.HaveUnlockedCar());
        _girlsTab.SetActive(true);
        _girlsTabButtonImage.Sprite = _spriteManager.GetSpriteById("CollectionTabButton_active");
        // True stands for the achievements tab, false for the vehicles tab.
        _signalBus.Fire(new CollectionWindowTabSwitchedSignal(true));
    }

    // ---- vehicles tab --------------------------------------------------------------------------------------

    public void FillVehiclesTab()
    {
        var locations = _source.Locations;
        for (int i = 0; i < locations.Count; i++)
        {
            var location = locations[i];
            var panel = PanelAt(i);
            // Once no panel can be made for i, none can be made for a later index either, so the
            // loop ends.
            if (panel == null) break;
            panel.SetLocation(Localization.Translate(location.LocationLocalizedNamedKey), Sprite(location.LocationHeaderSprite));

            // Stable: vehicles of equal order keep their list order.
            var vehicles = location.MegaVehicles.OrderBy(static v => (int)v.Order).ToList();
            // Starts at -1 so that a location without any filled vehicle hides its elements from
            // index 0 on.
            int lastFilled = -1;
            // Stops at the shorter of the two lists; vehicles beyond the panel's elements are not
            // drawn.
            for (int j = 0; j < vehicles.Count && j < panel.megaVehicleViewElements.Count; j++)
            {
                var info = vehicles[j];
                var token = _source.GetMegaVehiclePartsToken(location.LocationName, info.MegaVehicleUniqId);
                if (token == null) continue;
                FillVehicle(panel.megaVehicleViewElements[j], location, info, token);
                lastFilled = j;
            }
            // Hides the unused tail: with five elements and vehicles filled at 0, 1 and 2,
            // lastFilled is 2 and elements 3 and 4 are hidden.
            for (int j = lastFilled + 1; j < panel.megaVehicleViewElements.Count; j++)
                panel.megaVehicleViewElements[j].SetCarExistence(false);
        }
    }

    private void FillVehicle(MegaVehicleViewElement element, Location location, MegaVehicleLocationInfo info, Game.Saves.MegaVehiclePartsToken token)
    {
        var inv = CultureInfo.InvariantCulture;
        element.Wire();
        element.SetCarExistence(true);
        // Assigned, not added, so a refill replaces the old handler and one click opens one card.
        // Both buttons lead to the same card, which decides what can be done.
        element.OnCollectButtonClicked = () => OnVehicleClicked(location, info);
        element.OnVehicleButtonClicked = () => OnVehicleClicked(location, info);
        element.SetTextColor(info.Order);
        element.SetVehicleName(Localization.Translate(info.MegaVehicleName));
        // Tested before IsUnlocked, so a collected vehicle shows its bonus whatever the unlock
        // flag says.
        if (token.IsCollected)
        {
            element.SetCollectButtonState(false);
            element.SetVehicleInfoState(true);
            // A coefficient of 0.05 gives "$ +5%".
            element.SetVehicleInfo(string.Format(inv, "$ +{0}%", Percent(info.CollectCoefficient)));
            element.SetSpriteColor(Color.White);
        }
        else if (!token.IsUnlocked)
        {
            element.SetSpriteColor(_spriteFadeColor);
            element.SetCollectButtonState(false);
            element.SetVehicleInfoState(true);
            // Progress in parts: 3 collected of 10 needed gives "3/10".
            element.SetVehicleInfo(string.Format(inv, "{0}/{1}", token.CollectedParts, info.PartsToUnlock));
        }
        else
        {
            // Finished but not yet collected: the collect button takes the place of the info text.
            element.SetCollectButtonState(true);
            element.SetVehicleInfoState(false);
            element.SetSpriteColor(Color.White);
        }
        element.SetVehicleSprite(Sprite(info.MegaVehicleSprite));
    }

    private MegaVehiclesPanel? PanelAt(int i)
    {
        // Adds copies one by one, each told its own position: with one panel and i = 2 it makes
        // those for 1 and 2.
        while (_megaVehiclesPanels.Count <= i)
        {
            if (_panelCopy == null) return null;
            _megaVehiclesPanels.Add(_panelCopy(_megaVehiclesPanels.Count));
        }
        return _megaVehiclesPanels[i];
    }

    /// <summary>The vehicle's card; its button opens the box window, or collects the vehicle once it is finished.</summary>
    private void OnVehicleClicked(Location location, MegaVehicleLocationInfo info)
    {
        // Looked up at the click, so the card shows the counts of that moment and not those of the
        // last refill.
        var token = _source.GetMegaVehiclePartsToken(location.LocationName, info.MegaVehicleUniqId);
        if (token == null) return;
        string locationName = Localization.Translate(location.LocationLocalizedNamedKey);
        // The card gets a snapshot of plain values; only the callback set afterwards looks at the
        // token again. A location without map data counts as locked.
        var setup = new CarInfoWindowSetup
        {
            IsCarCollected = token.IsCollected,
            IsCarUnlocked = token.IsUnlocked,
            IsLocationUnlocked = location.MapData is { IsEverOpenedByPlayer: true },
            CarName = Localization.Translate(info.MegaVehicleName),
            CarNameColor = info.Order switch
            {
                MegaVehicleOrder.White => Color.White,
                MegaVehicleOrder.Green => UiColors.OrderGreen,
                _ => UiColors.OrderGold,
            },
            SpriteLockedColor = _spriteFadeColor,
            CarLocation = locationName,
            CarSprite = Sprite(info.MegaVehicleSprite),
            CarPrestigueBonus = info.CollectCoefficient,
            CurrentParts = token.CollectedParts,
            MaxParts = info.PartsToUnlock,
        };
        // Set after the initializer because the callback passes the finished setup on to
        // AskToCollect.
        setup.OnButtonClick = () =>
        {
            // Decided when the button is pressed. Only a vehicle that is unlocked and not yet
            // collected goes to the confirmation; otherwise the box window opens.
            if (!token.IsUnlocked || token.IsCollected) OnBoxButtonClicked();
            else AskToCollect(location, info, setup);
        };
        _source.OpenVehicleInfoWindow(setup);
    }

    /// <summary>Collecting restarts the location, so the player confirms it first.</summary>
    private void AskToCollect(Location location, MegaVehicleLocationInfo info, CarInfoWindowSetup card)
    {
        // LocationName and VehicleUniqId identify the vehicle, while the texts and the sprite are
        // taken over from the card, already translated and loaded. Declining does nothing here.
        _source.OpenPrestigueAcceptWindow(new PrestigueConfirmWindowSetup
        {
            LocationName = location.LocationName,
            VehicleUniqId = info.MegaVehicleUniqId,
            CarName = card.CarName,
            CarLocation = card.CarLocation,
            CarSprite = card.CarSprite,
            CarPrestigueBonus = info.CollectCoefficient,
            OnClosed = confirmed => { if (confirmed) OnVehicleCollectClick(location.LocationName, info.MegaVehicleUniqId); },
        });
    }

    /// <summary>Collects a finished mega-vehicle: it joins the race of its restarted location.</summary>
    public bool OnVehicleCollectClick(string locationName, string vehicleUniqId)
    {
        // The confirmation can be answered after this window was destroyed; then nothing is
        // collected.
        if (IsDestroyed) return false;
        // The result is the source's own answer. The refill and the hiding sit in the callback, so
        // they happen only if the source invokes it.
        return _source.CollectMegaVehicle(locationName, vehicleUniqId, () =>
        {
            FillVehiclesTab();
            // The source may have hidden this window already, so it is tested before hiding.
            if (!IsHidden) UiManager.Hide(this);
        });
    }

    // ---- boxes ---------------------------------------------------------------------------------------------

    /// <summary>Opens the box window over this one (the heads-up display calls it too when boxes wait).</summary>
    public void OnBoxButtonClicked()
    {
        // The box window only reports what the player chose; these three callbacks do the work.
        // They outlive this window if it is destroyed first, so those that touch its widgets check
        // IsDestroyed.
        var setup = new CarBoxWindowSetup
        {
            OnClosed = () =>
            {
                if (IsDestroyed) return;
                // Needed besides the switch below, which returns early when the vehicles tab is
                // already active and would leave the old part counts in view.
                FillVehiclesTab();
                SwitchToVehicles();
            },
            OnFreeUnlock = () =>
            {
                // Opened first, so that the counter below reads the number of boxes left
                // afterwards.
                _source.OpenDetailBox();
                if (!IsDestroyed) UpdateBoxCounter();
            },
            OnPaidUnlock = _source.OpenPaidDetailBox,
        };
        _source.OpenBoxWindow(setup);
    }

    // ---- achievements tab ----------------------------------------------------------------------------------

    public void FillAchievementsTab()
    {
        var inv = CultureInfo.InvariantCulture;
        var rows = _source.ProgressRows;
        var locations = _source.Locations;
        for (int i = 0; i < locations.Count; i++)
        {
            var location = locations[i];
            var element = AchievementAt(i);
            // As on the vehicles tab, a missing element means the later ones are missing too.
            if (element == null) break;
            element.Wire();
            element.SetLocation(Localization.Translate(location.LocationLocalizedNamedKey), Sprite(location.LocationIcon));
            // Stars already claimed; the next line reads the stars earned. Without map data both
            // are 0, so nothing can be claimed.
            int c = location.MapData?.AchievementsCollected ?? 0;
            int s = location.MapData?.MaxStars ?? 0;

            // The next claim uses the row at index c: with five rows and c = 2 that is rows[2],
            // and c = 7 is held at rows[4]. The empty case comes first because there is no last
            // row to fall back on. The cast drops any fraction of the bonus.
            string next = rows.Count == 0
                ? ""
                : string.Format(inv, Localization.Translate("New/AchievementsWindow_NextSpeed"),
                    (int)rows[Math.Clamp(Math.Min(c, rows.Count - 1), 0, rows.Count - 1)].CardSpeedBonus);
            bool maxed = c >= MaxAchievements;
            // Replaces the speed text once the limit is reached, as no further bonus follows.
            if (maxed) next = Localization.Translate("New/AchievementsWindow_Max");
            // Needs an earned star not yet claimed and room below the limit: 2 claimed of 3 earned
            // can be pressed, 3 of 3 can't.
            bool pressable = c < s && !maxed;
            element.SetGetButton(!maxed, pressable, Sprite(pressable ? "LocationUpgrade_green" : "LocationUpgrade_grey"));

            // A coefficient of 0.25 is shown as 25, with at most one decimal.
            string current = string.Format(inv, Localization.Translate("New/AchievementsWindow_CurrentSpeed"),
                Math.Round(_source.GetLocationSpeedBonusCoef(location) * 100f, 1));
            element.SetBonusTexts(current, next);
            // The first value is the claimed share, 2 of 5 giving 0.4. The second is full while a
            // star waits to be claimed, and otherwise shows the source's progress for the
            // location.
            element.SetFills((float)c / MaxAchievements, c < s ? 1f : _source.GetLocationProgress(location.LocationName, true));

            element.OnGetButtonClicked = () =>
            {
                // A refused claim plays no effect. After a successful one the count is read again,
                // so the effect gets the raised number.
                if (!TakeAchievement(location)) return;
                element.PlayEffect(location.MapData?.AchievementsCollected ?? 0);
            };
        }
    }

    private LocationAchievementElement? AchievementAt(int i)
    {
        // Grows the list in the same way as PanelAt, so position i stays with location i.
        while (_locationAchievmentElements.Count <= i)
        {
            if (_achievementCopy == null) return null;
            _locationAchievmentElements.Add(_achievementCopy(_locationAchievmentElements.Count));
        }
        return _locationAchievmentElements[i];
    }

    /// <summary>One more star claimed as a speed bonus; only while claimed stars trail the earned ones.</summary>
    public bool TakeAchievement(Location location)
    {
        var map = location.MapData;
        // Checked here again and not left to the button's state, since the method is public. With
        // 2 claimed and 4 earned, two calls succeed and the third returns false.
        if (map == null || map.AchievementsCollected >= map.MaxStars || map.AchievementsCollected >= MaxAchievements) return false;
        // Raised before the source is told and the tab redrawn, so both work with the new count;
        // the signal goes out last, when everything is up to date.
        map.AchievementsCollected += 1;
        _source.OnSpeedLevelChanged();
        FillAchievementsTab();
        _signalBus.Fire(new MaxStarsUpdateSignal());
        return true;
    }

    /// <summary>
    /// An empty id gives no sprite instead of a lookup that can't match.
    /// </summary>
    private Sprite? Sprite(string id) => string.IsNullOrEmpty(id) ? null : _spriteManager.GetSpriteById(id);

    /// <summary>
    /// Rounds to one decimal, with halves going to the even digit: 0.0625 becomes 6.25 and is shown
    /// as 6.2.
    /// </summary>
    private static double Percent(double coefficient) => Math.Round(coefficient * 100.0, 1);
}
