using System.Runtime.CompilerServices;
using System.Numerics;
using System.Runtime.Intrinsics;

namespace Bulwark.Engine;

/// <summary>A run of grid cells on the ground plane (x and z); empty when <see cref="X0"/> &gt; <see cref="X1"/>.</summary>
internal struct CellRange
{
    public int X0, Z0, X1, Z1;

    public static readonly CellRange Empty = new() { X0 = 1, X1 = 0 };

    public readonly bool IsEmpty => X0 > X1 || Z0 > Z1;

    public readonly long CellCount => IsEmpty ? 0 : (long)(X1 - X0 + 1) * (Z1 - Z0 + 1);
}

/// <summary>One listing of an item in a bucket, with its ground-plane bounds kept alongside for a quick reject.</summary>
internal struct GridEntry
{
    /// <summary>(min x, min z, -max x, -max z): one vector comparison against a query tells overlap.</summary>
    public Vector128<float> Bounds;
    public int Item;
    /// <summary>A caller's own value per item (a radius), read with the bounds so a reject touches nothing else; it fills padding.</summary>
    public float Extra;

    public readonly float MinX => Bounds.GetElement(0);

    public readonly float MinZ => Bounds.GetElement(1);

    /// <summary>The query's vector for <see cref="Overlaps"/>: (max x, max z, -min x, -min z).</summary>
    public static Vector128<float> Query(Vector3 min, Vector3 max) => Vector128.Create(max.X, max.Z, -min.X, -min.Z);

    public readonly bool Overlaps(Vector128<float> query) => Vector128.LessThanOrEqualAll(Bounds, query);
}

/// <summary>
/// A uniform grid over the ground plane, hashed into a bucket table and rebuilt from scratch each time by a
/// counting sort, so cost grows with the number of items and nothing is allocated once the arrays are warm.
/// Items are small integers (the caller's indices); an item is listed in every cell its range covers, under
/// an optional key (a physics layer), so a query can ask one key's items of a cell and skip the rest.
/// Two cells may share a bucket, so a query sees a superset of the items in a cell: callers always test
/// the real bounds, and mark what they have seen to skip repeats.
/// </summary>
internal sealed class HashGrid
{
    // Cell coordinates are clamped so far-off items share edge cells instead of overflowing.
    private const int Limit = 1 << 20;

    private int[] _start = new int[65];
    private GridEntry[] _entries = new GridEntry[64];
    private int _mask = 63;
    private float _inv = 1f;

    public float CellSize { get; private set; } = 1f;

    public int EntryCount { get; private set; }

    public void SetCellSize(float size)
    {
        CellSize = size > 1e-4f && float.IsFinite(size) ? size : 1f;
        _inv = 1f / CellSize;
    }

    public int Cell(float v)
    {
        var c = MathF.Floor(v * _inv);
        if (!(c > -Limit)) return -Limit; // also NaN
        if (c > Limit) return Limit;
        return (int)c;
    }

    public CellRange RangeOf(Vector3 min, Vector3 max) =>
        new() { X0 = Cell(min.X), Z0 = Cell(min.Z), X1 = Cell(max.X), Z1 = Cell(max.Z) };

    private int Bucket(int x, int z, int key) => ((x * 73856093) ^ (z * 19349663) ^ (key * 83492791)) & _mask;

    private static int BucketsFor(int entries)
    {
        var buckets = 64;
        while (buckets < entries * 2) buckets <<= 1;
        return buckets;
    }

    /// <summary>Grows the arrays now for up to <paramref name="entries"/> listings, so a build of that many allocates nothing.</summary>
    public void Reserve(int entries)
    {
        var buckets = BucketsFor(entries);
        if (_start.Length < buckets + 1) _start = new int[buckets + 1];
        if (_entries.Length < entries) _entries = new GridEntry[entries];
    }

    /// <summary>
    /// Lists item i in every cell of <paramref name="ranges"/>[i], for i below <paramref name="count"/>, with
    /// its ground-plane bounds from <paramref name="min"/> and <paramref name="max"/>, under the key
    /// <paramref name="keys"/>[i] (0 for all when null), carrying <paramref name="extra"/>[i] when given.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Build(CellRange[] ranges, Vector3[] min, Vector3[] max, int count, int[]? keys = null, float[]? extra = null)
    {
        long total = 0;
        for (var i = 0; i < count; i++) total += ranges[i].CellCount;
        if (total > int.MaxValue / 4) throw new InvalidOperationException("Too many grid cells.");
        var entries = (int)total;
        var buckets = BucketsFor(entries);
        if (_start.Length < buckets + 1) _start = new int[buckets + 1];
        if (_entries.Length < entries) _entries = new GridEntry[Math.Max(entries, _entries.Length * 2)];
        _mask = buckets - 1;
        Array.Clear(_start, 0, buckets + 1);

        for (var i = 0; i < count; i++)
        {
            var r = ranges[i];
            if (r.IsEmpty) continue;
            var key = keys is null ? 0 : keys[i];
            for (var x = r.X0; x <= r.X1; x++)
                for (var z = r.Z0; z <= r.Z1; z++)
                    _start[Bucket(x, z, key)]++;
        }
        var sum = 0;
        for (var b = 0; b < buckets; b++)
        {
            sum += _start[b];
            _start[b] = sum;
        }
        _start[buckets] = sum;
        for (var i = 0; i < count; i++)
        {
            var r = ranges[i];
            if (r.IsEmpty) continue;
            var key = keys is null ? 0 : keys[i];
            var e = new GridEntry { Item = i, Bounds = Vector128.Create(min[i].X, min[i].Z, -max[i].X, -max[i].Z), Extra = extra is null ? 0f : extra[i] };
            for (var x = r.X0; x <= r.X1; x++)
                for (var z = r.Z0; z <= r.Z1; z++)
                    _entries[--_start[Bucket(x, z, key)]] = e;
        }
        EntryCount = entries;
    }

    /// <summary>The items listed in the bucket of cell (x, z) under <paramref name="key"/>: a superset of those covering that cell.</summary>
    public ReadOnlySpan<GridEntry> Items(int x, int z, int key = 0)
    {
        var b = Bucket(x, z, key);
        return new ReadOnlySpan<GridEntry>(_entries, _start[b], _start[b + 1] - _start[b]);
    }
}
