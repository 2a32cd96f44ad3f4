using Bulwark.Game.Economy;
using Bulwark.Game.Units.Enemies;

namespace Bulwark.Game.Powers;

/// <summary>A dropped mine: the first enemy that touches it takes the damage boost plus 500, and the mine is spent. Bosses do not set it off.</summary>
public class Mine : Component
{
    public const int Damage = 500;

    public ParticleSystem _explosionMine = null!;
    private bool _spent;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_spent) return;
        var enemy = other.GameObject.GetComponent<Enemy>();
        if (enemy is null) return;
        _spent = true;
        _explosionMine.Transform.Position = Transform.Position;
        _explosionMine.Play();
        enemy.TakeDamage(BoostDamage.damage + Damage, 0);
        Destroy(GameObject);
    }
}
