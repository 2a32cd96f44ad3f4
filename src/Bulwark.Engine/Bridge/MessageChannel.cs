using System.Collections.Concurrent;
using System.Reflection;

namespace Bulwark.Engine;

/// <summary>
/// Sends a string to a named method of a named active scene object, from any thread. Messages are
/// delivered on the main thread at the start of the next frame (after the main-thread queue), in the order
/// sent, to every live component of the first active object of that name that has an instance method of
/// that name (public or not, its own or inherited) taking one string. A message with no such object or
/// method is logged and dropped; an exception in a receiver is logged and the others still receive it.
/// </summary>
public sealed class MessageChannel
{
    // PERF: one reflection walk per component type and method name, shared by every host.
    private static readonly ConcurrentDictionary<(Type Type, string Method), MethodInfo?> Receivers = new();

    private readonly GameHost _host;
    private readonly ConcurrentQueue<(string Object, string Method, string Message)> _queue = new();

    internal MessageChannel(GameHost host) => _host = host;

    public int Pending => _queue.Count;

    public void Send(string objectName, string methodName, string message)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        _queue.Enqueue((objectName, methodName, message ?? ""));
    }

    /// <summary>Delivers what was sent before this call; messages sent meanwhile wait for the next frame.</summary>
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
            var generation = target.Generation;
            foreach (var c in target.Components.ToArray())
            {
                // A receiver may destroy a sibling or the object itself; the destroyed ones hear nothing more, nor
                // the new copy the object may have been handed to meanwhile.
                if (target.Generation != generation) break;
                if (!c.IsAlive()) continue;
                var method = Receivers.GetOrAdd((c.GetType(), m.Method), static k => FindReceiver(k.Type, k.Method));
                if (method is null) continue;
                delivered = true;
                try { method.Invoke(c, new object[] { m.Message }); }
                catch (TargetInvocationException ex) { Log.Error($"{c}.{m.Method} failed: {ex.InnerException ?? ex}"); }
            }
            if (!delivered) Log.Error($"Message {m.Method} dropped: '{m.Object}' has no such method.");
        }
    }

    private static MethodInfo? FindReceiver(Type type, string name)
    {
        // Private methods of a base class are not returned for the derived type, so walk the chain.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, new[] { typeof(string) }, null);
            if (m is not null && !m.IsGenericMethodDefinition) return m;
        }
        return null;
    }
}
