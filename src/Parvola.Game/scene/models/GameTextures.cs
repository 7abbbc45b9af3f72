using Parvola.Platform;

namespace Parvola.Game.SceneConfig.Models;

/// <summary>Flat pictures made in code: the placement grid overlay and the ground's speckle.</summary>
public static class GameTextures
{
    /// <summary>
    /// One grid square: clear in the middle, a soft light line along its edge. Tiled once per square,
    /// neighbouring tiles join their half-lines into one line.
    /// </summary>
    public static Texture Grid { get; } = MakeGrid(64);

    /// <summary>Near-white with faint darker and lighter specks, to be multiplied into the ground colour.</summary>
    public static Texture GroundSpeckle { get; } = MakeSpeckle(128);

    private static Texture MakeGrid(int size)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance in pixels from the nearest tile edge, measured from pixel centres.
                var dx = MathF.Min(x + 0.5f, size - x - 0.5f);
                var dy = MathF.Min(y + 0.5f, size - y - 0.5f);
                var d = MathF.Min(dx, dy);
                var alpha = d <= 1f ? 0.55f : MathF.Max(0f, 0.55f * (1f - (d - 1f) / 2.5f));
                var i = (y * size + x) * 4;
                px[i] = 255;
                px[i + 1] = 250;
                px[i + 2] = 240;
                px[i + 3] = (byte)MathF.Round(alpha * 255);
            }
        return new Texture("Grid", size, size, px);
    }

    private static Texture MakeSpeckle(int size)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var n = Hash(x, y);
                var v = 236 + (int)(n % 20);
                if (n % 97 == 0) v = 205;
                else if (n % 89 == 0) v = 255;
                var i = (y * size + x) * 4;
                px[i] = (byte)v;
                px[i + 1] = (byte)v;
                px[i + 2] = (byte)Math.Min(255, v + 3);
                px[i + 3] = 255;
            }
        return new Texture("GroundSpeckle", size, size, px);
    }

    private static uint Hash(int x, int y)
    {
        var h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return h ^ (h >> 16);
    }
}
