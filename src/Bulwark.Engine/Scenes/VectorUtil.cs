using System.Numerics;

namespace Bulwark.Engine;

/// <summary>Small vector steps the scenes use frame by frame.</summary>
public static class VectorUtil
{
    /// <summary>
    /// <paramref name="current"/> moved straight towards <paramref name="target"/> by at most
    /// <paramref name="maxDistanceDelta"/>; exactly <paramref name="target"/> when it is that close or closer.
    /// A negative step moves away.
    /// </summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        var d = target - current;
        var length = d.Length();
        if (length <= maxDistanceDelta || length < 1e-6f) return target;
        return current + d / length * maxDistanceDelta;
    }
}

/// <summary>Ray casts against an infinite plane (the ground a pointer drags something over).</summary>
public static class PlaneUtil
{
    /// <summary>A horizontal plane at height <paramref name="y"/>, its normal up.</summary>
    public static Plane Horizontal(float y) => new(Vector3.UnitY, -y);

    /// <summary>
    /// Where <paramref name="ray"/> meets <paramref name="plane"/>: <paramref name="enter"/> is the distance along
    /// the ray's (normalised) direction. False when the ray runs parallel to the plane or points away from it.
    /// </summary>
    public static bool Raycast(this Plane plane, Ray ray, out float enter)
    {
        enter = 0f;
        var length = ray.Direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length)) return false;
        var dir = ray.Direction / length;
        var facing = Vector3.Dot(plane.Normal, dir);
        if (MathF.Abs(facing) < 1e-6f) return false;
        var t = -(Vector3.Dot(plane.Normal, ray.Origin) + plane.D) / facing;
        if (!(t >= 0f) || !float.IsFinite(t)) return false;
        enter = t;
        return true;
    }

    /// <summary>The point where the ray meets the plane, or null.</summary>
    public static Vector3? Intersect(this Plane plane, Ray ray)
    {
        if (!plane.Raycast(ray, out var t)) return null;
        return ray.Origin + Vector3.Normalize(ray.Direction) * t;
    }
}
