namespace Parvola.Platform;

/// <summary>
/// A sound source on a scene object: a clip, a volume, and play, play at a time on the audio clock,
/// stop and is-playing. A source plays one sound at a time: playing again starts the clip over
/// (the sound before fades out in 5 ms). A source that is switched off or destroyed falls silent.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? clip;
    private AudioVoice? voice;
    private float volume = 1f;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (clip == value) return;
            Stop();
            clip = value;
        }
    }

    /// <summary>0 to 1 (a value out of range or not a number counts as the nearest end, or 0). Takes effect at once while playing.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (voice != null) voice.TargetGain = volume;
        }
    }

    /// <summary>Playing, or waiting for the time it was scheduled for.</summary>
    public bool IsPlaying => voice is { Done: false };

    /// <summary>The audio clock in seconds.</summary>
    public double AudioTime => AudioMixer.Of(Scene).Time;

    /// <summary>Plays the clip from its start, now.</summary>
    public void Play() => Begin(null);

    /// <summary>Plays the clip from its start at <paramref name="time"/> on the audio clock, to the frame.</summary>
    public void PlayScheduled(double time)
    {
        if (double.IsNaN(time) || double.IsInfinity(time)) return;
        Begin(Math.Max(0, AudioMixer.FrameAt(time)));
    }

    public void Stop()
    {
        if (voice == null) return;
        AudioMixer.Of(Scene).Stop(voice);
        voice = null;
    }

    private void Begin(long? frame)
    {
        Stop();
        if (clip == null || GameObject.IsDestroyed || !GameObject.ActiveInHierarchy) return;
        voice = AudioMixer.Of(Scene).Start(clip, volume, frame);
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();
}
