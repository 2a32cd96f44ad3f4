/*
 * Checks how text is broken into lines, aligned, coloured and given a caret. FakeFont supplies
 * round glyph widths, Lay runs one layout at the font's base size, and Lines turns the resulting
 * glyphs back into strings, so expectations can be worked out by hand. Update is the entry point
 * throughout, and its result tells whether the layout was rebuilt or the held one still stands.
 * The later tests call it directly, because they depend on that result, on single-line mode or on
 * passing characters instead of a string.
 */
using Bulwark.Desktop.Rendering;
using Bulwark.Engine;

namespace Bulwark.Desktop.Tests.Rendering;

public sealed class TextLayoutTests
{
    /// <summary>A font of 10-pixel base size: ideographs 10 wide, everything else 5; glyph index = code point.</summary>
    private sealed class FakeFont : IGlyphMetrics
    {
        public float BaseSize => 10f;
        public int GlyphIndex(int codepoint) => codepoint;
        /// <summary>
        /// The width follows the layout's own test for characters it may break between, so the fake
        /// font and the wrapping agree on what is wide.
        /// </summary>
        public float Advance(int glyphIndex) => TextLayout.IsBreakableWide(glyphIndex) ? 10f : 5f;
    }

    private static readonly FakeFont Font = new();

    /// <summary>
    /// Size 10 equals the fake font's base size, so advances are pixels without scaling: two
    /// ideographs are 20 wide, two letters 10.
    /// </summary>
    private static TextLayout Lay(string text, float width, TextAnchor align = TextAnchor.UpperLeft, float height = 100f, bool rich = true)
    {
        var layout = new TextLayout();
        layout.Update(text, 10, rich, align, width, height, Font);
        return layout;
    }

    /// <summary>
    /// Glyph indices are code points here, so the identity function is enough to map a line back to
    /// its text.
    /// </summary>
    private static string[] Lines(TextLayout l) => Enumerable.Range(0, l.LineCount).Select(i => l.LineText(i, g => g)).ToArray();

    /// <summary>
    /// A space at a line's end does not count against the width: "ab cd " measures 30 but stays in
    /// 26, because "ab cd" is 25. In the comma case 一二 would fit into 25, yet the comma would not,
    /// so 二 moves down with it.
    /// </summary>
    [Theory]
    [InlineData("一二三四五", 30f, new[] { "一二三", "四五" })]
    [InlineData("一二三四五", 0f, new[] { "一二三四五" })]             // no width: no wrapping
    [InlineData("ab cd ef", 26f, new[] { "ab cd ", "ef" })]             // at spaces, the space kept at the end
    [InlineData("abcdefgh xy", 20f, new[] { "abcdefgh ", "xy" })]      // a long word runs on, uncut
    [InlineData("一二，三", 25f, new[] { "一", "二，", "三" })]          // a comma never starts a line
    [InlineData("关卡\n1", 100f, new[] { "关卡", "1" })]
    [InlineData("金币 1200", 40f, new[] { "金币 ", "1200" })]
    public void Lines_wrap_between_ideographs_and_at_spaces(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(Lay(text, width)));
    }

    /// <summary>
    /// Two ideographs are 20 wide and the line is 12 high. LowerRight therefore starts at 80 - 20 =
    /// 60 across and 50 - 12 = 38 down.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 30f, 19f)]   // (80 - 20) / 2 across; (50 - 12) / 2 down, em box 1 px into the line
    [InlineData(TextAnchor.LowerRight, 60f, 38f)]
    public void Alignment_places_the_line_in_the_rectangle(TextAnchor align, float x, float y)
    {
        var l = Lay("一二", 80f, align, height: 50f);

        Assert.Equal(x, l.Glyphs[0].X, 3);
        // The 10-pixel em box sits in the middle of the 12-pixel line, which puts the glyph 1
        // below the line's top.
        Assert.Equal(y + 1f, l.Glyphs[0].Y, 3);
        Assert.Equal(x + 10f, l.Glyphs[1].X, 3);
        Assert.Equal(20f, l.ContentWidth, 3);
    }

    [Fact]
    public void Centred_lines_ignore_their_trailing_space()
    {
        // "ab cd" is 25 wide and breaks at 22. The first line is centred as 10 wide, at (22 - 10)
        // / 2 = 6; counting the space would give 3.5.
        var l = Lay("ab cd", 22f, TextAnchor.UpperCenter);

        Assert.Equal(new[] { "ab ", "cd" }, Lines(l));
        Assert.Equal(10f, l.LineWidth(0), 3);
        Assert.Equal(6f, l.Glyphs[0].X, 3);
    }

    [Fact]
    public void Colour_tags_colour_their_run_and_the_rest_keeps_the_label_colour()
    {
        var l = Lay("击杀 <color=#ff0000>8</color>!", 200f);

        Assert.Equal(new[] { "击杀 8!" }, Lines(l));
        // Tags produce no glyphs, so the indices count visible characters: 击, 杀, the space, then 8
        // at index 3 and the exclamation mark at 4.
        var glyphs = l.Glyphs.ToArray();
        Assert.True(glyphs[0].UsesBaseColor);
        Assert.False(glyphs[3].UsesBaseColor);
        Assert.Equal(new Color(1f, 0f, 0f), glyphs[3].Color);
        Assert.True(glyphs[4].UsesBaseColor);
    }

    [Fact]
    public void Without_rich_text_tags_are_shown_as_written()
    {
        Assert.Equal(new[] { "<color=#ff0000>8</color>" }, Lines(Lay("<color=#ff0000>8</color>", 0f, rich: false)));
    }

    [Fact]
    public void A_label_is_laid_out_again_only_when_what_it_shows_changes()
    {
        var l = new TextLayout();
        // Joined at run time, so this is a different string object from the literal below and only
        // a comparison by content can find them equal.
        var text = "关卡 " + 1;

        Assert.True(l.Update(text, 24, true, TextAnchor.MiddleCenter, 100f, 40f, Font));
        Assert.False(l.Update("关卡 1", 24, true, TextAnchor.MiddleCenter, 100f, 40f, Font));   // equal text, other string
        // From here each call changes one input against the call before it: the text, then the
        // size, then the width. Each must cause a new layout by itself.
        Assert.True(l.Update("关卡 2", 24, true, TextAnchor.MiddleCenter, 100f, 40f, Font));
        Assert.True(l.Update("关卡 2", 28, true, TextAnchor.MiddleCenter, 100f, 40f, Font));
        Assert.True(l.Update("关卡 2", 28, true, TextAnchor.MiddleCenter, 120f, 40f, Font));
    }

    /// <summary>
    /// The shifted cases end 3 pixels short of the right edge, leaving room for the caret. Twenty
    /// letters are 100 wide, so 60 - 3 - 100 = -43; eight ideographs and a space are 85, so 50 - 3
    /// - 85 = -38.
    /// </summary>
    [Theory]
    [InlineData("abcdefghij", 100f, false, 0f)]        // fits: left-aligned as usual
    [InlineData("abcdefghijklmnopqrst", 60f, true, -43f)] // 100 wide in 60: moved left so the end (and caret) shows
    [InlineData("一二 三四五六七八", 50f, true, -38f)]   // never wrapped, even at a space or between ideographs
    public void A_single_line_never_wraps_and_shows_its_end_when_too_long(string text, float width, bool overflows, float firstX)
    {
        var l = new TextLayout();
        l.Update(text, 10, true, TextAnchor.MiddleLeft, width, 30f, Font, singleLine: true);

        Assert.Equal(1, l.LineCount);
        Assert.Equal(overflows, l.Overflows);
        Assert.Equal(firstX, l.Glyphs[0].X, 3);
        // The margin for the caret is demanded only when the text overflows.
        Assert.True(l.CaretX <= width - 2f || !overflows);
    }

    [Fact]
    public void The_caret_sits_after_the_last_character_or_at_the_alignment_when_empty()
    {
        var filled = Lay("ab", 100f, TextAnchor.UpperLeft);
        Assert.Equal(10f, filled.CaretX, 3);

        // With no glyph to follow, the caret takes the place alignment gives a line of zero width:
        // the middle, 100 / 2 = 50.
        var empty = Lay("", 100f, TextAnchor.UpperCenter);
        Assert.Equal(0, empty.Count);
        Assert.Equal(50f, empty.CaretX, 3);
    }

    [Theory]
    [InlineData("1693 击杀", true)]
    [InlineData("金币 <color=#ff0000>1200</color> 个", true)]   // tags in characters: parsed as the string would be
    [InlineData("金币 <color=#ff0000>1200</color> 个", false)]
    [InlineData("一二三四五 ab cd", true)]
    [InlineData("", true)]
    public void Characters_lay_out_as_the_same_string_does_and_only_again_when_they_change(string text, bool rich)
    {
        // The string overload is the reference. A width of 30 makes the longer samples wrap, so
        // line breaks are compared as well as positions.
        var fromString = new TextLayout();
        fromString.Update(text, 10, rich, TextAnchor.MiddleCenter, 30f, 40f, Font);
        var fromChars = new TextLayout();
        var buffer = text.ToCharArray();

        Assert.True(fromChars.Update(buffer.AsSpan(), null, 10, rich, TextAnchor.MiddleCenter, 30f, 40f, Font));

        Assert.Equal(fromString.Glyphs.ToArray(), fromChars.Glyphs.ToArray());
        Assert.Equal(Lines(fromString), Lines(fromChars));
        Assert.Equal((fromString.CaretX, fromString.CaretY, fromString.ContentWidth), (fromChars.CaretX, fromChars.CaretY, fromChars.ContentWidth));
        // The same characters in another buffer, or as the string: nothing to do.
        Assert.False(fromChars.Update(text.ToCharArray().AsSpan(), null, 10, rich, TextAnchor.MiddleCenter, 30f, 40f, Font));
        // Both overloads compare against the same held text, so switching between them with equal
        // content must not rebuild.
        Assert.False(fromChars.Update(text, 10, rich, TextAnchor.MiddleCenter, 30f, 40f, Font));
        Assert.True(fromChars.Update((text + "1").AsSpan(), null, 10, rich, TextAnchor.MiddleCenter, 30f, 40f, Font));
        // Going back to the earlier characters counts as a change again, since the comparison is
        // with the latest layout. The rebuilt glyphs must equal the first ones, with nothing left
        // over from the longer text.
        Assert.True(fromChars.Update(buffer.AsSpan(), null, 10, rich, TextAnchor.MiddleCenter, 30f, 40f, Font));
        Assert.Equal(fromString.Glyphs.ToArray(), fromChars.Glyphs.ToArray());
    }
}
