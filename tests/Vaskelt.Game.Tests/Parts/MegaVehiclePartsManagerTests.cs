using System.Numerics;
using Sources.Balance;
using Sources.Game;
using Sources.Game.Saves;
using Sources.Signals;
using Sources.Utils;
using Vaskelt.Engine.Audio;
using Vaskelt.Game.Content.Audio;
using Vaskelt.Game.Tests.Locations;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Parts;

/// <summary>A generator whose rolls and picks the test writes down in advance.</summary>
internal sealed class ScriptedRandom : Random
{
    /// <summary>Every roll of a draw returns this (a draw repeats when it is at most the repeat chance).</summary>
    public double Roll = 0.5;
    public readonly Queue<int> Picks = new();
    public readonly List<int> PickRanges = [];

    public override double NextDouble() => Roll;

    public override int Next(int maxValue)
    {
        PickRanges.Add(maxValue);
        if (Picks.Count == 0) return 0;
        int pick = Picks.Dequeue();
        Assert.InRange(pick, 0, maxValue - 1);
        return pick;
    }
}

[Collection(PortfolioCollection.Name)]
public class MegaVehiclePartsManagerTests
{
    /// <summary>
    /// Desert (D1 White 5 parts, D2 Green 10, D3 Gold 15), City (C1 White 5) and Forest (none); Desert is
    /// loaded. Upgrade coefficient 2 and Modificator 2: the next-level price at level L is 4 × 2^(L-1).
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly LocationsFixture Locations;
        public readonly MegaVehiclePartsManager Manager;
        public readonly ScriptedRandom Random = new();
        public readonly List<CarBoxUnlockedSignal> Boxes = [];
        public readonly List<bool> Details = [];

        public Fixture(float investmentCoefficient = 1f)
        {
            Locations = new LocationsFixture(game: new GameBalance
            {
                LocationUpgradeCoefficient = 2f, InvestmentCoefficient = investmentCoefficient,
            });
            Locations.AddUpgrades(new SilentAudioBackend());
            Locations.Manager.LoadLocation("Desert");

            var holder = Locations.Scene.CreateObject("Parts");
            Manager = holder.AddComponent<MegaVehiclePartsManager>();
            Locations.Container.InjectTree(holder);
            Manager.Random = Random;
            Manager._repeatPartChance = 0.2f;
            Locations.Bus.Subscribe<CarBoxUnlockedSignal>(Boxes.Add);
            Locations.Bus.Subscribe<CarDetailObtainedSignal>(s => Details.Add(s.IsUnlocked));
        }

        public Location Desert => Locations.Manager.CurrentLocation!;
        public MegaVehiclePartsToken Record(string id) => PortfolioManager.GetMegaVehiclePartsToken(id)!;
        public List<CarBoxUnlockInfo> LastBox => Boxes[^1].BoxInfo;

        /// <summary>Sets a record's progress; a record at its vehicle's part count is unlocked.</summary>
        public void SetParts(string id, int parts)
        {
            var record = Record(id);
            record.CollectedParts = parts;
            record.IsUnlocked = parts >= Locations.Manager.GetMegaVehicleLocationInfo(id)!.PartsToUnlock;
        }

        public void SetLevel(int level) => Desert.MapData.LocationLevel = level;

        public void Dispose() => Locations.Dispose();
    }

    [Theory]
    // level 10: price 2048, half of it; level 1: price 4, half of it; a tenth of the coefficient floors at 1.
    [InlineData(10, 1f, 1024, 1228)]
    [InlineData(1, 1f, 2, 2)]
    [InlineData(1, 0.1f, 1, 1)]
    public void A_part_of_an_unlocked_vehicle_pays_a_share_of_the_highest_upgrade_price(int level, float investment,
        int freeMoney, int paidMoney)
    {
        using var f = new Fixture(investment);
        f.SetLevel(level);
        foreach (var id in new[] { "D1", "D2", "D3" }) f.SetParts(id, 99);
        PortfolioManager.CarBoxes.Value = 3;
        var start = PortfolioManager.Money.Value;

        f.Manager.OpenVehiclePartsBox(BoxType.Free);

        Assert.Equal(start + freeMoney, PortfolioManager.Money.Value);
        Assert.Equal(2, PortfolioManager.CarBoxes.Value);
        var line = Assert.Single(f.LastBox);
        Assert.Equal(1, line.detailsObtained);
        Assert.Equal(new BigInteger(freeMoney).ToUIString(), line.moneyForDetails);
        Assert.False(line.carJustUnlocked);
        Assert.Empty(f.Details);
        Assert.Contains("GET SOME MONEY INSTEAD OF DETAIL!!! -- +" + new BigInteger(freeMoney).ToUIString() + "$", f.Locations.Portfolio.Log.Messages);

        start = PortfolioManager.Money.Value;
        f.Manager.OpenVehiclePartsBox(BoxType.Paid);
        Assert.Equal(start + 4 * paidMoney, PortfolioManager.Money.Value);
        Assert.Equal(2, PortfolioManager.CarBoxes.Value);
    }

    [Fact]
    public void A_paid_box_that_completes_its_vehicle_on_the_second_part_reports_the_unlock_and_the_late_parts_apart()
    {
        using var f = new Fixture();
        f.SetLevel(10);
        f.SetParts("D1", 3); // two parts short
        f.SetParts("D2", 99);
        f.SetParts("D3", 99);
        f.Random.Roll = 0.9; // new draws all along

        f.Manager.OpenVehiclePartsBox(BoxType.Paid);

        var d1 = f.Record("D1");
        Assert.Equal(5, d1.CollectedParts);
        Assert.True(d1.IsUnlocked);
        Assert.Equal([false, true], f.Details);
        var late = new BigInteger(2 * 1228).ToUIString();
        Assert.Collection(f.LastBox,
            first =>
            {
                Assert.Equal((1, late, true), (first.detailsObtained, first.moneyForDetails, first.carJustUnlocked));
                Assert.Same(d1, first.VehicleToken);
                Assert.Equal("D1", first.LocationInfo!.MegaVehicleUniqId);
            },
            rest =>
            {
                Assert.Equal((3, late, false), (rest.detailsObtained, rest.moneyForDetails, rest.carJustUnlocked));
                Assert.Same(d1, rest.VehicleToken);
            });
    }

    [Theory]
    [InlineData(BoxType.Free)]
    [InlineData(BoxType.Paid)]
    public void A_repeat_draw_with_nothing_unlocked_gives_a_real_part_to_a_locked_vehicle(BoxType type)
    {
        using var f = new Fixture();
        f.Random.Roll = 0.1; // repeat draws
        // Save order differs from the catalogue: the free box goes by save order.
        f.Desert.MapData.MegaVehiclesParts.Reverse();
        PortfolioManager.CarBoxes.Value = 1;
        var money = PortfolioManager.Money.Value;

        f.Manager.OpenVehiclePartsBox(type);

        Assert.Equal(money, PortfolioManager.Money.Value);
        Assert.Contains("REPEAT PART RANDOMED!", f.Locations.Portfolio.Log.Messages);
        if (type == BoxType.Free)
        {
            Assert.Equal(1, f.Record("D3").CollectedParts);
            var line = Assert.Single(f.LastBox);
            Assert.Equal((1, "0", false), (line.detailsObtained, line.moneyForDetails, line.carJustUnlocked));
        }
        else
        {
            // Each part goes to a random locked vehicle (the first here), none of them money.
            Assert.Equal(4, f.Record("D3").CollectedParts);
            Assert.Equal([false, false, false, false], f.Details);
        }
    }

    public static TheoryData<int, int, int, string, string> Walks => new()
    {
        // White, Green, Gold parts (5, 10, 15 to unlock), vehicle drawn, vehicle that gets the part
        { 0, 0, 14, "D3", "D2" },  // would complete Gold while Green is locked: Green
        { 0, 9, 14, "D3", "D3" },  // ... and Green's part would complete it while White is locked: Gold after all
        { 0, 10, 14, "D3", "D3" }, // Green is unlocked: Gold completes
        { 0, 9, 0, "D2", "D2" },   // the walk never steps down to White: Green completes
        { 5, 9, 0, "D2", "D2" },   // White is unlocked: Green completes
        { 0, 0, 3, "D3", "D3" },   // not completing: as drawn
        { 4, 0, 0, "D1", "D1" },   // White completes whatever the others
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void A_paid_part_that_would_complete_a_vehicle_while_the_one_below_is_locked_goes_down(int white, int green,
        int gold, string drawn, string receiver)
    {
        using var f = new Fixture();
        f.SetParts("D1", white);
        f.SetParts("D2", green);
        f.SetParts("D3", gold);
        var before = new[] { "D1", "D2", "D3" }.ToDictionary(id => id, id => f.Record(id).CollectedParts);
        var locked = f.Desert.MapData.MegaVehiclesParts.Where(r => !r.IsUnlocked).Select(r => r.MegaVehicleUniqId).ToList();
        f.Random.Roll = 0.9;
        f.Random.Picks.Enqueue(0); // the only candidate location
        f.Random.Picks.Enqueue(locked.IndexOf(drawn));
        PortfolioManager.CarBoxes.Value = 0;
        f.Locations.Manager.Balance.Game.PaidCarBoxDetailsAmount = 1;

        f.Manager.OpenVehiclePartsBox(BoxType.Paid);

        foreach (var (id, parts) in before)
            Assert.Equal(id == receiver ? parts + 1 : parts, f.Record(id).CollectedParts);
        var line = Assert.Single(f.LastBox);
        Assert.Equal(receiver, line.VehicleToken!.MegaVehicleUniqId);
    }

    [Fact]
    public void A_repeat_draw_aims_at_an_opened_location_with_an_unlocked_vehicle_and_new_draws_at_one_with_a_locked_one()
    {
        using var f = new Fixture();
        var city = f.Locations.Template("City");
        city.MapData.IsEverOpenedByPlayer = true;
        f.SetParts("C1", 5);
        f.Random.Roll = 0.1;
        PortfolioManager.CarBoxes.Value = 2;
        var money = PortfolioManager.Money.Value;

        f.Manager.OpenVehiclePartsBox(BoxType.Free);

        // Only City has an unlocked vehicle: a choice among one location, and its part is money.
        Assert.Equal(1, f.Random.PickRanges[0]);
        Assert.True(PortfolioManager.Money.Value > money);
        Assert.Equal("C1", f.LastBox.Single().LocationInfo!.MegaVehicleUniqId);

        f.Random.Roll = 0.9;
        f.Random.PickRanges.Clear();
        Assert.True(PortfolioManager.WaitForSave(TimeSpan.FromSeconds(10)));
        f.Manager.OpenVehiclePartsBox(BoxType.Free);
        Assert.Equal(1, f.Random.PickRanges[0]);
        Assert.Equal(1, f.Record("D1").CollectedParts);
        // The free draw stores the location's record and saves it.
        Assert.True(PortfolioManager.WaitForSave(TimeSpan.FromSeconds(10)));
        Assert.Contains("\"CollectedParts\":1", File.ReadAllText(f.Locations.Portfolio.SavePath));
    }

    [Fact]
    public void A_box_without_any_part_to_draw_reports_an_empty_line_or_fewer_parts()
    {
        using var f = new Fixture();
        foreach (var record in f.Desert.MapData.MegaVehiclesParts.ToList()) f.Desert.MapData.MegaVehiclesParts.Remove(record);
        PortfolioManager.CarBoxes.Value = 0;

        f.Manager.OpenVehiclePartsBox(BoxType.Free);

        var log = f.Locations.Portfolio.Log;
        Assert.Contains("No free boxes left", log.Messages);
        Assert.Contains("Something wrong, no proper mega-vehicles parts found!", log.Errors);
        Assert.Equal(-1, PortfolioManager.CarBoxes.Value);
        var line = Assert.Single(f.LastBox);
        Assert.Equal((1, false), (line.detailsObtained, line.carJustUnlocked));
        Assert.Null(line.VehicleToken);
        Assert.Null(line.LocationInfo);

        f.Manager.OpenVehiclePartsBox(BoxType.Paid);
        Assert.Empty(f.LastBox);
        Assert.Equal(5, log.Errors.Count(e => e == "Something wrong, no proper mega-vehicles parts found!"));
    }

    [Fact]
    public void A_box_lists_its_vehicles_in_the_order_their_first_part_came()
    {
        using var f = new Fixture();
        var city = f.Locations.Template("City");
        city.MapData.IsEverOpenedByPlayer = true;
        f.Random.Roll = 0.9;
        // Locations Desert, City; then the locked vehicle within the location.
        foreach (var pick in new[] { 1, 0, 0, 1, 1, 0, 0, 2 }) f.Random.Picks.Enqueue(pick);

        f.Manager.OpenVehiclePartsBox(BoxType.Paid);

        Assert.Equal(["C1", "D2", "D3"], f.LastBox.Select(l => l.LocationInfo!.MegaVehicleUniqId));
        Assert.Equal([2, 1, 1], f.LastBox.Select(l => l.detailsObtained));
        Assert.All(f.LastBox, l => Assert.Equal("0", l.moneyForDetails));
    }
}
