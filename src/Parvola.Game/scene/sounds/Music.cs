using Parvola.Platform;

namespace Parvola.Game.SceneConfig.Sounds;

/// <summary>Writes notes in beats at one tempo.</summary>
internal sealed class Composer(float bpm)
{
    public readonly List<Note> Notes = new();
    public float Bpm { get; } = bpm;

    public long Frames(double beats) => (long)Math.Round(beats * 60.0 / Bpm * AudioMixer.SampleRate);

    public void Play(Patch patch, double beat, double beats, int midi, float velocity, float pan = 0f) =>
        Notes.Add(new Note(Frames(beat), Math.Max(1, Frames(beats)), Pitch.Hz(midi), velocity, patch, pan));
}

/// <summary>
/// The settlement's music: an opening track and five calm pieces in one style (slow pads, a glassy
/// bell melody, a soft bass, harp arpeggios in the middle part), each one to two minutes long and
/// beginning and ending in silence, so any can follow any without a gap; and the tense invasion
/// track the UFOs come with. Every piece is written here as short lists of chords and rhythms and a
/// seeded melody, and made while it plays.
/// </summary>
internal static class Music
{
    /// <summary>A calm piece: key, scale, tempo, chords (scale degrees, two bars each), how often the chords go round, and the seed of its melody.</summary>
    internal sealed record Piece(string Name, int Root, int[] Scale, float Bpm, int[] Chords, int Rounds, int Seed);

    public static readonly Piece[] Pieces =
    [
        new("Morning Fields", 62, Pitch.Major, 76f, [0, 4, 5, 3], 4, 11),
        new("Drifting", 65, Pitch.Lydian, 70f, [0, 1, 5, 4], 4, 23),
        new("Quiet Orbit", 57, Pitch.Aeolian, 72f, [0, 5, 2, 6], 4, 37),
        new("Harvest Light", 67, Pitch.Major, 80f, [0, 2, 3, 4, 0, 5, 3, 4], 2, 41),
        new("Long Evening", 63, Pitch.Major, 66f, [0, 5, 1, 4], 4, 59),
    ];

    public const string OpeningName = "Welcome";
    public const string InvasionName = "Invasion";
    private const int InvasionBars = 32;

    /// <summary>
    /// The lengths, from the pieces' plans alone, so that a clip knows its length before its notes are
    /// written: the rounds of chords and the closing chord with its fade, the opening's 58 beats and
    /// tail, the invasion's bars and its last chord.
    /// </summary>
    public static long Frames(Piece piece) => new Composer(piece.Bpm).Frames(piece.Chords.Length * 8 * piece.Rounds + 6) + (long)(4.5 * AudioMixer.SampleRate);
    public static long OpeningFrames => new Composer(72f).Frames(58) + 3 * AudioMixer.SampleRate;
    public static long InvasionFrames => new Composer(120f).Frames(InvasionBars * 4 + 3) + (long)(2.5 * AudioMixer.SampleRate);

    public static Score Calm(Piece piece)
    {
        var c = new Composer(piece.Bpm);
        var rng = new Random(piece.Seed);
        const int beatsPerChord = 8;
        var cycle = piece.Chords.Length * beatsPerChord;
        var total = cycle * piece.Rounds;
        var melodyLow = piece.Root + 7;
        var melodyHigh = piece.Root + 21;

        // The phrase of the first round comes back in later rounds, fitted to the chords: the tune is recognisable.
        var phrase = MakePhrase(rng, piece.Chords.Length * 2);
        var previous = Pitch.Degree(piece.Root, piece.Scale, 4);
        for (var round = 0; round < piece.Rounds; round++)
        {
            var lastRound = round == piece.Rounds - 1;
            for (var ci = 0; ci < piece.Chords.Length; ci++)
            {
                var degree = piece.Chords[ci];
                var at = round * cycle + ci * beatsPerChord;
                var chord = ChordTones(piece, degree, 7);

                // Pads: the chord, one long breath, voices a little apart in the field.
                c.Play(Instruments.Pad, at, beatsPerChord + 0.5, Pitch.Degree(piece.Root - 12, piece.Scale, degree), 0.9f, -0.3f);
                c.Play(Instruments.Pad, at, beatsPerChord + 0.5, Pitch.Degree(piece.Root - 12, piece.Scale, degree + 2), 0.8f, 0.3f);
                c.Play(Instruments.Pad, at, beatsPerChord + 0.5, Pitch.Degree(piece.Root - 12, piece.Scale, degree + 4), 0.75f, 0f);
                if (round > 0) c.Play(Instruments.Pad, at, beatsPerChord + 0.5, Pitch.Degree(piece.Root, piece.Scale, degree + 6), 0.4f, 0.5f);

                // Bass: the root, then the fifth half-way, softer in the first round.
                var bassVelocity = round == 0 ? 0.6f : 0.85f;
                c.Play(Instruments.Bass, at, 5.5, Pitch.Degree(piece.Root - 24, piece.Scale, degree), bassVelocity);
                c.Play(Instruments.Bass, at + 6, 1.8, Pitch.Degree(piece.Root - 24, piece.Scale, degree + 4), bassVelocity * 0.7f);

                // Harp arpeggios in the middle rounds.
                if (round == piece.Rounds / 2 || (piece.Rounds == 2 && round == 1))
                {
                    var up = new[] { 0, 2, 4, 7, 9, 7, 4, 2 };
                    for (var k = 0; k < 16; k++)
                    {
                        var note = Pitch.Degree(piece.Root - 12, piece.Scale, degree + up[k % 8]);
                        c.Play(Instruments.Harp, at + k * 0.5, 0.5, note, k % 4 == 0 ? 0.8f : 0.55f, k % 2 == 0 ? -0.45f : 0.45f);
                    }
                }

                // The melody: quiet in the first round (a few bell notes), the phrase in the others.
                if (round == 0)
                {
                    var n = NearestChordTone(chord, previous, melodyLow, melodyHigh);
                    c.Play(Instruments.Bell, at + 4, 3, n, 0.45f, 0.2f);
                    previous = n;
                    continue;
                }
                if (lastRound && ci == piece.Chords.Length - 1) continue;
                for (var bar = 0; bar < 2; bar++)
                {
                    foreach (var (beat, length, step) in phrase[ci * 2 + bar])
                    {
                        var target = Step(piece, previous, step);
                        var strong = beat == 0 || beat == 2;
                        var n = strong ? NearestChordTone(chord, target, melodyLow, melodyHigh) : Math.Clamp(target, melodyLow, melodyHigh);
                        c.Play(Instruments.Bell, at + bar * 4 + beat, length, n, strong ? 0.7f : 0.55f, 0.15f);
                        if (round == piece.Rounds - 2 && strong && rng.NextDouble() < 0.5)
                            c.Play(Instruments.Keys, at + bar * 4 + beat + 0.5, length, n - 12, 0.5f, -0.35f); // an echo an octave down
                        previous = n;
                    }
                }
            }
        }

        // The close: the tonic chord, held and let go; the piece ends once it has faded.
        var end = total;
        c.Play(Instruments.Pad, end, 6, Pitch.Degree(piece.Root - 12, piece.Scale, 0), 0.8f, -0.3f);
        c.Play(Instruments.Pad, end, 6, Pitch.Degree(piece.Root - 12, piece.Scale, 2), 0.7f, 0.3f);
        c.Play(Instruments.Pad, end, 6, Pitch.Degree(piece.Root - 12, piece.Scale, 4), 0.7f, 0f);
        c.Play(Instruments.Bass, end, 6, Pitch.Degree(piece.Root - 24, piece.Scale, 0), 0.7f);
        c.Play(Instruments.Bell, end, 4, Pitch.Degree(piece.Root, piece.Scale, 7), 0.5f, 0.2f);
        return new Score(piece.Name, c.Notes, Frames(piece), ReverbSettings.Hall, 0.9f, fadeOut: 3.5f);
    }

    /// <summary>Bars of (beat, length, step in scale degrees from the note before).</summary>
    private static List<(double Beat, double Length, int Step)>[] MakePhrase(Random rng, int bars)
    {
        double[][] rhythms =
        [
            [2, 1, 1], [1.5, 0.5, 2], [3, 1], [1, 1, 2], [2, 2], [1, 0.5, 0.5, 2], [4],
        ];
        var phrase = new List<(double, double, int)>[bars];
        for (var b = 0; b < bars; b++)
        {
            var rhythm = b % 4 == 3 ? [3, 1] : rhythms[rng.Next(rhythms.Length)];
            var notes = new List<(double, double, int)>();
            var beat = 0.0;
            foreach (var length in rhythm)
            {
                // Mostly steps, now and then a leap; a rest in place of a short note sometimes.
                var step = rng.NextDouble() switch { < 0.35 => 1, < 0.7 => -1, < 0.8 => 2, < 0.9 => -2, < 0.95 => 3, _ => -3 };
                if (!(length <= 1 && rng.NextDouble() < 0.15)) notes.Add((beat, length * 0.95, step));
                beat += length;
            }
            phrase[b] = notes;
        }
        return phrase;
    }

    private static int[] ChordTones(Piece piece, int degree, int count)
    {
        var tones = new List<int>();
        for (var octave = -1; octave <= 3; octave++)
        {
            foreach (var d in new[] { 0, 2, 4 }) tones.Add(Pitch.Degree(piece.Root, piece.Scale, degree + d + 7 * octave));
        }
        return tones.ToArray();
    }

    private static int NearestChordTone(int[] chord, int near, int low, int high)
    {
        var best = chord.Where(t => t >= low && t <= high).DefaultIfEmpty(near).MinBy(t => Math.Abs(t - near));
        return best;
    }

    /// <summary>The note <paramref name="steps"/> scale degrees from <paramref name="midi"/> (which is moved into the scale first).</summary>
    private static int Step(Piece piece, int midi, int steps)
    {
        var degree = 0;
        var best = int.MaxValue;
        for (var d = -14; d <= 28; d++)
        {
            var distance = Math.Abs(Pitch.Degree(piece.Root, piece.Scale, d) - midi);
            if (distance < best)
            {
                best = distance;
                degree = d;
            }
        }
        return Pitch.Degree(piece.Root, piece.Scale, degree + steps);
    }

    /// <summary>The opening: a flute theme that rises over swelling pads in C, about fifty seconds.</summary>
    public static Score Opening()
    {
        var c = new Composer(72f);
        const int root = 60;
        var scale = Pitch.Major;
        int[] chords = [0, 5, 3, 4, 0, 5, 3, 4, 0];
        for (var i = 0; i < chords.Length; i++)
        {
            var at = i * 6.0;
            var d = chords[i];
            var last = i == chords.Length - 1;
            var hold = last ? 10 : 6.5;
            c.Play(Instruments.Pad, at, hold, Pitch.Degree(root - 12, scale, d), 0.85f, -0.35f);
            c.Play(Instruments.Pad, at, hold, Pitch.Degree(root - 12, scale, d + 2), 0.75f, 0.35f);
            c.Play(Instruments.Pad, at, hold, Pitch.Degree(root - 12, scale, d + 4), 0.7f, 0f);
            c.Play(Instruments.Bass, at, hold - 0.5, Pitch.Degree(root - 24, scale, d), i == 0 ? 0.5f : 0.8f);
            if (i >= 4 && !last)
            {
                for (var k = 0; k < 12; k++)
                    c.Play(Instruments.Harp, at + k * 0.5, 0.5, Pitch.Degree(root, scale, d + new[] { 0, 2, 4, 7, 4, 2 }[k % 6]), 0.5f, k % 2 == 0 ? -0.5f : 0.5f);
            }
        }

        // The theme, in scale degrees of C (beat, length, degree), heard on the flute and answered by the bell.
        (double, double, int)[] theme =
        [
            (6, 1, 4), (7, 1, 5), (8, 2, 7), (10, 1, 6), (11, 1, 4),
            (12, 3, 5), (15, 1, 4), (16, 2, 2), (18, 2, 3),
            (20, 1, 4), (21, 1, 5), (22, 2, 7), (24, 1, 9), (25, 1, 8),
            (26, 4, 7),
        ];
        foreach (var (beat, length, degree) in theme) c.Play(Instruments.Flute, beat, length * 0.95, Pitch.Degree(root + 12, scale, degree - 7), 0.8f, 0.1f);
        foreach (var (beat, length, degree) in theme) c.Play(Instruments.Bell, beat + 24, length * 0.95, Pitch.Degree(root + 12, scale, degree), 0.55f, -0.15f);
        c.Play(Instruments.Bell, 48, 4, Pitch.Degree(root + 12, scale, 7), 0.55f, 0.2f);
        return new Score(OpeningName, c.Notes, OpeningFrames, ReverbSettings.Hall, 0.9f, fadeOut: 3.5f);
    }

    /// <summary>The invasion: E minor at 120 beats a minute, a pulsing bass, drums, strings that will not settle, about a minute.</summary>
    public static Score Invasion()
    {
        var c = new Composer(120f);
        const int e2 = 40;
        // Chords a bar each: E minor, F major (the half step up that unsettles), E minor, D, then C, B major, and back.
        int[][] chords = [[52, 55, 59], [53, 57, 60], [52, 55, 59], [50, 54, 57], [48, 52, 55], [47, 51, 54], [52, 55, 59], [53, 58, 62]];
        int[] bass = [0, 1, 0, -2, -4, -5, 0, 1];
        const int bars = InvasionBars;
        for (var bar = 0; bar < bars; bar++)
        {
            var at = bar * 4.0;
            var k = bar % 8;
            var intro = bar < 4;
            var outro = bar >= bars - 2;

            // Bass: driving eighths, the octave on the off-beats.
            for (var i = 0; i < 8; i++)
            {
                var note = e2 + bass[k] + (i % 2 == 1 ? 12 : 0);
                c.Play(Instruments.PulseBass, at + i * 0.5, 0.42, note, intro ? 0.45f + 0.12f * bar : (i % 2 == 0 ? 0.95f : 0.7f));
            }
            if (!intro)
            {
                foreach (var n in chords[k]) c.Play(Instruments.Strings, at, 4.2, n, 0.9f, n % 2 == 0 ? -0.4f : 0.4f);
                c.Play(Instruments.Strings, at, 4.2, chords[k][0] + 12, 0.5f, 0.1f);
            }

            // Drums: toms on one and three, a snare on four every other bar, hats on the eighths.
            c.Play(Instruments.Tom, at, 0.5, 43, 1f, -0.1f);
            if (!intro) c.Play(Instruments.Tom, at + 2, 0.5, 45, 0.8f, 0.15f);
            if (!intro && bar % 2 == 1) c.Play(Instruments.Snare, at + 3, 0.5, 50, 0.9f);
            if (bar >= 2)
            {
                for (var i = 0; i < 8; i++) c.Play(Instruments.Hat, at + i * 0.5, 0.2, 80, i % 2 == 1 ? 0.9f : 0.5f, i % 2 == 0 ? -0.5f : 0.5f);
            }

            // The alarm: a brass figure every second bar from the fifth on, rising each time round.
            if (bar >= 4 && bar % 2 == 0 && !outro)
            {
                var lift = (bar / 8) % 2 == 0 ? 0 : 3;
                (double B, double L, int N)[] figure = [(0, 0.5, 64), (0.5, 0.5, 67), (1, 1, 66), (2, 0.5, 64), (2.5, 1.5, 71)];
                foreach (var (b, l, n) in figure) c.Play(Instruments.Brass, at + b, l * 0.9, n + lift, 0.8f, 0.2f);
            }
        }
        c.Play(Instruments.Strings, bars * 4, 3, 52, 0.8f, -0.3f);
        c.Play(Instruments.Strings, bars * 4, 3, 59, 0.7f, 0.3f);
        c.Play(Instruments.Tom, bars * 4, 0.5, 40, 1f);
        return new Score(InvasionName, c.Notes, InvasionFrames, ReverbSettings.Room_, 0.85f, fadeOut: 2.5f);
    }
}
