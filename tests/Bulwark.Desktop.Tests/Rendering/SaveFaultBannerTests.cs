using Bulwark.Desktop.Hosting;
using Bulwark.Desktop.Rendering;
using Bulwark.Engine;

namespace Bulwark.Desktop.Tests.Rendering;

/// <summary>The line that says progress is not being saved.</summary>
public sealed class SaveFaultBannerTests
{
    private static readonly HashSet<int> Covered = TrueTypeCmap.ReadCodepoints(DesktopWindow.FontPath).ToHashSet();

    [Theory]
    [InlineData(SaveFaultKind.DiskFull, "磁盘已满")]
    [InlineData(SaveFaultKind.ReadOnly, "数据目录只读")]
    [InlineData(SaveFaultKind.InUse, "存档被其他程序占用")]
    [InlineData(SaveFaultKind.IoError, "读写出错")]
    public void EachFaultSaysProgressIsNotSavedAndWhyInCharactersTheFontHas(SaveFaultKind kind, string why)
    {
        var text = SaveFaultBanner.Text(new SaveFault(kind, "detail for the log"));

        Assert.NotNull(text);
        Assert.StartsWith("进度未能保存：" + why, text, StringComparison.Ordinal);
        Assert.Empty(text.EnumerateRunes().Where(r => !Covered.Contains(r.Value)).Select(r => r.ToString()));
        // Chinese glyphs are one em wide: the line fits the smallest window the game allows, with room to spare.
        Assert.True(text.Length * SaveFaultBanner.TextPixels(360) < 640 * 0.8f, text);
    }

    [Fact]
    public void NoBannerWhileProgressIsSaved() => Assert.Null(SaveFaultBanner.Text(null));
}
