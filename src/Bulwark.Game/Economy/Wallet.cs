using Bulwark.Game.Shared;

namespace Bulwark.Game.Economy;

/// <summary>
/// Money (a float, so fractional kill rewards add up) and gems. Every change is stored at once and announced;
/// the wallet never checks a balance: spenders test <see cref="GetMoney"/> first and pay a negative amount.
/// </summary>
public class Wallet : Component
{
    public const float CheatMoney = 100000f;
    public const int CheatGems = 1000;
    public const Key CheatKey = Key.T;

    /// <summary>Scene data: the grant of a first start.</summary>
    public float startingMoney = 1500f;
    public int startingGems = 10;

    public DataEventFloat? MoneyChange;
    public DataEvent? GemsChange;
    internal float _money;
    internal int _gems;
    internal AudioSource? _audioSource;

    protected override void Awake()
    {
        _money = StoredValues.Float(PlayerPrefs, SaveKeys.Money, 0f);
        _gems = StoredValues.Int(PlayerPrefs, SaveKeys.Gems, max: int.MaxValue);
        GemsChange ??= new DataEvent();
        MoneyChange ??= new DataEventFloat();
    }

    protected override void Start()
    {
        if (!PlayerPrefs.HasKey(SaveKeys.FirstStart))
        {
            SetMoney(startingMoney);
            SetGems(startingGems);
            PlayerPrefs.SetInt(SaveKeys.FirstStart, 1);
        }
        _audioSource = GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(CheatKey)) AddMoneyCheat();
    }

    public void SetMoney(float moneys)
    {
        _money += moneys;
        MoneyChange!.Invoke(_money);
        // Written after the listeners: one of them may have changed the total again.
        PlayerPrefs.SetFloat(SaveKeys.Money, _money);
    }

    public void SetGems(int gem)
    {
        _gems += gem;
        PlayerPrefs.SetInt(SaveKeys.Gems, _gems);
        GemsChange!.Invoke(_gems);
    }

    public int GetMoney() => (int)_money;

    public int GetGems() => _gems;

    public void CoinSoundPlay() => _audioSource?.Play();

    public void AddMoneyCheat()
    {
        SetMoney(CheatMoney);
        SetGems(CheatGems);
    }
}
