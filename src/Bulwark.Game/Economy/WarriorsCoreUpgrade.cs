using System.Globalization;
using Bulwark.Game.Battle;
using Bulwark.Game.Shared;
using Bulwark.Game.Units.Towers;
using Bulwark.Game.Units.Warriors;

namespace Bulwark.Game.Economy;

/// <summary>
/// A warrior line's upgrade button and stat keeper. Buying pays at once, raises the line level (which picks every
/// enabled warrior's stats from the line's table), levels up one warrior group in turn and counts a reinforcement.
/// It also starts and ends the line's rampage and revives the line for the heal spell and the healing tower.
/// </summary>
public class WarriorsCoreUpgrade : Component
{
    public const string LevelPrefix = "等级 ";
    public const int GroupCount = WarriorsContent.GroupCount;

    public int id;
    public GameObject adsBlockImage = null!;
    public GameObject priceWrapper = null!;
    public List<Text> priceDisplayText = new();
    public Text levelDisplayText = null!;
    public Text? levelColorText;
    public Image? researchProgressDisplay;
    public List<string> _avatarCycleImages = new();
    public ButtonInfo _buttonInfo = null!;
    public List<GameObject> progressObjects = new();
    public int currentLevel;
    public int counter = 1;
    public int counterWarriorEnable = 1;
    public int cycleCounter;
    public List<warriorLevel> _warriorLevel = new();
    public List<WarriorAttack_1> _warriors = new();
    public List<string> buttonSprite = new();
    public Image button = null!;
    internal float _timer;
    internal float tempTimer;
    internal int _isprocess;
    internal Wallet _wallet = null!;
    internal int _warriorLenght;
    internal WindowsUI _windowsUI = null!;
    public AudioSource? _clickAudios;
    internal bool isActive;
    internal AddWarriors _addWarriors = null!;
    // The running rampage's factor (0: none), so fresh base stats of a heal or an upgrade keep it.
    internal float _rampageCycle;

    /// <summary>Scene data: the price of the next line level.</summary>
    public PriceStepDef _price = new(100, 100);

    protected override void Awake()
    {
        currentLevel = PlayerPrefs.GetInt(SaveKeys.For(SaveKeys.CurrentLevelPrefix, id));
        cycleCounter = PlayerPrefs.GetInt(SaveKeys.For(SaveKeys.CycleCounterPrefix, id));
    }

    protected override void Start()
    {
        _warriorLenght = _warriors.Count;
        _wallet = FindObjectOfType<Wallet>()!;
        _windowsUI = FindObjectOfType<WindowsUI>()!;
        _addWarriors = FindObjectOfType<AddWarriors>()!;
        var counterKey = SaveKeys.For(SaveKeys.CounterPrefix, id);
        if (PlayerPrefs.HasKey(counterKey)) counter = PlayerPrefs.GetInt(counterKey);
        var enableKey = SaveKeys.For(SaveKeys.CounterWarriorEnablePrefix, id);
        if (PlayerPrefs.HasKey(enableKey)) counterWarriorEnable = PlayerPrefs.GetInt(enableKey);
        _isprocess = PlayerPrefs.GetInt(SaveKeys.For(SaveKeys.IsProcessWarriorPrefix, id));
        CheckAdsImage();
        _wallet.MoneyChange!.AddListener(_ => CheckAdsImage());
        CheckWarriors(1);
        CheckProcess(_isprocess);
        UpdateText();
    }

    public int GetCurrentPrice() => _price.At(currentLevel);

    /// <summary>The line's upgrade control: with too little gold it opens the gem shop instead.</summary>
    public void Upgrade()
    {
        var price = GetCurrentPrice();
        if (_wallet.GetMoney() < price)
        {
            _windowsUI.GemShopOpen(0);
            return;
        }
        _wallet.SetMoney(-price);
        UseUpgrade();
        CheckAdsImage();
    }

    /// <summary>An upgrade without payment (also the free-upgrade rewards).</summary>
    public void UseUpgrade()
    {
        _addWarriors.AddUnit(id);
        UpdateLevel();
        UpdateText();
        _clickAudios?.Play();
    }

    public void UpdateLevel()
    {
        if (currentLevel >= _warriorLevel.Count - 1) return;
        currentLevel++;
        PlayerPrefs.SetInt(SaveKeys.For(SaveKeys.CurrentLevelPrefix, id), currentLevel);
        for (var i = 0; i < _warriors.Count; i++)
        {
            if (_warriors[i].groupId == counter) _warriors[i].UpgradeWarriors();
            CheckWarriors(1);
        }
        counter++;
        if (counter >= GroupCount)
        {
            cycleCounter++;
            PlayerPrefs.SetInt(SaveKeys.For(SaveKeys.CycleCounterPrefix, id), cycleCounter);
            counter = 0;
        }
        PlayerPrefs.SetInt(SaveKeys.For(SaveKeys.CounterPrefix, id), counter);
    }

    /// <summary>Type 1: the level's stats as new base stats, reviving the fallen; type 0: the rampage is over.</summary>
    public void CheckWarriors(int type)
    {
        var stats = CurrentStats();
        for (var i = 0; i < _warriorLenght && i < _warriors.Count; i++)
        {
            var w = _warriors[i];
            if (w.warriorEnable < 1) continue;
            w.CheckStats(stats.Health, stats.Attack, stats.AttackTimer, type);
            if (type == 1 && _rampageCycle > 0f && w.warriorLevel >= 1) w.Rampage(_rampageCycle);
        }
    }

    /// <summary>The healing tower: revives the first fallen warrior of the line, only that one.</summary>
    public void HealSingleWarrior(bool check)
    {
        if (!check) return;
        var stats = CurrentStats();
        foreach (var w in _warriors)
        {
            if (w.warriorLevel < 1 || !w.isdead) continue;
            w.CheckStats(stats.Health, stats.Attack, stats.AttackTimer, 1);
            if (_rampageCycle > 0f) w.Rampage(_rampageCycle);
            return;
        }
    }

    public void UseRampage(float cycle)
    {
        _rampageCycle = cycle;
        foreach (var w in _warriors)
            if (w.warriorLevel >= 1) w.Rampage(cycle);
        _clickAudios?.Play();
    }

    public void StopRampage()
    {
        _rampageCycle = 0f;
        CheckWarriors(0);
    }

    public void CheckAdsImage()
    {
        var blocked = _wallet.GetMoney() < GetCurrentPrice();
        adsBlockImage.SetActive(blocked);
        priceWrapper.SetActive(!blocked);
        if (buttonSprite.Count >= 2) button.Sprite = buttonSprite[blocked ? 1 : 0];
    }

    public void CheckProcess(int cheker)
    {
        progressObjects[0].SetActive(cheker <= 0);
        progressObjects[1].SetActive(cheker > 0);
    }

    public void UpdateText()
    {
        var price = GetCurrentPrice().ToString(CultureInfo.InvariantCulture);
        foreach (var label in priceDisplayText) label.Content = price;
        levelDisplayText.Content = LevelPrefix + (currentLevel + 1).ToString(CultureInfo.InvariantCulture);
        UpdateButtonInfo();
    }

    public void UpdateButtonInfo()
    {
        _buttonInfo.price = GetCurrentPrice();
        _buttonInfo.CheckStatus();
    }

    // A stored level past the end of a shortened table keeps the top level's stats rather than failing.
    private warriorLevel CurrentStats() => _warriorLevel[Math.Clamp(currentLevel, 0, _warriorLevel.Count - 1)];
}
