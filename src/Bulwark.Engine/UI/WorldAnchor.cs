using System.Numerics;

namespace Bulwark.Engine;

/// <summary>
/// Holds a rectangle of a screen-space canvas on a point of the world: the layout puts the rectangle's pivot where
/// <see cref="Target"/>'s position plus <see cref="Offset"/> (world units) appears through the main camera, plus
/// <see cref="ScreenOffset"/> (reference pixels, y down), in place of its anchored position. Drawing, the pointer
/// and every layout query see the same place, at once for any window size, so a button over a tower site stays on
/// its site. Switched off, without a target or camera, or with the point behind the camera, the rectangle keeps
/// its anchored place.
/// </summary>
public sealed class WorldAnchor : Component
{
    public Transform? Target;
    public Vector3 Offset;
    public Vector2 ScreenOffset;
}
