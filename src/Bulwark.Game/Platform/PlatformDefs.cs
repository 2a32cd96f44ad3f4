using System.Text;
using Bulwark.Game.Shared;
using Bulwark.Game.Shared.Content;

namespace Bulwark.Game.Platform;

/// <summary>The store account. Only the id ever leaves this record: the key and the secret are never logged or shown.</summary>
public sealed record StoreAccountDef(string AppId, string AppKey, string AppSecret)
{
    // A record prints every member; these two must not reach a log through ToString.
    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append("AppId = ").Append(AppId).Append(", AppKey = (hidden), AppSecret = (hidden)");
        return true;
    }
}

/// <summary>The rewarded-video unit the game requests, and the one the ad test screen starts with.</summary>
public sealed record AdUnitsDef(string AdUnitId, string TestAdUnitId);

/// <summary>The consent screen's two web pages.</summary>
public sealed record ConsentLinksDef(string TermsUrl, string PrivacyUrl);

/// <summary>
/// The platform settings (platform.json): store account, ad units, consent links. The shipped file holds
/// placeholders; a copy in the data directory (<see cref="OverrideDirectory"/>) replaces it as a whole.
/// </summary>
public sealed record PlatformContent(StoreAccountDef Store, AdUnitsDef Ads, ConsentLinksDef Consent)
{
    public const string FileName = "platform.json";

    /// <summary>Where the player's own copy may be (the data directory); set by the front end.</summary>
    [KeptAcrossReset]
    public static string? OverrideDirectory;

    /// <summary>The data directory's copy when there is one, else the shipped file; checked either way.</summary>
    public static PlatformContent Load(string directory)
    {
        var own = OverrideDirectory is { } dir ? Path.Combine(dir, FileName) : null;
        if (own is null || !File.Exists(own))
        {
            var shipped = ContentFiles.Read<PlatformContent>(directory, FileName);
            PlatformChecks.Validate(shipped, FileName);
            return shipped;
        }
        string json;
        try
        {
            json = File.ReadAllText(own);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(own, "file", $"cannot be read: {ex.Message}");
        }
        var content = ContentFiles.Parse<PlatformContent>(json, own);
        PlatformChecks.Validate(content, own);
        return content;
    }
}
