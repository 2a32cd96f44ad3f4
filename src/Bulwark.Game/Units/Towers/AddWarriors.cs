using System.Collections;
using System.Globalization;
using Bulwark.Game.Economy;
using Bulwark.Game.Onboarding;
using Bulwark.Game.Shared;
using Bulwark.Game.Units.Warriors;

namespace Bulwark.Game.Units.Towers;

/// <summary>
/// The reinforcement panel over the two warrior lines: counts the units each line took in this scene (at most five)
/// and keeps the panel's reward button enabled while the open line can take more. The panel opens over a line's
/// button and closes on a touch outside the interface, or when another line's panel opens.
/// </summary>
public class AddWarriors : Component
{
    public const int MaxUnitsPerLine = 5;
    public const int LineCount = WarriorsContent.LineCount;
    public const float OpeningDelay = 0.15f;
    public const string CountPrefix = "援军 ";

    private static readonly WaitForSeconds OpeningWait = new(OpeningDelay);

    internal int _lineId;
    public List<GameObject> _buttons = new();
    public GameObject? _mainWarriorButtonsWrapper;
    public List<WarriorsCoreUpgrade> warriors = new();
    public Button? adsButton;
    internal List<int> lineCounter = new(new int[LineCount]);
    internal bool isActive;
    internal Wallet? _wallet;

    /// <summary>Shows the open line's count ("援军 n/5"); optional.</summary>
    public Text? _countDisplayText;

    protected override void Start() => _wallet = FindObjectOfType<Wallet>();

    protected override void Update()
    {
        if (!isActive || Input.TouchCount == 0) return;
        if (Host.UI.IsPointerOverUI(Input.GetTouch(0).FingerId) || !Tutorial.isTutorial) return;
        DiactivateUI();
    }

    /// <summary>The line buttons: opens the panel over line <paramref name="id"/>.</summary>
    public void ActivateWarriorButtonsWrapper(int id)
    {
        _lineId = id;
        DiactivateUI();
        if (_mainWarriorButtonsWrapper is not null && id >= 0 && id < _buttons.Count)
        {
            var to = _buttons[id].GetComponent<RectTransform>();
            var panel = _mainWarriorButtonsWrapper.GetComponent<RectTransform>();
            if (to is not null && panel is not null) panel.CanvasPosition = to.CanvasPosition;
            _mainWarriorButtonsWrapper.SetActive(true);
        }
        StartCoroutine(OpenAfterDelay());
        CheckAdsButton();
    }

    private IEnumerator OpenAfterDelay()
    {
        yield return OpeningWait;
        isActive = true;
    }

    public void DiactivateUI()
    {
        _mainWarriorButtonsWrapper?.SetActive(false);
        isActive = false;
    }

    /// <summary>One more reinforcement for line <paramref name="lineID"/> (0 or 1).</summary>
    public void AddUnit(int lineID)
    {
        if (lineCounter[lineID] >= MaxUnitsPerLine) return;
        lineCounter[lineID]++;
        CheckAdsButton();
    }

    public void CheckAdsButton()
    {
        var count = lineCounter[Math.Clamp(_lineId, 0, lineCounter.Count - 1)];
        if (adsButton is not null) adsButton.Interactable = count < MaxUnitsPerLine;
        if (_countDisplayText is not null)
            _countDisplayText.Content = CountPrefix + count.ToString(CultureInfo.InvariantCulture) + "/" + MaxUnitsPerLine.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The panel's upgrade control: the open line's upgrade, which also counts a reinforcement.</summary>
    public void UpgradeLine()
    {
        if (_lineId >= 0 && _lineId < warriors.Count) warriors[_lineId].Upgrade();
    }

    /// <summary>The "get_add_warrior" reward: it grants nothing, so its button is never shown.</summary>
    public void AdsAddQuill()
    {
    }
}
