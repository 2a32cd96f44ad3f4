using System.CommandLine;
using Bulwark.Desktop.Hosting;
using Bulwark.Engine;
using Bulwark.Game;
using Bulwark.Game.Rewards;

namespace Bulwark.Desktop;

/// <summary>
/// The command line. Exit codes: 0 done, 1 the window could not open or another game holds the data directory,
/// 2 bad options or bad content.
/// </summary>
internal static class DesktopCli
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int Usage = 2;

    public const string AnalyticsFileName = "analytics.log";

    private sealed class Definition
    {
        public readonly RootCommand Root = new(
            "Bulwark, a castle-defence game. Without options it opens the game window.");

        public readonly Option<bool> Headless = new("--headless") { Description = "Run without a window, at a fixed 1/60 s step as fast as possible, then print the state as JSON. Needs --seconds." };
        public readonly Option<float?> Seconds = new("--seconds") { Description = "Game seconds to run headless, or seconds to play before --screenshot (default 3).", HelpName = "N" };
        public readonly Option<bool> Start = new("--start") { Description = "Press the menu's start control as soon as it is shown." };
        public readonly Option<int> Seed = new("--seed") { Description = "Seed of the game's random numbers.", HelpName = "S", DefaultValueFactory = _ => 1, Recursive = true };
        public readonly Option<string?> Screenshot = new("--screenshot") { Description = "Open the window, play --seconds, save a PNG of the window to FILE and exit.", HelpName = "FILE" };
        public readonly Option<string?> DataDir = new("--data-dir") { Description = "Directory for the save store and the log (default: the user's data directory).", HelpName = "DIR", Recursive = true };
        public readonly Option<bool> AnalyticsLog = new("--analytics-log") { Description = "Write the analytics events the game assembles to analytics.log in the data directory (none are sent).", Recursive = true };
        public readonly Option<bool> Verbose = new("--verbose") { Description = "Print start-up figures.", Recursive = true };

        public readonly Command Bench = new("bench", "Fill a battle with live fighting units, run frames and print frame-time figures as JSON. Without --data-dir it saves to a temporary directory, never to the player's save.");
        public readonly Option<int> Units = new("--units") { Description = "Live units in the battle.", HelpName = "N", DefaultValueFactory = _ => 300 };
        public readonly Option<int> Frames = new("--frames") { Description = "Frames to measure after a short warm-up.", HelpName = "F", DefaultValueFactory = _ => 600 };
        public readonly Option<bool> Render = new("--render") { Description = "Draw every frame in the window and time the drawing too." };
        public readonly Option<bool> Synthetic = new("--synthetic") { Description = "Use the front end's own battle of simple fighters instead of the game's." };

        public Definition()
        {
            Root.Options.Add(Headless);
            Root.Options.Add(Seconds);
            Root.Options.Add(Start);
            Root.Options.Add(Seed);
            Root.Options.Add(Screenshot);
            Root.Options.Add(DataDir);
            Root.Options.Add(AnalyticsLog);
            Root.Options.Add(Verbose);
            Bench.Options.Add(Units);
            Bench.Options.Add(Frames);
            Bench.Options.Add(Render);
            Bench.Options.Add(Synthetic);
            Root.Subcommands.Add(Bench);
            // The runs themselves are dispatched after the checks in Run; these only mark the commands as runnable.
            Root.SetAction(_ => Ok);
            Bench.SetAction(_ => Ok);
        }
    }

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var d = new Definition();
        var result = d.Root.Parse(args);
        var config = new InvocationConfiguration { Output = output, Error = error };

        var problems = new List<string>();
        foreach (var e in result.Errors) problems.Add(e.Message);
        if (problems.Count == 0 && result.Action is not null && result.Action != d.Root.Action && result.Action != d.Bench.Action)
            return result.Invoke(config);   // --help, --version

        var bench = result.CommandResult.Command == d.Bench;
        bool headless = false;
        float? seconds = null;
        string? screenshot = null;
        if (problems.Count == 0)
        {
            headless = result.GetValue(d.Headless);
            seconds = result.GetValue(d.Seconds);
            screenshot = result.GetValue(d.Screenshot);
            if (headless && screenshot is not null) problems.Add("--headless and --screenshot cannot be used together.");
            if (headless && seconds is null) problems.Add("--headless needs --seconds N.");
            if (seconds is { } s && (!float.IsFinite(s) || s <= 0f || s > 86400f)) problems.Add("--seconds must be more than 0 and at most 86400.");
            if (screenshot is not null && string.IsNullOrWhiteSpace(screenshot)) problems.Add("--screenshot needs a file name.");
            if (screenshot is not null && screenshot.IndexOfAny(Path.GetInvalidPathChars()) >= 0) problems.Add("--screenshot has characters a path cannot hold.");
            if (bench && result.GetValue(d.Units) is < 1 or > 20000) problems.Add("--units must be from 1 to 20000.");
            if (bench && result.GetValue(d.Frames) is < 1 or > 1_000_000) problems.Add("--frames must be from 1 to 1000000.");
            if (result.GetValue(d.DataDir) is { } dir && (string.IsNullOrWhiteSpace(dir) || dir.IndexOfAny(Path.GetInvalidPathChars()) >= 0))
                problems.Add("--data-dir must name a directory.");
        }
        if (problems.Count > 0)
        {
            foreach (var p in problems) error.WriteLine(p);
            error.WriteLine();
            var target = bench ? new[] { "bench", "--help" } : new[] { "--help" };
            d.Root.Parse(target).Invoke(new InvocationConfiguration { Output = error, Error = error });
            return Usage;
        }

        DesktopOptions.AnalyticsLog = result.GetValue(d.AnalyticsLog);
        DesktopOptions.Verbose = result.GetValue(d.Verbose);
        string dataDir;
        try
        {
            dataDir = HostSetup.ResolveDataDirectory(result.GetValue(d.DataDir));
        }
        catch (IOException ex)
        {
            error.WriteLine(ex.Message);
            return Usage;
        }
        DesktopOptions.DataDirectory = dataDir;
        // The game appends each analytics event it assembles to this file, one JSON line each.
        AppMetEvents.LogFilePath = DesktopOptions.AnalyticsLog ? Path.Combine(dataDir, AnalyticsFileName) : null;
        var options = new RunOptions
        {
            DataDirectory = dataDir,
            DataDirectoryGiven = result.GetValue(d.DataDir) is not null,
            Seed = result.GetValue(d.Seed),
            Start = result.GetValue(d.Start),
            Seconds = seconds ?? 3f,
            Screenshot = screenshot,
            Units = result.GetValue(d.Units),
            Frames = result.GetValue(d.Frames),
            Render = result.GetValue(d.Render),
            Synthetic = result.GetValue(d.Synthetic),
        };

        HostSetup.OpenLog(dataDir);
        try
        {
            if (bench) return Runs.Bench(options, output);
            if (headless) return Runs.Headless(options, output);
            return Runs.Play(options, output);
        }
        catch (ContentException ex)
        {
            error.WriteLine(ex.Message);
            Log.Error($"Content error: {ex.Message}");
            return Usage;
        }
        catch (DataDirectoryInUseException ex)
        {
            error.WriteLine(ex.Message);
            Log.Error(ex.Message);
            return Failed;
        }
        catch (WindowException ex)
        {
            error.WriteLine(ex.Message);
            Log.Error(ex.Message);
            return Failed;
        }
        finally
        {
            Log.CloseFile();
        }
    }
}
