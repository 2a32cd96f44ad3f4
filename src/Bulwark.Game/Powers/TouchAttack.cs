using Bulwark.Game.Economy;
using Bulwark.Game.Presentation;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Powers;

/// <summary>
/// The tap attack: each press of the pointer on the battlefield strikes what lies first under it. An enemy takes
/// the tap damage as type 1000000, a boss as type 5, and a gold pick-up is collected, each independently. A press
/// that the interface took, or one while the game stands still, strikes nothing.
/// </summary>
public class TouchAttack : Component
{
    public const float RayLength = 500f;
    public const int EnemyTapType = 1000000;
    public const int BossTapType = 5;

    /// <summary>Presses that reached the field so far; the front end marks each new one.</summary>
    public int TapCount { get; private set; }

    /// <summary>Where the latest press landed: the point hit, or the ground under the pointer when nothing was hit.</summary>
    public Vector3 LastTapPoint { get; private set; }

    /// <summary>Damage the latest press dealt (0 when it struck no unit), for the floating number.</summary>
    public int LastTapDamage { get; private set; }

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        // Without these a click on "继续" or on a shop card also strikes the unit behind it, and a paused player kills freely.
        if (Host.UI.PressTakenThisFrame || Time.TimeScale <= 0f) return;
        var camera = Host.MainCamera;
        if (camera is null) return;
        var ray = camera.ScreenPointToRay(Input.PointerPosition, Host.Screen);
        if (!Host.Physics.Raycast(ray, RayLength, out var hit))
        {
            if (PlaneUtil.Horizontal(0f).Intersect(ray) is { } ground) Mark(ground, 0);
            return;
        }
        var target = hit.GameObject;
        var struck = EnemyUnits.Strike(target, TapDamage.TapDamageValue, EnemyTapType, BossTapType);
        target.GetComponent<PowerUp>()?.Pickup();
        Mark(hit.Point, struck > 0 ? TapDamage.TapDamageValue : 0);
    }

    private void Mark(Vector3 point, int damage)
    {
        LastTapPoint = point;
        LastTapDamage = damage;
        TapCount++;
    }
}
