using System.Collections;
using System.Numerics;

namespace Parvola.Platform;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent.
/// The world is left-handed: x to the right, y up, z forward; a positive turn about y
/// takes forward (+z) towards right (+x), seen from above clockwise.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 worldMatrix;
    private Matrix4x4 inverseMatrix;
    private Quaternion worldRotation;
    private int matrixVersion = -1;
    private int inverseVersion = -1;
    private int rotationVersion = -1;

    /// <summary>The registered colliders on this object, told when it moves.</summary>
    internal List<Collider>? Colliders;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public TransformChildren Children => new(children);
    public int ChildCount => children.Count;
    public string Name => GameObject.Name;

    /// <summary>Raised whenever this transform or one of its ancestors moves; used by spatial indexes.</summary>
    internal int Version
    {
        get
        {
            if (underSpin) CatchUpSpins();
            if (underPose) SettlePoses();
            if (lookPending) WorkOutLook();
            return version;
        }
    }

    // A look rotation set and not worked out yet (see SetLookRotation).
    private bool lookPending;
    private Vector3 lookForward;
    private Vector3 lookUp;

    /// <summary>
    /// Sets the rotation to <see cref="MathEx.LookRotation"/> of <paramref name="forward"/> and
    /// <paramref name="up"/>, as setting <see cref="Rotation"/> to it does. On an object at the top of
    /// the scene with no children, colliders, spin or pending pose (a drone turning towards its
    /// target every frame), the rotation is worked out only when something next needs it (its
    /// rotation, matrices, directions or version), so a turn that the next one overwrites before
    /// anything looks costs nothing; what is read is bit for bit what setting it at once gives.
    /// </summary>
    public void SetLookRotation(Vector3 forward, Vector3 up)
    {
        if (Parent != null || children.Count > 0 || Colliders is { Count: > 0 } || Spin != null || underPose || GameObject.Scene.EverythingEveryFrame)
        {
            Rotation = MathEx.LookRotation(forward, up);
            return;
        }
        lookForward = forward;
        lookUp = up;
        lookPending = true;
        // Counted as a turn now, exactly as the setter counts it.
        Touch(originMoved: false);
    }

    private void WorkOutLook()
    {
        lookPending = false;
        localRotation = Quaternion.Normalize(MathEx.LookRotation(lookForward, lookUp));
    }

    private int version;

    /// <summary>
    /// Changes whenever <see cref="LocalToWorldMatrix"/> may have changed: this transform or an
    /// ancestor moved, turned or scaled, its parent set, or a step of a shared spin taken. While it
    /// stays the same, whatever was worked out from the world matrix (bounds, inverses) still holds.
    /// </summary>
    public int WorldVersion => Version;

    /// <summary>
    /// Whether, since <see cref="WorldVersion"/> read <paramref name="version"/>, nothing can have
    /// moved this transform but steps of its own shared spin not taken yet (no ancestor spins): it
    /// may have turned about its own origin, which stays where it was. Takes none of those steps.
    /// </summary>
    public bool OnlyTurnedBySpinSince(int version) => this.version == version && Spin != null && !(Parent?.underSpin ?? false);

    // The shared spin this transform takes part in (its rotation takes the steps when read), and
    // whether it or an ancestor has one: then what is read of it waits for their steps first.
    internal SharedSpin? Spin { get; private set; }
    internal int SpinSlot { get; set; }
    private long spinTaken;
    private bool underSpin;

    internal void JoinSpin(SharedSpin spin, long steps, int slot)
    {
        if (lookPending) WorkOutLook();
        Spin = spin;
        spinTaken = steps;
        SpinSlot = slot;
        MarkUnderSpin();
    }

    internal void LeaveSpin()
    {
        Spin = null;
        SpinSlot = -1;
        MarkUnderSpin();
    }

    private void MarkUnderSpin()
    {
        var value = Spin != null || (Parent?.underSpin ?? false);
        if (value == underSpin) return;
        underSpin = value;
        foreach (var c in children) c.MarkUnderSpin();
    }

    // The pose set on this transform's tree when it is next looked at, and whether this transform
    // or an ancestor has one: then whatever is read or written of it waits for that pose first.
    private PendingPose? pose;
    private bool underPose;

    /// <summary>
    /// Lets <paramref name="pending"/> set this transform's and its descendants' local poses when
    /// any of them is next read or written (null: no longer). A tree with colliders or reported
    /// moves cannot wait: the physics world and whoever counts the moves must hear of every move
    /// when it happens.
    /// </summary>
    public void SetPendingPose(PendingPose? pending)
    {
        if (pending != null && Watched(this)) throw new InvalidOperationException($"{Name} has colliders or reported moves in its tree; its pose cannot wait.");
        pose?.Settle();
        pose = pending;
        MarkUnderPose();
    }

    // Colliders or reported moves in the tree of t.
    private static bool Watched(Transform t)
    {
        if (t.Colliders is { Count: > 0 } || t.reportsMoves) return true;
        foreach (var c in t.children)
        {
            if (Watched(c)) return true;
        }
        return false;
    }

    /// <summary>What must hear of every move (<paramref name="what"/>) cannot join a tree whose pose waits.</summary>
    internal void RefuseWhilePosePending(string what)
    {
        if (underPose) throw new InvalidOperationException($"{Name} waits for a pending pose; {what} cannot be added to it.");
    }

    private void MarkUnderPose()
    {
        var value = pose != null || (Parent?.underPose ?? false);
        if (value == underPose) return;
        underPose = value;
        foreach (var c in children) c.MarkUnderPose();
    }

    // The pending poses of this transform and its ancestors are set (outermost first).
    private void SettlePoses()
    {
        Parent?.SettlePosesOfTree();
        pose?.Settle();
    }

    private void SettlePosesOfTree()
    {
        if (!underPose) return;
        Parent?.SettlePosesOfTree();
        pose?.Settle();
    }

    /// <summary>This transform's rotation takes the steps of its spin it has not taken yet.</summary>
    internal void CatchUpSpin() => CatchUpSpin(null);

    /// <summary>
    /// As <see cref="CatchUpSpin()"/>; members that start from the same rotation at the same step
    /// end at the same rotation, so a long catching up of many is worked out once for each start.
    /// </summary>
    internal void CatchUpSpin(Dictionary<SpinStart, Quaternion>? starts)
    {
        if (Spin is not { } spin || spinTaken == spin.Steps) return;
        var from = spinTaken;
        spinTaken = spin.Steps;
        if (starts != null && spin.Steps - from >= 8)
        {
            var key = new SpinStart(from, localRotation);
            if (!starts.TryGetValue(key, out var turned))
            {
                turned = spin.Apply(localRotation, from);
                starts.Add(key, turned);
            }
            localRotation = turned;
        }
        else
        {
            localRotation = spin.Apply(localRotation, from);
        }
        Touch(originMoved: false);
    }

    // This transform and its ancestors take their pending steps (outermost first, as they were made).
    private void CatchUpSpins()
    {
        Parent?.CatchUpSpinsOfTree();
        CatchUpSpin();
    }

    private void CatchUpSpinsOfTree()
    {
        if (!underSpin) return;
        Parent?.CatchUpSpinsOfTree();
        CatchUpSpin();
    }

    /// <summary>
    /// When set, every change that may move this transform's world position is counted in the
    /// scene's <see cref="Scene.ReportedMoves"/>: its own position or parent set, or any ancestor
    /// moved, turned or scaled (turning or scaling this transform alone leaves its origin where it
    /// was). Whoever watches many transforms can then tell from one number that none of them moved.
    /// </summary>
    public bool ReportsMoves
    {
        get => reportsMoves;
        set
        {
            if (value) RefuseWhilePosePending("reported moves");
            reportsMoves = value;
        }
    }

    private bool reportsMoves;

    public Vector3 LocalPosition
    {
        get
        {
            if (underPose) SettlePoses();
            return localPosition;
        }
        set
        {
            if (underPose) SettlePoses();
            localPosition = value;
            Touch();
        }
    }

    public Quaternion LocalRotation
    {
        get
        {
            if (underPose) SettlePoses();
            if (Spin != null) CatchUpSpin();
            if (lookPending) WorkOutLook();
            return localRotation;
        }
        set
        {
            if (underPose) SettlePoses();
            // Set outright: a look rotation not worked out yet would have been overwritten.
            lookPending = false;
            // Set outright: the steps not taken yet would have been overwritten.
            if (Spin is { } spin) spinTaken = spin.Steps;
            localRotation = Quaternion.Normalize(value);
            Touch(originMoved: false);
        }
    }

    public Vector3 LocalScale
    {
        get
        {
            if (underPose) SettlePoses();
            return localScale;
        }
        set
        {
            if (underPose) SettlePoses();
            if (HasRect && value != localScale) GameObject.Scene.InterfaceChanged();
            localScale = value;
            Touch(originMoved: false);
        }
    }

    /// <summary>The object has a <see cref="RectTransform"/>: its scale is part of the interface's layout.</summary>
    internal bool HasRect { get; set; }

    public Vector3 LocalEulerAngles
    {
        get => MathEx.ToEuler(LocalRotation);
        set => LocalRotation = MathEx.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            if (underPose) SettlePoses();
            return Parent == null ? localPosition : Parent.TransformPoint(localPosition);
        }
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (Parent == null) return LocalRotation;
            if (rotationVersion != Version)
            {
                worldRotation = Parent.Rotation * localRotation;
                rotationVersion = Version;
            }
            return worldRotation;
        }
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathEx.ToEuler(Rotation);
        set => Rotation = MathEx.Euler(value);
    }

    /// <summary>Product of the local scales up the parent chain (ignores skew from rotated parents).</summary>
    public Vector3 LossyScale => Parent == null ? LocalScale : Parent.LossyScale * LocalScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Local-to-world matrix in row-vector form: world = local * M. Kept until this transform or an ancestor changes.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (matrixVersion != Version)
            {
                var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                        Matrix4x4.CreateTranslation(localPosition);
                worldMatrix = Parent == null ? m : m * Parent.LocalToWorldMatrix;
                matrixVersion = Version;
            }
            return worldMatrix;
        }
    }

    /// <summary>World-to-local matrix, the inverse of <see cref="LocalToWorldMatrix"/> (all zeros for a zero scale, which has none).</summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            if (inverseVersion != Version)
            {
                if (!Matrix4x4.Invert(LocalToWorldMatrix, out inverseMatrix)) inverseMatrix = default;
                inverseVersion = Version;
            }
            return inverseMatrix;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    public void SetParent(Transform? parent, bool keepWorldPosition = false)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        }
        if (parent is { underPose: true } && Watched(this)) throw new InvalidOperationException($"{Name} has colliders or reported moves in its tree; it cannot join {parent.Name}, whose pose waits.");
        var wasActive = GameObject.ActiveInHierarchy;
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        // Under another parent, or with a child under it, the rotation is worked out at once from now on.
        if (parent is { lookPending: true }) parent.WorkOutLook();
        // Both trees change: the one it leaves and the one it joins.
        GameObject.Scene.StructureChanged(GameObject);
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        GameObject.Scene.StructureChanged(GameObject);
        GameObject.UpdateActiveInTree();
        MarkUnderSpin();
        MarkUnderPose();
        if (keepWorldPosition)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        Touch();
        var isActive = GameObject.ActiveInHierarchy;
        if (wasActive != isActive) GameObject.Scene.NotifyHierarchyActivation(GameObject, isActive);
    }

    /// <summary>Finds a descendant by name or by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (child.GameObject.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = TurnOf(axis, degrees);
        if (worldSpace) Rotation = q * Rotation;
        else Rotate(q);
    }

    /// <summary>Turns by <paramref name="turn"/> in local space: the same as <see cref="Rotate(Vector3, float, bool)"/> with <see cref="TurnOf"/> of its axis and angle.</summary>
    public void Rotate(Quaternion turn) => LocalRotation = LocalRotation * turn;

    /// <summary>
    /// The turn <see cref="Rotate(Vector3, float, bool)"/> makes about an axis by an angle in degrees.
    /// Whatever spins steadily (pickups, sails, wheels) turns many objects by the same few turns in
    /// a frame, so the last few are kept: asked again for the same axis and angle, bit for bit,
    /// the same turn comes back without being worked out again.
    /// </summary>
    public static Quaternion TurnOf(Vector3 axis, float degrees)
    {
        var recent = recentTurns;
        for (var i = 0; i < recent.Length; i++)
        {
            if (recent[i] is { } t && t.Matches(axis, degrees)) return t.Value;
        }
        var value = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathEx.DegToRad(degrees));
        // A slot holds one whole entry, so scenes on other threads never see half of one.
        recent[(uint)Interlocked.Increment(ref nextTurnSlot) % (uint)recent.Length] = new RecentTurn(axis, degrees, value);
        return value;
    }

    private sealed record RecentTurn(Vector3 Axis, float Degrees, Quaternion Value)
    {
        public bool Matches(Vector3 axis, float degrees) =>
            Same(Axis.X, axis.X) && Same(Axis.Y, axis.Y) && Same(Axis.Z, axis.Z) && Same(Degrees, degrees);

        private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    }

    private static readonly RecentTurn?[] recentTurns = new RecentTurn?[8];
    private static int nextTurnSlot;

    public void LookAt(Vector3 target) => Rotation = MathEx.LookRotation(target - Position, Vector3.UnitY);

    private void Touch(bool originMoved = true)
    {
        version++;
        if (originMoved && reportsMoves) GameObject.Scene.MoveReported();
        if (Colliders != null)
        {
            foreach (var c in Colliders) c.OnMoved();
        }
        // By index: a settler's step touches its body and legs, every frame.
        var kids = children;
        for (var i = 0; i < kids.Count; i++) kids[i].Touch();
    }
}

/// <summary>The children of a transform, in order. A foreach over them allocates nothing.</summary>
public readonly struct TransformChildren : IReadOnlyList<Transform>
{
    private readonly List<Transform> list;

    internal TransformChildren(List<Transform> list) => this.list = list;

    public int Count => list.Count;

    public Transform this[int index] => list[index];

    public List<Transform>.Enumerator GetEnumerator() => list.GetEnumerator();

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}

/// <summary>Where a member of a shared spin stood when its pending steps began: the step and its rotation, bit for bit.</summary>
internal readonly record struct SpinStart(long Step, int X, int Y, int Z, int W)
{
    public SpinStart(long step, Quaternion q)
        : this(step, BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W))
    {
    }
}
