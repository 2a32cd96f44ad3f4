using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.Economy;
using Bulwark.Game.Scenes;
using Bulwark.Game.Tests.Support;
using Bulwark.Game.Units.Bosses;
using Bulwark.Game.Units.Enemies;
using Bulwark.Game.Units.Towers;
using Bulwark.Game.Units.Warriors;

namespace Bulwark.Game.Tests.Units.Warriors;

/// <summary>The main scene with its warrior lines and shop, and the pieces the defence tests reach for.</summary>
public sealed class DefenceGame : IDisposable
{
    /// <summary>A corner of the field far from every line, where a held enemy meets nothing.</summary>
    public static readonly Vector3 FarCorner = new(22, 0, 16);

    public DefenceGame(GameContent? content = null, MemoryStore? store = null, int seed = 7) =>
        Game = new TestGame(content ?? TestContent.QuickLoading(), store, seed: seed);

    public TestGame Game { get; }

    public GameHost Host => Game.Host;

    public MemoryStore Store => Game.Store;

    public Wallet Wallet => Game.Wallet;

    public static WarriorsContent Shipped => TestGame.Shipped.Warriors!;

    public WarriorAttack_1 Warrior(int id) =>
        Host.FindObjectsOfType<WarriorAttack_1>().SingleOrDefault(w => w.id == id)
        ?? throw new Xunit.Sdk.XunitException($"No warrior {id}.");

    public WarriorsCoreUpgrade Line(int id) =>
        Host.FindObjectsOfType<WarriorsCoreUpgrade>().SingleOrDefault(l => l.id == id)
        ?? throw new Xunit.Sdk.XunitException($"No line {id}.");

    public WindowsUI Windows => Game.Find<WindowsUI>();

    public AddWarriors Reinforcements => Game.Find<AddWarriors>();

    /// <summary>An enemy that stands where it is put (its agent does not walk), so only the test brings it to a warrior.</summary>
    public Enemy HeldEnemy(string kind = "armoured", float healthCoef = 0f, Vector3? at = null)
    {
        var enemy = Game.SpawnEnemy(kind, at ?? FarCorner, e => e.healthCoef = healthCoef);
        enemy.GetComponent<NavMeshAgent>()!.Speed = 0f;
        Game.Frames(1);
        return enemy;
    }

    public static Collider Body(Component unit) => unit.GetComponent<BoxCollider>()!;

    /// <summary>A boss held where it is put, with the collider (its body) a warrior's volume would report.</summary>
    public (Boss Boss, Collider Collider) Boss(Vector3? at = null)
    {
        var boss = Game.SpawnBoss(at: at ?? FarCorner + new Vector3(0, 0, -4), held: true);
        Game.Frames(1);
        return (boss, Body(boss));
    }

    public void SetMoney(float total) => Wallet.SetMoney(total - Wallet._money);

    public void Frames(int n = 1) => Game.Frames(n);

    public void Run(float seconds) => Game.Run(seconds);

    public void Dispose() => Game.Dispose();
}
