/*
 * Follows the gold chests from their timed arrival through the tap, the reward window and the
 * video that pays out, and checks the row of boss items that shows a run's progress. Taps go
 * through the real pointer input and camera projection, so the hit test is covered as well. The
 * video tests use VideoGame, where the test itself decides when the reward arrives. Timing tests
 * run on undefended content and step the game clock by hand.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.Battle;
using Bulwark.Game.Economy;
using Bulwark.Game.Rewards;
using Bulwark.Game.Shared;
using Bulwark.Game.Tests.Rewards;
using Bulwark.Game.Tests.Support;

namespace Bulwark.Game.Tests.Economy;

public sealed class ChestTests
{
    /// <summary>
    /// Leaves out the template that chests are made from and chests already destroyed, so the count
    /// is that of chests on the field.
    /// </summary>
    private static List<ChestPickUp> Chests(TestGame g) => g.Host.FindObjectsOfType<ChestPickUp>().Where(c => !c.GameObject.IsTemplate && !c.GameObject.IsDestroyed).ToList();

    /// <summary>A press and release on the chest where the camera shows it.</summary>
    private static void Tap(TestGame g, ChestPickUp chest)
    {
        // Aims 0.9 above the chest's origin, so the pointer meets its body and not the ground
        // point it stands on.
        var p = g.Host.MainCamera!.WorldToScreenPoint(chest.Transform.Position + new Vector3(0f, 0.9f, 0f), g.Host.Screen);
        var at = new Vector2(p.X, p.Y);
        g.Host.Input.SetPointer(at, true);
        // Press and release each need a frame of their own; without this one the game would only
        // see the released state.
        g.Frames(1);
        g.Host.Input.SetPointer(at, false);
        g.Frames(1);
    }

    [Fact]
    public void TheFirstChestComesTenSecondsIntoAGameAndTheNextAfterFiftyTo119Seconds()
    {
        using var g = new TestGame(TestContent.Undefended());
        g.Run(20f);
        Assert.Empty(Chests(g));                                    // nothing while the menu shows
        g.StartBattle();
        g.Run(9.8f);
        Assert.Empty(Chests(g));
        // Together 10.2 seconds, so the two checks close in on the ten-second mark from both
        // sides.
        g.Run(0.4f);
        var first = Assert.Single(Chests(g));
        var places = g.Content.Chests!.Places.Select(p => p.ToVector3()).ToList();
        Assert.Contains(first.Transform.Position, places);
        // The chest's forward axis must point along negative Z, compared to three decimals.
        Assert.Equal(0f, Vector3.Distance(Vector3.Transform(Vector3.UnitZ, first.Transform.Rotation), -Vector3.UnitZ), 3);
        // The wait until the next chest, drawn as a whole number of seconds when the first one
        // appeared.
        var next = g.Find<RandomChest>()._timer;
        Assert.InRange(next, 50f, 119f);
        Assert.Equal(MathF.Round(next), next);
        // About 0.2 seconds have passed since the first chest. With a wait of 50 this run ends
        // near 59.9 seconds, just before the chest due at 60, and the next run ends near 60.5.
        g.Run(next - 0.3f);
        Assert.Single(Chests(g));                                   // the untapped chest stays
        g.Run(0.6f);
        Assert.Equal(2, Chests(g).Count);
    }

    [Fact]
    public void ATappedChestOpensItsWindowBurstsAndIsGoneAndTheVideoPaysTheAmountHeldWhenItsRewardArrives()
    {
        using var v = new VideoGame();
        var g = v.Game;
        var chests = g.Find<RandomChest>();
        g.RunUntil(() => Chests(g).Count == 1, 11f, "the first chest");
        var chest = Chests(g)[0];
        var rewards = v.Rewards;
        // Set before the tap, because the window's text is written when the chest opens it.
        rewards.RandomChestOfGold = 1111;
        Tap(g, chest);
        Assert.True(chest.GameObject.IsDestroyed || !chest.GameObject.IsAlive());
        Assert.Empty(Chests(g));
        var window = chests.ChestWindowUI!.GameObject;
        Assert.True(window.ActiveSelf);
        Assert.Equal("<color=#ffdc30>+1111 gold</color>", chests._displayMoneyText!.Content);
        Assert.True(chests.particleGold!.IsPlaying);
        Assert.Equal(chest.Transform.Position, chests.particleGold.Transform.Position);

        g.Click("GameCanvas/" + ChestsPart.ChestWindowName + "/Panel/" + ChestsPart.VideoButtonName);
        Assert.False(window.ActiveSelf);
        Assert.Equal(Placements.ChestOfGold, rewards._idRewardButton);
        // Changed between the click and the reward, to show that the payout uses the amount held
        // on arrival and not the 1111 shown earlier.
        rewards.RandomChestOfGold = 2222;                           // what the chest holds when the reward comes
        var money = g.Wallet.GetMoney();
        v.Reward();
        Assert.Equal(2222, g.Wallet.GetMoney() - money);
        Assert.NotEqual(2222, rewards.RandomChestOfGold);
        // The payout also draws the next amount, from 800 to 2499.
        Assert.InRange(rewards.RandomChestOfGold, 800, 2499);
        chests.OpenChestWindow();
        Assert.Equal(RandomChest.Label(rewards.RandomChestOfGold), chests._displayMoneyText.Content);
    }

    [Fact]
    public void ClosingTheWindowPaysNothing()
    {
        using var v = new VideoGame();
        var g = v.Game;
        g.RunUntil(() => Chests(g).Count == 1, 11f, "the first chest");
        Tap(g, Chests(g)[0]);
        var money = g.Wallet.GetMoney();
        g.Click("GameCanvas/" + ChestsPart.ChestWindowName + "/Panel/CloseButton");
        g.Run(1f);
        Assert.False(g.Find<RandomChest>().ChestWindowUI!.GameObject.ActiveSelf);
        Assert.Empty(v.Events);
        Assert.True(g.Wallet.GetMoney() >= money);
    }

    [Fact]
    public void ContentWithoutChestPlacesIsRefused()
    {
        // The JSON is complete and parses, so the refusal comes from Validate and concerns the
        // empty list alone.
        var json = """{"firstAfterSeconds":10,"laterMinSeconds":50,"laterMaxSeconds":119,"places":[],"bossItems":12,"levelsPerBossItem":5}""";
        var e = Assert.Throws<ContentException>(() => ChestChecks.Validate(Bulwark.Game.Shared.Content.ContentFiles.Parse<ChestContent>(json, ChestContent.FileName)));
        Assert.Equal(("chests.json", "places"), (e.File, e.Entry));
    }

    /// <summary>
    /// Each of the 12 items stands for five levels, so level / 5 items are marked and the next one
    /// is revealed. Level 59 marks 11 and reveals index 11; from level 60 on all 12 are marked and
    /// none is left to reveal, written as -1.
    /// </summary>
    [Theory]
    [InlineData(0, "", 0)]
    [InlineData(4, "", 0)]
    [InlineData(5, "x", 1)]
    [InlineData(12, "xx", 2)]
    [InlineData(59, "xxxxxxxxxxx", 11)]
    [InlineData(60, "xxxxxxxxxxxx", -1)]
    [InlineData(1000, "xxxxxxxxxxxx", -1)]
    public void TheBossRowMarksTheBlocksBehindTheRunAndRevealsTheCurrentOne(int level, string marked, int revealed)
    {
        var store = new MemoryStore();
        store.SetInt(SaveKeys.TempLevel, level);                    // a continue brings the run's level across the reload
        using var g = new TestGame(TestContent.Undefended(), store);
        g.StartBattle();
        var items = g.FindPath("GameCanvas/GameUIWrapper/" + ChestsPart.BossRowName).GetComponentsInChildren<BossItem>();
        Assert.Equal(12, items.Count);
        // Draws the row as text, x for a marked item and a dot for an open one, so a failure shows
        // the whole row at once.
        Assert.Equal(marked.PadRight(12, '.'), string.Concat(items.Select(i => i.checker.ActiveSelf ? 'x' : '.')));
        // A white avatar means revealed. That holds for the marked items and the current one,
        // while later bosses stay tinted.
        for (var i = 0; i < items.Count; i++)
            Assert.Equal(i < marked.Length || i == revealed, items[i].avatar.Color == Color.White);
    }
}
