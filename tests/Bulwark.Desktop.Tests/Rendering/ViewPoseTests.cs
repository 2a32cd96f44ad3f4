/*
 * Checks that the renderer's own projection agrees with the engine's camera, and that a usable
 * view exists without a camera. The first test projects one point both ways and then sends the
 * engine's picking ray back through the resulting pixel. The second asks ViewPose for a view from
 * null and checks its height, tilt and what it has in sight.
 */
using System.Numerics;
using Bulwark.Desktop.Rendering;
using Bulwark.Engine;

namespace Bulwark.Desktop.Tests.Rendering;

public sealed class ViewPoseTests : IDisposable
{
    private readonly GameHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(3f, 1f, 12f)]
    [InlineData(-6f, 2f, -2f)]
    public void Labels_are_placed_where_the_engine_s_camera_sees_the_point(float x, float y, float z)
    {
        var cam = _host.CreateObject("Camera");
        cam.Transform.Position = new Vector3(2f, 14f, -18f);
        cam.Transform.LookAt(new Vector3(0f, 0f, 3f));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        var screen = new ScreenInfo { Width = 1280, Height = 720 };
        var point = new Vector3(x, y, z);

        var ours = ViewPose.From(camera).WorldToScreen(point, 1280, 720);
        var engine = camera.WorldToScreenPoint(point, screen);

        Assert.Equal(engine.X, ours.X, 2);
        Assert.Equal(engine.Y, ours.Y, 2);
        Assert.Equal(engine.Z, ours.Z, 3);
        // And a ray through that pixel passes the point: drawing and picking agree.
        var ray = camera.ScreenPointToRay(new Vector2(ours.X, ours.Y), screen);
        // The distance along the ray at which it comes nearest to the point, by projection onto
        // the ray's direction; the gap left there must be under 0.01.
        var along = Vector3.Dot(point - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), point) < 0.01f);
    }

    [Fact]
    public void Without_a_camera_the_field_is_seen_from_above_at_an_angle()
    {
        var view = ViewPose.From(null);

        Assert.True(view.Position.Y > 5f);
        Assert.True(view.Forward.Y < -0.3f, "it looks down");
        // A positive Z means in front of the eye; without it a point behind the view could still
        // yield coordinates within the screen.
        Assert.True(view.WorldToScreen(Vector3.Zero, 1280, 720) is { Z: > 0f, X: > 0f and < 1280f, Y: > 0f and < 720f }, "the field's centre is in view");
    }
}
