using System.Numerics;

namespace Parvola.Platform;

/// <summary>
/// A turn that many objects make together, one step a frame (the pickups, the sails and wheels of
/// one speed). The step is recorded once; each member's rotation takes the steps it has not taken
/// yet when the transform (or a descendant's world pose) is next read, one after another exactly as
/// <see cref="Transform.Rotate(Quaternion)"/> would have turned it frame by frame, so what is read
/// is bit for bit the same. A frame in which nothing reads the members costs one step for all of
/// them. The physics world brings every member up to date before it answers a query.
/// </summary>
public sealed class SharedSpin
{
    // The steps not yet taken by every member, as runs of the same turn: a fixed frame step gives
    // one run. Run i holds the steps up to (not including) ends[i], counted from the first.
    private Quaternion[] turns = new Quaternion[8];
    private long[] ends = new long[8];
    private int runs;
    private long firstStep;
    private readonly List<Transform> members = new();
    private readonly Dictionary<SpinStart, Quaternion> starts = new();
    private readonly Scene scene;

    /// <summary>Steps pending in the log or runs held before every member is brought up to date (bounds the catching up).</summary>
    private const int MaxRuns = 64;
    private const long MaxPendingSteps = 600;

    public SharedSpin(Scene scene)
    {
        this.scene = scene;
        scene.AddSpin(this);
    }

    /// <summary>How many steps have been made.</summary>
    public long Steps { get; private set; }

    public int MemberCount => members.Count;

    /// <summary>Every member turns by <paramref name="turn"/> in its own space, as <see cref="Transform.Rotate(Quaternion)"/> does.</summary>
    public void Step(Quaternion turn)
    {
        if (members.Count == 0)
        {
            // No one to turn: nothing is kept.
            Steps++;
            runs = 0;
            firstStep = Steps;
            return;
        }
        if (runs > 0 && SameBits(turns[runs - 1], turn))
        {
            ends[runs - 1]++;
        }
        else
        {
            if (runs == turns.Length)
            {
                Array.Resize(ref turns, runs * 2);
                Array.Resize(ref ends, runs * 2);
            }
            turns[runs] = turn;
            ends[runs] = Steps + 1;
            runs++;
        }
        Steps++;
        if (runs > MaxRuns || Steps - firstStep > MaxPendingSteps || scene.EverythingEveryFrame) CatchUpAll();
    }

    /// <summary>The transform joins: from now on it takes every step (it has taken all steps so far).</summary>
    public void Add(Transform t)
    {
        if (t.Spin == this) return;
        t.Spin?.Remove(t);
        t.JoinSpin(this, Steps, members.Count);
        members.Add(t);
    }

    /// <summary>The transform leaves, once it has taken every step made so far.</summary>
    public void Remove(Transform t)
    {
        if (t.Spin != this) return;
        t.CatchUpSpin();
        var slot = t.SpinSlot;
        var last = members[^1];
        members[slot] = last;
        last.SpinSlot = slot;
        members.RemoveAt(members.Count - 1);
        t.LeaveSpin();
    }

    /// <summary>Brings every member up to date (before a physics query, and to keep the log short).</summary>
    public void CatchUpAll()
    {
        for (var i = members.Count - 1; i >= 0; i--)
        {
            // A member whose object is gone without leaving turns no more.
            if (members[i].GameObject.IsDestroyed) Remove(members[i]);
        }
        foreach (var t in members) t.CatchUpSpin(starts);
        starts.Clear();
        runs = 0;
        firstStep = Steps;
    }

    /// <summary><paramref name="rotation"/> turned by every step from <paramref name="from"/> on, one step at a time.</summary>
    internal Quaternion Apply(Quaternion rotation, long from)
    {
        var r = 0;
        while (r < runs && ends[r] <= from) r++;
        var step = from;
        for (; r < runs; r++)
        {
            var turn = turns[r];
            for (var end = ends[r]; step < end; step++) rotation = Quaternion.Normalize(rotation * turn);
        }
        return rotation;
    }

    private static bool SameBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) &&
        BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

}
