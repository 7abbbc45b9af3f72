/*
 * Checks how a physics body turns gravity, pushes and torques into motion, and that the result
 * does not hang on the frame rate. Body makes a scene with one body, and most tests then run
 * frames and compare with the value worked out by hand. Others call Advance directly to choose the
 * time step themselves. Forces and torques are queued when added and act in the next step, so a
 * frame must pass before their effect is read.
 */
using System.Numerics;

namespace Parvola.Platform.Tests;

public class PhysicsBodyTests
{
    /// <summary>
    /// No frame has run when this returns, so the first frame of a test is also the first one the
    /// body sees.
    /// </summary>
    private static (TestScene t, PhysicsBody body) Body(Vector3 at, Action<PhysicsBody>? configure = null)
    {
        var t = new TestScene();
        var o = t.Create("Falling", at);
        var body = o.AddComponent<PhysicsBody>();
        configure?.Invoke(body);
        return (t, body);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(20)]
    public void A_body_falls_under_gravity_as_the_laws_of_motion_say_at_any_frame_rate(int fps)
    {
        var (t, body) = Body(new Vector3(1, 50, 2));
        t.Frames(fps, 1f / fps); // one second
        Assert.Equal(-9.81f, body.Velocity.Y, 3);
        // ½ g t² = 4.905; the stepping adds at most half a step's worth of speed times the time.
        var fallen = 50f - body.Transform.Position.Y;
        // The range is 4.905 to about 5.069. Stepping that updates speed before position falls
        // slightly too far, for example 4.987 in 60 steps, hence the slack on the upper side.
        Assert.InRange(fallen, 4.905f, 4.905f + 9.81f * 0.5f * (1f / 30f));
        Assert.Equal(1f, body.Transform.Position.X, 4);
        Assert.Equal(2f, body.Transform.Position.Z, 4);
    }

    [Fact]
    public void A_long_frame_is_split_into_short_steps()
    {
        var (_, one) = Body(Vector3.Zero);
        // A third of a second in one call must match ten frames of 1/30 s. The split shows in the
        // position: with speed updated first, ten steps fall about 0.6, a single big one about
        // 1.09.
        one.Advance(1f / 3f);
        var (t, many) = Body(Vector3.Zero);
        t.Frames(10, 1f / 30f);
        Assert.Equal(many.Transform.Position.Y, one.Transform.Position.Y, 4);
        Assert.Equal(many.Velocity.Y, one.Velocity.Y, 4);
    }

    /// <summary>
    /// A push of 10 on mass 2 gives 5 as an impulse and 10 as a velocity change, which ignores
    /// mass; a force acts for ForceSeconds and is divided by the mass. The last case has mass 0,
    /// which is treated as 1e-6 and not divided by.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 2f, 10f * PhysicsBody.ForceSeconds / 2f)]
    [InlineData(ForceMode.Impulse, 2f, 5f)]
    [InlineData(ForceMode.VelocityChange, 2f, 10f)]
    [InlineData(ForceMode.Impulse, 0f, 10f / 1e-6f)]
    public void A_push_changes_the_velocity_by_its_mode_and_the_mass(ForceMode mode, float mass, float expected)
    {
        var (t, body) = Body(Vector3.Zero, b => { b.UseGravity = false; b.Mass = mass; });
        body.AddForce(new Vector3(10, 0, 0), mode);
        Assert.Equal(Vector3.Zero, body.Velocity); // it acts in the next step
        t.Frame();
        // The tolerance grows with the expected value, because near 10,000,000 neighbouring floats
        // are a whole unit apart.
        Assert.Equal(expected, body.Velocity.X, expected * 1e-4f);
        t.Frame();
        Assert.Equal(expected, body.Velocity.X, expected * 1e-4f); // once, not every frame
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_single_torque_spins_the_body_alike_at_any_frame_rate_about_its_axis(int fps)
    {
        var (t, body) = Body(new Vector3(0, 5, 0), b => { b.UseGravity = false; b.Inertia = 0.5f; });
        body.AddTorque(new Vector3(0, 0, 100));
        // The frame rates are all even, so the halved count is exact: 15, 30 or 72 frames.
        t.Frames(fps / 2, 1f / fps); // half a second
        var rate = 100f * PhysicsBody.ForceSeconds / 0.5f; // 4 radians per second
        Assert.Equal(rate, body.AngularVelocity.Z, 4);
        Assert.Equal(0f, body.AngularVelocity.X);
        // Turned by 2 radians about z, counterclockwise: +x goes towards +y.
        var x = Vector3.Transform(Vector3.UnitX, body.Transform.Rotation);
        Assert.Equal(MathF.Cos(2f), x.X, 3);
        Assert.Equal(MathF.Sin(2f), x.Y, 3);
        Assert.Equal(0f, x.Z, 4);
        // A torque turns the body without shifting it.
        Near.Equal(new Vector3(0, 5, 0), body.Transform.Position);
    }

    [Fact]
    public void Stop_leaves_the_body_still_even_with_a_push_waiting()
    {
        var (t, body) = Body(Vector3.Zero, b => b.UseGravity = false);
        body.Velocity = new Vector3(1, 2, 3);
        body.AngularVelocity = new Vector3(0, 0, 5);
        body.AddTorque(new Vector3(0, 0, 50));
        body.AddForce(new Vector3(7, 0, 0), ForceMode.Impulse);
        // Must clear the queued push and torque as well as both velocities, or the next frame
        // would set the body moving again.
        body.Stop();
        var rotation = body.Transform.Rotation;
        t.Frames(10);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        Assert.Equal(Vector3.Zero, body.Transform.Position);
        Assert.Equal(rotation, body.Transform.Rotation);
    }

    /// <summary>
    /// Gravity stays on here, so the unchanged velocity shows that no step ran at all. A NaN would
    /// otherwise spread into the position, and an infinite time has no finite number of steps.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_time_that_is_no_time_moves_nothing(float seconds)
    {
        var (_, body) = Body(new Vector3(0, 3, 0));
        body.Velocity = new Vector3(1, 0, 0);
        body.Advance(seconds);
        Assert.Equal(new Vector3(0, 3, 0), body.Transform.Position);
        Assert.Equal(new Vector3(1, 0, 0), body.Velocity);
    }

    [Fact]
    public void A_body_moves_its_object_in_the_world_under_a_parent_that_is_placed_elsewhere()
    {
        var t = new TestScene();
        var parent = t.Create("Parent", new Vector3(10, 0, 0));
        var child = t.Create("Child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 20, 0);
        var body = child.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(0, -6, 0);
        t.Frames(30, 1f / 60f);
        // Half a second at 6 per second takes 3 off the height of 20. The velocity is in world
        // space, and the parent's offset of 10 appears in the world position but not in the local
        // one.
        Near.Equal(new Vector3(10, 17, 0), child.Transform.Position, 1e-3f);
        Near.Equal(new Vector3(0, 17, 0), child.Transform.LocalPosition, 1e-3f);
    }
}
