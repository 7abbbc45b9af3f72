using Parvola.Game.Extras;
using Parvola.Platform;

namespace Parvola.Game.Tests.Extras;

/// <summary>Resampling in place: the pixels each method picks, and how the rows are shared among threads.</summary>
public sealed class TextureScaleTests : IDisposable
{
    private readonly Func<int> processors = TextureScale.ProcessorCount;

    public void Dispose() => TextureScale.ProcessorCount = processors;

    /// <summary>A picture whose red is its column × 10 and green its row × 10.</summary>
    private static Texture Ramp(int width, int height)
    {
        var px = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                px[i] = (byte)(x * 10);
                px[i + 1] = (byte)(y * 10);
                px[i + 2] = 7;
                px[i + 3] = 255;
            }
        }
        return new Texture("Ramp", width, height, px);
    }

    private static (byte R, byte G) At(Texture t, int x, int y)
    {
        var i = (y * t.Width + x) * 4;
        return (t.Pixels[i], t.Pixels[i + 1]);
    }

    [Fact]
    public void Point_takes_the_nearest_pixel_at_or_before_the_scaled_place()
    {
        var t = Ramp(8, 4);
        TextureScale.Point(t, 4, 2);
        Assert.Equal((4, 2), (t.Width, t.Height));
        // Every other column and row: 0, 2, 4, 6 across and 0, 2 down.
        Assert.Equal((0, 0), At(t, 0, 0));
        Assert.Equal((20, 0), At(t, 1, 0));
        Assert.Equal((60, 20), At(t, 3, 1));

        var up = Ramp(2, 2);
        TextureScale.Point(up, 4, 4);
        Assert.Equal((0, 0), At(up, 1, 1));
        Assert.Equal((10, 10), At(up, 2, 2));
    }

    [Fact]
    public void Bilinear_blends_the_four_nearest_pixels_and_reaches_the_last_ones()
    {
        var t = Ramp(5, 5);
        TextureScale.Bilinear(t, 8, 8);
        // The ratio is (5 − 1) / 8 = 0.5: target column 3 lies halfway between source columns 1 and 2.
        Assert.Equal((15, 0), At(t, 3, 0));
        Assert.Equal((15, 25), At(t, 3, 5));
        Assert.Equal((35, 35), At(t, 7, 7));
        Assert.Equal(7, t.Pixels[2]);
        Assert.Equal(255, t.Pixels[3]);
    }

    [Fact]
    public void A_source_one_pixel_wide_or_high_is_stretched_without_reading_past_it()
    {
        var column = Ramp(1, 3);
        TextureScale.Bilinear(column, 4, 3);
        Assert.Equal((4, 3), (column.Width, column.Height));
        // Row 1 of 3 lies two thirds of the way from source row 0 to source row 1.
        Assert.Equal((0, 7), At(column, 3, 1));

        var dot = Ramp(1, 1);
        TextureScale.Bilinear(dot, 3, 3);
        Assert.All(Enumerable.Range(0, 9), i => Assert.Equal((0, 0), At(dot, i % 3, i / 3)));
    }

    [Theory]
    // newHeight below the processor count: one row per worker, the last row on the calling thread.
    [InlineData(8, 5, new[] { 0, 1, 2, 3 }, 4)]
    // More rows than processors: slices of newHeight / cores, the rest on the calling thread.
    [InlineData(3, 10, new[] { 0, 3 }, 6)]
    public void Rows_are_split_among_the_threads_as_the_processors_allow(int processorCount, int newHeight, int[] workerStarts, int callerStart)
    {
        TextureScale.ProcessorCount = () => processorCount;
        var caller = Environment.CurrentManagedThreadId;
        TextureScale.Point(Ramp(6, 12), 6, newHeight);

        var ranges = TextureScale.LastRowRanges;
        var mine = Assert.Single(ranges, r => r.Thread == caller);
        Assert.Equal((callerStart, newHeight), (mine.Start, mine.End));
        var workers = ranges.Where(r => r.Thread != caller).OrderBy(r => r.Start).ToList();
        Assert.Equal(workerStarts, workers.Select(r => r.Start));
        var slice = newHeight / Math.Min(processorCount, newHeight);
        Assert.All(workers, r => Assert.Equal(slice, r.End - r.Start));
        // The workers' ids are not compared with one another: a worker that has finished may hand its
        // managed thread id on to one started after it.
    }

    [Fact]
    public void A_single_row_is_scaled_on_the_calling_thread_alone()
    {
        TextureScale.ProcessorCount = () => 16;
        var t = Ramp(6, 6);
        TextureScale.Bilinear(t, 3, 1);
        Assert.Equal([(0, 1, Environment.CurrentManagedThreadId)], TextureScale.LastRowRanges);
        Assert.Equal((3, 1), (t.Width, t.Height));
    }

    [Fact]
    public void The_threaded_result_equals_the_one_thread_result()
    {
        var one = Ramp(25, 25);
        var many = Ramp(25, 25);
        TextureScale.ProcessorCount = () => 1;
        TextureScale.Bilinear(one, 17, 13);
        TextureScale.ProcessorCount = () => 6;
        TextureScale.Bilinear(many, 17, 13);
        Assert.Equal(one.Pixels, many.Pixels);
        Assert.Equal(6, TextureScale.LastRowRanges.Count);
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, -1)]
    public void A_size_of_nothing_is_refused(int width, int height)
    {
        var t = Ramp(4, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => TextureScale.Point(t, width, height));
        Assert.Equal((4, 4), (t.Width, t.Height));
    }
}
