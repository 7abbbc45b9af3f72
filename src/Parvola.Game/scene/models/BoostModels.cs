using System.Numerics;
using Parvola.Platform;
using static Parvola.Game.SceneConfig.Models.Palette;

namespace Parvola.Game.SceneConfig.Models;

/// <summary>The pictures of boosts that are not one building's: "Any", a boost for every building.</summary>
public static class BoostModels
{
    /// <summary>
    /// "Every building": a little settlement on a round green plot with a gold rim (a home, a
    /// factory with its chimney, a tower), and a glowing zint above them all.
    /// </summary>
    public static Model Any { get; } = Make("AnyBuildings", k =>
    {
        k.Cyl(0, 0, 0, 1.7f, 0.05f, Gold);
        k.Cyl(0, 0.05f, 0, 1.56f, 0.04f, Lawn);
        // A home at the front left.
        k.Block(-0.38f, 0.09f, -0.3f, 0.42f, 0.3f, 0.36f, Peach);
        k.Roof(-0.38f, 0.39f, -0.3f, 0.52f, 0.22f, 0.44f, Terracotta);
        k.Glow(-0.38f, 0.16f, -0.485f, 0.12f, 0.1f, 0.02f, WarmLight);
        // A factory at the front right.
        k.Block(0.36f, 0.09f, -0.22f, 0.5f, 0.34f, 0.42f, Sky);
        k.Block(0.36f, 0.43f, -0.22f, 0.54f, 0.05f, 0.46f, DarkMetal);
        k.Cyl(0.5f, 0.48f, -0.1f, 0.11f, 0.32f, Brick);
        k.Glow(0.3f, 0.2f, -0.435f, 0.2f, 0.08f, 0.02f, TealLight);
        // A tower at the back.
        k.Cyl(-0.02f, 0.09f, 0.38f, 0.32f, 0.62f, Cream);
        k.Cone(-0.02f, 0.71f, 0.38f, 0.4f, 0.3f, Teal);
        k.Tree(0.45f, 0.42f, 0.42f, Leaf);
        k.Tree(-0.55f, 0.3f, 0.34f, DarkLeaf);
        // The zint every one of them makes more of.
        k.Gem(new Vector3(0f, 1.32f, 0f), 0.46f, ZintGlow, Teal);
        k.Cyl(0f, 1.27f, 0f, 0.4f, 0.04f, Gold);
    });

    private static Model Make(string name, Action<ModelKit> build)
    {
        var k = new ModelKit();
        build(k);
        return k.Build(name);
    }
}
