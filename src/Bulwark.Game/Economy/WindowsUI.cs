using Bulwark.Game.Shared;

namespace Bulwark.Game.Economy;

/// <summary>The upgrade shop's window, its tabs and the gem shop windows; it owns the click sound of the shop.</summary>
public class WindowsUI : Component
{
    public List<GameObject> _buttonActive = new();
    public GameObject globalWindow = null!;
    public List<GameObject> UpgradeWindows = new();
    public List<GameObject> ShopWindow = new();
    internal AudioSource? _clickAudios;
    internal bool _isopen;
    internal bool _isopengem;

    protected override void Start() => _clickAudios = GetComponent<AudioSource>();

    public void UpgradeWindowsShow()
    {
        Click();
        SetShown(globalWindow, !_isopen);
        _isopen = !_isopen;
    }

    public void WindowTabs(int id)
    {
        Click();
        for (var i = 0; i < UpgradeWindows.Count; i++)
        {
            UpgradeWindows[i].SetActive(false);
            if (i < _buttonActive.Count) _buttonActive[i].SetActive(false);
        }
        UpgradeWindows[id].SetActive(true);
        _buttonActive[id].SetActive(true);
    }

    /// <summary>Toggles a gem shop window; the one flag serves every gem shop window.</summary>
    public void GemShopOpen(int id)
    {
        Click();
        SetShown(ShopWindow[id], !_isopengem);
        _isopengem = !_isopengem;
    }

    private void Click() => _clickAudios?.Play();

    private static void SetShown(GameObject window, bool shown)
    {
        if (shown) Popups.Show(window);
        else Popups.Hide(window);
    }
}
