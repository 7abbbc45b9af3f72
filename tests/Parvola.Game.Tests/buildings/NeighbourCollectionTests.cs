using Parvola.Game.Buildings;
using Parvola.Platform;

namespace Parvola.Game.Tests;

/// <summary>
/// After a placement only the buildings whose ring changed collect their neighbours again; the
/// others keep their set. On randomised settlements (placements of every ordinary type at every
/// heading, buildings taken back, the central base growing) each building's neighbours and rate
/// must be exactly what a fresh collection gives, and its rate exactly the sum the tables make.
/// </summary>
public class NeighbourCollectionTests
{
    private static readonly string[] Types =
        ["Home", "Factory", "Farm", "Field", "Workshop", "ZintMill", "Mine", "Church", "LargeHome", "MarketHall", "ZintSilo", "Lab", "Well"];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Kept_neighbours_and_rates_equal_a_fresh_collection(int seed)
    {
        using var game = new TestGame(zints: 1e300);
        var random = new Random(seed);
        var gm = game.GameManager;
        var placed = 0;
        var checks = 0;
        for (var step = 0; step < 240; step++)
        {
            // A wider area moves the out-of-bounds marker off the squares along the old edge.
            if (step % 60 == 59) gm.IncreaseCentralBaseLevel();
            var count = gm.numberOfPlacedBuildings;
            if (random.Next(8) == 0 && gm.placedBuildings.Count > 1)
            {
                TakeBack(game, gm.placedBuildings[1 + random.Next(gm.placedBuildings.Count - 1)].GetComponent<BuildingActions>()!);
            }
            else
            {
                var tag = Types[random.Next(Types.Length)];
                var rotation = 90f * random.Next(4);
                var half = gm.gridLims[gm.centralBaseLevel] / 2 + 2;
                var candidate = game.Spawn(tag, 26 + random.Next(-half, half), 26 + random.Next(-half, half), rotation);
                game.Host.Frame(); // it starts, as while dragging
                if (candidate.CurrentOccupancyAllowed())
                {
                    candidate.firstPlacementFrame = true;
                    placed++;
                }
                else game.Scene.Destroy(candidate.GameObject);
            }
            game.Host.Frame();
            game.Settle();
            // The neighbours are collected when the count of buildings changes.
            if (gm.numberOfPlacedBuildings != count)
            {
                CheckEveryBuilding(game);
                checks++;
            }
        }
        Assert.True(gm.placedBuildings.Count > 40, $"only {gm.placedBuildings.Count} buildings stand");
        Assert.True(placed > 60 && checks > 60, $"{placed} placed, {checks} checks");
    }

    /// <summary>Takes a placed building back as an undo does: its squares freed, unregistered, destroyed.</summary>
    private static void TakeBack(TestGame game, BuildingActions building)
    {
        foreach (var square in building.occupiedSquares) game.Grid.gridOccupancy[square[0], square[1]] = null;
        game.GameManager.UnregisterBuilding(building);
        game.Scene.Destroy(building.GameObject);
    }

    private static void CheckEveryBuilding(TestGame game)
    {
        var gm = game.GameManager;
        foreach (var o in gm.placedBuildings)
        {
            var b = o.GetComponent<BuildingActions>()!;
            var keptSet = b.adjacentObjects.ToList();
            var keptRate = b.totalzps;
            var keptAddition = b.addZPSMod;

            // What the ring holds now, each run of one object once, in ring order.
            var expected = new List<GameObject>();
            GameObject? previous = null;
            foreach (var square in b.neighbouringSquares)
            {
                var here = game.Grid.gridOccupancy[square[0], square[1]];
                if (here != null && here != previous && !expected.Contains(here)) expected.Add(here);
                previous = here;
            }
            Assert.Equal(expected, keptSet);

            // The rate's addition summed from the tables in the set's order.
            var addition = 1f;
            foreach (var neighbour in keptSet)
            {
                var effects = BuildingActions.propertyDict[neighbour.Tag].adjacentEffects;
                if (effects.Count == 0) continue;
                if (effects.TryGetValue(b.Tag, out var own)) addition += own;
                if (effects.TryGetValue("any", out var any)) addition += any;
            }
            addition += gm.globalAddition[b.Tag] + gm.globalAddition["ZintProd"];
            addition += gm.perMonumentAddition * gm.placedMonuments.Count;
            if (b.zps != 0f) Assert.Equal(BitConverter.SingleToInt32Bits(addition), BitConverter.SingleToInt32Bits(keptAddition));

            b.ForgetNeighbours();
            b.UpdateAdjacentBuildings();
            Assert.Equal(keptSet, b.adjacentObjects.ToList());
            Assert.Equal(BitConverter.SingleToInt32Bits(keptRate), BitConverter.SingleToInt32Bits(b.totalzps));
        }
    }
}
