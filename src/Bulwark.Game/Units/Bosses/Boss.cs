namespace Bulwark.Game.Units;

/// <summary>A boss, as the warriors see it; the bosses themselves come with their own work.</summary>
public class Boss : Component
{
    public bool isdead;

    /// <summary>The warrior the boss fights; a warrior that hits a boss without one becomes it.</summary>
    public WarriorAttack_1? AttackTarget;

    internal int _health;

    public void TakeDamage(int damage, int type) => _health -= damage;
}
