using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Bulwark.Engine;

/// <summary>
/// The desktop store: one SQLite file in WAL mode holding one table of typed values.
/// <para>Reads are served from the in-memory copy loaded at open, so a get never touches the disk.
/// Writes change that copy at once and are remembered; <see cref="Commit"/> (which the host calls at the
/// end of every frame, and at quit, pause and focus changes) writes them all in one transaction, and does
/// nothing when nothing changed. A process killed at any moment therefore loses at most the frame in
/// progress, and the file always holds exactly the values of one committed frame.</para>
/// <para>Synchronous mode is NORMAL: a commit survives the process being killed; after a power cut the
/// last frames may be missing, but the file is never corrupt.</para>
/// <para>Main thread only, like the rest of the scene.</para>
/// </summary>
public sealed class SqliteStore : MemoryStore
{
    public const string FileName = "save.db";

    private const int SchemaVersion = 1;
    private static readonly string[] Columns = { "key", "type", "int", "real", "text" };
    private static readonly string[] Companions = { "-wal", "-shm", "-journal" };

    private readonly SqliteConnection? _connection;
    // PERF: the frame's writes go through statements prepared once on the raw handle: the provider's
    // commands box every parameter and build readers, parameter binders and enumerators at each execution.
    private readonly Statement? _upsert;
    private readonly Statement? _delete;
    private readonly Statement? _deleteAll;
    private readonly Statement? _begin;
    private readonly Statement? _commit;
    private readonly Statement? _rollback;
    // Keys written (a value) or deleted (null) since the last commit, with a delete-all first if asked.
    private readonly Dictionary<string, StoredValue?> _pending = new(StringComparer.Ordinal);
    private bool _pendingDeleteAll;
    private bool _failing;
    private bool _disposed;

    private SqliteStore(string path, SqliteConnection? connection)
    {
        FilePath = path;
        _connection = connection;
        if (connection is null) return;
        var db = connection.Handle!;
        // The provider's own timeout covers only its commands; these statements wait on a held file the same 2 s.
        SQLitePCL.raw.sqlite3_busy_timeout(db, 2000);
        _upsert = new Statement(db, """INSERT OR REPLACE INTO kv (key, type, "int", "real", "text") VALUES (?1, ?2, ?3, ?4, ?5)""");
        _delete = new Statement(db, "DELETE FROM kv WHERE key = ?1");
        _deleteAll = new Statement(db, "DELETE FROM kv");
        _begin = new Statement(db, "BEGIN");
        _commit = new Statement(db, "COMMIT");
        _rollback = new Statement(db, "ROLLBACK");
    }

    /// <summary>The save file (also when the store could not use it).</summary>
    public string FilePath { get; }

    /// <summary>False when the file could not be used at all: the game then runs on the in-memory copy only.</summary>
    public bool IsPersistent => _connection is not null;

    /// <summary>Transactions written to the file since open.</summary>
    public long Commits { get; private set; }

    /// <summary>Writes made since the last commit (keys, plus one for a delete-all).</summary>
    public int PendingChanges => _pending.Count + (_pendingDeleteAll ? 1 : 0);

    /// <summary>
    /// Opens (or creates) <c>save.db</c> in <paramref name="dataDirectory"/>. A file that is not a database,
    /// is corrupt or has another layout is moved aside under a timestamped name, with its -wal and -shm files
    /// (never deleted), the error is logged with both paths, and the game starts with an empty store. When the
    /// directory cannot hold a database at all, the store works in memory only and says so in the log.
    /// </summary>
    public static SqliteStore Open(string dataDirectory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        var dir = Path.GetFullPath(dataDirectory);
        var path = Path.Combine(dir, FileName);
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return InMemoryOnly(path, $"the directory {dir} cannot be created: {ex.Message}");
        }

        Exception failure;
        try
        {
            return OpenFile(path);
        }
        catch (Exception ex) when (ex is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            failure = ex;
        }

        if (!File.Exists(path) && !Directory.Exists(path))
            return InMemoryOnly(path, Describe(failure));
        if (failure is SqliteException { SqliteErrorCode: 5 or 6 })
            return InMemoryOnly(path, $"the file is in use by another program ({Describe(failure)})");

        string moved;
        try
        {
            moved = MoveAside(path, DateTime.Now);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return InMemoryOnly(path, $"it cannot be read ({Describe(failure)}) and cannot be moved aside ({ex.Message})");
        }
        Log.Error($"The save file {path} cannot be read ({Describe(failure)}). It was moved to {moved}; the game starts with an empty store.");
        try
        {
            return OpenFile(path);
        }
        catch (Exception ex) when (ex is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return InMemoryOnly(path, Describe(ex));
        }
    }

    private static SqliteStore InMemoryOnly(string path, string reason)
    {
        Log.Error($"The save file {path} cannot be used: {reason}. Progress of this session will not be saved.");
        return new SqliteStore(path, null);
    }

    private static string Describe(Exception ex) => ex is SqliteException s ? $"SQLite error {s.SqliteErrorCode}: {s.Message}" : ex.Message;

    private static SqliteStore OpenFile(string path)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            // A frame must not hang for long on a file another program holds.
            DefaultTimeout = 2,
        };
        // Before SQLite sees it: a file that is not a database at all is left exactly as it was, companions too.
        CheckHeader(path);
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            // Until the file has passed its checks, closing must not checkpoint: that would write into a file that
            // is not ours (or is damaged) and delete its -wal and -shm companions.
            SetCheckpointOnClose(connection, false);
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
            var store = new SqliteStore(path, connection);
            store.Load();
            return store;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static readonly byte[] Header = "SQLite format 3\0"u8.ToArray();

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

    private void Load()
    {
        using var cmd = _connection!.CreateCommand();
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
            values[reader.GetString(0)] = value;
        }
        // A row that does not fit its type is left in the file and ignored; the other keys are kept.
        if (skipped > 0) Log.Error($"The save file {FilePath} has {skipped} unreadable row(s); they were ignored.");
        Log.Info($"Save file {FilePath}: {values.Count} key(s).");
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
    /// Writes every change since the last commit in one transaction. A failed commit (disk full, file
    /// locked) is logged once and kept for the next one; nothing is lost from the in-memory copy.
    /// </summary>
    public override void Commit()
    {
        if (_connection is null || _disposed || (_pending.Count == 0 && !_pendingDeleteAll)) return;
        try
        {
            var open = false;
            try
            {
                _begin!.Run();
                open = true;
                if (_pendingDeleteAll) _deleteAll!.Run();
                foreach (var (key, change) in _pending)
                {
                    if (change is { } v) Write(key, v);
                    else
                    {
                        _delete!.BindText(1, key);
                        _delete.Run();
                    }
                }
                _commit!.Run();
                open = false;
            }
            finally
            {
                // A frame is written whole or not at all: what failed half-way is undone and tried again.
                if (open) RollBack();
            }
            Commits++;
            _pending.Clear();
            _pendingDeleteAll = false;
            if (_failing)
            {
                _failing = false;
                Log.Info($"Saving to {FilePath} works again.");
            }
        }
        catch (SqliteException ex)
        {
            if (_failing) return;
            _failing = true;
            Log.Error($"Saving to {FilePath} failed ({Describe(ex)}); the changes are kept and tried again next frame.");
        }
    }

    private void RollBack()
    {
        try
        {
            _rollback!.Run();
        }
        catch (SqliteException)
        {
            // SQLite already ended the transaction itself (it does on some errors); nothing is left to undo.
        }
    }

    private void Write(string key, StoredValue v)
    {
        var u = _upsert!;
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

    /// <summary>Commits what is pending and closes the file.</summary>
    public override void Dispose()
    {
        if (_disposed) return;
        Commit();
        _disposed = true;
        _upsert?.Dispose();
        _delete?.Dispose();
        _deleteAll?.Dispose();
        _begin?.Dispose();
        _commit?.Dispose();
        _rollback?.Dispose();
        _connection?.Dispose();
        base.Dispose();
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
