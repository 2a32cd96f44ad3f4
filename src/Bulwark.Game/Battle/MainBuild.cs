using Bulwark.Game.Shared;
using Bulwark.Game.Units.Bosses;
using Bulwark.Game.Units.Enemies;

namespace Bulwark.Game.Battle;

/// <summary>The castle: enemies that reach its trigger volume die and cost it health; at 0 the run is lost.</summary>
public class MainBuild : Component
{
    public const int EnemyContactDamage = 50000;
    public const int BossContactDamage = 50;

    /// <summary>The castle has fallen.</summary>
    public static bool Isdead;

    public int health;
    public Text _healthDisplayText = null!;
    internal GameUI _gameUI = null!;

    protected override void Awake() => Isdead = false;

    protected override void Start()
    {
        _gameUI = FindObjectOfType<GameUI>()!;
        UpdateText();
    }

    protected override void OnTriggerEnter(Collider other) => OnContact(other);

    /// <summary>Another collider entered the castle's trigger volume.</summary>
    internal void OnContact(Collider other)
    {
        var enemy = other.GameObject.GetComponent<Enemy>();
        if (enemy is not null)
        {
            enemy.TakeDamage(EnemyContactDamage, 0);
            TakeDamage(1, other);
        }
        if (other.GameObject.GetComponent<Boss>() is not null) TakeDamage(BossContactDamage, other);
    }

    public void TakeDamage(int value, Collider? other)
    {
        if (Isdead) return;
        health -= value;
        if (health <= 0)
        {
            health = 0;
            _gameUI.PlayerDeath();
            Isdead = true;
        }
        UpdateText();
    }

    public void UpdateText() => _healthDisplayText.SetNumber(health);
}
