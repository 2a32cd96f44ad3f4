using Bulwark.Game.Shared;

namespace Bulwark.Game.Units.Warriors;

/// <summary>
/// One defender warrior. It never moves: it strikes whatever enemy or boss last entered its trigger volume on a
/// fixed cadence, dies when its health is gone and is revived by its line (heals, upgrades). Its stats come from
/// its line's upgrade; its look follows its stored visual level (materials for 1 to 5, equipment for 3 to 10).
/// A scene authors its model, colliders and effects; parts left out are skipped, so a bare warrior still fights.
/// </summary>
public class WarriorAttack_1 : Component
{
    public const float BlowDelay = 0.3f;
    public const float ShootBlowDelay = 0.5f;
    public const int MaxWarriorLevel = 10;

    /// <summary>Identifiers up to this one carry two pieces of equipment from level 5 on, later ones one.</summary>
    public const int LastTwoPieceId = 33;

    public static readonly int _animAttackKey = Animator.StringToHash(AnimatorCues.Attack);
    public static readonly int _animAttackKey1 = Animator.StringToHash(AnimatorCues.Attack1);
    public static readonly int _animAttackKey2 = Animator.StringToHash(AnimatorCues.Attack2);

    // PERF: shared by every blow; a wait holds only its length.
    private static readonly WaitForSeconds BlowWait = new(BlowDelay);
    private static readonly WaitForSeconds ShootBlowWait = new(ShootBlowDelay);

    // Rows for visual levels 3-4, 5-6, 7-8 and 9-10: which pieces to show or hide; pieces not named keep their state.
    private static readonly (int Piece, bool Show)[][] TwoPieceTable =
    {
        new[] { (0, true) },
        new[] { (0, true), (1, true) },
        new[] { (0, false), (1, true), (2, true) },
        new[] { (0, false), (1, false), (2, true), (3, true) },
    };

    private static readonly (int Piece, bool Show)[][] OnePieceTable =
    {
        new[] { (0, true) },
        new[] { (0, false), (1, true) },
        new[] { (0, false), (1, false), (2, true) },
        new[] { (0, false), (1, false), (2, false), (3, true) },
    };

    public int id;
    public int groupId;
    public int warriorLevel;
    public int warriorEnable;
    public bool _shoot;
    public MeshRenderer? _skinMesh;
    public List<Material> _upgradeMaterials = new();
    public List<GameObject> _warriorAmmunition = new();
    public ParticleSystem? _particleUpgrade;
    public ParticleSystem? _psDead;
    public GameObject? _warriorsUpgrades;
    public ParticleSystem? _particle_Rampage;
    public ParticleSystem? _particles;
    internal Animator? _animator;
    internal float _health;
    internal int _attack;
    internal float _attackTimer;
    // Held with their reuse count: the engine hands a removed unit's objects out again for the units that come.
    private Held<IEnemyUnit> _heldTarget;
    private Held<IEnemyUnit> _heldBoss;
    internal IEnemyUnit? _target => _heldTarget.Target;
    internal IEnemyUnit? _targetBoss => _heldBoss.Target;
    internal float _startHealth;
    internal int _startAttack;
    internal bool _isRampage;
    public float currentAttackTimer;
    public bool isdead;
    internal AudioSource? _parentAudioSource;
    internal BoxCollider? _boxCollider;
    internal CapsuleCollider? _capsuleCollider;

    public float Health => _health;

    public int Attack => _attack;

    public float AttackTimer => _attackTimer;

    protected override void Awake()
    {
        var levelKey = SaveKeys.For(SaveKeys.WarriorLevelPrefix, id);
        if (PlayerPrefs.HasKey(levelKey)) warriorLevel = PlayerPrefs.GetInt(levelKey);
        var enableKey = SaveKeys.For(SaveKeys.WarriorEnablePrefix, id);
        if (PlayerPrefs.HasKey(enableKey)) warriorEnable = PlayerPrefs.GetInt(enableKey);
        _animator = _warriorsUpgrades?.GetComponent<Animator>();
        _boxCollider = GetComponent<BoxCollider>();
        _capsuleCollider = GetComponent<CapsuleCollider>();
        // An absent warrior keeps its colliders as authored (off).
        if (warriorEnable >= 1) SetColliders(true);
    }

    protected override void Start()
    {
        _parentAudioSource = GetComponentInParent<AudioSource>();
        CheckWarriorAmmunition();
    }

    protected override void Update()
    {
        if (isdead || !HasLiveTarget()) return;
        if (currentAttackTimer > 0f)
        {
            currentAttackTimer -= Time.DeltaTime;
            return;
        }
        StartStrike();
    }

    private bool HasLiveTarget() => IsLive(_heldTarget) || IsLive(_heldBoss);

    private static bool IsLive(in Held<IEnemyUnit> unit) => unit.IsAlive && !unit.Target!.IsDead;

    private void StartStrike()
    {
        var r = Random.Range(0, 3);
        _animator?.SetTrigger(r switch { 0 => _animAttackKey, 1 => _animAttackKey1, _ => _animAttackKey2 });
        currentAttackTimer = _attackTimer;
        SetColliders(false);
        StartRoutine(RentRoutine<AttackDelayRoutine>());
        if (_shoot) _parentAudioSource?.Play();
    }

    /// <summary>The blow lands a moment after the swing starts; switching the colliders back on re-reports every overlap.</summary>
    private void LandBlow()
    {
        _particles?.Play();
        if (_heldTarget.IsAlive) _heldTarget.Target!.TakeDamage(_attack, 0);
        if (_heldBoss.IsAlive)
        {
            _heldBoss.Target!.TakeDamage(_attack, 0);
            _heldBoss.Target!.StruckBy(this);
        }
        if (!isdead) SetColliders(true);
    }

    // PERF: a reusable routine, so a strike makes no garbage.
    private sealed class AttackDelayRoutine : WaitThenRoutine
    {
        protected override object? WaitFor(Component owner) => ((WarriorAttack_1)owner)._shoot ? ShootBlowWait : BlowWait;

        protected override void Act(Component owner) => ((WarriorAttack_1)owner).LandBlow();
    }

    /// <summary>The target pick for a collider entering the trigger volume; a boss wins over an enemy on the same object.</summary>
    public void CheckTrigger(Collider other)
    {
        var unit = EnemyUnits.Find(other.GameObject);
        if (unit is null) return;
        if (unit.IsBoss) _heldBoss = new Held<IEnemyUnit>(unit);
        else _heldTarget = new Held<IEnemyUnit>(unit);
    }

    protected override void OnTriggerEnter(Collider other) => CheckTrigger(other);

    public void TakeDamage(int damage)
    {
        _health -= damage;
        if (_health > 0f || isdead) return;
        SetColliders(false);
        isdead = true;
        Dead(1);
    }

    private void Dead(int _dead)
    {
        _warriorsUpgrades?.SetActive(false);
        _particle_Rampage?.Stop();
        _isRampage = false;
        if (_dead >= 1) _psDead?.Play();
    }

    /// <summary>Type 1: new base stats that also revive; type 0: the rampage is over (ignored by the dead).</summary>
    public void CheckStats(int healthValue, int attackValue, float attackTimerValue, int type)
    {
        if (type == 0 && isdead) return;
        _attack = attackValue;
        _health = healthValue;
        _attackTimer = attackTimerValue;
        if (type == 1)
        {
            isdead = false;
            SetColliders(true);
            _startHealth = healthValue;
            _startAttack = attackValue;
            _warriorsUpgrades?.SetActive(true);
        }
        else
        {
            _particle_Rampage?.Stop();
            _isRampage = false;
        }
        _particleUpgrade?.Play();
    }

    /// <summary>Scales health and damage from the last base stats; it does not revive.</summary>
    public void Rampage(float value)
    {
        _health = _startHealth * value;
        _attack = (int)(_startAttack * value);
        _particle_Rampage?.Play();
        _isRampage = true;
    }

    public void UpgradeWarriors()
    {
        if (warriorLevel <= MaxWarriorLevel - 1) warriorLevel++;
        CheckWarriorAmmunition();
        PlayerPrefs.SetInt(SaveKeys.For(SaveKeys.WarriorLevelPrefix, id), warriorLevel);
        _particleUpgrade?.Play();
    }

    /// <summary>Joins the line; it shows up when the line next hands out base stats.</summary>
    public void AddUnit()
    {
        CheckWarriorAmmunition();
        warriorEnable = 1;
        PlayerPrefs.SetInt(SaveKeys.For(SaveKeys.WarriorEnablePrefix, id), 1);
        _particleUpgrade?.Play();
    }

    /// <summary>A revival without new stats, for the model's animation event.</summary>
    public void UpgradeDelay()
    {
        isdead = false;
        SetColliders(true);
        _animator = _warriorsUpgrades?.GetComponent<Animator>();
        _warriorsUpgrades?.SetActive(true);
    }

    public void CheckWarriorAmmunition()
    {
        if (warriorLevel >= 1 && warriorLevel <= 5 && _skinMesh is not null && warriorLevel <= _upgradeMaterials.Count)
            _skinMesh.Material = _upgradeMaterials[warriorLevel - 1];
        if (warriorLevel < 3 || warriorLevel > MaxWarriorLevel) return;
        var table = id <= LastTwoPieceId ? TwoPieceTable : OnePieceTable;
        foreach (var (piece, show) in table[(warriorLevel - 3) / 2])
            if (piece < _warriorAmmunition.Count) _warriorAmmunition[piece].SetActive(show);
    }

    private void SetColliders(bool value)
    {
        if (_boxCollider is not null) _boxCollider.Enabled = value;
        if (_capsuleCollider is not null) _capsuleCollider.Enabled = value;
    }
}
