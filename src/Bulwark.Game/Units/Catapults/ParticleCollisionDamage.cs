using Bulwark.Game.Economy;
using Bulwark.Game.Shared;
using Bulwark.Game.Units.Warriors;

namespace Bulwark.Game.Units.Catapults;

/// <summary>
/// On a particle effect: every object its particles hit takes <see cref="damage"/> plus the damage boost if it is an
/// enemy, and independently if it is a boss; in bomber mode a warrior it hits takes <see cref="damage"/> too.
/// </summary>
public class ParticleCollisionDamage : Component
{
    public int damage = 1000;
    public bool isBomber;

    protected override void OnParticleCollision(GameObject other) => Hit(other);

    internal void Hit(GameObject other)
    {
        EnemyUnits.Strike(other, damage + BoostDamage.damage, 0, 0);
        if (isBomber) other.GetComponent<WarriorAttack_1>()?.TakeDamage(damage);
    }
}
