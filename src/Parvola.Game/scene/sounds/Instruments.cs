namespace Parvola.Game.SceneConfig.Sounds;

/// <summary>The game's instruments: soft and round for the settlement, harder for the invasion.</summary>
internal static class Instruments
{
    /// <summary>A warm, slowly breathing pad of four partials, two detuned copies wide across the field.</summary>
    public static readonly Patch Pad = new()
    {
        Partials = [new(1f, 1f), new(2f, 0.45f, 0.15f), new(3f, 0.2f, 0.3f), new(4f, 0.1f, 0.5f)],
        Attack = 1.4f, Release = 2.6f, Detune = 7f, VibratoCents = 3f, VibratoRate = 0.4f, Gain = 0.085f, Reverb = 0.55f,
    };

    /// <summary>A glassy bell for melodies: a sine with a bright, quickly settling shimmer of frequency modulation.</summary>
    public static readonly Patch Bell = new()
    {
        Partials = [new(1f, 1f, 0.9f), new(2f, 0.22f, 2.2f), new(3f, 0.08f, 3.5f)],
        FmRatio = 3.5f, FmIndex = 1.1f, FmDecay = 3.5f,
        Attack = 0.004f, Release = 1.2f, Sustain = false, Gain = 0.2f, Reverb = 0.6f,
    };

    /// <summary>A soft electric piano for counter-lines.</summary>
    public static readonly Patch Keys = new()
    {
        Partials = [new(1f, 1f, 1.2f), new(2f, 0.3f, 2.5f)],
        FmRatio = 1f, FmIndex = 1.4f, FmDecay = 2.8f,
        Attack = 0.006f, Release = 0.6f, Sustain = false, Gain = 0.13f, Reverb = 0.45f,
    };

    /// <summary>A plucked harp for arpeggios.</summary>
    public static readonly Patch Harp = new()
    {
        Partials = [new(1f, 1f, 2.2f), new(2f, 0.4f, 4f), new(3f, 0.18f, 6f), new(4f, 0.08f, 9f)],
        Attack = 0.003f, Release = 0.5f, Sustain = false, Gain = 0.1f, Reverb = 0.55f,
    };

    /// <summary>A round, quiet bass.</summary>
    public static readonly Patch Bass = new()
    {
        Partials = [new(1f, 1f, 0.15f), new(2f, 0.3f, 0.6f), new(3f, 0.08f, 1.2f)],
        Attack = 0.04f, Release = 0.7f, Gain = 0.22f, Reverb = 0.12f,
    };

    /// <summary>A breathy flute for the opening theme.</summary>
    public static readonly Patch Flute = new()
    {
        Partials = [new(1f, 1f), new(2f, 0.12f), new(3f, 0.05f)],
        Noise = 0.05f, NoiseDecay = 0f, NoiseCutoffStart = 2500f, NoiseCutoffEnd = 2500f,
        Attack = 0.09f, Release = 0.45f, VibratoCents = 9f, VibratoRate = 5f, Gain = 0.15f, Reverb = 0.5f,
    };

    // ----- the invasion -----

    /// <summary>A buzzing, plucky bass: saw-like partials that die quickly.</summary>
    public static readonly Patch PulseBass = new()
    {
        Partials = [new(1f, 1f, 3f), new(2f, 0.5f, 5f), new(3f, 0.33f, 7f), new(4f, 0.25f, 9f), new(5f, 0.2f, 11f), new(6f, 0.16f, 13f)],
        Attack = 0.004f, Release = 0.08f, Gain = 0.2f, Reverb = 0.08f,
    };

    /// <summary>Uneasy strings: wider detuning and vibrato than the pad.</summary>
    public static readonly Patch Strings = new()
    {
        Partials = [new(1f, 1f), new(2f, 0.5f), new(3f, 0.3f, 0.2f), new(4f, 0.18f, 0.3f), new(5f, 0.1f, 0.4f)],
        Attack = 0.5f, Release = 1.2f, Detune = 14f, VibratoCents = 14f, VibratoRate = 5.5f, Gain = 0.07f, Reverb = 0.4f,
    };

    /// <summary>A brassy stab: bright partials with a quick rise.</summary>
    public static readonly Patch Brass = new()
    {
        Partials = [new(1f, 1f, 0.8f), new(2f, 0.7f, 1.2f), new(3f, 0.5f, 1.8f), new(4f, 0.35f, 2.5f), new(5f, 0.22f, 3f)],
        FmRatio = 1f, FmIndex = 0.8f, FmDecay = 4f,
        Attack = 0.03f, Release = 0.25f, Gain = 0.09f, Reverb = 0.3f,
    };

    public static readonly Patch Tom = new()
    {
        Partials = [new(1f, 1f, 9f), new(1.5f, 0.3f, 14f)],
        PitchDrop = 1.2f, PitchFall = 22f, Noise = 0.15f, NoiseDecay = 30f, NoiseCutoffStart = 3000f, NoiseCutoffEnd = 800f,
        Attack = 0.001f, Release = 0.1f, Sustain = false, Gain = 0.45f, Reverb = 0.25f,
    };

    public static readonly Patch Hat = new()
    {
        Partials = [new(1f, 0f)],
        Noise = 0.5f, NoiseDecay = 45f, NoiseCutoffStart = 11000f, NoiseCutoffEnd = 9000f,
        Attack = 0.001f, Release = 0.03f, Sustain = false, Gain = 0.12f, Reverb = 0.15f,
    };

    public static readonly Patch Snare = new()
    {
        Partials = [new(1f, 0.6f, 25f)],
        Noise = 0.8f, NoiseDecay = 16f, NoiseCutoffStart = 7000f, NoiseCutoffEnd = 3500f,
        Attack = 0.001f, Release = 0.1f, Sustain = false, Gain = 0.22f, Reverb = 0.35f,
    };
}

/// <summary>Notes by their MIDI number, and the scales of the pieces.</summary>
internal static class Pitch
{
    public static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    public static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    public static readonly int[] Lydian = [0, 2, 4, 6, 7, 9, 11];
    public static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];
    public static readonly int[] Aeolian = [0, 2, 3, 5, 7, 8, 10];
    public static readonly int[] Mixolydian = [0, 2, 4, 5, 7, 9, 10];

    /// <summary>The MIDI note of scale degree <paramref name="degree"/> (0 the tonic, 7 the octave above, negative below).</summary>
    public static int Degree(int root, int[] scale, int degree)
    {
        var octave = (int)Math.Floor(degree / 7.0);
        return root + 12 * octave + scale[degree - 7 * octave];
    }
}
