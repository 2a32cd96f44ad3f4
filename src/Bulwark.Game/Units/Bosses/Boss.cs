using Bulwark.Game.Shared;
using Bulwark.Game.Units.Warriors;

namespace Bulwark.Game.Units.Bosses;

/// <summary>A boss, as the warriors see it; the bosses themselves come with their own work.</summary>
public class Boss : Component, IEnemyUnit
{
    public bool isdead;

    /// <summary>The warrior the boss fights; a warrior that hits a boss without one becomes it.</summary>
    public WarriorAttack_1? AttackTarget;

    internal int _health;

    bool IEnemyUnit.IsDead => isdead;

    bool IEnemyUnit.IsBoss => true;

    public void TakeDamage(int damage, int type) => _health -= damage;

    void IEnemyUnit.StruckBy(Component attacker)
    {
        if (!AttackTarget.IsAlive() && attacker is WarriorAttack_1 warrior) AttackTarget = warrior;
    }
}
