using System.Numerics;
using Parvola.Platform;
using Parvola.Platform.Raylib;

namespace Parvola.EndToEnd.Tests;

/// <summary>The meshes the renderer makes from model parts (no window needed).</summary>
public class MeshBuilderTests
{
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    public static TheoryData<Shape, Vector3, Vector3> Parts => new()
    {
        { Shape.Box, new Vector3(1, 1, 1), Vector3.Zero },
        { Shape.Box, new Vector3(2, 0.1f, 0.5f), new Vector3(10, 35, -20) },
        { Shape.Box, new Vector3(-1, 1, 1), Vector3.Zero },            // mirrored
        { Shape.Cylinder, new Vector3(0.3f, 2, 0.3f), new Vector3(90, 0, 0) },
        { Shape.Cone, new Vector3(1, 1.5f, 1), new Vector3(0, 0, 30) },
        { Shape.Sphere, new Vector3(1, 0.4f, 1), new Vector3(0, 45, 0) },
        { Shape.Pyramid, new Vector3(1, 1, 1), new Vector3(180, 0, 0) },
        { Shape.Wedge, new Vector3(1.4f, 0.5f, 1), new Vector3(0, 90, 0) },
    };

    /// <summary>Every part of <see cref="Parts"/> in full and at sizes where simpler meshes cut it coarser (pixels per model unit).</summary>
    public static TheoryData<Shape, Vector3, Vector3, float> PartsAtSizes()
    {
        var data = new TheoryData<Shape, Vector3, Vector3, float>();
        foreach (var row in Parts)
        {
            var (shape, size, euler) = ((Shape)row[0], (Vector3)row[1], (Vector3)row[2]);
            foreach (var pixelsPerUnit in new[] { float.PositiveInfinity, 60f, 12f })
                data.Add(shape, size, euler, pixelsPerUnit);
        }
        return data;
    }

    /// <summary>
    /// The renderer culls back faces by winding, so every triangle of a closed shape must be wound
    /// with (b − a) × (c − a) pointing out of the shape, and a lit face's normal the same way, in
    /// the full mesh and in the simpler ones (whose caps are fanned from a corner).
    /// </summary>
    [Theory]
    [MemberData(nameof(PartsAtSizes))]
    public void Every_face_of_a_shape_is_wound_and_lit_outward(Shape shape, Vector3 size, Vector3 eulerDegrees, float pixelsPerUnit)
    {
        var part = new ModelPart(shape, new Vector3(0.3f, 1, -2), size, Grey) { Rotation = MathEx.Euler(eulerDegrees) };
        var mesh = MeshBuilder.Build(new Model("part", [part]), pixelsPerUnit);
        var centre = part.Position + Vector3.Transform(MeshBuilder.UnitCentre(shape) * size, part.Rotation);

        Assert.NotEmpty(mesh);
        for (var i = 0; i < mesh.Length; i += 3)
        {
            var (a, b, c) = (mesh[i].Position, mesh[i + 1].Position, mesh[i + 2].Position);
            var winding = Vector3.Cross(b - a, c - a);
            var outward = (a + b + c) / 3f - centre;
            Assert.True(Vector3.Dot(winding, outward) > 0, $"triangle {i / 3} of the {shape} is wound inward");
            Assert.True(Vector3.Dot(mesh[i].Normal, winding) > 0, $"triangle {i / 3} of the {shape} is lit from inside");
        }
    }

    [Fact]
    public void A_flat_square_faces_up_so_it_is_seen_from_above_only()
    {
        var mesh = MeshBuilder.Build(new Model("quad", [new ModelPart(Shape.Quad, Vector3.Zero, new Vector3(2, 1, 3), Grey)]));
        Assert.Equal(6, mesh.Length);
        for (var i = 0; i < mesh.Length; i += 3)
            Assert.True(Vector3.Cross(mesh[i + 1].Position - mesh[i].Position, mesh[i + 2].Position - mesh[i].Position).Y > 0);
    }

    /// <summary>
    /// The simpler meshes: at <paramref name="pixelsPerUnit"/>, a standing cylinder of diameter
    /// <paramref name="diameter"/> and height 1 keeps an outline within a pixel of the circle
    /// either way (measured on the mesh: how far its corners stand outside the circle and the middle
    /// of each rim edge falls inside it), with no more sides than the full mesh and fewer where the
    /// circle is small on screen. (A circle large on screen strays no more than the full mesh.)
    /// </summary>
    [Theory]
    [InlineData(0.1f, 20f)]    // 2 px across
    [InlineData(0.3f, 20f)]    // 6 px: three sides
    [InlineData(0.5f, 20f)]    // 10 px
    [InlineData(1f, 30f)]      // 30 px
    [InlineData(1f, 200f)]     // 200 px: as full
    public void A_simpler_cylinder_stays_within_a_pixel_of_its_circle(float diameter, float pixelsPerUnit)
    {
        var model = new Model("post", [new ModelPart(Shape.Cylinder, Vector3.Zero, new Vector3(diameter, 1, diameter), Grey)]);
        var full = MeshBuilder.Build(model);
        var simple = MeshBuilder.Build(model, pixelsPerUnit);

        var corners = simple.Select(v => v.Position).Where(p => p.Y > 0.49f && new Vector2(p.X, p.Z).Length() > diameter * 0.49f)
            .Select(p => new Vector2(MathF.Round(p.X, 4), MathF.Round(p.Z, 4))).Distinct()
            .OrderBy(p => MathF.Atan2(p.Y, p.X)).ToArray();
        Assert.True(corners.Length >= 3, $"{corners.Length} rim corners");
        var sides = corners.Length;
        var radius = diameter / 2f;
        var outside = 0f;
        var inside = 0f;
        for (var k = 0; k < sides; k++)
        {
            var a = corners[k];
            var b = corners[(k + 1) % sides];
            // Corners are spread evenly: no edge cuts deeper than the even polygon's.
            var step = MathF.Atan2(b.Y, b.X) - MathF.Atan2(a.Y, a.X);
            if (step < 0) step += MathF.Tau;
            Assert.InRange(step, MathF.Tau / sides - 1e-3f, MathF.Tau / sides + 1e-3f);
            outside = MathF.Max(outside, a.Length() - radius);
            inside = MathF.Max(inside, radius - ((a + b) / 2).Length());
        }
        // Never farther off the circle than the allowed gap, unless the full mesh itself is (a large circle close up).
        var fullGap = radius * (1f - MathF.Cos(MathF.PI / MeshBuilder.CylinderSides));
        var allowed = MathF.Max(MeshBuilder.MaxRoundErrorPixels, fullGap * pixelsPerUnit) + 0.01f;
        Assert.True(outside * pixelsPerUnit <= allowed, $"{sides} corners stand {outside * pixelsPerUnit:F2} px outside");
        Assert.True(inside * pixelsPerUnit <= allowed, $"{sides} edges fall {inside * pixelsPerUnit:F2} px inside");
        Assert.True(simple.Length <= full.Length);
        if (diameter * pixelsPerUnit < 20f) Assert.True(simple.Length < full.Length, $"{sides} sides for a circle {diameter * pixelsPerUnit} px across");
    }

    /// <summary>
    /// A simpler mesh fans each round cap from one of its corners: the cap is the same flat polygon
    /// as the rim's corners make (its triangles add up to exactly that polygon's area, none of them
    /// outside it), in two triangles fewer than a fan from the middle, for cylinders and cones alike.
    /// </summary>
    [Theory]
    [InlineData(Shape.Cylinder, 0.5f, 20f)]
    [InlineData(Shape.Cylinder, 1f, 30f)]
    [InlineData(Shape.Cylinder, 1f, 200f)]
    [InlineData(Shape.Cone, 0.5f, 20f)]
    [InlineData(Shape.Cone, 1f, 60f)]
    public void A_simpler_round_cap_is_its_rim_polygon_in_fewer_triangles(Shape shape, float diameter, float pixelsPerUnit)
    {
        var model = new Model("post", [new ModelPart(shape, Vector3.Zero, new Vector3(diameter, 1, diameter), Grey)]);
        var simple = MeshBuilder.Build(model, pixelsPerUnit);

        var bottom = Enumerable.Range(0, simple.Length / 3).Select(t => simple.AsSpan(3 * t, 3).ToArray())
            .Where(tri => tri.All(v => v.Position.Y < -0.499f)).ToArray();
        var corners = bottom.SelectMany(tri => tri.Select(v => (X: MathF.Round(v.Position.X, 4), Z: MathF.Round(v.Position.Z, 4)))).Distinct().ToArray();
        var sides = corners.Length;
        Assert.True(sides >= 3, $"{sides} corners on the cap");
        // All corners on one circle, at most a pixel outside the part's.
        var reach = new Vector2(corners[0].X, corners[0].Z).Length();
        Assert.InRange(reach, diameter / 2 - 1e-3f, diameter / 2 + MeshBuilder.MaxRoundErrorPixels / pixelsPerUnit);
        Assert.All(corners, c => Assert.InRange(new Vector2(c.X, c.Z).Length(), reach - 1e-3f, reach + 1e-3f));
        Assert.Equal(sides - 2, bottom.Length);
        var area = bottom.Sum(tri => Vector3.Cross(tri[1].Position - tri[0].Position, tri[2].Position - tri[0].Position).Length() / 2);
        var polygon = sides / 2f * reach * reach * MathF.Sin(MathF.Tau / sides);
        Assert.Equal(polygon, area, 3);
        Assert.All(bottom, tri => Assert.True(tri[0].Normal.Y < -0.999f, "the bottom cap faces down"));
    }

    /// <summary>Directions spread evenly over the sphere.</summary>
    private static IEnumerable<Vector3> Directions(int count)
    {
        var golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (var i = 0; i < count; i++)
        {
            var y = 1f - 2f * (i + 0.5f) / count;
            var r = MathF.Sqrt(1f - y * y);
            yield return new Vector3(MathF.Cos(golden * i) * r, y, MathF.Sin(golden * i) * r);
        }
    }

    /// <summary>How far the shape reaches from its middle along a direction (in its own unturned frame, sized).</summary>
    private static float TrueReach(Shape shape, Vector3 size, Vector3 w)
    {
        var half = size / 2;
        var across = half.X * new Vector2(w.X, w.Z).Length();
        return shape switch
        {
            Shape.Sphere => (half * w).Length(),
            Shape.Cylinder => across + half.Y * MathF.Abs(w.Y),
            Shape.Cone => MathF.Max(half.Y * w.Y, -half.Y * w.Y + across),
            _ => throw new ArgumentOutOfRangeException(nameof(shape)),
        };
    }

    /// <summary>The largest gap, along any direction, between how far a mesh reaches and the shape does (for convex shapes, how far their outlines stray apart seen from anywhere).</summary>
    private static float Stray(MeshVertex[] mesh, ModelPart part)
    {
        var worst = 0f;
        var back = Quaternion.Conjugate(part.Rotation);
        foreach (var w in Directions(4000))
        {
            var reach = mesh.Max(v => Vector3.Dot(v.Position - part.Position, w));
            worst = MathF.Max(worst, MathF.Abs(reach - TrueReach(part.Shape, part.Size, Vector3.Transform(w, back))));
        }
        return worst;
    }

    public static TheoryData<Shape, Vector3> RoundParts => new()
    {
        { Shape.Sphere, new Vector3(1f) },
        { Shape.Sphere, new Vector3(1f, 0.6f, 1f) },   // a dome's squashed ball
        { Shape.Cylinder, new Vector3(1f, 0.4f, 1f) },
        { Shape.Cylinder, new Vector3(0.5f, 2f, 0.5f) },
        { Shape.Cone, new Vector3(1f, 1.5f, 1f) },
    };

    /// <summary>
    /// However a simpler mesh cuts a round part (fewer sides, corners straddling the curve, a ball
    /// a few pixels across as a tetrahedron or an icosahedron), its outline from any side stays
    /// within a pixel of the part's at the size the mesh is made for, the tilted one too, and it
    /// never has more triangles than the full mesh; where even the full mesh strays farther (a large
    /// part close up), the simpler one strays no farther than that.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoundParts))]
    public void A_simpler_round_part_keeps_its_outline_within_a_pixel_from_any_side(Shape shape, Vector3 size)
    {
        foreach (var tilted in new[] { false, true })
        foreach (var pixelsAcross in new[] { 2.5f, 3.5f, 4f, 5f, 6.5f, 8f, 10f, 12f, 16f, 20f, 30f, 45f, 70f, 120f })
        {
            var part = new ModelPart(shape, new Vector3(0.2f, -0.4f, 0.1f), size, Grey) { Rotation = tilted ? MathEx.Euler(new Vector3(90, 20, 0)) : Quaternion.Identity };
            var model = new Model("round", [part]);
            var pixelsPerUnit = pixelsAcross / MathF.Max(size.X, size.Y);
            var simple = MeshBuilder.Build(model, pixelsPerUnit);
            var full = MeshBuilder.Build(model);
            var allowed = MathF.Max(MeshBuilder.MaxRoundErrorPixels, Stray(full, part) * pixelsPerUnit) + 0.02f;
            var stray = Stray(simple, part) * pixelsPerUnit;
            Assert.True(stray <= allowed, $"{shape} {size} {pixelsAcross} px across{(tilted ? ", tilted" : "")}: {simple.Length / 3} triangles stray {stray:F2} px");
            Assert.True(simple.Length <= full.Length, $"{shape} {pixelsAcross} px: {simple.Length / 3} triangles, the full mesh {full.Length / 3}");
        }
    }

    /// <summary>A ball is cut more coarsely the smaller it is on screen, down to a tetrahedron, so the small balls of a model cost fewer triangles.</summary>
    [Theory]
    [InlineData(3f, 4)]      // a tetrahedron
    [InlineData(5f, 6)]
    [InlineData(7f, 8)]      // an octahedron
    [InlineData(15f, 20)]    // an icosahedron
    public void A_ball_small_on_screen_gets_few_triangles(float pixelsAcross, int triangles)
    {
        var ball = new Model("ball", [new ModelPart(Shape.Sphere, Vector3.Zero, new Vector3(1f), Grey)]);
        Assert.Equal(triangles, MeshBuilder.Build(ball, pixelsAcross).Length / 3);
    }

    /// <summary>A disc of diameter 0.26 and 0.05 thick, facing along its axis, with eight cubes of 0.05 set evenly into its rim (as the workshop's gear), turned and placed oddly.</summary>
    private static (Model Model, Quaternion Turn, Vector3 At) Gear(Color colour)
    {
        var turn = MathEx.Euler(new Vector3(70, 25, 10));
        var at = new Vector3(0.3f, 0.6f, -0.2f);
        var parts = new List<ModelPart> { new(Shape.Cylinder, at, new Vector3(0.26f, 0.05f, 0.26f), colour) { Rotation = turn } };
        for (var i = 0; i < 8; i++)
        {
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * MathF.PI / 4 + 0.2f);
            parts.Add(new ModelPart(Shape.Box, at + Vector3.Transform(Vector3.Transform(new Vector3(0.14f, 0, 0), spin), turn), new Vector3(0.05f), colour)
                { Rotation = turn * spin });
        }
        return (new Model("gear", parts), turn, at);
    }

    /// <summary>
    /// A toothed wheel small on screen is drawn as one star-shaped plate, a corner out at each tooth:
    /// in far fewer triangles, as thick as the disc, and with its outline within a pixel of the
    /// disc's and teeth's all round (each point of their outline has the plate a pixel inside it
    /// and nothing a pixel outside), so it keeps its radius and its teeth where they are. Larger on
    /// screen, the teeth stay boxes.
    /// </summary>
    [Theory]
    [InlineData(12f, true)]
    [InlineData(8f, true)]
    [InlineData(5f, true)]
    [InlineData(24f, false)]
    public void A_small_toothed_wheel_is_one_plate_with_the_teeth_in_its_outline(float pixelsInRadius, bool plate)
    {
        var (gear, turn, at) = Gear(Grey);
        var pixelsPerUnit = pixelsInRadius / MeshBuilder.BoundingSphere(MeshBuilder.Build(gear)).Radius;
        var mesh = MeshBuilder.Build(gear, pixelsPerUnit);
        var full = MeshBuilder.Build(gear);
        var back = Quaternion.Conjugate(turn);
        var local = mesh.Select(v => Vector3.Transform(v.Position - at, back)).ToArray();

        // As thick as the disc.
        Assert.Equal(0.025f, local.Max(p => p.Y), 3);
        Assert.Equal(-0.025f, local.Min(p => p.Y), 3);
        if (!plate)
        {
            // The teeth's own corners are there.
            Assert.Contains(local, p => MathF.Abs(new Vector2(p.X, p.Z).Length() - new Vector2(0.165f, 0.025f).Length()) < 1e-4f);
            return;
        }
        Assert.True(mesh.Length < full.Length / 2, $"{mesh.Length / 3} triangles, the full mesh {full.Length / 3}");

        // The plate's front: the triangles lying in the disc's top face.
        var front = Enumerable.Range(0, local.Length / 3).Where(t => Enumerable.Range(0, 3).All(c => local[3 * t + c].Y > 0.0249f))
            .Select(t => (A: Flat(local[3 * t]), B: Flat(local[3 * t + 1]), C: Flat(local[3 * t + 2]))).ToArray();
        bool Covered(Vector2 p) => front.Any(tri => InTriangle(p, tri.A, tri.B, tri.C));
        var pixel = 1f / pixelsPerUnit;
        var checkedPoints = 0;
        foreach (var (point, outward) in GearOutline())
        {
            Assert.True(Covered(point - outward * pixel), $"{pixelsInRadius} px: the plate leaves a gap more than a pixel deep at {point}");
            Assert.False(Covered(point + outward * pixel), $"{pixelsInRadius} px: the plate reaches more than a pixel beyond {point}");
            checkedPoints++;
        }
        Assert.True(checkedPoints > 100);

        static Vector2 Flat(Vector3 p) => new(p.X, p.Z);
    }

    /// <summary>Points along the outline of the gear's disc and teeth in the disc's plane, with the outward direction there (corners left out).</summary>
    private static IEnumerable<(Vector2 Point, Vector2 Outward)> GearOutline()
    {
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4 + 0.2f;
            var radial = new Vector2(MathF.Cos(a), -MathF.Sin(a));
            var side = new Vector2(-radial.Y, radial.X);
            Vector2 P(float r, float s) => radial * r + side * s;
            for (var s = -0.02f; s <= 0.0201f; s += 0.005f) yield return (P(0.165f, s), radial);            // the tooth's end
            var foot = MathF.Sqrt(0.13f * 0.13f - 0.025f * 0.025f);
            for (var r = foot + 0.004f; r <= 0.161f; r += 0.004f)
            {
                yield return (P(r, 0.025f), side);                                                         // its sides
                yield return (P(r, -0.025f), -side);
            }
            var footAngle = MathF.Atan2(0.025f, foot);
            for (var g = footAngle + 0.03f; g < MathF.PI / 4 - footAngle - 0.03f; g += 0.03f)
            {
                var rim = P(MathF.Cos(g) * 0.13f, MathF.Sin(g) * 0.13f);                                 // the rim between teeth
                yield return (rim, Vector2.Normalize(rim));
            }
        }
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        var (d1, d2, d3) = (Cross(b - a, p - a), Cross(c - b, p - b), Cross(a - c, p - c));
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }

    /// <summary>Parts that would cover less than a pixel are left out of the simpler meshes; the rest stay.</summary>
    [Theory]
    [InlineData(0.6f, 0.02f, 0.02f, 20f, true)]    // a rod 12 px long and 0.4 px thick
    [InlineData(0.6f, 0.03f, 0.02f, 20f, false)]   // a strip 12 px long and 0.6 px wide: kept
    [InlineData(0.04f, 0.04f, 0.04f, 20f, true)]   // a speck 0.8 px across
    [InlineData(0.06f, 0.06f, 0.06f, 20f, false)]  // 1.2 px: kept
    [InlineData(0.04f, 0.04f, 0.04f, 1000f, false)]
    public void Parts_too_small_to_cover_a_pixel_are_left_out(float x, float y, float z, float pixelsPerUnit, bool leftOut)
    {
        var model = new Model("bit", [
            new ModelPart(Shape.Box, Vector3.Zero, new Vector3(1), Grey),
            new ModelPart(Shape.Box, new Vector3(0, 1, 0), new Vector3(x, y, z), Grey),
        ]);
        var simple = MeshBuilder.Build(model, pixelsPerUnit);
        Assert.Equal(leftOut, simple.All(v => v.Position.Y <= 0.5f));
        Assert.Equal(36, simple.Count(v => v.Position.Y <= 0.5f));
    }

    /// <summary>
    /// Of a board, the faces narrower than a pixel go; what is left are its two broad sides. A bar
    /// thin both ways (a cable) keeps at least the faces along its wider side however thin, so it
    /// never vanishes while it is kept at all.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.02f, 20f, 4)]      // board edges 0.4 px wide
    [InlineData(1f, 1f, 0.02f, 30f, 4)]      // 0.6 px
    [InlineData(1f, 1f, 0.02f, 60f, 12)]     // 1.2 px: all six faces
    [InlineData(0.02f, 1f, 0.03f, 30f, 4)]   // a cable 0.6 by 0.9 px across, 30 px long: its two 0.9 px sides
    [InlineData(0.03f, 1f, 0.03f, 20f, 12)]  // 0.6 by 0.6 px
    public void Faces_narrower_than_a_pixel_are_left_out(float x, float y, float z, float pixelsPerUnit, int triangles)
    {
        var board = new Model("board", [new ModelPart(Shape.Box, Vector3.Zero, new Vector3(x, y, z), Grey)]);
        var simple = MeshBuilder.Build(board, pixelsPerUnit);
        Assert.Equal(triangles, simple.Length / 3);
        Assert.Equal(12, MeshBuilder.Build(board).Length / 3);
    }

    /// <summary>
    /// A window set into a wall (sunk 0.005, standing 0.015 out of it): where what stands out is
    /// under a pixel, the simpler mesh leaves out the window's rims, which the wall covers all but
    /// that strip, and keeps its face; at a size where the strip is a pixel or more, or with a
    /// window turned off square or a see-through wall, the rims stay, as in the full mesh. The wall
    /// keeps all its faces.
    /// </summary>
    [Theory]
    [InlineData(50f, 0f, 1f, 2)]       // 0.75 px out: the face alone
    [InlineData(100f, 0f, 1f, 10)]     // 1.5 px: face and rims (the back is inside the wall)
    [InlineData(50f, 10f, 1f, 12)]     // turned 10°: not square to the wall, its rims (and its back, partly out of the wall) stay
    [InlineData(50f, 0f, 0.5f, 12)]    // a see-through wall covers nothing
    public void Rims_of_a_part_set_into_another_all_but_a_strip_under_a_pixel_are_left_out(float pixelsPerUnit, float turn, float wallAlpha, int windowTriangles)
    {
        var wall = new ModelPart(Shape.Box, new Vector3(0, 0.5f, 0), new Vector3(0.86f, 1f, 1f), new Color(1, 1, 1, wallAlpha));
        var window = new ModelPart(Shape.Box, new Vector3(0.435f, 0.5f, 0), new Vector3(0.02f, 0.26f, 0.1f), new Color(1, 0.8f, 0.3f))
            { Rotation = MathEx.Euler(new Vector3(0, turn, 0)) };
        var mesh = MeshBuilder.Build(new Model("nave", [wall, window]), pixelsPerUnit);
        var ofWindow = Enumerable.Range(0, mesh.Length / 3).Where(t => mesh[3 * t].Rgba == MeshBuilder.Pack(window.Color)).ToArray();
        Assert.Equal(windowTriangles, ofWindow.Length);
        // What stays of the window always includes its face looking out of the wall.
        Assert.Contains(ofWindow, t => Vector3.Normalize(Vector3.Cross(mesh[3 * t + 1].Position - mesh[3 * t].Position, mesh[3 * t + 2].Position - mesh[3 * t].Position)).X > 0.9f
                                       && (mesh[3 * t].Position.X + mesh[3 * t + 1].Position.X + mesh[3 * t + 2].Position.X) / 3 > 0.44f);
        Assert.Equal(12, mesh.Count(v => v.Rgba == MeshBuilder.Pack(wall.Color)) / 3);
        var full = MeshBuilder.Build(new Model("nave", [wall, window]));
        Assert.Equal(wallAlpha < 1f || turn != 0f ? 12 : 10, full.Count(v => v.Rgba == MeshBuilder.Pack(window.Color)) / 3);
    }

    /// <summary>
    /// A round window set into a wall the same way: where it stands less than a pixel out, its rim
    /// goes and its face stays (the polygon of its sides); a pixel or more out, or in a see-through
    /// wall, the rim stays.
    /// </summary>
    [Theory]
    [InlineData(60f, 1f, false)]     // 0.9 px out (the rim's 1.2 px wide, kept by width alone)
    [InlineData(100f, 1f, true)]     // 1.5 px out
    [InlineData(60f, 0.5f, true)]
    public void The_rim_of_a_disc_set_into_a_wall_all_but_a_strip_under_a_pixel_is_left_out(float pixelsPerUnit, float wallAlpha, bool rim)
    {
        var wall = new ModelPart(Shape.Box, new Vector3(0, 0.5f, 0), new Vector3(1f, 1f, 0.46f), new Color(1, 1, 1, wallAlpha));
        var window = new ModelPart(Shape.Cylinder, new Vector3(0, 0.6f, -0.235f), new Vector3(0.2f, 0.02f, 0.2f), new Color(1, 0.8f, 0.3f))
            { Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2) };
        var mesh = MeshBuilder.Build(new Model("steeple", [wall, window]), pixelsPerUnit);
        var ofWindow = Enumerable.Range(0, mesh.Length / 3).Where(t => mesh[3 * t].Rgba == MeshBuilder.Pack(window.Color))
            .Select(t => Vector3.Normalize(Vector3.Cross(mesh[3 * t + 1].Position - mesh[3 * t].Position, mesh[3 * t + 2].Position - mesh[3 * t].Position))).ToArray();
        // The face looking out of the wall is there whatever happens to the rim.
        Assert.Contains(ofWindow, n => n.Z < -0.999f);
        Assert.Equal(rim, ofWindow.Any(n => MathF.Abs(n.Z) < 0.01f));
    }

    /// <summary>
    /// Faces no one can see are left out: a block standing on a slab loses its bottom, a post sunk
    /// into the block loses its bottom, two blocks side by side lose the faces they press together;
    /// faces only partly covered stay (the slab's top, the neighbour's bottom that reaches past the
    /// slab), and so does a sticker lying on the slab facing the same way. A see-through block
    /// hides nothing behind it. Triangles are told apart by their part's colour.
    /// </summary>
    [Theory]
    [InlineData(false, 12, 8, 10, 10, 2)]
    [InlineData(true, 12, 8, 12, 12, 2)]
    public void Faces_inside_or_pressed_against_an_opaque_part_are_left_out(bool seeThroughBlock, int slabs, int blocks, int posts, int neighbours, int stickers)
    {
        Color[] colours = [new(1, 0, 0), new(0, 1, 0, seeThroughBlock ? 0.5f : 1f), new(0, 0, 1), new(1, 1, 0), new(1, 0, 1)];
        var model = new Model("yard",
        [
            new ModelPart(Shape.Box, new Vector3(0, 0.05f, 0), new Vector3(2, 0.1f, 2), colours[0]),     // slab, x −1..1
            new ModelPart(Shape.Box, new Vector3(0, 0.6f, 0), new Vector3(1, 1, 1), colours[1]),         // block on it
            new ModelPart(Shape.Box, new Vector3(0, 1.1f, 0), new Vector3(0.2f, 0.6f, 0.2f), colours[2]), // post, half in the block
            new ModelPart(Shape.Box, new Vector3(1, 0.6f, 0), new Vector3(1, 1, 1), colours[3]),         // neighbour, x 0.5..1.5
            new ModelPart(Shape.Quad, new Vector3(-0.7f, 0.1f, -0.7f), new Vector3(0.3f, 1, 0.3f), colours[4]),
        ]);

        var mesh = MeshBuilder.Build(model);
        var counts = colours.Select(c => mesh.Count(v => v.Rgba == MeshBuilder.Pack(c)) / 3).ToArray();

        Assert.Equal([slabs, blocks, posts, neighbours, stickers], counts);
    }
}
