namespace Bulwark.Game.Powers;

/// <summary>
/// The two video boosts: 0 doubles the game speed, 1 triples the gold of each kill. Each runs for its full duration
/// in scaled time with a draining bar; a repeated grant restarts it. The boosts are published through the two
/// statics, which every load of the battle scene puts back to normal.
/// </summary>
public class AdsButton : Component
{
    public const float SpeedBoostTimeScale = 2f;
    public const int GoldBoostFactor = 3;

    /// <summary>The normal game speed: 1, or 2 while the speed boost runs. Leaving a pause applies it.</summary>
    public static float TimeScaleValue = 1f;

    /// <summary>The kill-money factor: 1, or 3 while the gold boost runs.</summary>
    public static int MoneyBonusX = 1;

    public List<float> generalSpellTimers = new();
    public List<GameObject> spellObjects = new();
    public List<Image> timerProgess = new();
    internal float[] _timer = Array.Empty<float>();
    internal bool _isTimeBonus;
    internal bool _isMoneyBonus;

    protected override void Awake()
    {
        TimeScaleValue = 1f;
        MoneyBonusX = 1;
        _timer = new float[generalSpellTimers.Count];
    }

    protected override void Update()
    {
        if (_isTimeBonus) UseingBonus(0);
        if (_isMoneyBonus) UseingBonus(1);
    }

    /// <summary>Starts or restarts boost <paramref name="id"/> (the rewards grant 0 and 1).</summary>
    public void UseAdsSpell(int id)
    {
        if (id < 0 || id >= generalSpellTimers.Count) return;
        // The durations may be written in after creation.
        if (_timer.Length != generalSpellTimers.Count) Array.Resize(ref _timer, generalSpellTimers.Count);
        _timer[id] = generalSpellTimers[id];
        if (id == 1)
        {
            MoneyBonusX = GoldBoostFactor;
            _isMoneyBonus = true;
        }
        if (id == 0)
        {
            TimeScaleValue = SpeedBoostTimeScale;
            ApplyTimeScale();
            _isTimeBonus = true;
        }
        if (id < spellObjects.Count) spellObjects[id].SetActive(true);
    }

    public void UseingBonus(int id)
    {
        if (_timer[id] > 0f)
        {
            _timer[id] -= Time.DeltaTime;
            if (id < timerProgess.Count) timerProgess[id].FillAmount = _timer[id] / generalSpellTimers[id];
            return;
        }
        _timer[id] = 0f;
        if (id < spellObjects.Count) spellObjects[id].SetActive(false);
        if (id == 1)
        {
            MoneyBonusX = 1;
            _isMoneyBonus = false;
        }
        if (id == 0)
        {
            TimeScaleValue = 1f;
            ApplyTimeScale();
            _isTimeBonus = false;
        }
    }

    /// <summary>Remaining seconds of boost <paramref name="id"/>.</summary>
    public float Remaining(int id) => id >= 0 && id < _timer.Length ? _timer[id] : 0f;

    // A pause holds the engine at 0: the boost only changes the speed the pause's end returns to.
    private void ApplyTimeScale()
    {
        if (Time.TimeScale > 0f) Time.TimeScale = TimeScaleValue;
    }
}
