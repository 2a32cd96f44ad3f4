using System.Globalization;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Economy;

/// <summary>
/// A timed shop item: paid at once, it takes effect after a real-time countdown that survives scene loads and the
/// game being closed, and then raises its level and every <see cref="IUpgradeEffect"/> on its target. The last
/// entry of its tables is its top level.
/// </summary>
public class UpgradeDetails : Component
{
    public const string MaxedText = "已满级";

    // Frame steps are 32-bit floats: 100 s of them may leave 7099.99999 s, which must still read 1:58:20.
    private const float LabelTolerance = 0.001f;

    public int Id;
    public List<float> TimeResearch = new();
    public List<int> Price = new();
    public List<int> gemPrice = new();
    public int Level;

    /// <summary>[0] the idle panel (buy controls), [1] the running panel (countdown, speed-up controls).</summary>
    public List<GameObject> activeObjects = new();
    public Text? priceDisplayText;
    public Text? gemPriceDisplayText;
    public Text? LevelDisplayText;
    public Text? timerDisplayText;
    public Image? researchProgressDisplay;
    public GameObject? ActiveElemeny;

    /// <summary>Shown instead of the buy controls at the top level (optional).</summary>
    public GameObject? maxedObject;

    /// <summary>The item's name in the cue of a finished upgrade.</summary>
    public string Title = "";

    /// <summary>Scene data: the money price of the next level, a video speed-up, what a gem finish leaves.</summary>
    public PriceStepDef _price = new(250, 250);
    public float _speedUp = 18000f;
    public float _gemFinish = 0.1f;

    internal AudioSource? _clickAudios;
    internal WindowsUI? _windowsUI;
    internal Wallet _wallet = null!;
    internal SaveTimers? _saveTimers;
    public float timer;
    public float tempTimer;
    public int _isprocess;

    internal bool _resumed;
    internal bool _effectsLoaded;
    private int _shownSeconds = -1;

    /// <summary>Raised when a countdown ends and the level has risen (the shop badge and the finish cue hear it).</summary>
    public event Action<UpgradeDetails>? Finished;

    private string LevelKey => SaveKeys.For(SaveKeys.UpgradeLevelPrefix, Id);
    private string ProcessKey => SaveKeys.For(SaveKeys.IsProcessPrefix, Id);
    private string TimerKey => SaveKeys.For(SaveKeys.TimerPrefix, Id);

    /// <summary>At the last entry of its tables (or past it, when a table was shortened): nothing more to buy.</summary>
    public bool IsMaxed => Level >= TimeResearch.Count - 1;

    public bool IsRunning => _isprocess == 1;

    /// <summary>The full length of the current countdown.</summary>
    public float FullLength => TimeResearch.Count == 0 ? 0f : TimeResearch[Math.Clamp(Level, 0, TimeResearch.Count - 1)];

    protected override void Awake()
    {
        _wallet = FindObjectOfType<Wallet>()!;
        _windowsUI = FindObjectOfType<WindowsUI>();
        _clickAudios = _windowsUI?.GetComponent<AudioSource>();
        Level = PlayerPrefs.GetInt(LevelKey);
        if (Level < 0)
        {
            Log.Info($"Timed upgrade {Id}: stored level {Level} cannot be right; reset to 0.");
            Level = 0;
            PlayerPrefs.SetInt(LevelKey, 0);
        }
        ResumeCountdown();
    }

    protected override void Start()
    {
        _saveTimers = FindObjectOfType<SaveTimers>();
        CheckProcess(_isprocess);
        UpdateText();
        ShowProgress();
    }

    /// <summary>
    /// The time part of the restore, at creation: the span away (computed before) comes off the stored remaining
    /// time, so any later save of the stamp writes a remaining time that already counts it. A countdown the span
    /// covers is left at 0 and completes in the first frame after its target's effects have loaded their values.
    /// </summary>
    private void ResumeCountdown()
    {
        _resumed = true;
        _isprocess = PlayerPrefs.GetInt(ProcessKey) >= 1 ? 1 : 0;
        if (_isprocess == 0) return;
        if (IsMaxed)
        {
            Log.Info($"Timed upgrade {Id}: a countdown was stored at its top level {Level}; dropped.");
            _isprocess = 0;
            PlayerPrefs.SetInt(ProcessKey, 0);
            return;
        }
        var full = FullLength;
        var stored = PlayerPrefs.HasKey(TimerKey) ? PlayerPrefs.GetFloat(TimerKey, float.NaN) : float.NaN;
        if (!float.IsFinite(stored))
        {
            Log.Info($"Timed upgrade {Id}: the stored remaining time cannot be read; the countdown starts again at {full:0} s.");
            stored = full;
        }
        var away = TimeLastSession.ts.TotalSeconds;
        if (away >= full)
        {
            timer = 0f;
        }
        else
        {
            double session = PlayerPrefs.GetFloat(SaveKeys.SessionTimer);
            if (!double.IsFinite(session)) session = 0d;
            timer = (float)(stored - (away + session));
        }
        // Never longer than the full countdown, whatever was stored.
        if (timer > full) timer = full;
        tempTimer = full - timer;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Timed upgrade {Id} resumes with {timer:0.000} s left ({away:0.000} s away)."));
    }

    protected override void Update()
    {
        if (_isprocess != 1) return;
        if (!_effectsLoaded)
        {
            // A countdown that ended while the game was closed applies its step to the loaded value, never a default.
            if (!EffectsLoaded()) return;
            _effectsLoaded = true;
        }
        if (timer > 0f)
        {
            var dt = Time.DeltaTime;
            timer -= dt;
            tempTimer += dt;
            ShowProgress();
        }
        else
        {
            Complete();
        }
    }

    private bool EffectsLoaded()
    {
        if (!ActiveElemeny.IsAlive()) return true;
        var components = ActiveElemeny.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is IUpgradeEffect && !components[i].HasStarted) return false;
        return true;
    }

    private void Complete()
    {
        tempTimer = 0f;
        _isprocess = 0;
        CheckProcess(0);
        PlayerPrefs.SetInt(ProcessKey, 0);
        UpdateLevel();
        UpdateText();
        Finished?.Invoke(this);
    }

    /// <summary>The buy control: pays the money price and starts the countdown; refused at the top level or while one runs.</summary>
    public void Upgrade()
    {
        if (IsMaxed || _isprocess == 1) return;
        var price = GetCurrentPrice();
        if (_wallet.GetMoney() < price) return;
        _wallet.SetMoney(-price);
        UseUpgrade();
    }

    public int GetCurrentPrice() => _price.At(Level);

    /// <summary>Starts the countdown without payment (also the free-upgrade reward); a running one starts again.</summary>
    public void UseUpgrade()
    {
        if (IsMaxed) return;
        timer = FullLength;
        tempTimer = 0f;
        _isprocess = 1;
        _effectsLoaded = false;
        CheckProcess(1);
        PlayerPrefs.SetInt(ProcessKey, 1);
        SaveSession();
        Click();
        ShowProgress();
    }

    /// <summary>The video speed-up: takes <see cref="_speedUp"/> seconds off a running countdown.</summary>
    public void AdsUpgradeProcess()
    {
        if (_isprocess != 1) return;
        timer -= _speedUp;
        tempTimer += _speedUp;
        SaveSession();
        Click();
        ShowProgress();
    }

    /// <summary>The gem control: finishes a running countdown for the level's gem price.</summary>
    public void GemUpgradeProcess()
    {
        Click();
        if (_isprocess != 1) return;
        var price = CurrentGemPrice();
        if (_wallet.GetGems() < price) return;
        _wallet.SetGems(-price);
        timer = _gemFinish;
        tempTimer = FullLength - timer;
        SaveSession();
        ShowProgress();
    }

    /// <summary>Writes the remaining time (its pair, the stamp, is written by whoever asks for this).</summary>
    public void SaveTimer()
    {
        if (_resumed) PlayerPrefs.SetFloat(TimerKey, timer);
    }

    private void SaveSession()
    {
        _saveTimers ??= FindObjectOfType<SaveTimers>();
        if (_saveTimers.IsAlive()) _saveTimers.SaveTimerEvent();
        else SaveTimer();
    }

    public void CheckProcess(int cheker)
    {
        if (activeObjects.Count < 2) return;
        activeObjects[0].SetActive(cheker <= 0);
        activeObjects[1].SetActive(cheker > 0);
    }

    public void UpdateText()
    {
        var maxed = IsMaxed;
        if (LevelDisplayText is not null) LevelDisplayText.Content = (Level + 1).ToString(CultureInfo.InvariantCulture);
        if (priceDisplayText is not null && Price.Count > 0)
            priceDisplayText.Content = maxed ? MaxedText : Price[Math.Clamp(Level, 0, Price.Count - 1)].ToString(CultureInfo.InvariantCulture);
        if (gemPriceDisplayText is not null) gemPriceDisplayText.Content = CurrentGemPrice().ToString(CultureInfo.InvariantCulture);
        maxedObject?.SetActive(maxed);
    }

    private int CurrentGemPrice() => gemPrice.Count == 0 ? 0 : gemPrice[Math.Clamp(Level, 0, gemPrice.Count - 1)];

    /// <summary>Raises the level and every upgrade effect on the target, in the order they sit on it.</summary>
    public void UpdateLevel()
    {
        Level++;
        PlayerPrefs.SetInt(LevelKey, Level);
        if (!ActiveElemeny.IsAlive()) return;
        foreach (var effect in ActiveElemeny.GetComponents<IUpgradeEffect>()) effect.Upgrade();
    }

    /// <summary>"H:MM:SS", hours unpadded and past 24; whole seconds, truncated.</summary>
    public static string FormatTimer(float seconds)
    {
        var whole = seconds <= 0f ? 0 : (int)MathF.Min(seconds + LabelTolerance, 999_999_999f);
        var hours = whole / 3600;
        var minutes = whole / 60 - hours * 60;
        var rest = whole - whole / 60 * 60;
        return string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}:{2:00}", hours, minutes, rest);
    }

    private void ShowProgress()
    {
        if (_isprocess != 1) return;
        var full = FullLength;
        if (researchProgressDisplay is not null) researchProgressDisplay.FillAmount = full > 0f ? Math.Clamp(tempTimer / full, 0f, 1f) : 1f;
        if (timerDisplayText is null) return;
        // PERF: the label changes once a second; a new string only then.
        var whole = timer <= 0f ? 0 : (int)MathF.Min(timer + LabelTolerance, 999_999_999f);
        if (whole == _shownSeconds) return;
        _shownSeconds = whole;
        timerDisplayText.Content = FormatTimer(timer);
    }

    private void Click() => _clickAudios?.Play();
}
