/*
 * Tests the rampage, a timed boost that multiplies the health of one warrior line, from its price
 * and stages to its countdown and stored duration. Most tests build a started battle through
 * PowersGame, start a rampage by the screen control or by calling Rampage directly, and then read
 * the wallet, the labels and the warriors. Line ids 0 and 1 are the valid ones, and each line
 * keeps its own stage and timer. Time moves only when a test runs frames, so values read straight
 * after a call show its immediate effect.
 */
using Bulwark.Engine;
using Bulwark.Game.Powers;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Tests.Powers;

public sealed class RampageTests
{
    /// <summary>
    /// Measures the boost as current health over starting health for the first enabled warrior of
    /// the line, so 1 means no rampage. It holds only for an undamaged warrior, and First throws if
    /// the line has none in use.
    /// </summary>
    private static float Factor(PowersGame g, int line)
    {
        var w = g.D.Line(line)._warriors.First(x => x.warriorLevel >= 1 && x.warriorEnable >= 1);
        return w.Health / w._startHealth;
    }

    [Theory]
    [InlineData(0, 799.9f, false, 799.9f)]   // the money truncates to 799
    [InlineData(0, 800f, true, 0f)]
    [InlineData(1, 949.5f, false, 949.5f)]
    [InlineData(1, 1000f, true, 50f)]
    public void TheLineControlCostsItsFixedPriceAndRefusesShortMoney(int line, float money, bool starts, float left)
    {
        using var g = new PowersGame();
        g.SetMoney(money);

        g.Press($"RampageControls/RampageButton{line}");

        Assert.Equal(starts, g.Rampage.IsRunning(line));
        Assert.Equal(left, g.D.Wallet._money, 3);
        Assert.Equal(starts, g.Control($"RampageControls/RampageButton{line}/Running").ActiveSelf);
        Assert.Equal(starts ? "X2" : "X1", g.Label($"RampageControls/RampageButton{line}/Stage"));
    }

    [Theory]
    [InlineData(1, 0, "X2")]
    [InlineData(2, 1, "X3")]
    [InlineData(4, 3, "X5")]
    [InlineData(5, 4, "X5")]
    [InlineData(7, 4, "X5")]
    public void EachActivationClimbsOneStageUpToTheFifthAndTheLabelNamesTheNext(int activations, int lastStage, string label)
    {
        using var g = new PowersGame();
        for (var i = 0; i < activations; i++) g.Rampage.RampageFunc(0);

        Assert.Equal(g.Rampage._cycle[lastStage], Factor(g, 0), 3);
        Assert.Equal(label, g.Label("RampageControls/RampageButton0/Stage"));
        Assert.Equal("X1", g.Label("RampageControls/RampageButton1/Stage"));
    }

    /// <summary>
    /// The second start comes at 6 s and gives 10 s more, and the 20 s pause must not count, so the
    /// end falls near 36 s on the game clock. Without the restart it would fall near 30 s, before
    /// the accepted range of 31.5 to 37 s.
    /// </summary>
    [Fact]
    public void ARampageRestartsAtTheFullDurationCountsDownInScaledTimeAndStopsDuringAPause()
    {
        using var g = new PowersGame();
        var r = g.Rampage;
        r.RampageFunc(1);
        g.Run(6f);
        r.RampageFunc(1);                   // restarts at 10 s with the second stage
        Assert.Equal(10f, r._timer[1], 3);
        g.D.Game.Screen.PauseActive();
        g.Run(20f);
        Assert.Equal(10f, r._timer[1], 3);
        g.D.Game.Screen.PauseActive();
        g.Run(5f);
        // Five of the ten seconds have passed, so the bar must be about half full.
        var fill = g.Control("RampageControls/RampageButton1/Running/Bar/Fill").GetComponent<Image>()!;
        Assert.InRange(fill.FillAmount, 0.45f, 0.55f);
        g.D.Game.RunUntil(() => !r.IsRunning(1), 6f, "the rampage to end");
        Assert.InRange(g.D.Game.Seconds, 26f + 5.5f, 26f + 11f);
        Assert.Equal(1f, Factor(g, 1), 3);
        Assert.False(g.Control("RampageControls/RampageButton1/Running").ActiveSelf);
    }

    /// <summary>
    /// In the second row 1100 less 100 leaves 1000, which covers the 950 and ends at 50.
    /// </summary>
    [Theory]
    [InlineData(100, 1000f, false, 900f)]    // pays its own price, then finds 900 < 950: the 100 stay paid
    [InlineData(100, 1100f, true, 50f)]
    public void TheLinePricedControlPaysItsPriceBeforeTheFixedPurchaseTests(int price, float money, bool starts, float left)
    {
        using var g = new PowersGame();
        g.Rampage.price[1] = price;
        g.SetMoney(money);

        g.Rampage.RampageButtonLine(1);

        Assert.Equal(starts, g.Rampage.IsRunning(1));
        Assert.Equal(left, g.D.Wallet._money, 3);
    }

    /// <summary>
    /// The money is ample, so only the id can be the reason that nothing starts. All three entry
    /// points are tried: the fixed price, the line price and the free one.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(9)]
    public void ALineIdOutsideTheTwoLinesDoesNothingAndTakesNothing(int id)
    {
        using var g = new PowersGame();
        g.SetMoney(5000f);

        g.Rampage.UseRampage(id);
        g.Rampage.RampageButtonLine(id);
        g.Rampage.AdsRampage(id);

        Assert.Equal(5000f, g.D.Wallet._money);
        Assert.False(g.Rampage.IsRunning(0) || g.Rampage.IsRunning(1));
    }

    /// <summary>
    /// A heal or an upgrade that set health back to the plain starting value would bring the ratio
    /// down to 1 while the rampage still runs. The last heal, cast after the end, shows that the
    /// factor does not linger either.
    /// </summary>
    [Fact]
    public void AHealOrALineUpgradeDuringARampageKeepsItsFactor()
    {
        using var g = new PowersGame();
        g.Rampage.RampageFunc(0);
        g.Rampage.RampageFunc(0);
        var factor = g.Rampage._cycle[1];

        g.Spells.AdsSpells(SpellsWrapper.Heal);
        Assert.Equal(factor, Factor(g, 0), 3);
        g.SetMoney(5000f);
        g.D.Line(0).Upgrade();
        Assert.Equal(factor, Factor(g, 0), 3);

        g.D.Game.RunUntil(() => !g.Rampage.IsRunning(0), 11f, "the rampage to end");
        g.Spells.AdsSpells(SpellsWrapper.Heal);
        Assert.Equal(1f, Factor(g, 0), 3);
    }

    /// <summary>
    /// Three upgrades take 10 s to 11.5 s in both the label and the store.
    /// </summary>
    [Fact]
    public void TheDurationIsStoredShownWithOneDecimalAndEachUpgradeAddsHalfASecond()
    {
        using var g = new PowersGame();
        Assert.Equal(10f, g.D.Store.GetFloat(SaveKeys.TimerRampage));
        Assert.Equal("10.0s", g.Label("RampageControls/Duration/Value"));
        g.Rampage.RampageFunc(0);

        for (var i = 0; i < 3; i++) ((IUpgradeEffect)g.Rampage).Upgrade();

        Assert.Equal("11.5s", g.Label("RampageControls/Duration/Value"));
        Assert.Equal(11.5f, g.D.Store.GetFloat(SaveKeys.TimerRampage));
        Assert.Equal(10f, g.Rampage._timer[0], 1);   // the running one keeps its countdown
    }

    [Fact]
    public void AnUpgradeBeforeTheSceneStartAddsToTheStoredDurationNotToTheDefault()
    {
        var store = new MemoryStore();
        store.SetFloat(SaveKeys.TimerRampage, 12f);
        using var g = new PowersGame(store, start: false);
        // A fresh rampage, created and not yet started, as a countdown that ended while the game was closed finds it.
        var early = g.Host.CreateObject("Early").AddComponent<Rampage>();
        // No frame runs between creation and Upgrade, so Upgrade has to fetch the stored 12
        // itself. Starting from the default of 10 would give 10.5 and overwrite the player's
        // longer duration.
        early.Enabled = false;
        early.Upgrade();

        Assert.Equal(12.5f, early.timerRampage);
        Assert.Equal(12.5f, g.D.Store.GetFloat(SaveKeys.TimerRampage));
    }
}
