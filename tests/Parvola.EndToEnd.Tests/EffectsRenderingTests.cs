using System.Numerics;
using Parvola.Platform;
using Parvola.Platform.Raylib;
using Rl = Raylib_cs.Raylib;

namespace Parvola.EndToEnd.Tests;

/// <summary>
/// What the renderer draws besides meshes, in a real window: the live particles of a particle
/// effect where the camera projects them, hidden behind what stands in front and left out at
/// quality level 0; the curve of a line graphic; a turned text label.
/// </summary>
[Collection("Window")]
public class EffectsRenderingTests(SharedWindow shared)
{
    private static readonly Color Green = new(0, 1, 0);
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Magenta = new(1, 0, 1);

    private static HeadlessHost Host(TempFolder tmp, WindowHost window, Action<Scene> build) =>
        new(build, new HeadlessOptions { DataFolder = tmp["data"], ScreenSize = new Vector2(window.Width, window.Height) });

    private static Png Draw(WindowHost window, Scene scene, string path)
    {
        Rl.BeginDrawing();
        window.DrawFrame(scene);
        Assert.True(window.WriteScreenshot(path));
        Rl.EndDrawing();
        return Png.Read(path);
    }

    private static bool Near(byte value, float wanted) => Math.Abs(value - wanted * 255f) < 8f;

    private static Func<(byte R, byte G, byte B, byte A), bool> Colour(Color c) => p => Near(p.R, c.R) && Near(p.G, c.G) && Near(p.B, c.B);

    /// <summary>The matching pixels' count, centroid (rows top-down) and bounding box (its centre, and size).</summary>
    private static (int Count, double X, double Y, int Width, int Height, double MidX, double MidY) Find(Png png, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        double sx = 0, sy = 0;
        int n = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (var y = 0; y < png.Height; y++)
        for (var x = 0; x < png.Width; x++)
        {
            if (!match(png[x, y])) continue;
            sx += x;
            sy += y;
            n++;
            x0 = Math.Min(x0, x); x1 = Math.Max(x1, x);
            y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
        }
        return n == 0 ? (0, double.NaN, double.NaN, 0, 0, double.NaN, double.NaN)
            : (n, sx / n, sy / n, x1 - x0 + 1, y1 - y0 + 1, (x0 + x1) / 2.0, (y0 + y1) / 2.0);
    }

    /// <summary>Camera at (0, 2, −10) looking along +z; still green particles at (2, 2, 0); a red wall to the left, at z = −2.</summary>
    private static void BuildParticles(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 2, -10);
        cam.AddComponent<Camera>().BackgroundColor = Color.Black;

        var sparks = scene.CreateObject("Sparks");
        sparks.Transform.Position = new Vector3(2, 2, 0);
        var fx = sparks.AddComponent<ParticleEffect>();
        fx.StartSpeed = 0f;
        fx.StartLifetime = 100f;
        fx.StartSize = 1.2f;
        fx.EndSize = 1.2f;
        fx.StartColor = Green;
        fx.EndColor = Green;
        fx.MaxParticles = 50;

        var wall = scene.CreateObject("Wall");
        wall.Transform.Position = new Vector3(-3, 2, -2);
        wall.AddComponent<MeshRenderer>().Model = new Model("wall", [new ModelPart(Shape.Box, Vector3.Zero, new Vector3(4, 2, 0.2f), Red) { Unlit = true }]);
    }

    [SkippableFact]
    public void Particles_are_drawn_where_the_camera_projects_them_behind_what_stands_in_front_and_not_at_level_0()
    {
        Display.Require();
        shared.Run(window =>
        {
            using var tmp = new TempFolder();
            using var host = Host(tmp, window, BuildParticles);
            host.Frame();
            var fx = host.Scene.Find("Sparks")!.GetComponent<ParticleEffect>()!;
            fx.Emit(20);
            var level = window.QualityLevel;
            var machine = window.MachineLevel;
            try
            {
                window.MachineLevel = 1;
                window.QualityLevel = 1;
                var png = Draw(window, host.Scene, tmp["sparks.png"]);
                Assert.Equal(20, window.Renderer.LastParticleCount);
                var green = Find(png, Colour(Green));
                Assert.True(green.Count > 100, $"only {green.Count} particle pixels");
                var at = host.Scene.MainCamera!.WorldToScreenPoint(new Vector3(2, 2, 0));
                Assert.InRange(green.X, at.X - 6, at.X + 6);
                Assert.InRange(png.Height - 1 - green.Y, at.Y - 6, at.Y + 6);

                // Moved behind the wall, they are hidden by it.
                fx.Clear();
                fx.Transform.Position = new Vector3(-3, 2, 3);
                fx.Emit(20);
                png = Draw(window, host.Scene, tmp["hidden.png"]);
                Assert.Equal(0, Find(png, Colour(Green)).Count);
                Assert.True(Find(png, Colour(Red)).Count > 200);

                fx.Transform.Position = new Vector3(2, 2, 0);
                fx.Clear();
                fx.Emit(20);
                window.QualityLevel = 0;
                png = Draw(window, host.Scene, tmp["level0.png"]);
                Assert.Equal(0, window.Renderer.LastParticleCount);
                Assert.Equal(0, Find(png, Colour(Green)).Count);
            }
            finally
            {
                window.QualityLevel = level;
                window.MachineLevel = machine;
            }
            return true;
        });
    }

    private static void BuildInterface(Scene scene)
    {
        var canvasObject = scene.CreateObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(scene.ScreenSize.X, scene.ScreenSize.Y);

        var lineObject = scene.CreateObject("Line", canvasObject.Transform);
        lineObject.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(300, 200));
        var line = lineObject.AddComponent<LineGraphic>();
        line.Color = Magenta;
        line.Thickness = 4f;
        line.SetPoints([new Vector2(0, 0), new Vector2(0.5f, 1f), new Vector2(1f, 0f)]);

        var textObject = scene.CreateObject("Text", canvasObject.Transform);
        textObject.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(700, 300), new Vector2(400, 60));
        var label = textObject.AddComponent<TextLabel>();
        // Light marks at its start, heavy letters at its end: which way it is turned shows.
        label.Text = "..........MMMM";
        label.FontSize = 40f;
        label.Alignment = TextAnchor.MiddleCenter;
        label.WordWrap = false;
        label.Color = Green;
    }

    [SkippableFact]
    public void A_line_graphic_runs_through_its_points_and_a_turned_label_is_drawn_turned()
    {
        Display.Require();
        shared.Run(window =>
        {
            using var tmp = new TempFolder();
            using var host = Host(tmp, window, BuildInterface);
            host.Frame();

            var png = Draw(window, host.Scene, tmp["ui.png"]);
            var line = Find(png, Colour(Magenta));
            // A peak: from the rectangle's bottom corners up to the middle of its top edge.
            Assert.True(line.Count > 500, $"only {line.Count} line pixels");
            Assert.InRange(line.Width, 296, 306);
            Assert.InRange(line.Height, 196, 206);
            Assert.InRange(line.X, 245, 255);
            var peakRow = png.Height - 1 - 300; // screen y 300, the top of the rectangle
            Assert.True(Colour(Magenta)(png[250, peakRow + 2]), "the line reaches the top in the middle");
            Assert.False(Colour(Magenta)(png[250, png.Height - 1 - 150]), "the middle below the peak is empty");

            // The label's rectangle is centred on screen (700, 300): row 419 of the picture.
            const int centreX = 700, centreRow = 419;
            var flat = Find(png, Colour(Green));
            Assert.True(flat.Width > 2 * flat.Height, $"upright text {flat.Width} × {flat.Height}");
            // The light marks at the start leave the text's weight off the middle of its box.
            var lean = flat.X - flat.MidX;
            Assert.True(Math.Abs(lean) > 8, $"the text leans {lean} pixels");
            host.Scene.Find("Text")!.GetComponent<TextLabel>()!.Rotation = 90f;
            host.Frame();
            png = Draw(window, host.Scene, tmp["turned.png"]);
            var turned = Find(png, Colour(Green));
            Assert.True(turned.Height > 2 * turned.Width, $"turned text {turned.Width} × {turned.Height}");
            Assert.InRange(turned.Height, flat.Width - 8, flat.Width + 8);
            // A quarter turn counterclockwise about its own middle: what lay right of the middle now lies above it.
            Assert.InRange(turned.MidX, centreX - 10, centreX + 10);
            Assert.InRange(turned.MidY, centreRow - 10, centreRow + 10);
            var upward = turned.MidY - turned.Y;
            Assert.InRange(upward, lean - 4, lean + 4);
            return true;
        });
    }
}
