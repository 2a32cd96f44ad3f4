using System.Globalization;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Economy;

/// <summary>The tap-damage shop item: holds <see cref="TapDamageValue"/>, stored under "TapDamageValue".</summary>
public class TapDamage : Component, IUpgradeEffect
{
    /// <summary>Damage of one tap on an enemy.</summary>
    public static int TapDamageValue = 2;

    /// <summary>Scene data: the value of a fresh store and one upgrade's step.</summary>
    public int _start = 2;
    public int _step = 5;

    public Text? TapDamageValueDisplayText;

    protected override void Start()
    {
        if (PlayerPrefs.HasKey(SaveKeys.TapDamageValue))
        {
            TapDamageValue = PlayerPrefs.GetInt(SaveKeys.TapDamageValue);
        }
        else
        {
            TapDamageValue = _start;
            PlayerPrefs.SetInt(SaveKeys.TapDamageValue, TapDamageValue);
        }
        UpdateText();
    }

    public void Upgrade()
    {
        TapDamageValue += _step;
        PlayerPrefs.SetInt(SaveKeys.TapDamageValue, TapDamageValue);
        UpdateText();
    }

    public void UpdateText()
    {
        if (TapDamageValueDisplayText is not null) TapDamageValueDisplayText.Content = TapDamageValue.ToString(CultureInfo.InvariantCulture);
    }
}
