using Bulwark.Game.Shared;
using Bulwark.Game.Units.Warriors;

namespace Bulwark.Game.Economy;

/// <summary>
/// The reinforcement control over the two warrior lines: counts the units each line took in this scene (at most
/// five) and keeps the panel's reward button enabled while the open line can take more.
/// </summary>
public class AddWarriors : Component
{
    public const int MaxUnitsPerLine = 5;
    public const int LineCount = WarriorsContent.LineCount;

    internal int _lineId;
    public List<GameObject> _buttons = new();
    public GameObject? _mainWarriorButtonsWrapper;
    public List<WarriorsCoreUpgrade> warriors = new();
    public Button? adsButton;
    internal List<int> lineCounter = new(new int[LineCount]);
    internal bool isActive;
    internal Wallet? _wallet;

    protected override void Start() => _wallet = FindObjectOfType<Wallet>();

    /// <summary>One more reinforcement for line <paramref name="lineID"/> (0 or 1).</summary>
    public void AddUnit(int lineID)
    {
        if (lineCounter[lineID] >= MaxUnitsPerLine) return;
        lineCounter[lineID]++;
        CheckAdsButton();
    }

    public void CheckAdsButton()
    {
        if (adsButton is not null) adsButton.Interactable = lineCounter[_lineId] < MaxUnitsPerLine;
    }

    public void AdsAddQuill()
    {
    }
}
