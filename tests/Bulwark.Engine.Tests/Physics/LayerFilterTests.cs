/*
 * Pins down how layers and masks decide which colliders make contact. A pair meets only if each
 * collider's CollidesWith has the bit of the other's Layer, and the filter is read during the step
 * rather than when it is set. The Add helper builds an object whose ContactLog writes to a list
 * given by the test, so enters and exits of several objects land in one sequence. The tests set
 * filters, run frames, then compare that list and the contact count. Sphere queries and ray casts
 * are shown to ignore the filter.
 */
using System.Numerics;

namespace Bulwark.Engine.Tests.Physics;

public class LayerFilterTests
{
    private const float Frame = 0.02f;

    private sealed class ContactLog : Component
    {
        public List<string> Lines = new();

        /// <summary>
        /// The hearer comes first and the sign gives the kind: "zone+unit" means zone was told that
        /// unit entered, "zone-unit" that it left.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) => Lines.Add($"{Name}+{other.Name}");

        protected internal override void OnTriggerExit(Collider other) => Lines.Add($"{Name}-{other.Name}");
    }

    private static T Add<T>(GameHost host, string name, Vector3 at, List<string> log, bool trigger) where T : Collider, new()
    {
        var go = host.CreateObject(name);
        go.Transform.Position = at;
        var c = go.AddComponent<T>();
        c.IsTrigger = trigger;
        // Replaces the component's own list, so objects given the same list show the order of
        // calls between them. Passing a new list silences an object as far as the test is
        // concerned.
        go.AddComponent<ContactLog>().Lines = log;
        return c;
    }

    // zone: a trigger box; unit: a solid sphere inside it. huge puts the zone past the grid (tested against all).
    [Theory]
    [InlineData(0, -1, 0, -1, false, true)]          // defaults
    [InlineData(1, -1, 2, -1, false, true)]          // layers alone filter nothing
    [InlineData(1, ~(1 << 1), 1, -1, false, false)]  // zone's mask leaves out the unit's layer
    [InlineData(1, -1, 1, ~(1 << 1), false, false)]  // the unit's mask leaves out the zone's layer: both must agree
    [InlineData(3, 1 << 5, 5, 1 << 3, false, true)]  // each holds exactly the other's bit
    [InlineData(31, -1, 0, int.MaxValue, false, false)] // the top layer is bit 31 (the sign bit)
    [InlineData(31, -1, 0, -1, false, true)]
    [InlineData(1, ~(1 << 1), 1, -1, true, false)]
    [InlineData(1, -1, 2, -1, true, true)]
    public void PairMeetsOnlyWhenEachMaskHoldsTheOthersLayer(int zoneLayer, int zoneMask, int unitLayer, int unitMask, bool huge, bool meets)
    {
        var host = new GameHost();
        var log = new List<string>();
        var zone = Add<BoxCollider>(host, "zone", Vector3.Zero, log, trigger: true);
        zone.Size = huge ? new Vector3(4000, 2, 4000) : new Vector3(2, 2, 2);
        zone.Layer = zoneLayer;
        // A mask is tested by bit: ~(1 << 1) has all bits but bit 1, so it refuses layer 1.
        // int.MaxValue has bits 0 to 30 and so refuses only layer 31.
        zone.CollidesWith = zoneMask;
        var unit = Add<SphereCollider>(host, "unit", Vector3.Zero, log, trigger: false);
        unit.Layer = unitLayer;
        unit.CollidesWith = unitMask;
        // Small bystanders well above: they size the grid, and the huge zone is tested against them too.
        for (var i = 0; i < 8; i++) Add<SphereCollider>(host, "n" + i, new Vector3(30 + i, 30, 0), new List<string>(), trigger: false);

        host.RunFrames(3, Frame);

        // Three frames of overlap must give one enter per side, not one per step.
        Assert.Equal(meets ? new[] { "zone+unit", "unit+zone" } : Array.Empty<string>(), log);
        Assert.Equal(meets ? 1 : 0, host.Physics.ContactCount);
        unit.Enabled = false;
        // No frame runs after the collider is disabled, so the exits must be reported by the
        // disabling itself.
        Assert.Equal(meets ? new[] { "zone+unit", "unit+zone", "zone-unit", "unit-zone" } : Array.Empty<string>(), log);
    }

    [Fact]
    public void TwoTriggersInACrowdOfTheirOwnLayerNeverMeetButStillMeetOthers()
    {
        // Like enemies' aggro volumes in a crowd: many contacts each, so the crowded lookup path runs too.
        var host = new GameHost();
        var log = new List<string>();
        var crowd = new List<SphereCollider>();
        for (var i = 0; i < 12; i++)
        {
            // The centres span 1.1 units and the radius is 3, so all twelve spheres overlap each
            // other. Without the filter that would be 66 more contacts.
            var s = Add<SphereCollider>(host, "e" + i, new Vector3(i * 0.1f, 0, 0), log, trigger: true);
            s.Radius = 3f;
            s.Layer = 1;
            s.CollidesWith = ~(1 << 1);
            crowd.Add(s);
        }
        // The box keeps layer 0 and the full mask: the spheres' masks still hold bit 0, and its
        // own holds bit 1, so it meets all twelve.
        var warrior = Add<BoxCollider>(host, "w", new Vector3(0.5f, 0, 0), new List<string>(), trigger: false);

        host.RunFrames(3, Frame);

        Assert.Equal(12, host.Physics.ContactCount);
        // Both sides are sorted because the order of enters within the crowd is not part of the
        // rule.
        Assert.Equal(crowd.Select(c => c.Name + "+w").OrderBy(x => x, StringComparer.Ordinal), log.OrderBy(x => x, StringComparer.Ordinal));
        warrior.Enabled = false;
        Assert.Equal(0, host.Physics.ContactCount);
    }

    [Fact]
    public void ATriggerFindsEveryLayerItMeetsInOneCellAndQueriesSeeAllLayers()
    {
        // The grid lists volumes by layer; one cell holding several layers must still give every allowed pair.
        var host = new GameHost();
        var log = new List<string>();
        var zone = Add<SphereCollider>(host, "zone", Vector3.Zero, log, trigger: true);
        zone.CollidesWith = ~(1 << 5);
        foreach (var layer in new[] { 0, 2, 5, 31 })
        {
            // The offset is at most 0.1, which keeps all four units inside the zone and close
            // together.
            var u = Add<SphereCollider>(host, "u" + layer, new Vector3(0.1f * layer / 31f, 0, 0), new List<string>(), trigger: false);
            u.Layer = layer;
        }

        host.RunFrames(2, Frame);

        // u5 is missing because the zone's mask leaves out bit 5.
        Assert.Equal(new[] { "zone+u0", "zone+u2", "zone+u31" }, log.Order(StringComparer.Ordinal));
        var found = new List<int>();
        host.Physics.OverlapSphere(Vector3.Zero, 1f, includeTriggers: true, found);
        // The zone and four units make five: the query also returns u5, which the zone itself
        // refuses to meet.
        Assert.Equal(5, found.Count);
    }

    [Fact]
    public void ChangingTheMaskWhileTouchingLeavesAtTheNextStepAndEntersAgainWhenAllowed()
    {
        var host = new GameHost();
        var log = new List<string>();
        var zone = Add<BoxCollider>(host, "zone", Vector3.Zero, log, trigger: true);
        zone.Size = new Vector3(2, 2, 2);
        var unit = Add<SphereCollider>(host, "unit", Vector3.Zero, log, trigger: false);
        unit.Layer = 4;
        host.RunFrames(2, Frame);
        Assert.Equal(new[] { "zone+unit", "unit+zone" }, log);

        log.Clear();
        // The two still overlap, so any exit that follows comes from the filter alone.
        zone.CollidesWith = ~(1 << 4);
        Assert.Empty(log); // read at the step, not when set
        host.RunFrames(1, Frame);
        Assert.Equal(new[] { "zone-unit", "unit-zone" }, log);
        host.RunFrames(3, Frame);
        // Further steps with the pair still refused must not repeat the exit.
        Assert.Equal(2, log.Count);
        Assert.Equal(0, host.Physics.ContactCount);

        log.Clear();
        unit.Layer = 5; // moved to a layer the zone still meets
        host.RunFrames(2, Frame);
        Assert.Equal(new[] { "zone+unit", "unit+zone" }, log);
    }

    [Fact]
    public void DefaultsAreLayerZeroMeetingEverythingAndCopiesKeepTheirFilter()
    {
        var host = new GameHost();
        var go = host.CreateObject("c");
        var c = go.AddComponent<SphereCollider>();
        Assert.Equal(0, c.Layer);
        // -1 has all 32 bits set, so it holds the bit of any layer from 0 to 31.
        Assert.Equal(-1, c.CollidesWith);

        c.Layer = 7;
        c.CollidesWith = 1 << 2;
        var copy = host.Instantiate(go, default, Quaternion.Identity, null).GetComponent<SphereCollider>()!;
        Assert.Equal(7, copy.Layer);
        Assert.Equal(1 << 2, copy.CollidesWith);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void ALayerOutsideZeroTo31IsRefusedAndTheOldOneKept(int layer)
    {
        var host = new GameHost();
        var c = host.CreateObject("c").AddComponent<BoxCollider>();
        // A value other than the default shows that the refused assignment leaves the layer alone,
        // rather than resetting it to 0.
        c.Layer = 3;
        Assert.Throws<ArgumentOutOfRangeException>(() => c.Layer = layer);
        Assert.Equal(3, c.Layer);
    }

    [Fact]
    public void RayCastsIgnoreLayers()
    {
        var host = new GameHost();
        var box = host.CreateObject("box").AddComponent<BoxCollider>();
        box.Transform.Position = new Vector3(0, 0, 5);
        box.Layer = 9;
        // An empty mask refuses contact with all layers, yet the ray must still find the box.
        box.CollidesWith = 0;
        host.RunFrames(1, Frame);

        Assert.True(host.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), 100f, out var hit));
        Assert.Same(box, hit.Collider);
    }
}
