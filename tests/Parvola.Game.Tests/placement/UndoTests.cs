/*
 * Places buildings in a rich test game, takes the last one back, and compares the game state with
 * values recorded beforehand. Most of it turns on the game manager's lastPlacedBuilding: a
 * placement fills it, and an undo or a tap harvest empties it. Counts, squares and refund are put
 * right during the undo call, while the production rate and the button follow in later frames. The
 * building object outlives the call too, shrinking first unless effects are reduced. Some tests
 * call the undo component directly; the last ones go through the button or the keyboard.
 */
using System.Numerics;
using Parvola.Game.Buildings;
using Parvola.Game.Core;
using Parvola.Game.Placement;
using Parvola.Platform;

namespace Parvola.Game.Tests.Placement;

/// <summary>Taking back the last placed building: squares, counts, tables, refund and its removal.</summary>
public sealed class UndoTests : IDisposable
{
    private readonly TestGame game = new(zints: 1e9, centralBaseLevel: 4);

    public UndoTests() => game.Host.Frame();

    public void Dispose() => game.Dispose();

    private GameManager Gm => game.GameManager;
    private UndoButton Undo => game.Scene.Find("UndoButton")!.GetComponent<UndoButton>()!;
    /// <summary>
    /// The Button sits on the same object as the undo component. Tests that call Undo.Undo()
    /// directly pass by the pointer and this control's Interactable state.
    /// </summary>
    private Button UndoControl => game.Scene.Find("UndoButton")!.GetComponent<Button>()!;

    [Theory]
    // tag, how many of it stand before the one taken back, the refund: the first price grown by
    // the type's single-precision rate, unrounded (so a hair under the rounded price paid)
    [InlineData("Home", 0, 100.0)]
    [InlineData("Factory", 1, 500.0 * 6.2f)]
    [InlineData("Church", 2, 25000.0 * 10f * 10f)]
    // The first market hall's refund is its first price; the second's is worked out with the
    // price factor of one market hall, not two: 250000 × 5 × 0.98, where 0.96 would give 1200000.
    [InlineData("MarketHall", 0, 250000.0)]
    [InlineData("MarketHall", 1, 250000.0 * 5f * (1f - 0.02f))]
    public void Taking_back_a_building_refunds_its_price_worked_out_from_the_reverted_tables(string tag, int before, double refund)
    {
        // The earlier buildings stand in row 3, five columns apart (3, 8), clear of the one placed
        // in row 20 to be taken back.
        for (var i = 0; i < before; i++) game.Place(tag, 3 + 5 * i, 3);
        game.Settle();
        // Recorded once the earlier buildings have settled, so these are the values the undo must
        // bring back, not those of an empty settlement.
        var rate = Gm.optimalZPS;
        var count = Gm.buildingCounts[tag];
        var buildings = Gm.numberOfPlacedBuildings;
        var cost = Gm.globalAddition["BuildingCost"];

        var building = game.Place(tag, 3, 20);
        game.Settle();
        Assert.Same(building.GameObject, Gm.lastPlacedBuilding);
        // Read after the price was paid, so the check below measures the refund itself and not
        // whether it matches the price.
        var balance = Gm.zints;

        Undo.Undo();
        // The tolerance grows with the refund: 0.0001 on a Home's 100, 2.5 on the third Church's
        // 2500000.
        Assert.Equal(balance + refund, Gm.zints, 1e-6 * refund);
        Assert.Equal(count, Gm.buildingCounts[tag]);
        Assert.Equal(buildings, Gm.numberOfPlacedBuildings);
        Assert.DoesNotContain(building.GameObject, Gm.placedBuildings);
        Assert.Equal(cost, Gm.globalAddition["BuildingCost"], 6);
        Assert.Null(Gm.lastPlacedBuilding);
        // The building still knows its squares after the undo, which is what lets the test look
        // each one up in the grid and find it empty.
        foreach (var square in building.occupiedSquares) Assert.Null(game.Grid.gridOccupancy[square[0], square[1]]);
        game.Host.Frames(2);
        // The rate is compared after two more frames, unlike the tables above, which must be right
        // as soon as the call returns.
        Assert.Equal(rate, Gm.optimalZPS, 6);
        // Harvested zints are not taken back: only the balance got the refund.
        Assert.Equal(0, Gm.totalHarvestedZints);
    }

    [Fact]
    public void A_monument_taken_back_leaves_the_monuments_and_its_bonuses_and_its_button_sells_again()
    {
        Gm.totalHarvestedZints = 1e16;
        game.Place("Statue", 3, 3);
        game.Place("BroadcastTower", 8, 3);
        game.Place("FerrisWheel", 13, 3);
        game.Place("ProcessingPlant", 18, 3);
        game.Place("BotanicalGarden", 23, 3);
        game.Settle();
        var production = Gm.globalMultiplier["ZintProd"];
        var addition = Gm.globalAddition["ZintProd"];
        var balance = Gm.zints;

        var castle = game.Place("Castle", 3, 30);
        game.Settle();
        // The five monuments before it gave no such addition: it is 5 with the Castle standing and
        // 0 again once the Castle is gone.
        Assert.Equal(5f, Gm.perMonumentAddition);
        Assert.Contains("Castle", Gm.placedMonuments);

        Undo.Undo();
        Assert.DoesNotContain("Castle", Gm.placedMonuments);
        Assert.Equal(0f, Gm.perMonumentAddition);
        Assert.Equal(production, Gm.globalMultiplier["ZintProd"], 3);
        Assert.Equal(addition, Gm.globalAddition["ZintProd"], 6);
        // The balance was read before the Castle was bought, so price and refund must cancel out
        // exactly.
        Assert.Equal(balance, Gm.zints);
        // The button catches up with the removal in a frame, so one has to run before its trigger
        // is checked.
        game.Host.Frame();
        var button = game.Scene.FindIncludingInactive("CastleButton")!;
        Assert.True(button.GetComponent<EventTrigger>()!.Enabled);
        // The sequence had moved on once the castle stood, and does not go back with it.
        Assert.Equal("Castle", Gm.lastMonumentUnlock);
        Assert.Equal("Mansion", Gm.nextMonumentUnlock);
        Assert.Null(castle.GameObject.GetComponent<BuildingActions>()!.gameManager.lastPlacedBuilding);
    }

    [Fact]
    public void A_drone_platform_taken_back_is_no_longer_a_place_to_unload()
    {
        var platform = game.Place("DronePlatform", 3, 3);
        Assert.Contains(platform.GameObject, Gm.droneUnloadBuildings);
        Undo.Undo();
        Assert.DoesNotContain(platform.GameObject, Gm.droneUnloadBuildings);
        // One unloading place was there before the platform and must survive the undo.
        Assert.Single(Gm.droneUnloadBuildings);
    }

    [Fact]
    public void The_building_shrinks_away_and_is_destroyed_when_its_shrink_has_played_out()
    {
        var home = game.Place("Home", 3, 3);
        game.Host.Advance(0.5); // the placement bounce is over
        Undo.Undo();
        game.Host.Frame();
        var animator = home.GetComponent<Animator>()!;
        Assert.True(animator.IsInState(UndoButton.ShrinkState));
        Assert.False(home.GameObject.IsDestroyed);
        // A tenth of a second falls inside the shrink, and the 0.3 seconds after it reach past its
        // end. Changing the length of the shrink animation means changing both waits.
        game.Host.Advance(0.1);
        Assert.True(home.Transform.LocalScale.X < 1f);
        game.Host.Advance(0.3);
        Assert.True(home.GameObject.IsDestroyed);
    }

    [Fact]
    public void With_reduced_effects_the_building_is_removed_at_once()
    {
        game.Scene.Context.Settings.SetInt("PerformanceMode", 1); // the settings set the flag from it every frame
        // Carries the setting over into the flag before the undo reads it.
        game.Host.Frame();
        var home = game.Place("Home", 3, 3);
        Undo.Undo();
        game.Host.Frame();
        // One frame after the undo the building is already gone, where the test above still finds
        // it shrinking.
        Assert.True(home.GameObject.IsDestroyed);
    }

    [Fact]
    public void Undo_with_nothing_to_take_back_twice_in_a_frame_or_while_shrinking_takes_back_one_building_once()
    {
        // The central base of a new game cannot be taken back.
        Assert.Null(Gm.lastPlacedBuilding);
        var balance = Gm.zints;
        Undo.Undo();
        Assert.Equal(balance, Gm.zints);
        Assert.Single(Gm.placedBuildings);

        game.Place("Home", 3, 3);
        var home = game.Place("Home", 5, 3);
        var afterPlacing = Gm.zints;
        Undo.Undo();
        // The first call emptied lastPlacedBuilding, so this one must not move on to the Home at
        // column 3. If it did, the balance would rise by 230 or so instead of about 130.
        Undo.Undo();
        // The rate has to stay a float literal: 100.0 * 1.3f is about 129.999995, and a plain 130
        // would miss by more than the tolerance of 1e-6.
        Assert.Equal(afterPlacing + 100.0 * 1.3f, Gm.zints, 1e-6);
        game.Host.Frames(3);
        // Three frames on, the Home is still shrinking, as the last check confirms, so this call
        // comes while the removed building is still in the scene.
        Undo.Undo();
        Assert.Equal(afterPlacing + 100.0 * 1.3f, Gm.zints, 1e-6);
        Assert.Equal(1, Gm.buildingCounts["Home"]);
        Assert.False(home.GameObject.IsDestroyed);
    }

    [Fact]
    public void The_button_is_usable_exactly_while_there_is_something_to_take_back_and_a_tap_harvest_ends_that()
    {
        // The welcome panel of a new game takes presses meant for the world, so it must be out of
        // the way before the pickup is clicked.
        NewGame.SkipIntroduction(game.Host);
        Assert.False(UndoControl.Interactable);
        Assert.Equal(UndoControl.Colors.DisabledColor, game.Scene.Find("UndoButton")!.GetComponent<Image>()!.Color);
        var factory = game.Place("Factory", 30, 27);
        game.Host.Frame();
        Assert.True(UndoControl.Interactable);
        Assert.Equal(UndoControl.Colors.NormalColor, game.Scene.Find("UndoButton")!.GetComponent<Image>()!.Color);

        // The player's tap on its pickup ends it.
        game.Host.Advance(10.5);
        var pickup = factory.Transform.Find("Zint")!;
        // Clicking the pickup where it shows on screen harvests by the player's own route, which
        // is what clears lastPlacedBuilding.
        game.Host.Click(game.Host.ScreenOf(pickup.Position));
        Assert.True(Gm.totalHarvestedZints > 0);
        Assert.Null(Gm.lastPlacedBuilding);
        Assert.False(UndoControl.Interactable);
    }

    [Fact]
    public void A_click_on_the_button_takes_the_building_back()
    {
        NewGame.SkipIntroduction(game.Host);
        var balance = Gm.zints;
        game.Place("Home", 3, 3);
        game.Host.Frame();
        game.Host.Click(game.Scene.Find("UndoButton")!.GetComponent<RectTransform>()!.ScreenRect.Center);
        // Exact equality works because a first Home costs 100 and refunds 100, with no growth rate
        // involved.
        Assert.Equal(balance, Gm.zints);
        Assert.Equal(0, Gm.buildingCounts["Home"]);
    }

    /// <summary>
    /// NothingOpen is the one case where the shortcut works. Each of the others breaks a single
    /// condition: a menu is open, a building is being carried, or Ctrl is not held.
    /// </summary>
    public enum Moment { NothingOpen, MenuOpen, Dragging, ZAlone }

    [Theory]
    [InlineData(Moment.NothingOpen, true)]
    [InlineData(Moment.MenuOpen, false)]
    [InlineData(Moment.Dragging, false)]
    [InlineData(Moment.ZAlone, false)]
    public void Ctrl_Z_takes_back_the_last_building_while_no_panel_is_open_and_nothing_is_dragged(Moment moment, bool takesBack)
    {
        NewGame.SkipIntroduction(game.Host);
        game.Place("Home", 3, 3);
        game.Host.Frame();
        var input = game.Host.Input;
        switch (moment)
        {
            case Moment.MenuOpen:
                game.Scene.FindIncludingInactive("MenuCanvas")!.GetComponent<GameMenu>()!.Open();
                break;
            case Moment.Dragging:
                var button = game.Scene.FindIncludingInactive("FactoryButton")!.GetComponent<RectTransform>()!;
                game.Host.Press(button.ScreenRect.Center);
                game.Host.DragTo(game.Host.ScreenOf(new Vector3(8f, 0f, 8f)), 6);
                // Makes sure the drag really began. Without it the case could pass for some other
                // reason. The Factory stays carried while the keys are pressed.
                Assert.True(Gm.placingMode);
                break;
        }
        // Ctrl goes down before Z and is let go after the frame that sees the tap, so both keys
        // count in the same frame.
        if (moment != Moment.ZAlone) input.KeyDown(Key.LeftControl);
        input.Tap(Key.Z);
        game.Host.Frame();
        input.KeyUp(Key.LeftControl);
        game.Host.Frame();
        Assert.Equal(takesBack ? 0 : 1, Gm.buildingCounts["Home"]);
    }
}
