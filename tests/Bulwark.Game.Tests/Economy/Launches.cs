using System.Globalization;
using Bulwark.Engine;
using Bulwark.Game.Economy;
using Bulwark.Game.Tests.Support;

namespace Bulwark.Game.Tests.Economy;

/// <summary>
/// Runs of the game on one save, as a player launches, quits and comes back: each launch is a fresh process (fresh
/// statics) on the same store, with a wall clock that starts where the test puts it.
/// </summary>
public sealed class Launches
{
    public const string Window = "GameCanvas/WindowsUI/UpgradeWindow/Panel/Pages";

    public MemoryStore Store { get; } = new();

    /// <summary>The wall clock of the next launch.</summary>
    public DateTimeOffset Now { get; set; } = new(2026, 3, 1, 9, 0, 0, TimeSpan.FromHours(1));

    public ManualClock? Clock { get; private set; }

    public TestGame Launch()
    {
        Clock = new ManualClock(Now);
        return new TestGame(TestContent.QuickLoading(), Store, clock: Clock);
    }

    /// <summary>Quits as the window's close does (every component hears it), then ends the process.</summary>
    public void Quit(TestGame game)
    {
        game.Host.Quit();
        Now = Clock!.UtcNow;
        game.Dispose();
    }

    /// <summary>The process dies without a word: nothing more is written.</summary>
    public void Kill(TestGame game)
    {
        Now = Clock!.UtcNow;
        game.Dispose();
    }

    public void Away(double seconds) => Now = Now.AddSeconds(seconds);

    /// <summary>A launch on a store with money and gems to spend (and no grant at the first start).</summary>
    public static Launches WithMoney(float money = 100000f, int gems = 100)
    {
        var l = new Launches();
        l.Store.SetInt("firstStart", 1);
        l.Store.SetFloat("_money", money);
        l.Store.SetInt("_gems", gems);
        return l;
    }

    public static UpgradeDetails Item(TestGame game, int id) =>
        game.Host.FindObjectsOfType<UpgradeDetails>().SingleOrDefault(d => d.Id == id)
        ?? throw new Xunit.Sdk.XunitException($"No timed upgrade {id}.");

    public DateTimeOffset StoredStamp() =>
        DateTimeOffset.ParseExact(Store.GetString("LastSession"), "o", CultureInfo.InvariantCulture);
}
