/*
 * Checks how a host's message channel carries a string to a named method on the components of a
 * named object. `Send` only queues; the next `host.Step` delivers on the thread that calls it, so
 * the tests send, step, and then read what the small receiver components recorded. The cases cover
 * sends from another thread, inherited private methods, a receiver that throws, targets that
 * cannot hear, sends made during delivery, and a body reused halfway through delivery.
 */
using System.Numerics;

namespace Bulwark.Engine.Tests.Bridge;

/// <summary>
/// `LogCapture` swaps the process-wide `Log.Listener`, so a test running in parallel could add its
/// lines to the capture or replace the listener.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class MessageChannelTests
{
    private class Receiver : Component
    {
        public readonly List<string> Got = new();
        public int Thread;

        /// <summary>
        /// Private on purpose: a lookup on `DerivedReceiver` does not return a base type's private
        /// methods, so hearing the message there takes a search through the base types.
        /// </summary>
        private void ReceiveMessage(string msg)
        {
            Got.Add(msg);
            Thread = Environment.CurrentManagedThreadId;
        }
    }

    private sealed class DerivedReceiver : Receiver { }

    private sealed class Thrower : Component
    {
        public void ReceiveMessage(string msg) => throw new InvalidOperationException("bad " + msg);
    }

    private sealed class Echoer : Component
    {
        public MessageChannel? Channel;
        public readonly List<string> Got = new();

        public void ReceiveMessage(string msg)
        {
            Got.Add(msg);
            // Sends to its own object from inside delivery. The added "+" tells the rounds apart:
            // "x" leads to "x+", then "x++".
            Channel!.Send(Name, "ReceiveMessage", msg + "+");
        }
    }

    private sealed class Bystander : Component { }

    /// <summary>Where a unit finds its template: a reference in its own tree would be its copy.</summary>
    private sealed class Shelf
    {
        public GameObject Kind = null!;
    }

    /// <summary>Hearing the message, gives its life for a new unit of its kind.</summary>
    private sealed class Sacrificer : Component
    {
        public Shelf Shelf = null!;

        public void ReceiveMessage(string msg)
        {
            // The destroy must come first: it frees the body that the next line's copy is then
            // made in.
            Destroy(GameObject);
            Host.Instantiate(Shelf.Kind, Vector3.Zero, Quaternion.Identity, null);
        }
    }

    [Fact]
    public void ANewCopyMadeInTheReceiversBodyDoesNotHearTheMessage()
    {
        using var host = new GameHost(new HostOptions { ReuseCopies = true });
        var kind = host.CreateTemplate("unit");
        // `Sacrificer` is added before `Receiver`, so the body already belongs to the new unit
        // when delivery would come to `Receiver`.
        kind.AddComponent<Sacrificer>().Shelf = new Shelf { Kind = kind };
        kind.AddComponent<Receiver>();
        var first = host.Instantiate(kind, Vector3.Zero, Quaternion.Identity, null);
        host.Step(1f / 60f);

        host.Messages.Send("unit", "ReceiveMessage", "m");
        host.Step(1f / 60f);

        // The template is also named "unit", hence the `IsTemplate` filter.
        var unit = Assert.Single(host.Objects, o => o.IsAlive() && !o.IsTemplate && o.Name == "unit");
        Assert.Same(first, unit);                             // the fallen body serves the new unit at once
        Assert.Equal(1, unit.Generation);
        Assert.Empty(unit.GetComponent<Receiver>()!.Got);
    }

    [Fact]
    public void MessageFromAnotherThreadArrivesOnTheMainThreadAtTheNextFrame()
    {
        var host = new GameHost();
        var r = host.CreateObject("SDKManager").AddComponent<Receiver>();
        var other = new Thread(() =>
        {
            host.Messages.Send("SDKManager", "ReceiveMessage", "{\"SDKReturnType\":\"0\"}");
            host.Messages.Send("SDKManager", "ReceiveMessage", "second");
        });
        other.Start();
        // Joining first ensures both messages are queued before the step, and the empty list then
        // shows that sending alone delivers nothing.
        Assert.True(other.Join(TimeSpan.FromSeconds(10)));
        Assert.Empty(r.Got);

        host.Step(1f / 60f);
        Assert.Equal(new[] { "{\"SDKReturnType\":\"0\"}", "second" }, r.Got);
        Assert.Equal(Environment.CurrentManagedThreadId, r.Thread);
    }

    [Fact]
    public void InheritedPrivateReceiversAndEverySiblingHearIt()
    {
        var host = new GameHost();
        var go = host.CreateObject("box");
        var derived = go.AddComponent<DerivedReceiver>();
        // Placed between the two receivers, so `plain` hears the message only if delivery carries
        // on past the exception.
        go.AddComponent<Thrower>();
        go.AddComponent<Bystander>();
        var plain = go.AddComponent<Receiver>();
        using var log = new LogCapture();

        host.Messages.Send("box", "ReceiveMessage", "m");
        host.Step(1f / 60f);

        Assert.Equal(new[] { "m" }, derived.Got);
        Assert.Equal(new[] { "m" }, plain.Got);   // the thrower before it did not stop delivery
        Assert.True(log.Has("bad m"));
    }

    [Fact]
    public void MissingOrInactiveTargetsAreLoggedNotThrown()
    {
        var host = new GameHost();
        var sleeping = host.CreateObject("sleeper");
        var r = sleeping.AddComponent<Receiver>();
        sleeping.SetActive(false);
        host.CreateObject("plain").AddComponent<Bystander>();
        using var log = new LogCapture();

        host.Messages.Send("nobody-here", "ReceiveMessage", "a");
        host.Messages.Send("sleeper", "ReceiveMessage", "b");
        host.Messages.Send("plain", "ReceiveMessage", "c");
        // One step handles all three misses, so a failed target must not hold up the messages
        // queued behind it.
        host.Step(1f / 60f);

        Assert.True(log.Has("no active object named 'nobody-here'"));
        Assert.True(log.Has("no active object named 'sleeper'"));
        Assert.True(log.Has("'plain' has no such method"));
        Assert.Empty(r.Got);

        // A dropped message is gone; one sent after the object wakes arrives.
        sleeping.SetActive(true);
        host.Messages.Send("sleeper", "ReceiveMessage", "d");
        host.Step(1f / 60f);
        Assert.Equal(new[] { "d" }, r.Got);
    }

    [Fact]
    public void MessagesSentWhileDeliveringWaitForTheNextFrame()
    {
        var host = new GameHost();
        var e = host.CreateObject("echo").AddComponent<Echoer>();
        e.Channel = host.Messages;
        host.Messages.Send("echo", "ReceiveMessage", "x");
        // Delivers only "x". The "x+" queued meanwhile stays for the next step; draining until
        // empty would never end with this receiver.
        host.Step(1f / 60f);
        Assert.Equal(new[] { "x" }, e.Got);
        host.Step(1f / 60f);
        Assert.Equal(new[] { "x", "x+" }, e.Got);
    }
}
