using System.Numerics;
using Bulwark.Engine;
using Gear = Bulwark.Game.Shared.Content.GearDef;

namespace Bulwark.Desktop.Rendering;

/// <summary>How many of a unit's pieces are drawn, by its place in the crowd (see <see cref="CrowdDetail"/>).</summary>
internal enum CrowdTier { Full, Brief, Far }

/// <summary>
/// Which units are drawn with all their pieces: the nearest <see cref="FullUnits"/> to the eye. The next ones, up to
/// <see cref="BriefUnits"/>, keep their body, head, hat and blade but not their limbs, shields and the rest of their
/// weapons, which at their size on screen cost more to draw than they show; the rest of a large crowd, a few pixels
/// tall at the back, is drawn as body and head, each a flat blob facing the viewer. The cut-off depths come from the last frame's units, counted in depth
/// bands, so they cost no sorting.
/// PERF: software GL pays for every triangle drawn; a crowd of hundreds with four limbs each would double the frame.
/// </summary>
internal sealed class CrowdDetail
{
    public const int FullUnits = 40;
    public const int BriefUnits = 250;
    public const float BandDepth = 1.5f;

    private readonly int[] _bands = new int[160];
    private float _fullCutoff = float.MaxValue;
    private float _briefCutoff = float.MaxValue;

    /// <summary>Counts a unit seen this frame at <paramref name="depth"/> along the view; returns how it is drawn.</summary>
    public CrowdTier See(float depth)
    {
        var band = Math.Clamp((int)(depth / BandDepth), 0, _bands.Length - 1);
        _bands[band]++;
        return depth <= _fullCutoff ? CrowdTier.Full : depth <= _briefCutoff ? CrowdTier.Brief : CrowdTier.Far;
    }

    /// <summary>Ends the frame: the next one sets its cut-offs at the bands that hold the nearest units of each tier.</summary>
    public void EndFrame()
    {
        var seen = 0;
        _fullCutoff = _briefCutoff = float.MaxValue;
        for (var i = 0; i < _bands.Length; i++)
        {
            seen += _bands[i];
            if (seen > FullUnits && _fullCutoff == float.MaxValue) _fullCutoff = i * BandDepth;
            if (seen > BriefUnits && _briefCutoff == float.MaxValue) _briefCutoff = i * BandDepth;
            _bands[i] = 0;
        }
        // The last band is open-ended: if a cut falls there, everyone nearer still counts.
        var last = (_bands.Length - 1) * BandDepth;
        if (_fullCutoff >= last) _fullCutoff = float.MaxValue;
        if (_briefCutoff >= last) _briefCutoff = float.MaxValue;
    }

    /// <summary>What a far unit keeps of its pieces: its body and head, each drawn as a flat blob.</summary>
    public static bool FarKeeps(string part) => part is "body" or "head";

    /// <summary>The blob a far unit's round piece is drawn as; lower by <paramref name="squash"/> as it falls.</summary>
    public static void AddBlob(ShapeBatcher shapes, MeshRenderer r, Vector3 centre, float scale, Engine.Color color, float squash = 1f) =>
        shapes.AddFlat(centre, MathF.Max(r.Size.X, r.Size.Z) * scale, r.Size.Y * scale * squash, color);

    /// <summary>
    /// Whether a unit drawn at <paramref name="tier"/> leaves out this piece: a brief one its limbs and shield and every
    /// weapon piece after the first (the blade stays, its guard goes); a far one everything but its body and head.
    /// </summary>
    public static bool LeftOut(string part, UnitMotion motion, CrowdTier tier)
    {
        if (tier == CrowdTier.Far) return !FarKeeps(part);
        switch (part)
        {
            case Gear.ArmPart:
            case Gear.LegPart:
            case Gear.ShieldPart:
                return true;
            case Gear.WeaponPart:
                return motion.WeaponPieces++ > 0;
            default:
                return false;
        }
    }
}
