/*
 * Checks how an Image turns its fill settings into a visible rectangle or sector, and how that
 * shape then governs hit testing and the clipping of children. It also follows colour and alpha
 * down a tree of canvas groups to the final draw colour. The tests build a small scene through the
 * helpers of UiTestKit, set properties, and run a frame before reading anything that depends on
 * layout.
 */
using System.Numerics;
using Parvola.Platform;
using static Parvola.Platform.Tests.Interface.UiTestKit;

namespace Parvola.Platform.Tests.Interface;

public class ImageTests
{
    /// <summary>
    /// The box spans 100 to 300 on both axes. Origin 0 fills from the left or bottom edge and
    /// origin 1 from the opposite one: a quarter of 200 is 50, so from the right the part starts at
    /// 300 - 50 = 250.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 100, 100, 50, 200)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 250, 100, 50, 200)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 100, 100, 200, 100)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 100, 200, 200, 100)]
    [InlineData(FillMethod.Horizontal, 0, 1.7f, 100, 100, 200, 200)] // clamped to 1
    [InlineData(FillMethod.Horizontal, 0, -0.3f, 100, 100, 0, 200)]  // clamped to 0
    public void Filled_rect_is_the_part_the_fill_shows(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        using var host = Host(s => Box(s, "I", Canvas(s).Transform, 100, 100, 200, 200));
        var image = Find<Image>(host, "I");
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        host.Frame();
        Assert.Equal(new UiRect(x, y, w, h), image.FilledRect);
    }

    /// <summary>
    /// A quarter fill covers x from 100 to 150, so 120 hits and 160 misses. An empty fill catches
    /// nothing, even at x = 100 on its own edge.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f, 120f, true)]
    [InlineData(FillMethod.Horizontal, 0.25f, 160f, false)]
    [InlineData(FillMethod.Horizontal, 0f, 100f, false)]
    [InlineData(FillMethod.Horizontal, 1f, 299f, true)]
    [InlineData(FillMethod.Vertical, 0.5f, 180f, true)]
    [InlineData(FillMethod.Vertical, 0.5f, 220f, false)]
    public void A_filled_image_catches_the_pointer_only_where_it_shows(FillMethod method, float amount, float along, bool hit)
    {
        using var host = Host(s => Box(s, "I", Canvas(s).Transform, 100, 100, 200, 200));
        var image = Find<Image>(host, "I");
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillAmount = amount;
        host.Frame();
        var point = method == FillMethod.Horizontal ? new Vector2(along, 150) : new Vector2(150, along);
        Assert.Equal(hit, image.Hits(point));
        // The system's hit test must agree with the image's own answer, so a point in the unfilled
        // part finds no other target here.
        Assert.Equal(hit, host.Scene.GetSystem<InterfaceSystem>()!.HitTest(point) == image);
    }

    /// <summary>
    /// The start angle moves on by 90 degrees per origin, counted from 270: origin 1 gives 360,
    /// which is 0, and origin 2 gives 90. The sweep is 360 times the amount, negative when
    /// clockwise, so a half fill clockwise is -180.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0.25f, 270f, -90f)]
    [InlineData(2, true, 0.5f, 90f, -180f)]
    [InlineData(1, false, 1f, 0f, 360f)]
    public void Radial_fill_starts_at_its_origin_and_turns_its_way(int origin, bool clockwise, float amount, float start, float sweep)
    {
        using var host = Host(s => s.CreateObject("I").AddComponent<Image>());
        var image = Find<Image>(host, "I");
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;
        // The sector follows from the fill properties alone; no canvas is built and the test runs
        // no frame before reading it.
        Assert.Equal((start, sweep), image.RadialSector);
    }

    [Fact]
    public void A_mask_on_a_wiping_panel_clips_its_contents_to_the_filled_part()
    {
        using var host = Host(s =>
        {
            var panel = Box(s, "Panel", Canvas(s).Transform, 0, 0, 400, 300);
            panel.Type = ImageType.Filled;
            // Half of the 400 wide panel leaves a mask of 200, although the line inside reaches to
            // x = 390.
            panel.FillAmount = 0.5f;
            panel.GameObject.AddComponent<RectMask>();
            Box(s, "Line", panel.Transform, 10, 10, 380, 20);
        });
        host.Frame();
        Assert.Equal(new UiRect(0, 0, 200, 300), Find<Image>(host, "Line").ClipRect);
        Find<Image>(host, "Panel").FillAmount = 1f;
        // The clip rectangle is read after another frame, which is what brings the new fill amount
        // into it.
        host.Frame();
        Assert.Equal(new UiRect(0, 0, 400, 300), Find<Image>(host, "Line").ClipRect);
    }

    [Fact]
    public void Canvas_groups_multiply_alpha_down_the_tree_and_the_draw_colour_combines_colour_tint_and_alpha()
    {
        using var host = Host(s =>
        {
            var c = Canvas(s);
            var outer = s.CreateObject("Outer", c.Transform).AddComponent<CanvasGroup>();
            outer.Alpha = 0.5f;
            var inner = s.CreateObject("Inner", outer.Transform).AddComponent<CanvasGroup>();
            inner.Alpha = 0.5f;
            var image = Box(s, "I", inner.Transform, 0, 0, 10, 10);
            image.Color = new Color(1, 0.5f, 0.5f, 0.8f);
            image.Tint = new Color(0.5f, 1, 1, 1);
        });
        host.Frame();
        var image = Find<Image>(host, "I");
        // The two nested groups give 0.5 × 0.5 = 0.25.
        Assert.Equal(0.25f, image.GroupAlpha);
        // Colour and tint multiply by channel, giving 0.5 for red, green and blue. Alpha also
        // takes the group's share: 0.8 × 1 × 0.25 = 0.2.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.2f), image.DrawColor);
    }
}
