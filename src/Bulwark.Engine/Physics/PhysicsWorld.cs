using System.Runtime.CompilerServices;
using System.Numerics;

namespace Bulwark.Engine;

/// <summary>
/// Trigger contacts, ray casts, and the pointer's press, drag and release on colliders.
/// <para>Each physics step (after the components' fixed steps) takes every enabled collider's world volume,
/// sorts them into a uniform grid on the ground plane, tests the pairs that share a cell exactly, and compares
/// the overlapping pairs with the step before. Only pairs with at least one trigger volume count, never two
/// colliders of the same object. New pairs report <c>OnTriggerEnter</c>, ended ones <c>OnTriggerExit</c>
/// (leaves first, then entries, in a stable order), to the active, enabled components of both objects.</para>
/// <para>A collider that is disabled, deactivated or destroyed ends its contacts inside that call: the other
/// side hears the leave at once, while the disabled side's components still exist and its peers can still
/// be found on it; the disabled side's own object hears it too when that object is still active. Reports caused
/// by a report's handler are queued and delivered right after it, in order. A collider enabled again reports
/// its entries at the next physics step, so switching off and on re-reports every overlap.</para>
/// <para>A pair is considered only when each collider's <see cref="Collider.CollidesWith"/> holds the other's
/// <see cref="Collider.Layer"/>, read at each step; a contact filtered out since the last step ends with a leave.</para>
/// <para>Ray casts see solid colliders only and test current positions; trigger volumes never stop a ray.
/// Layers do not filter ray casts.</para>
/// </summary>
public sealed class PhysicsWorld : IEngineSystem
{
    // Colliders covering more cells than this are tested against everything instead of being gridded
    // (the ground, a field-wide volume): a few of them are cheaper than thousands of grid entries.
    private const int MaxCellsPerCollider = 64;
    // Up to this many contacts, a pair is looked up in the shorter of its two lists rather than by marking.
    private const int FewContacts = 4;

    private readonly GameHost _host;
    private readonly List<Collider> _colliders = new();
    private int _nextSerial;

    // Snapshot of one physics step: volumes by index, the grid over them, and the oversized ones.
    private readonly HashGrid _grid = new();
    // PERF: held in a struct so that filling the snapshot skips the array-covariance check of each store.
    private struct Held { public Collider? C; }
    private Held[] _snap = new Held[64];
    private int[] _snapSerial = new int[64];
    private WorldShape[] _shapes = new WorldShape[64];
    // Bounds and owners apart from the volumes: the pair search reads little else, so it stays in cache.
    private Vector3[] _min = new Vector3[64];
    private Vector3[] _max = new Vector3[64];
    private GameObject?[] _owner = new GameObject?[64];
    private CellRange[] _ranges = new CellRange[64];
    private byte[] _place = new byte[64]; // 0 left out, 1 gridded, 2 oversized
    private bool[] _trigger = new bool[64];
    // Each volume's layer as a bit, and the layers it meets: a pair is tested only when each mask holds the other's bit.
    private int[] _layerBit = new int[64];
    private int[] _layer = new int[64];
    private int[] _meets = new int[64];
    // Layers of the gridded volumes: the grid lists each under its layer, so a query asks only the layers it meets.
    private int _gridLayers;
    private int[] _mark = new int[64];
    private int _markStamp;
    // The querying trigger's current contacts, by the other side's index: found by one walk of its list
    // instead of a list walk per overlapping pair.
    private int[] _known = new int[64];
    private int[] _knownSlot = new int[64];
    private int _knownStamp;
    private int _snapCount;
    private readonly List<int> _oversized = new();

    // Contacts live in slots with intrusive per-collider lists, so a collider's own contacts are found
    // without searching all of them.
    private Contact[] _contacts = new Contact[64];
    private int _contactHigh;
    private int _freeSlot = -1;
    private int _stepStamp;
    private readonly List<int> _newContacts = new();
    private readonly List<Report> _reports = new();
    private int _reportRead;
    private bool _delivering;

    private readonly List<RaycastHit> _rayHits = new();
    private Held<GameObject> _pressed;

    internal PhysicsWorld(GameHost host) => _host = host;

    /// <summary>Enabled colliders of active objects.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Overlapping pairs known at this moment (at least one side a trigger volume).</summary>
    public int ContactCount { get; private set; }

    /// <summary>Grid cell edge in world units; 0 (the default) picks twice the typical collider size each step.</summary>
    public float CellSize { get; set; }

    /// <summary>The cell edge used by the last physics step.</summary>
    public float LastCellSize => _grid.CellSize;

    /// <summary>The object that took the current pointer press, until its release.</summary>
    public GameObject? PressedObject => _pressed.IsAlive ? _pressed.Target : null;

    // ---------------------------------------------------------------- registration

    /// <summary>O(1): appended; its entries are found at the next physics step.</summary>
    internal void Register(Collider c)
    {
        if (c.physicsId >= 0) return;
        c.physicsId = _colliders.Count;
        c.serial = ++_nextSerial;
        c.contactHead = -1;
        c.contactCount = 0;
        _colliders.Add(c);
        // The step's arrays grow as colliders join, so a physics step itself never allocates.
        EnsureSnapshotCapacity(_colliders.Count);
    }

    /// <summary>O(1) plus the collider's own contacts, each of which reports leaving before this returns.</summary>
    internal void Unregister(Collider c)
    {
        var id = c.physicsId;
        if (id < 0) return;
        var lastIndex = _colliders.Count - 1;
        var last = _colliders[lastIndex];
        _colliders[id] = last;
        last.physicsId = id;
        if (last != c)
            for (var k = last.contactHead; k >= 0; k = NextOf(k, last))
            {
                ref var moved = ref _contacts[k];
                if (moved.A == last) moved.IdA = id;
                else moved.IdB = id;
            }
        _colliders.RemoveAt(lastIndex);
        c.physicsId = -1;
        while (c.contactHead >= 0) RemoveContact(c.contactHead);
        Deliver();
    }

    // ---------------------------------------------------------------- physics step

    void IEngineSystem.FixedStep(float fixedDelta) => Step();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Step()
    {
        TakeSnapshot();
        _stepStamp++;
        _newContacts.Clear();
        FindPairs();
        for (var k = 0; k < _contactHigh; k++)
        {
            ref var ct = ref _contacts[k];
            if (ct.Live && ct.Stamp != _stepStamp) RemoveContact(k);
        }
        for (var i = 0; i < _newContacts.Count; i++)
        {
            var k = _newContacts[i];
            ref var ct = ref _contacts[k];
            _reports.Add(new Report { A = ct.A!, B = ct.B!, GenA = ct.A!.reuses, GenB = ct.B!.reuses, Slot = k, Version = ct.Version, Enter = true });
        }
        _newContacts.Clear();
        Deliver();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TakeSnapshot()
    {
        var n = _colliders.Count;
        EnsureSnapshotCapacity(n);
        // Previous entries beyond the new count would only keep dead colliders reachable.
        if (_snapCount > n)
        {
            Array.Clear(_snap, n, _snapCount - n);
            Array.Clear(_owner, n, _snapCount - n);
        }
        _snapCount = n;
        double logSum = 0;
        var sized = 0;
        for (var i = 0; i < n; i++)
        {
            var c = _colliders[i];
            _snap[i].C = c;
            _snapSerial[i] = c.serial;
            _trigger[i] = c.IsTrigger;
            _layer[i] = c.Layer;
            _layerBit[i] = 1 << c.Layer;
            _meets[i] = c.CollidesWith;
            _owner[i] = c.gameObject;
            ref var s = ref _shapes[i];
            c.GetWorldShape(out s);
            _min[i] = s.Min;
            _max[i] = s.Max;
            if (!s.IsFinite) { _place[i] = 0; continue; }
            _place[i] = 1;
            var extent = MathF.Max(s.Max.X - s.Min.X, s.Max.Z - s.Min.Z);
            logSum += MathF.Log(MathF.Max(extent, 0.01f));
            sized++;
        }
        var cell = CellSize;
        if (!(cell > 0f))
        {
            // The geometric mean keeps one huge ground box from coarsening the grid for every unit.
            var typical = sized > 0 ? (float)Math.Exp(logSum / sized) : 1f;
            cell = Math.Clamp(typical * 2f, 0.25f, 1024f);
        }
        _grid.SetCellSize(cell);
        _oversized.Clear();
        _gridLayers = 0;
        for (var i = 0; i < n; i++)
        {
            if (_place[i] == 0) { _ranges[i] = CellRange.Empty; continue; }
            _gridLayers |= _layerBit[i];
            var r = _grid.RangeOf(_min[i], _max[i]);
            if (r.CellCount > MaxCellsPerCollider)
            {
                _place[i] = 2;
                _oversized.Add(i);
                _ranges[i] = CellRange.Empty;
            }
            else _ranges[i] = r;
        }
        _grid.Build(_ranges, _min, _max, n, _layer);
    }

    private void EnsureSnapshotCapacity(int n)
    {
        if (_shapes.Length >= n) return;
        var size = Math.Max(n, _shapes.Length * 2);
        Array.Resize(ref _snap, size);
        Array.Resize(ref _snapSerial, size);
        Array.Resize(ref _shapes, size);
        Array.Resize(ref _min, size);
        Array.Resize(ref _max, size);
        Array.Resize(ref _owner, size);
        Array.Resize(ref _ranges, size);
        Array.Resize(ref _place, size);
        Array.Resize(ref _trigger, size);
        Array.Resize(ref _layerBit, size);
        Array.Resize(ref _layer, size);
        Array.Resize(ref _meets, size);
        Array.Resize(ref _mark, size);
        Array.Resize(ref _known, size);
        Array.Resize(ref _knownSlot, size);
        // A collider of the typical size covers at most four cells of the grid (twice that size); the few larger
        // ones rarely make up the rest.
        _grid.Reserve(size * 4);
        // A crowd keeps about one contact per collider, and a step reports at most that many comings and goings.
        if (_contacts.Length < size) Array.Resize(ref _contacts, size);
        _newContacts.EnsureCapacity(size);
        _reports.EnsureCapacity(size);
    }

    private int NextMark()
    {
        if (++_markStamp == int.MaxValue)
        {
            Array.Clear(_mark);
            _markStamp = 1;
        }
        return _markStamp;
    }

    /// <summary>Marks the snapshot indices of the colliders <paramref name="c"/> is in contact with; returns the stamp.</summary>
    private int MarkKnownContacts(Collider c)
    {
        // 0 stands for "not marked", so the stamp skips it.
        if (++_knownStamp == int.MaxValue)
        {
            Array.Clear(_known);
            _knownStamp = 1;
        }
        var stamp = _knownStamp;
        // No collider registers or leaves while pairs are searched, so a collider's id is its snapshot index.
        for (var k = c.contactHead; k >= 0; k = NextOf(k, c))
        {
            ref var ct = ref _contacts[k];
            // PERF: the other side's index is kept in the contact, so the walk reads no collider.
            var j = ct.A == c ? ct.IdB : ct.IdA;
            _known[j] = stamp;
            _knownSlot[j] = k;
        }
        return stamp;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FindPairs()
    {
        var n = _snapCount;
        var mark = _mark;
        var trigger = _trigger;
        var known = _known;
        var layerBit = _layerBit;
        var meets = _meets;
        // Each gridded trigger volume asks its cells; a pair of two triggers is taken by the lower index.
        for (var i = 0; i < n; i++)
        {
            if (_place[i] != 1 || !trigger[i]) continue;
            var stamp = NextMark();
            mark[i] = stamp;
            // A volume with few contacts looks each pair up in the shorter list; one in a crowd marks its own first.
            var knownStamp = _snap[i].C!.contactCount > FewContacts ? MarkKnownContacts(_snap[i].C!) : 0;
            var bitI = layerBit[i];
            var meetsI = meets[i];
            var min = _min[i];
            var max = _max[i];
            var query = GridEntry.Query(min, max);
            var r = _ranges[i];
            var askLayers = meetsI & _gridLayers;
            for (var x = r.X0; x <= r.X1; x++)
                for (var z = r.Z0; z <= r.Z1; z++)
                    for (var layers = askLayers; layers != 0; layers &= layers - 1)
                    foreach (ref readonly var e in _grid.Items(x, z, BitOperations.TrailingZeroCount(layers)))
                    {
                        // PERF: most candidates fail on ground-plane bounds kept in the entry itself.
                        if (!e.Overlaps(query)) continue;
                        var j = e.Item;
                        if (mark[j] == stamp) continue;
                        mark[j] = stamp;
                        if (_min[j].Y > max.Y || _max[j].Y < min.Y) continue;
                        if (trigger[j] && j < i) continue;
                        // Filtered pairs stop here, before the exact test and any contact lookup.
                        if ((meetsI & layerBit[j]) == 0 || (meets[j] & bitI) == 0) continue;
                        if (_owner[i] == _owner[j] || !Shapes.Overlap(_shapes[i], _shapes[j])) continue;
                        if (knownStamp == 0) TestedPair(i, j);
                        else if (known[j] == knownStamp) _contacts[_knownSlot[j]].Stamp = _stepStamp;
                        else _newContacts.Add(AddContact(_snap[i].C!, _snap[j].C!));
                    }
        }
        // Oversized volumes meet everything directly.
        for (var o = 0; o < _oversized.Count; o++)
        {
            var i = _oversized[o];
            for (var j = 0; j < n; j++)
            {
                if (j == i || _place[j] == 0) continue;
                if (_place[j] == 2 && j < i) continue;
                if (!trigger[i] && !trigger[j]) continue;
                if (!Meet(i, j) || !BoundsOverlap(i, j)) continue;
                TestPair(i, j);
            }
        }
    }

    private bool Meet(int i, int j) => (_meets[i] & _layerBit[j]) != 0 && (_meets[j] & _layerBit[i]) != 0;

    private bool BoundsOverlap(int i, int j) =>
        _min[i].X <= _max[j].X && _max[i].X >= _min[j].X && _min[i].Z <= _max[j].Z && _max[i].Z >= _min[j].Z &&
        _min[i].Y <= _max[j].Y && _max[i].Y >= _min[j].Y;

    /// <summary>Two volumes whose bounds overlap: the exact test, then the contact bookkeeping.</summary>
    private void TestPair(int i, int j)
    {
        if (_owner[i] == _owner[j]) return;
        if (!Shapes.Overlap(_shapes[i], _shapes[j])) return;
        TestedPair(i, j);
    }

    /// <summary>Two volumes that overlap: keeps their contact, or makes a new one.</summary>
    private void TestedPair(int i, int j)
    {
        var a = _snap[i].C!;
        var b = _snap[j].C!;
        var k = FindContact(a, b);
        if (k >= 0)
        {
            _contacts[k].Stamp = _stepStamp;
            return;
        }
        k = AddContact(a, b);
        _newContacts.Add(k);
    }

    // ---------------------------------------------------------------- contacts

    private struct Contact
    {
        public Collider? A, B;
        /// <summary>The two sides' <see cref="Collider.physicsId"/>, kept current when a collider changes place.</summary>
        public int IdA, IdB;
        public int NextA, PrevA, NextB, PrevB;
        public int Stamp;
        public int Version;
        public bool Entered;
        public bool Live;
    }

    private struct Report
    {
        public Collider A, B;
        // Each collider's generation when the report was made: a collider handed to a new copy since hears none of it.
        public int GenA, GenB;
        public int Slot, Version;
        public bool Enter;
    }

    private int NextOf(int k, Collider c) => _contacts[k].A == c ? _contacts[k].NextA : _contacts[k].NextB;

    private int PrevOf(int k, Collider c) => _contacts[k].A == c ? _contacts[k].PrevA : _contacts[k].PrevB;

    private void SetNext(int k, Collider c, int v)
    {
        if (_contacts[k].A == c) _contacts[k].NextA = v;
        else _contacts[k].NextB = v;
    }

    private void SetPrev(int k, Collider c, int v)
    {
        if (_contacts[k].A == c) _contacts[k].PrevA = v;
        else _contacts[k].PrevB = v;
    }

    private int FindContact(Collider a, Collider b)
    {
        // Walk the shorter of the two lists: a unit touches few volumes even when a volume holds many units.
        var walk = a.contactCount <= b.contactCount ? a : b;
        var other = walk == a ? b : a;
        for (var k = walk.contactHead; k >= 0; k = NextOf(k, walk))
            if (_contacts[k].A == other || _contacts[k].B == other) return k;
        return -1;
    }

    private int AddContact(Collider a, Collider b)
    {
        int k;
        if (_freeSlot >= 0)
        {
            k = _freeSlot;
            _freeSlot = _contacts[k].NextA;
        }
        else
        {
            if (_contactHigh == _contacts.Length) Array.Resize(ref _contacts, _contacts.Length * 2);
            k = _contactHigh++;
        }
        ref var ct = ref _contacts[k];
        ct.A = a;
        ct.B = b;
        ct.IdA = a.physicsId;
        ct.IdB = b.physicsId;
        ct.Stamp = _stepStamp;
        ct.Entered = false;
        ct.Live = true;
        ct.PrevA = ct.PrevB = -1;
        ct.NextA = a.contactHead;
        ct.NextB = b.contactHead;
        if (a.contactHead >= 0) SetPrev(a.contactHead, a, k);
        if (b.contactHead >= 0) SetPrev(b.contactHead, b, k);
        a.contactHead = k;
        b.contactHead = k;
        a.contactCount++;
        b.contactCount++;
        ContactCount++;
        return k;
    }

    private void Unlink(int k, Collider c)
    {
        var prev = PrevOf(k, c);
        var next = NextOf(k, c);
        if (prev >= 0) SetNext(prev, c, next);
        else c.contactHead = next;
        if (next >= 0) SetPrev(next, c, prev);
        c.contactCount--;
    }

    /// <summary>Ends a contact; its leave is queued only when its entry was reported.</summary>
    private void RemoveContact(int k)
    {
        var a = _contacts[k].A!;
        var b = _contacts[k].B!;
        Unlink(k, a);
        Unlink(k, b);
        ref var ct = ref _contacts[k];
        if (ct.Entered) _reports.Add(new Report { A = a, B = b, GenA = a.reuses, GenB = b.reuses, Enter = false });
        ct.A = ct.B = null;
        ct.Live = false;
        ct.Entered = false;
        ct.Version++;
        ct.NextA = _freeSlot;
        _freeSlot = k;
        ContactCount--;
    }

    private void Deliver()
    {
        if (_delivering) return;
        _delivering = true;
        try
        {
            while (_reportRead < _reports.Count)
            {
                var r = _reports[_reportRead++];
                if (r.Enter)
                {
                    ref var ct = ref _contacts[r.Slot];
                    // Skipped when a handler ended the pair before its entry came up.
                    if (!ct.Live || ct.Version != r.Version) continue;
                    ct.Entered = true;
                }
                if (r.A.reuses == r.GenA) Send(r.A.gameObject, r.B, r.Enter);
                if (r.B.reuses == r.GenB) Send(r.B.gameObject, r.A, r.Enter);
            }
        }
        finally
        {
            _reports.Clear();
            _reportRead = 0;
            _delivering = false;
        }
    }

    private static void Send(GameObject? go, Collider other, bool enter)
    {
        if (go is null || go.destroyed || !go.ActiveInHierarchy) return;
        var list = go.components;
        var generation = go.reuses;
        for (var i = 0; i < list.Count; i++)
        {
            // A handler that destroyed the object may have seen it handed to a new copy: that one heard nothing.
            if (go.reuses != generation) return;
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (enter) c.OnTriggerEnter(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                Log.Error($"{c} failed in {(enter ? "OnTriggerEnter" : "OnTriggerExit")}: {ex}");
            }
        }
    }

    // ---------------------------------------------------------------- queries of the last step

    /// <summary>
    /// Indices (into the last step's snapshot) of colliders within <paramref name="radius"/> of
    /// <paramref name="center"/>, found through the grid. Volumes are those of the last physics step; colliders
    /// switched off since are left out. Fills <paramref name="into"/> after clearing it.
    /// </summary>
    internal void OverlapSphere(Vector3 center, float radius, bool includeTriggers, List<int> into)
    {
        into.Clear();
        if (_snapCount == 0 || !(radius >= 0f) || !float.IsFinite(center.X + center.Y + center.Z)) return;
        var probe = WorldShape.Sphere(center, radius);
        var stamp = NextMark();
        var r = _grid.RangeOf(probe.Min, probe.Max);
        if (r.CellCount > 4096)
        {
            for (var j = 0; j < _snapCount; j++)
                if (_place[j] == 1) ProbeCandidate(j, probe, includeTriggers, into);
        }
        else
        {
            for (var x = r.X0; x <= r.X1; x++)
                for (var z = r.Z0; z <= r.Z1; z++)
                    for (var layers = _gridLayers; layers != 0; layers &= layers - 1)
                    foreach (ref readonly var e in _grid.Items(x, z, BitOperations.TrailingZeroCount(layers)))
                    {
                        var j = e.Item;
                        if (_mark[j] == stamp) continue;
                        _mark[j] = stamp;
                        ProbeCandidate(j, probe, includeTriggers, into);
                    }
        }
        foreach (var j in _oversized) ProbeCandidate(j, probe, includeTriggers, into);
        // Grid order depends on hashing; report in the snapshot's (registration) order instead.
        into.Sort();
    }

    private void ProbeCandidate(int j, in WorldShape probe, bool includeTriggers, List<int> into)
    {
        if (_trigger[j] && !includeTriggers) return;
        if (!IsCurrent(j)) return;
        if (!Shapes.BoundsOverlap(probe, _shapes[j]) || !Shapes.Overlap(probe, _shapes[j])) return;
        into.Add(j);
    }

    private bool IsCurrent(int j)
    {
        var c = _snap[j].C;
        return c is not null && c.physicsId >= 0 && c.serial == _snapSerial[j];
    }

    internal Collider SnapshotCollider(int index) => _snap[index].C!;

    internal ref readonly WorldShape SnapshotShape(int index) => ref _shapes[index];

    // ---------------------------------------------------------------- ray casts

    /// <summary>The nearest solid (non-trigger) collider along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!PrepareRay(ray, maxDistance, out var dir)) return false;
        Collider? best = null;
        var bestT = maxDistance;
        // PERF: a linear pass over current volumes (a few rays per frame); the grid is a step old by now.
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.IsTrigger) continue;
            var s = c.GetWorldShape();
            if (!s.IsFinite) continue;
            if (Shapes.Raycast(s, ray.Origin, dir, out var t) && t <= bestT)
            {
                bestT = t;
                best = c;
            }
        }
        if (best is null) return false;
        hit = new RaycastHit(best, ray.Origin + dir * bestT, bestT);
        return true;
    }

    public bool Raycast(Ray ray, out RaycastHit hit) => Raycast(ray, float.PositiveInfinity, out hit);

    /// <summary>Every solid collider along the ray, nearest first, into <paramref name="into"/> (cleared first).</summary>
    public int RaycastAll(Ray ray, float maxDistance, List<RaycastHit> into)
    {
        into.Clear();
        if (!PrepareRay(ray, maxDistance, out var dir)) return 0;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.IsTrigger) continue;
            var s = c.GetWorldShape();
            if (!s.IsFinite) continue;
            if (Shapes.Raycast(s, ray.Origin, dir, out var t) && t <= maxDistance)
                into.Add(new RaycastHit(c, ray.Origin + dir * t, t));
        }
        into.Sort(static (x, y) => x.Distance.CompareTo(y.Distance));
        return into.Count;
    }

    /// <summary>Every solid collider along the ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance)
    {
        RaycastAll(ray, maxDistance, _rayHits);
        var result = _rayHits.ToArray();
        _rayHits.Clear();
        return result;
    }

    private static bool PrepareRay(Ray ray, float maxDistance, out Vector3 dir)
    {
        dir = default;
        if (!(maxDistance >= 0f)) return false;
        var len = ray.Direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        if (!float.IsFinite(ray.Origin.X + ray.Origin.Y + ray.Origin.Z)) return false;
        dir = ray.Direction / len;
        return true;
    }

    /// <summary>A ray from the main camera through a screen point; false when nothing solid is hit.</summary>
    public bool RaycastFromScreen(Vector2 screenPoint, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var cam = _host.MainCamera;
        if (cam is null) return false;
        return Raycast(cam.ScreenPointToRay(screenPoint, _host.Screen), maxDistance, out hit);
    }

    // ---------------------------------------------------------------- pointer

    /// <summary>
    /// Press: the nearest solid collider under the pointer (unless the interface took the press) gets
    /// <c>OnMouseDown</c> on its object's components. Every later frame while held that object gets
    /// <c>OnMouseDrag</c>, wherever the pointer is, and <c>OnMouseUp</c> on release.
    /// </summary>
    void IEngineSystem.BeforeUpdate()
    {
        var input = _host.Input;
        if (input.PointerDown && input.PointerUp && input.PointerHeld)
        {
            // Released and pressed again within one frame: the old press ends first.
            Release();
            Press(input.PointerPosition);
            return;
        }
        if (input.PointerDown) Press(input.PointerPosition);
        else if (input.PointerHeld && _pressed.IsSame) SendPointer(_pressed.Target!, PointerCall.Drag);
        if (input.PointerUp) Release();
    }

    private void Press(Vector2 position)
    {
        if (_pressed.Target is not null) Release();
        if (_host.UI.PressTakenThisFrame) return;
        var cam = _host.MainCamera;
        if (cam is null) return;
        if (!RaycastFromScreen(position, cam.Far, out var hit)) return;
        _pressed = new Held<GameObject>(hit.GameObject);
        SendPointer(hit.GameObject, PointerCall.Down);
    }

    private void Release()
    {
        var held = _pressed;
        _pressed = default;
        if (held.IsSame) SendPointer(held.Target!, PointerCall.Up);
    }

    private enum PointerCall { Down, Drag, Up }

    private static void SendPointer(GameObject go, PointerCall call)
    {
        if (go.destroyed || !go.ActiveInHierarchy) return;
        var list = go.components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (call)
                {
                    case PointerCall.Down: c.OnMouseDown(); break;
                    case PointerCall.Drag: c.OnMouseDrag(); break;
                    default: c.OnMouseUp(); break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{c} failed in OnMouse{call}: {ex}");
            }
        }
    }

    void IEngineSystem.Clear()
    {
        _pressed = default;
        if (_snapCount > 0)
        {
            Array.Clear(_snap, 0, _snapCount);
            Array.Clear(_owner, 0, _snapCount);
        }
        _snapCount = 0;
        _oversized.Clear();
    }
}
