/*
 * Runs a whole headless game and checks what the player can read off two views: the tiles of
 * active boosts on the main screen and the tiles of stored boosts in the inventory. A test fills
 * the GameManager's boost lists, usually lets a frame pass, and compares the tiles' places, texts
 * and icons with literal figures. BoostGame supplies the game, finds the tiles and presses
 * buttons. xUnit makes a new instance for each case, so no boosts carry over from one to the next.
 */
using System.Numerics;
using Parvola.Game.Boosts;
using Parvola.Game.Buildings;
using Parvola.Game.Core;
using Parvola.Game.SceneConfig;
using Parvola.Game.SceneConfig.Models;
using Parvola.Platform;

namespace Parvola.Game.Tests.Boosts;

/// <summary>The active-boost display on the main screen and the inventory of stored boosts.</summary>
public sealed class BoostDisplayTests : IDisposable
{
    private readonly BoostGame game = new();

    public void Dispose() => game.Dispose();

    private GameManager Gm => game.Gm;

    private static Vector2 At(GameObject tile) => tile.GetComponent<RectTransform>()!.AnchoredPosition;

    /// <summary>
    /// Eight is the last count without the symbol and nine the first with it. Past eight the list
    /// keeps growing but the tiles stop, so 12 active boosts still give 8 tiles.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(3, 3, false)]
    [InlineData(8, 8, false)]
    [InlineData(9, 8, true)]
    [InlineData(12, 8, true)]
    public void Tiles_fill_two_rows_of_four_and_the_overflow_symbol_shows_past_eight(int active, int tiles, bool overflow)
    {
        // More than the game lets a player activate, as a scene with a higher limit would have.
        for (var i = 0; i < active; i++) Gm.boosts.Add(BoostGame.Won(i % 2 == 0 ? "Any" : "Farm", 1f + i, 60f + i));
        game.Host.Frame();

        var shown = BoostGame.Tiles(game.Display);
        Assert.Equal(tiles, shown.Count);
        // Columns stand 90 apart from x = -150 and rows 85 apart from y = 60, filled left to
        // right. Index 5 is row 1, column 1: (-150 + 90, 60 - 85) = (-60, -25).
        Vector2[] positions = [new(-150, 60), new(-60, 60), new(30, 60), new(120, 60), new(-150, -25), new(-60, -25), new(30, -25), new(120, -25)];
        Assert.Equal(positions.Take(tiles), shown.Select(At));
        Assert.Equal(overflow, game.Scene.FindIncludingInactive("BoostOverflow")!.ActiveSelf);
        // Boost i was given the multiplier 1 + i, so the texts prove that tiles keep the list's
        // order and that the first eight are the ones shown.
        for (var i = 0; i < tiles; i++) Assert.Equal(BoostTexts.Multiplier(1f + i), BoostGame.Text(shown[i], "Multiplier/Text"));
    }

    /// <summary>
    /// 4.75 lies exactly halfway and must come out as 4.8, 5.04 falls to 5.0, and whole numbers
    /// keep their ".0".
    /// </summary>
    [Theory]
    [InlineData(3f, "\u00D73.0")]
    [InlineData(4.75f, "\u00D74.8")]
    [InlineData(2.5f, "\u00D72.5")]
    [InlineData(1f, "\u00D71.0")]
    [InlineData(6f, "\u00D76.0")]
    [InlineData(5.04f, "\u00D75.0")]
    public void A_multiplier_reads_with_one_decimal_on_the_display_and_in_the_inventory(float multiplier, string text)
    {
        Assert.True(Gm.TryActivateBoost(BoostGame.Won("Any", multiplier, 60f)));
        // A second record with the same figures, because one that is already active would be
        // refused here.
        Assert.True(Gm.TryStoreBoost(BoostGame.Won("Any", multiplier, 60f)));
        game.Host.Frame();
        Assert.Equal(text, BoostGame.Text(BoostGame.Tiles(game.Display).Single(), "Multiplier/Text"));
        Assert.Equal(text, BoostGame.Text(BoostGame.Tiles(game.Inventory).Single(), "MultiplierText"));
    }

    [Fact]
    public void The_time_left_counts_down_second_by_second_with_play()
    {
        Gm.TryActivateBoost(BoostGame.Won("Factory", 2f, 125f));
        // The tiny frame leaves 124.999 seconds, which must still read 2:05; cutting off the
        // fraction would show 2:04 at once.
        game.Host.Frame(0.001f);
        var time = () => BoostGame.Text(BoostGame.Tiles(game.Display).Single(), "Time/Text");
        Assert.Equal("2:05", time());
        game.Host.Advance(1.0);
        Assert.Equal("2:04", time());
        game.Host.Advance(64.0);
        Assert.Equal("1:00", time());
    }

    [Fact]
    public void Each_tile_shows_the_icon_of_its_target_and_every_target_has_one()
    {
        Gm.TryActivateBoost(BoostGame.Won("Any", 2f, 60f));
        Gm.TryActivateBoost(BoostGame.Won("Farm", 2f, 60f));
        game.Host.Frame();
        var icons = BoostGame.Tiles(game.Display).Select(t => t.Transform.Find("BuildingIcon")!.GameObject.GetComponent<Image>()!.Model).ToList();
        Assert.Same(BoostModels.Any, icons[0]);
        Assert.Same(BuildingModels.For("Farm"), icons[1]);

        // "Any" and every building type a boost can name have an icon, each once.
        var named = BoostScreens.Icons().Select(i => i.buildingName).ToList();
        // Distinct keeps the first of each name in order, so the two lists are equal only if no
        // name repeats.
        Assert.Equal(named.Distinct(), named);
        foreach (var tag in BuildingActions.propertyDict.Keys.Where(t => t is not ("" or "END" or "OOB"))) Assert.Contains(tag, named);
        Assert.Contains("Any", named);
        Assert.All(BoostScreens.Icons(), i => Assert.NotNull(i.buildingIcon));
    }

    [Fact]
    public void An_empty_inventory_has_no_height_and_says_so()
    {
        game.Host.Frame();
        Assert.Empty(BoostGame.Tiles(game.Inventory));
        Assert.Equal(0f, game.Inventory.contentRect.SizeDelta.Y);
        Assert.True(game.Scene.FindIncludingInactive("NoBoosts")!.ActiveSelf);
    }

    [Fact]
    public void Five_stored_boosts_take_two_rows_and_the_fifth_sits_alone_at_the_left()
    {
        var stored = Enumerable.Range(0, 5).Select(i => BoostGame.Won(i == 4 ? "Any" : "Farm", 2f, 600f + 60f * i)).ToList();
        foreach (var b in stored) Assert.True(Gm.TryStoreBoost(b));
        game.Host.Frame();

        var tiles = BoostGame.Tiles(game.Inventory);
        // Five boosts in four columns need two rows: 4 × 100 wide and 2 × 150 high.
        Assert.Equal(new Vector2(400f, 300f), game.Inventory.contentRect.SizeDelta);
        Assert.Equal([new(-150, 75), new(-50, 75), new(50, 75), new(150, 75), new Vector2(-150, -75)], tiles.Select(At));
        Assert.False(game.Scene.FindIncludingInactive("NoBoosts")!.ActiveSelf);
        Assert.Equal(stored, tiles.Select(t => t.GetComponent<InacitveBoost>()!.boost));
        Assert.Equal(["10:00", "11:00", "12:00", "13:00", "14:00"], tiles.Select(t => BoostGame.Text(t, "TimeText")));
        Assert.Equal("All buildings", BoostGame.Text(tiles[4], "TargetText"));
        // The panel has not been opened in this test, yet its count is already up to date.
        Assert.Equal("5", game.InventoryPanel.storedText!.Text);
    }

    [Theory]
    // Columns, rows and their sizes are settings of the inventory: the grid follows them.
    [InlineData(3, 120f, 80f, 4, 1, 0f, 60f)]
    [InlineData(3, 120f, 80f, 4, 3, -80f, -60f)]
    [InlineData(2, 150f, 100f, 1, 0, -50f, 0f)]
    [InlineData(4, 150f, 100f, 9, 8, -150f, -150f)]
    public void The_grid_follows_its_layout_settings(int ncols, float colHeight, float colWidth, int count, int index, float x, float y)
    {
        var inventory = game.Inventory;
        inventory.ncols = ncols;
        inventory.colHeight = colHeight;
        inventory.colWidth = colWidth;
        // The block of tiles is centred on the origin: x is (column - (ncols - 1) / 2) × colWidth
        // and y is ((rows - 1) / 2 - row) × colHeight, which makes colHeight the distance between
        // rows. Index 3 of 4 in three columns is column 0, row 1 of 2: (-1 × 80, -0.5 × 120) =
        // (-80, -60).
        Assert.Equal(new Vector2(x, y), inventory.TilePosition(index, count));
    }

    [Fact]
    public void Activating_a_stored_boost_moves_its_tile_to_the_display_in_the_same_frame()
    {
        Gm.TryStoreBoost(BoostGame.Won("Farm", 2f, 600f));
        Gm.TryStoreBoost(BoostGame.Won("Factory", 3f, 700f));
        game.Click("BoostsButton");
        game.Host.Frame();
        Assert.True(game.InventoryPanel.IsOpen);
        Assert.True(Gm.menuMode);
        var second = BoostGame.Tiles(game.Inventory)[1];

        game.Click(second.ActivateButton().GameObject);

        // The test runs no further frame of its own after the click, so both views must already
        // agree with the lists.
        Assert.Equal("Factory", Assert.Single(Gm.boosts).affectedBuildings);
        var left = Assert.Single(BoostGame.Tiles(game.Inventory));
        Assert.Equal("Farm", left.GetComponent<InacitveBoost>()!.boost!.affectedBuildings);
        Assert.Equal(new Vector2(-150f, 0f), At(left));
        var tile = Assert.Single(BoostGame.Tiles(game.Display));
        Assert.Equal("\u00D73.0", BoostGame.Text(tile, "Multiplier/Text"));
        Assert.Equal(1, game.ActivateSound.Plays);
        Assert.Equal("Active now: 1 of 3", game.InventoryPanel.activeText!.Text);

        // Escape closes the inventory, and the world listens again.
        game.Host.Input.Tap(Key.Escape);
        game.Host.Frame();
        Assert.False(game.InventoryPanel.IsOpen);
        Assert.False(Gm.menuMode);
    }
}
