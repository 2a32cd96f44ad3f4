namespace Bulwark.Game.Units.Warriors;

/// <summary>The stats of one upgrade level of a warrior line; a line keeps one per level.</summary>
public sealed class warriorLevel
{
    public int Health;
    public int Attack;
    public float AttackTimer;

    public warriorLevel()
    {
    }

    public warriorLevel(int health, int attack, float attackTimer)
    {
        Health = health;
        Attack = attack;
        AttackTimer = attackTimer;
    }
}
