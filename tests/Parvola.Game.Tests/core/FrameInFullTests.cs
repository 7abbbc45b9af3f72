using System.Globalization;
using System.Numerics;
using System.Text;
using Parvola.Game.Buildings;
using Parvola.Game.Core;
using Parvola.Game.Extras;
using Parvola.Game.Harvesting;
using Parvola.Game.SceneConfig;
using Parvola.Platform;

namespace Parvola.Game.Tests;

/// <summary>
/// Placed buildings and pickups sleep while nothing they watch changes, and everything that spins
/// takes its turns when it is read. The same seeded game, played the same way, once like that and
/// once with every component called every frame and every turn made as it comes
/// (<see cref="Scene.EverythingEveryFrame"/>), must agree bit for bit: balances, every building's
/// store and rate, what every pickup shows and how far it has turned, the drones' flights, the
/// settlers' walks and every harvest event, frame after frame. The full run also gathers the
/// drones' pickups afresh every frame, against the list kept while nothing it was made from changed.
/// </summary>
public sealed class FrameInFullTests
{
    private static readonly string[] Types = ["Home", "Field", "Workshop", "ZintMill", "Farm", "Factory", "Mine", "Well"];

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void A_seeded_game_comes_out_the_same_as_when_everything_runs_every_frame(int seed)
    {
        var usual = Play(seed, inFull: false);
        var full = Play(seed, inFull: true);
        Assert.True(usual.Count > 100, "the run recorded too little");
        Assert.Equal(full.Count, usual.Count);
        for (var i = 0; i < usual.Count; i++)
        {
            if (usual[i] != full[i]) Assert.Fail($"record {i} differs:\nasleep: {usual[i]}\nin full: {full[i]}");
        }
    }

    /// <summary>
    /// Plays a game for about a minute and a half of game time: buildings placed among one another
    /// (some while others tick), one taken back, drones and settlers bought, pickups tapped, the
    /// performance mode switched on and off, frames of changing length. Returns what was seen.
    /// </summary>
    private static List<string> Play(int seed, bool inFull)
    {
        using var host = new HeadlessHost(GameScene.Build, new HeadlessOptions { RethrowExceptions = true, Seed = seed });
        host.Scene.EverythingEveryFrame = inFull;
        host.Frame();
        var scene = host.Scene;
        var gm = scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        var grid = scene.Find("Placement Grid")!.GetComponent<PlacementGrid>()!;
        gm.zints = 1e12;
        gm.IncreaseCentralBaseLevel();
        gm.IncreaseCentralBaseLevel();
        var records = new List<string>();
        var events = new StringBuilder();
        gm.Harvested += (amount, source) => events.Append(Bits(amount)).Append(source).Append(';');
        var random = new Random(seed);
        float[] steps = [1f / 60f, 1f / 60f, 1f / 30f, 0.021f, 1f / 144f];
        var strays = new List<GameObject>();

        for (var frame = 0; frame < 5400; frame++)
        {
            if (frame < 900 && frame % 12 == 0) PlaceSomewhere(scene, gm, grid, random);
            if (frame == 300) Buy(scene, "Automatic Harvesting", 6);
            if (frame == 320) Buy(scene, "More Settlers", 6);
            if (frame == 1500) TakeBack(scene, gm, grid, gm.placedBuildings[^3].GetComponent<BuildingActions>()!);
            if (frame % 97 == 0 && gm.placedBuildings.Count > 2)
            {
                var b = gm.placedBuildings[1 + random.Next(gm.placedBuildings.Count - 1)];
                b.GetComponentInChildren<ZintBehaviour>()?.HarvestZints();
            }
            if (frame == 2400) scene.Context.Settings.SetInt(Settings.PerformanceModeKey, 1);
            if (frame == 3000) scene.Context.Settings.SetInt(Settings.PerformanceModeKey, 0);
            if (frame > 3600 && frame % 240 == 0) PlaceSomewhere(scene, gm, grid, random);
            // Objects coming, going and switched off away from the buildings (as UFOs do) while
            // the drones search: the scene's structure changes, the buildings' trees do not.
            if (frame % 53 == 0)
            {
                var stray = scene.CreateObject($"Stray{frame}");
                stray.AddComponent<BoxCollider>();
                strays.Add(stray);
            }
            if (frame % 53 == 20 && strays.Count > 0) strays[^1].SetActive(false);
            if (frame % 53 == 40 && strays.Count > 2)
            {
                scene.Destroy(strays[0]);
                strays.RemoveAt(0);
            }

            host.Frame(frame % 7 == 0 ? steps[frame / 7 % steps.Length] : null);

            var drones = new StringBuilder();
            foreach (var d in gm.droneScripts)
            {
                var p = d.Transform.Position;
                drones.Append(Bits(p.X)).Append(':').Append(Bits(p.Y)).Append(':').Append(Bits(p.Z)).Append(d.nearestZint?.Transform.Parent?.GameObject.Name).Append(',');
            }
            records.Add($"{frame} {Bits(gm.zints)} {Bits(gm.totalHarvestedZints)} {gm.numberOfPlacedBuildings} {events} {drones}");
            events.Clear();
            if (frame % 60 == 0 || frame > 5300) records.Add(Everything(scene, gm));
        }
        Assert.Equal(0, host.Log.ErrorCount);
        Assert.True(gm.droneScripts.Count == 6 && gm.placedBuildings.Count > 40, $"{gm.droneScripts.Count} drones, {gm.placedBuildings.Count} buildings");
        return records;
    }

    private static void PlaceSomewhere(Scene scene, GameManager gm, PlacementGrid grid, Random random)
    {
        var tag = Types[random.Next(Types.Length)];
        var half = gm.gridLims[gm.centralBaseLevel] / 2 - 1;
        var square = new[] { 25 + random.Next(-half, half), 25 + random.Next(-half, half) };
        if (grid.gridOccupancy[square[0], square[1]] != null) return;
        var centre = grid.FindWorldPos(square) + new Vector3(0.5f, 0f, 0.5f);
        var o = scene.Instantiate(gm.buildingTemplateDict[tag], centre, MathEx.Euler(0f, 90f * random.Next(4), 0f));
        var actions = o.GetComponent<BuildingActions>()!;
        // A building that would not fit is thrown away in the frame it starts, as a refused drop is.
        actions.firstPlacementFrame = true;
    }

    private static void TakeBack(Scene scene, GameManager gm, PlacementGrid grid, BuildingActions building)
    {
        foreach (var square in building.occupiedSquares) grid.gridOccupancy[square[0], square[1]] = null;
        gm.UnregisterBuilding(building);
        scene.Destroy(building.GameObject);
    }

    private static void Buy(Scene scene, string research, int times)
    {
        var row = scene.Find(research)!.Transform.Find("PurchaseButton")!.GameObject.GetComponent<Parvola.Game.Research.ResearchPurchaseButton>()!;
        for (var i = 0; i < times; i++) row.AddResearch();
    }

    /// <summary>Every building's store, rate and pickup, every drone, settler and turning part, in scene order.</summary>
    private static string Everything(Scene scene, GameManager gm)
    {
        var s = new StringBuilder();
        foreach (var o in gm.placedBuildings)
        {
            var b = o.GetComponent<BuildingActions>()!;
            s.Append(o.Name).Append(' ').Append(Bits(b.unharverstedZints)).Append(' ').Append(Bits(b.totalzps)).Append(b.losingZints ? 'L' : '-');
            var pickup = o.GetComponentInChildren<ZintBehaviour>(includeInactive: true);
            if (pickup != null)
            {
                var label = pickup.zintNumber.GetComponent<WorldLabel>()!;
                s.Append(' ').Append(Bits(pickup.Transform.LocalRotation)).Append(pickup.GetComponent<MeshRenderer>()!.Enabled ? 'R' : 'r')
                    .Append(pickup.GetComponent<BoxCollider>()!.Enabled ? 'C' : 'c').Append(pickup.zintNumber.ActiveSelf ? 'N' : 'n')
                    .Append('"').Append(label.Text).Append('"').Append(label.Color);
                // A child's world pose follows its turning parent.
                s.Append(' ').Append(pickup.zintNumber.Transform.Position);
            }
            s.Append('|');
        }
        foreach (var rotor in scene.FindComponents<RotateObject>()) s.Append(Bits(rotor.Transform.LocalRotation)).Append(',');
        foreach (var d in gm.droneScripts) s.Append(d.Transform.Position).Append(Bits(d.currentZints)).Append(d.nearestZint?.Transform.Parent?.GameObject.Name).Append(',');
        foreach (var a in scene.FindComponents<Astronaut>()) s.Append(a.Transform.Position).Append(a.Transform.LocalRotation).Append(',');
        return s.ToString();
    }

    private static string Bits(double v) => BitConverter.DoubleToInt64Bits(v).ToString("x", CultureInfo.InvariantCulture);

    private static string Bits(float v) => BitConverter.SingleToInt32Bits(v).ToString("x", CultureInfo.InvariantCulture);

    private static string Bits(Quaternion q) => $"{Bits(q.X)}:{Bits(q.Y)}:{Bits(q.Z)}:{Bits(q.W)}";
}
