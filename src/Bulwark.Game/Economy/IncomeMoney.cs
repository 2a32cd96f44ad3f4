namespace Bulwark.Game.Economy;

/// <summary>The gold-per-kill shop item. Its upgrade and labels come with the shop; the static is read by every kill.</summary>
public class IncomeMoney : Component
{
    public const float DefaultMoneyForKill = 0.4f;

    /// <summary>Gold paid per enemy kill (before the gold boost).</summary>
    public static float MoneyForKill = DefaultMoneyForKill;
}
