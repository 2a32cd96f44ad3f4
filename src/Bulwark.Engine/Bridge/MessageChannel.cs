using System.Collections.Concurrent;
using System.Reflection;

namespace Bulwark.Engine;

/// <summary>
/// Sends a string to a named method of a named active scene object, from any thread. Messages are
/// delivered on the main thread at the start of the next frame, to every component of that object
/// that has a public or private instance method of that name taking one string.
/// </summary>
public sealed class MessageChannel
{
    private readonly GameHost _host;
    private readonly ConcurrentQueue<(string Object, string Method, string Message)> _queue = new();

    internal MessageChannel(GameHost host) => _host = host;

    public void Send(string objectName, string methodName, string message) => _queue.Enqueue((objectName, methodName, message ?? ""));

    internal void Deliver()
    {
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var m); i++)
        {
            var target = _host.Find(m.Object);
            if (target is null)
            {
                Log.Error($"Message {m.Method} dropped: no active object named '{m.Object}'.");
                continue;
            }
            var delivered = false;
            foreach (var c in target.Components.ToArray())
            {
                var method = c.GetType().GetMethod(m.Method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { typeof(string) });
                if (method is null) continue;
                delivered = true;
                try { method.Invoke(c, new object[] { m.Message }); }
                catch (TargetInvocationException ex) { Log.Error($"{c}.{m.Method} failed: {ex.InnerException}"); }
            }
            if (!delivered) Log.Error($"Message {m.Method} dropped: '{m.Object}' has no such method.");
        }
    }
}
