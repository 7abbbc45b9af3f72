using Parvola.Platform;

namespace Parvola.Game.Extras;

/// <summary>
/// Resamples a picture in place, nearest pixel (<see cref="Point"/>) or blended between the four
/// nearest (<see cref="Bilinear"/>), on as many threads as there are processors and target rows.
/// The working state is shared by all calls, so one resampling runs at a time: a second call
/// waits for the first to finish.
/// </summary>
public static class TextureScale
{
    private static byte[]? texColors;
    private static byte[]? newColors;
    private static int w;
    private static int h;
    private static int w2;
    private static float ratioX;
    private static float ratioY;
    private static int finishCount;
    private static Mutex? mutex;

    private static readonly Lock OneAtATime = new();
    private static readonly List<(int Start, int End, int Thread)> rowRanges = new();
    private static Exception? jobFailure;

    /// <summary>How many processors the split counts with; tests give other numbers.</summary>
    internal static Func<int> ProcessorCount { get; set; } = () => Environment.ProcessorCount;

    /// <summary>
    /// The row ranges of the last resampling this thread asked for, and the managed thread that
    /// scaled each, in the order they finished.
    /// </summary>
    internal static IReadOnlyList<(int Start, int End, int Thread)> LastRowRanges => lastRowRanges ?? [];

    [ThreadStatic]
    private static (int Start, int End, int Thread)[]? lastRowRanges;

    public static void Point(Texture tex, int newWidth, int newHeight) => ThreadedScale(tex, newWidth, newHeight, false);

    public static void Bilinear(Texture tex, int newWidth, int newHeight) => ThreadedScale(tex, newWidth, newHeight, true);

    private static void ThreadedScale(Texture tex, int newWidth, int newHeight, bool useBilinear)
    {
        if (newWidth <= 0 || newHeight <= 0) throw new ArgumentOutOfRangeException(nameof(newWidth), "A picture needs a positive size.");
        lock (OneAtATime)
        {
            texColors = tex.Pixels;
            newColors = new byte[newWidth * newHeight * 4];
            w = tex.Width;
            h = tex.Height;
            w2 = newWidth;
            if (useBilinear)
            {
                ratioX = 1.0f / ((float)newWidth / (tex.Width - 1));
                ratioY = 1.0f / ((float)newHeight / (tex.Height - 1));
            }
            else
            {
                ratioX = (float)tex.Width / newWidth;
                ratioY = (float)tex.Height / newHeight;
            }

            var cores = Math.Min(Math.Max(1, ProcessorCount()), newHeight);
            finishCount = 0;
            jobFailure = null;
            mutex ??= new Mutex(false);
            lock (rowRanges) rowRanges.Clear();

            if (cores < 2)
            {
                Job(0, newHeight, useBilinear);
            }
            else
            {
                var slice = newHeight / cores;
                for (var i = 0; i < cores - 1; i++)
                {
                    var start = slice * i;
                    var end = slice * (i + 1);
                    new Thread(() => Job(start, end, useBilinear)) { IsBackground = true, Name = "TextureScale" }.Start();
                }
                Job(slice * (cores - 1), newHeight, useBilinear);
                while (true)
                {
                    mutex.WaitOne();
                    var done = finishCount;
                    mutex.ReleaseMutex();
                    if (done >= cores) break;
                    Thread.Sleep(1);
                }
            }

            var result = newColors;
            lock (rowRanges) lastRowRanges = rowRanges.ToArray();
            texColors = null;
            newColors = null;
            if (jobFailure is { } failure) throw new InvalidOperationException("A row of the resampling failed.", failure);
            tex.Reformat(newWidth, newHeight, result);
        }
    }

    /// <summary>One range of target rows; it always counts itself finished, even if it fails, so the caller never waits for ever.</summary>
    private static void Job(int start, int end, bool useBilinear)
    {
        try
        {
            if (useBilinear) BilinearScale(start, end);
            else PointScale(start, end);
        }
        catch (Exception ex)
        {
            Interlocked.CompareExchange(ref jobFailure, ex, null);
        }
        finally
        {
            lock (rowRanges) rowRanges.Add((start, end, Environment.CurrentManagedThreadId));
            mutex!.WaitOne();
            finishCount++;
            mutex.ReleaseMutex();
        }
    }

    private static void PointScale(int start, int end)
    {
        var source = texColors!;
        var target = newColors!;
        for (var y = start; y < end; y++)
        {
            var thisY = (int)(ratioY * y) * w;
            var yw = y * w2;
            for (var x = 0; x < w2; x++)
            {
                var from = (int)(thisY + ratioX * x) * 4;
                var to = (yw + x) * 4;
                target[to] = source[from];
                target[to + 1] = source[from + 1];
                target[to + 2] = source[from + 2];
                target[to + 3] = source[from + 3];
            }
        }
    }

    private static void BilinearScale(int start, int end)
    {
        var source = texColors!;
        var target = newColors!;
        for (var y = start; y < end; y++)
        {
            var yFloor = (int)MathF.Floor(y * ratioY);
            // A source one pixel high or wide has no next row or column: the blend takes the same one twice.
            var y1 = yFloor * w;
            var y2 = Math.Min(yFloor + 1, h - 1) * w;
            var yLerp = y * ratioY - yFloor;
            var yw = y * w2;
            for (var x = 0; x < w2; x++)
            {
                var xFloor = (int)MathF.Floor(x * ratioX);
                var xNext = Math.Min(xFloor + 1, w - 1);
                var xLerp = x * ratioX - xFloor;
                var to = (yw + x) * 4;
                for (var c = 0; c < 4; c++)
                {
                    var top = ColorLerpUnclamped(source[(y1 + xFloor) * 4 + c], source[(y1 + xNext) * 4 + c], xLerp);
                    var bottom = ColorLerpUnclamped(source[(y2 + xFloor) * 4 + c], source[(y2 + xNext) * 4 + c], xLerp);
                    target[to + c] = ToByte(ColorLerpUnclamped(top, bottom, yLerp));
                }
            }
        }
    }

    /// <summary>c1 + (c2 − c1) × value, the value not held to 0..1.</summary>
    public static float ColorLerpUnclamped(float c1, float c2, float value) => c1 + (c2 - c1) * value;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
}
