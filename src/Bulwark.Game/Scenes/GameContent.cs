using Bulwark.Game.Battle;
using Bulwark.Game.Economy;
using Bulwark.Game.Presentation;
using Bulwark.Game.Platform;
using Bulwark.Game.Powers;
using Bulwark.Game.Rewards;
using Bulwark.Game.Shared;
using Bulwark.Game.Units.Bosses;
using Bulwark.Game.Units.Catapults;
using Bulwark.Game.Units.Towers;
using Bulwark.Game.Units.Enemies;
using Bulwark.Game.Units.Warriors;

namespace Bulwark.Game.Scenes;

/// <summary>
/// Everything the scenes are built from, one file or pair of files per subsystem, checked as a whole. The warrior
/// lines and the shop may be left out (a field without defenders, for tests).
/// </summary>
public sealed record GameContent(
    IReadOnlyList<EnemyKindDef> Enemies,
    IReadOnlyList<WaveDef> Waves,
    IReadOnlyList<LevelDef> Levels,
    BattlefieldDef Battlefield)
{
    /// <summary>The boss kinds (bosses.json); without them no level may ask for a boss.</summary>
    public BossContent? Bosses { get; init; }

    /// <summary>The catapults (catapults.json).</summary>
    public CatapultContent? Catapults { get; init; }

    /// <summary>The tower sites and types (towers.json).</summary>
    public TowersContent? Towers { get; init; }

    /// <summary>The warrior lines (defence.json).</summary>
    public WarriorsContent? Warriors { get; init; }

    /// <summary>The upgrade shop and the economy's values (shop.json).</summary>
    public ShopContent? Shop { get; init; }

    /// <summary>The sound effects, the music, the frame-rate readout and the pick-ups (presentation.json).</summary>
    public PresentationContent? Presentation { get; init; }
    /// <summary>The store account, the ad units and the consent links (platform.json, or the data directory's copy).</summary>
    public PlatformContent? Platform { get; init; }

    /// <summary>The player's powers: rampage, boosts, spells and their objects in the field (powers.json).</summary>
    public PowersContent? Powers { get; init; }

    /// <summary>The spell wheel (wheel.json).</summary>
    public WheelContent? Wheel { get; init; }

    /// <summary>The chests of gold and the boss row (chests.json).</summary>
    public ChestContent? Chests { get; init; }

    /// <summary>The video rewards' amounts (rewards.json).</summary>
    public RewardsContent? Rewards { get; init; }

    /// <summary>The names and timings of the battle screen's banners and next-level panel (signs.json).</summary>
    public SignsContent? Signs { get; init; }

    /// <summary>The shipped content: the Content folder next to the game's assembly.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>Reads and checks every file; a fault throws a <see cref="Shared.ContentException"/> naming file, entry and fault.</summary>
    public static GameContent Load(string? directory = null)
    {
        directory ??= DefaultDirectory;
        var enemies = EnemyContent.Load(directory);
        var battle = BattleContent.Load(directory);
        var content = new GameContent(enemies.Enemies, enemies.Waves, battle.Levels, battle.Battlefield)
        {
            Warriors = WarriorsContent.Load(directory),
            Shop = ShopContent.Load(directory),
            Presentation = PresentationContent.Load(directory),
            Platform = PlatformContent.Load(directory),
            Powers = PowersContent.Load(directory),
            Bosses = BossContent.Load(directory),
            Towers = TowersContent.Load(directory),
            Catapults = CatapultContent.Load(directory),
            Wheel = WheelContent.Load(directory),
            Chests = ChestContent.Load(directory),
            Rewards = RewardsContent.Load(directory),
            Signs = SignsContent.Load(directory),
        };
        content.Validate();
        return content;
    }

    public EnemyContent EnemyRecords => new(Enemies, Waves);

    public BattleContent BattleRecords => new(Levels, Battlefield);

    /// <summary>Each subsystem's checks, in the order their references need.</summary>
    public void Validate()
    {
        var groups = EnemyChecks.Validate(EnemyRecords);
        var bosses = Bosses is null
            ? new HashSet<string>()
            : BossChecks.Validate(Bosses, Enemies.Select(e => e.Id).ToHashSet(StringComparer.Ordinal));
        BattleChecks.Validate(BattleRecords, groups, bosses);
        if (Warriors is not null) WarriorChecks.Validate(Warriors, Battlefield);
        if (Shop is not null) EconomyChecks.Validate(Shop);
        if (Presentation is not null) PresentationChecks.Validate(Presentation, EnemyRecords);
        if (Platform is not null) PlatformChecks.Validate(Platform, PlatformContent.FileName);
        if (Powers is not null) PowersChecks.Validate(Powers, Warriors);
        if (Towers is not null) TowerChecks.Validate(Towers);
        if (Catapults is not null) CatapultChecks.Validate(Catapults);
        if (Wheel is not null) WheelChecks.Validate(Wheel);
        if (Chests is not null) ChestChecks.Validate(Chests);
        if (Rewards is not null) RewardsChecks.Validate(Rewards);
        if (Signs is not null) SignsChecks.Validate(Signs, Enemies.Select(e => e.Id), Bosses?.Bosses.Select(k => k.Id) ?? Enumerable.Empty<string>());
    }

    /// <summary>The records the scene parts read, one per subsystem.</summary>
    public IEnumerable<object?> Records() => new object?[] { EnemyRecords, BattleRecords, Warriors, Shop, Presentation, Platform, Powers, Bosses, Towers, Catapults, Wheel, Chests, Rewards, Signs };

    public EnemyKindDef Enemy(string id) => Enemies.First(e => e.Id == id);

    public WaveDef WaveTemplate(string id) => Waves.First(w => w.Id == id);
}
