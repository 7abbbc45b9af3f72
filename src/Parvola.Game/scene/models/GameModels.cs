using System.Numerics;
using Parvola.Platform;
using static Parvola.Game.SceneConfig.Models.Palette;

namespace Parvola.Game.SceneConfig.Models;

/// <summary>
/// The models of everything that is not a building: zint pickups, drones, astronauts, UFOs, the
/// planet ground and the no-placement marker. Forward is +z for everything that moves.
/// </summary>
public static class GameModels
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>A spinning zint: a glowing gem in a gold ring, about 0.4 across, centred on the origin.</summary>
    public static Model Zint { get; } = Make("Zint", k =>
    {
        k.Gem(Vector3.Zero, 0.4f, ZintGlow, Teal, unlit: false);
        k.Gem(V(0, 0.01f, 0), 0.3f, Color.FromHex("B6FFF0"), ZintGlow);
        k.Cyl(0, -0.02f, 0, 0.34f, 0.04f, Gold);
    });

    /// <summary>A quadcopter about 0.6 across, centred on the origin, with a cargo pod underneath.</summary>
    public static Model Drone { get; } = Make("Drone", k =>
    {
        k.Dome(0, -0.05f, 0, 0.2f, 0.12f, 0.26f, White);
        k.Block(0, -0.02f, 0, 0.16f, 0.04f, 0.2f, DeepTeal);
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            var tip = V(x * 0.2f, 0.02f, z * 0.2f);
            k.Beam(V(x * 0.05f, 0.02f, z * 0.05f), tip, 0.035f, LightMetal);
            k.Cyl(tip.X, -0.01f, tip.Z, 0.06f, 0.06f, DarkMetal);
            k.Cyl(tip.X, 0.05f, tip.Z, 0.2f, 0.01f, Color.FromHex("DDE3EA").WithAlpha(0.6f));
            k.Ball(tip.X, -0.03f, tip.Z, 0.03f, z > 0 ? TealLight : Orange, unlit: true);
        }
        k.Block(0, -0.12f, 0, 0.1f, 0.07f, 0.1f, Orange);
        k.Ball(0, 0.0f, 0.13f, 0.05f, TealLight, unlit: true);
    });

    /// <summary>Where the legs of <see cref="AstronautBody"/> hang: hip height and the sideways offset of each leg.</summary>
    public const float AstronautHipHeight = 0.12f;
    public const float AstronautHipOffset = 0.035f;

    /// <summary>A settler in a spacesuit without legs, standing on y = 0, about 0.35 tall, facing +z.</summary>
    public static Model AstronautBody { get; } = Make("AstronautBody", k => AddBody(k));

    /// <summary>One leg, hanging from its hip at the origin: put it at (±<see cref="AstronautHipOffset"/>, <see cref="AstronautHipHeight"/>, 0) and swing it about x.</summary>
    public static Model AstronautLeg { get; } = Make("AstronautLeg", k => AddLeg(k, Vector3.Zero));

    /// <summary>A whole settler standing still: body and both legs.</summary>
    public static Model Astronaut { get; } = Make("Astronaut", k =>
    {
        AddBody(k);
        AddLeg(k, V(-AstronautHipOffset, AstronautHipHeight, 0));
        AddLeg(k, V(AstronautHipOffset, AstronautHipHeight, 0));
    });

    private static void AddBody(ModelKit k)
    {
        k.Block(0, 0.11f, 0, 0.12f, 0.12f, 0.08f, White);
        k.Block(0, 0.2f, 0.042f, 0.06f, 0.03f, 0.005f, Orange);
        k.Block(0, 0.13f, -0.06f, 0.1f, 0.11f, 0.05f, LightMetal);
        k.Ball(0, 0.285f, 0, 0.13f, White);
        k.Dome(0, 0.247f, 0.035f, 0.1f, 0.075f, 0.07f, Color.FromHex("F2A33A"));
        k.Beam(V(-0.07f, 0.215f, 0), V(-0.085f, 0.13f, 0.01f), 0.035f, White);
        k.Beam(V(0.07f, 0.215f, 0), V(0.085f, 0.13f, 0.01f), 0.035f, White);
        k.Ball(-0.03f, 0.25f, -0.06f, 0.025f, TealLight, unlit: true);
    }

    private static void AddLeg(ModelKit k, Vector3 hip)
    {
        k.Block(hip.X, hip.Y - 0.1f, hip.Z, 0.045f, 0.1f, 0.05f, White);
        k.Block(hip.X, hip.Y - AstronautHipHeight, hip.Z + 0.008f, 0.05f, 0.025f, 0.065f, DarkMetal);
    }

    /// <summary>
    /// A flying saucer 1.5 across and about 0.7 tall, centred on the origin: a metal hull with a
    /// dark rim band and lights around it, a glass canopy with its green pilot looking out along
    /// +z, and a glowing emitter underneath.
    /// </summary>
    public static Model Ufo { get; } = Make("UFO", k =>
    {
        var hull = Color.FromHex("A8AEBF");
        var hullTop = Color.FromHex("C7CCD8");
        var band = Color.FromHex("5B6072");
        var glow = Color.FromHex("D86CF2");
        k.Dome(0, -0.16f, 0, 1.5f, 0.28f, 1.5f, hull);
        k.Cyl(0, -0.05f, 0, 1.46f, 0.07f, band);
        k.Dome(0, -0.04f, 0, 1.08f, 0.24f, 1.08f, hullTop);
        k.Cyl(0, 0.06f, 0, 0.7f, 0.05f, band);
        k.Ball(0, 0.16f, 0.03f, 0.2f, Color.FromHex("7ED957"));
        k.Ball(-0.045f, 0.18f, 0.12f, 0.055f, Charcoal);
        k.Ball(0.045f, 0.18f, 0.12f, 0.055f, Charcoal);
        k.Dome(0, 0.02f, 0, 0.62f, 0.48f, 0.62f, Color.FromHex("9EF0C9").WithAlpha(0.55f));
        k.Cyl(0, -0.22f, 0, 0.56f, 0.05f, band);
        k.Cyl(0, -0.25f, 0, 0.42f, 0.06f, glow, unlit: true);
        for (int i = 0; i < 10; i++)
        {
            var a = i * MathF.PI / 5;
            k.Ball(MathF.Cos(a) * 0.72f, -0.015f, MathF.Sin(a) * 0.72f, 0.09f, i % 2 == 0 ? Color.FromHex("FF6BD6") : WarmLight, unlit: true);
        }
    });

    /// <summary>The flash of a UFO shot down: a glowing ball 1 across, swollen and faded by its explosion.</summary>
    public static Model ExplosionFlash { get; } = Make("ExplosionFlash", k => k.Ball(0, 0, 0, 1f, Color.FromHex("FFD36B"), unlit: true));

    /// <summary>A golden cup on a stone plinth holding up a zint: the picture shown once every monument stands.</summary>
    public static Model Trophy { get; } = Make("Trophy", k =>
    {
        k.Block(0, 0, 0, 1.2f, 0.3f, 1.2f, DarkStone);
        k.Block(0, 0.3f, 0, 0.95f, 0.12f, 0.95f, Stone);
        k.Cyl(0, 0.42f, 0, 0.6f, 0.1f, Gold);
        k.Cyl(0, 0.52f, 0, 0.18f, 0.45f, Gold);
        // The bowl: a cone standing on its point, with a bright rim.
        k.Add(Shape.Cone, V(0, 1.25f, 0), V(1.05f, 0.62f, 1.05f), Gold, ModelKit.AboutX(180));
        k.Cyl(0, 1.52f, 0, 1.08f, 0.08f, Color.FromHex("F2CC6A"));
        k.Beam(V(-0.5f, 1.45f, 0), V(-0.75f, 1.2f, 0), 0.09f, Gold);
        k.Beam(V(-0.75f, 1.2f, 0), V(-0.35f, 1.05f, 0), 0.09f, Gold);
        k.Beam(V(0.5f, 1.45f, 0), V(0.75f, 1.2f, 0), 0.09f, Gold);
        k.Beam(V(0.75f, 1.2f, 0), V(0.35f, 1.05f, 0), 0.09f, Gold);
        k.Gem(V(0, 1.95f, 0), 0.6f, ZintGlow, Teal);
    });

    /// <summary>Radius of the planet's flat top: the ground reaches past the corners of the placement grid.</summary>
    public const float GroundRadius = 37f;

    /// <summary>The planet's surface: a wide disc with its top at y = 0, a darker skirt, craters and rocks near the rim.</summary>
    public static Model Ground { get; } = Make("Ground", k =>
    {
        var ground = Color.FromHex("C6B5C0");
        k.Cyl(0, -1.2f, 0, GroundRadius * 2, 1.2f, ground);
        k.Cyl(0, -3.2f, 0, GroundRadius * 2 - 3, 2.0f, Color.FromHex("9C8795"));
        k.Cyl(0, -5.0f, 0, GroundRadius * 2 - 10, 1.8f, Color.FromHex("76636F"));
        var crater = Color.FromHex("B3A1AE");
        foreach (var (a, r, d) in new[] { (20f, 31f, 4.5f), (110f, 33f, 3f), (200f, 30f, 5.5f), (290f, 32.5f, 3.5f), (250f, 34f, 2f) })
        {
            var p = V(MathF.Cos(a * MathEx.Deg2Rad) * r, 0, MathF.Sin(a * MathEx.Deg2Rad) * r);
            k.Cyl(p.X, 0, p.Z, d, 0.12f, Color.FromHex("D3C4CC"));
            k.Cyl(p.X, 0.01f, p.Z, d * 0.78f, 0.12f, crater);
        }
        foreach (var (a, r, d) in new[] { (55f, 34f, 1.6f), (60f, 35f, 0.9f), (150f, 34.5f, 1.2f), (175f, 33f, 2f), (235f, 35f, 1.1f), (320f, 34f, 1.8f), (330f, 35.2f, 0.8f) })
        {
            var p = V(MathF.Cos(a * MathEx.Deg2Rad) * r, 0, MathF.Sin(a * MathEx.Deg2Rad) * r);
            k.Dome(p.X, 0, p.Z, d, d * 0.7f, d * 0.85f, Rock);
        }
    });

    /// <summary>The red square shown under a building over squares it cannot take: 1 × 1, a little above the ground.</summary>
    public static Model NoPlacementPlane { get; } = Make("NoPlacementPlane", k =>
        k.Quad(0, 0.02f, 0, 1, 1, new Color(0.95f, 0.2f, 0.2f, 0.45f), unlit: true));

    private static Model Make(string name, Action<ModelKit> build)
    {
        var k = new ModelKit();
        build(k);
        return k.Build(name);
    }
}
