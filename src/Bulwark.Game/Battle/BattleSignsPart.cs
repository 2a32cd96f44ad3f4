/*
 * Builds the battle screen's banners, next-level panel and defeat figures once, then leaves them
 * to two components, BattleSigns and RunFigures. Build reads the level, enemy and sign content,
 * has Previews reduce the levels to display records, and passes those to BuildSigns, which creates
 * the labels and wires them into BattleSigns. BuildFigures instead reshapes a window that already
 * exists, so the battle layer's canvas must carry its GameUI, with a DeadWindow holding a child
 * named "Panel", before Build runs.
 */
using Bulwark.Game.Shared;
using Bulwark.Game.Units.Enemies;

namespace Bulwark.Game.Battle;

/// <summary>
/// The battle screen's signs: the level and boss banners, the next-level panel (from the level data) and the
/// run's figures beside the defeat window.
/// </summary>
public sealed class BattleSignsPart : IScenePart
{
    private static readonly Color BossColor = new(1f, 0.42f, 0.36f);
    /// <summary>
    /// Sets the figures panel's width, the defeat panel's widening and, halved, the shift of its
    /// old contents, so the three stay in step.
    /// </summary>
    private const float FiguresWidth = 380f;
    private static readonly Color Faint = new(0.07f, 0.09f, 0.13f, 0.62f);

    public void Build(SceneContext scene)
    {
        var b = scene.B;
        var signs = scene.RequireContent<SignsContent>();
        var battle = scene.RequireContent<BattleContent>();
        var enemies = scene.RequireContent<EnemyContent>();
        var layer = scene.Get<BattleLayer>();
        BuildSigns(b, layer, signs, Previews(battle.Levels, enemies, signs));
        BuildFigures(b, layer.Canvas.GetComponent<GameUI>()!);
    }

    /// <summary>What each level brings: wave i releases its group twice, for i below the level's wave count.</summary>
    public static List<LevelPreview> Previews(IReadOnlyList<LevelDef> levels, EnemyContent enemies, SignsContent signs)
    {
        // Levels name their waves by id. A duplicate id throws here and an unknown one throws at
        // the lookup below, so bad level data stops the build.
        var waves = enemies.Waves.ToDictionary(w => w.Id, StringComparer.Ordinal);
        var previews = new List<LevelPreview>(levels.Count);
        foreach (var level in levels)
        {
            var kinds = new List<string>();
            // The smaller count wins: a Wave of 5 with 3 prefabs gives 3, and a Wave of 2 with 3
            // prefabs ignores the last.
            var waveCount = Math.Min(level.Wave, level.WavePrefabs.Count);
            for (var i = 0; i < waveCount; i++)
                foreach (var kind in waves[level.WavePrefabs[i]].Enemies)
                {
                    var name = signs.EnemyNames[kind];
                    // Compares display names, not kind ids, so two kinds sharing a name are listed
                    // once, in order of first appearance.
                    if (!kinds.Contains(name)) kinds.Add(name);
                }
            // A boss needs both a positive Boss and a prefab id; otherwise null makes the panel
            // say there is none.
            var boss = level.Boss > 0 && level.BossPrefab is { } id ? signs.BossNames[id] : null;
            // Three counted waves give 6 groups. No level is skipped, because BattleSigns.Describe
            // uses the list position as the level index.
            previews.Add(new LevelPreview(2 * waveCount, kinds, boss));
        }
        return previews;
    }

    private static void BuildSigns(SceneBuilder b, BattleLayer layer, SignsContent content, List<LevelPreview> previews)
    {
        var wrapper = layer.Wrapper.Transform;
        var go = b.Create("BattleSigns", wrapper);
        go.AddComponent<RectTransform>().Stretch();
        var signs = go.AddComponent<BattleSigns>();
        // BattleSigns.Start already fills the next-level panel, so the previews and the four Next
        // labels must be assigned before it runs.
        signs.Previews = previews;
        signs.bannerSeconds = content.BannerSeconds;
        // The keys must equal the boss prefab's name without its "Boss " prefix, since ShowBoss
        // looks them up that way.
        foreach (var (id, name) in content.BossNames) signs.BossNames[id] = name;

        var banner = Quiet(Ui.Panel(b, go.Transform, "LevelBanner", Ui.TopCenter, new Vector2(0, 165), new Vector2(420, 96), Faint, 16f));
        signs.Banner = banner.GameObject;
        signs.BannerText = Quiet(Ui.Label(b, banner.Transform, "Text", BattleSigns.LevelPrefix + "1", 56, Ui.Center, Vector2.Zero, new Vector2(400, 84), color: Ui.GoldColor));

        // Sits 110 from the level banner, more than either one's height, so both can show at once
        // without overlapping.
        var boss = Quiet(Ui.Panel(b, go.Transform, "BossBanner", Ui.TopCenter, new Vector2(0, 275), new Vector2(560, 84), new Color(0.35f, 0.05f, 0.05f, 0.85f), 16f));
        signs.BossBanner = boss.GameObject;
        signs.BossBannerText = Quiet(Ui.Label(b, boss.Transform, "Text", BattleSigns.BossPrefix, 44, Ui.Center, Vector2.Zero, new Vector2(540, 72), color: BossColor));
        // Both start hidden; BattleSigns activates each one when needed and hides it again when
        // its time runs out.
        banner.GameObject.SetActive(false);
        boss.GameObject.SetActive(false);

        // Under the frame-rate readout, on the side the enemies come from, small enough to leave the field seen.
        var panel = Quiet(Ui.Panel(b, go.Transform, "NextLevelPanel", new Vector2(1f, 0f), new Vector2(-150, 253), new Vector2(270, 146), Faint, 10f));
        var p = panel.Transform;
        signs.NextTitle = Quiet(Ui.Label(b, p, "Title", BattleSigns.NextPrefix, 24, Ui.TopCenter, new Vector2(0, 22), new Vector2(250, 32), color: Ui.GoldColor));
        signs.NextGroups = Quiet(Ui.Label(b, p, "Groups", "", 22, Ui.TopCenter, new Vector2(0, 55), new Vector2(250, 30)));
        signs.NextKinds = Quiet(Ui.Label(b, p, "Kinds", "", 20, Ui.TopCenter, new Vector2(0, 87), new Vector2(250, 30)));
        signs.NextBoss = Quiet(Ui.Label(b, p, "Boss", "", 22, Ui.TopCenter, new Vector2(0, 120), new Vector2(250, 30), color: BossColor));
    }

    private static void BuildFigures(SceneBuilder b, GameUI gameUI)
    {
        // The defeat panel widens to the right for the figures; what it holds moves left by the same, in step.
        var deadPanel = gameUI.DeadWindow.Transform.Find("Panel")!;
        var rect = deadPanel.GameObject.GetComponent<RectTransform>()!;
        // Must run before the figures panel is added, or that panel would be shifted by 190 as
        // well.
        foreach (var child in deadPanel.Children)
            if (child.GameObject.GetComponent<RectTransform>() is { } r) r.AnchoredPosition -= new Vector2(FiguresWidth / 2f, 0f);
        // The minimum height of 400 leaves the 380-high figures panel a margin of 10 above and
        // below.
        rect.SizeDelta = new Vector2(rect.SizeDelta.X + FiguresWidth, Math.Max(rect.SizeDelta.Y, 400f));
        var panel = Ui.Panel(b, deadPanel, "RunFigures", Ui.MiddleRight, new Vector2(-FiguresWidth / 2f - 10f, 0), new Vector2(FiguresWidth, 380), new Color(1f, 1f, 1f, 0.05f), 14f).Transform;
        // On the always-active canvas: the figures count from the start of a run, the window shows them at its end.
        var figures = gameUI.GameObject.AddComponent<RunFigures>();
        figures.DeadWindow = gameUI.DeadWindow;
        Ui.Label(b, panel, "Title", "本局战绩", 34, Ui.TopCenter, new Vector2(0, 45), new Vector2(320, 50), color: Ui.GoldColor);
        figures.LevelValue = Row(b, panel, "Level", "到达关卡", 105);
        figures.KillsValue = Row(b, panel, "Kills", "本局击杀", 160);
        figures.GoldValue = Row(b, panel, "Gold", "获得金币", 215);
        figures.TimeValue = Row(b, panel, "Time", "游戏时间", 270);
        figures.RecordValue = Ui.Label(b, panel, "Record", "", 26, Ui.TopCenter, new Vector2(0, 330), new Vector2(350, 44));
    }

    private static Text Row(SceneBuilder b, Transform panel, string name, string caption, float y)
    {
        // Caption and value are each 150 wide with centres 160 apart, which leaves 10 between
        // them.
        Ui.Label(b, panel, name + "Caption", caption, 26, Ui.TopCenter, new Vector2(-70, y), new Vector2(150, 44), TextAnchor.MiddleLeft);
        return Ui.Label(b, panel, name, "", 28, Ui.TopCenter, new Vector2(90, y), new Vector2(150, 44), TextAnchor.MiddleRight);
    }

    /// <summary>
    /// Stops the graphic from catching pointer input, so signs over the field don't block what lies
    /// behind. Returning the same object under its own type lets the call wrap a creation inside an
    /// assignment.
    /// </summary>
    private static T Quiet<T>(T graphic) where T : Graphic
    {
        graphic.RaycastTarget = false;
        return graphic;
    }
}
