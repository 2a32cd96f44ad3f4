/*
 * Tests the consent window and the web addresses it offers. The first test carries one store
 * through acceptance, a later start and a deletion of saves, to follow when the window appears.
 * The second runs the desktop platform services on a recording launcher, so no real browser opens,
 * and checks what a failed link shows and logs. The third applies the content validation directly
 * to altered copies of the shipped settings.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.Battle;
using Bulwark.Game.Onboarding;
using Bulwark.Game.Scenes;
using Bulwark.Game.Platform;
using Bulwark.Game.Shared;
using Bulwark.Game.Tests.Support;

namespace Bulwark.Game.Tests.Onboarding;

public sealed class ConsentTests
{
    private const string Window = "MenuCanvas/MenuUIWrapper/Consent/gdprWindow";

    private static GameObject ConsentWindow(TestGame game) => game.Find<gdpr>().gdprWindow;

    [Fact]
    public void TheWindowShowsUntilAcceptedStaysHiddenOnEveryLaterStartAndComesBackAfterDeleteAll()
    {
        // Both games share this store, so the second one starts with the acceptance saved by the
        // first.
        var store = new MemoryStore();
        using (var game = new TestGame(TestContent.QuickLoading(), store))
        {
            Assert.True(ConsentWindow(game).ActiveInHierarchy);
            // Modal: a press on a corner of the start control, clear of the window's own buttons, does not reach it.
            var start = game.Host.UI.GetScreenRect(game.FindPath("MenuCanvas/MenuUIWrapper/" + MenuUI.StartButtonName).GetComponent<RectTransform>()!);
            var corner = new Vector2(start.X + 4f, start.Y + 4f);
            // The press and the release get a frame each, so the UI sees a full click at that
            // point.
            game.Host.Input.SetPointer(corner, true);
            game.Frames(1);
            game.Host.Input.SetPointer(corner, false);
            game.Frames(1);
            Assert.False(MenuUI.IsGame, game.State());
            Assert.True(ConsentWindow(game).ActiveInHierarchy);

            game.Click(Window + "/Panel/TermsButton");
            game.Click(Window + "/Panel/PolicyButton");
            Assert.True(ConsentWindow(game).ActiveInHierarchy);
            var platform = (NullPlatformServices)game.Host.Platform;
            // The order matters: terms first, then policy, as clicked above. Opening either
            // address must leave the window up, since accepting is a separate step.
            Assert.Equal(new[] { game.Content.Platform!.Consent.TermsUrl, game.Content.Platform.Consent.PrivacyUrl }, platform.OpenedUrls);

            game.Click(Window + "/Panel/AcceptButton");
            game.ExpectNoStoreSdk();
            Assert.False(ConsentWindow(game).ActiveInHierarchy);
            Assert.Equal(1, store.GetInt(SaveKeys.ShowWin));
        }

        // The game is created without advancing to the main scene, so the test can stop at the
        // step in which that scene becomes active.
        using (var game = new TestGame(TestContent.QuickLoading(), store, toMainScene: false))
        {
            game.ExpectNoStoreSdk();
            // Checked at the end of the very step that brings the scene in, before it is first drawn.
            game.RunUntil(() => game.Host.Scenes.ActiveScene?.BuildIndex == GameBootstrap.MainSceneIndex, 10f, "the main scene");
            Assert.False(ConsentWindow(game).ActiveInHierarchy);

            game.Frames(1);
            // Deleting the saves also removes the acceptance, so the reload that follows has to
            // show the window again.
            game.Screen.DeleteAllSaves();
            game.WaitForReload();
            Assert.True(ConsentWindow(game).ActiveInHierarchy);
            Assert.False(store.HasKey(SaveKeys.ShowWin));
        }
    }

    /// <summary>Starts nothing and records what it was asked to start; throws as a missing program does when told to.</summary>
    private sealed class RecordingLauncher(bool missing) : IProcessLauncher
    {
        public List<ProcessStartInfo> Started { get; } = new();

        public ILaunchedProcess Start(ProcessStartInfo info)
        {
            // Recorded before the throw, so an attempt counts even when the program is missing.
            // This is why the first row below expects one start although no browser opens.
            Started.Add(info);
            if (missing) throw new Win32Exception(2, "No such file or directory");
            return new Done();
        }

        /// <summary>
        /// Reports that it has already exited, so code that looks at the process finds nothing
        /// still running.
        /// </summary>
        private sealed class Done : ILaunchedProcess
        {
            public bool HasExited => true;

            public void Dispose() { }
        }
    }

    /// <summary>
    /// The rows separate two failures with the same visible result. A null address keeps the
    /// shipped one, which reaches the launcher and fails there, giving a count of 1. The other
    /// schemes are turned down earlier, so the launcher's count stays 0.
    /// </summary>
    [Theory]
    [InlineData(null, true, 1)]                           // the shipped address, but no browser to take it
    [InlineData("javascript:alert(1)", false, 0)]         // refused: never handed to any program
    [InlineData("file:///etc/passwd", false, 0)]
    public void ALinkThatCannotBeOpenedShowsItsAddressInTheWindowAndLogsOneLine(string? address, bool noBrowser, int started)
    {
        var launcher = new RecordingLauncher(noBrowser);
        using var platform = new DesktopPlatformServices(launcher, () => Array.Empty<NetworkLink>(), DesktopSystem.Linux);
        using var game = new TestGame(platform: platform);
        var consent = game.Find<gdpr>();
        if (address is not null) consent.termsUrl = address;
        // Read back after the optional override, so the expected message holds the address
        // actually in use in each row.
        var url = consent.termsUrl;

        game.Click(Window + "/Panel/TermsButton");

        Assert.True(ConsentWindow(game).ActiveInHierarchy);
        Assert.True(consent._linkFailedText.GameObject.ActiveInHierarchy);
        Assert.Equal(gdpr.LinkFailedPrefix + url, consent._linkFailedText.Content);
        Assert.Single(game.Errors);
        Assert.Equal(started, launcher.Started.Count);
        // The one expected error has been asserted, so it is taken off the list before the game is
        // disposed.
        game.Errors.Clear();
    }

    [Theory]
    [InlineData("ftp://www.example.com/terms")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("www.example.com/terms")]
    [InlineData("https://")]
    [InlineData("")]
    public void AnAddressABrowserMayNotBeGivenStopsTheStart(string bad)
    {
        var shipped = TestGame.Shipped.Platform!;
        PlatformChecks.Validate(shipped, PlatformContent.FileName);
        PlatformChecks.Validate(shipped with { Consent = shipped.Consent with { TermsUrl = "http://www.example.com/terms" } }, PlatformContent.FileName);

        var ex = Assert.Throws<ContentException>(() => PlatformChecks.Validate(shipped with { Consent = shipped.Consent with { PrivacyUrl = bad } }, PlatformContent.FileName));
        // The exception must name the file and the entry, so whoever edits the content can find
        // the faulty setting.
        Assert.Equal(PlatformContent.FileName, ex.File);
        Assert.Equal("consent", ex.Entry);
    }
}
