using System.Numerics;

namespace Parvola.Platform.Raylib;

/// <summary>
/// What the renderer keeps of one mesh renderer from frame to frame: whether it stands still
/// (<see cref="State"/>), and what it worked out from the renderer's world matrix and model, kept
/// while the transform's <see cref="Transform.WorldVersion"/> and the model stay the same (a
/// building standing still keeps its bounds and inverse however the camera moves).
/// </summary>
internal sealed class Drawable(GameObject obj, MeshRenderer renderer)
{
    public readonly GameObject Object = obj;
    public readonly Transform Transform = obj.Transform;
    public readonly MeshRenderer Renderer = renderer;
    public readonly Standing State = new();

    /// <summary>The transform's version and the model (with the renderer's data of it) the rest was worked out for.</summary>
    public int Version = int.MinValue;
    public Model? Model;
    public RenderModel? Render;

    public Matrix4x4 World;
    public Vector3 Centre;
    public float Radius;

    // Worked out only for an instance in view, when first asked for after a change (what turns
    // out of view every frame, a sail or a gear, never needs them): the inverse, and the turn.
    private bool modelSpaceKnown, quarterKnown;
    private bool hasModelSpace, quarterTurned;
    private Matrix4x4 inverse;
    private int quarter;
    private float scale1;

    /// <summary>
    /// Whether faces turned away may be left out (see <see cref="FacingCells.ModelSpace"/>), and
    /// the inverse of the world matrix that takes the eye into model space.
    /// </summary>
    public bool ModelSpace(out Matrix4x4 worldToModel)
    {
        if (!modelSpaceKnown)
        {
            hasModelSpace = FacingCells.ModelSpace(World, out inverse);
            modelSpaceKnown = true;
        }
        worldToModel = inverse;
        return hasModelSpace;
    }

    /// <summary>Whether the matrix is a quarter turn about the vertical with one scale, and which and what scale (see <see cref="PictureViews.QuarterTurn"/>).</summary>
    public bool QuarterTurn(out int turn, out float scale)
    {
        if (!quarterKnown)
        {
            quarterTurned = PictureViews.QuarterTurn(World, out quarter, out scale1);
            quarterKnown = true;
        }
        (turn, scale) = (quarter, scale1);
        return quarterTurned;
    }

    /// <summary>Works out again what depends on the world matrix and the model.</summary>
    public void Refresh(int version, Model model, RenderModel render)
    {
        Version = version;
        Model = model;
        Render = render;
        World = Transform.LocalToWorldMatrix;
        var world = World;
        Centre = Vector3.Transform(render.Centre, world);
        Radius = render.Radius * AxisScale(world);
        modelSpaceKnown = quarterKnown = false;
    }

    /// <summary>The largest scale of a world matrix's axes (row-vector form: the first three rows are where the model's axes go).</summary>
    public static float AxisScale(in Matrix4x4 world) =>
        MathF.Sqrt(MathF.Max(
            new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(),
                new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
}

/// <summary>
/// The scene's enabled mesh renderers and particle effects of active objects, in the scene's order, listed
/// again only when the scene's structure changed (objects created, switched on or off, reparented or
/// removed; components added, enabled or disabled), and what is kept of each mesh renderer by
/// renderer (<see cref="Drawable"/>). Renderers not drawn lately are forgotten now and then.
/// </summary>
internal sealed class DrawableList
{
    private readonly Dictionary<MeshRenderer, Drawable> byRenderer = new(ReferenceEqualityComparer.Instance);
    private Scene? scene;
    private long structure, modelChanges;
    private bool stale = true;
    private Slot[] slots = new Slot[64];

    public List<Drawable> Renderers { get; } = new();

    /// <summary>
    /// What the gathering reads of each renderer every frame, in one array in the list's order (the
    /// bounds of buildings out of view are looked at without visiting their objects); kept equal to
    /// the <see cref="Drawable"/>'s own by <see cref="Refresh"/>.
    /// </summary>
    public Span<Slot> Slots => slots.AsSpan(0, Renderers.Count);

    internal struct Slot
    {
        public Drawable Drawable;
        public Transform Transform;
        public Model? Model;
        public Vector3 Centre;
        public float Radius;
        public int Version;

        /// <summary>
        /// For a transform that turns by a shared spin of its own: a sphere around its origin that
        /// holds the model's bounds whatever the turn (radius 0: none), so that while only the spin
        /// turns it, it can be culled without taking the spin's steps.
        /// </summary>
        public Vector3 SpinCentre;
        public float SpinRadius;
    }

    /// <summary>Works out again what a renderer's slot holds from its world matrix and model.</summary>
    public static void Refresh(ref Slot slot, int version, Model model, RenderModel render)
    {
        var d = slot.Drawable;
        d.Refresh(version, model, render);
        slot.Model = model;
        slot.Centre = d.Centre;
        slot.Radius = d.Radius;
        slot.Version = version;
        slot.SpinRadius = 0;
        var t = slot.Transform;
        if (t.OnlyTurnedBySpinSince(version))
        {
            // The world matrix is scale × turn × place × the parent's: however it turns, the model's
            // centre stays within |centre| × the largest scale × the parent's size of the origin,
            // and its radius within the same factor (the parent's size taken as its axes' Frobenius norm).
            var s = t.LocalScale;
            var scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            var parent = 1f;
            if (t.Parent is { } p)
            {
                var m = p.LocalToWorldMatrix;
                parent = MathF.Sqrt(new Vector3(m.M11, m.M12, m.M13).LengthSquared() + new Vector3(m.M21, m.M22, m.M23).LengthSquared()
                                    + new Vector3(m.M31, m.M32, m.M33).LengthSquared());
            }
            var world = d.World;
            slot.SpinCentre = new Vector3(world.M41, world.M42, world.M43);
            var reach = (render.Centre.Length() + render.Radius) * scale * parent;
            // A little to spare for rounding; not a number leaves it to the full test.
            slot.SpinRadius = float.IsFinite(reach) ? reach * 1.001f + 1e-4f : 0f;
        }
    }

    /// <summary>
    /// Whether no renderer of the list can have been given another model since the last call (the
    /// slots' models still hold); false after the list was made again.
    /// </summary>
    public bool ModelsAsBefore(Scene current)
    {
        var same = current.RendererModelChanges == modelChanges;
        modelChanges = current.RendererModelChanges;
        return same && !madeNow;
    }

    private bool madeNow;
    public List<ParticleEffect> Effects { get; } = new();

    /// <summary>Times the list was made again (a figure for tests and timed runs).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Makes the lists again if the scene or its structure changed since they were made.</summary>
    public void Update(Scene current)
    {
        madeNow = false;
        if (!stale && current == scene && current.StructureVersion == structure) return;
        madeNow = true;
        stale = false;
        scene = current;
        structure = current.StructureVersion;
        Rebuilds++;
        Renderers.Clear();
        Effects.Clear();
        var objects = current.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var comps = o.Components;
            for (var c = 0; c < comps.Count; c++)
            {
                // Switching a component or an object on or off changes the structure: the list is made again then.
                if (comps[c] is ParticleEffect { Enabled: true } effect) Effects.Add(effect);
                else if (comps[c] is MeshRenderer { Enabled: true } r) Renderers.Add(Of(r));
            }
        }
        if (slots.Length < Renderers.Count) slots = new Slot[Math.Max(Renderers.Count, slots.Length * 2)];
        for (var i = 0; i < Renderers.Count; i++)
        {
            var d = Renderers[i];
            slots[i] = new Slot { Drawable = d, Transform = d.Transform, Model = d.Renderer.Model, Centre = d.Centre, Radius = d.Radius, Version = d.Model == d.Renderer.Model ? d.Version : int.MinValue };
        }
        // Slots past the end hold no renderer that could be kept alive.
        Array.Clear(slots, Renderers.Count, slots.Length - Renderers.Count);
    }

    /// <summary>What is kept of a mesh renderer (new for one not seen before or forgotten).</summary>
    public Drawable Of(MeshRenderer r)
    {
        if (!byRenderer.TryGetValue(r, out var d))
        {
            d = new Drawable(r.GameObject, r);
            byRenderer[r] = d;
        }
        return d;
    }

    /// <summary>Forgets mesh renderers not drawn lately (destroyed, switched off or long out of view) that are not in the still image.</summary>
    public void ForgetUnseen(int frame)
    {
        List<MeshRenderer>? gone = null;
        foreach (var (renderer, d) in byRenderer)
            if (d.State.SeenFrame < frame - 1 && !d.State.InImage) (gone ??= new()).Add(renderer);
        if (gone == null) return;
        foreach (var r in gone) byRenderer.Remove(r);
        // The list holds some of those: it takes what is kept of them anew.
        stale = true;
    }
}
