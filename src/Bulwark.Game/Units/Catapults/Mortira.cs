using Bulwark.Game.Battle;
using Bulwark.Game.Economy;

namespace Bulwark.Game.Units.Catapults;

/// <summary>
/// A catapult: after a random first delay of 8 to 10 seconds of running battle it throws its shot every
/// <see cref="attackTImer"/> seconds. Its timer stands while no battle runs or the spawner is held, and resumes
/// where it stopped. Each shot deals the catapult attack the shop's catapult card shows.
/// </summary>
public class Mortira : Component
{
    public const float FirstDelayMin = 8f;
    public const float FirstDelayMax = 10f;

    /// <summary>The model's swing cue.</summary>
    public const string AttackCue = "attack";

    private static readonly int AttackKey = Animator.StringToHash(AttackCue);

    public float attackTImer;
    public ParticleSystem particle = null!;
    public Animator _animator = null!;
    internal AudioSource _audioSource = null!;
    internal float _timer;

    /// <summary>
    /// Scene data: the shop's catapult attack per level and the key of the catapult item's level, which a finished
    /// upgrade raises. Read at every shot, so the shot is as strong as the card says whether or not the shop was
    /// ever opened. Absent in a scene without the shop: the shot keeps its authored damage.
    /// </summary>
    public IReadOnlyList<int>? _attackByLevel;
    public string? _levelKey;

    internal ParticleCollisionDamage? _shotDamage;

    protected override void Start()
    {
        _audioSource = GetComponent<AudioSource>()!;
        _timer = Random.Range(FirstDelayMin, FirstDelayMax);
        _shotDamage = particle.GetComponent<ParticleCollisionDamage>();
    }

    protected override void Update()
    {
        if (!MenuUI.IsGame || QuestManager.isWinner) return;
        if (_timer <= 0f)
        {
            if (_shotDamage is not null && _levelKey is not null && _attackByLevel is { Count: > 0 } table)
                _shotDamage.damage = UpgradeCatapults.AttackAt(table, PlayerPrefs.GetInt(_levelKey));
            particle.Play();
            _animator.SetTrigger(AttackKey);
            _timer = attackTImer;
            _audioSource.Play();
            return;
        }
        _timer -= Time.DeltaTime;
    }
}
