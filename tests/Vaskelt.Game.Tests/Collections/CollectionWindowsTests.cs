/*
 * Drives the collection, car box, unlock and vehicle card windows of a headless game and checks
 * what they show against the saved records. The nested Game helper starts the game, records
 * signals and attribution events, and writes part counts straight into the save data. A typical
 * test prepares records or box counts, opens a window, clicks its buttons and plays a short step
 * before reading the result. Records and balances live in the static PortfolioManager, so a Game
 * is disposed at the end of its test. Direct writes to records announce nothing, so they come
 * before the window is opened, or are followed by a signal or a refill by hand.
 */
using System.Text.Json.Nodes;
using Sources.Game;
using Sources.Game.Saves;
using Sources.GraphicInterface;
using Sources.GraphicInterface.Elements;
using Sources.GraphicInterface.Setupable;
using Sources.GraphicInterface.Setups;
using Sources.Integrations;
using Sources.Signals;
using Sources.Utils;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Signals;
using Vaskelt.Game.Tests.Core;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Collections;

/// <summary>The collection, box and vehicle windows in the shipped game, at the states that matter.</summary>
[Collection(PortfolioCollection.Name)]
public class CollectionWindowsTests
{
    private sealed class Game : IDisposable
    {
        public readonly HeadlessGame Headless;
        public readonly UiManager Ui;
        public readonly Location Desert;
        /// <summary>
        /// Filled by the bus subscription; its length tells how many times a vehicle was really
        /// collected.
        /// </summary>
        public readonly List<MegaVehicleCollectSignal> Collected = [];
        public readonly List<AnalyticsEvent> Attribution = [];
        public int StarUpdates;

        /// <summary>
        /// Without a save the game starts fresh. The listeners are attached once the game is built,
        /// so what was sent during its construction is not recorded.
        /// </summary>
        public Game(bool devMode = false, string? save = null)
        {
            Headless = new HeadlessGame(existingSave: save, devMode: devMode);
            Ui = Headless.Resolve<UiManager>();
            // The tests count on the current location being the one saved under the name Desert,
            // which some of them look up directly.
            Desert = Headless.Resolve<LocationsManager>().CurrentLocation!;
            var bus = Headless.Resolve<SignalBus>();
            bus.Subscribe<MegaVehicleCollectSignal>(Collected.Add);
            bus.Subscribe<MaxStarsUpdateSignal>(_ => StarUpdates++);
            // Events for the other analytics backends are dropped, so the counts in the tests are
            // about attribution alone.
            Headless.App.Analytics.EventSent += e => { if (e.Backend == AnalyticsBackend.Attribution) Attribution.Add(e); };
        }

        public MegaVehicleLocationInfo Vehicle(MegaVehicleOrder order) => Desert.MegaVehicles.First(m => m.Order == order);
        public MegaVehiclePartsToken Record(MegaVehicleOrder order) => PortfolioManager.GetMegaVehiclePartsToken(Desert.LocationName, Vehicle(order).MegaVehicleUniqId)!;

        /// <summary>
        /// Sets the record without opening a box, so nothing is paid and no signal is sent.
        /// IsUnlocked follows from the part count: 99 is used for a finished vehicle and holds as
        /// long as PartsToUnlock is not above 99, whereas 5 leaves Gold locked.
        /// </summary>
        public void SetParts(MegaVehicleOrder order, int parts, bool collected = false)
        {
            var record = Record(order);
            record.CollectedParts = parts;
            record.IsUnlocked = parts >= Vehicle(order).PartsToUnlock;
            record.IsCollected = collected;
        }

        public CollectionsWindow OpenCollections()
        {
            Headless.Resolve<GameController>().OpenCollectionWindow();
            Step();
            return Ui.GetWindow<CollectionsWindow>()!;
        }

        /// <summary>
        /// Panel 0 belongs to the current location, and the enum's numeric value is the position
        /// within it, so the panel must keep its elements in enum order.
        /// </summary>
        public MegaVehicleViewElement Element(CollectionsWindow w, MegaVehicleOrder order) =>
            w.MegaVehiclesPanels[0].megaVehicleViewElements[(int)order];

        /// <summary>
        /// Game time, not real time; the default gives windows time to open or close before they
        /// are read.
        /// </summary>
        public void Step(float seconds = 0.6f) => Headless.Run(seconds);

        public void Dispose() => Headless.Dispose();
    }

    [Fact]
    public void The_vehicles_tab_shows_each_vehicle_by_its_state_and_every_location_gets_a_panel()
    {
        using var g = new Game();
        // One vehicle for each state: White is collected, Green is complete but waiting, Gold is
        // still short of parts.
        g.SetParts(MegaVehicleOrder.White, 99, collected: true);
        g.SetParts(MegaVehicleOrder.Green, 99);
        g.SetParts(MegaVehicleOrder.Gold, 5);
        var w = g.OpenCollections();

        var locations = g.Headless.Resolve<LocationsManager>().Locations;
        // Compares the sequences, so a panel that is missing, extra or out of order fails.
        Assert.Equal(locations.Select(l => Localization.Translate(l.LocationLocalizedNamedKey)), w.MegaVehiclesPanels.Select(p => p.LocationName));
        var white = g.Element(w, MegaVehicleOrder.White);
        var green = g.Element(w, MegaVehicleOrder.Green);
        var gold = g.Element(w, MegaVehicleOrder.Gold);
        // A coefficient of 0.25 gives 25 and the text "$ +25%". The invariant culture keeps the
        // decimal point the same on any machine.
        var percent = (g.Vehicle(MegaVehicleOrder.White).CollectCoefficient * 100).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal((true, "$ +" + percent + "%", false, Color.White), (white.IsInfoShown, white.VehicleInfo, white.IsCollectButtonShown, white.SpriteColor));
        // A waiting vehicle shows the button in place of the info text; its sprite is already in
        // full colour.
        Assert.Equal((false, true, Color.White), (green.IsInfoShown, green.IsCollectButtonShown, green.SpriteColor));
        Assert.Equal((true, $"5/{g.Vehicle(MegaVehicleOrder.Gold).PartsToUnlock}", false, UiColors.SpriteFade),
            (gold.IsInfoShown, gold.VehicleInfo, gold.IsCollectButtonShown, gold.SpriteColor));
        Assert.Equal(Localization.Translate(g.Vehicle(MegaVehicleOrder.Gold).MegaVehicleName), gold.VehicleName);
        Assert.True(w.IsVehiclesNotifierShown is false && !w.IsOnAchievements);
        Assert.Empty(g.Headless.Portfolio.Log.Errors);
    }

    [Fact]
    public void A_box_whose_parts_are_all_owned_pays_money_and_shows_it_as_spare_parts()
    {
        using var g = new Game();
        // With the three vehicles complete no part can be new, which forces the box to pay money.
        foreach (var order in new[] { MegaVehicleOrder.White, MegaVehicleOrder.Green, MegaVehicleOrder.Gold }) g.SetParts(order, 99);
        PortfolioManager.CarBoxes.Value = 1;
        var w = g.OpenCollections();
        w.OnBoxButtonClicked();
        g.Step();
        // Read just before the click, so that the difference is what the box paid.
        var before = PortfolioManager.Money.Value;
        g.Ui.GetWindow<CarBoxWindow>()!.OpenBoxButton.Click();
        g.Step();

        var opening = g.Ui.GetWindow<BoxUnlockWindow>()!;
        var paid = PortfolioManager.Money.Value - before;
        Assert.True(paid > 0);
        // The amount on screen must be the amount that reached the balance, in the same short
        // format.
        Assert.Equal((true, false, false, paid.ToUIString()), (opening.AreSamePartsShown, opening.AreNewPartsShown, opening.IsNameShown, opening.MoneyText));
        Assert.Equal(Color.White, opening.CarColor);
        Assert.Equal(0, PortfolioManager.CarBoxes.Value);
        // The box window rebuilt itself at once: no boxes left, so the big box is offered.
        Assert.False(g.Ui.GetWindow<CarBoxWindow>()!.OffersFreeBox);
    }

    [Fact]
    public void The_last_part_completes_the_vehicle_which_turns_from_the_locked_colour_to_white_and_waits_to_be_collected()
    {
        using var g = new Game();
        var white = g.Vehicle(MegaVehicleOrder.White);
        // One part short, so the single part from a free box is enough to finish the vehicle.
        g.SetParts(MegaVehicleOrder.White, white.PartsToUnlock - 1);
        PortfolioManager.CarBoxes.Value = 1;
        var collections = g.OpenCollections();
        collections.OnBoxButtonClicked();
        g.Step();
        g.Ui.GetWindow<CarBoxWindow>()!.OpenBoxButton.Click();

        // Read without a step after the click, to catch the locked colour before the change has
        // run; 1.2 s later it must be white.
        var opening = g.Ui.GetWindow<BoxUnlockWindow>()!;
        Assert.Equal((true, Localization.Translate(white.MegaVehicleName), true), (opening.IsNameShown, opening.CarName, opening.AreNewPartsShown));
        Assert.Equal(UiColors.SpriteFade, opening.CarColor);
        g.Step(1.2f);
        Assert.Equal(Color.White, opening.CarColor);
        Assert.Equal($"{white.PartsToUnlock}/{white.PartsToUnlock}", opening.FillText);
        Assert.True(g.Record(MegaVehicleOrder.White).IsUnlocked);

        opening.TapToContinueButton.Click();
        g.Ui.GetWindow<CarBoxWindow>()!.CloseButton.Click();
        g.Step();
        // The collections window stayed open under the others, so its element must have been
        // refreshed without being reopened.
        Assert.True(g.Element(collections, MegaVehicleOrder.White).IsCollectButtonShown);
        // True for a vehicle that is unlocked but not yet collected.
        Assert.True(g.Headless.Resolve<GameController>().HaveUnlockedCar());
    }

    [Fact]
    public void A_vehicle_is_collected_once_however_often_the_player_asks()
    {
        using var g = new Game();
        g.SetParts(MegaVehicleOrder.White, 99);
        var id = g.Vehicle(MegaVehicleOrder.White).MegaVehicleUniqId;
        var controller = g.Headless.Resolve<GameController>();
        // Drops events recorded so far, so that the single one expected below can come only from
        // collecting.
        g.Attribution.Clear();

        // A locked vehicle cannot be collected at all.
        Assert.False(controller.CollectMegaVehicle(g.Desert.LocationName, g.Vehicle(MegaVehicleOrder.Gold).MegaVehicleUniqId));
        var w = g.OpenCollections();
        Assert.True(w.OnVehicleCollectClick(g.Desert.LocationName, id));
        // Asks the controller directly, so the refusal does not depend on the window hiding its
        // button.
        Assert.False(controller.CollectMegaVehicle(g.Desert.LocationName, id));
        g.Step();
        // A successful collect also closes the window it was started from.
        Assert.Null(g.Ui.GetWindow<CollectionsWindow>());

        Assert.Single(g.Collected);
        Assert.Single(g.Attribution);
        Assert.True(g.Record(MegaVehicleOrder.White).IsCollected);
        // The card of a collected vehicle offers nothing more.
        g.Element(g.OpenCollections(), MegaVehicleOrder.White).VehicleButton.Click();
        g.Step();
        var card = g.Ui.GetWindow<CarInfoWindow>()!;
        Assert.Equal((false, true, true, false), (card.IsActionShown, card.IsCollectedShown, card.IsBonusShown, card.IsRulesShown));
        // Matches the two refused calls above: the locked Gold vehicle and the second try for
        // White.
        Assert.Equal(2, g.Headless.Portfolio.Log.Errors.Count);
    }

    [Fact]
    public void Declining_the_confirmation_leaves_the_vehicle_waiting()
    {
        using var g = new Game();
        g.SetParts(MegaVehicleOrder.Green, 99);
        var w = g.OpenCollections();
        // The path is collect button, vehicle card, confirmation; nothing may be recorded before
        // the last step is accepted.
        g.Element(w, MegaVehicleOrder.Green).CollectButton.Click();
        g.Step();
        g.Ui.GetWindow<CarInfoWindow>()!.ActionButton.Click();
        g.Step();
        g.Ui.GetWindow<PrestigueConfirmWindow>()!.CancelButton.Click();
        g.Step();

        Assert.Empty(g.Collected);
        Assert.False(g.Record(MegaVehicleOrder.Green).IsCollected);
        // Unlike a completed collect, a declined one leaves the window open.
        Assert.NotNull(g.Ui.GetWindow<CollectionsWindow>());
    }

    [Fact]
    public void A_save_with_parts_of_an_unknown_vehicle_shows_the_listed_ones_keeps_the_record_and_lights_nothing()
    {
        string save;
        using (var fresh = new HeadlessGame())
        {
            // The save is taken from a real game and edited, so the rest of it stays valid.
            // SaveAndWait must succeed within 10 s before the file is read.
            fresh.World.Quit();
            Assert.True(PortfolioManager.SaveAndWait(TimeSpan.FromSeconds(10)));
            save = File.ReadAllText(fresh.Portfolio.SavePath);
        }
        var json = JsonNode.Parse(save)!.AsObject();
        var desert = json["Maps"]!.AsArray().First(m => m!["MapName"]!.GetValue<string>() == "Desert")!;
        // Placed first, with order 0 and marked unlocked but not collected. Code that matched
        // records by position or order instead of by id would show its 9 parts on a listed
        // vehicle, or report a vehicle waiting.
        desert["MegaVehiclesParts"]!.AsArray().Insert(0, new JsonObject
        {
            ["MegaVehicleUniqId"] = "retired_mega_car", ["CollectedParts"] = 9, ["Order"] = 0, ["IsUnlocked"] = true, ["IsCollected"] = false,
        });

        using var g = new Game(save: json.ToJsonString());
        var w = g.OpenCollections();
        var panel = w.MegaVehiclesPanels[0];
        Assert.All(panel.megaVehicleViewElements, e => Assert.True(e.HasCar && e.IsInfoShown && e.VehicleInfo.StartsWith("0/", StringComparison.Ordinal)));
        // The unknown record has IsUnlocked set, yet it must not count, because the player has no
        // element with which to collect it.
        Assert.False(g.Headless.Resolve<GameController>().HaveUnlockedCar());
        w.CloseButton.Click();
        g.Step();
        var badge = g.Headless.Main.FindComponent<CollectionButtonNotifier>()!;
        badge.Refresh();
        Assert.False(badge.IsBadgeShown);
        // Free boxes never draw it.
        PortfolioManager.CarBoxes.Value = 3;
        // Each free box gives one part, so three boxes must add 3 to the listed vehicles and leave
        // the unknown record at 9.
        for (int i = 0; i < 3; i++) g.Headless.Resolve<GameController>().OpenDetailBox();
        Assert.Equal(9, PortfolioManager.GetMegaVehiclePartsToken("Desert", "retired_mega_car")!.CollectedParts);
        Assert.Equal(3, g.Desert.MapData.MegaVehiclesParts.Where(r => r.MegaVehicleUniqId != "retired_mega_car").Sum(r => r.CollectedParts));
    }

    /// <summary>
    /// Boxes come before everything else: one box with 3 stars and a finished vehicle still shows
    /// the box sprite. Without boxes, either stars or a finished vehicle is enough for the waiting
    /// sprite.
    /// </summary>
    public static TheoryData<int, int, bool, bool, string> BadgeCases => new()
    {
        // boxes, stars earned, a finished vehicle waits, badge shown, sprite (count shown exactly with boxes)
        { 2, 0, false, true, CollectionButtonNotifier.BoxesSprite },
        { 1, 3, true, true, CollectionButtonNotifier.BoxesSprite },
        { 0, 0, true, true, CollectionButtonNotifier.WaitingSprite },
        { 0, 2, false, true, CollectionButtonNotifier.WaitingSprite },
        { 0, 0, false, false, "" },
    };

    [Theory]
    [MemberData(nameof(BadgeCases))]
    public void The_collection_badge_tells_what_waits(int boxes, int stars, bool finished, bool shown, string sprite)
    {
        using var g = new Game();
        var badge = g.Headless.Main.FindComponent<CollectionButtonNotifier>()!;
        // A fresh map has taken no achievements, so a value above 0 means there are stars to
        // claim.
        g.Desert.MapData.MaxStars = stars;
        if (finished) g.SetParts(MegaVehicleOrder.Green, 99);
        PortfolioManager.CarBoxes.Value = boxes;
        // Boxes are noticed by themselves; stars and vehicles come with their signals.
        g.Headless.Resolve<SignalBus>().Fire(new MaxStarsUpdateSignal());
        // A single frame must be enough for the badge to pick up the new box count.
        g.Headless.Run(1f / 60f);

        Assert.Equal(shown, badge.IsBadgeShown);
        Assert.Equal(boxes > 0, badge.IsCountShown);
        // The sprite is compared only while the badge is visible; the hidden case has no
        // meaningful value.
        if (shown) Assert.Equal(sprite, badge.BadgeSprite);
        if (boxes > 0) Assert.Equal(boxes.ToString(), badge.CountText);
    }

    [Fact]
    public void Taking_achievements_raises_the_bonus_until_the_stars_run_out_and_five_read_max()
    {
        using var g = new Game();
        var map = g.Desert.MapData;
        // Three stars earned and one taken leave exactly two to take, so the third click below
        // must do nothing.
        map.MaxStars = 3;
        map.AchievementsCollected = 1;
        map.LocationLevel = 2;
        var w = g.OpenCollections();
        w.SwitchToAchievements();
        var e = w.AchievementElements[0];
        var state = g.Headless.Resolve<ActualGameState>();
        // One of five stars taken fills 1/5 = 0.2, and the progress bar stays full while something
        // can be taken.
        Assert.Equal((true, true, "LocationUpgrade_green", 1f, 0.2f), (e.IsGetButtonShown, e.CanTake, e.GetButtonSprite?.Name, e.ProgressFill, e.StarsFill));
        Assert.Same(e.GetButton, w.FirstAchievementButtonGet);

        // Kept to show that taking achievements raises the speed at once, with no frame played in
        // between.
        float speedBefore = state.ActualVehicleSpeedCoefficient.Value;
        e.GetButton.Click();
        Assert.True(e.IsEffectShown);
        Assert.Equal(18f + 44.6f, e.EffectX, 3);
        e.GetButton.Click();
        // Two clicks bring the count from 1 to 3, with one star signal for each.
        Assert.Equal((3, 2), (map.AchievementsCollected, g.StarUpdates));
        Assert.True(state.ActualVehicleSpeedCoefficient.Value > speedBefore);
        Assert.Equal((false, "LocationUpgrade_grey"), (e.CanTake, e.GetButtonSprite?.Name));
        // With nothing left to take, the bar goes back to showing the real progress towards the
        // next star.
        Assert.Equal(g.Headless.Resolve<LocationsManager>().GetLocationProgress("Desert", true), e.ProgressFill);
        e.GetButton.Click();
        Assert.Equal(3, map.AchievementsCollected);
        g.Step();
        Assert.False(e.IsEffectShown);

        map.MaxStars = 5;
        map.AchievementsCollected = 5;
        // The fields were written directly, so the tab has to be filled again by hand to show five
        // out of five.
        w.FillAchievementsTab();
        Assert.Equal((false, Localization.Translate("New/AchievementsWindow_Max")), (e.IsGetButtonShown, e.NextBonusText));
    }

    [Fact]
    public void The_box_window_offers_a_free_box_while_boxes_last_then_the_big_box_for_a_video()
    {
        using var g = new Game(devMode: true);
        // Taken from the balance, so the check follows the configured size of the big box.
        var paidParts = Sources.Balance.GameBalanceConfig.Main.PaidCarBoxDetailsAmount;
        PortfolioManager.CarBoxes.Value = 1;
        var collections = g.OpenCollections();
        Assert.True(collections.AreBoxParticlesShown);
        collections.OnBoxButtonClicked();
        g.Step();
        // The box's sparkle does not shine through the window over it.
        Assert.False(collections.AreBoxParticlesShown);
        var box = g.Ui.GetWindow<CarBoxWindow>()!;
        // A free box promises one part; once the boxes have run out, the same text is filled with
        // the paid amount.
        Assert.Equal((true, string.Format(Localization.Translate("New/MegacarBox_OpenPart"), 1)), (box.OffersFreeBox, box.PartsAmountText));

        box.OpenBoxButton.Click();
        g.Ui.GetWindow<BoxUnlockWindow>()!.Continue();
        Assert.Equal((false, string.Format(Localization.Translate("New/MegacarBox_OpenPart"), paidParts)), (box.OffersFreeBox, box.PartsAmountText));
        // Summed after the free box has been opened, so the difference below belongs to the big
        // box alone.
        int parts = g.Desert.MapData.MegaVehiclesParts.Sum(r => r.CollectedParts);
        box.OpenBoxButton.Click();
        g.Step(1f);
        Assert.Equal(parts + paidParts, g.Desert.MapData.MegaVehiclesParts.Sum(r => r.CollectedParts));
        // The big box is not taken from the stock, so the count stays at 0 and does not turn
        // negative.
        Assert.Equal(0, PortfolioManager.CarBoxes.Value);
        while (g.Ui.GetWindow<BoxUnlockWindow>() is { } opening) opening.Continue();
        // The unlock window has been stepped through to its end by now; closing this one uncovers
        // the collections window, and its particles return.
        box.CloseButton.Click();
        g.Step();
        Assert.True(collections.AreBoxParticlesShown);
    }

    [Fact]
    public void A_box_for_three_vehicles_shows_three_steps_and_the_third_tap_closes_it()
    {
        using var g = new Game();
        var lines = new List<CarBoxUnlockInfo>();
        foreach (var info in g.Desert.MegaVehicles)
        {
            var record = PortfolioManager.GetMegaVehiclePartsToken(g.Desert.LocationName, info.MegaVehicleUniqId)!;
            record.CollectedParts = 2;
            // Built by hand, so the steps do not depend on what a box would draw. The record
            // already holds 2 parts, and the window shows that number as it stands without adding
            // detailsObtained.
            lines.Add(new CarBoxUnlockInfo { detailsObtained = 1, moneyForDetails = "0", VehicleToken = record, LocationInfo = info });
        }
        var w = g.Ui.Show<BoxUnlockWindow>(new BoxUnlockWindowSetup { BoxInfo = lines }, CanvasType.BottomCanvas)!;

        var seen = new List<(string, bool, string)>();
        for (int step = 0; step < 3; step++)
        {
            // Lets the step settle before it is read; the tap that follows moves on to the next
            // vehicle.
            g.Step(0.4f);
            seen.Add((w.CarName, w.IsSomethingElseShown, w.FillText));
            w.TapToContinueButton.Click();
        }
        var names = g.Desert.MegaVehicles.Select(m => Localization.Translate(m.MegaVehicleName)).ToList();
        var fills = g.Desert.MegaVehicles.Select(m => $"2/{m.PartsToUnlock}").ToList();
        // The hint that more is coming shows on the first two steps and is gone on the last.
        Assert.Equal([(names[0], true, fills[0]), (names[1], true, fills[1]), (names[2], false, fills[2])], seen);
        // No step is played after the third tap, so the window must count as hidden immediately.
        Assert.True(w.IsHidden);
        Assert.Null(g.Ui.GetWindow<BoxUnlockWindow>());
    }
}
