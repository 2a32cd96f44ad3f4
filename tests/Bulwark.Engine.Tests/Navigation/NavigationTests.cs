/*
 * Checks how NavMeshAgents walk, turn, stop and keep apart, by running a real host for a span of
 * time and measuring where the agents end up. Agent places one object and gives it an agent with a
 * known speed, so expected positions are simply speed times time. MinGap measures how closely a
 * crowd is packed. Limits leave slack because movement advances in whole frames and pushing
 * between agents is not exact.
 */
using System.Numerics;

namespace Bulwark.Engine.Tests.Navigation;

public class NavigationTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The default speed of 2 units a second is what the expected distances rest on: 4 units after
    /// 2 seconds.
    /// </summary>
    private static NavMeshAgent Agent(GameHost host, string name, Vector3 at, float speed = 2f)
    {
        var go = host.CreateObject(name);
        go.Transform.Position = at;
        var a = go.AddComponent<NavMeshAgent>();
        a.Speed = speed;
        return a;
    }

    /// <summary>
    /// Compares each pair once and ignores height, as agents spread on the ground plane. With fewer
    /// than two agents it returns float.MaxValue and an empty pair.
    /// </summary>
    private static float MinGap(List<NavMeshAgent> agents, out string pair)
    {
        var min = float.MaxValue;
        pair = "";
        for (var i = 0; i < agents.Count; i++)
            for (var j = i + 1; j < agents.Count; j++)
            {
                var a = agents[i].Transform.Position;
                var b = agents[j].Transform.Position;
                var d = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
                if (d < min) { min = d; pair = $"{agents[i].Name}/{agents[j].Name}"; }
            }
        return min;
    }

    [Fact]
    public void AnAgentWalksAtItsSpeedOnTheGroundFacingItsWayAndStopsAtTheDestination()
    {
        var host = new GameHost();
        var agent = Agent(host, "enemy", new Vector3(0, 1.5f, 0));
        agent.StoppingDistance = 1f;
        agent.SetDestination(new Vector3(10, -3, 0)); // the destination's height does not matter

        host.RunFor(2f, Frame);
        var p = agent.Transform.Position;
        Assert.Equal(4f, p.X, 1);
        Assert.Equal(1.5f, p.Y);
        Assert.Equal(0f, p.Z, 4);
        Assert.Equal(2f, agent.Velocity.Length(), 2);
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.UnitX) > 0.999f, $"faces {agent.Transform.Forward}");

        Assert.True(host.RunUntil(() => agent.Velocity == Vector3.Zero, maxSeconds: 10f), $"still walking at {agent.Transform.Position}");
        // Destination 10 less the stopping distance 1 gives 9.
        Assert.Equal(9f, agent.Transform.Position.X, 3);
        // Measured on the ground only: the heights differ by 4.5, yet the remaining distance is 1.
        Assert.Equal(1f, agent.RemainingDistance, 3);
        host.RunFor(1f, Frame);
        // One more second shows that the agent does not creep on after stopping.
        Assert.Equal(9f, agent.Transform.Position.X, 3);
    }

    [Fact]
    public void TurningTakesTimeAtTheAngularSpeed()
    {
        var host = new GameHost();
        var agent = Agent(host, "enemy", Vector3.Zero);
        agent.AngularSpeed = 180f;
        agent.SetDestination(new Vector3(0, 0, -50)); // straight behind: a half turn

        host.RunFor(0.5f, Frame);
        // At 180 degrees a second, half a second turns the agent by 90 degrees, so its forward is
        // square to the target direction and the dot product is 0.
        Assert.Equal(0f, Vector3.Dot(agent.Transform.Forward, -Vector3.UnitZ), 1); // a quarter of the way round
        host.RunFor(0.55f, Frame);
        Assert.True(Vector3.Dot(agent.Transform.Forward, -Vector3.UnitZ) > 0.999f);
    }

    [Theory]
    [InlineData("stopped")]
    [InlineData("disabled")]
    [InlineData("inactive")]
    [InlineData("paused")]
    [InlineData("no destination")]
    public void AnAgentThatMayNotWalkStaysPut(string why)
    {
        var host = new GameHost();
        var agent = Agent(host, "enemy", Vector3.Zero);
        // Set before the switch, so that each case has a walk to prevent; otherwise the agent
        // would stay put anyway.
        agent.SetDestination(new Vector3(10, 0, 0));
        switch (why)
        {
            case "stopped": agent.IsStopped = true; break;
            case "disabled": agent.Enabled = false; break;
            case "inactive": agent.GameObject.SetActive(false); break;
            case "paused": host.Time.TimeScale = 0f; break;
            case "no destination": agent.ResetPath(); break;
        }

        host.RunFor(1f, Frame);

        Assert.Equal(Vector3.Zero, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void ClearingTheStoppedFlagResumesTheWalkToTheKeptDestination()
    {
        var host = new GameHost();
        var agent = Agent(host, "enemy", Vector3.Zero);
        agent.SetDestination(new Vector3(10, 0, 0));
        host.RunFor(1f, Frame);
        agent.IsStopped = true;
        host.RunFor(1f, Frame);
        // One second of walking gives 2 units and the stopped second adds nothing. After the flag
        // is cleared, one more second gives 4, without a new SetDestination.
        Assert.Equal(2f, agent.Transform.Position.X, 1);

        agent.IsStopped = false;
        host.RunFor(1f, Frame);
        Assert.Equal(4f, agent.Transform.Position.X, 1);
    }

    [Fact]
    public void AgentsSpawnedOnOneSpotSpreadApart()
    {
        var host = new GameHost();
        var agents = new List<NavMeshAgent>();
        // Agents on exactly the same point give no direction to push in, so the step has to find
        // one itself.
        for (var i = 0; i < 20; i++) agents.Add(Agent(host, $"a{i}", new Vector3(3, 0.5f, 3)));

        host.RunFor(3f, Frame);

        var gap = MinGap(agents, out var pair);
        Assert.True(gap > 0.9f, $"{pair} only {gap} apart (radii sum to 1)");
        // Separation may move agents sideways but must leave their height untouched.
        Assert.All(agents, a => Assert.Equal(0.5f, a.Transform.Position.Y));
    }

    [Fact]
    public void ACrowdSentToOnePointGathersWithoutStacking()
    {
        var host = new GameHost();
        var agents = new List<NavMeshAgent>();
        for (var i = 0; i < 40; i++)
        {
            // A grid of 8 columns and 5 rows, 1.5 apart. The division i / 8 is in whole numbers: i
            // = 13 is column 5, row 1, so x = 1.5 and z = -21.5.
            var a = Agent(host, $"a{i}", new Vector3(i % 8 * 1.5f - 6, 0, -20 - i / 8 * 1.5f), speed: 3.5f);
            a.StoppingDistance = 0.5f;
            a.SetDestination(Vector3.Zero);
            agents.Add(a);
        }

        host.RunFor(15f, Frame);

        var gap = MinGap(agents, out var pair);
        Assert.True(gap > 0.85f, $"{pair} only {gap} apart (radii sum to 1)");
        // Forty agents cannot all stand within the stopping distance of 0.5. Discs of radius 0.5
        // with their total area fill a circle of radius about 3.2, so 6 leaves room for loose
        // packing.
        Assert.All(agents, a => Assert.True(a.RemainingDistance < 6f, $"{a.Name} still {a.RemainingDistance} away"));
    }

    [Fact]
    public void AWalkerGoesRoundAnAgentStandingInItsWay()
    {
        var host = new GameHost();
        var standing = Agent(host, "striker", new Vector3(5, 0, 0));
        // A stopped agent does not walk but still takes up space. It may be nudged by less than
        // 0.6.
        standing.IsStopped = true;
        var walker = Agent(host, "walker", Vector3.Zero, speed: 3f);
        walker.SetDestination(new Vector3(10, 0, 0));

        // The straight walk takes about 3.3 seconds; 8 allows for the detour but not for getting
        // stuck.
        Assert.True(host.RunUntil(() => walker.RemainingDistance < 0.01f, maxSeconds: 8f), $"walker stuck at {walker.Transform.Position}");
        Assert.True(Vector3.Distance(standing.Transform.Position, new Vector3(5, 0, 0)) < 0.6f, $"striker shoved to {standing.Transform.Position}");
    }

    [Fact]
    public void TwoWalkersMeetingHeadOnPass()
    {
        var host = new GameHost();
        var east = Agent(host, "east", Vector3.Zero);
        east.SetDestination(new Vector3(10, 0, 0));
        var west = Agent(host, "west", new Vector3(10, 0, 0));
        west.SetDestination(Vector3.Zero);

        // Both start on one line facing each other, so neither side is the natural one to pass on.
        // Both must be at their goals at the same moment, about 5 seconds away if unhindered.
        Assert.True(host.RunUntil(() => east.RemainingDistance < 0.01f && west.RemainingDistance < 0.01f, maxSeconds: 10f),
            $"east at {east.Transform.Position}, west at {west.Transform.Position}");
    }

    [Fact]
    public void AgentsWithoutAvoidanceMayShareASpot()
    {
        var host = new GameHost();
        var a = Agent(host, "a", Vector3.Zero);
        var b = Agent(host, "b", Vector3.Zero);
        // Only a gives up avoidance, yet b must not be pushed either: one of the two is enough to
        // leave the pair alone.
        a.Avoidance = false;

        host.RunFor(1f, Frame);

        Assert.Equal(Vector3.Zero, a.Transform.Position);
        Assert.Equal(Vector3.Zero, b.Transform.Position);
    }
}
