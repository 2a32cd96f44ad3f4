using System.Collections;
using Bulwark.Game.Economy;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Units.Towers;

/// <summary>
/// The attack tower's fire-thrower: its animation, and with it its flame, starts a random moment (up to
/// <see cref="MaxStartDelay"/> s) after it first appears, so throwers built together are out of step; every enemy
/// or boss its flame reaches takes the damage boost plus one, warriors never.
/// </summary>
public class FiremanCombat : Component
{
    public const float MaxStartDelay = 0.7f;

    internal Animator _anim = null!;

    /// <summary>The flame, on the thrower's own object; it burns while the animation runs.</summary>
    internal ParticleSystem? _flame;

    private bool _started;

    protected override void Start()
    {
        _anim = GetComponent<Animator>()!;
        _flame = GetComponent<ParticleSystem>();
        _started = true;
        StartCoroutine(StartAnim());
    }

    // A thrower hidden within its delay loses the routine with its object; it starts again when shown, or it would
    // stand cold for good.
    protected override void OnEnable()
    {
        if (!_started) return;
        if (_anim.Enabled) _flame?.Play();
        else StartCoroutine(StartAnim());
    }

    private IEnumerator StartAnim()
    {
        yield return new WaitForSeconds(Random.Range(0f, MaxStartDelay));
        _anim.Enabled = true;
        _flame?.Play();
    }

    protected override void OnParticleCollision(GameObject other) => Hit(other);

    internal void Hit(GameObject other) => EnemyUnits.Strike(other, BoostDamage.damage + 1, 0, 0);
}
