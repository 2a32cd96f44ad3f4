/*
 * Checks how the host turns real time into fixed steps and scaled frame time, and that seeded
 * random draws repeat. Clocked sums what it sees in its callbacks, and the tests compare those
 * sums with the host's clock.
 */
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Time;

public class GameTimeTests
{
    private sealed class Clocked : Component
    {
        public int Fixed;
        public float FixedDeltaSeen;
        public double Scaled;
        public double Unscaled;

        protected internal override void FixedUpdate()
        {
            Fixed++;
            // Inside FixedUpdate, DeltaTime is expected to read as the fixed step, not the frame's
            // length.
            FixedDeltaSeen = Time.DeltaTime;
        }

        protected internal override void Update()
        {
            Scaled += Time.DeltaTime;
            Unscaled += Time.UnscaledDeltaTime;
        }
    }

    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0f, 0)]
    [InlineData(2f, 100)]
    public void FixedStepsAndFrameTimeFollowTheTimeScale(float scale, int fixedSteps)
    {
        var host = new GameHost();
        var c = host.CreateObject("c").AddComponent<Clocked>();
        host.Time.TimeScale = scale;
        host.RunFor(1f);
        // One step of slack is allowed for rounding at the edge: at scale 2 a second may hold 99
        // to 101 steps.
        Assert.InRange(c.Fixed, fixedSteps - 1, fixedSteps + 1);
        Assert.Equal(scale, c.Scaled, 3);
        Assert.Equal(1.0, c.Unscaled, 3);
        Assert.Equal(1.0, host.Time.RealtimeSinceStartup, 3);
        if (fixedSteps > 0) Assert.Equal(host.Time.FixedDeltaTime, c.FixedDeltaSeen);
    }

    [Fact]
    public void ALongStallIsClampedAndTheTimeScaleIsNeverNegative()
    {
        var host = new GameHost();
        var c = host.CreateObject("c").AddComponent<Clocked>();
        host.Step(5f);
        // Only game time is clamped; the real time since startup still counts the full five
        // seconds.
        Assert.Equal(host.Time.MaximumDeltaTime, c.Scaled, 5);
        Assert.Equal(5.0, host.Time.RealtimeSinceStartup, 5);
        host.Time.TimeScale = -3f;
        Assert.Equal(0f, host.Time.TimeScale);
    }

    [Fact]
    public void TheSameSeedDrawsTheSameNumbers()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var drawsA = Enumerable.Range(0, 50).Select(_ => (a.Range(0, 10), a.Range(-1f, 1f))).ToList();
        var drawsB = Enumerable.Range(0, 50).Select(_ => (b.Range(0, 10), b.Range(-1f, 1f))).ToList();
        Assert.Equal(drawsA, drawsB);
        // The integer range leaves out its upper bound, so 0 to 10 draws 0 to 9.
        Assert.All(drawsA, d => Assert.InRange(d.Item1, 0, 9));
        Assert.All(drawsA, d => Assert.InRange(d.Item2, -1f, 1f));
        Assert.Equal(3, a.Range(3, 3));
        Assert.Equal(2f, a.Range(2f, 2f));
    }
}
