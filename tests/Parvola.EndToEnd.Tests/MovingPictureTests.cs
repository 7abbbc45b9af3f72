using System.Numerics;
using Parvola.Platform;
using Parvola.Platform.Raylib;
using Rl = Raylib_cs.Raylib;

namespace Parvola.EndToEnd.Tests;

/// <summary>
/// While the view moves, standing instances of 16 to 24 px are drawn as pictures from an atlas of
/// their own: a panning camera must see nearly what the meshes at the moving view's levels show
/// (edges and facets a pixel off here and there, nothing missing or out of place), in a new light
/// as in the old, and only the instances a picture can stand for get one.
/// </summary>
public partial class RendererTests
{
    /// <summary>Draws the world alone and reads it back (RGBA rows, bottom row first).</summary>
    private static byte[] DrawWorldOnly(WindowHost window, Scene scene)
    {
        Rl.BeginDrawing();
        window.Renderer.DrawWorld(scene, window.Width, window.Height);
        return KeptFrameTests.ReadAndEnd();
    }

    /// <summary>Pixels whose colours differ by more than a rounding step, and the 12 × 12 blocks in which more than half of them do.</summary>
    private static (int Pixels, int Blocks) Compare(byte[] a, byte[] b, int width, int height)
    {
        const int block = 12;
        var pixels = 0;
        var blocks = 0;
        for (var by = 0; by + block <= height; by += block)
        for (var bx = 0; bx + block <= width; bx += block)
        {
            var n = 0;
            for (var y = by; y < by + block; y++)
            for (var x = bx; x < bx + block; x++)
            {
                var i = 4 * (y * width + x);
                if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 6) n++;
            }
            pixels += n;
            if (n > block * block / 2) blocks++;
        }
        return (pixels, blocks);
    }

    [SkippableFact]
    public void Standing_instances_up_to_24_px_drawn_as_pictures_while_the_view_pans_look_as_their_meshes_do()
    {
        Display.Require();
        shared.Run(window => MovingPicturesLookAsMeshes(window));
    }

    private static void MovingPicturesLookAsMeshes(WindowHost window)
    {
        using var tmp = new TempFolder();
        using var host = Host(tmp, new Log(), window, BuildSettlement);
        host.Frame();
        var renderer = window.Renderer;
        var cameraObject = host.Scene.Find("Main Camera")!;
        var camera = cameraObject.GetComponent<Camera>()!;
        var (sun, ambient, movingPictures, movingScale) = (renderer.SunColor, renderer.Ambient, renderer.MovingPictures, renderer.MovingDetailScale);
        renderer.UseStillImage = false;
        // As in a software GL, whatever the test's GL is.
        renderer.MovingDetailScale = SceneRenderer.SoftwareMovingDetailScale;
        var (w, h) = (window.Width, window.Height);
        try
        {
            void Pan(Vector3 from, string what)
            {
                var (most, compared) = (0, 0);
                for (var step = 0; step < 40; step++)
                {
                    // Each frame moves the camera: drawn with pictures, then the same view (a hair's
                    // move on, so that it is a moving frame too) with meshes at the same levels.
                    var at = from + new Vector3(0.012f * step, 0, 0.005f * step);
                    var smallMade = renderer.PicturesMade - renderer.MovingPicturesMade;
                    renderer.MovingPictures = true;
                    cameraObject.Transform.Position = at;
                    var pictured = DrawWorldOnly(window, host.Scene);
                    var (pictures, triangles) = (renderer.LastMovingPictureCount, renderer.LastTriangleCount);
                    // Small pictures made now are drawn as meshes in this frame and as pictures in the next.
                    var smallSame = renderer.PicturesMade - renderer.MovingPicturesMade == smallMade;
                    renderer.MovingPictures = false;
                    cameraObject.Transform.Position = at + new Vector3(1e-4f, 0, 0);
                    var meshes = DrawWorldOnly(window, host.Scene);
                    Assert.Equal(0, renderer.LastMovingPictureCount);
                    most = Math.Max(most, pictures);
                    if (pictures == 0 || !smallSame) continue;
                    compared++;
                    Assert.True(triangles < renderer.LastTriangleCount, $"{what}, step {step}: {triangles} triangles with {pictures} pictures, {renderer.LastTriangleCount} without");
                    var (differing, blocks) = Compare(pictured, meshes, w, h);
                    var share = differing / (double)(w * h);
                    // Edges and facets a pixel off (the bins stray by up to 0.84 px at 24 px): 0.9 % at most in these views.
                    Assert.True(share <= 0.0125, $"{what}, step {step}: {share:P2} of the pixels differ with {pictures} pictures");
                    // A building missing or out of place leaves a patch of the screen that differs throughout: an
                    // instance of 16 px or more covers several blocks. One block may: a small part that the
                    // coarser mesh of the moving view loses where the view at rest and the picture show it.
                    Assert.True(blocks <= 1, $"{what}, step {step}: {blocks} blocks of 12 × 12 pixels differ throughout");
                }
                Assert.True(most >= 30, $"{what}: at most {most} instances drawn as pictures of the moving view");
                Assert.True(compared >= 10, $"{what}: only {compared} frames compared");
            }

            foreach (var (at, fov) in new[] { (new Vector3(0, 9, -8), 60f), (new Vector3(-3, 16, -22), 60f), (new Vector3(4, 16, -22), 100f) })
            {
                camera.FieldOfView = fov;
                Pan(at, $"camera from {at}, field of view {fov}");
            }

            // A new light drops the pictures made in the old one: the pan shows what the meshes do in it.
            renderer.SunColor = new Vector3(0.1f, 0.1f, 0.1f);
            renderer.Ambient = new Vector3(0.2f, 0.5f, 0.9f);
            camera.FieldOfView = 60f;
            Pan(new Vector3(0, 9, -8), "in a new light");

            // The view at rest is drawn with the meshes.
            renderer.MovingPictures = true;
            DrawWorldOnly(window, host.Scene);
            DrawWorldOnly(window, host.Scene);
            Assert.Equal(0, renderer.LastMovingPictureCount);
        }
        finally
        {
            (renderer.SunColor, renderer.Ambient) = (sun, ambient);
            renderer.MovingPictures = movingPictures;
            renderer.MovingDetailScale = movingScale;
            renderer.UseStillImage = true;
        }
    }

    [SkippableFact]
    public void Only_standing_opaque_untextured_quarter_turned_evenly_scaled_instances_get_pictures_while_the_view_moves()
    {
        Display.Require();
        shared.Run(window =>
        {
            var model = new Model("picture block",
                [new ModelPart(Shape.Box, Vector3.Zero, new Vector3(1f, 1.2f, 0.8f), new Color(0.8f, 0.5f, 0.3f)),
                 new ModelPart(Shape.Cylinder, new Vector3(0, 0.9f, 0), new Vector3(0.5f, 0.6f, 0.5f), new Color(0.3f, 0.6f, 0.9f))]);
            var checks = new byte[4 * 4 * 4];
            for (var i = 0; i < checks.Length; i++) checks[i] = (byte)(i % 4 == 3 ? 255 : i * 13);
            var texture = new Texture("checks", 4, 4, checks);
            var standing = new List<GameObject>();
            GameObject? moving = null, turning = null;
            using var tmp = new TempFolder();
            using var host = Host(tmp, new Log(), window, scene =>
            {
                var cam = scene.CreateObject("Main Camera");
                cam.AddComponent<Camera>().BackgroundColor = new Color(0.2f, 0.3f, 0.4f);
                var n = 0;
                GameObject Put(Action<GameObject, MeshRenderer>? make = null)
                {
                    var o = scene.CreateObject($"block {n}");
                    // A row across the view, 34 units away: each block some 20 px in radius on screen (17 px scaled down).
                    o.Transform.Position = new Vector3(-9 + 1.6f * n, 0, 34);
                    var r = o.AddComponent<MeshRenderer>();
                    r.Model = model;
                    make?.Invoke(o, r);
                    n++;
                    return o;
                }
                for (var q = 0; q < 4; q++) standing.Add(Put((o, _) => o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, q * MathF.PI / 2)));
                standing.Add(Put((o, _) => o.Transform.LocalScale = new Vector3(0.85f)));
                Put((_, r) => r.Texture = texture);
                Put((_, r) => r.Tint = new Color(1, 1, 1, 0.5f));
                Put((o, _) => o.Transform.LocalScale = new Vector3(-1, 1, 1));
                Put((o, _) => o.Transform.LocalScale = new Vector3(1, 1.4f, 1));
                Put((o, _) => o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f));
                Put((o, _) => o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f));
                moving = Put();
                turning = Put();
            });
            host.Frame();
            var renderer = window.Renderer;
            var camera = host.Scene.Find("Main Camera")!;
            var (movingPictures, movingScale) = (renderer.MovingPictures, renderer.MovingDetailScale);
            renderer.UseStillImage = false;
            renderer.MovingPictures = true;
            renderer.MovingDetailScale = SceneRenderer.SoftwareMovingDetailScale;
            try
            {
                int Most(int frames, int from)
                {
                    var most = 0;
                    for (var i = 0; i < frames; i++)
                    {
                        var f = from + i;
                        camera.Transform.Position = new Vector3(0.01f * f, 0, 0);
                        moving!.Transform.Position = new Vector3(moving.Transform.Position.X, 0.002f * f, 34);
                        turning!.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f * f);
                        DrawWorldOnly(window, host.Scene);
                        Assert.True(renderer.LastPictureCount == renderer.LastMovingPictureCount, $"frame {f}: {renderer.LastPictureCount - renderer.LastMovingPictureCount} small pictures");
                        most = Math.Max(most, renderer.LastMovingPictureCount);
                    }
                    return most;
                }

                Assert.Equal(standing.Count, Most(40, 0));
                // One taken away is no longer drawn, as a picture or otherwise.
                host.Scene.Destroy(standing[0]);
                host.Frame();
                var count = renderer.LastInstanceCount;
                Assert.Equal(standing.Count - 1, Most(20, 40));
                Assert.Equal(count - 1, renderer.LastInstanceCount);
            }
            finally
            {
                renderer.MovingPictures = movingPictures;
                renderer.MovingDetailScale = movingScale;
                renderer.UseStillImage = true;
            }
        });
    }
}
