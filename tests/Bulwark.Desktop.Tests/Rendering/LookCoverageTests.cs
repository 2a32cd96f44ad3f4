/*
 * Builds the shipped game without a window, runs it until its battle objects exist, and then
 * inspects those objects rather than playing on. The constructor creates the host with an
 * in-memory store and a fixed seed, installs the scenes and steps until a QuestManager appears.
 * All and Parts then collect components and model pieces, which the tests hold against the front
 * end's tables (UnitPose, EffectLooks) and against the content files. Dispose also resets the
 * game's static state, which would otherwise outlive the host.
 */
using System.Numerics;
using Bulwark.Desktop.Hosting;
using Bulwark.Desktop.Rendering;
using Bulwark.Engine;
using Bulwark.Game.Battle;
using Bulwark.Game.Scenes;
using Bulwark.Game.Shared.Content;
using Bulwark.Game.Units.Bosses;
using Bulwark.Game.Units.Catapults;
using Bulwark.Game.Units.Enemies;
using Bulwark.Game.Units.Towers;
using Bulwark.Game.Units.Warriors;

namespace Bulwark.Desktop.Tests.Rendering;

/// <summary>
/// The shipped game as the front end draws it: every kind of unit, tower and effect has a look of its own,
/// and the scenery keeps out of every unit's way.
/// </summary>
public sealed class LookCoverageTests : IDisposable
{
    private readonly GameHost _host;

    public LookCoverageTests()
    {
        _host = HostSetup.CreateHost(new MemoryStore(), realTime: false, seed: 5);
        HostSetup.InstallScenes(_host);
        // Scenes have to be installed before this. The tests read objects that exist only once the
        // battle is loaded, and the limit stops a failed load from running forever.
        _host.RunUntil(() => _host.FindObjectOfType<QuestManager>() is not null, maxSeconds: 30f);
    }

    public void Dispose()
    {
        _host.Dispose();
        GameBootstrap.ResetStatics();
    }

    /// <summary>
    /// The query is lazy and reads the host's object list each time it is enumerated, so callers
    /// that need a stable set use ToList.
    /// </summary>
    private IEnumerable<T> All<T>() where T : Component =>
        _host.Objects.Where(o => !o.IsDestroyed).SelectMany(o => o.Components.OfType<T>());

    /// <summary>
    /// Pieces that are switched off are included, so a model hidden at load is still checked in
    /// full.
    /// </summary>
    private static List<string> Parts(Transform model) =>
        model.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Select(r => r.Part).ToList();

    /// <summary>Arms and legs in pairs, and something in the hand, all of which the front end poses.</summary>
    private static void AssertBuilt(string who, Transform model, bool shield = false)
    {
        var parts = Parts(model);
        Assert.True(parts.Contains("body") && parts.Contains("head"), $"{who}: {string.Join(", ", parts)}");
        Assert.True(parts.Count(p => p == GearDef.ArmPart) == 2, $"{who} has {parts.Count(p => p == GearDef.ArmPart)} arms");
        Assert.True(parts.Count(p => p == GearDef.LegPart) == 2, $"{who} has {parts.Count(p => p == GearDef.LegPart)} legs");
        Assert.True(parts.Any(p => p == GearDef.WeaponPart), $"{who} holds no weapon");
        if (shield) Assert.Contains(GearDef.ShieldPart, parts);
        // Having the pieces is not enough: a part name that LimbOf does not know would leave the
        // piece unposed.
        foreach (var limb in new[] { GearDef.ArmPart, GearDef.LegPart, GearDef.WeaponPart })
            Assert.NotEqual(UnitPose.Limb.None, UnitPose.LimbOf(limb));
    }

    [Fact]
    public void Every_enemy_kind_boss_and_warrior_is_built_from_posed_pieces()
    {
        // Many objects share a kind, so they are grouped by name and one of each is checked. The
        // group count must match the content's kinds, or a kind absent from the scene would go
        // unnoticed.
        var enemies = All<Enemy>().GroupBy(e => e.GameObject.Name).ToList();
        var kinds = GameContent.Load(HostSetup.ContentDirectory).Enemies;
        Assert.Equal(kinds.Count, enemies.Count);
        foreach (var kind in enemies) AssertBuilt(kind.Key, kind.First()._animator.Transform);

        var bosses = All<Boss>().ToList();
        Assert.NotEmpty(bosses);
        foreach (var boss in bosses) AssertBuilt(boss.GameObject.Name, boss._animator.Transform);

        var warriors = All<WarriorAttack_1>().ToList();
        // Makes sure the loop below meets a ranged warrior as well. Only those that do not shoot
        // must carry a shield.
        Assert.Contains(warriors, w => w._shoot);
        foreach (var w in warriors) AssertBuilt(w.GameObject.Name + (w._shoot ? " (ranged)" : ""), w._warriorsUpgrades!.Transform, shield: !w._shoot);
    }

    [Fact]
    public void Every_effect_in_the_game_has_a_look_of_its_own()
    {
        var effects = All<ParticleSystem>().ToList();
        // A floor on the count keeps the next check from passing just because the scene held few
        // or no effects.
        Assert.True(effects.Count > 10, $"only {effects.Count} effects found");
        var plain = effects.Where(fx => EffectLooks.For(fx) == EffectLook.Plain).Select(fx => fx.GameObject.Name).Distinct().ToList();
        Assert.True(plain.Count == 0, "effects drawn as plain cubes: " + string.Join(", ", plain));
    }

    [Fact]
    public void Every_tower_type_and_every_unit_piece_is_drawn_as_it_is_meant()
    {
        // A tower type's model is its body and its top: never a lone box.
        var tower = All<Tower>().First();
        Assert.NotEmpty(tower.towerSpells);
        foreach (var model in tower.towerSpells)
        {
            var shapes = model.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            // Two boxes fail as well as one: some shape of the model must be something other than
            // a box.
            Assert.True(shapes.Count >= 2 && shapes.Any(r => r.Shape != Shape.Box), $"{model.Name}: {shapes.Count} shapes");
        }
        // A piece of a unit with no part name would be drawn stiff, outside every pose.
        var units = All<Enemy>().Select(e => e._animator.Transform)
            .Concat(All<Boss>().Select(b => b._animator.Transform))
            .Concat(All<WarriorAttack_1>().Select(w => w._warriorsUpgrades!.Transform));
        foreach (var model in units)
            Assert.DoesNotContain("", Parts(model));
    }

    [Fact]
    public void The_scenery_stands_clear_of_the_march_and_of_every_unit_and_building()
    {
        var field = GameContent.Load(HostSetup.ContentDirectory).Battlefield;
        var props = _host.Objects.Where(o => o.Name.StartsWith("Prop ", StringComparison.Ordinal)).ToList();
        // A prop that was never created could not fail the distance checks, so the number built is
        // compared with the content first.
        Assert.Equal(field.Props!.Count, props.Count);
        var (min, max) = BattleChecks.MarchBand(field);
        var spots = All<WarriorAttack_1>().Select(w => w.Transform.Position)
            .Concat(All<Mortira>().Select(m => m.Transform.Position))
            .Concat(All<Tower>().Select(t => t.Transform.Position))
            .Concat(All<MainBuild>().Select(c => c.Transform.Position))
            .Concat(_host.Objects.Where(o => o.Name == Bulwark.Game.Economy.EconomyPart.EarnBuildingName).Select(o => o.Transform.Position))
            .ToList();
        Assert.NotEmpty(spots);
        foreach (var prop in props)
        {
            var p = prop.Transform.Position;
            // Positions are flattened to the ground: the Y of these 2D vectors is the world's Z,
            // and height plays no part.
            var at = new Vector2(p.X, p.Z);
            // The comparisons are strict, so a prop exactly on the edge of the band counts as
            // clear.
            Assert.False(at.X > min.X && at.X < max.X && at.Y > min.Y && at.Y < max.Y, $"{prop.Name} at {p} stands where the enemies march");
            foreach (var s in spots)
                Assert.True(Vector2.Distance(at, new Vector2(s.X, s.Z)) > 4f, $"{prop.Name} at {p} is in the way of whatever stands at {s}");
        }
    }
}
