/*
 * Turns the command line into one run of the game and an exit code. Run builds a Definition, has
 * System.CommandLine parse it, and collects problems from the parser and from its own checks; if
 * there are any, it prints them with the help and stops. Otherwise it settles the data directory,
 * fills the static settings, opens the log and passes a RunOptions to Runs for a bench, headless
 * or window run. Exceptions from that run become a line for the user, a log entry and an exit
 * code, and the log is closed last.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Numerics;
using Bulwark.Desktop.Hosting;
using Bulwark.Desktop.Scenes;
using Bulwark.Engine;
using Bulwark.Game.Platform;
using Bulwark.Game.Rewards;
using Bulwark.Game.Shared;

namespace Bulwark.Desktop;

/// <summary>
/// The command line. Exit codes: 0 done; 1 the run failed (the window could not open, the screenshot could not be
/// saved, another game holds the data directory, an unexpected error); 2 bad options (found before anything runs)
/// or bad content.
/// </summary>
internal static class DesktopCli
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int Usage = 2;

    public const string AnalyticsFileName = "analytics.log";

    /// <summary>
    /// The options are kept as fields because the objects themselves are the keys: Run reads values
    /// with GetValue and recognises bench by reference, so it must use the same instance that did
    /// the parsing.
    /// </summary>
    private sealed class Definition
    {
        public readonly RootCommand Root = new(
            "Bulwark, a castle-defence game. Without options it opens the game window.");

        public readonly Option<bool> Headless = new("--headless") { Description = "Run without a window, at a fixed 1/60 s step as fast as possible, then print the state as JSON. Needs --seconds." };
        /// <summary>
        /// Nullable, so that "not given" can be told from a number: --headless insists on a value,
        /// while a window run falls back to 3.
        /// </summary>
        public readonly Option<float?> Seconds = new("--seconds") { Description = "Game seconds to run headless, or seconds to play before --screenshot (default 3).", HelpName = "N", CustomParser = DecimalNumber };
        public readonly Option<DateTime?> ClockStart = new("--clock-start") { Description = "Start the clock of a --headless run at this local date and time (2026-01-01T12:00) instead of now, for runs that must repeat exactly.", HelpName = "T", CustomParser = LocalTime };
        public readonly Option<bool> Start = new("--start") { Description = "Press the menu's start control as soon as it is shown." };
        /// <summary>
        /// Recursive makes the option valid after "bench" too. Options without it are taken by
        /// their own command only.
        /// </summary>
        public readonly Option<int> Seed = new("--seed") { Description = "Seed of the game's random numbers.", HelpName = "S", DefaultValueFactory = _ => 1, CustomParser = WholeNumber, Recursive = true };
        public readonly Option<string?> Screenshot = new("--screenshot") { Description = "Open the window, play --seconds, save a PNG of the window to FILE and exit.", HelpName = "FILE" };
        public readonly Option<string?> DataDir = new("--data-dir") { Description = "Directory for the save store and the log (default: the user's data directory).", HelpName = "DIR", Recursive = true };
        public readonly Option<bool> AnalyticsLog = new("--analytics-log") { Description = "Write the analytics events the game assembles to analytics.log in the data directory (none are sent).", Recursive = true };
        public readonly Option<bool> AdTest = new("--ad-test") { Description = "Developer: open the ad test screen, which drives the ad proxy by hand and pays no reward, instead of the game." };
        public readonly Option<bool> Verbose = new("--verbose") { Description = "Print start-up figures.", Recursive = true };
        public readonly Option<int?> CastleHealth = new("--castle-health") { Description = "For screenshots: sets the castle's health to PERCENT of its start once the battle runs. Off by default.", HelpName = "PERCENT" };
        public readonly Option<int?> ShopTab = new("--shop-tab") { Description = "For screenshots: opens the upgrade shop at tab N (0, 1, 2) once the game shows. Off by default.", HelpName = "N" };
        /// <summary>
        /// The names here are only help text. Run checks the value against ScreenshotAid.Names, so
        /// a new name has to go into both.
        /// </summary>
        public readonly Option<string?> Show = new("--show") { Description = "For screenshots: shows NAME shortly before the screenshot (" + "settings, help, pause, defeat, crowd, boss, reach-line, reach-tower, tooltip" + "). Off by default.", HelpName = "NAME" };
        public readonly Option<double?> ClockOffset = new("--clock-offset") { Description = "For testing: moves the game's wall clock by SECONDS (negative: back), e.g. to come back to a save hours later at once. Window runs only; off by default.", HelpName = "SECONDS" };

        public readonly Command Bench = new("bench", "Fill a battle with live fighting units, run frames and print frame-time figures as JSON. Without --data-dir it saves to a temporary directory, never to the player's save.");
        /// <summary>
        /// The parser only makes sure that this and the next two are whole numbers; their ranges
        /// are checked in Run.
        /// </summary>
        public readonly Option<int> Units = new("--units") { Description = "Live units in the battle.", HelpName = "N", DefaultValueFactory = _ => 300, CustomParser = WholeNumber };
        public readonly Option<int> Frames = new("--frames") { Description = "Frames to measure after the warm-up.", HelpName = "F", DefaultValueFactory = _ => 600, CustomParser = WholeNumber };
        public readonly Option<int> Warmup = new("--warmup") { Description = "Frames played before measuring (120: the figures include the battle's first seconds, when its arrays grow and the runtime recompiles hot code; 900 for steady play).", HelpName = "W", DefaultValueFactory = _ => 120, CustomParser = WholeNumber };
        public readonly Option<bool> Render = new("--render") { Description = "Draw every frame in the window and time the drawing too." };
        public readonly Option<bool> Synthetic = new("--synthetic") { Description = "Use the front end's own battle of simple fighters instead of the game's." };
        public readonly Option<bool> Spells = new("--spells") { Description = "Cast a meteor shower, a poison cloud and the stun towers before measuring." };
        /// <summary>
        /// Belongs to the root command, although it stands among the options of bench.
        /// </summary>
        public readonly Option<string?> Cast = new("--cast") { Description = "Debug, for screenshots: with --start, cast these powers 1.5 s into the battle (comma-separated: heal, mine, meteor, bomber, stun, poison, ice, rampage; tap taps an enemy just before the screenshot).", HelpName = "LIST" };

        public Definition()
        {
            // An option is recognised only once it is added to a command, so a new field needs a
            // line here as well as its place in RunOptions.
            Root.Options.Add(Headless);
            Root.Options.Add(Seconds);
            Root.Options.Add(ClockStart);
            Root.Options.Add(Start);
            Root.Options.Add(Seed);
            Root.Options.Add(Screenshot);
            Root.Options.Add(DataDir);
            Root.Options.Add(AnalyticsLog);
            Root.Options.Add(AdTest);
            Root.Options.Add(Verbose);
            Root.Options.Add(Cast);
            Root.Options.Add(ClockOffset);
            Root.Options.Add(ShopTab);
            Root.Options.Add(Show);
            Root.Options.Add(CastleHealth);
            // Only what bench alone understands; the recursive options reach it from the root.
            Bench.Options.Add(Units);
            Bench.Options.Add(Frames);
            Bench.Options.Add(Warmup);
            Bench.Options.Add(Render);
            Bench.Options.Add(Synthetic);
            Bench.Options.Add(Spells);
            Root.Subcommands.Add(Bench);
            // The runs themselves are dispatched after the checks in Run; these only mark the commands as runnable.
            Root.SetAction(_ => Ok);
            Bench.SetAction(_ => Ok);
        }
    }

    // Numbers on the command line read the same in every locale: "1.5", never "1,5", which some locales read
    // as 15 and others as 1.5.
    private static int WholeNumber(ArgumentResult r) =>
        Number<int>(r, NumberStyles.AllowLeadingSign, "a whole number, such as 7");

    /// <summary>
    /// Thousands separators are not among the styles, so "1,5" is refused instead of read as 15.
    /// "NaN" and "Infinity" still parse, which is why Run tests for finite values.
    /// </summary>
    private static float? DecimalNumber(ArgumentResult r) =>
        Number<float>(r, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
            "a number, such as 2 or 1.5 (a point before the decimals)");

    private static DateTime? LocalTime(ArgumentResult r)
    {
        var token = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        // Only these three forms are accepted, in any locale. A date alone means midnight, and the
        // value is marked as local time.
        if (DateTime.TryParseExact(token, ["yyyy-MM-dd", "yyyy-MM-ddTHH:mm", "yyyy-MM-ddTHH:mm:ss"], CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var value))
            return value;
        // The error turns up in result.Errors and stops Run, so the null returned here is not
        // mistaken for an absent option.
        r.AddError($"--clock-start needs a local date and time such as 2026-01-01T12:00; '{token}' is not one.");
        return null;
    }

    /// <summary>
    /// Shared by the number options. Text that does not fit the type, such as 3000000000 for an
    /// int, fails like any other bad text.
    /// </summary>
    private static T Number<T>(ArgumentResult r, NumberStyles styles, string wanted) where T : struct, INumber<T>
    {
        // Anything but exactly one token is read as empty text, which does not parse and so ends
        // in the same message.
        var token = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        if (T.TryParse(token, styles, CultureInfo.InvariantCulture, out var value)) return value;
        // The option's name comes from the parse result, so one helper can serve them all. The
        // default returned below is never used by a run, because the error stops Run first.
        r.AddError($"{(r.Parent as OptionResult)?.Option.Name} needs {wanted}; '{token}' is not one.");
        return default;
    }
    /// <summary>
    /// " heal,,mine " gives heal and mine. The check and the run both split with this, so they see
    /// the same names.
    /// </summary>
    private static string[] CastList(string list) =>
        list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Normal output goes to the first writer and complaints to the second; the return value is the
    /// exit code.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var d = new Definition();
        var result = d.Root.Parse(args);
        var config = new InvocationConfiguration { Output = output, Error = error };

        // Problems are gathered, not reported one at a time, so the user can correct them all in
        // one go.
        var problems = new List<string>();
        foreach (var e in result.Errors) problems.Add(e.Message);
        // The root and bench actions are only markers. Any other action after a clean parse is one
        // of the library's own, and that one is really invoked.
        if (problems.Count == 0 && result.Action is not null && result.Action != d.Root.Action && result.Action != d.Bench.Action)
            return result.Invoke(config);   // --help, --version

        var bench = result.CommandResult.Command == d.Bench;
        bool headless = false;
        float? seconds = null;
        string? screenshot = null;
        // Values are read only after a clean parse; if it failed, these locals keep their defaults
        // and the parser's messages are all that is shown.
        if (problems.Count == 0)
        {
            headless = result.GetValue(d.Headless);
            seconds = result.GetValue(d.Seconds);
            screenshot = result.GetValue(d.Screenshot);
            if (headless && screenshot is not null) problems.Add("--headless and --screenshot cannot be used together.");
            if (result.GetValue(d.AdTest) && (headless || bench)) problems.Add("--ad-test opens the window; it cannot be used with --headless or bench.");
            if (headless && seconds is null) problems.Add("--headless needs --seconds N.");
            if (!headless && result.GetValue(d.ClockStart) is not null) problems.Add("--clock-start is for --headless runs.");
            // NaN is neither below 0 nor above 86400, so without the test for a finite number it
            // would get through. The upper limit is one day.
            if (seconds is { } s && (!float.IsFinite(s) || s <= 0f || s > 86400f)) problems.Add("--seconds must be more than 0 and at most 86400.");
            if (screenshot is not null && string.IsNullOrWhiteSpace(screenshot)) problems.Add("--screenshot needs a file name.");
            if (screenshot is not null && screenshot.IndexOfAny(Path.GetInvalidPathChars()) >= 0) problems.Add("--screenshot has characters a path cannot hold.");
            // Checked for bench alone, since the value means nothing to other runs.
            if (bench && result.GetValue(d.Units) is < 1 or > 20000) problems.Add("--units must be from 1 to 20000.");
            if (bench && result.GetValue(d.Frames) is < 1 or > 1_000_000) problems.Add("--frames must be from 1 to 1000000.");
            if (bench && result.GetValue(d.Warmup) is < 0 or > 1_000_000) problems.Add("--warmup must be from 0 to 1000000.");
            // Names only the first unknown power. A null from FirstOrDefault means that all of
            // them are known.
            if (result.GetValue(d.Cast) is { } cast && SpellScript.Unknown(CastList(cast)).FirstOrDefault() is { } unknown)
                problems.Add($"--cast: '{unknown}' is not a power; the powers are {string.Join(", ", SpellScript.Names)}.");
            if (result.GetValue(d.Show) is { } show && !ScreenshotAid.Names.Contains(show))
                problems.Add($"--show: '{show}' is not one of {string.Join(", ", ScreenshotAid.Names)}.");
            // An option that was not given is null, which matches neither bound and passes; the
            // next check works the same way.
            if (result.GetValue(d.ShopTab) is < 0 or > 9) problems.Add("--shop-tab must be a tab number from 0.");
            if (result.GetValue(d.CastleHealth) is < 1 or > 100) problems.Add("--castle-health must be a percentage from 1 to 100.");
            // The castle is wounded once the window's battle runs: without a started battle there is nothing to wound.
            if (result.GetValue(d.CastleHealth) is not null && (headless || bench || !result.GetValue(d.Start)))
                problems.Add("--castle-health needs --start, in the window (not with --headless or bench).");
            // The bound also protects TimeSpan.FromSeconds further down, which throws on NaN and
            // on values too large for it.
            if (result.GetValue(d.ClockOffset) is { } offset && (!double.IsFinite(offset) || Math.Abs(offset) > 100.0 * 365 * 86400))
                problems.Add("--clock-offset must be a number of seconds within a hundred years.");
            // Leaving the option out is fine and means the default directory; giving it a blank
            // name is not.
            if (result.GetValue(d.DataDir) is { } dir && (string.IsNullOrWhiteSpace(dir) || dir.IndexOfAny(Path.GetInvalidPathChars()) >= 0))
                problems.Add("--data-dir must name a directory.");
        }
        if (problems.Count > 0)
        {
            foreach (var p in problems) error.WriteLine(p);
            error.WriteLine();
            // Shows the help of the command the user was trying, by parsing a fresh "--help" line.
            // It goes to the error writer, so the normal output stays empty for a script that
            // reads it.
            var target = bench ? new[] { "bench", "--help" } : new[] { "--help" };
            d.Root.Parse(target).Invoke(new InvocationConfiguration { Output = error, Error = error });
            return Usage;
        }

        // Nothing static is touched before this point, so a rejected command line leaves no
        // settings behind.
        DesktopOptions.AnalyticsLog = result.GetValue(d.AnalyticsLog);
        DesktopOptions.Verbose = result.GetValue(d.Verbose);
        DesktopOptions.ClockOffset = TimeSpan.FromSeconds(result.GetValue(d.ClockOffset) ?? 0d);
        string dataDir;
        try
        {
            // Must come before the settings, paths and log below, which all use the directory. A
            // failure counts as a bad option.
            dataDir = HostSetup.ResolveDataDirectory(result.GetValue(d.DataDir));
        }
        catch (IOException ex)
        {
            error.WriteLine(ex.Message);
            return Usage;
        }
        if (screenshot is not null)
        {
            // Asked now, so that a file that cannot be written is reported before the game has
            // been played up to the screenshot.
            if (DesktopWindow.WhyCannotWrite(screenshot) is { } why)
            {
                error.WriteLine(why);
                return Usage;
            }
            // Made absolute at once, so a later change of the current directory cannot move the
            // file.
            screenshot = Path.GetFullPath(screenshot);
        }
        DesktopOptions.DataDirectory = dataDir;
        // The game appends each analytics event it assembles to this file, one JSON line each.
        AppMetEvents.LogFilePath = DesktopOptions.AnalyticsLog ? Path.Combine(dataDir, AnalyticsFileName) : null;
        // The player's own platform settings, when present, replace the shipped placeholders.
        PlatformContent.OverrideDirectory = dataDir;
        // Built after the checks, so the runs receive values already in range. DataDirectoryGiven
        // lets a run tell a directory the user named from the default one, which the path alone
        // does not show.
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
            Warmup = result.GetValue(d.Warmup),
            Render = result.GetValue(d.Render),
            Synthetic = result.GetValue(d.Synthetic),
            AdTest = result.GetValue(d.AdTest),
            ClockStart = result.GetValue(d.ClockStart),
            Spells = result.GetValue(d.Spells),
            Cast = result.GetValue(d.Cast) is { } list ? CastList(list) : Array.Empty<string>(),
            ShopTab = result.GetValue(d.ShopTab),
            Show = result.GetValue(d.Show),
            CastleHealth = result.GetValue(d.CastleHealth),
        };

        // Opened before the run starts, so that the handlers below have a file to write to.
        HostSetup.OpenLog(dataDir);
        StartupMarks.Mark("command-line");
        try
        {
            // Bench is tested first, so it wins if --headless was given ahead of the command.
            if (bench) return Runs.Bench(options, output);
            if (headless) return Runs.Headless(options, output);
            return Runs.Play(options, output);
        }
        catch (ContentException ex)
        {
            // Bad content shares the exit code of bad options; the two handlers below report a
            // failed run instead. They must all stand before the general handler, which would
            // catch everything.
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
#pragma warning disable CA1031 // whatever went wrong, the player gets one line, and the log the whole story
        catch (Exception ex)
#pragma warning restore CA1031
        {
            // Only the message is shown, with the log's path when there is one.
            error.WriteLine($"Bulwark stopped on an unexpected error: {ex.Message}" + (Log.FilePath is { } log ? $" (details in {log})" : ""));
            // The full exception, stack trace included, is meant for the log file. Echoing to
            // standard error is off for that one entry, so the player does not see it after the
            // short line, and then goes back to what it was.
            var toStandardError = Log.ToStandardError;
            Log.ToStandardError = false;
            Log.Error($"Stopped on an unexpected error: {ex}");
            Log.ToStandardError = toStandardError;
            return Failed;
        }
        finally
        {
            // Runs after the handlers, so their entries are written before the file closes, and
            // also after a normal return.
            Log.CloseFile();
        }
    }
}
