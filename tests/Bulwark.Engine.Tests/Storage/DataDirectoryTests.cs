/*
 * Checks how DataDirectory.Resolve picks and creates the data directory from an override,
 * XDG_DATA_HOME and HOME, and how it reports failure. The environment is passed in as a lookup
 * function, so the real variables play no part, and paths lie under a temporary directory.
 */
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Storage;

public sealed class DataDirectoryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own directory, removed
    /// through Dispose.
    /// </summary>
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("custom", "xdg", "home", "custom")]
    [InlineData(null, "xdg", "home", "xdg/bulwark")]
    [InlineData("", "xdg", "home", "xdg/bulwark")]
    [InlineData(null, null, "home", "home/.local/share/bulwark")]
    [InlineData(null, "", "home", "home/.local/share/bulwark")]
    [InlineData(null, "relative/xdg", "home", "home/.local/share/bulwark")] // a relative XDG_DATA_HOME is ignored
    public void TheOverrideWinsThenXdgThenHome(string? overrideDir, string? xdg, string home, string expected)
    {
        // Null, empty and "relative..." values pass through unchanged, since those are the cases
        // under test; others, such as "xdg", become absolute paths in the temporary directory.
        string? Abs(string? p) => string.IsNullOrEmpty(p) || p.StartsWith("relative", StringComparison.Ordinal) ? p : Path.Combine(_dir.Path, p);
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Abs(xdg), ["HOME"] = Abs(home) };
        var dir = DataDirectory.Resolve(Abs(overrideDir), k => env.GetValueOrDefault(k), userProfile: null);
        Assert.Equal(Path.Combine(_dir.Path, expected), dir);
        Assert.True(Directory.Exists(dir));
    }

    [Fact]
    public void WithoutAnyHomeTheOverrideIsAskedFor()
    {
        var ex = Assert.Throws<IOException>(() => DataDirectory.Resolve(null, _ => null, userProfile: null));
        Assert.Contains("--data-dir", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ADirectoryThatCannotBeMadeIsNamedInTheError()
    {
        // A plain file where a parent directory is needed makes creating "sub" fail.
        var file = _dir.File("taken");
        File.WriteAllText(file, "");
        var ex = Assert.Throws<IOException>(() => DataDirectory.Resolve(Path.Combine(file, "sub"), _ => null, null));
        Assert.Contains(file, ex.Message, StringComparison.Ordinal);
    }
}
