/*
 * Runs the game scene headlessly and checks a building's zint pickup: when it shows, what its
 * label says, and who gains what when a player, a drone or a UFO takes from it. The shared fixture
 * closes the welcome panel and holds on to the central base and its pickup. Most tests then set
 * the base's store, let a frame run so that mesh, collider and label follow it, act by a click or
 * a direct call, and compare the store with the balances. Amounts left in the store are fractions,
 * so they are compared to ten decimals.
 */
using System.Numerics;
using Parvola.Game.Buildings;
using Parvola.Game.Core;
using Parvola.Game.Harvesting;
using Parvola.Game.SceneConfig;
using Parvola.Platform;

namespace Parvola.Game.Tests.Harvesting;

/// <summary>A drone's or a UFO's hold, as the pickup sees it.</summary>
internal sealed class Hold : IZintCarrier
{
    /// <summary>
    /// Takes add to this value instead of overwriting it: the drone test starts it at 7 and expects
    /// 7 plus the amount received.
    /// </summary>
    public double HeldZints { get; set; }
}

/// <summary>
/// xUnit makes a new instance for each test and each data row, so every case starts its own game
/// and no store, balance or setting carries over.
/// </summary>
public sealed class ZintBehaviourTests : IDisposable
{
    private readonly HeadlessHost host = new(GameScene.Build);
    private readonly GameManager gameManager;
    private readonly BuildingActions centralBase;
    private readonly ZintBehaviour pickup;

    public ZintBehaviourTests()
    {
        host.Frames(3);
        // A new game opens with the welcome panel over the world; close it first.
        NewGame.SkipIntroduction(host);
        gameManager = host.Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        // Single throws unless exactly one building stands at the start, so a second starting
        // building would fail every test here in the constructor.
        centralBase = gameManager.placedBuildings.Single().GetComponent<BuildingActions>()!;
        pickup = PickupOf(centralBase);
    }

    public void Dispose() => host.Dispose();

    private static ZintBehaviour PickupOf(BuildingActions building) =>
        building.Transform.Find("Zint")!.GameObject.GetComponent<ZintBehaviour>()!;

    private WorldLabel Label => pickup.zintNumber.GetComponent<WorldLabel>()!;

    /// <summary>
    /// The frame is part of the setup: the pickup's renderer, collider and label catch up with the
    /// store when a frame runs, so asserting straight after the assignment would read the old
    /// state.
    /// </summary>
    private void Store(double zints)
    {
        centralBase.unharverstedZints = zints;
        host.Frame();
    }

    [Fact]
    public void EveryBuildingCarriesOnePickupAboveItsRoof()
    {
        foreach (var (tag, prefab) in gameManager.buildingTemplateDict)
        {
            var building = host.Scene.Instantiate(prefab, new Vector3(0f, 0f, 40f), Quaternion.Identity);
            var pickups = building.Transform.Children.Where(c => c.GameObject.CompareTag("Zint")).ToList();
            var zint = Assert.Single(pickups);
            Assert.NotNull(zint.GameObject.GetComponent<ZintBehaviour>());
            Assert.NotNull(zint.GameObject.GetComponent<MeshRenderer>()?.Model);
            // Measured in world space, so any scale inherited from the building counts towards the
            // minimum width.
            var (min, max) = zint.GameObject.GetComponent<BoxCollider>()!.WorldBounds();
            Assert.True(max.X - min.X >= 0.79f, tag);
            Assert.NotNull(zint.Find("Zint Number")?.GameObject.GetComponent<WorldLabel>());
            Assert.True(zint.LocalPosition.Y > Pickups.RoofHeight(building), tag);
            // Removed inside the loop because each template is placed at the same point.
            host.Scene.Destroy(building);
        }
        host.Frame();
    }

    /// <summary>
    /// The whole part of the store decides: 0.7 has none and hides the pickup, while 1.4 shows it
    /// with a blank label, as a single zint gets no number. Fractions are cut, not rounded (2.99
    /// reads 2). From 1000 on only the power of ten appears, so 1000 and 5000 read alike and 123456
    /// gives an exponent of 5.
    /// </summary>
    [Theory]
    [InlineData(0.0, false, "")]
    [InlineData(0.7, false, "")]
    [InlineData(1.4, true, "")]
    [InlineData(2.99, true, "2")]
    [InlineData(998.9, true, "998")]
    [InlineData(999.0, true, "999")]
    [InlineData(1000.0, true, "10<sup>3</sup>")]
    [InlineData(5000.0, true, "10<sup>3</sup>")]
    [InlineData(123456.0, true, "10<sup>5</sup>")]
    public void ThePickupShowsTheWholeZintsOfTheStore(double store, bool visible, string text)
    {
        Store(store);
        Assert.Equal(visible, pickup.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(visible, pickup.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(visible, pickup.zintNumber.ActiveSelf);
        if (visible) Assert.Equal(text, Label.Text);
    }

    [Fact]
    public void AnEmptyPickupCannotBeTappedNorFoundByAgents()
    {
        Store(0.7);
        host.Click(host.ScreenOf(pickup.Transform.Position));
        Assert.Equal(0, gameManager.zints);
        Assert.Equal(0.7, centralBase.unharverstedZints, 10);
        // The same radius does find the pickup in the tap test with 1.4 in store, so here it is
        // the lack of a whole zint that keeps it out.
        var around = host.Scene.Physics.OverlapSphere(pickup.Transform.Position, 5f);
        Assert.DoesNotContain(around, c => c.GameObject.CompareTag("Zint"));
    }

    [Fact]
    public void ATapTakesEveryWholeZintAndLeavesTheFraction()
    {
        Store(1.4);
        Assert.Contains(host.Scene.Physics.OverlapSphere(pickup.Transform.Position, 5f), c => c.GameObject == pickup.GameObject);
        host.Click(host.ScreenOf(pickup.Transform.Position));

        Assert.Equal(1, gameManager.zints);
        Assert.Equal(1, gameManager.totalHarvestedZints);
        Assert.Equal(1, centralBase.harvestedZints);
        Assert.Equal(0.4, centralBase.unharverstedZints, 10);
        // No further frame is run by hand, so the collider must already be off when Click returns.
        Assert.False(pickup.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void AClickOnTheCentralBasePickupAfterItsFirstProductionRaisesTheBalance()
    {
        Assert.False(pickup.GetComponent<MeshRenderer>()!.Enabled);
        host.Advance(10.5);
        // Read before the click takes it. The test thus depends on at least one whole zint
        // arriving within 10.5 seconds, not on the exact rate.
        var produced = Math.Floor(centralBase.unharverstedZints);
        Assert.True(produced >= 1, $"the central base holds {centralBase.unharverstedZints}");
        Assert.True(pickup.GetComponent<MeshRenderer>()!.Enabled);

        host.Click(host.ScreenOf(pickup.Transform.Position));
        Assert.Equal(produced, gameManager.zints);
        Assert.Equal(produced, gameManager.totalHarvestedZints);
        Assert.False(pickup.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void TheLabelTurnsRedWhileTheBuildingLosesZints()
    {
        Store(12);
        Assert.Equal(ZintBehaviour.NormalColor, Label.Color);
        centralBase.losingZints = true;
        host.Frame();
        // Spelled out as numbers, so that changing the colour constants in ZintBehaviour fails
        // here instead of passing unnoticed.
        Assert.Equal(new Color(0.84f, 0.12f, 0.15f, 1f), Label.Color);
        centralBase.losingZints = false;
        host.Frame();
        Assert.Equal(new Color(0.19f, 0.19f, 0.19f, 1f), Label.Color);
    }

    /// <summary>
    /// Asking for more than the store holds yields its whole part: 200 of 150.6 gives 150 and
    /// leaves 0.6. Asking for no more than it holds yields exactly that amount, so 150.6 takes the
    /// fraction too and leaves nothing.
    /// </summary>
    [Theory]
    [InlineData(200.0, 150.0, 0.6)]
    [InlineData(100.0, 100.0, 50.6)]
    [InlineData(150.6, 150.6, 0.0)]
    public void ADroneTakesUpToItsRoomAndCountsAsHarvested(double asked, double received, double left)
    {
        Store(150.6);
        var drone = new Hold { HeldZints = 7 };
        pickup.DroneHarvestZints(asked, drone);

        Assert.Equal(7 + received, drone.HeldZints, 10);
        Assert.Equal(left, centralBase.unharverstedZints, 10);
        Assert.Equal(received, centralBase.harvestedZints, 10);
        // A drone's take counts for the building at once, but the player's balance and total stay
        // untouched by this call.
        Assert.Equal(0, gameManager.zints);
        Assert.Equal(0, gameManager.totalHarvestedZints);
    }

    [Theory]
    [InlineData(200.0, 150.0, 0.6)]
    [InlineData(100.0, 100.0, 50.6)]
    public void AUfoStealsUpToItsRoomAndNobodyCountsItAsHarvested(double asked, double received, double left)
    {
        Store(150.6);
        var ufo = new Hold();
        pickup.UFOStealZints(asked, ufo);

        Assert.Equal(received, ufo.HeldZints, 10);
        Assert.Equal(left, centralBase.unharverstedZints, 10);
        // Unlike a drone's take, a theft leaves even the building's own harvest count at zero.
        Assert.Equal(0, centralBase.harvestedZints);
        Assert.Equal(0, gameManager.zints);
        Assert.Equal(0, gameManager.totalHarvestedZints);
    }

    [Fact]
    public void ATakeFromAPickupAnotherTakerEmptiedGetsNothing()
    {
        Store(150.6);
        var drone = new Hold();
        var ufo = new Hold();
        // No frame runs between the three takes, so the drone and the UFO both meet a store of
        // 0.6, whose whole part is 0.
        pickup.HarvestZints();
        pickup.DroneHarvestZints(50, drone);
        pickup.UFOStealZints(50, ufo);

        Assert.Equal(150, gameManager.zints);
        Assert.Equal((0.0, 0.0), (drone.HeldZints, ufo.HeldZints));
        Assert.Equal(0.6, centralBase.unharverstedZints, 10);
        Assert.Equal(150, centralBase.harvestedZints);
    }

    [Fact]
    public void HarvestingTheLastPlacedBuildingEndsItsUndoAndHarvestingAnotherDoesNot()
    {
        gameManager.zints = 10_000;
        var factory = host.Scene.Instantiate(gameManager.buildingTemplateDict["Factory"], new Vector3(6f, 0f, 6f), Quaternion.Identity);
        // With this flag set, the factory has become the last placed building two frames later,
        // which the test needs before it can see the undo end.
        factory.GetComponent<BuildingActions>()!.firstPlacementFrame = true;
        host.Frames(2);
        Assert.Same(factory, gameManager.lastPlacedBuilding);

        centralBase.unharverstedZints = 5;
        pickup.HarvestZints();
        Assert.Same(factory, gameManager.lastPlacedBuilding);

        var factoryActions = factory.GetComponent<BuildingActions>()!;
        factoryActions.unharverstedZints = 5;
        PickupOf(factoryActions).HarvestZints();
        Assert.Null(gameManager.lastPlacedBuilding);
    }

    [Fact]
    public void ThePickupSpinsUnlessInPerformanceModeWhereOnlyTheSpinStops()
    {
        Store(3);
        var before = pickup.Transform.LocalEulerAngles.Y;
        host.Frames(6);
        // 100 degrees a second for six frames of a sixtieth.
        Assert.Equal(MathEx.Wrap(before + 10f), pickup.Transform.LocalEulerAngles.Y, 1);

        host.Scene.Context.Settings.SetInt("PerformanceMode", 1); // the settings set the flag from it every frame
        host.Frame();
        // Sampled only after a frame has run with the setting on, so that the five frames below
        // are compared from a pickup already at rest.
        var rotation = pickup.Transform.LocalRotation;
        centralBase.unharverstedZints = 42;
        centralBase.losingZints = true;
        host.Frames(5);
        Assert.Equal(rotation, pickup.Transform.LocalRotation);
        Assert.Equal("42", Label.Text);
        Assert.Equal(ZintBehaviour.LosingColor, Label.Color);
    }

    [Fact]
    public void The_pickup_spins_by_its_speed_times_each_frame_time_and_switches_with_its_store()
    {
        // Frame times that change and repeat, as a window's do: each turn must be that frame's.
        float[] steps = [1f / 60f, 1f / 60f, 1f / 30f, 0.021f, 1f / 60f, 0f, 0.25f, 1f / 144f];
        var expected = pickup.Transform.LocalRotation;
        for (var round = 0; round < 5; round++)
        {
            foreach (var dt in steps)
            {
                // Set before the frame, so that same frame must switch the pickup. Even rounds
                // show it and odd rounds, at 0.5, hide it, yet the rotation is checked in both: a
                // hidden pickup keeps spinning.
                centralBase.unharverstedZints = round % 2 == 0 ? 5 : 0.5;
                host.Frame(dt);
                // Compared exactly, so the order of multiplying and normalizing matters; another
                // order could differ in the last bits. At 100 degrees a second the 0.25 step turns
                // it by 25 degrees and the zero step by none.
                expected = Quaternion.Normalize(expected * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathEx.DegToRad(pickup.rotateSpeed * dt)));
                Assert.Equal(expected, pickup.Transform.LocalRotation);
                var visible = round % 2 == 0;
                Assert.Equal(visible, pickup.GetComponent<MeshRenderer>()!.Enabled);
                Assert.Equal(visible, pickup.GetComponent<BoxCollider>()!.Enabled);
                Assert.Equal(visible, pickup.zintNumber.ActiveSelf);
            }
        }
    }
}
