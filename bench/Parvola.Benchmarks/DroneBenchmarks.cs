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
/// UFOs are not in the game yet, so they are not part of this frame.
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
        foreach (var building in gm.placedBuildings) building.GetComponent<BuildingActions>()!.unharverstedZints = 1e12;
        gm.droneModifiers.Add("DroneHold×1000000");
        var row = settlement.Host.Scene.Find("Automatic Harvesting")!.Transform.Find("PurchaseButton")!.GameObject.GetComponent<ResearchPurchaseButton>()!;
        for (var i = 0; i < Drones; i++) row.CreateDrone();
        settlement.Host.Frame();
        var random = new Random(7);
        foreach (var drone in gm.droneScripts)
        {
            drone.Transform.Position = new Vector3(random.Next(-25, 25), drone.Transform.Position.Y, random.Next(-25, 25));
        }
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
