/*
 * Covers how the castle loses health, falls and ends the run. Damage comes either straight through
 * TakeDamage or through OnContact with an enemy's collider, which also kills the enemy and pays
 * for it. Once health reaches zero, the static MainBuild.Isdead is set and the defeat window
 * opens, and from then on contacts still kill but change neither health nor gold. The last two
 * tests let enemies march in by themselves instead of calling the castle directly.
 */
using Bulwark.Game.Battle;
using Bulwark.Game.Economy;
using Bulwark.Game.Shared;
using Bulwark.Game.Tests.Support;
using Bulwark.Game.Units.Enemies;

namespace Bulwark.Game.Tests.Battle;

public class CastleTests
{
    [Fact]
    public void TheCastleFallsOnceAndOpensTheDefeatWindow()
    {
        using var game = new TestGame(TestContent.Uniform(castleHealth: 3));
        using var events = new EventLog();
        game.StartBattle();
        // One skipped level and four counted kills give the defeat window and the store known
        // figures to show: level 2 and 4 kills.
        game.TapKey(Bulwark.Engine.Key.N);
        game.Screen.OnUnitDeath(4);
        Assert.Equal("3", game.Castle._healthDisplayText.Content);
        game.Castle.TakeDamage(1, null);
        Assert.Equal("2", game.Castle._healthDisplayText.Content);
        Assert.False(game.Screen.DeadWindow.ActiveSelf);

        // Two health are left and five are taken, so the result is held at 0 and not shown as -3.
        game.Castle.TakeDamage(5, null);
        Assert.Equal(0, game.Castle.health);
        Assert.Equal("0", game.Castle._healthDisplayText.Content);
        Assert.True(MainBuild.Isdead);
        Assert.True(game.Screen.DeadWindow.ActiveInHierarchy);
        var animator = game.Screen.DeadWindow.GetComponent<Bulwark.Engine.Animator>()!;
        // The window's animator may still hold the trigger or may already have moved on, so either
        // state is accepted.
        Assert.True(animator.IsTriggerSet("show") || animator.CurrentState is "show" or "shown", animator.CurrentState);
        Assert.Equal("关卡 2", game.Screen._levelDeadDisplayText.Content);
        Assert.Equal(4, game.Store.GetInt(SaveKeys.UnitDeath));

        // A hit after the fall must not end the run again, which would report a second
        // LevelFinishEvent.
        game.Castle.TakeDamage(1, null);
        game.Frames(30);
        Assert.Equal(0, game.Castle.health);
        Assert.Equal(1, events.Names().Count(n => n == "LevelFinishEvent"));
        var finish = events.Read().Single(e => e.Event == "LevelFinishEvent").Parameters;
        Assert.Equal("2", finish["max_wave"].GetString());
        Assert.Equal("lose", finish["result"].GetString());
        // The defeat window stays until the player leaves through it.
        game.Run(5);
        Assert.True(game.Screen.DeadWindow.ActiveSelf);
    }

    [Fact]
    public void AnEnemyTouchingTheCastleDiesPaysGoldAndCostsOneHealth()
    {
        using var game = new TestGame(TestContent.Uniform());
        game.StartBattle();
        var enemy = game.SpawnEnemy("armoured", game.Quest.Target.Position);
        game.Frames(1);
        // Gold and health are read after the enemy's first frame, so the comparisons below measure
        // the contacts alone.
        var money = game.Wallet._money;
        var health = game.Castle.health;
        var body = enemy.GetComponent<Bulwark.Engine.BoxCollider>()!;
        var zone = enemy.GetComponentInChildren<EnemyAggroZone>()!.GetComponent<Bulwark.Engine.SphereCollider>()!;

        // The aggro sphere belongs to the same enemy but reaches beyond its body. If it counted as
        // a touch, enemies would hurt the castle from a distance.
        game.Castle.OnContact(zone);
        Assert.False(enemy.isdead);
        Assert.Equal(health, game.Castle.health);

        game.Castle.OnContact(body);
        Assert.True(enemy.isdead);
        Assert.Equal(health - 1, game.Castle.health);
        // The sum is a float, so it is compared to four decimals.
        Assert.Equal(money + IncomeMoney.MoneyForKill, game.Wallet._money, 4);
        Assert.Equal("1 击杀", game.Screen._killDisplayText.Content);
    }

    [Fact]
    public void AfterTheFallAContactStillKillsButPaysNothingAndCostsNothing()
    {
        // With one health the first contact brings the castle down, and the second enemy meets it
        // already fallen.
        using var game = new TestGame(TestContent.Uniform(castleHealth: 1));
        game.StartBattle();
        var first = game.SpawnEnemy("plain", game.Quest.Target.Position);
        var second = game.SpawnEnemy("plain", game.Quest.Target.Position);
        game.Frames(1);
        game.Castle.OnContact(first.GetComponent<Bulwark.Engine.BoxCollider>()!);
        Assert.True(MainBuild.Isdead);
        var money = game.Wallet._money;
        game.Castle.OnContact(second.GetComponent<Bulwark.Engine.BoxCollider>()!);
        Assert.True(second.isdead);
        Assert.Equal(0, game.Castle.health);
        Assert.Equal(money, game.Wallet._money);
        // The second death is still counted although it pays nothing.
        Assert.Equal(2, game.Screen.deathUnit);
    }

    [Fact]
    public void MarchingEnemiesReachTheCastleDieAndPay()
    {
        using var game = new TestGame(TestContent.Uniform());
        game.StartBattle();
        var start = game.Castle.health;
        var money = game.Wallet._money;
        game.RunUntil(() => game.Castle.health < start, 40, "the first enemy to reach the castle");
        Assert.True(game.Screen.deathUnit > 0, game.State());
        Assert.True(game.Wallet._money > money, game.State());
        // One arrival costs one health and counts one kill, so the two figures match only while
        // every kill so far happened at the castle.
        Assert.Equal(start - game.Screen.deathUnit, game.Castle.health);
        Assert.Equal(game.Castle.health.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Castle._healthDisplayText.Content);
    }

    [Fact]
    public void MarchingEnemiesTakeTheCastleAndTheDefeatWindowOpens()
    {
        using var game = new TestGame(TestContent.Uniform(castleHealth: 4));
        game.StartBattle();
        game.RunUntil(() => game.Screen.DeadWindow.ActiveSelf, 60, "the defeat window");
        Assert.Equal(0, game.Castle.health);
        Assert.True(MainBuild.Isdead);
        // Units still on the field after the fall destroy themselves by their own checks or at the castle.
        game.RunUntil(() => game.LiveEnemies().Count == 0 && game.Quest._tempWave == game.Quest.CurrentQuest.Wave, 40, "the field to clear");
    }
}
