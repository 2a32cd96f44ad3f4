/*
 * Compares the code points in the shipped font's character map, read once into Covered, with the
 * text the game may draw: ASCII and Chinese punctuation, characters in the sources and content,
 * and a kept list. The last two are found by walking up from the test output to the folder holding
 * Bulwark.sln, so they need the repository and not just the build. The remaining tests check the
 * licence files and the refusal of data that is not a font.
 */
using Bulwark.Desktop.Hosting;
using System.Text;
using Bulwark.Desktop.Rendering;

namespace Bulwark.Desktop.Tests.Rendering;

/// <summary>The shipped font shows every character the game can show.</summary>
public sealed class FontTests
{
    private static readonly HashSet<int> Covered = TrueTypeCmap.ReadCodepoints(DesktopWindow.FontPath).ToHashSet();

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Bulwark.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("The repository root (Bulwark.sln) was not found above the tests.");
    }

    [Fact]
    public void The_font_has_printable_ascii_and_the_chinese_punctuation()
    {
        // Range takes a count and not an end: 0x5F values from 0x20 run up to 0x7E, the last
        // printable ASCII character.
        var missing = Enumerable.Range(0x20, 0x5F).Concat([0x3001, 0x3002, 0xFF0C, 0xFF01, 0xFF1F, 0xFF1A, 0x300A, 0x300B])
            .Where(c => !Covered.Contains(c)).Select(c => $"U+{c:X4}").ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_character_in_the_sources_and_the_content_is_in_the_font()
    {
        var root = RepoRoot();
        var files = Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories)
            .Concat(Directory.Exists(Path.Combine(root, "src", "Bulwark.Game", "Content"))
                ? Directory.EnumerateFiles(Path.Combine(root, "src", "Bulwark.Game", "Content"), "*", SearchOption.AllDirectories)
                : [])
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                        && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal));
        var missing = new SortedDictionary<int, string>();
        foreach (var file in files)
        {
            foreach (var rune in File.ReadAllText(file).EnumerateRunes())
            {
                var c = rune.Value;
                // Whole files are scanned, so a character that occurs only in a code comment needs
                // a glyph too. ASCII is left to the test above.
                if (c < 0x80 || Rune.IsWhiteSpace(rune) || Rune.IsControl(rune) || Covered.Contains(c)) continue;
                // The first file a character is met in is kept, so the report names one place for
                // each.
                missing.TryAdd(c, Path.GetRelativePath(root, file));
            }
        }
        Assert.True(missing.Count == 0,
            "Characters with no glyph (run /usr/bin/python3 tools/fonts/make_font.py): " +
            string.Join(", ", missing.Take(20).Select(kv => $"'{char.ConvertFromUtf32(kv.Key)}' U+{kv.Key:X4} in {kv.Value}")));
    }

    [Fact]
    public void The_kept_character_list_is_all_in_the_font()
    {
        var list = File.ReadAllText(Path.Combine(RepoRoot(), "tools", "fonts", "chars.txt"));
        var missing = list.EnumerateRunes().Where(r => !Rune.IsWhiteSpace(r) && !Covered.Contains(r.Value)).Select(r => r.ToString()).ToList();
        Assert.Empty(missing);
        // An empty list would pass the check above, so two characters are also looked up directly.
        Assert.Contains((int)'关', Covered);
        Assert.Contains((int)'卡', Covered);
    }

    [Fact]
    public void The_licences_ship_beside_the_font()
    {
        var dir = Path.GetDirectoryName(DesktopWindow.FontPath)!;
        Assert.Contains("Apache License", File.ReadAllText(Path.Combine(dir, "LICENSE.txt")));
        Assert.Contains("Bitstream", File.ReadAllText(Path.Combine(dir, "LICENSE-DejaVu.txt")));
    }

    [Fact]
    public void A_font_without_a_character_map_is_refused_with_a_reason()
    {
        var notAFont = new byte[64];
        var ex = Assert.ThrowsAny<Exception>(() => TrueTypeCmap.ReadCodepoints(notAFont));
        // Running out of bounds while reading counts as a refusal, as does the reader's own
        // complaint about the data.
        Assert.True(ex is InvalidDataException or ArgumentOutOfRangeException, ex.GetType().Name);
    }
}
