/*
 * Checks what the earning building pays, both for time away and for minutes of play. The tests
 * fill a Launches store, start a game on it, then compare the EarnBuild component, the wallet and
 * the store. Time away is the gap between the LastSession stamp and the clock at launch, so the
 * stamp has to be in the store before Launch is called. The stored earnLevel counts from zero and
 * the building's level is one higher: a stored 2 is level 3, which pays 3 gold a minute.
 */
using System.Globalization;
using Bulwark.Engine;
using Bulwark.Game.Economy;
using Bulwark.Game.Tests.Support;

namespace Bulwark.Game.Tests.Economy;

public class OfflineEarningsTests
{
    private const string OfflineWindow = "GameCanvas/OfflineEarn";

    /// <summary>A save whose last session ended <paramref name="away"/> seconds before the next launch.</summary>
    private static Launches AwayFor(double away, int earnLevel)
    {
        var l = Launches.WithMoney(1000f);
        l.Store.SetInt("earnLevel", earnLevel);
        // The stamp uses the round-trip format with the invariant culture, so it keeps its offset
        // and fractions of a second and reads the same on a machine with other regional settings.
        l.Store.SetString("LastSession", l.Now.AddSeconds(-away).ToString("o", CultureInfo.InvariantCulture));
        return l;
    }

    /// <summary>
    /// The offer is whole minutes away times the level: 5440 s is 90 full minutes, times level 2,
    /// which gives 180. Under a minute there is no offer, and from exactly 28800 s the flat 1000
    /// replaces the product, even where the product was higher a second earlier.
    /// </summary>
    [Theory]
    [InlineData(30.0, 0, 0)]
    [InlineData(59.0, 0, 0)]
    [InlineData(61.0, 0, 1)]
    [InlineData(5440.0, 1, 180)]      // 90 min 40 s at level 2
    [InlineData(28799.0, 4, 2395)]    // just under 8 h: level 5 × 479 whole minutes
    [InlineData(28800.0, 4, 1000)]    // 8 h: the flat reward, whatever the level
    [InlineData(3e9, 0, 1000)]        // about a century: no overflow
    public void AnAbsenceOffersWhatTheBuildingEarnedOncePerLaunch(double away, int earnLevel, int offer)
    {
        var l = AwayFor(away, earnLevel);
        using var game = l.Launch();
        var earn = game.Find<EarnBuild>();
        var window = game.FindPath(OfflineWindow);
        Assert.Equal(offer, earn.OfflineEarn);
        Assert.Equal(offer > 0, window.ActiveSelf);
        // Offered at launch, over the menu.
        Assert.Equal(offer > 0, game.FindPath("GameCanvas").GetComponent<Canvas>()!.SortOrder > game.FindPath("MenuCanvas").GetComponent<Canvas>()!.SortOrder);
        if (offer > 0) Assert.Equal("+" + offer.ToString(CultureInfo.InvariantCulture), earn._earnOfflineDisplayText!.Content);
        Assert.True(EarnBuild._inGame);
        // The wallet still holds its starting 1000, because launching only makes the offer; the
        // money moves when the window is closed, doubled or left by quitting.
        Assert.Equal(1000f, game.Wallet._money);
    }

    /// <summary>
    /// The save behind these rows gives an offer of 180, so the video row expects twice that and
    /// the others the plain sum.
    /// </summary>
    [Theory]
    [InlineData("collect", 180f)]
    [InlineData("escape", 180f)]
    [InlineData("video", 360f)]
    [InlineData("quit", 180f)]
    public void TheOfferIsPaidOnceWhenCollectedDoubledOrLeftUntilQuit(string how, float paid)
    {
        var l = AwayFor(5440.0, 1);
        var game = l.Launch();
        var earn = game.Find<EarnBuild>();
        switch (how)
        {
            case "collect": game.Click(OfflineWindow + "/Panel/CollectButton"); break;
            case "escape": game.TapKey(Key.Escape); break;
            case "video": earn.AdsCollectX2(); break;
            default: l.Quit(game); break;
        }
        // Reading the store rather than the wallet proves that the payment was saved, and it is
        // the one check that also works after the game has quit.
        Assert.Equal(1000f + paid, l.Store.GetFloat("_money"));
        if (how == "quit") return;
        Assert.False(game.FindPath(OfflineWindow).ActiveSelf);
        Assert.Equal(0, game.FindPath("GameCanvas").GetComponent<Canvas>()!.SortOrder);
        Assert.Equal(0, earn.OfflineEarn);
        // OfflineEarn is zero by now, so closing or doubling a second time must add nothing.
        // Without that reset, repeated calls would pay the offer again.
        earn.CloseWindow();
        earn.AdsCollectX2();
        Assert.Equal(1000f + paid, game.Wallet._money);
        game.Dispose();
    }

    [Fact]
    public void ASecondSceneLoadInTheSameProcessOffersNothing()
    {
        var l = AwayFor(7200.0, 0);
        using var game = l.Launch();
        game.Find<EarnBuild>().CloseWindow();
        // Three more hours at level 1 would be worth 180 if the reload measured time away again,
        // so a zero offer below shows that it does not.
        l.Clock!.UtcNow = l.Clock.UtcNow.AddHours(3);
        game.Screen.RestartGame(0);
        game.WaitForReload();
        Assert.Equal(0, game.Find<EarnBuild>().OfflineEarn);
        Assert.False(game.FindPath(OfflineWindow).ActiveSelf);

        // The next launch measures from the stamp the reload wrote.
        var stamp = l.StoredStamp();
        l.Kill(game);
        Assert.InRange(l.Now - stamp, TimeSpan.Zero, TimeSpan.FromSeconds(1));
    }

    [Fact]
    public void TheBuildingPaysItsLevelEveryMinuteOfPlayAndShowsItsRate()
    {
        var l = Launches.WithMoney(0f);
        l.Store.SetInt("earnLevel", 2);
        using var game = l.Launch();
        var earn = game.Find<EarnBuild>();
        Assert.Equal(3, earn.level);
        Assert.Equal("+3/分钟", earn._earnDisplayText!.Content);
        Assert.Equal("+3/分钟", earn._earnDisplayTextWindow!.Content);
        // The timer counts up and has already moved during the launch frames. Running 30 minus
        // that value brings it to 30 s, half of the 60 s period, hence a bar at 0.5.
        var start = earn.timer;
        game.Run(30f - start);
        Assert.Equal(0.5f, earn._progress!.FillAmount, 2);
        Assert.Equal(0f, game.Wallet._money);
        game.RunUntil(() => game.Wallet._money > 0f, 31f, "the minute's pay");
        Assert.Equal(3f, game.Wallet._money);

        // A pause stops the income: it is paid for play, not for waiting.
        game.Screen.PauseActive();
        // Two minutes would bring two more payments of 3 if the timer kept running during the
        // pause.
        game.Run(120f);
        Assert.Equal(3f, game.Wallet._money);

        earn.Upgrade();
        Assert.Equal((4, 3, "+4/分钟"), (earn.level, l.Store.GetInt("earnLevel"), earn._earnDisplayText.Content));
    }

    [Fact]
    public void AFreshStoreStartsTheBuildingAtLevelOneAndAnUpgradeKeepsAfterAReload()
    {
        var l = new Launches();
        var game = l.Launch();
        Assert.Equal((1, "+1/分钟"), (game.Find<EarnBuild>().level, game.Find<EarnBuild>()._earnDisplayText!.Content));
        Assert.False(game.FindPath(OfflineWindow).ActiveSelf);
        // UpdateLevel finishes item 5 directly, without a purchase or a countdown, and the
        // building goes from level 1 to 2.
        Launches.Item(game, 5).UpdateLevel();
        Assert.Equal(2, game.Find<EarnBuild>().level);
        game.Screen.RestartGame(0);
        game.WaitForReload();
        Assert.Equal(2, game.Find<EarnBuild>().level);
        Assert.Equal(1, l.Store.GetInt("earnLevel"));
        game.Dispose();
    }
}
