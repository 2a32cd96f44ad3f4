namespace Bulwark.Game.Powers;

/// <summary>The random spell wheel, filled by kills; the wheel comes with the powers.</summary>
public class RandomSpell : Component
{
    /// <summary>One kill's step of the wheel's progress.</summary>
    public void RandomSpellProgess() { }
}
