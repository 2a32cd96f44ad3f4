using System.Numerics;

namespace Bulwark.Engine;

/// <summary>
/// A collision volume on an object. With <see cref="IsTrigger"/> it reports enter and leave to the
/// components of both objects instead of blocking. Enabling it (or activating its object) reports
/// entering every trigger it overlaps; disabling, deactivating or destroying it reports leaving.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger;

    /// <summary>Offset of the volume from the object's position, in local space.</summary>
    public Vector3 Center;

    internal int physicsId = -1;

    private protected override void OnCloned(Component copy) => ((Collider)copy).physicsId = -1;

    protected internal override void OnEnable() => Host.Physics.Register(this);

    protected internal override void OnDisable() => Host.Physics.Unregister(this);

    /// <summary>The world-space box that holds the volume.</summary>
    public abstract (Vector3 Min, Vector3 Max) WorldBounds();

    /// <summary>The rigid body on this object or a parent, if any.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();
}

/// <summary>A box of <see cref="Size"/> (local, scaled by the transform).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    public override (Vector3 Min, Vector3 Max) WorldBounds()
    {
        var c = Transform.TransformPoint(Center);
        var half = Size * Transform.LossyScale * 0.5f;
        // Rotation widens the box to its axis-aligned hull.
        var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation);
        var ext = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        ext = Vector3.Abs(ext);
        return (c - ext, c + ext);
    }
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public override (Vector3 Min, Vector3 Max) WorldBounds()
    {
        var c = Transform.TransformPoint(Center);
        var r = new Vector3(WorldRadius);
        return (c - r, c + r);
    }
}

/// <summary>A capsule along local Y (the usual unit body) of <see cref="Height"/> end to end.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;

    public (Vector3 A, Vector3 B, float R) WorldSegment()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        var r = Radius * MathF.Max(s.X, s.Z);
        var half = MathF.Max(0f, Height * s.Y * 0.5f - r);
        var c = Transform.TransformPoint(Center);
        var up = Transform.Up * half;
        return (c - up, c + up, r);
    }

    public override (Vector3 Min, Vector3 Max) WorldBounds()
    {
        var (a, b, r) = WorldSegment();
        var rv = new Vector3(r);
        return (Vector3.Min(a, b) - rv, Vector3.Max(a, b) + rv);
    }
}

/// <summary>An optional body: torque spins it (a rolling object); the engine integrates spin only.</summary>
public sealed class Rigidbody : Component
{
    public bool IsKinematic = true;
    public float AngularDrag = 0.05f;
    public Vector3 AngularVelocity;
    public Vector3 Velocity;

    public void AddTorque(Vector3 torque) => AngularVelocity += torque;

    protected internal override void FixedUpdate()
    {
        var dt = Time.FixedDeltaTime;
        if (AngularVelocity != Vector3.Zero)
        {
            Transform.Rotate(AngularVelocity * (180f / MathF.PI) * dt);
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
