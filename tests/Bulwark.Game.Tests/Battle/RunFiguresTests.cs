/*
 * Checks the figures of a single run as the defeat window shows them: level, kills, gold, time and
 * record. RunFigures keeps them apart from the lifetime totals and carries them across the reload
 * after a continue, while a new game clears them. The tests build known figures with skipped
 * levels, direct kills and wallet changes, then bring the castle down and read the window's texts.
 */
using Bulwark.Engine;
using Bulwark.Game.Battle;
using Bulwark.Game.Shared;
using Bulwark.Game.Tests.Support;

namespace Bulwark.Game.Tests.Battle;

public sealed class RunFiguresTests
{
    private const string Figures = "GameCanvas/DeadWindow/Panel/RunFigures/";

    private static string Text(TestGame game, string name) => game.FindPath(Figures + name).GetComponent<Text>()!.Content!;

    /// <summary>
    /// Damage of a million makes each hit fatal, and the frame afterwards lets the deaths take
    /// effect before figures are read.
    /// </summary>
    private static void Kill(TestGame game, int n)
    {
        for (var i = 0; i < n; i++) game.SpawnEnemy(at: new System.Numerics.Vector3(30f, 0f, 0f)).TakeDamage(1000000, 0);
        game.Frames(1);
    }

    [Theory]
    // record level stored (0-based), levels skipped in the run, beaten
    [InlineData(0, 0, false)]
    [InlineData(0, 2, true)]
    [InlineData(5, 3, false)]
    [InlineData(5, 5, false)]   // equal is not beaten
    [InlineData(5, 6, true)]
    public void The_defeat_window_shows_the_runs_level_kills_gold_time_and_record(int record, int levels, bool beaten)
    {
        var store = new MemoryStore();
        store.SetInt(SaveKeys.RecordLevel, record);
        store.SetInt(SaveKeys.UnitDeath, 500);   // lifetime kills before the run are not this run's
        using var game = new TestGame(store: store);
        game.StartBattle();
        for (var i = 0; i < levels; i++) game.TapKey(Key.N);
        var money = game.Wallet._money;
        Kill(game, 4);
        // Taken from the wallet, so the test doesn't depend on the pay for one kill.
        var earned = game.Wallet._money - money;
        game.Wallet.SetMoney(-10f);               // spending is not earning
        game.Wallet.SetMoney(25f);
        game.Run(5f);
        // Other enemies may also die during the five seconds, so the count is measured and only
        // its lower bound is fixed at 4.
        var killsInRun = game.Screen.deathUnit - 500;

        game.Castle.TakeDamage(game.Castle.health, null);
        game.Frames(2);

        Assert.True(game.Screen.DeadWindow.ActiveSelf);
        Assert.Equal((levels + 1).ToString(), Text(game, "Level"));
        Assert.Equal(killsInRun.ToString(), Text(game, "Kills"));
        Assert.True(killsInRun >= 4);
        // The spent 10 is not subtracted, and the cast drops the fraction: 1.6 earned plus 25
        // would show as 26.
        Assert.Equal(((int)(earned + 25f)).ToString(), Text(game, "Gold"));
        Assert.Equal(levels, game.Player.level);
        Assert.InRange(RunFigures.Seconds, 5f, 5.5f);
        Assert.Equal("0:05", Text(game, "Time"));
        // With a stored record of 5, five skips only equal it and show 最高 6, while six beat it.
        Assert.Equal(beaten ? "打破纪录！" : "未破纪录（最高 " + (record + 1) + "）", Text(game, "Record"));
    }

    [Fact]
    public void A_continue_goes_on_with_the_runs_figures_and_a_new_game_starts_them_afresh()
    {
        using var game = new TestGame();
        game.StartBattle();
        Kill(game, 3);
        var kills = RunFigures.Kills;
        Assert.True(kills >= 3);
        game.Castle.TakeDamage(game.Castle.health, null);
        game.Frames(1);

        game.Quest.AdsPlayerContinue();
        game.WaitForReload();
        Kill(game, 2);
        Assert.Equal(kills + 2, RunFigures.Kills);

        // The reload replaced the scene's objects, so the screen is looked up again.
        game.Find<GameUI>().RestartGame(1);
        game.WaitForReload();
        Assert.Equal(0, RunFigures.Kills);
        Assert.Equal(0f, RunFigures.Gold);
    }

    [Theory]
    [InlineData(0f, "0:00")]
    [InlineData(59.9f, "0:59")]
    [InlineData(61f, "1:01")]
    [InlineData(3725f, "1:02:05")]
    public void Time_played_reads_as_minutes_and_seconds(float seconds, string shown)
    {
        // Fractions are cut, not rounded, so 59.9 stays at 0:59. From an hour on the minutes take
        // two digits: 3725 is 3600 + 2 × 60 + 5, or 1:02:05.
        Assert.Equal(shown, RunFigures.Clock(seconds));
    }
}
