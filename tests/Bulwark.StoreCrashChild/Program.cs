using Bulwark.Engine;
using Microsoft.Data.Sqlite;

namespace Bulwark.StoreCrashChild;

/// <summary>
/// A second process for the store's tests. Usage:
/// <list type="bullet">
/// <item><c>child DATA_DIR</c>: the writer the crash test kills. Every frame it writes the frame number to "a", "b"
/// and "c" (with some padding and, now and then, a delete-all) and commits, until it is killed.</item>
/// <item><c>child hold-write DATA_DIR</c>: another program holding the save's write lock (BEGIN IMMEDIATE) until its
/// standard input closes.</item>
/// <item><c>child hold-dir DATA_DIR</c>: another game holding the data directory until it is killed.</item>
/// </list>
/// Each prints one line once it is ready ("ready N", "holding").
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Log.ToStandardError = false;
        return args switch
        {
            [var dir] => Write(dir),
            ["hold-write", var dir] => HoldWriteLock(dir),
            ["hold-dir", var dir] => HoldDirectory(dir),
            _ => Usage(),
        };
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Bulwark.StoreCrashChild [hold-write | hold-dir] DATA_DIR");
        return 2;
    }

    private static int Write(string dir)
    {
        using var store = SqliteStore.Open(dir);
        if (!store.IsPersistent) return 3;
        var n = store.GetInt("a");
        Ready($"ready {n}");
        while (true)
        {
            n++;
            // A delete-all and the rewrite that follows belong to one frame.
            if (n % 500 == 0) store.DeleteAll();
            store.SetInt("a", n);
            store.SetString("pad", new string((char)('a' + n % 26), n % 3000));
            store.SetFloat("f", n * 0.5f);
            store.SetInt("b", n);
            store.SetInt("c", n);
            store.Commit();
        }
    }

    private static int HoldWriteLock(string dir)
    {
        var path = Path.Combine(dir, SqliteStore.FileName);
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using (var begin = c.CreateCommand())
        {
            begin.CommandText = "BEGIN IMMEDIATE";
            begin.ExecuteNonQuery();
        }
        Ready("holding");
        Console.In.ReadToEnd();
        using var rollback = c.CreateCommand();
        rollback.CommandText = "ROLLBACK";
        rollback.ExecuteNonQuery();
        return 0;
    }

    private static int HoldDirectory(string dir)
    {
        using var guard = DataDirectoryLock.Acquire(dir);
        if (!guard.IsHeld) return 3;
        Ready("holding");
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    private static void Ready(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }
}
