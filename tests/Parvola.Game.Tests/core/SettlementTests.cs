/*
 * Checks how the game manager handles money, research, events and building registration. The first
 * class plays through pointer input, so a purchase goes through the button and the placing mode;
 * the second calls the manager's operations directly on a game whose introduction has been
 * skipped. That game starts with no zints, so a test that needs a balance sets it just before
 * acting. The central base already stands in both, which is why the building totals below are one
 * higher than the number placed. xUnit creates a new class instance for each test case, so changes
 * to a game do not carry over, and Dispose ends it.
 */
using System.Numerics;
using Parvola.Game.Buildings;
using Parvola.Game.Core;
using Parvola.Game.Research;
using Parvola.Game.Tests.Placement;
using Parvola.Platform;

namespace Parvola.Game.Tests.Core;

/// <summary>What the player pays and earns: the balance is never spent twice and never goes below zero.</summary>
public sealed class PaymentTests : IDisposable
{
    private readonly PlacementFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_second_purchase_pressed_in_the_frame_after_the_first_is_refused_when_the_first_used_the_money()
    {
        // Enough for one home (100) but not for a second (130).
        f.GameManager.zints = 150;
        f.Host.Frame();
        f.PressAndDragTo("Home", new Vector3(3f, 0f, 3f));
        f.Host.Release();
        // The first home pays in this frame; the button still looks usable from the frame before.
        f.PressAndDragTo("Home", new Vector3(-3f, 0f, -3f));
        f.Host.Release();
        f.Host.Frames(3);

        // 150 minus one home at 100 leaves 50; a second charge of 130 would have taken the balance
        // to -80.
        Assert.Equal(50, f.GameManager.zints);
        Assert.Single(f.Buildings("Home"));
        Assert.Equal(1, f.GameManager.buildingCounts["Home"]);
        // The central base and the one home that was paid for.
        Assert.Equal(2, f.GameManager.numberOfPlacedBuildings);
        Assert.False(f.GameManager.placingMode);
        // The refused home left no square taken.
        var taken = 0;
        foreach (var o in f.Grid.gridOccupancy) if (o != null && o.CompareTag("Home")) taken++;
        Assert.Equal(1, taken);
    }
}

/// <summary>The settlement's operations on the game manager, and the events they raise.</summary>
public sealed class SettlementOperationTests : IDisposable
{
    private readonly TestGame game = new(zints: 0);

    public SettlementOperationTests() => NewGame.SkipIntroduction(game.Host);

    public void Dispose() => game.Dispose();

    private GameManager Manager => game.GameManager;

    /// <summary>
    /// A price equal to the balance is paid, and so is a price of zero from an empty balance. NaN
    /// needs its own row because every comparison with it is false, so a check that only asks
    /// whether the amount exceeds the balance would let it through. A negative amount would
    /// otherwise add money.
    /// </summary>
    [Theory]
    [InlineData(100.0, 100.0, true, 0.0)]
    [InlineData(100.0, 99.99, true, 0.01)]
    [InlineData(100.0, 100.01, false, 100.0)]
    [InlineData(100.0, -1.0, false, 100.0)]
    [InlineData(100.0, double.NaN, false, 100.0)]
    [InlineData(0.0, 0.0, true, 0.0)]
    public void Spending_takes_only_what_the_balance_covers(double balance, double amount, bool paid, double left)
    {
        Manager.zints = balance;
        Assert.Equal(paid, Manager.TrySpend(amount));
        // Compared to nine places because 100 - 99.99 does not come out as exactly 0.01 in binary
        // floating point.
        Assert.Equal(left, Manager.zints, 9);
        Assert.True(Manager.zints >= 0);
    }

    [Fact]
    public void A_placement_the_balance_no_longer_covers_is_refused_and_charges_nothing()
    {
        Manager.zints = 99.5;
        // Place hands back the building even when the purchase is refused; the refusal shows in
        // the destroyed object, checked after a frame has run.
        var home = game.Place("Home", 22, 22);
        game.Host.Frame();

        Assert.True(home.GameObject.IsDestroyed);
        Assert.Equal(99.5, Manager.zints);
        Assert.Equal(0, Manager.buildingCounts["Home"]);
        // Only the central base is left in the list.
        Assert.Single(Manager.placedBuildings);
        Assert.Null(game.Grid.gridOccupancy[22, 22]);
        Assert.Null(Manager.lastPlacedBuilding);
    }

    [Fact]
    public void With_a_cost_modifier_the_charge_is_the_price_the_button_compared()
    {
        Manager.zints = 1e6;
        game.Place("MarketHall", 30, 30);
        // The market hall's own registration puts this modifier in the table, so it has to stand
        // before any price is read.
        Assert.Equal(-0.02f, Manager.globalAddition["BuildingCost"]);
        game.Place("Factory", 16, 16);
        // Read after the hall and the first factory are placed, so that it is the price of the
        // next factory and not of an earlier one.
        var price = Manager.BuildingPrice("Factory");

        // A balance a hair under the charge buys nothing and stays where it was.
        Manager.zints = price - 1e-4;
        var refused = game.Place("Factory", 16, 20);
        game.Host.Frame();
        Assert.True(refused.GameObject.IsDestroyed);
        Assert.Equal(price - 1e-4, Manager.zints, 9);

        Manager.zints = price;
        // The same square as the refused factory, so this also shows that the refusal left it
        // free.
        var bought = game.Place("Factory", 16, 20);
        Assert.False(bought.GameObject.IsDestroyed);
        // Compared without a tolerance: the balance reaches exactly zero only if the charge is the
        // very number BuildingPrice returned.
        Assert.Equal(0, Manager.zints);
    }

    [Fact]
    public void Research_is_bought_only_below_its_limit_and_while_the_balance_covers_it_now()
    {
        Manager.zints = 99;
        Assert.False(Manager.BuyResearch("Automatic Harvesting"));
        game.Host.Frame();
        Assert.Equal(0, Manager.researchPurchaceCount["Automatic Harvesting"]);
        Assert.Empty(Manager.droneScripts);
        Assert.Equal(99, Manager.zints);

        // The central base grows only with a paid purchase, and not past its last level.
        Manager.zints = 1e20;
        // Money is no obstacle at 1e20, so of the six attempts the last two can only be stopped by
        // the limit of four.
        for (var i = 0; i < 6; i++) Manager.BuyResearch("Upgrade Central Base");
        Assert.Equal(4, Manager.researchPurchaceCount["Upgrade Central Base"]);
        Assert.Equal(4, Manager.centralBaseLevel);

        Manager.zints = 0;
        // The button's own path is tried as well, at the limit and with nothing to spend; it must
        // not raise the level around the manager's checks.
        var control = game.Scene.Find("Upgrade Central Base")!.Transform.Find("PurchaseButton")!.GameObject.GetComponent<ResearchPurchaseButton>()!;
        control.AddResearch();
        Assert.Equal(4, Manager.centralBaseLevel);
    }

    /// <summary>
    /// No frame runs between the purchase and the checks, so BuyResearch itself has to bring the
    /// rates up to date. One upgrade of the central base multiplies its rate by ten.
    /// </summary>
    [Fact]
    public void Research_that_changes_the_tables_shows_in_every_rate_in_the_same_frame()
    {
        var centralBase = game.CentralBase;
        var before = centralBase.totalzps;
        var optimalBefore = Manager.optimalZPS;
        Assert.True(before > 0);

        Manager.zints = 10000;
        Assert.True(Manager.BuyResearch("Upgrade Central Base"));

        Assert.Equal(before * 10f, centralBase.totalzps, 3);
        Assert.Equal(optimalBefore * 10, Manager.optimalZPS, 3);

        // The next production tick carries the new rate.
        centralBase.unharverstedZints = 0;
        centralBase.unharvestedZintHistory.Clear();
        centralBase.UpdateZints();
        Assert.Equal(before * 10f, centralBase.unharverstedZints, 3);
    }

    /// <summary>
    /// The balance ends at 25 + 7 + 10 = 42, the lifetime total at 25 + 7 = 32: a refund is
    /// returned money, so it neither counts as harvested nor raises the event. NaN, negative and
    /// infinite amounts change nothing and are not reported.
    /// </summary>
    [Fact]
    public void Earnings_reach_balance_and_lifetime_and_are_reported_with_their_source()
    {
        var heard = new List<(double, ZintSource)>();
        Manager.Harvested += (amount, source) => heard.Add((amount, source));

        Manager.Earn(25, ZintSource.Drone);
        Manager.Earn(double.NaN, ZintSource.Tap);
        Manager.Earn(-5, ZintSource.Tap);
        Manager.Earn(double.PositiveInfinity, ZintSource.Tap);
        var pickup = game.CentralBase.Transform.Find("Zint")!.GameObject.GetComponent<Parvola.Game.Harvesting.ZintBehaviour>()!;
        // Only whole zints are harvested, so 7.6 is reported as 7.
        game.CentralBase.unharverstedZints = 7.6;
        pickup.HarvestZints();
        Manager.Refund(10);

        Assert.Equal([(25.0, ZintSource.Drone), (7.0, ZintSource.Tap)], heard);
        Assert.Equal(42, Manager.zints, 9);
        Assert.Equal(32, Manager.totalHarvestedZints, 9);
    }

    [Fact]
    public void Placing_and_buying_raise_their_events_after_the_state_changed()
    {
        var placed = new List<PlacedBuilding>();
        var researched = new List<(string, int)>();
        Manager.Placed += p =>
        {
            // Asserted inside the handler, because the order matters only at the moment of the
            // call; the counts at the end prove that the handlers ran.
            Assert.Contains(p.Building.GameObject, Manager.placedBuildings);
            placed.Add(p);
        };
        Manager.Researched += (name, count) =>
        {
            Assert.Equal(count, Manager.researchPurchaceCount[name]);
            researched.Add((name, count));
        };

        Manager.zints = 1000;
        var home = game.Place("Home", 22, 22);
        Manager.BuyResearch("Automatic Harvesting");
        // A building restored from a save raises the same event but is not charged, hence a paid
        // amount of 0.
        game.Place("Home", 22, 29, fromSave: true);

        Assert.Equal(2, placed.Count);
        Assert.Equal(new PlacedBuilding(home, 100, false), placed[0]);
        Assert.True(placed[1].FromSave);
        Assert.Equal(0, placed[1].Paid);
        Assert.Equal([("Automatic Harvesting", 1)], researched);
    }

    [Theory]
    [InlineData("MarketHall", 30, 30)]
    [InlineData("Castle", 30, 30)]
    [InlineData("DronePlatform", 30, 30)]
    [InlineData("Lab", 30, 30)]
    public void Unregistering_a_building_reverts_what_registering_it_did(string tag, int column, int row)
    {
        Manager.zints = 1e20;
        // The base is raised before the tables are copied, so its own effect on them is not
        // mistaken for the building's.
        for (var i = 0; i < 3; i++) Manager.IncreaseCentralBaseLevel();
        // Copies, since the live tables change when the building registers.
        var additions = new Dictionary<string, float>(Manager.globalAddition);
        var multipliers = new Dictionary<string, float>(Manager.globalMultiplier);
        var perMonument = Manager.perMonumentAddition;
        var unloading = Manager.droneUnloadBuildings.Count;
        var removed = new List<BuildingActions>();
        Manager.Removed += removed.Add;

        var building = game.Place(tag, column, row);
        Assert.Equal(1, Manager.buildingCounts[tag]);
        Manager.UnregisterBuilding(building);

        Assert.Equal(0, Manager.buildingCounts[tag]);
        Assert.Equal(1, Manager.numberOfPlacedBuildings);
        Assert.DoesNotContain(building.GameObject, Manager.placedBuildings);
        Assert.DoesNotContain(tag, Manager.placedMonuments);
        Assert.Equal(unloading, Manager.droneUnloadBuildings.Count);
        Assert.Null(Manager.lastPlacedBuilding);
        // Adding and then taking away a float need not give back the exact starting value, so five
        // places are enough.
        foreach (var (key, value) in additions) Assert.Equal(value, Manager.globalAddition[key], 5);
        foreach (var (key, value) in multipliers) Assert.Equal(value, Manager.globalMultiplier[key], 5);
        Assert.Equal(perMonument, Manager.perMonumentAddition, 5);
        Assert.Equal([building], removed);

        // A second call finds nothing to take out.
        Manager.UnregisterBuilding(building);
        // The count stays at 0 and does not drop to -1.
        Assert.Equal(0, Manager.buildingCounts[tag]);
    }

    /// <summary>
    /// The catalogues are reached through their types and so are shared by every game in the
    /// process; one changed value would leak into other tests. The casts go past the read-only
    /// interfaces, so the collections themselves must refuse to be written, which read-only
    /// collections do with NotSupportedException.
    /// </summary>
    [Fact]
    public void The_catalogues_cannot_be_changed_by_a_caller()
    {
        var home = BuildingActions.propertyDict["Home"];
        Assert.Throws<NotSupportedException>(() => ((IDictionary<string, float>)home.adjacentEffects)["any"] = 9f);
        Assert.Throws<NotSupportedException>(() => ((IList<float>)home.zeroDimentions)[0] = 9f);
        var market = BuildingActions.propertyDict["MarketHall"].globalAddition!;
        Assert.Throws<NotSupportedException>(() => ((IDictionary<string, float>)market).Clear());
        var research = ResearchCatalogue.researchDict;
        Assert.Throws<NotSupportedException>(() => ((IDictionary<string, ResearchProperties>)research).Remove("Refrigeration"));
        Assert.Throws<NotSupportedException>(() => ((IDictionary<string, float>)research["Refrigeration"].researchAdd!)["ZintLifetime"] = 0f);
        Assert.Equal(0.05f, home.adjacentEffects["any"]);
    }
}
