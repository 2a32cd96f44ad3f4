using Bulwark.Game.Economy;
using Bulwark.Game.Units.Catapults;
using Bulwark.Game.Units.Towers;

namespace Bulwark.Game.Presentation;

/// <summary>An area on the ground something acts on: a circle, or a box turned about the vertical.</summary>
public readonly record struct ReachShape(Vector3 Center, float Radius, Vector2 Size, float Yaw)
{
    public bool IsCircle => Radius > 0f;
}

/// <summary>
/// What the pointer rests on in the field, and the area it acts on: a fire tower's flame reach, a healing tower's
/// lines, a catapult's landing area, the ground a line's warriors watch. Only shows; the front end draws it.
/// </summary>
public class ReachFinder : Component
{
    public const float PickRadius = 1.8f;

    public float FireRange = 9f;
    public float ShotRadius = 2f;

    /// <summary>The areas of what the pointer rests on; empty when it rests on nothing that acts on an area.</summary>
    public readonly List<ReachShape> Shapes = new();

    /// <summary>Moves whenever <see cref="Shapes"/> change.</summary>
    public int Version { get; private set; }

    /// <summary>What the pointer rests on: a tower, a catapult, a line's upgrade, or null.</summary>
    public Component? Hovered { get; private set; }

    private List<Tower> _towers = new();
    private List<Mortira> _catapults = new();
    private List<WarriorsCoreUpgrade> _lines = new();

    protected override void Start()
    {
        _towers = FindObjectsOfType<Tower>();
        _catapults = FindObjectsOfType<Mortira>();
        _lines = FindObjectsOfType<WarriorsCoreUpgrade>();
    }

    protected override void Update()
    {
        // PERF: the interface is walked only when the pointer is over something to outline; the engine's own
        // pointer pass has walked it once this frame already.
        var found = Input.HasPointer && MenuUI() && Ground(out var p) && Pick(p) is { } picked && !Host.UI.IsPointerOverUI() ? picked : null;
        // PERF: the areas are worked out once per thing the pointer comes onto.
        if (ReferenceEquals(found, Hovered)) return;
        Hovered = found;
        Shapes.Clear();
        switch (found)
        {
            case Tower t when t.activatorId == Tower.AttackType:
                Shapes.Add(new ReachShape(Flat(t.Transform.Position), FireRange, default, 0f));
                break;
            case Tower:
                foreach (var line in _lines) AddLine(line);
                break;
            case Mortira m:
                Shapes.Add(new ReachShape(Flat(m.particle.Transform.Position), ShotRadius, default, 0f));
                break;
            case WarriorsCoreUpgrade line:
                AddLine(line);
                break;
        }
        Version++;
    }

    private static bool MenuUI() => Battle.MenuUI.IsGame;

    /// <summary>Where the pointer's ray meets the ground.</summary>
    private bool Ground(out Vector3 point)
    {
        point = default;
        var camera = Host.MainCamera;
        if (camera is null) return false;
        var ray = camera.ScreenPointToRay(Input.PointerPosition, Host.Screen);
        if (ray.Direction.Y > -1e-4f) return false;
        var t = -ray.Origin.Y / ray.Direction.Y;
        point = ray.Origin + ray.Direction * t;
        return true;
    }

    private Component? Pick(Vector3 p)
    {
        foreach (var t in _towers)
            if (t.IsAlive() && t.isActive && Near(t.Transform.Position, p, PickRadius)) return t;
        foreach (var m in _catapults)
            if (m.IsAlive() && m.GameObject.ActiveInHierarchy && Near(m.Transform.Position, p, PickRadius)) return m;
        foreach (var line in _lines)
            foreach (var w in line._warriors)
                if (w.IsAlive() && w.warriorEnable >= 1 && !w.isdead && Near(w.Transform.Position, p, 0.9f)) return line;
        return null;
    }

    private static bool Near(Vector3 a, Vector3 b, float r)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return dx * dx + dz * dz <= r * r;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Each present warrior's watch box: where an enemy that enters is fought.</summary>
    private void AddLine(WarriorsCoreUpgrade line)
    {
        foreach (var w in line._warriors)
        {
            if (!w.IsAlive() || w.warriorEnable < 1) continue;
            foreach (var box in w.GetComponents<BoxCollider>())
            {
                if (!box.IsTrigger) continue;
                var t = w.Transform;
                var centre = Vector3.Transform(box.Center, t.Rotation) + t.Position;
                var forward = Vector3.Transform(Vector3.UnitZ, t.Rotation);
                Shapes.Add(new ReachShape(Flat(centre), 0f, new Vector2(box.Size.X, box.Size.Z), MathF.Atan2(forward.X, forward.Z)));
            }
        }
    }
}
