using System.Collections;
using System.Globalization;
using Bulwark.Game.Rewards;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Economy;

/// <summary>
/// The chests of gold: once a game starts, a chest appears at a random place after a first delay and then again and
/// again after random delays. A tapped chest opens the window that shows the gold inside; a video pays it.
/// </summary>
public class RandomChest : Component
{
    public const string LabelPrefix = "<color=#ffdc30>+";
    public const string LabelSuffix = " gold</color>";

    public GameObject? chestPrefab;
    public List<Transform> chestPoints = new();
    public ParticleSystem? particleGold;
    public Text? _displayMoneyText;
    public Animator? ChestWindowUI;
    internal MAXReward? _maxReward;
    public float _timer = 10f;

    /// <summary>Scene data: the range of whole seconds between later chests, both ends included.</summary>
    public int _laterMin = 50;
    public int _laterMax = 119;

    /// <summary>Chests made since the scene loaded.</summary>
    public int ChestsMade { get; private set; }

    protected override void Start()
    {
        _maxReward = FindObjectOfType<MAXReward>();
        var pickUp = chestPrefab?.GetComponentInChildren<ChestPickUp>(includeInactive: true);
        if (pickUp is null) return;
        pickUp.PickUpCHestParticle = particleGold;
        pickUp._randomChest = this;
    }

    /// <summary>Starts a chain of chests with the delay <see cref="_timer"/>; called by the start of a game.</summary>
    public void StartChestTimer()
    {
        if (chestPrefab is null || chestPoints.Count == 0) return;
        StartCoroutine(ChestRoutine(_timer));
    }

    private IEnumerator ChestRoutine(float delay)
    {
        // One wait for the whole chain: its seconds are read when it is yielded.
        var wait = new WaitForSeconds(delay);
        while (true)
        {
            wait.Seconds = delay;
            yield return wait;
            UpdateText();
            var point = chestPoints[Random.Range(0, chestPoints.Count)];
            Instantiate(chestPrefab!, point.Position, QuaternionUtil.Euler(0f, -180f, 0f));
            ChestsMade++;
            _timer = Random.Range(_laterMin, _laterMax + 1);
            delay = _timer;
        }
    }

    public void OpenChestWindow()
    {
        UpdateText();
        if (ChestWindowUI is not null) Popups.Show(ChestWindowUI.GameObject);
    }

    /// <summary>The window's label: the dispatcher's amount as it stands now.</summary>
    public void UpdateText()
    {
        if (_displayMoneyText is null || _maxReward is null) return;
        var amount = _maxReward.RandomChestOfGold;
        // PERF: a chest comes every few seconds and the amount seldom changes: the label is made again only when it does.
        if (_labelText is null || _labelAmount != amount)
        {
            _labelText = Label(amount);
            _labelAmount = amount;
        }
        _displayMoneyText.Content = _labelText;
    }

    private string? _labelText;
    private int _labelAmount;

    public static string Label(int amount) => LabelPrefix + amount.ToString(CultureInfo.InvariantCulture) + LabelSuffix;

    public void Close()
    {
        if (ChestWindowUI is not null) Popups.Hide(ChestWindowUI.GameObject);
    }

    /// <summary>The window's video control.</summary>
    public void AdsGetGold()
    {
        _maxReward?.AdsGetReward(Placements.ChestOfGold);
        Close();
    }
}
