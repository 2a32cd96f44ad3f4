using System.Collections;

namespace Bulwark.Game.Powers;

/// <summary>
/// A poison cloud: enemies whose volume is inside it poison themselves (the tick is the enemy's own). It lasts 40
/// seconds from its creation, fading out over its last seconds.
/// </summary>
public class PoisonWrapper : Component
{
    public const float LifeSeconds = 40f;
    public const float FadeSeconds = 8f;

    private static readonly WaitForSeconds LifeWait = new(LifeSeconds);

    /// <summary>Read by nothing: the enemy's tick sets its own damage.</summary>
    public int damage = 10;

    /// <summary>Optional scene data: the cloud's look, whose colour fades with the cloud's last seconds.</summary>
    public MeshRenderer? _cloud;
    private float _age;
    private float _alpha;

    protected override void Start()
    {
        if (_cloud is not null && _cloud.Material is { } shared)
        {
            // Each cloud fades on its own.
            _cloud.Material = new Material(shared);
            _alpha = shared.Color.A;
        }
        StartCoroutine(Life());
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        if (_cloud?.Material is not { } material) return;
        var left = LifeSeconds - _age;
        var k = left >= FadeSeconds ? 1f : Math.Clamp(left / FadeSeconds, 0f, 1f);
        var c = material.Color;
        material.Color = new Color(c.R, c.G, c.B, _alpha * k);
    }

    private IEnumerator Life()
    {
        yield return LifeWait;
        Destroy(GameObject);
    }
}

/// <summary>The poison placer's marker: it has no fields and does nothing.</summary>
public class PoisonController : Component
{
}
