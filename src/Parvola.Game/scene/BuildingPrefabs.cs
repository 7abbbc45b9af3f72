using System.Numerics;
using Parvola.Game.Buildings;
using Parvola.Game.Extras;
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
        IReadOnlyList<MovingPart> moving;
        lock (ModelGate)
        {
            model = BuildingModels.Body(tag);
            moving = BuildingModels.MovingParts(tag);
        }
        return new Prefab(tag, tag, root =>
        {
            root.AddComponent<MeshRenderer>().Model = model;
            AddBounce(root.AddComponent<Animator>());
            foreach (var part in moving) AddMovingPart(root, part);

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

    /// <summary>How each moving part of a model moves: turning about one of its axes, at degrees per second, or flying.</summary>
    private static readonly Dictionary<string, (string Axis, float Speed)> Turning = new()
    {
        ["Sails"] = ("forward", -40f),
        ["WindingWheel"] = ("forward", 70f),
        ["Gear"] = ("forward", 35f),
        ["Dish"] = ("up", 30f),
        ["Wheel"] = ("forward", 9f),
        // Against the wheel, so that the cabins hang level.
        ["Cabin"] = ("forward", -9f),
    };

    /// <summary>The smoke a landing pad's rocket leaves at lift-off: it swells, sinks and is gone.</summary>
    public static readonly Prefab RocketSmoke = new("RocketSmoke", "Untagged", smoke =>
    {
        smoke.AddComponent<MeshRenderer>().Model = ExtrasModels.RocketSmoke;
        var animator = smoke.AddComponent<Animator>();
        animator.AddState(new AnimatorState("Puff", 2.2f)
        {
            Scale = t => new Vector3(0.4f + 1.4f * t, (0.4f + 1.4f * t) * (1f - t * t * t), 0.4f + 1.4f * t),
        });
        smoke.AddComponent<DestroyAfterAnimation>().stateName = "Puff";
    });

    /// <summary>A child object at the part's pivot that draws the part and moves it.</summary>
    private static void AddMovingPart(GameObject parent, MovingPart part)
    {
        var o = parent.Scene.CreateObject(part.Name, parent.Transform);
        o.Transform.LocalPosition = part.Pivot;
        o.AddComponent<MeshRenderer>().Model = part.Model;
        if (Turning.TryGetValue(part.Name, out var turning))
        {
            var rotate = o.AddComponent<RotateObject>();
            rotate.rotationAxisString = turning.Axis;
            rotate.roatationSpeed = turning.Speed;
        }
        else if (part.Name == "Rocket")
        {
            var rocket = o.AddComponent<RocketTakeOff>();
            rocket.takeoffTime = 2.5f;
            rocket.takeoffHeight = 4.5f;
            rocket.smokeTemplate = RocketSmoke;
        }
        foreach (var child in part.Children) AddMovingPart(o, child);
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
