/*
 * Loads the game content and checks the shop's timed items: that the shipped prices match the
 * formula that is charged, and that a broken table or rule is refused with its file, entry and
 * fault. The bad cases each make one edit to a copy of the shop file and then load that copy. The
 * shipped folder is only read.
 */
using System.Text.Json.Nodes;
using Bulwark.Game.Economy;
using Bulwark.Game.Scenes;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Tests.Economy;

/// <summary>The timed items' tables and rules, checked when the content loads.</summary>
public sealed class TimedContentTests : IDisposable
{
    private static readonly string ShippedDir = Path.Combine(AppContext.BaseDirectory, "Content");
    /// <summary>
    /// The test framework creates a new instance for each test case, so each one gets its own
    /// folder and an edit cannot leak into the next case.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("bulwark-timed-content-").FullName;

    public TimedContentTests()
    {
        foreach (var file in Directory.GetFiles(ShippedDir)) File.Copy(file, Path.Combine(_dir, Path.GetFileName(file)));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void TheShippedShopSellsEveryTimedItemAtThePriceItShows()
    {
        var shop = GameContent.Load(ShippedDir).Shop!;
        foreach (var kind in new[] { "offlineEarn", "goldPerKill", "rampageDuration", "boostDamage", "tapDamage", "catapults" })
        {
            var item = shop.Item(kind);
            Assert.NotNull(item);
            // A price is held twice, as the list on show and as the formula used for charging;
            // this recomputes the list level by level so the two cannot drift apart.
            Assert.Equal(Enumerable.Range(0, item.Price.Count).Select(shop.Timed.Price.At), item.Price);
        }
        // 18000 s is the five hours that the button text below must show.
        Assert.Equal((18000f, 0.1f), (shop.Timed.SpeedUpSeconds, shop.Timed.GemFinishSeconds));
        Assert.Equal("5小时", EconomyPart.SpeedUpText(shop.Timed.SpeedUpSeconds));
    }

    /// <summary>
    /// A row holds the edit, the entry the error must name and a part of its message. In the second
    /// row a step of 200 makes level 1 cost 250 + 200 = 450 while the list still says 500.
    /// </summary>
    public static TheoryData<Action<JsonNode>, string, string> BadShops() => new()
    {
        { s => s["items"]![1]!["price"]![3] = 999, "items[1] 'tapDamage'", "'price' shows 999 at level 3, but 1000 is charged" },
        { s => s["timed"]!["price"]!["step"] = 200, "items[0] 'goldPerKill'", "'price' shows 500 at level 1, but 450 is charged" },
        { s => s["timed"]!["speedUpSeconds"] = 0, "timed", "'speedUpSeconds' must be above 0" },
        { s => s["timed"]!["saveEverySeconds"] = 600, "timed", "'saveEverySeconds' must be above 0 and at most 60" },
        { s => s["earn"]!["flatAfterHours"] = 0, "earn", "'flatAfterHours' must be longer than 'minimumAwayMinutes'" },
        { s => s["earn"]!["periodSeconds"] = -60, "earn", "'periodSeconds' must be above 0" },
        { s => s["catapultAttack"]!.AsArray().RemoveAt(0), "catapultAttack", "holds 9 levels; the catapult item has 10" },
        { s => s["items"]![4]!["speedUpPlacement"] = 0, "items[4] 'offlineEarn'", "'speedUpPlacement' must be a placement id" },
        { s => s["earn"]!["doublePlacement"] = 0, "earn", "'doublePlacement' must be a placement id" },
    };

    [Theory]
    [MemberData(nameof(BadShops))]
    public void ABadTimedTableOrRuleIsNamedByFileEntryAndFault(Action<JsonNode> edit, string entry, string fault)
    {
        var path = Path.Combine(_dir, ShopContent.FileName);
        var node = JsonNode.Parse(File.ReadAllText(path))!;
        edit(node);
        File.WriteAllText(path, node.ToJsonString());
        var ex = Assert.Throws<ContentException>(() => GameContent.Load(_dir));
        // File and entry must match exactly, since they tell an editor where to look; the fault
        // only has to contain the expected text.
        Assert.Equal((ShopContent.FileName, entry), (ex.File, ex.Entry));
        Assert.Contains(fault, ex.Fault, StringComparison.Ordinal);
    }
}
