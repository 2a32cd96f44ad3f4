using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Desktop.Rendering;

/// <summary>How the particles of one effect look and move.</summary>
internal enum EffectLook : byte
{
    /// <summary>Not one of the game's effects: small tumbling cubes.</summary>
    Plain,
    /// <summary>A death: soft grey balls that swell, rise a little and fade (no blood).</summary>
    Puff,
    /// <summary>A blow landing: bright streaks flying out fast and dying young.</summary>
    Sparks,
    /// <summary>An explosion: orange embers thrown up, cooling to soot as they fall, with a flash ball.</summary>
    Blast,
    /// <summary>A stream of fire: balls that swell from yellow to red to smoke along the cone.</summary>
    Flame,
    /// <summary>A stun beam: pale blue streaks along the cone.</summary>
    Beam,
    /// <summary>Something landing on an area: clods and stones thrown up over it.</summary>
    Debris,
    /// <summary>Ice landing: white-blue shards and a frosty ring.</summary>
    Frost,
    /// <summary>A poison cloud: slow, swelling green balls inside a see-through dome.</summary>
    Cloud,
    /// <summary>A blessing (an upgrade, a rampage, a site to build on): small bright motes rising.</summary>
    Glow,
}

/// <summary>
/// Which look each of the game's effects has, by the name its builder gives its object. Every effect in the content
/// is listed; one that is not falls back to <see cref="EffectLook.Plain"/>, and a test sees to it that none does.
/// </summary>
internal static class EffectLooks
{
    public static EffectLook For(ParticleSystem fx)
    {
        var name = fx.GameObject.Name;
        switch (name)
        {
            case "DeadParticles":
            case "DeathEffect":
            case "DeadEffect":
                return EffectLook.Puff;
            case "StrikeEffect":
            case "AttackEffect":
                return EffectLook.Sparks;
            case "Blast":
            case "TapEffect":
            case "MineExplosion":
                return EffectLook.Blast;
            case "Fireman":
                return EffectLook.Flame;
            case "Beam":
                return EffectLook.Beam;
            case "Shot":
            case "MeteorShower":
                return EffectLook.Debris;
            case "Frost":
                return EffectLook.Frost;
            case "Fumes":
                return EffectLook.Cloud;
            case "UpgradeEffect":
            case "RampageEffect":
            case "Glow":
            case "ChestBurst":
                return EffectLook.Glow;
        }
        // The bomber's blasts are numbered, one per bomb.
        return name.StartsWith("Blast ", StringComparison.Ordinal) ? EffectLook.Blast : EffectLook.Plain;
    }

    /// <summary>
    /// The see-through volume a lasting area effect shows over the ground it covers while it plays (the poison
    /// stun beam's cone, the frost's field), so what it covers reads at a glance; false for the others.
    /// </summary>
    public static bool Volume(ParticleSystem fx, EffectLook look, out Shape shape, out Vector3 size, out Engine.Color color)
    {
        shape = Shape.Sphere;
        size = default;
        color = default;
        var c = fx.StartColor;
        switch (look)
        {
            case EffectLook.Frost:
            {
                // The frozen field the ice shower covers, as a pale disc (its height is the disc's, unused).
                shape = Shape.Plane;
                var spread = fx.ShotSpread;
                size = new Vector3(MathF.Max(2f, spread.X * 2f), 1f, MathF.Max(2f, spread.Y * 2f));
                color = new Engine.Color(0.85f, 0.95f, 1f, 0.2f);
                return true;
            }
            case EffectLook.Beam:
            {
                shape = Shape.Cone;
                var reach = MathF.Max(1f, fx.HitRange);
                var spread = MathF.Tan(Math.Clamp(fx.ConeAngle, 1f, 80f) * MathF.PI / 180f) * reach;
                size = new Vector3(spread * 2f, reach, spread * 2f);
                color = new Engine.Color(c.R, c.G, c.B, 0.18f);
                return true;
            }
            default:
                return false;
        }
    }
}
