/*
 * Checks the store in ordinary use and on files it cannot use. Set and delete calls change a copy
 * in memory and stay pending until Commit or closing writes them to the table kv, so the tests
 * look at the file from outside, through a raw connection or by opening it again.
 * BrokenSaveFileTests first puts an unusable file at the save's path, then opens the store and
 * expects that file beside a fresh save, moved but unchanged.
 */
using Bulwark.Engine;
using Microsoft.Data.Sqlite;

namespace Bulwark.Engine.Tests.Storage;

/// <summary>
/// Nothing here reads the log, so the class is not in the ProcessWide collection as the log-reading
/// ones are. xUnit makes a new instance for each test, which gives each its own directory.
/// </summary>
public sealed class SqliteStoreTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    private string SavePath => _dir.File(SqliteStore.FileName);

    private SqliteConnection Raw() => SaveFile.Open(SavePath);

    private static object? Scalar(SqliteConnection c, string sql) => SaveFile.Scalar(c, sql);

    [Fact]
    public void WritesReachTheFileOnlyAtCommitAndReadsNeverGoBackToIt()
    {
        using var store = SqliteStore.Open(_dir.Path);
        using var raw = Raw();
        // WAL mode is recorded in the file, so a second connection reports it too. It also lets
        // this connection read while the store writes.
        Assert.Equal("wal", Scalar(raw, "PRAGMA journal_mode"));

        store.SetInt("_gems", 10);
        store.SetFloat("_money", 1500f);
        Assert.Equal(10, store.GetInt("_gems"));
        // The values can already be read from the store, but the table is still empty until the
        // commit. SQLite integers arrive as long, hence 0L and 2L.
        Assert.Equal(0L, Scalar(raw, "SELECT COUNT(*) FROM kv"));
        store.Commit();
        Assert.Equal(2L, Scalar(raw, "SELECT COUNT(*) FROM kv"));

        // Another program's change is not seen: the store reads its own copy.
        Scalar(raw, "UPDATE kv SET \"int\" = 99 WHERE key = '_gems'");
        Assert.Equal(10, store.GetInt("_gems"));
    }

    [Fact]
    public void TheLogIsCopiedIntoTheFileOnAThreadOfItsOwnAndTheSaveStaysWhole()
    {
        // With CheckpointEvery at 10, the 30 commits below are enough to set off a checkpoint. The
        // block closes the store before the file is examined.
        using (var store = SqliteStore.Open(_dir.Path, new SqliteStoreOptions { CheckpointEvery = 10 }))
        {
            for (var i = 1; i <= 30; i++)
            {
                store.SetInt("frame", i);
                store.Commit();
            }
            // A wait for the other thread, bounded generously; nothing here is timed.
            var until = DateTime.UtcNow.AddSeconds(30);
            while (store.Checkpoints == 0 && DateTime.UtcNow < until) Thread.Sleep(5);
            Assert.True(store.Checkpoints > 0);
            // Commits made after a checkpoint must be kept as well; the last of them, 40, is what
            // the reopened store has to show.
            for (var i = 31; i <= 40; i++)
            {
                store.SetInt("frame", i);
                store.Commit();
            }
        }
        // The writer closed last: its close copied the rest and removed the log, as without the thread.
        Assert.False(File.Exists(SavePath + "-wal"));
        using var again = SqliteStore.Open(_dir.Path);
        Assert.Equal(40, again.GetInt("frame"));
    }

    [Fact]
    public void OneCommitPerFrameWithChangesAndNoneOtherwise()
    {
        using var store = SqliteStore.Open(_dir.Path);
        store.Commit();
        Assert.Equal(0, store.Commits);

        for (var i = 0; i < 10; i++) store.SetInt($"k{i}", i);
        Assert.Equal(10, store.PendingChanges);
        store.Commit();
        // The first of the two commits took all ten changes, so this one finds nothing pending and
        // is not counted.
        store.Commit();
        Assert.Equal(1, store.Commits);

        store.SetInt("k1", 1);       // the value it already holds
        store.DeleteKey("missing");  // nothing to delete
        store.Commit();
        Assert.Equal(1, store.Commits);

        store.SetInt("k1", 2);
        store.DeleteKey("k2");
        store.Commit();
        // A changed value and a deletion in the same frame add one commit, not two.
        Assert.Equal(2, store.Commits);
    }

    [Fact]
    public void TheHostCommitsEveryFrameThroughTheStore()
    {
        var store = SqliteStore.Open(_dir.Path);
        using (var host = new GameHost(new HostOptions { Store = store }))
        {
            host.RunFrames(5);
            // Five frames in which nothing was written make no commit, so the count starts from 0.
            Assert.Equal(0, store.Commits);
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            host.Step(HostExtensions.Frame);
            // Two keys written before one step give a single commit, made by the host and not by
            // the test.
            Assert.Equal(1, store.Commits);
            store.SetInt("c", 3); // written after the last frame: the host's disposal commits it
        }
        using var reopened = SqliteStore.Open(_dir.Path);
        Assert.Equal((1, 2, 3), (reopened.GetInt("a"), reopened.GetInt("b"), reopened.GetInt("c")));
    }

    [Fact]
    public void ACommitRefusedByAnotherWriterIsKeptWholeAndWrittenNextTime()
    {
        using var store = SqliteStore.Open(_dir.Path);
        store.SetInt("a", 1);
        store.Commit();
        store.SetInt("a", 2);
        store.SetString("b", "二");
        // This key does not exist, so it adds nothing: two changes are pending below, a and b, not
        // three.
        store.DeleteKey("gone");
        using (var raw = Raw())
        {
            Scalar(raw, "BEGIN IMMEDIATE"); // another program holds the write lock
            var commits = store.Commits;
            store.Commit();
            Assert.Equal(commits, store.Commits);
            Assert.Equal(2, store.PendingChanges);
            Assert.Equal(2, store.GetInt("a")); // the game goes on with its own values
            // Gives the lock back before the block ends, so that the next commit can take it.
            Scalar(raw, "ROLLBACK");
        }
        store.Commit();
        // Pending changes are cleared only when a commit succeeds; had the refused one cleared
        // them, a would still be 1 in the file and b would be missing.
        Assert.Equal(0, store.PendingChanges);
        using var check = Raw();
        Assert.Equal(2L, Scalar(check, "SELECT \"int\" FROM kv WHERE key = 'a'"));
        Assert.Equal("二", Scalar(check, "SELECT \"text\" FROM kv WHERE key = 'b'"));
    }

    [Fact]
    public void UncommittedWritesAreNotInTheFile()
    {
        var store = SqliteStore.Open(_dir.Path);
        store.SetInt("kept", 1);
        store.Commit();
        store.SetInt("lost", 2);
        // A second opener sees only the committed frame (the first is still open, as after a kill).
        using (var other = SqliteStore.Open(_dir.Path))
        {
            Assert.Equal(1, other.GetInt("kept"));
            Assert.False(other.HasKey("lost"));
        }
        // Closed only after the check, because closing writes what is pending and would put "lost"
        // into the file.
        store.Dispose();
    }

    [Fact]
    public void RowsThatDoNotFitTheirTypeAreIgnoredAndTheRestIsKept()
    {
        using (var store = SqliteStore.Open(_dir.Path))
        {
            store.SetInt("good", 7);
            store.Commit();
        }
        using (var raw = Raw())
        {
            // Three rows that cannot become a value: an unknown type, a number beyond int.MaxValue
            // (2,147,483,647), and a row marked as type 1 whose "int" column is empty. Each must
            // be skipped on its own.
            Scalar(raw, "INSERT INTO kv (key, type, \"int\") VALUES ('weird', 9, 1)");
            Scalar(raw, "INSERT INTO kv (key, type, \"int\") VALUES ('huge', 1, 99999999999)");
            Scalar(raw, "INSERT INTO kv (key, type, \"text\") VALUES ('noint', 1, 'x')");
        }
        using var reopened = SqliteStore.Open(_dir.Path);
        Assert.Equal(7, reopened.GetInt("good"));
        Assert.False(reopened.HasKey("weird"));
        Assert.False(reopened.HasKey("huge"));
        Assert.False(reopened.HasKey("noint"));
        // Odd rows do not count as damage, so the file stays in place and "good" is still read
        // from it.
        Assert.Empty(_dir.Broken());
    }

    [Fact]
    public void ADirectoryThatCannotHoldTheFileGivesAWorkingStoreInMemory()
    {
        // An ordinary file takes the place of the data directory, so no save can be created
        // beneath that path.
        var blocked = _dir.File("not-a-directory");
        File.WriteAllText(blocked, "a file where the data directory should be");
        using var store = SqliteStore.Open(blocked);
        Assert.False(store.IsPersistent);
        store.SetInt("a", 1);
        store.Commit();
        Assert.Equal(1, store.GetInt("a"));
        // The commit raises no error but is not counted, as there is no file to write to; the
        // value lives in memory only.
        Assert.Equal(0, store.Commits);
        Assert.Equal("a file where the data directory should be", File.ReadAllText(blocked));
    }

    [Fact]
    public void MovingAsideNeverOverwritesAnEarlierCopy()
    {
        // Both moves use this same time, which goes into the new name to the second, so the second
        // move meets a name already taken.
        var at = new DateTime(2026, 3, 1, 10, 0, 0);
        File.WriteAllText(SavePath, "one");
        File.WriteAllText(SavePath + "-wal", "one-wal");
        var first = SqliteStore.MoveAside(SavePath, at);
        File.WriteAllText(SavePath, "two");
        var second = SqliteStore.MoveAside(SavePath, at);
        Assert.Equal(SavePath + ".broken-20260301-100000", first);
        Assert.NotEqual(first, second);
        Assert.Equal("one", File.ReadAllText(first));
        // SQLite finds a log by adding -wal to the database's name, so the log must move under the
        // same new name or its data would be cut off from the copy.
        Assert.Equal("one-wal", File.ReadAllText(first + "-wal"));
        Assert.Equal("two", File.ReadAllText(second));
        Assert.False(File.Exists(SavePath));
    }
}

/// <summary>Unreadable files; these read the log, so they run alone.</summary>
[Collection(ProcessWide.Name)]
public sealed class BrokenSaveFileTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    private string SavePath => _dir.File(SqliteStore.FileName);

    /// <summary>
    /// Each statement is committed by itself. Pooling is off so that disposing the connection
    /// really closes the file, which the test then reads and the store moves.
    /// </summary>
    private static void Sql(string path, params string[] statements)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        foreach (var sql in statements)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// The -wal and -shm companions are moved under .broken names too; filtering them out lets the
    /// test count one entry per save moved.
    /// </summary>
    private static bool IsMainFile(string path) => !path.EndsWith("-wal", StringComparison.Ordinal) && !path.EndsWith("-shm", StringComparison.Ordinal);

    private void MakeGoodSave()
    {
        using var store = SqliteStore.Open(_dir.Path);
        // 400 values of 200 characters are about 80,000 characters, which spreads the table over
        // many pages for the damage case to ruin.
        for (var i = 0; i < 400; i++) store.SetString($"key{i}", new string('x', 200));
        store.Commit();
    }

    /// <summary>
    /// "newer layout" has no case of its own in the switch and runs through default. A kind added
    /// here without a case would silently do the same.
    /// </summary>
    public static TheoryData<string> Kinds => new()
    {
        "garbage bytes",
        "garbage with companions",
        "damaged pages",
        "other tables",
        "table without our columns",
        "newer layout",
        "foreign database with a live WAL",
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AnUnreadableFileIsMovedAsideIntactAndAFreshStoreStarts(string kind)
    {
        switch (kind)
        {
            case "garbage bytes":
                // The cast keeps the low byte, so the values run 3, 10, 17 and wrap past 255: i =
                // 37 gives 262, stored as 6. The start is not a SQLite header.
                File.WriteAllBytes(SavePath, Enumerable.Range(0, 5000).Select(i => (byte)(i * 7 + 3)).ToArray());
                break;
            case "garbage with companions":
                File.WriteAllText(SavePath, "this is not a database, just some text that happens to be here");
                File.WriteAllText(SavePath + "-wal", "wal bytes");
                File.WriteAllText(SavePath + "-shm", "shm bytes");
                break;
            case "damaged pages":
            {
                MakeGoodSave();
                var bytes = File.ReadAllBytes(SavePath);
                Assert.True(bytes.Length > 8192);
                // Begins at byte 4196 and changes every seventh byte; XOR with a value other than
                // zero alters each byte it touches. The file still looks like a database at its
                // start, so the damage has to be found further in.
                for (var i = 4096 + 100; i < bytes.Length; i += 7) bytes[i] ^= 0x5A; // keep the header, ruin the pages
                File.WriteAllBytes(SavePath, bytes);
                break;
            }
            case "other tables":
                Sql(SavePath, "CREATE TABLE scores (name TEXT, points INTEGER)", "INSERT INTO scores VALUES ('a', 1)");
                break;
            case "table without our columns":
                // The table has the right name but only key and value, without the type, "int",
                // "real" and "text" columns.
                Sql(SavePath, "CREATE TABLE kv (key TEXT PRIMARY KEY, value TEXT)", "PRAGMA user_version = 1");
                break;
            case "foreign database with a live WAL":
            {
                // Copied while its writer is still open: the state a kill leaves, with frames only in the WAL.
                var elsewhere = _dir.File("elsewhere");
                Directory.CreateDirectory(elsewhere);
                var other = Path.Combine(elsewhere, "other.db");
                // Stays open until the copies are made. Closing the last connection would copy the
                // log into the file and remove it, leaving no live WAL to test.
                using var writer = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = other, Pooling = false }.ToString());
                writer.Open();
                foreach (var sql in new[] { "PRAGMA journal_mode = WAL", "CREATE TABLE scores (name TEXT, points INTEGER)", "INSERT INTO scores VALUES ('a', 1)" })
                {
                    using var cmd = writer.CreateCommand();
                    cmd.CommandText = sql;
                    cmd.ExecuteNonQuery();
                }
                File.Copy(other, SavePath);
                File.Copy(other + "-wal", SavePath + "-wal");
                File.Copy(other + "-shm", SavePath + "-shm");
                Assert.True(new FileInfo(SavePath + "-wal").Length > 0);
                break;
            }
            default:
                // The columns here are the ones the store uses, so the version number 7 is what
                // marks the file as not its own.
                Sql(SavePath, """CREATE TABLE kv (key TEXT PRIMARY KEY, type INTEGER, "int" INTEGER, "real" REAL, "text" TEXT)""", "PRAGMA user_version = 7");
                break;
        }
        // Taken before the store opens the file, so that the moved copy can be compared with what
        // was there at first.
        var original = File.ReadAllBytes(SavePath);
        // Only companions that exist are recorded, by suffix. For kinds without any, the
        // dictionary is empty and the loop below checks nothing.
        var companions = new[] { "-wal", "-shm" }.Where(c => File.Exists(SavePath + c)).ToDictionary(c => c, c => File.ReadAllBytes(SavePath + c));

        using var log = new LogCapture();
        using (var store = SqliteStore.Open(_dir.Path))
        {
            Assert.True(store.IsPersistent);
            Assert.Empty(store.Values);
            // Not committed by hand: disposing the store writes it, which shows that the fresh
            // save can be written.
            store.SetInt("firstStart", 1);
        }

        var moved = Assert.Single(_dir.Broken(), IsMainFile);
        Assert.Equal(original, File.ReadAllBytes(moved));
        foreach (var (suffix, bytes) in companions)
        {
            // The -shm is only an index that SQLite may refresh; the -wal holds data and must be untouched.
            Assert.True(File.Exists(moved + suffix), suffix);
            if (suffix == "-wal") Assert.Equal(bytes, File.ReadAllBytes(moved + suffix));
        }
        var error = Assert.Single(log.Errors);
        Assert.Contains(SavePath, error, StringComparison.Ordinal);
        Assert.Contains(moved, error, StringComparison.Ordinal);

        using var reopened = SqliteStore.Open(_dir.Path);
        Assert.Equal(1, reopened.GetInt("firstStart"));
        // Still one moved file: the second opening accepted the fresh save and did not move it
        // aside as well.
        Assert.Single(_dir.Broken(), IsMainFile);
    }

    [Fact]
    public void AGoodFileIsNeitherMovedNorReported()
    {
        MakeGoodSave();
        // Started after the save is made, so it holds only what the reopening reports.
        using var log = new LogCapture();
        using var store = SqliteStore.Open(_dir.Path);
        Assert.Equal(400, store.Values.Count);
        Assert.Empty(log.Errors);
        Assert.Empty(_dir.Broken());
    }
}
