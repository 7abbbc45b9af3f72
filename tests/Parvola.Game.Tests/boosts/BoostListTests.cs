/*
 * Checks the rules the GameManager keeps for boosts: active ones run down and multiply production,
 * stored ones wait, three at most are active, and damaged or repeated records are refused. Most
 * tests go through the Try methods and read their answers; those that need a boost about to expire
 * add it to the active list directly. The list tests share the BoostGame set up for each case,
 * while the target tests build their own TestGame because they need particular buildings. The
 * extension class finds a tile's button for the tests of both boost views.
 */
using System.Collections.Specialized;
using Parvola.Game.Boosts;
using Parvola.Game.Core;

namespace Parvola.Game.Tests.Boosts;

/// <summary>The active and stored boosts: the countdown, activation and its limit, and the effect on production.</summary>
public sealed class BoostListTests : IDisposable
{
    private readonly BoostGame game = new();

    public void Dispose() => game.Dispose();

    private GameManager Gm => game.Gm;

    [Fact]
    public void Two_boosts_that_run_out_in_the_same_frame_are_both_removed_in_it()
    {
        var staying = BoostGame.Won("Any", 2f, 60f);
        // Both short boosts have less left than the 0.02 second frame, and the lasting one stands
        // between them. Removing the first shifts the others down a place, so a loop that simply
        // walked on would skip the lasting boost; its remaining time is checked below for that
        // reason.
        Gm.boosts.Add(new Boost("Any", 2f, 60f, 0.010f));
        Gm.boosts.Add(staying);
        Gm.boosts.Add(new Boost("CentralBase", 3f, 60f, 0.015f));
        var removals = 0;
        // Counts one Remove event per expired boost. Clearing or rebuilding the list would raise a
        // Reset instead and leave the count too low.
        Gm.boosts.CollectionChanged += (_, e) => removals += e.Action == NotifyCollectionChangedAction.Remove ? 1 : 0;

        game.Host.Frame(0.02f);

        Assert.Same(staying, Assert.Single(Gm.boosts));
        Assert.Equal(2, removals);
        Assert.Equal(60f - 0.02f, staying.remainingTime, 4);
    }

    [Fact]
    public void A_boost_with_less_left_than_a_frame_goes_in_that_frame_and_every_rate_drops_at_once()
    {
        var factory = game.Game.Place("Factory", 21, 21);
        var farm = game.Game.Place("Farm", 21, 28);
        game.Game.Settle();
        // Two elements would both be named totalzps, so C# gives neither that name and they are
        // read as Item1 and Item2; only optimalZPS keeps its own.
        var unboosted = (factory.totalzps, farm.totalzps, Gm.optimalZPS);
        Gm.boosts.Add(new Boost("Any", 2f, 60f, 0.01f));
        // No frame has passed since the boost was added: the change of the list itself must update
        // the rates.
        Assert.Equal(unboosted.Item1 * 2f, factory.totalzps, 3);
        Assert.Equal(unboosted.optimalZPS * 2, Gm.optimalZPS, 3);

        game.Host.Frame(0.02f);

        Assert.Empty(Gm.boosts);
        Assert.Equal(1f, factory.boostZPSMod);
        Assert.Equal(1f, farm.boostZPSMod);
        // Compared without a tolerance, so the rates must return to exactly their old values, with
        // no rounding left over from the boost.
        Assert.Equal(unboosted, (factory.totalzps, farm.totalzps, Gm.optimalZPS));
    }

    [Fact]
    public void Any_times_two_and_factory_times_three_make_a_factory_six_times_and_the_rest_twice()
    {
        var factory = game.Game.Place("Factory", 21, 21);
        var farm = game.Game.Place("Farm", 21, 28);
        game.Game.Settle();
        var before = (factory.totalzps, farm.totalzps, game.Game.CentralBase.totalzps, Gm.optimalZPS);

        Assert.True(Gm.TryActivateBoost(BoostGame.Won("Any", 2f, 600f)));
        Assert.True(Gm.TryActivateBoost(BoostGame.Won("Factory", 3f, 600f)));

        // Boosts on the same building multiply, 2 × 3 = 6, where adding them would give 5. The
        // farm and the central base are touched only by "Any".
        Assert.Equal(before.Item1 * 6f, factory.totalzps, 3);
        Assert.Equal(before.Item2 * 2f, farm.totalzps, 3);
        Assert.Equal(before.Item3 * 2f, game.Game.CentralBase.totalzps, 3);
        // The settlement's rate followed each activation.
        var expected = (before.Item1 * 6f + before.Item2 * 2f + before.Item3 * 2f) / 10.0;
        Assert.Equal(expected, Gm.optimalZPS, 3);
        Assert.Equal(2, Gm.activatedBoosts);
    }

    [Fact]
    public void Activating_from_a_tile_moves_the_very_record_and_counts_once()
    {
        var stored = BoostGame.Won("Farm", 2.5f, 900f);
        Assert.True(Gm.TryStoreBoost(stored));
        game.Host.Frame();
        var tile = BoostGame.Tiles(game.Inventory).Single().GetComponent<InacitveBoost>()!;
        Assert.Same(stored, tile.boost);

        tile.ActivateBoost();
        // The second call comes before any frame, from a tile whose boost has already moved. It
        // must do nothing, or the count and the sound would reach two.
        tile.ActivateBoost();

        Assert.Empty(Gm.inactiveBoosts);
        Assert.Same(stored, Assert.Single(Gm.boosts));
        Assert.Equal(1, Gm.activatedBoosts);
        Assert.Equal(1, game.ActivateSound.Plays);
        // Still the full 900, since no frame has run after the activation.
        Assert.Equal(900f, stored.remainingTime);
    }

    [Fact]
    public void With_three_active_the_stored_tiles_cannot_be_pressed_until_one_runs_out()
    {
        // Sixty seconds long but with one second left, so this boost alone frees a place when the
        // clock is advanced below.
        Gm.TryActivateBoost(new Boost("Any", 2f, 60f, 1f));
        Gm.TryActivateBoost(BoostGame.Won("Any", 2f, 600f));
        Gm.TryActivateBoost(BoostGame.Won("Any", 2f, 600f));
        Gm.TryStoreBoost(BoostGame.Won("Farm", 3f, 600f));
        Gm.TryStoreBoost(BoostGame.Won("Factory", 3f, 600f));
        game.InventoryPanel.Open();
        game.Host.Frames(2);
        var buttons = BoostGame.Tiles(game.Inventory).Select(t => t.ActivateButton()).ToList();
        Assert.All(buttons, b => Assert.False(b.Interactable));

        game.Click(buttons[0].GameObject);
        // Calling the method goes around the disabled button, which shows that the limit holds
        // even when the button does not stop the player.
        BoostGame.Tiles(game.Inventory)[0].GetComponent<InacitveBoost>()!.ActivateBoost();

        Assert.Equal(3, Gm.boosts.Count);
        Assert.Equal(2, Gm.inactiveBoosts.Count);
        Assert.Equal(3, Gm.activatedBoosts);
        // The three activations above went straight to the GameManager, which plays no sound.
        Assert.Equal(0, game.ActivateSound.Plays);

        // The short one runs out; the buttons can be pressed from the next frame on.
        game.Host.Advance(1.0);
        Assert.Equal(2, Gm.boosts.Count);
        game.Host.Frame();
        Assert.All(BoostGame.Tiles(game.Inventory), t => Assert.True(t.ActivateButton().Interactable));
        game.Click(BoostGame.Tiles(game.Inventory)[0].ActivateButton().GameObject);
        Assert.Equal(3, Gm.boosts.Count);
        Assert.Equal("Farm", Gm.boosts[^1].affectedBuildings);
    }

    /// <summary>
    /// Each name picks a case in the switch of the test below. The switch has no default, so a new
    /// name needs a case of its own there.
    /// </summary>
    public static TheoryData<string> ActivationPaths => ["tile", "advert reward", "daily reward", "game state"];

    [Theory]
    [MemberData(nameof(ActivationPaths))]
    public void No_way_of_activating_makes_a_fourth_boost_active(string path)
    {
        for (var i = 0; i < 3; i++) Assert.True(Gm.TryActivateBoost(BoostGame.Won("Any", 1.5f, 600f)));
        var fourth = BoostGame.Won("CentralBase", 4f, 600f);
        switch (path)
        {
            case "tile":
                Gm.TryStoreBoost(fourth);
                game.Host.Frame();
                BoostGame.Tiles(game.Inventory).Single().GetComponent<InacitveBoost>()!.ActivateBoost();
                break;
            case "advert reward":
                game.PostAd.UpdateBoost(fourth);
                game.PostAd.ShowPanel();
                game.Host.Frame();
                game.PostAd.ActivateBoost();
                // A refusal does not use up the reward: it stays unaccepted here, and unclaimed in
                // the daily case.
                Assert.False(game.PostAd.rewardAccepted);
                Assert.False(game.PostAd.activateNowButton!.Interactable);
                break;
            case "daily reward":
                // Sets the panel's fields by hand, so the reward is ready to claim without a day
                // having to pass.
                game.Daily.rewardBoost = fourth;
                game.Daily.rewardClaimed = false;
                game.Daily.ActivateBoostNow();
                Assert.False(game.Daily.rewardClaimed);
                break;
            case "game state":
                Assert.False(Gm.TryActivateBoost(fourth));
                break;
        }
        Assert.Equal(3, Gm.boosts.Count);
        Assert.DoesNotContain(fourth, Gm.boosts);
        Assert.Equal(3, Gm.activatedBoosts);
        Assert.Equal(0, game.ActivateSound.Plays);
    }

    [Fact]
    public void A_stored_boost_keeps_its_time_however_long_it_waits()
    {
        var stored = BoostGame.Won("Any", 2f, 300f);
        Gm.TryStoreBoost(stored);
        // An active boost would have fallen from 300 to 180 seconds in this time.
        game.Host.Advance(120);
        Assert.Equal(300f, stored.remainingTime);
        Assert.Same(stored, Assert.Single(Gm.inactiveBoosts));
    }

    [Fact]
    public void Asking_for_a_boost_adds_none_and_only_brings_an_offer()
    {
        // Against its name the method fills neither list: the new boost waits in the advert's
        // currentBoost while the button offers it.
        Gm.AddBoost();
        Assert.Empty(Gm.boosts);
        Assert.Empty(Gm.inactiveBoosts);
        Assert.True(game.Offer.offering);
        Assert.NotNull(game.Accept.currentBoost);
        Assert.Equal(1, game.OfferSound.Plays);
    }

    /// <summary>
    /// The columns are target, multiplier, duration and time left, with one bad value per row so
    /// that each check is tried alone. NaN needs its own rows because every ordering comparison
    /// with it is false, so a plain "less than zero" test would let it pass.
    /// </summary>
    public static TheoryData<string, float, float, float> DamagedBoosts => new()
    {
        { "Nowhere", 2f, 60f, 60f },
        { "", 2f, 60f, 60f },
        { "OOB", 2f, 60f, 60f },
        { "END", 2f, 60f, 60f },
        { "Any", float.NaN, 60f, 60f },
        { "Any", float.PositiveInfinity, 60f, 60f },
        { "Any", -1f, 60f, 60f },
        { "Farm", 2f, float.NaN, 60f },
        { "Farm", 2f, 60f, float.PositiveInfinity },
        { "Farm", 2f, 60f, -0.5f },
        { "Farm", 2f, -60f, 60f },
    };

    [Theory]
    [MemberData(nameof(DamagedBoosts))]
    public void A_damaged_boost_is_neither_activated_nor_stored(string target, float multiplier, float duration, float remaining)
    {
        var boost = new Boost(target, multiplier, duration, remaining);
        Assert.NotNull(GameManager.BoostProblem(boost));
        Assert.False(Gm.TryActivateBoost(boost));
        Assert.False(Gm.TryStoreBoost(boost));
        Assert.Empty(Gm.boosts);
        Assert.Empty(Gm.inactiveBoosts);
        Assert.Equal(0, Gm.activatedBoosts);
    }

    /// <summary>
    /// The rule concerns the object and not its figures, as boosts with equal values are accepted
    /// side by side in other tests. A stored record can become active only through
    /// TryActivateStoredBoost, which takes it out of the stored list.
    /// </summary>
    [Fact]
    public void One_record_is_never_in_the_lists_twice()
    {
        var boost = BoostGame.Won("Any", 2f, 60f);
        Assert.True(Gm.TryStoreBoost(boost));
        Assert.False(Gm.TryStoreBoost(boost));
        Assert.False(Gm.TryActivateBoost(boost));
        Assert.True(Gm.TryActivateStoredBoost(boost));
        Assert.False(Gm.TryActivateStoredBoost(boost));
        Assert.False(Gm.TryActivateBoost(boost));
        Assert.False(Gm.TryStoreBoost(boost));
        Assert.Same(boost, Assert.Single(Gm.boosts));
        Assert.Empty(Gm.inactiveBoosts);
        Assert.Equal(1, Gm.activatedBoosts);
    }
}

/// <summary>
/// Platform is written out because this source has no using for Parvola.Platform; the name resolves
/// through the enclosing Parvola namespace.
/// </summary>
internal static class TileExtensions
{
    /// <summary>The activate button of a stored boost's tile.</summary>
    public static Platform.Button ActivateButton(this Platform.GameObject tile) =>
        tile.Transform.Find("ActivateButton")!.GameObject.GetComponent<Platform.Button>()!;
}

/// <summary>Which buildings a won boost may be for.</summary>
public sealed class BoostTargetTests
{
    [Fact]
    public void Any_comes_first_then_every_type_built_that_makes_zints_by_itself_but_no_monument()
    {
        using var game = new TestGame(centralBaseLevel: 1);
        game.Place("ProcessingPlant", 16, 16);
        game.Place("Farm", 30, 16);
        game.Place("Home", 16, 30);
        game.Place("Factory", 30, 30);
        // These two checks prove that the plant would qualify by its production alone, so its
        // absence from the targets comes from being a monument.
        Assert.Contains("ProcessingPlant", game.GameManager.placedMonuments);
        Assert.True(Parvola.Game.Buildings.BuildingActions.propertyDict["ProcessingPlant"].baseZPS > 0f);

        // In the order of the building counts, which is the catalogue's.
        Assert.Equal(["Any", "Factory", "Farm", "CentralBase"], BoostTexts.Targets(game.GameManager));
    }

    [Fact]
    public void With_nothing_built_that_makes_zints_only_any_is_left()
    {
        using var game = new TestGame();
        game.Place("Home", 21, 21);
        // A home makes no zints by itself, so taking out the central base leaves no building that
        // could be a target.
        game.GameManager.UnregisterBuilding(game.CentralBase);
        Assert.Equal(["Any"], BoostTexts.Targets(game.GameManager));
    }
}
