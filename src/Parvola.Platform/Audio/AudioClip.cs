namespace Parvola.Platform;

/// <summary>
/// Sound that a source plays: a known number of frames at the mixer's sample rate, one or two
/// channels. Its samples are either held in an array (interleaved when stereo) or made while it
/// plays by a stream that the clip opens for each playing (music made in code is played this way,
/// so a track of minutes costs no memory and no time before it plays).
/// </summary>
public sealed class AudioClip
{
    private readonly float[]? samples;
    private readonly Func<IAudioStream>? open;

    private AudioClip(string name, int channels, long frames, float[]? samples, Func<IAudioStream>? open)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels.");
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames));
        Name = name;
        Channels = channels;
        Frames = frames;
        this.samples = samples;
        this.open = open;
    }

    public string Name { get; }

    /// <summary>1 (mono, played in the middle) or 2 (stereo, interleaved left, right).</summary>
    public int Channels { get; }

    /// <summary>Length in sample frames at <see cref="AudioMixer.SampleRate"/>.</summary>
    public long Frames { get; }

    /// <summary>Length in seconds on the audio clock.</summary>
    public double Length => Frames / (double)AudioMixer.SampleRate;

    public bool IsStreamed => open != null;

    /// <summary>The samples of a clip held in memory (interleaved when stereo); empty for a streamed clip.</summary>
    public ReadOnlySpan<float> Samples => samples;

    /// <summary>A clip of samples held in memory, interleaved when stereo.</summary>
    public static AudioClip FromSamples(string name, float[] samples, int channels = 1)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels.");
        if (samples.Length % channels != 0) throw new ArgumentException("A stereo clip holds whole frames.", nameof(samples));
        return new AudioClip(name, channels, samples.Length / channels, samples, null);
    }

    /// <summary>A clip of <paramref name="frames"/> frames made while it plays by the streams <paramref name="open"/> makes.</summary>
    public static AudioClip Streamed(string name, long frames, int channels, Func<IAudioStream> open) =>
        new(name, channels, frames, null, open ?? throw new ArgumentNullException(nameof(open)));

    /// <summary>Every sample of the clip at once, interleaved when stereo (a streamed clip is made whole: for tools and tests).</summary>
    public float[] ReadAll()
    {
        if (samples != null) return (float[])samples.Clone();
        var all = new float[Frames * Channels];
        OpenStream().Read(all);
        return all;
    }

    /// <summary>A new stream from the clip's first frame (called on the main thread when a source plays it).</summary>
    internal IAudioStream OpenStream() => open!();
}

/// <summary>
/// The samples of one playing of a streamed clip, read front to back. Reads happen on the audio
/// thread, so a stream allocates nothing while it reads.
/// </summary>
public interface IAudioStream
{
    /// <summary>Writes the next frames into <paramref name="buffer"/> (interleaved when stereo), as many as it holds.</summary>
    void Read(Span<float> buffer);

    /// <summary>Passes over the next <paramref name="frames"/> frames, as cheaply as it can (nobody hears them).</summary>
    void Skip(long frames);
}
