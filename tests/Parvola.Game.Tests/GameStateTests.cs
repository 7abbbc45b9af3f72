/*
 * Tests the state the game manager keeps: its tables, zint balance, flags, optimal rate and the
 * usable part of the placement grid. Each test starts a new TestGame, which has already run its
 * first frame, then changes the manager directly or through its methods. Values derived from
 * research counts and the grid overlay catch up only on a later frame, so those tests run one
 * before asserting. Grid squares are indexed 0 to 51, with the world origin in the middle of
 * squares 24 to 27.
 */
using System.Numerics;
using Parvola.Game.Buildings;
using Parvola.Game.Research;
using Parvola.Platform;

namespace Parvola.Game.Tests;

public class GameStateTests
{
    [Fact]
    public void New_game_creates_a_table_entry_for_every_catalogue_key_in_order()
    {
        using var game = new TestGame();
        var gm = game.GameManager;
        var catalogue = BuildingActions.propertyDict.Keys.ToList();

        Assert.Equal(catalogue, gm.buildingCounts.Keys);
        // Keys are compared in order. The multiplier table has one extra key after the catalogue,
        // while the addition table has four.
        Assert.Equal(catalogue.Concat(["ZintProd"]), gm.globalMultiplier.Keys);
        Assert.Equal(catalogue.Concat(["ZintProd", "ResearchCost", "BuildingCost", "ZintLifetime"]), gm.globalAddition.Keys);
        foreach (var key in catalogue)
        {
            Assert.Equal(key == "CentralBase" ? 1 : 0, gm.buildingCounts[key]);
            Assert.Equal(0f, gm.globalAddition[key]);
            // Additions start at 0 and multipliers at 1, the values that leave a sum and a product
            // unchanged.
            Assert.Equal(1f, gm.globalMultiplier[key]);
        }
        Assert.Contains("", gm.buildingCounts.Keys);
        Assert.Contains("END", gm.globalAddition.Keys);
        Assert.Contains("OOB", gm.globalMultiplier.Keys);
    }

    [Fact]
    public void New_game_starts_the_tutorial_with_a_free_central_base_at_the_origin()
    {
        // Starting with no zints shows that the central base can be put down without a balance.
        using var game = new TestGame(zints: 0);
        var gm = game.GameManager;
        Assert.True(gm.tutorialMode);
        Assert.False(gm.firstFrame);
        Assert.Equal(1, game.Scene.Context.Settings.GetInt("RatingRequest"));
        Assert.Equal(20f, gm.zintLifetime);

        var centralBase = game.CentralBase;
        Assert.Equal(0.0, gm.zints);
        Assert.Equal(Vector3.Zero, centralBase.Transform.Position);
        Assert.Equal(1, gm.numberOfPlacedBuildings);
        // The base is counted as placed, yet it is not recorded as the last placed building.
        Assert.Null(gm.lastPlacedBuilding);
        Assert.Equal([centralBase.GameObject], gm.droneUnloadBuildings);
        Assert.False(centralBase.prePlacement);
        for (var i = 24; i <= 27; i++)
            for (var j = 24; j <= 27; j++)
                Assert.Same(centralBase.GameObject, game.Grid.gridOccupancy[i, j]);
        // At level 0 the usable square runs from 21 to 30, so 20 is the first square outside it
        // and 21,21 is its free corner.
        Assert.Same(game.Grid.outOfBoundsObj, game.Grid.gridOccupancy[20, 25]);
        Assert.Null(game.Grid.gridOccupancy[21, 21]);
        Assert.Equal("OOB", game.Grid.outOfBoundsObj!.Tag);
    }

    [Fact]
    public void Every_research_name_has_a_count_from_the_first_frame()
    {
        using var game = new TestGame();
        Assert.Equal(18, ResearchCatalogue.Names.Count);
        Assert.Equal(ResearchCatalogue.Names, game.GameManager.researchPurchaceCount.Keys);
        Assert.All(game.GameManager.researchPurchaceCount.Values, v => Assert.Equal(0, v));
    }

    [Fact]
    public void Optimal_rate_follows_the_buildings()
    {
        // Level 1 opens squares 16 to 35, which the factory at 17,17 needs.
        using var game = new TestGame(centralBaseLevel: 1);
        var gm = game.GameManager;
        game.Host.Advance(0.6);
        Assert.Equal(10.0, gm.optimalZPS, 5); // the central base alone

        game.Place("Factory", 17, 17);
        game.Settle();
        // The base's 10 plus the factory's 5. The two do not touch, so no adjacent bonus enters
        // the sum.
        Assert.Equal(15.0, gm.optimalZPS, 5);
        Assert.Equal(gm.numberOfPlacedBuildings, gm.lastNumberOfPlacedBuildings);

        gm.placedBuildings.Clear();
        // Clearing the list leaves numberOfPlacedBuildings as it was, so the update is called
        // directly.
        gm.UpdateOptimalZPS();
        Assert.Equal(0.0, gm.optimalZPS);
    }

    /// <summary>
    /// The lifetime is 20 * (1 + purchases). The row with three tells this from doubling per
    /// purchase, which would give 160 and not 80.
    /// </summary>
    [Theory]
    [InlineData(0, 20f)]
    [InlineData(1, 40f)]
    [InlineData(3, 80f)]
    public void Zint_lifetime_follows_the_refrigeration_count(int purchases, float lifetime)
    {
        using var game = new TestGame();
        var gm = game.GameManager;
        gm.researchPurchaceCount["Refrigeration"] = purchases;
        game.Host.Frame();
        Assert.Equal(lifetime, gm.zintLifetime);
        // Despite its name, this field holds the purchase count last applied, not a lifetime in
        // seconds.
        Assert.Equal(purchases, gm.lastZintLifetime);
    }

    /// <summary>
    /// Only the amount added counts as harvested: 150 becomes 300, and the total rises by 150.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0, 0.0)]
    [InlineData(150.0, 300.0, 150.0)]
    public void Doubling_adds_the_balance_to_the_lifetime_total(double zints, double after, double total)
    {
        using var game = new TestGame(zints: zints);
        var gm = game.GameManager;
        gm.DoubleZints();
        Assert.Equal(after, gm.zints);
        Assert.Equal(total, gm.totalHarvestedZints);
    }

    [Fact]
    public void Menu_and_tutorial_flags_flip()
    {
        using var game = new TestGame();
        var gm = game.GameManager;
        gm.MenuModeOn();
        Assert.True(gm.menuMode);
        gm.ToggleMenuMode();
        Assert.False(gm.menuMode);
        // Turns the menu on again, so that MenuModeOff has something to change.
        gm.ToggleMenuMode();
        gm.MenuModeOff();
        Assert.False(gm.menuMode);
        gm.ToggleTutorialMode();
        Assert.False(gm.tutorialMode);
    }

    [Fact]
    public void Raising_the_central_base_level_widens_the_usable_square()
    {
        using var game = new TestGame();
        var gm = game.GameManager;
        // Placed before the level rises, to show that widening the square keeps existing buildings
        // on the grid.
        var home = game.Place("Home", 22, 22);
        gm.IncreaseCentralBaseLevel();
        Assert.Equal(1, gm.centralBaseLevel);
        var grid = game.Grid;
        for (var i = 0; i < PlacementGrid.Size; i++)
        {
            for (var j = 0; j < PlacementGrid.Size; j++)
            {
                // Each side moves out by five squares, from 21..30 to 16..35, which makes the
                // square 20 wide.
                var inside = i is >= 16 and <= 35 && j is >= 16 and <= 35;
                var o = grid.gridOccupancy[i, j];
                if (!inside) Assert.Same(grid.outOfBoundsObj, o);
                else if (i is >= 24 and <= 27 && j is >= 24 and <= 27) Assert.Same(game.CentralBase.GameObject, o);
                else if (i == 22 && j == 22) Assert.Same(home.GameObject, o);
                else Assert.Null(o);
            }
        }

        game.Host.Frame();
        var overlay = game.Scene.Find("Grid Display")!;
        // One repeat of the texture per square: 20 squares, 20 repeats.
        Assert.Equal(new Vector2(20f, 20f), overlay.GetComponent<MeshRenderer>()!.TextureTiling);
        Assert.Equal(new Vector3(0.2f, 1f, 0.2f), overlay.Transform.LocalScale);
    }

    [Fact]
    public void The_central_base_level_stops_at_the_last_grid_limit()
    {
        using var game = new TestGame();
        var gm = game.GameManager;
        // Six calls are more than the levels available, so the extra ones must leave the level at
        // 4.
        for (var i = 0; i < 6; i++) gm.IncreaseCentralBaseLevel();
        Assert.Equal(4, gm.centralBaseLevel);
        // At the last level square 1 is usable but square 0 stays out of bounds, so the grid keeps
        // a border there.
        Assert.Null(game.Grid.gridOccupancy[1, 50]);
        Assert.Same(game.Grid.outOfBoundsObj, game.Grid.gridOccupancy[0, 50]);
    }

    [Fact]
    public void The_camera_frames_the_starting_square()
    {
        using var game = new TestGame();
        // Five units each way from the origin are the outer edges of squares 21 to 30.
        var corners = new[] { new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, 5) };
        var screens = corners.Select(game.Host.ScreenOf).ToArray();
        foreach (var s in screens)
        {
            Assert.InRange(s.X, 0f, 1280f);
            Assert.InRange(s.Y, 0f, 720f);
        }
        // The square must also fill more than half the screen's height, so a camera placed too far
        // away fails even though it shows all four corners.
        Assert.True(screens.Max(s => s.Y) - screens.Min(s => s.Y) > 0.5f * 720f);
        Assert.Equal("MainCamera", game.Scene.Find("Main Camera")!.Tag);
        Assert.NotNull(game.Scene.FindWithTag("Ground")!.GetComponent<BoxCollider>());
    }
}
