using Parvola.Platform;

namespace Parvola.Game.SceneConfig.Sounds;

/// <summary>The seven sound effects of the scene, each a few notes of the game's instruments.</summary>
internal static class Effects
{
    private static readonly Patch Thump = new()
    {
        Partials = [new(1f, 1f, 14f), new(2f, 0.25f, 24f)],
        PitchDrop = 1f, PitchFall = 30f, Noise = 0.25f, NoiseDecay = 45f, NoiseCutoffStart = 2500f, NoiseCutoffEnd = 600f,
        Attack = 0.001f, Release = 0.08f, Sustain = false, Gain = 0.8f, Reverb = 0.15f,
    };

    private static readonly Patch Wood = new()
    {
        Partials = [new(1f, 1f, 28f), new(2.76f, 0.35f, 45f)],
        Attack = 0.001f, Release = 0.05f, Sustain = false, Gain = 0.35f, Reverb = 0.2f,
    };

    private static readonly Patch Coin = new()
    {
        Partials = [new(1f, 1f, 9f), new(2f, 0.2f, 14f)],
        FmRatio = 2f, FmIndex = 1.2f, FmDecay = 14f,
        Attack = 0.001f, Release = 0.06f, Sustain = false, Gain = 0.34f, Reverb = 0.25f,
    };

    private static readonly Patch Chime = Instruments.Bell with { Gain = 0.32f, Partials = [new(1f, 1f, 2.2f), new(2f, 0.22f, 4f), new(3f, 0.08f, 6f)] };

    private static readonly Patch Whoosh = new()
    {
        Partials = [new(1f, 0f)],
        Noise = 0.5f, NoiseDecay = 3.5f, NoiseCutoffStart = 300f, NoiseCutoffEnd = 5000f, NoiseCutoffFall = 5f,
        Attack = 0.25f, Release = 0.2f, Gain = 0.3f, Reverb = 0.4f,
    };

    private static readonly Patch Blast = new()
    {
        Partials = [new(1f, 0f)],
        Noise = 1f, NoiseDecay = 2.6f, NoiseCutoffStart = 7000f, NoiseCutoffEnd = 200f, NoiseCutoffFall = 3.5f,
        Attack = 0.002f, Release = 0.3f, Sustain = false, Gain = 0.75f, Reverb = 0.35f,
    };

    private static readonly Patch Zap = new()
    {
        Partials = [new(1f, 1f, 6f), new(3f, 0.3f, 10f)],
        PitchDrop = 2f, PitchFall = 9f, Attack = 0.001f, Release = 0.1f, Sustain = false, Gain = 0.25f, Reverb = 0.3f,
    };

    private static readonly Patch Fanfare = Instruments.Brass with { Gain = 0.16f, Attack = 0.02f };

    private const float Bpm = 60f; // one beat a second, so the notes below are in seconds

    private static Score Make(string name, Action<Composer> write, double seconds, ReverbSettings reverb, float gain = 1f)
    {
        var c = new Composer(Bpm);
        write(c);
        return new Score(name, c.Notes, (long)(seconds * AudioMixer.SampleRate), reverb, gain, fadeIn: 0.0005f, fadeOut: 0.05f);
    }

    public static readonly (string Name, Func<Score> Score)[] All =
    [
        ("BuildingPlaceSFX", () => Make("BuildingPlaceSFX", c =>
        {
            c.Play(Thump, 0, 0.2, 43, 1f);
            c.Play(Wood, 0.005, 0.1, 72, 0.8f, -0.1f);
            c.Play(Chime, 0.09, 0.3, 79, 0.5f, 0.15f);
            c.Play(Chime, 0.16, 0.3, 84, 0.4f, 0.25f);
        }, 0.9, ReverbSettings.Room_)),
        ("MonumentPlaceSFX", () => Make("MonumentPlaceSFX", c =>
        {
            c.Play(Thump, 0, 0.4, 36, 1f);
            c.Play(Thump, 0.12, 0.3, 43, 0.6f);
            int[] up = [72, 76, 79, 84, 88];
            for (var i = 0; i < up.Length; i++) c.Play(Chime, 0.15 + i * 0.09, 0.8, up[i], 0.55f, -0.4f + 0.2f * i);
            c.Play(Instruments.Pad with { Attack = 0.25f, Release = 1f, Gain = 0.12f }, 0.1, 0.8, 60, 0.8f);
            c.Play(Instruments.Pad with { Attack = 0.25f, Release = 1f, Gain = 0.12f }, 0.1, 0.8, 67, 0.7f);
        }, 2.4, ReverbSettings.Hall)),
        ("ZintHarvestSFX", () => Make("ZintHarvestSFX", c =>
        {
            c.Play(Coin, 0, 0.08, 83, 0.8f, -0.1f);
            c.Play(Coin, 0.065, 0.2, 88, 1f, 0.1f);
        }, 0.45, ReverbSettings.Room_)),
        ("ActivateBoostSFX", () => Make("ActivateBoostSFX", c =>
        {
            c.Play(Whoosh, 0, 0.45, 60, 1f);
            int[] up = [67, 71, 74, 79, 83, 86];
            for (var i = 0; i < up.Length; i++) c.Play(Chime, 0.05 + i * 0.055, 0.4, up[i], 0.45f + 0.06f * i, -0.5f + 0.2f * i);
        }, 1.3, ReverbSettings.Room_)),
        ("MonumentUnlockSFX", () => Make("MonumentUnlockSFX", c =>
        {
            (double At, double Length, int[] Chord)[] steps = [(0, 0.22, [60, 64, 67]), (0.25, 0.22, [65, 69, 72]), (0.5, 0.22, [67, 71, 74]), (0.75, 1.3, [72, 76, 79, 84])];
            foreach (var (at, length, chord) in steps)
            {
                foreach (var n in chord) c.Play(Fanfare, at, length, n, 0.8f, (n % 5 - 2) * 0.2f);
            }
            c.Play(Thump, 0.75, 0.3, 36, 0.7f);
            int[] sparkle = [84, 88, 91, 96, 91, 96];
            for (var i = 0; i < sparkle.Length; i++) c.Play(Chime, 0.8 + i * 0.11, 0.6, sparkle[i], 0.4f, i % 2 == 0 ? -0.5f : 0.5f);
        }, 3.2, ReverbSettings.Hall)),
        ("UFODestroySFX", () => Make("UFODestroySFX", c =>
        {
            c.Play(Zap, 0, 0.15, 76, 0.9f);
            c.Play(Blast, 0.03, 0.8, 40, 1f);
            c.Play(Thump, 0.03, 0.5, 31, 1f);
            c.Play(Thump, 0.2, 0.4, 28, 0.5f, 0.2f);
        }, 1.8, ReverbSettings.Room_)),
        ("OfferingAdSFX", () => Make("OfferingAdSFX", c =>
        {
            c.Play(Chime, 0, 0.5, 88, 0.6f, -0.2f);
            c.Play(Chime, 0.22, 0.8, 84, 0.65f, 0.2f);
            c.Play(Instruments.Keys, 0.22, 0.6, 72, 0.5f);
        }, 1.6, ReverbSettings.Room_)),
    ];
}

/// <summary>
/// The game's sounds, made once for the whole process. The pieces of music are streamed: they cost
/// nothing until they play but the writing of their notes. The effects are short and are made into
/// sample arrays. Both happen on a worker thread after the first frame is drawn (the opening's notes
/// before it), so the first frame never waits for them.
/// </summary>
public static class GameSounds
{
    // A piece's notes are written once, on the worker that Prepare starts (or when it first plays);
    // its clip knows its length from the piece's plan, so the scene never waits for the notes.
    private static readonly Lazy<Score> openingScore = new(Music.Opening);
    private static readonly Lazy<Score>[] pieceScores = Music.Pieces.Select(p => new Lazy<Score>(() => Music.Calm(p))).ToArray();
    private static readonly Lazy<Score> invasionScore = new(Music.Invasion);

    private static readonly Lazy<AudioClip> opening = new(() => Streamed(Music.OpeningName, Music.OpeningFrames, openingScore));
    private static readonly Lazy<AudioClip[]> pieces = new(() => Music.Pieces.Select((p, i) => Streamed(p.Name, Music.Frames(p), pieceScores[i])).ToArray());
    private static readonly Lazy<AudioClip> invasion = new(() => Streamed(Music.InvasionName, Music.InvasionFrames, invasionScore));

    private static AudioClip Streamed(string name, long frames, Lazy<Score> score) =>
        AudioClip.Streamed(name, frames, 2, () => new SynthStream(score.Value));

    private static readonly Lazy<Task> first = new(() => Task.Run(() => { _ = openingScore.Value; }));

    // One worker, after the opening's notes: the effects, then the other pieces' notes.
    private static readonly Lazy<Task<Dictionary<string, AudioClip>>> effects = new(() => first.Value.ContinueWith(opened =>
        Effects.All.Select(e => AudioClip.FromSamples(e.Name, e.Score().Render(), 2)).ToDictionary(c => c.Name), TaskScheduler.Default));

    private static readonly Lazy<Task> all = new(() => effects.Value.ContinueWith(made =>
    {
        foreach (var piece in pieceScores) _ = piece.Value;
        _ = invasionScore.Value;
    }, TaskScheduler.Default));

    public static AudioClip Opening => opening.Value;
    public static IReadOnlyList<AudioClip> Pieces => pieces.Value;
    public static AudioClip Invasion => invasion.Value;

    /// <summary>The names of the sound objects, one for each effect.</summary>
    public static IEnumerable<string> EffectNames => Effects.All.Select(e => e.Name);

    /// <summary>
    /// Starts writing the opening's notes on a worker thread, if that has not begun. The executable
    /// calls it before it opens its window, so the first frame finds them written.
    /// </summary>
    public static void Prepare() => _ = first.Value;

    /// <summary>Starts making the effects and the other pieces' notes on a worker thread (the scene asks once its first frame is up).</summary>
    public static void PrepareRest() => _ = all.Value;

    /// <summary>Every piece's clip and the length its notes give, which must agree.</summary>
    public static IEnumerable<(AudioClip Clip, long ScoreFrames)> Lengths() =>
        new[] { (Opening, openingScore.Value.Frames), (Invasion, invasionScore.Value.Frames) }
            .Concat(Pieces.Select((c, i) => (c, pieceScores[i].Value.Frames)));

    /// <summary>The effect of that name (waits while the effects are still being made).</summary>
    public static AudioClip Effect(string name) => effects.Value.Result[name];

    /// <summary>The effect of that name once the effects are made; null before (the game does not wait for a sound).</summary>
    public static AudioClip? EffectIfMade(string name) =>
        effects.Value.IsCompletedSuccessfully ? effects.Value.Result[name] : null;

    /// <summary>Done once the music's notes are written and the effects made.</summary>
    public static Task Prepared => all.Value;
}
