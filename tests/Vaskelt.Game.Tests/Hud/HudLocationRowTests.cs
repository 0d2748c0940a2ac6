/*
 * Checks what the location buttons show and do as level, money, stars and challenges change. Each
 * test builds its own HudFixture through At, then writes to PortfolioManager, fires a signal,
 * calls the locations manager or presses a button, and reads the outcome through State, the sprite
 * names and the alert icon. Changes to level and money are followed by a Step before the row is
 * read, while the challenge signals take effect at once. PortfolioManager is static, so the class
 * belongs to a shared xUnit collection, whose tests do not run in parallel with one another.
 */
using Sources.Game;
using Sources.Game.Saves;
using Sources.GraphicInterface;
using Sources.GraphicInterface.Elements;
using Sources.Signals;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Hud;

/// <summary>The row of location buttons over the display fixture: Desert (open, current) and City (level 4, 1000).</summary>
[Collection(PortfolioCollection.Name)]
public class HudLocationRowTests
{
    /// <summary>
    /// Level and money are set in beforeStart, after the managers are initialized and before the
    /// canvas is activated, so the row's first refresh already sees them.
    /// </summary>
    private static HudFixture At(int level, long money = 0) => new(beforeStart: _ =>
    {
        PortfolioManager.Level.Value = level;
        PortfolioManager.Money.Value = money;
    });

    /// <summary>
    /// Names the first active state object, in the order soon, locked, for sale. "bought" is what
    /// remains when none of the three is active, so a button with no state shown at all would also
    /// read as bought.
    /// </summary>
    private static string State(LocationButton b) =>
        b._locationComingSoonState!.ActiveSelf ? "soon"
        : b._locationLockedState!.ActiveSelf ? "locked"
        : b._locationUnpurchasedState!.ActiveSelf ? "for sale"
        : "bought";

    /// <summary>
    /// Single also guards the row itself: it throws if the location has no button or more than one.
    /// </summary>
    private static LocationButton City(HudFixture f) => f.Hud.locationButtons.Single(b => b.locationName == "City");
    private static LocationButton Desert(HudFixture f) => f.Hud.locationButtons.Single(b => b.locationName == "Desert");

    [Fact]
    public void The_row_holds_a_button_per_location_and_the_coming_soon_one()
    {
        using var f = At(1);
        var row = f.Hud.locationButtons;
        Assert.Equal(["Desert", "City", "......"], row.Select(b => b.locationName));
        Assert.All(row, b => Assert.Same(row[0].Transform.Parent, b.Transform.Parent));

        var soon = row[^1];
        Assert.Equal("soon", State(soon));
        Assert.False(soon.IsTravelEnabled);
        Assert.Equal(HUDController.ComingSoonSprite, soon._locationImage!.Sprite!.Name);
        Assert.Equal(HUDController.BorderGreySprite, soon._locationBorderImage!.Sprite!.Name);
        Assert.Equal("Lv 4", City(f)._locationUnlockLevel!.Text);

        // Never refreshed: a level and money that would sell any location leave it as it is.
        PortfolioManager.Level.Value = 50;
        // Level 50 and a million are far above City's level 4 and 1000, so a button that took part
        // in the refresh would have changed its state here.
        PortfolioManager.Money.Value = 1_000_000;
        f.Step();
        Assert.Equal("soon", State(soon));
    }

    /// <summary>
    /// The cases sit on both sides of each limit. At level 3 even 5000 leaves City locked, so level
    /// is checked before money. At level 4, 999 is one short and the button cannot be pressed,
    /// while 1000 is just enough. The alert is already on with 999, so it depends on the level and
    /// not on what the player can afford.
    /// </summary>
    [Theory]
    // level, money, City's state, buy pressable, alert
    [InlineData(3, 5000, "locked", false, false)]
    [InlineData(4, 999, "for sale", false, true)]
    [InlineData(4, 1000, "for sale", true, true)]
    [InlineData(9, 20000, "for sale", true, true)]
    public void City_button_follows_level_and_money(int level, long money, string state, bool pressable, bool alert)
    {
        using var f = At(level, money);
        var city = City(f);
        Assert.Equal(state, State(city));
        Assert.False(city.IsTravelEnabled);
        // Only checked while City is for sale, so the value given for pressable in the locked case
        // has no effect.
        if (state == "for sale") Assert.Equal(pressable, city.IsBuyPressable);
        Assert.Equal("1 K", city._locationPriceText!.Text);
        Assert.Equal(alert, f.Hud._locationAlertIcon!.ActiveSelf);

        var desert = Desert(f);
        Assert.Equal("bought", State(desert));
        Assert.True(desert.IsTravelEnabled);
        Assert.Equal(HUDController.BorderCurrentSprite, desert._locationBorderImage!.Sprite!.Name);
    }

    [Fact]
    public void The_row_follows_a_level_up_and_the_money_as_it_comes()
    {
        using var f = At(3, 999);
        Assert.Equal("locked", State(City(f)));
        Assert.False(f.Hud._locationAlertIcon!.ActiveSelf);
        // Level and money change one at a time: the level alone brings the sale state and the
        // alert, and only the last unit of money, 999 to 1000, makes the button pressable.
        PortfolioManager.Level.Value = 4;
        f.Step();
        Assert.Equal("for sale", State(City(f)));
        Assert.False(City(f).IsBuyPressable);
        Assert.True(f.Hud._locationAlertIcon.ActiveSelf);
        PortfolioManager.Money.Value = 1000;
        f.Step();
        Assert.True(City(f).IsBuyPressable);
    }

    [Fact]
    public void Buying_with_the_exact_price_leaves_no_money_travels_there_and_clears_the_alert()
    {
        using var f = At(4, 1000);
        var changes = 0;
        // Subscribed after the fixture is built, so only changes caused by the presses below are
        // counted.
        f.Bus.Subscribe<LocationChangedSignal>(() => changes++);
        City(f)._openLocationButton!.OnClick.Invoke();
        // A second press before the row has caught up pays nothing.
        City(f)._openLocationButton!.OnClick.Invoke();
        f.Step();

        // Money starts at exactly the price, so a second payment could not end at zero, and a
        // second journey would raise changes to 2.
        Assert.Equal(System.Numerics.BigInteger.Zero, PortfolioManager.Money.Value);
        Assert.Equal(1, changes);
        Assert.Equal("City", f.Current.LocationName);
        Assert.True(f.Current.MapData.IsEverOpenedByPlayer);
        Assert.Equal("bought", State(City(f)));
        Assert.Equal(HUDController.BorderCurrentSprite, City(f)._locationBorderImage!.Sprite!.Name);
        Assert.Equal(HUDController.BorderGreySprite, Desert(f)._locationBorderImage!.Sprite!.Name);
        Assert.False(f.Hud._locationAlertIcon!.ActiveSelf);

        // Back to the desert by its button; pressing the current location's button does nothing.
        Desert(f)._locationButton!.OnClick.Invoke();
        // The travel back is the second change; the repeated press must leave the count at 2.
        Assert.Equal("Desert", f.Current.LocationName);
        Desert(f)._locationButton!.OnClick.Invoke();
        Assert.Equal(2, changes);
    }

    [Fact]
    public void A_click_on_a_locked_location_does_nothing_until_its_opening_level()
    {
        using var f = At(3, 5000);
        // The spot is measured while City is still locked and used for both clicks, so the level
        // is the only thing that differs between them.
        f.Step(2);
        // Where the buy button shows once the location is for sale.
        var spot = City(f).OpenButtonRect!.ScreenRect.Center;
        // Goes through the pointer instead of invoking OnClick, so hit testing is covered too. The
        // click is queued, Update makes it current, and the step lets the interface handle it.
        void Click()
        {
            f.Input.Click(spot);
            f.Input.Update();
            f.Step();
        }

        Click();
        Assert.Equal("Desert", f.Current.LocationName);
        Assert.Equal(5000, (long)PortfolioManager.Money.Value);
        Assert.Equal("locked", State(City(f)));

        PortfolioManager.Level.Value = 4;
        f.Step();
        Click();
        Assert.Equal("City", f.Current.LocationName);
        // 5000 less the price of 1000; the earlier click on the locked button took nothing.
        Assert.Equal(4000, (long)PortfolioManager.Money.Value);
        Assert.Equal("bought", State(City(f)));
    }

    [Fact]
    public void Five_stars_show_gold_but_the_current_location_keeps_its_own_border()
    {
        using var f = At(4, 0);
        // Level 60 lies past the last star step at 50, so all five stars are reached.
        f.SetLocationLevel(60);
        Assert.True(Desert(f)._locationMaxedImage!.ActiveSelf);
        Assert.Equal(HUDController.BorderCurrentSprite, Desert(f)._locationBorderImage!.Sprite!.Name);

        // Loading through the manager needs no money, which is 0 here. Once Desert is no longer
        // current, its border may turn gold.
        f.Locations.LoadLocation("City");
        f.Step();
        Assert.Equal(HUDController.BorderGoldSprite, Desert(f)._locationBorderImage!.Sprite!.Name);
        Assert.False(City(f)._locationMaxedImage!.ActiveSelf);
    }

    [Fact]
    public void A_location_opened_another_way_is_never_offered_for_sale_again()
    {
        // The player could afford City at this level and money, so only its having been opened
        // keeps the offer and the alert away.
        using var f = At(4, 5000);
        f.Locations.LoadLocation("City");
        f.Step();
        Assert.Equal("bought", State(City(f)));
        Assert.True(City(f).IsTravelEnabled);
        Assert.False(f.Hud._locationAlertIcon!.ActiveSelf);
    }

    [Fact]
    public void The_challenge_mark_shows_on_the_chosen_location_while_the_challenge_is_ready()
    {
        using var f = At(4);
        Assert.False(City(f)._locationChallengeImage!.ActiveSelf);
        PortfolioManager.IsChallengesUnlocked = true;
        PortfolioManager.LocationForChallengeName = "City";
        // The two portfolio values do not move the mark by themselves; the signal does, and the
        // asserts follow without a step.
        f.Bus.Fire(new ChallengeLocationSelectedSignal());
        Assert.True(City(f)._locationChallengeImage!.ActiveSelf);
        Assert.False(Desert(f)._locationChallengeImage!.ActiveSelf);
        Assert.False(f.Hud.locationButtons[^1]._locationChallengeImage!.ActiveSelf);

        PortfolioManager.IsChallengesUnlocked = false;
        // The signal still says Ready, so it is the cleared unlock flag that removes the mark.
        f.Bus.Fire(new ChallengeStateChangedSignal(ChallengesController.ChallengeState.Ready));
        Assert.False(City(f)._locationChallengeImage!.ActiveSelf);
    }

    [Fact]
    public void The_whole_row_hides_while_a_challenge_runs()
    {
        using var f = At(4);
        var row = f.Hud._locationButtonsRow!;
        f.Bus.Fire(new ChallengeStateChangedSignal(ChallengesController.ChallengeState.Start));
        Assert.False(row.ActiveSelf);
        // ActiveInHierarchy takes the parents into account, so hiding the row object is enough to
        // hide its buttons.
        Assert.All(f.Hud.locationButtons, b => Assert.False(b.SceneObject.ActiveInHierarchy));
        f.Bus.Fire(new ChallengeStateChangedSignal(ChallengesController.ChallengeState.End));
        Assert.True(row.ActiveSelf);
        Assert.All(f.Hud.locationButtons, b => Assert.True(b.SceneObject.ActiveInHierarchy));
    }
}
