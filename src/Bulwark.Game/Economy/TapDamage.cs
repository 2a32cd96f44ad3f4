using System.Globalization;

namespace Bulwark.Game.Economy;

/// <summary>The tap-damage shop item: holds <see cref="TapDamageValue"/>, stored under "TapDamageValue".</summary>
public class TapDamage : Component
{
    public const int DefaultTapDamageValue = 2;
    public const int Step = 5;

    /// <summary>Damage of one tap on an enemy.</summary>
    public static int TapDamageValue = DefaultTapDamageValue;

    public Text? TapDamageValueDisplayText;

    protected override void Start()
    {
        if (PlayerPrefs.HasKey(SaveKeys.TapDamageValue))
        {
            TapDamageValue = PlayerPrefs.GetInt(SaveKeys.TapDamageValue);
        }
        else
        {
            TapDamageValue = DefaultTapDamageValue;
            PlayerPrefs.SetInt(SaveKeys.TapDamageValue, TapDamageValue);
        }
        UpdateText();
    }

    public void Upgrade()
    {
        TapDamageValue += Step;
        PlayerPrefs.SetInt(SaveKeys.TapDamageValue, TapDamageValue);
        UpdateText();
    }

    public void UpdateText()
    {
        if (TapDamageValueDisplayText is not null) TapDamageValueDisplayText.Content = TapDamageValue.ToString(CultureInfo.InvariantCulture);
    }
}
