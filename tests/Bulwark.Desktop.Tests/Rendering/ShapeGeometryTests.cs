/*
 * Checks the generated shape meshes and the instance record that places and colours them. Make
 * turns a name from Shapes into a mesh, and the two theories run over that same list: one walks
 * the index triples to prove the winding, the other walks positions and normals to prove size and
 * unit length. The winding check leans on AxisPoint to decide which way is outwards. The last test
 * stands apart: it encodes a world matrix and a colour, then repeats the shader's arithmetic by
 * hand and compares the result with the engine's transform.
 */
using System.Numerics;
using Bulwark.Desktop.Rendering;
using Bulwark.Engine;

namespace Bulwark.Desktop.Tests.Rendering;

public sealed class ShapeGeometryTests
{
    /// <summary>
    /// These names are keys for Make and are also read by the tests: the part after "capsule-" is
    /// parsed as the height ratio, and "plane" and "disc" choose the flat-shape rules. A new entry
    /// needs an arm in Make, or its cases fail with the ArgumentException there.
    /// </summary>
    public static TheoryData<string> Shapes => new()
    {
        "box", "sphere", "sphere-low", "sphere-tiny", "cylinder", "cylinder-tiny", "cone", "cone-tiny",
        "capsule-1", "capsule-2", "capsule-3.5", "capsule-tiny", "plane", "disc",
    };

    private static ShapeGeometry Make(string name) => name switch
    {
        "box" => ShapeGeometry.Box(),
        "sphere" => ShapeGeometry.Sphere(),
        "sphere-low" => ShapeGeometry.Sphere(ShapeGeometry.RingsFor(Detail.Low), ShapeGeometry.SlicesFor(Detail.Low)),
        "sphere-tiny" => ShapeGeometry.Sphere(ShapeGeometry.RingsFor(Detail.Tiny), ShapeGeometry.SlicesFor(Detail.Tiny)),
        "cylinder" => ShapeGeometry.Cylinder(),
        "cylinder-tiny" => ShapeGeometry.Cylinder(ShapeGeometry.SlicesFor(Detail.Tiny)),
        "cone" => ShapeGeometry.Cone(),
        "cone-tiny" => ShapeGeometry.Cone(ShapeGeometry.SlicesFor(Detail.Tiny)),
        "capsule-1" => ShapeGeometry.Capsule(1f),
        "capsule-2" => ShapeGeometry.Capsule(2f),
        "capsule-3.5" => ShapeGeometry.Capsule(3.5f),
        "capsule-tiny" => ShapeGeometry.Capsule(2f, ShapeGeometry.CapRingsFor(Detail.Tiny), ShapeGeometry.SlicesFor(Detail.Tiny)),
        "plane" => ShapeGeometry.Plane(),
        "disc" => ShapeGeometry.Disc(8),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_faces_outwards_so_culling_keeps_the_visible_side(string name)
    {
        var g = Make(name);
        Assert.True(g.TriangleCount > 0);
        // Three consecutive indices make one triangle, so t / 3 in the messages is the triangle's
        // number.
        for (var t = 0; t < g.Indices.Count; t += 3)
        {
            var a = g.Positions[g.Indices[t]];
            var b = g.Positions[g.Indices[t + 1]];
            var c = g.Positions[g.Indices[t + 2]];
            // With b - a along +Z and c - a along +X the product points to +Y, so the order of the
            // corners decides the sign. Its length is twice the triangle's area, hence zero for a
            // sliver or a repeated corner.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.LengthSquared() > 0f, $"{name}: degenerate triangle {t / 3}");
            // Counter-clockwise seen from outside: the face normal points away from the shape's axis or up/down its caps.
            var centroid = (a + b + c) / 3f;
            // A flat shape has no inside to point away from: its centroids lie in its own plane,
            // so the direction from the centre would be sideways. Up is taken as outwards instead.
            var outward = name is "plane" or "disc" ? Vector3.UnitY : Vector3.Normalize(centroid - AxisPoint(centroid, name));
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{name}: triangle {t / 3} faces inwards");
        }
    }

    // The point of the shape's core nearest the centroid: the centre, or on the axis segment of a capsule.
    private static Vector3 AxisPoint(Vector3 p, string name)
    {
        // The other solids are convex around the origin, so the centre itself serves as the inner
        // point.
        if (!name.StartsWith("capsule", StringComparison.Ordinal)) return Vector3.Zero;
        // "tiny" is not a number and would fail to parse; Make builds that capsule with ratio 2.
        // The invariant culture keeps "3.5" readable where the decimal sign is a comma.
        var ratio = name == "capsule-tiny" ? 2f : float.Parse(name["capsule-".Length..], System.Globalization.CultureInfo.InvariantCulture);
        // Half the straight part: half the height less the cap radius of 0.5. Ratio 3.5 gives
        // 1.25, ratio 2 gives 0.5, and ratio 1 gives 0, which leaves a plain sphere.
        var half = MathF.Max(0f, ratio / 2f - 0.5f);
        return new Vector3(0f, Math.Clamp(p.Y, -half, half), 0f);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_fill_the_unit_box_and_have_unit_normals(string name)
    {
        var g = Make(name);
        // Starting from the opposite extremes lets the first vertex replace both bounds.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in g.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        foreach (var n in g.Normals) Assert.Equal(1f, n.Length(), 3);
        Assert.Equal(0.5f, max.X, 2);
        Assert.Equal(-0.5f, min.X, 2);
        // Expected height: a capsule's ratio, 0 for the flat shapes, 2 for the tiny capsule and 1
        // for the rest. The width stays 1 throughout, so a capsule of 3.5 reaches from -1.75 to
        // 1.75.
        var height = name.StartsWith("capsule-", StringComparison.Ordinal) && name != "capsule-tiny"
            ? float.Parse(name["capsule-".Length..], System.Globalization.CultureInfo.InvariantCulture)
            : name is "plane" or "disc" ? 0f : name == "capsule-tiny" ? 2f : 1f;
        Assert.Equal(height, max.Y - min.Y, 2);
        Assert.Equal(0f, (max.Y + min.Y) / 2f, 3);
        // Keeps every vertex index within 16 bits.
        Assert.True(g.VertexCount < ushort.MaxValue);
    }

    [Fact]
    public void The_instance_record_carries_the_world_matrix_and_the_colour_as_the_shader_reads_them()
    {
        // Uneven scale, rotation and translation together make the matrix asymmetric, so a
        // transposed or misordered encoding cannot pass by luck.
        var world = Matrix4x4.CreateScale(0.7f, 1.2f, 0.7f) * Matrix4x4.CreateFromYawPitchRoll(0.4f, 0.2f, -0.1f) * Matrix4x4.CreateTranslation(3f, 1f, -5f);
        var colour = new Color(0.9f, 0.25f, 0.2f, 0.5f);

        var r = ShapeBatcher.Encode(world, colour);

        // Raylib hands the shader the matrix as stored: its column k is (M1k, M2k, M3k, M4k); the w parts are the colour.
        var c0 = new Vector4(r.M11, r.M21, r.M31, r.M41);
        var c1 = new Vector4(r.M12, r.M22, r.M32, r.M42);
        var c2 = new Vector4(r.M13, r.M23, r.M33, r.M43);
        var c3 = new Vector4(r.M14, r.M24, r.M34, r.M44);
        // The fourth row of an affine column-vector matrix is constant, which is why the record
        // can carry red, green, blue and alpha there without losing any of the placement.
        Assert.Equal(colour, new Color(c0.W, c1.W, c2.W, c3.W));
        // With the bottom row put back to (0, 0, 0, 1), the column-vector product is the engine's row-vector one.
        c0.W = 0f; c1.W = 0f; c2.W = 0f; c3.W = 1f;
        var p = new Vector3(0.3f, -0.5f, 0.2f);
        var byShader = new Vector3(
            c0.X * p.X + c1.X * p.Y + c2.X * p.Z + c3.X,
            c0.Y * p.X + c1.Y * p.Y + c2.Y * p.Z + c3.Y,
            c0.Z * p.X + c1.Z * p.Y + c2.Z * p.Z + c3.Z);
        var expected = Vector3.Transform(p, world);
        Assert.Equal(expected.X, byShader.X, 4);
        Assert.Equal(expected.Y, byShader.Y, 4);
        Assert.Equal(expected.Z, byShader.Z, 4);
    }
}
