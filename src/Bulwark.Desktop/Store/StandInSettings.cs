using System.Text.Json;
using Bulwark.Game.Shared;

namespace Bulwark.Desktop.Store;

/// <summary>
/// How the desktop stand-ins of the store SDK and the ad proxy behave: their delays and, for runs that answer by
/// themselves (headless, screenshot, bench), what they answer. Defaults here; a store-standins.json in the data
/// directory may change any of them.
/// </summary>
internal sealed record StandInSettings
{
    public const string FileName = "store-standins.json";

    /// <summary>Seconds until the ad proxy answers its set-up, and until a requested video is ready.</summary>
    public float AdInitSeconds { get; init; } = 0.3f;
    public float AdLoadSeconds { get; init; } = 1.5f;

    /// <summary>Length of a video in the window.</summary>
    public float VideoSeconds { get; init; } = 8f;

    /// <summary>How long the welcome and the toasts stay.</summary>
    public float BannerSeconds { get; init; } = 2.5f;

    /// <summary>Automatic answers: the login after this long, with this name; the exit after this long, with this code.</summary>
    public float AutoLoginSeconds { get; init; } = 0.5f;
    public string AutoLoginName { get; init; } = "桌面玩家";
    public float AutoExitSeconds { get; init; } = 1f;
    public int AutoExitCode { get; init; } = KorvexCodes.ExitContinue;

    /// <summary>Length of a video that plays by itself (it then closes, rewarded).</summary>
    public float AutoVideoSeconds { get; init; } = 3f;

    /// <summary>Developer aid, off unless set: ask for a video this many seconds into the run (a placement that pays nothing).</summary>
    public float? DebugVideoAtSeconds { get; init; }

    /// <summary>The placement that aid asks for; by default one that pays nothing.</summary>
    public int DebugVideoPlacement { get; init; } = 99;

    /// <summary>Developer aid, off unless set: press the battle screen's quit control this many seconds into the run.</summary>
    public float? DebugQuitAtSeconds { get; init; }

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>The data directory's file if there is one; a bad file stops the start like bad content.</summary>
    public static StandInSettings Load(string? dataDirectory)
    {
        if (dataDirectory is null) return new StandInSettings();
        var path = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(path)) return new StandInSettings();
        try
        {
            var s = JsonSerializer.Deserialize<StandInSettings>(File.ReadAllText(path), Options) ?? new StandInSettings();
            foreach (var (name, value) in new[] { ("adInitSeconds", s.AdInitSeconds), ("adLoadSeconds", s.AdLoadSeconds), ("videoSeconds", s.VideoSeconds),
                ("bannerSeconds", s.BannerSeconds), ("autoLoginSeconds", s.AutoLoginSeconds), ("autoExitSeconds", s.AutoExitSeconds), ("autoVideoSeconds", s.AutoVideoSeconds) })
                if (!(value >= 0f && value <= 3600f)) throw new ContentException(path, "top level", $"'{name}' must be from 0 to 3600 seconds");
            return s;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, "top level", ex is JsonException ? "not a settings object of known keys and kinds" : ex.Message);
        }
    }
}

/// <summary>The codes the stand-ins answer with (those the game reads are the store's; the rest are our choice).</summary>
internal static class KorvexCodes
{
    public const int LoginOk = 0;
    public const int LoginCancelled = -1;
    public const int ExitConfirmed = 10001;
    public const int ExitContinue = 10002;
    public const int PayUnavailable = -2;
}
