using Bulwark.Game.Economy;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Units.Warriors;

/// <summary>A row of stakes before a line: every enemy and boss that walks into its trigger volume is hurt once.</summary>
public class Bayonet : Component
{
    /// <summary>Scene data: the base damage of one hurt, before the damage boost.</summary>
    public int damage = 15;

    protected override void OnTriggerEnter(Collider other) => Hit(other);

    internal void Hit(Collider other)
    {
        EnemyUnits.Strike(other, BoostDamage.damage + damage, 0);
    }
}
