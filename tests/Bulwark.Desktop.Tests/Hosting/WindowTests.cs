using System.Diagnostics;
using Bulwark.Desktop.Hosting;
using Bulwark.Engine;

namespace Bulwark.Desktop.Tests.Hosting;

/// <summary>A test that needs a virtual display: skipped, saying why, where xvfb-run is not installed.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (DesktopProgram.FindOnPath("xvfb-run") is null)
            Skip = "xvfb-run is not installed (apt-get install xvfb xauth); the window test needs a virtual display.";
    }

    /// <summary>A tool that plays the player's part as well (xdotool: clicks, keys, resizing).</summary>
    public string? Needs
    {
        get => null;
        init
        {
            if (Skip is null && value is not null && DesktopProgram.FindOnPath(value) is null)
                Skip = $"{value} is not installed (apt-get install {value}); the test plays the player's part with it.";
        }
    }
}

/// <summary>The same, for a table of cases.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (DesktopProgram.FindOnPath("xvfb-run") is null)
            Skip = "xvfb-run is not installed (apt-get install xvfb xauth); the window test needs a virtual display.";
    }
}

/// <summary>The real program in a real window under a virtual display.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bulwark-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void Screenshot_after_two_seconds_shows_a_drawn_window_of_its_size()
    {
        var shot = Path.Combine(_dir, "shot.png");
        var data = Path.Combine(_dir, "data");
        var run = DesktopProgram.RunUnderXvfb(TimeSpan.FromSeconds(120), "--screenshot", shot, "--seconds", "2", "--data-dir", data);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Error}");
        Assert.True(File.Exists(shot), "no screenshot written\n" + run.Error);
        var png = PngImage.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // A drawn frame has sky or field, shading and text: many colours, none covering nearly everything.
        var counts = new Dictionary<int, int>();
        foreach (var p in png.Pixels) counts[p] = counts.GetValueOrDefault(p) + 1;
        Assert.True(counts.Count > 200, $"only {counts.Count} distinct colours");
        Assert.True(counts.Values.Max() < png.Pixels.Length * 0.9, "one colour covers nine tenths of the window");

        // The top bar and the field differ: the battle bar was drawn over the scene.
        Assert.NotEqual(png.Pixels[30 * 1280 + 640], png.Pixels[400 * 1280 + 100]);

        var log = File.ReadAllText(Path.Combine(data, "bulwark.log"));
        Assert.Contains("First frame drawn", log);
        Assert.Contains("Screenshot saved", log);
    }

    [WindowTheory]
    [InlineData("held", 1, "already running")]
    [InlineData("content", 2, null)]
    public void A_window_run_that_cannot_play_says_why_and_draws_nothing(string fault, int exitCode, string? says)
    {
        var shot = Path.Combine(_dir, "refused.png");
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var dll = DesktopProgram.Dll();
        string? broken = null;
        if (fault == "content")
        {
            var program = DesktopProgram.CopyTo(Path.Combine(_dir, "program"));
            broken = Directory.GetFiles(Path.Combine(program, "Content"), "*.json").Order(StringComparer.Ordinal).Last();
            File.WriteAllText(broken, "{ \"not\": json");
            dll = Path.Combine(program, "Bulwark.Desktop.dll");
        }

        DesktopProgram.Result run;
        using (fault == "held" ? DataDirectoryLock.Acquire(data) : null)
            run = DesktopProgram.RunUnderXvfbAt(dll, "1920x1080", TimeSpan.FromSeconds(120), "--screenshot", shot, "--seconds", "1", "--data-dir", data);

        Assert.True(run.ExitCode == exitCode, $"exit {run.ExitCode}\n{run.Error}");
        if (says is not null) Assert.Contains(says, run.Error, StringComparison.Ordinal);
        if (broken is not null) Assert.Contains(Path.GetFileName(broken) + ": ", run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Error, StringComparison.Ordinal);
        Assert.False(File.Exists(shot), "a screenshot was written");
        Assert.DoesNotContain("First frame drawn", File.ReadAllText(Path.Combine(data, "bulwark.log")), StringComparison.Ordinal);
    }

    [WindowFact]
    public void Verbose_prints_the_first_frame_line_the_benchmark_reads_and_where_start_up_went()
    {
        var run = DesktopProgram.RunUnderXvfb(TimeSpan.FromSeconds(120), "--verbose", "--screenshot", Path.Combine(_dir, "v.png"), "--seconds", "0.1", "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Error}");
        var lines = run.Output.Split('\n', StringSplitOptions.TrimEntries);
        Assert.Single(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^startup: first frame [0-9]+ ms after process start$"));
        var marks = Assert.Single(lines, l => l.StartsWith("startup: marks ", StringComparison.Ordinal));
        foreach (var step in new[] { "main", "command-line", "save", "content", "scenes", "window-library", "font", "shaders", "shown", "store-front" })
            Assert.Matches($" {step}=[0-9]+[ ;]", marks);
    }

    [WindowFact]
    public void The_drawn_benchmark_plays_the_same_battle_as_the_one_without_a_window()
    {
        // Drawn, the step of each frame runs beside the last frame's drawing (software GL): the same steps in the
        // same order, with the same top-ups between them, must give the same battle.
        string[] args = ["bench", "--units", "60", "--frames", "240", "--warmup", "30", "--seed", "5"];
        var plain = DesktopProgram.Run(DesktopProgram.Dll(), TimeSpan.FromSeconds(120), [.. args, "--data-dir", Path.Combine(_dir, "a")]);
        var drawn = DesktopProgram.RunUnderXvfb(TimeSpan.FromSeconds(120), [.. args, "--render", "--data-dir", Path.Combine(_dir, "b")]);

        Assert.True(plain.ExitCode == 0, plain.Error);
        Assert.True(drawn.ExitCode == 0, drawn.Error);
        using var a = System.Text.Json.JsonDocument.Parse(plain.Output.Trim().Split('\n')[^1]);
        using var b = System.Text.Json.JsonDocument.Parse(drawn.Output.Trim().Split('\n')[^1]);
        foreach (var figure in new[] { "units", "liveUnitsMin", "copiesReused", "frames" })
            Assert.True(a.RootElement.GetProperty(figure).GetInt32() == b.RootElement.GetProperty(figure).GetInt32(), $"{figure}: {a.RootElement} against {b.RootElement}");
        Assert.True(b.RootElement.GetProperty("frameP50Ms").GetDouble() > 0);
        Assert.Contains("each frame is shown as the next is drawn", File.ReadAllText(Path.Combine(_dir, "b", "bulwark.log")));
    }

    [WindowTheory]
    [InlineData("1024x768", null, 976, 549)]                            // the default does not fit: shrunk, 16:9
    [InlineData("1920x1080", "{\"width\":1000,\"height\":600}", 1000, 600)] // the size the player left it at
    [InlineData("1024x768", "{\"width\":1600,\"height\":900}", 984, 553)]   // ... shrunk for a smaller monitor
    [InlineData("1920x1080", "{\"width\":", 1280, 720)]                // a broken size file: the default
    public void The_window_fits_the_monitor_and_opens_at_the_last_size(string screen, string? kept, int width, int height)
    {
        var shot = Path.Combine(_dir, "sized.png");
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        if (kept is not null) File.WriteAllText(Path.Combine(data, WindowSize.FileName), kept);

        var run = DesktopProgram.RunUnderXvfbSized(screen, TimeSpan.FromSeconds(120), "--screenshot", shot, "--seconds", "1", "--data-dir", data);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Error}");
        var png = PngImage.Read(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        // Drawn to its full size: the bottom right corner is field, not the clear colour of an undrawn frame.
        var counts = new HashSet<int>(png.Pixels);
        Assert.True(counts.Count > 200, $"only {counts.Count} distinct colours");
        Assert.NotEqual(png.Pixels[0], png.Pixels[(height - 1) * width + width - 1]);
        // A window the player did not resize leaves the kept size as it was.
        Assert.Equal(kept, File.Exists(Path.Combine(data, WindowSize.FileName)) ? File.ReadAllText(Path.Combine(data, WindowSize.FileName)) : null);
    }

    [WindowFact(Needs = "xdotool")]
    public void A_quick_click_on_the_start_control_starts_the_battle()
    {
        var data = Path.Combine(_dir, "data");
        // Quick clicks (press and release sent together) on the start control until the battle starts or the run ends.
        const string player = """
            W=$(xdotool search --sync --onlyvisible --name '^Bulwark$' | head -1)
            eval $(xdotool getwindowgeometry --shell $W)
            while kill -0 $GAME 2>/dev/null && ! grep -qs LevelStartEvent "$DATA/analytics.log"; do
              xdotool mousemove --window $W $((WIDTH / 2)) $((HEIGHT * 69 / 100)) click 1
              sleep 0.25
            done
            """;

        var run = DesktopProgram.PlayUnderXvfb(TimeSpan.FromSeconds(120), player, data,
            "--screenshot", Path.Combine(_dir, "started.png"), "--seconds", "6", "--analytics-log", "--data-dir", data);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Error}");
        var events = File.Exists(Path.Combine(data, "analytics.log")) ? File.ReadAllText(Path.Combine(data, "analytics.log")) : "";
        Assert.Contains("LevelStartEvent", events);
    }

    [WindowFact(Needs = "xdotool")]
    public void The_size_the_player_leaves_the_window_at_is_where_it_opens_next()
    {
        var data = Path.Combine(_dir, "data");
        const string player = """
            W=$(xdotool search --sync --onlyvisible --name '^Bulwark$' | head -1)
            sleep 0.5
            xdotool windowsize --sync $W 1100 700
            """;

        var first = DesktopProgram.PlayUnderXvfb(TimeSpan.FromSeconds(120), player, data,
            "--screenshot", Path.Combine(_dir, "first.png"), "--seconds", "3", "--data-dir", data);
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}\n{first.Error}");
        var second = DesktopProgram.RunUnderXvfb(TimeSpan.FromSeconds(120), "--screenshot", Path.Combine(_dir, "second.png"), "--seconds", "1", "--data-dir", data);

        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}\n{second.Error}");
        var png = PngImage.Read(Path.Combine(_dir, "second.png"));
        Assert.Equal((1100, 700), (png.Width, png.Height));
    }

    [WindowFact]
    public void Without_an_audio_device_it_says_so_once_and_plays_on()
    {
        var shot = Path.Combine(_dir, "quiet.png");
        var run = DesktopProgram.RunUnderXvfb(TimeSpan.FromSeconds(120), "--screenshot", shot, "--seconds", "1", "--data-dir", Path.Combine(_dir, "d"));

        Assert.Equal(0, run.ExitCode);
        if (Directory.Exists("/dev/snd")) return;   // a machine with sound has nothing to report
        var lines = run.Error.Split('\n').Count(l => l.Contains("No audio device", StringComparison.Ordinal));
        Assert.Equal(1, lines);
        Assert.DoesNotContain("ALSA lib", run.Error);
    }
}

/// <summary>Finds and starts the built program, as a player's shell would.</summary>
internal static class DesktopProgram
{
    public sealed record Result(int ExitCode, string Output, string Error);

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (string.IsNullOrEmpty(dir)) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The program's own build output (same configuration as these tests), or the copy beside them.</summary>
    public static string Dll()
    {
        var here = AppContext.BaseDirectory;
        var tfm = new DirectoryInfo(here).Name;
        var configuration = new DirectoryInfo(here).Parent!.Name;
        for (var d = new DirectoryInfo(here); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "src", "Bulwark.Desktop", "bin", configuration, tfm, "Bulwark.Desktop.dll");
            if (File.Exists(candidate)) return candidate;
        }
        var beside = Path.Combine(here, "Bulwark.Desktop.dll");
        if (File.Exists(beside) && File.Exists(Path.Combine(here, "Bulwark.Desktop.runtimeconfig.json"))) return beside;
        throw new FileNotFoundException("Bulwark.Desktop.dll was not found next to the tests or in src/Bulwark.Desktop/bin.");
    }

    /// <summary>
    /// A copy of the program's files in <paramref name="dir"/> that can be changed: its own files and content are
    /// copied, the native libraries and assets linked. Returns the directory.
    /// </summary>
    public static string CopyTo(string dir)
    {
        var from = Path.GetDirectoryName(Dll())!;
        Directory.CreateDirectory(dir);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));
        foreach (var sub in Directory.GetDirectories(from))
        {
            var to = Path.Combine(dir, Path.GetFileName(sub));
            if (Path.GetFileName(sub) != "Content")
            {
                Directory.CreateSymbolicLink(to, sub);
                continue;
            }
            Directory.CreateDirectory(to);
            foreach (var file in Directory.GetFiles(sub)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
        return dir;
    }

    /// <summary>Runs the program at <paramref name="dll"/> without a display.</summary>
    public static Result Run(string dll, TimeSpan timeout, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { Environment = { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null } };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        return Finish(info, timeout);
    }

    /// <summary>On a 1920x1080 screen, where the window's default size fits with room for decorations.</summary>
    public static Result RunUnderXvfb(TimeSpan timeout, params string[] args) => RunUnderXvfbSized("1920x1080", timeout, args);

    /// <param name="screen">The virtual screen's size, e.g. "1024x768".</param>
    public static Result RunUnderXvfbSized(string screen, TimeSpan timeout, params string[] args) => RunUnderXvfbAt(Dll(), screen, timeout, args);

    /// <summary>The program at <paramref name="dll"/> (a changed copy) under a virtual display.</summary>
    public static Result RunUnderXvfbAt(string dll, string screen, TimeSpan timeout, params string[] args)
    {
        var info = new ProcessStartInfo("xvfb-run");
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {screen}x24", "dotnet", dll }) info.ArgumentList.Add(a);
        foreach (var a in args) info.ArgumentList.Add(a);
        return Finish(info, timeout);
    }

    /// <summary>
    /// Starts the program under a virtual display and runs <paramref name="player"/>, a shell script, beside it
    /// (with <c>$GAME</c> its process id and <c>$DATA</c> <paramref name="dataDir"/>); the result is the program's.
    /// </summary>
    public static Result PlayUnderXvfb(TimeSpan timeout, string player, string dataDir, params string[] args)
    {
        var script = $$"""
            dotnet "$0" "$@" & GAME=$!
            DATA={{Quote(dataDir)}}
            {{player}}
            wait $GAME
            """;
        var info = new ProcessStartInfo("xvfb-run");
        foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", "bash", "-c", script, Dll() }) info.ArgumentList.Add(a);
        foreach (var a in args) info.ArgumentList.Add(a);
        return Finish(info, timeout);
    }

    private static string Quote(string s) => "'" + s.Replace("'", "'\\''", StringComparison.Ordinal) + "'";

    private static Result Finish(ProcessStartInfo info, TimeSpan timeout)
    {
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The program did not finish within {timeout.TotalSeconds} s.");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, output.Result, error.Result);
    }
}
