/*
 * Plays the store's login, exit dialog and reward videos against the real game, without a window.
 * StandInGame builds the game and the store front around one bridge, advances both frame by frame,
 * collects log lines and cleans up the shared static state afterwards. The tests in StandInTests
 * wait with RunUntil, act through the model or by pressing controls, and then read the screen
 * state, the game's objects or the log. Many results reach the game as messages, so a frame or two
 * has to pass between an action and its check. The settings test at the end needs no game and
 * loads a bad file directly.
 */
using Bulwark.Desktop.Store;
using Bulwark.Engine;
using Bulwark.Game.Battle;
using Bulwark.Game.Platform;
using Bulwark.Game.Rewards;
using Bulwark.Game.Scenes;
using Bulwark.Game.Shared;

namespace Bulwark.Desktop.Tests.Store;

/// <summary>
/// The real game headless with the real stand-ins behind the bridge, stepped as the runs step them: the stand-ins
/// first, then the game unless a video freezes it. The clocks are manual.
/// </summary>
internal sealed class StandInGame : IDisposable
{
    public const float Frame = 1f / 60f;
    private readonly IDisposable _registry;
    private readonly BridgeRegistry _bridge = new();
    private readonly string _dir = System.IO.Directory.CreateTempSubdirectory("bulwark-standin-").FullName;

    /// <summary>
    /// The order matters: statics are reset and the registry is in use before the game is
    /// installed, and the settings file is written before the store front is installed on its
    /// directory. Without a view there is nobody to press buttons, so the store front runs in its
    /// automatic mode.
    /// </summary>
    public StandInGame(bool withView, string? settings = null, bool remember = false)
    {
        GameBootstrap.ResetStatics();
        // Log lines go to the list instead of the console; the tests use them as the record of
        // which messages arrived and how often.
        Log.ToStandardError = false;
        Log.Listener = Lines.Add;
        _registry = BridgeRegistry.Use(_bridge);
        if (settings is not null) File.WriteAllText(Path.Combine(_dir, StandInSettings.FileName), settings);
        var store = new MemoryStore();
        store.SetInt(SaveKeys.ShowWin, 1);
        Host = new GameHost(new HostOptions { Store = store });
        // Removes the minimum loading time, so the tests need not sit through it.
        GameBootstrap.Install(Host, GameContent.Load() with { Battlefield = GameContent.Load().Battlefield with { LoadingMinimumSeconds = 0f } });
        Host.Scenes.LoadImmediately(0);
        Front = StoreFront.Install(Host, _dir, withView, auto: !withView, rememberAccount: remember, registry: _bridge);
        if (withView) Front.View!.Host.Input.ReleaseAll();
    }

    public GameHost Host { get; }
    public StoreFront Front { get; }
    public StoreStandIn Model => Front.Model;
    public List<string> Lines { get; } = new();
    public string Directory => _dir;

    /// <summary>
    /// Counts the log lines that contain the text, so a line with the text twice counts once.
    /// </summary>
    public int Count(string text)
    {
        lock (Lines) return Lines.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>One frame as a run makes it; the answers the stand-in's thread has in hand are delivered first.</summary>
    public void Frames(int n = 1)
    {
        for (var i = 0; i < n; i++)
        {
            Assert.True(Model.Drain(TimeSpan.FromSeconds(10)));
            Front.Update(Frame);
            // The freeze is read after the store front's update, so a video that ends in that
            // update lets the game step in the same frame.
            if (!Front.FreezesGame) Host.Step(Frame);
        }
    }

    public void RunUntil(Func<bool> condition, float maxSeconds, string what)
    {
        // The limit is in simulated time: 5 seconds are about 300 frames, however long they take.
        // The condition is tested before each frame, so one that already holds costs none.
        for (var t = 0f; t < maxSeconds; t += Frame)
        {
            if (condition()) return;
            Frames();
        }
        // The last frame may have met the condition after the loop's final test, so it is tested
        // once more before failing.
        Assert.True(condition(), $"waited {maxSeconds} s for {what}; screen={Model.Screen} frame={Host.Time.FrameCount}");
    }

    /// <summary>A press and release at the centre of a control of the stand-ins' screens.</summary>
    public void Press(string path)
    {
        // Needs a game built with a view. The first part of the path is looked up among the root
        // names, inactive ones included, and each further part as a child of the one before.
        var view = Front.View!;
        var parts = path.Split('/');
        var t = view.Host.FindIncludingInactive(parts[0])!.Transform;
        foreach (var p in parts.Skip(1)) t = t.Find(p) ?? throw new Xunit.Sdk.XunitException($"no {p} in {path}");
        var rect = view.Host.UI.GetScreenRect(t.GameObject.GetComponent<RectTransform>()!);
        // Press and release each get a frame of their own, so the interface sees the button go
        // down and come up. One call therefore advances time by two frames, which also counts
        // towards a running video.
        view.Host.Input.SetPointer(rect.Center, true);
        Frames();
        view.Host.Input.SetPointer(rect.Center, false);
        Frames();
    }

    public void Dispose()
    {
        // The store front and the bridge let go of the host before it is disposed, and the
        // directory is deleted last, when nothing uses it any more. Resetting the statics keeps
        // this game's state out of the next test.
        Front.Dispose();
        _bridge.DetachHost(Host);
        _registry.Dispose();
        Host.Dispose();
        Log.Listener = null;
        GameBootstrap.ResetStatics();
        System.IO.Directory.Delete(_dir, recursive: true);
    }
}

public sealed class StandInTests
{
    private static void ReadyForVideos(StandInGame g)
    {
        g.RunUntil(() => g.Model.Loaded, 10f, "a video to be ready");
    }

    [Fact]
    public void HeadlessTheStandInsLogInShowAVideoOverTheFrozenGameAndPayOnce()
    {
        using var g = new StandInGame(withView: false);
        g.RunUntil(() => MenuUI.Instance?._usernameText.Content == "桌面玩家", 5f, "the automatic login's name in the menu");
        Assert.Equal("桌面玩家", g.Host.Store.GetString(SaveKeys.Username));
        // The session id must not reach the log.
        Assert.DoesNotContain(g.Lines, l => l.Contains("sessionId", StringComparison.OrdinalIgnoreCase));
        ReadyForVideos(g);
        GameBootstrap.TryPressStart(g.Host);
        g.Frames();

        MAXReward.Instance!.AdsGetReward(4);
        Assert.True(g.Front.FreezesGame);
        // The game's frame count serves as proof of the freeze: it must not move while the video
        // is on.
        var frozenAt = g.Host.Time.FrameCount;
        // At most 600 frames, ten seconds, so a video that never ends fails the check below
        // instead of hanging the test.
        for (var i = 0; i < 600 && g.Front.FreezesGame; i++)
        {
            Assert.Equal(frozenAt, g.Host.Time.FrameCount);           // not stepped under the video ...
            Assert.Equal(0, g.Count("广告开始播放"));                   // ... and its messages wait for the game
            g.Frames();
        }
        Assert.False(g.Front.FreezesGame);
        g.Frames();
        Assert.Equal(1, g.Count("发放奖励: 4"));
        var order = new[] { "广告开始播放", "广告播放完成", "发放广告奖励", "广告关闭" }
            .Select(t => g.Lines.FindIndex(l => l.Contains(t, StringComparison.Ordinal))).ToList();
        // A missing message has index -1 and would sort to the front unnoticed if it were the
        // first. Once the indices are known to ascend, checking that the first is not negative
        // covers all four.
        Assert.Equal(order.Order().ToList(), order);
        Assert.True(order[0] >= 0);
        g.RunUntil(() => g.Model.Loaded, 5f, "the next video, requested after the close");
    }

    [Fact]
    public void NoVideoReadyShowsTheToastAndGrantsNothing()
    {
        // A load time of 60 seconds keeps any video from being ready within this short test.
        using var g = new StandInGame(withView: false, settings: """{"adLoadSeconds": 60}""");
        g.RunUntil(() => MAXReward.Instance is not null && SDKAndroid.Instance.ADJavaObj is not null, 5f, "the ad start");
        MAXReward.Instance!.AdsGetReward(4);
        Assert.Equal(StoreStandIn.NoVideoText, g.Model.Banner);
        Assert.False(g.Front.FreezesGame);
        // 200 frames are about 3.3 seconds, by which time the toast must have gone by itself.
        g.Frames(200);
        Assert.Null(g.Model.Banner);
        Assert.Equal(0, g.Count("发放奖励"));
    }

    [Fact]
    public void ThePlayerLogsInOnTheLoginScreenAndIsWelcomedOnTheNextLaunch()
    {
        string dir;
        // The block ends the first game before the second starts, since both use the same static
        // state. Disposal also deletes the directory, which is why the account file is copied out
        // to the temporary folder before the block closes.
        using (var g = new StandInGame(withView: true, remember: true))
        {
            g.RunUntil(() => g.Model.Screen == StandInScreen.Login, 5f, "the login screen");
            g.Frames();
            Assert.True(g.Front.View!.LoginWindow.ActiveInHierarchy);
            Assert.Same(g.Front.View.Host, g.Front.InputTarget);          // the game hears none of it
            // The angle brackets are stripped from the nickname, so "Ann<b>" becomes "Annb" in the
            // menu and in the remembered account.
            g.Front.View.Nickname.Text = "Ann<b>";
            g.Press("StandInCanvas/LoginWindow/Panel/LoginButton");
            g.RunUntil(() => MenuUI.Instance?._usernameText.Content == "Annb", 2f, "the name in the menu");
            Assert.False(g.Front.View.LoginWindow.ActiveInHierarchy);
            Assert.Null(g.Front.InputTarget);
            dir = g.Directory;
            var remembered = File.ReadAllText(Path.Combine(dir, StoreFront.AccountFileName));
            Assert.Contains("Annb", remembered);
            Assert.DoesNotContain("session", remembered, StringComparison.OrdinalIgnoreCase);
            File.Copy(Path.Combine(dir, StoreFront.AccountFileName), Path.Combine(Path.GetTempPath(), "bulwark-remembered.json"), overwrite: true);
        }
        using var next = new StandInGame(withView: true, remember: true);
        // The account is put in place after construction but before the first frame, so the test
        // relies on it being read once frames run.
        File.Copy(Path.Combine(Path.GetTempPath(), "bulwark-remembered.json"), Path.Combine(next.Directory, StoreFront.AccountFileName));
        next.RunUntil(() => next.Model.Banner is not null, 5f, "the welcome");
        Assert.Equal(StoreStandIn.WelcomePrefix + "Annb", next.Model.Banner);
        // The welcome replaces the login screen: a remembered player is not asked again.
        Assert.Equal(StandInScreen.None, next.Model.Screen);
        next.RunUntil(() => MenuUI.Instance?._usernameText.Content == "Annb", 2f, "the remembered name");
    }

    [Fact]
    public void CancellingTheLoginQuitsTheGame()
    {
        using var g = new StandInGame(withView: true);
        g.RunUntil(() => g.Model.Screen == StandInScreen.Login, 5f, "the login screen");
        g.Frames();
        g.Press("StandInCanvas/LoginWindow/Panel/CancelButton");
        g.RunUntil(() => g.Host.QuitRequested, 2f, "the quit");
        // The cancel reaches the game as one failed login, and the quit follows from it.
        Assert.Equal(1, g.Count("login failed"));
    }

    [Theory]
    [InlineData("escape", false)]
    [InlineData("StandInCanvas/ExitWindow/Panel/ContinueButton", false)]
    [InlineData("StandInCanvas/ExitWindow/Panel/QuitButton", true)]
    public void TheExitDialogContinuesOnEscapeAndQuitsOnlyWhenAsked(string answer, bool quits)
    {
        using var g = new StandInGame(withView: true, settings: """{"autoLoginSeconds": 0}""");
        g.RunUntil(() => g.Model.Screen == StandInScreen.Login, 5f, "the login screen");
        // Logs in through the model, as the login window has its own test; the game must be past
        // the login before its back key is tried.
        g.Model.ConfirmLogin("Ann");
        g.Frames(2);
        GameBootstrap.TryPressStart(g.Host);
        g.Frames();
        g.Host.Input.TapKey(Key.Escape);                                  // the game's back key asks the store
        g.Frames(2);
        Assert.Equal(StandInScreen.Exit, g.Model.Screen);
        if (answer == "escape")
        {
            // The dialog belongs to the view's host, which has its own input. The key above went
            // to the game's host and opened the dialog; this one answers it.
            g.Front.View!.Host.Input.TapKey(Key.Escape);
            g.Frames();
        }
        else g.Press(answer);
        g.Frames(3);
        Assert.Equal(StandInScreen.None, g.Model.Screen);
        Assert.Equal(quits, g.Host.QuitRequested);
        // The answer comes back to the game as a code, 10001 for quit and 10002 for continue, and
        // must be delivered exactly once.
        Assert.Equal(1, g.Count("OnExit: " + (quits ? "10001" : "10002")));
    }

    [Fact]
    public void TheVideosCloseControlWarnsBeforeTheEndAndAnEarlyCloseGrantsNothing()
    {
        // The short load keeps the wait brief, while two seconds of video leave time for the
        // presses below, at two frames each.
        using var g = new StandInGame(withView: true, settings: """{"adLoadSeconds": 0.2, "videoSeconds": 2}""");
        g.RunUntil(() => g.Model.Screen == StandInScreen.Login, 5f, "the login screen");
        g.Model.ConfirmLogin("Ann");
        ReadyForVideos(g);
        MAXReward.Instance!.AdsGetReward(4);
        g.Frames();
        Assert.True(g.Front.View!.VideoScreen.ActiveInHierarchy);
        Assert.Equal("剩余 2 秒", g.Front.View.Countdown.Content);
        g.Press("StandInCanvas/VideoScreen/CloseButton");
        Assert.True(g.Model.CloseWarning);
        Assert.True(g.Front.View.CloseWarningPanel.ActiveInHierarchy);
        g.Press("StandInCanvas/VideoScreen/CloseWarning/Panel/KeepWatchingButton");
        Assert.False(g.Model.CloseWarning);
        // Strictly between empty and full: the video has moved on but has not finished, so the
        // second close is still an early one.
        Assert.InRange(g.Front.View.Progress.FillAmount, 0.01f, 0.99f);
        g.Press("StandInCanvas/VideoScreen/CloseButton");
        g.Press("StandInCanvas/VideoScreen/CloseWarning/Panel/CloseAnywayButton");
        Assert.Equal(StandInScreen.None, g.Model.Screen);
        // The close is reported to the game by message, so it gets frames to arrive before the log
        // is read.
        g.Frames(2);
        Assert.Equal(1, g.Count("广告关闭"));
        Assert.Equal(0, g.Count("发放奖励"));
    }

    [Fact]
    public void AWatchedVideoPaysOnceAndClosesWithoutAWarning()
    {
        using var g = new StandInGame(withView: true, settings: """{"adLoadSeconds": 0.2, "videoSeconds": 1}""");
        g.RunUntil(() => g.Model.Screen == StandInScreen.Login, 5f, "the login screen");
        g.Model.ConfirmLogin("Ann");
        ReadyForVideos(g);
        MAXReward.Instance!.AdsGetReward(5);
        // Waits for the model to report completion; the frame after it lets the view replace the
        // countdown with the text checked next.
        g.RunUntil(() => g.Model.VideoCompleted, 3f, "the end of the video");
        g.Frames();
        Assert.Equal("奖励已获得，可以关闭", g.Front.View!.Countdown.Content);
        g.Press("StandInCanvas/VideoScreen/CloseButton");
        // One press is enough now: had the warning come up, the video screen would still be
        // showing.
        Assert.Equal(StandInScreen.None, g.Model.Screen);
        g.Frames(2);
        Assert.Equal(1, g.Count("发放奖励: 5"));
    }

    /// <summary>
    /// The cases are a value out of range, an unknown key and a value of the wrong type. The first
    /// is reported by its setting and range, the other two as a file that is not a settings object.
    /// </summary>
    [Theory]
    [InlineData("""{"videoSeconds": -1}""", "'videoSeconds' must be from 0 to 3600 seconds")]
    [InlineData("""{"nope": 1}""", "not a settings object")]
    [InlineData("""{"videoSeconds": "long"}""", "not a settings object")]
    public void ABadSettingsFileStopsTheStartNamingIt(string json, string fault)
    {
        var dir = System.IO.Directory.CreateTempSubdirectory("bulwark-standin-settings-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, StandInSettings.FileName), json);
            var ex = Assert.Throws<ContentException>(() => StandInSettings.Load(dir));
            // The exception must carry the full path as well as the fault, so the message can name
            // the file to correct.
            Assert.Equal(Path.Combine(dir, StandInSettings.FileName), ex.File);
            Assert.Contains(fault, ex.Fault);
        }
        finally
        {
            System.IO.Directory.Delete(dir, recursive: true);
        }
    }
}
