using Bulwark.Engine;
using Microsoft.Data.Sqlite;

namespace Bulwark.Engine.Tests.Storage;

/// <summary>What a save file holds, read through SQLite as another program would.</summary>
internal static class SaveFile
{
    /// <summary>A second, independent connection to the file, as another process would have.</summary>
    public static SqliteConnection Open(string path)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    public static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <remarks>
    /// Not through a second <see cref="SqliteStore"/> while one is open on the file: its header check opens the file
    /// outside SQLite, and closing that descriptor drops every POSIX lock this process holds on it, the open store's
    /// included (another process could then take the WAL from under it).
    /// </remarks>
    public static Dictionary<string, StoredValue> Read(string path)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """SELECT key, type, "int", "real", "text" FROM kv""";
        using var r = cmd.ExecuteReader();
        var values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        while (r.Read())
        {
            var value = (StoredType)r.GetInt64(1) switch
            {
                StoredType.Int => StoredValue.Of((int)r.GetInt64(2)),
                StoredType.Float => StoredValue.Of(r.IsDBNull(3) ? float.NaN : (float)r.GetDouble(3)),
                StoredType.String => StoredValue.Of(r.GetString(4)),
                _ => (StoredValue?)null,
            };
            if (value is { } v) values[r.GetString(0)] = v;
        }
        return values;
    }
}
