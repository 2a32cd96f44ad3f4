using System.Collections;
using Bulwark.Game.Economy;
using Bulwark.Game.Onboarding;

namespace Bulwark.Game.Units.Towers;

/// <summary>
/// The tower menu: opens over a site's button (the build panel over a free site, the removal panel over a built
/// one), buys a tower for the site opened last, builds one for a reward, removes one. The open menu closes on a
/// touch outside the interface once its opening delay is over.
/// </summary>
public class TowerWrapper : Component
{
    public const int MaxSites = 4;
    public const float OpeningDelay = 0.15f;

    /// <summary>Reference pixels the panel stands above its site's button.</summary>
    public const float PanelRaise = 45f;

    private static readonly WaitForSeconds OpeningWait = new(OpeningDelay);

    public int towerId;
    public List<int> towersBusy = new(new int[MaxSites]);
    public List<GameObject> _buttons = new();
    public List<GameObject> _mainTowerButtonsWrapper = new();
    public List<Tower> towers = new();
    public List<ButtonInfo> _towerButtonInfo = new();
    public bool isActive;
    internal Wallet _wallet = null!;

    /// <summary>Each site button's caption, "建造" while free and "拆除" once built; optional.</summary>
    public List<Text> _buttonCaptions = new();

    public const string BuildCaption = "建造";
    public const string RemoveCaption = "拆除";

    protected override void Start() => _wallet = FindObjectOfType<Wallet>()!;

    protected override void Update()
    {
        if (!isActive || Input.TouchCount == 0) return;
        if (Host.UI.IsPointerOverUI(Input.GetTouch(0).FingerId) || !Tutorial.isTutorial) return;
        DiactivateUI();
    }

    /// <summary>The site buttons: opens the menu over site <paramref name="id"/>.</summary>
    public void ActivateTowerButtonsWrapper(int id)
    {
        towerId = id;
        DiactivateUI();
        var panel = _mainTowerButtonsWrapper[towersBusy[id]];
        var to = _buttons[id].GetComponent<RectTransform>();
        var rect = panel.GetComponent<RectTransform>();
        if (to is not null && rect is not null) rect.CanvasPosition = to.CanvasPosition - new Vector2(0f, PanelRaise);
        panel.SetActive(true);
        StartCoroutine(OpenAfterDelay());
    }

    private IEnumerator OpenAfterDelay()
    {
        yield return OpeningWait;
        isActive = true;
    }

    public void DiactivateUI()
    {
        foreach (var panel in _mainTowerButtonsWrapper) panel.SetActive(false);
        isActive = false;
    }

    /// <summary>The build panel's buttons: buys a tower of type <paramref name="id"/> when the whole gold covers its price.</summary>
    public void ActivateTower(int id)
    {
        var price = _towerButtonInfo[id].price;
        if (_wallet.GetMoney() < price) return;
        UseTower(id);
        _wallet.SetMoney(-price);
    }

    /// <summary>Builds a tower of type <paramref name="id"/> on the site opened last, without payment (also the rewards).</summary>
    public void UseTower(int id)
    {
        towers[towerId].ActivateTower(id);
        DiactivateUI();
        towersBusy[towerId] = 1;
        Caption(towerId, RemoveCaption);
    }

    public void DeleteTower()
    {
        towers[towerId].DeleteTower();
        towersBusy[towerId] = 0;
        DiactivateUI();
        Caption(towerId, BuildCaption);
    }

    private void Caption(int site, string text)
    {
        if (site < _buttonCaptions.Count) _buttonCaptions[site].Content = text;
    }
}
