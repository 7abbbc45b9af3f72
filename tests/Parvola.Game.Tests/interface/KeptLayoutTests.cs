using System.Numerics;
using Parvola.Game.SceneConfig;
using Parvola.Platform;

namespace Parvola.Game.Tests;

/// <summary>
/// The interface keeps its layout while nothing it reads has changed. Through the real game, with
/// seeded clicks, drags, wheel turns and window sizes, the kept layout must be exactly what laying
/// out afresh gives: every rectangle, and every graphic in drawing order with its screen rectangle,
/// clip, scale and group alpha, and what a press would hit across the screen.
/// </summary>
public class KeptLayoutTests
{
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void A_kept_layout_equals_a_fresh_one(int seed)
    {
        using var host = new HeadlessHost(GameScene.Build, new HeadlessOptions { Seed = seed });
        host.Frames(2);
        var system = InterfaceSystem.Of(host.Scene);
        var random = new Random(seed);
        Vector2[] sizes = [new(1280, 720), new(960, 540), new(1920, 1080), new(1000, 900)];
        var keptBefore = system.LayoutsKept;
        for (var step = 0; step < 400; step++)
        {
            var size = host.Session.ScreenSize;
            var point = new Vector2(random.NextSingle() * size.X, random.NextSingle() * size.Y);
            switch (random.Next(10))
            {
                case 0:
                    host.Session.ScreenSize = sizes[random.Next(sizes.Length)];
                    host.Frame();
                    break;
                case 1:
                    host.Input.Press(point);
                    host.Frame();
                    host.DragTo(point + new Vector2(random.Next(-300, 300), random.Next(-200, 200)), random.Next(1, 6));
                    host.Release();
                    break;
                case 2:
                    host.Input.MoveTo(point);
                    host.Input.Scroll(random.Next(-3, 4));
                    host.Frame();
                    break;
                case 3:
                    host.Frames(random.Next(1, 30));
                    break;
                default:
                    host.Click(point);
                    break;
            }
            // What the next frame starts from: the layout is made again only if something it reads
            // changed (end-of-frame routines, such as a screenshot switching canvases back, change
            // things after the frame's last layout).
            system.Layout(host.Scene);
            var kept = Snapshot(host.Scene, system);
            system.LayoutAfresh(host.Scene);
            Assert.Equal(Snapshot(host.Scene, system), kept);
        }
        Assert.True(system.LayoutsKept > keptBefore, "no layout was ever kept");
    }

    private static List<(object Part, string Laid)> Snapshot(Scene scene, InterfaceSystem system)
    {
        var lines = new List<(object, string)>();
        foreach (var g in system.Graphics)
            lines.Add((g, $"{g.GameObject.Name} {R(g.ScreenRect)} {R(g.ClipRect)} {g.PixelScale:R} {g.GroupAlpha:R}"));
        foreach (var rt in scene.FindComponents<RectTransform>())
            if (rt.GameObject.ActiveInHierarchy) lines.Add((rt, $"{rt.GameObject.Name} {R(rt.Rect)} {R(rt.ScreenRect)} {rt.PixelScale:R}"));
        // What a press would hit, over the whole screen (groups that block no hits, clips and fills included).
        var size = scene.ScreenSize;
        for (var x = 0; x < 32; x++)
            for (var y = 0; y < 18; y++)
                lines.Add((system.HitTest(new Vector2((x + 0.5f) * size.X / 32, (y + 0.5f) * size.Y / 18))?.GameObject ?? (object)"nothing", "hit"));
        return lines;

        static string R(UiRect r) => $"({r.X:R}, {r.Y:R}, {r.Width:R}, {r.Height:R})";
    }
}
