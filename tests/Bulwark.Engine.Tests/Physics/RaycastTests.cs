/*
 * Checks ray casts against colliders by comparing hit distances with values worked out by hand.
 * Most tests send the shared ray AlongZ at shapes placed on the Z axis by Put, and they cast at
 * once without running a frame, so a new or changed collider must be visible to the next cast.
 * Triggers, disabled colliders and a collider around the ray's origin must be passed over. The
 * last test goes from object to screen point and back through a camera.
 */
using System.Numerics;

namespace Bulwark.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// Starts at z -10 with a unit direction, so a surface at z is hit at distance z + 10.
    /// </summary>
    private static readonly Ray AlongZ = new(new Vector3(0, 0, -10), Vector3.UnitZ);

    private static T Put<T>(GameHost host, string name, Vector3 at) where T : Collider, new()
    {
        var go = host.CreateObject(name);
        go.Transform.Position = at;
        return go.AddComponent<T>();
    }

    [Fact]
    public void ARayPassesThroughATriggerVolumeToTheColliderBehindIt()
    {
        var host = new GameHost();
        var zone = Put<SphereCollider>(host, "zone", Vector3.Zero);
        zone.IsTrigger = true;
        zone.Radius = 3f;
        Put<BoxCollider>(host, "wall", new Vector3(0, 0, 5)).Size = new Vector3(2, 2, 2);

        Assert.True(host.Physics.Raycast(AlongZ, 100f, out var hit));

        Assert.Equal("wall", hit.GameObject.Name);
        // The wall is 2 deep around z 5, so its front face is at z 4, which is 14 from the origin.
        Assert.Equal(14f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, 4), hit.Point);
    }

    [Fact]
    public void NearestHitComesFirstAndRaycastAllIsSortedAndBounded()
    {
        var host = new GameHost();
        // Added out of order of distance, so a result in order of creation would fail.
        Put<SphereCollider>(host, "far", new Vector3(0, 0, 9));
        Put<SphereCollider>(host, "near", new Vector3(0, 0, 3));
        Put<SphereCollider>(host, "middle", new Vector3(0, 0, 6));
        Put<SphereCollider>(host, "zone", new Vector3(0, 0, 1)).IsTrigger = true;
        // This one and the trigger before it lie nearer than "near", so either would come first if
        // it were not skipped.
        Put<SphereCollider>(host, "off", new Vector3(0, 0, 2)).Enabled = false;

        Assert.True(host.Physics.Raycast(AlongZ, 100f, out var first));
        Assert.Equal("near", first.GameObject.Name);

        var all = host.Physics.RaycastAll(AlongZ, 100f);
        Assert.Equal(new[] { "near", "middle", "far" }, all.Select(h => h.GameObject.Name));
        // Each distance is the centre's less the default radius of 0.5: 10 + 3 - 0.5 = 12.5 for
        // "near".
        Assert.Equal(new[] { 12.5f, 15.5f, 18.5f }, all.Select(h => h.Distance));

        var within = new List<RaycastHit>();
        // A limit of 16 takes in 12.5 and 15.5 but not 18.5.
        Assert.Equal(2, host.Physics.RaycastAll(AlongZ, 16f, within));
        // The nearest surface is at 12.5, just beyond this limit.
        Assert.False(host.Physics.Raycast(AlongZ, 12f, out _));
    }

    /// <summary>
    /// The centre is 15 from the ray's origin in each case, and the expected value takes off how
    /// far the shape reaches towards the ray. For the turned cube that is half its diagonal, the
    /// root of 2.
    /// </summary>
    public static TheoryData<string, float> ShapeDistances() => new()
    {
        { "sphere", 14f },        // radius 1 at z 5
        { "capsule across", 14.5f }, // lying along X, radius 0.5
        { "capsule end on", 13.5f }, // along Z, height 3: its cap's centre is at z 4
        { "turned box", 15f - MathF.Sqrt(2f) }, // cube turned 45 degrees: its edge points at the ray
        // Leaning 45 degrees across the ray: the round side is r / sin 45 before the centre.
        { "tilted capsule", 15f - 0.5f * MathF.Sqrt(2f) },
    };

    [Theory]
    [MemberData(nameof(ShapeDistances))]
    public void EachShapeIsHitWhereItsSurfaceIs(string shape, float expected)
    {
        var host = new GameHost();
        var at = new Vector3(0, 0, 5);
        switch (shape)
        {
            case "sphere": Put<SphereCollider>(host, shape, at).Radius = 1f; break;
            case "capsule across":
            {
                var c = Put<CapsuleCollider>(host, shape, at);
                c.Direction = 0;
                // The length lies across the ray, so only the radius of 0.5 shortens the distance.
                c.Height = 3f;
                break;
            }
            case "capsule end on":
            {
                var c = Put<CapsuleCollider>(host, shape, at);
                c.Direction = 2;
                c.Height = 3f;
                break;
            }
            case "turned box":
                Put<BoxCollider>(host, shape, at).Size = new Vector3(2, 2, 2);
                host.Find(shape)!.Transform.Rotation = QuaternionUtil.Euler(0, 45, 0);
                break;
            case "tilted capsule":
            {
                var c = Put<CapsuleCollider>(host, shape, at);
                // Long enough that the ray meets the straight side and not a rounded cap, which
                // the expected value relies on.
                c.Height = 6f;
                c.Transform.Rotation = QuaternionUtil.Euler(45, 0, 0);
                break;
            }
        }

        Assert.True(host.Physics.Raycast(AlongZ, 100f, out var hit));
        Assert.Equal(expected, hit.Distance, 3);
    }

    [Fact]
    public void ARayStartingInsideAColliderSeesOnlyWhatLiesBeyond()
    {
        var host = new GameHost();
        // The box is centred on the ray's origin. Its far wall, which the ray crosses at z -8,
        // must not count as a hit.
        Put<BoxCollider>(host, "around", new Vector3(0, 0, -10)).Size = new Vector3(4, 4, 4);
        Put<SphereCollider>(host, "beyond", Vector3.Zero);

        Assert.True(host.Physics.Raycast(AlongZ, 100f, out var hit));
        Assert.Equal("beyond", hit.GameObject.Name);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 1f)]
    public void ADegenerateRayHitsNothing(float dx, float dy, float dz)
    {
        var host = new GameHost();
        // Lies in the path of a ray along Z, so the misses below come from the bad input and not
        // from an empty scene.
        Put<SphereCollider>(host, "s", Vector3.Zero);

        Assert.False(host.Physics.Raycast(new Ray(new Vector3(0, 0, -5), new Vector3(dx, dy, dz)), 100f, out _));
        // Here the ray is good and only the length is NaN.
        Assert.False(host.Physics.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ), float.NaN, out _));
    }

    [Fact]
    public void AScreenPointPicksTheObjectDrawnThere()
    {
        var host = new GameHost();
        var cam = host.CreateObject("camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 12, -12);
        cam.Transform.LookAt(Vector3.Zero);
        Put<BoxCollider>(host, "left", new Vector3(-4, 0, 0));
        Put<BoxCollider>(host, "right", new Vector3(4, 0, 2));

        foreach (var name in new[] { "left", "right" })
        {
            // Projects the object's centre to the screen; casting back through that point must
            // find the same object.
            var screen = cam.WorldToScreenPoint(host.Find(name)!.Transform.Position, host.Screen);
            Assert.True(host.Physics.RaycastFromScreen(new Vector2(screen.X, screen.Y), 500f, out var hit));
            Assert.Equal(name, hit.GameObject.Name);
        }
        // A point in the middle across and 2 from the edge in Y, away from both boxes, must pick
        // nothing.
        Assert.False(host.Physics.RaycastFromScreen(new Vector2(host.Screen.Width / 2f, 2f), 500f, out _));
    }
}
