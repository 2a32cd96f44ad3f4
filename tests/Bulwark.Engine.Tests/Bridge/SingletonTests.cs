/*
 * Races eight threads into the first use of a Singleton and checks that one object was built and
 * handed to all of them. ResetForTests then drops it, and the next use must build another.
 */
namespace Bulwark.Engine.Tests.Bridge;

public class SingletonTests
{
    private sealed class Counted : Singleton<Counted>
    {
        public static int Constructed;

        public Counted()
        {
            // Counted atomically, so that two constructors running at once would both show in the
            // total.
            Interlocked.Increment(ref Constructed);
            Thread.Sleep(20); // widen the window in which a racing first use could build a second one
        }
    }

    [Fact]
    public void FirstUseFromManyThreadsCreatesOneObject()
    {
        const int threads = 8;
        var seen = new Counted[threads];
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            // Each thread writes only its own slot, so the array needs no lock, and it is read
            // after the joins.
            seen[i] = Counted.Instance;
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(10))));

        Assert.Equal(1, Counted.Constructed);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Same(seen[0], Counted.Instance);

        Counted.ResetForTests();
        Assert.False(Counted.HasInstance);
        Assert.NotSame(seen[0], Counted.Instance);
        // The counter is static and the reset does not clear it, so it goes from 1 to 2.
        Assert.Equal(2, Counted.Constructed);
    }
}
