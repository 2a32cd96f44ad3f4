/*
 * Checks how the window's opening size is chosen and how the last size is kept. Read returns the
 * stored size or null; Choose takes that with the monitor's size, falls back to the default and
 * shrinks the result to fit; Write keeps a size for the next start. Each test has its own
 * temporary directory and silences the shared log flag until Dispose.
 */
using Bulwark.Desktop.Hosting;
using Bulwark.Engine;

namespace Bulwark.Desktop.Tests.Hosting;

public sealed class WindowSizeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bulwark-size-").FullName;
    private readonly bool _stderr = Log.ToStandardError;

    public WindowSizeTests() => Log.ToStandardError = false;

    public void Dispose()
    {
        Log.ToStandardError = _stderr;
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The expected numbers fit 40 columns and 96 rows kept free for decorations. A 1024x768
    /// monitor then leaves 984x672, and the default shrinks in whole 16:9 steps: 984 / 16 gives 61,
    /// so 976x549.
    /// </summary>
    [Theory]
    // monitor, stored (0 = none), expected
    [InlineData(1920, 1080, 0, 0, 1280, 720)]      // fits with room to spare: the default
    [InlineData(1328, 816, 0, 0, 1280, 720)]       // just fits, title bar and task bar included
    [InlineData(1366, 768, 0, 0, 1184, 666)]       // a common laptop: 720 rows and a title bar do not fit
    [InlineData(1280, 720, 0, 0, 1104, 621)]
    [InlineData(1024, 768, 0, 0, 976, 549)]
    [InlineData(800, 600, 0, 0, 752, 423)]
    [InlineData(0, 0, 0, 0, 1280, 720)]            // monitor unknown
    [InlineData(1920, 1080, 1600, 900, 1600, 900)] // the player's last size, wherever it fits
    [InlineData(1920, 1080, 700, 900, 700, 900)]   // of any shape
    [InlineData(1024, 768, 1600, 900, 984, 553)]   // from a larger monitor: the same shape, shrunk to fit
    [InlineData(1024, 768, 1000, 1000, 672, 672)]
    [InlineData(0, 0, 1000, 600, 1000, 600)]
    [InlineData(1920, 1080, 20, 10, 1280, 720)]    // not a window anyone made: the default
    [InlineData(1920, 1080, 100000, 720, 1280, 720)]
    [InlineData(1920, 1080, -5, 720, 1280, 720)]
    public void The_window_opens_at_the_last_size_or_the_default_fitted_to_the_monitor(
        int monitorWidth, int monitorHeight, int storedWidth, int storedHeight, int width, int height)
    {
        // A width of 0 marks a row with no stored size. The -5 row does reach Choose as a size, so
        // Choose itself must reject it.
        PixelSize? stored = storedWidth == 0 ? null : new PixelSize(storedWidth, storedHeight);

        // A stored size shrinks by one factor for both sides: 1600x900 into 984 columns is 0.615,
        // and 900 * 0.615 = 553.5 is cut to 553.
        var size = WindowSize.Choose(new PixelSize(monitorWidth, monitorHeight), stored);

        Assert.Equal(new PixelSize(width, height), size);
        // An unknown monitor is given as 0x0, which would make both limits below meaningless.
        if (monitorWidth > 0)
        {
            Assert.True(size.Width <= monitorWidth - WindowSize.Decorations.Width, "no room for the borders");
            Assert.True(size.Height <= monitorHeight - WindowSize.Decorations.Height, "no room for the title bar");
        }
    }

    [Fact]
    public void A_kept_size_comes_back_at_the_next_start()
    {
        WindowSize.Write(_dir, new PixelSize(1000, 600));
        Assert.Equal(new PixelSize(1000, 600), WindowSize.Read(_dir));

        WindowSize.Write(_dir, new PixelSize(1600, 900));
        Assert.Equal(new PixelSize(1600, 900), WindowSize.Read(_dir));
        // The second write must replace the first and leave no other file in the directory.
        Assert.Equal([WindowSize.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// Several rows are valid JSON and still refused: numbers given as strings, a fraction, a width
    /// beyond the int range, a missing height and a size of zero.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("garbage{")]
    [InlineData("[1000, 600]")]
    [InlineData("{\"width\": 1000}")]
    [InlineData("{\"width\": \"1000\", \"height\": \"600\"}")]
    [InlineData("{\"width\": 1000.5, \"height\": 600}")]
    [InlineData("{\"width\": 99999999999, \"height\": 600}")]
    [InlineData("{\"width\": 0, \"height\": 0}")]
    [InlineData("{\"width\": 1000, \"height\": 600")]
    public void A_bad_size_file_means_the_default_size(string text)
    {
        File.WriteAllText(Path.Combine(_dir, WindowSize.FileName), text);

        // Null is also what Choose takes as no stored size, which leads to the default.
        Assert.Null(WindowSize.Read(_dir));
    }

    [Fact]
    public void A_missing_or_unreadable_size_file_means_the_default_size()
    {
        Assert.Null(WindowSize.Read(_dir));
        Assert.Null(WindowSize.Read(Path.Combine(_dir, "no-such-directory")));
        // A directory under the file's name makes opening it fail for reading and writing alike,
        // whatever rights the user has.
        Directory.CreateDirectory(Path.Combine(_dir, WindowSize.FileName));   // a directory in its place
        Assert.Null(WindowSize.Read(_dir));
        WindowSize.Write(_dir, new PixelSize(1000, 600));                     // and nothing thrown writing it
        // Nothing is asserted after the writes; the test passes if they return without throwing.
        WindowSize.Write(Path.Combine(_dir, "no-such-directory"), new PixelSize(1000, 600));
    }
}
