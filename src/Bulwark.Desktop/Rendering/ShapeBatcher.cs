using System.Globalization;
using System.Numerics;
using Bulwark.Engine;
using Raylib_cs;
using Material = Raylib_cs.Material;

namespace Bulwark.Desktop.Rendering;

/// <summary>
/// Draws every shape of a frame, lit by one directional light: the large meshes in one instanced draw per mesh,
/// lit in the vertex shader, each instance its world matrix with its colour packed into the bottom row, which an
/// affine transform never uses (see <see cref="Encode"/>); the small ones merged, as below.
/// PERF: software GL under a virtual display pays per draw call, per instance and per triangle. Large meshes
/// are instanced; the small ones that make up nearly every instance of a crowd (boxes, planes and the coarse
/// round shapes) are transformed and lit here instead, into one vertex stream per frame (see <see cref="MergedStream"/>),
/// since software GL runs its whole vertex pipeline again for each instance of an instanced draw.
/// A frame is a handful of draw calls whatever the unit count.
/// </summary>
/// <summary>How finely a shape is drawn, chosen by its size on screen.</summary>
internal enum Detail { High, Low, Tiny }

internal sealed unsafe class ShapeBatcher : IDisposable
{
    private static readonly string VertexShader = string.Create(CultureInfo.InvariantCulture, $$"""
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 lightDir;
        out vec4 fragColor;
        void main()
        {
            mat4 t = instanceTransform;
            vec4 c = vec4(t[0].w, t[1].w, t[2].w, t[3].w);
            t[0].w = 0.0; t[1].w = 0.0; t[2].w = 0.0; t[3].w = 1.0;
            mat3 m = mat3(t);
            // Inverse-transpose of rotation times scale: divide by the squared axis lengths.
            vec3 inv = vec3(1.0 / max(dot(m[0], m[0]), 1e-8), 1.0 / max(dot(m[1], m[1]), 1e-8), 1.0 / max(dot(m[2], m[2]), 1e-8));
            vec3 n = normalize(m * (vertexNormal * inv));
            float diffuse = max(dot(n, lightDir), 0.0);
            float sky = 0.5 + 0.5 * n.y;
            vec3 lit = c.rgb * ({{Lighting.Ambient}} + {{Lighting.Sky}} * sky + {{Lighting.Diffuse}} * diffuse);
            fragColor = vec4(min(lit, vec3(1.0)), c.a);
            gl_Position = mvp * t * vec4(vertexPosition, 1.0);
        }
        """);

    private const string FragmentShader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private const string MergedVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Meshes with at most this many vertices go into the merged stream instead of being instanced.</summary>
    public const int MergedVertexLimit = 80;

    private readonly Shader _shader;
    private readonly int _lightLoc;
    private Vector3 _light;
    // What the instanced shader was last given (NaN: nothing yet).
    private Vector3 _shaderLight = new(float.NaN);
    private Material _material;
    private Material _mergedMaterial;
    private readonly MergedStream _opaque = new();
    private readonly MergedStream _transparent = new();
    private readonly MeshSlot[][] _fixed = [new MeshSlot[6], new MeshSlot[6], new MeshSlot[6]];
    private readonly MeshSlot _disc;
    private readonly Dictionary<int, MeshSlot> _capsules = new();
    private readonly List<MeshSlot> _all = new();

    public ShapeBatcher()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
        _lightLoc = Raylib.GetShaderLocation(_shader, "lightDir");
        SetLight(Vector3.Normalize(new Vector3(-0.45f, 1f, -0.35f)));
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _mergedMaterial = Raylib.LoadMaterialDefault();
        _mergedMaterial.Shader = Raylib.LoadShaderFromMemory(MergedVertexShader, FragmentShader);
        var box = AddSlot(ShapeGeometry.Box());
        var plane = AddSlot(ShapeGeometry.Plane());
        for (var d = 0; d < 3; d++)
        {
            var detail = (Detail)d;
            var slices = ShapeGeometry.SlicesFor(detail);
            _fixed[d][(int)Shape.Box] = box;
            _fixed[d][(int)Shape.Plane] = plane;
            _fixed[d][(int)Shape.Sphere] = AddSlot(ShapeGeometry.Sphere(ShapeGeometry.RingsFor(detail), slices));
            _fixed[d][(int)Shape.Cylinder] = AddSlot(ShapeGeometry.Cylinder(slices));
            _fixed[d][(int)Shape.Cone] = AddSlot(ShapeGeometry.Cone(slices));
            _fixed[d][(int)Shape.Capsule] = CapsuleSlot(2f, detail, out _);
        }
        _disc = AddSlot(ShapeGeometry.Disc(ShapeGeometry.SlicesFor(Detail.Tiny)));
    }

    public bool IsValid => Raylib.IsShaderValid(_shader) && Raylib.IsShaderValid(_mergedMaterial.Shader);

    /// <summary>
    /// The direction towards the light (world space, normalised). The merged shapes are lit with it as they are
    /// queued; the instanced shader gets it at <see cref="Flush"/>, so queuing makes no GL call.
    /// </summary>
    public void SetLight(Vector3 towardsLight) => _light = towardsLight;

    private Vector3 _eye;
    private Vector3 _right = Vector3.UnitX;
    private Vector3 _up = Vector3.UnitY;
    // The way a blob faces: back towards the eye.
    private Vector3 _towardsEye = -Vector3.UnitZ;
    private Vector3 _forward = Vector3.UnitZ;
    private float _unitsPerPixel;

    /// <summary>Blobs shorter than this on screen are drawn as four-cornered diamonds, not hexagons.</summary>
    public const float DiamondPixels = 10f;

    /// <summary>Where the frame is seen from; set before queuing shapes (faces turned away are left out, blobs face it).</summary>
    /// <param name="unitsPerPixel">World units per screen pixel at depth 1 (0: every blob at full shape).</param>
    public void SetView(Vector3 eye, Vector3 forward, Vector3 up, float unitsPerPixel = 0f)
    {
        _eye = eye;
        _forward = forward;
        _unitsPerPixel = unitsPerPixel;
        _right = Vector3.Normalize(Vector3.Cross(forward, up));
        _up = Vector3.Normalize(Vector3.Cross(_right, forward));
        _towardsEye = Vector3.Cross(_up, _right);
    }

    /// <summary>Instances queued this frame (for the figures).</summary>
    public int InstanceCount { get; private set; }

    /// <summary>Triangles drawn last frame: what software GL's vertex stage pays for (for the figures).</summary>
    public int TriangleCount { get; private set; }

    /// <summary>Draw calls issued last frame (for the figures).</summary>
    public int DrawCalls { get; private set; }

    public void Begin()
    {
        foreach (var s in _all) s.Opaque.Count = s.Transparent.Count = 0;
        _opaque.Clear();
        _transparent.Clear();
        InstanceCount = 0;
    }

    /// <summary>
    /// Queues a shape whose extent is <paramref name="size"/>, offset in its object's space, then placed by
    /// <paramref name="world"/>, with the mesh of the given <paramref name="detail"/>.
    /// </summary>
    public void Add(Shape shape, Vector3 size, Vector3 offset, in Matrix4x4 world, Engine.Color color, Detail detail = Detail.High)
    {
        MeshSlot slot;
        if (shape == Shape.Capsule)
        {
            var diameter = MathF.Max(1e-4f, MathF.Max(size.X, size.Z));
            slot = CapsuleSlot(size.Y / diameter, detail, out var meshRatio);
            size.Y /= meshRatio;
        }
        else
        {
            var table = _fixed[(int)detail];
            slot = (uint)shape < (uint)table.Length ? table[(int)shape] : table[0];
        }
        Queue(slot, size, offset, world, color);
    }

    /// <summary>
    /// A small round particle of <paramref name="diameter"/>: a flat blob facing the viewer, lit as a sphere's middle.
    /// PERF: particles come by the hundred; a blob is a third of the triangles of the coarsest sphere.
    /// </summary>
    public void AddBlob(Vector3 centre, float diameter, Engine.Color color)
    {
        var r = diameter * 0.5f;
        AddFlat(centre, _right * r, _up * r, color);
    }

    /// <summary>
    /// A far unit's body or head, <paramref name="width"/> by <paramref name="height"/>, as a flat blob facing the
    /// viewer. PERF: at a few pixels tall it reads the same as its capsule or sphere, in a fraction of the triangles.
    /// </summary>
    public void AddFlat(Vector3 centre, float width, float height, Engine.Color color) =>
        // The hexagon's flat top and bottom sit at sin 60° of its half height: stretched to reach the full height.
        AddFlat(centre, _right * (width * 0.5f), _up * (height * 0.5f / 0.8660254f), color);

    private void AddFlat(Vector3 centre, Vector3 halfRight, Vector3 halfUp, Engine.Color color)
    {
        var stream = color.A < 0.995f ? _transparent : _opaque;
        var lit = MergedStream.Lit(color, _towardsEye, _light);
        // PERF: a few pixels tall, two triangles read as round as four: the back of a crowd and small sparks.
        var depth = Vector3.Dot(centre - _eye, _forward);
        if (_unitsPerPixel > 0f && depth > 0f && 2f * halfUp.Length() < DiamondPixels * _unitsPerPixel * depth)
            stream.AddDiamond(centre, halfRight, halfUp * 0.8660254f, lit);
        else stream.AddBlob(centre, halfRight, halfUp, lit);
        InstanceCount++;
    }

    /// <summary>A flat disc of diameter 1 facing up (shadows under units).</summary>
    public void AddDisc(float diameter, in Matrix4x4 world, Engine.Color color) =>
        Queue(_disc, new Vector3(diameter, 1f, diameter), Vector3.Zero, world, color);

    private void Queue(MeshSlot slot, Vector3 size, Vector3 offset, in Matrix4x4 world, Engine.Color color)
    {
        // Row vectors: scale the unit shape, move it by the offset, then into the world.
        var local = new Matrix4x4(
            size.X, 0, 0, 0,
            0, size.Y, 0, 0,
            0, 0, size.Z, 0,
            offset.X, offset.Y, offset.Z, 1);
        var m = local * world;
        var transparent = color.A < 0.995f;
        if (slot.Geometry is not null) (transparent ? _transparent : _opaque).Add(slot.Geometry, m, color, _light, _eye);
        else (transparent ? slot.Transparent : slot.Opaque).Add(Encode(m, color));
        InstanceCount++;
    }

    /// <summary>The instance record the shader reads: the transposed world matrix with the colour in its last row.</summary>
    public static Matrix4x4 Encode(in Matrix4x4 w, Engine.Color c) => new(
        w.M11, w.M21, w.M31, w.M41,
        w.M12, w.M22, w.M32, w.M42,
        w.M13, w.M23, w.M33, w.M43,
        c.R, c.G, c.B, c.A);

    /// <summary>Draws the queued shapes; call between BeginMode3D and EndMode3D.</summary>
    public void Flush()
    {
        if (_light != _shaderLight)
        {
            var light = _shaderLight = _light;
            Raylib.SetShaderValue(_shader, _lightLoc, &light, ShaderUniformDataType.Vec3);
        }
        var triangles = _opaque.Triangles + _transparent.Triangles;
        foreach (var s in _all) triangles += (s.Opaque.Count + s.Transparent.Count) * s.Mesh.TriangleCount;
        TriangleCount = triangles;
        DrawCalls = 0;
        foreach (var s in _all) Draw(s, s.Opaque);
        DrawCalls += _opaque.Draw(_mergedMaterial);
        var anyTransparent = _transparent.Triangles > 0;
        foreach (var s in _all) anyTransparent |= s.Transparent.Count > 0;
        if (!anyTransparent) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var s in _all) Draw(s, s.Transparent);
        DrawCalls += _transparent.Draw(_mergedMaterial);
        Rlgl.EnableDepthMask();
    }

    private void Draw(MeshSlot slot, InstanceList list)
    {
        if (list.Count == 0) return;
        fixed (Matrix4x4* p = list.Items) Raylib.DrawMeshInstanced(slot.Mesh, _material, p, list.Count);
        DrawCalls++;
    }

    private MeshSlot CapsuleSlot(float ratio, Detail detail, out float meshRatio)
    {
        // Capsules of nearby proportions share a mesh, so the caps stay round without one mesh per unit.
        var key = Math.Clamp((int)MathF.Round(ratio * 4f), 4, 40);
        meshRatio = key / 4f;
        var id = key * 4 + (int)detail;
        if (_capsules.TryGetValue(id, out var slot)) return slot;
        slot = AddSlot(ShapeGeometry.Capsule(meshRatio, ShapeGeometry.CapRingsFor(detail), ShapeGeometry.SlicesFor(detail)));
        _capsules[id] = slot;
        return slot;
    }

    private MeshSlot AddSlot(ShapeGeometry g)
    {
        var mesh = new Mesh(g.VertexCount, g.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var idx = mesh.IndicesAs<ushort>();
        for (var i = 0; i < g.VertexCount; i++)
        {
            v[i] = g.Positions[i];
            n[i] = g.Normals[i];
        }
        for (var i = 0; i < g.Indices.Count; i++) idx[i] = g.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        var slot = new MeshSlot(mesh, g.VertexCount <= MergedVertexLimit ? new MergedGeometry(g) : null);
        _all.Add(slot);
        return slot;
    }

    public void Dispose()
    {
        foreach (var s in _all) Raylib.UnloadMesh(s.Mesh);
        _all.Clear();
        _capsules.Clear();
        _opaque.Dispose();
        _transparent.Dispose();
        // A material owns its shader; unloading it unloads both.
        Raylib.UnloadMaterial(_material);
        Raylib.UnloadMaterial(_mergedMaterial);
    }

    private sealed class MeshSlot(Mesh mesh, MergedGeometry? geometry)
    {
        public readonly Mesh Mesh = mesh;
        /// <summary>The mesh's vertices for the merged stream, or null for a mesh that is instanced.</summary>
        public readonly MergedGeometry? Geometry = geometry;
        public readonly InstanceList Opaque = new();
        public readonly InstanceList Transparent = new();
    }

    private sealed class InstanceList
    {
        public Matrix4x4[] Items = new Matrix4x4[64];
        public int Count;

        public void Add(in Matrix4x4 m)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            Items[Count++] = m;
        }
    }
}
