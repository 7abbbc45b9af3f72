using System.Globalization;
using System.Numerics;
using Parvola.Game.SceneConfig.Models;
using Parvola.Platform;
using Parvola.Platform.Raylib;

namespace Parvola.Benchmarks;

/// <summary>
/// "levels [pixels...]": where the triangles of the simpler meshes go. For the models that make
/// most of the late game's triangles, per level of detail (the radius in pixels it is made for),
/// the triangles of the mesh and those facing the game's camera from its usual pitch (the eye at
/// (0, 9, −8) from the model, far away), part by part: the part's shape, its size in pixels at that
/// level, and its triangles (all / facing). No window needed.
/// </summary>
public static class LevelReport
{
    public static int Run(string[] args)
    {
        var sizes = args.Length > 0
            ? args.Select(a => float.Parse(a, CultureInfo.InvariantCulture)).ToArray()
            : [64f, 48f, 32f, 24f, 16f, 12f];
        var models = new List<Model>
        {
            BuildingModels.Body("Home"), BuildingModels.Body("Field"), BuildingModels.Body("Workshop"),
            BuildingModels.Body("Church"), BuildingModels.Body("ZintMill"), GameModels.Zint, BuildingModels.Body("CentralBase"),
        };
        foreach (var tag in new[] { "Workshop", "ZintMill" })
            models.AddRange(BuildingModels.MovingParts(tag).Select(m => m.Model));
        var eye = Vector3.Normalize(new Vector3(0, 9, -8));

        foreach (var model in models)
        {
            var full = MeshBuilder.Build(model);
            var radius = MeshBuilder.BoundingSphere(full).Radius;
            Console.WriteLine($"{model.Name}: radius {radius:F3}, {model.Parts.Count} parts, full {full.Length / 3} triangles ({Facing(full, eye)} facing)");
            foreach (var px in sizes)
            {
                var perUnit = px / radius;
                var mesh = MeshBuilder.Build(model, perUnit);
                var line = new List<string>();
                foreach (var (part, i) in model.Parts.Select((p, i) => (p, i)))
                {
                    var alone = MeshBuilder.Build(new Model("one", [part]), perUnit);
                    if (alone.Length == 0) continue;
                    // Which of the model's triangles come from this part: those with its colour inside its box (near enough for a report).
                    var own = Own(mesh, part);
                    var s = Vector3.Abs(part.Size) * perUnit;
                    line.Add($"#{i} {part.Shape} {s.X:F0}x{s.Y:F0}x{s.Z:F0}: {own.Length / 3}/{Facing(own, eye)}");
                }
                var (exact, kept) = Sent(mesh, radius);
                Console.WriteLine($"  {px,4} px ({perUnit:F0} px/unit): {mesh.Length / 3} triangles, {Facing(mesh, eye)} facing; over the view {exact:F1} facing, {kept:F1} in the cell's variant | " + string.Join(", ", line));
            }
        }
        return 0;
    }

    private static MeshVertex[] Own(MeshVertex[] mesh, ModelPart part)
    {
        var rgba = MeshBuilder.Pack(part.Color);
        var result = new List<MeshVertex>();
        for (var t = 0; t < mesh.Length; t += 3)
        {
            if (mesh[t].Rgba != rgba) continue;
            var c = (mesh[t].Position + mesh[t + 1].Position + mesh[t + 2].Position) / 3f;
            if (!MeshBuilder.Contains(part, MeshBuilder.Detail.Full, c, 2e-3f + 0.02f * part.Size.Length())) continue;
            result.Add(mesh[t]);
            result.Add(mesh[t + 1]);
            result.Add(mesh[t + 2]);
        }
        return result.ToArray();
    }

    /// <summary>
    /// Over the places a building takes in the game's view (the camera 9 up and 8 back from the
    /// middle of the view, the model anywhere from 8 units left to 8 right and 4 nearer to 12
    /// farther), the mean triangles facing the camera and those the facing cell's variant keeps.
    /// </summary>
    private static (double Exact, double Kept) Sent(MeshVertex[] mesh, float radius)
    {
        var (centre, _) = MeshBuilder.BoundingSphere(mesh);
        double exact = 0, kept = 0;
        var n = 0;
        for (var x = -8f; x <= 8f; x += 1f)
        for (var z = -4f; z <= 12f; z += 1f)
        {
            var camera = new Vector3(-x, 9, -8 - z);
            var cell = FacingCells.CellOf(camera, centre, FacingCells.NearestRadii * radius);
            for (var t = 0; t < mesh.Length; t += 3)
            {
                var plane = FacingCells.Plane(mesh[t].Position, mesh[t + 1].Position, mesh[t + 2].Position);
                if (Vector3.Dot(new Vector3(plane.X, plane.Y, plane.Z), camera) > plane.W) exact++;
                if (cell < 0 || !FacingCells.TurnedAway(plane, cell, centre, FacingCells.NearestRadii * radius)) kept++;
            }
            n++;
        }
        return (exact / n, kept / n);
    }

    private static int Facing(MeshVertex[] mesh, Vector3 eye)
    {
        var n = 0;
        for (var t = 0; t < mesh.Length; t += 3)
            if (Vector3.Dot(Vector3.Cross(mesh[t + 1].Position - mesh[t].Position, mesh[t + 2].Position - mesh[t].Position), eye) > 0) n++;
        return n;
    }
}
