using Bulwark.Game.Battle;
using Bulwark.Game.Economy;
using Bulwark.Game.Powers;
using Bulwark.Game.Shared;
using Bulwark.Game.Units.Warriors;

namespace Bulwark.Game.Units.Enemies;

/// <summary>
/// One enemy soldier: walks to the castle, turns aside to fight the latest warrior that enters its trigger
/// volume, strikes it on a cadence and dies when its health runs out (gold, a kill, removal two seconds later).
/// Every damage reaches it through <see cref="TakeDamage"/>.
/// </summary>
public class Enemy : Component, IEnemyUnit
{
    public const float StrikeRange = 3f;
    public const float CheckInterval = 0.6f;
    public const float FlashSeconds = 0.2f;
    public const float RemoveAfterSeconds = 2f;
    public const int BomberBlastDamage = 10000;
    public const int CastleFallenDamage = 1000;

    /// <summary>The strike trigger "attack0", hashed once for every unit.</summary>
    public static readonly int _animAttackKey = Animator.StringToHash(AnimatorCues.Attack0);

    // PERF: a wait holds only its length, so every unit yields the same ones instead of a new one per pass or hit.
    private static readonly WaitForSeconds CheckWait = new(CheckInterval);
    private static readonly WaitForSeconds FlashWait = new(FlashSeconds);

    public ParticleSystem DeadParticles = null!;
    public EnemyWarrior _enemyWarrior = null!;
    public Animator _animator = null!;
    public ParticleSystem? SkeletDead;
    public MeshRenderer _SkinnedMeshRenderer = null!;
    public List<Material> _enemyMaterial = new();
    public Transform HatElement = null!;
    public float healthCoef;
    internal NavMeshAgent _agent = null!;
    public float currentAttackTimer;
    public float poisonTimer;
    public Transform Target = null!;
    public WarriorAttack_1? AttackTarget;
    public Wallet _wallet = null!;
    public RandomSpell _randomSpell = null!;
    public QuestManager _questManager = null!;
    public bool isStop;
    public bool isdead;
    internal GameObject? _clone;
    public bool isStun;
    public bool isPoison;
    internal int _health;
    internal int _attack;
    internal float _attackTimer;
    public bool isBomber;
    public bool isCoinMan;
    internal bool _isAttack;
    public int runIndex;

    private int _runKey;

    public int Health => _health;

    bool IEnemyUnit.IsDead => isdead;

    bool IEnemyUnit.IsBoss => false;

    void IEnemyUnit.StruckBy(Component attacker) { }

    protected override void Awake()
    {
        currentAttackTimer = 0.5f;
        var h = _enemyWarrior.health;
        _health = (int)(h + h * healthCoef);
        _attack = _enemyWarrior.attack;
        _attackTimer = _enemyWarrior.attackTimer;
        HealthIsBomber();
        _runKey = AnimatorCues.RunHash(runIndex);
        if (_enemyWarrior.hat is { } hat)
        {
            _clone = Instantiate(hat, Vector3.Zero, Quaternion.Identity);
            _clone.Transform.SetParent(HatElement);
            _clone.Transform.LocalPosition = Vector3.Zero;
            _clone.Transform.LocalScale = Vector3.One;
            _clone.Transform.LocalRotation = Quaternion.Identity;
        }
    }

    protected override void Start()
    {
        _questManager.TempCouner(1);
        _agent = GetComponent<NavMeshAgent>()!;
        _agent.SetDestination(Target.Position);
        StartRoutine(StartAnim());
        StartRoutine(CheckDistance());
    }

    protected override void Update()
    {
        if (AttackTarget is not null && !AttackTarget.IsAlive()) AttackTarget = null;
        if (_isAttack && AttackTarget is { isdead: false } && !isStun)
        {
            if (currentAttackTimer > 0f)
            {
                currentAttackTimer -= Time.DeltaTime;
            }
            else
            {
                _animator.SetTrigger(_animAttackKey);
                AttackTarget.TakeDamage(_attack);
                currentAttackTimer = _attackTimer;
                if (AttackTarget.isdead) AttackTarget = null;
            }
            StopDistance();
        }
        if (AttackTarget is { isdead: true }) AttackTarget = null;
        if (AttackTarget is null && !isdead && !isStun)
        {
            _agent.SetDestination(Target.Position);
            _agent.IsStopped = false;
            _animator.SetBool(_runKey, true);
        }
        if (isPoison)
        {
            if (poisonTimer > 0f)
            {
                poisonTimer -= Time.DeltaTime;
            }
            else
            {
                TakeDamage(BoostDamage.damage + 10, 0);
                poisonTimer = 1f;
            }
        }
    }

    public void HealthIsBomber()
    {
        if (isBomber) _health *= _questManager._playerData.GetLevel() / 2 + 1;
    }

    public ReusableRoutine StartAnim() => RentRoutine<StartAnimRoutine>();

    public ReusableRoutine CheckDistance() => RentRoutine<CheckDistanceRoutine>();

    public void CheckerAgro()
    {
        if (AttackTarget.IsAlive() && !AttackTarget.isdead
            && Vector3.Distance(Transform.Position, AttackTarget.Transform.Position) < StrikeRange)
        {
            _isAttack = true;
            if (isBomber) TakeDamage(BomberBlastDamage, 0);
            return;
        }
        _isAttack = false;
    }

    public void StopDistance()
    {
        if (isdead) return;
        _animator.SetBool(_runKey, false);
        _agent.IsStopped = true;
    }

    /// <summary>Another collider entered the unit's trigger volume.</summary>
    internal void OnAggroEnter(Collider other)
    {
        var warrior = other.GameObject.GetComponent<WarriorAttack_1>();
        if (warrior is not null && !isCoinMan)
        {
            AttackTarget = warrior;
            CheckerAgro();
            if (!isdead && _agent is not null) _agent.SetDestination(warrior.Transform.Position);
        }
        if (other.GameObject.GetComponent<PoisonWrapper>() is not null) isPoison = true;
    }

    internal void OnAggroExit(Collider other)
    {
        if (other.GameObject.GetComponent<PoisonWrapper>() is not null) isPoison = false;
    }

    public void TakeDamage(int damage, int type)
    {
        _health -= damage;
        _SkinnedMeshRenderer.Material = _enemyMaterial[1];
        StartRoutine(BackMaterial());
        if (_health > 0 || isdead) return;
        _questManager.Kills.EnemyKilled(this, type);
    }

    /// <summary>The unit's own part of its death: its body stops counting, its effect plays, it stops and vanishes.</summary>
    internal void Die()
    {
        var body = GetComponent<BoxCollider>();
        if (body is not null) body.Enabled = false;
        PlayDeathEffect();
        try
        {
            _agent.IsStopped = true;
            _agent.Enabled = false;
            _animator.GameObject.SetActive(false);
        }
#pragma warning disable CA1031 // The death must complete whatever state the agent and model are in.
        catch (Exception)
        {
        }
#pragma warning restore CA1031
    }

    /// <summary>The last step of a death: the body goes two seconds later; from now on the unit counts as dead.</summary>
    internal void RemoveLater()
    {
        Destroy(GameObject, RemoveAfterSeconds);
        isdead = true;
    }

    private void PlayDeathEffect()
    {
        if (SkeletDead.IsAlive())
        {
            // A bomber's blast is part of the unit and goes off where it stands.
            if (isBomber) SkeletDead.Play();
            else Instantiate(SkeletDead.GameObject, Transform.Position, Quaternion.Identity).GetComponent<ParticleSystem>()?.Play();
            return;
        }
        DeadParticles.Transform.Position = Transform.Position;
        DeadParticles.Play();
    }

    public ReusableRoutine BackMaterial() => RentRoutine<BackMaterialRoutine>();

    // PERF: the unit's routines are reusable objects, so a unit entering or being hit makes no garbage.

    /// <summary>
    /// Spares of the routines every enemy runs, made while the scene loads for the crowd the battle is built for
    /// (a thousand at once and those arriving; a bomb's blast flashes them all), so no crowd grows them in play.
    /// </summary>
    internal static void KeepRoutines(GameHost host)
    {
        host.KeepRoutines<CheckDistanceRoutine>(CrowdRoutines);
        host.KeepRoutines<BackMaterialRoutine>(CrowdRoutines);
        host.KeepRoutines<StartAnimRoutine>(CrowdRoutines / 2);
    }

    private const int CrowdRoutines = 1280;

    /// <summary>Units made together start their animations out of step.</summary>
    private sealed class StartAnimRoutine : ReusableRoutine
    {
        private readonly WaitForSeconds _wait = new(0f);
        private int _step;

        public override bool MoveNext()
        {
            var enemy = (Enemy)Owner;
            switch (_step++)
            {
                case 0:
                    _wait.Seconds = enemy.Random.Range(0f, 0.9f);
                    Current = _wait;
                    return true;
                case 1:
                    enemy._animator.Enabled = true;
                    return false;
                default:
                    return false;
            }
        }

        protected override void Clear() => _step = 0;
    }

    private sealed class CheckDistanceRoutine : ReusableRoutine
    {
        public override bool MoveNext()
        {
            var enemy = (Enemy)Owner;
            enemy.CheckerAgro();
            if (MainBuild.Isdead) enemy.TakeDamage(CastleFallenDamage, 0);
            Current = CheckWait;
            return true;
        }
    }

    private sealed class BackMaterialRoutine : ReusableRoutine
    {
        private int _step;

        public override bool MoveNext()
        {
            var enemy = (Enemy)Owner;
            switch (_step++)
            {
                case 0:
                    Current = FlashWait;
                    return true;
                case 1:
                    enemy._SkinnedMeshRenderer.Material = enemy._enemyMaterial[0];
                    // Ends the distance check and any waiting animation start too: from now on only trigger entries test the range.
                    enemy.StopAllCoroutines();
                    return false;
                default:
                    return false;
            }
        }

        protected override void Clear() => _step = 0;
    }
}
