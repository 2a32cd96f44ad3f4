namespace Bulwark.Game.Units.Enemies;

/// <summary>The stats of one enemy kind, shared by every template that names it; read-only while playing.</summary>
public sealed class EnemyWarrior
{
    public EnemyWarrior(int health, int attack, float attackTimer, GameObject? hat)
    {
        this.health = health;
        this.attack = attack;
        this.attackTimer = attackTimer;
        this.hat = hat;
    }

    public readonly int health;
    public readonly int attack;
    public readonly float attackTimer;

    /// <summary>Headgear template copied onto every unit of the kind.</summary>
    public readonly GameObject? hat;
}
