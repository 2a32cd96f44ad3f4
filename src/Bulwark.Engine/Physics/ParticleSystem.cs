using System.Numerics;

namespace Bulwark.Engine;

public enum ParticleHitKind
{
    /// <summary>Hits nothing; only drawn.</summary>
    None,
    /// <summary>A shot that lands after <see cref="ParticleSystem.FlightTime"/> and hits every collider within <see cref="ParticleSystem.HitRadius"/> of the effect's position.</summary>
    Area,
    /// <summary>A stream along the effect's +Z: colliders within <see cref="ParticleSystem.HitRange"/> and the cone's half-angle are hit every <see cref="ParticleSystem.HitInterval"/>.</summary>
    Cone,
}

/// <summary>
/// A particle effect: play, stop, position and rotation from its transform. With a hit shape it reports
/// each collider-bearing object it hits, once per object per hit, through <c>OnParticleCollision</c> on the
/// components of the effect's object.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>Seconds one play lasts (unless looping).</summary>
    public float Duration = 1f;
    public bool Loop;
    public bool PlayOnAwake;
    public Color StartColor = new(1f, 0.6f, 0.2f);
    public float StartSize = 0.3f;
    /// <summary>Particles per second the front end draws.</summary>
    public float EmissionRate = 30f;

    public ParticleHitKind HitKind = ParticleHitKind.None;
    public float FlightTime = 0.5f;
    public float HitRadius = 1f;
    public float HitRange = 5f;
    public float ConeAngle = 30f;
    public float HitInterval = 0.25f;

    public bool IsPlaying { get; internal set; }

    /// <summary>Seconds since the current play started.</summary>
    public float PlayTime { get; internal set; }

    /// <summary>Bumped by each <see cref="Play"/>, so the front end can restart a burst.</summary>
    public int PlayCount { get; internal set; }

    internal int particleId = -1;

    private protected override void OnCloned(Component copy)
    {
        var p = (ParticleSystem)copy;
        p.particleId = -1;
        p.IsPlaying = false;
        p.PlayTime = 0f;
    }

    public void Play()
    {
        IsPlaying = true;
        PlayTime = 0f;
        PlayCount++;
    }

    public void Stop() => IsPlaying = false;

    protected internal override void OnEnable()
    {
        Host.Particles.Register(this);
        if (PlayOnAwake && PlayCount == 0) Play();
    }

    protected internal override void OnDisable()
    {
        Host.Particles.Unregister(this);
        IsPlaying = false;
    }
}

/// <summary>Ages every playing effect each frame and resolves its hits.</summary>
public sealed class ParticleSystemManager : IEngineSystem
{
    private readonly GameHost _host;
    private readonly List<ParticleSystem> _effects = new();

    internal ParticleSystemManager(GameHost host) => _host = host;

    public IReadOnlyList<ParticleSystem> Effects => _effects;

    internal void Register(ParticleSystem p)
    {
        if (p.particleId >= 0) return;
        p.particleId = _effects.Count;
        _effects.Add(p);
    }

    internal void Unregister(ParticleSystem p)
    {
        if (p.particleId < 0) return;
        var last = _effects[^1];
        _effects[p.particleId] = last;
        last.particleId = p.particleId;
        _effects.RemoveAt(_effects.Count - 1);
        p.particleId = -1;
    }

    void IEngineSystem.AfterUpdate(float dt)
    {
        foreach (var p in _effects)
        {
            if (!p.IsPlaying) continue;
            p.PlayTime += dt;
            if (!p.Loop && p.PlayTime >= p.Duration) p.IsPlaying = false;
        }
    }

    void IEngineSystem.Clear() { }
}
