/*
 * Checks which ground ReachFinder marks when the pointer rests on a warrior line, a catapult or a
 * tower. World positions are projected through the main camera to screen points, the pointer is
 * set there, and after two frames the finder's Hovered and Shapes are compared with the unit and
 * its content values.
 */
using System.Numerics;
using Bulwark.Game.Economy;
using Bulwark.Game.Presentation;
using Bulwark.Game.Tests.Support;
using Bulwark.Game.Units.Catapults;
using Bulwark.Game.Units.Towers;

namespace Bulwark.Game.Tests.Presentation;

public sealed class ReachTests
{
    private static Vector2 Screen(TestGame game, Vector3 world)
    {
        var p = game.Host.MainCamera!.WorldToScreenPoint(world, game.Host.Screen);
        return new Vector2(p.X, p.Y);
    }

    private static void HoverOver(TestGame game, Vector3 world)
    {
        game.Host.Input.SetPointer(Screen(game, world), false);
        game.Frames(2);
    }

    [Fact]
    public void A_line_shows_the_ground_each_present_warrior_watches()
    {
        using var game = new TestGame();
        game.StartBattle();
        var finder = game.Find<ReachFinder>();
        var line = game.Host.FindObjectsOfType<WarriorsCoreUpgrade>().OrderBy(c => c.id).First();
        // A line also holds warriors with warriorEnable below 1; those are not present, so the
        // hover aims at a present one and the expected shape count leaves the others out.
        var warrior = line._warriors.First(w => w.warriorEnable >= 1);

        HoverOver(game, warrior.Transform.Position);

        Assert.Same(line, finder.Hovered);
        Assert.Equal(line._warriors.Count(w => w.warriorEnable >= 1), finder.Shapes.Count);
        Assert.All(finder.Shapes, s => Assert.False(s.IsCircle));
    }

    [Fact]
    public void A_catapult_shows_where_its_shots_land_and_a_fire_tower_its_flame_reach()
    {
        using var game = new TestGame();
        game.StartBattle();
        var finder = game.Find<ReachFinder>();

        // Where no control of the screen stands over it.
        var offsets = new[] { Vector3.Zero, new Vector3(1.4f, 0f, 0f), new Vector3(-1.4f, 0f, 0f), new Vector3(0f, 0f, 1.4f), new Vector3(0f, 0f, -1.4f) };
        // Tries five points for each catapult, its centre and 1.4 units to either side on X and Z,
        // and takes the first where the UI raycast hits nothing, because a control there would
        // take the pointer.
        var (catapult, clear) = game.Host.FindObjectsOfType<Mortira>()
            .SelectMany(m => offsets.Select(o => (m, m.Transform.Position + o)))
            .First(c => game.Host.UI.RaycastAt(Screen(game, c.Item2)) is null);
        HoverOver(game, clear);
        Assert.Same(catapult, finder.Hovered);
        var landing = Assert.Single(finder.Shapes);
        Assert.Equal(game.Content.Catapults!.Shot.HitRadius, landing.Radius);
        // The circle is centred on the particle's position, not on the catapult's own.
        Assert.Equal(catapult.particle.Transform.Position.X, landing.Center.X, 3);

        var tower = game.Find<TowerWrapper>().towers[0];
        HoverOver(game, tower.Transform.Position);
        Assert.Null(finder.Hovered);               // an empty site acts on nothing
        tower.ActivateTower(Tower.AttackType);
        HoverOver(game, tower.Transform.Position + new Vector3(0.3f, 0f, 0f));
        Assert.Same(tower, finder.Hovered);
        Assert.Equal(game.Content.Towers!.Fire.Range, Assert.Single(finder.Shapes).Radius);

        // Far from every unit, the finder must drop the tower and its shape instead of keeping the
        // last hover.
        HoverOver(game, new Vector3(1000f, 0f, 1000f));
        Assert.Null(finder.Hovered);
        Assert.Empty(finder.Shapes);
    }
}
