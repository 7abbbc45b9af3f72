/*
 * Turns a PNG file into RGBA bytes in memory, which the indexer and the colour count then read.
 * Read walks the chunks for the header and the compressed data, inflates that data, undoes the row
 * filters from the top row down, and widens the result to four channels. The order matters, since
 * each filtered row is rebuilt from the finished row above it. A bit depth, colour type,
 * interlacing or row filter it does not handle ends in an InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Parvola.EndToEnd.Tests;

/// <summary>A decoded PNG: 8-bit RGBA pixels, row 0 at the top.</summary>
public sealed class Png
{
    public required int Width { get; init; }
    public required int Height { get; init; }
    public required byte[] Rgba { get; init; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // Rows are packed with no padding: at width 10, pixel (3, 2) starts at byte (2 * 10 +
            // 3) * 4 = 92.
            var i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    /// <summary>Reads 8-bit greyscale, RGB or RGBA, non-interlaced PNGs, the kinds a screen capture produces.</summary>
    public static Png Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("Not a PNG file.");
        int width = 0, height = 0, colorType = -1, bitDepth = 0;
        // The image data may be split over several IDAT chunks that form one zlib stream, so they
        // are joined before inflating.
        var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= bytes.Length)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
                height = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                bitDepth = data[8];
                colorType = data[9];
                if (data[12] != 0) throw new InvalidDataException("Interlaced PNGs are not read.");
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // The length counts only the data; the other 12 bytes are the length, type and
            // checksum fields, and the checksum is not compared.
            pos += 12 + length;
        }
        if (bitDepth != 8) throw new InvalidDataException($"Bit depth {bitDepth} is not read.");
        var channels = colorType switch { 0 => 1, 2 => 3, 6 => 4, _ => throw new InvalidDataException($"Colour type {colorType} is not read.") };

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row is preceded by its filter byte: a 2 by 2 RGB picture has a stride of 6 and
        // inflates to 14 bytes.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);

        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            // The top row has nothing above it, so the filters see zeros there.
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                // The neighbours are the same channel one pixel left, above, and above left,
                // already unfiltered.
                int a = i >= channels ? row[i - channels] : 0;
                int b = prev[i];
                int c = i >= channels ? prev[i - channels] : 0;
                // Sums wrap at 256, as the filters require: 250 + 10 gives 4. The average is taken
                // in int, so a + b keeps its carry.
                row[i] = filter switch
                {
                    0 => src[i],
                    1 => (byte)(src[i] + a),
                    2 => (byte)(src[i] + b),
                    3 => (byte)(src[i] + (a + b) / 2),
                    4 => (byte)(src[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"Unknown row filter {filter}."),
                };
            }
        }

        var rgba = new byte[width * height * 4];
        for (var p = 0; p < width * height; p++)
        {
            for (var k = 0; k < 4; k++)
            {
                // Grey is repeated into R, G and B; pictures without alpha become opaque.
                rgba[p * 4 + k] = channels switch
                {
                    1 => k < 3 ? pixels[p] : (byte)255,
                    3 => k < 3 ? pixels[p * 3 + k] : (byte)255,
                    _ => pixels[p * 4 + k],
                };
            }
        }
        return new Png { Width = width, Height = height, Rgba = rgba };
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20, 15
        // the estimate is 15, so c is returned.
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    /// <summary>How many distinct colours the picture holds (opaque RGB).</summary>
    public int DistinctColours()
    {
        var set = new HashSet<int>();
        // Alpha is left out, so pixels differing only in it count as one colour.
        for (var i = 0; i < Rgba.Length; i += 4) set.Add(Rgba[i] | Rgba[i + 1] << 8 | Rgba[i + 2] << 16);
        return set.Count;
    }
}
