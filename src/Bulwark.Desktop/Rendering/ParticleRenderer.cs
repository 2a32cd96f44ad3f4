/*
 * Turns the scene's particle effects into a pool of simulated particles and draws them in batches.
 * Update comes first: it compares each effect with the emitter remembered for it, calls Emit for
 * starts, landings and steady emission, then ages and moves the whole pool. Emit sets a particle's
 * motion from the effect's hit kind and hands it to Animate, which adjusts it for the look. Draw
 * only reads the pool and the volume list that the last Update left, so it can't advance anything.
 * DrawShots is separate and static: it works straight from the shots still in flight.
 */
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
    /// <summary>
    /// The pool is allocated once at this size. When it is full, Emit stops early and the remaining
    /// particles of that call are lost, not queued.
    /// </summary>
    public const int MaxParticles = 6000;

    /// <summary>
    /// A mutable struct held in an array: Update, Draw and Emit take it by ref, since changes made
    /// to a plain local copy would not reach the pool.
    /// </summary>
    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
        public float Size;
        /// <summary>
        /// Downward pull in units per second squared. A negative value lifts the particle, and only
        /// particles with a positive one are stopped at the ground.
        /// </summary>
        public float Gravity;
        public Engine.Color Color;
        /// <summary>
        /// Set once at birth and not turned in flight; only the box-shaped looks that tumble read
        /// it.
        /// </summary>
        public Quaternion Spin;
        public EffectLook Look;
    }

    private sealed class Emitter
    {
        public int PlayCount;
        /// <summary>
        /// The fraction of a particle still owed from earlier frames, so low rates emit evenly at
        /// any frame rate.
        /// </summary>
        public float Accumulator;
        public float LastPlayTime;
        /// <summary>
        /// The last Update that listed the effect. Restart leaves it alone because Update stamps it
        /// straight afterwards.
        /// </summary>
        public long LastFrame;
        public EffectLook Look;
        // The effect object may be handed out again for another copy: then it is another effect.
        public int Generation;

        public void Restart(EffectLook look, int generation)
        {
            // Zero makes an effect that has already been played look newly started, so its first
            // sighting gives the opening burst if it is playing.
            PlayCount = 0;
            Accumulator = 0f;
            LastPlayTime = 0f;
            Look = look;
            Generation = generation;
        }
    }

    /// <summary>
    /// Live particles fill slots 0 to _count - 1 without gaps; whatever lies beyond is leftover
    /// data that Emit overwrites.
    /// </summary>
    private readonly Particle[] _particles = new Particle[MaxParticles];
    // PERF: the emitters of effects that are gone serve the next ones (a battle's hits and deaths bring effects by the dozen).
    private readonly Stack<Emitter> _spareEmitters = new();
    private readonly Dictionary<ParticleSystem, Emitter> _emitters = new();
    private readonly List<ParticleSystem> _stale = new();
    // The effects drawn as a volume this frame, with the look chosen for each.
    private readonly List<(ParticleSystem Fx, EffectLook Look)> _volumes = new();
    /// <summary>
    /// The constant seed gives each renderer the same sequence of numbers.
    /// </summary>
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
            // Landed shots are handled before the effects loop, so their debris is aged in this
            // same Update. Only repeating effects burst here; one-off area effects get their
            // landing burst in the loop below.
            var landed = shots.Landed;
            for (var i = 0; i < landed.Count; i++)
                if (landed[i].Effect.IsAlive() && landed[i].Effect.RepeatInterval > 0f) Emit(landed[i].Effect, LookOf(landed[i].Effect), 16, landing: true, landed[i].Point);
        }
        // Counts Updates, not seconds; emitters are stamped with it to find those no longer
        // listed.
        _frame++;
        _volumes.Clear();
        for (var i = 0; i < effects.Count; i++)
        {
            var fx = effects[i];
            if (!fx.IsAlive()) continue;
            if (!_emitters.TryGetValue(fx, out var e))
            {
                e = _spareEmitters.Count > 0 ? _spareEmitters.Pop() : new Emitter();
                e.Restart(EffectLooks.For(fx), fx.Generation);
                _emitters[fx] = e;
            }
            else if (e.Generation != fx.Generation) e.Restart(EffectLooks.For(fx), fx.Generation);
            // Stamped before the playing check, so a stopped effect that is still listed keeps its
            // emitter and its play count.
            e.LastFrame = _frame;
            if (fx.PlayCount != e.PlayCount)
            {
                // A changed count is a new play even if the effect never appeared stopped between
                // two Updates. The opening burst scales with the rate but stays within 6 to 24: a
                // rate of 100 gives 14, a rate of 20 would give 2 and is raised to 6.
                e.PlayCount = fx.PlayCount;
                e.Accumulator = 0f;
                e.LastPlayTime = 0f;
                // A thrown shot bursts where it lands, not where it is aimed at the throw.
                // PERF: bursts of fewer, larger particles read the same and cost half the instances.
                if (fx.IsPlaying && fx.LaunchPoint is null) Emit(fx, e.Look, Math.Clamp((int)(fx.EmissionRate * 0.14f), 6, 24), landing: false, fx.Transform.Position);
            }
            // A stopped effect emits nothing more, but the particles it already threw live out
            // their time.
            if (!fx.IsPlaying) continue;
            if (e.Look is EffectLook.Frost or EffectLook.Beam) _volumes.Add((fx, e.Look));
            // Fires on the one Update in which play time crosses the flight time. With a flight of
            // 0.5, going from 0.48 to 0.51 lands it; next time the last play time is 0.51 and the
            // test fails. A flight time of zero never passes, leaving just the opening burst.
            if (fx.HitKind == ParticleHitKind.Area && fx.RepeatInterval <= 0f && e.LastPlayTime < fx.FlightTime && fx.PlayTime >= fx.FlightTime)
                Emit(fx, e.Look, 20, landing: true, fx.Transform.Position);
            e.LastPlayTime = fx.PlayTime;
            // At a rate of 50 and a step of 0.02 this adds 0.6: the first frame emits nothing, the
            // second reaches 1.2, emits one and keeps 0.2.
            e.Accumulator += dt * MathF.Max(0f, fx.EmissionRate) * 0.6f;
            var n = (int)e.Accumulator;
            if (n > 0)
            {
                // The full n is taken off even when the next line caps it at 64, so a long frame
                // drops its surplus instead of spreading it over later frames.
                e.Accumulator -= n;
                Emit(fx, e.Look, Math.Min(n, 64), landing: false, fx.Transform.Position);
            }
        }
        // Every 128th Update is enough, as a stale emitter costs only memory until then.
        if ((_frame & 127) == 0) DropStale();

        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // The last live particle fills the hole, and stepping i back makes the loop visit
                // this slot again, so the moved particle is aged too. Order in the pool is not
                // kept.
                _particles[i--] = _particles[--_count];
                continue;
            }
            // Air drag for the soft looks: a step of 0.02 keeps 95% of the speed. The floor at
            // zero stops a step above 0.4 from reversing the flight.
            if (p.Look is EffectLook.Puff or EffectLook.Cloud or EffectLook.Flame) p.Velocity *= MathF.Max(0f, 1f - 2.5f * dt);
            p.Velocity.Y -= p.Gravity * dt;
            p.Position += p.Velocity * dt;
            if (p.Position.Y < 0.02f && p.Gravity > 0f)
            {
                // Gravity pulls a grounded particle under this height again on the next step, so
                // its slide is halved each Update and soon dies out.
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
            // The shot comes down a slanted line that ends at its impact point: with 0.5 seconds
            // remaining it is 11 units above it, and at zero it is there.
            var head = shot.Point + new Vector3(-0.35f, 1f, 0.2f) * (shot.Remaining * ShotFallSpeed);
            var c = fx.StartColor;
            for (var k = 0; k < 4; k++)
            {
                var p = head + new Vector3(-0.35f, 1f, 0.2f) * (k * size * 0.9f);
                var fade = 1f - k * 0.22f;
                var s = size * (1f - k * 0.2f);
                // Red and green gain with each block while the fade dims the rest, so the trail
                // turns towards orange; the cap keeps channels within 1.
                batcher.Add(Shape.Sphere, new Vector3(s), Vector3.Zero, Matrix4x4.CreateTranslation(p),
                    new Engine.Color(MathF.Min(1f, c.R * fade + 0.25f * k), MathF.Min(1f, c.G * fade + 0.15f * k), MathF.Min(1f, c.B * fade), 1f), Detail.Low);
            }
        }
    }

    public void Draw(ShapeBatcher batcher)
    {
        for (var i = 0; i < _volumes.Count; i++)
        {
            var (fx, look) = _volumes[i];
            if (!EffectLooks.Volume(fx, look, out var shape, out var size, out var color)) continue;
            if (look == EffectLook.Beam)
            {
                // A cone from the tower along the beam: apex at the tower, opening towards +Z.
                var m = Matrix4x4.CreateRotationX(-MathF.PI / 2f) * Matrix4x4.CreateFromQuaternion(fx.Transform.Rotation);
                m.Translation = fx.Transform.Position;
                // Moving the shape down half its height puts its top at the origin. The rotation
                // carries -Y onto +Z, so it stretches size.Y forward from the tower.
                batcher.Add(shape, size, new Vector3(0f, -size.Y / 2f, 0f), m, color, Detail.Low);
            }
            else
            {
                var at = fx.Transform.Position;
                // Laid at a fixed height just above the ground, whatever the effect's own height.
                batcher.Add(shape, size, Vector3.Zero, Matrix4x4.CreateTranslation(new Vector3(at.X, 0.07f, at.Z)), color, Detail.Tiny);
            }
        }
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            // Runs from 0 to just under 1, because Update removes a particle once its age reaches
            // its life.
            var k = p.Age / p.Life;
            switch (p.Look)
            {
                case EffectLook.Puff:
                case EffectLook.Cloud:
                {
                    // Swells and thins out: see-through from the start.
                    var s = p.Size * (0.8f + 1.6f * k);
                    batcher.AddBlob(p.Position, s, p.Color with { A = 0.75f * (1f - k) });
                    break;
                }
                case EffectLook.Flame:
                {
                    var s = p.Size * (0.7f + 1.8f * k);
                    var c = k < 0.35f ? Engine.Color.Lerp(new Engine.Color(1f, 0.95f, 0.45f), p.Color, k / 0.35f)
                        : Engine.Color.Lerp(p.Color, new Engine.Color(0.25f, 0.22f, 0.2f), (k - 0.35f) / 0.65f);
                    // Opaque for the first 60% of its life, then fading: at k = 0.8 the alpha is
                    // 0.45.
                    batcher.AddBlob(p.Position, s, c with { A = k < 0.6f ? 1f : 0.9f * (1f - k) / 0.4f });
                    break;
                }
                case EffectLook.Sparks:
                case EffectLook.Beam:
                {
                    // A streak along its flight, shrinking as it dies.
                    var v = p.Velocity;
                    var speed = v.Length();
                    // A particle nearly at rest has no direction to divide out, so it points up.
                    var dir = speed > 1e-3f ? v / speed : Vector3.UnitY;
                    var len = MathF.Min(0.9f, 0.05f + speed * 0.04f) * (1f - k);
                    var m = Streak(dir, p.Position);
                    batcher.Add(Shape.Box, new Vector3(p.Size * 0.35f, len + p.Size * 0.3f, p.Size * 0.35f), Vector3.Zero, m, p.Color, Detail.Tiny);
                    break;
                }
                case EffectLook.Blast:
                {
                    // Hot at first, soot as it cools.
                    var s = p.Size * (0.5f + 0.5f * (1f - k));
                    // The hot colour is gone by k = 0.4, while the colour it blends into darkens
                    // towards soot over the whole life.
                    var c = Engine.Color.Lerp(new Engine.Color(1f, 0.9f, 0.4f), Engine.Color.Lerp(p.Color, new Engine.Color(0.2f, 0.18f, 0.16f), k), MathF.Min(1f, k * 2.5f));
                    var m = Matrix4x4.CreateFromQuaternion(p.Spin);
                    m.Translation = p.Position;
                    batcher.Add(Shape.Box, new Vector3(s), Vector3.Zero, m, c, Detail.Tiny);
                    break;
                }
                case EffectLook.Glow:
                {
                    var s = p.Size * (1f - k * 0.7f);
                    batcher.AddBlob(p.Position, s, new Engine.Color(MathF.Min(1f, p.Color.R + 0.25f), MathF.Min(1f, p.Color.G + 0.25f), MathF.Min(1f, p.Color.B + 0.25f)));
                    break;
                }
                default:
                {
                    var s = p.Size * (0.35f + 0.65f * (1f - k));
                    var m = Matrix4x4.CreateFromQuaternion(p.Spin);
                    m.Translation = p.Position;
                    batcher.Add(Shape.Box, new Vector3(s), Vector3.Zero, m, p.Color, Detail.Tiny);
                    break;
                }
            }
        }
    }

    /// <summary>A rotation taking +Y onto <paramref name="dir"/>, placed at <paramref name="at"/>.</summary>
    private static Matrix4x4 Streak(Vector3 dir, Vector3 at)
    {
        // For a unit dir, the cross product's length is the sine of the angle from +Y and dir.Y
        // its cosine. When the two are parallel the axis vanishes and can't be normalised, so
        // straight up needs no turn and straight down takes a half turn about X.
        var axis = Vector3.Cross(Vector3.UnitY, dir);
        var sin = axis.Length();
        var cos = dir.Y;
        var m = sin < 1e-4f
            ? (cos >= 0f ? Matrix4x4.Identity : Matrix4x4.CreateRotationX(MathF.PI))
            : Matrix4x4.CreateFromAxisAngle(axis / sin, MathF.Atan2(sin, cos));
        m.Translation = at;
        return m;
    }

    public void Clear()
    {
        // Slots need no wiping, as Emit sets every field. With the emitters forgotten, an effect
        // still playing counts as newly seen and bursts again.
        _count = 0;
        _emitters.Clear();
    }

    // The look an effect was given when first seen in this life.
    private EffectLook LookOf(ParticleSystem fx) =>
        _emitters.TryGetValue(fx, out var e) && e.Generation == fx.Generation ? e.Look : EffectLooks.For(fx);

    private void Emit(ParticleSystem fx, EffectLook look, int n, bool landing, Vector3 origin)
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
            // The vector part has length 1, so the quaternion can't be zero when normalised.
            p.Spin = Quaternion.Normalize(new Quaternion(RandomUnit(), _random.NextSingle() * 2f));
            p.Look = look;
            switch (fx.HitKind)
            {
                case ParticleHitKind.Cone:
                {
                    // A stream along the effect's +Z, inside its half-angle, reaching its range.
                    var spread = MathF.Tan(Math.Clamp(fx.ConeAngle, 1f, 80f) * MathF.PI / 180f);
                    var dir = Vector3.Normalize(forward + RandomUnit() * spread * _random.NextSingle());
                    p.Life = 0.45f + 0.2f * _random.NextSingle();
                    p.Position = origin;
                    // Speed is range over life, so a range of 6 and a life of 0.5 give 12 units
                    // per second, unless the look changes it.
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
                    // A landing throws debris harder, outwards at 4 instead of 1.5 and upwards at
                    // 5 to 7 instead of 3 to 5.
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
            // Must come last: it scales or replaces the values just set for the hit kind.
            Animate(ref p, look, origin);
        }
    }

    /// <summary>The motion of a look on top of its effect's kind: sparks fly fast and die young, puffs drift up, motes rise.</summary>
    private void Animate(ref Particle p, EffectLook look, Vector3 origin)
    {
        // A look without a case here, such as Beam, keeps the motion of its hit kind.
        switch (look)
        {
            case EffectLook.Puff:
                p.Size *= 1.8f;
                p.Life = 0.7f + 0.4f * _random.NextSingle();
                p.Velocity = p.Velocity * 0.6f + new Vector3(0f, 0.8f, 0f);
                p.Gravity = -0.6f;
                break;
            case EffectLook.Sparks:
                p.Life = 0.18f + 0.15f * _random.NextSingle();
                p.Velocity = RandomUnit() * (5f + 4f * _random.NextSingle()) + new Vector3(0f, 2f, 0f);
                p.Gravity = 9f;
                p.Color = new Engine.Color(1f, 0.95f, 0.6f + 0.4f * _random.NextSingle());
                break;
            case EffectLook.Blast:
                p.Size *= 1.3f;
                p.Velocity *= 1.6f;
                p.Velocity.Y += 3f;
                p.Gravity = 9f;
                break;
            case EffectLook.Flame:
                p.Size *= 1.5f;
                p.Velocity.Y += 0.8f;
                break;
            case EffectLook.Cloud:
            {
                var a = _random.NextSingle() * 2f * MathF.PI;
                // The square root spreads points evenly over the disc: a roll of 0.25 gives half
                // the radius, which encloses a quarter of the area. Without it they would crowd
                // the centre.
                var r = 3.2f * MathF.Sqrt(_random.NextSingle());
                p.Position = origin + new Vector3(MathF.Cos(a) * r, 0.2f, MathF.Sin(a) * r);
                p.Size *= 2.6f;
                p.Life = 1.4f + 0.8f * _random.NextSingle();
                p.Velocity = new Vector3(0f, 0.5f + 0.4f * _random.NextSingle(), 0f);
                p.Gravity = 0f;
                break;
            }
            case EffectLook.Glow:
                p.Velocity = new Vector3(p.Velocity.X * 0.3f, 1.5f + 1.5f * _random.NextSingle(), p.Velocity.Z * 0.3f);
                p.Gravity = 0f;
                p.Size *= 0.7f;
                break;
            case EffectLook.Frost:
                p.Color = Engine.Color.Lerp(p.Color, new Engine.Color(1f, 1f, 1f), 0.4f * _random.NextSingle());
                break;
            case EffectLook.Debris:
                p.Size *= 1.2f;
                break;
        }
    }

    private Vector3 RandomUnit()
    {
        // Points are drawn from a cube and kept only inside the unit sphere, about half of them,
        // so no direction is favoured as the cube's corners would be. Points near zero are
        // rejected because they can't be scaled to length 1 reliably.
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
        // Stale keys are gathered first and removed afterwards, so the dictionary isn't changed
        // while it is walked. At frame 128 an emitter last stamped at 125 goes and one stamped at
        // 126 stays.
        foreach (var (fx, e) in _emitters)
            if (e.LastFrame < _frame - 2 || !fx.IsAlive()) _stale.Add(fx);
        foreach (var fx in _stale)
            if (_emitters.Remove(fx, out var e)) _spareEmitters.Push(e);
        _stale.Clear();
    }
}
