using System.Numerics;

namespace Parvola.Platform.Tests;

internal static class Near
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>Two rotations are the same if they turn the axes the same way (q and −q included).</summary>
    public static void Same(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Equal(Vector3.Transform(axis, expected), Vector3.Transform(axis, actual), tolerance);
    }

    public static void Angle(float expected, float actual, float tolerance = 1e-2f)
    {
        var d = MathF.Abs(MathEx.Wrap(expected) - MathEx.Wrap(actual));
        Assert.True(MathF.Min(d, 360 - d) <= tolerance, $"expected {expected}°, got {actual}°");
    }
}

public class MathExTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(50, 0, 0)]
    [InlineData(50, 90, 0)]
    [InlineData(50, 180, 0)]
    [InlineData(50, 270, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(330, 120, 0)]
    [InlineData(10, 200, 30)]
    [InlineData(80, 300, 350)]
    [InlineData(0, 0, 90)]
    [InlineData(275, 15, 5)]
    public void Euler_and_ToEuler_round_trip(float x, float y, float z)
    {
        var q = MathEx.Euler(x, y, z);
        var e = MathEx.ToEuler(q);
        Near.Angle(x, e.X);
        Near.Angle(y, e.Y);
        Near.Angle(z, e.Z);
        Near.Same(q, MathEx.Euler(e));
        Assert.InRange(e.X, 0f, 359.9999f);
        Assert.InRange(e.Y, 0f, 359.9999f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1e-45f)]
    [InlineData(27.999f)]
    [InlineData(-28f)]
    [InlineData(1e-30f)]
    [InlineData(720.5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void EulerX_is_Euler_about_x_alone_bit_for_bit(float start)
    {
        // A sweep from each start, as a swinging leg's angles come: every bit of the rotation agrees.
        var random = new Random(5);
        for (var i = 0; i < 2000; i++)
        {
            var x = i == 0 ? start : i == 1 ? -0f : start + 28f * MathF.Sin(i * 0.37f) * (float)random.NextDouble();
            var full = MathEx.Euler(new Vector3(x, 0f, 0f));
            var quick = MathEx.EulerX(x);
            Assert.True(Bits(full) == Bits(quick), $"{x}: {full} against {quick}");
        }

        static (int, int, int, int) Bits(Quaternion q) =>
            (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));
    }

    [Fact]
    public void EulerX_is_Euler_about_x_alone_bit_for_bit_across_every_kind_of_float()
    {
        // A stride through all 2^32 bit patterns: both signs, zeros, the smallest and largest, NaNs.
        for (var bits = 0L; bits <= uint.MaxValue; bits += 4093)
        {
            var x = BitConverter.Int32BitsToSingle((int)(uint)bits);
            var full = MathEx.Euler(new Vector3(x, 0f, 0f));
            var quick = MathEx.EulerX(x);
            Assert.True(Same(full, quick), $"{x} ({bits:x}): {full} against {quick}");
        }
        foreach (var x in new[] { 0f, -0f, float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue })
            Assert.True(Same(MathEx.Euler(new Vector3(x, 0f, 0f)), MathEx.EulerX(x)), $"{x}");

        static bool Same(Quaternion a, Quaternion b) =>
            BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
            BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);
    }

    [Fact]
    public void The_remainder_by_five_is_the_remainder_operator_bit_for_bit()
    {
        // A stride through all 2^32 bit patterns, then the edges: multiples of five and their
        // neighbours, where a rounded quotient crosses a whole number.
        var xs = new List<float> { 0f, -0f, float.Epsilon, 5f, 2.5e-8f, 8388607.5f, 8388608f, float.NaN, float.PositiveInfinity, -5f };
        for (var bits = 0L; bits <= uint.MaxValue; bits += 4093) xs.Add(BitConverter.Int32BitsToSingle((int)(uint)bits));
        for (var k = 1; k < 1_700_000; k += 17)
        {
            var m = 5f * k;
            xs.Add(m);
            xs.Add(MathF.BitDecrement(m));
            xs.Add(MathF.BitIncrement(m));
        }
        foreach (var x in xs)
        {
            var expected = x % 5f;
            var got = MathEx.Remainder5(x);
            Assert.True(BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(got), $"{x:R}: {expected:R} against {got:R}");
        }
    }

    [Theory]
    [InlineData(90f, 77f)]
    [InlineData(-90f, 12f)]
    public void Looking_straight_up_or_down_still_round_trips_the_rotation(float pitch, float heading)
    {
        var q = MathEx.Euler(pitch, heading, 0);
        Near.Same(q, MathEx.Euler(MathEx.ToEuler(q)));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, -1f)]
    [InlineData(270f, -1f, 0f, 0f)]
    [InlineData(-90f, -1f, 0f, 0f)]
    public void A_heading_turns_forward_clockwise_seen_from_above(float heading, float fx, float fy, float fz)
    {
        Near.Equal(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, MathEx.Euler(0, heading, 0)));
    }

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        // A 50° pitch points forward down; the heading then swings it round.
        var q = MathEx.Euler(50, 90, 0);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        Near.Equal(new Vector3(MathF.Cos(50 * MathEx.Deg2Rad), -MathF.Sin(50 * MathEx.Deg2Rad), 0), f);
        // Roll only tips the right axis; it leaves forward alone.
        var rolled = MathEx.Euler(0, 0, 30);
        Near.Equal(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, rolled));
        Assert.True(Vector3.Transform(Vector3.UnitX, rolled).Y > 0.49f);
    }

    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { new Vector3(0, 0, 1), Vector3.UnitY },
        { new Vector3(1, 0, 0), Vector3.UnitY },
        { new Vector3(-3, -4, 2), Vector3.UnitY },
        { new Vector3(0, -1, 0.001f), Vector3.UnitY },
        { new Vector3(0, 1, 0), Vector3.UnitY },
        { new Vector3(0, -5, 0), Vector3.UnitY },
        { new Vector3(2, 1, -7), Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotation_points_forward_along_the_direction_with_up_kept_upright(Vector3 dir, Vector3 up)
    {
        var q = MathEx.LookRotation(dir, up);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        var r = Vector3.Transform(Vector3.UnitX, q);
        Near.Equal(Vector3.Normalize(dir), f);
        Assert.Equal(0, Vector3.Dot(u, f), 4);
        Assert.True(Vector3.Dot(u, up) >= -1e-4f, "up must not flip below the horizon");
        Near.Equal(Vector3.Cross(u, f), r); // left-handed: right = up × forward
    }

    [Fact]
    public void LookRotation_of_a_zero_direction_is_the_identity()
    {
        Assert.Equal(Quaternion.Identity, MathEx.LookRotation(Vector3.Zero, Vector3.UnitY));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Slerp_turns_along_the_arc_and_changes_length_linearly(float t)
    {
        var a = new Vector3(2, 0, 0);
        var b = new Vector3(0, 0, 4);
        var v = MathEx.Slerp(a, b, t);
        Assert.Equal(2 + 2 * t, v.Length(), 4);
        var angle = MathF.Atan2(v.Z, v.X) * MathEx.Rad2Deg;
        Assert.Equal(90 * t, angle, 3);
        Assert.Equal(0, v.Y, 5);
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, 0f, -3f)]
    public void Slerp_between_opposite_directions_still_turns_through_a_right_angle_halfway(float x, float y, float z)
    {
        var a = new Vector3(x, y, z);
        var v = MathEx.Slerp(a, -a, 0.5f);
        Assert.False(float.IsNaN(v.X) || float.IsNaN(v.Y) || float.IsNaN(v.Z));
        Assert.Equal(a.Length(), v.Length(), 3);
        Assert.Equal(0, Vector3.Dot(v, a), 3);
        Near.Equal(-a, MathEx.Slerp(a, -a, 1f), 1e-3f);
    }

    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(-0.5, 0)]
    [InlineData(-1.5, -2)]
    [InlineData(0.49999, 0)]
    [InlineData(1.5000001, 2)]
    [InlineData(7.0, 7)]
    public void RoundEven_sends_halves_to_the_even_neighbour(double value, int expected)
    {
        Assert.Equal(expected, MathEx.RoundEven(value));
    }

    [Fact]
    public void MoveTowards_stops_at_the_target()
    {
        Near.Equal(new Vector3(1, 0, 0), MathEx.MoveTowards(Vector3.Zero, new Vector3(5, 0, 0), 1));
        Near.Equal(new Vector3(5, 0, 0), MathEx.MoveTowards(new Vector3(4.5f, 0, 0), new Vector3(5, 0, 0), 1));
    }
}

public class TransformTests
{
    [Fact]
    public void A_child_follows_its_parent_and_world_poses_round_trip()
    {
        var t = new TestScene();
        var parent = t.Create("P");
        parent.Transform.Position = new Vector3(10, 0, 5);
        parent.Transform.Rotation = MathEx.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = t.Create("C", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 1);

        // Local +z of a parent turned +90 points along world +x, scaled by 2.
        Near.Equal(new Vector3(12, 2, 5), child.Transform.Position);
        Near.Equal(Vector3.UnitX, child.Transform.Forward);

        var worldPos = new Vector3(-3, 4, 7);
        var worldRot = MathEx.Euler(20, 200, 10);
        child.Transform.Position = worldPos;
        child.Transform.Rotation = worldRot;
        Near.Equal(worldPos, child.Transform.Position);
        Near.Same(worldRot, child.Transform.Rotation);

        // Moving the parent carries the child; its local pose stays.
        var local = child.Transform.LocalPosition;
        parent.Transform.Position += new Vector3(1, 0, 0);
        Near.Equal(worldPos + new Vector3(1, 0, 0), child.Transform.Position);
        Near.Equal(local, child.Transform.LocalPosition);
        Near.Equal(child.Transform.Position, parent.Transform.TransformPoint(child.Transform.LocalPosition));
        Near.Equal(child.Transform.LocalPosition, parent.Transform.InverseTransformPoint(child.Transform.Position));
    }

    [Fact]
    public void The_world_matrix_follows_every_change_up_the_chain()
    {
        var t = new TestScene();
        var a = t.Create("A");
        var b = t.Create("B", a.Transform);
        var c = t.Create("C", b.Transform);
        c.Transform.LocalPosition = new Vector3(1, 0, 0);
        Near.Equal(new Vector3(1, 0, 0), Vector3.Transform(Vector3.Zero, c.Transform.LocalToWorldMatrix));
        a.Transform.LocalPosition = new Vector3(0, 5, 0);
        Near.Equal(new Vector3(1, 5, 0), Vector3.Transform(Vector3.Zero, c.Transform.LocalToWorldMatrix));
        b.Transform.LocalRotation = MathEx.Euler(0, 90, 0);
        Near.Equal(new Vector3(0, 5, -1), c.Transform.Position);
        a.Transform.LocalScale = new Vector3(3, 3, 3);
        Near.Equal(new Vector3(0, 5, -3), c.Transform.Position);
        c.Transform.SetParent(null);
        Near.Equal(new Vector3(1, 0, 0), c.Transform.Position);
        c.Transform.SetParent(b.Transform, keepWorldPosition: true);
        Near.Equal(new Vector3(1, 0, 0), c.Transform.Position);
    }

    [Fact]
    public void EulerAngles_read_back_in_the_0_to_360_range()
    {
        var t = new TestScene();
        var o = t.Create("O");
        o.Transform.EulerAngles = new Vector3(-10, -90, 0);
        Near.Angle(350, o.Transform.EulerAngles.X);
        Near.Angle(270, o.Transform.EulerAngles.Y);
        Assert.InRange(o.Transform.EulerAngles.Y, 0, 360);
    }

    [Fact]
    public void Rotate_and_LookAt()
    {
        var t = new TestScene();
        var o = t.Create("O");
        o.Transform.Rotate(Vector3.UnitY, 90);
        Near.Equal(Vector3.UnitX, o.Transform.Forward);
        o.Transform.Position = new Vector3(1, 1, 1);
        o.Transform.LookAt(new Vector3(1, 1, -4));
        Near.Equal(-Vector3.UnitZ, o.Transform.Forward);
        Near.Equal(Vector3.UnitY, o.Transform.Up);
    }

    [Fact]
    public void Find_follows_a_path_of_child_names()
    {
        var t = new TestScene();
        var root = t.Create("BoostDisplay");
        var visual = t.Create("BoostVisual", root.Transform);
        var mult = t.Create("Multiplier", visual.Transform);
        var text = t.Create("Text", mult.Transform);
        Assert.Same(text.Transform, root.Transform.Find("BoostVisual/Multiplier/Text"));
        Assert.Same(visual.Transform, root.Transform.Find("BoostVisual"));
        Assert.Null(root.Transform.Find("BoostVisual/Text"));
        Assert.Null(root.Transform.Find("Nope"));
    }

    [Fact]
    public void Kept_turns_are_bit_for_bit_the_turns_worked_out_afresh()
    {
        // More axes and angles than are kept, interleaved and repeated, so that entries are
        // replaced while others are still asked for; -0 and a NaN angle among them.
        var random = new Random(5);
        var axes = Enumerable.Range(0, 12).Select(_ => new Vector3(random.NextSingle() - 0.5f, random.NextSingle(), random.NextSingle() - 0.5f)).ToArray();
        float[] angles = [1f / 60f * 100f, 0f, -0f, 1.6666666f, 250f / 144f, float.NaN, -3.5f];
        for (var n = 0; n < 2000; n++)
        {
            var axis = n % 3 == 0 ? Vector3.UnitY : axes[random.Next(axes.Length)];
            var degrees = angles[random.Next(angles.Length)];
            var expected = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathEx.DegToRad(degrees));
            var kept = Transform.TurnOf(axis, degrees);
            Assert.Equal(Bits(expected), Bits(kept));
        }

        static (int, int, int, int) Bits(Quaternion q) => (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y),
            BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));
    }
}

public class RandomTests
{
    [Fact]
    public void Float_ranges_reach_both_ends_and_stay_inside()
    {
        var r = new GameRandom(3);
        bool low = false, high = false;
        // 2^24+1 possible values; 0.0 and 1.0 each come up about once per 16 million draws.
        for (var i = 0; i < 60_000_000 && !(low && high); i++)
        {
            var v = r.Range(0f, 1f);
            Assert.InRange(v, 0f, 1f);
            low |= v == 0f;
            high |= v == 1f;
        }
        Assert.True(low && high);
    }

    [Fact]
    public void Float_ranges_cover_the_interval_and_accept_reversed_ends()
    {
        var r = new GameRandom(5);
        double sum = 0;
        for (var i = 0; i < 100_000; i++)
        {
            var v = r.Range(2f, -2f);
            Assert.InRange(v, -2f, 2f);
            sum += v;
        }
        Assert.InRange(sum / 100_000, -0.05, 0.05);
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var c = new GameRandom(43);
        var sa = Enumerable.Range(0, 50).Select(_ => a.Range(0f, 10f)).ToArray();
        var sb = Enumerable.Range(0, 50).Select(_ => b.Range(0f, 10f)).ToArray();
        var sc = Enumerable.Range(0, 50).Select(_ => c.Range(0f, 10f)).ToArray();
        Assert.Equal(sa, sb);
        Assert.NotEqual(sa, sc);
        a.Reseed(42);
        Assert.Equal(sa[0], a.Range(0f, 10f));
    }

    [Fact]
    public void Integer_ranges_exclude_the_upper_end()
    {
        var r = new GameRandom(9);
        var seen = new HashSet<int>();
        for (var i = 0; i < 10_000; i++) seen.Add(r.Range(-2, 3));
        Assert.Equal(new[] { -2, -1, 0, 1, 2 }, seen.OrderBy(x => x));
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(7, 3)]
    public void An_empty_integer_range_gives_its_minimum(int min, int max)
    {
        var r = new GameRandom(1);
        Assert.Equal(min, r.Range(min, max));
    }

    [Fact]
    public void Points_in_the_unit_circle_stay_inside()
    {
        var r = new GameRandom(2);
        for (var i = 0; i < 1000; i++) Assert.True(r.InsideUnitCircle().LengthSquared() <= 1f);
    }
}

public class CameraTests
{
    private static Camera MakeCamera(TestScene t, Vector3 position, Vector3 euler, float fov = 60f)
    {
        var o = t.Create("Main Camera");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = fov;
        return cam;
    }

    public static TheoryData<Vector3, Vector3, float, Vector2> Poses => new()
    {
        { new Vector3(0, 10, -10), new Vector3(50, 0, 0), 60f, new Vector2(640, 360) },
        { new Vector3(0, 10, -10), new Vector3(50, 0, 0), 60f, new Vector2(10, 700) },
        { new Vector3(5, 20, 3), new Vector3(50, 90, 0), 40f, new Vector2(1200, 30) },
        { new Vector3(-7, 15, 8), new Vector3(50, 180, 0), 60f, new Vector2(300, 500) },
        { new Vector3(0, 30, 0), new Vector3(50, 270, 0), 75f, new Vector2(0, 0) },
        { new Vector3(1, 2, 3), new Vector3(10, 33, 20), 60f, new Vector2(1279, 719) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void ScreenPointToRay_and_WorldToScreenPoint_are_inverse(Vector3 position, Vector3 euler, float fov, Vector2 screen)
    {
        var t = new TestScene();
        var cam = MakeCamera(t, position, euler, fov);
        var ray = cam.ScreenPointToRay(screen);
        Assert.Equal(1f, ray.Direction.Length(), 4);
        foreach (var distance in new[] { 0f, 5f, 40f })
        {
            var p = cam.WorldToScreenPoint(ray.GetPoint(distance));
            Assert.Equal(screen.X, p.X, 1);
            Assert.Equal(screen.Y, p.Y, 1);
            Assert.True(p.Z >= cam.NearClip - 1e-3f);
        }
        // The ray starts on the near plane.
        Assert.Equal(cam.NearClip, Vector3.Dot(ray.Origin - position, cam.Transform.Forward), 3);
    }

    [Fact]
    public void The_screen_centre_ray_is_the_camera_forward()
    {
        var t = new TestScene();
        var cam = MakeCamera(t, new Vector3(3, 12, -4), new Vector3(50, 30, 0));
        var ray = cam.ScreenPointToRay(t.Scene.ScreenSize / 2);
        Near.Equal(cam.Transform.Forward, ray.Direction);
    }

    [Fact]
    public void World_right_shows_right_of_centre_and_up_above_at_heading_zero()
    {
        var t = new TestScene();
        var cam = MakeCamera(t, new Vector3(0, 10, -10), new Vector3(50, 0, 0));
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 0));
        var far = cam.WorldToScreenPoint(new Vector3(0, 0, 3));
        Assert.True(right.X > centre.X + 1);
        Assert.Equal(centre.Y, right.Y, 0);
        Assert.True(far.Y > centre.Y, "points further forward appear higher on the screen");
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -30)).Z < 0, "behind the camera has negative depth");
    }

    [Fact]
    public void The_view_matrix_takes_forward_to_minus_z_and_the_camera_to_the_origin()
    {
        var t = new TestScene();
        var cam = MakeCamera(t, new Vector3(2, 8, -3), new Vector3(40, 60, 0));
        var v = cam.ViewMatrix;
        Near.Equal(Vector3.Zero, Vector3.Transform(cam.Transform.Position, v));
        Near.Equal(new Vector3(0, 0, -5), Vector3.Transform(cam.Transform.Position + cam.Transform.Forward * 5, v));
        Near.Equal(new Vector3(2, 0, 0), Vector3.Transform(cam.Transform.Position + cam.Transform.Right * 2, v));
    }

    [Fact]
    public void The_camera_becomes_the_main_camera_and_leaves_when_destroyed()
    {
        var t = new TestScene();
        var cam = MakeCamera(t, Vector3.Zero, Vector3.Zero);
        Assert.Same(cam, t.Scene.MainCamera);
        t.Scene.Destroy(cam.GameObject);
        t.Frame();
        Assert.Null(t.Scene.MainCamera);
    }
}
