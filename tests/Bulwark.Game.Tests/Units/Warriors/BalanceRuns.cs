using System.Globalization;
using Bulwark.Game.Battle;
using Bulwark.Game.Economy;
using Bulwark.Game.Tests.Support;
using Xunit.Abstractions;

namespace Bulwark.Game.Tests.Units.Warriors;

/// <summary>A measurement, not a check: runs only when BULWARK_BALANCE is set, and prints what it saw.</summary>
public sealed class BalanceFactAttribute : FactAttribute
{
    public BalanceFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("BULWARK_BALANCE") is null) Skip = "Balance runs are measurements; set BULWARK_BALANCE=1 to run them.";
    }
}

/// <summary>
/// Whole runs of the shipped game from a fresh install, with no input: once with no purchases, once buying line
/// upgrades whenever the gold allows. Prints the level the player sees when the castle falls.
/// </summary>
[Trait("Category", "Balance")]
public class BalanceRuns
{
    private const float MaxSeconds = 1800f;
    private readonly ITestOutputHelper _out;

    public BalanceRuns(ITestOutputHelper output) => _out = output;

    [BalanceFact]
    public void NoUpgradesNoInput() => Report("no upgrades", Play(buyLines: false, seed: 7));

    [BalanceFact]
    public void BuyingLineUpgradesWheneverAffordable() => Report("line upgrades", Play(buyLines: true, seed: 7));

    [BalanceFact]
    public void BuyingLinesTowersAndCatapultLevelsWheneverAffordable() => Report("lines, towers, catapults", Play(buyLines: true, seed: 7, buyDefences: true));

    private sealed record Outcome(int Level, double Seconds, int Kills, int Upgrades, string Lines, bool Fell, string Timeline);

    private static Outcome Play(bool buyLines, int seed, bool buyDefences = false)
    {
        var timeline = new List<string>();
        using var d = new DefenceGame(seed: seed);
        var game = d.Game;
        game.StartBattle();
        var upgrades = 0;
        var frames = 0;
        const float step = 1f / 60f;
        var shown = 0;
        while (!MainBuild.Isdead && game.Seconds < MaxSeconds)
        {
            game.Host.Step(step);
            if (buyLines && ++frames % 30 == 0)
            {
                if (buyDefences) upgrades += BuyDefences(d);
                upgrades += BuyWhatGoldAllows(d);
            }
            if (game.Player.level + 1 == shown) continue;
            shown = game.Player.level + 1;
            if (shown % 2 == 0) timeline.Add(Moment(d, shown));
        }
        timeline.Add(Moment(d, game.Player.level + 1));
        var lines = string.Join(" ", new[] { 0, 1 }.Select(id => d.Line(id).currentLevel + 1));
        return new Outcome(game.Player.level + 1, game.Seconds, game.Screen.deathUnit, upgrades, lines, MainBuild.Isdead, string.Join("\n  ", timeline));
    }

    /// <summary>Level, time, castle health, living warriors per line, enemies on the field, money.</summary>
    private static string Moment(DefenceGame d, int level)
    {
        var alive = string.Join("/", new[] { 0, 1 }.Select(id => d.Line(id)._warriors.Count(w => !w.isdead)));
        return string.Create(CultureInfo.InvariantCulture,
            $"level {level,2} t={d.Game.Seconds,4:0}s castle={d.Game.Castle.health,3} warriors={alive} enemies={d.Game.LiveEnemies().Count,3} money={d.Wallet.GetMoney()}");
    }

    /// <summary>
    /// A tower on each free site (money first, then fire, then heal), then the next catapult level; a catapult level
    /// takes effect at once here, as a finished timed upgrade would leave it.
    /// </summary>
    private static int BuyDefences(DefenceGame d)
    {
        var bought = 0;
        var menu = d.Game.Find<Bulwark.Game.Units.Towers.TowerWrapper>();
        int[] order = { 2, 1, 0, 1 };
        for (var site = 0; site < menu.towers.Count; site++)
        {
            if (menu.towersBusy[site] != 0) continue;
            var type = order[site % order.Length];
            if (d.Wallet.GetMoney() < menu._towerButtonInfo[type].price) break;
            menu.ActivateTowerButtonsWrapper(site);
            menu.ActivateTower(type);
            bought++;
        }
        var item = TestGame.Shipped.Shop!.Item(Bulwark.Game.Economy.ShopContent.CatapultsKind)!;
        var key = Bulwark.Game.Shared.SaveKeys.For(Bulwark.Game.Shared.SaveKeys.UpgradeLevelPrefix, item.Id);
        var level = d.Store.GetInt(key);
        if (level < item.Price.Count && d.Wallet.GetMoney() >= item.Price[level])
        {
            d.Wallet.SetMoney(-item.Price[level]);
            d.Store.SetInt(key, level + 1);
            bought++;
        }
        return bought;
    }

    /// <summary>The cheaper line first, as long as the gold lasts.</summary>
    private static int BuyWhatGoldAllows(DefenceGame d)
    {
        var bought = 0;
        while (true)
        {
            var line = new[] { d.Line(0), d.Line(1) }.Where(l => l.currentLevel < l._warriorLevel.Count - 1).MinBy(l => l.GetCurrentPrice());
            if (line is null || d.Wallet.GetMoney() < line.GetCurrentPrice()) return bought;
            line.Upgrade();
            bought++;
        }
    }

    private void Report(string name, Outcome o)
    {
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{name}: {(o.Fell ? "castle fell" : "still standing")} at level {o.Level} after {o.Seconds:0} s, {o.Kills} kills, {o.Upgrades} line upgrades, line levels {o.Lines}");
        _out.WriteLine(line);
        _out.WriteLine("  " + o.Timeline);
        File.AppendAllText(Path.Combine(Path.GetTempPath(), "bulwark-balance.txt"), line + Environment.NewLine + "  " + o.Timeline + Environment.NewLine);
    }
}
