using System.Numerics;
using Parvola.Platform.Raylib;

namespace Parvola.EndToEnd.Tests;

/// <summary>
/// A picture may stand only for an instance it shows as its mesh would: turned a quarter about the
/// vertical axis, scaled the same in every direction, and seen from within its direction bin.
/// </summary>
public class PictureViewsTests
{
    private static Matrix4x4 World(float yawDegrees, Vector3 scale, float tiltDegrees = 0) =>
        Matrix4x4.CreateScale(scale)
        * Matrix4x4.CreateRotationX(tiltDegrees * MathF.PI / 180)
        * Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180)
        * Matrix4x4.CreateTranslation(3, 0.5f, -7);

    public static TheoryData<float, float, float, float, float, int> Matrices => new()
    {
        // yaw, scale x, y, z, tilt → quarter (−1: not a picture)
        { 0, 1, 1, 1, 0, 0 },
        { 90, 1, 1, 1, 0, 1 },
        { 180, 1.5f, 1.5f, 1.5f, 0, 2 },
        { 270, 0.4f, 0.4f, 0.4f, 0, 3 },
        { -90, 1, 1, 1, 0, 3 },
        { 45, 1, 1, 1, 0, -1 },
        { 89, 1, 1, 1, 0, -1 },
        { 0, 1, 1.6f, 0.7f, 0, -1 },
        { 90, -1, 1, 1, 0, -1 },
        { 0, 1, 1, 1, 10, -1 },
        { 0, 0, 0, 0, 0, -1 },
    };

    [Theory]
    [MemberData(nameof(Matrices))]
    public void Only_quarter_turns_with_one_scale_are_drawn_as_pictures(float yaw, float sx, float sy, float sz, float tilt, int quarter)
    {
        var world = World(yaw, new Vector3(sx, sy, sz), tilt);
        var found = PictureViews.QuarterTurn(world, out var q, out var scale);
        Assert.Equal(quarter >= 0, found);
        if (!found) return;
        Assert.Equal(quarter, q);
        Assert.Equal(sx, scale, 4);
        // The picture's own matrix for that quarter, scaled, is the instance's turn.
        var rebuilt = Matrix4x4.CreateScale(scale) * PictureViews.Turn(q);
        for (var r = 0; r < 3; r++)
        for (var c = 0; c < 3; c++)
            Assert.Equal(world[r, c], rebuilt[r, c], 4);
    }

    [Fact]
    public void Every_direction_is_seen_within_half_a_bin_of_its_picture()
    {
        var random = new Random(17);
        var half = PictureViews.BinDegrees * MathF.PI / 180 / 2;
        // Across a bin corner the yaw's share of the angle shrinks with the pitch's cosine.
        var limit = MathF.Sqrt(2) * half * 1.001f;
        for (var i = 0; i < 20_000; i++)
        {
            var d = Vector3.Normalize(new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1));
            if (!PictureViews.Bins(d, PictureViews.BinDegrees, out var yaw, out var pitch))
            {
                Assert.True(MathF.Abs(d.Y) > 0.98f, $"{d} got no bin");
                continue;
            }
            var along = PictureViews.BinDirection(yaw, pitch, PictureViews.BinDegrees);
            var angle = MathF.Acos(Math.Clamp(Vector3.Dot(d, along), -1f, 1f));
            Assert.True(angle <= limit, $"{d} is {angle * 180 / MathF.PI:F2}° from its bin's direction {along}");

            // The axes are a right-angled frame with the depth along the view.
            var (across, up, depth) = PictureViews.Axes(along);
            Assert.Equal(1f, across.Length(), 4);
            Assert.Equal(1f, up.Length(), 4);
            Assert.Equal(0f, Vector3.Dot(across, up), 4);
            Assert.Equal(0f, Vector3.Dot(across, depth), 4);
            Assert.Equal(0f, Vector3.Dot(up, depth), 4);
            Assert.True(up.Y > 0, "the picture is upside down");
        }
        Assert.False(PictureViews.Bins(Vector3.Normalize(Vector3.Zero), PictureViews.BinDegrees, out _, out _));
    }
}
