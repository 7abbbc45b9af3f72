using System.Numerics;
using Parvola.Platform;

namespace Parvola.Game.SceneConfig.Models;

/// <summary>The models of the decorations: the smoke a rocket leaves on its pad.</summary>
public static class ExtrasModels
{
    /// <summary>A low cloud of grey puffs about 1.2 across, resting on y = 0 around the origin.</summary>
    public static Model RocketSmoke { get; } = MakeSmoke();

    private static Model MakeSmoke()
    {
        var k = new ModelKit();
        var light = Color.FromHex("E9E6E2");
        var grey = Color.FromHex("C9C4C0");
        k.Dome(0f, 0f, 0f, 0.7f, 0.45f, 0.7f, light);
        for (var i = 0; i < 6; i++)
        {
            var a = i * 60f * MathEx.Deg2Rad;
            var at = new Vector3(MathF.Cos(a) * 0.42f, 0f, MathF.Sin(a) * 0.42f);
            k.Dome(at.X, 0f, at.Z, 0.42f, 0.3f, 0.42f, i % 2 == 0 ? grey : light);
        }
        return k.Build("RocketSmoke");
    }
}
