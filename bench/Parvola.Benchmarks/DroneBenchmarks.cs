using System.Numerics;
using BenchmarkDotNet.Attributes;
using Parvola.Game.Buildings;
using Parvola.Game.Harvesting;
using Parvola.Game.Research;

namespace Parvola.Benchmarks;

/// <summary>
/// The late-game settlement with 100 drones at work: every building's pickup is showing and never
/// runs dry, so every search is among all the pickups. A hover fills a hold, so the drones shuttle
/// between the pickups and the central base: in a run of 6,000 frames about a third of them
/// searched in any one frame, about half flew home and the rest hovered or unloaded.
/// The single UFOs that a settlement this size draws now and then come as they would in the game.
/// </summary>
[MemoryDiagnoser]
public class DroneBenchmarks
{
    public const int Drones = 100;

    private LateGameSettlement settlement = null!;

    [GlobalSetup]
    public void Setup()
    {
        settlement = new LateGameSettlement();
        var gm = settlement.GameManager;
        settlement.KeepPickupsFull();
        var row = settlement.ResearchRow("Automatic Harvesting");
        for (var i = 0; i < Drones; i++) row.CreateDrone();
        settlement.Host.Frame();
        settlement.ScatterDrones(7);
        // Let the drones spread out to their first pickups.
        for (var i = 0; i < 300; i++) settlement.Host.Frame();
        if (gm.droneScripts.Count != Drones) throw new InvalidOperationException("The drones did not all start.");
        if (ZintSearch.Of(settlement.Host.Scene).Pickups.Count < gm.placedBuildings.Count) throw new InvalidOperationException("Not every pickup is showing.");
        if (settlement.Host.Log.WarningCount + settlement.Host.Log.ErrorCount != 0) throw new InvalidOperationException("The settlement logged problems.");
    }

    [GlobalCleanup]
    public void Cleanup() => settlement.Dispose();

    /// <summary>One headless frame of the whole game with the drones searching.</summary>
    [Benchmark]
    public void FrameWithDrones() => settlement.Host.Frame();
}
