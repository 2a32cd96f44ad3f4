namespace Bulwark.Engine;

/// <summary>
/// Base of a process-wide object: <see cref="Instance"/> creates it with its parameterless constructor on
/// first use and returns that same object from then on, from any thread. The game never releases it.
/// </summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    private static T? _instance;
    private static bool _created;
    private static object? _gate;

    public static T Instance => LazyInitializer.EnsureInitialized(ref _instance, ref _created, ref _gate, static () => new T())!;

    /// <summary>True once <see cref="Instance"/> has created the object.</summary>
    public static bool HasInstance => Volatile.Read(ref _created);

    /// <summary>
    /// Forgets the object, as a fresh process would have none. Only for tests that run the game more than once
    /// in one process; nothing in the game calls it.
    /// </summary>
    public static void ResetForTests()
    {
        var gate = LazyInitializer.EnsureInitialized(ref _gate);
        lock (gate)
        {
            _instance = null;
            Volatile.Write(ref _created, false);
        }
    }
}
