/*
 * Checks the opposite direction, where the other side calls into a game listener by method name.
 * Invoke finds the method on the proxy and runs it on the calling thread, and the listener hands
 * anything that touches game state to RunOnMainThread. That work waits in a MainThreadQueue until
 * the host's next Step runs it on the thread that steps. The queue is given to the proxy directly
 * or comes from the host attached to its registry, and with neither the call fails.
 */
namespace Bulwark.Engine.Tests.Bridge;

public class BridgeProxyTests
{
    private const string ListenerInterface = "com.example.OnLoginListener";

    /// <summary>The game's side: a listener whose work that touches game state goes to the main thread.</summary>
    private sealed class LoginListener : BridgeProxy
    {
        public LoginListener(MainThreadQueue mainThread) : base(ListenerInterface, mainThread) { }

        /// <summary>
        /// Passes no queue, so the proxy has to find one through the registry's attached host.
        /// </summary>
        public LoginListener(BridgeRegistry registry) : base(ListenerInterface, null, registry) { }

        /// <summary>
        /// Written directly on the invoking thread. The fields below are written only inside the
        /// queued work, which is how the tests tell the call from its effect.
        /// </summary>
        public int CallingThread;
        public int? Code;
        public string? Name;
        public int AppliedOn;
        public int Applied;

        // Private, and in the other side's spelling, as game listeners are written.
        private void finishLoginProcess(int code, BridgeObject account)
        {
            CallingThread = Environment.CurrentManagedThreadId;
            // Read before queueing, so the queued work captures plain values and does not need the
            // account handle later.
            var name = account.Get<string>("nikename");
            RunOnMainThread(() =>
            {
                Code = code;
                Name = name;
                AppliedOn = Environment.CurrentManagedThreadId;
                // A plain increment is enough, because the queued work runs on the one thread that
                // steps the host, however many threads called in.
                Applied++;
            });
        }

        /// <summary>
        /// The exception is raised on the calling thread during Invoke, not in queued work, so it
        /// can travel back to the caller.
        /// </summary>
        public void onCancel() => throw new InvalidOperationException("cancelled");

        public string greet(string who) => "hi " + who;
    }

    /// <summary>The other side: its login answers from a thread of its own.</summary>
    public static class LoginService
    {
        /// <summary>
        /// Kept so that the test can join the thread and be sure the listener call has finished
        /// before it checks the results.
        /// </summary>
        public static Thread? Worker;

        public static void login(BridgeActivity? activity, BridgeProxy listener)
        {
            // The Widget is passed bare, though the listener's parameter is a BridgeObject. Invoke
            // has to wrap it for the method to match.
            Worker = new Thread(() => listener.Invoke("finishLoginProcess", 0, new Widget("ann", 1)));
            Worker.Start();
        }
    }

    [Fact]
    public void ListenerCalledFromAnotherThreadReachesTheMainThreadAtTheNextFrame()
    {
        var registry = new BridgeRegistry();
        registry.Register("com.example.LoginService", typeof(LoginService));
        var host = new GameHost();
        var listener = new LoginListener(host.MainThread);
        var mainThread = Environment.CurrentManagedThreadId;

        new BridgeClass("com.example.LoginService", registry).CallStatic("login", null, listener);
        Assert.True(LoginService.Worker!.Join(TimeSpan.FromSeconds(10)));

        Assert.NotEqual(mainThread, listener.CallingThread);
        Assert.Null(listener.Code);                       // nothing touched game state off the main thread
        // The join above guarantees that the call is complete, so exactly one piece of work is
        // waiting and has not run.
        Assert.Equal(1, host.MainThread.Pending);

        host.Step(1f / 60f);
        Assert.Equal(0, listener.Code);
        Assert.Equal("ann", listener.Name);
        Assert.Equal(mainThread, listener.AppliedOn);
        // A second frame proves that the work was taken off the queue when it ran: Applied stays
        // at 1.
        host.Step(1f / 60f);
        Assert.Equal(1, listener.Applied);
    }

    [Fact]
    public void ManyThreadsCallingAtOnceLoseNoWork()
    {
        var host = new GameHost();
        var listener = new LoginListener(host.MainThread);
        const int threads = 8, calls = 200;
        // The barrier holds the threads until all eight are ready, so their calls overlap as much
        // as possible. All are joined before the single Step, which must then drain 8 * 200 = 1600
        // items, and a lost one shows as a lower count.
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < calls; i++) listener.Invoke("finishLoginProcess", i, new Widget("w", 0));
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(30))));

        host.Step(1f / 60f);
        Assert.Equal(threads * calls, listener.Applied);
    }

    [Fact]
    public void MissingMethodNamesInterfaceAndMethod()
    {
        var listener = new LoginListener(new MainThreadQueue());
        var ex = Assert.Throws<BridgeException>(() => listener.Invoke("finishPayProcess", 1));
        Assert.Equal(ListenerInterface, ex.ClassName);
        Assert.Equal("finishPayProcess", ex.Member);
        Assert.Contains(ListenerInterface, ex.Message);
        // Right name, wrong arguments, and the proxy machinery itself is not reachable by name.
        Assert.Throws<BridgeException>(() => listener.Invoke("finishLoginProcess", "zero", null));
        // RunOnMainThread belongs to the proxy base and not to the listener, so it must not be
        // found although the name and the argument would fit.
        Assert.Throws<BridgeException>(() => listener.Invoke("RunOnMainThread", (Action)(() => { })));
    }

    [Fact]
    public void ResultsAndExceptionsGoBackToTheCaller()
    {
        var listener = new LoginListener(new MainThreadQueue());
        Assert.Equal("hi bo", listener.Invoke("greet", "bo"));
        // Assert.Throws demands the exact type, so the exception has to arrive unwrapped. A call
        // through BridgeClass differs here, as it wraps the failure in a BridgeException.
        Assert.Equal("cancelled", Assert.Throws<InvalidOperationException>(() => listener.Invoke("onCancel")).Message);
        // The listener declares neither toString nor equals, yet both must be answered in the
        // other side's spelling and agree with the .NET object.
        Assert.Equal(listener.ToString(), listener.Invoke("toString"));
        Assert.Equal(true, listener.Invoke("equals", listener));
        Assert.True(listener.Implements(ListenerInterface));
    }

    [Fact]
    public void WorkWithoutAnAttachedGameIsAnErrorNotASilentDrop()
    {
        // The registry has no host, so RunOnMainThread has nowhere to put the work. Its
        // BridgeException goes back through Invoke to the caller.
        var listener = new LoginListener(new BridgeRegistry());
        var ex = Assert.Throws<BridgeException>(() => listener.Invoke("finishLoginProcess", 0, new Widget()));
        Assert.Contains("no main thread", ex.Message);
    }

    [Fact]
    public void WithoutAQueueOfItsOwnTheProxyUsesTheAttachedGame()
    {
        var registry = new BridgeRegistry();
        var host = new GameHost();
        // The host is attached before the listener is built, so this holds whether the queue is
        // looked up at construction or at the call.
        registry.AttachHost(host);
        var listener = new LoginListener(registry);
        listener.Invoke("finishLoginProcess", 5, new Widget());
        host.Step(1f / 60f);
        Assert.Equal(5, listener.Code);
    }
}
