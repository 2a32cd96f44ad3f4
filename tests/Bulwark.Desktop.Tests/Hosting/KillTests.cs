using System.Diagnostics;
using System.Text.Json;
using Bulwark.Desktop.Hosting;
using Bulwark.Engine;
using Xunit.Abstractions;

namespace Bulwark.Desktop.Tests.Hosting;

/// <summary>
/// The real program, killed with SIGKILL at random moments of a battle: headless, and in a window under a virtual
/// display when Xvfb is installed. The program writes every commit's values to a side file
/// (<see cref="HostSetup.CommitLogVariable"/>); after each kill the save must open in place, nothing moved aside,
/// and hold exactly the values of its last committed frame: the last "written" entry, or a "writing" entry after it
/// (killed between the commit and its note). <c>tools/killtest.sh N</c> runs it with N kills.
/// </summary>
public sealed class KillTests : IDisposable
{
    public const string CountVariable = "BULWARK_KILLS";
    private const int DefaultKills = 20;
    private const int WindowEvery = 5;

    private readonly string _dir = Directory.CreateTempSubdirectory("bulwark-kill-").FullName;
    private readonly ITestOutputHelper _output;

    public KillTests(ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system to clean.
        }
    }

    [Fact]
    public async Task The_game_killed_at_random_moments_always_keeps_its_last_committed_frame()
    {
        if (!OperatingSystem.IsLinux()) return; // Process.Kill is SIGKILL on Linux, which is what this is about
        var kills = int.TryParse(Environment.GetEnvironmentVariable(CountVariable), out var n) && n > 0 ? n : DefaultKills;
        // One virtual display for all the window runs: a display per run (xvfb-run) now and then fails to come up.
        using var display = DesktopProgram.FindOnPath("Xvfb") is not null ? await VirtualDisplay.Start() : null;
        var window = display is not null;
        var seed = Environment.TickCount;
        var random = new Random(seed);
        var data = Path.Combine(_dir, "data");
        var expected = new Dictionary<string, string>(StringComparer.Ordinal);
        var (headlessKills, windowKills, withCommits, windowWithCommits, windowFailures) = (0, 0, 0, 0, 0);
        var mostCommits = 0L;
        var wall = Stopwatch.StartNew();

        for (var round = 0; round < kills; round++)
        {
            var inWindow = window && round % WindowEvery == WindowEvery - 1;
            var where = $"seed {seed}, round {round} ({(inWindow ? "window" : "headless")})";
            var commits = Path.Combine(_dir, $"commits-{round}.log");
            // A window's battle goes at real speed, its first saved frame some seconds in: every other window run is
            // killed after that frame, the others at any moment from the store's opening on.
            // A busy machine may take longer to start a run than the kill waits: two headless runs in three are killed
            // after their first saved frame, so the kills land in the battle however slow the start.
            var afterCommit = inWindow ? windowKills % 2 == 0 : headlessKills % 3 != 2;
            var delay = random.Next(0, inWindow && !afterCommit ? 5000 : 1500);
            // Now and then the window library cannot reach the virtual display and the run dies before it opens
            // the save (a front-end fault of its own, not the store's); such a run is started again.
            var attempts = 1;
            while (!await KillOne(inWindow ? display!.Name : null, afterCommit, data, commits, delay, where))
            {
                windowFailures++;
                Assert.True(++attempts <= 3, $"{where}: the window did not open in three attempts");
            }
            if (inWindow) windowKills++;
            else headlessKills++;

            // Killed before it made the data directory, the game left nothing to check but that the next one starts.
            Assert.True(!Directory.Exists(data) || Directory.GetFileSystemEntries(data, "save.db.broken-*").Length == 0, $"{where}: the save was moved aside");
            var entries = Entries(commits);
            var allowed = Allowed(entries, expected);
            Dictionary<string, string> actual;
            using (var store = SqliteStore.Open(data))
            {
                Assert.True(store.IsPersistent && store.WriteFault is null, $"{where}: the save does not open ({store.WriteFault})");
                actual = store.Values.ToDictionary(kv => kv.Key, kv => CommitLog.Format(kv.Value), StringComparer.Ordinal);
            }
            Assert.True(allowed.Any(a => Same(a, actual)),
                $"{where}, killed after {delay} ms: the save holds {Show(actual)}, the last committed frame was {Show(allowed[0])}" +
                (allowed.Count > 1 ? $" or {Show(allowed[1])}" : ""));
            Assert.True(Kills(actual) >= Kills(expected), $"{where}: the kill count went back from {Kills(expected)} to {Kills(actual)}");
            if (entries.Any(e => e.Writing is not null))
            {
                withCommits++;
                if (inWindow) windowWithCommits++;
            }
            mostCommits = Math.Max(mostCommits, entries.Where(e => e.Written is not null).Select(e => e.Written!.Value).DefaultIfEmpty(0).Max());
            expected = actual;
        }

        Assert.True(withCommits > kills / 3, $"only {withCommits} of {kills} runs committed anything before their kill");
        // The battles got somewhere: levels were won and saved (the kill count itself is saved only when a castle falls).
        Assert.True(Level(expected) > 1, $"the saved game never passed its first level: {Show(expected)}");
        _output.WriteLine($"kill test: {kills} kills ({headlessKills} headless, {windowKills} in a window), {withCommits} runs had committed frames ({windowWithCommits} of them in a window; up to {mostCommits} in one), " +
                          $"0 failures; saved kill count {Kills(expected)}, money {expected.GetValueOrDefault("_money")}, " +
                          $"record level {expected.GetValueOrDefault("recordLevel")}; {wall.Elapsed.TotalSeconds:F0} s; seed {seed}");
    }

    /// <summary>
    /// Starts the game (in a window on <paramref name="display"/>, else headless) and kills it after a while. False when
    /// the window could not reach the display and the run ended before it opened the save.
    /// </summary>
    private static async Task<bool> KillOne(string? display, bool afterCommit, string data, string commits, int delayMs, string where)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(DesktopProgram.Dll());
        // A battle far longer than the kill waits for.
        if (display is null) foreach (var a in new[] { "--headless", "--seconds", "7200" }) info.ArgumentList.Add(a);
        foreach (var a in new[] { "--start", "--data-dir", data }) info.ArgumentList.Add(a);
        info.Environment[HostSetup.CommitLogVariable] = commits;
        if (display is not null)
        {
            info.Environment["DISPLAY"] = display;
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        try
        {
            // Starting the runtime takes a while, far longer on a busy machine: every kill wait counts from the store's
            // opening, or from the first saved frame, so the kills land in play.
            if (!await Reached(commits, afterCommit, p, output, where)) return false;
            await Task.Delay(delayMs);
            if (p.HasExited) Assert.Fail($"{where}: the game stopped by itself (exit {p.ExitCode}): {await error}");
            p.Kill();
            Assert.True(p.WaitForExit(10_000), $"{where}: the game outlived its kill");
            if (p.ExitCode != 137) Assert.Fail($"{where}: exit code {p.ExitCode}, not a kill ({await error})"); // 128 + SIGKILL
            return true;
        }
        finally
        {
            if (!p.HasExited) p.Kill();
            await p.WaitForExitAsync();
            await Task.WhenAll(output, error);
        }
    }

    private static async Task<bool> Reached(string commits, bool firstCommit, Process game, Task<string> output, string where)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            var entries = Entries(commits);
            if (firstCommit ? entries.Any(e => e.Written is not null) : entries.Count > 0) return true;
            if (game.HasExited)
            {
                // Raylib's own lines go to standard output.
                var said = await output;
                if (!File.Exists(commits) && said.Contains("Failed to open display", StringComparison.Ordinal)) return false;
                Assert.Fail($"{where}: the run ended by itself (exit {game.ExitCode}): {said}");
            }
            await Task.Delay(50);
        }
        throw new TimeoutException($"{where}: the run did not {(firstCommit ? "save a frame" : "open its store")} within 60 s");
    }

    /// <summary>An X server of its own, on the first free display number, for as long as the test runs.</summary>
    private sealed class VirtualDisplay : IDisposable
    {
        private readonly Process _server;

        private VirtualDisplay(Process server, string name)
        {
            _server = server;
            Name = name;
        }

        public string Name { get; }

        public static async Task<VirtualDisplay> Start()
        {
            var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // -displayfd: the server picks a free display and prints its number once it accepts clients.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
            var server = Process.Start(info)!;
            _ = server.StandardError.ReadToEndAsync();
            var number = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            if (string.IsNullOrWhiteSpace(number))
            {
                server.Kill();
                throw new InvalidOperationException("Xvfb did not start.");
            }
            return new VirtualDisplay(server, ":" + number.Trim());
        }

        public void Dispose()
        {
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit(10_000);
            _server.Dispose();
        }
    }

    private sealed record Entry(int? Pid, long? Writing, long? Written, Dictionary<string, string>? Values);

    /// <summary>The commit log's whole lines (a kill may tear the last one).</summary>
    private static List<Entry> Entries(string path)
    {
        var list = new List<Entry>();
        if (!File.Exists(path)) return list;
        string text;
        using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        using (var r = new StreamReader(f))
            text = r.ReadToEnd();
        var end = text.LastIndexOf('\n');
        if (end < 0) return list;
        foreach (var line in text[..end].Split('\n'))
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            list.Add(new Entry(
                root.TryGetProperty("pid", out var pid) ? pid.GetInt32() : null,
                root.TryGetProperty("writing", out var writing) ? writing.GetInt64() : null,
                root.TryGetProperty("written", out var written) ? written.GetInt64() : null,
                root.TryGetProperty("values", out var values)
                    ? values.EnumerateObject().ToDictionary(v => v.Name, v => v.Value.GetString()!, StringComparer.Ordinal)
                    : null));
        }
        return list;
    }

    /// <summary>What the save may hold after the kill: the last written frame first, then one being written after it.</summary>
    private static List<Dictionary<string, string>> Allowed(List<Entry> entries, Dictionary<string, string> before)
    {
        var lastWritten = entries.FindLastIndex(e => e.Written is not null);
        Dictionary<string, string> committed = before;
        if (lastWritten >= 0)
        {
            var n = entries[lastWritten].Written;
            committed = entries.Last(e => e.Writing == n).Values!;
        }
        var allowed = new List<Dictionary<string, string>> { committed };
        if (entries.Skip(lastWritten + 1).LastOrDefault(e => e.Writing is not null) is { Values: { } next }) allowed.Add(next);
        return allowed;
    }

    private static bool Same(Dictionary<string, string> a, Dictionary<string, string> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v == kv.Value);

    private static int Kills(Dictionary<string, string> values) => Int(values, "unitdeath");

    private static int Level(Dictionary<string, string> values) => Int(values, "recordLevel");

    private static int Int(Dictionary<string, string> values, string key) =>
        values.TryGetValue(key, out var v) && v.StartsWith("i:", StringComparison.Ordinal) ? int.Parse(v[2..], System.Globalization.CultureInfo.InvariantCulture) : 0;

    private static string Show(Dictionary<string, string> values) =>
        "{" + string.Join(", ", values.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}={kv.Value}")) + "}";
}
