/*
 * Checks the shape overlap code in three ways. Named pairs from Cases are built by Build and
 * tested in both argument orders, mostly with gaps or overlaps of a few hundredths so that a rough
 * test would give the wrong answer. Random segments and boxes are then compared with a brute-force
 * sampled distance. The last test starts from a collider component instead and checks the segment
 * and radius it derives from its scale.
 */
using System.Numerics;

namespace Bulwark.Engine.Tests.Physics;

public class ShapeTests
{
    /// <summary>
    /// Takes yaw first, while Euler takes pitch first, so the angles are reordered here. The size
    /// is given as half extents: a half of 1 spans -1 to 1 around the centre.
    /// </summary>
    private static WorldShape Box(Vector3 c, Vector3 half, float yaw = 0, float pitch = 0, float roll = 0) =>
        WorldShape.Box(c, QuaternionUtil.Euler(pitch, yaw, roll), half);

    /// <summary>
    /// Pairs a case name with whether the shapes overlap. Each name must also be a case in Build,
    /// which throws on a name it doesn't know.
    /// </summary>
    public static TheoryData<string, bool> Cases() => new()
    {
        { "sphere-sphere touching", true },
        { "sphere-sphere apart", false },
        { "sphere-box face", true },
        { "sphere-box past corner", false },
        { "sphere-turned box near bounding corner", false },
        { "capsule-sphere by the side", true },
        { "capsule-sphere beyond the cap", false },
        { "capsule-capsule crossed", true },
        { "capsule-capsule parallel apart", false },
        { "capsule-box diagonal clear of corner", false },
        { "capsule-box diagonal clipping corner", true },
        { "box-box apart", false },
        { "box-box turned tip inside", true },
        { "box-box turned tip outside", false },
        { "box-box edges apart", false },
        { "box-box edges crossing", true },
    };

    private static (WorldShape A, WorldShape B) Build(string name)
    {
        var one = new Vector3(1);
        switch (name)
        {
            case "sphere-sphere touching": return (WorldShape.Sphere(Vector3.Zero, 1), WorldShape.Sphere(new Vector3(1.99f, 0, 0), 1));
            case "sphere-sphere apart": return (WorldShape.Sphere(Vector3.Zero, 1), WorldShape.Sphere(new Vector3(2.01f, 0, 0), 1));
            // The sphere's near side is at z = 1.45 - 0.5 = 0.95, just inside the face at z = 1.
            case "sphere-box face": return (WorldShape.Sphere(new Vector3(0, 0, 1.45f), 0.5f), Box(Vector3.Zero, one));
            // Corner at (1,1,1): distance from (1.3,1.3,1.3) is 0.52.
            case "sphere-box past corner": return (WorldShape.Sphere(new Vector3(1.3f, 1.3f, 1.3f), 0.5f), Box(Vector3.Zero, one));
            // The turned box ends where |x| + |z| = 1.414, so its face is 2.2 / 1.414 - 1 = 0.56
            // from the sphere's centre, beyond the radius of 0.3. The bounding boxes do overlap,
            // since the box's reaches 1.414 and the sphere's starts at 0.8.
            case "sphere-turned box near bounding corner": return (WorldShape.Sphere(new Vector3(1.1f, 0, 1.1f), 0.3f), Box(Vector3.Zero, one, yaw: 45));
            case "capsule-sphere by the side": return (WorldShape.Capsule(new Vector3(0, -1, 0), new Vector3(0, 1, 0), 0.5f), WorldShape.Sphere(new Vector3(0.9f, 0.5f, 0), 0.5f));
            // The nearest axis point is the end (0, 1, 0), at 0.8 * 1.414 = 1.13 against radii
            // that sum to 1. An endless cylinder would wrongly touch at 0.8.
            case "capsule-sphere beyond the cap": return (WorldShape.Capsule(new Vector3(0, -1, 0), new Vector3(0, 1, 0), 0.5f), WorldShape.Sphere(new Vector3(0.8f, 1.8f, 0), 0.5f));
            // The axes pass 0.5 apart above the origin, less than the radii's sum of 0.6.
            case "capsule-capsule crossed": return (WorldShape.Capsule(new Vector3(-2, 0, 0), new Vector3(2, 0, 0), 0.3f), WorldShape.Capsule(new Vector3(0, 0.5f, -2), new Vector3(0, 0.5f, 2), 0.3f));
            case "capsule-capsule parallel apart": return (WorldShape.Capsule(new Vector3(-2, 0, 0), new Vector3(2, 0, 0), 0.3f), WorldShape.Capsule(new Vector3(-2, 0, 0.61f), new Vector3(2, 0, 0.61f), 0.3f));
            // The segment x + z = 2.6 passes the corner (1, y, 1) at 0.42; radius 0.4 misses, 0.45 clips it.
            case "capsule-box diagonal clear of corner": return (WorldShape.Capsule(new Vector3(2.6f, 0, 0), new Vector3(0, 0, 2.6f), 0.4f), Box(Vector3.Zero, one));
            case "capsule-box diagonal clipping corner": return (WorldShape.Capsule(new Vector3(2.6f, 0, 0), new Vector3(0, 0, 2.6f), 0.45f), Box(Vector3.Zero, one));
            case "box-box apart": return (Box(Vector3.Zero, one), Box(new Vector3(2.1f, 0, 0), one));
            // A unit cube turned 45 degrees reaches 1.414 along X, so its tip is at 2.3 - 1.414 =
            // 0.89, inside the face at 1. At 2.5 the tip is at 1.09 and clears it.
            case "box-box turned tip inside": return (Box(Vector3.Zero, one), Box(new Vector3(2.3f, 0, 0), one, yaw: 45));
            case "box-box turned tip outside": return (Box(Vector3.Zero, one), Box(new Vector3(2.5f, 0, 0), one, yaw: 45));
            // Two cubes whose nearest edges cross at right angles; only the cross product of those edges
            // separates them, and the whole set-up is turned so their bounding boxes overlap.
            case "box-box edges apart": return EdgeCase(2.9f);
            case "box-box edges crossing": return EdgeCase(2.75f);
            default: throw new ArgumentException(name);
        }
    }

    /// <summary>
    /// Each cube turns 45 degrees about a different axis, so each points an edge at the other,
    /// 1.414 from its centre. They meet when gap is below 2.828: 2.9 leaves 0.07 between them and
    /// 2.75 overlaps by 0.08. Applying turn to both rotations and to the offset keeps their
    /// relative pose.
    /// </summary>
    private static (WorldShape, WorldShape) EdgeCase(float gap)
    {
        var turn = QuaternionUtil.Euler(0, 30, 20);
        var a = WorldShape.Box(Vector3.Zero, turn * QuaternionUtil.Euler(0, 0, 45), new Vector3(1));
        var b = WorldShape.Box(Vector3.Transform(new Vector3(gap, 0, 0), turn), turn * QuaternionUtil.Euler(0, 45, 0), new Vector3(1));
        // If the bounding boxes were apart, the expected "no overlap" could come out right without
        // the edge axis ever being tried.
        Assert.True(Shapes.BoundsOverlap(a, b), "the case must not be decided by bounding boxes");
        return (a, b);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void OverlapIsExactAndSymmetric(string name, bool expected)
    {
        var (a, b) = Build(name);
        Assert.Equal(expected, Shapes.Overlap(a, b));
        Assert.Equal(expected, Shapes.Overlap(b, a));
    }

    [Fact]
    public void SegmentToBoxTestsMatchDenseSampling()
    {
        // The fixed seed repeats the same 300 cases on each run, so a reported case number can be
        // reproduced.
        var rng = new System.Random(3);
        for (var i = 0; i < 300; i++)
        {
            var box = Box(new Vector3(R(rng), R(rng), R(rng)), new Vector3(0.2f + (float)rng.NextDouble(), 0.2f + (float)rng.NextDouble(), 0.2f + (float)rng.NextDouble()), rng.Next(360), rng.Next(360), rng.Next(360));
            var a = new Vector3(R(rng) * 2, R(rng) * 2, R(rng) * 2);
            var b = new Vector3(R(rng) * 2, R(rng) * 2, R(rng) * 2);
            var sampled = float.MaxValue;
            for (var s = 0; s <= 4000; s++)
                sampled = MathF.Min(sampled, Shapes.SqDistPointBox(Vector3.Lerp(a, b, s / 4000f), box));
            var exact = Shapes.SqDistSegmentBox(a, b, box);
            // Every sample lies on the segment, so none can be nearer than the true minimum; the
            // margin only covers float rounding.
            Assert.True(exact <= sampled + 1e-4f, $"case {i}: {exact} above sampled {sampled}");
            // Guards the other side. A segment is at most 13.9 long, so samples are at most 0.0035
            // apart and one lies within 0.0018 of the true nearest point. The sampled distance
            // can't exceed the exact one by more than that.
            Assert.True(MathF.Sqrt(sampled) - MathF.Sqrt(exact) < 2e-3f, $"case {i}: {exact} well below sampled {sampled}");
            // The yes-or-no form used for capsules must agree away from the boundary.
            var distance = MathF.Sqrt(sampled);
            // One radius falls short and one reaches: a distance of 1 gives 0.89 and 1.11. When
            // the segment touches the box the smaller one is negative and is skipped.
            foreach (var radius in new[] { distance * 0.9f - 0.01f, distance * 1.1f + 0.01f })
                if (radius > 0f)
                    Assert.True(Shapes.SegmentWithinBox(a, b, box, radius) == (radius > distance), $"case {i}: radius {radius}, distance {distance}");
        }
    }

    /// <summary>
    /// Gives a coordinate from -2 to 2.
    /// </summary>
    private static float R(System.Random rng) => (float)rng.NextDouble() * 4 - 2;

    [Fact]
    public void CapsuleFollowsItsAxisAndScale()
    {
        var host = new GameHost();
        var go = host.CreateObject("c");
        go.Transform.LocalScale = new Vector3(1, 2, 1);
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 2f; // 4 end to end after scaling

        var (a, b, r) = capsule.WorldSegment();
        Assert.Equal(0.5f, r);
        // The straight part is the scaled height less a cap radius at each end: 4 - 2 * 0.5 = 3.
        Assert.Equal(3f, Vector3.Distance(a, b), 4);

        // Along X the length is unscaled but the radius takes the Y scale: 2 end to end with radius 1
        // leaves no straight part, so the capsule is a sphere.
        capsule.Direction = 0;
        (a, b, r) = capsule.WorldSegment();
        Assert.Equal(1f, r);
        Assert.Equal(0f, Vector3.Distance(a, b), 4);

        // With radius 1, a height of 4 leaves 4 - 2 = 2 of straight part, so the ends lie 1 either
        // side of the centre.
        capsule.Height = 4f;
        (a, b, _) = capsule.WorldSegment();
        Assert.Equal(new Vector3(-1, 0, 0), a);
        Assert.Equal(new Vector3(1, 0, 0), b);
    }
}
