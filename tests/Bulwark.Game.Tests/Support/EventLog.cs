/*
 * Points the process-wide AppMetEvents.LogFilePath at a uniquely named temporary file, parses its
 * JSON lines on request, and on disposal clears the path and deletes the file. Create it after the
 * TestGame, whose constructor sets that path to null.
 */
using System.Text.Json;
using Bulwark.Game.Rewards;

namespace Bulwark.Game.Tests.Support;

/// <summary>The analytics file log turned on for one test: every event across scene reloads, in order.</summary>
public sealed class EventLog : IDisposable
{
    private readonly string _path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "bulwark-events-" + Guid.NewGuid().ToString("N") + ".jsonl");

    public EventLog() => AppMetEvents.LogFilePath = _path;

    public string Path => _path;

    public List<(string Event, Dictionary<string, JsonElement> Parameters)> Read()
    {
        if (!File.Exists(_path)) return new();
        return File.ReadAllLines(_path).Select(line =>
        {
            using var doc = JsonDocument.Parse(line);
            // Values are cloned because the document that backs them is disposed when this lambda
            // returns.
            var parameters = doc.RootElement.GetProperty("parameters").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone());
            return (doc.RootElement.GetProperty("event").GetString()!, parameters);
        }).ToList();
    }

    public List<string> Names() => Read().Select(e => e.Event).ToList();

    public void Dispose()
    {
        AppMetEvents.LogFilePath = null;
        if (File.Exists(_path)) File.Delete(_path);
    }
}
