/*
 * Checks how a web address is handed to the system's browser opener, and which addresses are
 * turned away. Most tests give DesktopPlatformServices a FakeLauncher, call OpenUrl, then read
 * back what the launcher was asked to start or what LogCapture gathered. The command line for each
 * system is checked through BrowserCommand, which needs no launcher. One test starts a missing
 * program through the real launcher, to show that the failure the fake stands in for has the
 * expected exception type.
 */
using System.ComponentModel;
using Bulwark.Engine.Tests.Bridge;

namespace Bulwark.Engine.Tests.Platform;

/// <summary>
/// xUnit runs test classes that share a collection one after another, so these do not overlap with
/// others in the same collection.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class UrlOpenerTests
{
    // The address reaches the opener as ONE argument, normalised; nothing in it is ever read by a shell.
    [Theory]
    [InlineData("https://example.com/terms.html", "https://example.com/terms.html")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("HTTPS://Example.COM/Path?A=1", "https://example.com/Path?A=1")]
    [InlineData("  https://example.com/x  ", "https://example.com/x")]
    [InlineData("https://example.com/a b c", "https://example.com/a%20b%20c")]
    [InlineData("https://example.com/?q=\"x\"&r='y'", "https://example.com/?q=%22x%22&r='y'")]
    [InlineData("https://example.com/a;rm -rf ~", "https://example.com/a;rm%20-rf%20~")]
    [InlineData("https://example.com/$(touch /tmp/pwned)", "https://example.com/$(touch%20/tmp/pwned)")]
    [InlineData("https://example.com/`id`|cat>x", "https://example.com/%60id%60%7Ccat%3Ex")]
    [InlineData("https://example.com/a\nINFO forged", "https://example.com/a%0AINFO%20forged")]
    public void AcceptedAddressIsOneArgumentOfXdgOpen(string url, string argument)
    {
        var launcher = new FakeLauncher();
        var platform = new DesktopPlatformServices(launcher, system: DesktopSystem.Linux);

        Assert.True(platform.OpenUrl(url));

        var info = Assert.Single(launcher.Started);
        Assert.Equal("xdg-open", info.FileName);
        // The expected text is the address as Uri writes it: scheme and host in lower case, path
        // case kept, outer blanks trimmed, an inner space as %20.
        Assert.Equal(new[] { argument }, info.ArgumentList);
        // Arguments is the single string that gets split into words, so it must stay empty;
        // Process.Start also throws when both it and ArgumentList are filled.
        Assert.Equal("", info.Arguments);
        Assert.False(info.UseShellExecute);
        Assert.True(Assert.Single(launcher.Handles).Disposed);   // let go at once, not waited on
    }

    /// <summary>
    /// Parsing alone cannot decide this: on Unix, .NET reads "/etc/passwd" as an absolute file URI,
    /// so the scheme matters as well.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("example.com/terms")]
    [InlineData("/etc/passwd")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("ftp://example.com/x")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("--help")]
    [InlineData("-e https://example.com")]
    [InlineData("https://")]
    [InlineData("https://exa mple.com/")]
    [InlineData("$(xdg-open https://example.com)")]
    [InlineData("x\nERROR forged line")]
    public void OtherAddressesAreRefusedAndLogged(string url)
    {
        var launcher = new FakeLauncher();
        var platform = new DesktopPlatformServices(launcher, system: DesktopSystem.Linux);
        // Capture has to begin before OpenUrl, or the refusal line would be missed.
        using var log = new LogCapture();

        Assert.False(platform.OpenUrl(url));

        Assert.Empty(launcher.Started);
        var line = Assert.Single(log.Lines, l => l.Contains("Refused to open", StringComparison.Ordinal));
        // For "x\nERROR forged line" a raw line break would make the rest look like a log entry of
        // its own.
        Assert.DoesNotContain('\n', line);
    }

    [Theory]
    [InlineData(DesktopSystem.Linux, "xdg-open", new[] { "https://example.com/a%20b" })]
    [InlineData(DesktopSystem.MacOS, "open", new[] { "https://example.com/a%20b" })]
    [InlineData(DesktopSystem.Windows, "rundll32.exe", new[] { "url.dll,FileProtocolHandler", "https://example.com/a%20b" })]
    public void EachSystemUsesItsOwnOpener(DesktopSystem system, string program, string[] arguments)
    {
        // BrowserCommand builds the start info without running it, so all three systems can be
        // checked on any machine.
        var info = DesktopPlatformServices.BrowserCommand(new Uri("https://example.com/a b"), system);
        Assert.Equal(program, info.FileName);
        Assert.Equal(arguments, info.ArgumentList);
        Assert.False(info.UseShellExecute);
    }

    [Fact]
    public void MissingOpenerIsLoggedNotThrown()
    {
        var platform = new DesktopPlatformServices(new FakeLauncher { ProgramMissing = true }, system: DesktopSystem.Linux);
        using var log = new LogCapture();

        Assert.False(platform.OpenUrl("https://example.com/"));
        Assert.True(log.Has("'xdg-open' could not be started"));
    }

    [Fact]
    public void RealLauncherReportsAMissingProgramTheWayTheServicesExpect()
    {
        var info = new System.Diagnostics.ProcessStartInfo("bulwark-no-such-opener-4f2a") { UseShellExecute = false };
        // Win32Exception is what Process.Start throws when the executable cannot be found.
        Assert.Throws<Win32Exception>(() => SystemProcessLauncher.Instance.Start(info));
    }

    [Fact]
    public void HeadlessServicesApplyTheSameRefusal()
    {
        var platform = new NullPlatformServices();
        Assert.True(platform.OpenUrl("https://example.com/privacy"));
        Assert.False(platform.OpenUrl("file:///etc/passwd"));
        // The accepted address alone is recorded; the refused one leaves no trace in the list.
        Assert.Equal(new[] { "https://example.com/privacy" }, platform.OpenedUrls);
    }
}
