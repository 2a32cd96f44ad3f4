using Bulwark.Engine;

namespace Bulwark.StoreCrashChild;

/// <summary>
/// The writer the crash test kills: every frame it writes the frame number to "a", "b" and "c" (with some
/// padding and, now and then, a delete-all) and commits, until it is killed. Usage: child DATA_DIR.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Bulwark.StoreCrashChild DATA_DIR");
            return 2;
        }
        Log.ToStandardError = false;
        using var store = SqliteStore.Open(args[0]);
        if (!store.IsPersistent) return 3;
        var n = store.GetInt("a");
        Console.Out.WriteLine($"ready {n}");
        Console.Out.Flush();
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
}
