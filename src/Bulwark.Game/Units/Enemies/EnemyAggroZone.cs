namespace Bulwark.Game.Units.Enemies;

/// <summary>
/// The enemy's trigger volume, on a child of the unit so that only the unit's body counts when the unit
/// reaches the castle; it hands what enters and leaves to the unit.
/// </summary>
public class EnemyAggroZone : Component
{
    public Enemy _enemy = null!;

    protected override void OnTriggerEnter(Collider other) => _enemy.OnAggroEnter(other);

    protected override void OnTriggerExit(Collider other) => _enemy.OnAggroExit(other);
}
