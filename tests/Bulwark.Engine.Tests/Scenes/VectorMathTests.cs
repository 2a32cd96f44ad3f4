/*
 * Checks the engine's geometry helpers against worked numbers: stepping towards a point, meeting a
 * horizontal plane with a ray, and turning screen points into world points. The first two are
 * tables of inputs and results, while the camera test goes from screen to world and back and then
 * compares the result with the pointer ray.
 */
using System.Numerics;

namespace Bulwark.Engine.Tests.Scenes;

public class VectorMathTests
{
    [Theory]
    [InlineData(0f, 0f, 10f, 0f, 3f, 3f, 0f)]      // a step short of the target
    [InlineData(0f, 0f, 10f, 0f, 10f, 10f, 0f)]    // exactly the distance: lands on it
    [InlineData(0f, 0f, 10f, 0f, 25f, 10f, 0f)]    // more than the distance: never overshoots
    [InlineData(4f, 4f, 4f, 4f, 1f, 4f, 4f)]       // already there
    [InlineData(0f, 0f, 3f, 4f, 2.5f, 1.5f, 2f)]   // along the diagonal
    [InlineData(0f, 0f, 10f, 0f, 0f, 0f, 0f)]      // no step
    public void MoveTowardsStepsStraightAndLandsExactly(float x, float z, float tx, float tz, float step, float ex, float ez)
    {
        // Both points share Y = 1, so the step lies in the XZ plane and Y must not drift. From (0,
        // 0) to (3, 4) is 5 long, so a step of 2.5 goes halfway, to (1.5, 2).
        var moved = VectorUtil.MoveTowards(new Vector3(x, 1f, z), new Vector3(tx, 1f, tz), step);

        Assert.Equal(ex, moved.X, 4);
        Assert.Equal(1f, moved.Y, 4);
        Assert.Equal(ez, moved.Z, 4);
    }

    [Theory]
    [InlineData(0f, 10f, 0f, 0f, -1f, 0f, 0f, true, 10f)]       // straight down onto the ground
    [InlineData(0f, 10f, 0f, 0f, -2f, 0f, -0.8f, true, 10.8f)]  // the direction's length does not matter
    [InlineData(0f, 10f, 0f, 3f, -4f, 0f, 2f, true, 10f)]       // slanted: 8 down over a 3-4-5 slope
    [InlineData(0f, 10f, 0f, 0f, 1f, 0f, 0f, false, 0f)]        // pointing away
    [InlineData(0f, 10f, 0f, 1f, 0f, 0f, 0f, false, 0f)]        // parallel
    [InlineData(0f, -3f, 0f, 0f, 1f, 0f, 0f, true, 3f)]         // from below
    public void APointerRayMeetsAHorizontalPlane(float ox, float oy, float oz, float dx, float dy, float dz, float height, bool hits, float distance)
    {
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        var plane = PlaneUtil.Horizontal(height);

        Assert.Equal(hits, plane.Raycast(ray, out var enter));
        // The distance is in world units along the normalised direction: (0, -2, 0) from height 10
        // to -0.8 gives 10.8, not 5.4. On a miss it must be 0.
        Assert.Equal(distance, enter, 4);
        if (hits) Assert.Equal(height, plane.Intersect(ray)!.Value.Y, 4);
        else Assert.Null(plane.Intersect(ray));
    }

    [Theory]
    [InlineData(640f, 360f, 20f)]
    [InlineData(0f, 0f, 5f)]
    [InlineData(1280f, 720f, 50f)]
    [InlineData(100f, 600f, 33.3f)]
    public void AScreenPointAtADepthIsTheWorldPointThatAppearsThereAtThatDepth(float x, float y, float depth)
    {
        var host = new GameHost();
        var go = host.CreateObject("camera");
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = 45f;
        go.Transform.Position = new Vector3(-3f, 36f, 33f);
        // A tilted view from an off-origin position, so an error in either rotation or translation
        // would show in the round trip.
        go.Transform.Rotation = QuaternionUtil.LookRotation(new Vector3(0f, -36f, -31f));

        var world = camera.ScreenToWorldPoint(new Vector3(x, y, depth), host.Screen);
        var back = camera.WorldToScreenPoint(world, host.Screen);

        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(depth, back.Z, 3);
        // It lies on the pointer's ray through that screen point.
        var ray = camera.ScreenPointToRay(new Vector2(x, y), host.Screen);
        // Projects the point onto the ray instead of assuming that depth equals distance along it.
        // The projection is a valid distance only for a direction of unit length.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f);
    }
}
