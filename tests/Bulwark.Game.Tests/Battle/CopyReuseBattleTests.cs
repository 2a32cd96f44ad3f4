using System.Globalization;
using System.Text;
using Bulwark.Game.Powers;
using Bulwark.Game.Scenes;
using Bulwark.Game.Tests.Support;
using Bulwark.Game.Units.Bosses;
using Bulwark.Game.Units.Enemies;

namespace Bulwark.Game.Tests.Battle;

/// <summary>
/// Units that fall are handed out again for the units that come: a whole battle must go the same way as with a
/// new object for every unit.
/// </summary>
public class CopyReuseBattleTests
{
    private static readonly int[] Powers = { SpellsWrapper.Meteor, SpellsWrapper.Bomber, SpellsWrapper.Stun, SpellsWrapper.Ice };

    /// <summary>
    /// The battle second by second, with a power cast every 15 seconds: the player's figures and where every enemy and
    /// boss stands, with its health. (The castle falls at level 19, a little before the five minutes are up.)
    /// </summary>
    private static (string Trace, long Reused) Battle(bool reuse, int seconds)
    {
        using var game = new TestGame(reuseCopies: reuse);
        game.StartBattle();
        var trace = new StringBuilder();
        for (var s = 0; s < seconds; s++)
        {
            if (s % 15 == 5) game.Find<SpellsWrapper>().AdsSpells(Powers[s / 15 % Powers.Length]);
            game.Run(1f);
            var state = GameBootstrap.Snapshot(game.Host);
            trace.Append(CultureInfo.InvariantCulture, $"{s} {state}\n");
            foreach (var e in game.Host.FindObjectsOfType<Enemy>())
                trace.Append(CultureInfo.InvariantCulture, $"  {e.Name} {e.Transform.Position.X:R} {e.Transform.Position.Z:R} {e.Health} {e.isdead}\n");
            foreach (var b in game.Host.FindObjectsOfType<Boss>())
                trace.Append(CultureInfo.InvariantCulture, $"  {b.Name} {b.Transform.Position.X:R} {b.Transform.Position.Z:R} {b.Health} {b.isdead}\n");
        }
        return (trace.ToString(), game.Host.ReusedCopies);
    }

    [Fact]
    public void ABattleWithReusedUnitsGoesExactlyAsOneWithNewUnits()
    {
        var (fresh, none) = Battle(reuse: false, seconds: 300);
        var (reused, count) = Battle(reuse: true, seconds: 300);

        Assert.Equal(0, none);
        Assert.True(count > 500, $"only {count} objects were reused");
        Assert.Equal(fresh, reused);
    }
}
