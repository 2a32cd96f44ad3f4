/*
 * Covers the tower sites and their menu, the money, heal and fire towers, and the reinforcements
 * bought for a warrior line. Tests build through the TowerWrapper menu, then run the battle clock
 * and read the wallet, the warriors or the flame. The menu remembers the site opened last, and
 * building and deleting act on that site, so the order of menu calls matters. Timed effects are
 * mostly checked by two runs, one ending just before the due moment and one just after.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.Battle;
using Bulwark.Game.Economy;
using Bulwark.Game.Onboarding;
using Bulwark.Game.Scenes;
using Bulwark.Game.Tests.Support;
using Bulwark.Game.Tests.Units.Warriors;
using Bulwark.Game.Units.Towers;
using Bulwark.Game.Units.Warriors;

namespace Bulwark.Game.Tests.Units.Towers;

public class TowerTests
{
    private static TowerWrapper Menu(DefenceGame d) => d.Game.Find<TowerWrapper>();

    /// <summary>
    /// Builds without paying. The site must be opened first, because UseTower takes no site and
    /// acts on the one opened last; in the other order the tower would land on an earlier site.
    /// </summary>
    private static void Build(DefenceGame d, int site, int type)
    {
        Menu(d).ActivateTowerButtonsWrapper(site);
        Menu(d).UseTower(type);
    }

    [Fact]
    public void AFreshMoneyTowerPaysAtOnceThenEveryFiveSecondsWithItsCoinAndNothingOnceTheCastleHasFallen()
    {
        using var d = new DefenceGame();
        var tower = Menu(d).towers[0];
        var money = d.Wallet._money;
        Build(d, 0, Tower.MoneyType);
        d.Frames(1);
        // Exactly 20 more than before the build, which also shows that UseTower charges no price.
        Assert.Equal(money + 20, d.Wallet._money);
        Assert.Equal(1, tower._coinAddAnim.GetParameterInfo(Tower.CoinCue).SetCount);
        d.Frames(1);
        Assert.Equal("+20", tower._coinAddAnim.GetComponentInChildren<Text>()!.Content);
        Assert.True(tower._coinAddAnim.GetComponentInChildren<Text>()!.GameObject.ActiveInHierarchy, "the +20 shows while the coin rises");

        // Together with the next run this brackets the five-second interval: no second payment
        // after 4.9 seconds, one by 5.05.
        d.Run(4.9f);
        Assert.Equal(money + 20, d.Wallet._money);
        d.Run(0.15f);
        Assert.Equal(money + 40, d.Wallet._money);

        MainBuild.Isdead = true;
        d.Run(11f);
        Assert.Equal(money + 40, d.Wallet._money);
        // The countdown still runs out after the fall, but it neither pays nor is wound up again.
        Assert.True(tower.timer < 0f);
    }

    /// <summary>
    /// Only whole gold counts: 249.9 is cut to 249 and falls short of 250, although rounding would
    /// have allowed the purchase.
    /// </summary>
    [Theory]
    [InlineData(249.9f, false)]
    [InlineData(250f, true)]
    public void ATowerIsBoughtOnlyWhenTheWholeGoldCoversItsPrice(float gold, bool bought)
    {
        using var d = new DefenceGame();
        var menu = Menu(d);
        Assert.Equal(250, menu._towerButtonInfo[Tower.MoneyType].price);
        d.SetMoney(gold);
        menu.ActivateTowerButtonsWrapper(1);
        // The paying way to build, unlike UseTower. A refusal must leave the gold, the site and
        // the open panel as they were.
        menu.ActivateTower(Tower.MoneyType);
        Assert.Equal(bought, menu.towers[1].isActive);
        Assert.Equal(bought ? 1 : 0, menu.towersBusy[1]);
        Assert.Equal(!bought, menu._mainTowerButtonsWrapper[0].ActiveSelf);
        Assert.Equal(bought ? gold - 250 : gold, d.Wallet._money, 3);
    }

    [Fact]
    public void TheMenuOpensAboveItsSiteButtonAndClosesOnAnOutsideTouchOnlyAfterItsDelayOnceTheTutorialIsDone()
    {
        using var d = new DefenceGame();
        d.Game.StartBattle();
        var menu = Menu(d);
        var button = menu._buttons[2].GetComponent<RectTransform>()!;
        d.Game.Click(menu._buttons[2]);
        var panel = menu._mainTowerButtonsWrapper[0];
        Assert.True(panel.ActiveInHierarchy);
        // Subtracting moves the panel up, as canvas heights grow downwards.
        Assert.Equal(button.CanvasPosition - new Vector2(0, TowerWrapper.PanelRaise), panel.GetComponent<RectTransform>()!.CanvasPosition);
        Assert.Equal(2, menu.towerId);

        // True stands for a finished tutorial. It is set this early so that only the opening delay
        // can be what keeps the panel open in the first touch.
        Tutorial.isTutorial = true;
        d.Game.Host.Input.SetPointer(new Vector2(640, 250), true);
        d.Frames(1);
        Assert.True(panel.ActiveSelf, "a touch within the opening delay is ignored");
        d.Game.Host.Input.SetPointer(new Vector2(640, 250), false);
        // Lets the opening delay pass with the pointer released, so the next touch is judged by
        // the tutorial flag alone.
        d.Run(0.2f);
        Tutorial.isTutorial = false;
        d.Game.Host.Input.SetPointer(new Vector2(640, 250), true);
        d.Frames(2);
        Assert.True(panel.ActiveSelf, "before the tutorial is done an outside touch keeps it");
        // The pointer is still down, so changing the flag is all it takes for the panel to close
        // in the next frame.
        Tutorial.isTutorial = true;
        d.Frames(1);
        Assert.False(panel.ActiveSelf);
        d.Game.Host.Input.SetPointer(new Vector2(640, 250), false);
        d.Frames(1);

        // A built site opens the removal panel.
        menu.UseTower(Tower.HealType);
        menu.ActivateTowerButtonsWrapper(2);
        Assert.True(menu._mainTowerButtonsWrapper[1].ActiveSelf);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(TowerWrapper.RemoveCaption, menu._buttonCaptions[2].Content);
    }

    [Fact]
    public void BuildingOverABuiltSiteShowsOnlyTheNewTowerAndRemovingShowsTheMarkerAgain()
    {
        using var d = new DefenceGame();
        var menu = Menu(d);
        var tower = menu.towers[3];
        Build(d, 3, Tower.AttackType);
        Assert.False(tower.pickUpParticle.ActiveSelf);
        // A reward's build goes to the site opened last, menu closed or not, built or not.
        menu.UseTower(Tower.MoneyType);
        // Exactly one spell may show: the fire tower built first must be hidden again when the
        // money tower replaces it.
        Assert.Equal(new[] { false, false, true }, tower.towerSpells.Select(t => t.ActiveSelf));
        Assert.Equal(Tower.MoneyType, tower.activatorId);

        menu.DeleteTower();
        Assert.Equal(0, tower.activatorId);
        Assert.False(tower.isActive);
        Assert.True(tower.pickUpParticle.ActiveSelf);
        Assert.All(tower.towerSpells, t => Assert.False(t.ActiveSelf));
        Assert.Equal(0, menu.towersBusy[3]);
        Assert.Equal(TowerWrapper.BuildCaption, menu._buttonCaptions[3].Content);
    }

    [Fact]
    public void TheSiteTimerIsNeverResetSoATowerBuiltAgainActsInItsFirstFrame()
    {
        using var d = new DefenceGame();
        Build(d, 0, Tower.MoneyType);
        // Payments fall at the start and after 5 seconds, leaving about 4.5 seconds on the timer
        // when the tower is deleted.
        d.Run(5.5f);
        Menu(d).DeleteTower();
        d.Run(10f);
        var money = d.Wallet._money;
        Build(d, 0, Tower.MoneyType);
        d.Frames(1);
        // The rebuilt tower takes over the remaining time, so its first frame pays nothing, unlike
        // the first frame of a fresh site.
        Assert.Equal(money, d.Wallet._money);
        Assert.True(Menu(d).towers[0].timer > 0f, "the timer stood while the site was empty");
    }

    [Fact]
    public void TheHealTowerRevivesAFallenWarriorEverySixSecondsFromTheLinesThereAre()
    {
        var shipped = TestContent.QuickLoading();
        // The powers act on exactly two lines; a field of one line is built without them.
        var oneLine = shipped with { Warriors = shipped.Warriors! with { Lines = new[] { shipped.Warriors!.Lines[0] } }, Powers = null };
        using var d = new DefenceGame(oneLine);
        var line = d.Line(0);
        // ToList fixes the three warriors before any of them falls, so the later counts refer to
        // the same ones throughout.
        var fallen = line._warriors.Where(w => w.warriorLevel >= 1).Take(3).ToList();
        foreach (var w in fallen) w.TakeDamage(100000);
        Build(d, 0, Tower.HealType);
        d.Frames(1);
        Assert.Equal(2, fallen.Count(w => w.isdead));
        // Warriors are revived one at a time, and the earliest in the line comes first.
        Assert.False(fallen[0].isdead);
        // 5.9 seconds bring no second revival and 0.2 more do, which brackets the six-second
        // interval.
        d.Run(5.9f);
        Assert.Equal(2, fallen.Count(w => w.isdead));
        d.Run(0.2f);
        Assert.Equal(1, fallen.Count(w => w.isdead));
    }

    [Fact]
    public void ALineTakesAtMostFiveReinforcementsAndTheRewardButtonIsNeverOffered()
    {
        using var d = new DefenceGame();
        var add = d.Reinforcements;
        add.ActivateWarriorButtonsWrapper(0);
        var reward = add.adsButton!;
        Assert.False(reward.GameObject.ActiveInHierarchy);
        // Two calls more than the limit, so the count has to stop at 5 instead of following the
        // calls.
        for (var i = 0; i < 7; i++) add.AddUnit(0);
        Assert.Equal(new[] { 5, 0 }, add.lineCounter);
        Assert.False(reward.Interactable);
        Assert.Equal("援军 5/5", add._countDisplayText!.Content);

        // A count for the other line shows the open line's state.
        add.AddUnit(1);
        Assert.False(reward.Interactable);
        add.ActivateWarriorButtonsWrapper(1);
        Assert.True(reward.Interactable);
        Assert.Equal("援军 1/5", add._countDisplayText.Content);
        // Being pressable and being shown are separate states: the button is unlocked here yet
        // remains hidden.
        Assert.False(reward.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void TheFlameHurtsEnemiesAndBossesByTheBoostPlusOneAndNeverWarriors()
    {
        using var d = new DefenceGame();
        // The tower is not built, so its flame object is inactive and a search without
        // includeInactive would miss it.
        var fireman = Menu(d).towers[0].towerSpells[Tower.AttackType].GetComponentInChildren<FiremanCombat>(includeInactive: true)!;
        var enemy = d.HeldEnemy("armoured");
        var (boss, _) = d.Boss();
        var warrior = d.Warrior(21);
        BoostDamage.damage = 11;
        var (e, b, w) = (enemy.Health, boss.Health, warrior.Health);
        fireman.Hit(enemy.GameObject);
        fireman.Hit(boss.GameObject);
        fireman.Hit(warrior.GameObject);
        // A boost of 11 plus 1 makes 12 per hit, and the warrior's health must not change at all.
        Assert.Equal((e - 12, b - 12, w), (enemy.Health, boss.Health, warrior.Health));
    }

    [Fact]
    public void AFireThrowerRemovedWithinItsStartDelayBurnsAgainWhenBuiltAgain()
    {
        using var d = new DefenceGame();
        var menu = Menu(d);
        var fireman = menu.towers[1].towerSpells[Tower.AttackType].GetComponentInChildren<FiremanCombat>(includeInactive: true)!;
        var flame = fireman.GetComponent<ParticleSystem>()!;
        Build(d, 1, Tower.AttackType);
        // A single frame ends before the start delay does, so the tower is deleted while its
        // animation is still waiting to begin.
        d.Frames(1);
        menu.DeleteTower();
        d.Run(1f);
        Assert.False(fireman._anim.Enabled, "removed before its animation began");
        Build(d, 1, Tower.AttackType);
        // Waits for the longest possible start delay and a little more, as the delay has to run
        // afresh after the rebuild.
        d.Run(FiremanCombat.MaxStartDelay + 0.05f);
        Assert.True(fireman._anim.Enabled);
        Assert.True(flame.IsPlaying);

        menu.DeleteTower();
        d.Frames(1);
        Assert.False(flame.IsPlaying);
        Build(d, 1, Tower.AttackType);
        // One frame is enough this time: the animation has already begun once, so the flame
        // returns without a new delay.
        d.Frames(1);
        Assert.True(flame.IsPlaying);
    }

    [Fact]
    public void TheFlameReachesAnEnemyOnTheRoadInFrontOfItsTower()
    {
        using var d = new DefenceGame();
        Build(d, 0, Tower.AttackType);
        // Searches active objects only, so the thrower is found just because the build switched it
        // on.
        var fireman = Menu(d).towers[0].GetComponentInChildren<FiremanCombat>()!;
        d.Run(1f);
        var site = Menu(d).towers[0].Transform.Position;
        // Normalising the direction from the site towards (2, 0, 0) and scaling it by 5 puts the
        // enemy exactly five units in front of the tower.
        var enemy = d.HeldEnemy("armoured", healthCoef: 100f, at: site + Vector3.Normalize(new Vector3(2, 0, 0) - site) * 5f);
        var health = enemy.Health;
        d.Run(1f);
        Assert.True(health - enemy.Health >= BoostDamage.damage + 1, $"{health - enemy.Health} damage in a second");
        // The number of hits in a second is left open, but the loss must be a whole multiple of
        // one hit, so no other source has added damage.
        Assert.Equal(0, (health - enemy.Health) % (BoostDamage.damage + 1));
        Assert.NotNull(fireman);
    }
}
