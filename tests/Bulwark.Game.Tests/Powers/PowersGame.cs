using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.Powers;
using Bulwark.Game.Shared;
using Bulwark.Game.Tests.Units.Warriors;

namespace Bulwark.Game.Tests.Powers;

/// <summary>A battle with its lines, shop and powers, and the reaches the powers' tests need.</summary>
public sealed class PowersGame : IDisposable
{
    public PowersGame(MemoryStore? store = null, bool start = true)
    {
        D = new DefenceGame(store: store);
        if (start) D.Game.StartBattle();
    }

    public DefenceGame D { get; }

    public GameHost Host => D.Host;

    public SpellsWrapper Spells => D.Game.Find<SpellsWrapper>();

    public Rampage Rampage => D.Game.Find<Rampage>();

    public AdsButton Boosts => D.Game.Find<AdsButton>();

    public TouchAttack Tap => D.Game.Find<TouchAttack>();

    public void SetMoney(float total) => D.SetMoney(total);

    public void Frames(int n = 1) => D.Frames(n);

    public void Run(float seconds) => D.Run(seconds);

    /// <summary>Where <paramref name="world"/> shows on the screen.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var p = Host.MainCamera!.WorldToScreenPoint(world, Host.Screen);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A press and release of the pointer at a screen point, one frame each.</summary>
    public void Click(Vector2 screen)
    {
        Host.Input.SetPointer(screen, true);
        Frames(1);
        Host.Input.SetPointer(screen, false);
        Frames(1);
    }

    /// <summary>The path of the battle screen's control named <paramref name="name"/> under its layer.</summary>
    public GameObject Control(string path) => D.Game.FindPath("GameCanvas/GameUIWrapper/" + path);

    public void Press(string path)
    {
        var button = Control(path).GetComponent<Button>() ?? throw new Xunit.Sdk.XunitException($"{path} is not a button.");
        Assert.True(button.Press(), $"{path} could not be pressed.");
    }

    public string Label(string path) => Control(path).GetComponent<Text>()!.Content;

    public void Dispose() => D.Dispose();
}

/// <summary>An enemy-side unit that notes every damage call, standing in for an enemy or a boss on one object.</summary>
public sealed class StruckProbe : Component, IEnemyUnit
{
    public bool Boss;
    public readonly List<(int Damage, int Type)> Hits = new();

    public void TakeDamage(int damage, int type) => Hits.Add((damage, type));

    bool IEnemyUnit.IsDead => false;

    bool IEnemyUnit.IsBoss => Boss;

    void IEnemyUnit.StruckBy(Component attacker) { }
}
