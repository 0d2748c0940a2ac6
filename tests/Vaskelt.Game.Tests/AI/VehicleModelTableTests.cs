/*
 * Holds the vehicle model table to its enums and shows that one added row is enough for a new
 * model to drive. The first test compares the rows with the enum values and sprite names. The
 * second hands DrivingFixture a longer table and lets the vehicles manager spawn from it, so the
 * row's values are checked on live vehicles.
 */
using System.Numerics;
using Content.Sprites;
using Content.Vehicles;
using Content.VehicleTemplates;
using Sources.AI;
using Sources.Game;
using Sources.Game.Saves;

namespace Vaskelt.Game.Tests.AI;

public class VehicleModelTableTests
{
    [Fact]
    public void Every_model_type_has_one_row_named_after_it_with_a_pool_of_its_own()
    {
        var ordinary = Enum.GetValues<VehicleType>().Where(t => t != VehicleType.Undefined).ToList();
        var mega = Enum.GetValues<MegaVehicleType>().Where(t => t != MegaVehicleType.Undefined).ToList();
        // The comparison includes order, and GetValues sorts by number, so a missing, doubled or
        // swapped row fails.
        Assert.Equal(ordinary, VehicleModelTable.Ordinary.Select(r => r.Type));
        Assert.Equal(mega, VehicleModelTable.Mega.Select(r => r.MegaType));
        // The name is the balance identifier, the template's name and the picture's.
        Assert.All(VehicleModelTable.All, r => Assert.Equal(r.IsMega ? r.MegaType.ToString() : r.Type.ToString(), r.Name));
        Assert.Equal(mega.Select(t => t.ToString()), GameSprites.MegaVehicleNames);
        Assert.Equal(VehicleModelTable.All.Count, VehicleModelTable.All.Select(r => r.GroupName).Distinct().Count());
    }

    [Fact]
    public void A_new_model_is_one_row_of_the_table()
    {
        // The type is a number cast to the enum, so the names checked later have to come from the
        // row's own Name and GroupName.
        var hovercar = new VehicleModelRow
        {
            Name = "Hovercar", Type = (VehicleType)100, GroupName = "Hovercars", PoolSize = 2,
            Looks = VehicleModels.Bolide, Tune = s => { s.MaxHp = 150f; s.MaxSpeed = 60f; },
        };
        var sweeper = new VehicleModelRow
        {
            Name = "Sweeper", MegaType = (MegaVehicleType)100, GroupName = "Mega_Sweeper", PoolSize = 1,
            Looks = VehicleModels.DozerBlade, Tune = s => s.IsMelee = true,
        };
        using var f = new DrivingFixture(models: [.. VehicleModelTable.All, hovercar, sweeper]);
        f.Location.VehicleType = hovercar.Type;
        f.Location.MegaVehicles.Add(new MegaVehicleLocationInfo { MegaVehicleUniqId = "sweeper-1", VehicleType = sweeper.MegaType });
        f.Location.MapData.MegaVehiclesParts.Add(new MegaVehiclePartsToken { MegaVehicleUniqId = "sweeper-1", IsUnlocked = true, IsCollected = true });

        using var manager = f.StartVehiclesManager(2);
        // Spawns start after 1 s and come 2 s apart, so the mega-vehicle and both cars fit into 8
        // s with time to drive off.
        f.Run(8f);

        var mega = Assert.Single(f.Location.ActiveMegaVehicles);
        Assert.Equal((sweeper.MegaType, "Sweeper", "sweeper-1", true), (mega.MegaVehicleType, mega.ModelName, mega.VehicleUniqId, mega.IsMelee));
        // The sweeper's Tune sets only IsMelee, so this mass must come from elsewhere.
        Assert.Equal(700f, mega.AI._rigidBodyMass);               // the mega-vehicles' shared values apply
        Assert.NotNull(mega._weaponAi);
        Assert.Equal("Mega_Sweeper", mega.SceneObject.Parent!.Name);
        // The distance shows that it drives and does not merely stand where it was made.
        Assert.True(Vector3.Distance(mega.Transform.Position, f.Location.CarSpawnPoint.Position) > 10f);

        var cars = f.Location.ActiveVehicles.OfType<Vehicle>().ToList();
        Assert.Equal(2, cars.Count);
        Assert.All(cars, car =>
        {
            Assert.Equal(hovercar.Type, car.VehicleType);
            Assert.Equal((150f, 60f), (car._maxHp, car.AI._maxSpeed));
            Assert.StartsWith("Hovercar - ", car.SceneObject.Name);
            Assert.Equal("Hovercars", car.SceneObject.Parent!.Name);
        });
        // This compares the object and not its name: the cars must hang under the very group that
        // the factory's pool owns.
        Assert.Same(cars[0].SceneObject.Parent, f.Container.Resolve<VehicleFactory>().PoolOf(hovercar.Type)!.Group);
    }
}
