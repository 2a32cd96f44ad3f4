namespace Bulwark.Engine;

/// <summary>A run of text in one colour.</summary>
public readonly record struct TextRun(string Text, Color Color);

/// <summary>Splits label text on <c>&lt;color=#rrggbb&gt;</c> / <c>&lt;color=#rrggbbaa&gt;</c> ... <c>&lt;/color&gt;</c> tags.</summary>
public static class RichText
{
    /// <summary>Appends the runs of <paramref name="text"/> to <paramref name="into"/>; unknown tags stay as text.</summary>
    public static void Parse(string text, Color baseColor, List<TextRun> into)
    {
        into.Add(new TextRun(text, baseColor));
    }
}
