namespace Bulwark.Engine;

/// <summary>
/// The persistent key-value store: 32-bit integers, 32-bit floats and strings under case-sensitive keys.
/// A get of a missing key, or of a key holding another type, gives the default.
/// Writes are seen by gets at once and become durable at <see cref="Commit"/>, which the host calls at the end of
/// every frame and at quit, pause and focus changes. Desktop: <see cref="SqliteStore"/>; tests: <see cref="MemoryStore"/>.
/// </summary>
public interface IKeyValueStore : IDisposable
{
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Makes every write since the last commit durable, all together.</summary>
    void Commit();

    /// <summary>Null while progress is being saved; else why it is not (the game plays on from its own values meanwhile).</summary>
    SaveFault? WriteFault => null;
}

/// <summary>A value of the store with its type.</summary>
public readonly record struct StoredValue(StoredType Type, int Int, float Float, string? Text)
{
    public static StoredValue Of(int v) => new(StoredType.Int, v, 0f, null);
    public static StoredValue Of(float v) => new(StoredType.Float, 0, v, null);
    public static StoredValue Of(string v) => new(StoredType.String, 0, 0f, v);
}

public enum StoredType { Int = 1, Float = 2, String = 3 }

/// <summary>The store in memory: for tests, and the working copy of the durable stores.</summary>
public class MemoryStore : IKeyValueStore
{
    protected readonly Dictionary<string, StoredValue> values = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, StoredValue> Values => values;

    public virtual void SetInt(string key, int value) => Put(key, StoredValue.Of(value));
    public virtual void SetFloat(string key, float value) => Put(key, StoredValue.Of(value));
    public virtual void SetString(string key, string value) => Put(key, StoredValue.Of(value ?? ""));

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.Type == StoredType.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.Type == StoredType.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.Type == StoredType.String ? v.Text! : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    public virtual void DeleteKey(string key) => values.Remove(key);

    public virtual void DeleteAll() => values.Clear();

    public virtual void Commit() { }

    public SaveFault? WriteFault { get; protected set; }

    public virtual void Dispose() => GC.SuppressFinalize(this);

    protected virtual void Put(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
    }
}

/// <summary>
/// The key store as game code reads and writes it: the store of the component's own host
/// (<see cref="Component.PlayerPrefs"/>), so two hosts in one process never share one by accident.
/// </summary>
public sealed class PlayerPrefs
{
    private readonly IKeyValueStore _store;

    public PlayerPrefs(IKeyValueStore store) => _store = store ?? throw new ArgumentNullException(nameof(store));

    public IKeyValueStore Store => _store;

    public void SetInt(string key, int value) => _store.SetInt(key, value);
    public void SetFloat(string key, float value) => _store.SetFloat(key, value);
    public void SetString(string key, string value) => _store.SetString(key, value);
    public int GetInt(string key, int defaultValue = 0) => _store.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _store.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _store.GetString(key, defaultValue);
    public bool HasKey(string key) => _store.HasKey(key);
    public void DeleteKey(string key) => _store.DeleteKey(key);
    public void DeleteAll() => _store.DeleteAll();
}
