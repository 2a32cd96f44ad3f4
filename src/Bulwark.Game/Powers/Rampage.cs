using System.Globalization;
using Bulwark.Game.Economy;
using Bulwark.Game.Presentation;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Powers;

/// <summary>
/// The rampage of the two warrior lines: while it runs, every warrior of the line fights with its health and
/// attack times the factor of the line's stage, which climbs with each activation up to the fifth. Bought with
/// money or granted by a video; its duration, shared by both lines and stored under "timerRampage", grows by a
/// timed upgrade.
/// </summary>
public class Rampage : Component, IUpgradeEffect
{
    public const int Lines = 2;
    public const int PriceFirstLine = 800;
    public const int PriceSecondLine = 950;
    public const float DefaultDuration = 10f;
    public const float UpgradeStep = 0.5f;
    public const int HighestStage = 4;
    public const int RampageSfx = 8;

    public Text timerRampageDisplayText = null!;
    public List<Text> multiplierDisplayText = new();
    public List<WarriorsCoreUpgrade> _warriorsLine = new();
    public List<int> price = new();
    public float timerRampage;
    public List<float> _cycle = new();
    public List<Image> progress = new();
    public List<GameObject> _activeUITimer = new();
    internal int[] _multiplier = new int[Lines];
    internal float[] _timer = new float[Lines];
    internal bool _isActive1;
    internal bool _isActive2;
    internal Wallet _wallet = null!;
    internal AudioManager? _audioManager;
    private bool _durationLoaded;

    protected override void Awake()
    {
        _multiplier = new int[Lines];
        _timer = new float[Lines];
        // At creation, not at scene start: a timed upgrade that finished while the game was closed may call
        // Upgrade() before this component's scene start, and must add to the stored duration, not to the default.
        LoadDuration();
    }

    protected override void Start()
    {
        _wallet = FindObjectOfType<Wallet>()!;
        _audioManager = FindObjectOfType<AudioManager>();
        LoadDuration();
        UpdateText();
    }

    protected override void Update()
    {
        if (_isActive1) ActivePhase(0);
        if (_isActive2) ActivePhase(1);
    }

    /// <summary>The line control: the fixed price, 800 for the first line and 950 for the second.</summary>
    public void UseRampage(int id)
    {
        if (!IsLine(id)) return;
        var cost = id <= 0 ? PriceFirstLine : PriceSecondLine;
        if (_wallet.GetMoney() < cost) return;
        _wallet.SetMoney(-cost);
        RampageFunc(id);
    }

    /// <summary>Pays the line's own price and then makes the fixed-price purchase, which may still refuse.</summary>
    public void RampageButtonLine(int id)
    {
        if (!IsLine(id) || id >= price.Count) return;
        if (_wallet.GetMoney() < price[id]) return;
        _wallet.SetMoney(-price[id]);
        UseRampage(id);
    }

    public void AdsRampage(int id) => RampageFunc(id);

    /// <summary>Starts, or restarts at the full duration with the next stage's factor, the rampage of line <paramref name="id"/>.</summary>
    public void RampageFunc(int id)
    {
        if (!IsLine(id) || id >= _warriorsLine.Count) return;
        _timer[id] = timerRampage;
        _warriorsLine[id].UseRampage(_cycle[Math.Min(_multiplier[id], _cycle.Count - 1)]);
        if (id < _activeUITimer.Count) _activeUITimer[id].SetActive(true);
        if (_multiplier[id] <= HighestStage - 1) _multiplier[id]++;
        if (id < multiplierDisplayText.Count)
            multiplierDisplayText[id].Content = "X" + (_multiplier[id] + 1).ToString(CultureInfo.InvariantCulture);
        if (id < 1) _isActive1 = true;
        else _isActive2 = true;
        _audioManager?.SFXPlay(RampageSfx);
    }

    public void ActivePhase(int id)
    {
        _timer[id] -= Time.DeltaTime;
        if (id < progress.Count) progress[id].FillAmount = timerRampage > 0f ? _timer[id] / timerRampage : 0f;
        if (_timer[id] > 0f) return;
        StopRampage(id);
        if (id < _activeUITimer.Count) _activeUITimer[id].SetActive(false);
    }

    public void StopRampage(int id)
    {
        if (id >= 0 && id < _warriorsLine.Count) _warriorsLine[id].StopRampage();
        if (id < 1) _isActive1 = false;
        else _isActive2 = false;
    }

    /// <summary>A finished duration upgrade: half a second more, from the next activation on.</summary>
    public void Upgrade()
    {
        LoadDuration();
        timerRampage += UpgradeStep;
        PlayerPrefs.SetFloat(SaveKeys.TimerRampage, timerRampage);
        UpdateText();
    }

    public void UpdateText()
    {
        if (timerRampageDisplayText.IsAlive()) timerRampageDisplayText.Content = timerRampage.ToString("0.0", CultureInfo.InvariantCulture) + "s";
    }

    /// <summary>Stage of the line's next activation, 0 to 4.</summary>
    public int Stage(int id) => _multiplier[id];

    public bool IsRunning(int id) => id < 1 ? _isActive1 : _isActive2;

    private static bool IsLine(int id) => id >= 0 && id < Lines;

    private void LoadDuration()
    {
        if (_durationLoaded) return;
        _durationLoaded = true;
        if (PlayerPrefs.HasKey(SaveKeys.TimerRampage))
        {
            timerRampage = PlayerPrefs.GetFloat(SaveKeys.TimerRampage);
        }
        else
        {
            timerRampage = DefaultDuration;
            PlayerPrefs.SetFloat(SaveKeys.TimerRampage, timerRampage);
        }
    }
}
