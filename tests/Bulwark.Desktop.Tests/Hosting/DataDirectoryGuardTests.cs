using Bulwark.Desktop.Hosting;
using Bulwark.Engine;

namespace Bulwark.Desktop.Tests.Hosting;

/// <summary>A second game on the same data directory stops instead of overwriting the first one's progress.</summary>
public sealed class DataDirectoryGuardTests() : CommandLineRun("bulwark-guard-")
{
    [Fact]
    public void A_second_game_on_a_held_data_directory_says_so_and_exits_1_leaving_the_save_alone()
    {
        var (first, _, firstError) = Run("--headless", "--seconds", "1", "--start", "--data-dir", _dir);
        Assert.True(first == 0, firstError);
        var save = Path.Combine(_dir, SqliteStore.FileName);
        var before = File.ReadAllBytes(save);

        int code;
        string output, error;
        using (DataDirectoryLock.Acquire(_dir)) // the first game, still running
            (code, output, error) = Run("--headless", "--seconds", "5", "--start", "--data-dir", _dir);

        Assert.Equal(1, code);
        Assert.Contains("already running", error, StringComparison.Ordinal);
        Assert.Contains(Path.GetFullPath(_dir), error, StringComparison.Ordinal);
        Assert.Equal("", output);
        Assert.Equal(before, File.ReadAllBytes(save));

        // Once the first game is gone, the next one plays.
        var (again, _, againError) = Run("--headless", "--seconds", "1", "--data-dir", _dir);
        Assert.True(again == 0, againError);
    }
}
