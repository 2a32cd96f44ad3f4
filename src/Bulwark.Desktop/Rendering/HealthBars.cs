using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.Units.Enemies;
using Bulwark.Game.Units.Warriors;
using Raylib_cs;

namespace Bulwark.Desktop.Rendering;

/// <summary>
/// Which units show a health bar, and how full: a unit's full health is the most it has been seen with (a line
/// upgrade raises it, a heal does not pass it), so a bar shows only once it has been hurt and goes when it is
/// healed or dies. PERF: entries live between frames; nothing is allocated in steady play.
/// </summary>
internal sealed class HealthTrack
{
    private sealed class Entry
    {
        public float Full;
        public long Seen;
        public int Generation;
    }

    private readonly Dictionary<object, Entry> _units = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _stale = new();
    private readonly Stack<Entry> _spare = new();
    private long _frame;

    public int Tracked => _units.Count;

    public void BeginFrame()
    {
        _frame++;
        if ((_frame & 63) == 0) DropStale();
    }

    /// <summary>
    /// The share of full health left (0..1) of a unit seen this frame with <paramref name="health"/>; 1 means no bar.
    /// A unit whose object has been handed out again (another <paramref name="generation"/>) is a new unit.
    /// </summary>
    public float Share(object unit, int generation, float health)
    {
        if (!_units.TryGetValue(unit, out var e))
        {
            e = _spare.Count > 0 ? _spare.Pop() : new Entry();
            e.Full = health;
            e.Generation = generation;
            _units[unit] = e;
        }
        else if (e.Generation != generation)
        {
            e.Full = health;
            e.Generation = generation;
        }
        e.Seen = _frame;
        if (health >= e.Full)
        {
            e.Full = health;
            return 1f;
        }
        return e.Full > 0f ? Math.Clamp(health / e.Full, 0f, 1f) : 1f;
    }

    private void DropStale()
    {
        foreach (var (unit, e) in _units)
            if (e.Seen < _frame - 1) _stale.Add(unit);
        foreach (var unit in _stale)
        {
            _spare.Push(_units[unit]);
            _units.Remove(unit);
        }
        _stale.Clear();
    }
}

/// <summary>Health bars over the hurt enemies and warriors, drawn over the battlefield and under the interface.</summary>
internal sealed class HealthBars
{
    private struct Bar
    {
        public Vector3 Head;
        public float Share;
        public bool Friend;
    }

    private static readonly Raylib_cs.Color Back = new(20, 20, 24, 200);
    private static readonly Raylib_cs.Color Foe = new(226, 64, 52, 255);
    private static readonly Raylib_cs.Color Ally = new(80, 200, 96, 255);

    private readonly HealthTrack _track = new();
    private Bar[] _bars = new Bar[256];
    private int _count;

    public int Count => _count;

    /// <summary>The hurt units among the scene's enemies and warriors, in the scene's order.</summary>
    public void Gather(SceneSnapshot scene)
    {
        _track.BeginFrame();
        _count = 0;
        foreach (var c in scene.Fighters)
        {
            var go = c.GameObject;
            switch (c)
            {
                case Enemy e when !e.isdead:
                    Add(go, _track.Share(e, go.Generation, e.Health), friend: false);
                    break;
                case WarriorAttack_1 w when !w.isdead && w.warriorEnable >= 1:
                    Add(go, _track.Share(w, go.Generation, w.Health), friend: true);
                    break;
            }
        }
    }

    private void Add(GameObject go, float share, bool friend)
    {
        if (share >= 1f) return;
        if (_count == _bars.Length) Array.Resize(ref _bars, _bars.Length * 2);
        _bars[_count++] = new Bar { Head = go.Transform.Position + new Vector3(0f, Top(go) + 0.35f, 0f), Share = share, Friend = friend };
    }

    /// <summary>The top of the unit's body, from its collider.</summary>
    private static float Top(GameObject go)
    {
        if (go.GetComponent<CapsuleCollider>() is { } c) return c.Center.Y + c.Height / 2f;
        if (go.GetComponent<BoxCollider>() is { } b) return b.Center.Y + b.Size.Y / 2f;
        return 1.8f;
    }

    /// <summary>
    /// One bar per hurt unit: as wide as 0.9 units at its distance, but never narrower than 26 nor wider than 64
    /// pixels, so it reads at every window size.
    /// </summary>
    public void Draw(in ViewPose view, int width, int height)
    {
        for (var i = 0; i < _count; i++)
        {
            ref var bar = ref _bars[i];
            var p = view.WorldToScreen(bar.Head, width, height);
            if (p.Z <= view.Near || p.X < -64 || p.X > width + 64 || p.Y < -16 || p.Y > height + 16) continue;
            var w = Math.Clamp(view.PixelsPerUnitAt(p.Z, height) * 0.9f, 26f, 64f);
            var h = MathF.Max(5f, MathF.Round(w / 7f));
            var x = MathF.Round(p.X - w / 2f);
            var y = MathF.Round(p.Y - h);
            Raylib.DrawRectangleRec(new Rectangle(x - 1f, y - 1f, w + 2f, h + 2f), Back);
            Raylib.DrawRectangleRec(new Rectangle(x, y, MathF.Max(1f, w * bar.Share), h), bar.Friend ? Ally : Foe);
        }
    }
}
