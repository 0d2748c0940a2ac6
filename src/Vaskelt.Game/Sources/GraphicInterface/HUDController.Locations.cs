/*
 * Keeps the row of location buttons in step with the player's progress. FillLocationButtons builds
 * the row once, in the order of the manager's locations, and appends a coming-soon button last.
 * From then on RefreshLocationButtons chooses the state of each real button again whenever money,
 * level or location changes. Presses come back through two handlers, one that travels and one that
 * pays first, and both end in another refresh. The alert is worked out separately, from the saved
 * maps and not from the buttons.
 */
using Sources.Game;
using Sources.Game.Saves;
using Sources.GraphicInterface.Elements;
using Vaskelt.Engine.Logging;

namespace Sources.GraphicInterface;

// The row of location buttons: travel to a bought location, buy the next one, and the alert for one never opened.
public sealed partial class HUDController
{
    public const string BorderGoldSprite = "LocationButtonBorder_gold";
    public const string BorderGreySprite = "LocationButtonBorder_grey";
    public const string BorderCurrentSprite = "LocationButtonBorder_current";
    public const string ComingSoonSprite = "LocationButton_comingSoon";

    private void FillLocationButtons()
    {
        // Filling twice would add the click handlers again, so one press would run them twice.
        if (_locationButtonsFilled) return;
        // The first button must come from the layout: NewLocationButton takes the parent for the
        // copies from it.
        if (locationButtons.Count == 0)
        {
            Log.Error("The display has no location button to build the row from.");
            return;
        }
        // Until this is set RefreshLocationButtons returns at once, so the calls that reach it
        // earlier in OnStarted do no harm to a half-built row.
        _locationButtonsFilled = true;
        var locations = _locations.Locations;
        for (int i = 0; i < locations.Count; i++)
        {
            var location = locations[i];
            LocationButton button;
            // With one button in the layout and three locations, the first is used as it is, two
            // copies are appended, and the coming-soon button becomes the fourth. If no copy can
            // be made, the remaining locations get no button.
            if (i < locationButtons.Count) button = locationButtons[i];
            else if (NewLocationButton() is { } copy)
            {
                button = copy;
                locationButtons.Add(button);
            }
            else break;

            // The name comes first: SetBorderAndMark below and the click handlers find the
            // location by it.
            button.SetLocationName(location.LocationName);
            button.OnGoToLocationClick += OnGoToLocationClicked;
            button.OnLocationOpenedClick += OnLocationOpenedClicked;

            var row = _locations.Balance.GetLocation(location.LocationName);
            // A location without map data counts as not bought.
            button.isLocationPurchased = location.MapData is { IsEverOpenedByPlayer: true };
            button.locationUnlockLevel = row?.OpeningLevel ?? 0;
            // The tables' check at start-up refuses a price that is not a whole number, so the fallback is never shown.
            button.locationUnlockPrice = row == null ? 0 : LocationsManager.GetLocationPrice(row) ?? 0;

            button.SetLocationImage(_spriteManager.GetSpriteById(location.LocationIcon));
            button.SetLocationPrice(button.locationUnlockPrice);
            button.SetLocationLevel(button.locationUnlockLevel);
            SetBorderAndMark(button);
        }

        // It must stay last, since RefreshLocationButtons leaves out the final entry. It gets no
        // click handlers.
        if (NewLocationButton() is { } soon)
        {
            soon.SetComingSoonState();
            soon.SetLocationMaxed(false);
            soon.SetLocationImage(_spriteManager.GetSpriteById(ComingSoonSprite));
            soon.SetLocationBorderImage(_spriteManager.GetSpriteById(BorderGreySprite));
            locationButtons.Add(soon);
        }
        RefreshLocationButtons();
    }

    /// <summary>
    /// Builds a button through the container, under the same parent as the first one. Null without
    /// a template or a parent, or when the copy carries no LocationButton.
    /// </summary>
    private LocationButton? NewLocationButton()
    {
        if (_locationButtonTemplate == null || locationButtons[0].SceneObject.Transform.Parent is not { } parent) return null;
        var o = _diContainer.Instantiate(_locationButtonTemplate, parent.SceneObject);
        return o.GetComponent<LocationButton>();
    }

    private void SetBorderAndMark(LocationButton button)
    {
        // A progress of 1 or more means finished and sets the mark.
        float p = _locations.GetLocationProgress(button.locationName, false);
        button.SetLocationMaxed(p >= 1f);
        bool current = _locations.CurrentLocation is { } c && string.Equals(c.LocationName, button.locationName, StringComparison.Ordinal);
        // The current location wins over gold: a finished location the player is in has the
        // current border and still carries its mark.
        string border = current ? BorderCurrentSprite : p >= 1f ? BorderGoldSprite : BorderGreySprite;
        button.SetLocationBorderImage(_spriteManager.GetSpriteById(border));
    }

    /// <summary>Every button but the coming-soon one shows bought, locked or for sale.</summary>
    private void RefreshLocationButtons()
    {
        if (!_locationButtonsFilled) return;
        int level = PortfolioManager.Level.Value;
        for (int i = 0; i < locationButtons.Count - 1; i++)
        {
            var button = locationButtons[i];
            // A location opened another way (the level-up window) counts as bought: it is never sold twice.
            if (!button.isLocationPurchased && PortfolioManager.GetMapData(button.locationName) is { IsEverOpenedByPlayer: true })
                button.isLocationPurchased = true;
            // A bought location is open whatever the level. Otherwise the level decides, the limit
            // included: with an unlock level of 5, level 4 shows locked and level 5 for sale.
            if (button.isLocationPurchased)
            {
                button.SetLocationPurchasedState();
                // Progress and the current location change during play, so the border and mark are
                // set again here.
                SetBorderAndMark(button);
            }
            else if (level < button.locationUnlockLevel) button.SetLocationLockedState();
            else
            {
                button.SetLocationUnpurchasedState();
                button.IsEnoughMoneyToPurchase();
            }
        }
    }

    private void OnGoToLocationClicked(LocationButton button)
    {
        // Pressing the location the player is in must not load it again.
        if (_locations.CurrentLocation is { } current && string.Equals(current.LocationName, button.locationName, StringComparison.Ordinal)) return;
        _locations.LoadLocation(button.locationName);
        // Moves the current border from the old button to the new one.
        RefreshLocationButtons();
    }

    private void OnLocationOpenedClicked(LocationButton button)
    {
        // The button can only be pressed with enough money; a second press in the same frame must not pay twice.
        if (button.isLocationPurchased || PortfolioManager.Money.Value < button.locationUnlockPrice) return;
        // The money text is not touched here; ObserveValues sees the lower balance on a later pass
        // and rewrites it.
        PortfolioManager.Money.Value -= button.locationUnlockPrice;
        button.SetLocationPurchasedState();
        // Set before the load, so a refresh or a press during it finds the location already
        // bought.
        button.isLocationPurchased = true;
        _locations.LoadLocation(button.locationName);
        RefreshLocationButtons();
    }

    /// <summary>Some location the player's level allows has never been opened.</summary>
    private void UpdateLocationAlert()
    {
        if (_locationAlertIcon == null) return;
        int level = PortfolioManager.Level.Value;
        bool alert = false;
        foreach (var map in PortfolioManager.Maps)
        {
            // Opened maps and maps without a balance row cannot raise the alert.
            if (map.IsEverOpenedByPlayer || _locations.Balance.GetLocation(map.MapName) is not { } row) continue;
            // Only the level counts, not the money: a location with opening level 5 raises the
            // alert at level 5 even if the player can't pay for it yet.
            if (row.OpeningLevel <= level)
            {
                alert = true;
                break;
            }
        }
        _locationAlertIcon.SetActive(alert);
    }
}
