namespace Parvola.Platform;

/// <summary>
/// Our mixer: adds up the playing voices into 48 kHz stereo, sample by sample. A voice scheduled for
/// a time on the audio clock starts on exactly that frame, so a track scheduled for the moment the
/// one before it ends follows it with neither a gap nor an overlap. The audio clock is the number
/// of frames mixed (or passed over by the silent device) so far.
/// <para>
/// The main thread starts, stops and turns voices up or down; the device's thread renders. One
/// lock covers the list of voices; a volume is a single float the renderer reads. A volume change
/// glides over 10 ms and a stopped voice fades over 5 ms, so neither clicks. Above 0.9 the sum is
/// bent smoothly towards 1, so many sounds at once never clip hard; below it nothing is touched.
/// </para>
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 48000;
    public const int Channels = 2;

    /// <summary>Frames over which a volume change glides from 0 to 1 (10 ms).</summary>
    public const int GlideFrames = SampleRate / 100;

    /// <summary>Frames over which a stopped voice fades out (5 ms).</summary>
    public const int FadeFrames = SampleRate / 200;

    /// <summary>Sums up to this level pass unchanged; above it they are bent smoothly towards 1.</summary>
    public const float LimiterKnee = 0.9f;

    private const int ChunkFrames = 1024;

    private readonly object gate = new();
    private readonly List<AudioVoice> voices = new();
    private readonly float[] scratch = new float[ChunkFrames * 2];
    private long frames;

    /// <summary>Frames mixed so far: the audio clock.</summary>
    public long FramesMixed => Volatile.Read(ref frames);

    /// <summary>The audio clock in seconds.</summary>
    public double Time => FramesMixed / (double)SampleRate;

    /// <summary>The frame of the audio clock at <paramref name="time"/> seconds.</summary>
    public static long FrameAt(double time) => (long)Math.Round(time * SampleRate);

    /// <summary>Voices waiting for their start or sounding.</summary>
    public int VoiceCount
    {
        get { lock (gate) return voices.Count; }
    }

    /// <summary>The session's mixer (one is made for a scene whose session has none; nothing then moves its clock).</summary>
    public static AudioMixer Of(Scene scene)
    {
        var mixer = scene.Services.TryGet<AudioMixer>();
        if (mixer == null)
        {
            mixer = new AudioMixer();
            scene.Services.Set(mixer);
        }
        return mixer;
    }

    /// <summary>Starts a clip at <paramref name="startFrame"/> of the audio clock, or as soon as possible when null.</summary>
    internal AudioVoice Start(AudioClip clip, float volume, long? startFrame)
    {
        var voice = new AudioVoice(clip, clip.IsStreamed ? clip.OpenStream() : null, startFrame ?? -1, volume);
        lock (gate) voices.Add(voice);
        return voice;
    }

    /// <summary>Fades a voice out (one that has not begun yet is simply dropped).</summary>
    internal void Stop(AudioVoice voice)
    {
        lock (gate)
        {
            if (voice.Done) return;
            if (!voice.Begun)
            {
                voice.Done = true;
                voices.Remove(voice);
                return;
            }
            voice.Stopping = true;
        }
    }

    /// <summary>Silences everything at once (the scene is replaced or the game quits).</summary>
    public void StopAll()
    {
        lock (gate)
        {
            foreach (var v in voices) v.Done = true;
            voices.Clear();
        }
    }

    /// <summary>
    /// Mixes the next frames into <paramref name="output"/> (interleaved stereo, two floats a frame)
    /// and moves the audio clock on by as many frames.
    /// </summary>
    public void Render(Span<float> output)
    {
        var n = output.Length / Channels;
        output.Clear();
        lock (gate)
        {
            var blockStart = frames;
            for (var i = voices.Count - 1; i >= 0; i--)
            {
                var v = voices[i];
                if (!TryBegin(v, blockStart, n, out var begin)) continue;
                Mix(v, output, begin, n - begin);
                if (v.Done) voices.RemoveAt(i);
            }
            Volatile.Write(ref frames, blockStart + n);
        }
        Limit(output);
    }

    /// <summary>Moves the audio clock on by <paramref name="count"/> frames as if they were mixed, without making them.</summary>
    public void Skip(long count)
    {
        if (count <= 0) return;
        lock (gate)
        {
            var blockStart = frames;
            for (var i = voices.Count - 1; i >= 0; i--)
            {
                var v = voices[i];
                if (!TryBegin(v, blockStart, count, out var begin)) continue;
                if (v.Stopping)
                {
                    v.Done = true;
                }
                else
                {
                    var m = Math.Min(count - begin, v.Clip.Frames - v.Position);
                    v.Stream?.Skip(m);
                    v.Position += m;
                    v.Gain = Sanitize(v.TargetGain);
                    if (v.Position >= v.Clip.Frames) v.Done = true;
                }
                if (v.Done) voices.RemoveAt(i);
            }
            Volatile.Write(ref frames, blockStart + count);
        }
    }

    /// <summary>
    /// Whether the voice sounds in the block of <paramref name="n"/> frames from <paramref name="blockStart"/>,
    /// and from which frame of it. A voice whose scheduled time has already passed starts that far
    /// into its clip, so that it still ends when it was meant to.
    /// </summary>
    private static bool TryBegin(AudioVoice v, long blockStart, long n, out long begin)
    {
        begin = 0;
        if (v.Begun) return true;
        if (v.StartFrame < 0) v.StartFrame = blockStart;
        if (v.StartFrame >= blockStart + n) return false;
        if (v.StartFrame >= blockStart)
        {
            begin = v.StartFrame - blockStart;
        }
        else
        {
            var late = Math.Min(blockStart - v.StartFrame, v.Clip.Frames);
            v.Stream?.Skip(late);
            v.Position = late;
        }
        v.Begun = true;
        v.Gain = Sanitize(v.TargetGain); // a sound begins at its volume, not gliding up to it
        if (v.Position >= v.Clip.Frames) v.Done = true;
        return true;
    }

    private void Mix(AudioVoice v, Span<float> output, long begin, long count)
    {
        if (v.Done) return;
        var clip = v.Clip;
        var channels = clip.Channels;
        var m = (int)Math.Min(count, clip.Frames - v.Position);
        var gain = v.Gain;
        var target = v.Stopping ? 0f : Sanitize(v.TargetGain);
        var step = v.Stopping ? 1f / FadeFrames : 1f / GlideFrames;
        var at = (int)begin * Channels;
        for (var done = 0; done < m;)
        {
            var chunk = Math.Min(m - done, ChunkFrames);
            ReadOnlySpan<float> src;
            if (v.Stream != null)
            {
                var buffer = scratch.AsSpan(0, chunk * channels);
                v.Stream.Read(buffer);
                src = buffer;
            }
            else
            {
                src = clip.Samples.Slice((int)(v.Position * channels), chunk * channels);
            }
            var k = 0;
            // While gliding, frame by frame; at the volume asked for, the plain sum.
            for (; k < chunk && gain != target; k++)
            {
                gain = gain < target ? MathF.Min(target, gain + step) : MathF.Max(target, gain - step);
                AddFrame(output, at, src, k, channels, gain);
                at += 2;
            }
            var rest = chunk - k;
            if (rest > 0)
            {
                var dest = output.Slice(at, rest * 2);
                if (channels == 2)
                {
                    var from = src.Slice(2 * k, rest * 2);
                    for (var i = 0; i < dest.Length; i++) dest[i] += from[i] * gain;
                }
                else
                {
                    var from = src.Slice(k, rest);
                    for (var i = 0; i < from.Length; i++)
                    {
                        var x = from[i] * gain;
                        dest[2 * i] += x;
                        dest[2 * i + 1] += x;
                    }
                }
                at += rest * 2;
            }
            v.Position += chunk;
            done += chunk;
            if (v.Stopping && gain <= 0f) break;
        }
        v.Gain = gain;
        if (v.Position >= clip.Frames || (v.Stopping && gain <= 0f)) v.Done = true;
    }

    private static void AddFrame(Span<float> output, int at, ReadOnlySpan<float> src, int k, int channels, float gain)
    {
        if (channels == 1)
        {
            var x = src[k] * gain;
            output[at] += x;
            output[at + 1] += x;
        }
        else
        {
            output[at] += src[2 * k] * gain;
            output[at + 1] += src[2 * k + 1] * gain;
        }
    }

    private static float Sanitize(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    /// <summary>Leaves sums up to the knee alone and bends larger ones smoothly towards ±1; a sum that is not a number becomes silence.</summary>
    public static void Limit(Span<float> output)
    {
        const float room = 1f - LimiterKnee;
        for (var i = 0; i < output.Length; i++)
        {
            var x = output[i];
            if (x <= LimiterKnee && x >= -LimiterKnee) continue;
            if (!float.IsFinite(x))
            {
                output[i] = float.IsNaN(x) ? 0f : MathF.Sign(x);
                continue;
            }
            var over = (MathF.Abs(x) - LimiterKnee) / room;
            output[i] = MathF.Sign(x) * (LimiterKnee + room * MathF.Tanh(over));
        }
    }
}

/// <summary>One playing of a clip in the mixer.</summary>
internal sealed class AudioVoice(AudioClip clip, IAudioStream? stream, long startFrame, float volume)
{
    public readonly AudioClip Clip = clip;
    public readonly IAudioStream? Stream = stream;

    /// <summary>The frame of the audio clock it starts on; −1 until the mixer starts it (as soon as possible).</summary>
    public long StartFrame = startFrame;

    /// <summary>Frames of the clip played so far.</summary>
    public long Position;

    /// <summary>The volume it plays at now (the renderer's own).</summary>
    public float Gain;

    /// <summary>The volume asked for; the mixer glides to it.</summary>
    public volatile float TargetGain = volume;

    public bool Begun;
    public volatile bool Stopping;
    public volatile bool Done;
}
