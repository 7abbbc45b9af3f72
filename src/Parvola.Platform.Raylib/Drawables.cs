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
    private long structure;
    private bool stale = true;

    public List<Drawable> Renderers { get; } = new();
    public List<ParticleEffect> Effects { get; } = new();

    /// <summary>Times the list was made again (a figure for tests and timed runs).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Makes the lists again if the scene or its structure changed since they were made.</summary>
    public void Update(Scene current)
    {
        if (!stale && current == scene && current.StructureVersion == structure) return;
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
