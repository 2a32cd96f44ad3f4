/*
 * Pins down the level cycle: when the spawner releases groups, where they appear, when the level
 * goes up and what a pause, a fall or a reload does to it. A level sends each of its waves out
 * twice, one group every two seconds, and advances as soon as the last group is out, whether or
 * not its enemies are dead. Levels are counted from zero in the code and the store but shown from
 * one. Most tests use uniform content, so the expected times and counts follow from the number of
 * waves.
 */
using Bulwark.Engine;
using Bulwark.Game.Battle;
using Bulwark.Game.Economy;
using Bulwark.Game.Shared;
using Bulwark.Game.Tests.Support;
using Bulwark.Game.Units.Enemies;

namespace Bulwark.Game.Tests.Battle;

public class LevelFlowTests
{
    /// <summary>
    /// At is in game seconds, and Level is the zero-based level at the moment the group went out.
    /// </summary>
    private sealed record Release(double At, int Point, int Level);

    /// <summary>
    /// Must be called before StartBattle, because the first group goes out during that call. The
    /// returned list keeps growing as the game runs.
    /// </summary>
    private static List<Release> Record(TestGame game)
    {
        var list = new List<Release>();
        game.Quest.GroupReleased += (_, point) => list.Add(new Release(game.Seconds, point, game.Player.level));
        return list;
    }

    [Fact]
    public void GroupsGoOutEveryTwoSecondsAndTheLevelAdvancesOnceAllAreOut()
    {
        using var game = new TestGame(TestContent.Uniform(waves: 3, spawnPoints: 4));
        var releases = Record(game);
        // Three seconds is longer than the release interval, so an empty list shows that the
        // spawner waits for the battle to start.
        game.Run(3);
        Assert.Empty(releases);
        Assert.Equal(0, game.Quest.GroupsReleased);

        game.StartBattle();
        Assert.Single(releases);
        var t0 = releases[0].At;
        game.RunUntil(() => game.Player.level == 1, 15, "level 2 to begin");
        var levelUpAt = game.Seconds - t0;
        game.RunUntil(() => releases.Count == 7, 5, "the next level's first group");

        var times = releases.Select(r => r.At - t0).ToList();
        // Three waves released twice make six groups, due at 0, 2, 4, 6, 8 and 10 seconds. The
        // upper margin leaves room for the length of a frame.
        for (var i = 0; i < 6; i++) Assert.InRange(times[i], 2 * i - 0.01, 2 * i + 0.05);
        Assert.All(releases.Take(6), r => Assert.Equal(0, r.Level));
        // The level rises with the sixth group at 10 seconds, and the next level's first group
        // still waits the full interval until 12.
        Assert.InRange(levelUpAt, 10.0, 10.1);
        Assert.InRange(times[6], 11.99, 12.05);
        Assert.Equal(1, releases[6].Level);
        // Spawn points in turn from point 1, continuing across the level change.
        Assert.Equal(new[] { 1, 2, 3, 0, 1, 2, 3 }, releases.Select(r => r.Point));
        Assert.Equal("2", game.Screen._levelDisplayText.Content);
    }

    [Fact]
    public void EachWaveTemplateIsReleasedTwiceAtItsSpawnPointWithTheSpawnersReferences()
    {
        var content = TestContent.Uniform(level: i => i == 0
            ? new LevelDef(2, new[] { "scouts3-t1", "shield3-t2" }, 5, 1)
            : null);
        using var game = new TestGame(content);
        var groups = new List<(GameObject Group, int Point)>();
        game.Quest.GroupReleased += (g, p) => groups.Add((g, p));
        game.StartBattle();
        game.RunUntil(() => groups.Count == 4, 10, "four groups");
        // Both copies of a wave go out before the next wave begins, so two templates give four
        // groups in this order.
        Assert.Equal(new[] { "Group scouts3-t1", "Group scouts3-t1", "Group shield3-t2", "Group shield3-t2" }, groups.Select(g => g.Group.Name));
        var (first, point) = groups[0];
        // Six seconds have passed since this release, yet the group object is still at its spawn
        // point: the enemies march, not their parent.
        Assert.Equal(game.Quest._points[point].Position, first.Transform.Position);
        foreach (var enemy in first.GetComponentsInChildren<Enemy>())
        {
            // The enemies come from a template, so they depend on the spawner to hand them these
            // objects of the running scene. Same checks for the very instances, not equal ones.
            Assert.Same(game.Quest.Target, enemy.Target);
            Assert.Same(game.Quest, enemy._questManager);
            Assert.Same(game.Wallet, enemy._wallet);
            Assert.Same(game.Quest._randomSpell, enemy._randomSpell);
            Assert.Same(game.Quest.deadParticles, enemy.DeadParticles);
        }
    }

    [Fact]
    public void ALevelWithoutWavesIsDoneInTheFirstRunningFrame()
    {
        using var game = new TestGame(TestContent.Uniform(level: i => i == 0 ? new LevelDef(0, Array.Empty<string>(), 0, 0) : null));
        game.StartBattle();
        Assert.Equal(1, game.Player.level);
        // Finishing the empty level and releasing the next group take separate frames, so nothing
        // is out yet.
        Assert.Equal(0, game.Quest.GroupsReleased);
        game.Frames(1);
        Assert.Equal(1, game.Quest.GroupsReleased);
    }

    [Fact]
    public void OneSpawnPointTakesEveryGroup()
    {
        using var game = new TestGame(TestContent.Uniform(spawnPoints: 1));
        var releases = Record(game);
        game.StartBattle();
        game.Run(7);
        // Groups go out at 0, 2, 4 and 6 seconds, and with a single point the turn comes back to
        // index 0 each time.
        Assert.Equal(4, releases.Count);
        Assert.All(releases, r => Assert.Equal(0, r.Point));
    }

    [Theory]
    [InlineData(60, 7)]
    [InlineData(60, 8)]
    [InlineData(75, 9)]
    public void PastTheLastLevelARandomLevelFromIndex55IsReplayedWhileTheCounterKeepsCounting(int level, int seed)
    {
        var store = new MemoryStore();
        // A level saved under TempLevel before the game loads is where the run begins.
        store.SetInt(SaveKeys.TempLevel, level);
        using var game = new TestGame(TestContent.Uniform(), store, seed: seed);
        Assert.Equal(level, game.Player.level);
        Assert.InRange(game.Quest._waveLevel, 55, 59);
        Assert.Equal((level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), game.Screen._levelDisplayText.Content);
        var seen = new HashSet<int>();
        for (var i = 0; i < 20; i++)
        {
            // Each skip draws the replayed level again while the player's level rises by one, so a
            // start at 60 ends at 80 with _waveLevel still within 55 to 59.
            game.TapKey(Key.N);
            Assert.InRange(game.Quest._waveLevel, 55, 59);
            seen.Add(game.Quest._waveLevel);
        }
        Assert.Equal(level + 20, game.Player.level);
        Assert.True(seen.Count > 1, "the replayed level is drawn at random");
    }

    [Fact]
    public void KeyNSkipsALevelBeforeTheBattleAndAfterTheCastleHasFallen()
    {
        using var game = new TestGame(TestContent.Uniform());
        game.TapKey(Key.N);
        Assert.Equal(1, game.Player.level);
        Assert.Equal("2", game.Screen._levelDisplayText.Content);
        Assert.Equal(1, game.Store.GetInt(SaveKeys.RecordLevel));
        Assert.Equal(0, game.Quest.GroupsReleased);

        game.StartBattle();
        game.Run(3);
        // The level must be partly released here, or the zero checked after the skip would prove
        // nothing.
        Assert.True(game.Quest._tempWave > 0 || game.Quest._groupCouner > 0);
        game.Castle.TakeDamage(game.Castle.health, null);
        Assert.True(MainBuild.Isdead);
        game.TapKey(Key.N);
        Assert.Equal(2, game.Player.level);
        Assert.Equal(0, game.Quest._tempWave);
    }

    [Fact]
    public void AfterTheFallTheLevelStaysWhileTheGroupsOfTheLevelStillGoOut()
    {
        using var game = new TestGame(TestContent.Uniform(waves: 2));
        game.StartBattle();
        game.Castle.TakeDamage(game.Castle.health, null);
        // Four groups are out after six seconds, when a standing castle would have moved on to the
        // next level. The rest of the time shows that nothing more is released.
        game.Run(15);
        Assert.Equal(0, game.Player.level);
        Assert.Equal(4, game.Quest.GroupsReleased);
        Assert.Equal(2, game.Quest._tempWave);
    }

    [Fact]
    public void TheRecordLevelOnlyGrows()
    {
        var store = new MemoryStore();
        store.SetInt(SaveKeys.RecordLevel, 3);
        using var game = new TestGame(TestContent.Uniform(), store);
        Assert.Equal("4", game.Menu.RecordLevelDisplayText[0].Content);
        // Three skips only equal the stored record of 3, and the fourth passes it and is written
        // to the store.
        for (var i = 0; i < 3; i++) game.TapKey(Key.N);
        Assert.Equal(3, game.Player.recordLevel);
        Assert.Equal(3, store.GetInt(SaveKeys.RecordLevel));
        game.TapKey(Key.N);
        Assert.Equal(4, game.Player.recordLevel);
        Assert.Equal(4, store.GetInt(SaveKeys.RecordLevel));
    }

    [Fact]
    public void PausingFreezesTheReleaseAndResumingGoesOn()
    {
        using var game = new TestGame(TestContent.Uniform(waves: 5));
        game.StartBattle();
        game.Run(1);
        game.Screen.PauseActive();
        var before = game.Quest.GroupsReleased;
        game.Run(10);
        Assert.Equal(before, game.Quest.GroupsReleased);
        game.Screen.PauseActive();
        // One second before the pause and 1.1 after it pass the two-second mark, so exactly one
        // group is due. A timer restarted by the pause would release none.
        game.Run(1.1f);
        Assert.Equal(before + 1, game.Quest.GroupsReleased);
    }

    [Fact]
    public void WithoutTheTutorialKeyTheBattleLayerOpensButTheSpawnerWaits()
    {
        using var game = new TestGame(TestContent.Uniform());
        // The key has to be gone before the start: the layers still swap, but IsGame stays false
        // and holds the spawner back.
        game.Store.DeleteKey(SaveKeys.TutorialUI);
        game.StartBattle();
        Assert.True(game.Menu.GameUIWrapper.ActiveSelf);
        Assert.False(game.Menu.MenuUIWrapper.ActiveSelf);
        Assert.False(MenuUI.IsGame);
        game.Run(5);
        Assert.Equal(0, game.Quest.GroupsReleased);
    }

    [Fact]
    public void ARunStartsAtLevelOneOnEveryLoad()
    {
        using var game = new TestGame(TestContent.QuickLoading());
        game.StartBattle();
        game.TapKey(Key.N);
        game.TapKey(Key.N);
        game.Screen.RestartGame(0);
        game.WaitForReload();
        Assert.Equal(0, game.Player.level);
        // The reload drops the run's level but keeps the record, so two skips leave a record of 2,
        // shown as 3.
        Assert.Equal(2, game.Player.recordLevel);
        Assert.Equal("1", game.Screen._levelDisplayText.Content);
        Assert.Equal("3", game.Menu.RecordLevelDisplayText[0].Content);
    }
}
