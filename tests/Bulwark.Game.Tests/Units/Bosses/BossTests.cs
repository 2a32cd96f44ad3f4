/*
 * Drives bosses through a headless game and checks their release, damage, death, castle contact
 * and attacks on warriors. A boss comes either from the level's own spawner or from SpawnBoss,
 * which copies a prepared template; a held one has agent speed zero, so it does not walk off
 * during the checks. Timed behaviour is tested by running to just before the expected moment and
 * then just past it, so changing a duration in the game means changing these steps too.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.Battle;
using Bulwark.Game.Presentation;
using Bulwark.Game.Scenes;
using Bulwark.Game.Tests.Support;
using Bulwark.Game.Tests.Units.Warriors;
using Bulwark.Game.Units.Bosses;

namespace Bulwark.Game.Tests.Units.Bosses;

public class BossTests
{
    private const int Melee = 21;

    /// <summary>
    /// Level 0 has two waves and one boss; for other levels the null makes Uniform fall back to its
    /// plain level.
    /// </summary>
    private static GameContent BossLevelFirst(int castleHealth = 100) => TestContent.Uniform(castleHealth: castleHealth, level: i =>
        i == 0 ? TestContent.Plain(2) with { Boss = 1, BossPrefab = "brute" } : null);

    [Fact]
    public void TheSpawnerReleasesTheBossWithTheLastWavesFirstGroupAndItsDeathFreesTheSlot()
    {
        using var game = new TestGame(BossLevelFirst());
        game.StartBattle();
        Assert.Empty(game.Host.FindObjectsOfType<Boss>());
        // The wait ends on the frame the count reaches 3, so the boss must appear together with
        // that group, not some time later.
        game.RunUntil(() => game.Quest.GroupsReleased == 3, 10f, "the last wave's first group");
        var boss = Assert.Single(game.Host.FindObjectsOfType<Boss>());
        Assert.Equal(1, game.Quest._tempBoos);
        Assert.Same(game.Quest.Target, boss.Target);
        Assert.Same(game.Wallet, boss._wallet);
        Assert.Same(game.Quest, boss._questManager);
        // Further groups may go out in this time, and none of them may bring a second boss.
        game.Run(2.5f);
        Assert.Single(game.Host.FindObjectsOfType<Boss>());

        boss.TakeDamage(100000, 0);
        Assert.Equal(0, game.Quest._tempBoos);
    }

    /// <summary>
    /// Types 0 and 1 lower the unit counter by one and play the tap effect; type 5 does neither.
    /// The reward of 2, the coin and the unchanged kill count hold for all three.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(5, false)]
    public void ADeathPaysTheFixedRewardLeavesACoinAndCountsNoKill(int type, bool countsDown)
    {
        using var game = new TestGame(BossLevelFirst());
        game.StartBattle();
        var boss = game.SpawnBoss(at: new Vector3(10, 0, 6), held: true);
        game.Frames(2);
        // Read before the blow, since the battle is already running and the checks compare
        // differences.
        var units = game.Quest._tempAllCouner;
        var money = game.Wallet._money;
        var kills = game.Screen.deathUnit;
        var dead = boss._deadParticles.PlayCount;
        var tap = boss.tapParticleDamage.PlayCount;

        boss.TakeDamage(boss.Health, type);

        Assert.True(boss.isdead);
        Assert.Equal("0", boss.healthDisplayText.Content);
        Assert.Equal(0f, boss.healthFill!.FillAmount);
        Assert.Equal(money + 2, game.Wallet._money);
        Assert.Equal(kills, game.Screen.deathUnit);
        Assert.Equal(dead + 1, boss._deadParticles.PlayCount);
        Assert.Equal(countsDown ? tap + 1 : tap, boss.tapParticleDamage.PlayCount);
        Assert.Equal(countsDown ? units - 1 : units, game.Quest._tempAllCouner);
        Assert.False(boss._animator.GameObject.ActiveSelf);
        var coin = Assert.Single(game.Host.FindObjectsOfType<PowerUp>());
        Assert.Equal(boss.Transform.Position, coin.Transform.Position);

        // 1.9 s and then 0.2 s more straddle the two seconds the body stays; the coin must outlive
        // it.
        game.Run(1.9f);
        Assert.True(boss.IsAlive());
        game.Run(0.2f);
        Assert.False(boss.IsAlive());
        Assert.True(coin.IsAlive());
        var before = game.Wallet._money;
        coin.Pickup();
        // InRange includes both ends, so the exclusive maximum is reduced by one.
        Assert.InRange(game.Wallet._money - before, PowerUp.MinMoney, PowerUp.MaxMoneyExclusive - 1);
    }

    [Fact]
    public void ADeadBossStaysDeadItsBodyStaysOffAndDamageChangesNothing()
    {
        using var game = new TestGame(BossLevelFirst());
        game.StartBattle();
        game.Castle.health = 1000;
        var boss = game.SpawnBoss(at: new Vector3(10, 0, 6), held: true);
        game.Frames(2);
        boss.TakeDamage(boss.Health + 50, 0);
        var body = boss.GetComponent<BoxCollider>()!;
        // Long enough for the flash of the killing hit to end, so the material check in the loop
        // sees only what later damage does.
        game.Run(0.25f);
        var money = game.Wallet._money;

        // The range cycle goes on for the two seconds the body stays; it must not switch the body back on.
        for (var i = 0; i < 100; i++)
        {
            game.Frames(1);
            Assert.False(body.Enabled, $"body on again at frame {i}");
            // 100 frames are about 1.67 s, which with the 0.25 s above stays just under two
            // seconds; should the boss go sooner, the loop ends before hitting a removed object.
            if (!boss.IsAlive()) break;
            boss.TakeDamage(10, 0);
            Assert.Equal(0, boss.Health);
            Assert.Same(boss._enemyMaterial[0], boss._SkinnedMeshRenderer.Material);
        }
        Assert.Equal(money, game.Wallet._money);
        Assert.Equal("0", boss.healthDisplayText.Content);
    }

    [Fact]
    public void TheLabelAndBarShowTheStartingHealthThenEveryHitAndTheHitFlashes()
    {
        using var game = new TestGame(BossLevelFirst());
        game.StartBattle();
        var boss = game.SpawnBoss(at: new Vector3(10, 0, 6), held: true);
        var start = boss.Health;
        game.Frames(1);
        Assert.Equal(start.ToString(System.Globalization.CultureInfo.InvariantCulture), boss.healthDisplayText.Content);
        Assert.Equal(1f, boss.healthFill!.FillAmount);

        // Integer division: a start of 10 would lose 2, leaving the label at 8 and the bar at 0.8.
        // The expected values repeat the same expression to round alike.
        boss.TakeDamage(start / 4, 0);
        Assert.Equal((start - start / 4).ToString(System.Globalization.CultureInfo.InvariantCulture), boss.healthDisplayText.Content);
        Assert.Equal((float)(start - start / 4) / start, boss.healthFill.FillAmount, 3);
        Assert.Same(boss._enemyMaterial[1], boss._SkinnedMeshRenderer.Material);
        // The flash must still show at 0.15 s and be gone by 0.25 s.
        game.Run(0.15f);
        Assert.Same(boss._enemyMaterial[1], boss._SkinnedMeshRenderer.Material);
        game.Run(0.1f);
        Assert.Same(boss._enemyMaterial[0], boss._SkinnedMeshRenderer.Material);
    }

    [Fact]
    public void TouchingTheCastleCostsFiftyPerContactOnceNotOncePerVolumeAndLeavesTheBossUnharmed()
    {
        using var game = new TestGame(BossLevelFirst(castleHealth: 1000));
        game.StartBattle();
        // Not held, because it has to walk the last stretch to the castle itself.
        var boss = game.SpawnBoss(at: game.Castle.Transform.Position + new Vector3(6, 0, 0));
        var health = boss.Health;
        // Stops on the first frame with any loss, so a contact counted once per volume would
        // already show as less than 950.
        game.RunUntil(() => game.Castle.health < 1000, 20f, "the boss to reach the castle");
        Assert.Equal(950, game.Castle.health);
        Assert.Equal(health, boss.Health);
        // Its range cycle switches its body off and on, so it strikes again about every 0.9 s while it stands there.
        game.Run(0.95f);
        Assert.Equal(900, game.Castle.health);
        Assert.Equal(health, boss.Health);
    }

    [Fact]
    public void ItTurnsOnAWarriorStrikesOnItsCadenceAndEachBlowLandsFourTenthsLater()
    {
        using var d = new DefenceGame();
        var w = d.Warrior(Melee);
        // The health is written to the template before copying, so the copy starts with it and
        // outlasts the warriors' blows.
        var boss = d.Game.SpawnBoss(at: w.Transform.Position + new Vector3(2.2f, 0, 0), held: true, prepare: b => b._health = 1_000_000);
        d.Frames(2);
        d.Game.RunUntil(() => boss.AttackTarget is not null && boss._isAttack, 3f, "the boss to take on the warrior");
        Assert.Same(w, boss.AttackTarget);

        var animator = boss._animator;
        var strikes = animator.GetParameterInfo("attack0").SetCount;
        // A rise in the trigger's set count marks the strike, and the wait stops on that very
        // frame. The timer is therefore still at its full value below, and the delay of the blow
        // is measured from here.
        d.Game.RunUntil(() => animator.GetParameterInfo("attack0").SetCount > strikes, 3f, "a strike");
        // The next strike waits the boss's own cadence.
        Assert.Equal(boss._attackTimer, boss.currentAttackTimer);
        // The blow goes to whichever warrior the boss names when it lands (a later one may have entered its volume).
        var line = d.Line(0)._warriors;
        var before = line.Sum(x => x.Health);
        // No health may be lost after 0.35 s, and one attack's worth must be gone after 0.45 s,
        // which brackets the 0.4 s delay.
        d.Run(0.35f);
        Assert.Equal(before, line.Sum(x => x.Health));
        d.Run(0.1f);
        Assert.Equal(before - boss._attack, line.Sum(x => x.Health));
    }

    [Fact]
    public void ABossHeldOutOfRangeOfALiveWarriorWalksToItAgainWithinOneCycle()
    {
        using var d = new DefenceGame();
        var w = d.Warrior(Melee);
        var boss = d.Game.SpawnBoss(at: DefenceGame.FarCorner);
        d.Frames(2);
        // The target is assigned by hand and the agent stopped far away from it, a state that only
        // the range cycle can resolve here.
        boss.AttackTarget = w;
        boss.StopDistance();
        var agent = boss.GetComponent<NavMeshAgent>()!;
        // Without this check the wait below could pass at once on an agent that had never stopped.
        Assert.True(agent.IsStopped);
        // The limit leaves room for one range cycle of about 0.9 s, but not for two.
        d.Game.RunUntil(() => !agent.IsStopped, 0.95f, "the range cycle to send the boss on");
        Assert.Equal(w.Transform.Position.X, agent.Destination.X, 2);
    }
}
