/*
 * Checks how StepThread hands work from a caller to another thread and back. Start gives it one
 * piece and refuses a second while that one is pending; Join waits and rethrows a fault, Settle
 * takes the fault without throwing, and Dispose waits as well.
 */
using Bulwark.Desktop.Hosting;

namespace Bulwark.Desktop.Tests.Hosting;

public sealed class StepThreadTests
{
    [Fact]
    public void Work_runs_off_the_caller_one_piece_at_a_time_and_is_seen_whole_after_the_join()
    {
        using var stepper = new StepThread();
        var caller = Environment.CurrentManagedThreadId;
        var counts = new int[1000];
        var ranOn = -1;
        // Holds the work back so that Busy and the refused second Start are checked while it is
        // surely unfinished.
        var gate = new ManualResetEventSlim(false);
        var round = 0;
        void Work()
        {
            ranOn = Environment.CurrentManagedThreadId;
            gate.Wait();
            // Plain writes: the join must make them all visible to the caller.
            for (var i = 0; i < counts.Length; i++) counts[i] = round;
        }
        for (round = 1; round <= 50; round++)
        {
            stepper.Start(Work);
            Assert.True(stepper.Busy);
            Assert.Throws<InvalidOperationException>(() => stepper.Start(Work));
            gate.Set();
            stepper.Join();
            // Closed again only after the join: any earlier, the work might not have passed its
            // Wait yet, and Join would hang.
            gate.Reset();
            Assert.False(stepper.Busy);
            Assert.All(counts, c => Assert.Equal(round, c));
        }
        Assert.NotEqual(caller, ranOn);
    }

    [Fact]
    public void A_fault_is_thrown_at_the_join_once_and_the_thread_goes_on()
    {
        using var stepper = new StepThread();
        stepper.Start(static () => throw new FormatException("bad step"));
        var thrown = Assert.Throws<FormatException>(stepper.Join);
        Assert.Equal("bad step", thrown.Message);
        // The name comes from the throwing lambda's own frame, so Join must keep the original
        // stack trace when it rethrows.
        Assert.Contains(nameof(A_fault_is_thrown_at_the_join_once_and_the_thread_goes_on), thrown.StackTrace);
        stepper.Join();   // handed over once

        var ran = false;
        stepper.Start(() => ran = true);
        stepper.Join();
        Assert.True(ran);

        // Beside another fault the step's own is only logged: the first one stays the one reported.
        stepper.Start(static () => throw new FormatException("second"));
        // Settle uses up the fault, so the Join after it has nothing to throw.
        stepper.Settle();
        stepper.Join();
    }

    [Fact]
    public void Dispose_waits_for_running_work()
    {
        var stepper = new StepThread();
        var finished = false;
        stepper.Start(() =>
        {
            // The pause makes a Dispose that did not wait return with finished still false.
            Thread.Sleep(50);
            finished = true;
        });
        stepper.Dispose();
        Assert.True(finished);
        Assert.Throws<ObjectDisposedException>(() => stepper.Start(static () => { }));
    }
}
