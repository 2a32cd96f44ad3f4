using System.Numerics;

namespace Bulwark.Engine;

/// <summary>
/// A collision volume on an object. With <see cref="IsTrigger"/> it reports enter and leave to the
/// components of both objects instead of blocking; ray casts and pointer presses pass through it.
/// <para>Contacts are found at each physics step. Enabling a collider (or activating its object) reports,
/// at the next physics step, entering every volume it overlaps, even where the pair overlapped before it was
/// switched off. Disabling, deactivating or destroying it ends its contacts at once: the leave reports are
/// delivered inside that call (see <see cref="PhysicsWorld"/>).</para>
/// <para><see cref="Layer"/> and <see cref="CollidesWith"/> filter pairs: two colliders meet only when each one's
/// mask holds the other's layer. Both are read at each physics step, so they may change at any time: a contact
/// that becomes filtered reports leaving at the next step, one that stops being filtered reports entering.
/// Ray casts, pointer presses and particle hits ignore them.</para>
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger;

    private int _layer;

    /// <summary>The collider's layer, 0 to 31 (0 by default).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            _layer = value;
        }
    }

    /// <summary>Bit n set: this collider meets colliders on layer n. All layers by default.</summary>
    public int CollidesWith = -1;

    /// <summary>Offset of the volume from the object's position, in local space.</summary>
    public Vector3 Center;

    internal int physicsId = -1;
    internal int serial;
    internal int contactHead = -1;
    internal int contactCount;

    private protected override void OnCloned(Component copy)
    {
        var c = (Collider)copy;
        c.physicsId = -1;
        c.serial = 0;
        c.contactHead = -1;
        c.contactCount = 0;
    }

    protected internal override void OnEnable() => Host.Physics.Register(this);

    protected internal override void OnDisable() => Host.Physics.Unregister(this);

    /// <summary>The world-space box that holds the volume.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds()
    {
        GetWorldShape(out var s);
        return (s.Min, s.Max);
    }

    /// <summary>The point of the volume nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        GetWorldShape(out var s);
        return Shapes.ClosestPoint(s, point);
    }

    /// <summary>The rigid body on this object or a parent, if any.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    internal WorldShape GetWorldShape()
    {
        GetWorldShape(out var s);
        return s;
    }

    /// <summary>
    /// The volume in world space. Lengths along each local axis come from the object's world matrix (so
    /// scaled parents count); directions come from its world rotation, so the axes stay square.
    /// </summary>
    internal abstract void GetWorldShape(out WorldShape shape);

    private protected static Vector3 AxisScale(in Matrix4x4 m) => new(
        MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13),
        MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23),
        MathF.Sqrt(m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33));
}

/// <summary>A box of <see cref="Size"/> (local, scaled by the transform), turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    internal override void GetWorldShape(out WorldShape shape)
    {
        var t = Transform;
        var m = t.WorldMatrix;
        var r = Matrix4x4.CreateFromQuaternion(t.Rotation);
        WorldShape.SetBox(out shape, Vector3.Transform(Center, m),
            new Vector3(r.M11, r.M12, r.M13), new Vector3(r.M21, r.M22, r.M23), new Vector3(r.M31, r.M32, r.M33),
            Size * AxisScale(m) * 0.5f);
    }
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    /// <summary>The radius scaled by the largest axis of the object's scale.</summary>
    public float WorldRadius
    {
        get
        {
            var s = AxisScale(Transform.WorldMatrix);
            return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    internal override void GetWorldShape(out WorldShape shape)
    {
        var m = Transform.WorldMatrix;
        var s = AxisScale(m);
        WorldShape.SetSphere(out shape, Vector3.Transform(Center, m), Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}

/// <summary>
/// A capsule of <see cref="Height"/> end to end along a local axis (<see cref="Direction"/>: 0 X, 1 Y, the usual
/// unit body, 2 Z). A height below twice the radius makes it a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
    public int Direction = 1;

    public (Vector3 A, Vector3 B, float R) WorldSegment()
    {
        var t = Transform;
        var m = t.WorldMatrix;
        var s = AxisScale(m);
        var rot = t.Rotation;
        float along, r;
        Vector3 axis;
        switch (Direction)
        {
            case 0: along = s.X; r = Radius * MathF.Max(s.Y, s.Z); axis = Vector3.Transform(Vector3.UnitX, rot); break;
            case 2: along = s.Z; r = Radius * MathF.Max(s.X, s.Y); axis = Vector3.Transform(Vector3.UnitZ, rot); break;
            default: along = s.Y; r = Radius * MathF.Max(s.X, s.Z); axis = Vector3.Transform(Vector3.UnitY, rot); break;
        }
        r = MathF.Abs(r);
        var half = MathF.Max(0f, MathF.Abs(Height) * along * 0.5f - r);
        var c = Vector3.Transform(Center, m);
        var offset = axis * half;
        return (c - offset, c + offset, r);
    }

    internal override void GetWorldShape(out WorldShape shape)
    {
        var (a, b, r) = WorldSegment();
        WorldShape.SetCapsule(out shape, a, b, r);
    }
}

/// <summary>
/// An optional body: torque spins it about world axes (a rolling object); with <see cref="IsKinematic"/> off
/// it also moves by <see cref="Velocity"/>. The engine integrates motion only; bodies do not push each other.
/// </summary>
public sealed class Rigidbody : Component
{
    public bool IsKinematic = true;
    public float AngularDrag = 0.05f;
    /// <summary>Spin is capped at this many radians per second.</summary>
    public float MaxAngularVelocity = 7f;
    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity;
    public Vector3 Velocity;

    /// <summary>Adds to the spin (unit inertia): the caller scales by its own time step.</summary>
    public void AddTorque(Vector3 torque)
    {
        AngularVelocity += torque;
        var w = AngularVelocity.Length();
        if (w > MaxAngularVelocity && w > 0f) AngularVelocity *= MaxAngularVelocity / w;
    }

    protected internal override void FixedUpdate()
    {
        var dt = Time.FixedDeltaTime;
        var w = AngularVelocity.Length();
        if (w > 1e-6f)
        {
            var spin = Quaternion.CreateFromAxisAngle(AngularVelocity / w, w * dt);
            Transform.Rotation = spin * Transform.Rotation;
            AngularVelocity *= MathF.Max(0f, 1f - AngularDrag * dt);
        }
        if (!IsKinematic && Velocity != Vector3.Zero) Transform.Position += Velocity * dt;
    }
}

public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance)
{
    public Transform Transform => Collider.Transform;
    public GameObject GameObject => Collider.GameObject;
}
