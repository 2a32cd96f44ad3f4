using System.Globalization;
using Bulwark.Game.Rewards;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Powers;

/// <summary>
/// The spell wheel: kills fill its progress, and every full round spins it through its slots; the slot it stops on
/// casts that spell for free, its image stays a while, and the wheel rests again. Its popup spins at once: the
/// first time for free, later after a video.
/// </summary>
public class RandomSpell : Component
{
    /// <summary>The resting image follows the seven slots' images.</summary>
    public const int Slots = 7;
    public const int RestingImage = 7;

    public Animator? randomSpellPopup;
    public GameObject? adsImage;
    public Image? progress;
    public List<GameObject> spellImages = new();
    public List<int> spellID = new();
    internal SpellsWrapper? spellsWrapper;
    public int progressCounter;
    public bool isActive;
    internal int _randomSpell;
    internal float _spinTimer;
    internal MAXReward? _maxReward;

    /// <summary>The popup's spin control: not pressable while the wheel spins, when a spin would be lost.</summary>
    public Button? spinButton;

    /// <summary>Scene data: kills per spin, the spin's length, how often a slot changes, how long the result shows.</summary>
    public int KillsPerSpin = 250;
    public float SpinSeconds = 3f;
    public float SlotSeconds = 0.3f;
    public float ResultSeconds = 3f;

    private WaitForSeconds _spinWait = null!;
    private WaitForSeconds _resultWait = null!;
    private bool _ready;

    /// <summary>Spins started since the scene loaded, and the spell of the last one won (-1 before any).</summary>
    public int Spins { get; private set; }
    public int LastWonSpell { get; private set; } = -1;

    protected override void Awake()
    {
        _spinWait = new WaitForSeconds(SpinSeconds);
        _resultWait = new WaitForSeconds(ResultSeconds);
    }

    protected override void Start()
    {
        spellsWrapper = FindObjectOfType<SpellsWrapper>();
        _maxReward = FindObjectOfType<MAXReward>();
        // A field built without the spells (a test of another subsystem) has a wheel that never turns.
        _ready = spellsWrapper is not null && Faults().Count == 0;
    }

    /// <summary>What keeps the wheel from working: the slots, their images, their spells and the progress image.</summary>
    public List<string> Faults()
    {
        var faults = new List<string>();
        if (spellID.Count != Slots) faults.Add($"the wheel needs {Slots} slots; it has {spellID.Count.ToString(CultureInfo.InvariantCulture)}");
        if (spellImages.Count != Slots + 1 || spellImages.Any(i => i is null))
            faults.Add($"the wheel needs {Slots + 1} images, one per slot and the resting one; it has {spellImages.Count.ToString(CultureInfo.InvariantCulture)}");
        foreach (var id in spellID)
            if (!PowersChecks.SpellIds.Contains(id)) faults.Add($"slot spell {id.ToString(CultureInfo.InvariantCulture)} names no spell");
        if (progress is null) faults.Add("the wheel has no progress image");
        if (KillsPerSpin <= 0) faults.Add("the kills per spin must be above 0");
        if (!(SlotSeconds > 0f)) faults.Add("a slot must show for more than 0 s");
        return faults;
    }

    protected override void Update()
    {
        if (!isActive) return;
        if (_spinTimer <= 0f)
        {
            _randomSpell = Random.Range(0, spellID.Count);
            _spinTimer = SlotSeconds;
            SpinImage(_randomSpell);
        }
        else
        {
            _spinTimer -= Time.DeltaTime;
        }
    }

    /// <summary>One kill towards the next spin; none is counted while the wheel spins.</summary>
    public void RandomSpellProgess()
    {
        // Called inside every enemy's death: a wheel that cannot turn must not break the kill.
        if (!_ready || isActive) return;
        if (progressCounter < int.MaxValue) progressCounter++;
        if (progressCounter >= KillsPerSpin)
        {
            isActive = true;
            if (spinButton is not null) spinButton.Interactable = false;
            Spins++;
            StartRoutine(RentRoutine<SpinRoutine>());
        }
        progress!.FillAmount = MathF.Min(1f, progressCounter / (float)KillsPerSpin);
    }

    private void Land()
    {
        progressCounter = 0;
        isActive = false;
        if (spinButton is not null) spinButton.Interactable = true;
        SpinImage(_randomSpell);
        LastWonSpell = spellID[_randomSpell];
        spellsWrapper!.AdsSpells(LastWonSpell);
    }

    // PERF: the wheel turns every few hundred kills; a reusable routine, so a spin makes no garbage.
    private sealed class SpinRoutine : ReusableRoutine
    {
        private int _step;

        public override bool MoveNext()
        {
            var wheel = (RandomSpell)Owner;
            switch (_step++)
            {
                case 0:
                    Current = wheel._spinWait;
                    return true;
                case 1:
                    wheel.Land();
                    Current = wheel._resultWait;
                    return true;
                default:
                    wheel.SpinImage(RestingImage);
                    return false;
            }
        }

        protected override void Clear() => _step = 0;
    }

    public void OpenPopup()
    {
        CheckAdsImage();
        if (randomSpellPopup is not null) Popups.Show(randomSpellPopup.GameObject);
    }

    public void ClosePopup()
    {
        if (randomSpellPopup is not null) Popups.Hide(randomSpellPopup.GameObject);
    }

    public void CheckAdsImage() => adsImage?.SetActive(PlayerPrefs.HasKey(SaveKeys.FreeRandomSpell));

    /// <summary>The popup's spin control: free the first time, a video after that.</summary>
    public void AdsUseRandomSpell()
    {
        if (PlayerPrefs.HasKey(SaveKeys.FreeRandomSpell))
        {
            _maxReward?.AdsGetReward(Placements.RandomBoost);
            return;
        }
        AdsUpdateSpell();
        PlayerPrefs.SetInt(SaveKeys.FreeRandomSpell, 1);
    }

    /// <summary>The immediate spin, without video or key.</summary>
    public void AdsUpdateSpell()
    {
        ClosePopup();
        progressCounter = KillsPerSpin;
        RandomSpellProgess();
    }

    public void SpinImage(int id)
    {
        for (var i = 0; i < spellImages.Count; i++) spellImages[i].SetActive(false);
        if (id >= 0 && id < spellImages.Count) spellImages[id].SetActive(true);
    }
}
