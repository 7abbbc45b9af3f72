using System.Collections.Concurrent;
using System.Numerics;

namespace Parvola.Platform.Raylib;

/// <summary>A model's full mesh, ready to upload: its shared vertices, their indices, and its bounding sphere.</summary>
public sealed record FullMesh(MeshVertex[] Vertices, ushort[] Indices, Vector3 Centre, float Radius);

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

    /// <summary>Drops every mesh built ahead and not taken (the tests start from nothing with it).</summary>
    public static void Clear() => pending.Clear();
}
