using System.Globalization;
using System.Text;
using System.Text.Json;
using Bulwark.Engine;
using Bulwark.Game.Presentation;

namespace Bulwark.Desktop.Hosting;

/// <summary>
/// The player's settings in <c>settings.json</c> in the data directory: a few named values, indented, that a player
/// can read and edit. Missing keys take their defaults and values out of range are put back in it; a file that is
/// not such an object is moved aside as <c>settings.json.broken-yyyyMMdd-HHmmss</c> (logged) and the defaults are used.
/// </summary>
internal static class SettingsFile
{
    public const string FileName = "settings.json";
    private const int Largest = 64 * 1024;

    public static PlayerSettings Read(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        string text;
        try
        {
            if (!File.Exists(path)) return PlayerSettings.Default;
            if (new FileInfo(path).Length > Largest) return MoveAside(path, "it is too large to be a settings file");
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Info($"{path} cannot be read ({ex.Message}); the default settings are used.");
            return PlayerSettings.Default;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return Parse(doc.RootElement) is { } settings ? settings : MoveAside(path, "it is not an object of settings");
        }
        catch (JsonException ex)
        {
            return MoveAside(path, ex.Message);
        }
    }

    /// <summary>Null when <paramref name="root"/> is not an object or a known key has a value of the wrong kind.</summary>
    private static PlayerSettings? Parse(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return null;
        var s = PlayerSettings.Default;
        foreach (var p in root.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "musicVolume" when v.ValueKind == JsonValueKind.Number: s = s with { MusicVolume = v.GetSingle() }; break;
                case "effectsVolume" when v.ValueKind == JsonValueKind.Number: s = s with { EffectsVolume = v.GetSingle() }; break;
                case "mute" when IsBool(v): s = s with { Mute = v.GetBoolean() }; break;
                case "fullscreen" when IsBool(v): s = s with { Fullscreen = v.GetBoolean() }; break;
                case "windowWidth" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var w): s = s with { WindowWidth = w }; break;
                case "windowHeight" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var h): s = s with { WindowHeight = h }; break;
                case "showFps" when IsBool(v): s = s with { ShowFps = v.GetBoolean() }; break;
                case "musicVolume" or "effectsVolume" or "mute" or "fullscreen" or "windowWidth" or "windowHeight" or "showFps":
                    return null;
                default:
                    break;   // a key of a later version: kept out of the way, not a fault
            }
        }
        return s.Clamped();
    }

    private static bool IsBool(JsonElement v) => v.ValueKind is JsonValueKind.True or JsonValueKind.False;

    private static PlayerSettings MoveAside(string path, string why)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.broken-{stamp}";
        for (var n = 1; File.Exists(target); n++) target = $"{path}.broken-{stamp}-{n}";
        try
        {
            File.Move(path, target);
            Log.Info($"{path} cannot be used ({why}); moved aside to {target}, the default settings are used.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Info($"{path} cannot be used ({why}) nor moved aside ({ex.Message}); the default settings are used.");
        }
        return PlayerSettings.Default;
    }

    /// <summary>Writes through a temporary file, so a crash while writing leaves the old file whole.</summary>
    public static void Write(string dataDirectory, PlayerSettings settings)
    {
        var path = Path.Combine(dataDirectory, FileName);
        var temporary = path + ".new";
        try
        {
            File.WriteAllText(temporary, Format(settings), new UTF8Encoding(false));
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Info($"The settings cannot be kept in {path}: {ex.Message}");
        }
    }

    public static string Format(PlayerSettings s) => string.Create(CultureInfo.InvariantCulture, $$"""
        {
          "musicVolume": {{Math.Round(s.MusicVolume, 2)}},
          "effectsVolume": {{Math.Round(s.EffectsVolume, 2)}},
          "mute": {{Bool(s.Mute)}},
          "fullscreen": {{Bool(s.Fullscreen)}},
          "windowWidth": {{s.WindowWidth}},
          "windowHeight": {{s.WindowHeight}},
          "showFps": {{Bool(s.ShowFps)}}
        }

        """);

    private static string Bool(bool b) => b ? "true" : "false";
}
