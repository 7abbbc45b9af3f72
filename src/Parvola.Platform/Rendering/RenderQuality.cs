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
