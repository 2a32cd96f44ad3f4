namespace Bulwark.Game.Economy;

/// <summary>The damage-boost shop item. Its upgrade and label come with the shop.</summary>
public class BoostDamage : Component
{
    public const int DefaultDamage = 1;

    /// <summary>Flat bonus added to most player-side damage (poison ticks among them).</summary>
    public static int damage = DefaultDamage;
}
