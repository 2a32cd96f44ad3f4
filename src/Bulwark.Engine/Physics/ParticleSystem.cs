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
/// each collider-bearing object it hits, once per object per hit, through <c>OnParticleCollision(hit object)</c>
/// on the components of the effect's object, and <c>OnParticleCollision(effect's object)</c> on the components
/// of the object hit. Hits are resolved in the physics step, against the volumes of that step.
/// <para>Area: every <see cref="Play"/> fires one shot; it lands <see cref="FlightTime"/> scaled seconds later at
/// wherever the effect then stands, even if the effect was stopped meanwhile (particles in flight keep going),
/// but not if the effect was disabled, deactivated or destroyed. Cone: while playing, the first hit comes at
/// the next physics step and then one every <see cref="HitInterval"/>; playing an effect that already plays
/// keeps that cadence.</para>
/// <para>A shower: an area effect with a <see cref="RepeatInterval"/> fires one more shot every that many scaled
/// seconds while it plays, each aimed at a point drawn from the host's random numbers within
/// <see cref="ShotSpread"/> of the effect (on the ground plane); such a shot lands at that point, carried
/// along if the effect moves.</para>
/// <para>Particles hit solid colliders only, as ray casts do, unless <see cref="HitTriggers"/> is set; an effect
/// never hits its own object.</para>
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
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle = 30f;
    public float HitInterval = 0.25f;
    /// <summary>Trigger volumes count as hit too (off: only solid colliders, like ray casts).</summary>
    public bool HitTriggers;

    /// <summary>Area effects: seconds between the shots of a shower while playing; 0 fires once per play.</summary>
    public float RepeatInterval;

    /// <summary>Area effects: half-extents (x, z) of the rectangle around the effect each shot aims into.</summary>
    public Vector2 ShotSpread;

    /// <summary>
    /// Area shots: where the shot is thrown from. With one set, a shot is aimed when it is fired, at where the
    /// effect stands then, and lands there after <see cref="FlightTime"/> wherever the effect has gone since; the
    /// front end draws it along its arc (see <see cref="ThrownShot"/>).
    /// </summary>
    public Transform? LaunchPoint;

    /// <summary>Thrown shots: how far above the straight line between launch and landing the arc rises at its middle.</summary>
    public float ArcHeight = 4f;

    public bool IsPlaying { get; internal set; }

    /// <summary>Seconds since the current play started.</summary>
    public float PlayTime { get; internal set; }

    /// <summary>Bumped by each <see cref="Play"/>, so the front end can restart a burst.</summary>
    public int PlayCount { get; internal set; }

    internal int particleId = -1;
    // Counts the effect's unregistrations: shots fired before one are dropped (the reuse count covers a new copy).
    internal int volley;
    internal float streamTimer;
    internal float repeatTimer;

    private protected override void OnCloned(Component copy)
    {
        var p = (ParticleSystem)copy;
        p.particleId = -1;
        p.volley = 0;
        p.streamTimer = 0f;
        p.repeatTimer = 0f;
        p.IsPlaying = false;
        p.PlayTime = 0f;
    }

    /// <summary>Starts (or restarts) the effect; an effect on an inactive object does not play.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled || particleId < 0) return;
        var wasPlaying = IsPlaying;
        IsPlaying = true;
        PlayTime = 0f;
        PlayCount++;
        if (HitKind == ParticleHitKind.Area)
        {
            repeatTimer = RepeatInterval;
            Host.Particles.Fire(this);
        }
        else if (HitKind == ParticleHitKind.Cone && !wasPlaying) streamTimer = 0f;
    }

    /// <summary>Stops emitting; an area shot already in flight still lands.</summary>
    public void Stop() => IsPlaying = false;

    public Vector3 Position => Transform.Position;

    public Quaternion Rotation => Transform.Rotation;

    protected internal override void OnEnable()
    {
        Host.Particles.Register(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        Host.Particles.Unregister(this);
        IsPlaying = false;
    }
}

/// <summary>One area shot in flight (or just landed): its effect, where it aims relative to the effect, and its time left.</summary>
public readonly record struct ParticleShot(ParticleSystem Effect, Vector3 Offset, float Remaining)
{
    /// <summary>Where the shot lands, as things stand now.</summary>
    public Vector3 Point => Effect.Transform.Position + Offset;
}

/// <summary>
/// A thrown shot in flight: launched at <see cref="From"/>, landing at <see cref="To"/>; <see cref="Progress"/> runs
/// from 0 at the throw to 1 at the landing.
/// </summary>
public readonly record struct ThrownShot(ParticleSystem Effect, Vector3 From, Vector3 To, float Progress, float ArcHeight)
{
    /// <summary>Where the shot is now: along the straight line, raised by a parabola that peaks at the middle.</summary>
    public Vector3 Position => PositionAt(Progress);

    public Vector3 PositionAt(float progress)
    {
        var t = Math.Clamp(progress, 0f, 1f);
        return Vector3.Lerp(From, To, t) + new Vector3(0f, 4f * ArcHeight * t * (1f - t), 0f);
    }
}

/// <summary>Ages every playing effect each frame and resolves particle hits in each physics step.</summary>
public sealed class ParticleSystemManager : IEngineSystem
{
    private readonly GameHost _host;
    private readonly List<ParticleSystem> _effects = new();
    // Sized for every catapult and tower firing at once, so a volley does not grow them.
    private readonly List<Shot> _shots = new(256);
    private readonly List<ParticleSystem> _streams = new();
    private readonly List<int> _found = new();
    private readonly List<GameObject> _hits = new();
    private readonly HashSet<GameObject> _seen = new(256);
    private readonly List<ParticleShot> _shotViews = new(256);
    private readonly List<ParticleShot> _landed = new(256);
    private long _landedFrame = -1;

    private struct Shot
    {
        public ParticleSystem Effect;
        public int Volley;
        public int Reuses;
        public float Remaining;
        public Vector3 Offset;
        public float Flight;
        public bool Thrown;
        public Vector3 From;
        public Vector3 To;
    }

    internal ParticleSystemManager(GameHost host) => _host = host;

    /// <summary>The shot's effect is still the one that fired it, still in play, and has not stopped since.</summary>
    private static bool Live(in Shot s) => s.Effect.particleId >= 0 && s.Effect.volley == s.Volley && s.Effect.reuses == s.Reuses;

    public IReadOnlyList<ParticleSystem> Effects => _effects;

    /// <summary>Area shots fired and not yet landed.</summary>
    public int ShotsInFlight => _shots.Count;

    /// <summary>The shots in flight, for drawing (filled on each call into a list kept between calls).</summary>
    public IReadOnlyList<ParticleShot> Shots
    {
        get
        {
            _shotViews.Clear();
            foreach (var s in _shots)
                if (Live(s)) _shotViews.Add(new ParticleShot(s.Effect, s.Offset, s.Remaining));
            return _shotViews;
        }
    }

    /// <summary>The shots that landed during the last frame's physics steps, for drawing their impacts.</summary>
    public IReadOnlyList<ParticleShot> Landed
    {
        get
        {
            if (_landedFrame != _host.Time.FrameCount - 1) _landed.Clear();
            return _landed;
        }
    }

    internal void Register(ParticleSystem p)
    {
        if (p.particleId >= 0) return;
        p.particleId = _effects.Count;
        _effects.Add(p);
    }

    internal void Unregister(ParticleSystem p)
    {
        if (p.particleId < 0) return;
        var lastIndex = _effects.Count - 1;
        var last = _effects[lastIndex];
        _effects[p.particleId] = last;
        last.particleId = p.particleId;
        _effects.RemoveAt(lastIndex);
        p.particleId = -1;
        p.volley++; // shots in flight from before are dropped
    }

    internal void Fire(ParticleSystem p)
    {
        var offset = Vector3.Zero;
        if (p.ShotSpread != Vector2.Zero)
        {
            var random = _host.Random;
            offset = new Vector3(random.Range(-MathF.Abs(p.ShotSpread.X), MathF.Abs(p.ShotSpread.X)), 0f,
                random.Range(-MathF.Abs(p.ShotSpread.Y), MathF.Abs(p.ShotSpread.Y)));
        }
        var flight = MathF.Max(0f, p.FlightTime);
        var launch = p.LaunchPoint;
        var thrown = launch is not null && launch.GameObject.IsAlive();
        _shots.Add(new Shot
        {
            Effect = p,
            Volley = p.volley,
            Reuses = p.reuses,
            Remaining = flight,
            Offset = offset,
            Flight = flight,
            Thrown = thrown,
            From = thrown ? launch!.Position : p.Transform.Position,
            To = p.Transform.Position + offset,
        });
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the thrown shots in flight, for drawing.</summary>
    public void CollectThrownShots(List<ThrownShot> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (var s in _shots)
        {
            if (!s.Thrown || !Live(s)) continue;
            var progress = s.Flight > 0f ? Math.Clamp(1f - s.Remaining / s.Flight, 0f, 1f) : 1f;
            into.Add(new ThrownShot(s.Effect, s.From, s.To, progress, s.Effect.ArcHeight));
        }
    }

    void IEngineSystem.FixedStep(float dt)
    {
        if (_landedFrame != _host.Time.FrameCount)
        {
            _landedFrame = _host.Time.FrameCount;
            _landed.Clear();
        }
        // Shots fired by a hit's handler wait for the next step.
        var count = _shots.Count;
        var write = 0;
        for (var i = 0; i < count; i++)
        {
            var s = _shots[i];
            s.Remaining -= dt;
            var p = s.Effect;
            var valid = Live(s);
            if (valid && s.Remaining > 1e-5f)
            {
                _shots[write++] = s;
                continue;
            }
            if (valid) Land(p, s.Thrown ? s.To : p.Transform.Position + s.Offset);
        }
        // Keep what was appended meanwhile.
        for (var i = count; i < _shots.Count; i++) _shots[write++] = _shots[i];
        _shots.RemoveRange(write, _shots.Count - write);

        _streams.Clear();
        foreach (var p in _effects)
        {
            if (!p.IsPlaying) continue;
            if (p.HitKind == ParticleHitKind.Cone) _streams.Add(p);
            else if (p.HitKind == ParticleHitKind.Area && p.RepeatInterval > 0f)
            {
                p.repeatTimer -= dt;
                if (p.repeatTimer > 1e-5f) continue;
                p.repeatTimer = MathF.Max(p.repeatTimer + p.RepeatInterval, 0f);
                Fire(p);
            }
        }
        foreach (var p in _streams)
        {
            if (!p.IsPlaying || p.particleId < 0) continue;
            p.streamTimer -= dt;
            if (p.streamTimer > 1e-5f) continue;
            p.streamTimer = MathF.Max(p.streamTimer + MathF.Max(p.HitInterval, 0f), 0f);
            Stream(p);
        }
        _streams.Clear();
    }

    private void Land(ParticleSystem p, Vector3 at)
    {
        var physics = _host.Physics;
        _landed.Add(new ParticleShot(p, at - p.Transform.Position, 0f));
        physics.OverlapSphere(at, MathF.Max(0f, p.HitRadius), p.HitTriggers, _found);
        Collect(p, physics, cone: false);
    }

    private void Stream(ParticleSystem p)
    {
        var physics = _host.Physics;
        var apex = p.Transform.Position;
        physics.OverlapSphere(apex, MathF.Max(0f, p.HitRange), p.HitTriggers, _found);
        Collect(p, physics, cone: true);
    }

    private void Collect(ParticleSystem p, PhysicsWorld physics, bool cone)
    {
        var own = p.GameObject;
        _hits.Clear();
        _seen.Clear();
        var apex = p.Transform.Position;
        var forward = p.Transform.Forward;
        var cosHalf = MathF.Cos(Math.Clamp(p.ConeAngle, 0f, 180f) * MathF.PI / 180f);
        var range = MathF.Max(0f, p.HitRange);
        foreach (var j in _found)
        {
            var go = physics.SnapshotCollider(j).gameObject;
            if (go is null || go == own || _seen.Contains(go)) continue;
            if (cone && !InCone(physics.SnapshotShape(j), apex, forward, cosHalf, range)) continue;
            _seen.Add(go);
            _hits.Add(go);
        }
        _found.Clear();
        _seen.Clear();
        foreach (var go in _hits)
        {
            if (!own.IsAlive() || !own.ActiveInHierarchy) break;
            if (!go.IsAlive()) continue;
            Send(own, go);
            Send(go, own);
        }
        _hits.Clear();
    }

    /// <summary>The collider's point nearest the cone's axis lies within the range and the half-angle.</summary>
    private static bool InCone(in WorldShape s, Vector3 apex, Vector3 forward, float cosHalf, float range)
    {
        var along = Math.Clamp(Vector3.Dot(s.Center - apex, forward), 0f, range);
        var q = Shapes.ClosestPoint(s, apex + forward * along);
        var d = q - apex;
        var len = d.Length();
        if (len < 1e-5f) return true;
        if (len > range) return false;
        return Vector3.Dot(d, forward) >= cosHalf * len;
    }

    private static void Send(GameObject to, GameObject other)
    {
        if (to.destroyed || !to.ActiveInHierarchy) return;
        var list = to.components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try { c.OnParticleCollision(other); }
            catch (Exception ex) { Log.Error($"{c} failed in OnParticleCollision: {ex}"); }
        }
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

    void IEngineSystem.Clear() => _shots.RemoveAll(static s => !Live(s));
}
