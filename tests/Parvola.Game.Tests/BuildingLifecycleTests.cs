/*
 * Exercises a building from template to placement to timed zint production, against a whole game
 * run headlessly. Each test owns its own TestGame, spawns or places buildings by tag and grid
 * square, then moves time on with Host.Frame or Host.Advance before reading the result. Marker,
 * placement and animation changes appear only after a frame has run, so the order of setting,
 * advancing and asserting matters. The tests of the zint store stop the timer and call UpdateZints
 * by hand, so that the number of ticks is exact.
 */
using System.Numerics;
using Parvola.Game.SceneConfig;
using Parvola.Platform;

namespace Parvola.Game.Tests;

public class BuildingLifecycleTests
{
    [Fact]
    public void Every_building_and_monument_has_a_template()
    {
        using var game = new TestGame();
        var gm = game.GameManager;
        // The 27 catalogue keys less "", "END" and "OOB" leave 24: 16 ordinary buildings and 8
        // monuments.
        Assert.Equal(24, gm.buildingTemplates.Count);
        Assert.DoesNotContain("", gm.buildingTemplateDict.Keys);
        Assert.DoesNotContain("OOB", gm.buildingTemplateDict.Keys);
        Assert.Same(gm.buildingTemplateDict["CentralBase"], gm.initialCentralBase);
        foreach (var (tag, prefab) in gm.buildingTemplateDict)
        {
            Assert.Equal(tag, prefab.Tag);
            // The grid reaches 26 units from the origin, so z = 40 puts the instance clear of the
            // squares and of the central base.
            var o = game.Scene.Instantiate(prefab, new Vector3(0, 0, 40), Quaternion.Identity);
            var actions = o.GetComponent<Parvola.Game.Buildings.BuildingActions>()!;
            Assert.Equal(BuildingPrefabs.Monuments.Contains(tag), actions.isMonument);
            Assert.NotNull(o.GetComponent<Animator>());
            Assert.NotNull(o.GetComponent<MeshRenderer>()!.Model);
            Assert.Null(o.GetComponent<BoxCollider>());
            var plane = o.Transform.Find("NoPlacementPlane")!.GameObject;
            Assert.False(plane.ActiveSelf);
            game.Scene.Destroy(o);
        }
        Assert.Equal(8, gm.buildingTemplates.Count(t => BuildingPrefabs.Monuments.Contains(t.buildingTag)));
    }

    [Fact]
    public void A_dragged_building_shows_its_marker_exactly_where_it_may_not_stand()
    {
        using var game = new TestGame();
        var home = game.Spawn("Home", 22, 22);
        game.Host.Frame();
        // Spawn leaves the building in its dragged state; only the later firstPlacementFrame step
        // puts it down. Square 22,22 is free and inside the starting square, which runs from 21 to
        // 30.
        Assert.True(home.prePlacement);
        Assert.True(home.CurrentOccupancyAllowed());
        Assert.False(home.noPlacePlane!.ActiveSelf);
        // The one counted building is the central base, so a dragged building does not count yet.
        Assert.Equal(1, game.GameManager.numberOfPlacedBuildings);

        home.Transform.Position = game.FootprintCentre("Home", 25, 25); // on the central base
        game.Host.Frame();
        Assert.True(home.noPlacePlane.ActiveSelf);

        home.Transform.Position = game.FootprintCentre("Home", 20, 22); // out of bounds
        game.Host.Frame();
        Assert.False(home.CurrentOccupancyAllowed());
        Assert.True(home.noPlacePlane.ActiveSelf);

        home.Transform.Position = game.FootprintCentre("Home", 22, 22);
        // Raising this flag makes the next frame settle the building, which ends prePlacement and
        // records it with the game manager.
        home.firstPlacementFrame = true;
        game.Host.Frame();
        Assert.False(home.prePlacement);
        Assert.False(home.noPlacePlane.ActiveSelf);
        Assert.Same(home.GameObject, game.GameManager.lastPlacedBuilding);
        // Same, not Equal: the manager must hold the building's own list of squares, not a list
        // with equal contents.
        Assert.Same(home.occupiedSquares, game.GameManager.lastPlacedOccupiedSquares);
    }

    [Fact]
    public void Placement_bounces_the_building_back_to_its_own_size()
    {
        using var game = new TestGame();
        var home = game.Place("Home", 22, 22);
        var animator = home.GetComponent<Animator>()!;
        Assert.True(animator.IsInState("Bounce"));
        game.Host.Advance(0.15);
        Assert.True(home.Transform.LocalScale.X > 1.05f);
        // By now 0.55 seconds have passed since placement. The scale is then compared exactly, so
        // the bounce must end on one itself and not on a value close to it.
        game.Host.Advance(0.4);
        Assert.True(animator.IsInState("Idle"));
        Assert.Equal(Vector3.One, home.Transform.LocalScale);

        game.Scene.Context.Settings.SetInt("PerformanceMode", 1); // the settings set the flag from it every frame
        var second = game.Place("Home", 29, 29);
        Assert.True(second.GetComponent<Animator>()!.IsInState("Idle"));
    }

    [Fact]
    public void Production_ticks_every_interval_and_old_ticks_expire()
    {
        using var game = new TestGame();
        var factory = game.Place("Factory", 21, 21);
        game.Settle();
        // The catalogue gives the factory a base of 5, and totalzps is the yield of one ten-second
        // tick: 5 * 10 = 50. Square 21,21 keeps it from touching the central base, whose bonus
        // would raise the figure.
        Assert.Equal(50f, factory.totalzps);
        game.Host.Advance(10.05);
        Assert.Equal(50.0, factory.unharverstedZints);
        game.Host.Advance(20.0);
        // Ticks at about 10, 20 and 30 seconds make 150, but a lifetime of 20 seconds keeps only
        // two, so the first 50 is gone and 100 is left.
        Assert.Equal(100.0, factory.unharverstedZints);
        Assert.True(factory.losingZints);
        Assert.Equal([50.0, 50.0], factory.unharvestedZintHistory);
    }

    [Fact]
    public void A_store_emptied_below_one_zint_starts_a_fresh_history()
    {
        using var game = new TestGame();
        var factory = game.Place("Factory", 21, 21);
        // Stops the timed ticks, so that only the direct calls below add to the store.
        factory.CancelInvoke();
        factory.totalzps = 10f;
        factory.UpdateZints();
        factory.UpdateZints();
        Assert.False(factory.losingZints);
        // The first two calls fill the history with 10 and 10; the third pushes the oldest out, so
        // the store stays at 20 and the losing flag goes up.
        factory.UpdateZints();
        Assert.Equal(20.0, factory.unharverstedZints);
        Assert.True(factory.losingZints);

        factory.unharverstedZints = 0.5; // a tap took every whole zint
        factory.UpdateZints();
        Assert.Equal([10.0], factory.unharvestedZintHistory);
        // The fraction left in the store survives the fresh history: 0.5 + 10 = 10.5, while the
        // history lists only the new 10.
        Assert.Equal(10.5, factory.unharverstedZints);
        Assert.False(factory.losingZints);
    }

    /// <summary>
    /// The count is lifetime / 10 rounded to the nearest whole number, with halves going to the
    /// even one: 2.5 gives 2, 3.5 gives 4 and 4.5 gives 4. Plain truncation would fail the 35 row,
    /// and rounding halves up would fail 25 and 45.
    /// </summary>
    [Theory]
    [InlineData(20f, 2)]
    [InlineData(25f, 2)]
    [InlineData(30f, 3)]
    [InlineData(35f, 4)]
    [InlineData(45f, 4)]
    public void The_lifetime_decides_how_many_ticks_a_store_keeps(float lifetime, int kept)
    {
        using var game = new TestGame();
        var factory = game.Place("Factory", 21, 21);
        factory.CancelInvoke();
        // No frame runs between here and the asserts, so the calls below see this value.
        game.GameManager.zintLifetime = lifetime;
        factory.totalzps = 10f;
        // Eight ticks are more than the largest expected count of four, so old ticks have been
        // dropped in each row.
        for (var i = 0; i < 8; i++) factory.UpdateZints();
        Assert.Equal(kept, factory.unharvestedZintHistory.Count);
        Assert.Equal(10.0 * kept, factory.unharverstedZints);
    }

    [Fact]
    public void A_building_recreated_from_the_save_pays_nothing_and_changes_no_tables()
    {
        // Level 1 is needed because column 16 is out of bounds at level 0.
        using var game = new TestGame(zints: 1000, centralBaseLevel: 1);
        var gm = game.GameManager;
        var market = game.Place("MarketHall", 30, 16, fromSave: true);
        Assert.Equal(1000.0, gm.zints);
        Assert.Equal(0, gm.buildingCounts["MarketHall"]);
        // The catalogue gives the market hall a BuildingCost addition of -0.02, yet the table
        // stays at 0 when the building comes from a save.
        Assert.Equal(0f, gm.globalAddition["BuildingCost"]);
        Assert.Equal(1, gm.numberOfPlacedBuildings);
        Assert.Null(gm.lastPlacedBuilding);
        // The building joins the placedBuildings list although numberOfPlacedBuildings, checked
        // above, still counts only the central base.
        Assert.Contains(market.GameObject, gm.placedBuildings);
        Assert.Same(market.GameObject, game.Grid.gridOccupancy[30, 16]);
        Assert.Equal(2000f, market.totalzps);

        game.Host.Frame();
        Assert.Equal(1, market.lastPlacedBuildingLen); // it collected its neighbours on the next frame

        game.Host.Advance(9.9);
        Assert.Equal(0.0, market.unharverstedZints);
        // Together the two checks place the first tick between about 9.9 and 13.1 seconds; they do
        // not fix its exact moment.
        game.Host.Advance(3.2);
        Assert.Equal(2000.0, market.unharverstedZints);
    }

    [Fact]
    public void A_long_run_logs_no_warnings_or_errors()
    {
        using var game = new TestGame(centralBaseLevel: 1);
        game.Place("Factory", 17, 17);
        game.Place("Field", 16, 17);
        game.Place("ZintMill", 30, 30);
        game.Place("Home", 22, 22);
        game.Place("Castle", 28, 16);
        game.GameManager.boosts.Add(new Parvola.Game.Core.Boost("Any", 2f, 60f, 60f));
        game.Host.Advance(600);
        Assert.Equal(0, game.Host.Log.WarningCount);
        Assert.Equal(0, game.Host.Log.ErrorCount);
        // Shows that the clock really ran the ten minutes, with a little room for the summing of
        // frame times.
        Assert.True(game.Scene.Time.Time >= 599.9);
    }
}
