/*
 * Checks the physics step's pair finding against a plain double loop over a random but repeatable
 * scene. Colliders report enters and exits through PairTracker into one shared set, and BruteForce
 * computes from the same colliders what that set should hold. The order in a round matters: step,
 * compare, and only then move or toggle colliders, so that both sides see the same positions. A
 * second test puts extreme and NaN positions into a scene and expects the ordinary pair to be
 * found still.
 */
using System.Numerics;

namespace Bulwark.Engine.Tests.Physics;

/// <summary>The grid must find exactly the pairs that testing every pair would find, step after step.</summary>
public class BroadPhaseTests
{
    /// <summary>
    /// Entries are ordered as (hearer, other), so two overlapping trackers give two entries for one
    /// contact. The set and the fault list are shared by the whole scene and must be assigned
    /// before the first step.
    /// </summary>
    private sealed class PairTracker : Component
    {
        public HashSet<(string, string)> Inside = null!;
        public List<string> Faults = null!;

        protected internal override void OnTriggerEnter(Collider other)
        {
            // Add returns false when the entry is already there, which turns a repeated enter into
            // a recorded fault instead of a silent no-op.
            if (!Inside.Add((Name, other.Name))) Faults.Add($"{Name} entered {other.Name} twice");
        }

        protected internal override void OnTriggerExit(Collider other)
        {
            if (!Inside.Remove((Name, other.Name))) Faults.Add($"{Name} left {other.Name} without entering");
        }
    }

    [Theory]
    [InlineData(0f)]    // automatic cell size
    [InlineData(0.3f)]  // tiny cells: most volumes become oversized
    [InlineData(60f)]   // one cell holds everything
    public void GridFindsExactlyThePairsABruteForceFinds(float cellSize)
    {
        var host = new GameHost();
        host.Physics.CellSize = cellSize;
        var inside = new HashSet<(string, string)>();
        var faults = new List<string>();
        // The fixed seed gives each cell size the same starting scene. An extra draw anywhere
        // shifts all values after it.
        var rng = new System.Random(7);
        var colliders = new List<Collider>();
        for (var i = 0; i < 240; i++)
        {
            var go = host.CreateObject($"o{i}");
            go.Transform.Position = RandomPoint(rng);
            go.Transform.Rotation = QuaternionUtil.Euler(rng.Next(360), rng.Next(360), rng.Next(360));
            Collider c = (i % 3) switch
            {
                0 => go.AddComponent<BoxCollider>(),
                1 => go.AddComponent<SphereCollider>(),
                _ => go.AddComponent<CapsuleCollider>(),
            };
            switch (c)
            {
                case BoxCollider b: b.Size = new Vector3(0.3f + (float)rng.NextDouble() * 3, 0.5f + (float)rng.NextDouble(), 0.3f + (float)rng.NextDouble() * 3); break;
                case SphereCollider s: s.Radius = 0.2f + (float)rng.NextDouble() * 1.5f; break;
                case CapsuleCollider k: k.Radius = 0.2f + (float)rng.NextDouble() * 0.6f; k.Height = 1f + (float)rng.NextDouble() * 4; break;
            }
            c.IsTrigger = rng.NextDouble() < 0.5;
            var tracker = go.AddComponent<PairTracker>();
            tracker.Inside = inside;
            tracker.Faults = faults;
            colliders.Add(c);
        }
        // A field-wide trigger and a long wall, the kind that spans many cells.
        var field = host.CreateObject("field");
        var fieldBox = field.AddComponent<BoxCollider>();
        fieldBox.IsTrigger = true;
        // Points are drawn from -12 to 12 in X and Z, so a box 30 wide reaches past them on both
        // sides.
        fieldBox.Size = new Vector3(30, 1, 30);
        var fieldTracker = field.AddComponent<PairTracker>();
        fieldTracker.Inside = inside;
        fieldTracker.Faults = faults;
        colliders.Add(fieldBox);
        var wall = host.CreateObject("wall");
        wall.Transform.Position = new Vector3(0, 0, 5);
        // The wall is solid and has no tracker, so its overlaps with triggers raise the contact
        // count but add only the other side's entry.
        var wallBox = wall.AddComponent<BoxCollider>();
        wallBox.Size = new Vector3(40, 3, 0.5f);
        colliders.Add(wallBox);

        for (var round = 0; round < 6; round++)
        {
            host.Step(0.02f);
            Assert.Empty(faults);
            var (expected, contacts) = BruteForce(colliders);
            // Hash sets have no defined order, so both are sorted before the sequences are
            // compared.
            Assert.Equal(expected.OrderBy(p => p), inside.OrderBy(p => p));
            // A contact counts once per pair, while the set can hold two entries for it.
            Assert.Equal(contacts, host.Physics.ContactCount);

            // Move a third, switch some off, and some back on.
            foreach (var c in colliders)
            {
                var roll = rng.NextDouble();
                if (roll < 0.3) c.Transform.Position += new Vector3((float)rng.NextDouble() * 4 - 2, 0, (float)rng.NextDouble() * 4 - 2);
                else if (roll < 0.36) c.Enabled = !c.Enabled;
            }
        }
        // Guards against passing on a nearly empty scene, where both sides would agree trivially.
        Assert.True(inside.Count > 50, $"the scene should be crowded enough to matter ({inside.Count} contacts)");
    }

    private static Vector3 RandomPoint(System.Random rng) =>
        new((float)rng.NextDouble() * 24 - 12, (float)rng.NextDouble() * 2, (float)rng.NextDouble() * 24 - 12);

    private static (HashSet<(string, string)> Pairs, int Contacts) BruteForce(List<Collider> colliders)
    {
        var pairs = new HashSet<(string, string)>();
        var contacts = 0;
        // Starting j at i + 1 visits each unordered pair once and keeps a collider from meeting
        // itself.
        for (var i = 0; i < colliders.Count; i++)
            for (var j = i + 1; j < colliders.Count; j++)
            {
                var a = colliders[i];
                var b = colliders[j];
                // Two solid colliders make no contact here; at least one of the two must be a
                // trigger.
                if (!a.IsActiveAndEnabled || !b.IsActiveAndEnabled || (!a.IsTrigger && !b.IsTrigger)) continue;
                if (!Shapes.Overlap(a.GetWorldShape(), b.GetWorldShape())) continue;
                contacts++;
                // Only objects that carry a tracker hear reports (the wall does not).
                if (a.GetComponent<PairTracker>() is not null) pairs.Add((a.Name, b.Name));
                if (b.GetComponent<PairTracker>() is not null) pairs.Add((b.Name, a.Name));
            }
        return (pairs, contacts);
    }

    [Fact]
    public void FarAwayAndBrokenPositionsDoNotBreakTheStep()
    {
        var host = new GameHost();
        var far = host.CreateObject("far");
        far.Transform.Position = new Vector3(1e12f, 0, -1e12f);
        far.AddComponent<SphereCollider>().IsTrigger = true;
        var broken = host.CreateObject("broken");
        broken.Transform.Position = new Vector3(float.NaN, 0, 0);
        broken.AddComponent<BoxCollider>().IsTrigger = true;
        var a = host.CreateObject("a");
        a.AddComponent<SphereCollider>().IsTrigger = true;
        var b = host.CreateObject("b");
        b.AddComponent<SphereCollider>();

        host.RunFrames(3, 0.02f);

        // The one contact is a with b, which share the default position. Neither the distant
        // sphere nor the NaN box may add to it or stop the step.
        Assert.Equal(1, host.Physics.ContactCount);
    }
}
