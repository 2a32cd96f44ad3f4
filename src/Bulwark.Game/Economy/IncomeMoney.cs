using System.Globalization;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Economy;

/// <summary>
/// The gold-per-kill shop item: holds the process-wide <see cref="MoneyForKill"/> and its level, shows them and
/// whether the player can pay the next level. Buying goes through its timed upgrade, which calls <see cref="Upgrade"/>.
/// </summary>
public class IncomeMoney : Component, IUpgradeEffect
{
    public const string Suffix = "金/击杀";

    /// <summary>Gold paid per enemy kill (before the gold boost).</summary>
    public static float MoneyForKill = 0.4f;

    /// <summary>Scene data: the value of a fresh store, one upgrade's step, the price of the next level.</summary>
    public float _start = 0.4f;
    public float _step = 0.3f;
    public PriceStepDef _price = new(250, 250);

    public Text? _moneyForKillDisplayText;
    public List<Text> priceDisplayText = new();
    public GameObject? adsBlockImage;
    public GameObject? priceWrapper;
    public List<string> buttonSprite = new();
    public Image? button;
    internal Wallet _wallet = null!;
    internal int _level;

    protected override void Awake()
    {
        MoneyForKill = PlayerPrefs.HasKey(SaveKeys.MoneyForKill) ? StoredValues.Float(PlayerPrefs, SaveKeys.MoneyForKill, _start) : _start;
        _level = StoredValues.Int(PlayerPrefs, SaveKeys.LevelGoldPerKill);
        _wallet = FindObjectOfType<Wallet>()!;
        CheckAdsImage();
        _wallet.MoneyChange!.AddListener(_ => CheckAdsImage());
        UpdateText();
    }

    public int GetCurrentPrice() => _price.At(_level);

    public void Upgrade()
    {
        MoneyForKill += _step;
        PlayerPrefs.SetFloat(SaveKeys.MoneyForKill, MoneyForKill);
        _level++;
        PlayerPrefs.SetInt(SaveKeys.LevelGoldPerKill, _level);
        UpdateText();
    }

    public void CheckAdsImage()
    {
        var blocked = _wallet.GetMoney() < GetCurrentPrice();
        adsBlockImage?.SetActive(blocked);
        priceWrapper?.SetActive(!blocked);
        if (button is not null && buttonSprite.Count >= 2) button.Sprite = buttonSprite[blocked ? 1 : 0];
    }

    public void UpdateText()
    {
        if (_moneyForKillDisplayText is not null)
            _moneyForKillDisplayText.Content = MoneyForKill.ToString("0.0", CultureInfo.InvariantCulture) + Suffix;
        var price = GetCurrentPrice().ToString(CultureInfo.InvariantCulture);
        foreach (var label in priceDisplayText) label.Content = price;
    }
}
