using BenchmarkDotNet.Attributes;
using Parvola.Game.Core;
using Parvola.Game.SceneConfig;
using Parvola.Platform;

namespace Parvola.Benchmarks;

/// <summary>
/// Saving and loading the late-game settlement (every square of the 50 × 50 area built on, about
/// 1,560 buildings, 100 drones and 200 settlers bought through research, two boosts running and
/// two stored). Save: the whole save as the game makes it, written to the disk and flushed, with the
/// previous save kept as the backup. Read: the file read, decoded and checked whole. Start: a new
/// game session on the folder up to the frame in which every re-created building has registered.
/// </summary>
[MemoryDiagnoser]
public class SaveLoadBenchmarks
{
    private LateGameSettlement settlement = null!;

    [GlobalSetup]
    public void Setup()
    {
        settlement = new LateGameSettlement();
        var gm = settlement.GameManager;
        var row = settlement.ResearchRow("Automatic Harvesting");
        for (var i = 0; i < FullSettlementBenchmarks.Drones; i++) { row.AddResearch(); settlement.Host.Frame(); }
        row = settlement.ResearchRow("More Settlers");
        for (var i = 0; i < FullSettlementBenchmarks.Settlers; i++) { row.AddResearch(); settlement.Host.Frame(); }
        gm.boosts.Add(new Boost("Any", 2f, 600f, 300f));
        gm.boosts.Add(new Boost("Factory", 3f, 900f, 30f));
        gm.inactiveBoosts.Add(new Boost("Farm", 2f, 600f, 600f));
        gm.inactiveBoosts.Add(new Boost("Any", 4.8f, 1200f, 1200f));
        settlement.Host.Frame();
        gm.SavePlayer();
        gm.SavePlayer();
        var bytes = File.ReadAllBytes(SaveSystem.path(settlement.Host.Folder));
        Console.WriteLine($"// save file: {bytes.Length} bytes, {gm.placedBuildings.Count} buildings, {gm.droneScripts.Count} drones");
        if (SaveSystem.LoadPlayer(settlement.Host.Folder, settlement.Host.Log)?.buildingPosList.Count != gm.placedBuildings.Count)
            throw new InvalidOperationException("The save does not hold the settlement.");
    }

    [GlobalCleanup]
    public void Cleanup() => settlement.Dispose();

    [Benchmark]
    public void Save() => SaveSystem.SavePlayer(settlement.GameManager, settlement.Grid);

    [Benchmark]
    public PlayerData? Read()
    {
        var gm = settlement.GameManager;
        return SaveSystem.LoadPlayer(settlement.Host.Folder, settlement.Host.Log,
            data => data.Problem(Parvola.Game.Research.ResearchCatalogue.Names, settlement.Grid, gm.gridLims));
    }

    [Benchmark]
    public int Start()
    {
        using var host = new HeadlessHost(GameScene.Build, new HeadlessOptions { DataFolder = settlement.Host.Folder.Path, RethrowExceptions = true });
        host.Frame();
        host.Frame();
        return host.Scene.Find("Game Manager")!.GetComponent<GameManager>()!.placedBuildings.Count;
    }
}
