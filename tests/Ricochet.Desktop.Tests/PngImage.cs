/*
 * Turns a PNG screenshot into plain RGBA bytes and measures how varied the picture is, so that
 * tests can judge what was drawn. Read walks the chunks, gathers the compressed image data,
 * inflates it, undoes the per-row filters and widens the result to four bytes a pixel. The two
 * measures then work on Pixels alone and ignore alpha. Formats outside the supported few end in
 * InvalidDataException rather than in a wrong picture.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ricochet.Desktop.Tests;

/// <summary>A minimal reader for 8-bit, non-interlaced RGB or RGBA PNG files, enough to judge screenshots.</summary>
internal sealed class PngImage
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    /// <summary>RGBA bytes, row by row.</summary>
    public byte[] Pixels { get; private init; } = Array.Empty<byte>();

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        byte[] signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        var at = 8;
        while (at + 8 <= data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // In IHDR, byte 8 is the bit depth, byte 9 the colour type (2 is RGB, 6 is RGBA)
                // and byte 12 the interlace method.
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit non-interlaced images are read");
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("colour type " + body[9]) };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Length, type and checksum add 12 bytes to the body: the 13-byte IHDR at offset 8
            // puts the next chunk at 33.
            at += 12 + length;
        }
        // The IDAT bodies form one zlib stream, so they are joined before inflating; without the
        // rewind the decompressor would start at the end and read nothing.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        // Inflated rows are one byte longer than stride, for the leading filter type. At width 2
        // in RGB, stride is 6 and row 1 has its filter at 7 and its data from 8.
        var stride = width * channels;
        var rows = new byte[height * stride];
        for (var y = 0; y < height; y++)
        {
            var filter = bytes[y * (stride + 1)];
            var src = bytes.AsSpan(y * (stride + 1) + 1, stride);
            var row = rows.AsSpan(y * stride, stride);
            var up = y > 0 ? rows.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                // Neighbours come from already decoded bytes, so rows go top down and bytes left
                // to right; those outside the image count as 0.
                int a = i >= channels ? row[i - channels] : 0, b = up[i], c = i >= channels ? up[i - channels] : 0;
                var predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("filter " + filter),
                };
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 gives 44.
                row[i] = (byte)(src[i] + predictor);
            }
        }
        var rgba = new byte[width * height * 4];
        for (var p = 0; p < width * height; p++)
        {
            rgba[p * 4] = rows[p * channels];
            rgba[p * 4 + 1] = rows[p * channels + 1];
            rgba[p * 4 + 2] = rows[p * channels + 2];
            rgba[p * 4 + 3] = channels == 4 ? rows[p * channels + 3] : (byte)255;
        }
        return new PngImage { Width = width, Height = height, Pixels = rgba };
    }

    /// <summary>The number of distinct colours, counted on a coarse 4-bit-per-channel grid.</summary>
    public int CoarseColourCount()
    {
        var seen = new HashSet<int>();
        for (var p = 0; p < Pixels.Length; p += 4)
        {
            // Dropping the low four bits merges near shades: 0x10 and 0x1F fall together, leaving
            // at most 4096 colours.
            seen.Add((Pixels[p] >> 4) << 8 | (Pixels[p + 1] >> 4) << 4 | (Pixels[p + 2] >> 4));
        }
        return seen.Count;
    }

    /// <summary>The share of pixels whose colour differs from the most common one.</summary>
    public double ShareNotBackground()
    {
        var counts = new Dictionary<int, int>();
        for (var p = 0; p < Pixels.Length; p += 4)
        {
            var key = Pixels[p] << 16 | Pixels[p + 1] << 8 | Pixels[p + 2];
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // Needs at least one pixel, since Max throws on an empty sequence. With 90 of 100 pixels
        // alike, the result is 0.1.
        var most = counts.Values.Max();
        return 1.0 - most / (double)(Width * Height);
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For 50, 60, 52
        // the estimate is 58 and the distances 8, 2, 6, so b wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
