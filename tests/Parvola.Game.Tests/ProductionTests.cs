/*
 * Checks how a building's rate follows from its neighbours, from bonuses that reach across the
 * settlement and from boosts. Place runs a frame for the new building, and Settle runs one more so
 * that buildings already standing pick up what was set down after them. The neighbour bonuses are
 * summed in addZPSMod, starting from 1. The base rate times that sum, multiplyZPSMod and
 * boostZPSMod gives totalzps, which does not go below 0.
 */
using Parvola.Game.Buildings;
using Parvola.Game.Core;

namespace Parvola.Game.Tests;

public class ProductionTests
{
    [Fact]
    public void Factory_with_field_and_mine_then_broadcast_tower_elsewhere()
    {
        // Level 1 opens the squares from 16 on; at level 0 the usable square starts at 21 and
        // these positions would lie outside it.
        using var game = new TestGame(centralBaseLevel: 1);
        var factory = game.Place("Factory", 17, 17);   // columns 17-19, rows 17-18
        game.Place("Field", 16, 17);                    // left of it
        game.Place("Mine", 17, 19);                     // above it
        game.Settle();
        // The Field takes 0.25 and the Mine adds 0.1, so 1 - 0.25 + 0.1 = 0.85 and the base rate
        // of 50 becomes 42.5. ReturnTotalZPS gives a tenth of that here.
        Assert.Equal(0.85f, factory.addZPSMod, 5);
        Assert.Equal(42.5f, factory.totalzps, 3);
        Assert.Equal(4.25, factory.ReturnTotalZPS(), 3);

        // The tower does not touch the factory, yet it adds 0.3 and multiplies by 5: 50 * 1.15 * 5
        // = 287.5.
        game.Place("BroadcastTower", 30, 17);
        game.Settle();
        Assert.Equal(1.15f, factory.addZPSMod, 5);
        Assert.Equal(5f, factory.multiplyZPSMod);
        Assert.Equal(287.5f, factory.totalzps, 3);
    }

    [Fact]
    public void A_neighbour_counts_once_however_many_squares_it_borders()
    {
        using var game = new TestGame(centralBaseLevel: 1);
        var factory = game.Place("Factory", 17, 17);
        game.Place("Mine", 16, 15);     // shares four squares of the factory's lower ring row
        game.Place("ZintMill", 17, 19); // shares two squares of the upper row
        game.Settle();
        Assert.Equal(2, factory.adjacentObjects.Count);
        Assert.Equal(1f + 0.1f - 0.25f, factory.addZPSMod, 5);
    }

    /// <summary>
    /// Neighbours are told apart by object and not by tag, so a second mill takes its own quarter:
    /// 1 - 2 * 0.25 = 0.5.
    /// </summary>
    [Fact]
    public void Two_mills_take_a_quarter_each()
    {
        using var game = new TestGame(centralBaseLevel: 1);
        var factory = game.Place("Factory", 17, 17);
        game.Place("ZintMill", 17, 19);
        game.Place("ZintMill", 19, 19);
        game.Settle();
        Assert.Equal(0.5f, factory.addZPSMod, 5);
        Assert.Equal(25f, factory.totalzps, 3);
    }

    [Fact]
    public void A_corner_neighbour_counts()
    {
        using var game = new TestGame(centralBaseLevel: 1);
        var factory = game.Place("Factory", 17, 17);
        var home = game.Place("Home", 20, 19); // touches only the upper-right corner
        game.Settle();
        Assert.Contains(home.GameObject, factory.adjacentObjects);
        Assert.Equal(1.05f, factory.addZPSMod, 5);
    }

    [Fact]
    public void The_out_of_bounds_marker_is_a_neighbour_that_adds_nothing()
    {
        using var game = new TestGame();
        var factory = game.Place("Factory", 21, 21); // on the corner of the usable square
        game.Settle();
        Assert.Contains(game.Grid.outOfBoundsObj!, factory.adjacentObjects);
        // Eight squares of the factory's ring hold the marker, five in row 20 and three more in
        // column 20, but it is listed once.
        Assert.Single(factory.adjacentObjects);
        Assert.Equal(1f, factory.addZPSMod);
        Assert.Equal(50f, factory.totalzps);
    }

    [Fact]
    public void Five_mills_stop_a_factory()
    {
        using var game = new TestGame(centralBaseLevel: 1);
        var factory = game.Place("Factory", 18, 18);
        foreach (var (c, r) in new[] { (16, 16), (19, 16), (21, 16), (17, 20), (19, 20) }) game.Place("ZintMill", c, r);
        game.Settle();
        Assert.Equal(5, factory.adjacentObjects.Count);
        // The sum itself may go negative, 1 - 5 * 0.25 = -0.25; it is the rate that stops at 0.
        Assert.Equal(-0.25f, factory.addZPSMod, 5);
        Assert.Equal(0f, factory.totalzps);
    }

    [Fact]
    public void Buildings_without_a_base_rate_produce_nothing_whatever_their_neighbours()
    {
        using var game = new TestGame(centralBaseLevel: 1);
        var home = game.Place("Home", 20, 20);
        game.Place("Church", 21, 20);
        game.Settle();
        Assert.Single(home.adjacentObjects);
        Assert.Equal(0f, home.totalzps);
        Assert.Equal(0.0, home.ReturnTotalZPS());
    }

    [Fact]
    public void Boosts_multiply_the_buildings_they_concern()
    {
        using var game = new TestGame(centralBaseLevel: 1);
        var gm = game.GameManager;
        var factory = game.Place("Factory", 17, 17);
        var farm = game.Place("Farm", 30, 17);
        game.Settle();
        var unboostedFactory = factory.totalzps;

        // No frame runs between these changes and the asserts, so changing the list must itself
        // refresh the buildings' rates. Boosts that match the same building multiply, 2 * 3 = 6,
        // while the farm gets only the one for "Any".
        gm.boosts.Add(new Boost("Any", 2f, 60f, 60f));
        gm.boosts.Add(new Boost("Factory", 3f, 60f, 60f));

        Assert.Equal(6f, factory.boostZPSMod);
        Assert.Equal(2f, farm.boostZPSMod);
        Assert.Equal(unboostedFactory * 6f, factory.totalzps, 3);
        Assert.Equal(factory.ReturnTotalZPS() / 6.0, factory.ReturnUnboostedZPS(), 5);
        var sum = 0.0;
        foreach (var b in gm.placedBuildings) sum += b.GetComponent<BuildingActions>()!.ReturnTotalZPS();
        Assert.Equal(sum, gm.optimalZPS, 5);

        gm.boosts.RemoveAt(1);
        Assert.Equal(2f, factory.boostZPSMod);
    }

    [Fact]
    public void Castle_adds_its_bonus_for_every_placed_monument()
    {
        using var game = new TestGame(centralBaseLevel: 1);
        var gm = game.GameManager;
        var factory = game.Place("Factory", 17, 17);
        game.Settle();
        var before = factory.addZPSMod;
        game.Place("Castle", 30, 17);
        Assert.Equal(5f, gm.perMonumentAddition);
        Assert.Equal(["Castle"], gm.placedMonuments);
        // Only names are added, no buildings, so the tower's own bonus stays out of the sum. The
        // Castle counts itself, which makes 6 monuments * 5 = 30. Adding names does not refresh
        // the factory, hence the explicit update.
        gm.placedMonuments.AddRange(["Statue", "BroadcastTower", "FerrisWheel", "ProcessingPlant", "BotanicalGarden"]);
        factory.UpdateTotalZPS();
        Assert.Equal(before + 30f, factory.addZPSMod, 4);
    }

    [Fact]
    public void A_destroyed_building_warns_and_keeps_its_rate_when_boosts_change()
    {
        using var game = new TestGame(centralBaseLevel: 1);
        var gm = game.GameManager;
        var factory = game.Place("Factory", 17, 17);
        game.Settle();
        var rate = factory.totalzps;
        gm.placedBuildings.Remove(factory.GameObject);
        game.Scene.Destroy(factory.GameObject);
        game.Host.Frame();
        Assert.Equal(0, game.Host.Log.WarningCount);

        // The change of boosts still reaches the destroyed factory's component, which logs the
        // warning and leaves its numbers as they were, so the boost of 2 does not show in
        // boostZPSMod.
        gm.boosts.Add(new Boost("Any", 2f, 60f, 60f));

        Assert.Equal(1, game.Host.Log.WarningCount);
        Assert.Contains(game.Host.Log.Recent, m => m.Text == "Unable to update total ZPS because self == null in building updateTotalZPS");
        Assert.Equal(rate, factory.totalzps);
        Assert.Equal(1f, factory.boostZPSMod);
    }
}
