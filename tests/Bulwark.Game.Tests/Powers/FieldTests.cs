/*
 * Tests the powers placed on the battlefield: the dragged mine and poison placers, the falling
 * bombs and the stun towers. AdsSpells makes a power available; Drag or a click then uses it
 * through simulated pointer input and the real camera. Enemies are held still at chosen points, so
 * that damage, durations and targets can be compared with exact numbers. Damage checks set the
 * static BoostDamage.damage first, because it is added to the base damage.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.Battle;
using Bulwark.Game.Economy;
using Bulwark.Game.Powers;
using Bulwark.Game.Shared;
using Bulwark.Game.Tests.Units.Warriors;

namespace Bulwark.Game.Tests.Powers;

public sealed class FieldTests
{
    private static readonly Vector3 Spot = new(14f, 0f, 14f);

    /// <summary>Presses the placer, drags the pointer to <paramref name="to"/> in a few steps and lets go.</summary>
    private static void Drag(PowersGame g, GameObject placer, Vector2 to)
    {
        // Aims 1.2 above the placer's origin, to hit its body rather than the ground at its foot.
        var from = g.ScreenOf(placer.Transform.Position + new Vector3(0f, 1.2f, 0f));
        g.Host.Input.SetPointer(from, true);
        // The press, each move and the release get a frame of their own, so the game sees them as
        // separate steps of one drag.
        g.Frames(1);
        for (var i = 1; i <= 4; i++)
        {
            g.Host.Input.MovePointer(Vector2.Lerp(from, to, i / 4f));
            g.Frames(1);
        }
        g.Host.Input.SetPointer(to, false);
        g.Frames(1);
    }

    /// <summary>The ground point (y = 0) under a screen point.</summary>
    private static Vector3 GroundAt(PowersGame g, Vector2 screen) =>
        PlaneUtil.Horizontal(0f).Intersect(g.Host.MainCamera!.ScreenPointToRay(screen, g.Host.Screen))!.Value;

    /// <summary>
    /// Field of view and tilt change how far a pixel reaches on the ground, so a fixed
    /// pixel-to-world factor could not pass all three rows.
    /// </summary>
    [Theory]
    [InlineData(45f, 0f)]
    [InlineData(70f, 0f)]
    [InlineData(45f, 30f)]
    public void ADraggedPlacerKeepsTheGroundPointUnderThePointerAndStaysAtItsHeight(float fieldOfView, float pitch)
    {
        using var g = new PowersGame();
        var camera = g.Host.MainCamera!;
        camera.Transform.Rotation *= QuaternionUtil.Euler(pitch, 0f, 0f);
        camera.GetComponent<Bulwark.Game.Presentation.CameraFit>()!._fieldOfView = fieldOfView;
        g.Spells.AdsSpells(SpellsWrapper.Mine);
        // A frame runs before anything is measured, so the screen points below are taken with the
        // new camera settings in effect.
        g.Frames(1);
        var placer = g.Spells.mineActivator;
        var grab = g.ScreenOf(placer.Transform.Position + new Vector3(0f, 1.2f, 0f));
        // The ground point under the pointer is not the placer's own position; this offset is what
        // must stay the same throughout the drag.
        var grabbed = GroundAt(g, grab) - placer.Transform.Position;

        g.Host.Input.SetPointer(grab, true);
        g.Frames(1);
        var to = grab + new Vector2(-220f, 90f);
        g.Host.Input.MovePointer(to);
        g.Frames(1);

        var now = placer.Transform.Position;
        Assert.Equal(MineController.PlacerHeight, now.Y, 4);
        var under = GroundAt(g, to);
        Assert.True(Vector2.Distance(new Vector2(under.X - now.X, under.Z - now.Z), new Vector2(grabbed.X, grabbed.Z)) < 0.05f,
            $"the grabbed point drifted: {under - now} vs {grabbed}");
        g.Host.Input.SetPointer(to, false);
        g.Frames(1);
    }

    [Fact]
    public void AMineGoesOffOnceUnderTheFirstEnemyAndIgnoresABoss()
    {
        using var g = new PowersGame();
        g.Spells.AdsSpells(SpellsWrapper.Mine);
        Drag(g, g.Spells.mineActivator, g.ScreenOf(Spot));
        var mine = g.Host.FindObjectsOfType<Mine>().Single();
        var at = mine.Transform.Position with { Y = 0f };
        Assert.False(g.Spells.isActiveMine);

        var (boss, _) = g.D.Boss(at);
        g.Frames(3);
        Assert.True(mine.IsAlive());
        // Takes the boss out of the way after it has shown that it does not set off the mine, so
        // that the enemies below are the ones tested.
        boss.GameObject.SetActive(false);

        BoostDamage.damage = 7;
        var enemies = new[] { Held(g, at), Held(g, at + new Vector3(0.3f, 0f, 0f)) };
        var full = enemies.Select(e => e.Health).ToArray();
        g.Frames(3);

        Assert.False(mine.IsAlive());
        // Sorted, because either enemy may be the first one found. One loses nothing and the other
        // loses 507, which is 500 plus the boost of 7 set above.
        var lost = enemies.Select((e, i) => full[i] - e.Health).Order().ToArray();
        Assert.Equal(new[] { 0, 507 }, lost);
    }

    /// <summary>An enemy that stands where it is put, its health read before any frame can touch it.</summary>
    private static Bulwark.Game.Units.Enemies.Enemy Held(PowersGame g, Vector3 at)
    {
        var enemy = g.D.Game.SpawnEnemy("armoured", at, e => e.healthCoef = 40f);
        // With no speed the agent cannot walk out of the spot under test.
        enemy.GetComponent<NavMeshAgent>()!.Speed = 0f;
        return enemy;
    }

    [Fact]
    public void ThePoisonPlacerDropsACloudThatPoisonsForFortySecondsAndIsToldApartByItsObject()
    {
        using var g = new PowersGame();
        g.Spells.AdsSpells(SpellsWrapper.Mine);
        g.Spells.AdsSpells(SpellsWrapper.Poison);
        // Neither placer shows a hint: which flag a drop clears follows from the placer itself.
        g.Spells.mineActivator.GetComponent<MineController>()!.pointer = null;

        Drag(g, g.Spells.poisonActivator, g.ScreenOf(Spot));
        Assert.False(g.Spells.isActivePoison);
        Assert.True(g.Spells.isActiveMine);
        var cloud = g.Host.FindObjectsOfType<PoisonWrapper>().Single();

        var enemy = g.D.HeldEnemy("armoured", 40f, cloud.Transform.Position with { Y = 0f });
        g.Frames(2);
        Assert.True(enemy.isPoison);
        // The cloud is about 38 s old here and a little over 40 s after the next run, which
        // brackets its lifetime.
        g.Run(38f);
        Assert.True(cloud.IsAlive());
        g.Run(2.2f);
        Assert.False(cloud.IsAlive());
        // Poison must end with the cloud, even though the enemy never walked out of it.
        Assert.False(enemy.isPoison);

        Drag(g, g.Spells.mineActivator, g.ScreenOf(Spot + new Vector3(-6f, 0f, 0f)));
        Assert.False(g.Spells.isActiveMine);
    }

    [Fact]
    public void TheFirstDropInTheGuidedModeStoresTheTutorialKeyAndLaterOnesDoNot()
    {
        using var g = new PowersGame();
        // The guided mode needs both: the stored key absent and IsGame false. The drop then stores
        // the key and starts the game.
        g.D.Store.DeleteKey(SaveKeys.TutorialUI);
        MenuUI.IsGame = false;
        g.Spells.AdsSpells(SpellsWrapper.Mine);
        Drag(g, g.Spells.mineActivator, g.ScreenOf(Spot));
        Assert.True(g.D.Store.HasKey(SaveKeys.TutorialUI));
        Assert.True(MenuUI.IsGame);

        // The key exists by now, so this drop must leave IsGame as it is.
        MenuUI.IsGame = false;
        g.Spells.AdsSpells(SpellsWrapper.Mine);
        Drag(g, g.Spells.mineActivator, g.ScreenOf(Spot));
        Assert.False(MenuUI.IsGame);
    }

    /// <summary>
    /// Returns the bomb with the smallest X, so the choice does not depend on the order in which
    /// the host lists them.
    /// </summary>
    private static BombWrapper Bomb(PowersGame g)
    {
        g.Spells.AdsSpells(SpellsWrapper.Bomber);
        g.Frames(1);
        return g.Host.FindObjectsOfType<BombWrapper>().OrderBy(b => b.Transform.Position.X).First();
    }

    [Fact]
    public void ABombTappedGoesOffAtOnceAndItsBlastHurtsAnEnemyAndABossThatEnterIt()
    {
        using var g = new PowersGame();
        var bomb = Bomb(g);
        // Fetched now because the blast object outlives the bomb: the bomb is gone right after the
        // tap, the blast about 6 s later.
        var blast = bomb.boolParticle.GameObject;
        Assert.False(blast.GetComponent<Collider>()!.Enabled);
        g.D.Game.RunUntil(() => bomb.Transform.Position.Y < 0.5f, 10f, "the first bomb to land");
        var at = bomb.Transform.Position with { Y = 0f };
        var enemy = g.D.HeldEnemy("armoured", 40f, at + new Vector3(1f, 0f, 0f));
        var (boss, _) = g.D.Boss(at + new Vector3(-1f, 0f, 0f));
        // A known health that far exceeds the blast, so the loss can be read off exactly.
        boss._health = 5000;
        g.Frames(2);
        var health = enemy.Health;
        Assert.Equal(5000, boss._health);        // the blast's volume is not live before the blast

        BoostDamage.damage = 3;
        g.Click(g.ScreenOf(bomb.Transform.Position));
        g.Frames(2);

        Assert.False(bomb.IsAlive());
        Assert.True(bomb.boolParticle.PlayCount > 0);
        // 153 is the blast's 150 plus the boost of 3, and enemy and boss take the same amount.
        Assert.Equal(health - 153, enemy.Health);
        Assert.Equal(5000 - 153, boss._health);
        g.Run(6.2f);
        Assert.False(blast.IsAlive());
    }

    [Fact]
    public void AnUntappedBombGoesOffFifteenSecondsAfterItsCreation()
    {
        using var g = new PowersGame();
        var bomb = Bomb(g);
        // Together with the 0.3 s below, this brackets the 15 s fuse: still there at about 14.8 s,
        // gone at about 15.1 s.
        g.Run(14.8f);
        Assert.True(bomb.IsAlive());
        g.Run(0.3f);
        Assert.False(bomb.IsAlive());
    }

    [Fact]
    public void AStunTowerLocksOnOneEnemyTicksItToDeathAndIsFreeTheFrameAfter()
    {
        using var g = new PowersGame();
        g.Spells.AdsSpells(SpellsWrapper.Stun);
        g.Frames(2);
        var tower = g.Spells.stunWrapper.GetComponentsInChildren<StunDetected>()[0];
        var at = tower.Transform.Position + new Vector3(6f, 0f, 0f);
        var enemy = Held(g, at);
        // Chosen so that the third tick kills: two ticks must leave some health and three must use
        // up 40.
        enemy._health = 40;
        var other = Held(g, at + new Vector3(0f, 0f, 12f));   // outside the range for now
        other._health = 1000;

        g.D.Game.RunUntil(() => tower._isActive, 1f, "the tower to lock");
        Assert.Same(enemy, tower.Target);
        // The collider is off while the tower is locked, so no other enemy can trigger it until
        // the target is dead.
        Assert.False(tower._boxCollider.Enabled);
        // The lock comes in the frame's physics step, so the first tick falls in that frame's update.
        Assert.Equal(40 - StunDetected.TickDamage, enemy.Health);
        var start = g.D.Game.Seconds;

        g.D.Game.RunUntil(() => enemy.isdead, 1f, "the third tick");
        // The first tick came with the lock, so two intervals of about 0.2 s remain until the
        // third.
        Assert.InRange(g.D.Game.Seconds - start, 0.38f, 0.45f);
        g.Frames(1);
        Assert.False(tower._isActive);
        Assert.True(tower._boxCollider.Enabled);
        // Moved into range after the tower is free, so the new lock shows that its collider works
        // again.
        other.Transform.Position = at + new Vector3(1.5f, 0f, 0f);
        g.D.Game.RunUntil(() => tower.Target == other, 1f, "the tower to lock on the next enemy");
    }
}
