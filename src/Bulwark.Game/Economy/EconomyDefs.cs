using Bulwark.Game.Shared.Content;

namespace Bulwark.Game.Economy;

/// <summary>
/// A timed shop item: its stored-key identifier, what it upgrades, its per-level tables (the last entry is the top
/// level), and the rewarded-video placement that speeds its countdown up, if any.
/// </summary>
public sealed record ShopItemDef(int Id, string Kind, IReadOnlyList<float> TimeResearch, IReadOnlyList<int> Price, IReadOnlyList<int> GemPrice, int? SpeedUpPlacement = null);

/// <summary>
/// The timed upgrades' rules: the money price of the next level, what a video speed-up takes off, what a gem
/// finish leaves, and how often the countdowns and the session stamp are saved while one runs (real seconds).
/// </summary>
public sealed record TimedDef(PriceStepDef Price, float SpeedUpSeconds, float GemFinishSeconds, float SaveEverySeconds);

/// <summary>
/// The earning building: where it stands, how often it pays its level, the least absence that earns, the absence
/// from which the flat reward is paid instead, that reward, and the video placement that doubles it.
/// </summary>
public sealed record EarnDef(Vec3 Position, float PeriodSeconds, float MinimumAwayMinutes, float FlatAfterHours, int FlatReward, int DoublePlacement);

/// <summary>A price that grows by the same step at every level: level × step + base.</summary>
public sealed record PriceStepDef(int Base, int Step)
{
    public int At(int level) => level * Step + Base;
}

/// <summary>A whole-number shop value: what a fresh store starts from, and what one upgrade adds.</summary>
public sealed record IntStepDef(int Start, int Step);

/// <summary>Gold per kill: the start value, one upgrade's step and the price of the next level.</summary>
public sealed record GoldPerKillDef(float Start, float Step, PriceStepDef Price);

/// <summary>
/// The economy's scene data (shop.json): the timed items, the catapult attack per catapult level, the shop values'
/// starts and steps, the line upgrade's price, the first start's grant, the timed upgrades' rules and the earning
/// building.
/// </summary>
public sealed record ShopContent(
    IReadOnlyList<ShopItemDef> Items,
    IReadOnlyList<int> CatapultAttack,
    GoldPerKillDef GoldPerKill,
    IntStepDef TapDamage,
    IntStepDef BoostDamage,
    PriceStepDef LinePrice,
    float StartingMoney,
    int StartingGems,
    TimedDef Timed,
    EarnDef Earn)
{
    public const string FileName = "shop.json";

    public const string GoldPerKillKind = "goldPerKill";
    public const string TapDamageKind = "tapDamage";
    public const string BoostDamageKind = "boostDamage";
    public const string CatapultsKind = "catapults";
    public const string OfflineEarnKind = "offlineEarn";
    public const string RampageDurationKind = "rampageDuration";

    /// <summary>Shop item kinds, in the order of their tabs' items.</summary>
    public static readonly IReadOnlyList<string> ItemKinds = new[] { GoldPerKillKind, TapDamageKind, BoostDamageKind, CatapultsKind, OfflineEarnKind, RampageDurationKind };

    public static ShopContent Load(string directory) => ContentFiles.Read<ShopContent>(directory, FileName);

    public ShopItemDef? Item(string kind) => Items.FirstOrDefault(i => i.Kind == kind);
}
