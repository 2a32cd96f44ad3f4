/*
 * Runs the same seeded crowd once with one step thread and once with several, and compares the
 * recorded values one by one. Crowd does both the simulating and the recording, and the thread
 * count is the only thing that differs between its two calls. A further test checks how the host
 * settles its thread count.
 */
using System.Numerics;

namespace Bulwark.Engine.Tests.Navigation;

/// <summary>
/// The crowd's step shared among threads must come out exactly as on one thread: same positions, velocities and
/// facings to the bit, frame after frame, with agents joining, stopping, leaving and piling on one spot.
/// </summary>
public class SharedStepTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Every agent's pose and velocities after each frame of a seeded crowd, as raw bits.</summary>
    private static List<int> Crowd(int threads, int agents, int frames)
    {
        using var host = new GameHost(new HostOptions { StepThreads = threads });
        // The fixed seed gives both runs the same draws. That holds only while the number and
        // order of draws depend on nothing but earlier draws, so nothing computed by the step may
        // decide whether a number is drawn.
        var random = new Random(1234);
        var list = new List<NavMeshAgent>();
        NavMeshAgent Add()
        {
            var go = host.CreateObject("agent");
            // A dense crowd with a few on the very same spot, walking at a gate from all sides.
            go.Transform.Position = random.Next(20) == 0 ? new Vector3(1f, 0f, 1f) : new Vector3(random.NextSingle() * 30f - 15f, 0f, random.NextSingle() * 30f - 15f);
            var a = go.AddComponent<NavMeshAgent>();
            a.Speed = 1f + random.NextSingle() * 3f;
            a.Radius = 0.3f + random.NextSingle() * 0.4f;
            a.StoppingDistance = random.NextSingle() * 2f;
            a.Avoidance = random.Next(10) != 0;
            if (random.Next(8) != 0) a.SetDestination(new Vector3(random.NextSingle() * 4f - 2f, 0f, random.NextSingle() * 4f - 2f));
            list.Add(a);
            return a;
        }
        for (var i = 0; i < agents; i++) Add();
        var bits = new List<int>();
        for (var f = 0; f < frames; f++)
        {
            host.Step(Frame);
            // Five random changes between frames make agents stop, switch off, join or leave, so
            // the step meets a different crowd each time.
            for (var k = 0; k < 5; k++)
            {
                var a = list[random.Next(list.Count)];
                switch (random.Next(4))
                {
                    case 0: a.IsStopped = !a.IsStopped; break;
                    case 1: a.Enabled = !a.Enabled; break;
                    case 2: Add(); break;
                    default:
                        host.Destroy(a.GameObject);
                        list.Remove(a);
                        break;
                }
            }
            foreach (var a in list)
            {
                if (!a.IsAlive()) continue;
                var t = a.Transform;
                foreach (var v in new[] { t.Position, a.Velocity, a.DesiredVelocity })
                {
                    // Raw bits are stricter than comparing floats, which would treat 0 and -0 as
                    // equal.
                    bits.Add(BitConverter.SingleToInt32Bits(v.X));
                    bits.Add(BitConverter.SingleToInt32Bits(v.Y));
                    bits.Add(BitConverter.SingleToInt32Bits(v.Z));
                }
                // Y and W describe a turn about the vertical axis. Each agent adds 11 values a
                // frame, so index 25 in the first frame is the X velocity of the third agent
                // recorded.
                bits.Add(BitConverter.SingleToInt32Bits(t.Rotation.Y));
                bits.Add(BitConverter.SingleToInt32Bits(t.Rotation.W));
            }
        }
        return bits;
    }

    [Theory]
    [InlineData(2, 700)]
    [InlineData(4, 1500)]
    [InlineData(7, 300)]
    public void ACrowdSteppedOnSeveralThreadsEndsExactlyAsOnOne(int threads, int agents)
    {
        var one = Crowd(1, agents, 90);
        var several = Crowd(threads, agents, 90);
        // Checked first, because the search below indexes both lists by the length of one.
        Assert.Equal(one.Count, several.Count);
        // Finds the earliest difference, which points to the frame and agent where the runs part;
        // -1 means none.
        var first = Enumerable.Range(0, one.Count).FirstOrDefault(i => one[i] != several[i], -1);
        Assert.True(first < 0, $"differs first at value {first} of {one.Count}");
    }

    [Fact]
    public void TheHostTakesTheThreadCountItIsGiven()
    {
        using var one = new GameHost(new HostOptions { StepThreads = 1 });
        using var four = new GameHost(new HostOptions { StepThreads = 4 });
        using var none = new GameHost(new HostOptions { StepThreads = 0 });
        Assert.Equal(1, one.StepThreads);
        Assert.Equal(4, four.StepThreads);
        // A request for 0 threads gives 1, the calling thread's share.
        Assert.Equal(1, none.StepThreads);
        Assert.InRange(new GameHost().StepThreads, 1, 4);
    }
}
