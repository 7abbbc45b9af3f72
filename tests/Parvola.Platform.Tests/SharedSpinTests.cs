using System.Numerics;

namespace Parvola.Platform.Tests;

/// <summary>
/// A shared spin records one turn a frame and its members take the turns when they are read. What
/// is read must be bit for bit what turning each object every frame gives, whenever and however
/// it is read (its own rotation, a child's world pose, a collider in a physics query), across
/// changing frame times, long stretches unread, members joining, leaving and being set outright.
/// </summary>
public sealed class SharedSpinTests
{
    /// <summary>Steps the spin by its axis and speed every frame, as the game's spinners do.</summary>
    private sealed class Stepper : Component
    {
        public SharedSpin Spin = null!;
        public Vector3 Axis;
        public float Speed;

        protected override void Update() => Spin.Step(Transform.TurnOf(Axis, Speed * Time.DeltaTime));
    }

    /// <summary>Turns its own object every frame: the reference.</summary>
    private sealed class EagerTurn : Component
    {
        public Vector3 Axis;
        public float Speed;
        public bool On = true;

        protected override void Update()
        {
            if (On) Transform.Rotate(Axis, Speed * Time.DeltaTime);
        }
    }

    private sealed record Pair(Transform Lazy, Transform Eager, Transform LazyChild, Transform EagerChild);

    private static (TestScene Scene, SharedSpin Spin, Pair[] Pairs, EagerTurn[] Refs) Setup(int members, Vector3 axis, float speed)
    {
        var t = new TestScene();
        var spin = new SharedSpin(t.Scene);
        var stepper = t.Create("stepper").AddComponent<Stepper>();
        (stepper.Spin, stepper.Axis, stepper.Speed) = (spin, axis, speed);
        var pairs = new Pair[members];
        var refs = new EagerTurn[members];
        for (var i = 0; i < members; i++)
        {
            var start = MathEx.Euler(10f * i, 37f * i, 5f);
            var lazy = t.Create($"lazy{i}", new Vector3(i, 1, 2));
            var eager = t.Create($"eager{i}", new Vector3(i, 1, 2));
            lazy.Transform.LocalRotation = start;
            eager.Transform.LocalRotation = start;
            var lazyChild = t.Create("child", lazy.Transform);
            var eagerChild = t.Create("child", eager.Transform);
            lazyChild.Transform.LocalPosition = eagerChild.Transform.LocalPosition = new Vector3(0.3f, 0.7f, -1.1f);
            spin.Add(lazy.Transform);
            refs[i] = eager.AddComponent<EagerTurn>();
            (refs[i].Axis, refs[i].Speed) = (axis, speed);
            pairs[i] = new Pair(lazy.Transform, eager.Transform, lazyChild.Transform, eagerChild.Transform);
        }
        return (t, spin, pairs, refs);
    }

    private static void AssertSame(Pair p, string when)
    {
        Assert.True(p.Lazy.LocalRotation.Equals(p.Eager.LocalRotation), $"{when}: rotation {p.Lazy.LocalRotation} against {p.Eager.LocalRotation}");
        Assert.True(p.LazyChild.LocalToWorldMatrix.Equals(p.EagerChild.LocalToWorldMatrix), $"{when}: the child's world matrix");
        Assert.True(p.LazyChild.Position.Equals(p.EagerChild.Position), $"{when}: the child's position");
        Assert.True(p.LazyChild.Rotation.Equals(p.EagerChild.Rotation), $"{when}: the child's rotation");
    }

    [Theory]
    // frames, read every n frames (0: only at the end), axis, degrees a second, frame times that cycle
    [InlineData(200, 1, 0f, 1f, 0f, 100f, new[] { 1f / 60f })]
    [InlineData(2000, 0, 0f, 1f, 0f, 100f, new[] { 1f / 60f })]        // far beyond the steps a log keeps
    [InlineData(500, 7, 0.3f, 0.2f, 0.9f, -45f, new[] { 1f / 60f, 1f / 30f, 0.021f, 0f, 0.25f })]
    [InlineData(300, 0, 1f, 0f, 0f, 720f, new[] { 0.013f, 0.017f, 0.011f })] // a new turn every frame: more runs than a log keeps
    public void Members_read_after_any_stretch_are_where_turning_every_frame_takes_them(int frames, int readEvery, float ax, float ay, float az, float speed, float[] dts)
    {
        var (t, _, pairs, _) = Setup(3, new Vector3(ax, ay, az), speed);
        for (var f = 0; f < frames; f++)
        {
            t.Frame(dts[f % dts.Length]);
            // Read one member through its child only: the parent's turns must come first.
            if (readEvery > 0 && f % readEvery == 0) _ = pairs[f % pairs.Length].LazyChild.Position;
        }
        foreach (var p in pairs) AssertSame(p, $"after {frames} frames");
    }

    [Fact]
    public void Leaving_joining_and_being_set_outright_keep_the_member_where_the_frame_by_frame_turn_has_it()
    {
        var (t, spin, pairs, refs) = Setup(2, Vector3.UnitY, 90f);
        t.Frames(30);
        // Leaves: it has taken every turn so far and takes no more.
        spin.Remove(pairs[0].Lazy);
        refs[0].On = false;
        t.Frames(40);
        AssertSame(pairs[0], "after leaving");
        Assert.Equal(1, spin.MemberCount);
        // Joins again and turns from where it stands.
        spin.Add(pairs[0].Lazy);
        refs[0].On = true;
        t.Frames(25);
        AssertSame(pairs[0], "after joining again");
        // Set outright with turns pending: the set rotation holds, and later turns start from it.
        var set = MathEx.Euler(0f, 12f, 0f);
        pairs[1].Lazy.LocalRotation = set;
        pairs[1].Eager.LocalRotation = set;
        t.Frames(10);
        AssertSame(pairs[1], "after being set");
        // Reparented under a turning member: the newcomer's world pose follows it.
        var lazyGuest = t.Create("guest");
        var eagerGuest = t.Create("guest");
        lazyGuest.Transform.SetParent(pairs[1].Lazy);
        eagerGuest.Transform.SetParent(pairs[1].Eager);
        lazyGuest.Transform.LocalPosition = eagerGuest.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        t.Frames(17);
        Assert.Equal(eagerGuest.Transform.Position, lazyGuest.Transform.Position);
        Assert.Equal(eagerGuest.Transform.LocalToWorldMatrix, lazyGuest.Transform.LocalToWorldMatrix);
    }

    [Fact]
    public void A_physics_query_sees_a_collider_where_its_unread_turns_have_taken_it()
    {
        var t = new TestScene();
        var spin = new SharedSpin(t.Scene);
        var stepper = t.Create("stepper").AddComponent<Stepper>();
        (stepper.Spin, stepper.Axis, stepper.Speed) = (spin, Vector3.UnitY, 90f);
        // A long thin bar along x, turning about y: after a second it lies along z.
        var bar = t.Create("bar", new Vector3(0, 0, 0));
        bar.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 0.2f);
        spin.Add(bar.Transform);
        var alongZ = new Ray(new Vector3(0.05f, 0f, -20f), Vector3.UnitZ); // through the bar once it lies along z
        var acrossX = new Ray(new Vector3(4f, 0f, -20f), Vector3.UnitZ);  // meets the bar's end while it lies along x

        t.Frame();
        Assert.True(t.Scene.Physics.Raycast(acrossX, out _), "the bar lies along x at first");
        t.Frames(59); // a quarter turn, nothing read meanwhile
        Assert.False(t.Scene.Physics.Raycast(acrossX, out _), "the bar has turned away from x");
        Assert.True(t.Scene.Physics.Raycast(alongZ, out var hit), "the bar lies along z");
        Assert.Equal("bar", hit.GameObject.Name);
    }
}
