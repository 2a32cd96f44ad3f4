/*
 * Exercises the ad test screen on a bare GameHost, without the game around it. The constructor
 * puts a fresh bridge registry and a fake ad proxy in place, a test registers the proxy class if
 * it wants one, and Open then loads the screen. Buttons are pressed directly, and results are read
 * from the fake and from the screen's text log.
 */
using Bulwark.Engine;
using Bulwark.Game.Platform;
using Bulwark.Game.Scenes;

namespace Bulwark.Game.Tests.Platform;

public sealed class TestAdTests : IDisposable
{
    private readonly BridgeRegistry _registry = new();
    private readonly IDisposable _use;
    private readonly FakeAdProxy _ads = new();
    private readonly GameHost _host = new();

    public TestAdTests()
    {
        // Statics are reset before and after each test, since an earlier test in the same process
        // may have left a game's state in them.
        GameBootstrap.ResetStatics();
        Log.ToStandardError = false;
        _use = BridgeRegistry.Use(_registry);
        FakeAdProxy.Current = _ads;
        _ads.Host = _host;
        _registry.AttachHost(_host);
    }

    public void Dispose()
    {
        FakeAdProxy.Current = null;
        _use.Dispose();
        _host.Dispose();
        GameBootstrap.ResetStatics();
    }

    /// <summary>
    /// Register the proxy before calling this: a missing one is already reported in the log by the
    /// time it returns.
    /// </summary>
    private TestAd Open()
    {
        GameBootstrap.InstallAdTest(_host);
        _host.Scenes.LoadImmediately(0);
        _host.RunFrames(2);
        return _host.FindObjectOfType<TestAd>()!;
    }

    [Fact]
    public void TheControlsDriveTheProxyAndItsMessagesFillTheLog()
    {
        _registry.Register<FakeAdProxy>(SDKAndroid.AdProxyClassName);
        var screen = Open();
        Assert.Equal("SDKManager", screen.Name);
        Assert.Null(_host.FindObjectOfType<SDKManager>());       // no game, so nothing a video could pay
        Assert.Equal("fedcba9876543210fedcba9876543210", screen.UpId);

        Assert.True(screen.InitSDKBtn.Press());
        Assert.Equal(("SDKManager", "ReceiveMessage", true), _ads.Init);
        _ads.Send("""{"SDKReturnType":"0","IsSuccess":"true"}""");
        // Not JSON, yet the screen logs it as received. The control character U+0001 appears as a
        // visible escape, and the tag stays literal because rich text is off.
        _ads.Send("a\u0001<color=red>b");
        _host.RunFrames(1);
        Assert.Equal("{\"SDKReturnType\":\"0\",\"IsSuccess\":\"true\"}\na\\u0001<color=red>b\n", screen.text.Content);
        Assert.False(screen.text.RichText);

        // The surrounding blanks must be trimmed off, leaving 32 digits, and the field is emptied
        // once the id is taken over.
        screen.UpIdInput.Text = " 0000000000000000000000000000abcd ";
        Assert.True(screen.UpdateBtn.Press());
        Assert.Equal("0000000000000000000000000000abcd", screen.UpId);
        Assert.Equal("", screen.UpIdInput.Text);
        Assert.True(screen.RequestBtn.Press());
        Assert.Equal("0000000000000000000000000000abcd", Assert.Single(_ads.Requests).UnitId);
        Assert.True(screen.ShowBtn.Press());
        Assert.Equal(1, _ads.Shows);
        Assert.True(screen.ClearBtn.Press());
        Assert.Equal("", screen.text.Content);
    }

    [Fact]
    public void AMissingProxyIsReportedInTheLogAndTheControlsDoNothing()
    {
        var screen = Open();
        Assert.Contains(SDKAndroid.AdProxyClassName, screen.text.Content);
        // Press still reports true, so the controls stay usable; they just reach no proxy.
        Assert.True(screen.InitSDKBtn.Press());
        Assert.True(screen.ShowBtn.Press());
        Assert.Null(_ads.Init);
    }

    [Fact]
    public void TheLogKeepsItsLastLinesOnly()
    {
        _registry.Register<FakeAdProxy>(SDKAndroid.AdProxyClassName);
        var screen = Open();
        // Each message has over 500 characters and the 100 messages exceed the line limit, so both
        // the cut per line and the dropping of old lines are tested.
        for (var i = 0; i < 100; i++) screen.ReceiveMessage("m" + i + new string('x', 500));
        // The log ends with a line break, which would otherwise add an empty last entry to the
        // count.
        var lines = screen.text.Content.TrimEnd('\n').Split('\n');
        Assert.Equal(TestAd.LogLines, lines.Length);
        Assert.StartsWith("m99", lines[^1]);
        Assert.All(lines, l => Assert.True(l.Length < 160));
    }
}
