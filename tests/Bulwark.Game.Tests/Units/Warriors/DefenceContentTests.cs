/*
 * Guards the defence and shop content from both ends: what the shipped JSON must hold, and how
 * loading refuses a broken copy. The constructor copies the shipped files to a private temporary
 * directory, which the rejection tests damage and Dispose removes. BadFiles edits the shipped JSON
 * in memory, and the theory writes the resulting text over the matching copy before loading the
 * whole directory. Another test builds the main scene and compares its warriors with the authored
 * definitions.
 */
using System.Text.Json.Nodes;
using Bulwark.Game.Economy;
using Bulwark.Game.Scenes;
using Bulwark.Game.Shared;
using Bulwark.Game.Units.Warriors;

namespace Bulwark.Game.Tests.Units.Warriors;

public sealed class DefenceContentTests : IDisposable
{
    /// <summary>
    /// Static because BadFiles, which runs without an instance, reads from it too. The tests only
    /// read here; their writes go to the temporary copy.
    /// </summary>
    private static readonly string ShippedDir = Path.Combine(AppContext.BaseDirectory, "Content");
    /// <summary>
    /// xUnit creates a new instance per test case, so the Guid gives each case its own directory
    /// and one broken file can't leak into the next case.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bulwark-defence-" + Guid.NewGuid().ToString("N"));

    public DefenceContentTests()
    {
        Directory.CreateDirectory(_dir);
        // The other files have to be present and valid, so that the exception a test sees comes
        // from the one file it changed or deleted.
        foreach (var f in Directory.GetFiles(ShippedDir, "*.json")) File.Copy(f, Path.Combine(_dir, Path.GetFileName(f)));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void TheShippedDefenceHasTwoFullLinesBothEquipmentTablesRangedWarriorsAndBayonets()
    {
        var loaded = GameContent.Load(ShippedDir);
        var defence = loaded.Warriors!;
        Assert.Equal(new[] { 0, 1 }, defence.Lines.Select(l => l.Id));
        foreach (var line in defence.Lines)
        {
            // Distinct and Order reduce the warriors to the set of groups in use, so this fails
            // when a group from 0 to 5 has no warrior in the line.
            Assert.Equal(Enumerable.Range(0, 6), line.Warriors.Select(w => w.GroupId).Distinct().Order());
            Assert.True(line.Levels.Count >= 20, $"{line.Name}: {line.Levels.Count} levels");
            Assert.Contains(line.Warriors, w => w.Shoot);
            Assert.Contains(line.Warriors, w => !w.Shoot);
            // Later levels never weaken a line.
            Assert.All(line.Levels.Zip(line.Levels.Skip(1)), p =>
                Assert.True(p.Second.Health >= p.First.Health && p.Second.Attack >= p.First.Attack && p.Second.AttackTimer <= p.First.AttackTimer));
        }
        var ids = defence.Lines.SelectMany(l => l.Warriors).Select(w => w.Id).ToList();
        // The equipment table is chosen by comparing the warrior's id with this limit, so ids are
        // needed on both sides of it for both tables to be in use.
        Assert.Contains(ids, id => id <= WarriorAttack_1.LastTwoPieceId);
        Assert.Contains(ids, id => id > WarriorAttack_1.LastTwoPieceId);
        // Bayonets stand in front of their line's warriors, towards the enemies (+x).
        var withBayonets = defence.Lines.Where(l => l.Bayonets is { Count: > 0 }).ToList();
        // Assert.All passes on an empty list, so without this check the next assertion would prove
        // nothing if the bayonets vanished.
        Assert.NotEmpty(withBayonets);
        Assert.All(withBayonets, l => Assert.All(l.Bayonets!, b => Assert.True(b.Position.X > l.Warriors.Max(w => w.Position.X))));
        // Sorting both sides ignores the order in the file but still fails on a missing, extra or
        // repeated kind.
        Assert.Equal(ShopContent.ItemKinds.Order(), loaded.Shop!.Items.Select(i => i.Kind).Order());
    }

    [Fact]
    public void TheSceneHoldsEveryAuthoredWarriorOnItsLineWithItsLinesTable()
    {
        using var d = new DefenceGame();
        foreach (var def in DefenceGame.Shipped.Lines)
        {
            var line = d.Line(def.Id);
            Assert.Equal(def.Levels.Count, line._warriorLevel.Count);
            Assert.Equal(def.Levels[^1].Health, line._warriorLevel[^1].Health);
            // Compares the sequences position by position, so the scene must also keep the
            // authored order of the warriors.
            Assert.Equal(def.Warriors.Select(w => (w.Id, w.GroupId, w.Shoot)), line._warriors.Select(w => (w.id, w.groupId, w._shoot)));
            Assert.All(line._warriors, w => Assert.Same(line.Transform, w.Transform.Parent));
            Assert.All(line._warriors, w =>
            {
                // The box is the volume that reports what enters it, while the capsule is the
                // solid body; swapping the flags would break how units notice each other.
                Assert.True(w._boxCollider!.IsTrigger);
                Assert.False(w._capsuleCollider!.IsTrigger);
                // These counts match the loader's rule of exactly 5 level colours and 4 equipment
                // pieces, which the rejection rows below test from the other side.
                Assert.Equal(5, w._upgradeMaterials.Count);
                Assert.Equal(4, w._warriorAmmunition.Count);
            });
        }
    }

    /// <summary>
    /// Parses the shipped file afresh on every call, so one row's edit never shows up in another
    /// row.
    /// </summary>
    private static string Edit(string file, Action<JsonNode> edit)
    {
        var node = JsonNode.Parse(File.ReadAllText(Path.Combine(ShippedDir, file)))!;
        edit(node);
        return node.ToJsonString();
    }

    /// <summary>
    /// Each row holds a file name, its full edited text, and the entry and fault expected. The
    /// edits address shipped entries by index and the expected texts quote shipped ids and names,
    /// so reordering or renaming that content means updating the rows.
    /// </summary>
    public static TheoryData<string, string, string, string> BadFiles()
    {
        var data = new TheoryData<string, string, string, string>();
        void Defence(Action<JsonNode> edit, string entry, string fault) => data.Add(WarriorsContent.FileName, Edit(WarriorsContent.FileName, edit), entry, fault);
        void Shop(Action<JsonNode> edit, string entry, string fault) => data.Add(ShopContent.FileName, Edit(ShopContent.FileName, edit), entry, fault);
        const string front = "lines[0] '前线'";
        const string rear = "lines[1] '城下守军'";

        Defence(d => d["lines"]![0]!["warriors"]![3]!["speed"] = 2, "lines[0].warriors[3]", "unknown key 'speed'");
        Defence(d => d["lines"]![0]!.AsObject().Remove("levels"), "lines[0]", "missing key 'levels'");
        Defence(d => d["lines"]![1]!["id"] = 2, rear, "'id' is 2; line identifiers are 0 and 1");
        Defence(d => d["lines"]![1]!["id"] = 0, rear, "line id 0 is used twice");
        // DeepClone is needed because a JsonNode can have only one parent. The clone also repeats
        // line id 0 and its warrior ids, so the row fixes that the count is reported ahead of the
        // duplicates.
        Defence(d => d["lines"]!.AsArray().Add(d["lines"]![0]!.DeepClone()), "lines", "3 lines authored; at most 2");
        // Warrior ids are unique across both lines, not just within one: the rear warrior is
        // refused because the front line already holds 21.
        Defence(d => d["lines"]![1]!["warriors"]![0]!["id"] = 21, rear + " warriors[0] (id 21)", $"warrior id 21 is already used by {front} warriors[0]");
        Defence(d => d["lines"]![0]!["warriors"]![2]!["groupId"] = 6, front + " warriors[2] (id 23)", "'groupId' is 6; groups are 0 to 5");
        // Visual levels run from 0 to 10 inclusive, so 11 is the first value past the end.
        Defence(d => d["lines"]![0]!["warriors"]![2]!["level"] = 11, front + " warriors[2] (id 23)", "'level' is 11; visual levels are 0 to 10");
        Defence(d => d["lines"]![0]!["warriors"]![2]!["enable"] = 2, front + " warriors[2] (id 23)", "'enable' must be 0 (absent) or 1 (present)");
        Defence(d => d["lines"]![0]!["warriors"]![1]!["position"] = new JsonArray(0, 0, 40), front + " warriors[1] (id 22)", "stands off the ground");
        Defence(d => d["lines"]![0]!["levels"] = new JsonArray(), front, "'levels' is empty");
        Defence(d => d["lines"]![0]!["levels"]![5]!["attackTimer"] = 0, front + " levels[5]", "'attackTimer' must be above 0");
        Defence(d => d["lines"]![1]!["levels"]![0]!["health"] = 0, rear + " levels[0]", "'health' must be above 0");
        Defence(d => d["lines"]![0]!["warriors"] = new JsonArray(), front, "'warriors' is empty");
        // One zero component is enough for refusal, even though the other two are valid.
        Defence(d => d["lines"]![1]!["bayonets"]![0]!["size"] = new JsonArray(1, 0, 1), rear + " bayonets[0]", "'size' must be above 0");
        Defence(d => d["look"]!["levelColors"]!.AsArray().RemoveAt(0), "look", "'levelColors' holds 4 colours; exactly 5");
        Defence(d => d["look"]!["equipment"]!.AsArray().RemoveAt(0), "look", "'equipment' holds 3 pieces; exactly 4");
        Defence(d => d["look"]!["meleeReach"] = new JsonArray(3, 2), "look", "'meleeReach': expected [x, y, z]");
        Shop(s => s["items"]![0]!["kind"] = "rampage", "items[0] 'rampage'", "unknown kind; known kinds are goldPerKill, tapDamage, boostDamage, catapults");
        Shop(s => s["items"]![1]!["kind"] = "goldPerKill", "items[1] 'goldPerKill'", "this kind is listed twice");
        Shop(s => s["items"]![1]!["id"] = 1, "items[1] 'tapDamage'", "id 1 is used twice");
        // Dropping one price leaves that list shorter than the item's other per-level lists, which
        // must stay the same length.
        Shop(s => s["items"]![2]!["price"]!.AsArray().RemoveAt(0), "items[2] 'boostDamage'", "one entry per level");
        Shop(s => s["items"]![2]!["timeResearch"]![3] = -1, "items[2] 'boostDamage'", "'timeResearch' entries must be above 0");
        Shop(s => s["items"]![0]!["cost"] = 5, "items[0]", "unknown key 'cost'");
        Shop(s => s["catapultAttack"] = new JsonArray(), "catapultAttack", "is empty");
        return data;
    }

    /// <summary>
    /// The file and entry must match exactly, while the fault only has to contain the expected
    /// words, so a message can say more around them.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadDefenceOrShopFileIsRejectedNamingFileEntryAndFault(string file, string json, string entry, string fault)
    {
        File.WriteAllText(Path.Combine(_dir, file), json);
        var ex = Assert.Throws<ContentException>(() => GameContent.Load(_dir));
        Assert.Equal(file, ex.File);
        Assert.Equal(entry, ex.Entry);
        Assert.Contains(fault, ex.Fault, StringComparison.Ordinal);
    }

    [Fact]
    public void AMissingShopFileIsNamedAndContentBuiltInCodeIsCheckedToo()
    {
        // With the whole file gone there is no entry to point at, so the exception uses the
        // literal entry "file".
        File.Delete(Path.Combine(_dir, ShopContent.FileName));
        var ex = Assert.Throws<ContentException>(() => GameContent.Load(_dir));
        Assert.Equal((ShopContent.FileName, "file"), (ex.File, ex.Entry));

        var shipped = Support.TestGame.Shipped;
        // Giving both lines id 1 makes the second a duplicate. The with expressions build new
        // records, so the shared shipped content stays as it was for other tests.
        var lines = shipped.Warriors!.Lines.Select(l => l with { Id = 1 }).ToList();
        var bad = shipped with { Warriors = shipped.Warriors with { Lines = lines } };
        // Validate is called directly here, without any JSON, which shows that content assembled
        // in code obeys the same rules as loaded files.
        var invalid = Assert.Throws<ContentException>(() => bad.Validate());
        Assert.Equal("line id 1 is used twice", invalid.Fault);
    }
}
