/*
 * Checks pooled routines against plain iterators: they must resume on the same frames, stop the
 * same way, come back clean for reuse, and cost no allocation once warm. The comparison tests run
 * two separate hosts in step, one driving iterators and the other the equivalent reusable
 * routines, then compare the notes their owners collected. A routine goes through a fixed cycle:
 * rented from a component, given its fields, started, and handed out again after it finishes or is
 * stopped. Notes carry the frame number, so equal lists mean equal timing as well as equal order.
 */
using System.Collections;
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Time;

public class ReusableRoutineTests
{
    /// <summary>
    /// One shared instance serves all the waits, so waiting adds no object of its own to the
    /// allocation counts.
    /// </summary>
    private static readonly WaitForSeconds Tenth = new(0.1f);

    private sealed class Owner : Component
    {
        public readonly List<string> Seen = new();
    }

    // Waits a tenth, notes the frame, waits again, notes again: the same steps as Iterator below.
    private sealed class TwoSteps : ReusableRoutine
    {
        public int Step;
        public string Tag = "";

        public override bool MoveNext()
        {
            var o = (Owner)Owner;
            // Step moves on before the case runs. The three calls see 0, 1 and 2 and leave Step at
            // 3, where any further call ends at once.
            switch (Step++)
            {
                case 0:
                    Current = Tenth;
                    return true;
                case 1:
                    o.Seen.Add($"{Tag}1@{o.Time.FrameCount}");
                    Current = Tenth;
                    return true;
                case 2:
                    o.Seen.Add($"{Tag}2@{o.Time.FrameCount}");
                    return false;
                default:
                    return false;
            }
        }

        /// <summary>
        /// Without this reset a reused instance would start with Step at 3 and end without waiting
        /// or noting anything.
        /// </summary>
        protected override void Clear()
        {
            Step = 0;
            Tag = "";
        }
    }

    private sealed class Flash : WaitThenRoutine
    {
        protected override object? WaitFor(Component owner) => Tenth;

        protected override void Act(Component owner)
        {
            var o = (Owner)owner;
            o.Seen.Add($"f@{o.Time.FrameCount}");
        }
    }

    /// <summary>
    /// Act is empty because building a note string or growing the list would show up in the
    /// allocation tests.
    /// </summary>
    private sealed class Silent : WaitThenRoutine
    {
        protected override object? WaitFor(Component owner) => Tenth;

        protected override void Act(Component owner) { }
    }

    private static IEnumerator Iterator(Owner o, string tag)
    {
        yield return Tenth;
        o.Seen.Add($"{tag}1@{o.Time.FrameCount}");
        yield return Tenth;
        o.Seen.Add($"{tag}2@{o.Time.FrameCount}");
    }

    private static IEnumerator FlashIterator(Owner o)
    {
        yield return Tenth;
        o.Seen.Add($"f@{o.Time.FrameCount}");
    }

    /// <summary>
    /// Each call makes its own host, so two owners have independent clocks that agree only if both
    /// hosts run the same number of frames.
    /// </summary>
    private static (GameHost host, Owner owner) NewOwner()
    {
        var host = new GameHost();
        return (host, host.CreateObject("o").AddComponent<Owner>());
    }

    [Fact]
    public void ResumesOnTheFramesOfTheIteratorItStandsFor()
    {
        var (h1, a) = NewOwner();
        var (h2, b) = NewOwner();
        h1.RunFrames(3);
        h2.RunFrames(3);
        a.StartCoroutine(Iterator(a, "t"));
        a.StartCoroutine(FlashIterator(a));
        var r = b.RentRoutine<TwoSteps>();
        r.Tag = "t";
        b.StartRoutine(r);
        b.StartRoutine(b.RentRoutine<Flash>());
        h1.RunFrames(30);
        h2.RunFrames(30);
        // Two notes from the two-step routine and one from the flash. The count also keeps two
        // empty lists from passing as equal.
        Assert.Equal(3, a.Seen.Count);
        Assert.Equal(a.Seen, b.Seen);
    }

    [Fact]
    public void StoppingEndsItAsItEndsAnIterator()
    {
        var (h1, a) = NewOwner();
        var (h2, b) = NewOwner();
        a.StartCoroutine(Iterator(a, "t"));
        var r = b.RentRoutine<TwoSteps>();
        r.Tag = "t";
        b.StartRoutine(r);
        // Eight frames get past the first wait but not the second, so the stop lands between the
        // two notes.
        h1.RunFrames(8);
        h2.RunFrames(8);
        a.StopAllCoroutines();
        b.StopAllCoroutines();
        // Running on well past the second wait would expose a routine that survived the stop.
        h1.RunFrames(30);
        h2.RunFrames(30);
        Assert.Single(a.Seen);
        Assert.Equal(a.Seen, b.Seen);
    }

    [Fact]
    public void AFinishedOrStoppedRoutineIsHandedOutAgainFreshButARunningOneNever()
    {
        var (host, o) = NewOwner();
        var first = o.RentRoutine<TwoSteps>();
        first.Tag = "x";
        o.StartRoutine(first);
        var second = o.RentRoutine<TwoSteps>();
        Assert.NotSame(first, second);
        host.RunFrames(30);
        var again = o.RentRoutine<TwoSteps>();
        Assert.Same(first, again);
        Assert.Equal(0, again.Step);
        Assert.Equal("", again.Tag);

        o.StartRoutine(again);
        host.RunFrames(2);
        o.StopAllCoroutines();
        host.RunFrames(1);
        // The second routine was rented but never started, so it is still out; the one just
        // stopped must be the next handed out.
        Assert.Same(first, o.RentRoutine<TwoSteps>());
    }

    [Fact]
    public void ACrowdOfRoutinesRentedAtOnceAreAllDifferentAllRunAndComeBackForTheNextCrowd()
    {
        // Spares are made in growing batches: a hundred at once cross several of them.
        var (host, o) = NewOwner();
        // ToList rents all hundred once, before any starts; a lazy query would rent again on each
        // enumeration.
        var rented = Enumerable.Range(0, 100).Select(_ => o.RentRoutine<TwoSteps>()).ToList();
        Assert.Equal(100, rented.Distinct().Count());
        Assert.All(rented, r => Assert.Equal(0, r.Step));
        for (var i = 0; i < rented.Count; i++)
        {
            rented[i].Tag = $"r{i}.";
            o.StartRoutine(rented[i]);
        }
        host.RunFrames(30);
        for (var i = 0; i < rented.Count; i++)
        {
            // Single fails both if a routine missed this step and if it ran it twice.
            Assert.Single(o.Seen, s => s.StartsWith($"r{i}.1@", StringComparison.Ordinal));
            Assert.Single(o.Seen, s => s.StartsWith($"r{i}.2@", StringComparison.Ordinal));
        }

        var next = Enumerable.Range(0, 100).Select(_ => o.RentRoutine<TwoSteps>()).ToList();
        Assert.Equal(100, next.Distinct().Count());
        // Set equality means the second crowd is made of the same hundred objects, in whatever
        // order they return.
        Assert.True(next.ToHashSet().SetEquals(rented));
        Assert.All(next, r => Assert.Equal("", r.Tag));
    }

    [Fact]
    public void RoutinesKeptAheadServeTheFirstCrowdWithoutAllocating()
    {
        var (host, o) = NewOwner();
        o.StartRoutine(o.RentRoutine<Silent>());              // the code and the kind's spares exist
        host.RunFrames(20);
        host.KeepRoutines<Silent>(300);
        host.KeepRoutines<Silent>(100);                        // never fewer than were made

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++) o.StartRoutine(o.RentRoutine<Silent>());
        // Only renting and starting are measured here, and only on this thread, so tests running
        // in parallel don't disturb the count.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(300, host.Routines.Count);
        host.RunFrames(20);
        Assert.Equal(0, host.Routines.Count);
    }

    [Fact]
    public void StartsAndEndsInSteadyPlayAllocateNothing()
    {
        var (host, o) = NewOwner();
        void Round()
        {
            for (var i = 0; i < 50; i++)
            {
                o.StartRoutine(o.RentRoutine<Silent>());
                // Stops come at even i, the last at 48, so 49 routines end by being stopped and
                // the one started at 49 finishes by itself in the frames below.
                if (i % 2 == 0) o.StopAllCoroutines();
            }
            host.RunFrames(20);
        }
        // The unmeasured first round creates the spares that the second, identical round reuses.
        Round();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
