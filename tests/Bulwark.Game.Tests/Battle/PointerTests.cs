/*
 * Plays the menu and battle screen through clicks and key presses instead of method calls, so a
 * control that is hidden, covered or misplaced can fail a test even if its handler works. The
 * first test follows one session in order: consent, name, start, pause and resume, each step
 * relying on the one before. The second measures every button's size and position.
 */
using Bulwark.Engine;
using Bulwark.Game.Battle;
using Bulwark.Game.Shared;
using Bulwark.Game.Tests.Support;

namespace Bulwark.Game.Tests.Battle;

/// <summary>The menu and the battle screen driven as a player does: clicks at the controls' places and typing.</summary>
public class PointerTests
{
    [Fact]
    public void APlayerNamesThemselfStartsPausesAndResumes()
    {
        using var game = new TestGame();
        // A first start asks for consent before the menu can be used.
        game.Click("MenuCanvas/MenuUIWrapper/Consent/gdprWindow/Panel/AcceptButton");
        game.ExpectNoStoreSdk();
        game.Click("MenuCanvas/MenuUIWrapper/NameField");
        Assert.True(game.Menu._usernameField!.IsFocused);
        // The default name 玩家 has two characters, so two backspaces empty the field, with a frame
        // after each so that it is handled separately.
        for (var i = 0; i < 2; i++)
        {
            game.Host.Input.TapKey(Key.Backspace);
            game.Frames(1);
        }
        game.Host.Input.Type("Bo");
        game.Frames(1);
        // The label follows the typing at once, while the store changes only with the save button.
        Assert.Equal("Bo", game.Menu._usernameText.Content);
        game.Click("MenuCanvas/MenuUIWrapper/SaveNameButton");
        Assert.Equal("Bo", game.Store.GetString(SaveKeys.Username));

        game.Click("MenuCanvas/MenuUIWrapper/StartButton");
        Assert.True(MenuUI.IsGame, game.State());
        Assert.True(game.Quest.GroupsReleased > 0);

        game.Click("GameCanvas/GameUIWrapper/TopBar/PauseButton");
        Assert.True(game.Screen.PauseWindow.ActiveSelf);
        Assert.Equal(0f, game.Host.Time.TimeScale);
        // The window reaches its shown state although the time scale is 0, so its animation must
        // not depend on scaled time.
        game.Frames(20);
        Assert.Equal("shown", game.Screen.PauseWindow.GetComponent<Animator>()!.CurrentState);
        game.Click("GameCanvas/PauseMenu/Panel/ResumeButton");
        Assert.False(game.Screen.PauseWindow.ActiveSelf);
        Assert.Equal(1f, game.Host.Time.TimeScale);
    }

    [Fact]
    public void EveryControlIsAtLeast48PixelsTallAndOnScreen()
    {
        using var game = new TestGame();
        // These windows start closed, and they are opened together so that their buttons are
        // measured too.
        foreach (var window in new[] { game.Screen.PauseWindow, game.Screen.DeadWindow, game.Screen.WinnerWindow })
            window.SetActive(true);
        game.Menu.GameUIWrapper.SetActive(true);
        game.Menu._pauseButton.SetActive(true);
        var screen = new Rect(0, 0, game.Host.Screen.Width, game.Host.Screen.Height);
        var buttons = game.Host.FindObjectsOfType<Button>();
        // Guards the loop below, which would pass without checking anything if no buttons were
        // found.
        Assert.True(buttons.Count >= 12, $"{buttons.Count} buttons");
        foreach (var b in buttons)
        {
            var r = game.Host.UI.GetScreenRect(b.GetComponent<RectTransform>()!);
            Assert.True(r.Height >= 48f, $"{b.GameObject.Name} is {r.Height} px tall");
            // The rectangle is upright, so two opposite corners on screen mean that all of it is.
            Assert.True(screen.Contains(new System.Numerics.Vector2(r.X, r.Y)) && screen.Contains(new System.Numerics.Vector2(r.X + r.Width, r.Y + r.Height)), $"{b.GameObject.Name} at {r}");
        }
    }
}
