/*
 * Checks how the store behaves while something else holds the save's write lock or its data
 * directory. Where a second process is needed, StoreChild.StartReady runs one in the mode
 * "hold-write" or "hold-dir", the test uses the store or the lock beside it, and a finally block
 * ends the child. The last assertions come after that, once the lock is free. What reached the
 * file is read through SaveFile, apart from the store's own copy in memory.
 */
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Storage;

/// <summary>
/// Another program holds the save's write lock (a second process, BEGIN IMMEDIATE): frames go on without waiting,
/// and what they wrote goes in whole once the lock is let go. These read the log.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class HeldFileTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    private Dictionary<string, StoredValue> OnDisk() => SaveFile.Read(_dir.File(SqliteStore.FileName));

    [Fact]
    public async Task FramesUnderAHeldLockDoNotWaitAndAllOfThemGoInWithOneLaterCommit()
    {
        using var store = SqliteStore.Open(_dir.Path);
        store.SetInt("unitdeath", 1);
        // Committed first so that deleting it in frame 10 is a real change; deleting a missing key
        // would leave nothing pending.
        store.SetInt("gone", 1);
        store.Commit();
        var committed = OnDisk();

        using var holder = await StoreChild.StartReady("holding", "hold-write", _dir.Path);
        try
        {
            using var log = new LogCapture();
            // Frames 2 to 31 are 30 refused commits. Two keys are overwritten each time, while
            // frame2 to frame31 are new keys, so a dropped frame would show as a missing key in
            // the final comparison.
            for (var frame = 2; frame <= 31; frame++)
            {
                store.SetInt("unitdeath", frame);
                store.SetFloat("_money", frame * 1.5f);
                store.SetString($"frame{frame}", new string('x', frame * 10));
                if (frame == 10) store.DeleteKey("gone");
                store.Commit();
                Assert.Equal(SaveFaultKind.InUse, store.WriteFault?.Kind);
                // Each of these frames used to let SQLite wait 2 s for the lock; a frame never waits now.
                Assert.Equal(0, store.LastWriteWaitMs);
            }
            // The one commit counted is the one made before the lock was taken; refused commits do
            // not count.
            Assert.Equal(1, store.Commits);
            Assert.Equal(committed, OnDisk());
            Assert.Single(log.Errors); // said once, not every frame
        }
        finally
        {
            // Closing its input is what ends the child. Its exit is awaited so that the lock is
            // gone before the commit below, which has to succeed.
            holder.StandardInput.Close();
            await holder.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            StoreChild.Stop(holder);
        }

        store.Commit();
        Assert.Null(store.WriteFault);
        Assert.Equal(2, store.Commits);
        Assert.Equal(store.Values, OnDisk());
        Assert.Equal(31, store.GetInt("unitdeath"));
        Assert.False(store.HasKey("gone"));
    }

    [Fact]
    public async Task ClosingUnderAHeldLockWaitsABoundedTimeThenSaysWhatWasNotSaved()
    {
        // Opened without using, because the test calls Close itself and checks its result.
        // CloseWait limits the wait for the lock to 300 ms.
        var store = SqliteStore.Open(_dir.Path, new SqliteStoreOptions { CloseWait = TimeSpan.FromMilliseconds(300) });
        store.SetInt("recordLevel", 4);
        store.Commit();
        using var holder = await StoreChild.StartReady("holding", "hold-write", _dir.Path);
        try
        {
            store.SetInt("recordLevel", 5);
            store.Commit();
            using var log = new LogCapture();

            Assert.False(store.Close());

            Assert.Contains(log.Errors, e => e.Contains("not saved", StringComparison.Ordinal) && e.Contains(store.FilePath, StringComparison.Ordinal));
            Assert.False(store.Close()); // closed once; asking again tells the same
        }
        finally
        {
            holder.StandardInput.Close();
            await holder.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            StoreChild.Stop(holder);
        }
        // 4 is the last value committed before the lock was taken; the 5 refused at closing did
        // not arrive afterwards either.
        Assert.Equal(4, OnDisk()["recordLevel"].Int);
    }

    [Fact]
    public void ClosingWritesWhatIsPendingAndSaysSo()
    {
        var store = SqliteStore.Open(_dir.Path);
        store.SetInt("recordLevel", 4);
        // Commit is not called here, so the value can only reach the file through Close, which
        // returns true when it was written.
        Assert.True(store.Close());
        Assert.Equal(4, OnDisk()["recordLevel"].Int);
    }
}

/// <summary>One game per data directory.</summary>
public sealed class DataDirectoryLockTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    private static SqliteStoreOptions Exclusive => new() { Exclusive = true };

    [Fact]
    public void ASecondGameOnTheDirectoryIsRefusedAndTheFirstKeepsItsProgress()
    {
        using (var first = SqliteStore.Open(_dir.Path, Exclusive))
        {
            first.SetInt("unitdeath", 402);
            first.Commit();

            var ex = Assert.Throws<DataDirectoryInUseException>(() => SqliteStore.Open(_dir.Path, Exclusive));
            Assert.Contains(_dir.Path, ex.Message, StringComparison.Ordinal);
            Assert.Contains("already running", ex.Message, StringComparison.Ordinal);

            // Set after the refused second opening and left uncommitted. Reading 403 below shows
            // that the refusal did not disturb the first store and that its disposal wrote the
            // pending value.
            first.SetInt("unitdeath", 403);
        }
        // Closing lets the directory go.
        using var next = SqliteStore.Open(_dir.Path, Exclusive);
        Assert.Equal(403, next.GetInt("unitdeath"));
    }

    [Fact]
    public async Task AGameKilledWhileHoldingTheDirectoryNeverBlocksTheNextStart()
    {
        using var holder = await StoreChild.StartReady("holding", "hold-dir", _dir.Path);
        try
        {
            // Proves that the child really holds the directory; without this, the Acquire at the
            // end would succeed for no reason worth testing.
            Assert.Throws<DataDirectoryInUseException>(() => DataDirectoryLock.Acquire(_dir.Path));
            holder.Kill();
            // ExitCode can be read only once the process has ended, and the lock is free only
            // then.
            Assert.True(holder.WaitForExit(10_000));
            Assert.Equal(137, holder.ExitCode); // 128 + SIGKILL: nothing let the lock go but the system
        }
        finally
        {
            StoreChild.Stop(holder);
        }
        using var guard = DataDirectoryLock.Acquire(_dir.Path);
        Assert.True(guard.IsHeld);
    }
}
