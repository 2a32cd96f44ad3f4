using Bulwark.Game.Battle;
using Bulwark.Game.Economy;
using Bulwark.Game.Onboarding;
using Bulwark.Game.Platform;
using Bulwark.Game.Powers;
using Bulwark.Game.Rewards;
using Bulwark.Game.Shared;
using Bulwark.Game.Units.Bosses;
using Bulwark.Game.Units.Enemies;
using Bulwark.Game.Units.Towers;

namespace Bulwark.Game.Scenes;

/// <summary>
/// What the front end reads at the end of a headless run. <see cref="Level"/> and <see cref="RecordLevel"/> are
/// the levels as the player sees them (the stored 0-based value plus 1); <see cref="Level"/> is 0 while no battle
/// scene is loaded. <see cref="Kills"/> is the lifetime kill count of the battle screen, <see cref="LiveEnemies"/>
/// the enemies on the field that have not died.
/// </summary>
public sealed record GameSnapshot(int Level, int RecordLevel, int Kills, float Money, int Gems, int CastleHealth, int LiveEnemies);

/// <summary>The game's entry points for the front end: install scenes, read the state, drive a headless run.</summary>
public static class GameBootstrap
{
    public const int LoadingSceneIndex = 0;
    public const int MainSceneIndex = LoadingScene.MainSceneIndex;
    public const string LoadingSceneName = "Loading";
    public const string MainSceneName = "Main";

    /// <summary>
    /// Loads and checks the content (throws <see cref="ContentException"/>) from <paramref name="contentDirectory"/>
    /// (default: the Content folder next to the game) and registers scene 0 (loading screen) and scene 1 (main scene).
    /// The caller loads scene 0.
    /// </summary>
    public static void Install(GameHost host, string? contentDirectory = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        Install(host, GameContent.Load(contentDirectory));
    }

    /// <summary>Registers the scenes built from <paramref name="content"/> (checked first).</summary>
    public static void Install(GameHost host, GameContent content)
    {
        ArgumentNullException.ThrowIfNull(host);
        content.Validate();
        host.Scenes.Register(LoadingSceneIndex, LoadingSceneName, b => LoadingScene.Build(b, content));
        host.Scenes.Register(MainSceneIndex, MainSceneName, b => MainScene.Build(b, content));
    }

    /// <summary>
    /// Puts the process-wide game statics back as a fresh process has them. Settings taken from the command line
    /// (<see cref="AppMetEvents.LogFilePath"/>) are left as they are.
    /// </summary>
    public static void ResetStatics()
    {
        MenuUI.IsGame = false;
        MenuUI.Instance = null;
        GameUI.Instance = null;
        GameUI.gameCouner = 0;
        QuestManager.isWinner = false;
        QuestManager.ContinueCounter = 0;
        MainBuild.Isdead = false;
        AdsButton.TimeScaleValue = 1f;
        AdsButton.MoneyBonusX = 1;
        Boost.TimeScaleValue = 1f;
        IncomeMoney.MoneyForKill = 0.4f;
        TapDamage.TapDamageValue = 2;
        BoostDamage.damage = 1;
        Tutorial.isTutorial = false;
        TimeLastSession.ts = TimeSpan.Zero;
        EarnBuild._inGame = false;
        SDKManager.Instance = null;
        SDKAndroid.ResetForTests();
        MAXReward.Instance = null;
        MAXReward.ResetCounter();
        Presentation.GameSettings.Reset();
        RunFigures.ResetRun();
    }

    /// <summary>
    /// The developer's ad test screen as scene 0, instead of the game: its videos pay nothing, as no game is loaded.
    /// </summary>
    public static void InstallAdTest(GameHost host, string? contentDirectory = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var settings = PlatformContent.Load(contentDirectory ?? GameContent.DefaultDirectory);
        host.Scenes.Register(LoadingSceneIndex, TestAd.SceneName, b => TestAd.BuildScene(b, settings));
    }

    public static GameSnapshot Snapshot(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var player = host.FindObjectOfType<PlayerData>();
        var wallet = host.FindObjectOfType<Wallet>();
        var castle = host.FindObjectOfType<MainBuild>();
        var gameUI = host.FindObjectOfType<GameUI>();
        var live = host.CountObjectsOfType<Enemy>(static e => !e.isdead);
        var store = host.Store;
        return new GameSnapshot(
            player is null ? 0 : player.level + 1,
            (player?.recordLevel ?? store.GetInt(SaveKeys.RecordLevel)) + 1,
            gameUI?.deathUnit ?? store.GetInt(SaveKeys.UnitDeath),
            wallet?._money ?? store.GetFloat(SaveKeys.Money),
            wallet?._gems ?? store.GetInt(SaveKeys.Gems),
            castle?.health ?? 0,
            live);
    }

    /// <summary>Presses the menu's start control when the menu is shown; true if it was pressed.</summary>
    public static bool TryPressStart(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var menu = host.FindObjectOfType<MenuUI>();
        if (menu is null || !menu.MenuUIWrapper.ActiveInHierarchy) return false;
        var start = host.Find(MenuUI.StartButtonName)?.GetComponent<Button>();
        return start is not null && start.Press();
    }

    /// <summary>
    /// For benchmarks: a tower on every site (every kind in turn) and a boss marching with the crowd, a new one once
    /// the last has fallen (one sent at every top-up piled up a hundred bosses, which no level ever sends).
    /// </summary>
    private static void FillDefences(GameHost host, QuestManager quest)
    {
        if (host.FindObjectOfType<TowerWrapper>() is { } towers)
        {
            for (var site = 0; site < towers.towers.Count; site++)
            {
                towers.ActivateTowerButtonsWrapper(site);
                towers.UseTower(site % 3);
            }
        }
        var boss = quest._quest.Select(q => q.BossPrefab).FirstOrDefault(p => p is not null);
        if (boss?.GetComponent<Boss>() is { } template && quest._points.Count > 0 && host.CountObjectsOfType<Boss>(static b => !b.isdead) == 0)
        {
            template.Target = quest.Target;
            template._wallet = quest._wallet;
            template._questManager = quest;
            host.Instantiate(boss, quest._points[0].Position, Quaternion.Identity, null);
        }
    }

    /// <summary>
    /// For benchmarks: brings up the main scene and starts a battle if none runs, builds a tower on every site and
    /// sends a boss, then copies <paramref name="units"/> enemies from the current level's templates, spread over the field.
    /// </summary>
    public static void FillBattle(GameHost host, int units)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.FindObjectOfType<QuestManager>() is null)
        {
            if (host.Scenes.ActiveScene is null) host.Scenes.LoadImmediately(LoadingSceneIndex);
            host.RunUntil(() => host.FindObjectOfType<QuestManager>() is not null, maxSeconds: 30f);
        }
        var quest = host.FindObjectOfType<QuestManager>() ?? throw new InvalidOperationException("The main scene did not load.");
        if (!MenuUI.IsGame)
        {
            TryPressStart(host);
            host.Step(1f / 60f);
        }
        FillDefences(host, quest);
        var unitTemplates = quest.CurrentQuest.WavePrefabs
            .SelectMany(g => g.GetComponentsInChildren<Enemy>(includeInactive: true))
            .Select(e => e.GameObject)
            .ToList();
        if (unitTemplates.Count == 0 || units <= 0) return;
        var from = quest._points.Count > 0 ? quest._points[0].Position : Vector3.Zero;
        var to = quest.Target.Position;
        var spread = quest._points.Count > 1
            ? quest._points.Max(p => MathF.Abs(p.Position.Z - from.Z)) + 2f
            : 8f;
        for (var i = 0; i < units; i++)
        {
            var t = host.Random.Range(0.05f, 0.9f);
            var position = Vector3.Lerp(from, to, t) + new Vector3(0f, 0f, host.Random.Range(-spread, spread));
            position.Y = 0f;
            host.Instantiate(unitTemplates[i % unitTemplates.Count], position, Quaternion.Identity, null);
        }
    }
}
