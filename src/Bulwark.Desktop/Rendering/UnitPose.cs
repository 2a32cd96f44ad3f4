using System.Numerics;
using Bulwark.Engine;
using Gear = Bulwark.Game.Shared.Content.GearDef;

namespace Bulwark.Desktop.Rendering;

/// <summary>
/// Swings a unit's limbs from its motion: legs and arms against each other in the walk, the right arm with
/// its weapon through the strike, both arms thrown up a little by a blow. Each limb turns about its top end
/// (the joint) around the unit's own right axis; weapon pieces turn about the right shoulder with the arm.
/// </summary>
internal static class UnitPose
{
    public const float LegDegrees = 34f;
    public const float ArmDegrees = 26f;
    /// <summary>How far the striking arm comes up and forward at the height of the blow.</summary>
    public const float StrikeDegrees = 115f;
    public const float FlinchDegrees = 30f;

    private const float Rad = MathF.PI / 180f;

    public enum Limb { None, Arm, Leg, Weapon }

    public static Limb LimbOf(string part) => part switch
    {
        Gear.ArmPart => Limb.Arm,
        Gear.LegPart => Limb.Leg,
        Gear.WeaponPart => Limb.Weapon,
        _ => Limb.None,
    };

    /// <summary>The turn of a limb in radians (negative brings it forward), for a limb on the right (side 1) or left (-1).</summary>
    public static float Angle(Limb limb, float side, UnitMotion motion)
    {
        var stride = MathF.Sin(motion.WalkPhase) * motion.WalkWeight;
        switch (limb)
        {
            case Limb.Leg:
                return stride * LegDegrees * Rad * side;
            case Limb.Arm:
            case Limb.Weapon:
            {
                var angle = -stride * ArmDegrees * Rad * side;
                if (side > 0f && motion.Strike >= 0f)
                {
                    // Up and forward fast, back down slower: the blow lands early, as the game's does.
                    var s = motion.Strike;
                    var k = s < 0.35f ? s / 0.35f : 1f - (s - 0.35f) / 0.65f;
                    angle = -StrikeDegrees * Rad * k * (2f - k);
                }
                angle -= motion.Hit * FlinchDegrees * Rad;
                return angle;
            }
            default:
                return 0f;
        }
    }

    /// <summary>
    /// The renderer's pose in its object's space (identity for pieces that do not move), to put in front of
    /// its world matrix. Records the right shoulder, which the weapon pieces after it turn about.
    /// </summary>
    public static bool TryPose(MeshRenderer r, UnitMotion motion, out Matrix4x4 pose)
    {
        pose = Matrix4x4.Identity;
        var limb = LimbOf(r.Part);
        if (limb == Limb.None) return false;
        Vector3 joint;
        float side;
        if (limb == Limb.Weapon)
        {
            joint = motion.RightShoulder;
            side = 1f;
        }
        else
        {
            joint = Joint(r);
            side = r.Offset.X >= 0f ? 1f : -1f;
            if (limb == Limb.Arm && side > 0f) motion.RightShoulder = joint;
        }
        var angle = Angle(limb, side, motion);
        if (angle == 0f) return false;
        pose = Matrix4x4.CreateTranslation(-joint) * Matrix4x4.CreateRotationX(angle) * Matrix4x4.CreateTranslation(joint);
        return true;
    }

    /// <summary>For a piece left undrawn: a right arm still records the shoulder its weapon turns about.</summary>
    public static void NoteShoulder(MeshRenderer r, UnitMotion motion)
    {
        if (r.Offset.X >= 0f && LimbOf(r.Part) == Limb.Arm) motion.RightShoulder = Joint(r);
    }

    // A limb turns about its top end.
    private static Vector3 Joint(MeshRenderer r) => r.Offset + new Vector3(0f, r.Size.Y * 0.5f, 0f);
}
