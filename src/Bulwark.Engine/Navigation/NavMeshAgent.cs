using System.Runtime.CompilerServices;
using System.Numerics;

namespace Bulwark.Engine;

/// <summary>
/// Walks its object over the ground plane (its height is kept) straight towards <see cref="Destination"/>,
/// turning to face its way, and stops within <see cref="StoppingDistance"/>. Agents with
/// <see cref="Avoidance"/> keep <see cref="Radius"/> apart from each other. Stepped once per frame after the
/// timed routines, by scaled frame time; a disabled agent (or one on an inactive object) does nothing.
/// </summary>
public sealed class NavMeshAgent : Component
{
    public float Speed = 3.5f;
    /// <summary>Degrees per second the agent turns towards its way.</summary>
    public float AngularSpeed = 360f;
    public float Radius = 0.5f;
    public float StoppingDistance;
    /// <summary>Holds the agent where it stands; the destination is kept for when it is cleared.</summary>
    public bool IsStopped;
    /// <summary>Takes part in keeping agents apart (pushes and is pushed).</summary>
    public bool Avoidance = true;

    private Vector3 _destination;

    internal int navId = -1;
    internal int navSerial;

    private protected override void OnCloned(Component copy)
    {
        var a = (NavMeshAgent)copy;
        a.navId = -1;
        a.navSerial = 0;
        a.Velocity = Vector3.Zero;
        a.DesiredVelocity = Vector3.Zero;
    }

    /// <summary>Where the agent walks to; setting it gives the agent a destination.</summary>
    public Vector3 Destination
    {
        get => _destination;
        set
        {
            _destination = value;
            HasDestination = true;
        }
    }

    public bool HasDestination { get; private set; }

    public void SetDestination(Vector3 target) => Destination = target;

    /// <summary>Forgets the destination; the agent stands until given a new one.</summary>
    public void ResetPath() => HasDestination = false;

    /// <summary>Ground-plane distance to the destination (0 without one).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasDestination) return 0f;
            var p = Transform.Position;
            return Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(_destination.X, _destination.Z));
        }
    }

    /// <summary>The agent's actual movement in the last step, in units per second (walking plus being pushed).</summary>
    public Vector3 Velocity { get; internal set; }

    /// <summary>The walking part of the last step: what the agent itself meant to do.</summary>
    public Vector3 DesiredVelocity { get; internal set; }

    protected internal override void OnEnable() => Host.Navigation.Register(this);

    protected internal override void OnDisable()
    {
        Host.Navigation.Unregister(this);
        Velocity = Vector3.Zero;
        DesiredVelocity = Vector3.Zero;
    }
}

/// <summary>
/// Steps every enabled agent once per frame through a uniform grid (cost grows with agents, not their square):
/// each walker heads for its destination but does not walk into a neighbour ahead, sliding along it instead
/// (to its left when head on, so two walkers meeting pass); then agents that still overlap are pushed apart,
/// an agent standing still giving way less than one walking. Everything is computed from one picture of the
/// crowd taken at the start of the step, so the result does not depend on the order agents were added.
/// </summary>
public sealed class NavigationSystem : IEngineSystem, IStepJob
{
    // Share of an overlap removed per frame: parts a crowd in a few frames without jitter.
    private const float Relax = 0.5f;
    private const float RestingWeight = 0.25f;
    // Share of a blocked step turned sideways: enough to get round, little enough that a walker
    // pressing on a crowd mostly waits.
    private const float SlipShare = 0.5f;

    private readonly GameHost _host;
    private readonly List<NavMeshAgent> _agents = new();
    private readonly HashGrid _grid = new();
    private int _nextSerial;

    // PERF: held in a struct so that filling the snapshot skips the array store check of each agent.
    private struct Held { public NavMeshAgent A; }
    private Held[] _snap = new Held[64];
    private Vector3[] _start = new Vector3[64];
    private Vector3[] _pos = new Vector3[64];
    private Vector3[] _push = new Vector3[64];
    private Vector3[] _dir = new Vector3[64];
    private float[] _step = new float[64];
    private float[] _weight = new float[64];
    private float[] _radius = new float[64];
    private CellRange[] _cells = new CellRange[64];
    private CellRange[] _near = new CellRange[64];
    private int _snapCount;

    // PERF: a crowd's walking and parting are shared among the host's step threads, each agent's walk written to
    // its own slot and each run's pushes kept in its own buffer, then added on this thread in agent order: the sums
    // are made in the same order as one thread would make them, so the result is the same to the bit.
    private const int AgentsPerRun = 128;
    private enum Phase { Walk, Separate }
    private Phase _phase;
    // One mark array per worker: a mark only tells a worker which neighbours it has met for the agent at hand.
    private int[][] _marks = Array.Empty<int[]>();
    private int[] _markStamps = Array.Empty<int>();
    private PushBuffer[] _pushRuns = Array.Empty<PushBuffer>();

    /// <summary>One run's pushes, in the order one thread would add them.</summary>
    private sealed class PushBuffer
    {
        // Room for a packed crowd's run (each agent touching several others), so a battle's crush seldom grows it.
        public Push[] Items = new Push[AgentsPerRun * 8];
        public int Count;
        // Full: the run is done again on the stepping thread once the buffer has grown, so only it allocates.
        public bool Overflowed;

        public void Add(int i, int j, Vector3 onI, Vector3 onJ)
        {
            if (Count == Items.Length)
            {
                Overflowed = true;
                return;
            }
            Items[Count++] = new Push { I = i, J = j, OnI = onI, OnJ = onJ };
        }
    }

    private struct Push
    {
        public int I, J;
        public Vector3 OnI, OnJ;
    }

    internal NavigationSystem(GameHost host) => _host = host;

    public int AgentCount => _agents.Count;

    internal void Register(NavMeshAgent a)
    {
        if (a.navId >= 0) return;
        a.navId = _agents.Count;
        if (a.navSerial == 0) a.navSerial = ++_nextSerial;
        _agents.Add(a);
        // The step's arrays grow as agents join, so a step itself never allocates.
        Ensure(_agents.Count);
    }

    internal void Unregister(NavMeshAgent a)
    {
        if (a.navId < 0) return;
        var lastIndex = _agents.Count - 1;
        var last = _agents[lastIndex];
        _agents[a.navId] = last;
        last.navId = a.navId;
        _agents.RemoveAt(lastIndex);
        a.navId = -1;
    }

    void IEngineSystem.AfterUpdate(float dt) => Step(dt);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Step(float dt)
    {
        var n = _agents.Count;
        if (dt <= 0f)
        {
            for (var i = 0; i < n; i++) _agents[i].Velocity = _agents[i].DesiredVelocity = Vector3.Zero;
            return;
        }
        Ensure(n);
        if (_snapCount > n) Array.Clear(_snap, n, _snapCount - n);
        _snapCount = n;

        var maxRadius = 0f;
        var maxStep = 0f;
        for (var i = 0; i < n; i++)
        {
            var a = _agents[i];
            _snap[i].A = a;
            var p = a.Transform.Position;
            _start[i] = p;
            _pos[i] = p;
            _push[i] = Vector3.Zero;
            _dir[i] = Vector3.Zero;
            _step[i] = 0f;
            var desired = Vector3.Zero;
            if (!a.IsStopped && a.HasDestination && float.IsFinite(p.X + p.Z))
            {
                var dest = a.Destination;
                var to = new Vector3(dest.X - p.X, 0f, dest.Z - p.Z);
                var dist = to.Length();
                var stop = MathF.Max(a.StoppingDistance, 1e-3f);
                if (dist > stop && float.IsFinite(dist))
                {
                    var dir = to / dist;
                    // Walk no further than the edge of the stopping distance.
                    var step = MathF.Min(dist - MathF.Max(a.StoppingDistance, 0f), MathF.Max(a.Speed, 0f) * dt);
                    if (step > 0f)
                    {
                        desired = dir * (step / dt);
                        _dir[i] = dir;
                        _step[i] = step;
                        if (step > maxStep) maxStep = step;
                    }
                }
            }
            a.DesiredVelocity = desired;
            _weight[i] = _step[i] > 0f ? 1f : RestingWeight;
            _radius[i] = a.Radius;
            if (a.Avoidance && a.Radius > maxRadius && float.IsFinite(a.Radius)) maxRadius = a.Radius;
        }

        if (maxRadius > 0f)
        {
            BuildGrid(n, maxRadius * 2f + maxStep * 2f);
            var workers = _host.Workers;
            var runs = workers.RunsFor(n, AgentsPerRun);
            EnsureWorkers(workers.Threads, runs, n);
            _phase = Phase.Walk;
            workers.Run(this, n, runs);
            _phase = Phase.Separate;
            workers.Run(this, n, runs);
            for (var r = 0; r < runs; r++)
            {
                var buffer = _pushRuns[r];
                if (!buffer.Overflowed) continue;
                var (from, to) = StepWorkers.RunRange(n, runs, r);
                while (buffer.Overflowed)
                {
                    buffer.Items = new Push[buffer.Items.Length * 2];
                    Separate(0, buffer, from, to);
                }
            }
            ApplyPushes(runs);
        }
        else
        {
            for (var i = 0; i < n; i++) _pos[i] += _dir[i] * _step[i];
        }

        for (var i = 0; i < n; i++)
        {
            var a = _snap[i].A;
            var t = a.Transform;
            var p = _pos[i] + _push[i];
            p.Y = _start[i].Y;
            var moved = p - _start[i];
            a.Velocity = moved / dt;
            // PERF: the facing is read before the pose is written, so each agent's world matrix is rebuilt once a frame.
            var desired = a.DesiredVelocity;
            var turning = desired.X != 0f || desired.Z != 0f;
            var rotation = turning ? Turned(a, desired, dt) : default;
            if (moved != Vector3.Zero) t.Position = p;
            if (turning) t.Rotation = rotation;
        }
    }

    /// <summary>
    /// Grids the agents by where they stand. Any two agents that touch before or after this step stand within
    /// <paramref name="reach"/> (the largest touching distance plus two of the longest steps) of each other;
    /// with cells twice that wide, the neighbours of an agent lie in at most four cells.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BuildGrid(int n, float reach)
    {
        _grid.SetCellSize(reach * 2f);
        var r = new Vector3(reach);
        for (var i = 0; i < n; i++)
        {
            var a = _snap[i].A;
            var p = _start[i];
            if (!a.Avoidance || !(a.Radius > 0f) || !float.IsFinite(p.X + p.Z))
            {
                _cells[i] = CellRange.Empty;
                _near[i] = CellRange.Empty;
                continue;
            }
            var cx = _grid.Cell(p.X);
            var cz = _grid.Cell(p.Z);
            _cells[i] = new CellRange { X0 = cx, Z0 = cz, X1 = cx, Z1 = cz };
            _near[i] = _grid.RangeOf(p - r, p + r);
        }
        _grid.Build(_cells, _start, _start, n, extra: _radius);
    }

    /// <summary>Each walker's step, less what would carry it into a neighbour ahead; part of that goes sideways.</summary>
    /// <remarks>
    /// PERF: a neighbour is tested on the position and radius its grid entry carries before it is marked, so the
    /// many that are out of reach cost one read of the bucket. Those within reach are met in the same order as
    /// before (cells in order, each once) and summed in that order, so the result is the same to the bit.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Walk(int worker, int from, int to)
    {
        var start = _start;
        var pos = _pos;
        var dirs = _dir;
        var steps = _step;
        var radius = _radius;
        var near = _near;
        var mark = _marks[worker];
        for (var i = from; i < to; i++)
        {
            var step = steps[i];
            if (step <= 0f) continue;
            var dir = dirs[i];
            var c = near[i];
            var si = start[i];
            if (c.IsEmpty)
            {
                pos[i] = si + dir * step;
                continue;
            }
            var way = dir;
            var left = new Vector3(-dir.Z, 0f, dir.X);
            var ri = radius[i];
            var sx = si.X;
            var sz = si.Z;
            var stamp = NextMark(worker);
            for (var x = c.X0; x <= c.X1; x++)
                for (var z = c.Z0; z <= c.Z1; z++)
                    foreach (ref readonly var e in _grid.Items(x, z))
                    {
                        // The entry's bounds are the neighbour's start: the same values the start array holds.
                        var dx = e.MinX - sx;
                        var dz = e.MinZ - sz;
                        var reach = ri + e.Extra;
                        var d2 = dx * dx + dz * dz;
                        var reachStep = reach + step;
                        // Itself (and any on its very spot) fails the second test.
                        if (d2 >= reachStep * reachStep || d2 < 1e-10f) continue;
                        var j = e.Item;
                        if (mark[j] == stamp) continue;
                        mark[j] = stamp;
                        var d = MathF.Sqrt(d2);
                        var toward = new Vector3(dx / d, 0f, dz / d);
                        var into = Vector3.Dot(way, toward);
                        if (into <= 0f) continue;
                        // Only the part of the step that would close the gap past touching is blocked.
                        var room = MathF.Max(0f, d - reach);
                        var blocked = into - room / step;
                        if (blocked <= 0f) continue;
                        var side = Vector3.Dot(left, toward);
                        var slip = MathF.Abs(side) < 0.05f ? left : (side > 0f ? -left : left);
                        way += (slip * SlipShare - toward) * blocked;
                    }
            var len = way.Length();
            if (len > 1f) way /= len;
            pos[i] = si + way * step;
        }
    }

    /// <remarks>PERF: pairs are rejected on index and distance before the mark, as in <see cref="Walk"/>; the order of the sums is kept.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Separate(int worker, PushBuffer pushes, int from, int to)
    {
        var pos = _pos;
        var radius = _radius;
        var weight = _weight;
        var near = _near;
        var mark = _marks[worker];
        pushes.Count = 0;
        pushes.Overflowed = false;
        for (var i = from; i < to; i++)
        {
            // Full: the run is done again once its buffer has grown; the rest of it now is wasted work.
            if (pushes.Overflowed) return;
            var c = near[i];
            if (c.IsEmpty) continue;
            var stamp = NextMark(worker);
            var ri = radius[i];
            var pi = pos[i];
            for (var x = c.X0; x <= c.X1; x++)
                for (var z = c.Z0; z <= c.Z1; z++)
                    foreach (ref readonly var e in _grid.Items(x, z))
                    {
                        var j = e.Item;
                        // Each pair once, from its lower index.
                        if (j <= i) continue;
                        var reach = ri + e.Extra;
                        ref readonly var pj = ref pos[j];
                        var dx = pj.X - pi.X;
                        var dz = pj.Z - pi.Z;
                        var d2 = dx * dx + dz * dz;
                        if (d2 >= reach * reach) continue;
                        if (mark[j] == stamp) continue;
                        mark[j] = stamp;
                        var d = MathF.Sqrt(d2);
                        Vector3 normal;
                        if (d > 1e-5f) normal = new Vector3(dx / d, 0f, dz / d);
                        else
                        {
                            // Agents on the same spot part along a direction fixed by their identities.
                            var angle = (_snap[j].A.navSerial - _snap[i].A.navSerial) * 2.39996323f;
                            normal = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
                        }
                        var overlap = (reach - d) * Relax;
                        var wi = weight[i];
                        var wj = weight[j];
                        var share = wi / (wi + wj);
                        pushes.Add(i, j, normal * (overlap * share), normal * (overlap * (1f - share)));
                    }
        }
    }

    void IStepJob.Execute(int worker, int run, int from, int to)
    {
        if (_phase == Phase.Walk) Walk(worker, from, to);
        else Separate(worker, _pushRuns[run], from, to);
    }

    /// <summary>The runs' pushes, run by run: agent order, each agent's pairs in the order it met them.</summary>
    private void ApplyPushes(int runs)
    {
        var push = _push;
        for (var r = 0; r < runs; r++)
        {
            var buffer = _pushRuns[r];
            var items = buffer.Items;
            for (var k = 0; k < buffer.Count; k++)
            {
                ref readonly var p = ref items[k];
                push[p.I] -= p.OnI;
                push[p.J] += p.OnJ;
            }
        }
    }

    private static Quaternion Turned(NavMeshAgent a, Vector3 way, float dt)
    {
        var target = MathF.Atan2(way.X, way.Z);
        var f = a.Transform.Forward;
        var current = MathF.Atan2(f.X, f.Z);
        var delta = target - current;
        while (delta > MathF.PI) delta -= 2f * MathF.PI;
        while (delta < -MathF.PI) delta += 2f * MathF.PI;
        var maxTurn = MathF.Max(a.AngularSpeed, 0f) * MathF.PI / 180f * dt;
        if (MathF.Abs(delta) > maxTurn) delta = MathF.Sign(delta) * maxTurn;
        return Quaternion.CreateFromYawPitchRoll(current + delta, 0f, 0f);
    }

    private int NextMark(int worker)
    {
        ref var stamp = ref _markStamps[worker];
        if (++stamp == int.MaxValue)
        {
            Array.Clear(_marks[worker]);
            stamp = 1;
        }
        return stamp;
    }

    /// <summary>Marks for each worker and a push buffer for each run, grown here so a step on warm arrays allocates nothing.</summary>
    private void EnsureWorkers(int threads, int runs, int n)
    {
        if (_marks.Length < threads)
        {
            Array.Resize(ref _marks, threads);
            Array.Resize(ref _markStamps, threads);
        }
        for (var w = 0; w < threads; w++)
            if (_marks[w] is null || _marks[w].Length < n)
            {
                _marks[w] = new int[Math.Max(n, _pos.Length)];
                _markStamps[w] = 0;
            }
        if (_pushRuns.Length < runs)
        {
            // Every run a crowd can be cut into at once: a growing crowd, cut into more runs, makes none in a step.
            var old = _pushRuns.Length;
            Array.Resize(ref _pushRuns, Math.Max(runs, threads * 4));
            for (var r = old; r < _pushRuns.Length; r++) _pushRuns[r] = new PushBuffer();
        }

    }

    private void Ensure(int n)
    {
        if (_pos.Length >= n) return;
        var size = Math.Max(n, _pos.Length * 2);
        Array.Resize(ref _snap, size);
        Array.Resize(ref _start, size);
        Array.Resize(ref _pos, size);
        Array.Resize(ref _push, size);
        Array.Resize(ref _dir, size);
        Array.Resize(ref _step, size);
        Array.Resize(ref _weight, size);
        Array.Resize(ref _radius, size);
        Array.Resize(ref _cells, size);
        Array.Resize(ref _near, size);
        // Each agent is listed in the one cell it stands in.
        _grid.Reserve(size);
        // The workers' marks grow with the agents' arrays, not in the step that first needs them.
        EnsureWorkers(_host.Workers.Threads, 0, size);
    }

    void IEngineSystem.Clear()
    {
        if (_snapCount > 0) Array.Clear(_snap, 0, _snapCount);
        _snapCount = 0;
    }
}
