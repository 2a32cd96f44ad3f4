using Bulwark.Desktop.Hosting;

namespace Bulwark.Desktop.Tests.Hosting;

/// <summary>The screenshot's PNG encoder: what it writes reads back as the same pixels, in valid chunks.</summary>
public sealed class PngWriterTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bulwark-png-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(3, 2, 1)]
    [InlineData(257, 5, 2)]    // rows longer than a byte's worth of pixels, values that wrap in the filter
    [InlineData(64, 64, 3)]    // flat colour with a few edges, as a game frame has
    public void Pixels_read_back_exactly(int width, int height, int seed)
    {
        var rgba = new byte[width * height * 4];
        var random = new Random(seed);
        if (seed == 3)
        {
            for (var i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)(i / 4 % width < 20 ? 30 : 200), 120, 40, 255);
        }
        else
        {
            random.NextBytes(rgba);
        }
        var path = Path.Combine(_dir, "p.png");

        File.WriteAllBytes(path, PngWriter.Encode(rgba, width, height));
        var png = PngImage.Read(path);

        Assert.Equal((width, height), (png.Width, png.Height));
        for (var p = 0; p < width * height; p++)
        {
            Assert.Equal((rgba[p * 4] << 16) | (rgba[p * 4 + 1] << 8) | rgba[p * 4 + 2], png.Pixels[p]);
            Assert.Equal(rgba[p * 4 + 3], png.Alpha[p]);
        }
    }

    [Fact]
    public void Chunks_carry_their_checksums()
    {
        var png = PngWriter.Encode(new byte[] { 1, 2, 3, 4 }, 1, 1);

        // The end chunk is always the same twelve bytes, checksum included; the header's checksum covers its fields.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82 }, png[^12..]);
        Assert.Equal(new byte[] { 0x1F, 0x15, 0xC4, 0x89 }, png[29..33]);   // IHDR of a 1x1 8-bit RGBA image
        Assert.True(png.Length < 80, $"{png.Length} bytes for one pixel");
    }
}
