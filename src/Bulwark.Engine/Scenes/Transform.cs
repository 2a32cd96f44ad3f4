using System.Numerics;

namespace Bulwark.Engine;

/// <summary>Position, rotation and scale of a <see cref="GameObject"/>, relative to its parent.</summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    // PERF: most objects of a copied unit are leaves; they share one empty list (never added to) until a first child comes.
    private static readonly List<Transform> NoChildren = new(0);
    internal List<Transform> children = NoChildren;

    // World values are cached and recomputed lazily when this or a parent has changed since: a change counts up
    // _version, and a cache remembers the version and the parent's stamp it was made from. A new cache counts up
    // _stamp, which the children compare.
    // PERF: a change costs the same however many objects hang below it; marking a unit's whole tree on every step
    // (after the front end had read it) cost more than the reads now walking up to the root.
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private int _version;
    private int _builtVersion = -1;
    private int _builtParentStamp;
    private int _stamp;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }

    public Transform? Parent => _parent;

    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Changed(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Changed(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Changed(); }
    }

    /// <summary>Rotation in degrees: pitch about X, yaw about Y, roll about Z (applied Z, X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => QuaternionUtil.ToEuler(_localRotation);
        set => LocalRotation = QuaternionUtil.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            if (_parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(_parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            if (_parent is null) { LocalRotation = value; return; }
            LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => QuaternionUtil.ToEuler(Rotation);
        set => Rotation = QuaternionUtil.Euler(value);
    }

    /// <summary>Scale in world space, ignoring rotation skew.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Matrix4x4 WorldMatrix { get { Refresh(); return _world; } }

    /// <summary>+Z of this transform in world space.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta) => Position += delta;

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * QuaternionUtil.Euler(eulerDegrees);

    /// <summary>Turns +Z towards <paramref name="target"/>, keeping +Y up.</summary>
    public void LookAt(Vector3 target)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-10f) return;
        Rotation = QuaternionUtil.LookRotation(dir);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented to its own descendant.");
        var pos = Position;
        var rot = Rotation;
        _parent?.children.Remove(this);
        _parent = parent;
        parent?.AddChild(this);
        Changed();
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
        }
        GameObject.OnParentChanged();
    }

    public Transform? Find(string name)
    {
        foreach (var c in children)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p._parent)
            if (p == other) return true;
        return false;
    }

    private void AddChild(Transform child)
    {
        // A list kept from a destroyed object, when the host has one: a unit getting its hat makes no garbage.
        if (ReferenceEquals(children, NoChildren)) children = GameObject.Host.TakeChildrenList() ?? new List<Transform>();
        children.Add(child);
    }

    /// <summary>
    /// A destroyed tree taken apart for the copy pool: its children forget it and it forgets them. Returns its own
    /// children's list, emptied, for another object to use.
    /// </summary>
    internal List<Transform>? TakeChildrenSilently()
    {
        _parent = null;
        if (ReferenceEquals(children, NoChildren)) return null;
        foreach (var c in children) c._parent = null;
        var list = children;
        list.Clear();
        children = NoChildren;
        return list;
    }

    /// <summary>A kept transform taken for a new copy, with no parent and no children: as a new transform is.</summary>
    internal void ResetForCopy()
    {
        _localPosition = Vector3.Zero;
        _localRotation = Quaternion.Identity;
        _localScale = Vector3.One;
        _world = Matrix4x4.Identity;
        _worldRotation = Quaternion.Identity;
        _version = _builtParentStamp = _stamp = 0;
        _builtVersion = -1;
    }

    internal void DetachSilently()
    {
        _parent?.children.Remove(this);
        _parent = null;
        Changed();
    }

    internal void AttachSilently(Transform parent)
    {
        _parent = parent;
        parent.AddChild(this);
        Changed();
    }

    private void Changed() => _version++;

    private void Refresh()
    {
        if (_parent is null)
        {
            if (_builtVersion == _version) return;
        }
        else
        {
            _parent.Refresh();
            if (_builtVersion == _version && _builtParentStamp == _parent._stamp) return;
        }
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = local * _parent._world;
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            _builtParentStamp = _parent._stamp;
        }
        _builtVersion = _version;
        _stamp++;
    }
}

/// <summary>Euler helpers in degrees, yaw about +Y, with +Z forward.</summary>
public static class QuaternionUtil
{
    private const float Deg2Rad = MathF.PI / 180f;
    private const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion Euler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));

    public static Vector3 ToEuler(Quaternion q)
    {
        // Read back from the rotated axes of R = Ry * Rx * Rz.
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var r = Vector3.Transform(Vector3.UnitX, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        var pitch = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f));
        float yaw, roll;
        if (MathF.Abs(f.Y) > 0.9999f)
        {
            // Looking straight up or down: fold roll into yaw.
            roll = 0f;
            yaw = MathF.Atan2(-r.Z, r.X);
        }
        else
        {
            yaw = MathF.Atan2(f.X, f.Z);
            roll = MathF.Atan2(r.Y, u.Y);
        }
        return new Vector3(Wrap(pitch * Rad2Deg), Wrap(yaw * Rad2Deg), Wrap(roll * Rad2Deg));
    }

    /// <summary>A rotation whose +Z points along <paramref name="forward"/> with +Y kept up.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        var f = Vector3.Normalize(forward);
        var yaw = MathF.Atan2(f.X, f.Z);
        var pitch = -MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    private static float Wrap(float deg) => deg < 0f ? deg + 360f : deg;
}
