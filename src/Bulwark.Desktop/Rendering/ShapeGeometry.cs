using System.Numerics;

namespace Bulwark.Desktop.Rendering;

/// <summary>
/// Low-poly indexed geometry of the engine's shapes, each fitting a 1×1×1 box centred on the origin
/// (a renderer's Size is the extent of its shape): box, sphere of diameter 1, cylinder and cone of
/// diameter 1 and height 1 (cone apex up), a 1×1 plane facing up, and capsules of diameter 1 whose
/// height is <c>ratio</c> (scaled back to 1 by the renderer so the caps stay round).
/// Triangles wind counter-clockwise seen from outside.
/// </summary>
internal sealed class ShapeGeometry
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<ushort> Indices = new();

    public const int Slices = 12;

    /// <summary>Segments around the axis for each level of detail.</summary>
    public static int SlicesFor(Detail d) => d switch { Detail.High => 16, Detail.Low => 8, _ => 6 };

    public static int RingsFor(Detail d) => d switch { Detail.High => 10, Detail.Low => 4, _ => 2 };

    public static int CapRingsFor(Detail d) => d switch { Detail.High => 4, Detail.Low => 2, _ => 1 };

    public static ShapeGeometry Box()
    {
        var g = new ShapeGeometry();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two axes spanning the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            var i0 = g.Add(c - u * 0.5f - v * 0.5f, n);
            var i1 = g.Add(c + u * 0.5f - v * 0.5f, n);
            var i2 = g.Add(c + u * 0.5f + v * 0.5f, n);
            var i3 = g.Add(c - u * 0.5f + v * 0.5f, n);
            g.Quad(i0, i1, i2, i3);
        }
        return g;
    }

    public static ShapeGeometry Sphere(int rings = 8, int slices = Slices)
    {
        var g = new ShapeGeometry();
        Span<Row> rows = stackalloc Row[rings + 1];
        // With an odd ring count no ring lies on the equator: widen the rings so the sphere stays as wide as tall.
        var widen = rings % 2 == 1 ? 1f / MathF.Sin(MathF.PI * (rings / 2) / rings) : 1f;
        for (var r = 0; r <= rings; r++)
        {
            var th = MathF.PI * r / rings;
            rows[r] = new Row(0.5f * MathF.Sin(th) * widen, 0.5f * MathF.Cos(th), MathF.Sin(th), MathF.Cos(th));
        }
        g.Lathe(rows, slices);
        return g;
    }

    public static ShapeGeometry Cylinder(int slices = Slices)
    {
        var g = new ShapeGeometry();
        g.Lathe([new Row(0.5f, 0.5f, 1f, 0f), new Row(0.5f, -0.5f, 1f, 0f)], slices);
        g.Disc(0.5f, 0.5f, up: true, slices);
        g.Disc(-0.5f, 0.5f, up: false, slices);
        return g;
    }

    /// <summary>A cone, apex up. The side's normals lean outwards by the slope, so it shades round.</summary>
    public static ShapeGeometry Cone(int slices = Slices)
    {
        var g = new ShapeGeometry();
        // Normal of a side of radius 0.5 over height 1: (h, r) normalised.
        var n = Vector2.Normalize(new Vector2(1f, 0.5f));
        g.Lathe([new Row(0f, 0.5f, n.X, n.Y), new Row(0.5f, -0.5f, n.X, n.Y)], slices);
        g.Disc(-0.5f, 0.5f, up: false, slices);
        return g;
    }

    public static ShapeGeometry Plane()
    {
        var g = new ShapeGeometry();
        var i0 = g.Add(new Vector3(-0.5f, 0f, -0.5f), Vector3.UnitY);
        var i1 = g.Add(new Vector3(0.5f, 0f, -0.5f), Vector3.UnitY);
        var i2 = g.Add(new Vector3(0.5f, 0f, 0.5f), Vector3.UnitY);
        var i3 = g.Add(new Vector3(-0.5f, 0f, 0.5f), Vector3.UnitY);
        g.Quad(i0, i1, i2, i3);
        return g;
    }

    /// <summary>A capsule of diameter 1 and total height <paramref name="ratio"/> (at least 1).</summary>
    public static ShapeGeometry Capsule(float ratio, int capRings = 4, int slices = Slices)
    {
        ratio = MathF.Max(1f, ratio);
        var g = new ShapeGeometry();
        var half = ratio * 0.5f - 0.5f;
        Span<Row> rows = stackalloc Row[2 * (capRings + 1)];
        var n = 0;
        for (var r = 0; r <= capRings; r++)
        {
            var th = MathF.PI / 2f * r / capRings;
            rows[n++] = new Row(0.5f * MathF.Sin(th), half + 0.5f * MathF.Cos(th), MathF.Sin(th), MathF.Cos(th));
        }
        for (var r = 0; r <= capRings; r++)
        {
            var th = MathF.PI / 2f + MathF.PI / 2f * r / capRings;
            if (r == 0 && half <= 1e-4f) continue;   // no straight part: the two equators are one row
            rows[n++] = new Row(0.5f * MathF.Sin(th), -half + 0.5f * MathF.Cos(th), MathF.Sin(th), MathF.Cos(th));
        }
        g.Lathe(rows[..n], slices);
        return g;
    }

    /// <summary>A flat disc of diameter 1 at y = 0, facing up.</summary>
    public static ShapeGeometry Disc(int slices)
    {
        var g = new ShapeGeometry();
        g.Disc(0f, 0.5f, up: true, slices);
        return g;
    }

    public int VertexCount => Positions.Count;

    public int TriangleCount => Indices.Count / 3;

    private ushort Add(Vector3 p, Vector3 n)
    {
        Positions.Add(p);
        Normals.Add(Vector3.Normalize(n));
        return (ushort)(Positions.Count - 1);
    }

    private void Quad(ushort a, ushort b, ushort c, ushort d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>Adds a triangle, turned if needed so that it faces the way its vertex normals point.</summary>
    private void Triangle(ushort a, ushort b, ushort c)
    {
        var pa = Positions[a];
        var face = Vector3.Cross(Positions[b] - pa, Positions[c] - pa);
        var normal = Normals[a] + Normals[b] + Normals[c];
        if (face.LengthSquared() < 1e-12f) return;
        Indices.Add(a);
        if (Vector3.Dot(face, normal) >= 0f)
        {
            Indices.Add(b);
            Indices.Add(c);
        }
        else
        {
            Indices.Add(c);
            Indices.Add(b);
        }
    }

    /// <summary>One ring of a surface of revolution: radius, height and the normal's radial and vertical parts.</summary>
    private readonly record struct Row(float Radius, float Y, float NormalRadial, float NormalY);

    /// <summary>
    /// A smooth surface of revolution about +Y through the rows, top to bottom. A row of radius 0 is one
    /// pole vertex. Rings close on themselves (no texture seam), so each vertex is shared by its neighbours.
    /// </summary>
    private void Lathe(ReadOnlySpan<Row> rows, int slices)
    {
        var starts = new int[rows.Length];
        for (var r = 0; r < rows.Length; r++)
        {
            var row = rows[r];
            starts[r] = Positions.Count;
            if (row.Radius <= 1e-5f)
            {
                Add(new Vector3(0f, row.Y, 0f), new Vector3(0f, MathF.Sign(row.NormalY) is 0 ? 1f : MathF.Sign(row.NormalY), 0f));
                continue;
            }
            for (var s = 0; s < slices; s++)
            {
                var a = 2f * MathF.PI * s / slices;
                var (sin, cos) = MathF.SinCos(a);
                Add(new Vector3(cos * row.Radius, row.Y, sin * row.Radius), new Vector3(cos * row.NormalRadial, row.NormalY, sin * row.NormalRadial));
            }
        }
        for (var r = 0; r + 1 < rows.Length; r++)
        {
            var upperPole = rows[r].Radius <= 1e-5f;
            var lowerPole = rows[r + 1].Radius <= 1e-5f;
            for (var s = 0; s < slices; s++)
            {
                var s1 = (s + 1) % slices;
                var a0 = (ushort)(starts[r] + (upperPole ? 0 : s));
                var a1 = (ushort)(starts[r] + (upperPole ? 0 : s1));
                var b0 = (ushort)(starts[r + 1] + (lowerPole ? 0 : s));
                var b1 = (ushort)(starts[r + 1] + (lowerPole ? 0 : s1));
                if (!upperPole) Triangle(a0, a1, b0);
                if (!lowerPole) Triangle(b0, a1, b1);
            }
        }
    }

    private void Disc(float y, float radius, bool up, int slices)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        var centre = Add(new Vector3(0f, y, 0f), n);
        var first = Positions.Count;
        for (var s = 0; s < slices; s++)
        {
            var a = 2f * MathF.PI * s / slices;
            Add(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius), n);
        }
        for (var s = 0; s < slices; s++)
            Triangle(centre, (ushort)(first + s), (ushort)(first + (s + 1) % slices));
    }
}
