/*
 * Checks the timed clean-up of an enemy group: after Destroyer.ClearAfterSeconds its units take
 * Destroyer.ClearDamage, those that die are paid for as kills, and an emptied group object is
 * removed. Each test copies a wave with StandingGroup, in a game with undefended content, and runs
 * the clock to either side of the limit. Health is set by hand where a unit has to outlive the
 * hit.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.Economy;
using Bulwark.Game.Powers;
using Bulwark.Game.Presentation;
using Bulwark.Game.Tests.Support;
using Bulwark.Game.Units.Enemies;

namespace Bulwark.Game.Tests.Presentation;

public sealed class WaveCleanupTests
{
    /// <summary>A copy of the current level's first group, standing still far from the warriors and the castle.</summary>
    private static List<Enemy> StandingGroup(TestGame game, float z)
    {
        var template = game.Quest.CurrentQuest.WavePrefabs[0];
        var copy = game.Host.Instantiate(template, new Vector3(22f, 0f, z), Quaternion.Identity, null);
        var units = copy.GetComponentsInChildren<Enemy>();
        // With no speed the units stay where they were put for the whole wait, so they do not walk
        // into a fight that would change the counts.
        foreach (var unit in units) unit.GetComponent<NavMeshAgent>()!.Speed = 0f;
        return units;
    }

    [Fact]
    public void FortySecondsAfterAGroupIsMadeItsSurvivorsDieAndPayAsAnyDeath()
    {
        using var game = new TestGame(TestContent.Undefended());
        var group = StandingGroup(game, -6f);
        var fallen = StandingGroup(game, 6f);
        game.Frames(1);
        Assert.True(group.Count >= 3);
        // The slice needs a third unit to hold anything, hence the size check before it.
        var (strong, early, plain) = (group[0], group[1], group[2..]);
        // Leaves exactly 500 health after one hit, which shows that the clean-up deals a fixed
        // damage once and is not an outright kill.
        strong._health = Destroyer.ClearDamage + 500;
        early.TakeDamage(early.Health, 0);
        foreach (var unit in fallen) unit.TakeDamage(unit.Health, 0);
        // Read after the early deaths, so that only kills made by the clean-up are counted; a
        // second payment for a dead unit would show.
        var kills = game.Screen.deathUnit;
        var money = game.Wallet._money;

        // Ends about half a second before the limit, and the next run about half a second after
        // it.
        game.Run(Destroyer.ClearAfterSeconds - 0.5f);
        Assert.All(plain, u => Assert.False(u.isdead));
        Assert.Equal(kills, game.Screen.deathUnit);

        game.Run(1f);
        Assert.All(plain, u => Assert.True(u.isdead));
        Assert.False(strong.isdead);
        Assert.Equal(500, strong.Health);
        Assert.Equal(kills + plain.Count, game.Screen.deathUnit);
        Assert.Equal(money + plain.Count * IncomeMoney.MoneyForKill * AdsButton.MoneyBonusX, game.Wallet._money, 3);
    }

    [Fact]
    public void APauseHoldsTheCleanUpBack()
    {
        using var game = new TestGame(TestContent.Undefended());
        var group = StandingGroup(game, 0f);
        game.Host.Time.TimeScale = 0f;
        // Longer than the limit, but at time scale 0 none of it counts; the full wait is needed
        // again once the scale is back to 1.
        game.Run(Destroyer.ClearAfterSeconds + 5f);
        Assert.All(group, u => Assert.False(u.isdead));
        game.Host.Time.TimeScale = 1f;
        game.Run(Destroyer.ClearAfterSeconds + 0.5f);
        Assert.All(group, u => Assert.True(u.isdead));
    }

    [Fact]
    public void AGroupGoesOnceItsCleanUpHasRunAndItsLastUnitIsRemoved()
    {
        using var game = new TestGame(TestContent.Undefended());
        var emptied = StandingGroup(game, -6f);
        var holding = StandingGroup(game, 6f);
        // The group objects are fetched while the units still exist, since the emptied group has
        // no child left to reach it through.
        var emptiedRoot = emptied[0].Transform.Parent!.GameObject;
        var holdingRoot = holding[0].Transform.Parent!.GameObject;
        // This unit survives the hit and the rest of its group does not, so one child remains at
        // the end.
        holding[0]._health = Destroyer.ClearDamage + 500;
        foreach (var unit in emptied) unit.TakeDamage(unit.Health, 0);

        // Emptied early, it still waits for its clean-up time.
        game.Run(10f);
        Assert.Equal(0, emptiedRoot.Transform.ChildCount);
        Assert.True(emptiedRoot.IsAlive());

        game.Run(Destroyer.ClearAfterSeconds);
        Assert.False(emptiedRoot.IsAlive());
        // A survivor keeps its group.
        Assert.True(holdingRoot.IsAlive());
        Assert.Equal(1, holdingRoot.Transform.ChildCount);
    }
}
