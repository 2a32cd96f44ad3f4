using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Desktop.Rendering;

/// <summary>
/// Draws the scene's particle effects as short-lived small cubes: a burst when an effect starts, then
/// its emission rate while it plays. The shape follows the effect's hit kind (a spray in its cone, a
/// splash over its area, a puff otherwise). Purely visual: it has its own random source and never
/// touches the scene.
/// </summary>
internal sealed class ParticleRenderer
{
    public const int MaxParticles = 6000;

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
        public float Size;
        public float Gravity;
        public Engine.Color Color;
        public Quaternion Spin;
    }

    private sealed class Emitter
    {
        public int PlayCount;
        public float Accumulator;
        public float LastPlayTime;
        public long LastFrame;
    }

    private readonly Particle[] _particles = new Particle[MaxParticles];
    private readonly Dictionary<ParticleSystem, Emitter> _emitters = new();
    private readonly List<ParticleSystem> _stale = new();
    private readonly Random _random = new(20240601);
    private int _count;
    private long _frame;

    public int Count => _count;

    /// <summary>Height a shower's shot falls from, in world units per second of its flight.</summary>
    public const float ShotFallSpeed = 22f;

    /// <summary>Emits and ages particles by <paramref name="dt"/> scaled seconds.</summary>
    public void Update(IReadOnlyList<ParticleSystem> effects, float dt) => Update(effects, null, dt);

    /// <summary>The same, with the impacts of the showers' shots that landed in the last step.</summary>
    public void Update(IReadOnlyList<ParticleSystem> effects, ParticleSystemManager? shots, float dt)
    {
        if (shots is not null)
        {
            var landed = shots.Landed;
            for (var i = 0; i < landed.Count; i++)
                if (landed[i].Effect.IsAlive() && landed[i].Effect.RepeatInterval > 0f) Emit(landed[i].Effect, 26, landing: true, landed[i].Point);
        }
        _frame++;
        for (var i = 0; i < effects.Count; i++)
        {
            var fx = effects[i];
            if (!fx.IsAlive()) continue;
            if (!_emitters.TryGetValue(fx, out var e))
            {
                e = new Emitter { PlayCount = 0 };
                _emitters[fx] = e;
            }
            e.LastFrame = _frame;
            if (fx.PlayCount != e.PlayCount)
            {
                e.PlayCount = fx.PlayCount;
                e.Accumulator = 0f;
                e.LastPlayTime = 0f;
                // A thrown shot bursts where it lands, not where it is aimed at the throw.
                if (fx.IsPlaying && fx.LaunchPoint is null) Emit(fx, Math.Clamp((int)(fx.EmissionRate * 0.25f), 8, 40), landing: false, fx.Transform.Position);
            }
            if (!fx.IsPlaying) continue;
            if (fx.HitKind == ParticleHitKind.Area && fx.RepeatInterval <= 0f && e.LastPlayTime < fx.FlightTime && fx.PlayTime >= fx.FlightTime)
                Emit(fx, 30, landing: true, fx.Transform.Position);
            e.LastPlayTime = fx.PlayTime;
            e.Accumulator += dt * MathF.Max(0f, fx.EmissionRate);
            var n = (int)e.Accumulator;
            if (n > 0)
            {
                e.Accumulator -= n;
                Emit(fx, Math.Min(n, 64), landing: false, fx.Transform.Position);
            }
        }
        if ((_frame & 127) == 0) DropStale();

        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i--] = _particles[--_count];
                continue;
            }
            p.Velocity.Y -= p.Gravity * dt;
            p.Position += p.Velocity * dt;
            if (p.Position.Y < 0.02f && p.Gravity > 0f)
            {
                p.Position.Y = 0.02f;
                p.Velocity *= 0.5f;
                p.Velocity.Y = 0f;
            }
        }
    }

    /// <summary>Each shower shot still in flight as a falling block with a short trail above it.</summary>
    public static void DrawShots(ShapeBatcher batcher, ParticleSystemManager shots)
    {
        var list = shots.Shots;
        for (var i = 0; i < list.Count; i++)
        {
            var shot = list[i];
            var fx = shot.Effect;
            if (!fx.IsAlive() || fx.RepeatInterval <= 0f) continue;
            var size = MathF.Max(0.2f, fx.StartSize) * 2.2f;
            var head = shot.Point + new Vector3(-0.35f, 1f, 0.2f) * (shot.Remaining * ShotFallSpeed);
            var c = fx.StartColor;
            for (var k = 0; k < 4; k++)
            {
                var p = head + new Vector3(-0.35f, 1f, 0.2f) * (k * size * 0.9f);
                var fade = 1f - k * 0.22f;
                var s = size * (1f - k * 0.2f);
                batcher.Add(Shape.Sphere, new Vector3(s), Vector3.Zero, Matrix4x4.CreateTranslation(p),
                    new Engine.Color(MathF.Min(1f, c.R * fade + 0.25f * k), MathF.Min(1f, c.G * fade + 0.15f * k), MathF.Min(1f, c.B * fade), 1f), Detail.Low);
            }
        }
    }

    public void Draw(ShapeBatcher batcher)
    {
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            var k = 1f - p.Age / p.Life;
            var s = p.Size * (0.35f + 0.65f * k);
            var m = Matrix4x4.CreateFromQuaternion(p.Spin);
            m.Translation = p.Position;
            batcher.Add(Shape.Box, new Vector3(s), Vector3.Zero, m, p.Color);
        }
    }

    public void Clear()
    {
        _count = 0;
        _emitters.Clear();
    }

    private void Emit(ParticleSystem fx, int n, bool landing, Vector3 origin)
    {
        var forward = fx.Transform.Forward;
        for (var i = 0; i < n && _count < MaxParticles; i++)
        {
            ref var p = ref _particles[_count++];
            p.Age = 0f;
            p.Size = MathF.Max(0.03f, fx.StartSize) * (0.6f + 0.6f * _random.NextSingle());
            var shade = 0.8f + 0.35f * _random.NextSingle();
            var c = fx.StartColor;
            p.Color = new Engine.Color(MathF.Min(1f, c.R * shade), MathF.Min(1f, c.G * shade), MathF.Min(1f, c.B * shade), 1f);
            p.Spin = Quaternion.Normalize(new Quaternion(RandomUnit(), _random.NextSingle() * 2f));
            switch (fx.HitKind)
            {
                case ParticleHitKind.Cone:
                {
                    // A stream along the effect's +Z, inside its half-angle, reaching its range.
                    var spread = MathF.Tan(Math.Clamp(fx.ConeAngle, 1f, 80f) * MathF.PI / 180f);
                    var dir = Vector3.Normalize(forward + RandomUnit() * spread * _random.NextSingle());
                    p.Life = 0.45f + 0.2f * _random.NextSingle();
                    p.Position = origin;
                    p.Velocity = dir * (MathF.Max(1f, fx.HitRange) / p.Life);
                    p.Gravity = 0f;
                    break;
                }
                case ParticleHitKind.Area:
                {
                    // Debris thrown up over the struck area.
                    var r = MathF.Max(0.3f, fx.HitRadius) * MathF.Sqrt(_random.NextSingle());
                    var a = _random.NextSingle() * 2f * MathF.PI;
                    var flat = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                    p.Life = 0.5f + 0.4f * _random.NextSingle();
                    p.Position = origin + flat * r + new Vector3(0f, 0.1f, 0f);
                    p.Velocity = flat * (landing ? 4f : 1.5f) + new Vector3(0f, (landing ? 5f : 3f) + 2f * _random.NextSingle(), 0f);
                    p.Gravity = 9f;
                    break;
                }
                default:
                {
                    var dir = RandomUnit();
                    p.Life = 0.4f + 0.4f * _random.NextSingle();
                    p.Position = origin;
                    p.Velocity = dir * (1.5f + 2.5f * _random.NextSingle()) + new Vector3(0f, 1.5f, 0f);
                    p.Gravity = 4f;
                    break;
                }
            }
        }
    }

    private Vector3 RandomUnit()
    {
        while (true)
        {
            var v = new Vector3(_random.NextSingle() * 2f - 1f, _random.NextSingle() * 2f - 1f, _random.NextSingle() * 2f - 1f);
            var l = v.LengthSquared();
            if (l > 1e-4f && l <= 1f) return v / MathF.Sqrt(l);
        }
    }

    private void DropStale()
    {
        _stale.Clear();
        foreach (var (fx, e) in _emitters)
            if (e.LastFrame < _frame - 2 || !fx.IsAlive()) _stale.Add(fx);
        foreach (var fx in _stale) _emitters.Remove(fx);
        _stale.Clear();
    }
}
