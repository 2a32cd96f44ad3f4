/*
 * Pins down a single warrior's rules: attack rhythm, delayed blows, death and revival, targets,
 * visual levels, stored progress and rampage. Most combat tests hand the warrior a target by
 * calling CheckTrigger with the body of an enemy held in the far corner, so only the frames they
 * step decide when something happens. The stat tests call CheckStats, TakeDamage and Rampage
 * directly, and the storage tests fill a MemoryStore before the scene is built from it.
 */
using Bulwark.Engine;
using Bulwark.Game.Economy;
using Bulwark.Game.Tests.Support;
using Bulwark.Game.Units.Bosses;
using Bulwark.Game.Units.Warriors;

namespace Bulwark.Game.Tests.Units.Warriors;

public class WarriorTests
{
    // Shipped line 0: melee warriors 21 to 26, ranged ones 27 to 32.
    private const int Melee = 21;
    private const int Ranged = 27;

    /// <summary>
    /// Stats of the front line's first level, which its warriors carry in a game started with an
    /// empty store.
    /// </summary>
    private static readonly WarriorStatsDef First = DefenceGame.Shipped.Lines[0].Levels[0];

    private static readonly string[] Swings = { "attack", "attack1", "attack2" };

    [Fact]
    public void TheFirstStrikeStartsAtOnceThenOneEveryAttackTimerWithAnyOfTheThreeSwings()
    {
        using var d = new DefenceGame();
        var w = d.Warrior(Melee);
        // The high coefficient keeps the enemy alive for the whole 30 s, since a dead target would
        // stop the timer and the strikes.
        var enemy = d.HeldEnemy(healthCoef: 200f);
        w.CheckTrigger(DefenceGame.Body(enemy));

        var strikes = new List<double>();
        var last = w.currentAttackTimer;
        var start = d.Game.Seconds;
        // 60 * 30 frames of 1/60 s make 30 s of play.
        for (var i = 0; i < 60 * 30; i++)
        {
            d.Frames(1);
            // The timer only counts down between strikes and is refilled by one, so a rise from
            // one frame to the next marks a strike.
            if (w.currentAttackTimer > last) strikes.Add(d.Game.Seconds - start);
            last = w.currentAttackTimer;
        }

        Assert.InRange(strikes[0], 0, 1 / 60.0 + 1e-6);
        // The timer is tested before it is counted down, so a strike follows the one frame that takes it to 0.
        Assert.All(strikes.Zip(strikes.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, First.AttackTimer, First.AttackTimer + 0.05));
        // With an interval of 1 s this allows 28 to 31 strikes. The lower bound leaves room for
        // the extra frame each interval can cost, the upper one counts the strike at time zero.
        Assert.InRange(strikes.Count, (int)(28 / First.AttackTimer), (int)(30 / First.AttackTimer) + 1);
        var animator = w._animator!;
        var counts = Swings.Select(s => animator.GetParameterInfo(s).SetCount).ToArray();
        // The sum shows that each strike sets exactly one of the three animator parameters.
        Assert.Equal(strikes.Count, counts.Sum());
        Assert.All(counts, c => Assert.True(c > 0, "every swing is drawn: " + string.Join(", ", counts)));
        Assert.Equal(Animator.StringToHash("attack1"), WarriorAttack_1._animAttackKey1);
    }

    /// <summary>
    /// Melee blows land 0.3 s after the swing starts and make no sound; ranged ones take 0.5 s and
    /// play the sound source found among the warrior's parents.
    /// </summary>
    [Theory]
    [InlineData(Melee, 0.3, false)]
    [InlineData(Ranged, 0.5, true)]
    public void TheBlowLandsAfterItsDelayWithTheCollidersOffMeanwhile(int id, double delay, bool sound)
    {
        using var d = new DefenceGame();
        var w = d.Warrior(id);
        var line = w.GetComponentInParent<AudioSource>()!;
        var enemy = d.HeldEnemy();
        var health = enemy.Health;
        w.CheckTrigger(DefenceGame.Body(enemy));

        // One frame is enough to begin the strike, because a fresh timer lets the first one start
        // at once.
        d.Frames(1);
        Assert.False(w._boxCollider!.Enabled);
        Assert.False(w._capsuleCollider!.Enabled);
        Assert.Equal(sound ? 1 : 0, line.PlayCount);
        // Stops just short of the blow. For the melee case about 0.017 + 0.25 = 0.267 s have
        // passed, and the next 0.07 s bring it to 0.337 s, past the 0.3 s delay.
        d.Run((float)delay - 0.05f);
        Assert.Equal(health, enemy.Health);
        Assert.False(w._capsuleCollider.Enabled);
        d.Run(0.07f);
        Assert.Equal(health - w.Attack, enemy.Health);
        Assert.True(w._boxCollider.Enabled && w._capsuleCollider.Enabled);
        Assert.True(w._particles!.IsPlaying);
    }

    [Fact]
    public void ABlowStillLandsAfterTheWarriorDiedButItsCollidersStayOff()
    {
        using var d = new DefenceGame();
        var w = d.Warrior(Melee);
        var enemy = d.HeldEnemy();
        var health = enemy.Health;
        w.CheckTrigger(DefenceGame.Body(enemy));
        // The swing has to begin before the warrior is killed, so that a blow is already pending
        // at its death.
        d.Frames(1);

        w.TakeDamage(1000);
        Assert.True(w.isdead);
        Assert.False(w._warriorsUpgrades!.ActiveSelf);
        Assert.True(w._psDead!.IsPlaying);
        d.Run(0.35f);
        Assert.Equal(health - w.Attack, enemy.Health);
        // A landing blow normally switches both colliders back on; a dead warrior must be left out
        // of that, or enemies would go on meeting it.
        Assert.False(w._boxCollider!.Enabled || w._capsuleCollider!.Enabled);
        var timer = w.currentAttackTimer;
        // Two more seconds would hold further strikes for a living warrior. The unchanged timer
        // and enemy health show that a dead one stops counting.
        d.Run(2f);
        Assert.Equal(health - w.Attack, enemy.Health);
        Assert.Equal(timer, w.currentAttackTimer);
    }

    [Fact]
    public void DeathHidesTheModelAndOnlyBaseStatsOrTheAnimationEventRevive()
    {
        using var d = new DefenceGame();
        var w = d.Warrior(Melee);
        // Doubles the base health, so the 30 damage is taken from 2 * First.Health and the warrior
        // survives it.
        w.Rampage(2f);
        w.TakeDamage(30);
        Assert.False(w.isdead);
        Assert.Equal(2 * First.Health - 30, w.Health);
        w.TakeDamage(50);
        Assert.True(w.isdead);
        Assert.False(w._particle_Rampage!.IsPlaying);
        Assert.False(w._isRampage);
        Assert.False(w._warriorsUpgrades!.ActiveSelf);
        Assert.False(w._boxCollider!.Enabled || w._capsuleCollider!.Enabled);

        var left = w.Health;
        // With 0 as the last argument a dead warrior ignores the call completely: it stays dead
        // and its health is not replaced.
        w.CheckStats(99, 9, 0.5f, 0);
        Assert.True(w.isdead);
        Assert.Equal(left, w.Health);

        // With 1 as the last argument the values become the new base, which revives the warrior
        // and gives it back its model and colliders.
        w.CheckStats(120, 12, 0.8f, 1);
        Assert.False(w.isdead);
        Assert.True(w._warriorsUpgrades.ActiveSelf);
        Assert.True(w._boxCollider.Enabled && w._capsuleCollider.Enabled);
        Assert.Equal((120f, 12, 0.8f), (w.Health, w.Attack, w.AttackTimer));
        // The start values have to follow too, because Rampage multiplies them and not the current
        // health and attack.
        Assert.Equal((120f, 12), (w._startHealth, w._startAttack));

        w.TakeDamage(500);
        // Revives the warrior without touching its health, which therefore stays at 120 - 500 =
        // -380 while it counts as alive.
        w.UpgradeDelay();
        Assert.False(w.isdead);
        Assert.True(w._warriorsUpgrades.ActiveSelf);
        Assert.True(w._capsuleCollider.Enabled);
        Assert.Equal(120 - 500, w.Health);
    }

    [Fact]
    public void TargetsAreKeptAfterTheyDieSoTheWarriorIdlesUntilSomethingNewEnters()
    {
        using var d = new DefenceGame();
        var w = d.Warrior(Melee);
        var first = d.HeldEnemy("fast");
        w.CheckTrigger(DefenceGame.Body(first));
        d.Run(3f);
        Assert.True(first.isdead);
        // The dead enemy stays in _target, and the timer stands still as long as it is there,
        // until CheckTrigger brings a replacement.
        Assert.Same(first, w._target);
        var timer = w.currentAttackTimer;
        d.Run(1.5f);
        Assert.Equal(timer, w.currentAttackTimer);

        // The cadence timer was left where the first target's death stopped it.
        var second = d.HeldEnemy("plain");
        w.CheckTrigger(DefenceGame.Body(second));
        // The leftover timer must run out before the swing starts, and the blow needs 0.3 s more.
        // At timer + 0.25 s the enemy still has its full 20 health; at timer + 0.35 s it has been
        // hit once.
        d.Run(timer + 0.25f);
        Assert.Equal(20, second.Health);
        d.Run(0.1f);
        Assert.Equal(20 - w.Attack, second.Health);
    }

    [Fact]
    public void WithAnEnemyAndABossEveryBlowHitsBothAndTheBossTurnsOnTheWarrior()
    {
        using var d = new DefenceGame();
        var w = d.Warrior(Melee);
        var enemy = d.HeldEnemy(healthCoef: 10f);
        var (boss, bossCollider) = d.Boss();
        var health = enemy.Health;
        var bossHealth = boss.Health;
        w.CheckTrigger(DefenceGame.Body(enemy));
        w.CheckTrigger(bossCollider);
        // Time for exactly three blows: with a 1 s interval they land near 0.3, 1.3 and 2.3 s, and
        // a fourth would come after 3 s.
        d.Run(2.5f);
        Assert.Equal(health - 3 * w.Attack, enemy.Health);
        Assert.Equal(bossHealth - 3 * w.Attack, boss.Health);
        Assert.Same(w, boss.AttackTarget);

        var other = d.Warrior(Melee + 1);
        other.CheckTrigger(bossCollider);
        // Long enough for the second warrior's first blow to land, yet the boss keeps the target
        // it already has.
        d.Run(0.5f);
        Assert.Same(w, boss.AttackTarget);
    }

    [Fact]
    public void AnObjectCarryingABossAndAnEnemyCountsAsTheBoss()
    {
        using var d = new DefenceGame();
        var w = d.Warrior(Melee);
        var enemy = d.HeldEnemy();
        // Puts both components on one object, so the single collider could match either; the boss
        // must win and _target must stay empty.
        var boss = enemy.GameObject.AddComponent<Boss>();
        w.CheckTrigger(DefenceGame.Body(enemy));
        Assert.Same(boss, w._targetBoss);
        Assert.Null(w._target);
    }

    /// <summary>
    /// Comparing the two piece columns shows what a level does: a letter equal in both was set, a
    /// differing one was left alone. For id 33 at level 8, HSSH and HSSS mean piece 0 is hidden, 1
    /// and 2 are shown and 3 is untouched. Id 34 at the same level hides piece 1, as it falls under
    /// the other table. Levels 2 to 5 take material index level - 1, while 11 and -3 change
    /// nothing.
    /// </summary>
    public static TheoryData<int, int, int, string, string> Looks => new()
    {
        // id, visual level, body material (level index or -1 for the authored one),
        // pieces 0 to 3 starting hidden, then starting shown ('S' shown, 'H' hidden).
        { 12, 0, -1, "HHHH", "SSSS" },
        { 12, 2, 1, "HHHH", "SSSS" },
        { 12, 3, 2, "SHHH", "SSSS" },
        { 40, 4, 3, "SHHH", "SSSS" },
        { 40, 5, 4, "HSHH", "HSSS" },
        { 12, 6, -1, "SSHH", "SSSS" },
        { 40, 6, -1, "HSHH", "HSSS" },
        { 33, 8, -1, "HSSH", "HSSS" },
        { 34, 8, -1, "HHSH", "HHSS" },
        { 12, 10, -1, "HHSS", "HHSS" },
        { 40, 9, -1, "HHHS", "HHHS" },
        { 40, 11, -1, "HHHH", "SSSS" },
        { 12, -3, -1, "HHHH", "SSSS" },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void TheVisualLevelPicksTheMaterialAndTheEquipmentByTheIdentifierTable(int id, int level, int material, string fromHidden, string fromShown)
    {
        using var d = new DefenceGame();
        var w = d.Warrior(Melee);
        // Overwriting the id of a living warrior reaches either equipment table without needing a
        // scene warrior with that number.
        w.id = id;
        w.warriorLevel = 1;
        w.CheckWarriorAmmunition();
        // A material outside the level list, so the reference check can tell "left alone" from
        // "replaced".
        var authored = new Material("authored", Color.White);
        foreach (var (start, expected) in new[] { (false, fromHidden), (true, fromShown) })
        {
            // Reset on both passes, since the first may have replaced the material and would hide
            // a missing assignment in the second.
            w._skinMesh!.Material = authored;
            foreach (var piece in w._warriorAmmunition) piece.SetActive(start);
            w.warriorLevel = level;
            w.CheckWarriorAmmunition();
            Assert.Same(material < 0 ? authored : w._upgradeMaterials[material], w._skinMesh.Material);
            Assert.Equal(expected, string.Concat(w._warriorAmmunition.Select(p => p.ActiveSelf ? 'S' : 'H')));
        }
    }

    [Fact]
    public void StoredLevelAndPresenceReplaceTheSceneValuesAndUpgradesWriteThem()
    {
        var store = new MemoryStore();
        store.SetInt("warriorLevel21", 7);
        store.SetInt("warriorLevel22", 10);
        // The store is filled before this line because the warriors take their stored values while
        // the scene is being set up.
        using var d = new DefenceGame(store: store);
        var seven = d.Warrior(21);
        Assert.Equal(7, seven.warriorLevel);
        Assert.Equal("HSSH", string.Concat(seven._warriorAmmunition.Select(p => p.ActiveSelf ? 'S' : 'H')));
        // Warrior 23 has no stored entry, so it keeps the level authored in the scene.
        Assert.Equal(1, d.Warrior(23).warriorLevel);

        seven.UpgradeWarriors();
        Assert.Equal(8, store.GetInt("warriorLevel21"));
        var top = d.Warrior(22);
        var plays = top._particleUpgrade!.PlayCount;
        // Level 10 is the top: a further upgrade changes neither the warrior nor the store, but
        // its effect still plays.
        top.UpgradeWarriors();
        Assert.Equal(10, top.warriorLevel);
        Assert.Equal(10, store.GetInt("warriorLevel22"));
        Assert.Equal(plays + 1, top._particleUpgrade.PlayCount);
        // Upgrading writes only the level; the presence key is left to AddUnit.
        Assert.False(store.HasKey("warriorEnable21"));
    }

    [Fact]
    public void AnAddedWarriorIsStoredAtOnceButShowsOnlyWithItsLinesNextBaseStats()
    {
        var defence = DefenceGame.Shipped;
        var line = defence.Lines[0];
        // Only warrior 21 is marked absent, on copied records, so the shared shipped definition
        // keeps its own value.
        var absent = line with { Warriors = line.Warriors.Select(w => w.Id == Melee ? w with { Enable = 0 } : w).ToList() };
        var content = TestContent.QuickLoading() with
        {
            Warriors = defence with { Lines = new[] { absent, defence.Lines[1] } },
        };
        using var d = new DefenceGame(content);
        var w = d.Warrior(Melee);
        Assert.Equal(0, w.warriorEnable);
        Assert.False(w._warriorsUpgrades!.ActiveSelf);
        Assert.False(w._boxCollider!.Enabled || w._capsuleCollider!.Enabled);
        // An absent warrior is passed over when the line hands out its stats, so its health is
        // still 0.
        Assert.Equal(0, w.Health);

        w.AddUnit();
        Assert.Equal(1, d.Store.GetInt("warriorEnable21"));
        Assert.False(w._warriorsUpgrades.ActiveSelf);
        Assert.True(w._particleUpgrade!.IsPlaying);

        // Handing out base stats again is what brings the new warrior in: its presence is now 1,
        // so it gets its model and the first level's health.
        d.Line(0).CheckWarriors(1);
        Assert.True(w._warriorsUpgrades.ActiveSelf);
        Assert.Equal(First.Health, w.Health);
    }

    [Fact]
    public void RampageScalesTheBaseAndForgetsDamageButDoesNotRevive()
    {
        using var d = new DefenceGame();
        var w = d.Warrior(Melee);
        w.CheckStats(200, 15, 1f, 1);
        w.TakeDamage(120);
        w.Rampage(1.5f);
        // Computed from the base of 200 and 15: 200 * 1.5 = 300, and 15 * 1.5 = 22.5 is stored as
        // 22. The 120 damage taken before has no effect on the result.
        Assert.Equal((300f, 22), (w.Health, w.Attack));
        Assert.True(w._isRampage);
        Assert.True(w._particle_Rampage!.IsPlaying);

        // On a living warrior the same 0 does apply the stats, and it also ends the rampage and
        // its effect.
        w.CheckStats(200, 15, 1f, 0);
        Assert.Equal((200f, 15), (w.Health, w.Attack));
        Assert.False(w._isRampage);
        Assert.False(w._particle_Rampage.IsPlaying);

        w.TakeDamage(500);
        w.Rampage(2f);
        Assert.True(w.isdead);
        // Health is refilled to 200 * 2 = 400 although the warrior is dead, so positive health
        // alone doesn't mean it is alive; isdead decides.
        Assert.Equal(400f, w.Health);
        Assert.True(w._particle_Rampage.IsPlaying);
        Assert.False(w._warriorsUpgrades!.ActiveSelf);
    }

    [Fact]
    public void TheLineRecordReadsItsStoredLevelAndAVideoRaisesItForThisSceneOnly()
    {
        var store = new MemoryStore();
        store.SetInt("Level_Line1", 4);
        using var d = new DefenceGame(store: store);
        var lines = d.Host.FindObjectsOfType<Line_1>().ToDictionary(l => l.id);
        Assert.Equal(0, lines[0].level);
        Assert.Equal(4, lines[1].level);
        // Raises only the level held in memory. The store keeps 4, so a scene built from it later
        // starts at 4 again.
        lines[1].AdsUpdateWarriors();
        Assert.Equal(5, lines[1].level);
        Assert.Equal(4, store.GetInt("Level_Line1"));
        Assert.Equal(12, lines[0]._warriorAttack.Count);
    }

    [Fact]
    public void ABayonetHurtsEveryEnemyAndBossThatEntersOnceByTheBoostPlusFifteen()
    {
        using var d = new DefenceGame();
        var bayonet = d.Host.FindObjectsOfType<Bayonet>().First();
        var enemy = d.HeldEnemy("armoured");
        var both = d.HeldEnemy("armoured");
        // The boss shares the second enemy's object, so one Hit must damage both components.
        var boss = d.Game.AddBoss(both.GameObject, health: 100);
        // Each hit is then worth 11 + 15 = 26, which leaves the enemies at 34 and the boss at 74.
        BoostDamage.damage = 11;

        bayonet.Hit(DefenceGame.Body(enemy));
        bayonet.Hit(DefenceGame.Body(both));
        // A warrior's own collider is passed in as well, and its health must stay at the first
        // level's value: the stakes don't hurt their own side.
        bayonet.Hit(d.Warrior(Melee)._capsuleCollider!);
        Assert.Equal(60 - 26, enemy.Health);
        Assert.Equal(60 - 26, both.Health);
        Assert.Equal(100 - 26, boss.Health);
        Assert.Equal(First.Health, d.Warrior(Melee).Health);
    }
}
