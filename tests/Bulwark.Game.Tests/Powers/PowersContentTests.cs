/*
 * Checks that a powers file that breaks a rule is refused with an error naming file, entry and
 * fault, and that the shipped powers keep some rules of their own. The constructor copies every
 * shipped JSON file into a new temporary folder, a bad-edit case changes one value in the powers
 * file there, and GameContent.Load then reads that folder. Dispose removes the folder. The other
 * two tests work on the content already loaded in memory and leave the folder alone.
 */
using System.Text.Json.Nodes;
using Bulwark.Game.Powers;
using Bulwark.Game.Scenes;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Tests.Powers;

public sealed class PowersContentTests : IDisposable
{
    private static readonly string ShippedDir = Path.Combine(AppContext.BaseDirectory, "Content");
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bulwark-powers-" + Guid.NewGuid().ToString("N"));

    public PowersContentTests()
    {
        Directory.CreateDirectory(_dir);
        foreach (var f in Directory.GetFiles(ShippedDir, "*.json")) File.Copy(f, Path.Combine(_dir, Path.GetFileName(f)));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Each row is an edit, the entry the error must name and a piece of its fault text. The three
    /// id rows differ: 9 is outside the stock's range, 3 is inside it but has no spell, and 0 is
    /// already taken by spells[0].
    /// </summary>
    public static TheoryData<string, string, string> BadEdits => new()
    {
        { "rampage.linePrice=[300]", "rampage", "exactly 2 entries" },
        { "rampage.cycle=[1.5,2,2.5,3]", "rampage", "at least 5 factors" },
        { "rampage.cycle=[1.5,2,0,3,4]", "rampage", "'cycle[2]' must be above 0" },
        { "boosts.durations=[60]", "boosts", "must hold 2 entries" },
        { "boosts.durations=[60,0]", "boosts", "'durations[1]' must be above 0" },
        { "spells.0.id=9", "spells[0] '治疗'", "outside the spell stock's 0 to 8" },
        { "spells.0.id=3", "spells[0] '治疗'", "names no spell" },
        { "spells.1.id=0", "spells[1] '地雷'", "listed twice" },
        { "bomber.target=[38,9,0]", "bomber", "beyond x = 40" },
        { "bomber.bombs=[[60,0,0]]", "bomber", "must lie on the flight" },
        { "meteor.interval=0", "meteor", "'interval' must be above 0" },
        { "stunTowers.0.range=[16,0,12]", "stunTowers[0]", "'range' must be above 0" },
        { "spells.2.cost=5", "spells[2]", "cost" },
    };

    [Theory]
    [MemberData(nameof(BadEdits))]
    public void ABadPowersFileStopsTheLoadNamingFileEntryAndFault(string edit, string entry, string fault)
    {
        var path = Path.Combine(_dir, PowersContent.FileName);
        var root = JsonNode.Parse(File.ReadAllText(path))!;
        // Splits at the first '=' and parses the rest as JSON, so a value may be a number or a
        // whole array.
        var (keyPath, value) = (edit[..edit.IndexOf('=')], JsonNode.Parse(edit[(edit.IndexOf('=') + 1)..]));
        var keys = keyPath.Split('.');
        var node = root;
        // Walks to the parent of the last key, reading numeric parts as array indexes:
        // "spells.1.id" goes to "spells", then item 1, and the assignment below replaces its "id".
        foreach (var k in keys[..^1]) node = int.TryParse(k, out var i) ? node[i]! : node[k]!;
        node[keys[^1]] = value;
        File.WriteAllText(path, root.ToJsonString());

        var ex = Assert.Throws<ContentException>(() => GameContent.Load(_dir));

        Assert.Equal(PowersContent.FileName, ex.File);
        Assert.Equal(entry, ex.Entry);
        Assert.Contains(fault, ex.Fault, StringComparison.Ordinal);
    }

    [Fact]
    public void TheRampageAndTheHealNeedExactlyTwoWarriorLines()
    {
        var shipped = Support.TestGame.Shipped;
        // The 'with' copies leave the shared shipped content unchanged for other tests.
        var one = shipped with { Warriors = shipped.Warriors! with { Lines = shipped.Warriors.Lines.Take(1).ToList() } };

        var ex = Assert.Throws<ContentException>(one.Validate);

        Assert.Equal((PowersContent.FileName, "rampage"), (ex.File, ex.Entry));
        Assert.Contains("exactly 2 warrior lines", ex.Fault, StringComparison.Ordinal);
    }

    [Fact]
    public void TheShippedPowersGiveEverySpellAButtonAndAFirstStageWorthHaving()
    {
        var powers = Support.TestGame.Shipped.Powers!;
        Assert.Equal(PowersChecks.SpellIds, powers.Spells.Select(s => s.Id).Order());
        Assert.True(powers.Rampage.Cycle[0] > 1f);
        // Compares each factor with the next one; equal neighbours pass, a drop fails.
        Assert.All(powers.Rampage.Cycle.Zip(powers.Rampage.Cycle.Skip(1)), p => Assert.True(p.Second >= p.First));
    }
}
