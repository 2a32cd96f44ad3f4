/*
 * Covers the registry as the process-wide meeting point: which one is current, which game is
 * attached to it, and how messages from the other side reach that game. BridgeRegistry.Use swaps
 * the current registry and puts the old one back when its result is disposed, so each test works
 * inside such a scope. As the swap is visible to the whole process, the class belongs to the
 * collection that does not run in parallel.
 */
namespace Bulwark.Engine.Tests.Bridge;

[Collection(ProcessWideCollection.Name)]
public class BridgeRegistryTests
{
    private sealed class Receiver : Component
    {
        public readonly List<string> Got = new();

        public void ReceiveMessage(string msg) => Got.Add(msg);
    }

    /// <summary>The ad proxy's way home: a message to a named scene object, sent from its own thread.</summary>
    public static class AdService
    {
        public static void InitSDK(string objectName, string method, bool flag)
        {
            // Current is read on this new thread, so a replaced registry has to be visible beyond
            // the thread that called Use.
            var t = new Thread(() => BridgeRegistry.Current.SendMessage(objectName, method, "{\"SDKReturnType\":\"0\",\"IsSuccess\":\"true\"}"));
            t.Start();
            // Waiting here means the message has been sent by the time InitSDK returns, so the
            // test can tell "not yet delivered" from "not yet sent".
            t.Join();
        }
    }

    [Fact]
    public void PlayerClassReportsTheAttachedGameAsItsActivity()
    {
        using var _ = BridgeRegistry.Use(new BridgeRegistry());
        // One handle is used through the attach and both detaches, so currentActivity must be
        // looked up at each read and not remembered from the first.
        using var player = new BridgeClass(BridgeRegistry.PlayerClassName);
        Assert.Null(player.GetStatic<BridgeObject>("currentActivity"));

        var host = new GameHost();
        BridgeRegistry.Current.AttachHost(host);
        var activity = player.GetStatic<BridgeObject>("currentActivity");
        Assert.Same(host, Assert.IsType<BridgeActivity>(activity.Target).Host);

        BridgeRegistry.Current.DetachHost(new GameHost());   // not the attached one: no effect
        Assert.NotNull(player.GetStatic<BridgeObject>("currentActivity"));
        BridgeRegistry.Current.DetachHost(host);
        Assert.Null(player.GetStatic<BridgeObject>("currentActivity"));
    }

    [Fact]
    public void HandlesMadeWithoutARegistryUseTheCurrentOneUntilItIsRestored()
    {
        var outer = BridgeRegistry.Current;
        var mine = new BridgeRegistry();
        mine.Register<Widget>("com.example.Widget");
        using (BridgeRegistry.Use(mine))
        {
            // No registry is passed, so the class name is looked up in the current one. The handle
            // then holds on to that registry, as the check on w.Registry shows.
            var w = new BridgeObject("com.example.Widget", "bo", 2);
            Assert.Equal("bo", w.Get<string>("nikename"));
            Assert.Same(mine, w.Registry);
        }
        Assert.Same(outer, BridgeRegistry.Current);
        // The class was registered only in the inner registry, so the same name fails once the
        // outer one is back.
        Assert.Throws<BridgeException>(() => new BridgeObject("com.example.Widget"));
    }

    [Fact]
    public void OtherSideMessagesReachTheNamedObjectOfTheAttachedGame()
    {
        using var _ = BridgeRegistry.Use(new BridgeRegistry());
        BridgeRegistry.Current.Register("com.example.AdService", typeof(AdService));
        var host = new GameHost();
        BridgeRegistry.Current.AttachHost(host);
        var r = host.CreateObject("SDKManager").AddComponent<Receiver>();

        using var ad = new BridgeClass("com.example.AdService");
        ad.CallStatic("InitSDK", "SDKManager", "ReceiveMessage", false);
        // Sending only queues the message. The receiver hears it when the attached host steps.
        Assert.Empty(r.Got);
        host.Step(1f / 60f);
        Assert.Equal(new[] { "{\"SDKReturnType\":\"0\",\"IsSuccess\":\"true\"}" }, r.Got);
    }

    [Fact]
    public void MessagesWithoutAnAttachedGameAreLoggedAndDropped()
    {
        using var _ = BridgeRegistry.Use(new BridgeRegistry());
        using var log = new LogCapture();
        // Having no game is not an error for the sender: the call returns normally and only the
        // log tells of the loss.
        BridgeRegistry.Current.SendMessage("SDKManager", "ReceiveMessage", "{}");
        Assert.True(log.Has("no game is attached"));
    }
}
