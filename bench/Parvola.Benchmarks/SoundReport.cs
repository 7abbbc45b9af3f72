/*
 * Runs as one pass: Run fetches the clips, times how long their samples take to make, and turns
 * them into interleaved stereo floats, the one form the measuring and writing helpers accept. From
 * that array it prints a table row, then hands it to WriteWav and Picture, which uses Fft for its
 * spectrogram. The stereo arrays stay in memory until the end, because the closing comparison of
 * music joins needs the end of one piece and the start of another.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Parvola.Game.SceneConfig.Sounds;
using Parvola.Platform;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Parvola.Benchmarks;

/// <summary>
/// "sounds DIR": makes every piece of music and every effect whole, writes each as a WAV file with a
/// picture of its waveform and spectrum, and prints the figures to listen for: length, how long it
/// took to make, peak and loudness, the first and last samples and the largest step at each end
/// (a click), and the step where each piece of music meets the next.
/// </summary>
public static class SoundReport
{
    /// <summary>
    /// Takes the output folder from the first argument, or "sounds" when there is none; files of
    /// the same name there are overwritten.
    /// </summary>
    public static int Run(string[] args)
    {
        var folder = args.Length > 0 ? args[0] : "sounds";
        // Keeps raylib's information lines, such as those for exported images, out of the printed
        // table.
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Directory.CreateDirectory(folder);
        // What the scene's first build pays for the music (the notes of every piece, written out once).
        var t0 = Stopwatch.GetTimestamp();
        var opening = GameSounds.Opening;
        var t1 = Stopwatch.GetTimestamp();
        // Reading these properties is itself the work being timed, so the discarded reads must
        // stay between the two timestamps.
        _ = GameSounds.Pieces;
        _ = GameSounds.Invasion;
        var t2 = Stopwatch.GetTimestamp();
        Console.WriteLine($"writing the notes: opening {Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds:F1} ms, the other six pieces {Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds:F1} ms (cold, JIT included)");
        // The order matters: opening, pieces and invasion go in before the effects, and the join
        // check below takes the music by count from the front.
        var clips = new List<(AudioClip Clip, string Kind)> { (opening, "music") };
        clips.AddRange(GameSounds.Pieces.Select(c => (c, "music")));
        clips.Add((GameSounds.Invasion, "music"));
        GameSounds.PrepareRest();
        clips.AddRange(GameSounds.EffectNames.Select(n => (GameSounds.Effect(n), "effect")));

        Console.WriteLine($"{"clip",-18} {"kind",-6} {"length",8} {"made in",9} {"x real",7} {"peak dB",8} {"RMS dB",7} {"loud3s",7} {"first",9} {"last",9} {"step@0",8} {"step@end",9}");
        var made = new List<(string Name, float[] Samples)>();
        foreach (var (clip, kind) in clips)
        {
            var start = Stopwatch.GetTimestamp();
            var s = clip.ReadAll();
            var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            // Mono samples are doubled so that frame i sits at 2i and 2i + 1 from here on; peak
            // and RMS are unchanged by this.
            var stereo = clip.Channels == 2 ? s : s.SelectMany(x => new[] { x, x }).ToArray();
            made.Add((clip.Name, stereo));
            var peak = stereo.Max(MathF.Abs);
            var rms = Math.Sqrt(stereo.Average(x => (double)x * x));
            var loud = LoudestWindow(stereo, 3.0);
            var frames = stereo.Length / 2;
            // Largest jump between neighbouring left samples, with i running from "from" to "to" -
            // 1 and reading one frame further. The end call therefore stops exactly at the last
            // frame, and needs a clip of at least 481 frames. An empty range gives 0, where Max
            // alone would throw.
            float StepAt(int from, int to) => Enumerable.Range(from, Math.Max(0, to - from)).Select(i => MathF.Abs(stereo[2 * (i + 1)] - stereo[2 * i])).DefaultIfEmpty(0).Max();
            Console.WriteLine($"{clip.Name,-18} {kind,-6} {clip.Length,7:F2}s {seconds * 1000,7:F0}ms {clip.Length / seconds,7:F0} {Db(peak),8:F1} {Db(rms),7:F1} {Db(loud),7:F1} {stereo[0],9:F5} {stereo[^1],9:F5} {StepAt(0, 480),8:F5} {StepAt(frames - 481, frames - 1),9:F5}");
            WriteWav(Path.Combine(folder, clip.Name.Replace(' ', '_') + ".wav"), stereo);
            Picture(Path.Combine(folder, clip.Name.Replace(' ', '_') + ".png"), clip.Name, stereo);
        }

        // Where one piece of music meets the next, played straight on: the step between the last sample of one and the first of the next.
        Console.WriteLine();
        var music = made.Take(GameSounds.Pieces.Count + 2).ToList();
        foreach (var a in music)
        {
            // Compares left with left ([^2] to [0]) and right with right ([^1] to [1]). The piece
            // itself is among the candidates, so a repeat of it counts too.
            var worst = music.Max(b => MathF.Max(MathF.Abs(b.Samples[0] - a.Samples[^2]), MathF.Abs(b.Samples[1] - a.Samples[^1])));
            Console.WriteLine($"after {a.Name,-16} the largest step into any next piece: {worst:F6}");
        }
        return 0;
    }

    /// <summary>
    /// Amplitude to decibels: 1 gives 0 and 0.5 about -6. The floor of 1e-9 turns silence into -180
    /// instead of minus infinity.
    /// </summary>
    private static double Db(double x) => 20 * Math.Log10(Math.Max(x, 1e-9));

    /// <summary>
    /// RMS of the loudest stretch of the given length, found with a running sum of squares rather
    /// than by adding up each window afresh. A clip no longer than the window gives its plain RMS.
    /// </summary>
    private static double LoudestWindow(float[] stereo, double seconds)
    {
        var window = (int)(seconds * AudioMixer.SampleRate) * 2;
        if (stereo.Length <= window) return Math.Sqrt(stereo.Average(x => (double)x * x));
        double sum = 0, best = 0;
        for (var i = 0; i < stereo.Length; i++)
        {
            sum += (double)stereo[i] * stereo[i];
            // Drops the sample that has just left the window, so from i = window - 1 onwards the
            // sum covers exactly "window" samples.
            if (i >= window) sum -= (double)stereo[i - window] * stereo[i - window];
            if (i >= window - 1) best = Math.Max(best, sum / window);
        }
        return Math.Sqrt(best);
    }

    /// <summary>
    /// Writes a 44-byte header and then 16-bit stereo PCM. The u8 literals go out as bare bytes,
    /// whereas BinaryWriter would put a length before a string and spoil the header.
    /// </summary>
    private static void WriteWav(string path, float[] stereo)
    {
        using var w = new BinaryWriter(File.Create(path));
        var bytes = stereo.Length * 2;
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        w.Write(36 + bytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)2);
        w.Write(AudioMixer.SampleRate);
        // Bytes per second: two channels of two bytes make 4 per frame, the same 4 as the block
        // size that follows.
        w.Write(AudioMixer.SampleRate * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        // Without the clamp a sample beyond full scale would wrap round in the cast; 1.2 becomes
        // 32767.
        foreach (var x in stereo) w.Write((short)Math.Clamp(MathF.Round(x * 32767f), -32768, 32767));
    }

    /// <summary>The waveform (left channel's extremes per column) over a spectrogram from 30 Hz to 16 kHz on a logarithmic scale.</summary>
    private static unsafe void Picture(string path, string name, float[] stereo)
    {
        const int width = 1200, waveHeight = 160, specHeight = 300, height = waveHeight + specHeight;
        var pixels = new uint[width * height];
        // Red goes in the lowest byte, which on a little-endian machine gives the R, G, B, A byte
        // order declared for the image below.
        uint Rgb(int r, int g, int b) => (uint)(r | g << 8 | b << 16 | 255 << 24);
        Array.Fill(pixels, Rgb(16, 18, 26));
        var frames = stereo.Length / 2;
        for (var x = 0; x < width; x++)
        {
            // Widened to long because x * frames passes the int range at about 1.8 million frames.
            var a = (int)((long)x * frames / width);
            // Takes at least one frame, so a clip with fewer frames than columns still draws in
            // each column.
            var b = Math.Max(a + 1, (int)((long)(x + 1) * frames / width));
            float lo = 0, hi = 0;
            for (var i = a; i < b; i++) { lo = MathF.Min(lo, stereo[2 * i]); hi = MathF.Max(hi, stereo[2 * i]); }
            // Row 0 is the top: +1 maps to 0, silence to 79 and -1 to 159. Hence Y(hi) is the
            // smaller row and starts the loop below, which turns red above a level of 0.99.
            int Y(float v) => Math.Clamp((int)((1 - (v + 1) / 2) * (waveHeight - 1)), 0, waveHeight - 1);
            for (var y = Y(hi); y <= Y(lo); y++) pixels[y * width + x] = MathF.Max(-lo, hi) > 0.99f ? Rgb(255, 60, 60) : Rgb(120, 200, 210);
            pixels[Y(0) * width + x] = Rgb(70, 74, 90);
        }
        // Spectrogram: 4096-point windows of the mono sum, one per column.
        const int n = 4096;
        var re = new double[n];
        var im = new double[n];
        for (var x = 0; x < width; x++)
        {
            var centre = (int)((long)x * frames / width);
            for (var k = 0; k < n; k++)
            {
                var i = centre - n / 2 + k;
                // The window is centred on the column's frame, so near the clip's ends it reaches
                // outside and is filled with silence.
                var v = i >= 0 && i < frames ? (stereo[2 * i] + stereo[2 * i + 1]) * 0.5 : 0;
                // A Hann window, which fades both ends to zero so that the cut edges don't smear
                // across the spectrum.
                re[k] = v * (0.5 - 0.5 * Math.Cos(2 * Math.PI * k / (n - 1)));
                im[k] = 0;
            }
            Fft(re, im);
            for (var y = 0; y < specHeight; y++)
            {
                // Equal steps in pitch: the top row is 16000 Hz, the bottom 30 Hz and the middle
                // about 693 Hz.
                var f = 30 * Math.Pow(16000 / 30.0, 1 - y / (double)(specHeight - 1));
                var bin = (int)(f * n / AudioMixer.SampleRate);
                // A full-scale sine under this window peaks at n / 4 = 1024, so dividing by that
                // puts it at 0 dB.
                var mag = Math.Sqrt(re[bin] * re[bin] + im[bin] * im[bin]) / (n / 4);
                // Maps -90..0 dB to 0..1; -45 dB gives 0.5, coloured (90, 55, 140).
                var db = Math.Clamp((Db(mag) + 90) / 90, 0, 1);
                pixels[(waveHeight + y) * width + x] = Rgb((int)(255 * Math.Pow(db, 1.5)), (int)(220 * db * db), (int)(120 + 100 * db - 120 * db * db));
            }
        }
        // Raylib reads the pixels through a raw pointer, so the array must not move until the
        // export returns. The image only borrows this managed memory and must not be unloaded
        // through raylib.
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            var image = new Raylib_cs.Image { Data = (void*)handle.AddrOfPinnedObject(), Width = width, Height = height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            Rl.ExportImage(image, path);
        }
        finally
        {
            handle.Free();
        }
        _ = name;
    }

    /// <summary>
    /// Forward radix-2 transform in place, without scaling. Both arrays must have the same length,
    /// a power of two.
    /// </summary>
    private static void Fft(double[] re, double[] im)
    {
        var n = re.Length;
        // Puts the input into bit-reversed order, which the passes below rely on. j counts in
        // reverse, carrying from the top bit down: for n = 8 it runs 4, 2, 6 as i runs 1, 2, 3.
        // Swapping only when i < j keeps a pair from being swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        // Each pass joins neighbouring transforms of len / 2 points into one of len, so 4096
        // points take 12 passes.
        for (var len = 2; len <= n; len <<= 1)
        {
            var ang = -2 * Math.PI / len;
            for (var i = 0; i < n; i += len)
            {
                for (var k = 0; k < len / 2; k++)
                {
                    var wr = Math.Cos(ang * k);
                    var wi = Math.Sin(ang * k);
                    var ur = re[i + k]; var ui = im[i + k];
                    var vr = re[i + k + len / 2] * wr - im[i + k + len / 2] * wi;
                    var vi = re[i + k + len / 2] * wi + im[i + k + len / 2] * wr;
                    re[i + k] = ur + vr; im[i + k] = ui + vi;
                    re[i + k + len / 2] = ur - vr; im[i + k + len / 2] = ui - vi;
                }
            }
        }
    }
}
