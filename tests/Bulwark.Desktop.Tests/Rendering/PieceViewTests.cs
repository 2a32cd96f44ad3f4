using System.Numerics;
using Bulwark.Desktop.Rendering;
using Bulwark.Engine;

namespace Bulwark.Desktop.Tests.Rendering;

/// <summary>Which shapes the battlefield draws at all, and how finely, for the units and the falling dead alike.</summary>
public sealed class PieceViewTests : IDisposable
{
    private readonly GameHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0f, 0f, 3f, 1f, "High")]           // a metre across, three in front: fills a good part of the screen
    [InlineData(0f, 0f, 20f, 1f, "Low")]
    [InlineData(0f, 0f, 60f, 1f, "Tiny")]          // a few pixels at the back of the crowd
    [InlineData(0f, 0f, 60f, 8f, "Low")]           // scaled up, the same shape is worth more
    [InlineData(0f, 0f, -5f, 1f, null)]            // behind the eye
    [InlineData(40f, 0f, 20f, 1f, null)]           // far off to the side
    [InlineData(0f, 0f, 800f, 1f, null)]           // past the far plane
    [InlineData(21.5f, 0f, 20f, 1f, "Low")]        // its centre is out, its edge still reaches in
    public void A_shape_is_seen_where_it_reaches_the_view_and_detailed_by_its_size_there(float x, float y, float z, float scale, string? expected)
    {
        var view = new ViewPose(Vector3.Zero, Quaternion.Identity, 60f, 0.3f, 500f);
        var sight = new PieceView(view, 1280, 720);
        var r = _host.CreateObject("Piece").AddComponent<MeshRenderer>();
        r.Shape = Shape.Sphere;
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(x, y, z);

        var seen = sight.Sees(r, world, out var centre, out var s, out var detail);

        Assert.Equal(expected is not null, seen);
        Assert.Equal(new Vector3(x, y, z), centre);
        Assert.Equal(scale, s, 4);
        if (expected is not null) Assert.Equal(Enum.Parse<Detail>(expected), detail);
    }
}
