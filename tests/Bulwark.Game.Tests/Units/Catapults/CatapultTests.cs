/*
 * Exercises catapult fire and the damage that particle hits deal to enemies, bosses and warriors,
 * inside a full DefenceGame scene. The firing tests start a battle, advance it with Run, Frames or
 * RunUntil, and compare each catapult's timer and particle play count. The hit tests skip the
 * flight and call ParticleCollisionDamage.Hit on a chosen object. BoostDamage.damage and
 * QuestManager.isWinner are static, so the tests set them after creating the game and before the
 * step that depends on them.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.Battle;
using Bulwark.Game.Economy;
using Bulwark.Game.Tests.Support;
using Bulwark.Game.Tests.Units.Warriors;
using Bulwark.Game.Units.Bosses;
using Bulwark.Game.Units.Catapults;
using Bulwark.Game.Units.Enemies;

namespace Bulwark.Game.Tests.Units.Catapults;

public class CatapultTests
{
    private static List<Mortira> Catapults(DefenceGame d) => d.Host.FindObjectsOfType<Mortira>();

    [Fact]
    public void CatapultsStandInTheMenuThenFireFirstBetweenEightAndTenSecondsOfBattleAndThenOnTheirTimer()
    {
        using var d = new DefenceGame();
        var catapults = Catapults(d);
        Assert.Equal(3, catapults.Count);
        // Copied before anything runs, because the values serve twice: as proof that the menu
        // leaves the timers alone, and later as the expected moment of each first shot.
        var timers = catapults.Select(c => c._timer).ToList();
        Assert.All(timers, t => Assert.InRange(t, 8f, 10f));
        Assert.True(timers.Distinct().Count() > 1, "catapults of one scene do not fire in step");
        d.Run(20f);
        Assert.Equal(timers, catapults.Select(c => c._timer));
        Assert.All(catapults, c => Assert.Equal(0, c.particle.PlayCount));

        d.Game.StartBattle();
        var first = new double[catapults.Count];
        var start = d.Game.Seconds;
        var shots = new List<double>[catapults.Count];
        for (var i = 0; i < catapults.Count; i++) shots[i] = new List<double>();
        // Play counts are compared against this baseline, so only a change after the battle begins
        // counts as a shot.
        var counts = catapults.Select(c => c.particle.PlayCount).ToArray();
        // The first shot is due by 10 seconds at the latest, so 22 seconds leave at least 12 for
        // repeats.
        while (d.Game.Seconds - start < 22)
        {
            // Stepping one frame at a time dates each shot to within a frame; a longer step would
            // blur the times and could merge two shots into one.
            d.Frames(1);
            for (var i = 0; i < catapults.Count; i++)
            {
                if (catapults[i].particle.PlayCount == counts[i]) continue;
                counts[i] = catapults[i].particle.PlayCount;
                shots[i].Add(d.Game.Seconds - start);
            }
        }
        for (var i = 0; i < catapults.Count; i++)
        {
            Assert.InRange(shots[i][0], timers[i] - 0.05, timers[i] + 0.05);
            // Zip pairs each shot with its successor, so shots at 9, 14 and 19 would give gaps of
            // 5 and 5. A gap may run slightly over the timer, since a shot can only happen on a
            // frame, but not under it.
            Assert.All(shots[i].Zip(shots[i].Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, catapults[i].attackTImer, catapults[i].attackTImer + 0.05));
            // Equals 1 only when the cue was set once per shot: with 3 shots, 3 - 3 + 1 = 1.
            Assert.Equal(1, catapults[i]._animator.GetParameterInfo(Mortira.AttackCue).SetCount - shots[i].Count + 1);
        }
    }

    [Fact]
    public void AHeldSpawnerFreezesTheCatapultsAndTheyResumeWhereTheyStopped()
    {
        using var d = new DefenceGame();
        d.Game.StartBattle();
        d.Run(3f);
        var c = Catapults(d)[0];
        var left = c._timer;
        QuestManager.isWinner = true;
        // Longer than the longest first timer of 10 seconds, so a catapult that kept counting
        // would have fired by now.
        d.Run(15f);
        Assert.Equal(left, c._timer);
        Assert.Equal(0, c.particle.PlayCount);
        QuestManager.isWinner = false;
        // The limit is only the time that was left at the hold, so a timer restarted from its full
        // value would miss it.
        d.Game.RunUntil(() => c.particle.PlayCount == 1, left + 0.1f, "the first shot after the hold");
    }

    [Fact]
    public void AShotLandsOnItsTargetAndDealsTheCardsCatapultAttackPlusTheBoostWhichTheCardRaises()
    {
        using var d = new DefenceGame();
        var shop = TestGame.Shipped.Shop!;
        var item = shop.Item(ShopContent.CatapultsKind)!;
        // The catapult that aims beyond the warriors' reach, so only its stones touch the enemy.
        var c = Catapults(d).Single(m => m.particle.Transform.Position.X > 5f);
        // The large coefficient gives the enemy enough health to take both stones, so each loss
        // reads as a plain difference.
        var enemy = d.HeldEnemy("armoured", healthCoef: 100f, at: c.particle.Transform.Position);
        var warrior = d.Warrior(21);
        BoostDamage.damage = 11;
        d.Game.StartBattle();
        // Makes the shot due on the next frame instead of after 8 to 10 seconds.
        c._timer = 0f;
        var health = enemy.Health;
        d.Frames(1);
        d.Game.RunUntil(() => enemy.Health < health, 3f, "the stone to land");
        Assert.Equal(shop.CatapultAttack[0] + 11, health - enemy.Health);

        // A finished catapult upgrade raises the item's stored level: the shots are as strong as the card now says,
        // shop opened or not.
        var details = d.Host.FindObjectsOfType<UpgradeDetails>().Single(u => u.Id == item.Id);
        // Three upgrades take the stored level from 0 to 3, which is why index 3 of the attack
        // table is expected below.
        for (var i = 0; i < 3; i++) details.UpdateLevel();
        Assert.Equal(3, d.Store.GetInt(Bulwark.Game.Shared.SaveKeys.For(Bulwark.Game.Shared.SaveKeys.UpgradeLevelPrefix, item.Id)));
        var windows = d.Windows;
        windows.UpgradeWindowsShow();
        windows.WindowTabs(2);
        d.Frames(1);
        var card = d.Game.Find<UpgradeCatapults>();
        // The invariant culture keeps the expected text independent of the machine's number
        // format.
        Assert.Equal(shop.CatapultAttack[3].ToString(System.Globalization.CultureInfo.InvariantCulture), card._attackDisplayText!.Content);
        windows.UpgradeWindowsShow();
        health = enemy.Health;
        c._timer = 0f;
        d.Frames(1);
        d.Game.RunUntil(() => enemy.Health < health, 3f, "the second stone");
        Assert.Equal(shop.CatapultAttack[3] + 11, health - enemy.Health);
        // Without a real rise between the two table entries, the damage check above would also
        // pass if the level were ignored.
        Assert.True(shop.CatapultAttack[3] > shop.CatapultAttack[0]);
        Assert.Equal(DefenceGame.Shipped.Lines[0].Levels[0].Health, warrior.Health);
    }

    public static TheoryData<string, bool, int, int, int> Hits => new()
    {
        // what is hit, bomber mode, enemy health lost, boss health lost, warrior health lost (damage 1000, boost 25)
        { "enemy", false, 1025, 0, 0 },
        { "boss", false, 0, 1025, 0 },
        { "enemy and boss", false, 1025, 1025, 0 },
        { "warrior", false, 0, 0, 0 },
        { "warrior", true, 0, 0, 1000 },
        { "enemy", true, 1025, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void AParticleHitTakesItsDamagePlusTheBoostFromEnemiesAndBossesAndInBomberModeItsDamageFromWarriors(string hit, bool bomber, int enemyLoss, int bossLoss, int warriorLoss)
    {
        using var d = new DefenceGame();
        var damage = d.Host.CreateObject("Blast").AddComponent<ParticleCollisionDamage>();
        damage.isBomber = bomber;
        BoostDamage.damage = 25;
        var enemy = d.HeldEnemy("armoured", healthCoef: 100f);
        // A boss and a warrior are present in every case, so the zeros in the table also prove
        // that bystanders lose nothing.
        Boss boss;
        GameObject target;
        var warrior = d.Warrior(21);
        warrior.CheckStats(5000, 1, 1f, 1);
        switch (hit)
        {
            case "enemy and boss":
                // Puts both components on one object, so a single Hit has to find each of them and
                // take 1025 from both.
                boss = d.Game.AddBoss(enemy.GameObject, 5000);
                target = enemy.GameObject;
                break;
            case "boss":
                boss = d.Boss().Boss;
                // Well above the expected loss: a hit of 1025 leaves 3975, so reaching zero cannot
                // hide a wrong amount.
                boss._health = 5000;
                target = boss.GameObject;
                break;
            default:
                boss = d.Boss().Boss;
                boss._health = 5000;
                target = hit == "warrior" ? warrior.GameObject : enemy.GameObject;
                break;
        }
        var (e, b, w) = (enemy.Health, boss.Health, warrior.Health);
        damage.Hit(target);
        Assert.Equal((enemyLoss, bossLoss, (float)warriorLoss), (e - enemy.Health, b - boss.Health, w - warrior.Health));
    }

    [Fact]
    public void ParticleHitsOnTheDeadOnlyFlashAnEnemyAndDoNothingToABoss()
    {
        using var d = new DefenceGame();
        var damage = d.Host.CreateObject("Blast").AddComponent<ParticleCollisionDamage>();
        var enemy = d.HeldEnemy("plain");
        var (boss, _) = d.Boss();
        enemy.TakeDamage(100000, 0);
        boss.TakeDamage(100000, 0);
        // Lets the flash of the killing blow wear off, so the flash material seen later can only
        // come from the second hit.
        d.Run(0.3f);
        var money = d.Wallet._money;
        var kills = d.Game.Screen.deathUnit;
        damage.Hit(enemy.GameObject);
        damage.Hit(boss.GameObject);
        Assert.Same(enemy._enemyMaterial[1], enemy._SkinnedMeshRenderer.Material);
        Assert.Same(boss._enemyMaterial[0], boss._SkinnedMeshRenderer.Material);
        Assert.Equal(0, boss.Health);
        // Compared with the values read after the deaths: a hit on a dead unit must not pay or
        // count a second time.
        Assert.Equal((money, kills), (d.Wallet._money, d.Game.Screen.deathUnit));
    }

    [Fact]
    public void NoObjectOfTheSceneIsBothAnEnemyAndABossAndDamagingEffectsSitOnEffectsThatAreNoUnits()
    {
        using var d = new DefenceGame();
        var objects = d.Host.Objects.Where(o => !o.IsDestroyed).ToList();
        Assert.Contains(objects, o => o.GetComponent<Boss>() is not null);
        Assert.DoesNotContain(objects, o => o.GetComponent<Enemy>() is not null && o.GetComponent<Boss>() is not null);
        var damaging = objects.Where(o => o.GetComponent<ParticleCollisionDamage>() is not null || o.GetComponent<Bulwark.Game.Units.Towers.FiremanCombat>() is not null).ToList();
        // Also keeps the Assert.All below from passing on an empty or shrunken list.
        Assert.True(damaging.Count >= 3 + 4, $"{damaging.Count} damaging effects");
        Assert.All(damaging, o =>
        {
            Assert.NotNull(o.GetComponent<ParticleSystem>());
            Assert.Null(o.GetComponent<Enemy>());
            Assert.Null(o.GetComponent<Boss>());
            Assert.Null(o.GetComponent<Bulwark.Game.Units.Warriors.WarriorAttack_1>());
        });
    }
}
