using System.Collections;

namespace Bulwark.Engine;

/// <summary>Yield this from a timed routine to wait a number of scaled seconds.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Yield this to wait a number of real seconds, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Yield this to resume on the first frame where the condition holds.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;

    public Func<bool> Condition { get; }
}

/// <summary>Handle of a running timed routine. Yielding <c>null</c> waits one frame.</summary>
public sealed class Coroutine
{
    internal Component? owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal float waitScaled;
    internal double waitRealUntil = -1;
    internal Func<bool>? waitUntil;
    internal Coroutine? waitRoutine;
    internal bool done;

    public bool IsRunning => !done;
}

/// <summary>Runs every timed routine of one host; routines resume after the frame's updates.</summary>
public sealed class CoroutineRunner
{
    private readonly GameHost _host;
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _added = new();
    private bool _iterating;

    internal CoroutineRunner(GameHost host) => _host = host;

    public int Count => _running.Count + _added.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine { owner = owner };
        co.stack.Push(routine);
        if (!owner.GameObject.ActiveInHierarchy)
        {
            Log.Error($"Routine not started: {owner} is inactive.");
            co.done = true;
            return co;
        }
        Advance(co);
        if (!co.done)
        {
            if (_iterating) _added.Add(co);
            else _running.Add(co);
        }
        return co;
    }

    internal void Stop(Coroutine? co)
    {
        if (co is null) return;
        co.done = true;
    }

    internal void StopAll(Component owner)
    {
        foreach (var co in _running) if (co.owner == owner) co.done = true;
        foreach (var co in _added) if (co.owner == owner) co.done = true;
    }

    internal void StopAllOf(GameObject obj)
    {
        foreach (var co in _running) if (co.owner?.gameObject == obj) co.done = true;
        foreach (var co in _added) if (co.owner?.gameObject == obj) co.done = true;
    }

    /// <summary>Resumes every routine whose wait is over; called once per frame.</summary>
    internal void Tick(float scaledDelta)
    {
        _iterating = true;
        for (var i = 0; i < _running.Count; i++)
        {
            var co = _running[i];
            if (co.done) continue;
            if (!co.owner.IsAlive() || !co.owner!.GameObject.ActiveInHierarchy) { co.done = true; continue; }
            if (co.waitScaled > 0f)
            {
                co.waitScaled -= scaledDelta;
                // Tolerate float drift so a wait of n frame steps ends on the nth frame.
                if (co.waitScaled > 1e-5f) continue;
                co.waitScaled = 0f;
            }
            if (co.waitRealUntil >= 0)
            {
                if (_host.Time.Clock.RealtimeSeconds + 1e-9 < co.waitRealUntil) continue;
                co.waitRealUntil = -1;
            }
            if (co.waitUntil is not null)
            {
                if (!co.waitUntil()) continue;
                co.waitUntil = null;
            }
            if (co.waitRoutine is not null)
            {
                if (!co.waitRoutine.done) continue;
                co.waitRoutine = null;
            }
            Advance(co);
        }
        _iterating = false;
        _running.RemoveAll(static c => c.done);
        if (_added.Count > 0)
        {
            _running.AddRange(_added);
            _added.Clear();
        }
    }

    internal void Clear()
    {
        foreach (var co in _running) co.done = true;
        foreach (var co in _added) co.done = true;
        _running.Clear();
        _added.Clear();
    }

    private void Advance(Coroutine co)
    {
        while (co.stack.Count > 0)
        {
            var top = co.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Error($"Routine of {co.owner} failed: {ex}");
                co.done = true;
                return;
            }
            if (co.done) return; // stopped from inside
            if (!moved)
            {
                co.stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    co.waitScaled = w.Seconds;
                    if (co.waitScaled <= 0f) co.waitScaled = 0f;
                    return;
                case WaitForSecondsRealtime r:
                    co.waitRealUntil = _host.Time.Clock.RealtimeSeconds + r.Seconds;
                    return;
                case WaitUntil u:
                    if (u.Condition()) continue;
                    co.waitUntil = u.Condition;
                    return;
                case Coroutine other:
                    if (other.done) continue;
                    co.waitRoutine = other;
                    return;
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                default:
                    return; // any other value waits one frame
            }
        }
        co.done = true;
    }
}
