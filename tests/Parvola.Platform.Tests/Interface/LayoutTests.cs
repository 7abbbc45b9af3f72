/*
 * Checks how canvases and RectTransforms resolve to rectangles, and in which order graphics are
 * drawn. Positions are worked out in canvas units with the origin at the bottom left, then
 * multiplied by the canvas scale to give screen pixels. Rect holds the unit result and ScreenRect
 * the pixel result, both as of the last frame, while ComputeRect resolves on demand. The expected
 * numbers rest on a reference resolution of 1280 × 720, so most scenes are built and then stepped
 * one frame before they are read.
 */
using System.Numerics;
using Parvola.Platform;
using static Parvola.Platform.Tests.Interface.UiTestKit;

namespace Parvola.Platform.Tests.Interface;

public class LayoutTests
{
    /// <summary>
    /// The two ratios are width / 1280 and height / 720. At 1280 × 1024 they are 1 and 1.4222, so a
    /// match of 0 takes the first, 1 takes the second, and 0.5 gives √1.4222 ≈ 1.1926.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1f)]
    [InlineData(960, 540, 1f, 0.75f)]
    [InlineData(1920, 1080, 1f, 1.5f)]
    [InlineData(1280, 1024, 1f, 1.4222222f)]   // taller screen: scale by height
    [InlineData(1280, 1024, 0f, 1f)]           // scale by width
    [InlineData(1280, 1024, 0.5f, 1.1925696f)] // logarithmic blend: the square root of the two ratios
    public void Canvas_scale_follows_the_screen_from_the_reference_resolution(float w, float h, float match, float expected)
    {
        using var host = Host(s => Canvas(s).MatchWidthOrHeight = match, w, h);
        Assert.Equal(expected, host.Scene.FindComponent<Canvas>()!.ScaleFactor, 4);
    }

    /// <summary>
    /// In units the right edge is 1280 - 10 = 1270, so x is 1270 - 200 = 1070, and y is 720 - 10 -
    /// 50 = 660. At 960 × 540 all four numbers are multiplied by 0.75, which makes x 802.5.
    /// </summary>
    [Theory]
    // A top-right badge: anchor and pivot at the corner, inset 10 units.
    [InlineData(1280, 720, 1070, 660, 200, 50)]
    [InlineData(960, 540, 802.5, 495, 150, 37.5)]
    public void Corner_anchored_element_keeps_its_corner_and_scales(float sw, float sh, float x, float y, float w, float h)
    {
        using var host = Host(s =>
        {
            var c = Canvas(s);
            Element(s, "Badge", c.Transform, Vector2.One, Vector2.One, new Vector2(-10, -10), new Vector2(200, 50)).GameObject.AddComponent<Image>();
        }, sw, sh);
        host.Frame();
        var r = Find<RectTransform>(host, "Badge").ScreenRect;
        Assert.Equal(new UiRect(x, y, w, h), r);
    }

    /// <summary>
    /// The third row widens the screen but keeps the height of 720, so the scale stays 1 and the
    /// bar gains width without getting taller. At 960 × 540 the 120 units become 90 pixels.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1280, 120)]
    [InlineData(960, 540, 960, 90)]
    [InlineData(1600, 720, 1600, 120)]
    public void Bottom_bar_stretches_across_the_width(float sw, float sh, float w, float h)
    {
        using var host = Host(s =>
        {
            var c = Canvas(s);
            var bar = s.CreateObject("Bar", c.Transform).AddComponent<RectTransform>();
            bar.AnchorMin = new Vector2(0, 0);
            bar.AnchorMax = new Vector2(1, 0);
            bar.Pivot = new Vector2(0.5f, 0);
            // On a stretched axis the size is added to the span between the anchors, so 0 means
            // the full width. The vertical anchors coincide, so there 120 is the height itself.
            bar.SizeDelta = new Vector2(0, 120);
        }, sw, sh);
        host.Frame();
        Assert.Equal(new UiRect(0, 0, w, h), Find<RectTransform>(host, "Bar").ScreenRect);
    }

    [Fact]
    public void Stretch_margins_inset_each_side_and_children_resolve_in_their_parent()
    {
        using var host = Host(s =>
        {
            var c = Canvas(s);
            var panel = s.CreateObject("Panel", c.Transform).AddComponent<RectTransform>().Stretch(left: 100, bottom: 50, right: 300, top: 20);
            // Centre pivot, centred anchor, moved up-right by (10, 5).
            Element(s, "Child", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(10, 5), new Vector2(40, 30));
            // Anchored to the panel's right edge, full height.
            var side = s.CreateObject("Side", panel.Transform).AddComponent<RectTransform>();
            // The anchors span the panel's full height, so the size of -20 trims 650 to 630, and
            // the centred pivot splits that into 10 at each end. With the pivot on the right edge
            // the 60 units extend inwards.
            side.AnchorMin = new Vector2(1, 0);
            side.AnchorMax = new Vector2(1, 1);
            side.Pivot = new Vector2(1, 0.5f);
            side.SizeDelta = new Vector2(60, -20);
        }, 960, 540);
        host.Frame();
        // Canvas is 1280 × 720 units at 0.75 pixels per unit.
        Assert.Equal(new UiRect(100, 50, 880, 650), Find<RectTransform>(host, "Panel").Rect);
        // Panel origin, plus half the panel, plus the offset, minus half the child: (530, 365).
        Assert.Equal(new UiRect(100 + 440 + 10 - 20, 50 + 325 + 5 - 15, 40, 30), Find<RectTransform>(host, "Child").Rect);
        Assert.Equal(new UiRect(980 - 60, 60, 60, 630), Find<RectTransform>(host, "Side").Rect);
        // The unit rectangle (920, 60, 60, 630) times 0.75.
        Assert.Equal(new UiRect(690, 45, 45, 472.5f), Find<RectTransform>(host, "Side").ScreenRect);
    }

    [Fact]
    public void Local_scale_shrinks_an_element_and_its_children_about_its_pivot()
    {
        using var host = Host(s =>
        {
            var c = Canvas(s);
            var panel = Element(s, "Panel", c.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
            panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
            Element(s, "Corner", panel.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100)).GameObject.AddComponent<TextLabel>().FontSize = 20;
        });
        host.Frame();
        // Unscaled, the panel is at (440, 260) and measures 400 × 200 around (640, 360). Halved
        // about that centre it begins at (540, 310), and the child in its corner shrinks with it.
        Assert.Equal(new UiRect(540, 310, 200, 100), Find<RectTransform>(host, "Panel").ScreenRect);
        Assert.Equal(new UiRect(540, 310, 50, 50), Find<RectTransform>(host, "Corner").ScreenRect);
        Assert.Equal(0.5f, Find<TextLabel>(host, "Corner").PixelScale);
        // The canvas-unit rectangle ignores scales.
        Assert.Equal(new UiRect(440, 260, 100, 100), Find<RectTransform>(host, "Corner").Rect);
    }

    [Fact]
    public void ComputeRect_sees_changes_made_during_the_frame()
    {
        using var host = Host(s => Element(s, "E", Canvas(s).Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10)));
        host.Frame();
        var e = Find<RectTransform>(host, "E");
        e.AnchoredPosition = new Vector2(30, 40);
        // Rect still shows the layout of the last frame after the move, so code that needs the new
        // place within the same frame has to call ComputeRect.
        Assert.Equal(new UiRect(0, 0, 10, 10), e.Rect);
        Assert.Equal(new UiRect(30, 40, 10, 10), e.ComputeRect());
    }

    [Fact]
    public void Drawing_order_is_tree_order_and_skips_inactive_disabled_and_disabled_canvases()
    {
        using var host = Host(s =>
        {
            // Created first but given the higher sort order, so its box must come last: sort order
            // goes before creation order.
            var top = Canvas(s, "Top", sortOrder: 5);
            Box(s, "OnTop", top.Transform, 0, 0, 10, 10);
            var c = Canvas(s);
            var a = Box(s, "A", c.Transform, 0, 0, 10, 10);
            Box(s, "A1", a.Transform, 0, 0, 10, 10);
            Box(s, "B", c.Transform, 0, 0, 10, 10);
            Box(s, "Hidden", c.Transform, 0, 0, 10, 10).GameObject.SetActive(false);
            Box(s, "Off", c.Transform, 0, 0, 10, 10).Enabled = false;
            // This box is itself active and is left out because of its parent. The lookup has to
            // include inactive objects, since the parent has already been switched off.
            Box(s, "UnderHidden", s.FindIncludingInactive("Hidden")!.Transform, 0, 0, 10, 10);
            var other = Canvas(s, "Gone");
            Box(s, "InGone", other.Transform, 0, 0, 10, 10);
            other.Enabled = false;
        });
        host.Frame();
        var names = host.Scene.GetSystem<InterfaceSystem>()!.Graphics.Select(g => g.Name);
        // A parent comes before its child, and the child before the parent's next sibling.
        Assert.Equal(new[] { "A", "A1", "B", "OnTop" }, names);
    }
}
