using Bulwark.Game.Battle;
using Bulwark.Game.Scenes;
using Bulwark.Game.Shared.Content;

namespace Bulwark.Game.Tests.Support;

/// <summary>Variations of the shipped content for exact scenarios.</summary>
public static class TestContent
{
    /// <summary>60 levels of <paramref name="waves"/> waves of the plain three-unit group, unless <paramref name="level"/> says otherwise; no defences.</summary>
    public static GameContent Uniform(int waves = 3, int spawnPoints = 3, int castleHealth = 100, Func<int, LevelDef?>? level = null, int levels = 60)
    {
        var shipped = TestGame.Shipped;
        var f = shipped.Battlefield;
        var points = Enumerable.Range(0, spawnPoints).Select(i => new Vec3(24, 0, -12 + 24f * i / Math.Max(1, spawnPoints - 1))).ToList();
        if (spawnPoints == 1) points = new List<Vec3> { new(24, 0, 0) };
        return shipped with
        {
            Levels = Enumerable.Range(0, levels)
                .Select(i => level?.Invoke(i) ?? Plain(waves, i))
                .ToList(),
            Battlefield = f with { SpawnPoints = points, Castle = f.Castle with { Health = castleHealth }, LoadingMinimumSeconds = 0f },
            Warriors = null,
            Shop = null,
            Towers = null,
            Catapults = null,
        };
    }

    public static LevelDef Plain(int waves, int index = 0) =>
        new(waves, Enumerable.Repeat("line3-t1", waves).ToList(), Money: 10 + index, Gem: 1);

    /// <summary>The shipped content without defences (warrior lines, shop, towers, catapults), for enemies and the castle on an open field.</summary>
    public static GameContent Undefended() => TestGame.Shipped with { Warriors = null, Shop = null, Towers = null, Catapults = null };

    /// <summary>The shipped content with an instant loading screen, so reloads take a few frames.</summary>
    public static GameContent QuickLoading() => TestGame.Shipped with
    {
        Battlefield = TestGame.Shipped.Battlefield with { LoadingMinimumSeconds = 0f },
    };
}
