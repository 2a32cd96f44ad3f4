namespace Bulwark.Game.Presentation;

/// <summary>
/// Keeps the battlefield as wide on a narrow window (4:3, 5:4) as on the 16:9 one it was framed for: the
/// camera's vertical angle opens until the horizontal view matches, so the castle and the spawn side stay in
/// sight. Wider windows keep the framed angle. Ray casts read the same camera, so taps stay true.
/// </summary>
public class CameraFit : Component
{
    public const float ReferenceAspect = 16f / 9f;
    public const float MaxFieldOfView = 80f;

    public Camera _camera = null!;
    public float _fieldOfView;

    protected override void Awake()
    {
        _camera ??= GetComponent<Camera>()!;
        if (_fieldOfView <= 0f) _fieldOfView = _camera.FieldOfView;
    }

    protected override void LateUpdate() => _camera.FieldOfView = FieldOfViewFor(Host.Screen.Width, Host.Screen.Height, _fieldOfView);

    /// <summary>The vertical angle (degrees) that shows at least the reference width of <paramref name="framed"/>.</summary>
    public static float FieldOfViewFor(int width, int height, float framed)
    {
        var aspect = width / (float)Math.Max(1, height);
        if (aspect >= ReferenceAspect) return framed;
        var half = MathF.Tan(framed * MathF.PI / 360f) * ReferenceAspect / aspect;
        return MathF.Min(MaxFieldOfView, MathF.Atan(half) * 360f / MathF.PI);
    }
}
