using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Bulwark.Engine;

/// <summary>The one check every opener applies before a web address leaves the game.</summary>
public static class WebAddress
{
    /// <summary>
    /// True for an absolute http or https address with a host. <paramref name="uri"/> is then its normalised
    /// form (spaces, quotes and other unsafe characters escaped), which is what an opener hands on.
    /// Anything else is logged as refused.
    /// </summary>
    public static bool TryParse(string? url, [NotNullWhen(true)] out Uri? uri)
    {
        if (!string.IsNullOrWhiteSpace(url)
            && Uri.TryCreate(url, UriKind.Absolute, out var parsed)
            && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(parsed.Host))
        {
            uri = parsed;
            return true;
        }
        Log.Error($"Refused to open '{Printable(url)}': only absolute http and https addresses are opened.");
        uri = null;
        return false;
    }

    /// <summary>The text with control characters shown as escapes, so a refused address cannot forge log lines.</summary>
    internal static string Printable(string? text)
    {
        if (text is null) return "";
        var sb = new StringBuilder(text.Length);
        foreach (var ch in text)
        {
            if (char.IsControl(ch)) sb.Append(@"\u").Append(((int)ch).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(ch);
        }
        return sb.ToString();
    }
}
