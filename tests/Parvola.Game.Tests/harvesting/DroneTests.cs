using System.Numerics;
using Parvola.Game.Buildings;
using Parvola.Game.Harvesting;
using Parvola.Game.Research;
using Parvola.Game.SceneConfig;
using Parvola.Platform;

namespace Parvola.Game.Tests.Harvesting;

/// <summary>Drones in the real scene, with the central base at the origin and a farm or two to harvest.</summary>
public sealed class DroneTests : IDisposable
{
    private readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    private ResearchPurchaseButton Research(string name) =>
        game.Scene.Find(name)!.Transform.Find("PurchaseButton")!.GameObject.GetComponent<ResearchPurchaseButton>()!;

    private Drone NewDrone(Vector3 groundPosition)
    {
        Research("Automatic Harvesting").CreateDrone();
        game.Host.Frame();
        var drone = game.GameManager.droneScripts[^1];
        drone.Transform.Position = groundPosition with { Y = Settlers.DroneHeight };
        return drone;
    }

    private (BuildingActions Building, GameObject Pickup) Farm(int column, int row, double store)
    {
        var farm = game.Place("Farm", column, row);
        farm.unharverstedZints = store;
        game.Host.Frame();
        return (farm, farm.Transform.Find("Zint")!.GameObject);
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    [Fact]
    public void Two_drones_never_go_for_the_same_pickup()
    {
        var (_, pickup) = Farm(21, 21, 50);
        var first = NewDrone(new Vector3(4f, 0f, 4f));
        var second = NewDrone(new Vector3(4f, 0f, 4f));
        for (var i = 0; i < 60; i++)
        {
            game.Host.Frame();
            Assert.False(first.nearestZint == pickup && second.nearestZint == pickup);
        }
        Assert.Contains(pickup, new[] { first.nearestZint, second.nearestZint });
        var other = first.nearestZint == pickup ? second : first;
        Assert.Same(other.GameObject, other.nearestZint);
    }

    [Fact]
    public void A_partial_load_is_flown_home_and_unloaded_into_the_balance()
    {
        var (farm, pickup) = Farm(21, 21, 150.6);
        var drone = NewDrone(Flat(pickup.Transform.Position) + new Vector3(0.3f, 0f, 0f));
        var before = game.GameManager.zints;
        var totalBefore = game.GameManager.totalHarvestedZints;

        game.Host.Advance(1.3);
        Assert.Equal(150, drone.currentZints);
        Assert.Equal(0.6, farm.unharverstedZints, 9);
        Assert.Equal(150, farm.harvestedZints);

        // Nothing else to harvest: home to the central base at the origin, and a second there. The
        // drone slows as it closes in on a target below it, so give it a faster pair of boosters.
        game.GameManager.droneModifiers.Add("DroneSpeed+2");
        game.Host.Advance(7);
        Assert.Equal(0, drone.currentZints);
        Assert.Equal(before + 150, game.GameManager.zints);
        Assert.Equal(totalBefore + 150, game.GameManager.totalHarvestedZints);
        Assert.Equal(Settlers.DroneHeight, drone.Transform.Position.Y);
    }

    [Fact]
    public void A_full_drone_flying_home_searches_again_once_its_hold_grows()
    {
        // The farm's pickup lies due south of the drone; the central base to the south-east.
        var (_, pickup) = Farm(21, 21, 80);
        var drone = NewDrone(new Vector3(-3.5f, 0f, 4f));
        drone.currentZints = 200;
        var x = drone.Transform.Position.X;
        game.Host.Frames(3);
        Assert.True(drone.Transform.Position.X > x + 0.01f, "a full drone heads for the central base");

        game.GameManager.droneModifiers.Add("DroneHold×1.5");
        Assert.Equal(300, drone.maxZintCapacity);
        x = drone.Transform.Position.X;
        game.Host.Frames(3);
        Assert.Same(pickup, drone.nearestZint);
        Assert.Equal(x, drone.Transform.Position.X, 3);
    }

    [Fact]
    public void Speed_and_hold_follow_every_purchase_at_once()
    {
        var drone = NewDrone(new Vector3(2f, 0f, 2f));
        Research("Improved Boosters").AddResearch();
        Research("Improved Boosters").AddResearch();
        for (var m = 1; m <= 4; m++) Research("Larger Drone Hold").AddResearch();
        Assert.Equal(1.5f, drone.speed);
        Assert.Equal(1012, drone.maxZintCapacity);

        game.GameManager.droneModifiers.Add("DroneSpeed+quick");
        Assert.Equal(1.5f, drone.speed);
        Assert.True(game.Host.Log.WarningCount > 0);
    }

    [Fact]
    public void A_pickup_whose_building_goes_during_the_hover_yields_nothing()
    {
        var (farm, pickup) = Farm(21, 21, 100);
        var drone = NewDrone(Flat(pickup.Transform.Position));
        game.Host.Frame();
        Assert.True(drone.harvesting);
        game.Scene.Destroy(farm.GameObject);
        game.Host.Advance(1.2);
        Assert.False(drone.harvesting);
        Assert.Equal(0, drone.currentZints);
    }

    [Fact]
    public void An_idle_drone_wanders_inside_the_usable_area_at_its_height()
    {
        var drone = NewDrone(new Vector3(1f, 0f, 1f));
        game.Host.Frame();
        var first = drone.randDir;
        Assert.Equal(0f, first.Y);
        Assert.InRange(first.X, -5f, 5f);
        Assert.InRange(first.Z, -5f, 5f);
        var seen = new HashSet<Vector3> { first };
        for (var i = 0; i < 400; i++)
        {
            game.Host.Frame();
            seen.Add(drone.randDir);
            Assert.Equal(Settlers.DroneHeight, drone.Transform.Position.Y);
        }
        Assert.True(seen.Count >= 4, "a fresh wander point at least every 101 frames");

        game.GameManager.IncreaseCentralBaseLevel();
        game.GameManager.IncreaseCentralBaseLevel();
        game.GameManager.IncreaseCentralBaseLevel();
        game.GameManager.IncreaseCentralBaseLevel();
        var points = Enumerable.Range(0, 500).Select(_ => drone.GetRandomPoint()).ToList();
        Assert.All(points, p => Assert.True(MathF.Abs(p.X) <= 25f && MathF.Abs(p.Z) <= 25f && p.Y == 0f));
        Assert.Contains(points, p => MathF.Abs(p.X) > 20f);
    }

    /// <summary>Widens the usable square to its largest, so that a farm can stand 24 units west of the central base.</summary>
    private void LargestBase()
    {
        for (var i = 0; i < 4; i++) game.GameManager.IncreaseCentralBaseLevel();
    }

    /// <summary>Fills the central base's store, so that its pickup shows and the settlement spans both ends.</summary>
    private void ShowBasePickup()
    {
        game.CentralBase.unharverstedZints = 50;
        game.Host.Frames(2);
    }

    [Theory]
    // Far out west, beyond the reach of the central base's pickup, the search sphere no longer
    // holds the whole settlement, so the drone asks the physics world itself: a pickup within
    // reach is found, one beyond it is not.
    [InlineData(290f, true)]
    [InlineData(299f, true)]
    [InlineData(301f, false)]
    public void A_drone_far_outside_the_settlement_finds_only_pickups_within_its_reach(float distance, bool found)
    {
        LargestBase();
        var (_, pickup) = Farm(2, 24, 50);
        var target = Flat(pickup.Transform.Position);
        var drone = NewDrone(target - new Vector3(distance, 0f, 0f));
        ShowBasePickup();

        if (found) Assert.Same(pickup, drone.nearestZint);
        else Assert.Same(drone.GameObject, drone.nearestZint);
    }

    [Fact]
    public void A_far_drone_leaves_a_pickup_another_drone_has_chosen()
    {
        LargestBase();
        var (_, near) = Farm(2, 24, 50);
        var (_, second) = Farm(2, 28, 50);
        var home = NewDrone(Flat(near.Transform.Position) + new Vector3(0.3f, 0f, 0f));
        game.Host.Frame();
        Assert.Same(near, home.nearestZint);

        // From far out west the nearer farm is taken already, so the far drone makes for the other.
        var far = NewDrone(Flat(near.Transform.Position) - new Vector3(295f, 0f, 0f));
        ShowBasePickup();
        Assert.Same(near, home.nearestZint);
        Assert.Same(second, far.nearestZint);
    }
}
