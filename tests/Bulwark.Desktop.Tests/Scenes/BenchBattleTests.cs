/*
 * Runs the benchmark battle headless for twenty simulated seconds and checks that it neither dies
 * out nor stands still. Register must come before the scene is loaded, as it supplies scene 0.
 */
using Bulwark.Desktop.Scenes;
using Bulwark.Engine;

namespace Bulwark.Desktop.Tests.Scenes;

public sealed class BenchBattleTests : IDisposable
{
    private readonly GameHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_benchmark_battle_keeps_its_units_alive_and_fighting()
    {
        BenchBattle.Register(_host, 40);
        _host.Scenes.LoadImmediately(0);

        _host.RunFor(20f);

        var roster = _host.FindObjectOfType<BenchRoster>()!;
        Assert.Equal(40, roster.Live);
        var fighters = _host.FindObjectsOfType<BenchFighter>();
        Assert.Equal(40, fighters.Count);
        // Read together with the live count of 40 above: units did fall, yet the number is whole
        // again, so the fallen return to the fight.
        Assert.True(fighters.Sum(f => f.Falls) > 0, "nobody fell in twenty seconds of fighting");
        Assert.True(_host.FindObjectsOfType<Canvas>().Count(c => c.Mode == CanvasMode.WorldSpace) == 40, "a health bar over every unit");
    }
}
