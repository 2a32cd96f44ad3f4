using System.Globalization;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Economy;

/// <summary>The damage-boost shop item: holds <see cref="damage"/>, stored under "boostDamage".</summary>
public class BoostDamage : Component, IUpgradeEffect
{
    /// <summary>Flat bonus added to most player-side damage (bayonets, catapults, bombs, mines, poison ticks).</summary>
    public static int damage = 1;

    /// <summary>Scene data: the value of a fresh store and one upgrade's step.</summary>
    public int _start = 1;
    public int _step = 10;

    public Text? _DamageDisplayText;

    protected override void Start()
    {
        if (PlayerPrefs.HasKey(SaveKeys.BoostDamage))
        {
            damage = PlayerPrefs.GetInt(SaveKeys.BoostDamage);
        }
        else
        {
            damage = _start;
            PlayerPrefs.SetInt(SaveKeys.BoostDamage, damage);
        }
        UpdateText();
    }

    public void Upgrade()
    {
        damage += _step;
        PlayerPrefs.SetInt(SaveKeys.BoostDamage, damage);
        UpdateText();
    }

    public void UpdateText()
    {
        if (_DamageDisplayText is not null) _DamageDisplayText.Content = damage.ToString(CultureInfo.InvariantCulture);
    }
}
