/*
 * Lets units meet by position and leaves the engine's trigger reports to introduce them, instead
 * of handing a warrior its target by a direct call. Each test builds a scene, places an enemy near
 * a warrior or on a bayonet, and advances frames until the expected contact or damage shows.
 */
using System.Numerics;
using Bulwark.Game.Battle;
using Bulwark.Game.Economy;
using Bulwark.Game.Tests.Support;
using Bulwark.Game.Units.Warriors;

namespace Bulwark.Game.Tests.Units.Warriors;

/// <summary>Warriors, enemies and bayonets meeting through the engine's trigger reports, as in a battle.</summary>
public class FieldTests
{
    [Fact]
    public void AnEnemyMarchingAtTheFrontLineStopsToFightAndIsKilledThere()
    {
        using var d = new DefenceGame();
        var w = d.Warrior(23);
        // Spawned directly rather than through HeldEnemy, so its agent keeps its speed and walks
        // in from the +x side.
        var enemy = d.Game.SpawnEnemy("plain", w.Transform.Position + new Vector3(8, 0, 0), e => e.healthCoef = 0f);
        d.Game.RunUntil(() => w._target == enemy, 10, "the warrior to notice the enemy");
        d.Game.RunUntil(() => enemy._isAttack, 5, "the enemy to stop and fight");
        Assert.True(enemy._agent.IsStopped);
        Assert.IsType<WarriorAttack_1>(enemy.AttackTarget);
        d.Game.RunUntil(() => enemy.isdead, 10, "the enemy to die at the line");
        // Enemies advance towards lower x, so dying no more than 1 unit behind the warrior means
        // it did not break through.
        Assert.True(enemy.Transform.Position.X > w.Transform.Position.X - 1f, $"died at {enemy.Transform.Position}");
        Assert.Equal(100, d.Game.Castle.health);
    }

    [Fact]
    public void SwitchingTheCollidersBackOnAfterABlowReReportsTheWarriorToTheEnemy()
    {
        using var d = new DefenceGame();
        var w = d.Warrior(24);
        // The enemy is held 1.5 units away so the overlap never ends by movement, and the raised
        // health coefficient lets it outlast the blows.
        var enemy = d.HeldEnemy(healthCoef: 20f, at: w.Transform.Position + new Vector3(1.5f, 0, 0));
        d.Game.RunUntil(() => enemy.AttackTarget == w && w._target == enemy, 2, "warrior and enemy to meet");

        // Without a fresh entry the enemy would keep no target: the overlap itself never ended.
        enemy.AttackTarget = null;
        // A frame of continued overlap must not restore the target; only a new entry does, and
        // that needs the collider switched off and on.
        d.Frames(1);
        Assert.Null(enemy.AttackTarget);
        // The limit covers one full attack interval plus 0.5 s, room for the 0.3 s a melee blow
        // takes to land.
        d.Game.RunUntil(() => enemy.AttackTarget == w, w.AttackTimer + 0.5f, "the blow's collider switch to re-report the warrior");
    }

    [Fact]
    public void ABayonetHurtsAnEnemyOnceAsItWalksIn()
    {
        using var d = new DefenceGame();
        var bayonet = d.Host.FindObjectsOfType<Bayonet>().First();
        // The line behind the stakes is down, so only the stakes hurt.
        foreach (var w in bayonet.GetComponentInParent<WarriorsCoreUpgrade>()!._warriors) w.TakeDamage(100000);
        // It starts in the far corner and is then moved onto the stakes, so the bayonet sees a
        // real entry.
        var enemy = d.HeldEnemy("armoured");
        enemy.Transform.Position = bayonet.Transform.Position;
        d.Run(1f);
        // A full second of overlap costs the 60 health enemy a single hit, so damage belongs to
        // entering and not to staying.
        Assert.Equal(60 - (BoostDamage.damage + TestGame.Shipped.Warriors!.BayonetDamage), enemy.Health);
        Assert.False(MainBuild.Isdead);
    }
}
