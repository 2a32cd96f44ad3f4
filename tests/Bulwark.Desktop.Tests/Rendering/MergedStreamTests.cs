using System.Numerics;
using Bulwark.Desktop.Rendering;

namespace Bulwark.Desktop.Tests.Rendering;

/// <summary>The small shapes drawn as one stream: faces turned away left out, the shader's lighting, draws within 16-bit indices.</summary>
public sealed class MergedStreamTests
{
    private static readonly MergedGeometry Box = new(ShapeGeometry.Box());
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.45f, 1f, -0.35f));
    private static readonly Engine.Color Red = new(0.8f, 0.2f, 0.1f);

    [Theory]
    [InlineData(10f, 0f, 0f, 2)]    // one face towards the eye
    [InlineData(10f, 10f, 0f, 4)]   // two faces
    [InlineData(10f, 10f, 10f, 6)]  // a corner: three faces
    public void A_box_keeps_only_the_faces_that_look_at_the_eye(float x, float y, float z, int triangles)
    {
        var stream = new MergedStream();
        stream.Add(Box, Matrix4x4.CreateScale(2f, 1f, 3f) * Matrix4x4.CreateTranslation(1f, 0f, 0f), Red, Light, new Vector3(1f + x, y, z));
        Assert.Equal(triangles, stream.Triangles);
        // Every kept triangle faces the eye.
        var p = stream.Positions;
        var idx = stream.Indices;
        for (var t = 0; t < idx.Length; t += 3)
        {
            var face = Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]);
            Assert.True(Vector3.Dot(face, new Vector3(1f + x, y, z) - p[idx[t]]) > 0f);
        }
    }

    [Fact]
    public void Smooth_shapes_keep_every_triangle_and_light_as_the_instanced_shader()
    {
        var sphere = new MergedGeometry(ShapeGeometry.Sphere(2, 6));
        var stream = new MergedStream();
        stream.Add(sphere, Matrix4x4.CreateTranslation(0f, 5f, 0f), Red, Light, new Vector3(0f, 5f, 20f));
        Assert.Equal(ShapeGeometry.Sphere(2, 6).TriangleCount, stream.Triangles);

        // A face straight up under this light: 0.40 + 0.22 × 1 + 0.50 × (n·l), on each channel, alpha kept.
        var up = MergedStream.Lit(Red with { A = 0.5f }, Vector3.UnitY, Light);
        var k = 0.40f + 0.22f + 0.50f * Light.Y;
        Assert.Equal((uint)MathF.Round(0.8f * 255f * k), up & 0xff);
        Assert.Equal((uint)MathF.Round(0.2f * 255f * k), (up >> 8) & 0xff);
        Assert.Equal(128u, up >> 24);
        // Bright colours saturate instead of wrapping.
        Assert.Equal(255u, MergedStream.Lit(new Engine.Color(1f, 1f, 1f), Light, Light) & 0xff);
    }

    [Theory]
    [InlineData(false, 4)]   // the hexagon
    [InlineData(true, 2)]    // the diamond of a blob a few pixels tall
    public void A_blob_is_a_fan_facing_the_viewer_within_its_half_extents(bool diamond, int triangles)
    {
        var stream = new MergedStream();
        var centre = new Vector3(3f, 2f, 1f);
        // Seen from +Z: screen right is +X, up is +Y; 0.5 wide each side, 1 tall each side.
        if (diamond) stream.AddDiamond(centre, new Vector3(0.5f, 0f, 0f), new Vector3(0f, 1f, 0f), 0xff336699);
        else stream.AddBlob(centre, new Vector3(0.5f, 0f, 0f), new Vector3(0f, 1f, 0f), 0xff336699);
        Assert.Equal(triangles, stream.Triangles);
        var p = stream.Positions;
        var idx = stream.Indices;
        var towardsViewer = Vector3.UnitZ;
        for (var t = 0; t < idx.Length; t += 3)
            Assert.True(Vector3.Dot(Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]), towardsViewer) > 0f);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in p)
        {
            min = Vector3.Min(min, v - centre);
            max = Vector3.Max(max, v - centre);
        }
        Assert.Equal(0.5f, max.X, 4);
        Assert.Equal(-0.5f, min.X, 4);
        Assert.InRange(max.Y, 0.85f, 1.0001f);
        Assert.Equal(0f, max.Z - min.Z, 4);
        Assert.All(stream.Colors.ToArray(), c => Assert.Equal(0xff336699u, c));
    }

    [Fact]
    public void A_frame_beyond_the_index_range_is_split_into_draws_that_each_stay_inside_it()
    {
        var stream = new MergedStream();
        var eye = new Vector3(0f, 1000f, 1000f);
        for (var i = 0; i < 6000; i++) stream.Add(Box, Matrix4x4.CreateTranslation(i, 0f, 0f), Red, Light, eye);
        stream.AddBlob(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, 0xffffffff);
        var draws = stream.Chunks();
        Assert.True(draws.Count >= 3);
        var indices = stream.Indices;
        var vertices = 0;
        var triangles = 0;
        foreach (var d in draws)
        {
            Assert.InRange(d.VertexCount, 1, MergedStream.ChunkVertices);
            for (var i = d.IndexStart; i < d.IndexStart + d.IndexCount; i++) Assert.InRange(indices[i], 0, d.VertexCount - 1);
            vertices += d.VertexCount;
            triangles += d.IndexCount / 3;
        }
        Assert.Equal(6000 * 24 + 6, vertices);
        Assert.Equal(stream.Triangles, triangles);
        // The next frame starts empty and reuses the buffers.
        stream.Clear();
        Assert.Empty(stream.Chunks());
    }
}
