/*
 * Compares a pose that waits to be applied with the same pose applied at once, and checks what
 * such a pose refuses to share a tree with. The first theory runs one script on two rigs, one
 * leaving the pose pending and one settling it after each record, and compares what they show as
 * strings of raw float bits. The second pairs a waiting pose with a collider or with reported
 * moves, in either order, and expects an exception.
 */
using System.Numerics;

namespace Parvola.Platform.Tests;

/// <summary>
/// A pose set only when looked at must be exactly the pose set at once: whatever is read first of
/// the posed transform or of anything below it, whatever is written over it, wherever its tree is
/// moved or joined, the world comes out the same.
/// </summary>
public sealed class PendingPoseTests
{
    /// <summary>
    /// Poses two joints from one angle. The second theory passes its foot as the knee, so this type
    /// must not count on the knee hanging directly in a particular rig.
    /// </summary>
    private sealed class Swing(Transform hip, Transform knee) : PendingPose
    {
        /// <summary>
        /// Setting this moves nothing by itself. Apply reads it when it runs, so of several values
        /// recorded before that, the last one wins.
        /// </summary>
        public float Angle;

        /// <summary>
        /// Writes the hip's position and rotation and the knee's rotation. The hip's scale, the
        /// knee's position and the foot are left alone, so the foot moves just through its parents.
        /// </summary>
        protected override void Apply()
        {
            hip.LocalPosition = new Vector3(0.1f, MathF.Sin(Angle) * 0.03f, 0f);
            hip.LocalRotation = MathEx.EulerX(Angle * 20f);
            knee.LocalRotation = MathEx.EulerX(Angle * -13f);
        }
    }

    /// <summary>
    /// A chain Root &gt; Hip &gt; Knee &gt; Foot, with Other standing apart as a place to move
    /// things to. The offsets are not zero, so a turn higher up shows in the world positions below
    /// it.
    /// </summary>
    private sealed class Rig
    {
        public readonly TestScene T = new();
        public readonly Transform Root, Hip, Knee, Foot, Other;
        public readonly Swing Pose;

        public Rig(bool waits)
        {
            Root = T.Create("Root").Transform;
            Hip = T.Create("Hip", Root).Transform;
            Knee = T.Create("Knee", Hip).Transform;
            Knee.LocalPosition = new Vector3(0f, -0.4f, 0f);
            Foot = T.Create("Foot", Knee).Transform;
            Foot.LocalPosition = new Vector3(0f, -0.3f, 0.05f);
            Other = T.Create("Other").Transform;
            Other.LocalPosition = new Vector3(3f, 1f, 2f);
            Pose = new Swing(Hip, Knee);
            // The pose hangs on the hip, the topmost transform it writes; the knee it also writes
            // lies below.
            Hip.SetPendingPose(Pose);
            Waits = waits;
        }

        public bool Waits { get; }

        /// <summary>
        /// The angle is recorded before the pose is marked, and Settle follows in the rig that does
        /// not wait. That call is the sole difference between the two rigs.
        /// </summary>
        public void Step(float angle)
        {
            Pose.Angle = angle;
            Pose.MarkPending();
            if (!Waits) Pose.Settle();
        }

        /// <summary>
        /// Dumps local and world values of the whole rig. Calling it is itself a look at every
        /// transform, so it changes what is still pending.
        /// </summary>
        public string World()
        {
            var s = "";
            // Deepest first: each read must set what lies above it.
            foreach (var t in new[] { Other, Foot, Knee, Hip, Root })
                s += $"{t.Name}:{Bits(t.LocalToWorldMatrix)}|{Bits(t.LocalPosition)}|{Bits(t.LocalRotation)};";
            return s;
        }
    }

    /// <summary>
    /// Each name needs an arm in the switch below. "pose dropped" has none of its own and takes the
    /// default arm, as would any name added here without one.
    /// </summary>
    public static TheoryData<string> FirstLooks() => new()
    {
        "hip local position", "hip local rotation", "hip local scale", "hip position", "hip rotation",
        "knee position", "knee rotation", "knee matrix", "knee inverse matrix", "foot position", "foot lossy scale",
        "foot point", "knee written", "hip written", "hip scaled", "root moved", "foot moved away", "joined under the foot",
        "tree moved under another", "pose dropped",
    };

    [Theory]
    [MemberData(nameof(FirstLooks))]
    public void A_pose_set_when_looked_at_is_the_pose_set_at_once(string look)
    {
        var seen = new List<string>();
        // The waiting rig runs first, so seen[0] is the waiting result and seen[1] the one set at
        // once. Each gets a fresh rig, since a look changes its state.
        foreach (var waits in new[] { true, false })
        {
            var r = new Rig(waits);
            r.T.Frame();
            // Look once, so the world matrices are kept; then several records, only the last one counts.
            _ = r.World();
            // Angles 0.37 to 1.48. The rig that does not wait applies all four, the waiting one
            // has them outstanding at the first look.
            for (var k = 1; k <= 4; k++) r.Step(0.37f * k);
            // The arms that read return the bits they saw; those that write are judged by the
            // world read afterwards. A write must land on top of the recorded pose: the knee set
            // to 5 has to survive, not be overwritten later by the pending 1.48 × −13 = −19.24.
            // Moves that keep the world position likewise need the posed position, not the stale
            // one.
            var first = look switch
            {
                "hip local position" => Bits(r.Hip.LocalPosition),
                "hip local rotation" => Bits(r.Hip.LocalRotation),
                "hip local scale" => Bits(r.Hip.LocalScale),
                "hip position" => Bits(r.Hip.Position),
                "hip rotation" => Bits(r.Hip.Rotation),
                "knee position" => Bits(r.Knee.Position),
                "knee rotation" => Bits(r.Knee.Rotation),
                "knee matrix" => Bits(r.Knee.LocalToWorldMatrix),
                "knee inverse matrix" => Bits(r.Knee.WorldToLocalMatrix),
                "foot position" => Bits(r.Foot.Position),
                "foot lossy scale" => Bits(r.Foot.LossyScale),
                "foot point" => Bits(r.Foot.TransformPoint(new Vector3(1f, 2f, 3f))),
                "knee written" => Write(() => r.Knee.LocalRotation = MathEx.EulerX(5f)),
                "hip written" => Write(() => r.Hip.LocalPosition = new Vector3(0f, 1f, 0f)),
                "hip scaled" => Write(() => r.Hip.LocalScale = new Vector3(2f)),
                "root moved" => Write(() => r.Root.Position = new Vector3(1f, 0f, 7f)),
                "foot moved away" => Write(() => r.Foot.SetParent(r.Other, keepWorldPosition: true)),
                "joined under the foot" => Write(() => r.Other.SetParent(r.Foot)),
                "tree moved under another" => Write(() => r.Hip.SetParent(r.Other, keepWorldPosition: true)),
                _ => Write(() => r.Hip.SetPendingPose(null)),
            };
            // Records made after the look are set when looked at again (a dropped pose is no longer
            // set), though what was looked at last is kept.
            var then = r.World();
            // A dropped pose is not stepped, because Step would still call Settle on it in one rig
            // and not in the other.
            if (look != "pose dropped") r.Step(1.9f);
            seen.Add(first + " / " + then + " / " + r.World());
        }
        Assert.Equal(seen[1], seen[0]);
    }

    /// <summary>
    /// The ban holds for the whole tree below the posed hip, which is why the collider or the
    /// reporting is put on the foot. Whichever of the two comes second is refused.
    /// </summary>
    [Theory]
    [InlineData("collider already there")]
    [InlineData("reported moves already there")]
    [InlineData("collider added")]
    [InlineData("reported moves asked for")]
    [InlineData("collider brought in")]
    public void What_must_hear_of_every_move_and_a_waiting_pose_do_not_meet(string how)
    {
        var t = new TestScene();
        var root = t.Create("Root").Transform;
        var hip = t.Create("Hip", root).Transform;
        var foot = t.Create("Foot", hip).Transform;
        var loose = t.Create("Loose").Transform;
        // Outside the hip's tree this collider is harmless to the pose; the last case brings it in
        // by joining it to the foot.
        loose.GameObject.AddComponent<BoxCollider>();
        t.Frame();
        var pose = new Swing(hip, foot);
        switch (how)
        {
            case "collider already there":
                foot.GameObject.AddComponent<BoxCollider>();
                t.Frame();
                Assert.Throws<InvalidOperationException>(() => hip.SetPendingPose(pose));
                break;
            case "reported moves already there":
                foot.ReportsMoves = true;
                Assert.Throws<InvalidOperationException>(() => hip.SetPendingPose(pose));
                break;
            case "collider added":
                hip.SetPendingPose(pose);
                Assert.Throws<InvalidOperationException>(() => foot.GameObject.AddComponent<BoxCollider>());
                break;
            case "reported moves asked for":
                hip.SetPendingPose(pose);
                Assert.Throws<InvalidOperationException>(() => foot.ReportsMoves = true);
                break;
            default:
                hip.SetPendingPose(pose);
                Assert.Throws<InvalidOperationException>(() => loose.SetParent(foot));
                // Refused before anything changed.
                Assert.Null(loose.Parent);
                Assert.Equal(0, foot.ChildCount);
                break;
        }
    }

    /// <summary>
    /// Lets an assignment or a call without a result serve as an arm of the switch expression.
    /// </summary>
    private static string Write(Action write)
    {
        write();
        return "";
    }

    /// <summary>
    /// Raw bits as hex make the comparison exact, with no tolerance or rounding: 1 becomes
    /// 3f800000, and 0 and −0 differ though == calls them equal.
    /// </summary>
    private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x");

    private static string Bits(Vector3 v) => $"{Bits(v.X)},{Bits(v.Y)},{Bits(v.Z)}";

    private static string Bits(Quaternion q) => $"{Bits(q.X)},{Bits(q.Y)},{Bits(q.Z)},{Bits(q.W)}";

    /// <summary>
    /// Leaves out the fourth column, which is 0, 0, 0, 1 in a matrix that just moves, turns and
    /// scales. The translation sits in M41 to M43.
    /// </summary>
    private static string Bits(Matrix4x4 m) =>
        $"{Bits(m.M11)},{Bits(m.M12)},{Bits(m.M13)},{Bits(m.M21)},{Bits(m.M22)},{Bits(m.M23)},{Bits(m.M31)},{Bits(m.M32)},{Bits(m.M33)},{Bits(m.M41)},{Bits(m.M42)},{Bits(m.M43)}";
}
