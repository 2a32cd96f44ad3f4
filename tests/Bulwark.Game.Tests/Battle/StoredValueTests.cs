/*
 * Fills a MemoryStore before the game is built, because the stored values are read while TestGame
 * starts, then checks what the running game made of them and that play goes on. One theory covers
 * single values that are out of range, the other a continue to a wave number that no level has.
 */
using Bulwark.Engine;
using Bulwark.Game.Economy;
using Bulwark.Game.Shared;
using Bulwark.Game.Tests.Support;

namespace Bulwark.Game.Tests.Battle;

/// <summary>Stored values that cannot be right are read as safe ones with one log line; the game plays on.</summary>
public sealed class StoredValueTests
{
    /// <summary>
    /// A row holds a label, the key, the stored value, a reader for the live value and the expected
    /// result. The result's boxed type must match what the reader returns: 0f for money, 0 for
    /// gems.
    /// </summary>
    public static TheoryData<string, string, object, Func<TestGame, object>, object> BadValues() => new()
    {
        { "money NaN", SaveKeys.Money, float.NaN, g => g.Wallet._money, 0f },
        { "money infinite", SaveKeys.Money, float.PositiveInfinity, g => g.Wallet._money, 0f },
        { "money negative", SaveKeys.Money, -50f, g => g.Wallet._money, 0f },
        { "gems negative", SaveKeys.Gems, -3, g => g.Wallet._gems, 0 },
        { "gold per kill NaN", SaveKeys.MoneyForKill, float.NaN, _ => IncomeMoney.MoneyForKill, 0.4f },
        { "record at the limit", SaveKeys.RecordLevel, int.MaxValue, g => g.Menu.RecordLevelDisplayText[0].Content, "2147483647" },
        { "kills at the limit", SaveKeys.UnitDeath, int.MaxValue, g => g.Screen._killDisplayText.Content, "2147483646" + Bulwark.Game.Battle.GameUI.KillsSuffix },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void ABadStoredValueIsReadAsASafeOneWithOneLogLine(string what, string key, object stored, Func<TestGame, object> read, object expected)
    {
        var store = new MemoryStore();
        // Marks the store as a returning player's, so no first-start grant covers the value under
        // test.
        store.SetInt(SaveKeys.FirstStart, 1);
        if (stored is float f) store.SetFloat(key, f);
        else store.SetInt(key, (int)stored);
        using var game = new TestGame(store: store);
        Assert.Equal(expected, read(game));
        Assert.Single(game.Warnings, w => w.Contains($"'{key}'", StringComparison.Ordinal));
        game.StartBattle();
        game.Run(5f);
        Assert.True(game.Errors.Count == 0, what + ": " + string.Join("\n", game.Errors));
        // Still a single line after five seconds of battle, so the key is not reported again
        // during play.
        Assert.Single(game.Warnings, w => w.Contains($"'{key}'", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(-3)]
    [InlineData(999999)]
    public void AContinueToAWaveNoLevelHasResumesFromThePlayersLevelAndSpawns(int wave)
    {
        var store = new MemoryStore();
        store.SetInt(SaveKeys.FirstStart, 1);
        store.SetInt(SaveKeys.TempLevel, wave);
        store.SetInt(SaveKeys.WaveLevelContinue, wave);
        using var game = new TestGame(store: store);
        Assert.InRange(game.Quest._waveLevel, 0, game.Quest._quest.Count - 1);
        // The battle is already on without StartBattle: the stored continue starts it.
        Assert.True(Bulwark.Game.Battle.MenuUI.IsGame);
        game.RunUntil(() => game.LiveEnemies().Count > 0, 10f, "enemies of the resumed run");
        Assert.NotEmpty(game.Warnings);
    }
}
