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
public partial class RendererTests(SharedWindow shared)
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
        shared.Run(window => TheWorldIsDrawnUnmirrored(window));
    }

    private static void TheWorldIsDrawnUnmirrored(WindowHost window)
    {
        using var tmp = new TempFolder();
        var log = new Log();
        using var host = Host(tmp, log, window, Build);
        host.Frame();

        var png = Draw(window, host.Scene, tmp["frame.png"]);

        Assert.Equal(6, window.Renderer.LastInstanceCount);     // not the inactive one, not the switched-off one
        Assert.Equal(4, window.Renderer.LastDrawCalls);         // one per model: the three copies share one
        Assert.NotNull(White.RendererData);
        Assert.Null(Magenta.RendererData);                      // never drawn, never uploaded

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

    private static HeadlessHost Host(TempFolder tmp, Log log, WindowHost window, Action<Scene> build) =>
        new(build, new HeadlessOptions
        {
            DataFolder = tmp["data"],
            Log = log,
            ScreenSize = new Vector2(window.Width, window.Height),
        });

    private static Png Draw(WindowHost window, Scene scene, string path)
    {
        Rl.BeginDrawing();
        window.DrawFrame(scene);
        Assert.True(window.WriteScreenshot(path));
        Rl.EndDrawing();
        return Png.Read(path);
    }

    private static bool Near(byte value, float wanted) => Math.Abs(value - wanted * 255f) < 6f;

    private static Func<(byte R, byte G, byte B, byte A), bool> Colour(Color c) => p => Near(p.R, c.R) && Near(p.G, c.G) && Near(p.B, c.B);

    private static readonly Color EdgeColour = new(1, 0.5f, 0);
    private static readonly Color ScaledColour = new(0, 1, 1);
    private static readonly Color ChildColour = new(1, 1, 0);

    /// <summary>
    /// Camera at (0, 2, −10) looking along +z, far plane at 30. At depth 10 the view reaches
    /// 10.26 units to either side. Three boxes lie wholly outside (left, behind, beyond the far
    /// plane); three reach into the view although a careless test would drop them: one whose
    /// centre is past the right edge, one stretched five times along x whose centre is far off to
    /// the left, and one placed through a parent that stands far outside.
    /// </summary>
    private static void BuildCullingScene(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 2, -10);
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = Color.Black;
        camera.FarClip = 30f;

        GameObject Put(string name, Color colour, Vector3 at, Transform? parent = null)
        {
            var o = scene.CreateObject(name, parent);
            if (parent == null) o.Transform.Position = at;
            else o.Transform.LocalPosition = at;
            o.AddComponent<MeshRenderer>().Model = Solid(name, Shape.Box, colour);
            return o;
        }

        Put("Outside left", new Color(1, 0, 0), new Vector3(-14, 2, 0));
        Put("Behind", new Color(1, 0, 0), new Vector3(0, 2, -14));
        Put("Beyond far", new Color(1, 0, 0), new Vector3(0, 2, 45));
        Put("Edge", EdgeColour, new Vector3(10.6f, 2, 0));
        Put("Scaled", ScaledColour, new Vector3(-12, 2, 0)).Transform.LocalScale = new Vector3(5, 1, 1);
        var parent = scene.CreateObject("Far parent");
        parent.Transform.Position = new Vector3(40, 0, 0);
        Put("Child", ChildColour, new Vector3(-40, 4.5f, 5), parent.Transform);
    }

    [SkippableFact]
    public void Meshes_wholly_outside_the_view_are_left_out_and_those_reaching_into_it_are_drawn()
    {
        Display.Require();
        shared.Run(window => MeshesOutsideTheViewAreLeftOut(window));
    }

    private static void MeshesOutsideTheViewAreLeftOut(WindowHost window)
    {
        using var tmp = new TempFolder();
        var log = new Log();
        using var host = Host(tmp, log, window, BuildCullingScene);
        host.Frame();

        var png = Draw(window, host.Scene, tmp["culled.png"]);

        Assert.Equal(3, window.Renderer.LastCulledCount);
        Assert.Equal(3, window.Renderer.LastInstanceCount);

        var edge = Centroid(png, Colour(EdgeColour));
        Assert.True(edge.Count > 100, $"the box past the right edge shows only {edge.Count} pixels");
        Assert.True(edge.X > png.Width - 60, $"the box past the right edge is drawn at x = {edge.X}");
        var scaled = Centroid(png, Colour(ScaledColour));
        Assert.True(scaled.Count > 100, $"the stretched box shows only {scaled.Count} pixels");
        Assert.True(scaled.X < 60, $"the stretched box is drawn at x = {scaled.X}");

        var child = Centroid(png, Colour(ChildColour));
        var expected = host.Scene.MainCamera!.WorldToScreenPoint(host.Scene.Find("Child")!.Transform.Position);
        Assert.True(child.Count > 200, $"the child shows only {child.Count} pixels");
        Assert.InRange(child.X, expected.X - 4, expected.X + 4);
        Assert.InRange(png.Height - 1 - child.Y, expected.Y - 4, expected.Y + 4);
    }

    private static readonly Color NearFigure = new(1, 0, 0);
    private static readonly Color MiddleFigure = new(0, 1, 0);
    private static readonly Color FarFigure = new(0, 0, 1);

    /// <summary>
    /// A block with a ball on top and a thin rod out to the side, all in one colour: the ball has
    /// fewer sides in the simpler meshes and the rod, a fifth of a pixel thick when far, is left out.
    /// </summary>
    private static Model Figure(string name, Color colour) => new(name,
    [
        new ModelPart(Shape.Box, new Vector3(0, -0.2f, 0), new Vector3(0.8f, 0.6f, 0.8f), colour) { Unlit = true },
        new ModelPart(Shape.Sphere, new Vector3(0, 0.3f, 0), new Vector3(0.5f), colour) { Unlit = true },
        new ModelPart(Shape.Box, new Vector3(0.6f, 0, 0), new Vector3(0.6f, 0.015f, 0.015f), colour) { Unlit = true },
    ]);

    /// <summary>Three figures (bounding radius 0.92) at depths 5, 15 and 40: about 115, 38 and 14 pixels in radius on a 720-pixel-high window.</summary>
    private static void BuildFigures(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 2, -10);
        cam.AddComponent<Camera>().BackgroundColor = Color.Black;

        void Put(string name, Color colour, Vector3 at)
        {
            var o = scene.CreateObject(name);
            o.Transform.Position = at;
            o.AddComponent<MeshRenderer>().Model = Figure(name, colour);
        }

        Put("Near", NearFigure, new Vector3(-2.5f, 2, -5));
        Put("Middle", MiddleFigure, new Vector3(0, 2, 5));
        Put("Far", FarFigure, new Vector3(2.5f, 2, 30));
    }

    [SkippableFact]
    public void Models_small_on_screen_are_drawn_simpler_and_cover_the_same_pixels()
    {
        Display.Require();
        shared.Run(window => SmallModelsAreDrawnSimpler(window));
    }

    private static void SmallModelsAreDrawnSimpler(WindowHost window)
    {
        using var tmp = new TempFolder();
        var log = new Log();
        using var host = Host(tmp, log, window, BuildFigures);
        host.Frame();
        var renderer = window.Renderer;

        Png full;
        long fullTriangles;
        renderer.UseDetailLevels = false;
        try
        {
            full = Draw(window, host.Scene, tmp["full.png"]);
            fullTriangles = renderer.LastTriangleCount;
        }
        finally
        {
            renderer.UseDetailLevels = true;
        }
        var simple = Draw(window, host.Scene, tmp["levels.png"]);

        // Each at a simpler level of its own; even the nearest, 115 px in radius, gets the mesh made for 128 px.
        Assert.Equal(0, renderer.LastLevelCounts[0]);
        Assert.Equal(1, renderer.LastLevelCounts[Array.IndexOf(SceneRenderer.DetailPixels, 128f)]);
        Assert.Equal(3, renderer.LastLevelCounts.Count(n => n == 1));
        Assert.Equal(3, renderer.LastLevelCounts.Sum());
        Assert.True(renderer.LastTriangleCount < fullTriangles, $"{renderer.LastTriangleCount} triangles with detail levels, {fullTriangles} without");

        foreach (var (name, colour) in new[] { ("Near", NearFigure), ("Middle", MiddleFigure), ("Far", FarFigure) })
        {
            var match = Colour(colour);
            var a = Centroid(full, match);
            var b = Centroid(simple, match);
            Assert.True(a.Count > 100, $"{name}: only {a.Count} pixels in full detail");
            // A simpler outline stays within half a pixel of the full one: pixels change only along
            // the round edges and where sub-pixel parts were, a small part of the figure's outline.
            var changed = 0;
            for (var y = 0; y < full.Height; y++)
            for (var x = 0; x < full.Width; x++)
                if (match(full[x, y]) != match(simple[x, y])) changed++;
            var outline = 2 * Math.PI * Math.Sqrt(a.Count / Math.PI);
            Assert.True(changed <= outline * 0.25, $"{name}: {changed} pixels differ between full detail and simpler ({a.Count} pixels, outline about {outline:F0})");
            Assert.InRange(b.X, a.X - 1, a.X + 1);
            Assert.InRange(b.Y, a.Y - 1, a.Y + 1);
        }
    }

    private static readonly Color StillRed = new(1, 0, 0);
    private static readonly Color StillGreen = new(0, 1, 0);
    private static readonly Color StillBlue = new(0, 0, 1);

    /// <summary>Three boxes and, in front of the red one, a see-through one that is drawn every frame over the still image.</summary>
    private static void BuildStillScene(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 2, -10);
        cam.AddComponent<Camera>().BackgroundColor = Color.Black;

        void Put(string name, Color colour, Vector3 at, Color? tint = null)
        {
            var o = scene.CreateObject(name);
            o.Transform.Position = at;
            var r = o.AddComponent<MeshRenderer>();
            r.Model = Solid(name, Shape.Box, colour);
            if (tint is { } t) r.Tint = t;
        }

        Put("Red", StillRed, new Vector3(-2.5f, 2, 0));
        Put("Green", StillGreen, new Vector3(0, 2, 0));
        Put("Blue", StillBlue, new Vector3(2.5f, 2, 0));
        Put("Glass", Color.White, new Vector3(-2.5f, 2, -1.5f), new Color(1, 1, 1, 0.5f));
    }

    /// <summary>
    /// The square of <paramref name="block"/> × <paramref name="block"/> pixels in which the most pixels
    /// differ between two pictures by more than <paramref name="tolerance"/> (red, green and blue
    /// differences added), and how many do: a building missing or out of place leaves such a patch.
    /// </summary>
    private static (int Count, int X, int Y) WorstBlock(Png a, Png b, int block, int tolerance)
    {
        var worst = (Count: 0, X: 0, Y: 0);
        for (var by = 0; by + block <= a.Height; by += block)
        for (var bx = 0; bx + block <= a.Width; bx += block)
        {
            var n = 0;
            for (var y = by; y < by + block; y++)
            for (var x = bx; x < bx + block; x++)
            {
                var (p, q) = (a[x, y], b[x, y]);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > tolerance) n++;
            }
            if (n > worst.Count) worst = (n, bx, by);
        }
        return worst;
    }

    private static int Differing(Png a, Png b)
    {
        var n = 0;
        for (var y = 0; y < a.Height; y++)
        for (var x = 0; x < a.Width; x++)
        {
            var (p, q) = (a[x, y], b[x, y]);
            if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 6) n++;
        }
        return n;
    }

    /// <summary>
    /// While the view rests, meshes that stand still come from a still image: the picture must be
    /// the one drawing gives, and stay so when a mesh in the image moves or is switched off (no
    /// ghost where it was) and when the image is made again with the mesh in its new place.
    /// </summary>
    [SkippableFact]
    public void The_still_image_shows_what_drawing_would_and_follows_what_moves()
    {
        Display.Require();
        shared.Run(window => TheStillImageFollows(window));
    }

    private static void TheStillImageFollows(WindowHost window)
    {
        var renderer = window.Renderer;
        Skip.IfNot(renderer.StillImagePossible, "The window draws with antialiasing: no still image here.");
        // The test scene is small: the image is made of it however few its triangles.
        var minTriangles = renderer.StillImageMinTriangles;
        renderer.StillImageMinTriangles = 0;
        try
        {
            TheStillImageFollowsIn(window);
        }
        finally
        {
            renderer.StillImageMinTriangles = minTriangles;
        }
    }

    private static void TheStillImageFollowsIn(WindowHost window)
    {
        var renderer = window.Renderer;
        using var tmp = new TempFolder();
        var log = new Log();
        using var host = Host(tmp, log, window, BuildStillScene);
        host.Frame();
        var shots = 0;

        void Rest(int frames = SceneRenderer.SettleFrames + SceneRenderer.RestFrames + 2)
        {
            for (var i = 0; i < frames; i++)
            {
                Rl.BeginDrawing();
                window.DrawFrame(host.Scene);
                Rl.EndDrawing();
            }
        }

        // The frame as the still image gives it, then as drawing gives it.
        (Png Still, int FromImage, Png Drawn) Both()
        {
            var still = Draw(window, host.Scene, tmp[$"still{shots}.png"]);
            var fromImage = renderer.LastStillCount;
            renderer.UseStillImage = false;
            try
            {
                return (still, fromImage, Draw(window, host.Scene, tmp[$"drawn{shots++}.png"]));
            }
            finally
            {
                renderer.UseStillImage = true;
            }
        }

        Rest();
        var (still, fromImage, drawn) = Both();
        Assert.Equal(3, fromImage); // the three boxes; the see-through one is drawn every frame
        Assert.True(Differing(still, drawn) <= 20, $"{Differing(still, drawn)} pixels differ between the still image and drawing");
        Assert.True(Centroid(still, Colour(StillBlue)).Count > 200);

        // With the image made again, the blue box moves up: it must leave its old place at once.
        Rest();
        Assert.Equal(3, renderer.LastStillCount);
        var blue = host.Scene.Find("Blue")!;
        var before = Centroid(drawn, Colour(StillBlue));
        blue.Transform.Position += new Vector3(0, 2, 0);
        (still, fromImage, drawn) = Both();
        Assert.True(Differing(still, drawn) <= 20, $"{Differing(still, drawn)} pixels differ after the blue box moved");
        Assert.True(Centroid(still, Colour(StillBlue)).Y < before.Y - 50, "the blue box is still drawn where it was");

        // Settled again, the blue box is taken back in at once (it is a good part of the image);
        // then green is switched off: gone from the picture at once.
        Rest();
        Assert.Equal(3, renderer.LastStillCount);
        var made = renderer.StillImagesMade;
        host.Scene.Find("Green")!.SetActive(false);
        (still, _, drawn) = Both();
        Assert.Equal(0, Centroid(still, Colour(StillGreen)).Count);
        Assert.True(Differing(still, drawn) <= 20);

        // Once the view has rested again, a new image holds the other two.
        Rest();
        (still, fromImage, drawn) = Both();
        Assert.True(renderer.StillImagesMade > made, "no new still image was made");
        Assert.Equal(2, fromImage);
        Assert.True(Differing(still, drawn) <= 20, $"{Differing(still, drawn)} pixels differ in the new still image");
    }

    /// <summary>
    /// While the view keeps moving the still image goes unused, and after a while its picture and
    /// depths are let go (they are a window's size each); once the view rests again a new image is
    /// made, and the picture is still the one drawing gives.
    /// </summary>
    [SkippableFact]
    public void The_still_image_lets_its_picture_go_while_the_view_moves_and_makes_it_again_at_rest()
    {
        Display.Require();
        shared.Run(window =>
        {
            var renderer = window.Renderer;
            Skip.IfNot(renderer.StillImagePossible, "The window draws with antialiasing: no still image here.");
            var minTriangles = renderer.StillImageMinTriangles;
            renderer.StillImageMinTriangles = 0;
            try
            {
                using var tmp = new TempFolder();
                using var host = Host(tmp, new Log(), window, BuildStillScene);
                host.Frame();
                var camera = host.Scene.Find("Main Camera")!.Transform;
                var start = camera.Position;
                void Frames(int n, bool moving)
                {
                    for (var i = 0; i < n; i++)
                    {
                        if (moving) camera.Position = start + new Vector3(0.01f * (i % 2 == 0 ? 1 : -1), 0, 0);
                        Rl.BeginDrawing();
                        window.DrawFrame(host.Scene);
                        Rl.EndDrawing();
                    }
                    if (moving) camera.Position = start;
                }

                Frames(SceneRenderer.SettleFrames + SceneRenderer.RestFrames + 2, moving: false);
                Assert.Equal(3, renderer.LastStillCount);
                Assert.True(renderer.StillImageHeld);

                // Moving, but not yet for long: the image is dropped and its targets kept.
                Frames(SceneRenderer.StillImageKeepFrames / 2, moving: true);
                Assert.Equal(0, renderer.LastStillCount);
                Assert.True(renderer.StillImageHeld, "the targets went before the image had been unused a while");
                Frames(SceneRenderer.StillImageKeepFrames, moving: true);
                Assert.False(renderer.StillImageHeld, "the targets of an image unused for long are still held");

                var made = renderer.StillImagesMade;
                Frames(SceneRenderer.SettleFrames + SceneRenderer.RestFrames + 2, moving: false);
                Assert.True(renderer.StillImagesMade > made, "no new still image was made at rest");
                Assert.True(renderer.StillImageHeld);
                var still = Draw(window, host.Scene, tmp["still.png"]);
                Assert.Equal(3, renderer.LastStillCount);
                renderer.UseStillImage = false;
                Png drawn;
                try
                {
                    drawn = Draw(window, host.Scene, tmp["drawn.png"]);
                }
                finally
                {
                    renderer.UseStillImage = true;
                }
                Assert.True(Centroid(still, Colour(StillBlue)).Count > 200);
                Assert.True(Differing(still, drawn) <= 20, $"{Differing(still, drawn)} pixels differ between the new still image and drawing");
            }
            finally
            {
                renderer.StillImageMinTriangles = minTriangles;
            }
            return 0;
        });
    }

    /// <summary>
    /// A settlement as the game shows it: the game's camera, ground and buildings at every quarter
    /// turn, pickups hovering over them, and the odd instances that must be drawn whole: a drone
    /// above the camera, a mirrored building, a stretched one.
    /// </summary>
    private static void BuildSettlement(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0f, 9f, -8f);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>().BackgroundColor = new Color(0.1f, 0.1f, 0.15f);

        GameObject Put(Model model, Vector3 at, float turns = 0, Vector3? scale = null, Color? tint = null)
        {
            var o = scene.CreateObject(model.Name);
            o.Transform.Position = at;
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turns * MathF.PI / 2);
            if (scale is { } s) o.Transform.LocalScale = s;
            var r = o.AddComponent<MeshRenderer>();
            r.Model = model;
            if (tint is { } t) r.Tint = t;
            return o;
        }

        Put(Parvola.Game.SceneConfig.Models.GameModels.Ground, Vector3.Zero);
        // Two-square buildings on squares of two: side by side as the grid puts them, none overlapping
        // (where two overlap, the one drawn last wins a tie of depths, and drawing order is no part of this).
        string[] tags = ["Home", "Field", "Workshop", "Church", "ZintMill", "LargeHome", "Home", "Field"];
        var n = 0;
        for (var x = -14; x <= 14; x += 2)
        for (var z = -6; z <= 20; z += 2)
        {
            var tag = tags[n % tags.Length];
            Put(Parvola.Game.SceneConfig.Models.BuildingModels.For(tag), new Vector3(x, 0, z), n % 4);
            if (n % 3 == 0) Put(Parvola.Game.SceneConfig.Models.GameModels.Zint, new Vector3(x + 0.5f, 1.2f, z), n % 5);
            n++;
        }
        // Pictured copies of a model drawn plain elsewhere: batches of their own sharing its instance buffer.
        var pixels = new byte[8 * 8 * 4];
        for (var i = 0; i < 64; i++)
        {
            var dark = ((i % 8) + (i / 8)) % 2 == 0;
            pixels[4 * i] = dark ? (byte)40 : (byte)230;
            pixels[4 * i + 1] = 120;
            pixels[4 * i + 2] = dark ? (byte)200 : (byte)60;
            pixels[4 * i + 3] = 255;
        }
        var checks = new Texture("checks", 8, 8, pixels);
        for (var i = 0; i < 4; i++)
        {
            var r = Put(Parvola.Game.SceneConfig.Models.BuildingModels.For("Home"), new Vector3(-6 + 4 * i, 0, 23), i).GetComponent<MeshRenderer>()!;
            r.Texture = checks;
            r.TextureTiling = new Vector2(2, 2);
        }
        Put(Parvola.Game.SceneConfig.Models.GameModels.Drone, new Vector3(0.5f, 10f, -7f));
        Put(Parvola.Game.SceneConfig.Models.BuildingModels.For("Home"), new Vector3(-1, 0, -4), 1, new Vector3(-1, 1, 1), new Color(1, 0.8f, 0.8f));
        Put(Parvola.Game.SceneConfig.Models.BuildingModels.For("Church"), new Vector3(1, 0, -4), 2, new Vector3(1, 1.6f, 0.7f));
    }

    /// <summary>
    /// With looser levels while the view moves switched on, a frame whose camera moved draws
    /// coarser levels (fewer triangles) than the same view drawn at rest, and the view at rest
    /// (from its first unmoved frame) gives exactly the picture and triangles of the switch off.
    /// </summary>
    [SkippableFact]
    public void Looser_levels_while_the_view_moves_leave_the_view_at_rest_as_it_was()
    {
        Display.Require();
        shared.Run(window => LooserLevelsWhileMoving(window));
    }

    private static void LooserLevelsWhileMoving(WindowHost window)
    {
        using var tmp = new TempFolder();
        var log = new Log();
        using var host = Host(tmp, log, window, BuildSettlement);
        host.Frame();
        var renderer = window.Renderer;
        var cameraObject = host.Scene.Find("Main Camera")!;
        renderer.UseStillImage = false;
        renderer.UsePictures = false;
        try
        {
            var shot = 0;
            foreach (var pan in new[] { 0f, 2.5f, -4f })
            {
                // At rest with the switch off: the reference.
                renderer.MovingDetailScale = 1f;
                cameraObject.Transform.Position = new Vector3(pan, 9f, -8f);
                Draw(window, host.Scene, tmp[$"off{shot}.png"]);
                var reference = Draw(window, host.Scene, tmp[$"off{shot}.png"]);
                var referenceTriangles = renderer.LastTriangleCount;
                var referenceLevels = renderer.LastLevelCounts.ToArray();

                // Moving onto the view with the switch on: coarser.
                renderer.MovingDetailScale = 0.5f;
                cameraObject.Transform.Position = new Vector3(pan + 0.25f, 9f, -8f);
                Draw(window, host.Scene, tmp[$"on{shot}.png"]);
                cameraObject.Transform.Position = new Vector3(pan, 9f, -8f);
                Draw(window, host.Scene, tmp[$"moving{shot}.png"]);
                var movingTriangles = renderer.LastTriangleCount;
                var movingLevels = renderer.LastLevelCounts.ToArray();
                // The same view, not moved since: as with the switch off.
                var rest = Draw(window, host.Scene, tmp[$"rest{shot++}.png"]);

                var what = $"camera at x = {pan}";
                Assert.True(movingTriangles < referenceTriangles * 0.9, $"{what}: {movingTriangles} triangles moving, {referenceTriangles} at rest");
                Assert.True(LevelSum(movingLevels) > LevelSum(referenceLevels), $"{what}: the moving frame's levels are no coarser");
                Assert.Equal(referenceTriangles, renderer.LastTriangleCount);
                Assert.Equal(referenceLevels, renderer.LastLevelCounts);
                var changed = 0;
                for (var y = 0; y < rest.Height; y++)
                for (var x = 0; x < rest.Width; x++)
                    if (rest[x, y] != reference[x, y]) changed++;
                Assert.True(changed == 0, $"{what}: {changed} pixels of the view at rest differ");
                Assert.True(Centroid(rest, p => p.R + p.G + p.B > 120).Count > rest.Width * rest.Height / 3, $"{what}: the settlement is not in the picture");
            }
        }
        finally
        {
            renderer.MovingDetailScale = 1f;
            renderer.UseStillImage = true;
            renderer.UsePictures = true;
        }

        static long LevelSum(int[] counts) => counts.Select((n, level) => (long)n * level).Sum();
    }

    /// <summary>
    /// Faces with their backs to the camera wherever it stands in an instance's facing cell are
    /// left out: far fewer triangles, and not one pixel changes, in the game's view, panned, and
    /// zoomed out, with and without the simpler meshes.
    /// </summary>
    [SkippableFact]
    public void Leaving_out_the_faces_turned_away_changes_no_pixel()
    {
        Display.Require();
        shared.Run(window => FacesTurnedAwayChangeNothing(window));
    }

    private static void FacesTurnedAwayChangeNothing(WindowHost window)
    {
        using var tmp = new TempFolder();
        var log = new Log();
        using var host = Host(tmp, log, window, BuildSettlement);
        host.Frame();
        var renderer = window.Renderer;
        var cameraObject = host.Scene.Find("Main Camera")!;
        var camera = cameraObject.GetComponent<Camera>()!;
        var shot = 0;
        // Every frame drawn, none copied from a still image, and every instance with its mesh.
        renderer.UseStillImage = false;
        renderer.UsePictures = false;
        try
        {
            foreach (var (pan, fov, levels) in new[] { (0f, 60f, true), (3.3f, 60f, true), (-5.1f, 60f, false), (1.7f, 100f, true) })
            {
                cameraObject.Transform.Position = new Vector3(pan, 9f, -8f);
                camera.FieldOfView = fov;
                renderer.UseDetailLevels = levels;
                renderer.DropFacesTurnedAway = false;
                var whole = Draw(window, host.Scene, tmp[$"whole{shot}.png"]);
                var wholeTriangles = renderer.LastTriangleCount;
                renderer.DropFacesTurnedAway = true;
                var fewer = Draw(window, host.Scene, tmp[$"fewer{shot++}.png"]);
                var fewerTriangles = renderer.LastTriangleCount;

                var what = $"camera at x = {pan}, field of view {fov}, detail levels {(levels ? "on" : "off")}";
                Assert.True(fewerTriangles < wholeTriangles * 0.75, $"{what}: {fewerTriangles} triangles with faces left out, {wholeTriangles} without");
                var changed = 0;
                for (var y = 0; y < whole.Height; y++)
                for (var x = 0; x < whole.Width; x++)
                    if (whole[x, y] != fewer[x, y]) changed++;
                Assert.True(changed == 0, $"{what}: {changed} pixels differ");
                // The settlement fills the picture: a blank frame would pass the comparison too.
                Assert.True(Differing(whole, Png.Read(tmp["whole0.png"])) > 0 || shot == 1);
                Assert.True(Centroid(whole, p => p.R + p.G + p.B > 120).Count > whole.Width * whole.Height / 3, $"{what}: the settlement is not in the picture");
            }
        }
        finally
        {
            renderer.DropFacesTurnedAway = true;
            renderer.UseDetailLevels = true;
            renderer.UseStillImage = true;
            renderer.UsePictures = true;
        }
    }

    /// <summary>
    /// Solid instances drawn without blending, and the world handed to the GL in parts as it is
    /// drawn, give exactly the picture of everything blended and handed over at once: in the
    /// game's view, panned, zoomed out and from close by, with tinted, textured and see-through
    /// models, through the still image too.
    /// </summary>
    [SkippableFact]
    public void Drawing_solids_unblended_and_handing_the_world_over_in_parts_changes_no_pixel()
    {
        Display.Require();
        shared.Run(window => UnblendedAndFlushedChangeNothing(window));
    }

    private static void UnblendedAndFlushedChangeNothing(WindowHost window)
    {
        using var tmp = new TempFolder();
        var log = new Log();
        using var host = Host(tmp, log, window, scene =>
        {
            BuildSettlement(scene);
            // A see-through part (the dome) in a model otherwise opaque, large over the buildings, which
            // must stay blended, and a copy of a building tinted just short of full alpha.
            void Put(Model model, Vector3 at, float scale, Color tint)
            {
                var o = scene.CreateObject(model.Name);
                o.Transform.Position = at;
                o.Transform.LocalScale = new Vector3(scale);
                var r = o.AddComponent<MeshRenderer>();
                r.Model = model;
                r.Tint = tint;
            }
            Put(Parvola.Game.SceneConfig.Models.GameModels.Ufo, new Vector3(1, 2.5f, 2), 3f, Color.White);
            Put(Parvola.Game.SceneConfig.Models.GameModels.Ufo, new Vector3(-1.5f, 2.5f, 19.5f), 1.5f, Color.White);
            Put(Parvola.Game.SceneConfig.Models.BuildingModels.For("Church"), new Vector3(1, 0.5f, -1), 1.2f, new Color(0.3f, 0.3f, 1f, 0.9992f));
        });
        host.Frame();
        var renderer = window.Renderer;
        var cameraObject = host.Scene.Find("Main Camera")!;
        var camera = cameraObject.GetComponent<Camera>()!;
        var (flushWas, pictures, minTriangles, mergeWas) = (renderer.FlushEveryTriangles, renderer.UsePictures, renderer.StillImageMinTriangles, renderer.MergeStandingMeshes);
        var shot = 0;
        renderer.UseStillImage = false;
        try
        {
            // Both ways of drawing what stands: instanced, and copied into world space.
            foreach (var merge in new[] { false, true })
            foreach (var (at, fov, usePictures) in new[] { (new Vector3(0, 9, -8), 60f, false), (new Vector3(3.3f, 9, -8), 60f, true), (new Vector3(1.7f, 9, -8), 100f, true), (new Vector3(-2, 3, 17), 60f, false) })
            {
                renderer.MergeStandingMeshes = merge;
                cameraObject.Transform.Position = at;
                camera.FieldOfView = fov;
                renderer.UsePictures = usePictures;
                renderer.DrawSolidsUnblended = false;
                renderer.FlushEveryTriangles = 0;
                // Pictures are made for what has stood still a few frames, a few dozen a frame: all of
                // them made before the shots below, so that each shot shows the same ones.
                for (var i = 0; i < SceneRenderer.PictureStillFrames + 1; i++) Draw(window, host.Scene, tmp["settle.png"]);
                for (var made = -1; made != renderer.PicturesMade;)
                {
                    made = renderer.PicturesMade;
                    Draw(window, host.Scene, tmp["settle.png"]);
                }
                var blended = Draw(window, host.Scene, tmp[$"blended{shot}.png"]);
                var what = $"camera at {at}, field of view {fov}, standing instances {(merge ? "in world space" : "instanced")}";
                Assert.True(Centroid(blended, p => p.R + p.G + p.B > 120).Count > blended.Width * blended.Height / 5, $"{what}: the settlement is not in the picture");
                foreach (var (unblended, flush) in new[] { (true, 0L), (false, 300L), (true, 300L), (true, SceneRenderer.SoftwareFlushTriangles) })
                {
                    renderer.DrawSolidsUnblended = unblended;
                    renderer.FlushEveryTriangles = flush;
                    var other = Draw(window, host.Scene, tmp[$"other{shot}-{unblended}-{flush}.png"]);
                    var changed = 0;
                    for (var y = 0; y < blended.Height; y++)
                    for (var x = 0; x < blended.Width; x++)
                        if (blended[x, y] != other[x, y]) changed++;
                    Assert.True(changed == 0, $"{what}, solids {(unblended ? "unblended" : "blended")}, handed over every {flush} triangles: {changed} pixels differ");
                }
            }

            // The same through the still image: made of unblended solids, it shows what blending all would
            // (within the few pixels by which a still image may differ from drawing).
            cameraObject.Transform.Position = new Vector3(0, 9, -8);
            camera.FieldOfView = 60f;
            renderer.UsePictures = false;
            renderer.DrawSolidsUnblended = false;
            renderer.FlushEveryTriangles = 0;
            // The view's first frame is a moving one (its levels may be coarser); the reference is the view at rest.
            Draw(window, host.Scene, tmp["reference.png"]);
            var reference = Draw(window, host.Scene, tmp["reference.png"]);
            renderer.DrawSolidsUnblended = true;
            renderer.FlushEveryTriangles = SceneRenderer.SoftwareFlushTriangles;
            renderer.UseStillImage = true;
            renderer.StillImageMinTriangles = 0;
            Png still = reference;
            for (var i = 0; i < SceneRenderer.SettleFrames + SceneRenderer.RestFrames + 3; i++) still = Draw(window, host.Scene, tmp["still.png"]);
            Assert.True(renderer.LastStillCount > 0, "nothing came from the still image");
            Assert.True(Differing(reference, still) <= 20, $"{Differing(reference, still)} pixels differ between the still image and drawing");
        }
        finally
        {
            renderer.MergeStandingMeshes = mergeWas;
            renderer.DrawSolidsUnblended = true;
            renderer.FlushEveryTriangles = flushWas;
            renderer.UsePictures = pictures;
            renderer.UseStillImage = true;
            renderer.StillImageMinTriangles = minTriangles;
        }
    }

    /// <summary>
    /// Standing instances drawn from copies of their meshes moved into world space, their light in
    /// their colours, give the picture instancing gives (but for pixels on edges, where a corner
    /// worked out on this side of the GL rounds its last bit the other way, and colours a step
    /// apart): in the game's view, panned, zoomed out and from close by, with the mirrored, the
    /// stretched, the tinted and the textured copies of the settlement; and they follow every
    /// change that matters, worked out again: a building moved, one tinted, the light changed,
    /// the levels of detail changed by the view, the buffer begun again, the still image.
    /// </summary>
    [SkippableFact]
    public void Standing_instances_drawn_in_world_space_look_as_instanced_and_follow_every_change()
    {
        Display.Require();
        shared.Run(window => WorldSpaceLooksAsInstanced(window));
    }

    private static void WorldSpaceLooksAsInstanced(WindowHost window)
    {
        using var tmp = new TempFolder();
        var log = new Log();
        using var host = Host(tmp, log, window, BuildSettlement);
        host.Frame();
        var renderer = window.Renderer;
        var cameraObject = host.Scene.Find("Main Camera")!;
        var camera = cameraObject.GetComponent<Camera>()!;
        var (sun, ambient, minTriangles) = (renderer.SunColor, renderer.Ambient, renderer.StillImageMinTriangles);
        renderer.UseStillImage = false;
        renderer.UsePictures = false;
        var shot = 0;

        // The picture once what stands has stood long enough to be merged (or, merging off, as instanced).
        Png Settled(bool merge, string what)
        {
            renderer.MergeStandingMeshes = merge;
            for (var i = 0; i < SceneRenderer.MergeStandFrames + 2; i++) Draw(window, host.Scene, tmp["settle.png"]);
            var png = Draw(window, host.Scene, tmp[$"{what}-{shot}-{merge}.png"]);
            if (merge) Assert.True(renderer.LastMergedCount > renderer.LastInstanceCount / 2, $"{what}: only {renderer.LastMergedCount} of {renderer.LastInstanceCount} instances merged");
            else Assert.Equal(0, renderer.LastMergedCount);
            return png;
        }

        void Compare(string what)
        {
            var instanced = Settled(false, what);
            var instancedDraws = renderer.LastDrawCalls;
            var instancedTriangles = renderer.LastTriangleCount;
            var merged = Settled(true, what);
            shot++;
            Assert.Equal(instancedTriangles, renderer.LastTriangleCount);
            Assert.True(renderer.LastDrawCalls < instancedDraws, $"{what}: {renderer.LastDrawCalls} draws merged, {instancedDraws} instanced");
            Assert.True(Centroid(instanced, p => p.R + p.G + p.B > 120).Count > instanced.Width * instanced.Height / 5, $"{what}: the settlement is not in the picture");
            // A pixel on an edge may flip; a building missing, misplaced or lit otherwise changes a patch.
            var share = Differing(instanced, merged) / (double)(instanced.Width * instanced.Height);
            Assert.True(share <= 0.002, $"{what}: {share:P3} of the pixels differ");
            const int block = 8;
            var worst = WorstBlock(instanced, merged, block, 3);
            Assert.True(worst.Count <= block * block / 4, $"{what}: {worst.Count} of the {block * block} pixels at ({worst.X}, {worst.Y}) differ");
        }

        try
        {
            foreach (var (at, fov) in new[] { (new Vector3(0, 9, -8), 60f), (new Vector3(3.3f, 9, -8), 60f), (new Vector3(1.7f, 9, -8), 100f), (new Vector3(-2, 3, 17), 60f) })
            {
                cameraObject.Transform.Position = at;
                camera.FieldOfView = fov;
                Compare($"camera at {at}, field of view {fov}");
            }

            // The still image, made of merged instances, shows what drawing them does.
            cameraObject.Transform.Position = new Vector3(0, 9, -8);
            var drawn = Settled(true, "drawn");
            renderer.UseStillImage = true;
            renderer.StillImageMinTriangles = 0;
            Png still = drawn;
            for (var i = 0; i < SceneRenderer.SettleFrames + SceneRenderer.RestFrames + 3; i++) still = Draw(window, host.Scene, tmp["still.png"]);
            Assert.True(renderer.LastStillCount > 0, "nothing came from the still image");
            Assert.True(Differing(drawn, still) <= 20, $"{Differing(drawn, still)} pixels differ between the still image and drawing");
            renderer.UseStillImage = false;

            // What stands in the buffer is worked out again when it changes: each change is made with
            // merging on, and the picture after it compared with instancing.
            cameraObject.Transform.Position = new Vector3(0, 9, -8);
            camera.FieldOfView = 60f;
            Settled(true, "before the changes");
            // Turned in place: the same size on screen, so the same level of detail, and only its matrix tells.
            GameObject Nearest(string name) => host.Scene.Objects.Where(o => o.Name == name && o.GetComponent<MeshRenderer>()!.Texture == null)
                .MinBy(o => Vector3.Distance(o.Transform.Position, new Vector3(0, 0, 3)))!;
            var church = Nearest("Church");
            church.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            Compare("a church turned");
            var home = Nearest("Home");
            home.GetComponent<MeshRenderer>()!.Tint = new Color(0.2f, 0.9f, 0.3f);
            Compare("a home tinted");
            renderer.MergeStandingMeshes = true;
            renderer.SunColor = new Vector3(0.2f, 0.1f, 0.6f);
            renderer.Ambient = new Vector3(0.5f, 0.3f, 0.1f);
            Compare("the light changed");
            // Other levels for the same instances, standing as they did; back and forth until the buffer is begun again.
            var restarts = renderer.WorldSpaceFigures().Restarts;
            for (var i = 0; i < 6; i++)
            {
                camera.FieldOfView = i % 2 == 0 ? 100f : 60f;
                Compare($"field of view {camera.FieldOfView} after {i} changes");
            }
            Assert.True(renderer.WorldSpaceFigures().Restarts > restarts, "the world-space buffer was never begun again");
        }
        finally
        {
            (renderer.SunColor, renderer.Ambient) = (sun, ambient);
            renderer.MergeStandingMeshes = true;
            renderer.UseStillImage = true;
            renderer.UsePictures = true;
            renderer.StillImageMinTriangles = minTriangles;
        }
    }

    /// <summary>
    /// Instances small on screen drawn as pictures give nearly the picture their meshes give, in
    /// the game's view zoomed out, from higher up and panned: few pixels differ (edges, the
    /// shading of facets), no building goes missing or moves (no part of the screen differs much),
    /// things hide one another as before, and far fewer triangles are sent.
    /// </summary>
    [SkippableFact]
    public void Small_instances_drawn_as_pictures_look_as_their_meshes_do()
    {
        Display.Require();
        shared.Run(window => PicturesLookAsMeshes(window));
    }

    private static void PicturesLookAsMeshes(WindowHost window)
    {
        using var tmp = new TempFolder();
        var log = new Log();
        using var host = Host(tmp, log, window, BuildSettlement);
        host.Frame();
        var renderer = window.Renderer;
        var cameraObject = host.Scene.Find("Main Camera")!;
        var camera = cameraObject.GetComponent<Camera>()!;
        renderer.UseStillImage = false;
        var (sun, ambient) = (renderer.SunColor, renderer.Ambient);
        var shot = 0;

        Png Settled(string name)
        {
            // Pictures are for what has stood still a few frames, counted from the view's first frame
            // at rest (a changed camera or light makes a moving frame first, with its own levels).
            for (var i = 0; i < SceneRenderer.PictureStillFrames + 2; i++)
            {
                Rl.BeginDrawing();
                window.DrawFrame(host.Scene);
                Rl.EndDrawing();
            }
            return Draw(window, host.Scene, tmp[name]);
        }

        try
        {
            foreach (var (at, fov) in new[] { (new Vector3(0, 9, -8), 100f), (new Vector3(4, 16, -22), 100f), (new Vector3(-3, 16, -22), 60f), (new Vector3(7, 22, -34), 75f) })
            {
                cameraObject.Transform.Position = at;
                camera.FieldOfView = fov;
                renderer.UsePictures = false;
                var meshes = Settled($"meshes{shot}.png");
                var meshTriangles = renderer.LastTriangleCount;
                Assert.Equal(0, renderer.LastPictureCount);
                renderer.UsePictures = true;
                var pictured = Settled($"pictures{shot++}.png");
                var what = $"camera at {at}, field of view {fov}";
                Assert.True(renderer.LastPictureCount >= 40, $"{what}: only {renderer.LastPictureCount} pictures");
                Assert.True(renderer.LastTriangleCount < meshTriangles * 0.8, $"{what}: {renderer.LastTriangleCount} triangles with pictures, {meshTriangles} without");
                Assert.True(Centroid(meshes, p => p.R + p.G + p.B > 120).Count > meshes.Width * meshes.Height / 4, $"{what}: the settlement is not in the picture");

                var share = Differing(meshes, pictured) / (double)(meshes.Width * meshes.Height);
                Assert.True(share <= 0.0075, $"{what}: {share:P2} of the pixels differ, {renderer.LastPictureCount} pictures, {renderer.LastTriangleCount} vs {meshTriangles}");
                // A building missing or out of place leaves a patch of the screen that differs throughout.
                const int block = 12;
                var worst = WorstBlock(meshes, pictured, block, 6);
                Assert.True(worst.Count <= block * block / 2, $"{what}: {worst.Count} of the {block * block} pixels at ({worst.X}, {worst.Y}) differ");
            }

            // Pictures are lit as their meshes are: a new light is not shown with pictures made in the old one.
            cameraObject.Transform.Position = new Vector3(0, 9, -8);
            camera.FieldOfView = 100f;
            Settled("old-light.png");
            renderer.SunColor = new Vector3(0.1f, 0.1f, 0.1f);
            renderer.Ambient = new Vector3(0.2f, 0.5f, 0.9f);
            var relit = Settled("new-light-pictures.png");
            Assert.True(renderer.LastPictureCount >= 40, $"only {renderer.LastPictureCount} pictures in the new light");
            renderer.UsePictures = false;
            var relitMeshes = Settled("new-light-meshes.png");
            var relitShare = Differing(relitMeshes, relit) / (double)(relit.Width * relit.Height);
            Assert.True(relitShare <= 0.0075, $"{relitShare:P2} of the pixels differ in the new light");
        }
        finally
        {
            (renderer.SunColor, renderer.Ambient) = (sun, ambient);
            renderer.UseStillImage = true;
        }
    }
}
