using Bulwark.Game.Battle;
using Bulwark.Game.Economy;

namespace Bulwark.Game.Units.Towers;

/// <summary>
/// One tower site: empty (its marker shown) or holding one of the three towers, whose action it runs: the heal tower
/// revives a fallen warrior of a random line every <see cref="healInterval"/> seconds, the money tower pays
/// <see cref="moneyAmount"/> gold every <see cref="moneyInterval"/> seconds while the castle stands, the attack tower's
/// fire is its own object's. The site's timer starts at 0 and is never reset, so a fresh tower acts at once.
/// </summary>
public class Tower : Component
{
    public const int HealType = 0;
    public const int AttackType = 1;
    public const int MoneyType = 2;

    /// <summary>The money tower's coin animation cue.</summary>
    public const string CoinCue = "in";

    private static readonly int CoinKey = Animator.StringToHash(CoinCue);

    public int activatorId;
    public GameObject pickUpParticle = null!;
    public Animator _coinAddAnim = null!;
    public List<GameObject> towerSpells = new();
    internal List<WarriorsCoreUpgrade> _warriorCoreUpgrades = new();
    internal Wallet _wallet = null!;
    public bool isActive;
    public float timer;
    internal AudioSource? _audioSource;

    /// <summary>Scene data: the heal and money cadences and the money tower's pay.</summary>
    public float healInterval = 6f;
    public float moneyInterval = 5f;
    public int moneyAmount = 20;

    protected override void Start()
    {
        _warriorCoreUpgrades = FindObjectsOfType<WarriorsCoreUpgrade>();
        _wallet = FindObjectOfType<Wallet>()!;
        _audioSource = GetComponentInParent<AudioSource>();
    }

    protected override void Update()
    {
        if (!isActive) return;
        switch (activatorId)
        {
            case HealType:
                if (timer > 0f)
                {
                    timer -= Time.DeltaTime;
                    break;
                }
                // Only the lines the scene holds: a field with one line never asks for a second.
                if (_warriorCoreUpgrades.Count > 0) _warriorCoreUpgrades[Random.Range(0, _warriorCoreUpgrades.Count)].HealSingleWarrior(true);
                timer = healInterval - Time.DeltaTime;
                break;
            case MoneyType:
                if (timer > 0f || MainBuild.Isdead)
                {
                    timer -= Time.DeltaTime;
                    break;
                }
                _wallet.SetMoney(moneyAmount);
                _coinAddAnim.SetTrigger(CoinKey);
                timer = moneyInterval - Time.DeltaTime;
                break;
        }
    }

    /// <summary>Builds a tower of type <paramref name="id"/>; one built over another replaces it, model and action.</summary>
    public void ActivateTower(int id)
    {
        _audioSource?.Play();
        activatorId = id;
        for (var i = 0; i < towerSpells.Count; i++)
            if (i != id) towerSpells[i].SetActive(false);
        towerSpells[id].SetActive(true);
        isActive = true;
        pickUpParticle.SetActive(false);
    }

    public void DeleteTower()
    {
        activatorId = 0;
        pickUpParticle.SetActive(true);
        foreach (var t in towerSpells) t.SetActive(false);
        isActive = false;
    }
}
