using System.Collections.Concurrent;

namespace Parvola.Platform.Raylib;

/// <summary>
/// Full meshes of models built ahead of their first draw, on worker threads: while the window is
/// still opening, the models the new scene shows are built here, and the renderer takes each one
/// instead of building it on the frame that first draws it. A model nobody asked for ahead is
/// built as before, on the spot. What is taken is exactly what <see cref="MeshBuilder.Build(Model)"/>
/// makes (models do not change once made).
/// </summary>
public static class MeshPrebuild
{
    private static readonly ConcurrentDictionary<Model, Lazy<MeshVertex[]>> pending = new(ReferenceEqualityComparer.Instance);

    /// <summary>Starts building the models' full meshes on the thread pool; returns at once. Models already waiting are left as they are.</summary>
    public static Task Start(IEnumerable<Model> models)
    {
        var added = new List<Lazy<MeshVertex[]>>();
        foreach (var model in models)
        {
            var lazy = new Lazy<MeshVertex[]>(() => MeshBuilder.Build(model), LazyThreadSafetyMode.ExecutionAndPublication);
            if (pending.TryAdd(model, lazy)) added.Add(lazy);
        }
        if (added.Count == 0) return Task.CompletedTask;
        return Task.Run(() => Parallel.ForEach(added, lazy => _ = lazy.Value));
    }

    /// <summary>
    /// The model's full mesh if it was asked for ahead (waiting for it if a worker is still on it),
    /// and forgets it; null if it was not. A build that failed on the worker fails here, as it would have on the spot.
    /// </summary>
    public static MeshVertex[]? Take(Model model) =>
        pending.TryRemove(model, out var lazy) ? lazy.Value : null;

    /// <summary>The models an active object of the scene draws: in the world (a mesh renderer) or as an interface picture.</summary>
    public static List<Model> ModelsOf(Scene scene)
    {
        var seen = new HashSet<Model>(ReferenceEqualityComparer.Instance);
        var models = new List<Model>();
        foreach (var o in scene.Objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
            {
                var model = c switch
                {
                    MeshRenderer { Enabled: true } r => r.Model,
                    Image image => image.Model,
                    _ => null,
                };
                if (model != null && seen.Add(model)) models.Add(model);
            }
        }
        return models;
    }

    /// <summary>How many models are waiting to be taken.</summary>
    public static int Waiting => pending.Count;

    /// <summary>Drops every mesh built ahead and not taken (a scene that went before drawing them).</summary>
    public static void Clear() => pending.Clear();
}
