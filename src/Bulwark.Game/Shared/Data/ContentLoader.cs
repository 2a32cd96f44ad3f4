/*
 * Builds one checked GameContent from a folder of JSON files. Load reads the enemies, waves,
 * levels and battlefield through Read and Parse, adds the result of LoadDefence, and passes the
 * whole to ContentValidator before returning it. Parse turns a JsonException into a
 * ContentException through Describe, which gets the place from SplitPath and the fault from the
 * wording of the serializer's message.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Bulwark.Game.Data;

/// <summary>
/// Reads the content files and checks them. Unknown keys, missing keys, wrong types, dangling references and
/// broken limits all stop the load with a <see cref="ContentException"/> naming the file, the entry and the fault.
/// </summary>
public static partial class ContentLoader
{
    /// <summary>
    /// A constructor parameter without a default must be present in the JSON, so a shape may leave
    /// out its offset but not its size. Shapes are accepted only by name, because integer enum
    /// values are refused.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        Converters =
        {
            new ColorJsonConverter(),
            new JsonStringEnumConverter<Shape>(JsonNamingPolicy.CamelCase, allowIntegerValues: false),
        },
    };

    /// <summary>The shipped content: the Content folder next to the game's assembly.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "Content");

    public static GameContent Load(string? directory = null)
    {
        directory ??= DefaultDirectory;
        var enemies = Read<EnemiesFile>(directory, GameContent.EnemiesFileName);
        var waves = Read<WavesFile>(directory, GameContent.WavesFileName);
        var levels = Read<LevelsFile>(directory, GameContent.LevelsFileName);
        var field = Read<BattlefieldDef>(directory, GameContent.BattlefieldFileName);
        var content = new GameContent(enemies.Enemies, waves.Waves, levels.Levels, field) { Defence = LoadDefence(directory) };
        // Validation waits until every file is read because its checks cross files: waves name
        // enemy kinds, and levels name waves.
        ContentValidator.Validate(content);
        return content;
    }

    /// <summary>Parses one file's text; <paramref name="file"/> names it in errors.</summary>
    public static T Parse<T>(string json, string file)
    {
        try
        {
            // The text "null" is valid JSON and raises no JsonException, so it is caught here. The
            // exception thrown is not a JsonException and passes the catch below unchanged.
            return JsonSerializer.Deserialize<T>(json, Options) ?? throw new ContentException(file, "top level", "the file holds null");
        }
        catch (JsonException ex)
        {
            throw Describe(file, ex);
        }
    }

    private static T Read<T>(string directory, string file)
    {
        var path = Path.Combine(directory, file);
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A missing file or folder arrives here as an IOException, so the caller sees the same
            // exception type as for bad content.
            throw new ContentException(file, "file", $"cannot be read from '{path}': {ex.Message}");
        }
        return Parse<T>(json, file);
    }

    private static ContentException Describe(string file, JsonException ex)
    {
        var (entry, key) = SplitPath(ex.Path);
        // LineNumber counts from 0, so 1 is added to match what an editor shows.
        var at = ex.LineNumber is { } line ? $" (line {line + 1})" : "";
        var message = ex.Message;
        // The serializer ends its message with the path and position. They are cut off because the
        // entry and line are reported separately.
        var cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut >= 0) message = message[..cut];
        string fault;
        // The kind of fault is known only from the serializer's English text. A message that
        // matches none of the patterns is still reported, as it stands, by the last branch.
        if (UnmappedRegex().Match(message) is { Success: true } unmapped)
            fault = $"unknown key '{unmapped.Groups[1].Value}'";
        else if (MissingRegex().Match(message) is { Success: true } missing)
        {
            // The pattern also captures the sentence's full stop, which is trimmed. A comma in
            // what is left means several keys, which picks the plural.
            var keys = missing.Groups[1].Value.TrimEnd('.');
            fault = (keys.Contains(',', StringComparison.Ordinal) ? "missing keys " : "missing key ") + keys;
        }
        else if (NullRegex().Match(message) is { Success: true } isNull)
            fault = $"'{JsonNamingPolicy.CamelCase.ConvertName(isNull.Groups[1].Value)}' must not be null";
        else if (message.StartsWith("The JSON value could not be converted", StringComparison.Ordinal))
            fault = key is null ? "wrong kind of value" : $"wrong kind of value for '{key}'";
        else
            fault = key is null ? message : $"'{key}': {message}";
        return new ContentException(file, entry, fault + at);
    }

    /// <summary>"$.levels[3].wave" gives the entry "levels[3]" and the key "wave".</summary>
    internal static (string Entry, string? Key) SplitPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path == "$") return ("top level", null);
        var p = path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path.TrimStart('$');
        // Cutting at the last bracket keeps nested indexes in the entry:
        // "$.levels[3].wavePrefabs[1]" gives "levels[3].wavePrefabs[1]" and no key.
        var lastIndex = p.LastIndexOf(']');
        if (lastIndex < 0)
        {
            // Without an index the last dot divides the path: "$.castle.size" gives "castle" and
            // "size", while "$.castle" gives "top level" and "castle".
            var dot = p.LastIndexOf('.');
            return dot < 0 ? ("top level", p) : (p[..dot], p[(dot + 1)..]);
        }
        var entry = p[..(lastIndex + 1)];
        var rest = p[(lastIndex + 1)..].TrimStart('.');
        return (entry, rest.Length == 0 ? null : rest);
    }

    [GeneratedRegex("The JSON property '([^']*)' could not be mapped")]
    private static partial Regex UnmappedRegex();

    [GeneratedRegex("missing required properties including: (.*)$")]
    private static partial Regex MissingRegex();

    [GeneratedRegex("parameter '([^']*)' on type '[^']*' doesn't allow null")]
    private static partial Regex NullRegex();
}
