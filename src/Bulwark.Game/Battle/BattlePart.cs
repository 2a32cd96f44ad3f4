/*
 * Builds the battle scene's objects and wires them to each other, once per scene build. Build
 * fills a QuestManager with the field's target, spawn points and one quest per level, then has
 * BuildBattleLayer make the canvas with its top bar, windows and loading cover. Two components tie
 * it together: GameUI receives the windows and most labels and answers most buttons, while
 * QuestManager gets the win window's reward label. The helpers hand back what their caller still
 * has to wire or publish. The finished BattleLayer goes back into the scene, where other parts can
 * hang controls on it.
 */
using Bulwark.Game.Powers;
using Bulwark.Game.Shared;
using Bulwark.Game.Units.Bosses;
using Bulwark.Game.Units.Enemies;

namespace Bulwark.Game.Battle;

/// <summary>The battle screen as later parts hang their controls on it.</summary>
public sealed record BattleLayer(GameObject Canvas, GameObject Wrapper, GameObject PauseButton, GameObject RecordPanel, Text RecordLabel, AnimatorController Popup);

/// <summary>
/// The battle: the player's level, the wave spawner with its levels, and the battle screen (top bar, pause,
/// defeat and win windows, the loading cover).
/// </summary>
public sealed class BattlePart : IScenePart
{
    /// <summary>
    /// Content, battlefield, enemy groups, boss templates and the random spell are read from the
    /// scene here, so they have to be in place before this runs. The layer is provided last, once
    /// its windows and labels are wired.
    /// </summary>
    public void Build(SceneContext scene)
    {
        var b = scene.B;
        var content = scene.RequireContent<BattleContent>();
        var field = scene.Get<Battlefield>();
        var groups = scene.Get<EnemyGroups>();
        var bosses = scene.Get<BossTemplates>();

        b.Create("PlayerData").AddComponent<PlayerData>();
        var quest = b.Create("QuestManager").AddComponent<QuestManager>();
        quest.Target = field.Target;
        quest._points = field.SpawnPoints;
        quest.deadParticles = field.DeadParticles;
        quest._randomSpell = scene.Get<RandomSpell>();
        foreach (var level in content.Levels)
        {
            // Quests keep the order of the authored levels, so index 0 is level 1. ToList resolves
            // the template ids at once, and an id listed twice gives two entries. The checks allow
            // more templates than waves: with a Wave of 3 and four ids, all four are copied. A
            // boss is looked up only when Boss is above 0, so a level with Boss 0 that still names
            // one gets null, and that name is never resolved.
            quest._quest.Add(new Quest
            {
                Wave = level.Wave,
                Boss = level.Boss,
                TapKillEnemy = level.TapKillEnemy,
                money = level.Money,
                gem = level.Gem,
                WavePrefabs = level.WavePrefabs.Select(id => groups.ById[id]).ToList(),
                BossPrefab = level.Boss > 0 && level.BossPrefab is { } boss ? bosses.ById[boss] : null,
            });
        }
        scene.Provide(BuildBattleLayer(b, quest));
    }

    /// <summary>
    /// Fills GameUI's window fields from the helpers and returns the pieces other parts need. The
    /// wrapper holds only the top bar at this point; the windows are its siblings under the canvas,
    /// so hiding the wrapper does not hide them.
    /// </summary>
    private static BattleLayer BuildBattleLayer(SceneBuilder b, QuestManager quest)
    {
        // One controller is shared by the four windows built here and travels out in the layer, so
        // windows added elsewhere can animate the same way.
        var popup = Ui.PopupController();
        var canvas = Ui.Canvas(b, "GameCanvas", 0);
        var gameUI = canvas.AddComponent<GameUI>();
        var t = canvas.Transform;
        var wrapper = Ui.Stretched(b, t, "GameUIWrapper");
        var (pause, record, recordLabel) = TopBar(b, wrapper.Transform, gameUI);
        // The bar starts hidden. Showing it takes activating the wrapper, and the pause button has
        // its own switch on top of that.
        wrapper.SetActive(false);

        gameUI.PauseWindow = PauseWindow(b, t, popup, gameUI);
        gameUI.DeadWindow = DeadWindow(b, t, popup, gameUI);
        var (winWindow, winButtons, x2) = WinnerWindow(b, t, popup, gameUI, quest);
        gameUI.WinnerWindow = winWindow;
        gameUI.adsX2WinMoneyButton = x2;

        var loading = Ui.Dim(b, t, "Loading").GameObject;
        Ui.Label(b, loading.Transform, "Text", "加载中…", 36, Ui.Center, Vector2.Zero, new Vector2(400, 60));
        loading.SetActive(false);
        // The order counts for whoever indexes this list: the win buttons are at 0, the loading
        // cover at 1.
        gameUI._ButtonsLoading = new List<GameObject> { winButtons, loading };
        return new BattleLayer(canvas, wrapper, pause, record, recordLabel, popup);
    }

    /// <summary>
    /// Writes the level, kill, money and gem labels straight into GameUI, and returns the pause
    /// button and the record pieces, which end up in the layer.
    /// </summary>
    private static (GameObject Pause, GameObject Record, Text RecordLabel) TopBar(SceneBuilder b, Transform wrapper, GameUI gameUI)
    {
        var bar = b.Create("TopBar", wrapper);
        var barRect = bar.AddComponent<RectTransform>();
        // Both anchors lie on y 0 and span x from 0 to 1, so a width delta of 0 means the parent's
        // full width, while 68 is the real height. The pivot on the same edge keeps the bar inside
        // the parent.
        barRect.AnchorMin = Vector2.Zero;
        barRect.AnchorMax = new Vector2(1f, 0f);
        barRect.Pivot = new Vector2(0.5f, 0f);
        barRect.SizeDelta = new Vector2(0f, 68f);
        bar.AddComponent<Image>().Color = new Color(0.07f, 0.09f, 0.13f, 0.85f);
        var bt = bar.Transform;
        Ui.Label(b, bt, "LevelCaption", "关卡", 26, Ui.MiddleLeft, new Vector2(50, 0), new Vector2(80, 48), color: Ui.GoldColor);
        gameUI._levelDisplayText = Ui.Label(b, bt, "Level", "1", 34, Ui.MiddleLeft, new Vector2(120, 0), new Vector2(70, 48), TextAnchor.MiddleLeft);
        gameUI._killDisplayText = Ui.Label(b, bt, "Kills", "0" + GameUI.KillsSuffix, 28, Ui.MiddleLeft, new Vector2(270, 0), new Vector2(180, 48), TextAnchor.MiddleLeft);
        Ui.Panel(b, bt, "MoneyIcon", Ui.MiddleLeft, new Vector2(400, 0), new Vector2(28, 28), Ui.GoldColor, 14f);
        gameUI._MoneyDisplayText = Ui.Label(b, bt, "Money", "0", 28, Ui.MiddleLeft, new Vector2(510, 0), new Vector2(170, 48), TextAnchor.MiddleLeft);
        Ui.Panel(b, bt, "GemIcon", Ui.MiddleLeft, new Vector2(615, 0), new Vector2(26, 26), new Color(0.35f, 0.75f, 1f), 4f);
        gameUI.gemDispalyText = Ui.Label(b, bt, "Gems", "0", 28, Ui.MiddleLeft, new Vector2(700, 0), new Vector2(120, 48), TextAnchor.MiddleLeft);
        var record = Ui.Panel(b, bt, "RecordPanel", Ui.MiddleLeft, new Vector2(900, 0), new Vector2(200, 50), new Color(1f, 1f, 1f, 0.08f), 10f).GameObject;
        // The battle's copy shows the record as it stood when the run began.
        Ui.Label(b, record.Transform, "Caption", "开局最高", 24, Ui.MiddleLeft, new Vector2(60, 0), new Vector2(110, 44), color: Ui.GoldColor);
        var recordLabel = Ui.Label(b, record.Transform, "Value", "1", 30, Ui.MiddleLeft, new Vector2(160, 0), new Vector2(70, 44));
        var pause = Ui.Button(b, bt, "PauseButton", "暂停", Ui.MiddleRight, new Vector2(-80, 0), new Vector2(128, 52), gameUI.PauseActive).GameObject;
        // Inactive in its own right, so activating the wrapper alone does not bring it up.
        pause.SetActive(false);
        return (pause, record, recordLabel);
    }

    /// <summary>
    /// Resume calls the same PauseActive as the bar's pause button, so that handler has to work in
    /// both directions. The window names come from GameUI's constants; keep using those so both
    /// sides agree.
    /// </summary>
    private static GameObject PauseWindow(SceneBuilder b, Transform t, AnimatorController popup, GameUI gameUI)
    {
        var (pauseWindow, pausePanel) = Ui.Window(b, t, GameUI.PauseMenuName, new Vector2(460, 470), popup);
        Ui.Label(b, pausePanel, "Title", "暂停", 44, Ui.TopCenter, new Vector2(0, 55), new Vector2(400, 60), color: Ui.GoldColor);
        Ui.Button(b, pausePanel, "ResumeButton", "继续", Ui.TopCenter, new Vector2(0, 140), new Vector2(320, 60), gameUI.PauseActive, Ui.GoButtonColor);
        // The number tells GameUI which button called: RestartGame gets 2 here, and 1 or 0 from
        // the defeat window.
        Ui.Button(b, pausePanel, "EndRunButton", "结束本局", Ui.TopCenter, new Vector2(0, 215), new Vector2(320, 60), () => gameUI.RestartGame(2));
        Ui.Button(b, pausePanel, "MenuButton", "返回菜单", Ui.TopCenter, new Vector2(0, 290), new Vector2(320, 60), () => gameUI.BackToBuildWinner(0));
        // Wiping every save is one slip away from the resume button: it asks first. Inside the pause window,
        // so the back key that closes the pause closes the question with it.
        var (confirm, confirmPanel) = Ui.Window(b, pauseWindow.Transform, GameUI.DeleteConfirmName, new Vector2(480, 300), popup);
        Ui.Label(b, confirmPanel, "Title", "删除存档", 40, Ui.TopCenter, new Vector2(0, 55), new Vector2(420, 56), color: new Color(1f, 0.45f, 0.4f));
        Ui.Label(b, confirmPanel, "Text", "所有进度将被清除，无法恢复", 26, Ui.TopCenter, new Vector2(0, 125), new Vector2(420, 44));
        Ui.Button(b, confirmPanel, "ConfirmButton", "删除", Ui.BottomCenter, new Vector2(-110, -60), new Vector2(190, 60), gameUI.DeleteAllSaves, Ui.DangerButtonColor);
        Ui.Button(b, confirmPanel, "CancelButton", "取消", Ui.BottomCenter, new Vector2(110, -60), new Vector2(190, 60), () => Popups.Hide(confirm));
        // Only opens the question; DeleteAllSaves hangs on the confirm button alone. This comes
        // after the confirm window because the lambda captures it.
        Ui.Button(b, pausePanel, "DeleteSavesButton", "删除存档", Ui.TopCenter, new Vector2(0, 395), new Vector2(320, 56), () => Popups.Show(confirm), Ui.DangerButtonColor, 24);
        return pauseWindow;
    }

    /// <summary>
    /// The level label goes into GameUI here, while the window itself is returned for the caller to
    /// store.
    /// </summary>
    private static GameObject DeadWindow(SceneBuilder b, Transform t, AnimatorController popup, GameUI gameUI)
    {
        var (deadWindow, deadPanel) = Ui.Window(b, t, "DeadWindow", new Vector2(520, 400), popup);
        Ui.Label(b, deadPanel, "Title", "城堡陷落", 48, Ui.TopCenter, new Vector2(0, 60), new Vector2(460, 64), color: new Color(1f, 0.45f, 0.4f));
        gameUI._levelDeadDisplayText = Ui.Label(b, deadPanel, "Level", GameUI.DeadLevelPrefix + "1", 34, Ui.TopCenter, new Vector2(0, 135), new Vector2(460, 48));
        Ui.Button(b, deadPanel, "RestartButton", "重新开始", Ui.TopCenter, new Vector2(0, 230), new Vector2(320, 64), () => gameUI.RestartGame(1), Ui.GoButtonColor, 30);
        Ui.Button(b, deadPanel, "MenuButton", "返回菜单", Ui.TopCenter, new Vector2(0, 315), new Vector2(320, 60), () => gameUI.RestartGame(0));
        return deadWindow;
    }

    /// <summary>
    /// Returns the button group and the double reward button besides the window, so each can be
    /// switched separately.
    /// </summary>
    private static (GameObject Window, GameObject Buttons, GameObject DoubleReward) WinnerWindow(SceneBuilder b, Transform t, AnimatorController popup, GameUI gameUI, QuestManager quest)
    {
        var (winWindow, winPanel) = Ui.Window(b, t, "WinnerWindow", new Vector2(520, 460), popup);
        Ui.Label(b, winPanel, "Title", "胜利", 48, Ui.TopCenter, new Vector2(0, 60), new Vector2(460, 64), color: Ui.GoldColor);
        // This label belongs to the quest manager, not GameUI, and stays empty until a reward is
        // written to it.
        quest._moneyReward = Ui.Label(b, winPanel, "MoneyReward", "", 36, Ui.TopCenter, new Vector2(0, 130), new Vector2(460, 50), color: Ui.GoldColor);
        // The buttons share a parent of their own, so hiding it leaves the title and reward
        // visible. The double reward button sits inside, so it shows only while both it and the
        // group are active.
        var winButtons = Ui.Stretched(b, winPanel, "Buttons");
        Ui.Button(b, winButtons.Transform, "NextLevelButton", "下一关", Ui.TopCenter, new Vector2(0, 215), new Vector2(320, 64), gameUI.NextLevel, Ui.GoButtonColor, 30);
        var x2 = Ui.Button(b, winButtons.Transform, "DoubleRewardButton", "双倍奖励", Ui.TopCenter, new Vector2(0, 295), new Vector2(320, 60), gameUI.AdsWinnerX2Money).GameObject;
        Ui.Button(b, winButtons.Transform, "MenuButton", "返回菜单", Ui.TopCenter, new Vector2(0, 375), new Vector2(320, 60), () => gameUI.BackToBuildWinner(1));
        return (winWindow, winButtons, x2);
    }
}
