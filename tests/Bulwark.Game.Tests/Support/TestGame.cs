using System.Globalization;
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.Battle;
using Bulwark.Game.Economy;
using Bulwark.Game.Rewards;
using Bulwark.Game.Scenes;
using Bulwark.Game.Units.Bosses;
using Bulwark.Game.Units.Enemies;

namespace Bulwark.Game.Tests.Support;

/// <summary>
/// A headless game: fresh statics, a fresh host on an in-memory store, the content installed and scene 0 loaded.
/// Waits are bounded and their failures say the simulated time and the state that matters.
/// </summary>
public sealed class TestGame : IDisposable
{
    public const float Frame = 1f / 60f;

    private static GameContent? _shipped;

    public TestGame(GameContent? content = null, MemoryStore? store = null, bool toMainScene = true, int seed = 7, IPlatformServices? platform = null, IClock? clock = null, bool reuseCopies = true)
    {
        GameBootstrap.ResetStatics();
        AppMetEvents.LogFilePath = null;
        Log.ToStandardError = false;
        Log.Listener = line =>
        {
            if (line.Contains(" ERROR ", StringComparison.Ordinal)) Errors.Add(line);
            else if (line.Contains(" WARN ", StringComparison.Ordinal)) Warnings.Add(line);
        };
        Store = store ?? new MemoryStore();
        Host = new GameHost(new HostOptions { Store = Store, Seed = seed, Platform = platform, Clock = clock, ReuseCopies = reuseCopies });
        Content = content ?? Shipped;
        GameBootstrap.Install(Host, Content);
        Host.Scenes.LoadImmediately(GameBootstrap.LoadingSceneIndex);
        if (toMainScene) WaitForMainScene();
    }

    /// <summary>The shipped content, loaded once for the whole run (it is immutable).</summary>
    public static GameContent Shipped => _shipped ??= GameContent.Load(Path.Combine(AppContext.BaseDirectory, "Content"));

    public GameHost Host { get; }

    /// <summary>Error lines of the engine log (a component that threw); the test fails on any unless it clears them.</summary>
    public List<string> Errors { get; } = new();

    /// <summary>Warning lines of the engine log (a bad stored value that was mended).</summary>
    public List<string> Warnings { get; } = new();
    public MemoryStore Store { get; }
    public GameContent Content { get; }

    public double Seconds => Host.Time.Clock.RealtimeSeconds;

    public QuestManager Quest => Find<QuestManager>();
    public PlayerData Player => Find<PlayerData>();
    public MainBuild Castle => Find<MainBuild>();
    public GameUI Screen => Find<GameUI>();
    public MenuUI Menu => Find<MenuUI>();
    public Wallet Wallet => Find<Wallet>();
    public AppMetEvents Analytics => Find<AppMetEvents>();

    public T Find<T>() where T : class =>
        Host.FindObjectOfType<T>() ?? throw new Xunit.Sdk.XunitException($"No {typeof(T).Name} in scene '{Host.Scenes.ActiveScene?.Name}' at {Seconds:0.00} s.");

    public List<Enemy> LiveEnemies() => Host.FindObjectsOfType<Enemy>().Where(e => !e.isdead).ToList();

    public string State() => string.Create(CultureInfo.InvariantCulture,
        $"t={Seconds:0.00}s scene={Host.Scenes.ActiveScene?.Name} level={Host.FindObjectOfType<PlayerData>()?.level} " +
        $"wave={Host.FindObjectOfType<QuestManager>()?._tempWave} groups={Host.FindObjectOfType<QuestManager>()?.GroupsReleased} " +
        $"castle={Host.FindObjectOfType<MainBuild>()?.health} enemies={Host.FindObjectsOfType<Enemy>().Count} " +
        $"isGame={MenuUI.IsGame} isDead={MainBuild.Isdead} money={Host.FindObjectOfType<Wallet>()?._money}");

    /// <summary>Steps until <paramref name="condition"/> holds or fails with what was waited for and the state.</summary>
    public void RunUntil(Func<bool> condition, float maxSeconds, string waitingFor)
    {
        if (!Host.RunUntil(condition, maxSeconds, Frame))
            throw new Xunit.Sdk.XunitException($"Waited {maxSeconds} s for {waitingFor}; {State()}");
    }

    public void Run(float seconds) => Host.RunFor(seconds, Frame);

    public void Frames(int n = 1) => Host.RunFrames(n, Frame);

    /// <summary>Runs until the main scene is up and every component of it has started.</summary>
    public void WaitForMainScene()
    {
        RunUntil(() => Host.Scenes.ActiveScene?.BuildIndex == GameBootstrap.MainSceneIndex, 10f, "the main scene to load");
        Frames(1);
    }

    /// <summary>Waits for the reload a battle exit asks for (scene 0, then the main scene again).</summary>
    public void WaitForReload()
    {
        var before = Host.Scenes.LoadCount;
        RunUntil(() => Host.Scenes.LoadCount >= before + 2 && Host.Scenes.ActiveScene?.BuildIndex == GameBootstrap.MainSceneIndex, 10f, "scene 0 and then the main scene to load");
        Frames(1);
    }

    public void PressStart()
    {
        Assert.True(GameBootstrap.TryPressStart(Host), $"The start control could not be pressed; {State()}");
    }

    /// <summary>Presses start and runs the frame in which the first group goes out.</summary>
    public void StartBattle()
    {
        PressStart();
        Frames(1);
    }

    public void TapKey(Key key)
    {
        Host.Input.TapKey(key);
        Frames(1);
    }

    /// <summary>A pointer press and release at the centre of <paramref name="target"/>'s rectangle, as a player clicks.</summary>
    public void Click(GameObject target)
    {
        var rect = Host.UI.GetScreenRect(target.GetComponent<RectTransform>() ?? throw new Xunit.Sdk.XunitException($"{target.Name} has no rectangle."));
        Host.Input.SetPointer(rect.Center, true);
        Frames(1);
        Host.Input.SetPointer(rect.Center, false);
        Frames(1);
    }

    public void Click(string path) => Click(FindPath(path));

    public Button ButtonNamed(string path)
    {
        var go = FindPath(path);
        return go.GetComponent<Button>() ?? throw new Xunit.Sdk.XunitException($"{path} is not a button.");
    }

    /// <summary>An object by slash-separated path from a root object ("GameCanvas/DeadWindow/Panel/RestartButton").</summary>
    public GameObject FindPath(string path)
    {
        var parts = path.Split('/');
        var root = Host.Objects.FirstOrDefault(o => !o.IsDestroyed && o.Transform.Parent is null && o.Name == parts[0])
            ?? throw new Xunit.Sdk.XunitException($"No root object '{parts[0]}'.");
        var t = root.Transform;
        foreach (var p in parts.Skip(1))
            t = t.Find(p) ?? throw new Xunit.Sdk.XunitException($"No '{p}' under '{t.GameObject.Name}' (path {path}).");
        return t.GameObject;
    }

    /// <summary>A unit of <paramref name="kind"/> copied from the scene's templates, with the spawner's references written in.</summary>
    public Enemy SpawnEnemy(string kind = "plain", Vector3? at = null, Action<Enemy>? prepare = null)
    {
        var template = Host.Objects.Where(o => o.IsTemplate && !o.IsDestroyed && o.Name.StartsWith("Group ", StringComparison.Ordinal))
            .SelectMany(g => g.GetComponentsInChildren<Enemy>(includeInactive: true))
            .FirstOrDefault(e => e.GameObject.Name == "Enemy " + kind)
            ?? throw new Xunit.Sdk.XunitException($"No template of kind '{kind}'.");
        template.Target = Quest.Target;
        template._questManager = Quest;
        template._wallet = Wallet;
        template._randomSpell = Quest._randomSpell;
        template.DeadParticles = Quest.deadParticles;
        prepare?.Invoke(template);
        var copy = Host.Instantiate(template.GameObject, at ?? Vector3.Zero, Quaternion.Identity, null);
        return copy.GetComponent<Enemy>()!;
    }

    /// <summary>
    /// Accepting the consent starts the store SDK; this fixture has none, so the bridge reports it missing. A test
    /// that accepts without an SDK of its own expects exactly those lines.
    /// </summary>
    public void ExpectNoStoreSdk() => _noStoreSdk = true;

    private bool _noStoreSdk;

    private static bool IsMissingStoreSdk(string line) =>
        (line.Contains("Bridge class 'com.", StringComparison.Ordinal) && line.Contains("is not available", StringComparison.Ordinal))
        || line.Contains("the store SDK is not bound", StringComparison.Ordinal);

    /// <summary>The scene's template of boss <paramref name="kind"/>, with the spawner's references written in.</summary>
    public Boss BossTemplate(string kind = "brute")
    {
        var template = Host.Objects.FirstOrDefault(o => o.IsTemplate && !o.IsDestroyed && o.Name == "Boss " + kind)?.GetComponent<Boss>()
            ?? throw new Xunit.Sdk.XunitException($"No boss template of kind '{kind}'.");
        template.Target = Quest.Target;
        template._questManager = Quest;
        template._wallet = Wallet;
        return template;
    }

    /// <summary>A boss of <paramref name="kind"/> copied from its template; <paramref name="held"/> keeps it where it is put.</summary>
    public Boss SpawnBoss(string kind = "brute", Vector3? at = null, bool held = false, Action<Boss>? prepare = null)
    {
        var template = BossTemplate(kind);
        prepare?.Invoke(template);
        var copy = Host.Instantiate(template.GameObject, at ?? Vector3.Zero, Quaternion.Identity, null);
        if (held) copy.GetComponent<NavMeshAgent>()!.Speed = 0f;
        return copy.GetComponent<Boss>()!;
    }

    /// <summary>
    /// A boss added to an object that already is a unit of another kind (an enemy), with <paramref name="health"/>;
    /// its model, label and effects are the template's, which nothing draws.
    /// </summary>
    public Boss AddBoss(GameObject go, int health, string kind = "brute")
    {
        var t = BossTemplate(kind);
        var boss = go.AddComponent<Boss>();
        boss.canvasElement = t.canvasElement;
        boss._animator = t._animator;
        boss.healthDisplayText = t.healthDisplayText;
        boss._deadParticles = t._deadParticles;
        boss._AttackParticle = t._AttackParticle;
        boss.tapParticleDamage = t.tapParticleDamage;
        boss._SkinnedMeshRenderer = t._SkinnedMeshRenderer;
        boss._enemyMaterial = t._enemyMaterial;
        boss.coinPickup = t.coinPickup;
        boss._health = health;
        boss._attack = t._attack;
        boss._attackTimer = t._attackTimer;
        boss.Target = t.Target;
        boss._wallet = t._wallet;
        boss._questManager = t._questManager;
        return boss;
    }

    public void Dispose()
    {
        Log.Listener = null;
        Host.Dispose();
        GameBootstrap.ResetStatics();
        if (_noStoreSdk) Errors.RemoveAll(IsMissingStoreSdk);
        if (Errors.Count > 0) throw new Xunit.Sdk.XunitException("The engine logged errors:\n" + string.Join("\n", Errors));
    }
}

public static class TestGameExtensions
{
    public static GameSnapshot Snapshot(this TestGame game) => GameBootstrap.Snapshot(game.Host);
}
