using System.Globalization;
using System.Text;

namespace Bulwark.Game.Platform;

/// <summary>A name from outside (the store's nickname) made safe to show: no control characters, no rich-text tags, capped.</summary>
public static class PlayerName
{
    /// <summary>As many characters as the menu's name box takes.</summary>
    public const int MaxLength = 16;

    public static string Clean(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var sb = new StringBuilder(Math.Min(name.Length, MaxLength));
        var count = 0;
        var e = StringInfo.GetTextElementEnumerator(name);
        while (e.MoveNext() && count < MaxLength)
        {
            var element = e.GetTextElement();
            var c = element[0];
            if (char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator) continue;
            if (char.IsSurrogate(c) && !(element.Length > 1 && char.IsSurrogatePair(c, element[1]))) continue;
            // Angle brackets would open a colour tag wherever rich text is on.
            if (c is '<' or '>') continue;
            sb.Append(element);
            count++;
        }
        return sb.ToString().Trim();
    }
}
