/*
 * Exercises the settings window and the static GameSettings behind it, from the menu and from the
 * pause window. Clicks on the window's buttons change GameSettings.Current, and the window's
 * labels and the FPS readout are then read back to see that they follow. Other tests cover which
 * window the back key closes, when the menu's extra buttons appear, and the order in which window
 * sizes are offered. A change made without a click needs a frame before the labels show it.
 */
using Bulwark.Engine;
using Bulwark.Game.Battle;
using Bulwark.Game.Presentation;
using Bulwark.Game.Shared;
using Bulwark.Game.Tests.Support;

namespace Bulwark.Game.Tests.Presentation;

public sealed class SettingsWindowTests
{
    /// <summary>
    /// Ends in a slash, so a test only adds the rest of the path, such as "Music/Up".
    /// </summary>
    private const string Window = "SettingsCanvas/" + SettingsWindow.WindowName + "/Panel/";

    /// <summary>A game whose consent was given, so the menu's controls are out.</summary>
    private static TestGame Consented()
    {
        var store = new MemoryStore();
        store.SetInt(SaveKeys.ShowWin, 1);
        var game = new TestGame(store: store);
        game.ExpectNoStoreSdk();
        return game;
    }

    private static string Label(TestGame game, string path) => game.FindPath(Window + path).GetComponent<Text>()!.Content!;

    [Theory]
    [InlineData("Music/Up", 0.9f, 0.8f)]
    [InlineData("Music/Down", 0.7f, 0.8f)]
    [InlineData("Effects/Up", 0.8f, 0.9f)]
    [InlineData("Effects/Down", 0.8f, 0.7f)]
    public void The_volume_buttons_change_the_settings_in_force_and_the_window_shows_them(string button, float music, float effects)
    {
        using var game = Consented();
        game.Click("MenuCanvas/MenuUIWrapper/" + SettingsPart.MenuExtrasName + "/SettingsButton");
        // Read after the window is open, so the rise by exactly 1 belongs to the button click
        // alone.
        var version = GameSettings.Version;

        game.Click(Window + button);

        // Both volumes start at 0.8 and a click moves one by 0.1, so Music/Up gives 0.9 and must
        // leave the effects at 0.8.
        Assert.Equal((music, effects), (GameSettings.Current.MusicVolume, GameSettings.Current.EffectsVolume));
        Assert.Equal(version + 1, GameSettings.Version);
        Assert.Equal(SettingsWindow.Percent(music), Label(game, "Music/Value"));
        Assert.Equal(SettingsWindow.Percent(effects), Label(game, "Effects/Value"));
    }

    [Fact]
    public void Volumes_stop_at_silence_and_at_full()
    {
        using var game = new TestGame();
        var settings = game.Find<SettingsWindow>();
        // Twelve steps of 0.1 overshoot both ends: from 0.8, silence is reached after 8 steps and
        // full volume after 2, and the rest must change nothing.
        for (var i = 0; i < 12; i++) settings.MusicDown();
        for (var i = 0; i < 12; i++) settings.EffectsUp();

        Assert.Equal((0f, 1f), (GameSettings.Current.MusicVolume, GameSettings.Current.EffectsVolume));
        game.Frames(1);
        Assert.Equal("0%", Label(game, "Music/Value"));
        Assert.Equal("100%", Label(game, "Effects/Value"));
    }

    [Fact]
    public void The_toggles_and_the_window_size_change_the_settings_and_the_readout_follows_its_setting()
    {
        using var game = new TestGame();
        game.StartBattle();
        var readout = game.FindPath("GameCanvas/GameUIWrapper/FPS");
        Assert.True(readout.ActiveSelf);

        game.Click("GameCanvas/GameUIWrapper/TopBar/PauseButton");
        game.Click("GameCanvas/" + GameUI.PauseMenuName + "/Panel/SettingsButton");
        game.Click(Window + "Fps/Toggle");
        game.Click(Window + "Mute/Toggle");
        game.Click(Window + "Fullscreen/Toggle");

        Assert.False(readout.ActiveSelf);
        // Comparing the whole record with the defaults also shows that the three toggles touched
        // no other setting.
        Assert.Equal(PlayerSettings.Default with { ShowFps = false, Mute = true, Fullscreen = true }, GameSettings.Current);
        Assert.Equal(SettingsWindow.On, Label(game, "Mute/Toggle/Label"));

        game.Click(Window + "WindowSize/Toggle");
        // Choosing a window size also leaves fullscreen, which the toggle above had switched on.
        Assert.Equal((1600, 900, false), (GameSettings.Current.WindowWidth, GameSettings.Current.WindowHeight, GameSettings.Current.Fullscreen));
        Assert.Equal("1600×900", Label(game, "WindowSize/Toggle/Label"));

        // Set from outside (the front end taking F11): the window and the readout follow.
        GameSettings.Set(GameSettings.Current with { ShowFps = true, Fullscreen = true });
        game.Frames(1);
        Assert.True(readout.ActiveSelf);
        Assert.Equal(SettingsWindow.On, Label(game, "Fullscreen/Toggle/Label"));
    }

    [Fact]
    public void The_back_key_closes_the_settings_first_and_leaves_the_pause_window_open()
    {
        using var game = new TestGame();
        game.StartBattle();
        game.Click("GameCanvas/GameUIWrapper/TopBar/PauseButton");
        var pause = game.FindPath("GameCanvas/" + GameUI.PauseMenuName);
        game.Click("GameCanvas/" + GameUI.PauseMenuName + "/Panel/SettingsButton");
        var settings = game.FindPath("SettingsCanvas/" + SettingsWindow.WindowName);
        Assert.True(settings.ActiveSelf);

        // One press closes only the window on top. The pause window stays, so the time scale must
        // stay 0 until the second press.
        game.TapKey(Key.Escape);
        Assert.False(settings.ActiveSelf);
        Assert.True(pause.ActiveSelf);
        Assert.Equal(0f, game.Host.Time.TimeScale);

        game.TapKey(Key.Escape);
        Assert.False(pause.ActiveSelf);
        Assert.Equal(1f, game.Host.Time.TimeScale);
    }

    [Fact]
    public void The_menus_settings_and_help_stand_aside_while_the_consent_window_shows()
    {
        using var game = new TestGame();
        var extras = game.FindPath("MenuCanvas/MenuUIWrapper/" + SettingsPart.MenuExtrasName);
        // The buttons are shown or hidden during a frame, so one runs before each check, here and
        // after the consent is accepted.
        game.Frames(1);
        Assert.False(extras.ActiveSelf);

        game.ExpectNoStoreSdk();
        game.Find<Bulwark.Game.Onboarding.gdpr>().Accept();
        game.Frames(1);
        Assert.True(extras.ActiveSelf);
    }

    [Theory]
    [InlineData(1280, 720, 1600, 900)]
    [InlineData(1920, 1080, 1024, 768)]
    [InlineData(1104, 621, 1024, 768)]    // a size of the player's own: the first offered with more room
    [InlineData(800, 600, 1024, 768)]
    [InlineData(4000, 3000, 1024, 768)]   // larger than any: back to the first
    public void The_window_size_control_offers_the_sizes_in_turn(int width, int height, int nextWidth, int nextHeight)
    {
        // More room is a matter of area, not width: 1104×621 is 685,584 pixels and 1024×768 is
        // 786,432, so the narrower 1024×768 comes next. From 1920×1080 the turn goes back to
        // 1024×768.
        Assert.Equal((nextWidth, nextHeight), GameSettings.NextWindowSize(width, height));
    }
}
