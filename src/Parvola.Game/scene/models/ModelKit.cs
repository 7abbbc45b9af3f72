using System.Numerics;
using Parvola.Platform;

namespace Parvola.Game.SceneConfig.Models;

/// <summary>The settlement's colours: pastel walls, teal and orange accents, warm lights.</summary>
internal static class Palette
{
    public static readonly Color Cream = Color.FromHex("F3E9D2");
    public static readonly Color Sand = Color.FromHex("E6D3B3");
    public static readonly Color Peach = Color.FromHex("F4C7A1");
    public static readonly Color Mint = Color.FromHex("BFE5D2");
    public static readonly Color Sky = Color.FromHex("BFD6EC");
    public static readonly Color Lilac = Color.FromHex("D3C9EA");
    public static readonly Color Rose = Color.FromHex("F0C2C8");
    public static readonly Color White = Color.FromHex("F6F5EF");
    public static readonly Color LightMetal = Color.FromHex("C9CFD8");
    public static readonly Color Metal = Color.FromHex("8E98A6");
    public static readonly Color DarkMetal = Color.FromHex("535C6B");
    public static readonly Color Charcoal = Color.FromHex("373C47");
    public static readonly Color Concrete = Color.FromHex("B9B5B0");
    public static readonly Color Paving = Color.FromHex("D6CFC4");
    public static readonly Color Stone = Color.FromHex("CBC5D0");
    public static readonly Color DarkStone = Color.FromHex("9A92A3");
    public static readonly Color Teal = Color.FromHex("2FA3A0");
    public static readonly Color DeepTeal = Color.FromHex("1F6C75");
    public static readonly Color Orange = Color.FromHex("F08A3C");
    public static readonly Color Terracotta = Color.FromHex("D9694A");
    public static readonly Color Coral = Color.FromHex("E0735E");
    public static readonly Color Brick = Color.FromHex("B4553F");
    public static readonly Color Wood = Color.FromHex("B07A4F");
    public static readonly Color DarkWood = Color.FromHex("74503A");
    public static readonly Color Lawn = Color.FromHex("9DCB8A");
    public static readonly Color Leaf = Color.FromHex("6DBE6A");
    public static readonly Color DarkLeaf = Color.FromHex("3F8F5A");
    public static readonly Color Wheat = Color.FromHex("EBCB6E");
    public static readonly Color Soil = Color.FromHex("8E6A50");
    public static readonly Color DarkSoil = Color.FromHex("6E5040");
    public static readonly Color Rock = Color.FromHex("9C8C84");
    public static readonly Color Glass = Color.FromHex("A6E4EA");
    public static readonly Color Water = Color.FromHex("6CC4DA");
    public static readonly Color Gold = Color.FromHex("E2B24E");
    public static readonly Color Red = Color.FromHex("E2504A");

    // Unlit colours: lights, screens and glowing zints.
    public static readonly Color WarmLight = Color.FromHex("FFD98C");
    public static readonly Color Lamp = Color.FromHex("FFEFC2");
    public static readonly Color TealLight = Color.FromHex("6FF2E0");
    public static readonly Color ZintGlow = Color.FromHex("53F5CF");
    public static readonly Color RedLight = Color.FromHex("FF5A4A");
}

/// <summary>
/// A part of a model that moves on its own (sails that turn, a rocket that flies): its own model,
/// made around its pivot, and the place of that pivot in the model (or in the moving part it
/// hangs on, for <see cref="Children"/>).
/// </summary>
public sealed record MovingPart(string Name, Vector3 Pivot, Model Model, IReadOnlyList<MovingPart> Children);

/// <summary>
/// Collects the parts of a model; positions are given by the bottom of a shape where it stands.
/// Parts added between <see cref="BeginMoving"/> and <see cref="EndMoving"/> belong to a moving
/// part: the whole model (<see cref="Build"/>) has them where they are drawn, the still body
/// (<see cref="BuildBody"/>) leaves them out, and <see cref="BuildMoving"/> makes them into
/// models of their own around their pivots.
/// </summary>
internal sealed class ModelKit
{
    private sealed class Group(string name, Vector3 pivot, Group? parent)
    {
        public string Name { get; } = name;
        public Vector3 Pivot { get; } = pivot;
        public Group? Parent { get; } = parent;
        public List<ModelPart> Parts { get; } = new();
        public List<Group> Children { get; } = new();
    }

    private readonly List<ModelPart> parts = new(40);
    private readonly List<ModelPart> body = new(40);
    private readonly List<Group> groups = new();
    private Group? current;

    public int Count => parts.Count;

    /// <summary>The whole model, moving parts included where the design puts them (the building's icon).</summary>
    public Model Build(string name) => new(name, parts.ToArray());

    /// <summary>The model without its moving parts.</summary>
    public Model BuildBody(string name) => groups.Count == 0 ? Build(name) : new(name + "Body", body.ToArray());

    /// <summary>The moving parts, each a model of its own around its pivot.</summary>
    public IReadOnlyList<MovingPart> BuildMoving(string name)
    {
        if (current != null) throw new InvalidOperationException($"The moving part {current.Name} of {name} was not ended.");
        return Make(groups, Vector3.Zero);

        IReadOnlyList<MovingPart> Make(List<Group> list, Vector3 parentPivot) =>
            list.Select(g => new MovingPart(g.Name, g.Pivot - parentPivot, new Model(name + g.Name, g.Parts.ToArray()), Make(g.Children, g.Pivot))).ToArray();
    }

    /// <summary>The parts that follow move together about <paramref name="pivot"/> (model coordinates), until <see cref="EndMoving"/>.</summary>
    public ModelKit BeginMoving(string name, Vector3 pivot)
    {
        var group = new Group(name, pivot, current);
        (current?.Children ?? groups).Add(group);
        current = group;
        return this;
    }

    public ModelKit EndMoving()
    {
        if (current == null) throw new InvalidOperationException("No moving part to end.");
        current = current.Parent;
        return this;
    }

    public ModelKit Add(Shape shape, Vector3 position, Vector3 size, Color color, Quaternion rotation, bool unlit = false)
    {
        var part = new ModelPart(shape, position, size, color) { Rotation = rotation, Unlit = unlit };
        parts.Add(part);
        if (current == null) body.Add(part);
        else current.Parts.Add(part with { Position = position - current.Pivot });
        return this;
    }

    public ModelKit Add(Shape shape, Vector3 position, Vector3 size, Color color, bool unlit = false) =>
        Add(shape, position, size, color, Quaternion.Identity, unlit);

    /// <summary>A box whose bottom is at <paramref name="y0"/>.</summary>
    public ModelKit Block(float x, float y0, float z, float sx, float h, float sz, Color c, bool unlit = false) =>
        Add(Shape.Box, new Vector3(x, y0 + h / 2, z), new Vector3(sx, h, sz), c, unlit);

    /// <summary>An unlit box: windows, screens, lamps.</summary>
    public ModelKit Glow(float x, float y0, float z, float sx, float h, float sz, Color c) => Block(x, y0, z, sx, h, sz, c, true);

    /// <summary>A standing cylinder whose bottom is at <paramref name="y0"/>.</summary>
    public ModelKit Cyl(float x, float y0, float z, float d, float h, Color c, bool unlit = false) =>
        Add(Shape.Cylinder, new Vector3(x, y0 + h / 2, z), new Vector3(d, h, d), c, unlit);

    public ModelKit Cone(float x, float y0, float z, float d, float h, Color c) =>
        Add(Shape.Cone, new Vector3(x, y0 + h / 2, z), new Vector3(d, h, d), c);

    public ModelKit Pyramid(float x, float y0, float z, float sx, float h, float sz, Color c) =>
        Add(Shape.Pyramid, new Vector3(x, y0 + h / 2, z), new Vector3(sx, h, sz), c);

    /// <summary>A ball around its centre.</summary>
    public ModelKit Ball(float x, float y, float z, float d, Color c, bool unlit = false) =>
        Add(Shape.Sphere, new Vector3(x, y, z), new Vector3(d), c, unlit);

    /// <summary>A squashed ball whose bottom is at <paramref name="y0"/>.</summary>
    public ModelKit Dome(float x, float y0, float z, float sx, float h, float sz, Color c, bool unlit = false) =>
        Add(Shape.Sphere, new Vector3(x, y0 + h / 2, z), new Vector3(sx, h, sz), c, unlit);

    /// <summary>A pitched roof with its ridge along x.</summary>
    public ModelKit Roof(float x, float y0, float z, float sx, float h, float sz, Color c) =>
        Add(Shape.Wedge, new Vector3(x, y0 + h / 2, z), new Vector3(sx, h, sz), c);

    /// <summary>A pitched roof with its ridge along z (the gable faces the front).</summary>
    public ModelKit RoofZ(float x, float y0, float z, float sx, float h, float sz, Color c) =>
        Add(Shape.Wedge, new Vector3(x, y0 + h / 2, z), new Vector3(sz, h, sx), c, AboutY(90));

    /// <summary>A flat square a little above <paramref name="y"/>.</summary>
    public ModelKit Quad(float x, float y, float z, float sx, float sz, Color c, bool unlit = false) =>
        Add(Shape.Quad, new Vector3(x, y, z), new Vector3(sx, 1, sz), c, unlit);

    /// <summary>A square-section bar from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public ModelKit Beam(Vector3 a, Vector3 b, float thickness, Color c, bool unlit = false) =>
        Beam(a, b, thickness, thickness, c, unlit);

    /// <summary>
    /// A flat bar from <paramref name="a"/> to <paramref name="b"/>, <paramref name="width"/> across and
    /// <paramref name="depth"/> thick; for a bar in the x–y plane the width lies in that plane.
    /// </summary>
    public ModelKit Beam(Vector3 a, Vector3 b, float width, float depth, Color c, bool unlit = false)
    {
        var along = b - a;
        var length = along.Length();
        return Add(Shape.Box, (a + b) / 2, new Vector3(width, length, depth), c, TurnUpTo(along / length), unlit);
    }

    /// <summary>A round bar (pipe, post, axle) from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public ModelKit Rod(Vector3 a, Vector3 b, float d, Color c, bool unlit = false)
    {
        var along = b - a;
        var length = along.Length();
        return Add(Shape.Cylinder, (a + b) / 2, new Vector3(d, length, d), c, TurnUpTo(along / length), unlit);
    }

    /// <summary>A disc (wheel, clock face, round window) facing along z, centred on <paramref name="centre"/>.</summary>
    public ModelKit DiscZ(Vector3 centre, float d, float thickness, Color c, bool unlit = false) =>
        Add(Shape.Cylinder, centre, new Vector3(d, thickness, d), c, AboutX(90), unlit);

    /// <summary>A disc facing along x.</summary>
    public ModelKit DiscX(Vector3 centre, float d, float thickness, Color c, bool unlit = false) =>
        Add(Shape.Cylinder, centre, new Vector3(d, thickness, d), c, AboutZ(90), unlit);

    /// <summary>A glowing zint gem: two pyramids point to point, centred on <paramref name="centre"/>.</summary>
    public ModelKit Gem(Vector3 centre, float size, Color top, Color bottom, bool unlit = true)
    {
        var h = size * 0.5f;
        Add(Shape.Pyramid, centre + new Vector3(0, h * 0.45f, 0), new Vector3(size * 0.7f, h * 0.9f, size * 0.7f), top, AboutY(45), unlit);
        return Add(Shape.Pyramid, centre - new Vector3(0, h * 0.55f, 0), new Vector3(size * 0.7f, h * 1.1f, size * 0.7f), bottom,
            AboutY(45) * AboutX(180), unlit);
    }

    /// <summary>A small round tree: trunk and crown.</summary>
    public ModelKit Tree(float x, float z, float height, Color crown)
    {
        Cyl(x, 0, z, height * 0.12f, height * 0.45f, Palette.DarkWood);
        return Ball(x, height * 0.62f, z, height * 0.6f, crown);
    }

    /// <summary>A lamp post with an unlit lamp on top.</summary>
    public ModelKit LampPost(float x, float y0, float z, float height)
    {
        Cyl(x, y0, z, height * 0.07f, height, Palette.DarkMetal);
        return Ball(x, y0 + height, z, height * 0.22f, Palette.Lamp, unlit: true);
    }

    public static Quaternion AboutX(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathEx.Deg2Rad);
    public static Quaternion AboutY(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathEx.Deg2Rad);
    public static Quaternion AboutZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathEx.Deg2Rad);

    /// <summary>The shortest turn that takes +y to the unit direction <paramref name="to"/>.</summary>
    public static Quaternion TurnUpTo(Vector3 to)
    {
        var dot = Vector3.Dot(Vector3.UnitY, to);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f) return AboutX(180);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }
}
