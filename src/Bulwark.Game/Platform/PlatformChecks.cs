/*
 * Validates a loaded PlatformContent field by field and throws a ContentException at the first one
 * that fails, so one run reports one fault. PlatformContent.Load calls Validate for the shipped
 * file and for the player's own copy, passing the name or path that the exception carries.
 */
using Bulwark.Game.Shared;

namespace Bulwark.Game.Platform;

/// <summary>Checks the forms of the platform settings. A fault names the file and the field, never the value.</summary>
public static class PlatformChecks
{
    public static void Validate(PlatformContent content, string file)
    {
        ArgumentNullException.ThrowIfNull(content);
        Digits(file, "store", "appId", content.Store.AppId, 19);
        Digits(file, "store", "appKey", content.Store.AppKey, 13);
        if (!IsSecret(content.Store.AppSecret))
            throw new ContentException(file, "store", "'appSecret' must be 24 characters of Base64 (letters, digits, '+', '/') ending in '='");
        Hex(file, "ads", "adUnitId", content.Ads.AdUnitId);
        Hex(file, "ads", "testAdUnitId", content.Ads.TestAdUnitId);
        Link(file, "termsUrl", content.Consent.TermsUrl);
        Link(file, "privacyUrl", content.Consent.PrivacyUrl);
    }

    /// <summary>32 lowercase hexadecimal digits: the form of an ad unit id.</summary>
    public static bool IsAdUnitId(string? s)
    {
        // Uppercase digits fail too: the comparison is by exact character range.
        if (s is null || s.Length != 32) return false;
        foreach (var c in s)
            if (!(c is >= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    private static void Digits(string file, string entry, string field, string value, int length)
    {
        var ok = value.Length == length;
        // The range admits ASCII digits only, unlike char.IsDigit, which also accepts digits of
        // other scripts.
        foreach (var c in value) ok &= c is >= '0' and <= '9';
        if (!ok) throw new ContentException(file, entry, $"'{field}' must be {length} decimal digits");
    }

    private static bool IsSecret(string s)
    {
        if (s.Length != 24 || s[^1] != '=') return false;
        // Padding may be one or two '=': with "==" at the end indexes 0 to 21 are checked, with a
        // single '=' 0 to 22. An '=' anywhere earlier fails the loop.
        var end = s[^2] == '=' ? 22 : 23;
        for (var i = 0; i < end; i++)
            if (!(char.IsAsciiLetterOrDigit(s[i]) || s[i] is '+' or '/')) return false;
        return true;
    }

    private static void Hex(string file, string entry, string field, string value)
    {
        if (!IsAdUnitId(value)) throw new ContentException(file, entry, $"'{field}' must be 32 lowercase hexadecimal digits");
    }

    private static void Link(string file, string field, string value)
    {
        // Only the parse's success matters here; the parsed address is discarded.
        if (!WebAddress.TryParse(value, out _)) throw new ContentException(file, "consent", $"'{field}' must be an absolute http or https address");
    }
}
