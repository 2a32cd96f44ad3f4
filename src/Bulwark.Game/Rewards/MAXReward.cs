using System.Collections;
using System.Globalization;
using Bulwark.Game.Battle;
using Bulwark.Game.Economy;
using Bulwark.Game.Platform;
using Bulwark.Game.Powers;
using Bulwark.Game.Shared;
using Bulwark.Game.Units.Towers;

namespace Bulwark.Game.Rewards;

/// <summary>
/// The rewarded-video dispatcher: a control asks for a placement, the store bridge shows a video, and its reward
/// grants that placement through the component that owns it. One request is pending at a time; a newer one
/// replaces it. Nothing is left pending once a reward has arrived, whatever became of its grant.
/// </summary>
public class MAXReward : Component
{
    public const string AdType = "rewarded";
    public const string WatchedResult = "watched";
    public const string InternetLog = "INTERNET";
    public const string RewardLog = "发放奖励: ";
    public const int HighestRetryExponent = 6;

    public static MAXReward? Instance { get; internal set; }

    /// <summary>The free-gold step: survives scene loads, starts at 0 with the program.</summary>
    private static int rewardMoneyCounter;

    /// <summary>The separate ad network's unit; nothing reads it.</summary>
    public readonly string rewardedAdUnitId = "5d0b7e3a9c21f486";

    public int retryAttempt;

    /// <summary>The placement of the pending request; 0 when none.</summary>
    public int _idRewardButton;

    internal AppMetEvents? _appMetEvents;
    internal int _internetConnection = 1;
    public AdsButton? _boosts;
    internal SpellsWrapper? _spellWrapper;
    internal Rampage? _rampage;
    internal QuestManager? _questManager;
    internal EarnBuild? _earnOffline;

    /// <summary>[0] the mine button's price display, [1] the poison button's.</summary>
    public ButtonInfo?[] _buttonInfo = new ButtonInfo?[2];
    public TowerWrapper? _towerWrapper;

    /// <summary>[0] the first line, [1] the second.</summary>
    public WarriorsCoreUpgrade?[] _warriorsUpgrades = new WarriorsCoreUpgrade?[2];

    /// <summary>[0] offline earnings, [1] gold per kill, [2] rampage duration, [3] damage boost, [4] tap damage.</summary>
    public UpgradeDetails?[] _upgradesDetails = new UpgradeDetails?[5];
    public Text? _rewardMoneyDisplayText;
    public AddWarriors? _addWarriors;
    public RandomSpell? _randomSpell;
    internal GameUI? _gameUI;
    internal Wallet? _wallet;

    /// <summary>The money in the chest of gold.</summary>
    public int RandomChestOfGold;

    /// <summary>Scene data: the free gold's step and number of steps, the chest's range (both ends included).</summary>
    public int _freeGoldStep = 1000;
    public int _freeGoldSteps = 10;
    public int _chestGoldMin = 800;
    public int _chestGoldMax = 2499;

    private Action? _reward;

    /// <summary>The free-gold step, for the battle screen and tests.</summary>
    public static int RewardMoneyCounter => rewardMoneyCounter;

    internal static void ResetCounter() => rewardMoneyCounter = 0;

    protected override void Awake()
    {
        Instance = this;
        _reward = OnRewardedAdReceivedRewardEvent;
        _internetConnection = 1;
        SetRandomMoney();
    }

    protected override void Start()
    {
        _appMetEvents = FindObjectOfType<AppMetEvents>();
        _wallet = FindObjectOfType<Wallet>();
        _spellWrapper = FindObjectOfType<SpellsWrapper>();
        _rampage = FindObjectOfType<Rampage>();
        _questManager = FindObjectOfType<QuestManager>();
        _earnOffline = FindObjectOfType<EarnBuild>();
        _gameUI = FindObjectOfType<GameUI>();
        // Written from the counter now: the scene's own text would promise the first step after a reload.
        ShowFreeGold();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Requests the video of placement <paramref name="id"/>; a newer request replaces the pending one.</summary>
    public void AdsGetReward(int id)
    {
        _internetConnection = Host.Platform.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork ? 1 : 0;
        Log.Info(InternetLog + _internetConnection.ToString(CultureInfo.InvariantCulture));
        _idRewardButton = id;
        if (Placements.Name(id) is { } placement && _appMetEvents is not null)
        {
            _appMetEvents.VideoAdsAvailable(AdType, placement, _internetConnection);
            _appMetEvents.VideoAdsStartded(AdType, placement, _internetConnection);
        }
        SDKManager.Instance?.ShowAd(_reward);
    }

    /// <summary>The bridge calls this when the shown video earned its reward.</summary>
    public void OnRewardedAdReceivedRewardEvent()
    {
        var id = _idRewardButton;
        Log.Info(RewardLog + id.ToString(CultureInfo.InvariantCulture));
        // Cleared first: a second reward event, or one after a grant that could not be made, pays nothing.
        _idRewardButton = 0;
        if (Placements.Name(id) is not { } placement) return;
        if (MissingOwner(id) is { } missing)
        {
            Log.Error($"MAXReward: placement {id.ToString(CultureInfo.InvariantCulture)} ({placement}) has no {missing} in this scene; nothing is granted.");
            return;
        }
        Grant(id);
        _appMetEvents?.VideoAdsWatch(AdType, WatchedResult, placement, _internetConnection);
    }

    /// <summary>What placement <paramref name="id"/> needs and this scene lacks, or null when its grant can be made.</summary>
    public string? MissingOwner(int id)
    {
        var spell = Placements.SpellOf(id);
        if (spell >= 0)
        {
            if (!_spellWrapper.IsAlive()) return "spell keeper";
            if (id == Placements.SpellMines && !_buttonInfo.ElementAtOrDefault(0).IsAlive()) return "mine button";
            if (id == Placements.SpellPoison && !_buttonInfo.ElementAtOrDefault(1).IsAlive()) return "poison button";
            return null;
        }
        var timed = Placements.TimedUpgradeOf(id);
        if (timed >= 0) return _upgradesDetails.ElementAtOrDefault(timed).IsAlive() ? null : "timed upgrade " + timed.ToString(CultureInfo.InvariantCulture);
        return id switch
        {
            Placements.SpeedBoost or Placements.GoldBoost => _boosts.IsAlive() ? null : "boosts",
            Placements.FreeGold or Placements.TenGems or Placements.ChestOfGold => _wallet.IsAlive() ? null : "wallet",
            Placements.RampageFirstLine or Placements.RampageSecondLine => _rampage.IsAlive() && _rampage._warriorsLine.Count > id - Placements.RampageFirstLine ? null : "rampage line",
            Placements.ContinueGame => _questManager.IsAlive() ? null : "wave spawner",
            Placements.FreeUpgradeFirstLine or Placements.FreeUpgradeSecondLine => _warriorsUpgrades.ElementAtOrDefault(id - Placements.FreeUpgradeFirstLine).IsAlive() ? null : "warrior line",
            Placements.X2EarnOffline => _earnOffline.IsAlive() ? null : "earning building",
            Placements.TowerHeal or Placements.TowerAttack or Placements.TowerMoney => _towerWrapper.IsAlive() ? null : "tower menu",
            Placements.AddWarrior => _addWarriors.IsAlive() ? null : "reinforcements",
            Placements.RandomBoost => _randomSpell.IsAlive() ? null : "spell wheel",
            _ => null,
        };
    }

    /// <summary>The placements whose grant this scene cannot make (checked when the scene is built).</summary>
    public List<int> MissingOwners()
    {
        var missing = new List<int>();
        for (var id = Placements.First; id <= Placements.Last; id++)
            if (MissingOwner(id) is not null) missing.Add(id);
        return missing;
    }

    // Every owner was checked by the caller.
    private void Grant(int id)
    {
        var spell = Placements.SpellOf(id);
        if (spell >= 0)
        {
            if (id == Placements.SpellMines) _buttonInfo[0]!.AdsButtonChecker(false);
            if (id == Placements.SpellPoison) _buttonInfo[1]!.AdsButtonChecker(false);
            // The charge first: a placer that is already out leaves it in stock for the next press.
            _spellWrapper!.AddSpellQty(spell);
            CastGranted(spell);
            return;
        }
        var timed = Placements.TimedUpgradeOf(id);
        if (timed >= 0)
        {
            var details = _upgradesDetails[timed]!;
            if ((id - Placements.FreeUpgradeOfflineEarn) % 2 == 0) details.UseUpgrade();
            else details.AdsUpgradeProcess();
            return;
        }
        switch (id)
        {
            case Placements.SpeedBoost: _boosts!.UseAdsSpell(0); break;
            case Placements.GoldBoost: _boosts!.UseAdsSpell(1); break;
            case Placements.FreeGold: GrantFreeGold(); break;
            case Placements.TenGems: _wallet!.SetGems(10); break;
            case Placements.RampageFirstLine: _rampage!.RampageFunc(0); break;
            case Placements.RampageSecondLine: _rampage!.RampageFunc(1); break;
            case Placements.ContinueGame: _questManager!.AdsPlayerContinue(); break;
            case Placements.FreeUpgradeFirstLine: _warriorsUpgrades[0]!.UseUpgrade(); break;
            case Placements.FreeUpgradeSecondLine: _warriorsUpgrades[1]!.UseUpgrade(); break;
            case Placements.X2EarnOffline: _earnOffline!.AdsCollectX2(); break;
            case Placements.TowerHeal: _towerWrapper!.UseTower(0); break;
            case Placements.TowerAttack: _towerWrapper!.UseTower(1); break;
            case Placements.TowerMoney: _towerWrapper!.UseTower(2); break;
            case Placements.AddWarrior: _addWarriors!.AdsAddQuill(); break;
            case Placements.ChestOfGold:
                _wallet!.SetMoney(RandomChestOfGold);
                SetRandomMoney();
                break;
            case Placements.RandomBoost:
                _randomSpell!.ClosePopup();
                _randomSpell.progressCounter = _randomSpell.KillsPerSpin;
                _randomSpell.RandomSpellProgess();
                break;
        }
    }

    private void CastGranted(int spell)
    {
        var spells = _spellWrapper!;
        switch (spell)
        {
            case SpellsWrapper.Heal: spells.UseHeal(SpellsWrapper.GrantedPrice); break;
            case SpellsWrapper.Mine: spells.UseMine(SpellsWrapper.GrantedPrice); break;
            case SpellsWrapper.Meteor: spells.UseMeteor(SpellsWrapper.GrantedPrice); break;
            case SpellsWrapper.Bomber: spells.UseBomber(SpellsWrapper.GrantedPrice); break;
            case SpellsWrapper.Stun: spells.UseStun(SpellsWrapper.GrantedPrice); break;
            case SpellsWrapper.Poison: spells.UsePoison(SpellsWrapper.GrantedPrice); break;
            case SpellsWrapper.Ice: spells.UseIce(SpellsWrapper.GrantedPrice); break;
        }
    }

    private void GrantFreeGold()
    {
        _wallet!.SetMoney(rewardMoneyCounter * (float)_freeGoldStep + _freeGoldStep);
        if (rewardMoneyCounter < _freeGoldSteps) rewardMoneyCounter++;
        ShowFreeGold();
    }

    /// <summary>The next free gold's amount: "+2K" for 2000.</summary>
    public string FreeGoldText() => "+" + Thousands((long)(rewardMoneyCounter + 1) * _freeGoldStep);

    private static string Thousands(long amount) =>
        amount % 1000 == 0 ? (amount / 1000).ToString(CultureInfo.InvariantCulture) + "K" : amount.ToString(CultureInfo.InvariantCulture);

    private void ShowFreeGold()
    {
        if (_rewardMoneyDisplayText is not null) _rewardMoneyDisplayText.Content = FreeGoldText();
    }

    /// <summary>Draws a new amount for the chest of gold.</summary>
    public void SetRandomMoney() => RandomChestOfGold = Random.Range(_chestGoldMin, _chestGoldMax + 1);

    // The hooks of a separate ad network: nothing calls them and they grant nothing.
    public void InitializeRewardedAds()
    {
    }

    public void LoadRewardedAd()
    {
    }

    protected override void OnDisable()
    {
    }

    public void OnRewardedAdLoadedEvent(string adUnitId) => retryAttempt = 0;

    public void OnRewardedAdFailedEvent(string adUnitId, int errorCode)
    {
        retryAttempt++;
        StartCoroutine(LoadLater(RetryDelay(retryAttempt)));
    }

    /// <summary>2, 4, 8 ... 64 seconds: the wait before the next load after <paramref name="attempt"/> failures.</summary>
    public static float RetryDelay(int attempt) => MathF.Pow(2f, Math.Min(HighestRetryExponent, attempt));

    private IEnumerator LoadLater(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        LoadRewardedAd();
    }

    public void OnRewardedAdFailedToDisplayEvent(string adUnitId, int errorCode)
    {
    }

    public void OnRewardedAdDisplayedEvent(string adUnitId)
    {
    }

    public void OnRewardedAdClickedEvent(string adUnitId)
    {
    }

    public void OnRewardedAdDismissedEvent(string adUnitId)
    {
    }
}
