/*
 * Numbers the rewarded videos and translates an id into what MAXReward needs to pay it out. The
 * dispatcher keeps the requested id until the reward arrives, then uses Name to reject ids out of
 * range, and SpellOf and TimedUpgradeOf to choose the grant; -1 from both sends it on to its own
 * switch. Names are found by position and several groups by offset from their first id, so
 * renumbering affects both.
 */
namespace Bulwark.Game.Rewards;

/// <summary>The rewarded-video placements: the id a control asks for, and the name analytics receives.</summary>
public static class Placements
{
    public const int SpeedBoost = 1;
    public const int GoldBoost = 2;
    public const int FreeGold = 3;
    public const int TenGems = 4;
    public const int SpellHeal = 5;
    public const int SpellMines = 6;
    public const int SpellMeteor = 7;
    public const int SpellBomber = 8;
    public const int SpellStun = 9;
    public const int SpellPoison = 10;
    public const int SpellIce = 11;
    /// <summary>
    /// The second line must stay one above: the dispatcher subtracts this id to get the line's
    /// index.
    /// </summary>
    public const int RampageFirstLine = 12;
    public const int RampageSecondLine = 13;
    public const int ContinueGame = 14;
    /// <summary>
    /// RewardControlsPart adds the line's index to this id, so both lines must stay adjacent.
    /// </summary>
    public const int FreeUpgradeFirstLine = 15;
    public const int FreeUpgradeSecondLine = 16;
    /// <summary>
    /// Starts five pairs, free upgrade then speed-up. The offset from here halved is the upgrade,
    /// and its parity the kind: 22 gives 5, so upgrade 2, sped up.
    /// </summary>
    public const int FreeUpgradeOfflineEarn = 17;
    public const int SpeedUpOfflineEarn = 18;
    public const int FreeUpgradeGoldForKill = 19;
    public const int SpeedUpGoldForKill = 20;
    public const int FreeUpgradeDurationRampage = 21;
    public const int SpeedUpDurationRampage = 22;
    public const int FreeUpgradeDamageBoosts = 23;
    public const int SpeedUpDamageBoosts = 24;
    public const int FreeUpgradeTapDamage = 25;
    public const int SpeedUpTapDamage = 26;
    public const int X2EarnOffline = 27;
    /// <summary>
    /// The tower menu's buttons ask for this id plus the tower type, 0 to 2.
    /// </summary>
    public const int TowerHeal = 28;
    public const int TowerAttack = 29;
    public const int TowerMoney = 30;
    public const int AddWarrior = 31;
    public const int ChestOfGold = 32;
    public const int RandomBoost = 33;

    public const int First = SpeedBoost;
    /// <summary>
    /// Must name the highest id, or later placements get no name and no grant.
    /// </summary>
    public const int Last = RandomBoost;

    /// <summary>
    /// Indexed by id; the empty entry fills index 0 so that id 1 meets its own name.
    /// </summary>
    private static readonly string[] Names =
    {
        "",
        "get_timeX2", "get_goldx3", "get_Free_gold", "get_10_gems",
        "get_spell_heal", "get_spell_mines", "get_spell_meteor", "get_spell_bomber", "get_spell_stun", "get_spell_poison", "get_spell_ice",
        "get_rampage_1stLine", "get_rampage_2ndLine", "get_continueGame",
        "get_freeUpgrade_1stLine", "get_freeUpgrade_2ndLine",
        "get_freeUpgrade_offlineEarn", "get_-1hr_offlineEarn",
        "get_freeUpgrade_goldForKill", "get_-1hr_goldForKill",
        "get_freeUpgrade_durationRampage", "get_-1hr_durationRampage",
        "get_freeUpgrade_damageBoosts", "get_-1hr_damageBoosts",
        "get_freeUpgrade_tapDamage", "get_-1hr_tapDamage",
        "get_X2_earnOffline", "get_tower_heal", "get_tower_attack", "get_tower_money", "get_add_warrior",
        "get_pickUp_ChestOfGold", "get_random_boost",
    };

    /// <summary>
    /// Guards the lookup in Names; 0, the dispatcher's idle value, fails here.
    /// </summary>
    public static bool IsPlacement(int id) => id >= First && id <= Last;

    /// <summary>The placement's name, or null for an id that is no placement.</summary>
    public static string? Name(int id) => IsPlacement(id) ? Names[id] : null;

    /// <summary>The spell id a spell placement grants, or -1.</summary>
    public static int SpellOf(int id) => id switch
    {
        SpellHeal => 0,
        SpellMines => 1,
        SpellMeteor => 2,
        SpellBomber => 4,
        SpellStun => 6,
        SpellPoison => 7,
        SpellIce => 8,
        _ => -1,
    };

    /// <summary>The timed upgrade (the dispatcher's index: 0 offline earnings, 1 gold per kill, 2 rampage duration, 3 damage boost, 4 tap damage) of a free or speed-up placement, or -1.</summary>
    public static int TimedUpgradeOf(int id) => id is >= FreeUpgradeOfflineEarn and <= SpeedUpTapDamage ? (id - FreeUpgradeOfflineEarn) / 2 : -1;
}
