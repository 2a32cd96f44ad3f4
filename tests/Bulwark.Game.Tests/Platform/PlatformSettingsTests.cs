/*
 * Checks how PlatformContent.Load reads the shipped settings, rejects edited copies and prefers a
 * copy in the override directory. The tests that need an edit take the shipped text, replace one
 * piece, write the result to a temporary directory and point the static OverrideDirectory at it.
 * Dispose undoes both, so no test leaves its settings behind for the next.
 */
using Bulwark.Game.Platform;
using Bulwark.Game.Shared;
using Bulwark.Game.Tests.Support;

namespace Bulwark.Game.Tests.Platform;

public sealed class PlatformSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row gets its own empty
    /// directory.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("bulwark-platform-").FullName;

    private static string Shipped => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", PlatformContent.FileName));

    private static string ShippedDir => Path.Combine(AppContext.BaseDirectory, "Content");

    public void Dispose()
    {
        // The override is static and outlives this instance; left set, later loads would still be
        // sent to the deleted directory.
        PlatformContent.OverrideDirectory = null;
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void TheShippedPlaceholdersHaveTheirFormsAndTheRecordNeverPrintsTheSecrets()
    {
        var settings = PlatformContent.Load(ShippedDir);
        Assert.Same(settings.GetType(), TestGame.Shipped.Platform!.GetType());
        var text = settings.ToString();
        Assert.Contains(settings.Store.AppId, text);
        Assert.DoesNotContain(settings.Store.AppKey, text);
        Assert.DoesNotContain(settings.Store.AppSecret, text);
    }

    /// <summary>
    /// Each first value must occur in the shipped file, or Replace changes nothing, the load
    /// succeeds and the row fails. The rows go beyond length: both appSecret rows keep 24
    /// characters, and one adId row keeps its 32 digits but has some in upper case.
    /// </summary>
    [Theory]
    [InlineData("1000000000000000001", "100000000000000000", "store", "'appId' must be 19 decimal digits")]
    [InlineData("1000000000000000001", "10000000000000000x1", "store", "'appId' must be 19 decimal digits")]
    [InlineData("1000000000001", "10000000000012", "store", "'appKey' must be 13 decimal digits")]
    [InlineData("YnRyi1Klxj2xkZYyFSrczMP=", "YnUhn9Uwjq8fnCEeSHlziGEm", "store", "'appSecret' must be 24 characters")]
    [InlineData("YnRyi1Klxj2xkZYyFSrczMP=", "YnCqt0Qexn3fkWGrKW-pxAN=", "store", "'appSecret' must be 24 characters")]
    [InlineData("0123456789abcdef0123456789abcdef", "0123456789ABCDEF0123456789abcdef", "ads", "'adUnitId' must be 32 lowercase hexadecimal digits")]
    [InlineData("fedcba9876543210fedcba9876543210", "fedcba98", "ads", "'testAdUnitId' must be 32 lowercase hexadecimal digits")]
    [InlineData("https://example.com/bulwark/terms", "file:///etc/passwd", "consent", "'termsUrl' must be an absolute http or https address")]
    [InlineData("https://example.com/bulwark/privacy", "javascript:alert(1)", "consent", "'privacyUrl' must be an absolute http or https address")]
    public void AFaultNamesTheFileAndTheFieldButNeverTheValue(string shippedValue, string bad, string entry, string fault)
    {
        File.WriteAllText(Path.Combine(_dir, PlatformContent.FileName), Shipped.Replace(shippedValue, bad, StringComparison.Ordinal));
        PlatformContent.OverrideDirectory = _dir;
        var ex = Assert.Throws<ContentException>(() => PlatformContent.Load(ShippedDir));
        Assert.Equal(Path.Combine(_dir, PlatformContent.FileName), ex.File);
        Assert.Equal(entry, ex.Entry);
        Assert.StartsWith(fault, ex.Fault);
        // The rejected value may be a mistyped secret, so the message may name the file, entry and
        // rule but must not repeat the value.
        Assert.DoesNotContain(bad, ex.Message);
    }

    /// <summary>
    /// One row removes a key, one turns a string into a number, one adds an unknown key; each has
    /// to fail rather than be defaulted, converted or ignored.
    /// </summary>
    [Theory]
    [InlineData("\"appKey\": \"1000000000001\",", "", "missing key")]
    [InlineData("\"appKey\": \"1000000000001\"", "\"appKey\": 1000000000001", "wrong kind of value")]
    [InlineData("\"ads\": {", "\"extra\": 1, \"ads\": {", "unknown key 'extra'")]
    public void TheFileIsReadStrictly(string from, string to, string fault)
    {
        File.WriteAllText(Path.Combine(_dir, PlatformContent.FileName), Shipped.Replace(from, to, StringComparison.Ordinal));
        PlatformContent.OverrideDirectory = _dir;
        var ex = Assert.Throws<ContentException>(() => PlatformContent.Load(ShippedDir));
        Assert.Contains(fault, ex.Fault);
        Assert.DoesNotContain("1000000000001", ex.Message);
    }

    [Fact]
    public void TheDataDirectorysCopyReplacesTheShippedFile()
    {
        PlatformContent.OverrideDirectory = _dir;
        // An override directory without the file falls back to the shipped one. The copy written
        // next is picked up by the second Load, so the result of the first must not be cached.
        Assert.Equal("1000000000000000001", PlatformContent.Load(ShippedDir).Store.AppId);   // no copy yet
        File.WriteAllText(Path.Combine(_dir, PlatformContent.FileName), Shipped.Replace("1000000000000000001", "2000000000000000002", StringComparison.Ordinal));
        Assert.Equal("2000000000000000002", PlatformContent.Load(ShippedDir).Store.AppId);
    }
}
