using Bulwark.Game.Battle;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Presentation;

/// <summary>
/// The help over everything: every control of the game. Opened in a battle it holds the battle, as the pause
/// does, and lets it go on when it closes (unless the player paused it meanwhile).
/// </summary>
public class HelpOverlay : Component, IBackWindow
{
    public const string WindowName = "HelpOverlay";

    public GameObject Window = null!;
    private bool _heldBattle;

    public bool IsOpen => Window.ActiveSelf;

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    public void Open()
    {
        Popups.Show(Window);
        var ui = GameUI.Instance;
        _heldBattle = false;
        if (ui is not null && MenuUI.IsGame && !MainBuild.Isdead && !ui._isPause)
        {
            ui.PauseActive(false);
            _heldBattle = true;
        }
    }

    public void Close()
    {
        Popups.Hide(Window);
        if (_heldBattle && GameUI.Instance is { _isPause: true } ui) ui.PauseActive(false);
        _heldBattle = false;
    }

    public bool CloseOnBack()
    {
        if (!IsOpen) return false;
        Close();
        return true;
    }
}
