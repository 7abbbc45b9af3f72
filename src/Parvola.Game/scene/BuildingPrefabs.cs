using System.Numerics;
using Parvola.Game.Buildings;
using Parvola.Game.SceneConfig.Models;
using Parvola.Platform;

namespace Parvola.Game.SceneConfig;

/// <summary>The template of every building type and monument, keyed by building tag in catalogue order.</summary>
public static class BuildingPrefabs
{
    public static readonly IReadOnlySet<string> Monuments = new HashSet<string>(BuildingActions.monumentTags);

    private static readonly HashSet<string> NotPlaceable = ["", "END", "OOB"];

    // The model lookup keeps a shared cache; test hosts build scenes on several threads at once.
    private static readonly Lock ModelGate = new();

    /// <summary>The tags that can stand on the grid: every catalogue entry but the special ones.</summary>
    public static IEnumerable<string> PlaceableTags()
    {
        foreach (var tag in BuildingActions.propertyDict.Keys)
        {
            if (!NotPlaceable.Contains(tag)) yield return tag;
        }
    }

    public static Dictionary<string, Prefab> Create()
    {
        var prefabs = new Dictionary<string, Prefab>();
        foreach (var tag in PlaceableTags()) prefabs.Add(tag, Building(tag));
        return prefabs;
    }

    public static Prefab Building(string tag)
    {
        var size = BuildingActions.propertyDict[tag].zeroDimentions;
        var width = size[0];
        var depth = size[1];
        var monument = Monuments.Contains(tag);
        Model model;
        lock (ModelGate) model = BuildingModels.For(tag);
        return new Prefab(tag, tag, root =>
        {
            root.AddComponent<MeshRenderer>().Model = model;
            AddBounce(root.AddComponent<Animator>());

            var plane = root.Scene.CreateObject("NoPlacementPlane", root.Transform);
            plane.Transform.LocalPosition = new Vector3(0f, 0.01f, 0f);
            plane.Transform.LocalScale = new Vector3(width, 1f, depth);
            var markerRenderer = plane.AddComponent<MeshRenderer>();
            markerRenderer.Model = GameModels.NoPlacementPlane;
            markerRenderer.DrawOnTop = true; // shows through the building that blocks the squares
            plane.SetActive(false);

            root.AddComponent<BuildingActions>().isMonument = monument;
            Pickups.AttachTo(root);
        });
    }

    /// <summary>
    /// A resting state, the quick pop of a building set down, back to its own size, and the shrink
    /// of a building taken back, down to nothing, where it stays until it is removed.
    /// </summary>
    public static void AddBounce(Animator animator)
    {
        animator.AddState(new AnimatorState("Idle", 0f));
        animator.AddState(new AnimatorState("Bounce", 0.35f)
        {
            Scale = t => Vector3.One * (1f + 0.2f * MathF.Sin(MathF.PI * t) * (1f - t)),
            Next = "Idle",
        });
        animator.AddState(new AnimatorState("Shrink", 0.3f)
        {
            // A small swell first, then down to nothing.
            Scale = t => Vector3.One * MathF.Max(0f, (1f + 0.12f * MathF.Sin(MathF.PI * MathF.Min(1f, t * 2.5f))) * (1f - t * t)),
        });
        animator.AddTransition(null, "Bounce", "Bounce");
        animator.AddTransition(null, "Shrink", "Shrink");
    }
}
