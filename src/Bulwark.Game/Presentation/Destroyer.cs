using Bulwark.Game.Units.Enemies;

namespace Bulwark.Game.Presentation;

/// <summary>
/// The wave clean-up on a group of enemies: 40 seconds after the group was made, whoever of it still stands takes
/// 1000 damage, and dies (and pays) as from any other blow unless stronger than that. Once the last of its units
/// is gone the empty group goes too, so a long battle does not pile up empty groups (and the engine can reuse it).
/// </summary>
public class Destroyer : Component
{
    public const float ClearAfterSeconds = 40f;
    public const int ClearDamage = 1000;

    private static readonly WaitForSeconds ClearWait = new(ClearAfterSeconds);

    public List<Enemy> _enemys = new();

    protected override void Start() => StartRoutine(RentRoutine<ClearRoutine>());

    /// <summary>Spares of the clean-up for every group a battle has out at once (one wave after another for 40 s), made while the scene loads.</summary>
    internal static void KeepRoutines(GameHost host) => host.KeepRoutines<ClearRoutine>(64);

    private void Clear()
    {
        GameObject.GetComponentsInChildren(_enemys);
        foreach (var enemy in _enemys)
            if (!enemy.isdead) enemy.TakeDamage(ClearDamage, 0);
    }

    // PERF: reusable, so a group entering makes no garbage.
    private sealed class ClearRoutine : ReusableRoutine
    {
        private int _step;

        public override bool MoveNext()
        {
            var group = (Destroyer)Owner;
            if (_step == 0)
            {
                _step = 1;
                Current = ClearWait;
                return true;
            }
            if (_step == 1)
            {
                _step = 2;
                group.Clear();
            }
            if (group.Transform.ChildCount > 0)
            {
                Current = null;
                return true;
            }
            group.Destroy(group.GameObject);
            return false;
        }

        protected override void Clear() => _step = 0;
    }
}
