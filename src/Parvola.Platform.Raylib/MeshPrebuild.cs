using System.Collections.Concurrent;
using System.Numerics;

namespace Parvola.Platform.Raylib;

/// <summary>A model's full mesh, ready to upload: its shared vertices, their indices, and its bounding sphere.</summary>
public sealed record FullMesh(MeshVertex[] Vertices, ushort[] Indices, Vector3 Centre, float Radius);

/// <summary>
/// A simpler level of a model built ahead: its triangles, and the same shared and indexed
/// (<see cref="MeshBuilder.Index"/>), ready to upload.
/// </summary>
public sealed record LevelMesh(MeshVertex[] Triangles, MeshVertex[] Vertices, ushort[] Indices);

/// <summary>
/// Full meshes of models built ahead of their first draw, on worker threads: while the window is
/// still opening, the models the new scene holds are built here, and the renderer takes each one
/// instead of building it on the frame that first draws it. A model nobody asked for ahead is
/// built as before, on the spot (<see cref="Build"/>, the same work either way; models do not
/// change once made).
/// </summary>
public static class MeshPrebuild
{
    private static readonly ConcurrentDictionary<Model, Lazy<FullMesh>> pending = new(ReferenceEqualityComparer.Instance);

    /// <summary>Starts building the models' full meshes on two pool threads; returns at once. Models already waiting are left as they are.</summary>
    public static Task Start(IEnumerable<Model> models)
    {
        var added = new List<Lazy<FullMesh>>();
        foreach (var model in models)
        {
            var lazy = new Lazy<FullMesh>(() => Build(model), LazyThreadSafetyMode.ExecutionAndPublication);
            if (pending.TryAdd(model, lazy)) added.Add(lazy);
        }
        if (added.Count == 0) return Task.CompletedTask;
        // Two workers: the window's opening leaves time enough, and each more building at once
        // leaves its garbage (and its allocator's arena) beside the others at the start's peak.
        return Task.Run(() => Parallel.ForEach(added, new ParallelOptions { MaxDegreeOfParallelism = 2 }, lazy => _ = lazy.Value));
    }

    /// <summary>
    /// The model's full mesh if it was asked for ahead (waiting for it if a worker is still on it),
    /// and forgets it; null if it was not. A build that failed on the worker fails here, as it would have on the spot.
    /// </summary>
    public static FullMesh? Take(Model model) =>
        pending.TryRemove(model, out var lazy) ? lazy.Value : null;

    /// <summary>The model's full mesh, built now: its triangles, shared and indexed, and the sphere around them.</summary>
    public static FullMesh Build(Model model)
    {
        var triangles = MeshBuilder.Build(model);
        var (centre, radius) = MeshBuilder.BoundingSphere(triangles);
        var (vertices, indices) = MeshBuilder.Index(triangles);
        return new FullMesh(vertices, indices, centre, radius);
    }

    /// <summary>
    /// The models the scene's objects hold, each once: in the world (a mesh renderer) or as an
    /// interface picture, on inactive objects too, since those are the templates the game copies
    /// its buildings from as it starts and plays.
    /// </summary>
    public static List<Model> ModelsOf(Scene scene)
    {
        var seen = new HashSet<Model>(ReferenceEqualityComparer.Instance);
        var models = new List<Model>();
        foreach (var o in scene.Objects)
        {
            if (o.IsDestroyed) continue;
            foreach (var c in o.Components)
            {
                var model = c switch
                {
                    MeshRenderer r => r.Model,
                    Image image => image.Model,
                    _ => null,
                };
                if (model != null && seen.Add(model)) models.Add(model);
            }
        }
        return models;
    }

    // Keyed by the full mesh's radius too, which the level's scale comes from.
    private static readonly ConcurrentDictionary<(Model Model, int Level, float Radius), Lazy<LevelMesh>> pendingLevels = new();

    /// <summary>
    /// Starts building, on a worker, the levels of detail the scene's first frame draws on a
    /// screen of that size: the level each enabled mesh renderer of an active object in the main
    /// camera's view is drawn at, and those above it (a level is made after the one above). Call
    /// it after <see cref="Start"/> for the scene's models, before the scene changes; a level the
    /// first frame does not take (the window came up another size) only costs the worker's time.
    /// <paramref name="detailScale"/> is the smallest scale the renderer chooses levels at
    /// (<see cref="SceneRenderer.MovingDetailScale"/>: a first frame has no view before it, so it
    /// counts as moving), the levels the view at rest draws coming after it, above.
    /// </summary>
    public static Task StartLevels(Scene scene, int width, int height, float detailScale = 1f)
    {
        var camera = scene.MainCamera;
        if (camera == null || width <= 0 || height <= 0) return Task.CompletedTask;
        var viewProjection = camera.ViewMatrix * SceneRenderer.Projection(camera.FieldOfView, width / (float)height, camera.NearClip, camera.FarClip);
        var view = new ViewVolume(camera, viewProjection, height);
        // Read here, on the thread that holds the scene; the worker reads only what is copied.
        var placed = new List<(Model Model, Matrix4x4 World)>();
        foreach (var o in scene.Objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
                if (c is MeshRenderer { Enabled: true, Model: { } model }) placed.Add((model, o.Transform.LocalToWorldMatrix));
        }
        return Task.Run(() =>
        {
            foreach (var (model, world) in placed)
            {
                if (!pending.TryGetValue(model, out var full)) continue;
                FullMesh mesh;
                try
                {
                    mesh = full.Value;
                }
                catch (InvalidOperationException)
                {
                    continue; // a model that cannot be built fails where it is drawn, as it would on the spot
                }
                var centre = Vector3.Transform(mesh.Centre, world);
                var radius = mesh.Radius * Drawable.AxisScale(world);
                if (view.Outside(centre, radius)) continue;
                var pixels = view.PixelRadius(centre, radius);
                var level = 0;
                while (level + 1 < MeshCache.DetailPixels.Length && pixels * detailScale < MeshCache.DetailPixels[level + 1]) level++;
                for (var l = 1; l <= level; l++)
                {
                    var at = l;
                    _ = pendingLevels.GetOrAdd((model, at, mesh.Radius), _ => new Lazy<LevelMesh>(
                        () => BuildLevel(model, MeshCache.DetailPixels[at] / mesh.Radius), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
                }
            }
        });
    }

    /// <summary>
    /// A model's level of detail for that radius if it was built ahead (waiting for it if a worker
    /// is still on it), and forgets it; null if not.
    /// </summary>
    public static LevelMesh? TakeLevel(Model model, int level, float radius) =>
        pendingLevels.TryRemove((model, level, radius), out var lazy) ? lazy.Value : null;

    /// <summary>
    /// A level's triangles at that scale, and indexed: the indexing too is done ahead, since on
    /// the frame that first draws the level it would cost as much as the building.
    /// </summary>
    public static LevelMesh BuildLevel(Model model, float scale)
    {
        var triangles = MeshBuilder.Build(model, scale);
        var (vertices, indices) = MeshBuilder.Index(triangles);
        return new LevelMesh(triangles, vertices, indices);
    }

    /// <summary>
    /// The models a frame of the scene as it stands draws: those of the enabled mesh renderers of
    /// its active objects, each once (a subset of <see cref="ModelsOf"/>).
    /// </summary>
    public static List<Model> ModelsDrawn(Scene scene)
    {
        var seen = new HashSet<Model>(ReferenceEqualityComparer.Instance);
        var models = new List<Model>();
        foreach (var o in scene.Objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
                if (c is MeshRenderer { Enabled: true, Model: { } model } && seen.Add(model)) models.Add(model);
        }
        return models;
    }

    /// <summary>Drops every mesh built ahead and not taken (the tests start from nothing with it).</summary>
    public static void Clear()
    {
        pending.Clear();
        pendingLevels.Clear();
    }
}
