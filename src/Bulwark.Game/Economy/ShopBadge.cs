using System.Globalization;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Economy;

/// <summary>
/// What a player outside the shop sees of the timed upgrades: a badge on the shop button counting the running
/// and the just-finished ones (finished ones count until the shop is next opened), and a sound and a cue on the
/// battle screen when one finishes. It sits on an object that stays active, so menu-time finishes count too.
/// </summary>
public class ShopBadge : Component
{
    public const string FinishedPrefix = "升级完成：";
    public const string LevelPrefix = " 等级 ";

    public GameObject badge = null!;
    public Text _countDisplayText = null!;
    public GameObject? cue;
    public Text? _cueDisplayText;
    public float _cueSeconds = 3f;

    internal List<UpgradeDetails> _upgradeDetails = new();
    internal WindowsUI? _windowsUI;
    internal AudioSource? _audioSource;
    internal int _finished;
    internal int _shown = -1;
    internal float _cueLeft;

    protected override void Start()
    {
        _windowsUI = FindObjectOfType<WindowsUI>();
        _audioSource = GetComponent<AudioSource>();
        _upgradeDetails = FindObjectsOfType<UpgradeDetails>();
        foreach (var item in _upgradeDetails) item.Finished += OnFinished;
        cue?.SetActive(false);
        Refresh();
    }

    protected override void Update()
    {
        Refresh();
        if (_cueLeft <= 0f) return;
        // Real time: the cue goes away during a pause too.
        _cueLeft -= Time.UnscaledDeltaTime;
        if (_cueLeft <= 0f) cue?.SetActive(false);
    }

    /// <summary>The number the badge shows: running countdowns plus those finished since the shop was last open.</summary>
    public int Count()
    {
        var running = 0;
        for (var i = 0; i < _upgradeDetails.Count; i++)
            if (_upgradeDetails[i].IsRunning) running++;
        return running + _finished;
    }

    private void Refresh()
    {
        if (_windowsUI is not null && _windowsUI._isopen) _finished = 0;
        var count = Count();
        if (count == _shown) return;
        _shown = count;
        badge.SetActive(count > 0);
        _countDisplayText.Content = count.ToString(CultureInfo.InvariantCulture);
    }

    private void OnFinished(UpgradeDetails item)
    {
        if (_windowsUI is null || !_windowsUI._isopen) _finished++;
        _audioSource?.Play();
        if (cue is null) return;
        if (_cueDisplayText is not null)
            _cueDisplayText.Content = FinishedPrefix + item.Title + LevelPrefix + (item.Level + 1).ToString(CultureInfo.InvariantCulture);
        Popups.Show(cue);
        _cueLeft = _cueSeconds;
    }
}
