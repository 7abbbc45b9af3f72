/*
 * Checks ray and sphere queries against box and sphere colliders, and the taps that reach a
 * component through them. Box and Ball place a collider in a fresh scene; the tests then ask
 * Scene.Physics, or one collider directly, and compare with distances worked out from the faces.
 * No frame is needed between a change and a query: moving, resizing, disabling or destroying a
 * collider shows at once. The tap test is different, as it needs a camera and runs frames with
 * pointer input.
 */
using System.Numerics;

namespace Parvola.Platform.Tests;

public class PhysicsTests
{
    /// <summary>
    /// Size is in local units and the scale multiplies it, so the defaults give a cube of side 1
    /// whose faces lie 0.5 from its position.
    /// </summary>
    private static BoxCollider Box(TestScene t, string name, Vector3 position, Vector3? size = null, Quaternion? rotation = null, Vector3? scale = null)
    {
        var o = t.Create(name);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        o.Transform.LocalScale = scale ?? Vector3.One;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size ?? Vector3.One;
        return b;
    }

    private static SphereCollider Ball(TestScene t, string name, Vector3 position, float radius)
    {
        var o = t.Create(name);
        o.Transform.Position = position;
        var s = o.AddComponent<SphereCollider>();
        s.Radius = radius;
        return s;
    }

    /// <summary>
    /// Starts at height 10, so the distance to a hit is 10 minus the height of the surface.
    /// </summary>
    private static readonly Ray Down = new(new Vector3(0, 10, 0), -Vector3.UnitY);

    [Fact]
    public void Raycast_finds_the_first_of_several_boxes_and_RaycastAll_sorts_nearest_first()
    {
        var t = new TestScene();
        // Created out of order on purpose for the check: the sorted result cannot come from
        // creation order. The box aside spans x 2.5 to 3.5 and is missed.
        Box(t, "far", new Vector3(0, 0, 10));
        Box(t, "near", new Vector3(0, 0, 3));
        Box(t, "mid", new Vector3(0, 0, 6));
        Box(t, "aside", new Vector3(3, 0, 6));
        var ray = new Ray(new Vector3(0, 0, -5), new Vector3(0, 0, 2)); // direction need not be unit

        Assert.True(t.Scene.Physics.Raycast(ray, out var hit));
        Assert.Equal("near", hit.GameObject.Name);
        // The near face lies at z = 3 − 0.5 = 2.5, which is 7.5 from the start at −5. Distance is
        // in world units; counted in lengths of the direction, which is 2 long, it would be 3.75.
        Assert.Equal(7.5f, hit.Distance, 4);
        Near.Equal(new Vector3(0, 0, 2.5f), hit.Point);
        Near.Equal(-Vector3.UnitZ, hit.Normal);

        var all = t.Scene.Physics.RaycastAll(ray);
        Assert.Equal(new[] { "near", "mid", "far" }, all.Select(h => h.GameObject.Name));
        Assert.Equal(new[] { 7.5f, 10.5f, 14.5f }, all.Select(h => MathF.Round(h.Distance, 3)));
    }

    /// <summary>
    /// The top face is at y = 0.5, so the hit is 9.5 away. A maximum of exactly 9.5 still counts.
    /// </summary>
    [Theory]
    [InlineData(100f, true)]
    [InlineData(9.5f, true)]
    [InlineData(9.4f, false)]
    public void Raycast_respects_the_maximum_distance(float max, bool hits)
    {
        var t = new TestScene();
        Box(t, "b", Vector3.Zero);
        Assert.Equal(hits, t.Scene.Physics.Raycast(Down, out _, max));
        Assert.Equal(hits ? 1 : 0, t.Scene.Physics.RaycastAll(Down, max).Count);
    }

    /// <summary>
    /// After the turn the box spans x and y ±0.5 and z ±2. The first two rays would swap their
    /// results if the rotation were ignored, and the last passes at z = 2.2, just beyond the end.
    /// </summary>
    public static TheoryData<Ray, bool, float> RotatedCases => new()
    {
        // A 4 × 1 × 1 box turned 90° about y lies along z.
        { new Ray(new Vector3(0, 10, 1.8f), -Vector3.UnitY), true, 9.5f },
        { new Ray(new Vector3(1.8f, 10, 0), -Vector3.UnitY), false, 0f },
        { new Ray(new Vector3(0, 0, -10), Vector3.UnitZ), true, 8f },
        { new Ray(new Vector3(-10, 0, 0), Vector3.UnitX), true, 9.5f },
        // Diagonal: the corner region.
        { new Ray(new Vector3(-10, 10, 2.2f), Vector3.Normalize(new Vector3(1, -1, 0))), false, 0f },
    };

    [Theory]
    [MemberData(nameof(RotatedCases))]
    public void Rotated_boxes_are_hit_where_they_really_lie(Ray ray, bool hits, float distance)
    {
        var t = new TestScene();
        Box(t, "b", Vector3.Zero, new Vector3(4, 1, 1), MathEx.Euler(0, 90, 0));
        Assert.Equal(hits, t.Scene.Physics.Raycast(ray, out var hit));
        // The distance has a meaning just for a hit; the rows that miss carry 0 as filler.
        if (hits) Assert.Equal(distance, hit.Distance, 1e-3f);
    }

    [Fact]
    public void Scaled_boxes_and_centres_count()
    {
        var t = new TestScene();
        var b = Box(t, "b", new Vector3(0, 0, 0), new Vector3(1, 1, 1), scale: new Vector3(2, 4, 2));
        b.Center = new Vector3(0, 0.5f, 0); // local: spans y 0..1, world y 0..4
        Assert.True(t.Scene.Physics.Raycast(Down, out var hit));
        // The top is at world y = 4, so the ray from 10 travels 6. The centre is scaled along with
        // the size: 0.5 × 4 puts it at 2.
        Assert.Equal(6f, hit.Distance, 4);
        Near.Equal(Vector3.UnitY, hit.Normal);
        // Half the width is 0.5 × 2 = 1, so 0.9 is inside the edge and 1.1 outside.
        Assert.True(t.Scene.Physics.Raycast(new Ray(new Vector3(0.9f, 10, 0), -Vector3.UnitY), out _));
        Assert.False(t.Scene.Physics.Raycast(new Ray(new Vector3(1.1f, 10, 0), -Vector3.UnitY), out _));
    }

    [Fact]
    public void A_ray_from_inside_hits_at_distance_zero_for_boxes_and_spheres()
    {
        var t = new TestScene();
        var box = Box(t, "box", Vector3.Zero, new Vector3(2, 2, 2));
        var inside = new Ray(new Vector3(0.2f, 0, 0), Vector3.UnitX);
        // The far face is 0.8 away; reporting that instead of 0 would mean the starting point was
        // not recognised as inside.
        Assert.True(box.Raycast(inside, 100, out var h1));
        Assert.Equal(0f, h1.Distance);
        var ball = Ball(t, "ball", new Vector3(0, 0, 20), 2f);
        // Starts 0.5 from the centre of a ball of radius 2, with the surface 1.5 ahead.
        Assert.True(ball.Raycast(new Ray(new Vector3(0, 0, 20.5f), Vector3.UnitZ), 100, out var h2));
        Assert.Equal(0f, h2.Distance);
    }

    /// <summary>
    /// At x = 1.9 the surface is at y = √(4 − 3.61) ≈ 0.6245, so the distance is 10 − 0.6245 =
    /// 9.3755. At 2.1 the ray passes outside the radius of 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, true, 8f)]
    [InlineData(1.9f, 10f, 0f, true, 9.3755f)]
    [InlineData(2.1f, 10f, 0f, false, 0f)]
    public void Spheres_are_hit_on_their_surface(float x, float y, float z, bool hits, float distance)
    {
        var t = new TestScene();
        Ball(t, "s", Vector3.Zero, 2f);
        var ray = new Ray(new Vector3(x, y, z), -Vector3.UnitY);
        Assert.Equal(hits, t.Scene.Physics.Raycast(ray, out var hit));
        if (!hits) return;
        Assert.Equal(distance, hit.Distance, 1e-3f);
        Assert.Equal(2f, hit.Point.Length(), 3);
        // The ball sits at the origin, so the direction to the hit point is also the outward
        // normal.
        Near.Equal(Vector3.Normalize(hit.Point), hit.Normal);
    }

    [Fact]
    public void A_sphere_behind_the_ray_is_missed()
    {
        var t = new TestScene();
        // The line of the ray does pass through the ball, but 19 to 21 behind its start, so those
        // crossings must be thrown away.
        Ball(t, "s", new Vector3(0, -20, 0), 1f);
        Assert.False(t.Scene.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitY), out _));
    }

    [Theory]
    [InlineData(1.5f, true)]   // box face at x = 0.5, sphere of 1 reaches x = 0.5: touching
    [InlineData(1.51f, false)]
    [InlineData(0f, true)]     // centre inside
    public void OverlapSphere_counts_touching_at_the_edge(float x, bool touches)
    {
        var t = new TestScene();
        var b = Box(t, "b", Vector3.Zero);
        var found = t.Scene.Physics.OverlapSphere(new Vector3(x, 0, 0), 1f);
        Assert.Equal(touches, found.Contains(b));
    }

    [Fact]
    public void OverlapSphere_on_a_box_corner_uses_the_real_distance()
    {
        var t = new TestScene();
        var b = Box(t, "b", Vector3.Zero);
        // Corner (0.5, 0.5, 0.5); a sphere at (1.2, 1.2, 0) with radius 0.95 misses it (distance ≈ 0.99).
        Assert.Empty(t.Scene.Physics.OverlapSphere(new Vector3(1.2f, 1.2f, 0), 0.95f));
        // The nearest point of the box is (0.5, 0.5, 0), at 0.7 × √2 ≈ 0.99, between the two radii
        // tried. Comparing each axis alone would see 0.7 and wrongly accept 0.95.
        Assert.Single(t.Scene.Physics.OverlapSphere(new Vector3(1.2f, 1.2f, 0), 1.0f));
        var s = Ball(t, "s", new Vector3(5, 0, 0), 1f);
        // The ball reaches x = 6 from one side and the query sphere from the other, so two spheres
        // that merely touch count too. The box is far off and stays out of the list.
        Assert.Equal(new Collider[] { s }, t.Scene.Physics.OverlapSphere(new Vector3(7, 0, 0), 1f));
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_colliders_are_invisible_to_every_query()
    {
        // Five boxes stand in a row along z, all in the path of the one ray and all within the
        // query sphere, so a missing one is missing because of its state and not its place.
        var t = new TestScene();
        var disabled = Box(t, "disabled", new Vector3(0, 0, 0));
        var inactive = Box(t, "inactive", new Vector3(0, 0, 2));
        var underInactive = Box(t, "under", new Vector3(0, 0, 4));
        var parent = t.Create("parent");
        // Keeping the world position leaves the box at z = 4 in the row. It is then switched off
        // through its parent, not by itself.
        underInactive.Transform.SetParent(parent.Transform, keepWorldPosition: true);
        var destroyed = Box(t, "destroyed", new Vector3(0, 0, 6));
        var live = Box(t, "live", new Vector3(0, 0, 8));

        disabled.Enabled = false;
        inactive.GameObject.SetActive(false);
        parent.SetActive(false);
        t.Scene.Destroy(destroyed.GameObject); // invisible from the call on, not only after the frame

        var along = new Ray(new Vector3(0, 0, -10), Vector3.UnitZ);
        Assert.Equal(new[] { "live" }, t.Scene.Physics.RaycastAll(along).Select(h => h.GameObject.Name));
        Assert.Equal(new Collider[] { live }, t.Scene.Physics.OverlapSphere(new Vector3(0, 0, 4), 10f));
        // Asked again after a frame, once the scene has had the chance to carry out the
        // destruction.
        t.Frame();
        Assert.Equal(new Collider[] { live }, t.Scene.Physics.OverlapSphere(new Vector3(0, 0, 4), 10f));

        // And they come back.
        disabled.Enabled = true;
        // The box named inactive is not switched back on and the destroyed one is gone for good,
        // so neither is in the list expected below.
        parent.SetActive(true);
        Assert.Equal(new[] { "disabled", "under", "live" }, t.Scene.Physics.RaycastAll(along).Select(h => h.GameObject.Name));
    }

    [Fact]
    public void A_moved_collider_is_found_where_it_now_is()
    {
        var t = new TestScene();
        var b = Box(t, "b", Vector3.Zero);
        // Querying before the move matters: anything the scene keeps about where colliders lie
        // could be filled by now, and would give a stale answer below.
        Assert.Single(t.Scene.Physics.OverlapSphere(Vector3.Zero, 0.1f));
        b.Transform.Position = new Vector3(30, 0, -40);
        Assert.Empty(t.Scene.Physics.OverlapSphere(Vector3.Zero, 0.1f));
        Assert.Single(t.Scene.Physics.OverlapSphere(new Vector3(30, 0, -40), 0.1f));
        b.Size = new Vector3(1, 1, 20);
        // The longer box spans z −50 to −30. The point at −31 was outside while the box was 1
        // long, so a hit shows that the new size is used.
        Assert.Single(t.Scene.Physics.OverlapSphere(new Vector3(30, 0, -31), 0.1f));

        // Moving a parent moves the colliders below it.
        var parent = t.Create("p");
        b.Transform.SetParent(parent.Transform, keepWorldPosition: true);
        // The parent was at the origin when the box joined it, so the whole shift is passed on: x
        // goes from 30 to −30.
        parent.Transform.Position = new Vector3(-60, 0, 0);
        Assert.Single(t.Scene.Physics.OverlapSphere(new Vector3(-30, 0, -40), 0.1f));
        Assert.True(t.Scene.Physics.Raycast(new Ray(new Vector3(-30, 10, -40), -Vector3.UnitY), out _));
    }

    /// <summary>
    /// Sits on the same object as the box collider, so a tap found through the collider arrives
    /// here and is counted.
    /// </summary>
    private sealed class TapTarget : Component
    {
        public int Taps;
        protected override void OnTap() => Taps++;
    }

    /// <summary>
    /// Plays the part of an interface that claims the pointer. It runs before the update, in time
    /// for the flag to hold back the tap of that frame, and it sets the flag without ever clearing
    /// it.
    /// </summary>
    private sealed class TakesPointer : ISceneSystem
    {
        public bool Take;
        public void BeforeUpdate(Scene scene) { if (Take) scene.Input.PointerTakenByInterface = true; }
    }

    [Fact]
    public void A_press_over_a_collider_taps_it_unless_the_interface_took_it()
    {
        var t = new TestScene();
        var camObj = t.Create("Main Camera");
        camObj.Transform.Position = new Vector3(0, 10, -10);
        // From (0, 10, −10), pitched 45° down, the camera looks straight at the origin, where the
        // box stands.
        camObj.Transform.EulerAngles = new Vector3(45, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        var box = Box(t, "b", Vector3.Zero, new Vector3(2, 2, 2));
        var target = box.GameObject.AddComponent<TapTarget>();
        var ui = new TakesPointer();
        t.Scene.AddSystem(ui);
        t.Frame();

        // Projects the centre of the box to the screen, so the press lands on it whatever the
        // screen size.
        var screen = cam.WorldToScreenPoint(Vector3.Zero);
        var at = new Vector2(screen.X, screen.Y);
        t.Frame(input: new InputState { PointerPosition = at, PrimaryPressed = true, PrimaryHeld = true });
        Assert.Equal(1, target.Taps);
        t.Frame(input: new InputState { PointerPosition = at, PrimaryHeld = true }); // held, not a new press
        Assert.Equal(1, target.Taps);
        // A real press, but near a corner of the screen, where the ray from the camera passes the
        // box by.
        t.Frame(input: new InputState { PointerPosition = new Vector2(5, 5), PrimaryPressed = true, PrimaryHeld = true });
        Assert.Equal(1, target.Taps); // missed

        ui.Take = true;
        // The same press that scored the first tap, so the unchanged count is due to the claimed
        // pointer alone.
        t.Frame(input: new InputState { PointerPosition = at, PrimaryPressed = true, PrimaryHeld = true });
        Assert.Equal(1, target.Taps);
        Assert.Same(ui, t.Scene.GetSystem<TakesPointer>());
    }
}
