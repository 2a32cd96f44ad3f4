/*
 * Checks, for placement ids 1 to 33, that a rewarded video changes the game only once its reward
 * arrives and that it is reported under the right name. Cases maps each id to a Case: steps that
 * set the scene, a reader that turns the affected state into one line of text, and the text
 * expected afterwards. The theory runs one case on a fresh VideoGame, reading the state before the
 * request, while the video is pending and after the reward. A new placement needs both an entry in
 * Cases and a row of inline data.
 */
using System.Globalization;
using Bulwark.Engine;
using Bulwark.Game.Battle;
using Bulwark.Game.Economy;
using Bulwark.Game.Powers;
using Bulwark.Game.Rewards;
using Bulwark.Game.Shared;
using Bulwark.Game.Units.Towers;

namespace Bulwark.Game.Tests.Rewards;

public sealed class PlacementTests
{
    /// <summary>What a placement's grant must change: set up, read before and after, and the reading after the video.</summary>
    private sealed record Case(Action<VideoGame> Arrange, Func<VideoGame, string> Read, string After);

    /// <summary>
    /// Formats with the invariant culture, so the expected texts match on a machine whose decimal
    /// separator or number signs differ.
    /// </summary>
    private static string S(FormattableString f) => f.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Finds the upgrade by the id of its shop item; Single throws if the scene holds none or two
    /// of them, so a wiring mistake shows up here and not as a wrong reading.
    /// </summary>
    private static UpgradeDetails Timed(VideoGame v, string kind) =>
        v.Game.Host.FindObjectsOfType<UpgradeDetails>().Single(d => d.Id == v.Game.Content.Shop!.Item(kind)!.Id);

    private static WarriorsCoreUpgrade Line(VideoGame v, int i) => v.Game.Find<MAXReward>()._warriorsUpgrades[i]!;

    /// <summary>
    /// Without an arrange step the spell is read from the untouched scene. Healing passes one that
    /// strikes down a warrior, since there must be somebody to revive.
    /// </summary>
    private static Case Spell(Func<VideoGame, string> read, string after, Action<VideoGame>? arrange = null) => new(arrange ?? (_ => { }), read, after);

    /// <summary>
    /// The free upgrade only starts the countdown: it is running while the level is still 0. The
    /// speed-up case below has to start that countdown itself before its video can end it.
    /// </summary>
    private static Case Free(string kind) => new(_ => { }, v => S($"running={Timed(v, kind).IsRunning} level={Timed(v, kind).Level}"), "running=True level=0");

    // A 18000 s speed-up finishes any first countdown: the level is up at the next frame.
    private static Case SpeedUp(string kind) => new(v => Timed(v, kind).UseUpgrade(), v => S($"running={Timed(v, kind).IsRunning} level={Timed(v, kind).Level}"), "running=False level=1");

    /// <summary>
    /// Opens the buttons of slot 0 first, because the grant builds in the slot they were opened
    /// for. The balance starts at 1500, so "unpaid" holds as long as the tower has taken nothing
    /// from it.
    /// </summary>
    private static Case Tower(int type) => new(v => v.Game.Find<TowerWrapper>().ActivateTowerButtonsWrapper(0),
        v => S($"built={v.Game.Find<TowerWrapper>().towersBusy[0]} type={v.Game.Find<TowerWrapper>().towers[0].activatorId} unpaid={v.Game.Wallet.GetMoney() >= 1500}"),
        S($"built=1 type={type} unpaid=True"));

    /// <summary>
    /// The expected figures start from 1500 money and 10 gems. Free gold gives 1500 + 1000 = 2500
    /// and moves the label on to +2K; doubled offline earnings of 400 give 1500 + 800 = 2300; a
    /// chest of 1234 gives 2734 and draws its next amount between 800 and 2499. Case 31 expects the
    /// starting figures, as its reward adds nothing. Readers look their objects up at each call,
    /// which case 14 needs because continuing reloads the scene.
    /// </summary>
    private static readonly Dictionary<int, Case> Cases = new()
    {
        [1] = new(_ => { }, v => S($"speed={AdsButton.TimeScaleValue} engine={v.Game.Host.Time.TimeScale} badge={v.Game.Find<AdsButton>().spellObjects[0].ActiveSelf}"), "speed=2 engine=2 badge=True"),
        [2] = new(_ => { }, v => S($"factor={AdsButton.MoneyBonusX} badge={v.Game.Find<AdsButton>().spellObjects[1].ActiveSelf}"), "factor=3 badge=True"),
        [3] = new(_ => { }, v => S($"money={v.Game.Wallet.GetMoney()} label={v.Rewards._rewardMoneyDisplayText!.Content}"), "money=2500 label=+2K"),
        [4] = new(_ => { }, v => S($"gems={v.Game.Wallet.GetGems()} label={v.Game.Screen.gemDispalyText.Content}"), "gems=20 label=20"),
        [5] = Spell(v => S($"revived={!Line(v, 0)._warriors[0].isdead} stock={v.Game.Find<SpellsWrapper>().spellQty[0]}"), "revived=True stock=0",
            v => Line(v, 0)._warriors[0].TakeDamage(1_000_000)),
        [6] = Spell(v => S($"placer={v.Game.Find<SpellsWrapper>().isActiveMine} stock={v.Game.Find<SpellsWrapper>().spellQty[1]} blocked={!v.Rewards._buttonInfo[0]!._blockImage.GetComponent<Button>()!.Interactable}"),
            "placer=True stock=1 blocked=True"),
        [7] = Spell(v => S($"shower={v.Game.Find<SpellsWrapper>().MeteorActive}"), "shower=True"),
        [8] = Spell(v => S($"bombers={v.Game.Host.FindObjectsOfType<SpellTranslate>().Count(t => t.GameObject.Name == "Plane")}"), "bombers=1"),
        [9] = Spell(v => S($"stun={v.Game.Find<SpellsWrapper>().stunWrapper.GetComponent<Animator>()!.CurrentState}"), "stun=show"),
        [10] = Spell(v => S($"placer={v.Game.Find<SpellsWrapper>().isActivePoison} blocked={!v.Rewards._buttonInfo[1]!._blockImage.GetComponent<Button>()!.Interactable}"), "placer=True blocked=True"),
        [11] = Spell(v => S($"frost={v.Game.Find<SpellsWrapper>()._iceParticles.IsPlaying}"), "frost=True"),
        [12] = new(_ => { }, v => S($"lines={v.Game.Find<Rampage>()._timer[0] > 0}/{v.Game.Find<Rampage>()._timer[1] > 0} stage={v.Game.Find<Rampage>().multiplierDisplayText[0].Content}"), "lines=True/False stage=X2"),
        [13] = new(_ => { }, v => S($"lines={v.Game.Find<Rampage>()._timer[0] > 0}/{v.Game.Find<Rampage>()._timer[1] > 0} stage={v.Game.Find<Rampage>().multiplierDisplayText[1].Content}"), "lines=False/True stage=X2"),
        [14] = new(v => { v.Game.Quest.TestingWaveDeleteThisFunc(); v.Game.Quest.TestingWaveDeleteThisFunc(); },
            v => S($"continues={QuestManager.ContinueCounter} level={v.Game.Player.level} battle={v.Game.Menu.GameUIWrapper.ActiveSelf}"), "continues=1 level=2 battle=True"),
        [15] = new(_ => { }, v => S($"level={Line(v, 0).currentLevel}/{Line(v, 1).currentLevel} money={v.Game.Wallet.GetMoney()}"), "level=1/0 money=1500"),
        [16] = new(_ => { }, v => S($"level={Line(v, 0).currentLevel}/{Line(v, 1).currentLevel} money={v.Game.Wallet.GetMoney()}"), "level=0/1 money=1500"),
        [17] = Free(ShopContent.OfflineEarnKind),
        [18] = SpeedUp(ShopContent.OfflineEarnKind),
        [19] = Free(ShopContent.GoldPerKillKind),
        [20] = SpeedUp(ShopContent.GoldPerKillKind),
        [21] = Free(ShopContent.RampageDurationKind),
        [22] = SpeedUp(ShopContent.RampageDurationKind),
        [23] = Free(ShopContent.BoostDamageKind),
        [24] = SpeedUp(ShopContent.BoostDamageKind),
        [25] = Free(ShopContent.TapDamageKind),
        [26] = SpeedUp(ShopContent.TapDamageKind),
        [27] = new(v => { var e = v.Game.Find<EarnBuild>(); e.OfflineEarn = 400; Popups.Show(e.EarnWindow!); },
            v => S($"money={v.Game.Wallet.GetMoney()} window={v.Game.Find<EarnBuild>().EarnWindow!.ActiveSelf}"), "money=2300 window=False"),
        [28] = Tower(0),
        [29] = Tower(1),
        [30] = Tower(2),
        [31] = new(_ => { }, v => S($"money={v.Game.Wallet.GetMoney()} gems={v.Game.Wallet.GetGems()} added={string.Join(",", v.Game.Find<AddWarriors>().lineCounter)}"), "money=1500 gems=10 added=0,0"),
        [32] = new(v => v.Rewards.RandomChestOfGold = 1234, v => S($"money={v.Game.Wallet.GetMoney()} next={(v.Rewards.RandomChestOfGold is >= 800 and <= 2499)}"), "money=2734 next=True"),
        [33] = new(v => v.Game.Find<RandomSpell>().OpenPopup(),
            v => S($"spinning={v.Game.Find<RandomSpell>().isActive} popup={v.Game.Find<RandomSpell>().randomSpellPopup!.GameObject.ActiveSelf}"), "spinning=True popup=False"),
    };

    /// <summary>
    /// The names are written out here and not taken from Placements, so that a renamed placement
    /// fails the test: reports are grouped by these exact texts.
    /// </summary>
    [Theory]
    [InlineData(1, "get_timeX2")]
    [InlineData(2, "get_goldx3")]
    [InlineData(3, "get_Free_gold")]
    [InlineData(4, "get_10_gems")]
    [InlineData(5, "get_spell_heal")]
    [InlineData(6, "get_spell_mines")]
    [InlineData(7, "get_spell_meteor")]
    [InlineData(8, "get_spell_bomber")]
    [InlineData(9, "get_spell_stun")]
    [InlineData(10, "get_spell_poison")]
    [InlineData(11, "get_spell_ice")]
    [InlineData(12, "get_rampage_1stLine")]
    [InlineData(13, "get_rampage_2ndLine")]
    [InlineData(14, "get_continueGame")]
    [InlineData(15, "get_freeUpgrade_1stLine")]
    [InlineData(16, "get_freeUpgrade_2ndLine")]
    [InlineData(17, "get_freeUpgrade_offlineEarn")]
    [InlineData(18, "get_-1hr_offlineEarn")]
    [InlineData(19, "get_freeUpgrade_goldForKill")]
    [InlineData(20, "get_-1hr_goldForKill")]
    [InlineData(21, "get_freeUpgrade_durationRampage")]
    [InlineData(22, "get_-1hr_durationRampage")]
    [InlineData(23, "get_freeUpgrade_damageBoosts")]
    [InlineData(24, "get_-1hr_damageBoosts")]
    [InlineData(25, "get_freeUpgrade_tapDamage")]
    [InlineData(26, "get_-1hr_tapDamage")]
    [InlineData(27, "get_X2_earnOffline")]
    [InlineData(28, "get_tower_heal")]
    [InlineData(29, "get_tower_attack")]
    [InlineData(30, "get_tower_money")]
    [InlineData(31, "get_add_warrior")]
    [InlineData(32, "get_pickUp_ChestOfGold")]
    [InlineData(33, "get_random_boost")]
    public void EachPlacementGrantsThroughItsOwnerAfterTheVideoAndReportsItsName(int id, string name)
    {
        using var v = new VideoGame();
        // An id without an entry throws here, before any video is asked for.
        var c = Cases[id];
        c.Arrange(v);
        // Lets the arranged state settle, so that a change still under way is not taken for an
        // early grant.
        v.Game.Frames(1);
        var before = c.Read(v);
        v.Ask(id);
        Assert.Equal(before, c.Read(v));                          // nothing before the reward
        // Remembered before the reward, because the continue grant starts loading scenes.
        var loads = v.Game.Host.Scenes.LoadCount;
        v.Reward();
        // Continuing takes two scene loads and ends with the battle layer on show; the menu object
        // is searched for afresh, as the one from before the loads is gone.
        if (id == Placements.ContinueGame)
            v.Game.RunUntil(() => v.Game.Host.Scenes.LoadCount >= loads + 2 && v.Game.Host.FindObjectOfType<MenuUI>() is { } m && m.GameUIWrapper.ActiveSelf, 10f, "the run to resume");
        // Some grants show a frame later, such as a speed-up, whose level rises on the next
        // update.
        v.Game.Frames(1);
        Assert.Equal(c.After, c.Read(v));
        Assert.Equal(name, Placements.Name(id));
        // Exactly three reports in this order, all under the one name; a missing, repeated or
        // misnamed event fails.
        Assert.Equal(new[] { ("VideoAdsAvailable", name, "success"), ("VideoAdsStartded", name, "start"), ("VideoAdsWatch", name, "watched") },
            v.Events.Select(e => (e.Operation, e.Placement, e.Result)).ToArray());
        // Zero means that no request is pending, so a further reward would find nothing to pay.
        Assert.Equal(0, v.Game.Find<MAXReward>()._idRewardButton);
    }
}
