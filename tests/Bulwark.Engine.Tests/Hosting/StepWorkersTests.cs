/*
 * Runs jobs on four StepWorkers and checks that an exception in one run reaches the caller only
 * after all items were handled, and that the same workers then complete a sound job. Job counts
 * visits per item, so skipped or doubled work shows.
 */
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Hosting;

public sealed class StepWorkersTests
{
    /// <summary>Counts each item it is given; run <see cref="FailingRun"/> throws after its items.</summary>
    private sealed class Job(int items) : IStepJob
    {
        public readonly int[] Seen = new int[items];
        public int FailingRun = -1;

        public void Execute(int worker, int run, int from, int to)
        {
            // Atomic, because runs execute on several threads and a doubled item must not be lost
            // in a race.
            for (var i = from; i < to; i++) Interlocked.Increment(ref Seen[i]);
            if (run == FailingRun) throw new InvalidDataException($"run {run}");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(15)]
    public void A_run_that_throws_is_reported_once_every_run_is_over_and_the_next_job_runs_whole(int failing)
    {
        using var workers = new StepWorkers(4);
        const int items = 1600;
        var runs = workers.RunsFor(items, 100);
        Assert.Equal(16, runs);

        for (var round = 0; round < 20; round++)
        {
            var bad = new Job(items) { FailingRun = failing };
            var thrown = Assert.Throws<InvalidDataException>(() => workers.Run(bad, items, runs));
            Assert.Equal($"run {failing}", thrown.Message);
            Assert.All(bad.Seen, n => Assert.Equal(1, n));

            var good = new Job(items);
            workers.Run(good, items, runs);
            Assert.All(good.Seen, n => Assert.Equal(1, n));
        }
    }
}
