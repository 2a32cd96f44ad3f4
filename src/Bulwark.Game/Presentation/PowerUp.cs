using Bulwark.Game.Economy;

namespace Bulwark.Game.Presentation;

/// <summary>A pick-up of gold on the field: a tap collects a random 1500 to 3399 and removes it.</summary>
public class PowerUp : Component
{
    public const int MinMoney = 1500;
    public const int MaxMoneyExclusive = 3400;

    public int moneyPickUp;
    internal Wallet? _wallet;
    internal AudioSource? _audioSource;

    protected override void Start()
    {
        _audioSource = GetComponent<AudioSource>();
        moneyPickUp = Random.Range(MinMoney, MaxMoneyExclusive);
        _wallet = FindObjectOfType<Wallet>();
    }

    /// <summary>The tap on the pick-up.</summary>
    public void Pickup()
    {
        _audioSource?.Play();
        _wallet?.SetMoney(moneyPickUp);
        _wallet?.CoinSoundPlay();
        Destroy(GameObject);
    }
}
