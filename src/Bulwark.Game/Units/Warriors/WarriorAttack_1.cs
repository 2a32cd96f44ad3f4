namespace Bulwark.Game.Units;

/// <summary>A defender warrior, as enemies see it. The warriors themselves come with their own work.</summary>
public class WarriorAttack_1 : Component
{
    public bool isdead;

    public void TakeDamage(int damage) { }
}
