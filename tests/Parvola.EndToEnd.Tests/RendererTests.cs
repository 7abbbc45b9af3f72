using System.Numerics;
using Parvola.Platform;
using Parvola.Platform.Raylib;
using Rl = Raylib_cs.Raylib;

namespace Parvola.EndToEnd.Tests;

/// <summary>
/// The renderer in a real window against the camera's own arithmetic: what the camera says is on
/// the right is drawn on the right, where <see cref="Camera.WorldToScreenPoint"/> says it is.
/// </summary>
[Collection("Window")]
public class RendererTests
{
    private static Model Solid(string name, Shape shape, Color color) =>
        new(name, [new ModelPart(shape, Vector3.Zero, Vector3.One, color) { Unlit = true }]);

    private static readonly Model Red = Solid("red", Shape.Box, new Color(1, 0, 0));
    private static readonly Model Blue = Solid("blue", Shape.Box, new Color(0, 0, 1));
    private static readonly Model Green = Solid("green", Shape.Sphere, new Color(0, 1, 0));
    private static readonly Model White = Solid("white", Shape.Box, Color.White);
    private static readonly Model Magenta = Solid("magenta", Shape.Box, new Color(1, 0, 1));

    private static void Build(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 2, -10); // heading 0: looking along +z
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = Color.Black;

        void Put(string name, Model model, Vector3 at, Color? tint = null, bool active = true, bool enabled = true)
        {
            var o = scene.CreateObject(name);
            o.Transform.Position = at;
            var r = o.AddComponent<MeshRenderer>();
            r.Model = model;
            if (tint is { } t) r.Tint = t;
            r.Enabled = enabled;
            o.SetActive(active);
        }

        Put("Right", Red, new Vector3(3, 2, 0));
        Put("Left", Blue, new Vector3(-3, 2, 0));
        Put("High", Green, new Vector3(0, 4.5f, 5));
        // Three copies of one model, tinted yellow: drawn together.
        Put("Low1", White, new Vector3(-1.5f, 0.2f, 0), new Color(1, 1, 0));
        Put("Low2", White, new Vector3(0, 0.2f, 0), new Color(1, 1, 0));
        Put("Low3", White, new Vector3(1.5f, 0.2f, 0), new Color(1, 1, 0));
        Put("Hidden", Magenta, new Vector3(0, 2, 0), active: false);
        Put("Switched off", Magenta, new Vector3(0, 3, 2), enabled: false);
    }

    private static (double X, double Y, int Count) Centroid(Png png, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        double sx = 0, sy = 0;
        var n = 0;
        for (var y = 0; y < png.Height; y++)
        for (var x = 0; x < png.Width; x++)
        {
            if (!match(png[x, y])) continue;
            sx += x;
            sy += y;
            n++;
        }
        return n == 0 ? (double.NaN, double.NaN, 0) : (sx / n, sy / n, n);
    }

    [SkippableFact]
    public void The_world_is_drawn_unmirrored_where_the_camera_projects_it()
    {
        Display.Require();
        using var tmp = new TempFolder();
        var log = new Log();
        using var window = WindowHost.Open(new WindowOptions { TargetFps = 0 }, log);
        using var host = new HeadlessHost(Build, new HeadlessOptions
        {
            DataFolder = tmp["data"],
            Log = log,
            ScreenSize = new Vector2(window.Width, window.Height),
        });
        host.Frame();

        var shot = tmp["frame.png"];
        Rl.BeginDrawing();
        window.DrawFrame(host.Scene);
        Assert.True(window.WriteScreenshot(shot));
        Rl.EndDrawing();

        Assert.Equal(6, window.Renderer.LastInstanceCount);     // not the inactive one, not the switched-off one
        Assert.Equal(4, window.Renderer.LastDrawCalls);         // one per model: the three copies share one
        Assert.NotNull(White.RendererData);
        Assert.Null(Magenta.RendererData);                      // never drawn, never uploaded

        var png = Png.Read(shot);
        Assert.Equal((window.Width, window.Height), (png.Width, png.Height));
        var camera = host.Scene.MainCamera!;

        void AtProjection(string name, Func<(byte R, byte G, byte B, byte A), bool> match)
        {
            var (x, y, count) = Centroid(png, match);
            Assert.True(count > 200, $"{name}: only {count} pixels drawn");
            var expected = camera.WorldToScreenPoint(host.Scene.Find(name)!.Transform.Position);
            // The picture's rows run top-down, screen positions bottom-up.
            Assert.InRange(x, expected.X - 4, expected.X + 4);
            Assert.InRange(png.Height - 1 - y, expected.Y - 4, expected.Y + 4);
        }

        AtProjection("Right", p => p.R > 250 && p.G < 5 && p.B < 5);
        AtProjection("Left", p => p.B > 250 && p.R < 5 && p.G < 5);
        AtProjection("High", p => p.G > 250 && p.R < 5 && p.B < 5);
        // The three tinted copies lie symmetrically about the middle one.
        AtProjection("Low2", p => p.R > 250 && p.G > 250 && p.B < 5);

        Assert.True(Centroid(png, p => p.R > 250 && p.G < 5 && p.B < 5).X > png.Width / 2.0, "+x must be on the right");
        Assert.True(Centroid(png, p => p.G > 250 && p.R < 5).Y < png.Height / 2.0, "up must be up");
        Assert.Equal(0, Centroid(png, p => p.R > 200 && p.B > 200 && p.G < 60).Count);
    }
}
