using System.Numerics;
using Parvola.Platform;

namespace Parvola.Game.SceneConfig.Models;

/// <summary>
/// The model of each building type, by building tag, sized to its footprint (x = first footprint
/// extent, z = second, one unit per grid square) and standing on y = 0 around its centre.
/// </summary>
public static class BuildingModels
{
    private static readonly Dictionary<string, Model> cache = new();

    /// <summary>The model for a building or monument tag; width and depth are its footprint in squares.</summary>
    public static Model For(string tag, float width, float depth)
    {
        if (cache.TryGetValue(tag, out var m)) return m;
        m = new Model(tag, new[]
        {
            new ModelPart(Shape.Box, new Vector3(0, 0.5f, 0), new Vector3(width * 0.9f, 1f, depth * 0.9f), new Color(0.7f, 0.7f, 0.75f)),
        });
        cache[tag] = m;
        return m;
    }
}
