/*
 * Tests the upgrade of a warrior line: what a purchase costs, which warriors change their visual
 * level, which keys are stored, and how healing, rampage and reinforcements act on the line. A
 * purchase goes through line.Upgrade, which takes the price from the wallet, raises currentLevel,
 * moves counter and cycleCounter on, hands the new stats to the whole line and reports to the
 * reinforcements. DefenceGame supplies the lines, wallet and store; tests that need a saved state
 * fill the store first, because it is read at scene start.
 */
using Bulwark.Engine;
using Bulwark.Game.Economy;
using Bulwark.Game.Tests.Support;
using Bulwark.Game.Tests.Units.Warriors;
using Bulwark.Game.Units.Warriors;

namespace Bulwark.Game.Tests.Economy;

public class LineUpgradeTests
{
    /// <summary>
    /// Index 0 holds the stats of the first level, so a stored currentLevel of 3 means the fourth
    /// entry and shows as level 4.
    /// </summary>
    private static readonly IReadOnlyList<WarriorStatsDef> Line0 = DefenceGame.Shipped.Lines[0].Levels;
    private static readonly IReadOnlyList<WarriorStatsDef> Line1 = DefenceGame.Shipped.Lines[1].Levels;

    /// <summary>
    /// The warrior's health is a float and the table's a whole number, so it is cut to int before
    /// comparing.
    /// </summary>
    private static void AssertStats(WarriorStatsDef expected, WarriorAttack_1 w) =>
        Assert.Equal((expected.Health, expected.Attack, expected.AttackTimer), ((int)w.Health, w.Attack, w.AttackTimer));

    private static string Levels(WarriorsCoreUpgrade line) => string.Join(",", line._warriors.Select(w => w.warriorLevel));

    [Fact]
    public void AnEmptyStoreShowsTheFirstPriceAndLevelAndEveryWarriorGetsTheFirstStats()
    {
        using var d = new DefenceGame();
        var line = d.Line(0);
        Assert.Equal(100, line.GetCurrentPrice());
        Assert.Equal("等级 1", line.levelDisplayText.Content);
        Assert.All(line.priceDisplayText, t => Assert.Equal("100", t.Content));
        Assert.Equal(100, line._buttonInfo.price);
        // The counter starts at 1, not 0, which is why the first purchase levels group one and
        // leaves group zero for later.
        Assert.Equal(1, line.counter);
        Assert.Equal(12, line._warriorLenght);
        Assert.All(line._warriors, w => AssertStats(Line0[0], w));
        Assert.All(d.Line(1)._warriors, w => AssertStats(Line1[0], w));
        Assert.True(line.progressObjects[0].ActiveSelf);
        Assert.False(line.progressObjects[1].ActiveSelf);
    }

    [Fact]
    public void StoredLevelsAndCountersPickTheStatsAtSceneStart()
    {
        var store = new MemoryStore();
        store.SetInt("currentLevel1", 3);
        store.SetInt("counter1", 4);
        store.SetInt("cycleCounter1", 2);
        store.SetInt("currentLevel0", 99);
        using var d = new DefenceGame(store: store);
        var line = d.Line(1);
        Assert.Equal((3, 4, 2), (line.currentLevel, line.counter, line.cycleCounter));
        Assert.Equal("等级 4", line.levelDisplayText.Content);
        // The price is 100 times the next level number: currentLevel 3 gives 100 * (3 + 1) = 400.
        Assert.Equal(400, line.GetCurrentPrice());
        Assert.All(line._warriors, w => AssertStats(Line1[3], w));
        // A stored level past a shortened table keeps the top level's stats.
        Assert.All(d.Line(0)._warriors, w => AssertStats(Line0[^1], w));
    }

    [Fact]
    public void BuyingPaysLevelsUpGroupOneRevivesAndHandsTheNextStats()
    {
        using var d = new DefenceGame();
        var line = d.Line(0);
        // Warrior 25 is outside group one, so its return shows that a purchase revives the line
        // and not just the group it levels.
        d.Warrior(25).TakeDamage(1000);
        d.SetMoney(100);
        line.Upgrade();

        Assert.Equal(0, d.Wallet.GetMoney());
        Assert.Equal(1, d.Store.GetInt("currentLevel0"));
        Assert.Equal(2, d.Store.GetInt("counter0"));
        // A group is two warriors six places apart. Counter 1 picks positions 1 and 7, which are
        // warriors 22 and 28.
        Assert.Equal("1,2,1,1,1,1,1,2,1,1,1,1", Levels(line));
        Assert.Equal(2, d.Store.GetInt("warriorLevel22"));
        Assert.Equal(2, d.Store.GetInt("warriorLevel28"));
        // A visual level is stored only for the warriors that changed, although the new stats go
        // to all twelve.
        Assert.False(d.Store.HasKey("warriorLevel21"));
        Assert.All(line._warriors, w => AssertStats(Line0[1], w));
        Assert.False(d.Warrior(25).isdead);
        Assert.Equal(new[] { 1, 0 }, d.Reinforcements.lineCounter);
        Assert.Equal("等级 2", line.levelDisplayText.Content);
        Assert.Equal(200, line._buttonInfo.price);
        Assert.Equal(1, line._clickAudios!.PlayCount);
        Assert.All(d.Line(1)._warriors, w => AssertStats(Line1[0], w));
    }

    [Fact]
    public void APassLevelsGroupsOneToFiveThenEveryPassAllSixGroups()
    {
        using var d = new DefenceGame();
        var line = d.Line(0);
        d.SetMoney(100000);
        for (var i = 0; i < 5; i++) line.Upgrade();
        Assert.Equal("1,2,2,2,2,2,1,2,2,2,2,2", Levels(line));
        // The counter ran 1, 2, 3, 4, 5 and wrapped to 0, which adds one to the cycle counter.
        Assert.Equal((0, 1), (line.counter, line.cycleCounter));
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, d.Store.GetInt("counter0", -1));
        Assert.Equal(1, d.Store.GetInt("cycleCounter0"));

        // With the counter at 0 this purchase reaches positions 0 and 6, which the first pass
        // skipped. The one after it begins again at group one.
        line.Upgrade();
        Assert.Equal("2,2,2,2,2,2,2,2,2,2,2,2", Levels(line));
        line.Upgrade();
        Assert.Equal("2,3,2,2,2,2,2,3,2,2,2,2", Levels(line));
        Assert.Equal(7, d.Store.GetInt("currentLevel0"));
        Assert.Equal(2, d.Store.GetInt("counter0"));
        Assert.Equal(100000 - (100 + 200 + 300 + 400 + 500 + 600 + 700), d.Wallet.GetMoney());
        // Seven purchases, but a line's reinforcements stop at five.
        Assert.Equal(5, d.Reinforcements.lineCounter[0]);
    }

    [Fact]
    public void TooLittleGoldTogglesTheGoldShopWindowAndBuysNothing()
    {
        using var d = new DefenceGame();
        var line = d.Line(0);
        var window = d.Windows.ShopWindow[0];
        // Just under the first price of 100, so rounding the money up would wrongly allow the
        // purchase.
        d.SetMoney(99.9f);
        line.Upgrade();
        Assert.True(window.ActiveSelf);
        Assert.Equal(0, line.currentLevel);
        Assert.False(d.Store.HasKey("currentLevel0"));
        Assert.Equal(99.9f, d.Wallet._money, 3);
        // The second failed attempt closes the window again, because a refusal toggles it and
        // doesn't merely open it.
        line.Upgrade();
        Assert.False(window.ActiveSelf);
        Assert.Equal(new[] { 0, 0 }, d.Reinforcements.lineCounter);
    }

    [Fact]
    public void AtTheTopLevelAPurchaseStillPaysAndCountsButTheLevelAndKeysStay()
    {
        var shipped = DefenceGame.Shipped;
        // Four entries make currentLevel 3 the top, which three purchases reach.
        var shortLine = shipped.Lines[0] with { Levels = Line0.Take(4).ToList() };
        var content = TestContent.QuickLoading() with
        {
            Warriors = shipped with { Lines = new[] { shortLine, shipped.Lines[1] } },
        };
        using var d = new DefenceGame(content);
        var line = d.Line(0);
        // Exactly the price of four purchases: 100 + 200 + 300 + 400.
        d.SetMoney(1000);
        for (var i = 0; i < 3; i++) line.Upgrade();
        var levels = Levels(line);
        line.Upgrade();
        Assert.Equal(1000 - 100 - 200 - 300 - 400, d.Wallet.GetMoney());
        Assert.Equal(3, line.currentLevel);
        Assert.Equal(3, d.Store.GetInt("currentLevel0"));
        // Three purchases moved the counter from 1 to 4, and the one at the top leaves it there.
        // The reinforcements below do count that fourth purchase.
        Assert.Equal(4, d.Store.GetInt("counter0"));
        Assert.Equal(levels, Levels(line));
        Assert.Equal(4, d.Reinforcements.lineCounter[0]);
        Assert.Equal("等级 4", line.levelDisplayText.Content);
    }

    [Fact]
    public void TheTowerHealRevivesOnlyTheFirstFallenWarriorWithAVisualLevel()
    {
        using var d = new DefenceGame();
        var line = d.Line(0);
        // A visual level of 0 makes the tower heal pass over warrior 21, so 22 is the first it can
        // revive.
        d.Warrior(21).warriorLevel = 0;
        foreach (var id in new[] { 21, 22, 23 }) d.Warrior(id).TakeDamage(1000);
        string Dead() => string.Concat(new[] { 21, 22, 23 }.Select(id => d.Warrior(id).isdead ? 'D' : 'A'));

        // With false the call heals nobody, even with three fallen warriors.
        line.HealSingleWarrior(false);
        Assert.Equal("DDD", Dead());
        line.HealSingleWarrior(true);
        Assert.Equal("DAD", Dead());
        AssertStats(Line0[0], d.Warrior(22));
        line.HealSingleWarrior(true);
        Assert.Equal("DAA", Dead());
        line.HealSingleWarrior(true);
        Assert.Equal("DAA", Dead());

        // The heal spell goes by presence, not by visual level.
        d.Warrior(22).TakeDamage(10);
        // Brings back warrior 21 in spite of its visual level of 0, and also restores the 10
        // health that the living warrior 22 has just lost.
        line.CheckWarriors(1);
        Assert.Equal("AAA", Dead());
        AssertStats(Line0[0], d.Warrior(22));
    }

    [Fact]
    public void RampageTakesWarriorsWithAVisualLevelAndItsEndRefillsOnlyTheLiving()
    {
        using var d = new DefenceGame();
        var line = d.Line(0);
        // Without a visual level warrior 24 is left out of the rampage and keeps its normal stats.
        d.Warrior(24).warriorLevel = 0;
        line.UseRampage(1.5f);
        var first = Line0[0];
        // Health keeps its fraction, while attack is cut to a whole number: an attack of 5 would
        // become 7, not 7.5.
        Assert.Equal((first.Health * 1.5f, (int)(first.Attack * 1.5f)), (d.Warrior(21).Health, d.Warrior(21).Attack));
        AssertStats(first, d.Warrior(24));
        Assert.True(d.Warrior(21)._isRampage);
        Assert.Equal(1, line._clickAudios!.PlayCount);

        d.Warrior(21).TakeDamage(25);
        // Killed during the rampage, to check that its end doesn't revive anyone.
        d.Warrior(25).TakeDamage(1000);
        line.StopRampage();
        AssertStats(Line0[0], d.Warrior(21));
        Assert.False(d.Warrior(21)._isRampage);
        Assert.False(d.Warrior(21)._particle_Rampage!.IsPlaying);
        Assert.True(d.Warrior(25).isdead);
    }

    [Fact]
    public void TheAffordableStateFollowsTheMoneyThroughTheWalletsEvent()
    {
        using var d = new DefenceGame();
        var line = d.Line(0);
        // No frame is run between setting the money and the checks, so the button must change
        // through the event and not by polling.
        d.SetMoney(99.9f);
        Assert.True(line.adsBlockImage.ActiveSelf);
        Assert.False(line.priceWrapper.ActiveSelf);
        Assert.Equal(line.buttonSprite[1], line.button.Sprite);
        d.SetMoney(100f);
        Assert.False(line.adsBlockImage.ActiveSelf);
        Assert.True(line.priceWrapper.ActiveSelf);
        Assert.Equal(line.buttonSprite[0], line.button.Sprite);

        // Pays the 100, which leaves nothing towards the next price of 200, so the button is
        // blocked again at once.
        line.Upgrade();
        Assert.True(line.adsBlockImage.ActiveSelf);
        Assert.Equal(line.buttonSprite[1], line.button.Sprite);
    }

    [Fact]
    public void ALineTakesAtMostFiveReinforcementsAndTheRewardButtonFollowsTheOpenLine()
    {
        using var d = new DefenceGame();
        var add = d.Reinforcements;
        // A button made just for this test, so its state comes only from the calls below.
        var reward = d.Host.CreateObject("Reward").AddComponent<Button>();
        add.adsButton = reward;
        for (var i = 0; i < 4; i++) add.AddUnit(0);
        Assert.True(reward.Interactable);
        add.AddUnit(0);
        add.AddUnit(0);
        Assert.Equal(new[] { 5, 0 }, add.lineCounter);
        Assert.False(reward.Interactable);

        add.AddUnit(1);
        Assert.False(reward.Interactable);
        add._lineId = 1;
        // Changing _lineId alone doesn't refresh the button; this call does.
        add.CheckAdsButton();
        Assert.True(reward.Interactable);
        Assert.Same(d.Line(0), add.warriors[0]);
    }
}
