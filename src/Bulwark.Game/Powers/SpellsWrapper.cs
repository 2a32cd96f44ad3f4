using Bulwark.Game.Economy;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Powers;

/// <summary>
/// The keeper of the player's spells for one battle: a stock per spell id, and a cast per spell that spends a
/// charge, or with an empty stock buys one and casts it at once. Casting sets the spell's effect going in the field.
/// Ids: 0 heal, 1 mine, 2 meteor, 4 bomber, 6 stun, 7 poison, 8 ice; 3 and 5 hold a charge and no spell.
/// </summary>
public class SpellsWrapper : Component
{
    public const int Slots = 9;
    public const int Heal = 0;
    public const int Mine = 1;
    public const int Meteor = 2;
    public const int Bomber = 4;
    public const int Stun = 6;
    public const int Poison = 7;
    public const int Ice = 8;
    public const float MeteorSeconds = 15f;
    public const float StunSeconds = 25f;
    public const float IceSeconds = 25f;
    /// <summary>What a granted cast passes: never paid, since the grant adds the charge first.</summary>
    public const int GrantedPrice = 10000;

    // PERF: a wait holds only its length, so every cast yields the same one.
    private static readonly WaitForSeconds StunWait = new(StunSeconds);
    private static readonly WaitForSeconds IceWait = new(IceSeconds);

    public int[] spellQty = new int[Slots];
    internal Wallet _wallet = null!;
    public Transform spawnPoint = null!;
    internal List<WarriorsCoreUpgrade> _warriorsCoreUpgrade = new();
    public ParticleSystem _iceParticles = null!;
    public GameObject mineActivator = null!;
    public GameObject meteorActivator = null!;
    public GameObject bomberWrapper = null!;
    public GameObject stunWrapper = null!;
    public GameObject poisonActivator = null!;
    internal float _timerMeteor;
    internal bool _meteorActive;
    public bool isActiveMine;
    public bool isActivePoison;
    internal Vector3[] _fieldPosition = new Vector3[2];

    protected override void Awake()
    {
        // The scene may hand in a starting stock; anything else starts empty.
        if (spellQty is null || spellQty.Length != Slots) spellQty = new int[Slots];
        _fieldPosition = new Vector3[2];
    }

    protected override void Start()
    {
        _wallet = FindObjectOfType<Wallet>()!;
        _warriorsCoreUpgrade = FindObjectsOfType<WarriorsCoreUpgrade>();
        _fieldPosition[0] = mineActivator.Transform.Position;
        _fieldPosition[1] = poisonActivator.Transform.Position;
    }

    protected override void Update()
    {
        if (!_meteorActive) return;
        if (_timerMeteor > 0f)
        {
            _timerMeteor -= Time.DeltaTime;
            return;
        }
        _timerMeteor = 0f;
        meteorActivator.SetActive(false);
        _meteorActive = false;
    }

    public void UseHeal(int price)
    {
        if (!TakeCharge(Heal, price)) return;
        // A field with fewer lines heals those it has.
        for (var i = 0; i < 2 && i < _warriorsCoreUpgrade.Count; i++) _warriorsCoreUpgrade[i].CheckWarriors(1);
    }

    public void UseMine(int price)
    {
        if (isActiveMine) return;
        if (!TakeCharge(Mine, price)) return;
        mineActivator.Transform.Position = _fieldPosition[0];
        mineActivator.SetActive(true);
        isActiveMine = true;
    }

    public void UseMeteor(int price)
    {
        if (!TakeCharge(Meteor, price)) return;
        meteorActivator.SetActive(true);
        _meteorActive = true;
        _timerMeteor = MeteorSeconds;
    }

    public void UseBomber(int price)
    {
        if (!TakeCharge(Bomber, price)) return;
        Instantiate(bomberWrapper, spawnPoint.Position, Quaternion.Identity);
    }

    public void UseStun(int price)
    {
        if (!TakeCharge(Stun, price)) return;
        stunWrapper.GetComponent<Animator>()?.SetTrigger(Popups.ShowTrigger);
        StartRoutine(RentRoutine<HideStunRoutine>());
    }

    public void UsePoison(int price)
    {
        if (isActivePoison) return;
        if (!TakeCharge(Poison, price)) return;
        poisonActivator.Transform.Position = _fieldPosition[1];
        poisonActivator.SetActive(true);
        isActivePoison = true;
    }

    public void UseIce(int price)
    {
        if (!TakeCharge(Ice, price)) return;
        _iceParticles.Play();
        StartRoutine(RentRoutine<HideIceRoutine>());
    }

    /// <summary>Buys one charge of <paramref name="spellId"/> and casts it; nothing without the money.</summary>
    public void BuySpell(int price, int spellId)
    {
        if (!IsSlot(spellId) || _wallet.GetMoney() < price) return;
        AddSpellQty(spellId);
        _wallet.SetMoney(-price);
        Cast(spellId, price);
    }

    public void AddSpellQty(int spellId)
    {
        if (IsSlot(spellId)) spellQty[spellId]++;
    }

    public int GetSpellQtyId(int id) => IsSlot(id) ? spellQty[id] : 0;

    /// <summary>A granted cast (the spell wheel): one charge more, then the cast, which finds it.</summary>
    public void AdsSpells(int spellId)
    {
        if (!IsSlot(spellId)) return;
        AddSpellQty(spellId);
        Cast(spellId, GrantedPrice);
    }

    /// <summary>The meteor shower runs.</summary>
    public bool MeteorActive => _meteorActive;

    public float MeteorRemaining => _timerMeteor;

    private void Cast(int spellId, int price)
    {
        switch (spellId)
        {
            case Heal: UseHeal(price); break;
            case Mine: UseMine(price); break;
            case Meteor: UseMeteor(price); break;
            case Bomber: UseBomber(price); break;
            case Stun: UseStun(price); break;
            case Poison: UsePoison(price); break;
            case Ice: UseIce(price); break;
        }
    }

    /// <summary>Spends a charge; with none, buys one (which casts through its own call) and tells the caller to stop.</summary>
    private bool TakeCharge(int id, int price)
    {
        if (spellQty[id] <= 0)
        {
            BuySpell(price, id);
            return false;
        }
        spellQty[id]--;
        return true;
    }

    private static bool IsSlot(int id) => id >= 0 && id < Slots;

    // PERF: the wheel casts these every few hundred kills; reusable routines, so a cast makes no garbage.
    private sealed class HideStunRoutine : WaitThenRoutine
    {
        protected override object? WaitFor(Component owner) => StunWait;

        protected override void Act(Component owner) =>
            ((SpellsWrapper)owner).stunWrapper.GetComponent<Animator>()?.SetTrigger(Popups.HideTrigger);
    }

    private sealed class HideIceRoutine : WaitThenRoutine
    {
        protected override object? WaitFor(Component owner) => IceWait;

        protected override void Act(Component owner) => ((SpellsWrapper)owner)._iceParticles.Stop();
    }
}
