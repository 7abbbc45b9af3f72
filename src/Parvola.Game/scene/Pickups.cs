using System.Numerics;
using Parvola.Game.Harvesting;
using Parvola.Game.SceneConfig.Models;
using Parvola.Platform;

namespace Parvola.Game.SceneConfig;

/// <summary>The zint pickup that every building carries above its roof.</summary>
public static class Pickups
{
    /// <summary>Side of the pickup's click box: generous, so a small spinning gem is easy to hit.</summary>
    public const float ColliderSide = 0.8f;

    /// <summary>Gap between the building's highest point and the centre of the gem.</summary>
    public const float Clearance = 0.55f;

    /// <summary>The gem model is 0.4 across; grown so that it reads from the default view.</summary>
    public const float Scale = 1.6f;

    private static readonly Color NumberColour = new(0.19f, 0.19f, 0.19f);

    /// <summary>
    /// Adds the pickup to a building being built from its prefab: a child tagged "Zint" above the
    /// highest point of the building's model, with its gem, click box, <see cref="ZintBehaviour"/>
    /// and the "Zint Number" label over it. Call it once the building's model is on the root.
    /// </summary>
    public static GameObject AttachTo(GameObject building)
    {
        var scene = building.Scene;
        var pickup = scene.CreateObject("Zint", building.Transform);
        pickup.Tag = "Zint";
        pickup.Transform.LocalPosition = new Vector3(0f, RoofHeight(building) + Clearance, 0f);
        pickup.Transform.LocalScale = new Vector3(Scale);
        pickup.AddComponent<MeshRenderer>().Model = GameModels.Zint;
        pickup.AddComponent<BoxCollider>().Size = new Vector3(ColliderSide / Scale);
        pickup.AddComponent<ZintBehaviour>();

        var number = scene.CreateObject("Zint Number", pickup.Transform);
        number.Transform.LocalPosition = new Vector3(0f, 0.45f, 0f);
        var label = number.AddComponent<WorldLabel>();
        label.WorldSize = 0.42f;
        label.Color = NumberColour;
        label.ShadowColor = new Color(1f, 1f, 1f, 0.7f);
        return pickup;
    }

    /// <summary>The highest point of the models on the building's root, in its local units (1 when it has none).</summary>
    public static float RoofHeight(GameObject building)
    {
        var top = float.NegativeInfinity;
        foreach (var renderer in building.GetComponents<MeshRenderer>())
        {
            if (renderer.Model == null) continue;
            foreach (var part in renderer.Model.Parts)
            {
                // A turned part reaches at most half its largest side above its centre.
                var half = part.Rotation == Quaternion.Identity
                    ? part.Size.Y * 0.5f
                    : MathF.Max(part.Size.X, MathF.Max(part.Size.Y, part.Size.Z)) * 0.5f;
                top = MathF.Max(top, part.Position.Y + half);
            }
        }
        return float.IsNegativeInfinity(top) ? 1f : top;
    }
}
