using System.Numerics;

namespace Bulwark.Engine;

public enum Shape { Box, Sphere, Cylinder, Capsule, Cone, Plane }

/// <summary>
/// Something to draw: a shape in the object's transform (scaled by <see cref="Size"/>, offset by
/// <see cref="Offset"/>) coloured by its material. A material swap is a colour change on screen.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Shape Shape = Shape.Box;
    public Vector3 Size = Vector3.One;
    public Vector3 Offset;
    public Material? Material;

    /// <summary>The front end's hint for the animated part: "body" bobs and swings, others follow.</summary>
    public string Part = "";
}

/// <summary>The battlefield camera: perspective, looking from its transform along +Z.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 45f;
    public float Near = 0.3f;
    public float Far = 500f;

    /// <summary>A world-space ray from the camera through a screen point (pixels, origin top left).</summary>
    public Ray ScreenPointToRay(Vector2 screen, ScreenInfo size)
    {
        var aspect = size.Width / (float)Math.Max(1, size.Height);
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var nx = (2f * screen.X / Math.Max(1, size.Width) - 1f) * tan * aspect;
        var ny = (1f - 2f * screen.Y / Math.Max(1, size.Height)) * tan;
        var dirLocal = Vector3.Normalize(new Vector3(-nx, ny, 1f));
        var dir = Vector3.Normalize(Vector3.Transform(dirLocal, Transform.Rotation));
        return new Ray(Transform.Position, dir);
    }

    /// <summary>
    /// The world point at screen point (<paramref name="screen"/>.X, .Y) (pixels, origin top left) and depth
    /// <paramref name="screen"/>.Z along the view: the inverse of <see cref="WorldToScreenPoint"/>.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen, ScreenInfo size)
    {
        var aspect = size.Width / (float)Math.Max(1, size.Height);
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var nx = (2f * screen.X / Math.Max(1, size.Width) - 1f) * tan * aspect;
        var ny = (1f - 2f * screen.Y / Math.Max(1, size.Height)) * tan;
        var local = new Vector3(-nx * screen.Z, ny * screen.Z, screen.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>Where a world point appears on screen (pixels, origin top left); Z is the depth along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, ScreenInfo size)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var aspect = size.Width / (float)Math.Max(1, size.Height);
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        if (local.Z <= 1e-4f) return new Vector3(-1, -1, local.Z);
        var nx = -local.X / (local.Z * tan * aspect);
        var ny = local.Y / (local.Z * tan);
        return new Vector3((nx + 1f) * 0.5f * size.Width, (1f - ny) * 0.5f * size.Height, local.Z);
    }
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
