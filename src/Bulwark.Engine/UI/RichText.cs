using System.Buffers;

namespace Bulwark.Engine;

/// <summary>A run of text in one colour.</summary>
public readonly record struct TextRun(string Text, Color Color);

/// <summary>
/// Splits label text on <c>&lt;color=#rrggbb&gt;</c> / <c>&lt;color=#rrggbbaa&gt;</c> ... <c>&lt;/color&gt;</c> tags.
/// Tags nest; a tag's colour replaces the label's colour (alpha included). Anything else that looks like
/// a tag (an unknown tag, a colour that is not 6 or 8 hexadecimal digits, a closing tag with nothing open,
/// a tag without its '>') is left as text. A colour tag never closed colours the rest of the text.
/// </summary>
public static class RichText
{
    private const string Open = "<color=";
    private const string Close = "</color>";
    private const int InlineDepth = 16;

    /// <summary>
    /// Appends the runs of <paramref name="text"/> to <paramref name="into"/>, in order; empty runs are left out.
    /// Text without tags becomes one run holding <paramref name="text"/> itself. The runs' strings are the
    /// only allocations.
    /// </summary>
    public static void Parse(string text, Color baseColor, List<TextRun> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (string.IsNullOrEmpty(text)) return;
        if (text.IndexOf('<') < 0)
        {
            into.Add(new TextRun(text, baseColor));
            return;
        }
        Span<Color> local = stackalloc Color[InlineDepth];
        Color[]? rented = null;
        var stack = local;
        var depth = 0;
        var current = baseColor;
        var runStart = 0;
        try
        {
            var i = text.IndexOf('<');
            while (i >= 0)
            {
                var rest = text.AsSpan(i);
                if (TryOpenTag(rest, out var tagLength, out var color))
                {
                    Flush(text, runStart, i, current, into);
                    if (depth == stack.Length)
                    {
                        var bigger = ArrayPool<Color>.Shared.Rent(stack.Length * 2);
                        stack.CopyTo(bigger);
                        if (rented is not null) ArrayPool<Color>.Shared.Return(rented);
                        rented = bigger;
                        stack = bigger;
                    }
                    stack[depth++] = current;
                    current = color;
                    runStart = i + tagLength;
                    i = text.IndexOf('<', runStart);
                    continue;
                }
                if (depth > 0 && rest.StartsWith(Close, StringComparison.OrdinalIgnoreCase))
                {
                    Flush(text, runStart, i, current, into);
                    current = stack[--depth];
                    runStart = i + Close.Length;
                    i = text.IndexOf('<', runStart);
                    continue;
                }
                i = text.IndexOf('<', i + 1);
            }
            Flush(text, runStart, text.Length, current, into);
        }
        finally
        {
            if (rented is not null) ArrayPool<Color>.Shared.Return(rented);
        }
    }

    /// <summary>The text without its colour tags (what a reader sees); <paramref name="text"/> itself when it has none.</summary>
    public static string StripTags(string text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('<') < 0) return text;
        var runs = new List<TextRun>();
        Parse(text, Color.White, runs);
        return runs.Count == 1 ? runs[0].Text : string.Concat(runs.Select(r => r.Text));
    }

    private static bool TryOpenTag(ReadOnlySpan<char> s, out int length, out Color color)
    {
        length = 0;
        color = default;
        if (!s.StartsWith(Open, StringComparison.OrdinalIgnoreCase)) return false;
        var body = s[Open.Length..];
        var end = body.IndexOf('>');
        if (end < 0) return false;
        var value = body[..end];
        if (value.Length == 0 || value[0] != '#' || !Color.TryParseHex(value, out color)) return false;
        length = Open.Length + end + 1;
        return true;
    }

    private static void Flush(string text, int start, int end, Color color, List<TextRun> into)
    {
        if (end <= start) return;
        into.Add(new TextRun(start == 0 && end == text.Length ? text : text[start..end], color));
    }
}
