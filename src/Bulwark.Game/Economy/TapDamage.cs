namespace Bulwark.Game.Economy;

/// <summary>The tap-damage shop item. Its upgrade and label come with the shop.</summary>
public class TapDamage : Component
{
    public const int DefaultTapDamageValue = 2;

    /// <summary>Damage of one tap on an enemy.</summary>
    public static int TapDamageValue = DefaultTapDamageValue;
}
