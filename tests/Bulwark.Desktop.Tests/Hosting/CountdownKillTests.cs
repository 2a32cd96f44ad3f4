using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Bulwark.Desktop.Hosting;
using Bulwark.Engine;

namespace Bulwark.Desktop.Tests.Hosting;

/// <summary>
/// The real program in its window, killed without warning (SIGKILL) at random moments while a timed upgrade
/// counts down, then started again on the same save: the countdown resumes never longer than it was at the kill,
/// never shorter than the real time since allows, and is never lost.
/// </summary>
public sealed partial class CountdownKillTests : IDisposable
{
    private const float Full = 7200f;
    private readonly string _dir = Directory.CreateTempSubdirectory("bulwark-kill-").FullName;

    public void Dispose()
    {
        DesktopOptions.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    private sealed record Saved(int Running, int Level, float Timer, DateTimeOffset Stamp)
    {
        /// <summary>What this save says is left at <paramref name="at"/>.</summary>
        public double LeftAt(DateTimeOffset at) => Timer - (at - Stamp).TotalSeconds;
    }

    private Saved Read()
    {
        using var store = SqliteStore.Open(_dir);
        return new Saved(store.GetInt("_isprocess2"), store.GetInt("Level2"), store.GetFloat("timer2", float.NaN),
            DateTimeOffset.ParseExact(store.GetString("LastSession"), "o", CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"Timed upgrade 2 resumes with (-?[0-9.]+) s left")]
    private static partial Regex ResumeLine();

    private int Resumes() => ResumeLine().Count(File.Exists(LogPath) ? ReadShared(LogPath) : "");

    private string LogPath => Path.Combine(_dir, "bulwark.log");

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    private readonly System.Text.StringBuilder _errors = new();

    private Process StartProgram(string dataDir)
    {
        var info = new ProcessStartInfo("xvfb-run") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", DesktopProgram.Dll(), "--data-dir", dataDir }) info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        process.ErrorDataReceived += (_, e) =>
        {
            lock (_errors) _errors.AppendLine(e.Data);
        };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return process;
    }

    private void WaitFor(Func<bool> condition, TimeSpan limit, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > limit)
            {
                string errors;
                lock (_errors) errors = _errors.ToString();
                throw new TimeoutException($"Gave up waiting for {what} after {limit.TotalSeconds} s. The program said:\n{errors}");
            }
            Thread.Sleep(50);
        }
    }

    [WindowFact]
    public void A_countdown_killed_at_random_moments_resumes_never_longer_and_never_lost()
    {
        // A countdown of two hours just bought on this save: what the buy control writes.
        using (var store = SqliteStore.Open(_dir))
        {
            store.SetInt("firstStart", 1);
            store.SetInt("Level2", 8);
            store.SetInt("_isprocess2", 1);
            store.SetFloat("timer2", Full);
            store.SetString("LastSession", DateTimeOffset.UtcNow.ToString("o", CultureInfo.InvariantCulture));
            store.Commit();
        }
        var random = new Random();
        var before = Read();
        var killedAt = DateTimeOffset.UtcNow;
        var story = new List<string>();
        for (var cycle = 0; cycle < 4; cycle++)
        {
            var resumes = Resumes();
            var started = DateTimeOffset.UtcNow;
            using (var program = StartProgram(_dir))
            {
                // Every other run dies at any moment of its start; the others some time after the countdown resumed.
                if (cycle % 2 == 0) WaitFor(() => Resumes() > resumes, TimeSpan.FromSeconds(60), "the countdown to resume");
                Thread.Sleep(TimeSpan.FromSeconds(random.NextDouble() * (cycle % 2 == 0 ? 5.0 : 2.5)));
                program.Kill(entireProcessTree: true);
                program.WaitForExit();
            }
            var previousKill = killedAt;
            killedAt = DateTimeOffset.UtcNow;
            story.Add($"run {cycle} killed {(killedAt - started).TotalSeconds:0.00} s after its start");

            var after = Read();
            var why = string.Join("; ", story);
            Assert.True(after.Running == 1 && after.Level == 8, $"the countdown was lost: running {after.Running}, level {after.Level}. {why}");
            Assert.True(float.IsFinite(after.Timer) && after.Timer > 0f && after.Timer <= Full, $"stored remaining time {after.Timer}. {why}");
            var lines = ResumeLine().Matches(ReadShared(LogPath));
            if (lines.Count == resumes)
            {
                // Killed before the countdown resumed: the save is as it was.
                Assert.Equal(before, after);
                continue;
            }
            var left = double.Parse(lines[^1].Groups[1].Value, CultureInfo.InvariantCulture);
            story.Add($"it resumed with {left:0.000} s");
            why = string.Join("; ", story);
            // Never longer than at the kill before; never counting less than the real time since the last save.
            Assert.True(left <= before.LeftAt(previousKill) + 0.01, $"resumed with {left} s; {before.LeftAt(previousKill):0.000} s were left at the kill. {why}");
            Assert.True(left >= before.LeftAt(killedAt) - 0.01, $"resumed with {left} s; at most {before.LeftAt(killedAt):0.000} s could be due. {why}");
            // The run counts down from there and saves nothing longer (or was killed before its first save).
            Assert.True(after == before || after.Timer <= left + 0.001, $"saved {after.Timer} s after resuming with {left} s. {why}");
            before = after;
        }
    }

    [Fact]
    public void The_clock_offset_is_off_by_default_and_must_be_a_sane_number()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(DesktopCli.Usage, DesktopCli.Run(new[] { "--clock-offset", "soon" }, output, error));
        Assert.Equal(DesktopCli.Usage, DesktopCli.Run(new[] { "--clock-offset", "1e12" }, output, error));
        Assert.Equal(TimeSpan.Zero, DesktopOptions.ClockOffset);
        using var plain = HostSetup.CreateHost(new MemoryStore(), realTime: true, seed: 1);
        Assert.IsType<SystemClock>(plain.Clock);

        DesktopOptions.ClockOffset = TimeSpan.FromHours(3);
        using var moved = HostSetup.CreateHost(new MemoryStore(), realTime: true, seed: 1);
        var shift = moved.Clock.UtcNow - DateTimeOffset.UtcNow;
        Assert.InRange(shift.TotalHours, 2.99, 3.01);
    }
}
