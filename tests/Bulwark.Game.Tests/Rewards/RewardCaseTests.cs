/*
 * Covers what surrounds a single grant: the growing free gold, requests that replace one another,
 * ids outside the placements, the connection flag, a missing owner, the retry delay and the
 * continue control. Requests go through VideoGame, and MAXReward._idRewardButton holds the pending
 * id, which must be back at 0 after the reward whether or not the grant worked. Several tests
 * raise a second reward to show that it pays nothing.
 */
using Bulwark.Engine;
using Bulwark.Game.Battle;
using Bulwark.Game.Powers;
using Bulwark.Game.Rewards;
using Bulwark.Game.Scenes;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Tests.Rewards;

public sealed class RewardCaseTests
{
    [Fact]
    public void FreeGoldClimbsByAThousandKeepsItsStepAcrossAReloadAndStartsAgainWithTheProgram()
    {
        // Both games share this store, so whatever is saved carries over. The gold step is
        // expected back at its first value in the second game, which means it lives in memory: it
        // outlasts a scene reload but not the program.
        var store = new MemoryStore();
        using (var v = new VideoGame(store: store))
        {
            Assert.Equal("+1K", v.Rewards._rewardMoneyDisplayText!.Content);
            var paid = new List<int>();
            for (var i = 0; i < 4; i++)
            {
                // Measured around each video, so each entry is that grant alone: 1000, 2000, 3000,
                // 4000. The label shows the next amount, hence +5K after the fourth.
                var before = v.Game.Wallet.GetMoney();
                v.Watch(Placements.FreeGold);
                paid.Add(v.Game.Wallet.GetMoney() - before);
            }
            Assert.Equal(new[] { 1000, 2000, 3000, 4000 }, paid);
            Assert.Equal("+5K", v.Rewards._rewardMoneyDisplayText!.Content);

            v.Game.Screen.RestartGame(0);
            v.Game.WaitForReload();
            // Right from the new scene's start, not only after the next grant.
            Assert.Equal("+5K", v.Game.Find<MAXReward>()._rewardMoneyDisplayText!.Content);
            var money = v.Game.Wallet.GetMoney();
            v.Watch(Placements.FreeGold);
            Assert.Equal(5000, v.Game.Wallet.GetMoney() - money);
        }
        using var again = new VideoGame(store: store);                 // a new process on the same save
        Assert.Equal("+1K", again.Rewards._rewardMoneyDisplayText!.Content);
        var start = again.Game.Wallet.GetMoney();
        again.Watch(Placements.FreeGold);
        Assert.Equal(1000, again.Game.Wallet.GetMoney() - start);
    }

    [Fact]
    public void FreeGoldStopsGrowingAtElevenThousand()
    {
        using var v = new VideoGame();
        // The ten grants pay 1000 up to 10000 and leave the step at 11000; the two that follow
        // both pay 11000 and leave the label alone.
        for (var i = 0; i < 10; i++) v.Watch(Placements.FreeGold);
        Assert.Equal("+11K", v.Rewards._rewardMoneyDisplayText!.Content);
        for (var i = 0; i < 2; i++)
        {
            var before = v.Game.Wallet.GetMoney();
            v.Watch(Placements.FreeGold);
            Assert.Equal(11000, v.Game.Wallet.GetMoney() - before);
            Assert.Equal("+11K", v.Rewards._rewardMoneyDisplayText!.Content);
        }
    }

    [Fact]
    public void ALaterRequestReplacesThePendingOneAndASecondRewardGrantsNothing()
    {
        using var v = new VideoGame();
        var rampage = v.Game.Find<Rampage>();
        v.Ask(Placements.RampageFirstLine);
        // Only one request can be pending, so this one overwrites the first and the first line's
        // timer must stay at zero.
        v.Ask(Placements.RampageSecondLine);
        v.Reward();
        Assert.Equal((false, true), (rampage._timer[0] > 0f, rampage._timer[1] > 0f));
        Assert.Equal("X2", rampage.multiplierDisplayText[1].Content);
        // Raised directly, with no request behind it. A second grant would push the stage beyond
        // X2.
        v.P.Ads.Event("onAdReward");
        v.Game.Frames(1);
        Assert.Equal("X2", rampage.multiplierDisplayText[1].Content);
        // The first reward cleared the pending id, so the extra one is counted under id 0 and
        // sends no watch event.
        Assert.Equal(1, v.Granted(0));
        Assert.Single(v.Events, e => e.Operation == "VideoAdsWatch");
    }

    /// <summary>
    /// 0 and 34 lie just outside the range of 1 to 33, and -5 covers negative ids.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(34)]
    [InlineData(-5)]
    public void AnIdThatIsNoPlacementShowsAVideoAndReportsAndGrantsNothing(int id)
    {
        using var v = new VideoGame();
        var shows = v.P.Ads.Shows;
        var before = GameBootstrap.Snapshot(v.Game.Host);
        v.Watch(id);
        // The video is shown and its reward is counted under the odd id, yet no event is sent and
        // neither money nor gems move.
        Assert.Equal(shows + 1, v.P.Ads.Shows);
        Assert.Empty(v.Events);
        Assert.Equal(1, v.Granted(id));
        Assert.Equal((before.Money, before.Gems), (GameBootstrap.Snapshot(v.Game.Host).Money, GameBootstrap.Snapshot(v.Game.Host).Gems));
        Assert.Equal(0, v.Rewards._idRewardButton);
    }

    /// <summary>
    /// Only a local network gives 1; a carrier connection counts as 0, just like no connection.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, 1)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, 0)]
    [InlineData(NetworkReachability.NotReachable, 0)]
    public void TheConnectionFlagOfARequestGoesWithAllThreeEventsAndTheLog(NetworkReachability reach, int flag)
    {
        using var v = new VideoGame();
        ((NullPlatformServices)v.Game.Host.Platform).InternetReachability = reach;
        v.Watch(Placements.TenGems);
        // One flag each for the available, started and watched events, all from the same request.
        Assert.Equal(new[] { flag, flag, flag }, v.Events.Select(e => e.Connection).ToArray());
        Assert.Equal(1, v.P.Count(MAXReward.InternetLog + flag.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void AGrantWhoseOwnerIsGoneLogsOneErrorAndLeavesNothingPending()
    {
        using var v = new VideoGame();
        // Kept so that the owner can be put back before the second reward.
        var towers = v.Rewards._towerWrapper!;
        v.Rewards._towerWrapper = null;
        v.Watch(Placements.TowerHeal);
        Assert.Single(v.Game.Errors, e => e.Contains("get_tower_heal", StringComparison.Ordinal));
        v.Game.Errors.Clear();
        Assert.Equal(0, v.Rewards._idRewardButton);
        // With the owner back, a request left pending would now build a tower; slot 0 staying
        // empty proves it was dropped when the grant failed.
        v.Rewards._towerWrapper = towers;
        v.P.Ads.Event("onAdReward");                    // the same show's reward again: nothing left to pay
        v.Game.Frames(1);
        Assert.Equal(0, towers.towersBusy[0]);
        // The watch event belongs to a grant that worked, so a failed one leaves it out.
        Assert.DoesNotContain(v.Events, e => e.Operation == "VideoAdsWatch");
    }

    [Fact]
    public void TheFullSceneGivesEveryPlacementItsOwner()
    {
        using var v = new VideoGame();
        // Both checks return what is missing, so an empty result means that each owner and control
        // was found; a failure lists the gaps.
        Assert.Empty(v.Rewards.MissingOwners());
        Assert.Empty(RewardControlsPart.Unwired(v.Rewards));
    }

    [Fact]
    public void TheFailedLoadsOfTheUnusedAdNetworkBackOffUpToAMinute()
    {
        // The delay is 2 to the power of the attempt and stops at the sixth: 2, 4, 8, 16, 32, 64,
        // then 64 again for the seventh.
        Assert.Equal(new[] { 2f, 4f, 8f, 16f, 32f, 64f, 64f }, Enumerable.Range(1, 7).Select(MAXReward.RetryDelay).ToArray());
        using var v = new VideoGame(start: false);
        // Two failures in a row bring the counter to 2, and a successful load sets it back to 0,
        // so the next failure starts again from the short delay.
        v.Rewards.OnRewardedAdFailedEvent("x", 3);
        v.Rewards.OnRewardedAdFailedEvent("x", 3);
        Assert.Equal(2, v.Rewards.retryAttempt);
        v.Rewards.OnRewardedAdLoadedEvent("x");
        Assert.Equal(0, v.Rewards.retryAttempt);
    }

    [Fact]
    public void TheContinueControlOfTheDefeatWindowResumesTheRunAtItsLevelAfterTheVideo()
    {
        using var v = new VideoGame();
        // Moves the run on to level 1, so that resuming there can be told apart from a new game at
        // level 0.
        v.Game.Quest.TestingWaveDeleteThisFunc();
        v.Game.Castle.TakeDamage(1_000_000, null);
        v.Game.RunUntil(() => v.Game.Screen.DeadWindow.ActiveSelf, 5f, "the defeat window");
        var loads = v.Game.Host.Scenes.LoadCount;
        v.Game.Click("GameCanvas/DeadWindow/Panel/" + RewardControlsPart.ContinueButtonName);
        // The click only makes the request pending; nothing resumes until the reward comes.
        Assert.Equal(Placements.ContinueGame, v.Rewards._idRewardButton);
        v.Reward();
        v.Game.RunUntil(() => v.Game.Host.Scenes.LoadCount >= loads + 2 && v.Game.Host.FindObjectOfType<MenuUI>() is { } m && m.GameUIWrapper.ActiveSelf, 10f, "the run to resume");
        // Isdead is static and outlasts the scene, so it has to be cleared for the resumed run not
        // to begin already lost.
        Assert.Equal((1, 1, false), (v.Game.Player.level, QuestManager.ContinueCounter, MainBuild.Isdead));
    }
}
