/*
 * Checks how RichText splits a string with colour tags into coloured runs, and the code that goes
 * with it: stripping tags, the runs of a label and reading hex colours. The parser tests pass in a
 * list for Parse to fill, and Describe turns it into one string so that a whole result is compared
 * at once. The label test goes through a Text component instead, whose own colour and RichText
 * flag also shape the runs.
 */
using System.Text;
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// Writes each run as its text, an @ and RRGGBBAA in hex, joined by bars. No runs give an empty
    /// string, which is what the empty input expects.
    /// </summary>
    private static string Describe(List<TextRun> runs) =>
        string.Join("|", runs.Select(r => $"{r.Text}@{r.Color.R8:X2}{r.Color.G8:X2}{r.Color.B8:X2}{r.Color.A8:X2}"));

    [Theory]
    [InlineData("", "")]
    [InlineData("plain", "plain@FFFFFFFF")]
    [InlineData("a<color=#ff0000>b</color>c", "a@FFFFFFFF|b@FF0000FF|c@FFFFFFFF")]
    [InlineData("<color=#00ff0080>half</color>", "half@00FF0080")]
    [InlineData("<color=#ff0000>r<color=#0000ff>b</color>r</color>w", "r@FF0000FF|b@0000FFFF|r@FF0000FF|w@FFFFFFFF")]
    [InlineData("<COLOR=#FF0000>x</Color>", "x@FF0000FF")]
    [InlineData("金币 <color=#ffcc00>+5</color>", "金币 @FFFFFFFF|+5@FFCC00FF")]
    [InlineData("<color=#ff0000></color>x", "x@FFFFFFFF")]
    [InlineData("<color=#ff0000>never closed", "never closed@FF0000FF")]
    [InlineData("1 < 2 <color=#ff0000>3</color>", "1 < 2 @FFFFFFFF|3@FF0000FF")]
    // Unknown or broken tags stay as text.
    [InlineData("<b>bold</b>", "<b>bold</b>@FFFFFFFF")]
    [InlineData("<color=red>x</color>", "<color=red>x</color>@FFFFFFFF")]
    [InlineData("<color=#ff00>x</color>", "<color=#ff00>x</color>@FFFFFFFF")]
    [InlineData("<color=#gg0000>x", "<color=#gg0000>x@FFFFFFFF")]
    [InlineData("<color=# ff000>x", "<color=# ff000>x@FFFFFFFF")]
    [InlineData("<color=#ff0000 >x", "<color=#ff0000 >x@FFFFFFFF")]
    [InlineData("<color=#ff0000", "<color=#ff0000@FFFFFFFF")]
    [InlineData("a</color>b", "a</color>b@FFFFFFFF")]
    [InlineData("<color=#ff0000>a</color></color>b", "a@FF0000FF|</color>b@FFFFFFFF")]
    [InlineData("<<color=#00ff00>g</color>>", "<@FFFFFFFF|g@00FF00FF|>@FFFFFFFF")]
    public void ParsesColourTags(string text, string expected)
    {
        var runs = new List<TextRun>();
        RichText.Parse(text, Color.White, runs);
        Assert.Equal(expected, Describe(runs));
    }

    [Fact]
    public void TextWithoutTagsIsOneRunOfTheSameString()
    {
        var text = "no tags here";
        var runs = new List<TextRun>();
        RichText.Parse(text, Color.Red, runs);
        // Same compares references, so the run has to hold the very string passed in and not an
        // equal copy.
        Assert.Same(text, Assert.Single(runs).Text);
        Assert.Equal(Color.Red, runs[0].Color);
    }

    [Fact]
    public void DeepNestingUnwindsToTheRightColours()
    {
        // Deeper than the parser keeps on the stack.
        const int depth = 40;
        var sb = new StringBuilder();
        // Level i has i as its red channel in two hex digits and as its text, so level 39 is
        // written as color=#270000 followed by 39.
        for (var i = 0; i < depth; i++) sb.Append($"<color=#{i:x2}0000>{i}");
        // The closing tags follow each other with no text between them, so they add no runs. Forty
        // levels and the final "end" make 41.
        for (var i = 0; i < depth; i++) sb.Append("</color>");
        sb.Append("end");
        var runs = new List<TextRun>();
        RichText.Parse(sb.ToString(), Color.White, runs);
        Assert.Equal(depth + 1, runs.Count);
        Assert.Equal("39", runs[depth - 1].Text);
        Assert.Equal(39, runs[depth - 1].Color.R8);
        Assert.Equal(new TextRun("end", Color.White), runs[^1]);
    }

    [Fact]
    public void StripTagsKeepsWhatAReaderSees() =>
        Assert.Equal("关卡 3 <b>", RichText.StripTags("<color=#ff0000>关卡</color> 3 <b>"));

    [Fact]
    public void LabelRunsFollowContentColourAndFlag()
    {
        var host = new GameHost();
        var label = host.CreateObject("label").AddComponent<Text>();
        label.Content = "<color=#00ff00>12</color> 击杀";
        Assert.Equal("12@00FF00FF| 击杀@FFFFFFFF", Describe(label.Runs.ToList()));
        // The base colour reaches only the untagged text; the tagged part keeps its green.
        label.Color = Color.Black;
        Assert.Equal("12@00FF00FF| 击杀@000000FF", Describe(label.Runs.ToList()));
        label.RichText = false;
        Assert.Equal("<color=#00ff00>12</color> 击杀@000000FF", Describe(label.Runs.ToList()));
        label.Content = "";
        Assert.Empty(label.Runs);
    }

    /// <summary>
    /// The last three rows have six characters after the #, so the length alone does not make a
    /// colour: each character must be a hex digit.
    /// </summary>
    [Theory]
    [InlineData("#ff8000", true, 255, 128, 0, 255)]
    [InlineData("ff800040", true, 255, 128, 0, 64)]
    [InlineData("#FF8000", true, 255, 128, 0, 255)]
    [InlineData("#ff80", false, 0, 0, 0, 0)]
    [InlineData("#ff 800", false, 0, 0, 0, 0)]
    [InlineData("#+f8000", false, 0, 0, 0, 0)]
    [InlineData("#0xff00", false, 0, 0, 0, 0)]
    public void HexColours(string text, bool ok, int r, int g, int b, int a)
    {
        Assert.Equal(ok, Color.TryParseHex(text, out var c));
        // The channels are compared only on success, so the zeros in the failing rows are never
        // looked at. Six digits give an alpha of 255, and a trailing 40 in hex gives 64.
        if (ok) Assert.Equal((r, g, b, a), (c.R8, c.G8, c.B8, c.A8));
    }
}
