/*
 * Checks the analytics events that AppMetEvents assembles: their names, the order and types of
 * their values, the optional log file with one JSON object per line, and what happens when that
 * file cannot be written. Fixture runs the component on a bare GameHost and records each event in
 * Seen. The log path survives GameBootstrap.ResetStatics, so a test that sets it must put it back
 * to null in a finally block, or later tests would write to it.
 */
using System.Text.Json;
using Bulwark.Engine;
using Bulwark.Game.Battle;
using Bulwark.Game.Rewards;
using Bulwark.Game.Scenes;
using Bulwark.Game.Tests.Support;

namespace Bulwark.Game.Tests.Rewards;

public class AnalyticsTests
{
    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            // Clears statics such as the continue counter left by an earlier test, because they
            // end up in the event values; Dispose does the same for the next test.
            GameBootstrap.ResetStatics();
            Host = new GameHost();
            Events = Host.CreateObject("AppMetEvents").AddComponent<AppMetEvents>();
            // The pairs are copied inside the handler because the component empties its parameter
            // map after raising the event; a kept reference would be empty by the time of the
            // asserts.
            Events.EventAssembled += (name, p) => Seen.Add((name, p.Select(kv => (kv.Key, kv.Value)).ToList()));
        }

        public GameHost Host { get; }
        public AppMetEvents Events { get; }
        public List<(string Name, List<(string Key, object Value)> Parameters)> Seen { get; } = new();

        public void Dispose()
        {
            Host.Dispose();
            GameBootstrap.ResetStatics();
        }
    }

    /// <summary>
    /// Each row holds the event name, the call that raises it and the expected pairs in order.
    /// Level numbers, counts and times are sent as text while the connection flag stays an integer,
    /// so a changed type fails as well as a changed value. The available and started events supply
    /// their own result, whereas the watch event takes it from its caller.
    /// </summary>
    public static TheoryData<string, Action<AppMetEvents>, (string, object)[]> Events() => new()
    {
        { "LevelStartEvent", e => e.LevelStartEvent("normal", 3, 7), new (string, object)[] { ("level_type", "normal"), ("level_number", "3"), ("level_count", "7"), ("level_random", "0") } },
        { "LevelFinishEvent", e => e.LevelFinishEvent(12, "lose", 4, 83.6f), new (string, object)[] { ("max_wave", "12"), ("result", "lose"), ("level_count", "4"), ("level_random", "0"), ("level_time", "84"), ("continue", "2") } },
        { "VideoAdsAvailable", e => e.VideoAdsAvailable("rewarded", "get_timeX2", 1), new (string, object)[] { ("ad_type", "rewarded"), ("placement", "get_timeX2"), ("result", "success"), ("connection", 1) } },
        { "VideoAdsStartded", e => e.VideoAdsStartded("rewarded", "get_goldx3", 0), new (string, object)[] { ("ad_type", "rewarded"), ("placement", "get_goldx3"), ("result", "start"), ("connection", 0) } },
        { "VideoAdsWatch", e => e.VideoAdsWatch("rewarded", "watched", "get_10_gems", 1), new (string, object)[] { ("ad_type", "rewarded"), ("placement", "get_10_gems"), ("result", "watched"), ("connection", 1) } },
        { "IAP", e => e.IAP("pack1", "CNY", "6", "consumable"), new (string, object)[] { ("inapp_id", "pack1"), ("currency", "CNY"), ("price", "6"), ("inapp_type", "consumable") } },
        { "IAP_Gold", e => e.IAP_Gold("gold1", "CNY", "30", "consumable"), new (string, object)[] { ("inapp_id", "gold1"), ("currency", "CNY"), ("price", "30"), ("inapp_type", "consumable") } },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void EachEventSetsItsKeysInOrderAndEmptiesTheMap(string name, Action<AppMetEvents> raise, (string, object)[] expected)
    {
        using var f = new Fixture();
        // Set after the fixture, whose constructor resets the statics; it supplies the "continue"
        // value of 2 in the LevelFinishEvent row.
        QuestManager.ContinueCounter = 2;
        raise(f.Events);
        var (seenName, parameters) = Assert.Single(f.Seen);
        Assert.Equal(name, seenName);
        // Compares element by element, so the order of the keys matters as well as their content.
        Assert.Equal(expected, parameters);
        Assert.Empty(f.Events.eventParameters);
    }

    /// <summary>
    /// Seconds are rounded to the nearest whole number, with a half going up: 83.4 gives 83, 83.6
    /// gives 84, and 12.5 gives 13, where rounding halves to even would give 12.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(83.6f, "84")]
    [InlineData(83.4f, "83")]
    [InlineData(12.5f, "13")]
    public void TheBattleTimeIsSentAsWholeSeconds(float seconds, string text)
    {
        using var f = new Fixture();
        f.Events.LevelFinishEvent(1, "lose", 1, seconds);
        Assert.Equal(text, f.Seen[0].Parameters.Single(p => p.Key == "level_time").Value);
        Assert.Equal("0", f.Seen[0].Parameters.Single(p => p.Key == "continue").Value);
    }

    [Fact]
    public void TheFileLogIsOffByDefaultAndWritesOneJsonLinePerEventWhenOn()
    {
        // Read before anything sets it; this also fails if another test leaves its path behind.
        Assert.Null(AppMetEvents.LogFilePath);
        using var f = new Fixture();
        var dir = Path.Combine(Path.GetTempPath(), "bulwark-analytics-" + Guid.NewGuid().ToString("N"));
        // Neither folder level exists yet, so the first logged event has to create both.
        var path = Path.Combine(dir, "nested", "analytics.jsonl");
        try
        {
            // Raised while no path is set; it must leave no folder and must not appear among the
            // two lines counted later.
            f.Events.LevelStartEvent("normal", 1, 1);
            Assert.False(Directory.Exists(dir));
            AppMetEvents.LogFilePath = path;
            f.Events.LevelStartEvent("normal", 2, 5);
            f.Events.VideoAdsAvailable("rewarded", "get_continueGame", 0);
            // The raw first byte is checked because ReadAllLines would silently drop a byte order
            // mark, which would trip a reader that parses line by line.
            Assert.Equal((byte)'{', File.ReadAllBytes(path)[0]);
            var lines = File.ReadAllLines(path);
            Assert.Equal(2, lines.Length);
            Assert.Equal("""{"event":"LevelStartEvent","parameters":{"level_type":"normal","level_number":"2","level_count":"5","level_random":"0"}}""", lines[0]);
            using var doc = JsonDocument.Parse(lines[1]);
            // The flag must stay a JSON number, unlike the level values above, which are quoted.
            Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("parameters").GetProperty("connection").ValueKind);
            Assert.Equal("get_continueGame", doc.RootElement.GetProperty("parameters").GetProperty("placement").GetString());
        }
        finally
        {
            AppMetEvents.LogFilePath = null;
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void AnUnwritableLogIsReportedAndTheGameGoesOn()
    {
        using var f = new Fixture();
        var lines = new List<string>();
        // Keeps the expected complaint off standard error; the listener collects it for the assert
        // instead.
        Log.ToStandardError = false;
        Log.Listener = lines.Add;
        var dir = Directory.CreateTempSubdirectory("bulwark-analytics-");
        try
        {
            // The path names an existing directory, so opening it as a file fails.
            AppMetEvents.LogFilePath = dir.FullName;
            f.Events.LevelStartEvent("normal", 1, 1);
            // The failed write must neither stop the event from reaching its subscribers nor leave
            // old parameters in the map for the next event.
            Assert.Single(f.Seen);
            Assert.Empty(f.Events.eventParameters);
            Assert.Contains(lines, l => l.Contains("AppMetEvents: cannot write", StringComparison.Ordinal));
        }
        finally
        {
            AppMetEvents.LogFilePath = null;
            Log.Listener = null;
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void ResettingTheStaticsKeepsTheLogSettingOfTheCommandLine()
    {
        try
        {
            // No event is raised here, so the relative path never becomes a file.
            AppMetEvents.LogFilePath = "analytics.jsonl";
            GameBootstrap.ResetStatics();
            Assert.Equal("analytics.jsonl", AppMetEvents.LogFilePath);
        }
        finally
        {
            AppMetEvents.LogFilePath = null;
        }
    }
}
