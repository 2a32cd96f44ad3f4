/*
 * Drives the program's command line and checks its exit code, its two output streams and the files
 * it leaves. Nearly all tests call Run in this process with a scratch directory from the base
 * class; the content error test starts the real program as a child instead. Exit code 0 is
 * success, 2 a refused option, path or content file, and 1 a run that could not get its display or
 * data directory. Tests that change environment variables or the culture put them back, because
 * later tests share the process.
 */
using System.Globalization;
using System.Text.Json;
using Bulwark.Desktop.Hosting;
using Bulwark.Engine;
using Bulwark.Game.Rewards;
using Bulwark.Game.Shared;

namespace Bulwark.Desktop.Tests.Hosting;

/// <summary>The command line, run in-process the way the program's entry runs it.</summary>
public sealed class CommandLineTests() : CommandLineRun("bulwark-cli-")
{
    /// <summary>
    /// Deleting what lies in a directory needs write permission on it, so the permission taken away
    /// by ReadOnlyDirectory is given back before the base class deletes the tree. Unix file modes
    /// do not exist on Windows, hence the check.
    /// </summary>
    public override void Dispose()
    {
        var readOnly = Path.Combine(_dir, "read-only");
        if (Directory.Exists(readOnly) && !OperatingSystem.IsWindows()) File.SetUnixFileMode(readOnly, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        base.Dispose();
    }

    /// <summary>
    /// Only a path: nothing creates the directory until a run does, or a test that needs it
    /// earlier.
    /// </summary>
    private string Data => Path.Combine(_dir, "data");

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--headless")]
    [InlineData("--headless", "--seconds", "abc")]
    [InlineData("--headless", "--seconds", "0")]
    [InlineData("--headless", "--seconds", "-3")]
    [InlineData("--headless", "--seconds", "NaN")]
    [InlineData("--headless", "--seconds", "2", "--screenshot", "x.png")]
    [InlineData("--seed", "many")]
    [InlineData("bench", "--units", "0")]
    [InlineData("bench", "--frames", "-1")]
    [InlineData("bench", "--warmup", "-1")]
    [InlineData("bench", "--render", "extra")]
    [InlineData("--headless", "--seconds", "1,5")]      // 15 s in some locales, 1.5 s in others
    [InlineData("--headless", "--seconds", "1.5.0")]
    [InlineData("--headless", "--seconds", "1 000")]
    [InlineData("--headless", "--seconds", "Infinity")]
    [InlineData("--headless", "--seconds", "1e9")]
    [InlineData("--headless", "--seconds", "2", "--seed", "1,000")]
    [InlineData("--headless", "--seconds", "2", "--seed", "1.5")]
    [InlineData("--headless", "--seconds", "2", "--seed", "\u22123")] // a locale's minus sign
    [InlineData("bench", "--units", "1,000")]
    [InlineData("bench", "--frames", "")]
    [InlineData("--screenshot", "")]
    [InlineData("--headless", "--seconds", "1", "--clock-start", "2026-13-01")]
    [InlineData("--headless", "--seconds", "1", "--clock-start", "01/02/2026")]   // day or month first depends on the locale
    [InlineData("--screenshot", "x.png", "--clock-start", "2026-01-01")]           // only a headless run has a clock of its own
    [InlineData("--screenshot", "x.png", "--start", "--castle-health", "0")]
    [InlineData("--screenshot", "x.png", "--start", "--castle-health", "150")]
    [InlineData("--screenshot", "x.png", "--castle-health", "50")]                 // no battle started: nothing to wound
    [InlineData("--headless", "--seconds", "1", "--start", "--castle-health", "50")]
    public void Bad_options_print_the_usage_and_exit_2(params string[] args)
    {
        // The same command line means the same in every locale.
        foreach (var culture in new[] { "en-US", "de-DE", "fr-FR", "ar-EG" })
        {
            // Disposed at the end of each turn of the loop, so the next culture starts from the
            // test's own one.
            using var _ = new CultureScope(culture);
            var (code, output, error) = Run(args);

            // The message names the culture, as one test case covers all four.
            Assert.True(code == 2, $"{culture}: exit {code}\n{error}");
            Assert.Contains("Usage:", error);
            Assert.Equal("", output);
            Assert.False(File.Exists(Path.Combine(Data, "bulwark.log")), "nothing ran");
        }
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    public void Numbers_are_read_with_a_decimal_point_in_every_locale(string culture)
    {
        // In German a dot groups digits, so a locale-bound parse would read 1.5 as 15 and run 900
        // frames. At 60 frames a second the right reading gives 90.
        using var _ = new CultureScope(culture);

        var (code, output, error) = Run("--headless", "--seconds", "1.5", "--seed", "-3", "--data-dir", Data);

        Assert.True(code == 0, error);
        using var doc = JsonDocument.Parse(output.Trim());
        Assert.Equal(90, doc.RootElement.GetProperty("frames").GetInt32());
        // A seed may be negative, although a negative number of seconds is refused.
        Assert.Equal(-3, doc.RootElement.GetProperty("seed").GetInt32());
    }

    /// <summary>
    /// Where the screenshot is asked to go; each value is turned into a path inside the test, since
    /// the scratch directory is not known when the cases are declared.
    /// </summary>
    public enum ShotPlace { UnderAFile, DeepUnderAFile, ADirectory, ADirectoryThatRefusesFiles }

    [Theory]
    [InlineData(ShotPlace.UnderAFile, "is a file, not a directory")]
    [InlineData(ShotPlace.DeepUnderAFile, "is a file, not a directory")]
    [InlineData(ShotPlace.ADirectory, "is a directory")]
    [InlineData(ShotPlace.ADirectoryThatRefusesFiles, "cannot be written")]
    public void A_screenshot_that_cannot_be_written_fails_at_once_with_one_line_and_exit_2(ShotPlace place, string reason)
    {
        // An ordinary file standing where a directory is needed blocks the path even for root,
        // whom permissions would not stop.
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "");
        // Only the chosen arm is evaluated, so the read-only directory is made for its own case
        // alone.
        var shot = place switch
        {
            ShotPlace.UnderAFile => Path.Combine(file, "shot.png"),
            ShotPlace.DeepUnderAFile => Path.Combine(file, "more", "shot.png"),
            ShotPlace.ADirectory => _dir,
            _ => Path.Combine(ReadOnlyDirectory(), "shot.png"),
        };

        var (code, output, error) = Run("--screenshot", shot, "--data-dir", Data);

        Assert.Equal(2, code);
        // Blank pieces are dropped and ends trimmed, so a trailing newline or a Windows carriage
        // return does not count as a second line.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("--screenshot ", line);
        Assert.Contains(reason, line);
        Assert.Equal("", output);
        Assert.False(File.Exists(Path.Combine(Data, "bulwark.log")), "the run never started");
        Assert.False(File.Exists(shot) && !Directory.Exists(shot), "the check leaves no file behind");
    }

    /// <summary>A directory this process cannot add files to (root writes through permissions, but not into /sys).</summary>
    private string ReadOnlyDirectory()
    {
        // Windows has no Unix modes to set, so its system directory stands in as the place that
        // refuses files.
        if (OperatingSystem.IsWindows()) return Environment.GetFolderPath(Environment.SpecialFolder.Windows);
        var dir = Path.Combine(_dir, "read-only");
        Directory.CreateDirectory(dir);
        // Read and execute without write: the directory can be listed and entered, but nothing can
        // be created in it.
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            // Tries the permission instead of asking who the user is. For root the write succeeds,
            // so the directory is of no use and another is returned; for an ordinary user it
            // throws and the directory serves.
            File.WriteAllText(Path.Combine(dir, "probe"), "");
            File.Delete(Path.Combine(dir, "probe"));
            return "/sys";
        }
        catch (UnauthorizedAccessException)
        {
            // It stays read-only after this returns; Dispose restores the mode.
            return dir;
        }
    }

    [Fact]
    public void Help_lists_every_run_and_option()
    {
        // Asking for help is a success, so the text goes to standard output with code 0, unlike
        // the usage shown for bad options.
        var (code, output, _) = Run("--help");

        Assert.Equal(0, code);
        foreach (var word in new[] { "--headless", "--seconds", "--start", "--seed", "--screenshot", "--data-dir", "--analytics-log", "bench" })
            Assert.Contains(word, output);
        // The bench command has a help text of its own, with options the general one need not
        // list.
        var (benchCode, benchHelp, _) = Run("bench", "--help");
        Assert.Equal(0, benchCode);
        foreach (var word in new[] { "--units", "--frames", "--render", "--synthetic" }) Assert.Contains(word, benchHelp);
    }

    [Fact]
    public void Headless_runs_game_time_at_a_fixed_step_and_prints_the_state_as_one_json_line()
    {
        // At 60 steps a second, 2.5 seconds make the 150 frames checked below, however long the
        // run really takes.
        var (code, output, error) = Run("--headless", "--seconds", "2.5", "--start", "--seed", "7", "--data-dir", Data);

        Assert.True(code == 0, error);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly one line, so a script can read the output as JSON without searching for it.
        var json = Assert.Single(lines);
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        foreach (var field in new[] { "level", "recordLevel", "kills", "money", "gems", "castleHealth", "liveEnemies", "simSeconds", "wallSeconds" })
            Assert.True(root.TryGetProperty(field, out _), $"no {field} in {json}");
        // Compared to three decimals, because simulated time may carry rounding from its steps.
        Assert.Equal(2.5, root.GetProperty("simSeconds").GetDouble(), 3);
        Assert.Equal(150, root.GetProperty("frames").GetInt32());
        Assert.Equal(7, root.GetProperty("seed").GetInt32());
        // The save and the log went to the data directory given, and nothing in the scene failed.
        Assert.True(File.Exists(Path.Combine(Data, SqliteStore.FileName)));
        var log = File.ReadAllText(Path.Combine(Data, "bulwark.log"));
        // The log level is matched with its spaces, so the word inside a message in another form
        // does not count.
        Assert.DoesNotContain(" ERROR ", log);
    }

    [Fact]
    public void Bench_without_a_window_fills_the_battle_and_prints_its_figures()
    {
        var (code, output, error) = Run("bench", "--units", "40", "--frames", "30", "--data-dir", Data);

        Assert.True(code == 0, error);
        using var doc = JsonDocument.Parse(output.Trim());
        var root = doc.RootElement;
        // At least the units asked for fight (the game's own waves may add more).
        Assert.InRange(root.GetProperty("units").GetInt32(), 40, 400);
        // Lower than the 40 asked for, since units fall in a real battle and the minimum may dip
        // before others replace them.
        Assert.True(root.GetProperty("liveUnitsMin").GetInt32() >= 30, root.ToString());
        Assert.Equal(30, root.GetProperty("frames").GetInt32());
        // A 99th percentile cannot lie below the median of the same samples, so this holds on a
        // machine of any speed.
        Assert.True(root.GetProperty("logicP99Ms").GetDouble() >= root.GetProperty("logicP50Ms").GetDouble());
        Assert.True(root.TryGetProperty("allocBytesPerFrame", out _));
        Assert.False(root.TryGetProperty("renderP50Ms", out _), "no drawing without --render");
    }

    [Theory]
    [InlineData("bench", "--units", "10", "--frames", "5")]
    [InlineData("--headless", "--seconds", "2", "--start")]
    public void Runs_without_a_data_directory_never_touch_the_player_s_save(params string[] args)
    {
        // The variable belongs to the whole process, so its value is kept here and put back in the
        // finally block even when an assertion fails.
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = Path.Combine(_dir, "xdg");
        try
        {
            // Moves the default data directory into the scratch directory, so the test can see
            // what a run without --data-dir does there and leaves the real one alone.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", home);

            var (code, _, error) = Run(args);

            Assert.True(code == 0, error);
            var dataDir = Path.Combine(home, DataDirectory.AppFolder);
            var log = File.ReadAllText(Path.Combine(dataDir, "bulwark.log"));
            // The log is expected in the default directory, but a save file is not.
            Assert.False(File.Exists(Path.Combine(dataDir, SqliteStore.FileName)), "the run saved over the player's game");
            // It saved to a store of its own, which is gone afterwards.
            var own = System.Text.RegularExpressions.Regex.Match(log, @"saves in (\S+)\.\r?$", System.Text.RegularExpressions.RegexOptions.Multiline).Groups[1].Value;
            // The path taken from the log must also be the one where the save was opened, which
            // ties the announced directory to the one really used.
            Assert.Contains($"Save file {Path.Combine(own, SqliteStore.FileName)}", log);
            Assert.False(Directory.Exists(own), $"{own} was left behind");
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("2026-01-01T12:00")]
    [InlineData("1999-12-31")]
    public void A_headless_clock_starts_now_unless_told(string? start)
    {
        // The log gives whole seconds, so a run begun at 12:00:00.9 is logged as 12:00:00, before
        // its true start. The second of margin allows for that.
        var before = DateTime.Now.AddSeconds(-1);
        var (code, _, error) = start is null
            ? Run("--headless", "--seconds", "1", "--data-dir", Data)
            : Run("--headless", "--seconds", "1", "--clock-start", start, "--data-dir", Data);
        var after = DateTime.Now.AddSeconds(1);

        Assert.True(code == 0, error);
        // Single also fails if the line is missing or written twice.
        var line = File.ReadAllLines(Path.Combine(Data, "bulwark.log")).Single(l => l.Contains("Headless run", StringComparison.Ordinal));
        var from = DateTime.ParseExact(System.Text.RegularExpressions.Regex.Match(line, @"clock from (\S+),").Groups[1].Value, "yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture);
        // A date without a time parses to midnight, so 1999-12-31 must start the clock at 00:00:00
        // that day.
        if (start is null) Assert.InRange(from, before, after);
        else Assert.Equal(DateTime.Parse(start, CultureInfo.InvariantCulture), from);
    }

    [Fact]
    public void Bench_with_the_front_end_s_own_battle_keeps_exactly_the_units_asked_for()
    {
        // Unlike the game's battle, this one neither adds nor loses units, so the count and the
        // minimum both equal the 24 asked for.
        var (code, output, error) = Run("bench", "--synthetic", "--units", "24", "--frames", "20", "--data-dir", Data);

        Assert.True(code == 0, error);
        using var doc = JsonDocument.Parse(output.Trim());
        Assert.Equal("synthetic", doc.RootElement.GetProperty("battle").GetString());
        Assert.Equal(24, doc.RootElement.GetProperty("units").GetInt32());
        Assert.Equal(24, doc.RootElement.GetProperty("liveUnitsMin").GetInt32());
    }

    [Fact]
    public void A_content_error_prints_its_message_and_exits_2()
    {
        // The real program on a copy of its files, one content file broken.
        var program = DesktopProgram.CopyTo(Path.Combine(_dir, "program"));
        // Sorted by ordinal so that the same file is broken on every machine, whatever order the
        // file system lists them in.
        var broken = Directory.GetFiles(Path.Combine(program, "Content"), "*.json").Order(StringComparer.Ordinal).First();
        File.WriteAllText(broken, "{ \"not\": json");

        // A separate process, because the broken file must lie in the program's own content
        // directory. The time limit keeps a hung child from blocking the tests.
        var run = DesktopProgram.Run(Path.Combine(program, "Bulwark.Desktop.dll"), TimeSpan.FromSeconds(60), "--headless", "--seconds", "1", "--data-dir", Data);

        Assert.Equal(2, run.ExitCode);
        // INFO log lines may come first on the child's standard error. The first other line must
        // begin with the broken file's name, so the reader knows which file to mend.
        Assert.StartsWith(Path.GetFileName(broken) + ": ", run.Error.Split('\n').First(l => !l.Contains(" INFO ", StringComparison.Ordinal)));
        // This is how .NET begins each line of a stack trace; the user should see only the
        // message.
        Assert.DoesNotContain("   at ", run.Error);
        Assert.Equal("", run.Output);
    }

    [Fact]
    public void A_data_directory_that_cannot_be_made_is_a_usage_error()
    {
        // No directory can be made below an ordinary file, so creation fails whatever the user's
        // rights.
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "");

        var (code, _, error) = Run("--headless", "--seconds", "1", "--data-dir", Path.Combine(file, "sub"));

        Assert.Equal(2, code);
        Assert.Contains("cannot be created", error);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":77")]
    public void Without_a_reachable_display_the_window_runs_fail_with_a_reason_instead_of_crashing(string? display)
    {
        // DISPLAY and WAYLAND_DISPLAY decide about a window only on Linux, so elsewhere the test
        // passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var saved = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            // Cleared in both cases, or a desktop running Wayland would offer a window after all.
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);

            var (code, _, error) = Run("--screenshot", Path.Combine(_dir, "x.png"), "--data-dir", Data);
            var (benchCode, _, benchError) = Run("bench", "--render", "--frames", "1", "--data-dir", Data);

            // Code 1, not 2: the options are valid and it is the surroundings that fail.
            Assert.Equal(1, code);
            Assert.Contains("No display", error);
            Assert.Equal(1, benchCode);
            Assert.Contains("No display", benchError);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved.Item1);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", saved.Item2);
        }
    }

    [Fact]
    public void A_window_run_on_a_held_data_directory_says_another_game_holds_it_even_without_a_display()
    {
        // The save is opened beside the window; its refusal is still the one reported.
        if (!OperatingSystem.IsLinux()) return;
        var saved = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        try
        {
            // With no display and a held directory the run has two reasons to fail, and the
            // assertions below settle which one is reported.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            // The lock is taken before any run could have made the directory.
            Directory.CreateDirectory(Data);

            int code;
            string error;
            // The lock is held just for the run and released before Dispose deletes the directory.
            // It refuses a second holder even within this one process.
            using (DataDirectoryLock.Acquire(Data))
                (code, _, error) = Run("--screenshot", Path.Combine(_dir, "x.png"), "--data-dir", Data);

            Assert.Equal(1, code);
            Assert.Contains("already running", error, StringComparison.Ordinal);
            Assert.DoesNotContain("No display", error, StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved.Item1);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", saved.Item2);
        }
    }

    [Fact]
    public void Analytics_log_and_data_directory_are_kept_for_the_game()
    {
        // The options set by a run outlive it, which is what lets the checks below read them; the
        // base class resets them afterwards.
        var (code, _, error) = Run("--headless", "--seconds", "0.1", "--analytics-log", "--data-dir", Data);

        Assert.True(code == 0, error);
        Assert.True(DesktopOptions.AnalyticsLog);
        // The options hold the full path, so a later change of working directory cannot move the
        // data.
        Assert.Equal(Path.GetFullPath(Data), DesktopOptions.DataDirectory);
        Assert.Equal(Path.Combine(Path.GetFullPath(Data), DesktopCli.AnalyticsFileName), Bulwark.Game.Rewards.AppMetEvents.LogFilePath);
    }
}

/// <summary>Runs a block with another locale's number and date formats, as a player's settings would set them.</summary>
internal sealed class CultureScope : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the old culture before
    /// it is replaced.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public CultureScope(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);

    public void Dispose() => CultureInfo.CurrentCulture = _culture;
}
