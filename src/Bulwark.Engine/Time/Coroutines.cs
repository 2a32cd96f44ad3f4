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
    // PERF: the running routine in a field; only nested routines need a stack, made when one is yielded.
    internal IEnumerator? top;
    private Stack<IEnumerator>? _outer;
    internal float waitScaled;
    internal double waitRealUntil = -1;
    internal Func<bool>? waitUntil;
    internal Coroutine? waitRoutine;
    // The routine waiting for this one to finish; it resumes in the same frame this one ends.
    internal Coroutine? waiter;
    // Number of the last tick that resumed this routine, so a routine resumes at most once per frame.
    internal long resumedInTick;
    internal bool done;

    public bool IsRunning => !done;

    internal void Push(IEnumerator routine)
    {
        if (top is not null) (_outer ??= new Stack<IEnumerator>()).Push(top);
        top = routine;
    }

    /// <summary>Ends the running level; the routine that yielded it carries on.</summary>
    internal void Pop() => top = _outer is { Count: > 0 } ? _outer.Pop() : null;
}

/// <summary>
/// Runs every timed routine of one host. A routine runs to its first yield inside <c>StartCoroutine</c>,
/// then resumes once per frame at most, after the frame's updates. A routine started during a frame (in a
/// start, an update, a fixed step or by another routine) first resumes in the next frame, so "one frame"
/// and "n seconds" always count from the moment it was started. A routine that waits for another one
/// resumes in the frame that one ends.
/// </summary>
public sealed class CoroutineRunner
{
    private readonly GameHost _host;
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _added = new();
    private bool _iterating;
    private bool _frameOpen;
    private long _tick;

    internal CoroutineRunner(GameHost host) => _host = host;

    /// <summary>Routines still running.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var co in _running) if (!co.done) n++;
            foreach (var co in _added) if (!co.done) n++;
            return n;
        }
    }

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine { owner = owner };
        co.Push(routine);
        if (!owner.IsAlive() || owner.gameObject is not { ActiveInHierarchy: true })
        {
            Log.Error($"Routine not started: {owner} is inactive or destroyed.");
            co.done = true;
            return co;
        }
        Advance(co);
        if (!co.done)
        {
            // Started before this frame's resume point: it waits for the next frame's.
            if (_iterating || _frameOpen) _added.Add(co);
            else _running.Add(co);
        }
        return co;
    }

    /// <summary>The host's frame began; routines started from now until <see cref="Tick"/> wait for the next frame.</summary>
    internal void BeginFrame() => _frameOpen = true;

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
        _frameOpen = false;
        _iterating = true;
        _tick++;
        for (var i = 0; i < _running.Count; i++)
        {
            var co = _running[i];
            if (co.done || co.resumedInTick == _tick) continue;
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
            co.resumedInTick = _tick;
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
        while (co.top is { } top)
        {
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
                co.Pop();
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
                    other.waiter ??= co;
                    return;
                case IEnumerator nested:
                    co.Push(nested);
                    continue;
                default:
                    return; // any other value waits one frame
            }
        }
        co.done = true;
        ResumeWaiter(co);
    }

    private void ResumeWaiter(Coroutine finished)
    {
        var w = finished.waiter;
        finished.waiter = null;
        if (w is null || w.done || w.waitRoutine != finished) return;
        if (!w.owner.IsAlive() || !w.owner!.GameObject.ActiveInHierarchy)
        {
            w.done = true;
            return;
        }
        w.waitRoutine = null;
        w.resumedInTick = _tick;
        Advance(w);
    }
}
