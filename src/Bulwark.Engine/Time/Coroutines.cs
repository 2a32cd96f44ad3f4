using System.Runtime.CompilerServices;
using System.Collections;

namespace Bulwark.Engine;

/// <summary>Yield this from a timed routine to wait a number of scaled seconds.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    /// <summary>Read when it is yielded; settable so that a reusable routine can keep one wait of its own.</summary>
    public float Seconds { get; set; }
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

/// <summary>
/// A timed routine written as a class so that it can be used again: rent one with <c>RentRoutine</c>, start it with
/// <c>StartRoutine</c>, and the host takes it back once it has finished or was stopped (<see cref="Clear"/> then drops
/// what it held). It behaves exactly as the iterator method it stands for; it only saves the iterator per start.
/// </summary>
public abstract class ReusableRoutine : IEnumerator
{
    public object? Current { get; protected set; }

    // The next spare of the same type while this one waits to be rented again: the spares allocate nothing.
    internal ReusableRoutine? nextSpare;

    /// <summary>The component that started it; set by <c>StartRoutine</c>.</summary>
    protected Component Owner { get; private set; } = null!;

    public abstract bool MoveNext();

    /// <summary>Taken back: forget the step reached and every reference held.</summary>
    protected virtual void Clear() { }

    void IEnumerator.Reset() => throw new NotSupportedException();

    internal void Begin(Component owner) => Owner = owner;

    internal void End()
    {
        Clear();
        Current = null;
        Owner = null!;
    }
}

/// <summary>A reusable routine that waits once (what <see cref="WaitFor"/> gives, yielded as a routine would) and then acts.</summary>
public abstract class WaitThenRoutine : ReusableRoutine
{
    private bool _waited;

    public sealed override bool MoveNext()
    {
        if (!_waited)
        {
            _waited = true;
            Current = WaitFor(Owner);
            return true;
        }
        Act(Owner);
        return false;
    }

    /// <summary>What to yield first: a wait, <c>null</c> for one frame.</summary>
    protected abstract object? WaitFor(Component owner);

    protected abstract void Act(Component owner);

    protected override void Clear() => _waited = false;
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
    // Started without a handle given out, so the host may use this object again once the routine is over.
    internal bool recycled;
    // PERF: the owner's routines form a list through the routines themselves, so stopping them walks only
    // the owner's own and keeping the list allocates nothing.
    internal Coroutine? nextOfOwner;
    internal Coroutine? prevOfOwner;
    internal bool listed;
    internal Coroutine? nextSpare;

    public bool IsRunning => !done;

    /// <summary>The routines held (running one first), for taking back the reusable ones.</summary>
    internal void ReleaseAll(CoroutineRunner runner)
    {
        if (top is ReusableRoutine r) runner.TakeBack(r);
        top = null;
        if (_outer is null) return;
        while (_outer.Count > 0)
            if (_outer.Pop() is ReusableRoutine o) runner.TakeBack(o);
    }

    internal void ResetForReuse()
    {
        owner = null;
        waitScaled = 0f;
        waitRealUntil = -1;
        waitUntil = null;
        waitRoutine = null;
        waiter = null;
        resumedInTick = 0;
        done = false;
    }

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
    // A crowd's routines at a time (a few per unit), so that a battle's busiest moment does not grow the lists.
    private const int CrowdRoutines = 2048;

    private readonly List<Coroutine> _running = new(CrowdRoutines);
    private readonly List<Coroutine> _added = new(CrowdRoutines);
    // Spare handles of reusable routines, chained through the handles; grown as the routines' spares are.
    private Coroutine? _spareHandle;
    private int _handlesMade;
    private readonly Dictionary<Type, Spares> _spareRoutines = new(64);

    /// <summary>The spare routines of one type, and how many of that type were made for renting.</summary>
    private sealed class Spares
    {
        public ReusableRoutine? First;
        public int Made;
    }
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
        return Start(owner, routine, new Coroutine());
    }

    /// <summary>Starts a reusable routine without giving out a handle: its bookkeeping is reused too.</summary>
    internal void Start(Component owner, ReusableRoutine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (_spareHandle is null)
        {
            var batch = Math.Max(_handlesMade, 8);
            for (var i = 0; i < batch; i++) PushHandle(new Coroutine());
            _handlesMade += batch;
        }
        var co = _spareHandle!;
        _spareHandle = co.nextSpare;
        co.nextSpare = null;
        co.recycled = true;
        Start(owner, routine, co);
    }

    private Coroutine Start(Component owner, IEnumerator routine, Coroutine co)
    {
        // A recycled handle comes back unlisted; a handle given out is started once.
        co.owner = owner;
        if (routine is ReusableRoutine r) r.Begin(owner);
        co.Push(routine);
        if (!owner.IsAlive() || owner.gameObject is not { ActiveInHierarchy: true })
        {
            Log.Error($"Routine not started: {owner} is inactive or destroyed.");
            co.done = true;
            Retire(co);
            return co;
        }
        Advance(co);
        if (!co.done)
        {
            // Started before this frame's resume point: it waits for the next frame's.
            if (_iterating || _frameOpen) _added.Add(co);
            else _running.Add(co);
            Link(co, owner);
        }
        else Retire(co);
        return co;
    }

    private static void Link(Coroutine co, Component owner)
    {
        co.listed = true;
        co.prevOfOwner = null;
        co.nextOfOwner = owner.firstRoutine;
        if (owner.firstRoutine is { } head) head.prevOfOwner = co;
        owner.firstRoutine = co;
    }

    private static void Unlink(Coroutine co)
    {
        if (!co.listed) return;
        co.listed = false;
        var next = co.nextOfOwner;
        var prev = co.prevOfOwner;
        if (next is not null) next.prevOfOwner = prev;
        if (prev is not null) prev.nextOfOwner = next;
        else if (co.owner is { } owner && ReferenceEquals(owner.firstRoutine, co)) owner.firstRoutine = next;
        co.nextOfOwner = co.prevOfOwner = null;
    }

    /// <summary>A spare routine of type <typeparamref name="T"/>, or a new one.</summary>
    /// <remarks>
    /// With none spare, as many again are made as have been made so far (a crowd's routines come in bursts), so the
    /// number needed at the busiest moment is reached in a few steps and play from then on makes none.
    /// </remarks>
    internal T Rent<T>() where T : ReusableRoutine, new()
    {
        var spares = SparesOf(typeof(T));
        if (spares.First is null)
        {
            var batch = Math.Max(spares.Made, 8);
            for (var i = 0; i < batch; i++) Push(spares, new T());
            spares.Made += batch;
        }
        var r = spares.First!;
        spares.First = r.nextSpare;
        r.nextSpare = null;
        return (T)r;
    }

    /// <summary>
    /// Makes spares of <typeparamref name="T"/> until <paramref name="count"/> have been made, and a handle to run each,
    /// so that a crowd reaching that many at once in the middle of a battle allocates nothing.
    /// </summary>
    internal void Keep<T>(int count) where T : ReusableRoutine, new()
    {
        var spares = SparesOf(typeof(T));
        var more = count - spares.Made;
        if (more <= 0) return;
        for (var i = 0; i < more; i++) Push(spares, new T());
        spares.Made = count;
        for (var i = 0; i < more; i++) PushHandle(new Coroutine());
        _handlesMade += more;
    }

    internal void TakeBack(ReusableRoutine routine)
    {
        routine.End();
        Push(SparesOf(routine.GetType()), routine);
    }

    private Spares SparesOf(Type type)
    {
        if (!_spareRoutines.TryGetValue(type, out var spares)) _spareRoutines[type] = spares = new Spares();
        return spares;
    }

    private static void Push(Spares spares, ReusableRoutine routine)
    {
        routine.nextSpare = spares.First;
        spares.First = routine;
    }

    // An ended routine leaves the lists here; what it held goes back to the spares.
    private void Retire(Coroutine co)
    {
        Unlink(co);
        co.ReleaseAll(this);
        if (!co.recycled) return;
        co.ResetForReuse();
        PushHandle(co);
    }

    private void PushHandle(Coroutine co)
    {
        co.nextSpare = _spareHandle;
        _spareHandle = co;
    }

    /// <summary>The host's frame began; routines started from now until <see cref="Tick"/> wait for the next frame.</summary>
    internal void BeginFrame() => _frameOpen = true;

    internal void Stop(Coroutine? co)
    {
        if (co is null) return;
        co.done = true;
    }

    /// <summary>Stops every routine <paramref name="owner"/> started that has not yet left the lists: O(its own routines).</summary>
    internal static void StopAll(Component owner)
    {
        for (var co = owner.firstRoutine; co is not null; co = co.nextOfOwner) co.done = true;
    }

    /// <summary>
    /// Stops the routines of every component on <paramref name="obj"/>. A routine's owner was attached to its object
    /// when it started and a component leaves its object's list only when destroyed, which stops its routines first.
    /// </summary>
    internal static void StopAllOf(GameObject obj)
    {
        var components = obj.components;
        for (var i = 0; i < components.Count; i++) StopAll(components[i]);
    }

    /// <summary>Resumes every routine whose wait is over; called once per frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
        var kept = 0;
        for (var i = 0; i < _running.Count; i++)
        {
            var co = _running[i];
            if (co.done) Retire(co);
            else _running[kept++] = co;
        }
        _running.RemoveRange(kept, _running.Count - kept);
        if (_added.Count > 0)
        {
            _running.AddRange(_added);
            _added.Clear();
        }
    }

    internal void Clear()
    {
        foreach (var co in _running)
        {
            co.done = true;
            Retire(co);
        }
        foreach (var co in _added)
        {
            co.done = true;
            Retire(co);
        }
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
                if (top is ReusableRoutine finished) TakeBack(finished);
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
