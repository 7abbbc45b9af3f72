using System.Numerics;
using Parvola.Game.Core;
using Parvola.Game.SceneConfig;
using Parvola.Platform;
using Parvola.Platform.Raylib;
using Rl = Raylib_cs.Raylib;

namespace Parvola.EndToEnd.Tests;

/// <summary>
/// The window keeps the last picture on screen while nothing in it would change: the comparison
/// that decides it never calls a frame unchanged that a full draw would draw otherwise (a real
/// game played frame by frame, and a table of single changes), and the window loop draws again
/// at once after a change, a new size or a repaint request, and at least once a second.
/// </summary>
[Collection("Window")]
public class KeptFrameTests(SharedWindow shared)
{
    private static readonly Model Box = new("box", [new ModelPart(Shape.Box, Vector3.Zero, Vector3.One, new Color(0.8f, 0.3f, 0.2f))]);

    private static HeadlessHost Host(TempFolder tmp, WindowHost window, Action<Scene> build, int seed = 1) =>
        new(build, new HeadlessOptions { DataFolder = tmp["data"], Seed = seed, ScreenSize = new Vector2(window.Width, window.Height) });

    /// <summary>Draws the scene in full and reads the picture back (RGBA rows, as the GL holds them).</summary>
    private static byte[] DrawAndRead(WindowHost window, Scene scene)
    {
        Rl.BeginDrawing();
        window.DrawFrame(scene);
        return ReadAndEnd();
    }

    /// <summary>Reads the frame being drawn and ends it.</summary>
    internal static unsafe byte[] ReadAndEnd()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        }
        finally
        {
            Rl.UnloadImage(image);
            Rl.EndDrawing();
        }
    }

    /// <summary>Pixels whose colour differs at all, and by more than <see cref="Rounding"/> in a channel.</summary>
    private const int Rounding = 2;

    private static (int Any, int Far) Differing(byte[] a, byte[] b)
    {
        int any = 0, far = 0;
        for (var i = 0; i < a.Length; i += 4)
        {
            var d = Math.Max(Math.Abs(a[i] - b[i]), Math.Max(Math.Abs(a[i + 1] - b[i + 1]), Math.Abs(a[i + 2] - b[i + 2])));
            if (d > 0) any++;
            if (d > Rounding) far++;
        }
        return (any, far);
    }

    /// <summary>Runs <paramref name="body"/> in the shared window at the game's cap of 60, where frames go through the kept picture.</summary>
    private void RunAtSixty(Action<WindowHost> body) => shared.Run(window =>
    {
        Skip.If(window.QualityLevel >= 1 && GlInfo.Samples() > 0, "The window draws with antialiasing: frames are drawn straight into it.");
        var fps = window.TargetFps;
        window.TargetFps = 60;
        try
        {
            body(window);
        }
        finally
        {
            window.TargetFps = fps;
        }
    });

    [SkippableFact]
    public void Drawing_through_the_kept_picture_and_only_where_the_world_changed_gives_the_picture_of_a_full_draw()
    {
        Display.Require();
        RunAtSixty(window =>
        {
            using var tmp = new TempFolder();
            var parts = window.PartFramesDrawn;

            // A box sliding across a still world: each frame redraws where it was and where it is.
            using (var small = Host(tmp, window, scene =>
            {
                BuildSmall(scene);
                var script = scene.CreateObject("Script").AddComponent<Script>();
                script.MoveAt = f => f % 3 != 0;
                script.Step = 1.5f;
                script.QuitAfter = int.MaxValue;
            }))
            {
                small.Frame();
                for (var i = 0; i < 40; i++)
                {
                    small.Frame();
                    window.DrawAsRunDoes(small.Scene);
                    var kept = ReadAndEnd();
                    var full = DrawAndRead(window, small.Scene);
                    var (differing, far) = Differing(kept, full);
                    Assert.True(far <= 16 && differing <= 400, $"sliding box, frame {i}: {differing} pixels differ between the kept picture and a full draw, {far} by more than 2");
                }
                Assert.True(window.PartFramesDrawn > parts, "no frame of the sliding box redrew only where it changed");
            }

            using var host = Host(tmp, window, GameScene.Build, seed: 7);
            host.Frame();
            parts = window.PartFramesDrawn;

            void Play(int frames, string stage)
            {
                for (var i = 0; i < frames; i++)
                {
                    host.Frame();
                    window.DrawAsRunDoes(host.Scene);
                    var kept = ReadAndEnd();
                    var full = DrawAndRead(window, host.Scene);
                    // The kept picture has a format of its own (with alpha): a blended edge may round one step
                    // otherwise here and there, and the odd pixel on the edge of a small shape may fall the other
                    // way. A stale or missing part (the turning zint, a moved panel) differs in hundreds of pixels.
                    var (differing, far) = Differing(kept, full);
                    Assert.True(far <= 16 && differing <= 400, $"{stage}, frame {i}: {differing} pixels differ between the kept picture and a full draw, {far} by more than 2");
                }
            }

            Play(30, "new game");
            // Long enough for the base's zint to show and turn.
            host.Advance(20);
            Play(120, "the zint turning");
            host.Scene.FindComponents<WelcomePanel>().First().Close();
            Play(60, "panel closing");
            host.Scene.Find("Main Camera")!.Transform.Position += new Vector3(1.5f, 0, 0);
            Play(60, "camera moved");
            Assert.True(window.PartFramesDrawn > parts, "no frame redrew only where the world changed");
        });
    }

    [SkippableFact]
    public void A_world_grown_past_the_kept_picture_lets_it_go_and_a_small_one_makes_it_again()
    {
        Display.Require();
        RunAtSixty(window =>
        {
            using var tmp = new TempFolder();
            void Draw(HeadlessHost host, int frames, string stage)
            {
                for (var i = 0; i < frames; i++)
                {
                    host.Frame();
                    window.DrawAsRunDoes(host.Scene);
                    var drawn = ReadAndEnd();
                    var (differing, far) = Differing(drawn, DrawAndRead(window, host.Scene));
                    Assert.True(far <= 16 && differing <= 400, $"{stage}, frame {i}: {differing} pixels differ from a full draw, {far} by more than 2");
                }
            }

            using (var small = Host(tmp, window, BuildSmall))
            {
                Draw(small, 3, "small world");
                Assert.True(window.KeptPictureHeld, "a small world was not drawn through the kept picture");
            }
            // More instances in view than a frame is ever redrawn in part for: drawn straight into the window.
            using (var large = Host(tmp, window, scene =>
            {
                BuildSmall(scene);
                for (var i = 0; i < SceneRenderer.MaxAreaInstances + 40; i++)
                {
                    var box = scene.CreateObject("Box " + i);
                    box.Transform.Position = new Vector3(-6 + i % 13, -2 + i / 13 * 0.8f, 4);
                    box.Transform.LocalScale = new Vector3(0.6f); // large enough on screen to stay a mesh
                    box.AddComponent<MeshRenderer>().Model = Box;
                }
            }))
            {
                Draw(large, WindowHost.KeptPictureKeepFrames - 2, "large world, picture still kept");
                Assert.True(window.KeptPictureHeld, "the kept picture went before its frames were up");
                Draw(large, 3, "large world");
                Assert.False(window.KeptPictureHeld, "the kept picture stayed while the world was drawn straight into the window");
            }
            using (var again = Host(tmp, window, BuildSmall))
            {
                Draw(again, 3, "small world again");
                Assert.True(window.KeptPictureHeld, "the kept picture was not made again for a small world");
            }
        });
    }

    [SkippableFact]
    public void In_a_real_game_every_frame_called_unchanged_draws_the_picture_already_on_screen()
    {
        Display.Require();
        shared.Run(window =>
        {
            using var tmp = new TempFolder();
            using var host = Host(tmp, window, GameScene.Build, seed: 7);
            host.Frame();
            var last = DrawAndRead(window, host.Scene);
            int kept = 0, changed = 0;

            void Play(int frames, string stage)
            {
                for (var i = 0; i < frames; i++)
                {
                    host.Frame();
                    var same = window.GatherUnchanged(host.Scene);
                    var picture = DrawAndRead(window, host.Scene);
                    if (same)
                    {
                        kept++;
                        Assert.True(picture.AsSpan().SequenceEqual(last), $"{stage}, frame {i}: called unchanged, but a full draw differs from the picture on screen");
                    }
                    else changed++;
                    last = picture;
                }
            }

            // The welcome panel fading in over the settlement, then left alone while the base makes zints.
            Play(240, "new game");
            // The panel closed through its button, then the camera moved and the pointer over the building bar.
            host.Scene.FindComponents<WelcomePanel>().First().Close();
            Play(90, "panel closing");
            var camera = host.Scene.Find("Main Camera")!;
            camera.Transform.Position += new Vector3(1.5f, 0, 0);
            Play(30, "camera moved");
            host.Input.MoveTo(new Vector2(window.Width * 0.3f, 60));
            Play(30, "pointer over the bar");
            host.Advance(20);
            Play(120, "zints waiting on the base");

            // The run went through both kinds of frame, so both branches were compared.
            Assert.True(kept > 0 && changed > 0, $"{kept} frames kept, {changed} changed");
        });
    }

    /// <summary>A camera, a box, a world label, and a canvas with a picture and a text.</summary>
    private static void BuildSmall(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 2, -10);
        cam.AddComponent<Camera>().BackgroundColor = new Color(0.2f, 0.3f, 0.4f);

        var box = scene.CreateObject("Box");
        box.Transform.Position = new Vector3(0, 1, 0);
        box.AddComponent<MeshRenderer>().Model = Box;
        // Apart from the box, so that a change of the box shows only in the world.
        var tag = scene.CreateObject("Tag");
        tag.Transform.Position = new Vector3(-2, 3, 0);
        tag.AddComponent<WorldLabel>().Text = "42";

        var canvasObject = scene.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>().ReferenceResolution = scene.ScreenSize;
        var picture = scene.CreateObject("Picture", canvasObject.Transform);
        picture.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(120, 80));
        picture.AddComponent<Image>().Texture = new Texture("checks", 2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255]);
        var text = scene.CreateObject("Text", canvasObject.Transform);
        text.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 400), new Vector2(300, 60));
        var label = text.AddComponent<TextLabel>();
        label.Text = "1000 zints";
        label.FontSize = 30f;
    }

    public static TheoryData<string> Changes() =>
    [
        "box moved", "box turned", "box scaled", "box tinted", "box switched off", "box deactivated", "box added",
        "camera moved", "field of view", "background", "text", "text colour", "picture moved", "picture colour",
        "picture given new pixels", "canvas switched off", "world label text", "world label colour",
    ];

    private static void Apply(Scene scene, string change)
    {
        var box = scene.Find("Box")!;
        var camera = scene.Find("Main Camera")!;
        var picture = scene.Objects.First(o => o.Name == "Picture");
        var text = scene.Objects.First(o => o.Name == "Text").GetComponent<TextLabel>()!;
        var tag = scene.Objects.First(o => o.Name == "Tag").GetComponent<WorldLabel>()!;
        switch (change)
        {
            case "box moved": box.Transform.Position += new Vector3(0.01f, 0, 0); break;
            case "box turned": box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f); break;
            case "box scaled": box.Transform.LocalScale = new Vector3(1.01f); break;
            case "box tinted": box.GetComponent<MeshRenderer>()!.Tint = new Color(0.9f, 0.9f, 0.9f); break;
            case "box switched off": box.GetComponent<MeshRenderer>()!.Enabled = false; break;
            case "box deactivated": box.SetActive(false); break;
            case "box added":
                var other = scene.CreateObject("Other");
                other.Transform.Position = new Vector3(2, 1, 0);
                other.AddComponent<MeshRenderer>().Model = Box;
                break;
            case "camera moved": camera.Transform.Position += new Vector3(0, 0.01f, 0); break;
            case "field of view": camera.GetComponent<Camera>()!.FieldOfView += 1f; break;
            case "background": camera.GetComponent<Camera>()!.BackgroundColor = new Color(0.2f, 0.3f, 0.41f); break;
            case "text": text.Text = "1001 zints"; break;
            case "text colour": text.Color = new Color(1, 1, 0.5f); break;
            case "picture moved": picture.GetComponent<RectTransform>()!.AnchoredPosition += new Vector2(1, 0); break;
            case "picture colour": picture.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0.5f); break;
            case "picture given new pixels":
                picture.GetComponent<Image>()!.Texture!.Reformat(2, 2, [0, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255]);
                break;
            case "canvas switched off": scene.Objects.First(o => o.Name == "Canvas").GetComponent<Canvas>()!.Enabled = false; break;
            case "world label text": tag.Text = "43"; break;
            case "world label colour": tag.Color = new Color(1, 0, 0); break;
            default: throw new ArgumentException(change);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Changes))]
    public void A_single_change_after_a_still_stretch_counts_as_changed_and_the_next_still_frame_as_unchanged(string change)
    {
        Display.Require();
        shared.Run(window =>
        {
            using var tmp = new TempFolder();
            using var host = Host(tmp, window, BuildSmall);
            host.Frame();
            DrawAndRead(window, host.Scene);
            for (var i = 0; i < 5; i++)
            {
                host.Frame();
                Assert.True(window.GatherUnchanged(host.Scene), $"still frame {i} counted as changed");
            }
            var before = DrawAndRead(window, host.Scene);

            Apply(host.Scene, change);
            host.Frame();
            Assert.False(window.GatherUnchanged(host.Scene), $"{change}: counted as unchanged");
            var after = DrawAndRead(window, host.Scene);
            // The change shows (the fixture's changes are all visible), and a frame after it is still again.
            Assert.False(after.AsSpan().SequenceEqual(before), $"{change}: the picture did not change");
            host.Frame();
            Assert.True(window.GatherUnchanged(host.Scene), $"{change}: the frame after the change counted as changed");
        });
    }

    /// <summary>A scene whose box moves at the frames asked for, and which quits after a given frame.</summary>
    private sealed class Script : Component
    {
        public int Frames;
        public Func<int, bool> MoveAt = _ => false;
        public int QuitAfter;
        public float Step = 0.05f;

        protected override void Update()
        {
            Frames++;
            // Back and forth, so that it stays in view.
            if (MoveAt(Frames)) Scene.Find("Box")!.Transform.Position += new Vector3(Frames % 2 == 0 ? Step : -Step, 0, 0);
            if (Frames >= QuitAfter) Scene.Services.Get<IAppControl>().Quit();
        }
    }

    /// <summary>Runs the window loop on a small scene at 60 frames a second; hands back which frames were drawn (index 0: the first).</summary>
    private static List<bool> RunLoop(WindowHost window, TempFolder tmp, Func<int, bool> moveAt, int frames, Action<int>? everyFrame = null)
    {
        var log = new Log();
        var folder = new DataFolder(tmp["loop"]);
        Assert.Null(folder.Prepare());
        var context = SessionSetup.CreateContext(folder, log, 1, new SystemClock());
        var session = new GameSession(context, scene =>
        {
            BuildSmall(scene);
            var script = scene.CreateObject("Script").AddComponent<Script>();
            script.MoveAt = moveAt;
            script.QuitAfter = frames;
        }, rethrowExceptions: true, screenSize: new Vector2(window.Width, window.Height));
        var drawn = new List<bool>();
        var fps = window.TargetFps;
        window.TargetFps = 60;
        window.FrameShown = t =>
        {
            drawn.Add(t.Drawn);
            everyFrame?.Invoke(drawn.Count);
        };
        try
        {
            window.Run(session);
        }
        finally
        {
            window.TargetFps = fps;
            window.FrameShown = null;
        }
        return drawn;
    }

    [SkippableFact]
    public void The_loop_keeps_the_picture_while_nothing_changes_draws_a_change_at_once_and_redraws_every_second()
    {
        Display.Require();
        shared.Run(window =>
        {
            using var tmp = new TempFolder();
            // Still for two and a half seconds, then the box moves on frames 150 to 159.
            var drawn = RunLoop(window, tmp, f => f is >= 150 and < 160, 180);
            Assert.Equal(180, drawn.Count);
            Assert.True(drawn[0], "the first frame is drawn");
            for (var f = 150; f < 160; f++) Assert.True(drawn[f - 1], $"frame {f} moved the box and was not drawn");
            Assert.False(drawn[161], "the still frame after the move was drawn");
            // Between the first frame and the move the picture stays, but not for longer than a second (60 frames) and a little.
            var idle = drawn.Take(149).Skip(1).ToList();
            Assert.True(idle.Count(d => d) is >= 1 and <= 4, $"{idle.Count(d => d)} of {idle.Count} still frames drawn");
            var longest = 0;
            var run = 0;
            foreach (var d in idle)
            {
                run = d ? 0 : run + 1;
                longest = Math.Max(longest, run);
            }
            Assert.InRange(longest, 30, 70);
        });
    }

    [SkippableFact]
    public void The_first_picture_goes_straight_to_the_window_and_the_next_change_draws_the_kept_picture_whole()
    {
        Display.Require();
        shared.Run(window =>
        {
            using var tmp = new TempFolder();
            // The box moves in frame 2 (the kept picture has nothing in it yet) and in frame 100.
            long partsBefore = window.PartFramesDrawn, partsAfterSecond = -1;
            var drawn = RunLoop(window, tmp, f => f is 2 or 100, 110, frame =>
            {
                if (frame == 2) partsAfterSecond = window.PartFramesDrawn;
            });
            Assert.True(drawn[0] && drawn[1], "the first frame or the change in the second was not drawn");
            // Frame 2 redrew the whole picture into the kept one: only a part of it would leave the rest empty.
            Assert.Equal(partsBefore, partsAfterSecond);
            Assert.True(drawn[99], "the change in frame 100 was not drawn");
            Assert.Equal(partsBefore + 1, window.PartFramesDrawn);
        });
    }

    [SkippableFact]
    public void A_new_window_size_or_a_repaint_request_is_drawn_in_the_next_frame()
    {
        Display.Require();
        shared.Run(window =>
        {
            using var tmp = new TempFolder();
            var width = window.Width;
            var height = window.Height;
            try
            {
                // Frame 20: a repaint request (the window uncovered); frame 40: a new size.
                var drawn = RunLoop(window, tmp, _ => false, 60, frame =>
                {
                    if (frame == 20) WindowRefresh.Request();
                    if (frame == 40) Rl.SetWindowSize(width - 40, height - 20);
                });
                Assert.Equal(60, drawn.Count);
                Assert.False(drawn[19], "a still frame was drawn");
                Assert.True(drawn[20], "the frame after the repaint request was not drawn");
                Assert.False(drawn[30], "a still frame was drawn");
                // The window system may take a frame or two to carry out the new size.
                Assert.True(drawn.Skip(40).Take(5).Any(d => d), "no frame was drawn after the window's size changed");
                Assert.False(drawn[^1], "a still frame at the new size was drawn");
            }
            finally
            {
                Rl.SetWindowSize(width, height);
                for (var i = 0; i < 5 && (window.Width != width || window.Height != height); i++) Rl.PollInputEvents();
            }
        });
    }
}
