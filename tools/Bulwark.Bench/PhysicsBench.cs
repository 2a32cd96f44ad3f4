/*
 * Times single engine steps under two loads, trigger volumes sweeping over static colliders and a
 * crowd of navigating agents, and also records allocations, contacts and trigger reports. Run
 * measures the trigger scene at two sizes, then the agents, and writes the JSON by hand. Both
 * scenes are built from seeded random numbers and run warm-up steps whose results are dropped.
 * Summarise turns the remaining samples into one Figures value. The report counter is static and
 * shared by the trigger runs, so they must not overlap.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Bench;

/// <summary>
/// Physics step cost: moving trigger volumes among static colliders at the same density, at two sizes, so the
/// growth from one to the other shows whether the broad phase scales with units. Also one frame of 1,000
/// walking agents. Prints one JSON line.
/// </summary>
public sealed class PhysicsBench : IBench
{
    /// <summary>
    /// Serves as the trigger host's FixedDeltaTime, as the argument to its Step and as the movers'
    /// time step; the three must agree.
    /// </summary>
    private const float FixedStep = 0.02f;
    private const int WarmupSteps = 200;
    private const int MeasuredSteps = 1000;

    public string Name => "physics";

    private sealed class Counter : Component
    {
        /// <summary>
        /// Static, so all triggers add to one total; Triggers sets it back to zero before its
        /// measured steps.
        /// </summary>
        public static long Reports;

        protected override void OnTriggerEnter(Collider other) => Reports++;

        protected override void OnTriggerExit(Collider other) => Reports++;
    }

    private readonly record struct Figures(double P50, double P99, double Mean, double AllocPerStep, long MaxAlloc, double Contacts, double ReportsPerStep);

    public void Run(string[] args)
    {
        var small = Triggers(1000);
        // Twice the colliders on twice the area: a growth_p50 near 2 means cost rises in
        // proportion to count, near 4 with its square.
        var large = Triggers(2000);
        var nav = Agents(1000);
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(ci,
            $"{{\"bench\":\"physics\",\"fixed_step_s\":{FixedStep},\"steps\":{MeasuredSteps}," +
            $"\"triggers_1000_statics_1000\":{Json(small)},\"triggers_2000_statics_2000\":{Json(large)}," +
            $"\"growth_p50\":{large.P50 / small.P50:F2},\"navigation_1000_agents\":{Json(nav)}}}"));
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a dot, which JSON requires.
    /// </summary>
    private static string Json(Figures f) => string.Create(CultureInfo.InvariantCulture,
        $"{{\"p50_ms\":{f.P50:F4},\"p99_ms\":{f.P99:F4},\"mean_ms\":{f.Mean:F4},\"alloc_bytes_per_step\":{f.AllocPerStep:F1}," +
        $"\"max_alloc_bytes\":{f.MaxAlloc},\"contacts\":{f.Contacts:F0},\"reports_per_step\":{f.ReportsPerStep:F1}}}");

    private static Figures Triggers(int count)
    {
        var host = new GameHost(new HostOptions { FixedDeltaTime = FixedStep, Seed = 1 });
        var rng = new Random(11);
        // Same density at every size: about one static collider per 9 square units.
        var half = MathF.Sqrt(count * 9f) / 2f;
        // For 1000 colliders the square spans about -47.4 to 47.4 on X and Z, for 2000 about -67.1
        // to 67.1.
        for (var i = 0; i < count; i++)
        {
            var go = host.CreateObject("static");
            go.Transform.Position = new Vector3(Next(rng, -half, half), 0, Next(rng, -half, half));
            go.Transform.Rotation = QuaternionUtil.Euler(0, Next(rng, 0, 360), 0);
            switch (i % 3)
            {
                case 0: go.AddComponent<BoxCollider>().Size = new Vector3(Next(rng, 0.5f, 2f), 1.5f, Next(rng, 0.5f, 2f)); break;
                case 1: go.AddComponent<CapsuleCollider>().Radius = Next(rng, 0.3f, 0.6f); break;
                default: go.AddComponent<SphereCollider>().Radius = Next(rng, 0.3f, 1f); break;
            }
        }
        var movers = new Transform[count];
        var velocity = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var go = host.CreateObject("trigger");
            go.Transform.Position = new Vector3(Next(rng, -half, half), 0, Next(rng, -half, half));
            if (i % 2 == 0) go.AddComponent<SphereCollider>().Radius = Next(rng, 0.8f, 1.6f);
            else go.AddComponent<BoxCollider>().Size = new Vector3(Next(rng, 1f, 3f), 1.5f, Next(rng, 1f, 3f));
            // Looking up the base type finds whichever shape was just added, so the result is
            // never null here.
            go.GetComponent<Collider>()!.IsTrigger = true;
            go.AddComponent<Counter>();
            movers[i] = go.Transform;
            // A random heading with a speed of 1 to 4 moves a volume 0.02 to 0.08 units per step.
            var angle = Next(rng, 0, MathF.Tau);
            velocity[i] = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * Next(rng, 1f, 4f);
        }

        var times = new double[MeasuredSteps];
        long allocTotal = 0, allocMax = 0, contacts = 0;
        Counter.Reports = 0;
        // Negative values of s are warm-up steps, so s can index times directly once it reaches 0.
        for (var s = -WarmupSteps; s < MeasuredSteps; s++)
        {
            for (var i = 0; i < count; i++)
            {
                var t = movers[i];
                var p = t.Position + velocity[i] * FixedStep;
                // The move past the edge is still applied, and the reversed velocity undoes it on
                // the next step, so a mover overshoots by one step at most.
                if (p.X < -half || p.X > half) velocity[i].X = -velocity[i].X;
                if (p.Z < -half || p.Z > half) velocity[i].Z = -velocity[i].Z;
                t.Position = p;
            }
            // Drops the warm-up reports, including those for volumes that overlapped from the
            // start.
            if (s == 0) Counter.Reports = 0;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            host.Step(FixedStep);
            var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (s < 0) continue;
            times[s] = elapsed;
            allocTotal += allocated;
            allocMax = Math.Max(allocMax, allocated);
            contacts += host.Physics.ContactCount;
        }
        return Summarise(times, allocTotal, allocMax, contacts / (double)MeasuredSteps, Counter.Reports / (double)MeasuredSteps);
    }

    private static Figures Agents(int count)
    {
        const float frame = 1f / 60f;
        var host = new GameHost(new HostOptions { Seed = 1 });
        var rng = new Random(5);
        var half = MathF.Sqrt(count * 4f) / 2f;
        var agents = new NavMeshAgent[count];
        for (var i = 0; i < count; i++)
        {
            var go = host.CreateObject("agent");
            go.Transform.Position = new Vector3(Next(rng, -half, half), 0, Next(rng, -half, half));
            var a = go.AddComponent<NavMeshAgent>();
            a.Speed = Next(rng, 2f, 4f);
            a.StoppingDistance = 0.5f;
            agents[i] = a;
        }
        var times = new double[MeasuredSteps];
        long allocTotal = 0, allocMax = 0;
        // The remainder is 0 for negative multiples too, so the first destinations are given at s
        // = -120 and the first 80 warm-up steps run without any. New ones follow at 0, 120 and so
        // on up to 960, outside the timed section.
        for (var s = -WarmupSteps; s < MeasuredSteps; s++)
        {
            // Fresh errands now and then keep the crowd walking through itself.
            if (s % 120 == 0)
                for (var i = 0; i < count; i++)
                    agents[i].SetDestination(new Vector3(Next(rng, -half, half), 0, Next(rng, -half, half)));
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            host.Step(frame);
            var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (s < 0) continue;
            times[s] = elapsed;
            allocTotal += allocated;
            allocMax = Math.Max(allocMax, allocated);
        }
        // Contacts and reports are not gathered for agents, so both are passed as 0.
        return Summarise(times, allocTotal, allocMax, 0, 0);
    }

    /// <summary>
    /// Sorts the caller's array in place. With 1000 samples p50 is index 500 and p99 index 990; Min
    /// keeps the index inside the array.
    /// </summary>
    private static Figures Summarise(double[] times, long allocTotal, long allocMax, double contacts, double reports)
    {
        var mean = times.Average();
        Array.Sort(times);
        return new Figures(
            times[times.Length / 2],
            times[Math.Min(times.Length - 1, (int)(times.Length * 0.99))],
            mean,
            allocTotal / (double)times.Length,
            allocMax,
            contacts,
            reports);
    }

    /// <summary>
    /// Scales one draw onto the range: a draw of 0.5 between 0.5 and 2 gives 1.25. Each call uses
    /// up one number, so adding or reordering calls changes the rest of the scene.
    /// </summary>
    private static float Next(Random rng, float min, float max) => min + (float)rng.NextDouble() * (max - min);
}
