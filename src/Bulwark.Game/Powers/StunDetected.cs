using Bulwark.Game.Units.Enemies;

namespace Bulwark.Game.Powers;

/// <summary>
/// A stun tower: it locks onto the first enemy that enters its range, turns its beam at it and deals 15 damage
/// every 0.2 seconds until the enemy is dead or gone. While locked its range is off, so no other enemy is noticed.
/// </summary>
public class StunDetected : Component
{
    public const int TickDamage = 15;
    public const float TickSeconds = 0.2f;

    internal BoxCollider _boxCollider = null!;
    public Transform particleMissile = null!;
    internal ParticleSystem? _ps;
    internal float _timer;
    internal bool _isActive;
    // Held: the engine hands a removed unit's objects out again, and the locked one is then gone.
    internal Held<Enemy> _triggerEnemy;

    protected override void Start()
    {
        _boxCollider = GetComponent<BoxCollider>()!;
        _ps = particleMissile.GameObject.GetComponent<ParticleSystem>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_isActive) return;
        var enemy = other.GameObject.GetComponent<Enemy>();
        if (enemy is null) return;
        var towards = enemy.Transform.Position - particleMissile.Position;
        towards.Y = 0f;
        if (towards.LengthSquared() > 1e-6f) particleMissile.Rotation = QuaternionUtil.LookRotation(towards);
        _ps?.Play();
        _triggerEnemy = new Held<Enemy>(enemy);
        _isActive = true;
        _boxCollider.Enabled = false;
    }

    protected override void Update()
    {
        if (!_isActive) return;
        if (_triggerEnemy.Target is not { } enemy || !_triggerEnemy.IsAlive || enemy.isdead)
        {
            Release();
            return;
        }
        _timer -= Time.DeltaTime;
        if (_timer > 0f) return;
        enemy.TakeDamage(TickDamage, 0);
        _timer = TickSeconds;
    }

    /// <summary>Lets go of the locked enemy: the range is on again and the beam stops.</summary>
    public void Release()
    {
        _isActive = false;
        _triggerEnemy = default;
        if (_boxCollider.IsAlive()) _boxCollider.Enabled = true;
        _ps?.Stop();
    }

    /// <summary>The locked enemy, or null.</summary>
    public Enemy? Target => _isActive && _triggerEnemy.IsAlive ? _triggerEnemy.Target : null;
}

/// <summary>
/// The stun towers' show and hide, as animator state behaviours: entering "show" brings the towers into play,
/// entering "hide" switches each one off after it lets go of its enemy, so the towers stand only while shown.
/// </summary>
public sealed class StunTowersState : StateMachineBehaviour
{
    private readonly List<StunDetected> _towers;
    private readonly bool _show;

    public StunTowersState(List<StunDetected> towers, bool show)
    {
        _towers = towers;
        _show = show;
    }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        for (var i = 0; i < _towers.Count; i++)
        {
            var tower = _towers[i];
            if (!tower.IsAlive()) continue;
            if (_show)
            {
                tower.GameObject.SetActive(true);
                continue;
            }
            if (tower._boxCollider is not null) tower.Release();
            tower.GameObject.SetActive(false);
        }
        // A "show" set while the towers were up must not bring them back after this "hide".
        if (!_show) animator.ResetTrigger(Shared.Popups.ShowTrigger);
    }
}
