using System.Numerics;

namespace Bulwark.Desktop.Rendering;

/// <summary>The view's pyramid, for telling whether a sphere can show at all (conservative: near misses count as seen).</summary>
internal readonly struct ViewFrustum
{
    private readonly Vector3 _eye;
    private readonly Quaternion _toView;
    private readonly float _tanX;
    private readonly float _tanY;
    private readonly float _secX;
    private readonly float _secY;
    private readonly float _near;
    private readonly float _far;

    public ViewFrustum(in ViewPose view, float width, float height)
    {
        _eye = view.Position;
        _toView = Quaternion.Conjugate(view.Rotation);
        _tanY = MathF.Tan(view.FieldOfView * MathF.PI / 360f);
        _tanX = _tanY * width / MathF.Max(1f, height);
        _secX = MathF.Sqrt(1f + _tanX * _tanX);
        _secY = MathF.Sqrt(1f + _tanY * _tanY);
        _near = view.Near;
        _far = view.Far;
    }

    /// <summary>Whether a sphere at <paramref name="centre"/> of <paramref name="radius"/> reaches into the view.</summary>
    public bool Sees(Vector3 centre, float radius)
    {
        // A default frustum (no view yet) sees everything.
        if (_tanY == 0f) return true;
        var p = Vector3.Transform(centre - _eye, _toView);
        if (p.Z + radius < _near || p.Z - radius > _far) return false;
        // Distance outside a side plane through the eye is (|x| − z·tan)/sec.
        return MathF.Abs(p.X) - p.Z * _tanX <= radius * _secX && MathF.Abs(p.Y) - p.Z * _tanY <= radius * _secY;
    }
}
