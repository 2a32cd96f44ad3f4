/*
 * Decodes a PNG file into packed colours and a separate alpha array, so that tests can look at
 * single pixels. Read walks the chunks, taking the size and format from IHDR and gathering the
 * IDAT bodies, then inflates them and undoes each row's filter, with Paeth as the helper for
 * filter 4. Unsupported formats and short pixel data end in InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Bulwark.Desktop.Tests.Hosting;

/// <summary>Just enough of a PNG reader for screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class PngImage
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    /// <summary>Pixels as 0xRRGGBB, row by row.</summary>
    public int[] Pixels { get; private init; } = [];
    /// <summary>Each pixel's alpha (255 for an RGB image).</summary>
    public byte[] Alpha { get; private init; } = [];

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("Not a PNG file.");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        for (var at = 8; at + 8 <= data.Length;)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("Only 8-bit, non-interlaced images are read.");
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"Colour type {body[9]} is not read.") };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // A chunk is 4 bytes of length, 4 of type, the body and a 4-byte CRC, which is stepped
            // over unread.
            at += 12 + length;
        }
        // The IDAT bodies form one zlib stream cut at arbitrary points, so they are joined before
        // inflating.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        var stride = width * channels;
        // Each row is a filter byte plus its stride: a 2 by 2 RGB image needs 2 * (6 + 1) = 14
        // bytes.
        if (bytes.Length < height * (stride + 1)) throw new InvalidDataException("The image data is short.");
        // Starts as zeros, which is what the filters expect above the first row.
        var prev = new byte[stride];
        var row = new byte[stride];
        var pixels = new int[width * height];
        var alpha = new byte[width * height];
        for (var y = 0; y < height; y++)
        {
            var filter = bytes[y * (stride + 1)];
            Array.Copy(bytes, y * (stride + 1) + 1, row, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // Left, above and upper left, one pixel apart; row[i - channels] is already
                // unfiltered because the loop runs left to right.
                int a = i >= channels ? row[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 gives 44.
                row[i] = (byte)(row[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown filter {filter}."),
                });
            }
            for (var x = 0; x < width; x++)
            {
                pixels[y * width + x] = (row[x * channels] << 16) | (row[x * channels + 1] << 8) | row[x * channels + 2];
                alpha[y * width + x] = channels == 4 ? row[x * channels + 3] : (byte)255;
            }
            (prev, row) = (row, prev);
        }
        return new PngImage { Width = width, Height = height, Pixels = pixels, Alpha = alpha };
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to p, ties going to a, then b: for 10, 20, 12, p is 18 and b
        // wins.
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
