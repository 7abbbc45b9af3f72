namespace Parvola.Platform;

/// <summary>
/// Reads the picture the current frame has drawn, at the screen's own resolution. The frame is
/// complete only once it has been drawn, so the game asks from a routine that waited for the end
/// of the frame (<see cref="WaitForEndOfFrame"/>); whatever the game switched off for that frame
/// (its canvases) is then absent from the picture.
/// </summary>
public interface IScreenCapture
{
    /// <summary>The frame as drawn so far, row 0 at the top; null when there is no screen to read (no window, or a minimised one).</summary>
    Texture? CaptureScreen();
}

/// <summary>The headless stand-in: there is no screen, so there is nothing to capture.</summary>
public sealed class NoScreenCapture : IScreenCapture
{
    public Texture? CaptureScreen() => null;
}

/// <summary>A capture for tests: hands back what <see cref="Picture"/> makes (a plain picture by default) and counts the calls.</summary>
public sealed class TestScreenCapture : IScreenCapture
{
    public int Captures { get; private set; }

    /// <summary>Makes the picture of each capture; a test can look at the scene from here, as the window would draw it.</summary>
    public Func<Texture?> Picture { get; set; } = () => Plain(64, 36);

    public Texture? CaptureScreen()
    {
        Captures++;
        return Picture();
    }

    /// <summary>A picture of one colour with a lighter left half, so a resampled copy can be told from the original.</summary>
    public static Texture Plain(int width, int height)
    {
        var px = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                px[i] = (byte)(x < width / 2 ? 200 : 40);
                px[i + 1] = 120;
                px[i + 2] = (byte)(y * 255 / Math.Max(1, height - 1));
                px[i + 3] = 255;
            }
        }
        return new Texture("Capture", width, height, px);
    }
}
