using Bulwark.Engine;
using Microsoft.Data.Sqlite;

namespace Bulwark.Engine.Tests.Storage;

/// <summary>Real time for the store's pauses between attempts, moved by hand.</summary>
public sealed class ManualTime : TimeProvider
{
    /// <summary>
    /// Starts at 0 and changes only through Advance, so no time passes for the store unless a test
    /// says so.
    /// </summary>
    private long _ticks;

    /// <summary>
    /// Must match the unit of _ticks, or elapsed times come out wrong. At 10,000,000 ticks a
    /// second, Advance(4) adds 40,000,000, which reads as 4 s. GetUtcNow and timers are not
    /// overridden and still follow the system clock.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => _ticks;

    public void Advance(double seconds) => _ticks += TimeSpan.FromSeconds(seconds).Ticks;
}

/// <summary>Which errors mean a damaged save: only those may move it aside.</summary>
public sealed class SaveErrorTests
{
    /// <summary>
    /// Null stands for damage. An extended code keeps its primary code in the low byte, so 11 | (1
    /// &lt;&lt; 8) is 267 and has to be judged like 11, and 10 | (3 &lt;&lt; 8) is 778 and judged
    /// like 10.
    /// </summary>
    [Theory]
    [InlineData(11, null)]                         // SQLITE_CORRUPT
    [InlineData(26, null)]                         // SQLITE_NOTADB
    [InlineData(24, null)]                         // SQLITE_FORMAT
    [InlineData(11 | (1 << 8), null)]              // SQLITE_CORRUPT_VTAB
    [InlineData(13, SaveFaultKind.DiskFull)]       // SQLITE_FULL
    [InlineData(8, SaveFaultKind.ReadOnly)]        // SQLITE_READONLY
    [InlineData(8 | (4 << 8), SaveFaultKind.ReadOnly)] // SQLITE_READONLY_DBMOVED
    [InlineData(3, SaveFaultKind.ReadOnly)]        // SQLITE_PERM
    [InlineData(14, SaveFaultKind.ReadOnly)]       // SQLITE_CANTOPEN
    [InlineData(23, SaveFaultKind.ReadOnly)]       // SQLITE_AUTH
    [InlineData(5, SaveFaultKind.InUse)]           // SQLITE_BUSY
    [InlineData(6, SaveFaultKind.InUse)]           // SQLITE_LOCKED
    [InlineData(10, SaveFaultKind.IoError)]        // SQLITE_IOERR
    [InlineData(10 | (3 << 8), SaveFaultKind.IoError)] // SQLITE_IOERR_WRITE
    [InlineData(22, SaveFaultKind.IoError)]        // SQLITE_NOLFS
    [InlineData(7, SaveFaultKind.IoError)]         // SQLITE_NOMEM
    [InlineData(1, SaveFaultKind.IoError)]         // SQLITE_ERROR: not known to be damage, so the file is kept
    public void SqliteResultCodesTellDamageFromPassingFaults(int code, SaveFaultKind? expected)
    {
        Assert.Equal(expected, SaveErrors.PassingFault(new SqliteException("from SQLite", code)));
    }

    /// <summary>
    /// The first row differs from the others: InvalidDataException is the store's own finding of
    /// damage and gives null, so such a file may be moved aside.
    /// </summary>
    [Theory]
    [InlineData("our own check found damage", null)]
    [InlineData("no permission", SaveFaultKind.ReadOnly)]
    [InlineData("no space left (ENOSPC)", SaveFaultKind.DiskFull)]
    [InlineData("read-only file system (EROFS)", SaveFaultKind.ReadOnly)]
    [InlineData("another I/O error", SaveFaultKind.IoError)]
    public void FileSystemErrorsAreAllPassing(string error, SaveFaultKind? expected)
    {
        // The number given to IOException is its HResult, which differs by system: Windows wraps
        // its error code in 0x8007xxxx, elsewhere it is the plain errno. The Windows constants
        // exceed int.MaxValue, hence the unchecked casts.
        Exception ex = error switch
        {
            "our own check found damage" => new InvalidDataException("it is not a SQLite database"),
            "no permission" => new UnauthorizedAccessException("denied"),
            "no space left (ENOSPC)" => new IOException("No space left on device", OperatingSystem.IsWindows() ? unchecked((int)0x80070070) : 28),
            "read-only file system (EROFS)" => new IOException("Read-only file system", OperatingSystem.IsWindows() ? unchecked((int)0x80070013) : 30),
            _ => new IOException("Input/output error", 5),
        };
        Assert.Equal(expected, SaveErrors.PassingFault(ex));
    }
}

/// <summary>A save that cannot be written just now is kept, played from, and written once it can be. These read the log.</summary>
[Collection(ProcessWide.Name)]
public sealed class SaveFaultTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly ManualTime _time = new();

    public void Dispose() => _dir.Dispose();

    private string SavePath => _dir.File(SqliteStore.FileName);

    private SqliteConnection Raw() => SaveFile.Open(SavePath);

    private static object? Scalar(SqliteConnection c, string sql) => SaveFile.Scalar(c, sql);

    private Dictionary<string, StoredValue> OnDisk() => SaveFile.Read(_dir.File(SqliteStore.FileName));

    /// <summary>
    /// Leaves a closed save with an int, a float and a non-ASCII string. There is no Commit:
    /// disposing the store writes the pending values.
    /// </summary>
    private void MakeSave()
    {
        using var store = SqliteStore.Open(_dir.Path);
        store.SetInt("_gems", 10);
        store.SetFloat("_money", 1500.5f);
        store.SetInt("recordLevel", 7);
        store.SetString("username", "骑士");
    }

    [Theory]
    [InlineData(13, SaveFaultKind.DiskFull)]
    [InlineData(8, SaveFaultKind.ReadOnly)]
    [InlineData(14, SaveFaultKind.ReadOnly)]
    [InlineData(10, SaveFaultKind.IoError)]
    [InlineData(5, SaveFaultKind.InUse)]
    public void AFaultAtOpenKeepsTheSavePlaysFromItAndWritesOnceItCan(int code, SaveFaultKind kind)
    {
        MakeSave();
        // Kept to show, byte for byte, that the failing store leaves the file as it was.
        var before = File.ReadAllBytes(SavePath);
        var failing = true;
        var opens = 0;
        var options = new SqliteStoreOptions
        {
            Time = _time,
            OnOpen = _ =>
            {
                // Counted before the throw, so failed attempts count too. The hook reads failing
                // on each call, which lets the test lift the fault later.
                opens++;
                if (failing) throw new SqliteException("simulated fault", code);
            },
        };
        using var log = new LogCapture();

        using var store = SqliteStore.Open(_dir.Path, options);

        Assert.Empty(_dir.Broken());
        Assert.Equal(kind, store.WriteFault?.Kind);
        Assert.False(store.IsPersistent);
        // The saved values are there although the opening failed, so the player does not start
        // from nothing.
        Assert.Equal((10, 1500.5f, 7, "骑士"), (store.GetInt("_gems"), store.GetFloat("_money"), store.GetInt("recordLevel"), store.GetString("username")));
        var error = Assert.Single(log.Errors);
        Assert.Contains(SavePath, error, StringComparison.Ordinal);
        Assert.Contains("kept", error, StringComparison.Ordinal);

        // Frames go on; the disk is left alone until the pause has passed.
        store.SetInt("_gems", 11);
        store.DeleteKey("username");
        store.Commit();
        // 4 s is still inside the pause, so the commit below must not try to open the file again
        // and opens stays at 1. The further 2 s make 6, which is past it.
        _time.Advance(4);
        store.SetInt("recordLevel", 8);
        store.Commit();
        Assert.Equal(1, opens);
        Assert.Equal(before, File.ReadAllBytes(SavePath));

        failing = false;
        _time.Advance(2);
        store.Commit();
        Assert.Equal(2, opens);
        Assert.Null(store.WriteFault);
        Assert.True(store.IsPersistent);
        // The changes of both earlier frames, the deletion of username included, went in with this
        // one commit.
        Assert.Equal(1, store.Commits);
        Assert.True(log.Has("works again"));
        Assert.Equal(store.Values, OnDisk());
        Assert.Equal(11, store.GetInt("_gems"));
    }

    public static TheoryData<string, string, string, SaveFaultKind> MidSessionFaults => new()
    {
        { "the disk fills up", "PRAGMA max_page_count = {pages}", "PRAGMA max_page_count = 1000000", SaveFaultKind.DiskFull },
        { "the file turns read-only", "PRAGMA query_only = 1", "PRAGMA query_only = 0", SaveFaultKind.ReadOnly },
    };

    [Theory]
    [MemberData(nameof(MidSessionFaults))]
    public void AFaultDuringPlayKeepsEveryFramePendingAndWritesThemTogetherLater(string name, string fault, string repair, SaveFaultKind kind)
    {
        SqliteConnection? connection = null;
        using var log = new LogCapture();
        using var store = SqliteStore.Open(_dir.Path, new SqliteStoreOptions { Time = _time, OnOpen = c => connection = c });
        store.SetInt("_gems", 10);
        store.SetInt("old", 1);
        store.Commit();
        var committed = OnDisk();
        using (var cmd = connection!.CreateCommand())
        {
            cmd.CommandText = fault.Replace("{pages}", Convert.ToString(Scalar(connection, "PRAGMA page_count"), System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
            cmd.ExecuteNonQuery();
        }

        store.SetInt("_gems", 20);
        // About 18,000 characters in all, so the table needs new pages and runs into the page
        // limit.
        for (var i = 0; i < 60; i++) store.SetString($"line{i}", new string((char)('a' + i % 26), 300));
        store.Commit();
        Assert.True(store.WriteFault?.Kind == kind, $"{name}: {store.WriteFault}");
        store.SetInt("_gems", 30);
        store.DeleteKey("old");
        store.Commit();

        // Nothing of the refused frames reached the file, and the game plays on with its own values.
        Assert.Equal(1, store.Commits);
        Assert.Equal(committed, OnDisk());
        Assert.Equal(30, store.GetInt("_gems"));
        // 60 line keys, _gems and the deletion of old make 62. _gems was set in both refused
        // frames but counts once, since pending changes are kept by key.
        Assert.Equal(62, store.PendingChanges);
        Assert.Single(log.Errors);

        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = repair;
            cmd.ExecuteNonQuery();
        }
        // Lifting the fault is not enough: the clock has not moved since the refusal, so this
        // commit is held back. The next one, after 5 s, writes everything.
        store.Commit();
        Assert.Equal(1, store.Commits); // not before the pause
        _time.Advance(5);
        store.Commit();
        Assert.Null(store.WriteFault);
        Assert.Equal(2, store.Commits);
        Assert.Equal(store.Values, OnDisk());
        Assert.Empty(_dir.Broken());
    }

    [Fact]
    public void ANewSaveOnAFullDiskStartsEmptyAndIsMadeWhenThereIsRoom()
    {
        var full = true;
        using var store = SqliteStore.Open(_dir.Path, new SqliteStoreOptions
        {
            Time = _time,
            // One page holds the schema and nothing else: the table cannot be made.
            OnOpen = c =>
            {
                // Once there is room the hook leaves the connection alone. The page limit is not
                // stored in the file, so a new connection starts without it.
                if (!full) return;
                using var cmd = c.CreateCommand();
                cmd.CommandText = "PRAGMA max_page_count = 1";
                cmd.ExecuteNonQuery();
            },
        });
        Assert.Equal(SaveFaultKind.DiskFull, store.WriteFault?.Kind);
        Assert.Empty(store.Values);
        store.SetInt("firstStart", 1);
        store.SetFloat("_money", 1500f);
        // Still inside the pause with the disk full: both values have to stay pending until the
        // commit after the clock is moved.
        store.Commit();

        full = false;
        _time.Advance(5);
        store.Commit();
        Assert.Null(store.WriteFault);
        Assert.Equal(store.Values, OnDisk());
        Assert.Empty(_dir.Broken());
    }

    /// <summary>
    /// Both cases end with the same copy, _gems = 3 alone, reached by deleting three keys or by
    /// DeleteAll. They differ in what happens to a row the store does not know.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFileThatCanBeWrittenAgainIsMadeToMatchTheCopy(bool deleteAll)
    {
        MakeSave();
        // Type 9 is none that the store reads, so this row does not appear in its copy.
        using (var raw = Raw()) Scalar(raw, "INSERT INTO kv (key, type, \"int\") VALUES ('weird', 9, 1)");
        var failing = true;
        using var store = SqliteStore.Open(_dir.Path, new SqliteStoreOptions
        {
            Time = _time,
            OnOpen = _ =>
            {
                if (failing) throw new SqliteException("simulated fault", 13);
            },
        });
        if (deleteAll) store.DeleteAll();
        else
        {
            store.DeleteKey("username");
            store.DeleteKey("_money");
            store.DeleteKey("recordLevel");
        }
        store.SetInt("_gems", 3);

        failing = false;
        _time.Advance(5);
        store.Commit();

        Assert.Null(store.WriteFault);
        // The deletions were made while the file could not be written, so they too must be carried
        // out on it. SaveFile.Read skips the type 9 row, which is why that row is counted
        // separately below.
        Assert.Equal(new Dictionary<string, StoredValue> { ["_gems"] = StoredValue.Of(3) }, OnDisk());
        // A row the store cannot read is left alone, unless the game emptied the store.
        using var check = Raw();
        Assert.Equal(deleteAll ? 0L : 1L, Scalar(check, "SELECT COUNT(*) FROM kv WHERE key = 'weird'"));
    }
}
