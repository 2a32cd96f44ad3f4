namespace Bulwark.Game.Powers;

/// <summary>
/// A bomber's bomb: it goes off when tapped or 15 seconds after its creation. The blast, a separate object, moves
/// to the bomb raised by 1.2, plays and is removed 6 seconds later; its volume is live only from the blast on.
/// </summary>
public class BombWrapper : Component
{
    public const float FuseSeconds = 15f;
    public const float BlastLift = 1.2f;
    public const float BlastSeconds = 6f;

    private static readonly WaitForSeconds FuseWait = new(FuseSeconds);

    public ParticleSystem boolParticle = null!;
    public AudioSource? _audioSource;
    internal Animator? _camera;
    private bool _gone;

    protected override void Start()
    {
        _camera = Host.MainCamera?.GetComponent<Animator>();
        StartRoutine(RentRoutine<FuseRoutine>());
    }

    protected override void OnMouseDown() => Boom();

    public void Boom()
    {
        if (_gone) return;
        _gone = true;
        var blast = boolParticle.GameObject;
        blast.Transform.Position = Transform.Position + new Vector3(0f, BlastLift, 0f);
        // Loose from the plane, so the blast outlives whatever carried the bomb.
        blast.Transform.SetParent(null);
        var volume = blast.GetComponent<Collider>();
        if (volume is not null) volume.Enabled = true;
        _audioSource?.Play();
        boolParticle.Play();
        Destroy(GameObject);
        Destroy(blast, BlastSeconds);
    }

    // PERF: a reusable routine, so a bomber makes no garbage.
    private sealed class FuseRoutine : WaitThenRoutine
    {
        protected override object? WaitFor(Component owner) => FuseWait;

        protected override void Act(Component owner) => ((BombWrapper)owner).Boom();
    }
}

/// <summary>A bomb's blast: every enemy, and independently every boss, that enters its volume takes the damage boost plus 150.</summary>
public class BombParticle : Component
{
    public const int Damage = 150;

    protected override void OnTriggerEnter(Collider other) =>
        Shared.EnemyUnits.Strike(other.GameObject, Economy.BoostDamage.damage + Damage, 0, 0);
}
