using System.Numerics;
using BenchmarkDotNet.Attributes;
using Parvola.Game.Buildings;
using Parvola.Game.Harvesting;
using Parvola.Game.Raids;
using Parvola.Game.Research;
using Parvola.Platform;

namespace Parvola.Benchmarks;

/// <summary>
/// The frame the game-logic budget is set for: the late-game settlement (every square of the
/// 50 × 50 area built on, central base at its top level) with every drone and every settler the
/// research offers, 100 drones and 200 settlers, bought through the research rows as a player
/// would. Every building's pickup is showing and never runs dry, so every search is among all the
/// pickups; a hover fills a hold, so the drones shuttle between the pickups and the central base
/// (in a run of 6,000 frames about a third of them searched in any one frame, about half flew
/// home, the rest hovered or unloaded). The settlers walk the grid lines and turn every fifth step.
/// An attack wave is under way: a UFO comes down every two seconds, flies to the nearest pickup,
/// fills its hold there and climbs away (besides the single UFOs that come now and then), so in
/// any frame a few UFOs are descending, hunting or leaving.
/// </summary>
[MemoryDiagnoser]
public class FullSettlementBenchmarks
{
    public const int Drones = 100;
    public const int Settlers = 200;

    private LateGameSettlement settlement = null!;

    [GlobalSetup]
    public void Setup()
    {
        settlement = new LateGameSettlement();
        var gm = settlement.GameManager;
        var host = settlement.Host;
        if (settlement.FreeSquares() != 0) throw new InvalidOperationException("The settlement leaves squares free.");

        settlement.KeepPickupsFull();

        Buy("Automatic Harvesting", Drones);
        Buy("More Settlers", Settlers);
        host.Frame();

        settlement.ScatterDrones(7);
        settlement.StartAttackWave();
        // Let the drones spread out to their first pickups, the settlers take their first turns and
        // the wave's first UFOs come down, rob and leave.
        for (var i = 0; i < 1200; i++) host.Frame();

        if (gm.droneScripts.Count != Drones) throw new InvalidOperationException($"{gm.droneScripts.Count} drones at work, not {Drones}.");
        var settlers = host.Scene.FindComponents<Astronaut>();
        if (settlers.Count != Settlers) throw new InvalidOperationException($"{settlers.Count} settlers, not {Settlers}.");
        if (settlers.Exists(s => !s.anim.Enabled)) throw new InvalidOperationException("Not every settler is walking.");
        if (gm.researchPurchaceCount["Automatic Harvesting"] != Drones || gm.researchPurchaceCount["More Settlers"] != Settlers)
            throw new InvalidOperationException("The research counts do not match the population.");
        if (ZintSearch.Of(host.Scene).Pickups.Count < gm.placedBuildings.Count) throw new InvalidOperationException("Not every pickup is showing.");
        if (settlement.FreeSquares() != 0) throw new InvalidOperationException("The settlement lost buildings.");
        var ufos = host.Scene.FindComponents<UFO>();
        if (!gm.ufoAttack || ufos.Count < 2) throw new InvalidOperationException($"No attack wave under way ({ufos.Count} UFOs).");
        if (host.Log.WarningCount + host.Log.ErrorCount != 0) throw new InvalidOperationException("The settlement logged problems.");
    }

    /// <summary>Buys a research item <paramref name="times"/> times through its row's purchase action.</summary>
    private void Buy(string research, int times)
    {
        var row = settlement.ResearchRow(research);
        for (var i = 0; i < times; i++)
        {
            row.AddResearch();
            settlement.Host.Frame(); // the row prices the next purchase
        }
    }

    [GlobalCleanup]
    public void Cleanup() => settlement.Dispose();

    /// <summary>The host of the settlement, for runs that time more than one frame.</summary>
    public HeadlessHost Host => settlement.Host;

    public void Advance(double seconds) => settlement.Host.Advance(seconds);

    /// <summary>One headless frame of the whole game.</summary>
    [Benchmark]
    public void Frame() => settlement.Host.Frame();
}
