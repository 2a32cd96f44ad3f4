/*
 * Covers what surrounds a battle: the loading screen, the menu with its name and record, the start
 * button and the small scene loader. The loading scene fills its bar while the main scene loads,
 * and the menu then reads the stored name and record. Starting a game swaps the menu layer for the
 * battle layer, applies the time scale and reports the start as an event. Static fields such as
 * QuestManager.ContinueCounter and Log.Listener are shared between tests, so the order in which
 * they are set and cleared matters.
 */
using Bulwark.Engine;
using Bulwark.Game.Battle;
using Bulwark.Game.Powers;
using Bulwark.Game.Scenes;
using Bulwark.Game.Shared;
using Bulwark.Game.Tests.Support;

namespace Bulwark.Game.Tests.Battle;

public class MenuAndLoadingTests
{
    [Fact]
    public void TheMenuShowsTheRecordLevelAndTheStoredName()
    {
        // The store is filled before the game is built because the menu takes its texts from it on
        // loading. A record of 4 is shown as 5.
        var store = new MemoryStore();
        store.SetInt(SaveKeys.RecordLevel, 4);
        store.SetString(SaveKeys.Username, "阿明");
        using var game = new TestGame(store: store);
        var menu = game.Menu;
        Assert.Same(menu, MenuUI.Instance);
        Assert.False(MenuUI.IsGame);
        Assert.All(menu.RecordLevelDisplayText, l => Assert.Equal("5", l.Content));
        Assert.Equal("阿明", menu._usernameText.Content);
        Assert.Equal("阿明", menu._usernameField!.Text);
        Assert.True(menu.PlayerInfoLevel[0].ActiveInHierarchy);
        Assert.False(menu.PlayerInfoLevel[1].ActiveSelf);
        Assert.True(menu.MenuUIWrapper.ActiveSelf);
        Assert.False(menu.GameUIWrapper.ActiveSelf);
        Assert.False(menu._pauseButton.ActiveSelf);
        Assert.True(game.Host.Screen.KeepAwake);
    }

    [Fact]
    public void StartingAGameSwapsTheLayersAndReportsTheLevelStart()
    {
        using var game = new TestGame();
        using var events = new EventLog();
        // Both statics get values that the start must act on: the counter has to return to 0, and
        // the time scale of 2 has to reach the host's clock.
        QuestManager.ContinueCounter = 3;
        AdsButton.TimeScaleValue = 2f;
        var start = game.FindPath("MenuCanvas/MenuUIWrapper/StartButton").GetComponent<Button>()!;
        Assert.True(start.Press());
        var menu = game.Menu;
        Assert.True(MenuUI.IsGame);
        Assert.False(menu.MenuUIWrapper.ActiveSelf);
        Assert.True(menu.GameUIWrapper.ActiveSelf);
        Assert.True(menu._pauseButton.ActiveInHierarchy);
        Assert.False(menu.PlayerInfoLevel[0].ActiveInHierarchy);
        Assert.True(menu.PlayerInfoLevel[1].ActiveInHierarchy);
        Assert.Equal(2f, game.Host.Time.TimeScale);
        Assert.Equal(0, QuestManager.ContinueCounter);
        var (name, p) = Assert.Single(events.Read());
        Assert.Equal("LevelStartEvent", name);
        // The sequences are compared in order, so a reordered parameter fails as well as a missing
        // one.
        Assert.Equal(new[] { "level_type", "level_number", "level_count", "level_random" }, p.Keys);
        Assert.Equal("normal", p["level_type"].GetString());
        Assert.Equal("1", p["level_number"].GetString());
        Assert.Equal("1", p["level_count"].GetString());
        Assert.False(GameBootstrap.TryPressStart(game.Host));
    }

    [Fact]
    public void TheNameIsStoredByItsControlAndByALogin()
    {
        using var game = new TestGame();
        var menu = game.Menu;
        Assert.Equal("玩家", menu._usernameText.Content);
        // Only the label is changed here, so the button is shown to store what the label holds.
        // SetUserName below updates label and store without a press.
        menu._usernameText.Content = "Bo";
        Assert.True(game.FindPath("MenuCanvas/MenuUIWrapper/SaveNameButton").GetComponent<Button>()!.Press());
        Assert.Equal("Bo", game.Store.GetString(SaveKeys.Username));
        menu.SetUserName("Korvex 玩家 7");
        Assert.Equal("Korvex 玩家 7", game.Store.GetString(SaveKeys.Username));
        Assert.Equal("Korvex 玩家 7", menu._usernameText.Content);
    }

    [Fact]
    public void TheLoadingScreenFillsItsBarWhileTheMainSceneLoadsAndStaysUpItsMinimumTime()
    {
        using var game = new TestGame(toMainScene: false);
        var loading = game.Find<LevelLoading>();
        Assert.Equal(GameBootstrap.MainSceneIndex, loading.sceneID);
        Assert.Equal(0.8f, loading.minimumSeconds);
        var bar = loading.sceneProgress;
        Assert.Equal(0f, bar.FillAmount);
        var fills = new List<float>();
        // The fill is noted before each frame, so the last entry is what the bar showed just
        // before the scene changed. The five-second limit ends the loop if loading hangs.
        while (game.Host.Scenes.ActiveScene!.BuildIndex == GameBootstrap.LoadingSceneIndex && game.Seconds < 5)
        {
            if (fills.Count == 0 || fills[^1] != bar.FillAmount) fills.Add(bar.FillAmount);
            game.Frames(1);
        }
        Assert.Equal(GameBootstrap.MainSceneIndex, game.Host.Scenes.ActiveScene.BuildIndex);
        Assert.True(game.Seconds >= 0.8, $"the loading screen left after {game.Seconds:0.00} s");
        Assert.Equal(1f, fills[^1], 4);
        // Progress 0.3 and 0.6 of the engine's 0.9 fill a third and two thirds of the bar.
        Assert.Contains(fills, f => MathF.Abs(f - 1f / 3f) < 1e-4f);
        Assert.Contains(fills, f => MathF.Abs(f - 2f / 3f) < 1e-4f);
        // The list equals its own sorted copy only if the bar never moved backwards.
        Assert.Equal(fills.Order(), fills);
    }

    [Fact]
    public void TheBackKeyQuitsFromTheLoadingScreen()
    {
        using var game = new TestGame(toMainScene: false);
        game.TapKey(Key.Escape);
        Assert.True(game.Host.QuitRequested);
    }

    /// <summary>
    /// Has no behaviour; finding one proves that the builder of the Field scene ran.
    /// </summary>
    private sealed class Marker : Component
    {
    }

    [Fact]
    public void TheSceneLoaderLoadsItsNamedSceneAndLogsIt()
    {
        GameBootstrap.ResetStatics();
        var lines = new List<string>();
        // The listener is static, so the finally block clears it; otherwise later tests would go
        // on writing into this list.
        Log.Listener = lines.Add;
        try
        {
            using var host = new GameHost();
            host.Scenes.Register(0, "Boot", b => b.Create("loader").AddComponent<SceneLoader>().sceneName = "Field");
            host.Scenes.Register(1, "Field", b => b.Create("marker").AddComponent<Marker>());
            host.Scenes.LoadImmediately(0);
            // The loader needs frames to carry out its load, as LoadImmediately only brings up the
            // Boot scene.
            host.RunFrames(2);
            Assert.Equal("Field", host.Scenes.ActiveScene!.Name);
            Assert.NotNull(host.FindObjectOfType<Marker>());
            Assert.Contains(lines, l => l.EndsWith("SceneLoader: Field", StringComparison.Ordinal));
        }
        finally
        {
            Log.Listener = null;
        }
    }
}
