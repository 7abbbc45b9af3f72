using System.Numerics;
using Parvola.Game.SceneConfig.Models;
using Parvola.Platform;

namespace Parvola.Game.Tests;

public class GameModelTests
{
    private static float Top(ModelPart p) => p.Position.Y + (p.Shape == Shape.Quad ? 0 : p.Size.Y / 2);
    private static float Bottom(ModelPart p) => p.Position.Y - (p.Shape == Shape.Quad ? 0 : p.Size.Y / 2);

    [Fact]
    public void Ground_is_flat_at_zero_and_reaches_past_the_grid_corners()
    {
        // The widest disc is the surface buildings stand on.
        var surface = GameModels.Ground.Parts.MaxBy(p => p.Size.X);

        Assert.Equal(Shape.Cylinder, surface.Shape);
        Assert.Equal(0f, Top(surface), 4);
        var gridCornerDistance = MathF.Sqrt(2) * 26;
        Assert.True(surface.Size.X / 2 > gridCornerDistance, $"ground radius {surface.Size.X / 2}");
        // Nothing else rises out of the ground inside the grid, where buildings go.
        foreach (var p in GameModels.Ground.Parts)
            if (Top(p) > 1e-4f)
                Assert.True(new Vector2(p.Position.X, p.Position.Z).Length() - p.Size.X / 2 > 26, $"{p.Shape} at {p.Position}");
    }

    [Fact]
    public void Astronaut_legs_hang_from_the_hips_to_the_ground()
    {
        var leg = GameModels.AstronautLeg.Parts;
        Assert.Equal(0f, leg.Max(Top), 4);
        Assert.Equal(-GameModels.AstronautHipHeight, leg.Min(Bottom), 4);

        // The standing settler is the body with a leg at each hip, feet on the ground.
        var whole = GameModels.Astronaut.Parts;
        Assert.Equal(GameModels.AstronautBody.Parts.Count + 2 * leg.Count, whole.Count);
        Assert.Equal(0f, whole.Min(Bottom), 4);
        Assert.InRange(whole.Max(Top), 0.3f, 0.4f);
    }

    [Fact]
    public void No_placement_marker_is_a_translucent_unlit_square_just_above_the_ground()
    {
        var part = Assert.Single(GameModels.NoPlacementPlane.Parts);

        Assert.Equal(Shape.Quad, part.Shape);
        Assert.True(part.Unlit);
        Assert.Equal(new Vector2(1, 1), new Vector2(part.Size.X, part.Size.Z));
        Assert.InRange(part.Position.Y, 0.001f, 0.05f);
        Assert.InRange(part.Color.A, 0.1f, 0.9f);
        Assert.True(part.Color.R > part.Color.G && part.Color.R > part.Color.B);
    }

    private static byte Alpha(Texture t, int x, int y) => t.Pixels[(y * t.Width + x) * 4 + 3];

    [Fact]
    public void Grid_tile_is_clear_inside_and_lined_evenly_on_all_four_edges()
    {
        var t = GameTextures.Grid;
        int n = t.Width;

        Assert.Equal(0, Alpha(t, n / 2, n / 2));
        Assert.True(Alpha(t, 0, n / 2) > 64);
        // Opposite edges match, so tiles side by side draw one even line, and the tile is the same turned a quarter.
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(Alpha(t, 0, i), Alpha(t, n - 1, i));
            Assert.Equal(Alpha(t, i, 0), Alpha(t, i, n - 1));
            Assert.Equal(Alpha(t, 1, i), Alpha(t, i, 1));
        }
    }
}
