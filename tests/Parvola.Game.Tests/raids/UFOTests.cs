/*
 * Flies a UFO through a full game scene, one frame at a time, and checks its flight, its thefts
 * and what a shoot-down pays. The constructor leaves one home whose pickup is the prey, with
 * production stopped so that stocks change only where a test or a UFO changes them. A test sets a
 * stock with Store, makes a UFO with known figures through NewUfo, then advances the host and
 * reads the UFO, the home and the manager. Store comes before NewUfo because NewUfo already runs a
 * frame, in which the UFO can look for a target. InPhase joins both steps for the tests that shoot
 * at a UFO.
 */
using System.Numerics;
using Parvola.Game.Buildings;
using Parvola.Game.Core;
using Parvola.Game.Harvesting;
using Parvola.Game.Raids;
using Parvola.Game.Research;
using Parvola.Game.SceneConfig;
using Parvola.Platform;

namespace Parvola.Game.Tests.Raids;

/// <summary>
/// A UFO in the real scene, in front of the starting view: descent, hunt, theft, departure, spin,
/// its stats, and the shoot-down by a click on it in every phase.
/// </summary>
public sealed class UFOTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance of the class for each test case, so each case has a
    /// scene of its own and no stock, balance or UFO carries over.
    /// </summary>
    private readonly TestGame game = new();
    private readonly BuildingActions home;
    private readonly GameObject pickup;

    public UFOTests()
    {
        NewGame.SkipIntroduction(game.Host);
        // The central base makes nothing in these tests, so its pickup never draws a UFO away.
        game.CentralBase.CancelInvoke();
        game.CentralBase.unharverstedZints = 0;
        home = game.Place("Home", 25, 21);
        // With its repeating calls cancelled the home produces nothing, so a stock set by Store
        // stays exact however long a test runs.
        home.CancelInvoke();
        pickup = home.Transform.Find("Zint")!.GameObject;
        game.Host.Frame();
    }

    public void Dispose() => game.Dispose();

    private GameManager Gm => game.GameManager;

    /// <summary>
    /// Drops the height, so that two positions can be compared on the ground, or a UFO placed at an
    /// exact height: Flat(p) plus (0, 5, 0) is 5 units up whatever the height of p.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    /// <summary>A UFO made where the test says, with a known speed, hold and bounty, after its first frame.</summary>
    private UFO NewUfo(Vector3 position, float speed = 10f, double hold = 100, double bounty = 500)
    {
        var o = game.Scene.Instantiate(Gm.ufoTemplate!, position, Gm.ufoTemplate!.DefaultRotation);
        // The UFO has drawn its own figures by the end of this frame, as the range check below
        // relies on. Setting speed, hold and bounty before it would risk their being overwritten.
        game.Host.Frame();
        var ufo = o.GetComponent<UFO>()!;
        Assert.InRange(ufo.destructionReward, 2 * ufo.holdCapacity, 10 * ufo.holdCapacity);
        ufo.movementSpeed = speed;
        ufo.holdCapacity = hold;
        ufo.destructionReward = bounty;
        // Put back because the first frame may already have moved it; distances in the tests count
        // from exactly this point.
        ufo.Transform.Position = position;
        return ufo;
    }

    /// <summary>
    /// Sets the stock directly, past any production or harvest, so the harvest totals stay as they
    /// were.
    /// </summary>
    private void Store(BuildingActions building, double zints)
    {
        building.unharverstedZints = zints;
        game.Host.Frame(); // the pickup shows or hides itself
    }

    /// <summary>
    /// The rows fit the larger of 100 and production times speed: 3 × 10 = 30 and 3 × 20 = 60 are
    /// both lifted to 100, while 50 × 12.5 = 625 and 50 × 20 = 1000 stand as they are.
    /// </summary>
    [Theory]
    [InlineData(3.0, 10f, 100.0)]
    [InlineData(3.0, 20f, 100.0)]
    [InlineData(50.0, 12.5f, 625.0)]
    [InlineData(50.0, 20f, 1000.0)]
    public void The_hold_is_seconds_of_the_settlements_production_by_speed_and_at_least_100(double optimalZPS, float speed, double hold)
    {
        var ufo = NewUfo(new Vector3(0f, 50f, 0f));
        Gm.optimalZPS = optimalZPS;
        // A single option leaves the draw no choice, so the speed, and with it the hold, is known
        // in advance.
        ufo.speedOptions = [speed];
        ufo.GenerateStats();
        Assert.Equal(speed, ufo.movementSpeed);
        Assert.Equal(hold, ufo.holdCapacity);
        Assert.InRange(ufo.destructionReward, 2 * hold, 10 * hold);
    }

    [Fact]
    public void Speeds_are_drawn_from_the_six_options_and_bounties_from_two_to_ten_holds()
    {
        var ufo = NewUfo(new Vector3(0f, 50f, 0f));
        Gm.optimalZPS = 40;
        var speeds = new HashSet<float>();
        double lowest = double.MaxValue, highest = 0;
        // Enough draws to make a chance failure negligible: with an even spread from 2 to 10, one
        // draw in eighty falls within 0.1 of either end, so 2000 draws are expected to give about
        // 25 at each.
        for (var i = 0; i < 2000; i++)
        {
            ufo.GenerateStats();
            speeds.Add(ufo.movementSpeed);
            var ratio = ufo.destructionReward / ufo.holdCapacity;
            lowest = Math.Min(lowest, ratio);
            highest = Math.Max(highest, ratio);
        }
        // Sorted first, since a hash set promises no order.
        Assert.Equal([7.5f, 10f, 12.5f, 15f, 17.5f, 20f], speeds.Order());
        Assert.InRange(lowest, 2, 2.1);
        Assert.InRange(highest, 9.9, 10);
    }

    [Fact]
    public void A_UFO_drops_straight_to_its_cruising_height_without_hunting_on_the_way()
    {
        // Gives it something to hunt from the start, so that an unchanged X and Z during the drop
        // shows that it ignores the pickup until it is level.
        Store(home, 50);
        var ufo = NewUfo(new Vector3(3f, 50f, 2f), speed: 15f);
        game.Host.Advance(1);
        Assert.Equal(50f - 15f, ufo.Transform.Position.Y, 1);
        Assert.Equal(new Vector3(3f, 0f, 2f), Flat(ufo.Transform.Position));
        Assert.False(ufo.atLevel);

        // After 3.1 seconds in all, a speed of 15 would have carried it 46.5 units, down to 3.5.
        // The exact match with flyHeight shows that the descent stops at the level instead of
        // overshooting it.
        game.Host.Advance(2.1);
        Assert.Equal(ufo.flyHeight, ufo.Transform.Position.Y);
        Assert.True(ufo.atLevel);
        Assert.Same(pickup, ufo.nearestZint);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void It_spins_about_its_up_axis_in_every_phase_except_in_performance_mode(bool performanceMode)
    {
        // The settings set the flag from the stored mode every frame.
        game.Scene.Context.Settings.SetInt("PerformanceMode", performanceMode ? 1 : 0);
        game.Host.Frame();
        Assert.Equal(performanceMode, Gm.performanceModeOn);
        var ufo = NewUfo(new Vector3(0f, 40f, 0f));
        var before = ufo.Transform.Rotation;
        game.Host.Frames(30); // half a second: 50 degrees
        // The angle between two rotations is twice the arc cosine of their dot product. The
        // absolute value is needed because a quaternion and its negative are the same rotation,
        // and the clamp because rounding can lift the product just above 1, where Acos gives NaN.
        // For 50 degrees the dot product is about 0.906.
        var turned = MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(before, ufo.Transform.Rotation)), 0f, 1f)) * 2f * MathEx.Rad2Deg;
        Assert.Equal(performanceMode ? 0f : 50f, turned, 0.5f);
        // An up axis that still points straight up rules out any tilt, so the angle measured above
        // is pure spin.
        Assert.Equal(1f, ufo.Transform.Up.Y, 4);
    }

    [Fact]
    public void It_flies_to_the_nearest_pickup_hovers_and_steals_up_to_its_room_from_one_after_another()
    {
        // A second home with a stock of its own; its production is stopped too, or the 30 left at
        // the end would not be exact.
        var other = game.Place("Home", 28, 21);
        other.CancelInvoke();
        Store(home, 60.5);
        Store(other, 70);
        var harvestedBefore = home.harvestedZints;
        var balance = Gm.zints;
        var total = Gm.totalHarvestedZints;

        // Nearer the first home: it is robbed first, of its whole zints (60 of 60.5), then the other of the 40 left.
        var ufo = NewUfo(new Vector3(-1.5f, 5f, -6f));
        Assert.Same(pickup, ufo.nearestZint);
        // Long enough for the flight and the hover at the first pickup, but too short for the
        // second theft to be finished as well.
        game.Host.Advance(1.5);
        Assert.Equal(60, ufo.stolenZints);
        Assert.Equal(0.5, home.unharverstedZints, 9);
        // The room left is 100 − 60 = 40, so only 40 of the other's 70 are taken and 30 remain.
        game.Host.Advance(1.5);
        Assert.Equal(100, ufo.stolenZints);
        Assert.Equal(30, other.unharverstedZints, 9);

        // Stealing is no harvest: not for the buildings, not for the balance, not for the lifetime total.
        Assert.Equal(harvestedBefore, home.harvestedZints);
        Assert.Equal(0, other.harvestedZints);
        Assert.Equal(balance, Gm.zints);
        Assert.Equal(total, Gm.totalHarvestedZints);

        // Full: it climbs straight up and is gone above height 50, the zints with it.
        var x = ufo.Transform.Position.X;
        game.Host.Frames(2);
        Assert.True(ufo.flyAway);
        // At speed 10 from a height of 5, three seconds of climbing bring it to about 35, still in
        // the scene. Two more take it past 50, where it is removed.
        game.Host.Advance(3);
        Assert.Equal(x, ufo.Transform.Position.X);
        Assert.True(ufo.Transform.Position.Y > 30f);
        game.Host.Advance(2);
        Assert.True(ufo.GameObject.IsDestroyed);
        Assert.Equal(balance, Gm.zints);
    }

    [Fact]
    public void It_keeps_its_height_while_hunting_and_takes_the_pickup_a_drone_has_chosen()
    {
        // Enough for both: even if the drone first takes 200, the base hold in
        // ModifierStrings.DroneFigures, 300 are left to fill the UFO's hold of 100.
        Store(home, 500);
        game.Scene.Find("Automatic Harvesting")!.Transform.Find("PurchaseButton")!.GameObject.GetComponent<ResearchPurchaseButton>()!.CreateDrone();
        game.Host.Frame();
        var drone = Gm.droneScripts.Single();
        // Set down almost on top of the pickup so that the drone has chosen it before the UFO
        // exists; the check below makes sure of that.
        drone.Transform.Position = Flat(pickup.Transform.Position) + new Vector3(0.2f, Settlers.DroneHeight, 0f);
        game.Host.Frame();
        Assert.Same(pickup, drone.nearestZint);

        var ufo = NewUfo(new Vector3(3f, 5f, -4.5f));
        for (var i = 0; i < 20; i++)
        {
            game.Host.Frame();
            // Compared without tolerance: hunting moves it only sideways, so not even a rounding
            // error may creep into the height.
            Assert.Equal(ufo.flyHeight, ufo.Transform.Position.Y);
        }
        Assert.Same(pickup, ufo.nearestZint);
        game.Host.Advance(1.5);
        Assert.Equal(100, ufo.stolenZints);
    }

    [Fact]
    public void Far_out_of_the_settlement_it_finds_the_pickups_in_its_own_reach()
    {
        Store(home, 50);
        var target = pickup.Transform.Position;
        // 295 units east: the pickup is within its reach of 300, the settlement's margin is not.
        var ufo = NewUfo(Flat(target) + new Vector3(295f, 5f, 0f));
        var x = ufo.Transform.Position.X;
        game.Host.Frames(10);
        Assert.Same(pickup, ufo.nearestZint);
        Assert.True(ufo.Transform.Position.X < x);
        // The offset from the pickup was along X alone, so a Z that stays put shows that it flies
        // straight at its target.
        Assert.Equal(target.Z, ufo.Transform.Position.Z, 3);

        // Beyond its reach nothing is in sight, and it turns to wandering.
        ufo.Transform.Position = Flat(target) + new Vector3(305f, 5f, 0f);
        game.Host.Frame();
        // A UFO with no target has its own object as nearestZint, never null. The other tests read
        // wandering from this too.
        Assert.Same(ufo.GameObject, ufo.nearestZint);
    }

    [Fact]
    public void A_pickup_taken_away_during_the_hover_gives_nothing_and_the_hunt_goes_on()
    {
        Store(home, 50);
        var ufo = NewUfo(Flat(pickup.Transform.Position) + new Vector3(0f, 5f, 0f));
        // Stretches the hover to a second, so that the home can be removed while it lasts.
        // Starting right above the pickup, the UFO is hovering within three frames.
        ufo.harvestingTime = 1f;
        game.Host.Frames(3);
        Assert.True(ufo.harvesting);

        // Taken off the manager's books before it is destroyed, so that the manager is not left
        // holding a destroyed building.
        Gm.UnregisterBuilding(home);
        game.Scene.Destroy(home.GameObject);
        game.Host.Advance(1.2);
        Assert.False(ufo.harvesting);
        Assert.Equal(0, ufo.stolenZints);
        Assert.False(ufo.flyAway);
        Assert.Same(ufo.GameObject, ufo.nearestZint); // nothing left: it wanders
    }

    [Fact]
    public void With_no_pickup_in_sight_it_wanders_over_the_usable_square()
    {
        Store(home, 0);
        var ufo = NewUfo(new Vector3(0f, 5f, 0f));
        // The usable square is centred on the origin and its side depends on the level of the
        // central base, so half a side bounds each coordinate.
        var half = Gm.gridLims[Gm.centralBaseLevel] / 2;
        var targets = new HashSet<Vector3>();
        var start = ufo.Transform.Position;
        for (var i = 0; i < 600; i++)
        {
            game.Host.Frame();
            targets.Add(ufo.randDir);
            Assert.Equal(0f, ufo.randDir.Y);
            Assert.InRange(ufo.randDir.X, -half, half);
            Assert.InRange(ufo.randDir.Z, -half, half);
            Assert.Equal(ufo.flyHeight, ufo.Transform.Position.Y);
            // The position gets half a unit more than the targets do, which leaves room for a step
            // past the edge.
            Assert.InRange(ufo.Transform.Position.X, -half - 0.5f, half + 0.5f);
        }
        Assert.Same(ufo.GameObject, ufo.nearestZint);
        Assert.True(targets.Count >= 6, $"{targets.Count} wander targets in ten seconds");
        Assert.NotEqual(start, ufo.Transform.Position);
    }

    /// <summary>
    /// The situations that InPhase can set up. Departing has no case of its own there but is the
    /// default, so a value added here would silently become a departure until it got a case.
    /// </summary>
    public enum Phase { Descending, Hunting, Stealing, Wandering, Departing }

    /// <summary>A UFO caught in one phase of its flight, in front of the starting view.</summary>
    private UFO InPhase(Phase phase)
    {
        var over = Flat(pickup.Transform.Position);
        UFO ufo;
        switch (phase)
        {
            case Phase.Descending:
                Store(home, 50);
                // Two units above the cruising height: five frames at 7.5 units a second take off
                // about 0.6, so it is still on its way down.
                ufo = NewUfo(over + new Vector3(0f, 7f, 0f), speed: 7.5f);
                game.Host.Frames(5);
                Assert.False(ufo.atLevel);
                break;
            case Phase.Hunting:
                Store(home, 50);
                // From 2.5 units aside, five frames cover about 0.6, so it is level and under way
                // but not yet over the pickup.
                ufo = NewUfo(over + new Vector3(2.5f, 5f, 0f), speed: 7.5f);
                game.Host.Frames(5);
                Assert.True(ufo.atLevel && !ufo.harvesting);
                Assert.Same(pickup, ufo.nearestZint);
                break;
            case Phase.Stealing:
                Store(home, 50);
                ufo = NewUfo(over + new Vector3(0.1f, 5f, 0f));
                // A hover far longer than the test, so that the theft is still under way when the
                // click comes.
                ufo.harvestingTime = 30f;
                game.Host.Frames(5);
                Assert.True(ufo.harvesting);
                break;
            case Phase.Wandering:
                Store(home, 0);
                ufo = NewUfo(over + new Vector3(0f, 5f, 0f), speed: 7.5f);
                game.Host.Frames(5);
                Assert.True(ufo.atLevel && !ufo.harvesting);
                Assert.Same(ufo.GameObject, ufo.nearestZint);
                break;
            default:
                Store(home, 0);
                ufo = NewUfo(over + new Vector3(0f, 5f, 0f), speed: 7.5f);
                // A full hold is what makes it leave, so no theft has to be played out. Twenty
                // frames at 7.5 lift it by up to 2.5 units, enough to pass the height of 6 checked
                // below.
                ufo.stolenZints = ufo.holdCapacity;
                game.Host.Frames(20);
                Assert.True(ufo.flyAway);
                Assert.True(ufo.Transform.Position.Y > 6f);
                break;
        }
        return ufo;
    }

    [Theory]
    [InlineData(Phase.Descending, 0f, 0f)]
    [InlineData(Phase.Descending, 0.65f, 0f)]
    [InlineData(Phase.Hunting, 0f, 0f)]
    [InlineData(Phase.Hunting, -0.65f, 0f)]
    [InlineData(Phase.Stealing, 0f, 0f)]
    [InlineData(Phase.Stealing, 0f, 0.3f)]
    [InlineData(Phase.Wandering, 0f, 0f)]
    [InlineData(Phase.Wandering, 0.65f, 0f)]
    [InlineData(Phase.Departing, 0f, 0f)]
    [InlineData(Phase.Departing, -0.65f, 0f)]
    public void A_click_on_a_UFO_shoots_it_down_in_every_phase(Phase phase, float across, float up)
    {
        var ufo = InPhase(phase);
        // All four figures are read before the press, since the shoot-down changes the balance and
        // must leave the others alone.
        var stolen = ufo.stolenZints;
        var balance = Gm.zints;
        var total = Gm.totalHarvestedZints;
        var store = home.unharverstedZints;

        // Where it was drawn, while it moves on: its middle, a point of its rim, or its canopy.
        var camera = game.Scene.MainCamera!.Transform;
        var aim = ufo.Transform.Position + camera.Right * across + Vector3.UnitY * up;
        game.Host.Press(game.Host.ScreenOf(aim));
        game.Host.Release();

        Assert.True(ufo.ShotDown);
        Assert.True(ufo.GameObject.IsDestroyed);
        // The loot comes back on top of the bounty: 100 + 500 = 600 for a departing UFO with a
        // full hold, and 500 for one that has stolen nothing yet.
        Assert.Equal(balance + stolen + ufo.destructionReward, Gm.zints);
        Assert.Equal(total, Gm.totalHarvestedZints);
        // A theft under way ends with it: the pickup keeps what it had.
        game.Host.Advance(1);
        Assert.Equal(store, home.unharverstedZints);
        if (phase == Phase.Descending) Assert.Equal(0, stolen);
        if (phase == Phase.Departing) Assert.Equal(ufo.holdCapacity, stolen);
    }

    [Fact]
    public void A_click_in_the_frame_its_hover_ends_takes_nothing_from_the_pickup()
    {
        // The hover of a fifth of a second ends about twelve frames after the theft begins: a
        // click on each frame around then, one fresh UFO a frame.
        for (var frames = 6; frames <= 18; frames++)
        {
            // Filled again on each pass, because a pass whose click comes after the theft leaves
            // the pickup empty.
            Store(home, 50);
            var ufo = NewUfo(Flat(pickup.Transform.Position) + new Vector3(0.1f, 5f, 0f));
            while (!ufo.harvesting) game.Host.Frame();
            game.Host.Frames(frames);
            var balance = Gm.zints;
            // Read before the click, whose own frame may be the one in which the hover runs out.
            // If nothing was stolen up to here, the pickup must keep all 50 even then.
            var stolen = ufo.stolenZints;
            game.Host.Click(game.Host.ScreenOf(ufo.Transform.Position));

            Assert.True(ufo.GameObject.IsDestroyed, $"after {frames} frames");
            Assert.Equal(stolen == 0 ? 50 : 0, home.unharverstedZints);
            Assert.Equal(balance + stolen + ufo.destructionReward, Gm.zints);
        }
    }

    [Fact]
    public void A_click_beside_a_UFO_leaves_it_flying()
    {
        var ufo = InPhase(Phase.Wandering);
        var camera = game.Scene.MainCamera!.Transform;
        // 1.6 units to the side is a miss, while the offsets of 0.65 in the test of each phase are
        // hits; the clickable width ends between the two.
        game.Host.Click(game.Host.ScreenOf(ufo.Transform.Position + camera.Right * 1.6f));
        Assert.False(ufo.ShotDown);
        Assert.False(ufo.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_shoot_down_sounds_and_shows_an_explosion_and_the_zints_won_back_facing_the_camera()
    {
        var sound = SoundCounter.For(game.Scene, UFO.DestructionSound);
        var camera = game.Scene.Find("Main Camera")!.Transform;
        var ufo = InPhase(Phase.Departing);
        // The camera turned a quarter, as a double click does.
        camera.Position = new Vector3(8f, 9f, 0f);
        camera.LookAt(Vector3.Zero);
        var won = ufo.stolenZints + ufo.destructionReward;
        var at = ufo.Transform.Position;
        // Called directly, so that the result does not depend on hitting the UFO from the moved
        // camera.
        ufo.ShootDown();
        game.Host.Frame();

        Assert.Equal(1, sound.Plays);
        var explosion = game.Scene.Find("UFO Explosion")!;
        Assert.Equal(at, explosion.Transform.Position);
        Assert.True(explosion.GetComponent<ParticleEffect>()!.ParticleCount > 0);
        var number = game.Scene.Find("ZintsEarnedText")!;
        Assert.Equal(NumberStringFormatters.ScientificFormat(won, 2), number.GetComponentInChildren<WorldLabel>()!.Text);
        Assert.Equal(camera.EulerAngles.Y, number.Transform.EulerAngles.Y, 2);
        Assert.Equal(0f, number.Transform.EulerAngles.X, 2);

        // Both clear themselves away within a couple of seconds.
        game.Host.Advance(2.5);
        Assert.Null(game.Scene.Find("UFO Explosion"));
        Assert.Null(game.Scene.Find("ZintsEarnedText"));
        Assert.Equal(1, sound.Plays);
    }

    [Fact]
    public void In_performance_mode_a_shoot_down_shows_nothing_but_pays_the_same()
    {
        var sound = SoundCounter.For(game.Scene, UFO.DestructionSound);
        game.Scene.Context.Settings.SetInt("PerformanceMode", 1); // the settings set the flag from it every frame
        game.Host.Frame();
        var ufo = InPhase(Phase.Stealing);
        var balance = Gm.zints;
        var won = ufo.stolenZints + ufo.destructionReward;
        game.Host.Click(game.Host.ScreenOf(ufo.Transform.Position));

        Assert.True(ufo.GameObject.IsDestroyed);
        Assert.Equal(balance + won, Gm.zints);
        // Performance mode leaves out the explosion and the number only; the sound still plays
        // once.
        Assert.Equal(1, sound.Plays);
        Assert.Null(game.Scene.Find("UFO Explosion"));
        Assert.Null(game.Scene.Find("ZintsEarnedText"));
    }

    [Fact]
    public void Loot_won_back_never_counts_as_harvest()
    {
        var total = Gm.totalHarvestedZints;
        var balance = Gm.zints;
        Gm.RecoverLoot(1250);
        // Amounts that are not positive and finite must be ignored. A single NaN added to the
        // balance would turn it into NaN for good, and infinity could never be spent down.
        foreach (var bad in new[] { double.NaN, -5, 0, double.PositiveInfinity }) Gm.RecoverLoot(bad);
        Assert.Equal(balance + 1250, Gm.zints);
        Assert.Equal(total, Gm.totalHarvestedZints);
    }
}
