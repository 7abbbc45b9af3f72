using System.Numerics;

namespace Parvola.Platform.Tests;

/// <summary>
/// A look rotation set on a lone object is worked out when next needed: whatever is read
/// afterwards, and whatever is done to the object first, comes out bit for bit as when the
/// rotation is set at once.
/// </summary>
public sealed class LookRotationTests
{
    public static TheoryData<string> Reads => new()
    {
        "Rotation", "LocalRotation", "Matrix", "Inverse", "Forward", "Euler", "Child's place", "Rotated", "Spin", "Set outright", "Looked again",
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void A_look_rotation_worked_out_late_is_the_one_set_at_once(string read)
    {
        var random = new Random(read.GetHashCode(StringComparison.Ordinal) & 0xffff);
        for (var trial = 0; trial < 200; trial++)
        {
            var forward = new Vector3(random.NextSingle() * 2 - 1, 0f, random.NextSingle() * 2 - 1) * (random.Next(3) + 0.01f);
            var other = new Vector3(random.NextSingle() * 2 - 1, 0f, random.NextSingle() * 2 - 1);
            var start = new Vector3(random.NextSingle() * 10, 3f, random.NextSingle() * 10);
            var late = new TestScene();
            var atOnce = new TestScene();
            var a = late.Create("Drone", start).Transform;
            var b = atOnce.Create("Drone", start).Transform;
            var versionBefore = a.WorldVersion;
            var twinBefore = b.WorldVersion;

            a.SetLookRotation(forward, Vector3.UnitY);
            b.Rotation = MathEx.LookRotation(forward, Vector3.UnitY);
            // Moved after turning, as a drone does, before anything looks.
            a.Position += new Vector3(0.01f, 0f, 0.02f);
            b.Position += new Vector3(0.01f, 0f, 0.02f);

            // The first thing read after the turn is what the case says.
            Assert.Equal(Bits(Look(b, read, atOnce, other, lazy: false)), Bits(Look(a, read, late, other, lazy: true)));
            // The turn counts as a change of the world matrix as it is made, as the setter's does.
            Assert.Equal(b.WorldVersion - twinBefore, a.WorldVersion - versionBefore);
            Assert.Equal(Bits(b.LocalRotation), Bits(a.LocalRotation));
            Assert.Equal(b.LocalToWorldMatrix, a.LocalToWorldMatrix);
        }
    }

    private static object Look(Transform t, string read, TestScene scene, Vector3 other, bool lazy)
    {
        switch (read)
        {
            case "Rotation": return t.Rotation;
            case "LocalRotation": return t.LocalRotation;
            case "Matrix": return t.LocalToWorldMatrix;
            case "Inverse": return t.WorldToLocalMatrix;
            case "Forward": return t.Forward;
            case "Euler": return t.EulerAngles;
            case "Child's place":
                var child = scene.Create("Child", t);
                child.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
                return child.Transform.Position;
            case "Rotated":
                t.Rotate(Vector3.UnitY, 10f);
                return t.Rotation;
            case "Spin":
                var spin = new SharedSpin(scene.Scene);
                spin.Add(t);
                spin.Step(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f));
                spin.Step(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f));
                return t.LocalRotation;
            case "Set outright":
                t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
                return t.Rotation;
            default:
                // A second look overwrites the first before anything reads either.
                if (lazy) t.SetLookRotation(other, Vector3.UnitY);
                else t.Rotation = MathEx.LookRotation(other, Vector3.UnitY);
                return t.Rotation;
        }
    }

    private static string Bits(object o) => o switch
    {
        Quaternion q => $"{BitConverter.SingleToInt32Bits(q.X)}:{BitConverter.SingleToInt32Bits(q.Y)}:{BitConverter.SingleToInt32Bits(q.Z)}:{BitConverter.SingleToInt32Bits(q.W)}",
        Vector3 v => $"{BitConverter.SingleToInt32Bits(v.X)}:{BitConverter.SingleToInt32Bits(v.Y)}:{BitConverter.SingleToInt32Bits(v.Z)}",
        _ => o.ToString()!,
    };

    [Fact]
    public void An_object_with_a_parent_children_or_colliders_turns_at_once()
    {
        var t = new TestScene();
        var parent = t.Create("Parent", new Vector3(1f, 0f, 0f));
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var child = t.Create("Child", parent.Transform);
        var withCollider = t.Create("Boxed");
        withCollider.AddComponent<BoxCollider>();
        t.Frame();
        var direction = new Vector3(0.3f, 0f, -0.8f);
        foreach (var o in new[] { child, withCollider, parent })
        {
            var expected = new TestScene().Create("Twin").Transform;
            o.Transform.SetLookRotation(direction, Vector3.UnitY);
            expected.Rotation = MathEx.LookRotation(direction, Vector3.UnitY);
            Assert.Equal(expected.Rotation, o.Transform.Rotation, new QuaternionNear());
        }
        // The box's collider is found where it stands.
        Assert.Contains(t.Scene.Physics.OverlapSphere(Vector3.Zero, 0.6f), c => c.GameObject == withCollider);
    }

    private sealed class QuaternionNear : IEqualityComparer<Quaternion>
    {
        public bool Equals(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.99999f;

        public int GetHashCode(Quaternion q) => 0;
    }
}
