namespace Parvola.Platform;

/// <summary>
/// The rendering quality level: 1 draws every effect with antialiasing, 0 leaves out particles and
/// antialiasing. The game's performance setting switches it.
/// </summary>
public interface IRenderQuality
{
    int QualityLevel { get; set; }
}

/// <summary>A quality level that only remembers its value (headless runs and tests).</summary>
public sealed class RenderQuality : IRenderQuality
{
    private int level = 1;

    public int QualityLevel
    {
        get => level;
        set => level = Math.Clamp(value, 0, 1);
    }
}

/// <summary>
/// How many frames a second the game draws while its window has the focus: the game's frame-rate
/// setting asks for 30, 60 or the display's own rate (<see cref="DisplayRate"/>).
/// </summary>
public interface IFrameRate
{
    /// <summary>The rate asked for; a rate of 0 or below, or one the host cannot keep, is not taken.</summary>
    int FramesPerSecond { get; set; }

    /// <summary>The display's refresh rate (0 when it cannot be told).</summary>
    int DisplayRate { get; }
}

/// <summary>A frame rate that only remembers its value (headless runs and tests): 60, on a display of 60.</summary>
public sealed class FrameRate : IFrameRate
{
    private int rate = 60;

    public int FramesPerSecond
    {
        get => rate;
        set
        {
            if (value > 0) rate = value;
        }
    }

    public int DisplayRate => 60;
}
