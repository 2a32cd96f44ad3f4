using System.Globalization;

namespace Bulwark.Game.Economy;

/// <summary>The damage-boost shop item: holds <see cref="damage"/>, stored under "boostDamage".</summary>
public class BoostDamage : Component
{
    public const int DefaultDamage = 1;
    public const int Step = 10;

    /// <summary>Flat bonus added to most player-side damage (bayonets, catapults, bombs, mines, poison ticks).</summary>
    public static int damage = DefaultDamage;

    public Text? _DamageDisplayText;

    protected override void Start()
    {
        if (PlayerPrefs.HasKey(SaveKeys.BoostDamage))
        {
            damage = PlayerPrefs.GetInt(SaveKeys.BoostDamage);
        }
        else
        {
            damage = DefaultDamage;
            PlayerPrefs.SetInt(SaveKeys.BoostDamage, damage);
        }
        UpdateText();
    }

    public void Upgrade()
    {
        damage += Step;
        PlayerPrefs.SetInt(SaveKeys.BoostDamage, damage);
        UpdateText();
    }

    public void UpdateText()
    {
        if (_DamageDisplayText is not null) _DamageDisplayText.Content = damage.ToString(CultureInfo.InvariantCulture);
    }
}
