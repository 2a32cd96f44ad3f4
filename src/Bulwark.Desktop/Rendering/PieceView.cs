using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Desktop.Rendering;

/// <summary>
/// How the frame's view sees one shape: whether it can show at all, and with which mesh detail for its size on screen.
/// The battlefield's units and the falling bodies of the dead are sized the same way.
/// </summary>
internal readonly struct PieceView
{
    /// <summary>Shapes at least this large on screen get the fine meshes; under the low mark, the coarsest.</summary>
    public const float HighDetailPixels = 110f;
    public const float LowDetailPixels = 28f;

    private readonly ViewFrustum _frustum;
    private readonly Vector3 _eye;
    private readonly Vector3 _forward;
    // World units per screen pixel at depth 1: a shape's extent over (this × depth) is its size in pixels.
    private readonly float _unitsPerPixel;

    public PieceView(in ViewPose view, int width, int height)
    {
        _frustum = new ViewFrustum(view, width, height);
        _eye = view.Position;
        _forward = view.Forward;
        _unitsPerPixel = 2f * MathF.Tan(view.FieldOfView * MathF.PI / 360f) / MathF.Max(1f, height);
    }

    public ViewFrustum Frustum => _frustum;

    public float UnitsPerPixel => _unitsPerPixel;

    /// <summary>Along the view from the eye, never behind it.</summary>
    public float Depth(Vector3 point) => MathF.Max(Vector3.Dot(point - _eye, _forward), 1e-3f);

    /// <summary>
    /// False when <paramref name="r"/>'s shape, placed by <paramref name="world"/>, lies wholly outside the view;
    /// else its centre, its largest scale and the detail its size on screen is worth.
    /// </summary>
    public bool Sees(MeshRenderer r, in Matrix4x4 world, out Vector3 centre, out float scale, out Detail detail)
    {
        scale = MaxScale(world);
        centre = Vector3.Transform(r.Offset, world);
        detail = Detail.Tiny;
        // PERF: software GL pays for every instance, seen or not.
        if (!_frustum.Sees(centre, 0.5f * r.Size.Length() * scale)) return false;
        var pixels = MathF.Max(r.Size.X, MathF.Max(r.Size.Y, r.Size.Z)) * scale / (_unitsPerPixel * Depth(world.Translation));
        detail = pixels >= HighDetailPixels ? Detail.High : pixels >= LowDetailPixels ? Detail.Low : Detail.Tiny;
        return true;
    }

    private static float MaxScale(in Matrix4x4 m) =>
        MathF.Sqrt(MathF.Max(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
            MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33)));
}
