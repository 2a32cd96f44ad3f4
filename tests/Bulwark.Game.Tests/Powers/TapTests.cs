/*
 * Tests that a press on the battlefield strikes the unit under the pointer, and that presses meant
 * for something else do not. Most tests place a StruckProbe with a box collider in a far corner,
 * turn its world position into a screen point and click there. The probe records each damage call,
 * so a test can check the amount, the type and the number of hits. One test taps a real enemy
 * instead, to follow the kill through to gold and kill count.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.Economy;
using Bulwark.Game.Powers;
using Bulwark.Game.Presentation;
using Bulwark.Game.Tests.Units.Warriors;

namespace Bulwark.Game.Tests.Powers;

public sealed class TapTests
{
    /// <summary>
    /// Gives the target a collider for the tap to hit and returns the probe that notes the damage.
    /// </summary>
    private static (GameObject Target, StruckProbe Probe) Target(PowersGame g, Vector3 at, bool boss)
    {
        var go = g.Host.CreateObject("Target");
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        var probe = go.AddComponent<StruckProbe>();
        probe.Boss = boss;
        return (go, probe);
    }

    [Theory]
    [InlineData(false, TouchAttack.EnemyTapType)]
    [InlineData(true, TouchAttack.BossTapType)]
    public void ATapStrikesTheUnitUnderThePointerWithTheTapDamageAndItsType(bool boss, int type)
    {
        using var g = new PowersGame();
        // The tap damage is static and outlives a single game, so a test that depends on its value
        // sets it first.
        TapDamage.TapDamageValue = 17;
        var (target, probe) = Target(g, DefenceGame.FarCorner, boss);
        g.Frames(1);

        g.Click(g.ScreenOf(target.Transform.Position));

        Assert.Equal(new[] { (17, type) }, probe.Hits);
        Assert.Equal(1, g.Tap.TapCount);
        Assert.Equal(17, g.Tap.LastTapDamage);
        // A point on a box of side 2 lies at most about 1.73 from its centre, so 2 allows for a
        // hit anywhere on it.
        Assert.True(Vector3.Distance(g.Tap.LastTapPoint, target.Transform.Position) < 2f);
    }

    /// <summary>
    /// Enemy and pick-up sit on one object, so a tap that stopped at the first match would miss the
    /// other half. Exactly one hit must be noted, even though the object is gone afterwards.
    /// </summary>
    [Fact]
    public void OneHitOnAnEnemyThatCarriesAPickUpDamagesTheEnemyAndCollectsTheGold()
    {
        using var g = new PowersGame();
        var (target, probe) = Target(g, DefenceGame.FarCorner, boss: false);
        var pickUp = target.AddComponent<PowerUp>();
        g.Frames(1);
        var before = g.D.Wallet._money;

        g.Click(g.ScreenOf(target.Transform.Position));

        Assert.Single(probe.Hits);
        Assert.Equal(before + pickUp.moneyPickUp, g.D.Wallet._money);
        Assert.False(target.IsAlive());
    }

    [Fact]
    public void AKillingTapOnARealEnemyPaysItsGoldAndCountsTheKill()
    {
        using var g = new PowersGame();
        var enemy = g.D.HeldEnemy("plain");
        // Sets the damage to the enemy's full health so that one tap kills.
        TapDamage.TapDamageValue = enemy.Health;
        var kills = g.D.Game.Screen.deathUnit;
        var money = g.D.Wallet._money;

        g.Click(g.ScreenOf(enemy.Transform.Position + new Vector3(0f, 0.8f, 0f)));

        Assert.True(enemy.isdead);
        Assert.Equal(kills + 1, g.D.Game.Screen.deathUnit);
        Assert.Equal(money + IncomeMoney.MoneyForKill, g.D.Wallet._money, 3);
    }

    [Theory]
    [InlineData("interface")]
    [InlineData("paused")]
    [InlineData("held")]
    public void APressTheInterfaceTookOrOneWhilePausedOrAHeldButtonStrikesNothing(string how)
    {
        using var g = new PowersGame();
        var (target, probe) = Target(g, DefenceGame.FarCorner, boss: false);
        g.Frames(1);
        var at = g.ScreenOf(target.Transform.Position);
        switch (how)
        {
            case "interface":
                // A window's button lying over the unit on screen takes the press.
                var blocker = g.Control("SpellPanel/SpellButton0").GetComponent<RectTransform>()!;
                var rect = g.Host.UI.GetScreenRect(blocker);
                // Moves the unit 30 units deep behind the button's centre, so the pointer is over
                // both and only the button can keep the tap from it.
                target.Transform.Position = g.Host.MainCamera!.ScreenToWorldPoint(new Vector3(rect.Center, 30f), g.Host.Screen);
                g.Frames(1);
                at = rect.Center;
                break;
            case "paused":
                g.D.Game.Screen.PauseActive(false);
                break;
            case "held":
                // Presses 300 pixels to the side, then drags onto the target: only the start of a
                // press may strike, not a button already down. This case returns early because the
                // shared click below would be a new press on the target.
                g.Host.Input.SetPointer(at + new Vector2(300f, 0f), true);
                g.Frames(1);
                g.Host.Input.MovePointer(at);
                g.Frames(3);
                g.Host.Input.SetPointer(at, false);
                g.Frames(1);
                Assert.Empty(probe.Hits);
                return;
        }

        g.Click(at);

        Assert.Empty(probe.Hits);
    }
}
