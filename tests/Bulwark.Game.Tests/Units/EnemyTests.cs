/*
 * Covers an enemy's life: spawning, marching, engaging warriors, poison, damage and death, along
 * with the movement of PathFinderAI. Most tests spawn a unit in an undefended TestGame and run one
 * frame before acting, because the unit joins the quest's count and gets its destination in that
 * frame. Contacts are mostly reported by hand, by passing a switched-off collider from Thing to
 * OnAggroEnter or OnAggroExit; two tests use live colliders so that the trigger detection itself
 * is covered. MainBuild.Isdead, AdsButton.MoneyBonusX and BoostDamage.damage are static and shape
 * the results.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.Battle;
using Bulwark.Game.Economy;
using Bulwark.Game.Powers;
using Bulwark.Game.Tests.Support;
using Bulwark.Game.Units.Enemies;
using Bulwark.Game.Units.Warriors;

namespace Bulwark.Game.Tests.Units;

public class EnemyTests
{
    /// <summary>An object carrying <typeparamref name="T"/> and a switched-off collider: only direct reports reach units.</summary>
    private static (T Component, Collider Collider) Thing<T>(TestGame game, Vector3 at) where T : Component, new()
    {
        var go = game.Host.CreateObject(typeof(T).Name);
        go.Transform.Position = at;
        var collider = go.AddComponent<BoxCollider>();
        collider.Enabled = false;
        return (go.AddComponent<T>(), collider);
    }

    /// <summary>
    /// Collects the times of an enemy's strikes, in seconds since the call, by watching its
    /// countdown. The countdown falls from frame to frame and is wound up again at a strike, so a
    /// reading above the previous one, say from 0.01 to 1.2, marks a strike.
    /// </summary>
    private static List<double> Strikes(TestGame game, Enemy enemy, float seconds)
    {
        var strikes = new List<double>();
        var start = game.Seconds;
        var last = enemy.currentAttackTimer;
        for (var t = 0f; t < seconds; t += TestGame.Frame)
        {
            // One frame per reading; with larger steps the countdown could run out and refill
            // between two readings unnoticed.
            game.Frames(1);
            if (enemy.currentAttackTimer > last) strikes.Add(game.Seconds - start);
            last = enemy.currentAttackTimer;
        }
        return strikes;
    }

    /// <summary>
    /// The base is 20, so a coefficient of 0.33 gives 20 + 6.6 = 26.6, cut to 26 rather than
    /// rounded to 27.
    /// </summary>
    [Theory]
    [InlineData(0f, 20)]
    [InlineData(0.5f, 30)]
    [InlineData(0.33f, 26)]
    [InlineData(2f, 60)]
    public void HealthIsTheBasePlusItsCoefficientTruncated(float coef, int health)
    {
        using var game = new TestGame(TestContent.Undefended());
        // The coefficient has to be set through prepare, because Health is already worked out when
        // SpawnEnemy returns.
        var enemy = game.SpawnEnemy("plain", prepare: e => e.healthCoef = coef);
        Assert.Equal(health, enemy.Health);
        Assert.Equal(game.Content.Enemy("plain").Attack, enemy._attack);
        Assert.Equal(game.Content.Enemy("plain").AttackTimer, enemy._attackTimer);
        // The first countdown is half a second whatever the unit's own attack timer says, which is
        // what makes the first strike come early.
        Assert.Equal(0.5f, enemy.currentAttackTimer);
    }

    /// <summary>
    /// The rows follow 15 * (1 + level / 2) in whole numbers: level 3 gives 15 * 2 = 30 and level 5
    /// gives 15 * 3 = 45.
    /// </summary>
    [Theory]
    [InlineData(0, 15)]
    [InlineData(1, 15)]
    [InlineData(2, 30)]
    [InlineData(3, 30)]
    [InlineData(5, 45)]
    public void ABombersHealthGrowsEveryTwoLevels(int level, int health)
    {
        using var game = new TestGame(TestContent.Undefended());
        // Must precede the spawn, since the level is taken into the bomber's health there.
        game.Player.level = level;
        var bomber = game.SpawnEnemy("bomber", prepare: e => e.healthCoef = 0f);
        Assert.Equal(health, bomber.Health);
    }

    [Fact]
    public void EachUnitWearsACopyOfItsKindsHatAndWalksToTheCastle()
    {
        using var game = new TestGame(TestContent.Undefended());
        var enemy = game.SpawnEnemy("coinman", new Vector3(10, 0, 3));
        var hat = enemy._clone;
        Assert.NotNull(hat);
        // The copy hangs under the unit's hat element with a neutral local transform, so its
        // place, size and turn come wholly from that parent.
        Assert.Same(enemy.HatElement, hat!.Transform.Parent);
        Assert.Equal(Vector3.Zero, hat.Transform.LocalPosition);
        Assert.Equal(Vector3.One, hat.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, hat.Transform.LocalRotation);
        Assert.True(hat.ActiveInHierarchy);
        Assert.Equal(Shape.Cone, hat.GetComponent<MeshRenderer>()!.Shape);
        Assert.Equal(game.Content.Enemy("coinman").Hat!.Color, hat.GetComponent<MeshRenderer>()!.Material!.Color);

        Assert.False(enemy._animator.Enabled);
        // Read before the first frame, because the unit adds itself to the count in that frame and
        // not at the spawn.
        var counted = game.Quest._tempAllCouner;
        game.Frames(1);
        Assert.Equal(counted + 1, game.Quest._tempAllCouner);
        Assert.Equal(game.Quest.Target.Position, enemy._agent.Destination);
        // The animator is off at the spawn and has to be running within about a second of it.
        game.Run(0.95f);
        Assert.True(enemy._animator.Enabled);
        Assert.True(enemy._animator.GetBool("run1"));
        Assert.True(enemy.Transform.Position.X < 10f, "the unit marches towards the castle");
    }

    [Fact]
    public void ADeathPaysGoldCountsAKillHidesTheUnitAndRemovesItTwoSecondsLater()
    {
        using var game = new TestGame(TestContent.Undefended());
        AdsButton.MoneyBonusX = 3;
        // A coefficient of 0 leaves the base health of 20, so 19 damage leaves one point and the
        // next single point is exactly lethal.
        var enemy = game.SpawnEnemy("plain", new Vector3(5, 0, 0), e => e.healthCoef = 0f);
        game.Frames(1);
        var money = game.Wallet._money;
        var counted = game.Quest._tempAllCouner;

        enemy.TakeDamage(19, 0);
        Assert.False(enemy.isdead);
        // The second argument is 1 here and 0 in the blow before; it makes this death count as a
        // tap kill, checked through _tempTapKilled.
        enemy.TakeDamage(1, 1);
        Assert.True(enemy.isdead);
        Assert.Equal(money + IncomeMoney.MoneyForKill * 3, game.Wallet._money, 4);
        Assert.Equal("1 击杀", game.Screen._killDisplayText.Content);
        Assert.Equal(counted - 1, game.Quest._tempAllCouner);
        Assert.Equal(1, game.Quest._tempTapKilled);
        Assert.False(enemy.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(enemy._agent.Enabled);
        // Only the object with the animator is hidden at once; the unit's own object lives on
        // until its delayed removal.
        Assert.False(enemy._animator.GameObject.ActiveSelf);
        Assert.True(game.Quest.deadParticles.IsPlaying);
        Assert.Equal(enemy.Transform.Position, game.Quest.deadParticles.Transform.Position);
        Assert.Equal(0, game.Snapshot().LiveEnemies);

        // The two runs bracket the two-second removal: still there at 1.9 seconds, gone at 2.05.
        game.Run(1.9f);
        Assert.True(enemy.IsAlive());
        game.Run(0.15f);
        Assert.False(enemy.IsAlive());
    }

    [Fact]
    public void DamageToADeadUnitOnlyFlashesIt()
    {
        using var game = new TestGame(TestContent.Undefended());
        var enemy = game.SpawnEnemy("plain");
        game.Frames(1);
        enemy.TakeDamage(1000, 0);
        var money = game.Wallet._money;
        // Waits out the flash of the killing blow, so the flash material below must come from the
        // second hit.
        game.Run(0.3f);
        enemy.TakeDamage(5, 0);
        Assert.Same(enemy._enemyMaterial[1], enemy._SkinnedMeshRenderer.Material);
        Assert.Equal(money, game.Wallet._money);
        Assert.Equal(1, game.Screen.deathUnit);
    }

    [Fact]
    public void AfterTheCastleHasFallenKillsPayNothing()
    {
        using var game = new TestGame(TestContent.Undefended());
        var enemy = game.SpawnEnemy("plain");
        game.Frames(1);
        MainBuild.Isdead = true;
        var money = game.Wallet._money;
        enemy.TakeDamage(1000, 0);
        Assert.True(enemy.isdead);
        Assert.Equal(money, game.Wallet._money);
        // The kill is still counted after the fall; only the payment is dropped.
        Assert.Equal(1, game.Screen.deathUnit);
    }

    [Fact]
    public void TheHitFlashEndsTheDistanceCheckSoOnlyUnflashedUnitsDestroyThemselvesAfterTheFall()
    {
        using var game = new TestGame(TestContent.Undefended());
        var flashed = game.SpawnEnemy("armoured", new Vector3(5, 0, -5), e => e.healthCoef = 0f);
        var untouched = game.SpawnEnemy("armoured", new Vector3(5, 0, 5), e => e.healthCoef = 0f);
        game.Frames(1);
        // One point of damage is enough to start the flash; from here on the two units differ only
        // in position and in this hit.
        flashed.TakeDamage(1, 0);
        Assert.Same(flashed._enemyMaterial[1], flashed._SkinnedMeshRenderer.Material);
        // This run and the next bracket the flash: it still shows after 0.1 seconds and is over by
        // 0.25.
        game.Run(0.1f);
        Assert.Same(flashed._enemyMaterial[1], flashed._SkinnedMeshRenderer.Material);
        game.Run(0.15f);
        Assert.Same(flashed._enemyMaterial[0], flashed._SkinnedMeshRenderer.Material);

        MainBuild.Isdead = true;
        // Long enough for the untouched unit to make its next distance check and kill itself; the
        // flashed unit no longer makes that check.
        game.Run(1.3f);
        Assert.True(untouched.isdead, "an unflashed unit takes 1000 at its next check");
        Assert.False(flashed.isdead);
        // The base of 60 less the single hit, so nothing else has hurt the flashed unit.
        Assert.Equal(59, flashed.Health);
    }

    [Fact]
    public void AUnitStrikesItsWarriorHalfASecondAfterComingInRangeThenOnItsCadence()
    {
        using var game = new TestGame(TestContent.Undefended());
        var enemy = game.SpawnEnemy("plain", new Vector3(0, 0, 0));
        game.Frames(1);
        // Two units away is within striking distance, so the report alone switches the enemy to
        // attacking.
        var (warrior, collider) = Thing<WarriorAttack_1>(game, new Vector3(0, 0, 2));
        warrior.CheckStats(1000, 0, 1f, 1);
        enemy.OnAggroEnter(collider);
        Assert.Same(warrior, enemy.AttackTarget);
        Assert.True(enemy._isAttack);

        // Strikes fall at about 0.5, 1.7 and 2.9 seconds, so three seconds are just enough for
        // three of them.
        var strikes = Strikes(game, enemy, 3f);
        Assert.True(strikes.Count >= 3, string.Join(", ", strikes));
        Assert.InRange(strikes[0], 0.5, 0.55);
        Assert.InRange(strikes[1] - strikes[0], 1.2 - 0.02, 1.2 + 0.05);
        Assert.True(enemy._agent.IsStopped);
        Assert.False(enemy._animator.GetBool("run0"));

        // Setting the flag directly skips the warrior's own death handling: the enemy has to
        // notice it in its next frame, drop the target and march on.
        warrior.isdead = true;
        game.Frames(1);
        Assert.Null(enemy.AttackTarget);
        Assert.False(enemy._agent.IsStopped);
        Assert.True(enemy._animator.GetBool("run0"));
        Assert.Equal(game.Quest.Target.Position, enemy._agent.Destination);
    }

    [Fact]
    public void AWarriorOutOfRangeIsWalkedToAndADestroyedOneIsForgotten()
    {
        using var game = new TestGame(TestContent.Undefended());
        var enemy = game.SpawnEnemy("plain", new Vector3(0, 0, 0));
        game.Frames(1);
        // About 6.3 units away: near enough to become the target once reported, too far to strike,
        // so the enemy changes its destination instead.
        var (warrior, collider) = Thing<WarriorAttack_1>(game, new Vector3(-2, 0, 6));
        enemy.OnAggroEnter(collider);
        Assert.False(enemy._isAttack);
        Assert.Equal(warrior.Transform.Position, enemy._agent.Destination);
        // Destroying the warrior leaves isdead unset, so this checks that a vanished target is
        // dropped as well as a dead one.
        game.Host.Destroy(warrior.GameObject);
        game.Frames(1);
        Assert.Null(enemy.AttackTarget);
        Assert.Equal(game.Quest.Target.Position, enemy._agent.Destination);
    }

    [Fact]
    public void ACoinManIgnoresWarriors()
    {
        using var game = new TestGame(TestContent.Undefended());
        var coinMan = game.SpawnEnemy("coinman");
        game.Frames(1);
        // Closer than the distance at which a plain unit attacks, so range cannot be the reason
        // the coin man ignores the warrior.
        var (_, collider) = Thing<WarriorAttack_1>(game, new Vector3(0, 0, 1));
        coinMan.OnAggroEnter(collider);
        Assert.Null(coinMan.AttackTarget);
        Assert.False(coinMan._isAttack);
        game.Frames(5);
        Assert.False(coinMan._agent.IsStopped);
    }

    [Fact]
    public void ABomberReachingAWarriorBlowsItselfUpInPlaceAndPays()
    {
        using var game = new TestGame(TestContent.Undefended());
        var bomber = game.SpawnEnemy("bomber", new Vector3(3, 0, 0), e => e.healthCoef = 0f);
        game.Frames(1);
        var money = game.Wallet._money;
        var (_, collider) = Thing<WarriorAttack_1>(game, new Vector3(3, 0, 1.5f));
        // The bomber dies inside this call; no frame runs before the checks.
        bomber.OnAggroEnter(collider);
        Assert.True(bomber.isdead);
        Assert.True(bomber.SkeletDead!.IsPlaying);
        // The blast effect remains a child of the bomber, and the quest's shared death particles
        // stay unused, unlike at a plain unit's death.
        Assert.Same(bomber.GameObject, bomber.SkeletDead.Transform.Parent!.GameObject);
        Assert.False(game.Quest.deadParticles.IsPlaying);
        Assert.Equal(money + IncomeMoney.MoneyForKill, game.Wallet._money, 4);
    }

    [Fact]
    public void PoisonTicksAtOnceThenEverySecondAndFreezesOutsideTheArea()
    {
        using var game = new TestGame(TestContent.Undefended());
        var enemy = game.SpawnEnemy("armoured", new Vector3(0, 0, 0), e => e.healthCoef = 0f);
        game.Frames(1);
        var (_, area) = Thing<PoisonWrapper>(game, Vector3.Zero);
        // Poison deals the current boost plus 10, so the expected value follows the static boost
        // rather than a fixed number.
        var tick = BoostDamage.damage + 10;
        enemy.OnAggroEnter(area);
        Assert.True(enemy.isPoison);
        game.Frames(1);
        Assert.Equal(60 - tick, enemy.Health);
        // This run and the next bracket the one-second interval: no second tick at 0.95 seconds,
        // one by 1.05.
        game.Run(0.95f);
        Assert.Equal(60 - tick, enemy.Health);
        game.Run(0.1f);
        Assert.Equal(60 - 2 * tick, enemy.Health);

        // Uses up roughly half of the next interval before leaving. The remainder must stay frozen
        // for the three seconds outside, so after the return no tick comes within 0.45 seconds,
        // and one does within 0.55.
        game.Run(0.5f);
        enemy.OnAggroExit(area);
        Assert.False(enemy.isPoison);
        game.Run(3f);
        Assert.Equal(60 - 2 * tick, enemy.Health);
        enemy.OnAggroEnter(area);
        game.Run(0.45f);
        Assert.Equal(60 - 2 * tick, enemy.Health);
        game.Run(0.1f);
        Assert.Equal(60 - 3 * tick, enemy.Health);
    }

    [Fact]
    public void AWarriorWalkingIntoTheTriggerVolumeIsEngagedAndStruck()
    {
        using var game = new TestGame(TestContent.Undefended());
        var enemy = game.SpawnEnemy("plain", new Vector3(5, 0, 0));
        game.Frames(2);
        var warrior = game.Host.CreateObject("warrior");
        // Six units ahead on the enemy's way to the castle. The collider is left enabled, so the
        // meeting must come from the trigger volume and not from a direct report.
        warrior.Transform.Position = new Vector3(enemy.Transform.Position.X - 6, 0, 0);
        warrior.AddComponent<CapsuleCollider>().Center = new Vector3(0, 1, 0);
        var target = warrior.AddComponent<WarriorAttack_1>();
        target.CheckStats(1000, 0, 1f, 1);
        game.RunUntil(() => enemy.AttackTarget == target, 5, "the warrior to enter the unit's trigger volume");
        Assert.True(enemy._isAttack, $"distance {Vector3.Distance(enemy.Transform.Position, warrior.Transform.Position)}");
        // One second holds the first strike at about 0.5 but not the second, due 1.2 later.
        var strikes = Strikes(game, enemy, 1f);
        Assert.Single(strikes);
        Assert.True(enemy._agent.IsStopped);
    }

    [Fact]
    public void APoisonAreaPoisonsTheUnitsStandingInIt()
    {
        using var game = new TestGame(TestContent.Undefended());
        var enemy = game.SpawnEnemy("armoured", new Vector3(0, 0, 0), e => e.healthCoef = 0f);
        game.Frames(1);
        var area = game.Host.CreateObject("poison");
        area.Transform.Position = enemy.Transform.Position;
        var volume = area.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = 2f;
        area.AddComponent<PoisonWrapper>();
        game.RunUntil(() => enemy.isPoison, 1, "the unit to stand in the poison");
        game.Frames(1);
        Assert.Equal(60 - (BoostDamage.damage + 10), enemy.Health);
        // Switching the collider off must end the poisoning at once, as no frame runs before the
        // check.
        volume.Enabled = false;
        Assert.False(enemy.isPoison);
    }

    [Fact]
    public void ThePathFinderMovesOneHundredthOfItsSpeedPerPhysicsStepAndStopsOnTheTarget()
    {
        using var host = new GameHost();
        var mover = host.CreateObject("mover").AddComponent<PathFinderAI>();
        // A speed of 100 gives 1 unit per physics step, so 10.5 units take ten full steps and a
        // shortened eleventh; the 13 steps run below would overshoot if the last were not cut.
        mover.speed = 100f;
        mover.SetTagret(new Vector3(10.5f, 0, 0));
        // Frames of exactly one fixed step make each frame run one physics step.
        host.RunFrames(1, host.Time.FixedDeltaTime);
        Assert.Equal(1f, mover.Transform.Position.X, 4);
        Assert.Equal(Vector3.UnitX, Vector3.Normalize(mover.Transform.Forward), new VectorComparer());
        host.RunFrames(12, host.Time.FixedDeltaTime);
        Assert.Equal(new Vector3(10.5f, 0, 0), mover.Transform.Position);
        Assert.True(mover.IsStop(true));
        // Once IsStop(true) has been called, a new target no longer sets the mover going.
        mover.SetTagret(new Vector3(0, 0, 0));
        host.RunFrames(5, host.Time.FixedDeltaTime);
        Assert.Equal(new Vector3(10.5f, 0, 0), mover.Transform.Position);
    }

    /// <summary>
    /// Compares directions with a small tolerance, since normalising leaves rounding errors. The
    /// constant hash keeps the rule that equal values hash alike, which a hash of the components
    /// would break for nearly equal vectors.
    /// </summary>
    private sealed class VectorComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
