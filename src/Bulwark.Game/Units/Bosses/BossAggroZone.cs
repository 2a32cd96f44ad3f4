namespace Bulwark.Game.Units.Bosses;

/// <summary>
/// The boss's trigger volume, on a child of the boss as the enemies' is: only the boss's body counts when it
/// reaches the castle, so one contact is one hit.
/// </summary>
public class BossAggroZone : Component
{
    public Boss _boss = null!;

    protected override void OnTriggerEnter(Collider other) => _boss.OnAggroEnter(other);
}
