using Parvola.Platform;

namespace Parvola.Game.SceneConfig.Sounds;

/// <summary>One partial of a patch: a frequency ratio to the note, a level, and how fast it dies away (per second).</summary>
internal readonly record struct Partial(float Ratio, float Level, float Decay = 0f);

/// <summary>
/// How an instrument sounds: sine partials, an attack and a release, optional frequency modulation
/// (bells, electric piano), noise through a sweeping low-pass (hats, explosions), a falling pitch
/// (thumps), a slow vibrato, and a detuned second copy spread across the stereo field (pads).
/// </summary>
internal sealed record Patch
{
    public Partial[] Partials { get; init; } = [new(1f, 1f)];
    public float Attack { get; init; } = 0.005f;
    public float Release { get; init; } = 0.3f;

    /// <summary>Held at full level until the note's end (pads, bass); otherwise it only decays.</summary>
    public bool Sustain { get; init; } = true;

    /// <summary>Cents between the two copies of a detuned patch; 0 plays one copy.</summary>
    public float Detune { get; init; }

    public float VibratoCents { get; init; }
    public float VibratoRate { get; init; } = 5f;
    public float FmRatio { get; init; }
    public float FmIndex { get; init; }
    public float FmDecay { get; init; }
    public float Noise { get; init; }
    public float NoiseDecay { get; init; } = 8f;

    /// <summary>Cut-off of the noise's low-pass at the start and at rest (Hz), and how fast it falls between (per second).</summary>
    public float NoiseCutoffStart { get; init; } = 8000f;
    public float NoiseCutoffEnd { get; init; } = 8000f;
    public float NoiseCutoffFall { get; init; } = 4f;

    /// <summary>The pitch starts this many octaves up and falls to the note at <see cref="PitchFall"/> per second.</summary>
    public float PitchDrop { get; init; }
    public float PitchFall { get; init; } = 20f;

    public float Gain { get; init; } = 1f;

    /// <summary>The share of the sound sent to the reverb.</summary>
    public float Reverb { get; init; } = 0.3f;
}

/// <summary>A note: when (frames), how long, its pitch, how hard, where in the stereo field (−1 left to 1 right).</summary>
internal readonly record struct Note(long Start, long Length, float Frequency, float Velocity, Patch Patch, float Pan);

/// <summary>The notes of a piece, its length and its mix: everything a stream needs to play it.</summary>
internal sealed class Score
{
    public Score(string name, IEnumerable<Note> notes, long frames, ReverbSettings reverb, float gain, float fadeIn = 0.01f, float fadeOut = 3f)
    {
        Name = name;
        Notes = notes.Where(n => n.Start < frames).OrderBy(n => n.Start).ToArray();
        Frames = frames;
        Reverb = reverb;
        Gain = gain;
        FadeInFrames = (long)(fadeIn * AudioMixer.SampleRate);
        FadeOutFrames = Math.Min(frames / 2, (long)(fadeOut * AudioMixer.SampleRate));
        polyphony = CountPolyphony();
    }

    public string Name { get; }
    public Note[] Notes { get; }
    public long Frames { get; }
    public ReverbSettings Reverb { get; }
    public float Gain { get; }
    public long FadeInFrames { get; }
    public long FadeOutFrames { get; }

    /// <summary>Most notes that sound at once (the stream keeps that many voices).</summary>
    public int Polyphony => polyphony ??= CountPolyphony();

    private int? polyphony;

    private int CountPolyphony()
    {
        {
            var ends = new List<long>();
            var most = 0;
            foreach (var n in Notes)
            {
                ends.RemoveAll(e => e <= n.Start);
                ends.Add(n.Start + n.Length + (long)(Voice.TailSeconds(n.Patch) * AudioMixer.SampleRate));
                most = Math.Max(most, ends.Count);
            }
            return most;
        }
    }

    /// <summary>A stereo clip that plays this score, made while it plays.</summary>
    public AudioClip Streamed() => AudioClip.Streamed(Name, Frames, 2, () => new SynthStream(this));

    /// <summary>The whole score made at once (effects, and the listening tools).</summary>
    public float[] Render()
    {
        var buffer = new float[Frames * 2];
        new SynthStream(this).Read(buffer);
        return buffer;
    }
}

internal readonly record struct ReverbSettings(float Room, float Damping, float Wet)
{
    public static readonly ReverbSettings Hall = new(0.88f, 0.35f, 0.32f);
    public static readonly ReverbSettings Room_ = new(0.7f, 0.45f, 0.18f);
    public static readonly ReverbSettings Dry = new(0.5f, 0.5f, 0f);
}

/// <summary>A sine table with linear interpolation: a phase of 0 to 1 in, the sine out.</summary>
internal static class SineTable
{
    private const int Size = 4096;
    private static readonly float[] table = Make();

    private static float[] Make()
    {
        var t = new float[Size + 1];
        for (var i = 0; i <= Size; i++) t[i] = MathF.Sin(i * MathF.Tau / Size);
        return t;
    }

    /// <summary>The sine of a phase already within 0 to 1.</summary>
    public static float SinOfTurn(double phase)
    {
        var p = phase * Size;
        var i = (int)p;
        var f = (float)(p - i);
        return table[i] + (table[i + 1] - table[i]) * f;
    }

    public static float Sin(double phase)
    {
        var p = (phase - Math.Floor(phase)) * Size;
        var i = (int)p;
        var f = (float)(p - i);
        return table[i] + (table[i + 1] - table[i]) * f;
    }
}

/// <summary>One sounding note in a stream: its phases, levels and filter, advanced frame by frame.</summary>
internal sealed class Voice
{
    private const int MaxPartials = 8;

    private readonly double[] phase = new double[MaxPartials * 2];
    private readonly float[] level = new float[MaxPartials];
    private readonly float[] decayStep = new float[MaxPartials];
    private Note note;
    private Patch patch = null!;
    private long age;
    private double modPhase, vibratoPhase;
    private float fm, fmStep, noise, noiseStep, noiseState, noiseCut, pitch, pitchStep;
    private float releaseLevel = 1f;
    private float noiseCutFor = -1f, noiseA;
    private uint seed;
    private float panLeft, panRight;

    public bool Active { get; private set; }

    public void Silence() => Active = false;

    private static double Wrap(double p) => p >= 1.0 ? p - Math.Floor(p) : p;

    /// <summary>How long after its end a patch's note may still be heard.</summary>
    public static float TailSeconds(Patch p) => p.Release + 0.05f;

    public void Begin(in Note n, uint noteSeed)
    {
        note = n;
        patch = n.Patch;
        age = 0;
        Active = true;
        releaseLevel = 1f;
        var parts = Math.Min(MaxPartials, patch.Partials.Length);
        for (var i = 0; i < parts; i++)
        {
            level[i] = patch.Partials[i].Level;
            decayStep[i] = MathF.Exp(-patch.Partials[i].Decay / AudioMixer.SampleRate);
            phase[i] = 0;
            phase[MaxPartials + i] = 0.25; // the detuned copy starts a quarter turn on, so the two never cancel
        }
        modPhase = 0;
        vibratoPhase = 0;
        fm = patch.FmIndex;
        fmStep = MathF.Exp(-patch.FmDecay / AudioMixer.SampleRate);
        noise = patch.Noise;
        noiseStep = MathF.Exp(-patch.NoiseDecay / AudioMixer.SampleRate);
        noiseState = 0;
        noiseCut = patch.NoiseCutoffStart;
        noiseCutFor = -1f;
        pitch = patch.PitchDrop;
        pitchStep = MathF.Exp(-patch.PitchFall / AudioMixer.SampleRate);
        seed = noteSeed * 747796405u + 2891336453u;
        var angle = (Math.Clamp(n.Pan, -1f, 1f) + 1f) * MathF.PI / 4f; // equal power
        panLeft = MathF.Cos(angle);
        panRight = MathF.Sin(angle);
    }

    /// <summary>Adds <paramref name="frames"/> frames into the dry stereo mix and the reverb's input.</summary>
    public void Render(Span<float> dry, Span<float> send, int frames)
    {
        var parts = Math.Min(MaxPartials, patch.Partials.Length);
        var partials = patch.Partials;
        var sr = (double)AudioMixer.SampleRate;
        var baseFreq = note.Frequency;
        var attackFrames = Math.Max(1f, patch.Attack * AudioMixer.SampleRate);
        var releaseFrames = Math.Max(1f, patch.Release * AudioMixer.SampleRate);
        var releaseFall = 1f / releaseFrames;
        var detune = patch.Detune != 0 ? MathF.Pow(2f, patch.Detune / 1200f) : 1f;
        var twoCopies = patch.Detune != 0;
        var vibDepth = patch.VibratoCents / 1200f * MathF.Log(2f);
        var noiseFall = MathF.Exp(-patch.NoiseCutoffFall / AudioMixer.SampleRate);
        var gain = note.Velocity * patch.Gain * (twoCopies ? 0.6f : 1f);
        var reverb = patch.Reverb;
        for (var k = 0; k < frames; k++)
        {
            // Envelope: a rounded attack, then held or decaying, then the release after the note's end.
            float env = age < attackFrames ? 0.5f - 0.5f * SineTable.SinOfTurn(0.25 + 0.5 * age / attackFrames) : 1f;
            if (age >= note.Length)
            {
                releaseLevel -= releaseFall;
                if (releaseLevel <= 0f)
                {
                    Active = false;
                    return;
                }
                env *= releaseLevel * releaseLevel;
            }
            var freq = baseFreq;
            if (pitch > 0f)
            {
                freq *= MathF.Pow(2f, pitch);
                pitch *= pitchStep;
            }
            if (vibDepth != 0f)
            {
                // The vibrato comes in over the first second.
                var depth = vibDepth * MathF.Min(1f, age / (float)AudioMixer.SampleRate);
                freq *= 1f + depth * SineTable.SinOfTurn(vibratoPhase);
                vibratoPhase = Wrap(vibratoPhase + patch.VibratoRate / sr);
            }
            var mod = 0f;
            if (fm > 1e-4f)
            {
                mod = fm * SineTable.SinOfTurn(modPhase) / MathF.Tau;
                modPhase = Wrap(modPhase + freq * patch.FmRatio / sr);
                fm *= fmStep;
            }
            var s = 0f;
            var anyLevel = false;
            for (var i = 0; i < parts; i++)
            {
                var l = level[i];
                if (l < 1e-5f) continue;
                anyLevel = true;
                var inc = freq * partials[i].Ratio / sr;
                // The phases stay within a turn; only a modulated one can leave it.
                s += l * (mod == 0f ? SineTable.SinOfTurn(phase[i]) : SineTable.Sin(phase[i] + mod));
                phase[i] = Wrap(phase[i] + inc);
                if (twoCopies)
                {
                    s += l * (mod == 0f ? SineTable.SinOfTurn(phase[MaxPartials + i]) : SineTable.Sin(phase[MaxPartials + i] + mod));
                    phase[MaxPartials + i] = Wrap(phase[MaxPartials + i] + inc * detune);
                }
                level[i] = l * decayStep[i];
            }
            if (noise > 1e-5f)
            {
                anyLevel = true;
                seed ^= seed << 13;
                seed ^= seed >> 17;
                seed ^= seed << 5;
                var white = (seed & 0xFFFFFF) / 8388608f - 1f;
                // The filter's coefficient is worked out again only when its cut-off has moved by a percent.
                if (MathF.Abs(noiseCut - noiseCutFor) > 0.01f * noiseCutFor)
                {
                    noiseCutFor = noiseCut;
                    noiseA = 1f - MathF.Exp(-MathF.Tau * noiseCut / AudioMixer.SampleRate);
                }
                noiseState += noiseA * (white - noiseState);
                s += noise * noiseState;
                noise *= noiseStep;
                noiseCut = patch.NoiseCutoffEnd + (noiseCut - patch.NoiseCutoffEnd) * noiseFall;
            }
            if (!anyLevel && !patch.Sustain)
            {
                Active = false;
                return;
            }
            s *= env * gain;
            dry[2 * k] += s * panLeft;
            dry[2 * k + 1] += s * panRight;
            send[k] += s * reverb;
            age++;
        }
    }
}

/// <summary>
/// A stereo reverb after the classic design of eight damped comb filters and four all-passes per
/// side, the right side's delays a little longer than the left's for width.
/// </summary>
internal sealed class Reverb
{
    private static readonly int[] CombLengths = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllPassLengths = [556, 441, 341, 225];
    private const int Spread = 23;

    private readonly float[][] combs = new float[16][];
    private readonly int[] combAt = new int[16];
    private readonly float[] combStore = new float[16];
    private readonly float[][] allPasses = new float[8][];
    private readonly int[] allPassAt = new int[8];
    private readonly float feedback, damping;

    public Reverb(ReverbSettings settings)
    {
        var scale = AudioMixer.SampleRate / 44100.0;
        for (var i = 0; i < 8; i++)
        {
            combs[i] = new float[(int)(CombLengths[i] * scale)];
            combs[8 + i] = new float[(int)((CombLengths[i] + Spread) * scale)];
        }
        for (var i = 0; i < 4; i++)
        {
            allPasses[i] = new float[(int)(AllPassLengths[i] * scale)];
            allPasses[4 + i] = new float[(int)((AllPassLengths[i] + Spread) * scale)];
        }
        feedback = settings.Room;
        damping = settings.Damping;
    }

    /// <summary>Adds the reverb of <paramref name="input"/> (mono) times <paramref name="wet"/> into <paramref name="output"/> (stereo).</summary>
    public void Process(ReadOnlySpan<float> input, Span<float> output, float wet)
    {
        for (var k = 0; k < input.Length; k++)
        {
            var x = input[k] * 0.015f;
            output[2 * k] += wet * Side(x, 0);
            output[2 * k + 1] += wet * Side(x, 1);
        }
    }

    private float Side(float x, int side)
    {
        var sum = 0f;
        for (var c = side * 8; c < side * 8 + 8; c++)
        {
            var line = combs[c];
            var at = combAt[c];
            var y = line[at];
            combStore[c] = y * (1f - damping) + combStore[c] * damping;
            line[at] = x + combStore[c] * feedback;
            combAt[c] = at + 1 == line.Length ? 0 : at + 1;
            sum += y;
        }
        for (var a = side * 4; a < side * 4 + 4; a++)
        {
            var line = allPasses[a];
            var at = allPassAt[a];
            var b = line[at];
            line[at] = sum + b * 0.5f;
            sum = b - sum;
            allPassAt[a] = at + 1 == line.Length ? 0 : at + 1;
        }
        return sum;
    }
}

/// <summary>
/// Plays a score front to back: starts each note on its frame, renders the sounding voices, adds the
/// reverb, and shapes the whole with a short fade-in and a fade-out to silence at the last frame,
/// so the piece begins and ends without a click and another can follow it straight on.
/// </summary>
internal sealed class SynthStream : IAudioStream
{
    private const int Block = 256;

    private readonly Score score;
    private readonly Voice[] voices;
    private readonly Reverb reverb;
    private readonly float[] dry = new float[Block * 2];
    private readonly float[] send = new float[Block];
    private long position;
    private int nextNote;

    public SynthStream(Score score)
    {
        this.score = score;
        voices = new Voice[Math.Max(4, score.Polyphony + 2)];
        for (var i = 0; i < voices.Length; i++) voices[i] = new Voice();
        reverb = new Reverb(score.Reverb);
    }

    public void Read(Span<float> buffer)
    {
        var frames = buffer.Length / 2;
        for (var done = 0; done < frames;)
        {
            // A block ends where the next note begins, so every note starts on its own frame.
            var n = (int)Math.Min(Block, frames - done);
            if (nextNote < score.Notes.Length)
            {
                var untilNext = score.Notes[nextNote].Start - position;
                if (untilNext > 0) n = (int)Math.Min(n, untilNext);
            }
            StartDueNotes();
            RenderBlock(buffer.Slice(done * 2, n * 2), n);
            done += n;
        }
    }

    public void Skip(long frames)
    {
        // Nobody hears these frames: the notes that began in them are passed over and the ones sounding end.
        position += frames;
        while (nextNote < score.Notes.Length && score.Notes[nextNote].Start < position) nextNote++;
        foreach (var v in voices) v.Silence();
    }

    private void StartDueNotes()
    {
        while (nextNote < score.Notes.Length && score.Notes[nextNote].Start <= position)
        {
            var note = score.Notes[nextNote];
            var voice = FreeVoice();
            voice.Begin(note, (uint)nextNote + 1);
            nextNote++;
        }
    }

    private Voice FreeVoice()
    {
        foreach (var v in voices) if (!v.Active) return v;
        return voices[(int)(position % voices.Length)]; // more notes than the score said: one is cut short
    }

    private void RenderBlock(Span<float> output, int n)
    {
        var d = dry.AsSpan(0, n * 2);
        var s = send.AsSpan(0, n);
        d.Clear();
        s.Clear();
        foreach (var v in voices) if (v.Active) v.Render(d, s, n);
        if (score.Reverb.Wet > 0f) reverb.Process(s, d, score.Reverb.Wet);
        for (var k = 0; k < n; k++)
        {
            var at = position + k;
            var shape = score.Gain;
            if (at < score.FadeInFrames) shape *= at / (float)score.FadeInFrames;
            var fromEnd = score.Frames - 1 - at;
            if (fromEnd < score.FadeOutFrames)
            {
                var f = Math.Max(0f, fromEnd / (float)score.FadeOutFrames);
                shape *= f * f * (3f - 2f * f);
            }
            if (at >= score.Frames) shape = 0f;
            output[2 * k] = Soft(d[2 * k] * shape);
            output[2 * k + 1] = Soft(d[2 * k + 1] * shape);
        }
        position += n;
    }

    /// <summary>Leaves the usual levels alone and rounds off rare peaks, so a piece never clips.</summary>
    private static float Soft(float x) => x is <= 0.8f and >= -0.8f ? x : MathF.Sign(x) * (0.8f + 0.2f * MathF.Tanh((MathF.Abs(x) - 0.8f) / 0.2f));
}
