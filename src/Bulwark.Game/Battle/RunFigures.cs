using System.Globalization;
using Bulwark.Game.Economy;

namespace Bulwark.Game.Battle;

/// <summary>
/// The figures of the run that the defeat window adds: the level reached, the kills and the gold of this run,
/// the time played and whether the record fell. A run begins with a game started from the menu, a restart or a
/// next level; a continue after a video goes on with the same run across its reload, so the figures live in
/// statics like the other state a continue carries.
/// </summary>
public class RunFigures : Component
{
    internal static int _runKills;
    internal static float _runGold;
    internal static float _runSeconds;
    internal static int _recordAtStart;
    internal static int _continuesSeen;

    public GameObject DeadWindow = null!;
    public Text LevelValue = null!;
    public Text KillsValue = null!;
    public Text GoldValue = null!;
    public Text TimeValue = null!;
    public Text RecordValue = null!;

    internal GameUI _gameUI = null!;
    internal PlayerData _playerData = null!;
    internal Wallet _wallet = null!;

    private bool _running;
    private bool _shown;
    private int _lastKills;
    private float _lastMoney;

    public static int Kills => _runKills;

    public static float Gold => _runGold;

    public static float Seconds => _runSeconds;

    /// <summary>The record level (0-based) as it stood when the run began.</summary>
    public static int RecordAtStart => _recordAtStart;

    public static void ResetRun()
    {
        _runKills = 0;
        _runGold = 0f;
        _runSeconds = 0f;
        _recordAtStart = 0;
        _continuesSeen = 0;
    }

    protected override void Start()
    {
        _gameUI = FindObjectOfType<GameUI>()!;
        _playerData = FindObjectOfType<PlayerData>()!;
        _wallet = FindObjectOfType<Wallet>()!;
        _lastKills = _gameUI.deathUnit;
        _lastMoney = _wallet._money;
        _wallet.MoneyChange!.AddListener(OnMoney);
    }

    protected override void Update()
    {
        if (MenuUI.IsGame && !_running) BeginOrGoOn();
        if (!_running) return;
        var kills = _gameUI.deathUnit;
        if (kills > _lastKills && !MainBuild.Isdead) _runKills += kills - _lastKills;
        _lastKills = kills;
        // Real time of play: a pause stops it, the speed boost does not double it.
        if (!MainBuild.Isdead && Time.TimeScale > 0f) _runSeconds += Time.UnscaledDeltaTime;
        if (!_shown && DeadWindow.ActiveSelf) Show();
        else if (_shown && !DeadWindow.ActiveSelf) _shown = false;
    }

    private void BeginOrGoOn()
    {
        _running = true;
        _lastKills = _gameUI.deathUnit;
        _lastMoney = _wallet._money;
        if (QuestManager.ContinueCounter > _continuesSeen)
        {
            _continuesSeen = QuestManager.ContinueCounter;
            return;
        }
        ResetRun();
        _recordAtStart = _playerData.recordLevel;
    }

    // The wallet's total after every change, nested ones included: what rose is earned, what fell was spent.
    private void OnMoney(float _)
    {
        var now = _wallet._money;
        if (_running && now > _lastMoney && !MainBuild.Isdead) _runGold += now - _lastMoney;
        _lastMoney = now;
    }

    /// <summary>True when the run has gone past the record it began with.</summary>
    public bool RecordBeaten => _playerData.level > _recordAtStart;

    private void Show()
    {
        _shown = true;
        LevelValue.Content = (_playerData.level + 1).ToString(CultureInfo.InvariantCulture);
        KillsValue.Content = _runKills.ToString(CultureInfo.InvariantCulture);
        GoldValue.Content = ((int)_runGold).ToString(CultureInfo.InvariantCulture);
        TimeValue.Content = Clock(_runSeconds);
        RecordValue.Content = RecordBeaten ? "打破纪录！" : "未破纪录（最高 " + (_recordAtStart + 1).ToString(CultureInfo.InvariantCulture) + "）";
        RecordValue.Color = RecordBeaten ? Shared.Ui.GoldColor : Shared.Ui.TextColor;
    }

    /// <summary>Minutes and seconds, with hours once a run lasts that long.</summary>
    public static string Clock(float seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, (int)seconds));
        return t.TotalHours >= 1
            ? ((int)t.TotalHours).ToString(CultureInfo.InvariantCulture) + ":" + t.ToString(@"mm\:ss", CultureInfo.InvariantCulture)
            : ((int)t.TotalMinutes).ToString(CultureInfo.InvariantCulture) + ":" + t.ToString(@"ss", CultureInfo.InvariantCulture);
    }
}
