using Gear = Bulwark.Game.Shared.Content.GearDef;

namespace Bulwark.Desktop.Rendering;

/// <summary>
/// Which units are drawn with all their pieces: the nearest <see cref="FullUnits"/> to the eye. The rest keep their
/// body, head, hat and blade but not their limbs, shields and the rest of their weapons, which at their size on screen cost more to draw than
/// they show. The cut-off depth comes from the last frame's units, counted in depth bands, so it costs no sorting.
/// PERF: software GL pays for every instance drawn; a crowd of hundreds with four limbs each would double the frame.
/// </summary>
internal sealed class CrowdDetail
{
    public const int FullUnits = 40;
    public const float BandDepth = 1.5f;

    private readonly int[] _bands = new int[160];
    private float _cutoff = float.MaxValue;

    /// <summary>Counts a unit seen this frame at <paramref name="depth"/> along the view; true when it is drawn in full.</summary>
    public bool See(float depth)
    {
        var band = Math.Clamp((int)(depth / BandDepth), 0, _bands.Length - 1);
        _bands[band]++;
        return depth <= _cutoff;
    }

    /// <summary>Ends the frame: the next one draws in full the units up to the band that holds the nearest <see cref="FullUnits"/>.</summary>
    public void EndFrame()
    {
        var seen = 0;
        _cutoff = float.MaxValue;
        for (var i = 0; i < _bands.Length; i++)
        {
            seen += _bands[i];
            if (seen > FullUnits && _cutoff == float.MaxValue) _cutoff = i * BandDepth;
            _bands[i] = 0;
        }
        // The last band is open-ended: if the cut falls there, everyone nearer still counts.
        if (_cutoff >= (_bands.Length - 1) * BandDepth) _cutoff = float.MaxValue;
    }

    /// <summary>
    /// Whether a unit drawn in brief leaves out this piece: its limbs and shield, and every weapon piece after the
    /// first (the blade stays, its guard goes).
    /// </summary>
    public static bool LeftOut(string part, UnitMotion motion)
    {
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
