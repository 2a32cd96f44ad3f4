/*
 * Builds the battle scene's objects in one pass and wires them together by setting component
 * fields directly. Build goes from the field (camera, ground, castle, target, spawn points) to the
 * unit groups, then the service objects, then QuestManager, which takes references to earlier
 * ones. The battle layer follows QuestManager because it sets a label on it; DefenceBuilder and
 * the menu layer come last because both need what the battle layer returns. The class keeps no
 * state of its own: everything passes through arguments, return values and component fields.
 */
using Bulwark.Game.Data;

namespace Bulwark.Game.Building;

/// <summary>
/// Scene 1: the battlefield (ground, castle, spawn points, target, group templates), the battle's
/// components, and the menu and battle layers, all from the content.
/// </summary>
internal static class MainSceneBuilder
{
    public const string StartButtonName = "StartButton";
    public const string DeleteConfirmName = "DeleteConfirm";

    public static void Build(SceneBuilder b, GameContent content)
    {
        var field = content.Battlefield;
        BuildCamera(b, field.Camera);
        BuildGround(b, field.Ground);
        BuildCastle(b, field.Castle);
        var target = b.Create("Target");
        target.Transform.Position = field.Target.ToVector3();
        var points = BuildSpawnPoints(b, field.SpawnPoints);
        var deadParticles = b.Create("DeadParticles").AddComponent<ParticleSystem>();
        deadParticles.Duration = 0.8f;
        deadParticles.StartColor = field.Effects.Death;
        deadParticles.StartSize = 0.35f;
        deadParticles.EmissionRate = 120f;

        var templates = b.Create("Templates").Transform;
        var units = new UnitFactory(b, content, templates);
        // The groups have to exist before the levels become quests below: a level names its groups
        // by id, while a quest holds the built groups themselves.
        var groups = units.BuildGroups();

        b.Create("PlayerData").AddComponent<PlayerData>();
        var walletObject = b.Create("Wallet");
        walletObject.AddComponent<Wallet>();
        walletObject.AddComponent<AudioSource>().Clip = "coin";
        b.Create("AppMetEvents").AddComponent<AppMetEvents>();
        b.Create("Tutorial").AddComponent<Tutorial>();
        var upgrades = b.Create("Upgrades");
        upgrades.AddComponent<TimeLastSession>();
        upgrades.AddComponent<SaveTimers>();
        b.Create("Boosts").AddComponent<AdsButton>();
        // Kept in a variable because QuestManager gets a reference to it below; the objects around
        // it are only created.
        var randomSpell = b.Create("RandomSpell").AddComponent<RandomSpell>();
        b.Create("RandomChest").AddComponent<RandomChest>();
        b.Create("MAXReward").AddComponent<MAXReward>();
        b.Create("SDKManager").AddComponent<SDKManager>();

        var quest = b.Create("QuestManager").AddComponent<QuestManager>();
        quest.Target = target.Transform;
        quest._points = points;
        quest.deadParticles = deadParticles;
        quest._randomSpell = randomSpell;
        // Quests are added in the order of the content's levels. The id lookup keeps order and
        // repeats: ids a, b, a give a list of three whose first and third entries are the same
        // group. Every id must have a group built for it above, so the content has to be
        // consistent before this runs.
        foreach (var level in content.Levels)
        {
            quest._quest.Add(new Quest
            {
                Wave = level.Wave,
                Boss = level.Boss,
                TapKillEnemy = level.TapKillEnemy,
                money = level.Money,
                gem = level.Gem,
                WavePrefabs = level.WavePrefabs.Select(id => groups[id]).ToList(),
            });
        }

        // One controller is shared by all the windows of the battle layer, so a change to it shows
        // in each of them.
        var popup = Ui.PopupController();
        var game = BuildBattleLayer(b, popup, quest);
        DefenceBuilder.Build(b, content, game.Wrapper);
        BuildMenuLayer(b, game);
    }

    /// <summary>
    /// The field of view goes both to the camera and to CameraFit, which also holds the camera, so
    /// the two start from the same value. The rotation comes from the vector from the position to
    /// the look-at point: from (0, 20, -10) towards (0, 0, 0) that is (0, -20, 10). The two points
    /// must differ, or there is no direction to look in.
    /// </summary>
    private static void BuildCamera(SceneBuilder b, CameraDef def)
    {
        var go = b.Create("Main Camera");
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = def.FieldOfView;
        var fit = go.AddComponent<CameraFit>();
        fit._camera = camera;
        fit._fieldOfView = def.FieldOfView;
        go.Transform.Position = def.Position.ToVector3();
        go.Transform.Rotation = QuaternionUtil.LookRotation(def.LookAt.ToVector3() - def.Position.ToVector3());
    }

    /// <summary>
    /// Width runs along X and depth along Z; the Y size of 1 adds no height, as the shape is a
    /// plane.
    /// </summary>
    private static void BuildGround(SceneBuilder b, GroundDef def)
    {
        var r = b.Create("Ground").AddComponent<MeshRenderer>();
        r.Shape = Shape.Plane;
        r.Size = new Vector3(def.Width, 1f, def.Depth);
        r.Material = new Material("ground", def.Color);
        r.Part = "ground";
    }

    /// <summary>
    /// The keep, the corner towers, the trigger and the health bar all take their place from the
    /// castle object's origin, which is at the middle of the base. Moving the castle therefore
    /// moves everything, while a change of Size rescales the keep and towers but leaves the
    /// trigger, which has its own TriggerSize.
    /// </summary>
    private static void BuildCastle(SceneBuilder b, CastleDef def)
    {
        var go = b.Create("Castle");
        go.Transform.Position = def.Position.ToVector3();
        var size = def.Size.ToVector3();
        var wall = new Material("castle wall", def.WallColor);
        var tower = new Material("castle tower", def.TowerColor);
        var keep = go.AddComponent<MeshRenderer>();
        keep.Shape = Shape.Box;
        keep.Size = size;
        // Raised by half its height so that the base sits at the origin: a height of 4 gives an
        // offset of 2 and a box from 0 to 4. The towers, the roofs and the trigger use the same
        // half-height shift.
        keep.Offset = new Vector3(0f, size.Y / 2f, 0f);
        keep.Material = wall;
        keep.Part = "castle";
        // Corner towers with roofs, so the castle reads as one from above.
        foreach (var (x, z) in new[] { (-1f, -1f), (-1f, 1f), (1f, -1f), (1f, 1f) })
        {
            var t = b.Create("Tower", go.Transform);
            // The signs x and z pick the corner, and half the size is the distance to it: for a
            // castle of (6, 4, 8) the corner (-1, 1) lands at (-3, 0, 4), so each tower is centred
            // on a corner of the keep.
            t.Transform.LocalPosition = new Vector3(x * size.X / 2f, 0f, z * size.Z / 2f);
            // Both horizontal sizes come from size.X, which keeps the tower round when the castle
            // is not square. For (6, 4, 8) the tower is 2.1 wide and 5.4 high.
            var towerSize = new Vector3(size.X * 0.35f, size.Y * 1.35f, size.X * 0.35f);
            var body = t.AddComponent<MeshRenderer>();
            body.Shape = Shape.Cylinder;
            body.Size = towerSize;
            body.Offset = new Vector3(0f, towerSize.Y / 2f, 0f);
            body.Material = tower;
            var roof = b.Create("Roof", t.Transform);
            // The roof starts where the tower ends. Its cone is sized from the tower's width
            // alone, so a width of 2.1 gives a cone 2.73 wide and 2.52 high whatever the tower's
            // height.
            roof.Transform.LocalPosition = new Vector3(0f, towerSize.Y, 0f);
            var cone = roof.AddComponent<MeshRenderer>();
            cone.Shape = Shape.Cone;
            cone.Size = new Vector3(towerSize.X * 1.3f, towerSize.X * 1.2f, towerSize.X * 1.3f);
            cone.Offset = new Vector3(0f, cone.Size.Y / 2f, 0f);
            cone.Material = new Material("roof", new Color(0.55f, 0.18f, 0.15f));
        }
        var trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = def.TriggerSize.ToVector3();
        trigger.Center = new Vector3(0f, def.TriggerSize.Y / 2f, 0f);
        var castle = go.AddComponent<MainBuild>();
        castle.health = def.Health;

        // The 1.35 in the bar's height repeats the towers' height factor; change both together, or
        // the bar no longer floats 1.5 above the tower bodies. A castle 4 high puts it at 6.9.
        var barObject = b.Create("HealthBar", go.Transform);
        // Just above the tower tops, so the bar reads as the castle's.
        barObject.Transform.LocalPosition = new Vector3(0f, size.Y * 1.35f + 1.5f, 0f);
        var canvas = barObject.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.WorldSpace;
        // With 32 pixels to a world unit, the 240 by 40 rectangle below comes out 7.5 by 1.25
        // units in the field.
        canvas.PixelsPerUnit = 32f;
        barObject.AddComponent<RectTransform>().SizeDelta = new Vector2(240f, 40f);
        var back = Ui.Stretched(b, barObject.Transform, "Back").AddComponent<Image>();
        back.Color = new Color(0.1f, 0.1f, 0.1f, 0.85f);
        back.CornerRadius = 6f;
        var fill = Ui.Stretched(b, barObject.Transform, "Fill", 4f).AddComponent<Image>();
        // Dark enough that the white value reads on it as well as on the empty part.
        fill.Color = new Color(0.16f, 0.52f, 0.2f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        var value = Ui.Stretched(b, barObject.Transform, "Value").AddComponent<Text>();
        value.FontSize = 30;
        value.Color = Ui.TextColor;
        castle._healthDisplayText = value;
        // The bar component links the castle to the fill image; the number is separate, as the
        // castle itself holds the text.
        var bar = barObject.AddComponent<CastleHealthBar>();
        bar._mainBuild = castle;
        bar._fill = fill;
    }

    /// <summary>
    /// Returns the points in content order, so entry 0 is the first point of the content and is
    /// named "SpawnPoint 0". Positions are set in world space, so the content's coordinates apply
    /// whatever the root's own place. No points give an empty list.
    /// </summary>
    private static List<Transform> BuildSpawnPoints(SceneBuilder b, IReadOnlyList<Vec3> points)
    {
        var root = b.Create("SpawnPoints");
        var list = new List<Transform>();
        var marker = new Material("spawn marker", new Color(0.35f, 0.25f, 0.2f));
        for (var i = 0; i < points.Count; i++)
        {
            var p = b.Create("SpawnPoint " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), root.Transform);
            p.Transform.Position = points[i].ToVector3();
            var r = p.AddComponent<MeshRenderer>();
            r.Shape = Shape.Cylinder;
            r.Size = new Vector3(2.4f, 0.08f, 2.4f);
            // Half the disc's 0.08 height, so the marker rests on the point instead of sinking
            // halfway below it.
            r.Offset = new Vector3(0f, 0.04f, 0f);
            r.Material = marker;
            list.Add(p.Transform);
        }
        return list;
    }

    /// <summary>
    /// Carries the four battle objects that MenuUI also works with, so the menu layer gets them
    /// directly and need not search for them by name.
    /// </summary>
    private sealed record BattleLayer(GameObject Wrapper, GameObject PauseButton, GameObject RecordPanel, Text RecordLabel);

    /// <summary>
    /// GameUI is added before the rest because the buttons bind to its methods as they are created;
    /// the windows it works on are assigned at the end, once they exist. The quest is passed in
    /// only to receive the win window's reward label.
    /// </summary>
    private static BattleLayer BuildBattleLayer(SceneBuilder b, AnimatorController popup, QuestManager quest)
    {
        var canvas = Ui.Canvas(b, "GameCanvas", 0);
        var gameUI = canvas.AddComponent<GameUI>();
        canvas.AddComponent<EarnBuild>();
        var t = canvas.Transform;

        var wrapper = Ui.Stretched(b, t, "GameUIWrapper");
        var bar = b.Create("TopBar", wrapper.Transform);
        var barRect = bar.AddComponent<RectTransform>();
        // Y runs downward in this interface: 0 is the top edge, and offsets from the bottom are
        // negative. The anchors span the full width with no extra width added, so the bar follows
        // the window's width while its height stays at 68.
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
        // The pause button and the whole wrapper start hidden; MenuUI receives both through the
        // returned record.
        pause.SetActive(false);
        wrapper.SetActive(false);

        // Ui.Window gives two objects: the window is what gets shown and hidden, the panel is what
        // the contents are placed in.
        var (pauseWindow, pausePanel) = Ui.Window(b, t, GameUI.PauseMenuName, new Vector2(460, 470), popup);
        Ui.Label(b, pausePanel, "Title", "暂停", 44, Ui.TopCenter, new Vector2(0, 55), new Vector2(400, 60), color: Ui.GoldColor);
        // Runs the same method as the pause button in the top bar, so a change to PauseActive
        // affects both.
        Ui.Button(b, pausePanel, "ResumeButton", "继续", Ui.TopCenter, new Vector2(0, 140), new Vector2(320, 60), gameUI.PauseActive, Ui.GoButtonColor);
        // RestartGame gets a different number from each of its three buttons: 2 here, 1 from the
        // dead window's restart button and 0 from its menu button. BackToBuildWinner likewise gets
        // 0 from the pause window and 1 from the win window. Keep each button's number when moving
        // or copying it.
        Ui.Button(b, pausePanel, "EndRunButton", "结束本局", Ui.TopCenter, new Vector2(0, 215), new Vector2(320, 60), () => gameUI.RestartGame(2));
        Ui.Button(b, pausePanel, "MenuButton", "返回菜单", Ui.TopCenter, new Vector2(0, 290), new Vector2(320, 60), () => gameUI.BackToBuildWinner(0));
        // Wiping every save is one slip away from the resume button: it asks first. Inside the pause window,
        // so the back key that closes the pause closes the question with it.
        var (confirm, confirmPanel) = Ui.Window(b, pauseWindow.Transform, DeleteConfirmName, new Vector2(480, 300), popup);
        Ui.Label(b, confirmPanel, "Title", "删除存档", 40, Ui.TopCenter, new Vector2(0, 55), new Vector2(420, 56), color: new Color(1f, 0.45f, 0.4f));
        Ui.Label(b, confirmPanel, "Text", "所有进度将被清除，无法恢复", 26, Ui.TopCenter, new Vector2(0, 125), new Vector2(420, 44));
        Ui.Button(b, confirmPanel, "ConfirmButton", "删除", Ui.BottomCenter, new Vector2(-110, -60), new Vector2(190, 60), gameUI.DeleteAllSaves, Ui.DangerButtonColor);
        Ui.Button(b, confirmPanel, "CancelButton", "取消", Ui.BottomCenter, new Vector2(110, -60), new Vector2(190, 60), () => Popups.Hide(confirm));
        // Only opens the question; the deletion itself hangs on the confirm button. It is created
        // after the question because its handler refers to that window, though it sits at the
        // bottom of the pause panel.
        Ui.Button(b, pausePanel, "DeleteSavesButton", "删除存档", Ui.TopCenter, new Vector2(0, 395), new Vector2(320, 56), () => Popups.Show(confirm), Ui.DangerButtonColor, 24);

        var (deadWindow, deadPanel) = Ui.Window(b, t, "DeadWindow", new Vector2(520, 400), popup);
        Ui.Label(b, deadPanel, "Title", "城堡陷落", 48, Ui.TopCenter, new Vector2(0, 60), new Vector2(460, 64), color: new Color(1f, 0.45f, 0.4f));
        gameUI._levelDeadDisplayText = Ui.Label(b, deadPanel, "Level", GameUI.DeadLevelPrefix + "1", 34, Ui.TopCenter, new Vector2(0, 135), new Vector2(460, 48));
        Ui.Button(b, deadPanel, "RestartButton", "重新开始", Ui.TopCenter, new Vector2(0, 230), new Vector2(320, 64), () => gameUI.RestartGame(1), Ui.GoButtonColor, 30);
        Ui.Button(b, deadPanel, "MenuButton", "返回菜单", Ui.TopCenter, new Vector2(0, 315), new Vector2(320, 60), () => gameUI.RestartGame(0));

        var (winWindow, winPanel) = Ui.Window(b, t, "WinnerWindow", new Vector2(520, 460), popup);
        Ui.Label(b, winPanel, "Title", "胜利", 48, Ui.TopCenter, new Vector2(0, 60), new Vector2(460, 64), color: Ui.GoldColor);
        // Starts empty and belongs to QuestManager, unlike the other labels here, which GameUI
        // holds.
        quest._moneyReward = Ui.Label(b, winPanel, "MoneyReward", "", 36, Ui.TopCenter, new Vector2(0, 130), new Vector2(460, 50), color: Ui.GoldColor);
        // The win buttons share one parent so that they can be switched as a group; the reward
        // text stays outside it.
        var winButtons = Ui.Stretched(b, winPanel, "Buttons");
        Ui.Button(b, winButtons.Transform, "NextLevelButton", "下一关", Ui.TopCenter, new Vector2(0, 215), new Vector2(320, 64), gameUI.NextLevel, Ui.GoButtonColor, 30);
        var x2 = Ui.Button(b, winButtons.Transform, "DoubleRewardButton", "双倍奖励", Ui.TopCenter, new Vector2(0, 295), new Vector2(320, 60), gameUI.AdsWinnerX2Money).GameObject;
        Ui.Button(b, winButtons.Transform, "MenuButton", "返回菜单", Ui.TopCenter, new Vector2(0, 375), new Vector2(320, 60), () => gameUI.BackToBuildWinner(1));

        // The window itself is not kept or assigned to a field: the name from GameUI is its only
        // handle, so it must stay the shared constant.
        var (_, offlinePanel) = Ui.Window(b, t, GameUI.OfflineEarnName, new Vector2(480, 320), popup);
        Ui.Label(b, offlinePanel, "Title", "离线收益", 40, Ui.TopCenter, new Vector2(0, 60), new Vector2(420, 56), color: Ui.GoldColor);
        // Relies on EarnBuild having been added to this canvas at the top of the method; the
        // lookup runs now, not when the button is pressed.
        Ui.Button(b, offlinePanel, "CollectButton", "领取", Ui.TopCenter, new Vector2(0, 230), new Vector2(280, 60), canvas.GetComponent<EarnBuild>()!.CloseWindow, Ui.GoButtonColor);

        var loading = Ui.Dim(b, t, "Loading").GameObject;
        Ui.Label(b, loading.Transform, "Text", "加载中…", 36, Ui.Center, Vector2.Zero, new Vector2(400, 60));
        loading.SetActive(false);

        gameUI.PauseWindow = pauseWindow;
        gameUI.DeadWindow = deadWindow;
        gameUI.WinnerWindow = winWindow;
        gameUI.adsX2WinMoneyButton = x2;
        // Index 0 is the group of win buttons and index 1 the loading cover, which starts hidden.
        gameUI._ButtonsLoading = new List<GameObject> { winButtons, loading };
        return new BattleLayer(wrapper, pause, record, recordLabel);
    }

    /// <summary>
    /// Builds the menu's widgets first and hands them to MenuUI at the end, together with the
    /// battle objects from the record. The buttons bind to MenuUI's methods before its fields are
    /// set, which works because the handlers run only on a press.
    /// </summary>
    private static void BuildMenuLayer(SceneBuilder b, BattleLayer game)
    {
        var canvas = Ui.Canvas(b, "MenuCanvas", 10);
        var menu = canvas.AddComponent<MenuUI>();
        var audio = canvas.AddComponent<AudioManager>();
        var sfx = b.Create("Sfx", canvas.Transform);
        // The upper bound is included, so this makes 13 sources on one object, with clips "sfx0"
        // to "sfx12". They are added in number order, so sounds picked by index depend on that
        // order.
        for (var i = 0; i <= 12; i++)
            audio.Sfx.Add(sfx.AddComponent<AudioSource>().WithClip("sfx" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)));

        var wrapper = Ui.Stretched(b, canvas.Transform, "MenuUIWrapper");
        wrapper.AddComponent<Image>().Color = new Color(0.03f, 0.05f, 0.1f, 0.45f);
        var w = wrapper.Transform;
        // Placed about the middle, so a taller window (4:3) keeps the menu centred rather than at its top.
        Ui.Label(b, w, "Title", "堡垒", 84, Ui.Center, new Vector2(0, -225), new Vector2(600, 110), color: Ui.GoldColor);
        Ui.Label(b, w, "Subtitle", "守住城堡，击退一波又一波的敌人", 28, Ui.Center, new Vector2(0, -155), new Vector2(700, 44));

        var record = Ui.Panel(b, w, "RecordPanel", Ui.Center, new Vector2(0, -75), new Vector2(420, 72), Ui.PanelColor, 12f).GameObject;
        Ui.Label(b, record.Transform, "Caption", "最高关卡", 30, Ui.MiddleLeft, new Vector2(120, 0), new Vector2(200, 56), color: Ui.GoldColor);
        var recordLabel = Ui.Label(b, record.Transform, "Value", "1", 40, Ui.MiddleLeft, new Vector2(310, 0), new Vector2(120, 56));

        var field = Ui.Panel(b, w, "NameField", Ui.Center, new Vector2(-75, 20), new Vector2(320, 58), new Color(0.95f, 0.95f, 0.92f), 10f).GameObject;
        var input = field.AddComponent<InputField>();
        input.CharacterLimit = 16;
        // The same text object serves as the input field's display and as MenuUI's name text, so
        // what is typed and what the menu reads share one component.
        var name = Ui.Stretched(b, field.Transform, "Text", 10f).AddComponent<Text>();
        name.Content = "玩家";
        name.FontSize = 28;
        name.Alignment = TextAnchor.MiddleLeft;
        name.Color = new Color(0.1f, 0.1f, 0.12f);
        input.TextComponent = name;
        Ui.Button(b, w, "SaveNameButton", "保存", Ui.Center, new Vector2(160, 20), new Vector2(120, 58), menu.SaveUserName);

        Ui.Button(b, w, StartButtonName, "开始游戏", Ui.Center, new Vector2(0, 140), new Vector2(340, 84), menu.StartGame, Ui.GoButtonColor, 40);
        Ui.Label(b, w, "Keys", "Esc 返回   N 下一关   T 金币", 22, Ui.BottomCenter, new Vector2(0, -34), new Vector2(700, 36), color: new Color(0.8f, 0.8f, 0.8f));

        menu._pauseButton = game.PauseButton;
        menu.GameUIWrapper = game.Wrapper;
        menu.MenuUIWrapper = wrapper;
        // The two lists run in parallel: index 0 is the menu's record panel and its label, index 1
        // the battle bar's copy. Add or remove entries in both.
        menu.PlayerInfoLevel = new List<GameObject> { record, game.RecordPanel };
        menu.RecordLevelDisplayText = new List<Text> { recordLabel, game.RecordLabel };
        menu._usernameText = name;
        menu._usernameField = input;
    }

    /// <summary>
    /// Sets the clip and returns the same source, so that a source can be created, given its clip
    /// and added to the list in one expression.
    /// </summary>
    private static AudioSource WithClip(this AudioSource source, string clip)
    {
        source.Clip = clip;
        return source;
    }
}
