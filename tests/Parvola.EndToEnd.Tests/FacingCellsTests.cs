using System.Numerics;
using Parvola.Game.SceneConfig.Models;
using Parvola.Platform;
using Parvola.Platform.Raylib;

namespace Parvola.EndToEnd.Tests;

/// <summary>
/// The faces left out for a camera's facing cell must be ones whose backs are turned to that very
/// camera: checked in world space, with the instance's own matrix, for random cameras around
/// random instances of the game's models and of odd shapes.
/// </summary>
public class FacingCellsTests
{
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    /// <summary>Models of the game (buildings, monuments, the pickup, the drone) and a few of shapes turned at odd angles.</summary>
    public static TheoryData<string> Models => new() { "Home", "Field", "Workshop", "Church", "ZintMill", "CentralBase", "FerrisWheel", "Castle", "Zint", "Drone", "Odd shapes" };

    private static Model ModelNamed(string name) => name switch
    {
        "Zint" => GameModels.Zint,
        "Drone" => GameModels.Drone,
        "Odd shapes" => new Model(name,
        [
            new ModelPart(Shape.Sphere, new Vector3(0.7f, 0.2f, -0.3f), new Vector3(0.5f, 0.3f, 0.8f), Grey),
            new ModelPart(Shape.Cylinder, new Vector3(-0.4f, 0, 0.2f), new Vector3(0.3f, 1.2f, 0.3f), Grey) { Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.7f, -0.2f) },
            new ModelPart(Shape.Cone, new Vector3(0, 0.6f, 0), new Vector3(0.6f, 0.5f, 0.6f), Grey) { Rotation = Quaternion.CreateFromYawPitchRoll(1.1f, 0, 0.4f) },
            new ModelPart(Shape.Wedge, new Vector3(0.2f, -0.5f, 0.6f), new Vector3(0.9f, 0.3f, 0.4f), Grey),
            new ModelPart(Shape.Quad, new Vector3(0, -0.7f, 0), new Vector3(2f, 1f, 2f), Grey),
            new ModelPart(Shape.Pyramid, new Vector3(-0.6f, 0.5f, -0.5f), new Vector3(0.4f, 0.7f, 0.4f), Grey) { Unlit = true },
        ]),
        _ => BuildingModels.For(name),
    };

    private static Vector3 RandomUnit(Random random)
    {
        while (true)
        {
            var v = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
            var l = v.Length();
            if (l is > 0.1f and <= 1f) return v / l;
        }
    }

    /// <summary>A world matrix (row-vector form) as the game makes them: quarter turns or any turn, uniform or stretched scale, anywhere.</summary>
    private static Matrix4x4 RandomWorld(Random random, bool stretch)
    {
        var turn = random.Next(3) switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2 * random.Next(4)),
            1 => Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * MathF.Tau),
            _ => Quaternion.CreateFromAxisAngle(RandomUnit(random), random.NextSingle() * MathF.Tau),
        };
        var scale = stretch
            ? new Vector3(0.3f + random.NextSingle() * 2, 0.3f + random.NextSingle() * 2, 0.3f + random.NextSingle() * 2)
            : new Vector3(0.2f + random.NextSingle() * 3);
        var at = new Vector3(random.NextSingle() * 60 - 30, random.NextSingle() * 4, random.NextSingle() * 60 - 30);
        return Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(at);
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Every_face_left_out_has_its_back_to_the_camera(string name)
    {
        var model = ModelNamed(name);
        var random = new Random(name.GetHashCode(StringComparison.Ordinal) & 0x7fff);
        var full = MeshBuilder.Build(model);
        var (centre, radius) = MeshBuilder.BoundingSphere(full);
        var nearest = FacingCells.NearestRadii * radius;
        // The full mesh and two simpler ones, as the renderer draws them.
        MeshVertex[][] meshes = [full, MeshBuilder.Build(model, 32f / radius), MeshBuilder.Build(model, 8f / radius)];

        long faces = 0, leftOut = 0, cases = 0;
        for (var n = 0; n < 400; n++)
        {
            var world = RandomWorld(random, stretch: n % 4 == 3);
            var worldCentre = Vector3.Transform(centre, world);
            // Cameras all round, most of them above as the game's is, from just outside the nearest distance to far off.
            var direction = RandomUnit(random);
            if (n % 3 != 0) direction.Y = MathF.Abs(direction.Y);
            var size = radius * MathF.Cbrt(world.GetDeterminant());
            var eye = worldCentre + direction * size * (1f + random.NextSingle() * 60f);
            var cell = FacingCells.CellOf(world, eye, centre, nearest);
            if (cell < 0) continue;
            cases++;
            foreach (var mesh in meshes)
            {
                for (var t = 0; t < mesh.Length; t += 3)
                {
                    faces++;
                    var (a, b, c) = (mesh[t].Position, mesh[t + 1].Position, mesh[t + 2].Position);
                    if (!FacingCells.TurnedAway(FacingCells.Plane(a, b, c), cell, centre, nearest)) continue;
                    leftOut++;
                    var (wa, wb, wc) = (Vector3.Transform(a, world), Vector3.Transform(b, world), Vector3.Transform(c, world));
                    var facing = Vector3.Dot(Vector3.Cross(wb - wa, wc - wa), eye - wa);
                    Assert.True(facing < 0, $"{name}: triangle {t / 3} is left out in cell {cell} though the camera at {eye} sees its front ({facing})");
                }
            }
        }
        // Most cameras are in a cell, and for them a good share of the faces goes: the check above is not vacuous.
        Assert.True(cases > 250, $"{name}: only {cases} of 400 cameras were in a cell");
        Assert.True(leftOut > faces / 5, $"{name}: {leftOut} of {faces} faces left out");
    }

    [Fact]
    public void Mirroring_projecting_flattening_or_a_camera_too_near_puts_no_camera_in_a_cell()
    {
        var eye = new Vector3(3, 9, -8);
        var centre = new Vector3(0, 0.3f, 0);
        const float nearest = 2f;
        Assert.InRange(FacingCells.CellOf(Matrix4x4.Identity, eye, centre, nearest), 0, FacingCells.Count - 1);

        Matrix4x4[] untrusted =
        [
            Matrix4x4.CreateScale(-1, 1, 1),                     // mirrored: the GL culls the other side
            Matrix4x4.CreateScale(1, 0, 1),                      // flattened to nothing
            Matrix4x4.Identity with { M14 = 0.1f },              // not affine
            Matrix4x4.CreateScale(float.NaN),
        ];
        foreach (var world in untrusted) Assert.Equal(-1, FacingCells.CellOf(world, eye, centre, nearest));
        Assert.Equal(-1, FacingCells.CellOf(Matrix4x4.Identity, centre + new Vector3(0, 1.9f, 0), centre, nearest));
        Assert.Equal(-1, FacingCells.CellOf(Matrix4x4.Identity, new Vector3(float.NaN), centre, nearest));
    }

    [Fact]
    public void A_box_seen_from_above_a_corner_loses_its_bottom_and_its_two_far_sides()
    {
        var box = MeshBuilder.Build(new Model("box", [new ModelPart(Shape.Box, Vector3.Zero, Vector3.One, Grey)]));
        var cell = FacingCells.CellOf(Matrix4x4.Identity, new Vector3(-20, 30, -20), Vector3.Zero, 3f);
        var kept = new List<Vector3>();
        for (var t = 0; t < box.Length; t += 3)
        {
            var (a, b, c) = (box[t].Position, box[t + 1].Position, box[t + 2].Position);
            if (!FacingCells.TurnedAway(FacingCells.Plane(a, b, c), cell, Vector3.Zero, 3f))
                kept.Add(Vector3.Normalize(Vector3.Cross(b - a, c - a)));
        }
        // Top, −x and −z: two triangles each.
        Assert.Equal(6, kept.Count);
        Assert.All(kept, n => Assert.True(n.Y > 0.99f || n.X < -0.99f || n.Z < -0.99f, $"kept a face looking along {n}"));
    }
}
