/*
 * Measures what the engine core costs per frame, per store commit and per copied object, and
 * prints the figures as one JSON line. Run calls the measurements one after another on the same
 * thread, and each adds its own entry to one shared dictionary that is serialized at the end. Each
 * measurement builds its own GameHost, so no objects carry over between them. Goals are written
 * beside the measured values for the reader; nothing here compares the two.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Bulwark.Engine;

namespace Bulwark.Bench;

/// <summary>
/// The engine core: the cost of a frame with many components, the store's commits per frame, steady-frame
/// allocations and the cost of a copy. Goals: a frame of 5,000 components that do nothing under 0.5 ms;
/// at most one commit per frame; no managed allocation in a steady frame.
/// </summary>
public sealed class CoreBench : IBench
{
    public string Name => "core";

    /// <summary>
    /// Overrides Update with an empty body, so the gap between update5000 and idle5000 approximates
    /// the price of having an Update to call.
    /// </summary>
    private sealed class Empty : Component
    {
        protected override void Update() { }
    }

    /// <summary>
    /// Declares no callbacks, which makes it the baseline for the Empty components.
    /// </summary>
    private sealed class Idle : Component
    {
    }

    private sealed class Worker : Component
    {
        /// <summary>
        /// One shared instance serves every worker, so the loop in Every creates no wait object per
        /// turn that would show up in the steady-frame allocation figure.
        /// </summary>
        private static readonly WaitForSeconds HalfSecond = new(0.5f);
        public float Sum;
        public int Ticks;

        protected override void Start()
        {
            StartCoroutine(Every());
            StartCoroutine(EveryFrame());
        }

        protected override void Update() => Sum += Time.DeltaTime;

        protected override void LateUpdate() => Sum -= Time.DeltaTime * 0.5f;

        protected override void FixedUpdate() => Sum += Time.DeltaTime * 0.1f;

        private IEnumerator Every()
        {
            while (true)
            {
                yield return HalfSecond;
                Ticks++;
            }
        }

        /// <summary>
        /// Yielding null creates no object either. Both routines add to the same Ticks counter.
        /// </summary>
        private IEnumerator EveryFrame()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    /// <summary>
    /// Its fields give a copy different references to deal with: itself, an object outside the
    /// template, and components on the template's children.
    /// </summary>
    private sealed class Unit : Component
    {
        public Unit? Self;
        public GameObject? Target;
        public List<Component> Parts = new();
        public int Health = 10;

        protected override void Update() => Health--;
    }

    public void Run(string[] args)
    {
        var figures = new Dictionary<string, object>(StringComparer.Ordinal);
        FrameCost<Idle>("idle5000", 5000, figures);
        FrameCost<Empty>("update5000", 5000, figures);
        StoreCommits(figures);
        SteadyAllocations(figures);
        CopyCost(figures);
        Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object> { ["bench"] = Name, ["figures"] = figures }));
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Nearest-rank percentile: for 2000 values and p = 0.5 the rank is 1000, so index 999. The
    /// list must be sorted ascending and must not be empty, because with a count of 0 Clamp gets a
    /// maximum of -1 below its minimum and throws.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];

    private static double Round(double v) => Math.Round(v, 4);

    /// <summary>A frame of <paramref name="count"/> active components of one kind, each on its own object.</summary>
    private static void FrameCost<T>(string name, int count, Dictionary<string, object> figures) where T : Component, new()
    {
        using var host = new GameHost();
        for (var i = 0; i < count; i++) host.CreateObject("c" + i.ToString(CultureInfo.InvariantCulture)).AddComponent<T>();
        // These frames go untimed, so first-run costs such as JIT compilation stay out of the
        // samples.
        host.RunFrames(200);
        var times = new List<double>(2000);
        for (var i = 0; i < 2000; i++)
        {
            // Only Step lies between the two timestamps. The list was created with room for all
            // 2000 samples, so adding one never makes it grow.
            var t0 = Stopwatch.GetTimestamp();
            host.Step(1f / 60f);
            times.Add(Ms(Stopwatch.GetTimestamp() - t0));
        }
        // Percentile needs ascending order, and so does reading the maximum from the last element.
        times.Sort();
        figures[name] = new Dictionary<string, object>
        {
            ["components"] = host.ActiveComponentCount,
            ["p50_ms"] = Round(Percentile(times, 0.5)),
            ["p99_ms"] = Round(Percentile(times, 0.99)),
            ["max_ms"] = Round(times[^1]),
            ["goal_ms"] = 0.5,
        };
    }

    /// <summary>10,000 writes spread over 600 frames of a host on the SQLite store.</summary>
    private static void StoreCommits(Dictionary<string, object> figures)
    {
        // A fresh GUID gives each run an empty store of its own.
        var dir = Path.Combine(Path.GetTempPath(), "bulwark-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = SqliteStore.Open(dir);
            const int writes = 10_000, frames = 600;
            var commitTimes = new List<double>(frames);
            var done = 0;
            long stepAllocated = 0;
            // The fixed seed repeats the same pattern of skipped frames on each run.
            var random = new Random(7);
            using (var host = new GameHost(new HostOptions { Store = store }))
            {
                for (var f = 0; f < frames; f++)
                {
                    // Uneven frames: some write nothing, some write many keys.
                    var target = (int)((long)writes * (f + 1) / frames);
                    // About one frame in four writes nothing, and its share falls to the next
                    // writing frame because the target depends on f alone. Targets start 16, 33,
                    // 50; if frame 1 is skipped, frame 2 makes 34 writes. The last frame is never
                    // skipped, so done always reaches 10,000.
                    if (random.Next(4) == 0 && f < frames - 1) target = done;
                    for (; done < target; done++)
                    {
                        // Writes cycle through 300 keys, so later ones overwrite earlier ones. As
                        // 300 divides by 3, a key keeps its type: write 301 gives k = 1 and stores
                        // 150.5 under "float1".
                        var k = done % 300;
                        if (k % 3 == 0) store.SetInt("int" + k.ToString(CultureInfo.InvariantCulture), done);
                        else if (k % 3 == 1) store.SetFloat("float" + k.ToString(CultureInfo.InvariantCulture), done * 0.5f);
                        else store.SetString("text" + k.ToString(CultureInfo.InvariantCulture), "value " + done.ToString(CultureInfo.InvariantCulture));
                    }
                    // Read after the writes, so the figures cover Step and not the Set calls. Only
                    // a frame whose Step raises the commit count adds a time.
                    var before = store.Commits;
                    var a0 = GC.GetAllocatedBytesForCurrentThread();
                    var t0 = Stopwatch.GetTimestamp();
                    host.Step(1f / 60f);
                    if (store.Commits != before) commitTimes.Add(Ms(Stopwatch.GetTimestamp() - t0));
                    // The first frames warm the statements and the pending table.
                    if (f >= 60) stepAllocated += GC.GetAllocatedBytesForCurrentThread() - a0;
                }
                commitTimes.Sort();
                // The allocation total covers frames 60 to 599, hence the division by frames - 60.
                figures["store"] = new Dictionary<string, object>
                {
                    ["writes"] = done,
                    ["frames"] = frames,
                    ["commits"] = store.Commits,
                    ["goal_max_commits"] = frames,
                    ["frame_with_commit_p50_ms"] = Round(Percentile(commitTimes, 0.5)),
                    ["frame_with_commit_p99_ms"] = Round(Percentile(commitTimes, 0.99)),
                    ["frame_allocated_bytes"] = Round(stepAllocated / (double)(frames - 60)),
                    ["goal_frame_allocated_bytes"] = 0,
                };
            }
        }
        finally
        {
            // Runs after the host's using block has ended. An IOException, which includes a
            // missing directory, is ignored so that cleanup doesn't cost the run its figures.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A few components that step and routines that wait, on the SQLite store with nothing to write.</summary>
    private static void SteadyAllocations(Dictionary<string, object> figures)
    {
        var dir = Path.Combine(Path.GetTempPath(), "bulwark-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new GameHost(new HostOptions { Store = SqliteStore.Open(dir) });
            var workers = new List<Worker>();
            for (var i = 0; i < 8; i++) workers.Add(host.CreateObject("w" + i.ToString(CultureInfo.InvariantCulture)).AddComponent<Worker>());
            // Lets every worker start and its routines pass several half-second waits before
            // counting begins.
            host.RunFrames(300);
            // This counter covers the calling thread only; allocations on other threads would not
            // appear in the figure.
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(1000);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            figures["steady"] = new Dictionary<string, object>
            {
                ["frames"] = 1000,
                ["components"] = workers.Count,
                ["routines"] = host.Routines.Count,
                ["allocated_bytes"] = allocated,
                ["goal_bytes"] = 0,
            };
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Copying a unit template of five objects, then destroying the copies.</summary>
    private static void CopyCost(Dictionary<string, object> figures)
    {
        using var host = new GameHost();
        var castle = host.CreateObject("castle");
        var template = host.CreateTemplate("enemy");
        var unit = template.AddComponent<Unit>();
        unit.Self = unit;
        unit.Target = castle;
        for (var i = 0; i < 4; i++)
        {
            // Parenting to the template's transform makes the part belong to the template: four
            // parts and the root are the five objects per copy. The parts' own Self and Target
            // stay null.
            var part = host.CreateObject("part" + i.ToString(CultureInfo.InvariantCulture), template.Transform);
            unit.Parts.Add(part.AddComponent<Unit>());
        }
        const int copies = 5000;
        var copiesMade = new List<GameObject>(copies);
        // Untimed copies warm the copy and destroy paths first.
        for (var i = 0; i < 200; i++) host.Destroy(host.Instantiate(template, Vector3.Zero, Quaternion.Identity, null));
        var t0 = Stopwatch.GetTimestamp();
        for (var i = 0; i < copies; i++) copiesMade.Add(host.Instantiate(template, new Vector3(i, 0, 0), Quaternion.Identity, null));
        var copyMs = Ms(Stopwatch.GetTimestamp() - t0);
        // This step sits between the two timers, so the copies' first frame is charged to neither
        // figure.
        host.Step(1f / 60f);
        t0 = Stopwatch.GetTimestamp();
        // The destroy time covers the Destroy calls and the step after them. Milliseconds times
        // 1000 over 5000 copies gives microseconds each, so 50 ms is 10 µs.
        foreach (var c in copiesMade) host.Destroy(c);
        host.Step(1f / 60f);
        var destroyMs = Ms(Stopwatch.GetTimestamp() - t0);
        figures["copy"] = new Dictionary<string, object>
        {
            ["objects_per_copy"] = 5,
            ["copy_us"] = Round(copyMs * 1000 / copies),
            ["destroy_us"] = Round(destroyMs * 1000 / copies),
        };
    }
}
