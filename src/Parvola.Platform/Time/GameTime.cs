namespace Parvola.Platform;

/// <summary>The scene's clock. The host feeds it frame by frame: real time in the window, a fixed step headless.</summary>
public sealed class GameTime
{
    /// <summary>The longest frame the game logic ever sees; a longer stall is cut to this.</summary>
    public const float MaxDeltaTime = 1f / 3f;

    /// <summary>Seconds of game time the current frame covers (capped at <see cref="MaxDeltaTime"/>).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of game time since the scene started, at the start of this frame.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds the current frame took, uncapped.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Real seconds since the scene started.</summary>
    public double UnscaledTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>
    /// How close to a due time counts as reaching it. Frame times are floats summed into a double, so a
    /// delay of 0.6 s after six frames of 0.1 s can be a few hundred nanoseconds short.
    /// </summary>
    internal const double DueTolerance = 1e-5;

    /// <param name="newFrame">False when the frame was already counted (its start pass ran ahead of it, with no time).</param>
    internal void Advance(float realSeconds, bool newFrame = true)
    {
        if (realSeconds < 0 || float.IsNaN(realSeconds)) realSeconds = 0;
        UnscaledDeltaTime = realSeconds;
        UnscaledTime += realSeconds;
        DeltaTime = MathF.Min(realSeconds, MaxDeltaTime);
        Time += DeltaTime;
        if (newFrame) FrameCount++;
    }
}
