/*
 * Checks when coroutines start, resume and stop. The host is stepped by hand, and Runner's
 * routines note the frame they resume on, so most checks come down to counting or comparing frame
 * numbers. Runner can start a routine from a chosen callback, or a test starts one directly
 * between frames. The later tests cover who is reached by a stop: one handle, all routines of one
 * component, or all those on an object that is destroyed or deactivated.
 */
using System.Collections;
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Time;

public class RoutineTests
{
    private const float Frame = HostExtensions.Frame;

    private sealed class Runner : Component
    {
        public readonly List<string> Seen = new();
        public string StartIn = "";
        public Func<Runner, IEnumerator>? Routine;
        public Coroutine? Handle;

        protected internal override void Awake() => Begin("Awake");
        protected internal override void Start() => Begin("Start");
        protected internal override void Update() => Begin("Update");
        protected internal override void LateUpdate() => Begin("LateUpdate");

        private void Begin(string step)
        {
            // StartIn is empty by default and then matches no callback. Handle is never cleared,
            // so a callback that comes every frame, such as Update, still starts the routine only
            // once.
            if (StartIn == step && Handle is null) Handle = StartCoroutine(Routine!(this));
        }

        /// <summary>
        /// Never ends by itself, so a routine built on it runs until something stops it. With a
        /// wait of one Frame it notes once per frame, which is what the counts in the tests rely
        /// on.
        /// </summary>
        public IEnumerator Every(float seconds, string tag)
        {
            while (true)
            {
                yield return new WaitForSeconds(seconds);
                Seen.Add($"{tag}@{Time.FrameCount}");
            }
        }
    }

    private static Runner NewRunner(GameHost host, string name = "r")
    {
        var go = host.CreateObject(name);
        return go.AddComponent<Runner>();
    }

    [Theory]
    [InlineData(1f, 180, 3)]
    [InlineData(0f, 600, 0)]
    [InlineData(2f, 180, 6)]
    [InlineData(0.5f, 240, 2)]
    public void WaitsCountScaledSeconds(float timeScale, int frames, int expected)
    {
        var host = new GameHost();
        host.Time.TimeScale = timeScale;
        var r = NewRunner(host);
        r.StartCoroutine(r.Every(1f, "t"));
        host.RunFrames(frames);
        // At sixty frames a second, 180 frames are three seconds: three notes at scale 1 and six
        // at scale 2. At scale 0.5, 240 frames make two game seconds, hence two notes.
        Assert.Equal(expected, r.Seen.Count);
    }

    [Fact]
    public void APausedRoutineResumesWhereItWas()
    {
        var host = new GameHost();
        var r = NewRunner(host);
        r.StartCoroutine(r.Every(1f, "t"));
        host.RunFrames(30);
        host.Time.TimeScale = 0f;
        host.RunFrames(300);
        // Half the second had passed before the pause, and the 300 paused frames add nothing to
        // it. The 30 frames after it complete the wait, which shows that it neither restarts nor
        // runs on.
        Assert.Empty(r.Seen);
        host.Time.TimeScale = 1f;
        host.RunFrames(30);
        Assert.Single(r.Seen);
    }

    [Fact]
    public void RealtimeWaitsIgnoreTheTimeScale()
    {
        var host = new GameHost();
        host.Time.TimeScale = 0f;
        var r = NewRunner(host);
        var done = false;
        IEnumerator Wait()
        {
            yield return new WaitForSecondsRealtime(0.5f);
            done = true;
        }
        r.StartCoroutine(Wait());
        // Half a second is about 30 frames: 29 must be too few and 31 enough, which leaves a frame
        // of slack for rounding.
        host.RunFrames(29);
        Assert.False(done);
        host.RunFrames(2);
        Assert.True(done);
    }

    private sealed class Activate : Component
    {
        public GameObject? Target;

        protected internal override void Update()
        {
            // The pattern fails for a null target and for one already active, so the object is
            // woken once.
            if (Target is { ActiveSelf: false }) Target.SetActive(true);
        }
    }

    /// <summary>
    /// A routine started anywhere inside frame N runs to its first yield at once; "one frame" resumes it in
    /// frame N+1 and a wait of k frame lengths resumes it k frames later, wherever in the frame it was started.
    /// </summary>
    [Theory]
    [InlineData("Awake")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void AYieldWaitsAWholeFrameWhereverTheRoutineIsStarted(string startIn)
    {
        var host = new GameHost();
        var go = host.CreateObject("r");
        go.SetActive(false);
        // The object is inactive when the component is added, so Awake waits for the activation.
        // The Awake case depends on that, since StartIn and Routine are set only afterwards.
        var r = go.AddComponent<Runner>();
        long startedAt = -1;
        var resumed = new List<long>();
        r.StartIn = startIn;
        r.Routine = self =>
        {
            // Noted when the routine is made, inside the chosen callback; the body of Steps does
            // not run until StartCoroutine moves it.
            startedAt = self.Time.FrameCount;
            return Steps(self);
        };
        IEnumerator Steps(Runner self)
        {
            yield return null;
            resumed.Add(self.Time.FrameCount);
            yield return new WaitForSeconds(Frame * 3);
            resumed.Add(self.Time.FrameCount);
        }
        // Woken inside a frame, the way a copy made during an update is.
        host.CreateObject("activator").AddComponent<Activate>().Target = go;
        host.RunFrames(8);
        Assert.True(startedAt >= 0);
        // The null yield takes one frame and the wait three more: a start in frame 0 resumes in
        // frames 1 and 4.
        Assert.Equal(new[] { startedAt + 1, startedAt + 4 }, resumed);
    }

    [Fact]
    public void NestedRoutinesRunInsideTheirCaller()
    {
        var host = new GameHost();
        var r = NewRunner(host);
        var log = new List<string>();
        IEnumerator Inner(string tag)
        {
            log.Add($"{tag}:in@{r.Time.FrameCount}");
            yield return null;
            log.Add($"{tag}:out@{r.Time.FrameCount}");
        }
        IEnumerator Outer()
        {
            yield return Inner("a");                   // nested enumerator: runs now
            log.Add($"between@{r.Time.FrameCount}");
            yield return r.StartCoroutine(Inner("b")); // a routine of its own, waited for
            log.Add($"end@{r.Time.FrameCount}");
        }
        // The outer routine starts before the first step, so "a:in" is logged here, while the
        // count is still 0. The first step, also frame 0, then resumes it and goes on as far as
        // "b:in". That second routine starts inside a frame and so waits a whole one, until frame
        // 1, where the outer one ends too.
        var handle = r.StartCoroutine(Outer());
        host.RunFrames(5);
        // Frame numbers are those of the step that ran the code; the first step is frame 0.
        Assert.Equal(new[] { "a:in@0", "a:out@0", "between@0", "b:in@0", "b:out@1", "end@1" }, log);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void StopOneLeavesTheOthersRunning()
    {
        var host = new GameHost();
        var r = NewRunner(host);
        var a = r.StartCoroutine(r.Every(Frame, "a"));
        r.StartCoroutine(r.Every(Frame, "b"));
        host.RunFrames(2);
        r.StopCoroutine(a);
        // Stopping null must be accepted and leave the other routine alone.
        r.StopCoroutine(null);
        host.RunFrames(3);
        // Routine "a" notes in the two frames before the stop, "b" in all five.
        Assert.Equal(2, r.Seen.Count(s => s.StartsWith('a')));
        Assert.Equal(5, r.Seen.Count(s => s.StartsWith('b')));
        Assert.False(a.IsRunning);
    }

    [Fact]
    public void StopAllStopsOnlyThatComponentsRoutines()
    {
        var host = new GameHost();
        var r = NewRunner(host, "r");
        var other = NewRunner(host, "other");
        r.StartCoroutine(r.Every(Frame, "a"));
        r.StartCoroutine(r.Every(Frame, "b"));
        other.StartCoroutine(other.Every(Frame, "c"));
        host.RunFrames(2);
        r.StopAllCoroutines();
        host.RunFrames(3);
        // Two routines with two notes each before the stop make four; the other component's single
        // routine goes on for five frames and is the one still counted by the host.
        Assert.Equal(4, r.Seen.Count);
        Assert.Equal(5, other.Seen.Count);
        Assert.Equal(1, host.Routines.Count);
    }

    [Theory]
    [InlineData("between frames")]
    [InlineData("from its own routine")]
    [InlineData("from a neighbour's update")]
    public void StopAllReachesEveryRoutineOfItsOwnerAndNoneOfItsNeighbours(string when)
    {
        // Two components on one object: stopping one's routines must not touch the other's, wherever it is called
        // from, and must reach routines started this very frame as well as those that resume every frame.
        var host = new GameHost();
        var go = host.CreateObject("r");
        var r = go.AddComponent<Runner>();
        var neighbour = go.AddComponent<Runner>();
        r.StartCoroutine(r.Every(Frame, "a"));
        // Resumes every third frame, so at the stop it is in the middle of a longer wait, unlike
        // "a".
        r.StartCoroutine(r.Every(3 * Frame, "slow"));
        neighbour.StartCoroutine(neighbour.Every(Frame, "n"));
        IEnumerator StopsAll()
        {
            yield return null;
            yield return null;
            // Reached on the second frame after the start. The routine belongs to the component it
            // stops, so the yield that follows must be its last.
            r.StopAllCoroutines();
            yield return null;
            r.Seen.Add("after stop");
        }
        host.RunFrames(1);
        switch (when)
        {
            case "between frames":
                host.RunFrames(1);
                r.StartCoroutine(r.Every(Frame, "fresh"));
                // No frame runs between the start and the stop, so "fresh" must end without a
                // single note.
                r.StopAllCoroutines();
                break;
            case "from its own routine":
                r.StartCoroutine(StopsAll());
                host.RunFrames(2);
                break;
            case "from a neighbour's update":
                host.RunFrames(1);
                // Nothing happens yet: the neighbour's Update in the next frame starts the
                // routine, and its body runs at once, within that Update.
                neighbour.StartIn = "Update";
                neighbour.Routine = _ => StopAfterStarting(r);
                break;
        }
        host.RunFrames(1);
        // Counted after one more frame, in which the neighbour case makes its stop; from here on
        // the owner's list must not grow.
        var stoppedAt = r.Seen.Count;
        host.RunFrames(6);
        Assert.Equal(stoppedAt, r.Seen.Count);
        Assert.DoesNotContain("after stop", r.Seen);
        Assert.DoesNotContain(r.Seen, s => s.StartsWith("fresh", StringComparison.Ordinal));
        // The neighbour notes once per frame from the first on, so its count equals the frames
        // run: nine, or ten in the case of the owner's own routine.
        Assert.Equal(host.Time.FrameCount, neighbour.Seen.Count(s => s.StartsWith('n')));

        // The owner starts afresh after a stop, and a deactivation still stops both components' routines.
        r.StartCoroutine(r.Every(Frame, "again"));
        host.RunFrames(2);
        Assert.Equal(2, r.Seen.Count(s => s.StartsWith("again", StringComparison.Ordinal)));
        go.SetActive(false);
        host.RunFrames(1);
        // Both components still had an endless routine, "again" and "n", so a count of zero shows
        // that the deactivation reached each of them.
        Assert.Equal(0, host.Routines.Count);
    }

    /// <summary>
    /// As an iterator it does nothing until started; then the whole body runs in the starting call,
    /// as there is no wait before its end.
    /// </summary>
    private static IEnumerator StopAfterStarting(Runner r)
    {
        r.StartCoroutine(r.Every(Frame, "fresh"));
        r.StopAllCoroutines();
        yield break;
    }

    [Fact]
    public void ARoutineCanStopItself()
    {
        var host = new GameHost();
        var r = NewRunner(host);
        var after = false;
        Coroutine? self = null;
        IEnumerator Body()
        {
            // This yield is needed: the body runs up to it inside StartCoroutine, before the
            // handle has been assigned to self. Without it the stop would be given null.
            yield return null;
            r.StopCoroutine(self);
            yield return null;
            after = true;
        }
        self = r.StartCoroutine(Body());
        host.RunFrames(4);
        Assert.False(after);
        Assert.False(self.IsRunning);
    }

    [Theory]
    [InlineData("destroy object")]
    [InlineData("destroy component")]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    public void RoutinesStopWithTheirObject(string how)
    {
        var host = new GameHost();
        var parent = host.CreateObject("parent");
        var go = host.CreateObject("r", parent.Transform);
        var r = go.AddComponent<Runner>();
        var handle = r.StartCoroutine(r.Every(Frame, "t"));
        host.RunFrames(2);
        switch (how)
        {
            case "destroy object": host.Destroy(go); break;
            case "destroy component": host.Destroy(r); break;
            case "deactivate": go.SetActive(false); break;
            // Stands for "deactivate parent": the object itself stays switched on, and its
            // routines must stop because its parent is off.
            default: parent.SetActive(false); break;
        }
        host.RunFrames(3);
        // Two frames ran before the stop, and the three after it must add nothing.
        Assert.Equal(2, r.Seen.Count);
        Assert.False(handle.IsRunning);
        Assert.Equal(0, host.Routines.Count);
    }

    [Fact]
    public void DisablingTheComponentKeepsItsRoutinesRunning()
    {
        var host = new GameHost();
        var r = NewRunner(host);
        r.StartCoroutine(r.Every(Frame, "t"));
        r.Enabled = false;
        host.RunFrames(3);
        // The component is disabled before the first frame, so all three notes come from a
        // disabled one; only an inactive object or a destroyed one ends routines.
        Assert.Equal(3, r.Seen.Count);
    }

    [Fact]
    public void WaitUntilResumesOnTheFrameTheConditionHolds()
    {
        var host = new GameHost();
        var r = NewRunner(host);
        var open = false;
        long resumedAt = -1;
        IEnumerator Body()
        {
            yield return new WaitUntil(() => open);
            resumedAt = r.Time.FrameCount;
        }
        r.StartCoroutine(Body());
        host.RunFrames(5);
        open = true;
        host.RunFrames(2);
        // The condition is false through frames 0 to 4, so the sixth step, frame 5, is the first
        // to find it true.
        Assert.Equal(5, resumedAt);
    }

    [Fact]
    public void AFailingRoutineStopsAloneAndTheFrameGoesOn()
    {
        var host = new GameHost();
        var r = NewRunner(host);
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var bad = r.StartCoroutine(Bad());
        r.StartCoroutine(r.Every(Frame, "ok"));
        // The exception must not come out of this call. The failing routine was started first, and
        // the other one still notes in each of the three frames.
        host.RunFrames(3);
        Assert.False(bad.IsRunning);
        Assert.Equal(3, r.Seen.Count);
    }

    [Fact]
    public void ARoutineOnAnInactiveObjectIsNotStarted()
    {
        var host = new GameHost();
        var go = host.CreateObject("off");
        var r = go.AddComponent<Runner>();
        go.SetActive(false);
        var ran = false;
        IEnumerator Body()
        {
            ran = true;
            yield break;
        }
        // A handle is returned even though the body is never entered, so a caller can ask
        // IsRunning without a null check.
        var handle = r.StartCoroutine(Body());
        Assert.False(ran);
        Assert.False(handle.IsRunning);
    }
}
