using System.Collections;
using Bulwark.Game.Units.Enemies;

namespace Bulwark.Game.Presentation;

/// <summary>
/// The wave clean-up on a group of enemies: 40 seconds after the group was made, whoever of it still stands takes
/// 1000 damage, and dies (and pays) as from any other blow unless stronger than that.
/// </summary>
public class Destroyer : Component
{
    public const float ClearAfterSeconds = 40f;
    public const int ClearDamage = 1000;

    private static readonly WaitForSeconds ClearWait = new(ClearAfterSeconds);

    public List<Enemy> _enemys = new();

    protected override void Start() => StartCoroutine(Clear());

    private IEnumerator Clear()
    {
        yield return ClearWait;
        _enemys = GetComponentsInChildren<Enemy>();
        foreach (var enemy in _enemys)
            if (!enemy.isdead) enemy.TakeDamage(ClearDamage, 0);
    }
}
