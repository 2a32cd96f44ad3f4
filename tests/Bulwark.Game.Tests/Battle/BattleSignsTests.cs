/*
 * Checks the signs shown over a battle: the panel about the next level and the banners for a level
 * and a boss. Each test runs a battle in TestGame, moves to the level it needs with the N key and
 * compares the texts and active state of the sign objects with the level data in game.Content.
 * Levels count from zero in the data and from one on the signs.
 */
using Bulwark.Engine;
using Bulwark.Game.Battle;
using Bulwark.Game.Tests.Support;

namespace Bulwark.Game.Tests.Battle;

public sealed class BattleSignsTests
{
    private const string Signs = "GameCanvas/GameUIWrapper/BattleSigns/";

    private static string Text(TestGame game, string path) => game.FindPath(Signs + path).GetComponent<Text>()!.Content!;

    /// <summary>
    /// Presses N until the level is reached and does nothing if the game is already there. It
    /// relies on N raising the level, as the loop has no other end.
    /// </summary>
    private static void SkipTo(TestGame game, int level)
    {
        while (game.Player.level < level) game.TapKey(Key.N);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]     // the next one has a boss
    [InlineData(9)]     // the next one has four waves
    [InlineData(40)]
    public void The_next_level_panel_tells_the_next_levels_groups_kinds_and_boss_from_the_level_data(int level)
    {
        using var game = new TestGame();
        game.StartBattle();
        SkipTo(game, level);

        var next = game.Content.Levels[level + 1];
        // Only the first Wave entries count. Each enemy kind is named once, in order of first
        // appearance, and the joined text depends on that order.
        var kinds = next.WavePrefabs.Take(next.Wave)
            .SelectMany(id => game.Content.WaveTemplate(id).Enemies)
            .Distinct()
            .Select(kind => game.Content.Signs!.EnemyNames[kind]);
        Assert.Equal("下一关 " + (level + 2), Text(game, "NextLevelPanel/Title"));
        // Each wave counts as two groups, so a level with four waves shows 8.
        Assert.Equal("敌群 " + (2 * next.Wave) + " 组", Text(game, "NextLevelPanel/Groups"));
        Assert.Equal(string.Join("、", kinds), Text(game, "NextLevelPanel/Kinds"));
        Assert.Equal(next.Boss > 0 ? "首领：" + game.Content.Signs!.BossNames[next.BossPrefab!] : "无首领", Text(game, "NextLevelPanel/Boss"));
    }

    [Fact]
    public void Past_the_authored_levels_the_panel_says_the_next_is_drawn_at_random()
    {
        using var game = new TestGame();
        game.StartBattle();
        // Count - 1 is the last authored level. The one after it has no entry in Levels, and its
        // number on the panel is Count + 1.
        SkipTo(game, game.Content.Levels.Count - 1);

        Assert.Equal("下一关 " + (game.Content.Levels.Count + 1), Text(game, "NextLevelPanel/Title"));
        Assert.Equal(BattleSigns.RandomLevels, Text(game, "NextLevelPanel/Groups"));
    }

    [Fact]
    public void A_banner_names_each_level_as_it_begins_and_goes_after_a_while()
    {
        using var game = new TestGame();
        var banner = game.FindPath(Signs + "LevelBanner");
        game.Frames(5);
        Assert.False(banner.ActiveSelf);

        game.StartBattle();
        game.Frames(1);
        Assert.True(banner.ActiveSelf);
        Assert.Equal("关卡 1", Text(game, "LevelBanner/Text"));
        // The extra 0.1 seconds carries the run safely past the moment the banner goes.
        game.Run(game.Content.Signs!.BannerSeconds + 0.1f);
        Assert.False(banner.ActiveSelf);

        game.TapKey(Key.N);
        Assert.True(banner.ActiveSelf);
        Assert.Equal("关卡 2", Text(game, "LevelBanner/Text"));
    }

    [Fact]
    public void A_boss_coming_has_a_banner_of_its_own_with_its_name()
    {
        using var game = new TestGame();
        // The first level with a boss; the panel's index of a level is the same as the player's
        // level.
        var bossLevel = game.Content.Levels.ToList().FindIndex(l => l.Boss > 0);
        game.StartBattle();
        SkipTo(game, bossLevel);
        var banner = game.FindPath(Signs + "BossBanner");
        Assert.False(banner.ActiveSelf);

        game.RunUntil(() => game.Quest._tempBoos > 0, 30f, "the boss to come");
        // One more frame lets the banner follow the boss counter that ended the wait.
        game.Frames(1);

        Assert.True(banner.ActiveSelf);
        Assert.Equal(BattleSigns.BossPrefix + game.Content.Signs!.BossNames[game.Content.Levels[bossLevel].BossPrefab!], Text(game, "BossBanner/Text"));
    }
}
