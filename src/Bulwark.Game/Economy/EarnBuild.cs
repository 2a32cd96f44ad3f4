using System.Globalization;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Economy;

/// <summary>
/// The earning building: pays its level in gold every minute of play, and once per launch offers what it earned
/// while the game was closed, to collect plain or doubled by a video. Its level rises through a timed upgrade.
/// </summary>
public class EarnBuild : Component, IUpgradeEffect
{
    public const string RatePrefix = "+";
    public const string RateSuffix = "/分钟";

    /// <summary>Set at the first scene start of the process: the offline window is offered once per launch.</summary>
    internal static bool _inGame;

    public Text? _earnDisplayText;
    public Text? _earnDisplayTextWindow;
    public Text? _earnOfflineDisplayText;
    public Image? _progress;
    public GameObject? EarnWindow;

    /// <summary>
    /// The battle screen's canvas, which holds the window. The window is offered at launch, under the menu's
    /// canvas: while it is open the battle canvas draws (and takes the pointer) above the menu.
    /// </summary>
    public Canvas? _canvas;
    public int _windowSortOrder = 50;
    internal int _sortOrder;

    /// <summary>Gold per minute; "earnLevel" holds one less.</summary>
    public int level = 1;
    public float timer;
    internal Wallet _wallet = null!;
    public int OfflineEarn;

    /// <summary>Scene data: the payment period, the least absence that earns, the absence from which the flat reward is paid.</summary>
    public float _period = 60f;
    public double _minimumAwayMinutes = 1d;
    public double _flatAfterHours = 8d;
    public int _flatReward = 1000;

    protected override void Awake()
    {
        var stored = PlayerPrefs.GetInt(SaveKeys.EarnLevel);
        if (stored < 0)
        {
            Log.Info($"The earning building's stored level {stored} cannot be right; reset to 0.");
            stored = 0;
            PlayerPrefs.SetInt(SaveKeys.EarnLevel, 0);
        }
        level = stored == int.MaxValue ? int.MaxValue : stored + 1;
    }

    protected override void Start()
    {
        _wallet = FindObjectOfType<Wallet>()!;
        var away = TimeLastSession.ts;
        if (away.TotalMinutes > _minimumAwayMinutes && !_inGame)
        {
            OfflineEarn = Reward(away);
            if (_earnOfflineDisplayText is not null) _earnOfflineDisplayText.Content = RatePrefix + OfflineEarn.ToString(CultureInfo.InvariantCulture);
            if (EarnWindow is not null) Popups.Show(EarnWindow);
            if (_canvas is not null)
            {
                _sortOrder = _canvas.SortOrder;
                _canvas.SortOrder = Math.Max(_sortOrder, _windowSortOrder);
            }
        }
        _inGame = true;
        UpgradeText();
    }

    /// <summary>The level times the whole minutes away, below the flat-reward absence; in 64 bits, capped.</summary>
    internal int Reward(TimeSpan away)
    {
        if (away.TotalHours >= _flatAfterHours) return _flatReward;
        var minutes = (long)away.TotalMinutes;
        return (int)Math.Min(int.MaxValue, Math.Max(0L, level * minutes));
    }

    protected override void Update()
    {
        if (timer >= _period)
        {
            _wallet.SetMoney(level);
            timer = 0f;
            return;
        }
        if (_progress is not null) _progress.FillAmount = timer / _period;
        timer += Time.DeltaTime;
    }

    public void Upgrade()
    {
        if (level < int.MaxValue) level++;
        PlayerPrefs.SetInt(SaveKeys.EarnLevel, level - 1);
        UpgradeText();
    }

    public void UpgradeText()
    {
        var rate = RatePrefix + level.ToString(CultureInfo.InvariantCulture) + RateSuffix;
        if (_earnDisplayText is not null) _earnDisplayText.Content = rate;
        if (_earnDisplayTextWindow is not null) _earnDisplayTextWindow.Content = rate;
    }

    /// <summary>The window's collect control (and the back key while the window is open).</summary>
    public void CloseWindow()
    {
        if (OfflineEarn > 0) _wallet.SetMoney(OfflineEarn);
        Close();
    }

    /// <summary>The doubled collect, granted by a rewarded video.</summary>
    public void AdsCollectX2()
    {
        if (OfflineEarn > 0) _wallet.SetMoney(OfflineEarn * 2f);
        Close();
    }

    public void Close()
    {
        if (EarnWindow is not null && EarnWindow.ActiveSelf)
        {
            Popups.Hide(EarnWindow);
            if (_canvas is not null) _canvas.SortOrder = _sortOrder;
        }
        OfflineEarn = 0;
    }

    // A reward shown and not collected is paid rather than lost to the quit's new stamp.
    protected override void OnApplicationQuit()
    {
        if (OfflineEarn > 0) CloseWindow();
    }
}
