/*
 * Measures how long PortfolioManager.Serialize takes, and what it allocates, on a well-filled
 * state. Setup fills the static PortfolioManager once per Locations value, Snapshot only reads the
 * text out, and Cleanup removes the temporary folder.
 */
using BenchmarkDotNet.Attributes;
using Sources.Game;
using Sources.Game.Saves;

namespace Vaskelt.Benchmarks;

/// <summary>The main thread's share of a save: turning the whole state into the file's text.</summary>
[MemoryDiagnoser]
public class SaveSnapshotBenchmarks
{
    private string _dataDir = "";

    /// <summary>
    /// BenchmarkDotNet runs the whole set once with 1 and once with 8, which shows how the cost
    /// grows with the number of locations.
    /// </summary>
    [Params(1, 8)]
    public int Locations { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "vaskelt-bench-" + Guid.NewGuid().ToString("N"));
        PortfolioManager.ResetForTests(_dataDir);
        // A 61-digit amount, far beyond 64 bits, so that writing a long BigInteger is part of the
        // measurement.
        PortfolioManager.Money.Value = System.Numerics.BigInteger.Pow(10, 60) + 12345;
        for (int l = 0; l < Locations; l++)
        {
            var map = new MapToken { MapName = "Location" + l, LocationLevel = 150, CarsLevel = 12, MaxStars = 3 };
            for (int v = 0; v < 20; v++)
                map.Vehicles.Add(new VehicleToken { NextWaypointIndex = v, PositionX = v * 1.25f, PositionY = 0.5f, PositionZ = -v * 3.1f, RotationY = v * 17.3f });
            for (int m = 0; m < 3; m++)
                map.MegaVehicles.Add(new MegaVehicleToken { VehicleUniqId = "Mega" + m, PositionX = m, RotationY = 45f });
            for (int p = 0; p < 10; p++)
                map.MegaVehiclesParts.Add(new MegaVehiclePartsToken { MegaVehicleUniqId = "Mega" + p, CollectedParts = p, Order = p });
            PortfolioManager.UpdateMapData(map);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    [Benchmark]
    public string Snapshot() => PortfolioManager.Serialize();
}
