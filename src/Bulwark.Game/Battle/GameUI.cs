using System.Collections;
using System.Globalization;
using Bulwark.Game.Economy;
using Bulwark.Game.Onboarding;
using Bulwark.Game.Platform;
using Bulwark.Game.Powers;
using Bulwark.Game.Rewards;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Battle;

/// <summary>
/// The battle screen: the running counters, pause, the defeat and win windows, and every way out of a
/// battle (each reloads scene 0). Keeps the lifetime kills ("unitdeath") and the game counter ("gameCouner").
/// </summary>
public class GameUI : Component
{
    public const string KillsSuffix = " 击杀";
    public const string DeadLevelPrefix = "关卡 ";
    public const string OfflineEarnName = "OfflineEarn";
    public const string PauseMenuName = "PauseMenu";
    public const string DeleteConfirmName = "DeleteConfirm";

    public static GameUI? Instance { get; internal set; }

    /// <summary>Games played: 1 on a fresh install, one more at every restart.</summary>
    public static int gameCouner;

    public Text? _countDisplayText;
    public Text _levelDisplayText = null!;
    public Text _killDisplayText = null!;
    public Text _levelDeadDisplayText = null!;
    public Text _MoneyDisplayText = null!;
    public Text gemDispalyText = null!;
    public GameObject adsX2WinMoneyButton = null!;
    public GameObject WinnerWindow = null!;
    public GameObject DeadWindow = null!;
    public GameObject PauseWindow = null!;
    public List<GameObject> _ButtonsLoading = new();

    internal PlayerData _playerData = null!;
    internal AppMetEvents _appMetEvents = null!;
    internal TimeLastSession _timelastSession = null!;
    internal Wallet _wallet = null!;
    internal SaveTimers _saveTimer = null!;
    internal QuestManager _questManager = null!;
    internal MAXReward _maxReward = null!;

    public int deathUnit;
    internal bool _isPause;
    internal float _money;
    internal int _gems;
    internal float _gameTimer;

    protected override void Awake()
    {
        Instance = this;
        _wallet = FindObjectOfType<Wallet>()!;
        if (!PlayerPrefs.HasKey(SaveKeys.Tutorial)) PlayerPrefs.SetInt(SaveKeys.Tutorial, 1);
        gameCouner = PlayerPrefs.HasKey(SaveKeys.GameCounter) ? PlayerPrefs.GetInt(SaveKeys.GameCounter) : 1;
        if (PlayerPrefs.HasKey(SaveKeys.UnitDeath)) deathUnit = StoredValues.Int(PlayerPrefs, SaveKeys.UnitDeath);
    }

    protected override void Start()
    {
        _playerData = FindObjectOfType<PlayerData>()!;
        _timelastSession = FindObjectOfType<TimeLastSession>()!;
        _appMetEvents = FindObjectOfType<AppMetEvents>()!;
        _saveTimer = FindObjectOfType<SaveTimers>()!;
        _questManager = FindObjectOfType<QuestManager>()!;
        _maxReward = FindObjectOfType<MAXReward>()!;
        ShowKills();
        ShowLevel(_playerData.level);
        _MoneyDisplayText.Content = _wallet.GetMoney().ToString(CultureInfo.InvariantCulture);
        ShowGems(_wallet.GetGems());
        _wallet.GemsChange!.AddListener(ShowGems);
        _playerData.LevelChange!.AddListener(ShowLevel);
        _wallet.MoneyChange!.AddListener(ShowMoney);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        if (!(QuestManager.isWinner && MainBuild.Isdead)) _gameTimer += Time.DeltaTime;
        if (!Input.GetKeyDown(Key.Escape)) return;
        // The windows over every layer close first: the back key leaves the one on top.
        foreach (var window in FindObjectsOfType<IBackWindow>())
            if (window.CloseOnBack()) return;
        var offlineEarn = Transform.Find(OfflineEarnName);
        var pauseMenu = Transform.Find(PauseMenuName);
        if (offlineEarn is not null && offlineEarn.GameObject.ActiveSelf)
        {
            GetComponent<EarnBuild>()!.CloseWindow();
        }
        else if (pauseMenu is not null && pauseMenu.GameObject.ActiveSelf)
        {
            Popups.Hide(pauseMenu.GameObject);
            PauseActive(false);
        }
        else
        {
            QuitGame();
        }
    }

    private void ShowKills() => _killDisplayText.SetNumber(deathUnit, KillsSuffix);

    private void ShowLevel(int level) => _levelDisplayText.Content = (level + 1).ToString(CultureInfo.InvariantCulture);

    private void ShowGems(int gems) => gemDispalyText.Content = gems.ToString(CultureInfo.InvariantCulture);

    // The whole part, as the wallet counts it when a price is tested: a rounded label promised a coin that was not there.
    private void ShowMoney(float money) => _MoneyDisplayText.SetNumber((int)money);

    /// <summary>The castle has fallen.</summary>
    public void PlayerDeath()
    {
        PlayerPrefs.SetInt(SaveKeys.UnitDeath, deathUnit);
        AdsButton.TimeScaleValue = 1f;
        Time.TimeScale = 1f;
        _appMetEvents.LevelFinishEvent(_playerData.level + 1, "lose", gameCouner, _gameTimer);
        _levelDeadDisplayText.Content = DeadLevelPrefix + (_playerData.level + 1).ToString(CultureInfo.InvariantCulture);
        Popups.Show(DeadWindow);
    }

    /// <summary>Counts kills and stores the count at once: a return, a restart or a crash must not lose them.</summary>
    public void OnUnitDeath(int value)
    {
        deathUnit = StoredValues.Add(deathUnit, value);
        PlayerPrefs.SetInt(SaveKeys.UnitDeath, deathUnit);
        ShowKills();
    }

    public void AddGameCounter(int value)
    {
        gameCouner += value;
        PlayerPrefs.SetInt(SaveKeys.GameCounter, gameCouner);
    }

    /// <summary>The pause button: toggles the pause and always shows or hides the pause window.</summary>
    public void PauseActive() => PauseActive(true);

    public void PauseActive(bool showPanel)
    {
        _isPause = !_isPause;
        if (showPanel)
        {
            if (_isPause) Popups.Show(PauseWindow);
            else Popups.Hide(PauseWindow);
        }
        Time.TimeScale = _isPause ? 0f : AdsButton.TimeScaleValue;
    }

    public void QuitGame() => SDKManager.Instance?.AppQuit();

    /// <summary>Restart: 1 starts the next game at once, 2 reports the run as restarted, others just return.</summary>
    public void RestartGame(int id)
    {
        Time.TimeScale = 1f;
        if (id == 2) _appMetEvents.LevelFinishEvent(_playerData.level + 1, "restart", gameCouner, _gameTimer);
        else if (id == 1) PlayerPrefs.SetInt(SaveKeys.NextLevel, 1);
        AddGameCounter(1);
        SaveSession();
        Scenes.LoadScene(0);
    }

    /// <summary>Return to the menu; an id above 0 first pays the pending win reward.</summary>
    public void BackToBuildWinner(int id)
    {
        ShowLoading();
        Time.TimeScale = 1f;
        SaveSession();
        if (id > 0) WinnewSetMoneyGems();
        Scenes.LoadScene(0);
    }

    public void NextLevel()
    {
        ShowLoading();
        WinnewSetMoneyGems();
        PlayerPrefs.SetInt(SaveKeys.NextLevel, 1);
        SaveSession();
        Scenes.LoadScene(0);
    }

    public void PlayerWinner(float money, int gems)
    {
        Popups.Show(WinnerWindow);
        _money = money;
        _gems = gems;
    }

    public void AdsWinnerX2Money()
    {
        _money *= 2f;
        _questManager.AdsX2WinMoneyText();
        adsX2WinMoneyButton.SetActive(false);
    }

    public void WinnewSetMoneyGems()
    {
        _wallet.SetMoney(_money);
        _wallet.SetGems(_gems);
        _playerData.SetLevel();
    }

    public void UpdateCurrencyText() => StartCoroutine(UpdateCurrencyLater());

    private IEnumerator UpdateCurrencyLater()
    {
        yield return new WaitForSeconds(2f);
        ShowGems(_wallet.GetGems());
        _MoneyDisplayText.Content = _wallet.GetMoney().ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Deletes every key of the store and reloads at once: left running, this scene would write its
    /// in-memory money and kills straight back.
    /// </summary>
    public void DeleteAllSaves()
    {
        PlayerPrefs.DeleteAll();
        Time.TimeScale = 1f;
        Scenes.LoadScene(0);
    }

    protected override void OnApplicationFocus(bool hasFocus) => PlayerPrefs.SetInt(SaveKeys.UnitDeath, deathUnit);

    protected override void OnApplicationQuit() => PlayerPrefs.SetInt(SaveKeys.UnitDeath, deathUnit);

    private void ShowLoading()
    {
        if (_ButtonsLoading.Count > 0) _ButtonsLoading[0].SetActive(false);
        if (_ButtonsLoading.Count > 1) _ButtonsLoading[1].SetActive(true);
    }

    private void SaveSession()
    {
        _timelastSession.SaveTime();
        _saveTimer.SaveTimerEvent();
    }
}
