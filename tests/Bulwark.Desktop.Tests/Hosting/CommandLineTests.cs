using System.Text.Json;
using Bulwark.Desktop.Hosting;
using Bulwark.Engine;
using Bulwark.Game;

namespace Bulwark.Desktop.Tests.Hosting;

/// <summary>The command line, run in-process the way the program's entry runs it.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bulwark-cli-").FullName;
    private readonly bool _stderr = Log.ToStandardError;

    public CommandLineTests() => Log.ToStandardError = false;

    public void Dispose()
    {
        DesktopOptions.Reset();
        Bulwark.Game.Rewards.AppMetEvents.LogFilePath = null;
        Log.CloseFile();
        Log.ToStandardError = _stderr;
        Directory.Delete(_dir, recursive: true);
    }

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = DesktopCli.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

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
    [InlineData("bench", "--render", "extra")]
    public void Bad_options_print_the_usage_and_exit_2(params string[] args)
    {
        var (code, output, error) = Run(args);

        Assert.Equal(2, code);
        Assert.Contains("Usage:", error);
        Assert.Equal("", output);
        Assert.False(File.Exists(Path.Combine(Data, "bulwark.log")), "nothing ran");
    }

    [Fact]
    public void Help_lists_every_run_and_option()
    {
        var (code, output, _) = Run("--help");

        Assert.Equal(0, code);
        foreach (var word in new[] { "--headless", "--seconds", "--start", "--seed", "--screenshot", "--data-dir", "--analytics-log", "bench" })
            Assert.Contains(word, output);
        var (benchCode, benchHelp, _) = Run("bench", "--help");
        Assert.Equal(0, benchCode);
        foreach (var word in new[] { "--units", "--frames", "--render", "--synthetic" }) Assert.Contains(word, benchHelp);
    }

    [Fact]
    public void Headless_runs_game_time_at_a_fixed_step_and_prints_the_state_as_one_json_line()
    {
        var (code, output, error) = Run("--headless", "--seconds", "2.5", "--start", "--seed", "7", "--data-dir", Data);

        Assert.True(code == 0, error);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var json = Assert.Single(lines);
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        foreach (var field in new[] { "level", "recordLevel", "kills", "money", "gems", "castleHealth", "liveEnemies", "simSeconds", "wallSeconds" })
            Assert.True(root.TryGetProperty(field, out _), $"no {field} in {json}");
        Assert.Equal(2.5, root.GetProperty("simSeconds").GetDouble(), 3);
        Assert.Equal(150, root.GetProperty("frames").GetInt32());
        Assert.Equal(7, root.GetProperty("seed").GetInt32());
        // The save and the log went to the data directory given, and nothing in the scene failed.
        Assert.True(File.Exists(Path.Combine(Data, SqliteStore.FileName)));
        var log = File.ReadAllText(Path.Combine(Data, "bulwark.log"));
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
        Assert.True(root.GetProperty("liveUnitsMin").GetInt32() >= 30, root.ToString());
        Assert.Equal(30, root.GetProperty("frames").GetInt32());
        Assert.True(root.GetProperty("logicP99Ms").GetDouble() >= root.GetProperty("logicP50Ms").GetDouble());
        Assert.True(root.TryGetProperty("allocBytesPerFrame", out _));
        Assert.False(root.TryGetProperty("renderP50Ms", out _), "no drawing without --render");
    }

    [Fact]
    public void Bench_never_touches_the_player_s_save()
    {
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = Path.Combine(_dir, "xdg");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", home);

            var (code, _, error) = Run("bench", "--units", "10", "--frames", "5");

            Assert.True(code == 0, error);
            var dataDir = Path.Combine(home, DataDirectory.AppFolder);
            Assert.True(File.Exists(Path.Combine(dataDir, "bulwark.log")), "the log goes to the data directory");
            Assert.False(File.Exists(Path.Combine(dataDir, SqliteStore.FileName)), "the benchmark saved over the player's game");
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }

    [Fact]
    public void Bench_with_the_front_end_s_own_battle_keeps_exactly_the_units_asked_for()
    {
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
        var broken = Directory.GetFiles(Path.Combine(program, "Content"), "*.json").Order(StringComparer.Ordinal).First();
        File.WriteAllText(broken, "{ \"not\": json");

        var run = DesktopProgram.Run(Path.Combine(program, "Bulwark.Desktop.dll"), TimeSpan.FromSeconds(60), "--headless", "--seconds", "1", "--data-dir", Data);

        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith(Path.GetFileName(broken) + ": ", run.Error.Split('\n').First(l => !l.Contains(" INFO ", StringComparison.Ordinal)));
        Assert.DoesNotContain("   at ", run.Error);
        Assert.Equal("", run.Output);
    }

    [Fact]
    public void A_data_directory_that_cannot_be_made_is_a_usage_error()
    {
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
        if (!OperatingSystem.IsLinux()) return;
        var saved = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);

            var (code, _, error) = Run("--screenshot", Path.Combine(_dir, "x.png"), "--data-dir", Data);
            var (benchCode, _, benchError) = Run("bench", "--render", "--frames", "1", "--data-dir", Data);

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
    public void Analytics_log_and_data_directory_are_kept_for_the_game()
    {
        var (code, _, error) = Run("--headless", "--seconds", "0.1", "--analytics-log", "--data-dir", Data);

        Assert.True(code == 0, error);
        Assert.True(DesktopOptions.AnalyticsLog);
        Assert.Equal(Path.GetFullPath(Data), DesktopOptions.DataDirectory);
        Assert.Equal(Path.Combine(Path.GetFullPath(Data), DesktopCli.AnalyticsFileName), Bulwark.Game.Rewards.AppMetEvents.LogFilePath);
    }
}
