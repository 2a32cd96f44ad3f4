using System.Numerics;
using Bulwark.Engine;
using Raylib_cs;

namespace Bulwark.Desktop.Rendering;

/// <summary>
/// Where the battlefield is seen from this frame: the scene's main camera, or a fixed view down onto
/// the field when the scene has none. Projects exactly as <see cref="Engine.Camera.WorldToScreenPoint"/>
/// does, so labels over units sit where the engine's ray casts expect them.
/// </summary>
internal readonly struct ViewPose
{
    public readonly Vector3 Position;
    public readonly Quaternion Rotation;
    public readonly float FieldOfView;
    public readonly float Near;
    public readonly float Far;

    public ViewPose(Vector3 position, Quaternion rotation, float fieldOfView, float near, float far)
    {
        Position = position;
        Rotation = rotation;
        FieldOfView = fieldOfView;
        Near = near;
        Far = far;
    }

    /// <summary>The view used when the scene has no camera: from behind the near edge, 40° down.</summary>
    public static ViewPose Fallback { get; } = new(new Vector3(0f, 18f, -22f), QuaternionUtil.Euler(40f, 0f, 0f), 50f, 0.3f, 500f);

    public static ViewPose From(Engine.Camera? camera) =>
        camera is null ? Fallback : new ViewPose(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, camera.Near, camera.Far);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Camera3D ToCamera3D() => new(Position, Position + Forward, Up, FieldOfView, CameraProjection.Perspective);

    /// <summary>Screen pixels (origin top left) and depth along the view; depth ≤ 0 is behind the camera.</summary>
    public Vector3 WorldToScreen(Vector3 world, float width, float height)
    {
        var local = Vector3.Transform(world - Position, Quaternion.Conjugate(Rotation));
        if (local.Z <= 1e-4f) return new Vector3(-1f, -1f, local.Z);
        var aspect = width / MathF.Max(1f, height);
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var nx = -local.X / (local.Z * tan * aspect);
        var ny = local.Y / (local.Z * tan);
        return new Vector3((nx + 1f) * 0.5f * width, (1f - ny) * 0.5f * height, local.Z);
    }

    /// <summary>Screen pixels covered by one world unit at <paramref name="depth"/>.</summary>
    public float PixelsPerUnitAt(float depth, float height) =>
        height / (2f * MathF.Tan(FieldOfView * MathF.PI / 360f) * MathF.Max(depth, 1e-3f));
}
