/*
 * Follows timed shop upgrades through buying, counting down, quitting, time away and finishing. A
 * running item lives in the store as _isprocess, timer and Level keys ending in its id, next to
 * one LastSession stamp. On launch TimeLastSession turns that stamp into a span, and the running
 * items subtract it from their timers, so the stamp and the timers must be saved at the same
 * moment. Launches keeps store and clock across several games, which lets a test quit, move the
 * clock and start again.
 */
using System.Globalization;
using Bulwark.Engine;
using Bulwark.Game.Economy;
using Bulwark.Game.Tests.Support;

namespace Bulwark.Game.Tests.Economy;

public class TimedUpgradeTests
{
    /// <summary>
    /// The item id is also the suffix of its save keys, as in Level2, timer2 and _isprocess2.
    /// </summary>
    private const int Tap = 2;
    private const string TapCard = Launches.Window + "/Page1/TapDamageCard";

    /// <summary>Tap damage at level 8 of the shipped table: a 7200 s countdown for 2250 gold.</summary>
    private static Launches AtTwoHourLevel()
    {
        // WithMoney without arguments gives 100000 gold and 100 gems, the amounts that later
        // checks count from.
        var l = Launches.WithMoney();
        l.Store.SetInt("Level2", 8);
        return l;
    }

    [Fact]
    public void ABoughtCountdownRunsWithTheShopClosedAndShowsItsTimeBarAndBadge()
    {
        var l = AtTwoHourLevel();
        var game = l.Launch();
        game.StartBattle();
        game.Click("GameCanvas/GameUIWrapper/ShopButton");
        game.Click("GameCanvas/WindowsUI/UpgradeWindow/Panel/Tab1");
        Assert.Equal("2250", game.FindPath(TapCard + "/BuyButton/PriceWrapper/Price").GetComponent<Text>()!.Content);
        game.Click(TapCard + "/BuyButton");
        // Level 8 costs 250 × 9 = 2250. The running flag, the full time and a fresh stamp are
        // stored with the purchase, so a game that ends right afterwards keeps the countdown.
        Assert.Equal(100000f - 2250f, game.Wallet._money);
        Assert.Equal((1, 7200f), (l.Store.GetInt("_isprocess2"), l.Store.GetFloat("timer2")));
        Assert.Equal(game.Host.Clock.UtcNow, l.StoredStamp());
        game.Click("GameCanvas/WindowsUI/UpgradeWindow/Panel/CloseButton");

        var item = Launches.Item(game, Tap);
        var startedAt = game.Seconds;
        // The small tolerance absorbs rounding in the summed frame times, which could otherwise
        // cost one more frame.
        game.RunUntil(() => game.Seconds - startedAt >= 100.0 - 1e-6, 101f, "100 s of the countdown");
        // 7200 − 100 leaves 7100 s, which is 1 h 58 min 20 s, with the shop window closed all the
        // while.
        Assert.Equal("1:58:20", item.timerDisplayText!.Content);
        Assert.Equal(100f / 7200f, item.researchProgressDisplay!.FillAmount, 3);
        Assert.True(game.FindPath(TapCard + "/Running").ActiveSelf);
        Assert.Equal(2, TapDamage.TapDamageValue);
        var badge = game.FindPath("GameCanvas/GameUIWrapper/ShopButton/Badge");
        Assert.True(badge.ActiveSelf);
        Assert.Equal("1", badge.Transform.Find("Count")!.GameObject.GetComponent<Text>()!.Content);
        game.Dispose();
    }

    /// <summary>
    /// Hours do not roll over into days, so 90000 s reads 25:00:00. Fractions are dropped, as with
    /// 3725.5, except that a value a hair below a whole second counts as that second: 59.9999 shows
    /// a full minute.
    /// </summary>
    [Theory]
    [InlineData(90000.0, "25:00:00")]
    [InlineData(3725.5, "1:02:05")]
    [InlineData(59.9999, "0:01:00")]
    [InlineData(0.4, "0:00:00")]
    public void TheCountdownLabelIsHoursMinutesSeconds(double seconds, string label) =>
        Assert.Equal(label, UpgradeDetails.FormatTimer((float)seconds));

    /// <summary>Bought, 100 s played, quit, then away for a while (negative: the clock was set back).</summary>
    [Theory]
    [InlineData(8000.0, 9, null)]          // longer than the whole countdown: done at once
    [InlineData(7150.0, 9, null)]          // longer than what was left: done in the first frame
    [InlineData(3600.0, 8, "0:58:20")]     // resumes with the span subtracted
    [InlineData(-86400.0, 8, "1:58:20")]   // clock set back a day: nothing changes
    public void TimeAwayComesOffTheCountdown(double away, int level, string? label)
    {
        // About 7100 s remain at the quit. An hour away leaves 3500 s, or 0:58:20, while 7150 s is
        // more than what remains and finishes the upgrade. A negative span must not add time, so
        // the label stays at 1:58:20.
        var l = AtTwoHourLevel();
        var game = l.Launch();
        var item = Launches.Item(game, Tap);
        item.Upgrade();
        game.Run(100f);
        l.Quit(game);
        l.Away(away);

        game = l.Launch();
        item = Launches.Item(game, Tap);
        Assert.Equal(level, item.Level);
        Assert.Equal(level, l.Store.GetInt("Level2"));
        if (label is null)
        {
            Assert.Equal(0, l.Store.GetInt("_isprocess2"));
            // Finishing has to apply the effect as well as the level: tap damage goes from 2 to 7,
            // in memory and in the store.
            Assert.Equal(7, TapDamage.TapDamageValue);
            Assert.Equal(7, l.Store.GetInt("TapDamageValue"));
            Assert.False(item.IsRunning);
        }
        else
        {
            Assert.True(item.IsRunning);
            Assert.Equal(label, item.timerDisplayText!.Content);
            Assert.Equal(2, TapDamage.TapDamageValue);
            Assert.InRange(item.researchProgressDisplay!.FillAmount, 0f, 1f);
            // The bar shows the elapsed share of the full 7200 s, not of the time left at launch,
            // so it does not jump back to empty after a restart.
            Assert.Equal((7200f - item.timer) / 7200f, item.researchProgressDisplay.FillAmount, 4);
        }
        game.Dispose();
    }

    /// <summary>
    /// The stored values lie well away from the defaults. If the finish ran before the values were
    /// loaded, tap damage would step from 2 to 7 instead of from 57 to 62.
    /// </summary>
    [Theory]
    [InlineData(1, "MoneyForKill", 2.2f, 2.5f)]
    [InlineData(2, "TapDamageValue", 57f, 62f)]
    [InlineData(3, "boostDamage", 31f, 41f)]
    [InlineData(5, "earnLevel", 4f, 5f)]
    public void AnUpgradeThatFinishedWhileClosedStepsTheStoredValueNotTheDefault(int id, string key, float stored, float after)
    {
        var l = Launches.WithMoney();
        var asFloat = key == "MoneyForKill";
        if (asFloat) l.Store.SetFloat(key, stored);
        else l.Store.SetInt(key, (int)stored);
        l.Store.SetInt("Level" + id.ToString(CultureInfo.InvariantCulture), 3);
        l.Store.SetInt("_isprocess" + id.ToString(CultureInfo.InvariantCulture), 1);
        l.Store.SetFloat("timer" + id.ToString(CultureInfo.InvariantCulture), 10f);
        // An hour away easily covers the 10 s left on the timer, so the upgrade finishes during
        // the launch, when the order of loading matters.
        l.Store.SetString("LastSession", l.Now.AddHours(-1).ToString("o", CultureInfo.InvariantCulture));

        using var game = l.Launch();
        Assert.Equal(4, Launches.Item(game, id).Level);
        Assert.Equal(after, asFloat ? l.Store.GetFloat(key) : l.Store.GetInt(key), 4);
        Assert.Equal(0, l.Store.GetInt("_isprocess" + id.ToString(CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void AStampWrittenUnderOneCultureIsReadUnderAnother()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            var l = AtTwoHourLevel();
            // This culture uses a non-Gregorian calendar by default, so a stamp written with the
            // current culture would carry another year; the check on "2026-03-01T" would catch
            // that.
            CultureInfo.CurrentCulture = new CultureInfo("ar-SA");
            var game = l.Launch();
            Launches.Item(game, Tap).Upgrade();
            l.Quit(game);
            var written = l.Store.GetString("LastSession");

            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            l.Away(600);
            game = l.Launch();
            Assert.InRange(TimeLastSession.ts.TotalSeconds, 600.0, 600.5);
            // The countdown had barely started before the quit, so 600 s away leaves about 6600 of
            // 7200.
            Assert.Equal(6600f, Launches.Item(game, Tap).timer, 0);
            Assert.StartsWith("2026-03-01T", written, StringComparison.Ordinal);
            game.Dispose();
        }
        finally
        {
            // The culture belongs to the running thread, so it is put back even after a failed
            // check; otherwise later tests could inherit it.
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Each row gives the stamp, the launch time and the expected seconds. In the first, 17:00 at
    /// +09:00 is 08:00 UTC and the launch is at 08:10 UTC, hence 600, although the local times look
    /// hours apart. Stamps that lie in the future, cannot be read or do not exist count as zero.
    /// </summary>
    public static TheoryData<string?, string, double> Stamps() => new()
    {
        { "2026-03-01T17:00:00.0000000+09:00", "2026-03-01T08:10:00Z", 600 },        // written in Tokyo, read in Paris
        { "2026-03-29T00:59:00.0000000+00:00", "2026-03-29T02:01:00+01:00", 120 },   // across the change to summer time
        { "2026-10-25T01:59:00.0000000+01:00", "2026-10-25T01:01:00+00:00", 120 },   // and back
        { "2026-03-01T09:00:00.0000000+01:00", "2026-02-01T09:00:00+01:00", 0 },     // clock set back a month
        { "01/03/2026 09:00:00", "2026-03-01T10:00:00+01:00", 0 },                   // a culture's own form
        { "gestern", "2026-03-01T10:00:00+01:00", 0 },
        { null, "2026-03-01T10:00:00+01:00", 0 },                                    // no stamp at all
    };

    [Theory]
    [MemberData(nameof(Stamps))]
    public void TheSpanAwayIsMeasuredInUtcAndIsNeverNegativeOrGuessed(string? stamp, string now, double seconds)
    {
        var l = new Launches { Now = DateTimeOffset.Parse(now, CultureInfo.InvariantCulture) };
        if (stamp is not null) l.Store.SetString("LastSession", stamp);
        using var game = l.Launch();
        // Measured when the main scene loads, a few frames after the launch.
        if (seconds == 0) Assert.Equal(TimeSpan.Zero, TimeLastSession.ts);
        else Assert.InRange(TimeLastSession.ts.TotalSeconds, seconds, seconds + 0.5);

        // Never the span of an earlier load: a stamp gone bad after a good one counts no time at all.
        l.Store.SetInt("LastSession", 5);
        game.Find<TimeLastSession>().CheckTime();
        Assert.Equal(TimeSpan.Zero, TimeLastSession.ts);
    }

    /// <summary>
    /// A stored running flag at these levels is cleared on launch and does not resume. The level
    /// itself is left alone, so 40 stays 40 even though the table ends at 9.
    /// </summary>
    [Theory]
    [InlineData(9)]    // the last entry of the table
    [InlineData(40)]   // past the end of a table that has since been shortened
    public void AnItemAtItsTopLevelRefusesEveryWayToBuySpeedUpOrFinish(int level)
    {
        var l = Launches.WithMoney();
        l.Store.SetInt("Level2", level);
        l.Store.SetInt("_isprocess2", 1);
        l.Store.SetFloat("timer2", 50f);
        using var game = l.Launch();
        var item = Launches.Item(game, Tap);
        Assert.False(item.IsRunning);
        Assert.Equal(0, l.Store.GetInt("_isprocess2"));

        item.Upgrade();
        item.UseUpgrade();
        item.AdsUpgradeProcess();
        item.GemUpgradeProcess();
        game.Frames(2);
        // Neither gold nor gems may be taken, since there is no further level to give in return.
        Assert.Equal((100000f, 100), (game.Wallet._money, game.Wallet._gems));
        Assert.False(item.IsRunning);
        Assert.Equal(level, item.Level);
        Assert.Equal("已满级", item.priceDisplayText!.Content);
        Assert.True(game.FindPath(TapCard + "/BuyButton/Maxed").ActiveSelf);
    }

    [Fact]
    public void SpeedUpsAndGemFinishesActOnlyWhileACountdownRuns()
    {
        var l = AtTwoHourLevel();
        using var game = l.Launch();
        var item = Launches.Item(game, Tap);
        // No countdown is running yet, so both calls must leave the gems at 100 and the timer at
        // 0.
        item.GemUpgradeProcess();
        item.AdsUpgradeProcess();
        Assert.Equal((100, 0f, false), (game.Wallet._gems, item.timer, item.IsRunning));

        // Five hours off a two-hour countdown: done at the next frame.
        item.UseUpgrade();
        Assert.Equal(0f, item.researchProgressDisplay!.FillAmount);
        item.AdsUpgradeProcess();
        // The timer may go below zero, here to −10800, and is saved like that. The item finishes
        // in the next frame's update and not inside the call, which is why a frame is run before
        // the level is checked.
        Assert.Equal(7200f - 18000f, item.timer);
        Assert.Equal(item.timer, l.Store.GetFloat("timer2"));
        Assert.Equal(game.Host.Clock.UtcNow, l.StoredStamp());
        game.Frames(1);
        Assert.Equal(9, item.Level);
        Assert.Equal(7, TapDamage.TapDamageValue);

        // At the top level now: no more countdowns there.
        item.UseUpgrade();
        Assert.False(item.IsRunning);

        // Another item: a new countdown starts from an empty bar; gems finish it after 0.1 s of game time, never while paused.
        var boost = Launches.Item(game, 3);
        boost.UseUpgrade();
        game.Run(5f);
        // Whatever the first 5 s put on the bar, starting again must set it back to zero.
        boost.UseUpgrade();
        Assert.Equal(0f, boost.researchProgressDisplay!.FillAmount);
        var gems = game.Wallet._gems;
        // With the time scale at zero, game time stands still. The gems are taken at once, but the
        // short finishing delay cannot pass, so the item is still running after a second of
        // frames.
        game.Host.Time.TimeScale = 0f;
        boost.GemUpgradeProcess();
        Assert.Equal(gems - boost.gemPrice[0], game.Wallet._gems);
        game.Run(1f);
        Assert.True(boost.IsRunning);
        game.Host.Time.TimeScale = 1f;
        // 0.2 s of moving game time is more than the 0.1 s delay, so the item finishes and boost
        // damage goes from 1 to 11.
        game.Run(0.2f);
        Assert.False(boost.IsRunning);
        Assert.Equal(11, BoostDamage.damage);
    }

    [Fact]
    public void WithGemsShortTheGemFinishClicksAndChangesNothing()
    {
        var l = Launches.WithMoney(gems: 2);
        l.Store.SetInt("Level2", 8);
        using var game = l.Launch();
        var item = Launches.Item(game, Tap);
        item.UseUpgrade();
        // The click sound is counted from here, so the check below expects one more: the button
        // answers, but gems and timer stay as they were.
        var clicks = item._clickAudios!.PlayCount;
        item.GemUpgradeProcess();
        Assert.Equal((2, 7200f, clicks + 1), (game.Wallet._gems, item.timer, item._clickAudios.PlayCount));
    }

    [Theory]
    [InlineData("timer", "nan")]
    [InlineData("timer", "text")]
    [InlineData("timer", "huge")]
    [InlineData("level", "negative")]
    public void StoredValuesThatCannotBeRightAreResetSafely(string key, string fault)
    {
        var l = Launches.WithMoney();
        // Level 1 has a 60 s countdown, the length a bad timer is reset to. A level of −3 becomes
        // 0 and is written back, while its valid 20 s timer is kept.
        l.Store.SetInt("Level2", key == "level" ? -3 : 1);
        l.Store.SetInt("_isprocess2", 1);
        // Stamping the present moment makes the time away practically nothing, so the timers
        // checked below show the reset alone. The second of slack in those ranges is for the
        // launch frames.
        l.Store.SetString("LastSession", l.Now.ToString("o", CultureInfo.InvariantCulture));
        switch (fault)
        {
            case "nan": l.Store.SetFloat("timer2", float.NaN); break;
            case "text": l.Store.SetString("timer2", "soon"); break;
            case "huge": l.Store.SetFloat("timer2", 1e30f); break;
            default: l.Store.SetFloat("timer2", 20f); break;
        }
        using var game = l.Launch();
        var item = Launches.Item(game, Tap);
        Assert.True(item.IsRunning);
        if (key == "level")
        {
            Assert.Equal((0, 0), (item.Level, l.Store.GetInt("Level2")));
            Assert.InRange(item.timer, 19f, 20f);
        }
        else
        {
            // Never a free finish: the countdown runs its full length of this level.
            Assert.InRange(item.timer, 59f, 60f);
        }
        Assert.Empty(game.Errors);
    }

    public static TheoryData<string> SaveMoments() => new() { "quit", "pause", "focus lost", "focus back", "restart", "every few seconds" };

    [Theory]
    [MemberData(nameof(SaveMoments))]
    public void TheStampAndEveryRemainingTimeAreWrittenTogether(string moment)
    {
        var l = AtTwoHourLevel();
        // A second item at the same level gives two countdowns under one stamp, so a save that
        // wrote only one of them would be noticed.
        l.Store.SetInt("Level3", 8);
        var game = l.Launch();
        game.StartBattle();
        var tap = Launches.Item(game, Tap);
        var boost = Launches.Item(game, 3);
        var launched = game.Host.Clock.UtcNow;
        tap.UseUpgrade();
        boost.UseUpgrade();
        // Half a second of play moves the timers past the values stored at the purchase, so each
        // moment below has to bring a save of its own.
        game.Run(0.5f);
        switch (moment)
        {
            case "quit": game.Host.Quit(); break;
            case "pause": game.Host.SetPause(true); break;
            case "focus lost": game.Host.SetFocus(false); break;
            // Losing focus already saves, so the game runs on before focus returns. That makes the
            // first stamp old, and only a new save on return brings the gap back to zero.
            case "focus back":
                game.Host.SetFocus(false);
                game.Run(0.5f);
                game.Host.SetFocus(true);
                break;
            case "restart": game.Screen.RestartGame(0); break;
            default: game.Run(2.1f); break;
        }
        // What the save says is left now: the stored time less the time since its stamp.
        var since = (game.Host.Clock.UtcNow - l.StoredStamp()).TotalSeconds;
        Assert.Equal(tap.timer, l.Store.GetFloat("timer2") - since, 2);
        Assert.Equal(boost.timer, l.Store.GetFloat("timer3") - since, 2);
        // The purchases wrote a stamp at the launch time, so a stamp at least one second later can
        // only come from the periodic save. The other moments save on the spot, with no time
        // passing before the check.
        if (moment == "every few seconds") Assert.InRange(l.StoredStamp(), launched.AddSeconds(1), game.Host.Clock.UtcNow);
        else Assert.Equal(0.0, since);
        Assert.True(tap.timer < 7200f);
        game.Dispose();
    }

    [Fact]
    public void AFinishedUpgradeSoundsShowsItsCueAndCountsOnTheBadgeUntilTheShopOpens()
    {
        var l = Launches.WithMoney();
        // Level 1 gives the boost item a longer countdown than the 30 s of tap damage, so it is
        // still running when the other finishes.
        l.Store.SetInt("Level3", 1);
        using var game = l.Launch();
        game.StartBattle();
        Launches.Item(game, Tap).UseUpgrade();
        Launches.Item(game, 3).UseUpgrade();
        var badge = game.Find<ShopBadge>();
        game.Frames(1);
        Assert.Equal(2, badge.Count());
        game.RunUntil(() => !Launches.Item(game, Tap).IsRunning, 31f, "the 30 s countdown");
        // The count stays at 2, now made up of one item still running and one finished but not yet
        // seen.
        Assert.Equal(2, badge.Count());
        Assert.True(badge.cue!.ActiveSelf);
        // The message shows the level counted from one, so the first finished upgrade, from stored
        // level 0 to 1, reads "等级 2".
        Assert.Equal("升级完成：点击伤害 等级 2", badge._cueDisplayText!.Content);
        Assert.Equal(1, badge.GetComponent<AudioSource>()!.PlayCount);
        // The cue hides by itself after a short time; the badge count does not depend on it.
        game.Run(3.5f);
        Assert.False(badge.cue.ActiveSelf);

        game.Click("GameCanvas/GameUIWrapper/ShopButton");
        // Opening the shop marks the finished item as seen, so only the running one is still
        // counted.
        Assert.Equal(1, badge.Count());
        Assert.Equal("1", badge._countDisplayText.Content);
    }
}
