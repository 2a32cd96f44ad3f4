/*
 * Checks how a Text label shows numbers given through SetNumber next to ordinary text assigned to
 * Content. A number can be read back as characters through ContentChars or as a string through
 * Content, and NumberPending is true after SetNumber and false once Content has been read. Two
 * tests compare the bytes allocated by the current thread before and after a loop, so the place of
 * each read in them matters.
 */
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.UI;

public class NumberTextTests
{
    private static Text NewText() => new GameHost().CreateObject("t").AddComponent<Text>();

    [Theory]
    [InlineData(0L, "", "0")]
    [InlineData(1693L, "", "1693")]
    [InlineData(-5L, "", "-5")]
    [InlineData(440L, " 击杀", "440 击杀")]
    [InlineData(long.MaxValue, "", "9223372036854775807")]
    [InlineData(long.MinValue, " 金币金币金币", "-9223372036854775808 金币金币金币")]
    public void ShowsTheNumberAndSuffixAsContent(long value, string suffix, string expected)
    {
        var t = NewText();
        t.SetNumber(value, suffix);
        Assert.True(t.NumberPending);
        Assert.Equal(expected, t.ContentChars.ToString());
        Assert.Equal(expected, t.Content);
        Assert.False(t.NumberPending);
        Assert.Equal(expected, t.ContentChars.ToString());
        Assert.Equal(expected, t.Runs.Single().Text);
    }

    [Fact]
    public void ContentAndNumbersTakeTurns()
    {
        var t = NewText();
        t.SetNumber(7);
        Assert.Equal("7", t.Content);
        t.Content = "免费";
        Assert.Equal("免费", t.Content);
        // The same number again after a plain text shows the number, not the text.
        t.SetNumber(7);
        Assert.Equal("7", t.Content);
        t.SetNumber(7, " 击杀");
        Assert.Equal("7 击杀", t.Content);
        t.SetNumber(8, " 击杀");
        Assert.Equal("8 击杀", t.ContentChars.ToString());
        t.Content = "x";
        Assert.Equal("x", t.Content);
        Assert.Equal("x", t.ContentChars.ToString());
        Assert.False(t.NumberPending);
        t.SetNumber(9);
        Assert.Equal("9", t.ContentChars.ToString());
        t.SetNumber(10);
        Assert.Equal("10", t.ContentChars.ToString());
        Assert.Equal("10", t.Content);
    }

    [Fact]
    public void ReadingAChangingNumberAsCharactersBuildsNoString()
    {
        var t = NewText();
        t.SetNumber(0, " 击杀");
        // Setting and reading once before the counter is taken keeps whatever the label allocates
        // on first use out of the measurement.
        _ = t.ContentChars;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var digits = 0;
        for (var i = 1; i <= 1000; i++)
        {
            t.SetNumber(i, " 击杀");
            digits += t.ContentChars.Length;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The suffix is three characters long, so the lengths are 4 for 9 numbers, 5 for 90, 6 for
        // 900 and 7 for 1000 itself: 36 + 450 + 5400 + 7 = 5893.
        Assert.Equal(9 * 4 + 90 * 5 + 900 * 6 + 7, digits);
    }

    [Fact]
    public void ChangingTheNumberWithoutReadingItBuildsNoString()
    {
        var t = NewText();
        t.SetNumber(0, " 击杀");
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 1; i <= 1000; i++) t.SetNumber(i, " 击杀");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Content is read after the measurement because this read makes the string.
        Assert.Equal("1000 击杀", t.Content);
        // Read once, a number is not made again until it changes.
        Assert.Same(t.Content, t.Content);
    }
}
