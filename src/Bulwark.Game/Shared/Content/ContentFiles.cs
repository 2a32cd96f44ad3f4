using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.RegularExpressions;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Shared.Content;

/// <summary>
/// Reads one content file into its records. Unknown keys, missing keys and wrong kinds of value stop the load with
/// a <see cref="ContentException"/> naming the file, the entry and the fault; each subsystem's checks do the rest.
/// </summary>
public static partial class ContentFiles
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        // The shipped records' code is generated; any other record (a test's) is still read by reflection.
        TypeInfoResolver = JsonTypeInfoResolver.Combine(ContentJsonContext.Default, new DefaultJsonTypeInfoResolver()),
        Converters =
        {
            new ColorJsonConverter(),
            new JsonStringEnumConverter<Shape>(JsonNamingPolicy.CamelCase, allowIntegerValues: false),
        },
    };

    /// <summary>The shipped content: the Content folder next to the game's assembly.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>Parses one file's text; <paramref name="file"/> names it in errors.</summary>
    public static T Parse<T>(string json, string file)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options) ?? throw new ContentException(file, "top level", "the file holds null");
        }
        catch (JsonException ex)
        {
            throw Describe(file, ex);
        }
    }

    /// <summary>Reads <paramref name="file"/> from <paramref name="directory"/>.</summary>
    public static T Read<T>(string directory, string file)
    {
        var path = Path.Combine(directory, file);
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, "file", $"cannot be read from '{path}': {ex.Message}");
        }
        return Parse<T>(json, file);
    }

    private static ContentException Describe(string file, JsonException ex)
    {
        var (entry, key) = SplitPath(ex.Path);
        var at = ex.LineNumber is { } line ? $" (line {line + 1})" : "";
        var message = ex.Message;
        var cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut >= 0) message = message[..cut];
        string fault;
        if (UnmappedRegex().Match(message) is { Success: true } unmapped)
            fault = $"unknown key '{unmapped.Groups[1].Value}'";
        else if (MissingRegex().Match(message) is { Success: true } missing)
        {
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
        var lastIndex = p.LastIndexOf(']');
        if (lastIndex < 0)
        {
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

/// <summary>Checks shared by every subsystem's content.</summary>
public static class ContentChecks
{
    public static void CheckSize(string file, string entry, string name, Vec3 size)
    {
        if (!(size.X > 0f && size.Y > 0f && size.Z > 0f))
            throw new ContentException(file, entry, $"'{name}' must be above 0 in every axis");
    }

    public static void CheckShape(string file, string entry, string name, ShapeDef shape) => CheckSize(file, entry, name + ".size", shape.Size);

    /// <summary>"enemies[2] 'brute'", or "enemies[2]" for an entry without a name.</summary>
    public static string Entry(string list, int index, string? id) =>
        string.IsNullOrWhiteSpace(id) ? $"{list}[{index}]" : $"{list}[{index}] '{id}'";

    /// <summary>A price or a starting value that may be 0 but must be a real number that is not negative.</summary>
    public static void CheckNotNegative(string file, string entry, string name, float value)
    {
        if (!(value >= 0f) || !float.IsFinite(value)) throw new ContentException(file, entry, $"'{name}' must be 0 or more");
    }
}
