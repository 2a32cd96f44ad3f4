/*
 * Checks the JSON content from three sides: the shipped files load and keep the limits the level
 * flow relies on, the main scene matches the loaded data, and a damaged file is refused with a
 * ContentException that names file, entry and fault. The damage cases work on a temporary copy of
 * the shipped folder, overwrite or delete one file in it and load the whole folder, so faults
 * between files show up too. BadFiles supplies the damaged texts, with Levels and Field building
 * the longer ones.
 */
using System.Text.Json.Nodes;
using Bulwark.Engine;
using Bulwark.Game.Battle;
using Bulwark.Game.Scenes;
using Bulwark.Game.Shared;
using Bulwark.Game.Tests.Support;
using Bulwark.Game.Units.Enemies;

namespace Bulwark.Game.Tests.Content;

public sealed class ContentTests : IDisposable
{
    private static readonly string ShippedDir = Path.Combine(AppContext.BaseDirectory, "Content");
    /// <summary>
    /// xUnit makes a new instance for each test case, so the Guid gives each case its own folder to
    /// damage, and cases can't see each other's edits.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bulwark-content-" + Guid.NewGuid().ToString("N"));

    public ContentTests()
    {
        Directory.CreateDirectory(_dir);
        // Starting from a full valid set means the one file a test replaces is the cause of the
        // load failure.
        foreach (var f in Directory.GetFiles(ShippedDir, "*.json")) File.Copy(f, Path.Combine(_dir, Path.GetFileName(f)));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void EveryShippedFileLoadsAndMeetsTheLevelFlowLimits()
    {
        // Sorted, because the file system promises no order. A new content file has to be added to
        // the list below.
        var files = Directory.GetFiles(ShippedDir, "*.json").Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "battlefield.json", "bosses.json", "catapults.json", "chests.json", "defence.json", "enemies.json", "levels.json", "platform.json", "powers.json", "presentation.json", "rewards.json", "shop.json", "signs.json", "towers.json", "waves.json", "wheel.json" }, files);
        var content = GameContent.Load(ShippedDir);
        Assert.True(content.Levels.Count > 55, $"{content.Levels.Count} levels");
        Assert.True(content.Battlefield.SpawnPoints.Count >= 3);
        // Wave is how many entries of WavePrefabs a level releases, so it can't be larger than
        // that list.
        Assert.All(content.Levels, l => Assert.InRange(l.Wave, 1, l.WavePrefabs.Count));
        Assert.All(content.Waves, w => Assert.InRange(w.Enemies.Count, 3, 10));
        var kinds = content.Enemies.ToDictionary(e => e.Id);
        Assert.Contains(kinds.Values, k => k.IsBomber);
        Assert.Contains(kinds.Values, k => k.IsCoinMan);
        Assert.All(kinds.Values, k => Assert.NotNull(k.Hat));
        Assert.True(kinds.Count >= 5);
        // A boss every fifth level, each boss kind stronger than the one before.
        Assert.All(content.Levels.Select((l, i) => (l, i)), x => Assert.Equal((x.i + 1) % 5 == 0 ? 1 : 0, x.l.Boss));
        var bosses = content.Bosses!.Bosses;
        // Zip pairs each boss with the one after it, so the order in the file matters and two
        // equal healths in a row already fail.
        Assert.All(bosses.Zip(bosses.Skip(1)), p => Assert.True(p.Second.Health > p.First.Health));
    }

    [Fact]
    public void DifficultyRisesWithTheLevel()
    {
        var content = TestGame.Shipped;
        // Adds up the health of the groups a level really releases, leaving out templates beyond
        // Wave. A group of three enemies with 20 health and a HealthCoef of 0.5 counts 3 * 20 *
        // 1.5 = 90.
        double Strength(LevelDef l) => l.WavePrefabs.Take(l.Wave).Sum(id =>
        {
            var w = content.WaveTemplate(id);
            return w.Enemies.Sum(k => content.Enemy(k).Health) * (1 + w.HealthCoef);
        });
        // Averages over ten levels let a single level be easier than its neighbour. The integer
        // division drops an unfinished last ten: 57 levels give five averages, and levels 51 to 57
        // are not compared.
        var decades = Enumerable.Range(0, content.Levels.Count / 10)
            .Select(d => content.Levels.Skip(d * 10).Take(10).Average(Strength)).ToList();
        for (var i = 1; i < decades.Count; i++)
            Assert.True(decades[i] > decades[i - 1], $"levels {i * 10 + 1}-{i * 10 + 10} average {decades[i]:0} vs {decades[i - 1]:0} before");
    }

    [Fact]
    public void TheMainSceneIsBuiltFromTheData()
    {
        using var game = new TestGame();
        var content = game.Content;
        // Quests and levels run in parallel, so index i means the same level in both lists below.
        Assert.Equal(content.Levels.Count, game.Quest._quest.Count);
        Assert.Equal(content.Battlefield.SpawnPoints.Count, game.Quest._points.Count);
        Assert.Equal(content.Battlefield.Castle.Health, game.Castle.health);
        for (var i = 0; i < content.Levels.Count; i++)
        {
            var quest = game.Quest._quest[i];
            Assert.Equal(content.Levels[i].Wave, quest.Wave);
            Assert.Equal(content.Levels[i].Money, quest.money);
            for (var w = 0; w < quest.WavePrefabs.Count; w++)
            {
                var def = content.WaveTemplate(content.Levels[i].WavePrefabs[w]);
                // Inactive children are included so that the units are found even while the
                // template itself is switched off.
                var units = quest.WavePrefabs[w].GetComponentsInChildren<Enemy>(includeInactive: true);
                // Unit objects are named "Enemy " plus the kind's id. Cutting the prefix gives the
                // ids back, and the comparison also holds their order to that of the data.
                Assert.Equal(def.Enemies, units.Select(u => u.GameObject.Name["Enemy ".Length..]));
                Assert.All(units, u => Assert.Equal(def.HealthCoef, u.healthCoef));
                // The group must still be a template after the build, as the battle makes its
                // groups from it.
                Assert.True(quest.WavePrefabs[w].IsTemplate);
            }
        }
        var camera = game.Find<Camera>();
        var screen = game.Host.Screen;
        var castleOnScreen = camera.WorldToScreenPoint(game.Castle.Transform.Position, screen);
        var spawnOnScreen = camera.WorldToScreenPoint(game.Quest._points[1].Position, screen);
        // The castle belongs in the left half of the screen and the spawn point in the right half,
        // so a change to the camera or the battlefield data that breaks this view fails here.
        Assert.InRange(castleOnScreen.X, 0, screen.Width / 2f);
        Assert.InRange(spawnOnScreen.X, screen.Width / 2f, screen.Width);
        Assert.All(new[] { castleOnScreen, spawnOnScreen }, p => Assert.InRange(p.Y, 0, screen.Height));
    }

    /// <summary>
    /// A row is the file to replace, its new text, the exact entry the exception must name and a
    /// part of the fault text. Each text should hold one fault only, or another check may answer
    /// first.
    /// </summary>
    public static TheoryData<string, string, string, string> BadFiles()
    {
        var data = new TheoryData<string, string, string, string>();
        void Enemy(string edit, string entry, string fault) => data.Add("enemies.json", edit, entry, fault);
        Enemy("""{"enemies":[{"id":"plain","health":20,"attack":2,"attackTimer":1,"speed":2,"speeed":3,"body":{"shape":"box","size":[1,1,1],"color":"#ffffff"},"head":{"shape":"sphere","size":[1,1,1],"color":"#ffffff"}}]}""",
            "enemies[0]", "unknown key 'speeed'");
        Enemy("""{"enemies":[{"id":"plain","attack":2,"attackTimer":1,"speed":2,"body":{"shape":"box","size":[1,1,1],"color":"#ffffff"},"head":{"shape":"sphere","size":[1,1,1],"color":"#ffffff"}}]}""",
            "enemies[0]", "missing key 'health'");
        Enemy("""{"enemies":[{"id":"plain","health":20,"attack":2,"attackTimer":1,"speed":2,"body":{"shape":"box","size":[1,1,1],"color":"red"},"head":{"shape":"sphere","size":[1,1,1],"color":"#ffffff"}}]}""",
            "enemies[0]", "'body.color': expected a colour");
        Enemy("""{"enemies":[{"id":"plain","health":20,"attack":2,"attackTimer":1,"speed":2,"body":{"shape":"pyramid","size":[1,1,1],"color":"#ffffff"},"head":{"shape":"sphere","size":[1,1,1],"color":"#ffffff"}}]}""",
            "enemies[0]", "wrong kind of value for 'body.shape'");
        Enemy("""{"enemies":[{"id":"plain","health":"many","attack":2,"attackTimer":1,"speed":2,"body":{"shape":"box","size":[1,1,1],"color":"#ffffff"},"head":{"shape":"sphere","size":[1,1,1],"color":"#ffffff"}}]}""",
            "enemies[0]", "wrong kind of value for 'health'");
        Enemy("""{"enemies":[{"id":"plain","health":20,"attack":2,"attackTimer":1,"speed":2,"body":{"shape":"box","size":[1,1],"color":"#ffffff"},"head":{"shape":"sphere","size":[1,1,1],"color":"#ffffff"}}]}""",
            "enemies[0]", "expected [x, y, z]");
        Enemy("""{"enemies":[{"id":"plain","health":20,"attack":2,"attackTimer":1,"speed":2,"body":null,"head":{"shape":"sphere","size":[1,1,1],"color":"#ffffff"}}]}""",
            "enemies[0]", "must not be null");
        // The faults above stop the parse, where just the index is known. This text parses, so the
        // later value check can add the id to the entry.
        Enemy("""{"enemies":[{"id":"plain","health":0,"attack":2,"attackTimer":1,"speed":2,"body":{"shape":"box","size":[1,1,1],"color":"#ffffff"},"head":{"shape":"sphere","size":[1,1,1],"color":"#ffffff"}}]}""",
            "enemies[0] 'plain'", "'health' must be above 0");
        // The text breaks off inside the first enemy. The fault still has to name that entry and
        // the line where reading stopped.
        Enemy("""{"enemies": [ {"id": "plain", """, "enemies[0]", "(line 1)");
        // 'plain' is found in the untouched enemies.json, which leaves 'ghost' as the only unknown
        // kind.
        data.Add("waves.json", """{"waves":[{"id":"g","enemies":["plain","ghost"]}]}""", "waves[0] 'g'", "enemy kind 'ghost' does not exist in enemies.json");
        data.Add("waves.json", """{"waves":[{"id":"g","enemies":[]}]}""", "waves[0] 'g'", "'enemies' is empty");
        // Eleven units, one over the limit of ten.
        data.Add("waves.json", """{"waves":[{"id":"g","enemies":["plain","plain","plain","plain","plain","plain","plain","plain","plain","plain","plain"]}]}""",
            "waves[0] 'g'", "holds 11 units, at most 10");
        // Exactly 55 is refused because the rule asks for more than 55. The other level rows use
        // 60 entries, so they pass this count and fail for their own fault.
        data.Add("levels.json", Levels(55), "levels", "55 levels authored; more than 55 are needed");
        data.Add("waves.json", """{"waves":[{"id":"g","healthCoef":1e30,"enemies":["plain"]}]}""", "waves[0] 'g'", "'healthCoef' is 1E+30; at most 1000 allowed");
        // Sixty levels satisfy the count, but with 'wave' at 0 in each of them there would be
        // nothing to fight. The entry is the list as a whole, since no single level is to blame.
        data.Add("levels.json", "{\"levels\":[" + string.Join(",", Enumerable.Repeat("""{"wave":0,"wavePrefabs":[],"money":1,"gem":0}""", 60)) + "]}", "levels", "no level releases a wave");
        data.Add("battlefield.json", Field(f => f["loadingMinimumSeconds"] = 1e9), "loadingMinimumSeconds", "must be at most 30 seconds");
        // The entry gives both the zero-based index and the player's level number, so index 10 is
        // level 11.
        data.Add("levels.json", Levels(60, 10, """{"wave":4,"wavePrefabs":["line3-t1","line3-t1","line3-t1"],"money":1,"gem":0}"""),
            "levels[10] (level 11)", "'wave' is 4 but 'wavePrefabs' holds only 3 templates");
        data.Add("levels.json", Levels(60, 3, """{"wave":1,"wavePrefabs":["nope"],"money":1,"gem":0}"""),
            "levels[3] (level 4)", "group template 'nope' does not exist in waves.json");
        data.Add("levels.json", Levels(60, 4, """{"wave":1,"wavePrefabs":["line3-t1"],"money":1,"gem":0,"boss":1}"""),
            "levels[4] (level 5)", "'boss' is set but 'bossPrefab' is missing");
        data.Add("levels.json", Levels(60, 9, """{"wave":1,"wavePrefabs":["line3-t1"],"money":1,"gem":0,"boss":1,"bossPrefab":"nope"}"""),
            "levels[9] (level 10)", "boss 'nope' does not exist");
        // Valid shapes shared by the boss rows below, so that what fails is the number or the id
        // and not a missing key.
        const string BossShapes = """ "body":{"shape":"box","size":[1,2,1],"color":"#ffffff"},"head":{"shape":"sphere","size":[1,1,1],"color":"#ffffff"} """;
        const string Coin = """ "coin":{"shape":"cylinder","size":[1,0.2,1],"color":"#ffcc00"} """;
        data.Add("bosses.json", "{\"bosses\":[{\"id\":\"ogre\",\"health\":0,\"attack\":5,\"attackTimer\":1,\"reward\":2,\"speed\":1," + BossShapes + "}]," + Coin + "}",
            "bosses[0] 'ogre'", "'health' must be above 0");
        data.Add("bosses.json", "{\"bosses\":[{\"id\":\"ogre\",\"health\":10,\"attack\":5,\"attackTimer\":0,\"reward\":2,\"speed\":1," + BossShapes + "}]," + Coin + "}",
            "bosses[0] 'ogre'", "'attackTimer' must be above 0");
        // Bosses and enemy kinds share one set of ids: 'plain' is taken by enemies.json, which
        // this row leaves as shipped.
        data.Add("bosses.json", "{\"bosses\":[{\"id\":\"plain\",\"health\":10,\"attack\":5,\"attackTimer\":1,\"reward\":2,\"speed\":1," + BossShapes + "}]," + Coin + "}",
            "bosses[0] 'plain'", "id 'plain' is also an enemy kind");
        // An unknown key is caught while parsing, so the entry carries the index alone, without
        // the "(level 8)" that the later checks add.
        data.Add("levels.json", Levels(60, 7, """{"wavez":1,"wavePrefabs":["line3-t1"],"money":1,"gem":0}"""), "levels[7]", "unknown key 'wavez'");
        data.Add("battlefield.json", Field(f => f["spawnPoints"] = new JsonArray()), "spawnPoints", "at least one spawn point is needed");
        // A well-formed point that lies outside the castle's trigger volume, so the entry is the
        // key itself.
        data.Add("battlefield.json", Field(f => f["target"] = new JsonArray(10, 0, 0)), "target", "outside the castle's trigger volume");
        // With two numbers the value can't be read as a point at all. The parse reports the top
        // level as the entry and puts the key into the fault.
        data.Add("battlefield.json", Field(f => f["target"] = new JsonArray(10, 0)), "top level", "'target': expected [x, y, z]");
        data.Add("battlefield.json", Field(f => f["castle"]!["health"] = 0), "castle", "'health' must be above 0");
        data.Add("battlefield.json", Field(f => f["camera"]!["zoom"] = 2), "camera", "unknown key 'zoom'");
        // The kind is valid and only the place is wrong: a prop at x 5, z 2 would stand in the
        // enemies' path.
        data.Add("battlefield.json", Field(f => f["props"] = new JsonArray(new JsonObject { ["kind"] = "tree", ["position"] = new JsonArray(5, 0, 2) })),
            "props[0] 'tree'", "it stands where the enemies march");
        data.Add("battlefield.json", Field(f => f["props"] = new JsonArray(new JsonObject { ["kind"] = "statue", ["position"] = new JsonArray(5, 0, -25) })),
            "props[0] 'statue'", "kind 'statue' is not one of");
        data.Add("battlefield.json", Field(f => f["props"] = new JsonArray(new JsonObject { ["kind"] = "rock", ["position"] = new JsonArray(5, 0, -90) })),
            "props[0] 'rock'", "it stands off the ground");
        return data;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileIsRejectedNamingFileEntryAndFault(string file, string json, string entry, string fault)
    {
        // Replaces the valid copy made by the constructor; the other files stay as shipped.
        File.WriteAllText(Path.Combine(_dir, file), json);
        var ex = Assert.Throws<ContentException>(() => GameContent.Load(_dir));
        Assert.Equal(file, ex.File);
        // Entry is compared in full but the fault only in part, so the wording around the expected
        // words may change without breaking a row.
        Assert.Equal(entry, ex.Entry);
        Assert.Contains(fault, ex.Fault, StringComparison.Ordinal);
        Assert.StartsWith($"{file}: {entry}: ", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AMissingFileIsNamed()
    {
        File.Delete(Path.Combine(_dir, "waves.json"));
        var ex = Assert.Throws<ContentException>(() => GameContent.Load(_dir));
        Assert.Equal("waves.json", ex.File);
        // With no content to point into, the entry is the fixed word "file".
        Assert.Equal("file", ex.Entry);
    }

    [Fact]
    public void InstallChecksContentBuiltInCodeToo()
    {
        // The with expression makes a new content record, so the shared Shipped instance that
        // other tests use keeps its full list. Fifty levels are below the required 56.
        var bad = TestGame.Shipped with { Levels = TestGame.Shipped.Levels.Take(50).ToList() };
        using var host = new GameHost();
        var ex = Assert.Throws<ContentException>(() => GameBootstrap.Install(host, bad));
        Assert.Equal("levels.json", ex.File);
        // The refusal must come before a scene is added, so a failed install leaves the host
        // empty.
        Assert.Equal(0, host.Scenes.SceneCount);
    }

    /// <summary>
    /// Builds a levels.json of count equal, valid levels and swaps in replacement at index at. The
    /// default -1 matches no index, so replacement may be null only then. The valid level relies on
    /// the template 'line3-t1' being in the shipped waves.json.
    /// </summary>
    private static string Levels(int count, int at = -1, string? replacement = null)
    {
        var good = """{"wave":1,"wavePrefabs":["line3-t1"],"money":1,"gem":0}""";
        var items = Enumerable.Range(0, count).Select(i => i == at ? replacement! : good);
        return "{\"levels\":[" + string.Join(",", items) + "]}";
    }

    /// <summary>
    /// Parses the shipped battlefield, lets the caller change it in place and returns the text, so
    /// everything but the edit stays valid. It reads ShippedDir because the theory data is static
    /// and has no instance folder to use.
    /// </summary>
    private static string Field(Action<JsonObject> edit)
    {
        var node = JsonNode.Parse(File.ReadAllText(Path.Combine(ShippedDir, "battlefield.json")))!.AsObject();
        edit(node);
        return node.ToJsonString();
    }
}
