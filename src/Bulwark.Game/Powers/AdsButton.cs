namespace Bulwark.Game.Powers;

/// <summary>The video boosts (double speed, triple kill gold). The boosts themselves come with the powers.</summary>
public class AdsButton : Component
{
    /// <summary>The normal game speed: 1, or 2 while the speed boost runs.</summary>
    public static float TimeScaleValue = 1f;

    /// <summary>The kill-money factor: 1, or 3 while the gold boost runs.</summary>
    public static int MoneyBonusX = 1;
}
