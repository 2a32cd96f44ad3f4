/*
 * Checks that the text on upgrade cards and tower buttons matches what a purchase really gives.
 * The card tests build a game, start the battle and open the upgrade window; Preview then selects
 * the card's tab, runs a frame and reads its text. Split cuts that text into the present and the
 * promised value, and these are compared with the live game state before and after the upgrade.
 * The tower test skips the battle and compares button texts with the loaded content.
 */
using System.Globalization;
using Bulwark.Engine;
using Bulwark.Game.Economy;
using Bulwark.Game.Powers;
using Bulwark.Game.Tests.Support;
using Bulwark.Game.Units.Towers;

namespace Bulwark.Game.Tests.Economy;

public sealed class UpgradePreviewTests
{
    private const string Pages = "GameCanvas/" + EconomyPart.WindowsUIName + "/" + EconomyPart.UpgradeWindowName + "/Panel/Pages/";

    /// <summary>
    /// Takes a card path such as "Page1/TapDamageCard". The character at index 4 is the page digit,
    /// so '1' - '0' selects tab 1; a page number of two digits would not fit this scheme. The frame
    /// that follows gives the text a chance to refresh before it is read.
    /// </summary>
    private static string Preview(TestGame game, string card, string name = UpgradePreviewPart.PreviewName)
    {
        game.Find<WindowsUI>().WindowTabs(card[4] - '0');
        game.Frames(1);
        return game.FindPath(Pages + card + "/" + name).GetComponent<Text>()!.Content!;
    }

    /// <summary>
    /// Returns the last word before the arrow and everything after it. A label in front of the
    /// present value is dropped; with no space, LastIndexOf gives -1 and the slice starts at 0,
    /// keeping the whole left part. Text without an arrow, as on a maxed item, fails the count
    /// check.
    /// </summary>
    private static (string Now, string Next) Split(string preview)
    {
        var parts = preview.Split(UpgradePreview.Arrow);
        Assert.Equal(2, parts.Length);
        return (parts[0][(parts[0].LastIndexOf(' ') + 1)..], parts[1]);
    }

    /// <summary>
    /// Finds the component through the parent of its first active object, which must be the card
    /// itself. Single throws unless exactly one component matches, so a wrong card path fails here
    /// and not in a later comparison.
    /// </summary>
    private static UpgradeDetails DetailsOf(TestGame game, string card) =>
        game.Host.FindObjectsOfType<UpgradeDetails>().Single(d => d.activeObjects[0].Transform.Parent == game.FindPath(Pages + card).Transform);

    /// <summary>The value the item stands at, as its own statics and components hold it.</summary>
    private static string Value(TestGame game, string card) => card switch
    {
        "Page1/GoldPerKillCard" => IncomeMoney.MoneyForKill.ToString("0.0", CultureInfo.InvariantCulture),
        "Page1/TapDamageCard" => TapDamage.TapDamageValue.ToString(CultureInfo.InvariantCulture),
        "Page1/BoostDamageCard" => BoostDamage.damage.ToString(CultureInfo.InvariantCulture),
        "Page1/OfflineEarnCard" => game.Find<EarnBuild>().level.ToString(CultureInfo.InvariantCulture),
        "Page2/CatapultCard" => game.Find<UpgradeCatapults>().Attack.ToString(CultureInfo.InvariantCulture),
        "Page0/RampageDurationCard" => game.Find<Rampage>().timerRampage.ToString("0.0", CultureInfo.InvariantCulture),
        _ => throw new ArgumentException(card),
    };

    [Theory]
    [InlineData("Page1/GoldPerKillCard")]
    [InlineData("Page1/TapDamageCard")]
    [InlineData("Page1/BoostDamageCard")]
    [InlineData("Page1/OfflineEarnCard")]
    [InlineData("Page2/CatapultCard")]
    [InlineData("Page0/RampageDurationCard")]
    public void Each_timed_card_shows_its_value_and_the_value_a_finished_purchase_then_gives(string card)
    {
        using var game = new TestGame();
        game.StartBattle();
        game.Find<WindowsUI>().UpgradeWindowsShow();
        var details = DetailsOf(game, card);

        // The second pass starts from the state the first purchase left, so the promise is checked
        // at two successive levels, not just at the starting one.
        for (var purchase = 0; purchase < 2; purchase++)
        {
            var (now, next) = Split(Preview(game, card));
            Assert.Equal(Value(game, card), now);

            details.UseUpgrade();
            Assert.Equal("", Preview(game, card));   // the countdown shows instead
            // Ends the countdown at once instead of waiting out the research time; the frames
            // after it let the purchase complete.
            details.timer = 0f;
            game.Frames(2);

            Assert.Equal(next, Value(game, card));
            // The promised value must now stand at the very start of the text, as the present
            // value of the next preview.
            Assert.StartsWith(next + UpgradePreview.Arrow, Preview(game, card));
        }
    }

    [Fact]
    public void A_maxed_item_says_so()
    {
        using var game = new TestGame();
        game.StartBattle();
        game.Find<WindowsUI>().UpgradeWindowsShow();
        var details = DetailsOf(game, "Page1/TapDamageCard");
        // The last index of TimeResearch is the maxed level. Setting it directly avoids buying
        // every level, and the frame inside Preview updates the text.
        details.Level = details.TimeResearch.Count - 1;

        Assert.Equal(TapDamage.TapDamageValue + "（" + UpgradeDetails.MaxedText + "）", Preview(game, "Page1/TapDamageCard"));
    }

    [Fact]
    public void The_line_card_shows_the_attack_and_health_its_next_level_gives_its_warriors()
    {
        using var game = new TestGame();
        game.StartBattle();
        game.Find<WindowsUI>().UpgradeWindowsShow();
        // Sorting by id makes the choice independent of the order in which the host returns its
        // objects.
        var core = game.Host.FindObjectsOfType<WarriorsCoreUpgrade>().OrderBy(c => c.id).First();
        var card = "Page0/LineCard" + core.id.ToString(CultureInfo.InvariantCulture);

        var (attackNow, attackNext) = Split(Preview(game, card));
        var (healthNow, healthNext) = Split(Preview(game, card, UpgradePreviewPart.PreviewName + "1"));
        // Keeps one enabled warrior, so the same instance is read before and after the upgrade.
        // First throws if none is enabled.
        var warrior = core._warriors.First(w => w.warriorEnable >= 1);
        Assert.Equal(warrior.Attack.ToString(CultureInfo.InvariantCulture), attackNow);

        core.UseUpgrade();
        game.Frames(1);

        Assert.Equal(attackNext, warrior.Attack.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(healthNext, core._warriorLevel[core.currentLevel].Health.ToString(CultureInfo.InvariantCulture));
        // Guards against an upgrade that changes nothing, which would satisfy the equalities
        // above. The tuples differ as soon as attack or health does.
        Assert.NotEqual((attackNow, healthNow), (attackNext, healthNext));

        core.currentLevel = core._warriorLevel.Count - 1;
        Assert.EndsWith("（" + UpgradeDetails.MaxedText + "）", Preview(game, card));
    }

    /// <summary>
    /// The expected texts are built from the content's own numbers, so retuning a tower needs no
    /// change here. With a HealInterval of 5, for example, the heal button must read "无 → 每5秒复活1名".
    /// </summary>
    [Fact]
    public void Each_tower_choice_tells_what_the_tower_would_do()
    {
        using var game = new TestGame();
        var towers = game.Content.Towers!;
        var panel = "GameCanvas/GameUIWrapper/TowerButtons/" + TowersPart.BuildPanelName + "/";
        Assert.Equal("无 → 每" + towers.HealInterval + "秒复活1名", game.FindPath(panel + "HealTowerButton/" + TowerChoicePart.EffectName).GetComponent<Text>()!.Content);
        Assert.Equal("无 → +" + towers.MoneyAmount + "金/" + towers.MoneyInterval + "秒", game.FindPath(panel + "MoneyTowerButton/" + TowerChoicePart.EffectName).GetComponent<Text>()!.Content);
        Assert.Equal("无 → 喷火" + towers.Fire.Range + "米", game.FindPath(panel + "AttackTowerButton/" + TowerChoicePart.EffectName).GetComponent<Text>()!.Content);
    }
}
