/*
 * Checks the two timed boosts, speed at index 0 and gold at index 1: what they change, how long
 * they last, and how they behave under a pause, a repeated grant and a reload. UseAdsSpell grants
 * a boost and generalSpellTimers holds its duration. The effects live in the static
 * AdsButton.TimeScaleValue and MoneyBonusX, while the host's TimeScale is what actually applies
 * and is 0 during a pause.
 */
using Bulwark.Game.Economy;
using Bulwark.Game.Powers;

namespace Bulwark.Game.Tests.Powers;

public sealed class BoostTests
{
    [Fact]
    public void TheSpeedBoostDoublesTheGameSpeedForItsDurationInScaledTimeThenRestoresIt()
    {
        using var g = new PowersGame();
        var duration = g.Boosts.generalSpellTimers[0];

        g.Boosts.UseAdsSpell(0);

        Assert.Equal(2f, g.Host.Time.TimeScale);
        Assert.Equal(2f, AdsButton.TimeScaleValue);
        Assert.True(g.Control("Boosts/Active0").ActiveSelf);
        var start = g.D.Game.Seconds;
        g.D.Game.RunUntil(() => g.Host.Time.TimeScale == 1f, duration, "the speed boost to end");
        // The timer runs in scaled time, so at double speed a boost of 40 s would be over after 20
        // s on the game's clock.
        Assert.InRange(g.D.Game.Seconds - start, duration / 2f - 0.1f, duration / 2f + 0.1f);
        Assert.Equal(1f, AdsButton.TimeScaleValue);
        Assert.False(g.Control("Boosts/Active0").ActiveSelf);
    }

    [Fact]
    public void AGrantWhileTheGoldBoostRunsKeepsTheFactorAndRestartsItsTimer()
    {
        using var g = new PowersGame();
        var duration = g.Boosts.generalSpellTimers[1];
        g.Boosts.UseAdsSpell(1);
        g.Run(duration - 5f);
        var fill = g.Control("Boosts/Active1/Fill").GetComponent<Engine.Image>()!;
        // About 5 s are left, so the bar shows 5 / duration, the remaining share and not the
        // elapsed one.
        Assert.InRange(fill.FillAmount, 0.05f, 0.12f);

        g.Boosts.UseAdsSpell(1);
        g.Run(10f);

        Assert.Equal(3, AdsButton.MoneyBonusX);
        // The second grant sets the timer back to the full duration instead of adding the 5 s that
        // were left, and the factor stays 3 rather than being multiplied again.
        Assert.Equal(duration - 10f, g.Boosts.Remaining(1), 1);
        var enemy = g.D.HeldEnemy("plain");
        var money = g.D.Wallet._money;
        enemy.TakeDamage(enemy.Health, 0);
        Assert.Equal(money + IncomeMoney.MoneyForKill * 3, g.D.Wallet._money, 3);
        g.Run(duration);
        Assert.Equal(1, AdsButton.MoneyBonusX);
    }

    [Fact]
    public void APauseStopsTheBoostsAndTheSpeedBoostNeverWritesOverThePause()
    {
        using var g = new PowersGame();
        g.Boosts.UseAdsSpell(1);
        g.D.Game.Screen.PauseActive();
        g.Boosts.UseAdsSpell(0);                       // granted while paused: the game stays still
        Assert.Equal(0f, g.Host.Time.TimeScale);
        // Far longer than needed to show a leak: with a time scale of 0, neither timer may move.
        g.Run(200f);
        Assert.Equal(g.Boosts.generalSpellTimers[0], g.Boosts.Remaining(0), 3);
        Assert.Equal(g.Boosts.generalSpellTimers[1], g.Boosts.Remaining(1), 3);

        g.D.Game.Screen.PauseActive();                 // resuming applies the boosted speed
        Assert.Equal(2f, g.Host.Time.TimeScale);
        // Half the duration less 1 s at double speed uses up duration - 2, so about 2 s of boost
        // remain when the pause begins.
        g.Run(g.Boosts.generalSpellTimers[0] / 2f - 1f);
        g.D.Game.Screen.PauseActive();
        g.Run(3f);                                     // the boost ends during the pause: still paused
        // The paused timer cannot run out by itself, so the end is forced by hand. It must reset
        // the stored speed to 1 but leave the host at 0 until the game resumes.
        g.Boosts._timer[0] = 0f;
        g.Boosts.UseingBonus(0);
        Assert.Equal(0f, g.Host.Time.TimeScale);
        Assert.Equal(1f, AdsButton.TimeScaleValue);
        g.D.Game.Screen.PauseActive();
        Assert.Equal(1f, g.Host.Time.TimeScale);
    }

    [Fact]
    public void EveryLoadOfTheBattleSceneStartsWithNormalSpeedAndGold()
    {
        using var g = new PowersGame();
        g.Boosts.UseAdsSpell(0);
        // Both values are static and survive a scene change unless the load resets them.
        g.Boosts.UseAdsSpell(1);

        g.D.Game.Screen.RestartGame(1);
        g.D.Game.WaitForReload();

        Assert.Equal((1f, 1), (AdsButton.TimeScaleValue, AdsButton.MoneyBonusX));
    }
}
