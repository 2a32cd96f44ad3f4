using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Bulwark.Engine;

/// <summary>How a <see cref="SqliteStore"/> is opened; the defaults are the game's.</summary>
public sealed class SqliteStoreOptions
{
    /// <summary>Hold <see cref="DataDirectoryLock"/> while open, so a second game on the same directory is refused.</summary>
    public bool Exclusive { get; init; }

    /// <summary>When set, every commit appends the values it writes to this file (see <see cref="CommitLog"/>).</summary>
    public string? CommitLogPath { get; init; }

    /// <summary>Real time, for the pauses between attempts to write after a fault.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>After a fault other than a held lock, frames go this long without trying the disk again.</summary>
    public TimeSpan RetryInterval { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The longest the last commit waits for a file another program holds.</summary>
    public TimeSpan CloseWait { get; init; } = TimeSpan.FromSeconds(2.5);

    /// <summary>Runs on every connection the store writes frames through, before it is used (tests provoke faults with it).</summary>
    internal Action<SqliteConnection>? OnOpen { get; init; }

    /// <summary>Commits between two checkpoints of the log (made on a thread of their own); about 4 MB of log.</summary>
    internal int CheckpointEvery { get; init; } = 1000;
}

/// <summary>
/// The desktop store: one SQLite file in WAL mode holding one table of typed values.
/// <para>Reads are served from the in-memory copy loaded at open, so a get never touches the disk.
/// Writes change that copy at once and are remembered; <see cref="Commit"/> (which the host calls at the
/// end of every frame, and at quit, pause and focus changes) writes them all in one transaction, and does
/// nothing when nothing changed. A process killed at any moment therefore loses at most the frame in
/// progress, and the file always holds exactly the values of one committed frame.</para>
/// <para>A frame's commit never waits: when the file cannot be written (another program holds it, the disk is full,
/// the directory is read-only) the changes stay pending, all of them, and go in together with a later frame;
/// <see cref="WriteFault"/> says why meanwhile. Only <see cref="Close"/> waits, a bounded time.</para>
/// <para>Synchronous mode is NORMAL: a commit survives the process being killed; after a power cut the
/// last frames may be missing, but the file is never corrupt. The log is copied into the file (a checkpoint, which
/// waits for the disk) on a thread of its own, never inside a frame's commit.</para>
/// <para>Main thread only, like the rest of the scene.</para>
/// </summary>
public sealed class SqliteStore : MemoryStore
{
    public const string FileName = "save.db";

    private const int SchemaVersion = 1;
    private const int OpenWaitMs = 2000;
    private static readonly string[] Columns = { "key", "type", "int", "real", "text" };
    private static readonly string[] Companions = { "-wal", "-shm", "-journal" };

    private readonly SqliteStoreOptions _options;
    private readonly DataDirectoryLock? _lock;
    private readonly CommitLog? _commitLog;
    private FileWriter? _writer;
    // Keys written (a value) or deleted (null) since the file last matched the copy, with a delete-all first if asked.
    private readonly Dictionary<string, StoredValue?> _pending = new(StringComparer.Ordinal);
    private bool _pendingDeleteAll;
    // False when the file exists but could not be read: writing into it would mix this session into a save it never saw.
    private readonly bool _fileKnown;
    private long _nextAttempt;
    private bool _closed;
    private bool _closedWhole;

    private SqliteStore(string path, SqliteStoreOptions options, DataDirectoryLock? guard, FileWriter? writer,
        Dictionary<string, StoredValue> loaded, SaveFault? fault, bool fileKnown)
    {
        FilePath = path;
        _options = options;
        _lock = guard;
        _writer = writer;
        foreach (var (k, v) in loaded) values[k] = v;
        WriteFault = fault;
        _fileKnown = fileKnown;
        if (fault is not null) _nextAttempt = options.Time.GetTimestamp() + Ticks(options, options.RetryInterval);
        if (options.CommitLogPath is { } log)
        {
            try
            {
                _commitLog = new CommitLog(log);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Error($"The commit log {log} cannot be opened ({ex.Message}); commits are not witnessed.");
            }
        }
    }

    /// <summary>The save file (also when the store could not use it).</summary>
    public string FilePath { get; }

    /// <summary>False while the store has no open file (it could not be opened, or not yet again): it works on the copy only.</summary>
    public bool IsPersistent => _writer is not null;

    /// <summary>How long the last write let SQLite wait on a file another program holds, in milliseconds.</summary>
    internal int LastWriteWaitMs { get; private set; } = -1;

    /// <summary>Transactions written to the file since open.</summary>
    public long Commits { get; private set; }

    /// <summary>Checkpoints of the log that the store's own thread has finished with the file open now.</summary>
    public long Checkpoints => _writer?.Checkpoints ?? 0;

    /// <summary>Writes made since the file last matched the in-memory copy (keys, plus one for a delete-all).</summary>
    public int PendingChanges => _pending.Count + (_pendingDeleteAll ? 1 : 0);

    /// <summary>
    /// Opens (or creates) <c>save.db</c> in <paramref name="dataDirectory"/>.
    /// <para>A damaged file (not a database, failing its integrity check, another layout) is moved aside under a
    /// timestamped name, with its -wal and -shm files (never deleted), the error is logged with both paths, and
    /// the game starts with an empty store.</para>
    /// <para>Any other fault (a full disk, a read-only directory, an I/O error, a file held by another program)
    /// leaves the file alone: its values are read if they can be, the game plays from them, and
    /// <see cref="WriteFault"/> says why nothing is written until a later attempt succeeds.</para>
    /// <para>With <see cref="SqliteStoreOptions.Exclusive"/>, throws <see cref="DataDirectoryInUseException"/> when
    /// another game holds the directory.</para>
    /// </summary>
    public static SqliteStore Open(string dataDirectory, SqliteStoreOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        options ??= new SqliteStoreOptions();
        var dir = Path.GetFullPath(dataDirectory);
        var path = Path.Combine(dir, FileName);
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Unwritable(path, options, null, new(), Fault(ex, path, $"the directory {dir} cannot be created: {ex.Message}"), fileKnown: true);
        }

        var guard = options.Exclusive ? DataDirectoryLock.Acquire(dir) : null;
        try
        {
            return OpenIn(path, options, guard);
        }
        catch
        {
            guard?.Dispose();
            throw;
        }
    }

    private static SqliteStore OpenIn(string path, SqliteStoreOptions options, DataDirectoryLock? guard)
    {
        Exception failure;
        try
        {
            var (writer, loaded) = OpenFile(path, options, OpenWaitMs);
            return new SqliteStore(path, options, guard, writer, loaded, null, fileKnown: true);
        }
        catch (Exception ex) when (SaveErrors.IsStoreError(ex))
        {
            failure = ex;
        }

        if (SaveErrors.PassingFault(failure) is null) return AfterDamage(path, options, guard, failure);

        // The file may still be readable where it cannot be written: play from what it holds.
        try
        {
            var held = ReadOnly(path);
            Log.Error($"The save file {path} cannot be written ({SaveErrors.Describe(failure)}). It is kept as it is and the game " +
                      $"plays from its {held.Count} key(s); progress is not saved until writing works again.");
            return Unwritable(path, options, guard, held, Fault(failure, path), fileKnown: true);
        }
        catch (Exception ex) when (SaveErrors.IsStoreError(ex) && SaveErrors.PassingFault(ex) is null)
        {
            return AfterDamage(path, options, guard, ex);
        }
        catch (Exception ex) when (SaveErrors.IsStoreError(ex))
        {
            var exists = File.Exists(path);
            Log.Error($"The save file {path} cannot be written ({SaveErrors.Describe(failure)})" +
                      (exists ? $" nor read ({SaveErrors.Describe(ex)}). It is kept as it is; this session starts empty and is not saved."
                              : ". Progress is not saved until writing works again."));
            return Unwritable(path, options, guard, new(), Fault(failure, path), fileKnown: !exists);
        }
    }

    /// <summary>The file is damaged: moved aside (never deleted), then a fresh one.</summary>
    private static SqliteStore AfterDamage(string path, SqliteStoreOptions options, DataDirectoryLock? guard, Exception damage)
    {
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            // Nothing of the player's is there to keep or to mix with: a later attempt may make the file.
            Log.Error($"The save file {path} cannot be made ({SaveErrors.Describe(damage)}); progress is not saved until writing works again.");
            return Unwritable(path, options, guard, new(), new SaveFault(SaveFaultKind.IoError, SaveErrors.Describe(damage)), fileKnown: true);
        }
        string moved;
        try
        {
            moved = MoveAside(path, DateTime.Now);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The save file {path} cannot be read ({SaveErrors.Describe(damage)}) and cannot be moved aside ({ex.Message}). " +
                      "It is kept as it is; this session starts empty and is not saved.");
            return Unwritable(path, options, guard, new(), Fault(ex, path), fileKnown: false);
        }
        Log.Error($"The save file {path} cannot be read ({SaveErrors.Describe(damage)}). It was moved to {moved}; the game starts with an empty store.");
        try
        {
            var (writer, loaded) = OpenFile(path, options, OpenWaitMs);
            return new SqliteStore(path, options, guard, writer, loaded, null, fileKnown: true);
        }
        catch (Exception ex) when (SaveErrors.IsStoreError(ex))
        {
            Log.Error($"A new save file {path} cannot be made ({SaveErrors.Describe(ex)}); progress is not saved until writing works again.");
            return Unwritable(path, options, guard, new(), Fault(ex, path), fileKnown: true);
        }
    }

    private static SqliteStore Unwritable(string path, SqliteStoreOptions options, DataDirectoryLock? guard,
        Dictionary<string, StoredValue> loaded, SaveFault fault, bool fileKnown) =>
        new(path, options, guard, null, loaded, fault, fileKnown);

    private static SaveFault Fault(Exception ex, string path, string? detail = null) =>
        new(SaveErrors.Refine(SaveErrors.PassingFault(ex) ?? SaveFaultKind.IoError, ExistingParent(path)), detail ?? SaveErrors.Describe(ex));

    private static string ExistingParent(string path)
    {
        var dir = Path.GetDirectoryName(path);
        while (dir is not null && !Directory.Exists(dir)) dir = Path.GetDirectoryName(dir);
        return dir ?? path;
    }

    private static SqliteConnection Connect(string dataSource, SqliteOpenMode mode, int waitMs) =>
        new(new SqliteConnectionStringBuilder
        {
            DataSource = dataSource,
            Mode = mode,
            Pooling = false,
            // The provider's own retry on a busy file; its 0 would mean "forever", so one second is its least.
            DefaultTimeout = Math.Max(1, waitMs / 1000),
        }.ToString());

    /// <summary>Opens the file for writing after checking it; returns its values. Damage throws <see cref="InvalidDataException"/>.</summary>
    private static (FileWriter Writer, Dictionary<string, StoredValue> Values) OpenFile(string path, SqliteStoreOptions options, int waitMs)
    {
        // Before SQLite sees it: a file that is not a database at all is left exactly as it was, companions too.
        CheckHeader(path);
        var connection = Connect(path, SqliteOpenMode.ReadWriteCreate, waitMs);
        try
        {
            connection.Open();
            // Until the file has passed its checks, closing must not checkpoint: that would write into a file that
            // is not ours (or is damaged) and delete its -wal and -shm companions.
            SetCheckpointOnClose(connection, false);
            options.OnOpen?.Invoke(connection);
            CheckIntegrity(connection);
            var fresh = CheckLayout(connection);
            SetCheckpointOnClose(connection, true);
            // Some file systems refuse WAL; the rollback journal is just as safe against a kill, only slower.
            var mode = Convert.ToString(Scalar(connection, "PRAGMA journal_mode = WAL"), CultureInfo.InvariantCulture);
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                Log.Info($"The save file {path} cannot use WAL here; it keeps journal mode '{mode}'.");
            Execute(connection, "PRAGMA synchronous = NORMAL");
            if (fresh)
            {
                Execute(connection, """CREATE TABLE kv (key TEXT NOT NULL PRIMARY KEY, type INTEGER NOT NULL, "int" INTEGER, "real" REAL, "text" TEXT)""");
                Execute(connection, $"PRAGMA user_version = {SchemaVersion}");
            }
            var loaded = ReadValues(connection, path);
            var walPath = string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase) ? path : null;
            return (new FileWriter(connection, walPath, options.CheckpointEvery), loaded);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>The values of a file that cannot be written, read without writing anything. Damage throws.</summary>
    private static Dictionary<string, StoredValue> ReadOnly(string path)
    {
        if (Directory.Exists(path)) throw new InvalidDataException("it is a directory, not a file");
        if (!File.Exists(path)) return new();
        CheckHeader(path);
        try
        {
            return ReadChecked(Connect(path, SqliteOpenMode.ReadOnly, OpenWaitMs), path);
        }
        catch (SqliteException ex) when (SaveErrors.PassingFault(ex) is not null && !HasJournalContent(path))
        {
            // A WAL file needs its -shm index, which a read-only directory cannot hold. With nothing in the
            // -wal, the main file alone is the whole save and can be read as unchanging.
            return ReadChecked(Connect(new Uri(path).AbsoluteUri + "?immutable=1", SqliteOpenMode.ReadOnly, OpenWaitMs), path);
        }
    }

    private static bool HasJournalContent(string path) =>
        new FileInfo(path + "-wal") is { Exists: true, Length: > 0 } || new FileInfo(path + "-journal") is { Exists: true, Length: > 0 };

    private static Dictionary<string, StoredValue> ReadChecked(SqliteConnection connection, string path)
    {
        using (connection)
        {
            connection.Open();
            CheckIntegrity(connection);
            return CheckLayout(connection) ? new() : ReadValues(connection, path);
        }
    }

    private static readonly byte[] Header = "SQLite format 3\0"u8.ToArray();

    // Runs only while this store has no connection to the file: closing any descriptor of it drops every POSIX lock
    // the process holds on it, SQLite's included. Hence one store per file per process (the directory lock sees to it).
    private static void CheckHeader(string path)
    {
        if (!File.Exists(path)) return;
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (f.Length == 0) return; // SQLite takes an empty file as an empty database
        var head = new byte[Header.Length];
        var n = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        if (n < head.Length || !head.AsSpan().SequenceEqual(Header)) throw new InvalidDataException("it is not a SQLite database");
    }

    private static void SetCheckpointOnClose(SqliteConnection connection, bool on)
    {
        var rc = SQLitePCL.raw.sqlite3_db_config(connection.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, on ? 0 : 1, out _);
        if (rc != SQLitePCL.raw.SQLITE_OK) throw new InvalidOperationException($"SQLite refused the checkpoint setting ({rc}).");
    }

    private static void CheckIntegrity(SqliteConnection connection)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check";
        using var reader = cmd.ExecuteReader();
        var problems = new List<string>();
        while (reader.Read()) problems.Add(reader.GetString(0));
        if (problems is not ["ok"]) throw new InvalidDataException($"the database is damaged: {string.Join("; ", problems.Take(3))}");
    }

    /// <summary>True for an empty database (the table is to be made); throws for any layout but ours.</summary>
    private static bool CheckLayout(SqliteConnection connection)
    {
        var tables = new List<string>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%'";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) tables.Add(reader.GetString(0));
        }
        var version = Convert.ToInt64(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        if (tables.Count == 0 && version == 0) return true;
        if (!tables.Contains("kv")) throw new InvalidDataException($"it holds other tables ({string.Join(", ", tables)}), not the game's");
        if (version != SchemaVersion) throw new InvalidDataException($"it has layout version {version}, this game reads version {SchemaVersion}");
        var columns = new List<string>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "PRAGMA table_info(kv)";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) columns.Add(reader.GetString(1));
        }
        if (!Columns.All(columns.Contains)) throw new InvalidDataException($"its table has the columns ({string.Join(", ", columns)}), not ({string.Join(", ", Columns)})");
        return false;
    }

    private static Dictionary<string, StoredValue> ReadValues(SqliteConnection connection, string path)
    {
        var read = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        using var cmd = connection.CreateCommand();
        cmd.CommandText = """SELECT key, type, "int", "real", "text" FROM kv""";
        using var reader = cmd.ExecuteReader();
        var skipped = 0;
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || !TryRead(reader, out var value))
            {
                skipped++;
                continue;
            }
            read[reader.GetString(0)] = value;
        }
        // A row that does not fit its type is left in the file and ignored; the other keys are kept.
        if (skipped > 0) Log.Error($"The save file {path} has {skipped} unreadable row(s); they were ignored.");
        Log.Info($"Save file {path}: {read.Count} key(s).");
        return read;
    }

    private static bool TryRead(SqliteDataReader reader, out StoredValue value)
    {
        value = default;
        if (reader.GetFieldType(1) != typeof(long)) return false;
        switch ((StoredType)reader.GetInt64(1))
        {
            case StoredType.Int:
                if (reader.IsDBNull(2) || reader.GetFieldType(2) != typeof(long)) return false;
                var l = reader.GetInt64(2);
                if (l is < int.MinValue or > int.MaxValue) return false;
                value = StoredValue.Of((int)l);
                return true;
            case StoredType.Float:
                // SQLite keeps NaN as NULL.
                if (reader.IsDBNull(3)) value = StoredValue.Of(float.NaN);
                else if (reader.GetFieldType(3) == typeof(double)) value = StoredValue.Of((float)reader.GetDouble(3));
                else return false;
                return true;
            case StoredType.String:
                if (reader.IsDBNull(4) || reader.GetFieldType(4) != typeof(string)) return false;
                value = StoredValue.Of(reader.GetString(4));
                return true;
            default:
                return false;
        }
    }

    // ---------------------------------------------------------------- writes

    protected override void Put(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Writing the value a key already holds changes nothing on disk.
        if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
        values[key] = value;
        _pending[key] = value;
    }

    public override void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.Remove(key)) _pending[key] = null;
    }

    public override void DeleteAll()
    {
        values.Clear();
        _pending.Clear();
        _pendingDeleteAll = true;
    }

    /// <summary>
    /// Writes every change since the file last matched the copy, in one transaction, without waiting: when the file
    /// cannot be written now, the changes stay pending and <see cref="WriteFault"/> says why. A held lock is tried
    /// again at the next commit, other faults after <see cref="SqliteStoreOptions.RetryInterval"/>.
    /// </summary>
    public override void Commit()
    {
        if (_closed || !_fileKnown || (_pending.Count == 0 && !_pendingDeleteAll)) return;
        // Trying a held lock costs nothing; the disk is left alone for a while after any other fault.
        if (WriteFault is { } f && (_writer is null || f.Kind != SaveFaultKind.InUse) && _options.Time.GetTimestamp() < _nextAttempt) return;
        TryWrite(0);
    }

    /// <summary>
    /// The last commit: waits up to <see cref="SqliteStoreOptions.CloseWait"/> for a held file, then closes it and lets
    /// the data directory go. False, with a log line, when changes could not be written.
    /// </summary>
    public bool Close()
    {
        if (_closed) return _closedWhole;
        var whole = true;
        if (_pending.Count > 0 || _pendingDeleteAll)
            whole = _fileKnown && TryWrite((int)Math.Clamp(_options.CloseWait.TotalMilliseconds, 0, int.MaxValue));
        if (!whole)
            Log.Error($"Quitting with progress not saved to {FilePath} ({WriteFault?.Detail ?? "the file could not be read"}); " +
                      $"the file keeps what it held {(Commits > 0 ? "at the last saved frame" : "at start")}.");
        _closed = true;
        _closedWhole = whole;
        _writer?.Dispose();
        _writer = null;
        _commitLog?.Dispose();
        _lock?.Dispose();
        return whole;
    }

    /// <summary>Commits what is pending (see <see cref="Close"/>) and closes the file.</summary>
    public override void Dispose()
    {
        Close();
        base.Dispose();
    }

    private bool TryWrite(int waitMs)
    {
        try
        {
            if (_writer is null) Reopen(waitMs);
            var w = _writer!;
            if (_pending.Count == 0 && !_pendingDeleteAll)
            {
                Cleared();
                return true;
            }
            w.SetWait(waitMs);
            LastWriteWaitMs = waitMs;
            try
            {
                WriteTransaction(w);
            }
            finally
            {
                if (waitMs != 0) w.SetWait(0);
            }
            Commits++;
            _pending.Clear();
            _pendingDeleteAll = false;
            Cleared();
            return true;
        }
        catch (Exception ex) when (SaveErrors.IsStoreError(ex))
        {
            var fault = Fault(ex, FilePath);
            if (WriteFault?.Kind != fault.Kind)
            {
                var retry = fault.Kind == SaveFaultKind.InUse && _writer is not null ? "every frame" : $"every {_options.RetryInterval.TotalSeconds:0.#} s";
                Log.Error($"Saving to {FilePath} failed ({fault.Detail}); the changes are kept and tried again {retry}.");
            }
            WriteFault = fault;
            _nextAttempt = _options.Time.GetTimestamp() + Ticks(_options, _options.RetryInterval);
            return false;
        }
    }

    private void Cleared()
    {
        if (WriteFault is null) return;
        WriteFault = null;
        Log.Info($"Saving to {FilePath} works again.");
    }

    /// <summary>
    /// Opens the file again after a fault. What is pending becomes the difference between the copy and what the file
    /// holds, so the next transaction makes the file equal to the copy (rows the store cannot read stay untouched,
    /// as they do in every commit).
    /// </summary>
    private void Reopen(int waitMs)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        FileWriter writer;
        Dictionary<string, StoredValue> onDisk;
        try
        {
            (writer, onDisk) = OpenFile(FilePath, _options, Math.Max(waitMs, 1000));
        }
        catch (Exception ex) when (SaveErrors.IsStoreError(ex) && SaveErrors.PassingFault(ex) is null)
        {
            // Damaged since it was read: the copy is the player's progress; the file goes aside and a new one takes it.
            var moved = MoveAside(FilePath, DateTime.Now);
            Log.Error($"The save file {FilePath} cannot be read ({SaveErrors.Describe(ex)}). It was moved to {moved}; the game's own values are written anew.");
            (writer, onDisk) = OpenFile(FilePath, _options, Math.Max(waitMs, 1000));
        }
        // A delete-all asked for meanwhile still empties the table first, rows the store cannot read included.
        var deleteAll = _pendingDeleteAll;
        _pending.Clear();
        foreach (var (key, value) in values)
            if (deleteAll || !onDisk.TryGetValue(key, out var held) || !held.Equals(value)) _pending[key] = value;
        if (!deleteAll)
            foreach (var key in onDisk.Keys)
                if (!values.ContainsKey(key)) _pending[key] = null;
        _writer = writer;
    }

    private void WriteTransaction(FileWriter w)
    {
        var open = false;
        try
        {
            // IMMEDIATE takes the write lock first: a held file fails here, before any work.
            w.Begin.Run();
            open = true;
            if (_pendingDeleteAll) w.DeleteAll.Run();
            foreach (var (key, change) in _pending)
            {
                if (change is { } v) Write(w.Upsert, key, v);
                else
                {
                    w.Delete.BindText(1, key);
                    w.Delete.Run();
                }
            }
            _commitLog?.Writing(Commits + 1, values);
            w.Commit.Run();
            open = false;
            w.Committed();
            _commitLog?.Written(Commits + 1);
        }
        finally
        {
            // A frame is written whole or not at all: what failed half-way is undone and tried again.
            if (open) RollBack(w);
        }
    }

    private static void RollBack(FileWriter w)
    {
        try
        {
            w.Rollback.Run();
        }
        catch (SqliteException)
        {
            // SQLite already ended the transaction itself (it does on some errors); nothing is left to undo.
        }
    }

    private static void Write(Statement u, string key, StoredValue v)
    {
        u.BindText(1, key);
        u.BindInt(2, (int)v.Type);
        if (v.Type == StoredType.Int) u.BindInt(3, v.Int);
        else u.BindNull(3);
        // SQLite keeps NaN as NULL.
        if (v.Type == StoredType.Float && !float.IsNaN(v.Float)) u.BindDouble(4, v.Float);
        else u.BindNull(4);
        if (v.Type == StoredType.String) u.BindText(5, v.Text ?? "");
        else u.BindNull(5);
        u.Run();
    }

    private static long Ticks(SqliteStoreOptions options, TimeSpan span) => (long)(span.TotalSeconds * options.Time.TimestampFrequency);

    /// <summary>The open file and the frame's statements on it.</summary>
    private sealed class FileWriter : IDisposable
    {
        private readonly SqliteConnection _connection;
        private readonly int _checkpointEvery;
        private readonly Checkpointer? _checkpointer;
        private int _sinceCheckpoint;

        /// <param name="walPath">The file, when it keeps a write-ahead log: its checkpoints are then made off this thread.</param>
        public FileWriter(SqliteConnection connection, string? walPath, int checkpointEvery)
        {
            _connection = connection;
            _checkpointEvery = checkpointEvery;
            var db = connection.Handle!;
            SetWait(0);
            if (walPath is not null)
            {
                // PERF: a checkpoint copies the log into the file and waits for the disk twice (13 ms and more here),
                // which SQLite would do inside a frame's commit once a thousand frames: a dropped frame every
                // quarter of a minute. A connection of its own on another thread does it instead.
                Execute(connection, "PRAGMA wal_autocheckpoint = 0");
                _checkpointer = new Checkpointer(walPath);
            }
            Upsert = new Statement(db, """INSERT OR REPLACE INTO kv (key, type, "int", "real", "text") VALUES (?1, ?2, ?3, ?4, ?5)""");
            Delete = new Statement(db, "DELETE FROM kv WHERE key = ?1");
            DeleteAll = new Statement(db, "DELETE FROM kv");
            Begin = new Statement(db, "BEGIN IMMEDIATE");
            Commit = new Statement(db, "COMMIT");
            Rollback = new Statement(db, "ROLLBACK");
        }

        // PERF: the frame's writes go through statements prepared once on the raw handle: the provider's
        // commands box every parameter and build readers, parameter binders and enumerators at each execution.
        public Statement Upsert { get; }
        public Statement Delete { get; }
        public Statement DeleteAll { get; }
        public Statement Begin { get; }
        public Statement Commit { get; }
        public Statement Rollback { get; }

        /// <summary>How long SQLite waits on a file another program holds: none for a frame, a bounded while at close.</summary>
        public void SetWait(int ms) => SQLitePCL.raw.sqlite3_busy_timeout(_connection.Handle, ms);

        /// <summary>Checkpoints finished by the thread so far.</summary>
        public long Checkpoints => _checkpointer?.Done ?? 0;

        /// <summary>A frame's transaction is in the log.</summary>
        public void Committed()
        {
            if (_checkpointer is null || ++_sinceCheckpoint < _checkpointEvery) return;
            _sinceCheckpoint = 0;
            _checkpointer.Request();
        }

        public void Dispose()
        {
            // First, so that closing the writer, the last connection, checkpoints the log and removes it as before.
            _checkpointer?.Dispose();
            Upsert.Dispose();
            Delete.Dispose();
            DeleteAll.Dispose();
            Begin.Dispose();
            Commit.Dispose();
            Rollback.Dispose();
            _connection.Dispose();
        }
    }

    /// <summary>
    /// Checkpoints the write-ahead log when asked, on a thread and connection of its own. Passive: it never waits for
    /// the writer and never blocks it; a checkpoint that cannot finish (the file held, a fault) is left for the next
    /// request or for the close. What is in the log is as safe as what is in the file, so nothing depends on when.
    /// </summary>
    private sealed class Checkpointer : IDisposable
    {
        private readonly string _path;
        private readonly AutoResetEvent _wake = new(false);
        private Thread? _thread;
        private volatile bool _stopping;
        private long _done;

        public Checkpointer(string path) => _path = path;

        public long Done => Interlocked.Read(ref _done);

        public void Request()
        {
            if (_thread is null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "save checkpoints" };
                _thread.Start();
            }
            _wake.Set();
        }

        private void Run()
        {
            SqliteConnection? connection = null;
            try
            {
                while (true)
                {
                    _wake.WaitOne();
                    if (_stopping) return;
                    try
                    {
                        if (connection is null)
                        {
                            connection = Connect(_path, SqliteOpenMode.ReadWrite, 0);
                            connection.Open();
                            // It must never checkpoint on close: the writer's own close does the last one.
                            SetCheckpointOnClose(connection, false);
                            // A busy file is skipped, not waited for: the next request tries again, and closing
                            // the store never waits on this thread's retries.
                            SQLitePCL.raw.sqlite3_busy_timeout(connection.Handle, 0);
                        }
                        // Its row: whether it was blocked, then the log's frames and how many of them are in the file.
                        using var cmd = connection.CreateCommand();
                        cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                        using var row = cmd.ExecuteReader();
                        if (row.Read() && row.GetInt64(0) == 0 && row.GetInt64(1) == row.GetInt64(2)) Interlocked.Increment(ref _done);
                    }
#pragma warning disable CA1031 // a fault here must not end the process: the log stays safe as it is
                    catch (Exception)
                    {
                        // Held or failing now: the log keeps growing safely until a later request or the close.
                        connection?.Dispose();
                        connection = null;
                    }
#pragma warning restore CA1031
                }
            }
            finally
            {
                connection?.Dispose();
            }
        }

        public void Dispose()
        {
            _stopping = true;
            _wake.Set();
            _thread?.Join();
            _wake.Dispose();
        }
    }

    /// <summary>A statement prepared once and run many times; any failure is a <see cref="SqliteException"/>.</summary>
    private sealed class Statement : IDisposable
    {
        private readonly SQLitePCL.sqlite3 _db;
        private readonly SQLitePCL.sqlite3_stmt _stmt;

        public Statement(SQLitePCL.sqlite3 db, string sql)
        {
            _db = db;
            Check(SQLitePCL.raw.sqlite3_prepare_v2(db, sql, out _stmt));
        }

        public void BindText(int index, string value) => Check(SQLitePCL.raw.sqlite3_bind_text16(_stmt, index, value.AsSpan()));

        public void BindInt(int index, int value) => Check(SQLitePCL.raw.sqlite3_bind_int(_stmt, index, value));

        public void BindDouble(int index, double value) => Check(SQLitePCL.raw.sqlite3_bind_double(_stmt, index, value));

        public void BindNull(int index) => Check(SQLitePCL.raw.sqlite3_bind_null(_stmt, index));

        /// <summary>Runs the statement to its end, then resets it and clears its values for the next run.</summary>
        public void Run()
        {
            var rc = SQLitePCL.raw.sqlite3_step(_stmt);
            try
            {
                // The message is read before the reset, which would replace it.
                if (rc != SQLitePCL.raw.SQLITE_DONE && rc != SQLitePCL.raw.SQLITE_ROW) Check(rc);
            }
            finally
            {
                SQLitePCL.raw.sqlite3_reset(_stmt);
                SQLitePCL.raw.sqlite3_clear_bindings(_stmt);
            }
        }

        private void Check(int rc) => SqliteException.ThrowExceptionForRC(rc, _db);

        public void Dispose() => _stmt.Dispose();
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>Renames the file and its companions to <c>save.db.broken-yyyyMMdd-HHmmss</c> (with a counter if taken).</summary>
    internal static string MoveAside(string path, DateTime now)
    {
        var stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target;
        var n = 0;
        do
        {
            target = n == 0 ? $"{path}.broken-{stamp}" : $"{path}.broken-{stamp}-{n}";
            n++;
        }
        while (File.Exists(target) || Directory.Exists(target) || Companions.Any(c => File.Exists(target + c)));

        if (Directory.Exists(path)) Directory.Move(path, target);
        else File.Move(path, target);
        foreach (var c in Companions)
            if (File.Exists(path + c)) File.Move(path + c, target + c);
        return target;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
