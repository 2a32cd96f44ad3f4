using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Bulwark.Desktop.Rendering;

/// <summary>The battlefield's light, as the instanced shader and the merged stream both apply it: ambient, sky from above, sun.</summary>
internal static class Lighting
{
    public const float Ambient = 0.40f;
    public const float Sky = 0.22f;
    public const float Diffuse = 0.50f;
}

/// <summary>
/// A small mesh's vertices kept on the CPU, for shapes that are transformed into the merged stream: its distinct
/// normals (lit once per shape, not once per vertex) and which triangles are flat, so that those facing away can be
/// left out.
/// </summary>
internal sealed class MergedGeometry
{
    public readonly Vector3[] Positions;
    public readonly Vector3[] Normals;
    public readonly byte[] NormalOf;
    public readonly ushort[] Indices;
    /// <summary>Per triangle: the normal index all three corners share, or -1 for a smooth triangle.</summary>
    public readonly short[] FlatNormal;
    /// <summary>
    /// Per normal: a vertex of the one flat face that uses it, or -1 when a smooth triangle shares it. Such a face is
    /// tested once, and its corners need no transform when it is turned away.
    /// </summary>
    public readonly short[] FaceVertex;

    public MergedGeometry(ShapeGeometry g)
    {
        Positions = g.Positions.ToArray();
        Indices = g.Indices.ToArray();
        var normals = new List<Vector3>();
        NormalOf = new byte[Positions.Length];
        for (var i = 0; i < Positions.Length; i++)
        {
            var k = normals.IndexOf(g.Normals[i]);
            if (k < 0)
            {
                k = normals.Count;
                normals.Add(g.Normals[i]);
            }
            NormalOf[i] = checked((byte)k);
        }
        Normals = normals.ToArray();
        FlatNormal = new short[Indices.Length / 3];
        for (var t = 0; t < FlatNormal.Length; t++)
        {
            var a = NormalOf[Indices[3 * t]];
            FlatNormal[t] = a == NormalOf[Indices[3 * t + 1]] && a == NormalOf[Indices[3 * t + 2]] ? a : (short)-1;
        }
        FaceVertex = new short[Normals.Length];
        for (var k = 0; k < Normals.Length; k++)
        {
            short vertex = -1;
            var plane = float.NaN;
            for (var t = 0; t < FlatNormal.Length && vertex != -2; t++)
            {
                for (var c = 0; c < 3; c++)
                {
                    var v = Indices[3 * t + c];
                    if (NormalOf[v] != k) continue;
                    // Used by a smooth triangle, or by flat ones in more than one plane: not one face.
                    var d = Vector3.Dot(Normals[k], Positions[v]);
                    if (FlatNormal[t] != k || (!float.IsNaN(plane) && MathF.Abs(d - plane) > 1e-4f)) vertex = -2;
                    else if (vertex == -1)
                    {
                        vertex = (short)v;
                        plane = d;
                    }
                }
            }
            FaceVertex[k] = vertex < 0 ? (short)-1 : vertex;
        }
    }
}

/// <summary>
/// One frame's small shapes as plain world-space triangles with their lit colours, drawn in as few calls as the
/// 16-bit indices allow. The lighting is the instanced shader's, done here per vertex.
/// PERF: software GL runs its whole vertex pipeline once per instance; a crowd of thousands of tiny pieces costs far
/// less as one stream of triangles. Its buffers grow to the largest frame and are reused after that.
/// </summary>
internal sealed unsafe class MergedStream : IDisposable
{
    /// <summary>Vertices in one draw: the 16-bit index limit.</summary>
    public const int ChunkVertices = 65535;

    private Vector3[] _positions = new Vector3[ChunkVertices];
    private uint[] _colors = new uint[ChunkVertices];
    private ushort[] _indices = new ushort[ChunkVertices * 2];
    // Where each chunk starts in the arrays above (vertex and index), closed when the next shape would not fit.
    private readonly List<(int Vertex, int Index)> _chunks = new();
    private readonly List<Chunk> _draws = new();
    private readonly List<Mesh> _meshes = new();
    private int _vertexCount;
    private int _indexCount;
    private int _chunkStart;

    public int Triangles => _indexCount / 3;

    public void Clear()
    {
        _vertexCount = _indexCount = _chunkStart = 0;
        _chunks.Clear();
    }

    /// <summary>
    /// Adds <paramref name="g"/> placed by <paramref name="m"/> (row vectors), lit from <paramref name="towardsLight"/>;
    /// its flat faces turned away from <paramref name="eye"/> are left out.
    /// </summary>
    public void Add(MergedGeometry g, in Matrix4x4 m, Engine.Color color, Vector3 towardsLight, Vector3 eye)
    {
        var n = g.Positions.Length;
        if (_vertexCount - _chunkStart + n > ChunkVertices) CloseChunk();
        Reserve(n, g.Indices.Length);
        // The normal matrix of a scale-and-rotation: each axis divided by its squared length (as the instanced shader does).
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        ax /= MathF.Max(ax.LengthSquared(), 1e-8f);
        ay /= MathF.Max(ay.LengthSquared(), 1e-8f);
        az /= MathF.Max(az.LengthSquared(), 1e-8f);
        var normals = g.Normals;
        var faceVertex = g.FaceVertex;
        var positions = g.Positions;
        Span<uint> lit = stackalloc uint[normals.Length];
        // Per normal: its face is turned away from the eye (flat faces only).
        Span<bool> away = stackalloc bool[normals.Length];
        for (var i = 0; i < normals.Length; i++)
        {
            var o = normals[i];
            var w = ax * o.X + ay * o.Y + az * o.Z;
            w /= MathF.Max(w.Length(), 1e-8f);
            // PERF: a flat face seen from behind is never drawn; leaving it out spares software GL its triangles.
            away[i] = faceVertex[i] >= 0 && Vector3.Dot(w, Vector3.Transform(positions[faceVertex[i]], m) - eye) >= 0f;
            lit[i] = Lit(color, w, towardsLight);
        }
        var normalOf = g.NormalOf;
        var v0 = _vertexCount;
        for (var i = 0; i < n; i++)
        {
            var k = normalOf[i];
            // A corner of a face turned away is used by no triangle kept: its slot is left as it is.
            if (away[k]) continue;
            _positions[v0 + i] = Vector3.Transform(positions[i], m);
            _colors[v0 + i] = lit[k];
        }
        var indices = g.Indices;
        var flat = g.FlatNormal;
        var baseVertex = v0 - _chunkStart;
        var at = _indexCount;
        for (var t = 0; t < flat.Length; t++)
        {
            if (flat[t] >= 0 && away[flat[t]]) continue;
            _indices[at] = (ushort)(indices[3 * t] + baseVertex);
            _indices[at + 1] = (ushort)(indices[3 * t + 1] + baseVertex);
            _indices[at + 2] = (ushort)(indices[3 * t + 2] + baseVertex);
            at += 3;
        }
        _vertexCount += n;
        _indexCount = at;
    }

    /// <summary>The colour of a surface facing <paramref name="normal"/>, packed as the stream holds it (RGBA bytes).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static uint Lit(Engine.Color color, Vector3 normal, Vector3 towardsLight)
    {
        var diffuse = MathF.Max(Vector3.Dot(normal, towardsLight), 0f);
        var c = Vector3.Min(new Vector3(color.R, color.G, color.B) * (255f * (Lighting.Ambient + Lighting.Sky * (0.5f + 0.5f * normal.Y) + Lighting.Diffuse * diffuse)), new Vector3(255f));
        var a = (uint)Math.Clamp((int)(color.A * 255f + 0.5f), 0, 255);
        return (uint)(c.X + 0.5f) | (uint)(c.Y + 0.5f) << 8 | (uint)(c.Z + 0.5f) << 16 | a << 24;
    }

    /// <summary>
    /// Adds a flat hexagon centred on <paramref name="centre"/> in the plane of <paramref name="halfRight"/> and
    /// <paramref name="halfUp"/> (the viewer's screen axes, scaled to the half width and half height), facing the
    /// viewer: a small round blob in four triangles where a sphere would take a dozen.
    /// </summary>
    public void AddBlob(Vector3 centre, Vector3 halfRight, Vector3 halfUp, uint color)
    {
        if (_vertexCount - _chunkStart + 6 > ChunkVertices) CloseChunk();
        Reserve(6, 12);
        var v0 = _vertexCount;
        for (var i = 0; i < 6; i++)
        {
            var (sin, cos) = HexCorners[i];
            _positions[v0 + i] = centre + halfRight * cos + halfUp * sin;
            _colors[v0 + i] = color;
        }
        var b = (ushort)(v0 - _chunkStart);
        var at = _indexCount;
        // A fan from corner 0, wound to face the viewer.
        for (var i = 1; i < 5; i++)
        {
            _indices[at++] = b;
            _indices[at++] = (ushort)(b + i);
            _indices[at++] = (ushort)(b + i + 1);
        }
        _vertexCount += 6;
        _indexCount = at;
    }

    /// <summary>A flat diamond facing the viewer: right, top, left and bottom corners, two triangles.</summary>
    public void AddDiamond(Vector3 centre, Vector3 halfRight, Vector3 halfUp, uint color)
    {
        if (_vertexCount - _chunkStart + 4 > ChunkVertices) CloseChunk();
        Reserve(4, 6);
        var v0 = _vertexCount;
        _positions[v0] = centre + halfRight;
        _positions[v0 + 1] = centre + halfUp;
        _positions[v0 + 2] = centre - halfRight;
        _positions[v0 + 3] = centre - halfUp;
        for (var i = 0; i < 4; i++) _colors[v0 + i] = color;
        var b = (ushort)(v0 - _chunkStart);
        var at = _indexCount;
        // Wound as the hexagon's fan, to face the viewer.
        _indices[at++] = b;
        _indices[at++] = (ushort)(b + 1);
        _indices[at++] = (ushort)(b + 2);
        _indices[at++] = b;
        _indices[at++] = (ushort)(b + 2);
        _indices[at++] = (ushort)(b + 3);
        _vertexCount += 4;
        _indexCount = at;
    }

    private static readonly (float Sin, float Cos)[] HexCorners =
        [.. Enumerable.Range(0, 6).Select(i => MathF.SinCos(i * MathF.PI / 3f))];

    /// <summary>One draw's share of the stream: its vertices and the indices (relative to its first vertex) that use them.</summary>
    public readonly record struct Chunk(int VertexStart, int VertexCount, int IndexStart, int IndexCount);

    /// <summary>The frame's triangles as draws that each stay within the 16-bit index range.</summary>
    public List<Chunk> Chunks()
    {
        CloseChunk();
        _draws.Clear();
        var vertexStart = 0;
        var indexStart = 0;
        foreach (var (vertexEnd, indexEnd) in _chunks)
        {
            if (indexEnd > indexStart) _draws.Add(new Chunk(vertexStart, vertexEnd - vertexStart, indexStart, indexEnd - indexStart));
            vertexStart = vertexEnd;
            indexStart = indexEnd;
        }
        return _draws;
    }

    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, _vertexCount);

    public ReadOnlySpan<uint> Colors => _colors.AsSpan(0, _vertexCount);

    public ReadOnlySpan<ushort> Indices => _indices.AsSpan(0, _indexCount);

    /// <summary>Uploads and draws the frame's triangles; returns the draw calls made.</summary>
    public int Draw(Material material)
    {
        if (_indexCount == 0) return 0;
        var draws = Chunks();
        for (var c = 0; c < draws.Count; c++)
        {
            var d = draws[c];
            var mesh = MeshFor(c, d.IndexCount);
            Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexVertices, (ReadOnlySpan<Vector3>)_positions.AsSpan(d.VertexStart, d.VertexCount), 0);
            Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexColors, (ReadOnlySpan<uint>)_colors.AsSpan(d.VertexStart, d.VertexCount), 0);
            Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexIndices, (ReadOnlySpan<ushort>)_indices.AsSpan(d.IndexStart, d.IndexCount), 0);
            mesh.VertexCount = d.VertexCount;
            mesh.TriangleCount = d.IndexCount / 3;
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        }
        return draws.Count;
    }

    private void CloseChunk()
    {
        if (_chunks.Count > 0 && _chunks[^1].Vertex == _vertexCount) return;
        _chunks.Add((_vertexCount, _indexCount));
        _chunkStart = _vertexCount;
    }

    private void Reserve(int vertices, int indices)
    {
        if (_vertexCount + vertices > _positions.Length)
        {
            var size = Math.Max(_positions.Length * 2, _vertexCount + vertices);
            Array.Resize(ref _positions, size);
            Array.Resize(ref _colors, size);
        }
        if (_indexCount + indices > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indices));
    }

    /// <summary>
    /// The GPU buffers of chunk <paramref name="c"/>, able to take a full chunk's vertices and at least
    /// <paramref name="indices"/> indices; made again, larger, when a frame needs more.
    /// </summary>
    private Mesh MeshFor(int c, int indices)
    {
        if (c < _meshes.Count && _meshes[c].TriangleCount * 3 >= indices) return _meshes[c];
        var triangles = Math.Max(indices / 3 * 2, ChunkVertices / 2);
        var mesh = new Mesh(ChunkVertices, triangles);
        mesh.AllocVertices();
        mesh.AllocColors();
        mesh.AllocIndices();
        Raylib.UploadMesh(ref mesh, true);
        if (c < _meshes.Count)
        {
            Raylib.UnloadMesh(_meshes[c]);
            _meshes[c] = mesh;
        }
        else _meshes.Add(mesh);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        _meshes.Clear();
    }
}
