using System.Globalization;
using Bulwark.Game.Battle;
using Bulwark.Game.Economy;
using Bulwark.Game.Shared;
using Bulwark.Game.Units.Warriors;

namespace Bulwark.Game.Units.Bosses;

/// <summary>
/// A boss: marches on the castle like an enemy, turns on the warrior that last entered its trigger volume, strikes
/// it on its cadence (the blow lands 0.4 s into the swing), shows its health over its head and, when it dies, pays
/// its fixed reward, frees the spawner's boss slot and leaves a pick-up behind. Its stats are its template's own.
/// </summary>
public class Boss : Component, IEnemyUnit
{
    public const float StrikeRange = 3f;
    public const float BlowDelay = 0.4f;
    public const float CheckInterval = 0.8f;
    public const float ColliderOffSeconds = 0.1f;
    public const float FlashSeconds = 0.2f;
    public const float RemoveAfterSeconds = 2f;

    /// <summary>The strike trigger "attack0" and the run bool "run0", hashed once for every boss.</summary>
    public static readonly int _animAttackKey = Animator.StringToHash(AnimatorCues.Attack0);
    public static readonly int _animRunKey = Animator.StringToHash(AnimatorCues.Run(0));

    // PERF: a wait holds only its length, so every boss yields the same ones.
    private static readonly WaitForSeconds BlowWait = new(BlowDelay);
    private static readonly WaitForSeconds CheckWait = new(CheckInterval);
    private static readonly WaitForSeconds OffWait = new(ColliderOffSeconds);
    private static readonly WaitForSeconds FlashWait = new(FlashSeconds);

    public Transform canvasElement = null!;
    public Animator _animator = null!;
    public Text healthDisplayText = null!;
    public ParticleSystem _deadParticles = null!;
    public ParticleSystem _AttackParticle = null!;
    public int _health;
    public int _attack;
    public float _attackTimer;
    public GameObject coinPickup = null!;
    public MeshRenderer _SkinnedMeshRenderer = null!;
    public List<Material> _enemyMaterial = new();

    /// <summary>The warrior the boss fights; a warrior that hits a boss without one becomes it.</summary>
    public WarriorAttack_1? AttackTarget;

    internal NavMeshAgent _agent = null!;
    public float currentAttackTimer;
    public Transform Target = null!;
    public QuestManager _questManager = null!;
    public bool isdead;
    public Wallet _wallet = null!;
    public ParticleSystem tapParticleDamage = null!;
    internal BoxCollider _boxCollider = null!;
    internal bool _isAttack;
    internal int _startHealth;

    /// <summary>Gold the death pays, whatever the castle's state (the template's content).</summary>
    public int reward = 2;

    /// <summary>The bar under the number, filled by the share of health left; optional.</summary>
    public Image? healthFill;

    public int Health => _health;

    bool IEnemyUnit.IsDead => isdead;

    bool IEnemyUnit.IsBoss => true;

    void IEnemyUnit.StruckBy(Component attacker)
    {
        if (!AttackTarget.IsAlive() && attacker is WarriorAttack_1 warrior) AttackTarget = warrior;
    }

    protected override void Awake() => currentAttackTimer = 0.5f;

    protected override void Start()
    {
        _boxCollider = GetComponent<BoxCollider>()!;
        _questManager.TempCouner(1);
        _agent = GetComponent<NavMeshAgent>()!;
        _agent.SetDestination(Target.Position);
        _startHealth = _health;
        StartRoutine(CheckDistance());
        DisplayHEalth();
    }

    protected override void Update()
    {
        // The label keeps an almost fixed bearing whichever way the boss faces (the y of the rotation is not an angle).
        canvasElement.Rotation = QuaternionUtil.Euler(55f, 25f - Transform.Rotation.Y, 0f);
        if (_isAttack && AttackTarget.IsAlive() && !AttackTarget.isdead)
        {
            if (currentAttackTimer > 0f)
            {
                currentAttackTimer -= Time.DeltaTime;
            }
            else
            {
                _animator.SetTrigger(_animAttackKey);
                StartRoutine(Attack());
                currentAttackTimer = _attackTimer;
                if (AttackTarget.isdead) AttackTarget = null;
            }
            StopDistance();
        }
        if (AttackTarget is not null && (!AttackTarget.IsAlive() || AttackTarget.isdead)) AttackTarget = null;
        if (AttackTarget is null && !isdead)
        {
            _agent.SetDestination(Target.Position);
            _agent.IsStopped = false;
            _animator.SetBool(_animRunKey, true);
        }
    }

    public void StopDistance()
    {
        if (isdead) return;
        _animator.SetBool(_animRunKey, false);
        _agent.IsStopped = true;
    }

    public void DisplayHEalth()
    {
        healthDisplayText.SetNumber(_health);
        if (healthFill is not null) healthFill.FillAmount = _startHealth > 0 ? (float)_health / _startHealth : 0f;
    }

    public ReusableRoutine Attack() => RentRoutine<AttackRoutine>();

    private void LandBlow()
    {
        if (!AttackTarget.IsAlive()) return;
        AttackTarget.TakeDamage(_attack);
        _AttackParticle.Play();
    }

    /// <summary>
    /// The range test on a 0.8 + 0.1 s cycle. Switching the body off and on re-reports it to every volume it stands
    /// in (a warrior's, a bayonet's, the castle's), so those react again once per cycle — while the boss lives: a dead
    /// boss's body stays off, so it neither strikes the castle nor takes taps meant for the units behind it.
    /// </summary>
    public ReusableRoutine CheckDistance() => RentRoutine<CheckDistanceRoutine>();

    public void CheckerAgro()
    {
        if (AttackTarget.IsAlive() && !AttackTarget.isdead
            && Vector3.Distance(Transform.Position, AttackTarget.Transform.Position) < StrikeRange)
        {
            _isAttack = true;
            return;
        }
        _isAttack = false;
        DestinationGo();
    }

    public void DestinationGo()
    {
        if (isdead) return;
        _agent.SetDestination(AttackTarget.IsAlive() ? AttackTarget.Transform.Position : Target.Position);
        _agent.IsStopped = false;
        _animator.SetBool(_animRunKey, true);
    }

    /// <summary>Another collider entered the boss's trigger volume (on its child zone).</summary>
    internal void OnAggroEnter(Collider other)
    {
        var warrior = other.GameObject.GetComponent<WarriorAttack_1>();
        if (warrior is null) return;
        AttackTarget = warrior;
        CheckerAgro();
        if (!isdead) _agent.SetDestination(warrior.Transform.Position);
    }

    public void TakeDamage(int damage, int type)
    {
        if (isdead) return;
        _health -= damage;
        _SkinnedMeshRenderer.Material = _enemyMaterial[1];
        StartRoutine(BackMaterial());
        if (_health <= 0) Die(type);
        DisplayHEalth();
    }

    /// <summary>
    /// The boss's own death: not an enemy kill (no kill count, no wheel, no kill gold), but its fixed reward, the
    /// spawner's boss slot freed and the pick-up left where it fell.
    /// </summary>
    private void Die(int type)
    {
        _deadParticles.Play();
        if (type <= 1)
        {
            _questManager.TempCouner(-1);
            tapParticleDamage.Play();
        }
        _wallet.SetMoney(reward);
        _boxCollider.Enabled = false;
        _agent.IsStopped = true;
        _agent.Enabled = false;
        _health = 0;
        _questManager.BossDead();
        _animator.GameObject.SetActive(false);
        Destroy(GameObject, RemoveAfterSeconds);
        Instantiate(coinPickup, Transform.Position, Quaternion.Identity);
        isdead = true;
    }

    public ReusableRoutine BackMaterial() => RentRoutine<BackMaterialRoutine>();

    // PERF: the boss's routines are reusable objects, so a strike or a hit makes no garbage.
    private sealed class AttackRoutine : WaitThenRoutine
    {
        protected override object? WaitFor(Component owner) => BlowWait;

        protected override void Act(Component owner) => ((Boss)owner).LandBlow();
    }

    private sealed class BackMaterialRoutine : WaitThenRoutine
    {
        protected override object? WaitFor(Component owner) => FlashWait;

        protected override void Act(Component owner)
        {
            var boss = (Boss)owner;
            boss._SkinnedMeshRenderer.Material = boss._enemyMaterial[0];
        }
    }

    private sealed class CheckDistanceRoutine : ReusableRoutine
    {
        private int _step;

        public override bool MoveNext()
        {
            var boss = (Boss)Owner;
            switch (_step)
            {
                case 0:
                    boss.CheckerAgro();
                    Current = CheckWait;
                    _step = 1;
                    return true;
                case 1:
                    boss._boxCollider.Enabled = false;
                    Current = OffWait;
                    _step = 2;
                    return true;
                default:
                    if (!boss.isdead) boss._boxCollider.Enabled = true;
                    boss.CheckerAgro();
                    Current = CheckWait;
                    _step = 1;
                    return true;
            }
        }

        protected override void Clear() => _step = 0;
    }
}
