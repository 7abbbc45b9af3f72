namespace Parvola.Platform;

/// <summary>
/// What the mixer's sound goes to. A device with a sound card pulls the mixer from its own thread;
/// the silent device stands in where none opens and moves the audio clock on with the time the host
/// reports, so the music schedule runs the same with or without sound.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>True when nothing is heard (no sound card, headless, tests).</summary>
    bool IsSilent { get; }

    /// <summary>What the device is, for the log.</summary>
    string Description { get; }

    /// <summary>The host's frame took <paramref name="seconds"/> of real time (game time headless).</summary>
    void Advance(double seconds);

    /// <summary>While paused the mixer is not pulled: the audio clock stands still and nothing sounds.</summary>
    void SetPaused(bool paused);
}

/// <summary>
/// The device where no sound card is opened: it runs the mixer's clock, sources and schedule on the
/// time the host reports, without making any samples.
/// </summary>
public sealed class SilentAudioDevice(AudioMixer mixer) : IAudioDevice
{
    private double carried;
    private bool paused;

    public bool IsSilent => true;
    public string Description => "silent";

    public void Advance(double seconds)
    {
        if (paused || !(seconds > 0) || double.IsInfinity(seconds)) return;
        // Whole frames only; the rest of a frame is carried to the next call, so the clock keeps real time.
        carried += seconds * AudioMixer.SampleRate;
        var frames = (long)Math.Floor(carried);
        carried -= frames;
        if (frames > 0) mixer.Skip(frames);
    }

    public void SetPaused(bool paused) => this.paused = paused;

    public void Dispose() { }
}
