namespace Bulwark.Game.Units;

/// <summary>A row of stakes before a line: every enemy and boss that walks into its trigger volume is hurt once.</summary>
public class Bayonet : Component
{
    public const int BaseDamage = 15;

    protected override void OnTriggerEnter(Collider other) => Hit(other);

    internal void Hit(Collider other)
    {
        var enemy = other.GameObject.GetComponent<Enemy>();
        if (enemy is not null) enemy.TakeDamage(BoostDamage.damage + BaseDamage, 0);
        var boss = other.GameObject.GetComponent<Boss>();
        if (boss is not null) boss.TakeDamage(BoostDamage.damage + BaseDamage, 0);
    }
}
