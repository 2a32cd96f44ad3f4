using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Bulwark.Game.Platform;

/// <summary>One message of the ad proxy, read defensively: whatever the text, reading it never throws.</summary>
public readonly record struct AdMessage(string ReturnType, bool HasSuccess, bool Success, string? AdType)
{
    /// <summary>Longer messages are dropped unread: the proxy's are a few dozen characters.</summary>
    public const int MaxLength = 4096;

    /// <summary>How much of a message a log line carries.</summary>
    public const int LogLength = 200;

    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 16 };

    /// <summary>Reads <paramref name="text"/>; false with the reason (free of the message's own text) when it must be dropped.</summary>
    public static bool TryRead(string? text, out AdMessage message, out string fault)
    {
        message = default;
        if (string.IsNullOrEmpty(text))
        {
            fault = "empty";
            return false;
        }
        if (text.Length > MaxLength)
        {
            fault = "oversized (" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters)";
            return false;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, Options);
        }
        catch (JsonException ex)
        {
            // The parser's own message quotes the offending character; the position is enough.
            fault = string.Create(CultureInfo.InvariantCulture, $"not JSON (line {ex.LineNumber + 1}, byte {ex.BytePositionInLine + 1})");
            return false;
        }
        catch (ArgumentException)
        {
            // A lone surrogate: the text cannot even be turned into UTF-8 for the parser.
            fault = "not valid text";
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                fault = "not a JSON object";
                return false;
            }
            if (!root.TryGetProperty("SDKReturnType", out var typeValue))
            {
                fault = "no SDKReturnType";
                return false;
            }
            string type;
            switch (typeValue.ValueKind)
            {
                case JsonValueKind.String: type = typeValue.GetString() ?? ""; break;
                case JsonValueKind.Number: type = typeValue.GetRawText(); break;
                default:
                    fault = "SDKReturnType is neither text nor a number";
                    return false;
            }
            var hasSuccess = root.TryGetProperty("IsSuccess", out var successValue);
            var success = hasSuccess && successValue.ValueKind == JsonValueKind.String && successValue.ValueEquals("true");
            string? adType = null;
            if (type == "0" && !hasSuccess)
            {
                fault = "no IsSuccess";
                return false;
            }
            if (type == "2")
            {
                if (!root.TryGetProperty("OnAdType", out var adValue))
                {
                    fault = "no OnAdType";
                    return false;
                }
                if (adValue.ValueKind != JsonValueKind.String)
                {
                    fault = "OnAdType is not text";
                    return false;
                }
                adType = adValue.GetString();
            }
            message = new AdMessage(type, hasSuccess, success, adType);
            fault = "";
            return true;
        }
    }

    /// <summary>
    /// <paramref name="text"/> as a log line may carry it: control, format and separator characters and lone surrogates
    /// escaped, and cut to <paramref name="max"/> characters with the length that was left out.
    /// </summary>
    public static string ForLog(string? text, int max = LogLength)
    {
        if (text is null) return "(null)";
        var sb = new StringBuilder(Math.Min(text.Length, max) + 24);
        var n = Math.Min(text.Length, max);
        for (var i = 0; i < n; i++)
        {
            var c = text[i];
            var pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            if (pair && i + 1 < n)
            {
                sb.Append(c).Append(text[i + 1]);
                i++;
                continue;
            }
            var unsafeChar = char.IsControl(c) || char.IsSurrogate(c) || c == '\\'
                || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
            if (c == '\\') sb.Append("\\\\");
            else if (unsafeChar) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        if (text.Length > n) sb.Append("…(+").Append((text.Length - n).ToString(CultureInfo.InvariantCulture)).Append(" characters)");
        return sb.ToString();
    }
}
