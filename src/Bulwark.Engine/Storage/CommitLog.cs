using System.Globalization;
using System.Text.Json;

namespace Bulwark.Engine;

/// <summary>
/// A witness of the store's commits, for tests that kill the game: before each transaction's COMMIT a line with the
/// whole set of values the file will hold, after it a line saying it is done. A process killed at any moment leaves
/// the file holding the values of the last "written" line, or of a "writing" line after it.
/// <para>Lines (JSON): <c>{"pid":N}</c> at open, <c>{"writing":N,"values":{"key":"i:5","f":"f:0.5","s":"s:text"}}</c>,
/// <c>{"written":N}</c>. Each line is one write to the system, so a kill cannot leave half of one behind anything
/// but a torn last line. No fsync: a killed process loses nothing the system already has, and power cuts are
/// outside what this witnesses.</para>
/// </summary>
public sealed class CommitLog : IDisposable
{
    private readonly FileStream _file;
    private readonly MemoryStream _line = new();

    public CommitLog(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        _file = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1);
        Line(w => w.WriteNumber("pid", Environment.ProcessId));
    }

    internal void Writing(long commit, IReadOnlyDictionary<string, StoredValue> values) =>
        Line(w =>
        {
            w.WriteNumber("writing", commit);
            w.WriteStartObject("values");
            foreach (var (key, value) in values) w.WriteString(key, Format(value));
            w.WriteEndObject();
        });

    internal void Written(long commit) => Line(w => w.WriteNumber("written", commit));

    /// <summary>A value as the log writes it: its type letter, a colon, and the value (floats round-trip exactly).</summary>
    public static string Format(StoredValue v) => v.Type switch
    {
        StoredType.Int => "i:" + v.Int.ToString(CultureInfo.InvariantCulture),
        StoredType.Float => "f:" + v.Float.ToString("R", CultureInfo.InvariantCulture),
        _ => "s:" + v.Text,
    };

    private void Line(Action<Utf8JsonWriter> body)
    {
        _line.SetLength(0);
        using (var w = new Utf8JsonWriter(_line))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        _line.WriteByte((byte)'\n');
        _file.Write(_line.GetBuffer(), 0, (int)_line.Length);
    }

    public void Dispose() => _file.Dispose();
}
