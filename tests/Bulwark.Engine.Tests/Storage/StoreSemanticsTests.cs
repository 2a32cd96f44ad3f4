/*
 * Holds the key-value store's contract as a table of named cases and plays each one against three
 * setups: memory, SQLite, and SQLite closed and opened again. A case is a list of frames that
 * write, followed by one check that reads. Rows crosses the setups with the case names, the theory
 * looks the case up by name, and Play runs its frames with a commit after each. The same check
 * serves all setups, so a difference between the stores shows as a failing row.
 */
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Storage;

/// <summary>The store's contract, run against the in-memory store and the SQLite store alike.</summary>
public sealed class StoreSemanticsTests : IDisposable
{
    /// <summary>
    /// The test framework creates an instance of this class for each row, so no row sees files
    /// written by another.
    /// </summary>
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>A case: writes, one frame per entry (committed between frames), then what must be read.</summary>
    private sealed record Case(Action<IKeyValueStore>[] Frames, Action<IKeyValueStore> Check);

    /// <summary>
    /// One repeat is 12 characters, 4 + 1 + 6 + 1, so the text is 24,000 characters long. The
    /// Chinese part takes three bytes a character in UTF-8, so character count and byte count
    /// differ.
    /// </summary>
    private static readonly string LongText = string.Concat(Enumerable.Repeat("城堡防御 castle ", 2000));

    /// <summary>
    /// The delegates get the store as an argument and keep no state of their own, which lets one
    /// static table serve every row. A new case needs only an entry here; Rows picks it up from the
    /// keys.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["integers round-trip, extremes included"] = new(
            new Action<IKeyValueStore>[] { s => { s.SetInt("a", 5); s.SetInt("min", int.MinValue); s.SetInt("max", int.MaxValue); s.SetInt("zero", 0); } },
            s =>
            {
                Assert.Equal(5, s.GetInt("a"));
                Assert.Equal(int.MinValue, s.GetInt("min"));
                Assert.Equal(int.MaxValue, s.GetInt("max"));
                // The default of 9 tells a stored zero from a missing key, which would read as 9.
                Assert.Equal(0, s.GetInt("zero", 9));
                Assert.True(s.HasKey("zero"));
            }),
        ["floats round-trip exactly as 32-bit values"] = new(
            new Action<IKeyValueStore>[] { s =>
            {
                s.SetFloat("tenth", 0.1f);
                s.SetFloat("big", -3.4e38f);
                s.SetFloat("tiny", float.Epsilon);
                s.SetFloat("inf", float.PositiveInfinity);
                s.SetFloat("nan", float.NaN);
                s.SetFloat("money", 1500.4f);
            } },
            s =>
            {
                Assert.Equal(0.1f, s.GetFloat("tenth"));
                Assert.Equal(-3.4e38f, s.GetFloat("big"));
                Assert.Equal(float.Epsilon, s.GetFloat("tiny"));
                Assert.Equal(float.PositiveInfinity, s.GetFloat("inf"));
                // NaN is unequal to itself under ==, hence the IsNaN test; the default of 1 would
                // show up if the value had been lost.
                Assert.True(float.IsNaN(s.GetFloat("nan", 1f)));
                Assert.Equal(1500.4f, s.GetFloat("money"));
            }),
        ["strings round-trip whatever they hold"] = new(
            new Action<IKeyValueStore>[] { s =>
            {
                s.SetString("empty", "");
                s.SetString("name", "骑士 <color=#ff0000>");
                s.SetString("quote", "'); DROP TABLE kv; --");
                s.SetString("nul", "a\0b");
                s.SetString("long", LongText);
                s.SetString("null", null!);
            } },
            s =>
            {
                Assert.Equal("", s.GetString("empty", "d"));
                Assert.True(s.HasKey("empty"));
                Assert.Equal("骑士 <color=#ff0000>", s.GetString("name"));
                // The text would end an SQL literal if it were pasted into a statement, so it must
                // come back as plain data.
                Assert.Equal("'); DROP TABLE kv; --", s.GetString("quote"));
                Assert.Equal("a\0b", s.GetString("nul"));
                Assert.Equal(LongText, s.GetString("long"));
                // A null is kept as an empty string and the key exists: the read gives "" and not
                // the default "d".
                Assert.Equal("", s.GetString("null", "d"));
            }),
        ["a missing key gives the default"] = new(
            Array.Empty<Action<IKeyValueStore>>(),
            s =>
            {
                Assert.Equal(0, s.GetInt("none"));
                Assert.Equal(7, s.GetInt("none", 7));
                Assert.Equal(0f, s.GetFloat("none"));
                Assert.Equal(0.4f, s.GetFloat("none", 0.4f));
                Assert.Equal("", s.GetString("none"));
                Assert.Equal("x", s.GetString("none", "x"));
                Assert.False(s.HasKey("none"));
            }),
        ["a key of another type gives the default"] = new(
            new Action<IKeyValueStore>[] { s => { s.SetInt("i", 3); s.SetFloat("f", 1.5f); s.SetString("s", "7"); } },
            s =>
            {
                // There is no conversion between types: the integer 3 reads as 0 or 2.5 when asked
                // for as a float, and the string "7" reads as the default 4 when asked for as an
                // integer.
                Assert.Equal(0f, s.GetFloat("i"));
                Assert.Equal(2.5f, s.GetFloat("i", 2.5f));
                Assert.Equal("d", s.GetString("i", "d"));
                Assert.Equal(0, s.GetInt("f"));
                Assert.Equal("", s.GetString("f"));
                Assert.Equal(4, s.GetInt("s", 4));
                Assert.Equal(0f, s.GetFloat("s"));
                // HasKey looks at the key alone, whatever type is stored under it.
                Assert.True(s.HasKey("i") && s.HasKey("f") && s.HasKey("s"));
            }),
        ["a write replaces the value and its type"] = new(
            new Action<IKeyValueStore>[] { s => s.SetInt("k", 1), s => s.SetString("k", "x"), s => { s.SetFloat("m", 1f); s.SetInt("m", 2); } },
            s =>
            {
                // The type of "k" changes across a commit and that of "m" inside one frame; both
                // times the old typed value must be gone, so the getter of the old type gives its
                // default.
                Assert.Equal(-1, s.GetInt("k", -1));
                Assert.Equal("x", s.GetString("k"));
                Assert.Equal(2, s.GetInt("m"));
                Assert.Equal(-1f, s.GetFloat("m", -1f));
            }),
        ["keys are case-sensitive"] = new(
            new Action<IKeyValueStore>[] { s => { s.SetInt("Level", 1); s.SetInt("level", 2); s.SetInt("", 3); s.SetInt(" ", 4); } },
            s =>
            {
                Assert.Equal(1, s.GetInt("Level"));
                Assert.Equal(2, s.GetInt("level"));
                Assert.False(s.HasKey("LEVEL"));
                // The empty string and a single space are valid keys, and distinct ones.
                Assert.Equal(3, s.GetInt(""));
                Assert.Equal(4, s.GetInt(" "));
            }),
        ["delete one key keeps the others"] = new(
            new Action<IKeyValueStore>[] { s => { s.SetInt("tempLevel", 4); s.SetInt("recordLevel", 9); }, s => { s.DeleteKey("tempLevel"); s.DeleteKey("never"); } },
            s =>
            {
                // The same frame also deleted "never", a key that was not there, which must pass
                // without an error.
                Assert.False(s.HasKey("tempLevel"));
                Assert.Equal(0, s.GetInt("tempLevel"));
                Assert.Equal(9, s.GetInt("recordLevel"));
            }),
        ["a key deleted and written again in one frame holds the new value"] = new(
            new Action<IKeyValueStore>[] { s => s.SetInt("a", 1), s => { s.DeleteKey("a"); s.SetInt("a", 2); s.SetInt("b", 1); s.DeleteKey("b"); } },
            s =>
            {
                // Operations in one frame count in the order they were made: "a" was deleted and
                // then set, so it lives; "b" was set and then deleted, so it does not.
                Assert.Equal(2, s.GetInt("a"));
                Assert.False(s.HasKey("b"));
            }),
        ["delete all empties the store, and later writes stay"] = new(
            new Action<IKeyValueStore>[] { s => { s.SetInt("_gems", 10); s.SetFloat("_money", 1500f); }, s => { s.SetString("x", "y"); s.DeleteAll(); s.SetInt("firstStart", 1); } },
            s =>
            {
                Assert.False(s.HasKey("_gems"));
                Assert.False(s.HasKey("_money"));
                // "x" was written earlier in the same frame and never committed on its own, yet
                // DeleteAll takes it too; only the write that came after it remains.
                Assert.False(s.HasKey("x"));
                Assert.Equal(1, s.GetInt("firstStart"));
            }),
        ["delete all in a frame of its own"] = new(
            new Action<IKeyValueStore>[] { s => s.SetInt("a", 1), s => s.DeleteAll(), s => { } },
            s => Assert.False(s.HasKey("a"))),
    };

    /// <summary>
    /// Three setups times the cases. Passing the case's name instead of its delegates keeps the row
    /// made of plain strings, which also name the failing case in the test report.
    /// </summary>
    public static IEnumerable<object[]> Rows =>
        from store in new[] { "memory", "sqlite", "sqlite reopened" }
        from name in Cases.Keys
        select new object[] { store, name };

    [Theory]
    [MemberData(nameof(Rows))]
    public void TheStoreKeepsItsContract(string store, string name)
    {
        var c = Cases[name];
        if (store == "memory")
        {
            using var memory = new MemoryStore();
            Play(memory, c);
            c.Check(memory);
            return;
        }
        // The block ends the first store's life before the second one opens the same directory, so
        // the later check reads what was left on disk.
        using (var sqlite = SqliteStore.Open(_dir.Path))
        {
            Play(sqlite, c);
            c.Check(sqlite); // served from the in-memory copy
            if (store == "sqlite") return;
        }
        using var reopened = SqliteStore.Open(_dir.Path);
        // Checked apart from the values, since some cases, such as the missing key, would pass on
        // an empty store as well.
        Assert.True(reopened.IsPersistent);
        c.Check(reopened);
        Assert.Empty(_dir.Broken());
    }

    /// <summary>
    /// Writes one frame at a time with a commit after each; a case without frames leaves the store
    /// untouched and uncommitted.
    /// </summary>
    private static void Play(IKeyValueStore store, Case c)
    {
        foreach (var frame in c.Frames)
        {
            frame(store);
            store.Commit();
        }
    }
}
