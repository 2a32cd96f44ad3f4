using System.Text;
using Bulwark.Engine;

namespace Bulwark.Desktop.Rendering;

/// <summary>The glyph metrics text layout needs, at the font's base size.</summary>
internal interface IGlyphMetrics
{
    float BaseSize { get; }

    /// <summary>The glyph for a character, or the replacement glyph when the font lacks it.</summary>
    int GlyphIndex(int codepoint);

    float Advance(int glyphIndex);
}

/// <summary>One glyph placed in its label, in reference pixels from the label's top left.</summary>
internal struct PlacedGlyph
{
    public int Index;
    public float X;
    public float Y;
    /// <summary>Whether the glyph takes the label's own colour (not a colour tag's).</summary>
    public bool UsesBaseColor;
    public Engine.Color Color;
}

/// <summary>
/// A label laid out once per change of its text, size, alignment or rectangle, in reference pixels so a
/// canvas's scale (or a world label's distance) only scales it when drawn. Lines wrap at spaces and
/// between Chinese characters; a word longer than the line runs on rather than being cut. A single-line
/// label (an input field's text) never wraps: when it is wider than its rectangle it is moved left so its
/// end, where the caret types, stays inside, and <see cref="Overflows"/> tells the drawing to clip it.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>Line pitch over font size.</summary>
    public const float LineSpacing = 1.2f;

    private static readonly Engine.Color BaseMarker = new(-1f, -2f, -3f, -4f);

    private readonly List<TextRun> _runs = new();
    private PlacedGlyph[] _glyphs = new PlacedGlyph[16];
    private int[] _lineStarts = new int[4];
    private float[] _lineWidths = new float[4];

    // What the layout was built from: the characters, and the string they came as, if they did (rich text is parsed
    // from it).
    private char[] _chars = new char[16];
    private int _length;
    private bool _built;
    private string? _content;
    private int _fontSize;
    private bool _rich;
    private TextAnchor _alignment;
    private float _width;
    private float _height;
    private bool _singleLine;

    public int Count { get; private set; }

    public int LineCount { get; private set; }

    /// <summary>Width of the widest line, in reference pixels.</summary>
    public float ContentWidth { get; private set; }

    public float ContentHeight { get; private set; }

    /// <summary>A single-line label wider than its rectangle: drawn clipped to the rectangle.</summary>
    public bool Overflows { get; private set; }

    public ReadOnlySpan<PlacedGlyph> Glyphs => _glyphs.AsSpan(0, Count);

    public long LastFrame;

    /// <summary>Set once by the owner: lay out as one line (see the class summary).</summary>
    public bool SingleLine;

    /// <summary>Where and how large it was last drawn (screen pixels, screen pixels per reference pixel).</summary>
    public System.Numerics.Vector2 Origin;
    public float Scale = 1f;

    /// <summary>The end of the text, where an input field's caret goes, in reference pixels.</summary>
    public float CaretX { get; private set; }
    public float CaretY { get; private set; }

    /// <summary>Lays the text out again only when something it depends on changed; true if it did.</summary>
    public bool Update(string content, int fontSize, bool rich, TextAnchor alignment, float width, float height, IGlyphMetrics font,
        bool singleLine = false) =>
        Update(content.AsSpan(), content, fontSize, rich, alignment, width, height, font, singleLine);

    /// <summary>
    /// The same for text given as characters (a counter written out without a string), with the string they came as
    /// when there is one: rich text with tags is parsed from it, or from a string made of them.
    /// </summary>
    public bool Update(ReadOnlySpan<char> chars, string? text, int fontSize, bool rich, TextAnchor alignment, float width, float height,
        IGlyphMetrics font, bool singleLine = false)
    {
        if (_built && chars.SequenceEqual(_chars.AsSpan(0, _length)) && fontSize == _fontSize && rich == _rich && alignment == _alignment &&
            singleLine == _singleLine && MathF.Abs(width - _width) < 0.01f && MathF.Abs(height - _height) < 0.01f)
        {
            // The same characters: keep the string they came as for a rich parse later.
            if (text is not null) _content = text;
            return false;
        }
        if (_chars.Length < chars.Length) _chars = new char[Math.Max(chars.Length, _chars.Length * 2)];
        chars.CopyTo(_chars);
        _length = chars.Length;
        _built = true;
        _content = text;
        _fontSize = fontSize;
        _rich = rich;
        _alignment = alignment;
        _width = width;
        _height = height;
        _singleLine = singleLine;
        Build(font);
        return true;
    }

    private void Build(IGlyphMetrics font)
    {
        Count = 0;
        LineCount = 0;
        ContentWidth = ContentHeight = 0f;
        Overflows = false;
        var chars = _chars.AsSpan(0, _length);
        _runs.Clear();
        // Without a tag, rich text is one run in the label's colour, as plain text is.
        var tagged = _rich && chars.IndexOf('<') >= 0;
        if (tagged) RichText.Parse(_content ??= new string(chars), BaseMarker, _runs);

        var size = Math.Max(1, _fontSize);
        var scale = size / font.BaseSize;
        var wrap = _width > 1f && !_singleLine;

        // Pass 1: glyphs with advances, lines broken greedily at the last opportunity.
        var penX = 0f;
        var lineStart = 0;
        var lastBreak = -1;          // index of the first glyph after a break opportunity
        var prevWasCjk = false;
        StartLine(0);
        if (tagged)
            foreach (var run in _runs) Place(run.Text, run.Color);
        else Place(chars, BaseMarker);
        EndLine(TrimmedWidth(lineStart, Count, font, scale));

        void Place(ReadOnlySpan<char> text, Engine.Color runColor)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                var cp = rune.Value;
                if (cp == '\r') continue;
                if (cp == '\n' && !_singleLine)
                {
                    EndLine(TrimmedWidth(lineStart, Count, font, scale));
                    lineStart = Count;
                    StartLine(Count);
                    penX = 0f;
                    lastBreak = -1;
                    prevWasCjk = false;
                    continue;
                }
                var isSpace = cp == ' ' || cp == '\t' || cp == 0x3000;
                var isCjk = IsBreakableWide(cp);
                var index = font.GlyphIndex(cp == '\t' ? ' ' : cp);
                var advance = font.Advance(index) * scale;
                if (Count > lineStart && (isCjk || prevWasCjk) && !IsClosingPunctuation(cp)) lastBreak = Count;

                if (wrap && !isSpace && penX + advance > _width + 0.5f && lastBreak > lineStart)
                {
                    // Move the glyphs after the break to a new line.
                    var shift = lastBreak < Count ? _glyphs[lastBreak].X : penX;
                    var lineWidth = TrimmedWidth(lineStart, lastBreak, font, scale);
                    EndLine(lineWidth);
                    lineStart = lastBreak;
                    StartLine(lineStart);
                    for (var i = lineStart; i < Count; i++) _glyphs[i].X -= shift;
                    penX -= shift;
                    lastBreak = -1;
                }

                if (Count == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
                _glyphs[Count++] = new PlacedGlyph
                {
                    Index = index,
                    X = penX,
                    Y = 0f,
                    UsesBaseColor = runColor == BaseMarker,
                    Color = runColor == BaseMarker ? Engine.Color.White : runColor,
                };
                penX += advance;
                if (isSpace) lastBreak = Count;
                prevWasCjk = isCjk;
            }
        }

        // Pass 2: place the lines by the alignment.
        var lineHeight = size * LineSpacing;
        ContentHeight = LineCount * lineHeight;
        var column = (int)_alignment % 3;
        var row = (int)_alignment / 3;
        var top = row switch
        {
            0 => 0f,
            1 => (_height - ContentHeight) * 0.5f,
            _ => _height - ContentHeight,
        };
        for (var line = 0; line < LineCount; line++)
        {
            var start = _lineStarts[line];
            var end = line + 1 < LineCount ? _lineStarts[line + 1] : Count;
            var w = _lineWidths[line];
            ContentWidth = MathF.Max(ContentWidth, w);
            var left = column switch
            {
                0 => 0f,
                1 => (_width - w) * 0.5f,
                _ => _width - w,
            };
            if (_singleLine && w > _width + 0.5f)
            {
                // Room for the caret after the last character.
                left = _width - w - 3f;
                Overflows = true;
            }
            // The em box sits in the middle of its line pitch.
            var y = top + line * lineHeight + (lineHeight - size) * 0.5f;
            for (var i = start; i < end; i++)
            {
                _glyphs[i].X += left;
                _glyphs[i].Y = y;
            }
            CaretX = left + w;
            CaretY = y;
        }
    }

    private void StartLine(int firstGlyph)
    {
        if (LineCount == _lineStarts.Length)
        {
            Array.Resize(ref _lineStarts, LineCount * 2);
            Array.Resize(ref _lineWidths, LineCount * 2);
        }
        _lineStarts[LineCount] = firstGlyph;
        _lineWidths[LineCount] = 0f;
        LineCount++;
    }

    private void EndLine(float width) => _lineWidths[LineCount - 1] = width;

    /// <summary>Width of glyphs [from, to) without trailing spaces, so centred lines stay centred.</summary>
    private float TrimmedWidth(int from, int to, IGlyphMetrics font, float scale)
    {
        var end = to;
        var space = font.GlyphIndex(' ');
        var ideoSpace = font.GlyphIndex(0x3000);
        while (end > from && (_glyphs[end - 1].Index == space || _glyphs[end - 1].Index == ideoSpace)) end--;
        if (end <= from) return 0f;
        var last = _glyphs[end - 1];
        return last.X + font.Advance(last.Index) * scale - _glyphs[from].X;
    }

    /// <summary>Characters between which a line may break: ideographs, kana, hangul and full-width forms.</summary>
    internal static bool IsBreakableWide(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF;

    /// <summary>Punctuation that must not start a line.</summary>
    private static bool IsClosingPunctuation(int cp) =>
        cp is '，' or '。' or '、' or '！' or '？' or '：' or '；' or '）' or '》' or '」' or '』' or '】' or ',' or '.' or '!' or '?' or ':' or ';' or ')';

    /// <summary>For tests: the text of each laid-out line.</summary>
    internal string LineText(int line, Func<int, int> codepointOf)
    {
        var start = _lineStarts[line];
        var end = line + 1 < LineCount ? _lineStarts[line + 1] : Count;
        var sb = new StringBuilder();
        for (var i = start; i < end; i++) sb.Append(char.ConvertFromUtf32(codepointOf(_glyphs[i].Index)));
        return sb.ToString();
    }

    internal float LineWidth(int line) => _lineWidths[line];
}
