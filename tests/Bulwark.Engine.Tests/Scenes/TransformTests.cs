/*
 * Tests that a transform's world matrix stays right while it and its ancestors change. Expected
 * recomputes the matrix recursively from local poses without using any world value, and AssertNear
 * compares it with what the transform reports. One long random test drives both.
 */
using System.Numerics;

namespace Bulwark.Engine.Tests.Scenes;

public class TransformTests
{
    /// <summary>The world matrix worked out from scratch, from the local poses up the chain.</summary>
    private static Matrix4x4 Expected(Transform t)
    {
        // System.Numerics multiplies row vectors from the left, so the leftmost matrix applies
        // first: scale, rotate, translate, then the parent's matrix.
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent is null ? local : local * Expected(t.Parent);
    }

    /// <summary>
    /// The tolerance grows with the expected value: 0.001 near zero, about 0.101 at 100. The fourth
    /// column is left out, as it is constant for these matrices.
    /// </summary>
    private static void AssertNear(Matrix4x4 expected, Matrix4x4 actual, string what)
    {
        var e = new[] { expected.M11, expected.M12, expected.M13, expected.M21, expected.M22, expected.M23, expected.M31, expected.M32, expected.M33, expected.M41, expected.M42, expected.M43 };
        var a = new[] { actual.M11, actual.M12, actual.M13, actual.M21, actual.M22, actual.M23, actual.M31, actual.M32, actual.M33, actual.M41, actual.M42, actual.M43 };
        for (var i = 0; i < e.Length; i++)
            Assert.True(MathF.Abs(e[i] - a[i]) <= 1e-3f * (1f + MathF.Abs(e[i])), $"{what}: element {i} is {a[i]}, expected {e[i]}");
    }

    [Fact]
    public void CachedWorldPosesFollowEveryChangeAboveThemWhicheverWereReadBetween()
    {
        // Random moves, turns, scalings and re-parentings over a small forest, with random reads between: every
        // read must see the pose its chain has now, however long ago it or the transforms above it were read.
        var host = new GameHost();
        // A fixed seed repeats the same sequence, so the step number in a failure message can be
        // reached again.
        var rng = new Random(7);
        var nodes = new List<Transform>();
        for (var i = 0; i < 12; i++)
        {
            // The first three nodes are roots; later ones pick a parent among those already made,
            // so no loop can arise here.
            var parent = i < 3 ? null : nodes[rng.Next(nodes.Count)];
            nodes.Add(host.CreateObject("n" + i, parent).Transform);
        }
        for (var step = 0; step < 4000; step++)
        {
            var t = nodes[rng.Next(nodes.Count)];
            var what = $"step {step}, {t.GameObject.Name}";
            // Values 5 and 6 both fall to the default, so about two steps in seven are checked
            // reads.
            switch (rng.Next(7))
            {
                case 0:
                    t.LocalPosition = new Vector3(rng.Next(-5, 6), rng.Next(-5, 6), rng.Next(-5, 6));
                    break;
                case 1:
                    t.LocalRotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6f, rng.NextSingle(), 0f);
                    break;
                case 2:
                    // Factors lie between 0.5 and 1.5, so no scale collapses to zero.
                    t.LocalScale = new Vector3(0.5f + rng.NextSingle(), 1f, 0.5f + rng.NextSingle());
                    break;
                case 3:
                    var to = rng.Next(4) == 0 ? null : nodes[rng.Next(nodes.Count)];
                    // Hanging a node below its own descendant would close the chain into a loop,
                    // and Expected would never end.
                    if (to is not null && to.IsChildOf(t)) break;
                    var before = t.Position;
                    var stays = rng.Next(2) == 0;
                    t.SetParent(to, stays);
                    // Only the position is compared, since uneven scales under rotated parents can
                    // produce a shear that a local scale and rotation cannot express.
                    if (stays) Assert.True(Vector3.Distance(before, t.Position) < 1e-2f * (1f + before.Length()), what + ": kept its place");
                    break;
                case 4:
                    t.Position = new Vector3(rng.Next(-5, 6), 0f, rng.Next(-5, 6));
                    break;
                default:
                    AssertNear(Expected(t), t.WorldMatrix, what);
                    break;
            }
        }
        // Reaches nodes whose last change was never followed by a read.
        foreach (var t in nodes) AssertNear(Expected(t), t.WorldMatrix, "at the end, " + t.GameObject.Name);
    }
}
