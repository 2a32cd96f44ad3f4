/*
 * Runs the whole game in a test host and checks the battle screen: its labels, the kill count,
 * pausing, the ways out of a battle and what each of them leaves in the save store. A typical test
 * starts a battle, causes an event such as a defeat or a button press, waits for the reload and
 * then reads the rebuilt game. State crosses a reload through store keys such as NextLevel and
 * TempLevel and through statics such as GameUI.gameCouner, so many tests check both before and
 * after it.
 */
using Bulwark.Engine;
using Bulwark.Game.Battle;
using Bulwark.Game.Economy;
using Bulwark.Game.Onboarding;
using Bulwark.Game.Powers;
using Bulwark.Game.Shared;
using Bulwark.Game.Tests.Support;

namespace Bulwark.Game.Tests.Battle;

public class BattleScreenTests
{
    [Fact]
    public void AFreshInstallShowsNoKillsLevelOneAndTheStartingCapital()
    {
        using var game = new TestGame();
        var screen = game.Screen;
        Assert.Equal("0 击杀", screen._killDisplayText.Content);
        Assert.Equal("1", screen._levelDisplayText.Content);
        Assert.Equal("1500", screen._MoneyDisplayText.Content);
        Assert.Equal("10", screen.gemDispalyText.Content);
        Assert.Equal(1, game.Store.GetInt(SaveKeys.Tutorial));
        Assert.Equal(1, GameUI.gameCouner);
        // The first game counts as 1 without a stored counter; the key appears once a restart has
        // counted.
        Assert.False(game.Store.HasKey(SaveKeys.GameCounter));
        Assert.Same(screen, GameUI.Instance);
        Assert.Equal(game.Castle.health.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Castle._healthDisplayText.Content);
    }

    [Fact]
    public void TheMoneyLabelShowsTheWholePartAsTheWalletCountsIt()
    {
        var store = new MemoryStore();
        // FirstStart marks the store as used, so the game keeps the saved 12.7 instead of giving
        // the starting 1500.
        store.SetInt(SaveKeys.FirstStart, 1);
        store.SetFloat(SaveKeys.Money, 12.7f);
        store.SetInt(SaveKeys.UnitDeath, 41);
        store.SetInt(SaveKeys.GameCounter, 6);
        using var game = new TestGame(store: store);
        Assert.Equal("12", game.Screen._MoneyDisplayText.Content);
        Assert.Equal("41 击杀", game.Screen._killDisplayText.Content);
        Assert.Equal(6, GameUI.gameCouner);
        // SetMoney adds to the balance: 12.7 + 1 is 13.7 and shows 13. The 0.29 added below makes
        // 13.99, which still shows 13 because the fraction is cut off and not rounded.
        game.Wallet.SetMoney(1f);
        Assert.Equal("13", game.Screen._MoneyDisplayText.Content);
        Assert.Equal(13, game.Wallet.GetMoney());
        game.Wallet.SetMoney(0.29f);
        Assert.Equal("13", game.Screen._MoneyDisplayText.Content);
        game.Wallet.SetGems(3);
        Assert.Equal("3", game.Screen.gemDispalyText.Content);
    }

    /// <summary>
    /// The columns are the id passed to RestartGame, whether the menu shows after the reload, and
    /// the result reported in LevelFinishEvent, with null where no such event is sent.
    /// </summary>
    public static TheoryData<int, bool, string?> Restarts() => new()
    {
        { 0, true, null },
        { 1, false, null },
        { 2, true, "restart" },
    };

    [Theory]
    [MemberData(nameof(Restarts))]
    public void RestartCountsTheGameAndReloadsToTheMenuOrStraightIntoTheNextGame(int id, bool menuAfter, string? reported)
    {
        using var game = new TestGame(TestContent.QuickLoading());
        using var events = new EventLog();
        game.StartBattle();
        game.TapKey(Key.N);
        game.Run(2);
        // Time is stopped as in a pause, so the restart has to set the scale back to 1 itself.
        game.Host.Time.TimeScale = 0f;
        game.Screen.RestartGame(id);
        Assert.Equal(1f, game.Host.Time.TimeScale);
        Assert.Equal(2, game.Store.GetInt(SaveKeys.GameCounter));
        // Only id 1 writes NextLevel, the key that makes the reload skip the menu.
        Assert.Equal(id == 1, game.Store.HasKey(SaveKeys.NextLevel));
        game.WaitForReload();

        Assert.Equal(2, GameUI.gameCouner);
        Assert.Equal(menuAfter, game.Menu.MenuUIWrapper.ActiveSelf);
        Assert.Equal(!menuAfter, MenuUI.IsGame);
        Assert.Equal(0, game.Player.level);
        Assert.False(game.Store.HasKey(SaveKeys.NextLevel));
        var finishes = events.Read().Where(e => e.Event == "LevelFinishEvent").ToList();
        if (reported is null)
        {
            Assert.Empty(finishes);
        }
        else
        {
            var p = Assert.Single(finishes).Parameters;
            Assert.Equal(reported, p["result"].GetString());
            Assert.Equal("2", p["max_wave"].GetString());
            // The finish event carries the number of the game that ended, although the store
            // already holds 2 for the next one.
            Assert.Equal("1", p["level_count"].GetString());
        }
        // A fresh game started by the key reports its level start with the new game count.
        var starts = events.Read().Where(e => e.Event == "LevelStartEvent").ToList();
        // StartBattle reports one start. A second comes only when the reload goes straight into
        // the next game.
        Assert.Equal(menuAfter ? 1 : 2, starts.Count);
        if (!menuAfter) Assert.Equal("2", starts[^1].Parameters["level_count"].GetString());

        if (!menuAfter)
        {
            // The key is consumed: the next reload shows the menu again.
            game.Screen.RestartGame(0);
            game.WaitForReload();
            Assert.True(game.Menu.MenuUIWrapper.ActiveSelf);
        }
    }

    public static TheoryData<string> Exits() => new() { "end run", "restart", "menu" };

    /// <summary>Kills made since the last save point used to be lost by every way out of a battle.</summary>
    [Theory]
    [MemberData(nameof(Exits))]
    public void KillsOfTheBattleSurviveEveryWayOut(string exit)
    {
        using var game = new TestGame(TestContent.QuickLoading());
        game.StartBattle();
        game.RunUntil(() => game.Screen.deathUnit >= 5, 120f, "five kills");
        // Several units can die in one frame, so the wait may end above five; the real count is
        // kept for the comparisons.
        var kills = game.Screen.deathUnit;
        // What a crash would leave: the store as the last frame committed it.
        Assert.Equal(kills, game.Store.GetInt(SaveKeys.UnitDeath));
        switch (exit)
        {
            case "end run": game.Screen.RestartGame(2); break;
            case "restart": game.Screen.RestartGame(1); break;
            default: game.Screen.BackToBuildWinner(0); break;
        }
        game.WaitForReload();
        Assert.Equal(kills, game.Screen.deathUnit);
        Assert.Equal(kills.ToString(System.Globalization.CultureInfo.InvariantCulture) + GameUI.KillsSuffix, game.Screen._killDisplayText.Content);
    }

    [Fact]
    public void ReturnShowsTheLoadingIndicatorAndReloadsToTheMenu()
    {
        using var game = new TestGame(TestContent.QuickLoading());
        game.StartBattle();
        // Pausing first lets the time scale check below show that the way back sets time running
        // again.
        game.Screen.PauseActive();
        game.Screen.BackToBuildWinner(0);
        Assert.False(game.Screen._ButtonsLoading[0].ActiveSelf);
        Assert.True(game.Screen._ButtonsLoading[1].ActiveSelf);
        Assert.Equal(1f, game.Host.Time.TimeScale);
        // Read after the call and compared after the reload, so the reload itself may neither pay
        // nor lose money.
        var money = game.Wallet._money;
        game.WaitForReload();
        Assert.True(game.Menu.MenuUIWrapper.ActiveSelf);
        Assert.False(MenuUI.IsGame);
        Assert.Equal(money, game.Wallet._money);
        Assert.False(game.Screen._ButtonsLoading[1].ActiveSelf);
    }

    [Fact]
    public void TheDefeatWindowsControlsRestartAndReturn()
    {
        using var game = new TestGame(TestContent.QuickLoading());
        game.StartBattle();
        // Damage equal to the full health is enough for a defeat, which opens the window whose
        // buttons are pressed next.
        game.Castle.TakeDamage(game.Castle.health, null);
        Assert.True(game.ButtonNamed("GameCanvas/DeadWindow/Panel/RestartButton").Press());
        game.WaitForReload();
        Assert.True(MenuUI.IsGame);
        Assert.False(MainBuild.Isdead);
        Assert.Equal(game.Content.Battlefield.Castle.Health, game.Castle.health);

        game.Castle.TakeDamage(game.Castle.health, null);
        Assert.True(game.ButtonNamed("GameCanvas/DeadWindow/Panel/MenuButton").Press());
        game.WaitForReload();
        Assert.False(MenuUI.IsGame);
        Assert.True(game.Menu.MenuUIWrapper.ActiveSelf);
        // The count starts at 1, and restarting and returning to the menu each add one.
        Assert.Equal(3, GameUI.gameCouner);
    }

    [Fact]
    public void AContinueResumesTheRunAtTheSameLevelDataWithoutTheMenu()
    {
        var store = new MemoryStore();
        // A stored TempLevel makes the run begin at level 63 without playing up to it.
        store.SetInt(SaveKeys.TempLevel, 63);
        using var game = new TestGame(TestContent.Uniform(castleHealth: 5), store, seed: 3);
        using var events = new EventLog();
        game.StartBattle();
        // Set to 1 so that the continue below makes it 2, the value expected after the reload and
        // in the last finish event.
        QuestManager.ContinueCounter = 1;
        var waveLevel = game.Quest._waveLevel;
        // Level 63 fights with the data of another level, here one from 55 to 59. That index has
        // to be stored beside the level, or the resumed run could meet different waves.
        Assert.InRange(waveLevel, 55, 59);
        game.Castle.TakeDamage(10, null);
        game.Run(1);

        // Taken before the continue, so that Skip leaves only later events. Resuming a run must
        // not be reported as a new level start.
        var eventsBefore = events.Read().Count;
        game.Quest.AdsPlayerContinue();
        Assert.Equal(2, QuestManager.ContinueCounter);
        Assert.Equal(63, store.GetInt(SaveKeys.TempLevel));
        Assert.Equal(waveLevel, store.GetInt(SaveKeys.WaveLevelContinue));
        game.WaitForReload();

        Assert.True(MenuUI.IsGame);
        Assert.False(game.Menu.MenuUIWrapper.ActiveSelf);
        Assert.True(game.Menu.GameUIWrapper.ActiveSelf);
        Assert.Equal(63, game.Player.level);
        // The label counts from one and the level from zero, so 63 shows as 64.
        Assert.Equal("64", game.Screen._levelDisplayText.Content);
        Assert.Equal(waveLevel, game.Quest._waveLevel);
        // The level data is the same, but its waves begin again from the first.
        Assert.Equal(0, game.Quest._tempWave);
        Assert.Equal(5, game.Castle.health);
        Assert.False(MainBuild.Isdead);
        // Both keys are used up by the resumed game, so a later reload does not resume the run
        // again.
        Assert.False(store.HasKey(SaveKeys.TempLevel));
        Assert.False(store.HasKey(SaveKeys.WaveLevelContinue));
        Assert.Equal(2, QuestManager.ContinueCounter);
        Assert.True(game.Quest.GroupsReleased > 0, "the resumed battle runs at once");
        Assert.DoesNotContain("LevelStartEvent", events.Names().Skip(eventsBefore));

        game.Castle.TakeDamage(10, null);
        Assert.Equal("2", events.Read().Last(e => e.Event == "LevelFinishEvent").Parameters["continue"].GetString());
    }

    [Fact]
    public void PauseStopsTimeResumeRestoresTheGameSpeedAndDefeatResetsIt()
    {
        using var game = new TestGame();
        // This static holds the chosen game speed. StartBattle applies it, and ending a pause
        // returns to it and not to 1.
        AdsButton.TimeScaleValue = 2f;
        game.StartBattle();
        Assert.Equal(2f, game.Host.Time.TimeScale);
        game.Screen.PauseActive();
        Assert.Equal(0f, game.Host.Time.TimeScale);
        Assert.True(game.Screen.PauseWindow.ActiveSelf);
        var timer = game.Screen._gameTimer;
        game.Run(1);
        // The host kept running for a second, but at scale 0 the battle timer gains nothing.
        Assert.Equal(timer, game.Screen._gameTimer);
        game.Screen.PauseActive();
        Assert.Equal(2f, game.Host.Time.TimeScale);
        Assert.False(game.Screen.PauseWindow.ActiveSelf);

        // PauseActive is a toggle. With false it stops time without opening the window, and the
        // second call ends that pause before the defeat.
        game.Screen.PauseActive(false);
        Assert.Equal(0f, game.Host.Time.TimeScale);
        Assert.False(game.Screen.PauseWindow.ActiveSelf);
        game.Screen.PauseActive(false);

        game.Castle.TakeDamage(game.Castle.health, null);
        // Defeat resets the chosen speed as well as the current scale, so the 2 does not carry
        // over into the next battle.
        Assert.Equal(1f, AdsButton.TimeScaleValue);
        Assert.Equal(1f, game.Host.Time.TimeScale);
        // The battle timer runs on after a defeat.
        timer = game.Screen._gameTimer;
        game.Run(1);
        Assert.True(game.Screen._gameTimer > timer);
    }

    [Fact]
    public void TheBackKeyClosesThePauseWindowAndOtherwiseAsksTheStoreToConfirmTheExit()
    {
        using var store = new Platform.PlatformGame();
        var game = store.Game;
        store.RunStartup();
        game.StartBattle();
        Assert.True(game.ButtonNamed("GameCanvas/GameUIWrapper/TopBar/PauseButton").Press());
        Assert.True(game.Screen.PauseWindow.ActiveSelf);
        // The first press is used up by closing the window. Only the second, with no window open,
        // reaches the SDK, so Exits is 1 and not 2.
        game.TapKey(Key.Escape);
        Assert.False(game.Screen.PauseWindow.ActiveSelf);
        Assert.Equal(1f, game.Host.Time.TimeScale);
        game.TapKey(Key.Escape);
        // The exit confirmation belongs to the store SDK; the game never quits by itself.
        Assert.Equal(1, store.Sdk.Exits);
        Assert.False(game.Host.QuitRequested);
        Assert.Empty(game.Host.FindObjectsOfType<Quit>());
    }

    [Fact]
    public void TheWinWindowPaysItsPendingRewardDoubledOnceAndGoesOnToTheNextGame()
    {
        using var game = new TestGame(TestContent.QuickLoading());
        game.StartBattle();
        var money = game.Wallet._money;
        var gems = game.Wallet._gems;
        // The reward of 100 money and 5 gems is held by the window and reaches the wallet only on
        // the way out.
        game.Screen.PlayerWinner(100f, 5);
        Assert.True(game.Screen.WinnerWindow.ActiveSelf);
        var x2 = game.ButtonNamed("GameCanvas/WinnerWindow/Panel/Buttons/DoubleRewardButton");
        Assert.True(x2.Press());
        // The second press is refused, so the 100 is doubled once to 200 and does not become 400.
        Assert.False(x2.Press());
        Assert.Equal(200f, game.Screen._money);
        // This label shows twice the money of the current quest, which is separate from the 100
        // passed to PlayerWinner.
        Assert.Equal((game.Quest.CurrentQuest.money * 2).ToString(System.Globalization.CultureInfo.InvariantCulture), game.Quest._moneyReward!.Content);
        // The channels are 240/255, 117/255 and 1, written as floats for an exact comparison.
        Assert.Equal(new Color(0.9411765f, 0.45882353f, 1f, 1f), game.Quest._moneyReward.Color);

        Assert.True(game.ButtonNamed("GameCanvas/WinnerWindow/Panel/Buttons/NextLevelButton").Press());
        // Payment happens at the press, before the reload. Only the money was doubled; the gems
        // stay at 5.
        Assert.Equal(money + 200f, game.Wallet._money);
        Assert.Equal(gems + 5, game.Wallet._gems);
        Assert.Equal(1, game.Store.GetInt(SaveKeys.RecordLevel));
        Assert.True(game.Store.HasKey(SaveKeys.NextLevel));
        game.WaitForReload();
        Assert.True(MenuUI.IsGame);
        Assert.Equal(0, game.Player.level);
        Assert.Equal(1, game.Player.recordLevel);
    }

    [Fact]
    public void ReturnFromTheWinWindowPaysThePendingReward()
    {
        using var game = new TestGame(TestContent.QuickLoading());
        game.StartBattle();
        var money = game.Wallet._money;
        game.Screen.PlayerWinner(40f, 2);
        game.Screen.BackToBuildWinner(1);
        Assert.Equal(money + 40f, game.Wallet._money);
        game.WaitForReload();
        // The same sum as before the reload, so the reward is not paid a second time.
        Assert.Equal(money + 40f, game.Wallet._money);
        Assert.True(game.Menu.MenuUIWrapper.ActiveSelf);
    }

    [Fact]
    public void DeletingEverySaveReloadsIntoAFreshInstall()
    {
        using var game = new TestGame(TestContent.QuickLoading());
        game.TapKey(Key.T);
        game.TapKey(Key.N);
        // A name, kills and level progress give the store more than a fresh install has, so
        // anything that survives the deletion shows up below.
        game.Store.SetString(SaveKeys.Username, "Ada");
        game.StartBattle();
        game.Screen.OnUnitDeath(9);
        game.Screen.PauseActive();
        Assert.True(game.ButtonNamed("GameCanvas/PauseMenu/Panel/DeleteSavesButton").Press());
        Assert.NotEmpty(game.Store.Values);   // it asks first
        Assert.True(game.ButtonNamed("GameCanvas/PauseMenu/DeleteConfirm/Panel/ConfirmButton").Press());
        // The store is empty before the reload, so what it holds afterwards was written by the new
        // start.
        Assert.Empty(game.Store.Values);
        game.WaitForReload();
        Assert.Equal(1500f, game.Wallet._money);
        Assert.Equal(10, game.Wallet._gems);
        Assert.Equal(0, game.Player.recordLevel);
        Assert.Equal(0, game.Screen.deathUnit);
        Assert.Equal("玩家", game.Menu._usernameText.Content);
        Assert.Equal(1f, game.Host.Time.TimeScale);
        // Both sides are sorted because the order of the keys does not matter. An extra key here,
        // such as Username, would be a save that survived.
        Assert.Equal(
            new[] { SaveKeys.FirstStart, SaveKeys.Gems, SaveKeys.Money, SaveKeys.Tutorial, SaveKeys.TutorialUI, SaveKeys.TapDamageValue, SaveKeys.BoostDamage, SaveKeys.TimerRampage }.Order(),
            game.Store.Values.Keys.Order());
    }

    [Fact]
    public void CancellingTheDeleteQuestionKeepsEverySaveAndTheGamePaused()
    {
        using var game = new TestGame(TestContent.QuickLoading());
        game.StartBattle();
        game.Screen.PauseActive();
        // ToList takes the keys now. A lazy query would run after the cancel and compare the store
        // with itself.
        var keys = game.Store.Values.Keys.Order().ToList();
        game.Click("GameCanvas/PauseMenu/Panel/DeleteSavesButton");
        var question = game.FindPath("GameCanvas/PauseMenu/DeleteConfirm");
        Assert.True(question.ActiveInHierarchy);

        game.Click("GameCanvas/PauseMenu/DeleteConfirm/Panel/CancelButton");

        Assert.False(question.ActiveSelf);
        Assert.Equal(keys, game.Store.Values.Keys.Order().ToList());
        Assert.True(game.Screen.PauseWindow.ActiveSelf);
        Assert.Equal(0f, game.Host.Time.TimeScale);
    }

    [Fact]
    public void KillsAreStoredAtEveryKillAndAtFocusChangesAndQuit()
    {
        using var game = new TestGame();
        // The argument is a number of kills to add, so 1 and 2 make 3.
        game.Screen.OnUnitDeath(1);
        game.Screen.OnUnitDeath(2);
        Assert.Equal("3 击杀", game.Screen._killDisplayText.Content);
        Assert.Equal(3, game.Store.GetInt(SaveKeys.UnitDeath));
        // Losing focus must leave the stored total at 3, neither adding to it nor dropping kills.
        game.Host.SetFocus(false);
        Assert.Equal(3, game.Store.GetInt(SaveKeys.UnitDeath));
        game.Screen.OnUnitDeath(1);
        game.Host.SetFocus(true);
        Assert.Equal(4, game.Store.GetInt(SaveKeys.UnitDeath));
        game.Screen.OnUnitDeath(1);
        game.Host.Quit();
        Assert.Equal(5, game.Store.GetInt(SaveKeys.UnitDeath));
    }

    [Fact]
    public void TheDelayedRefreshShowsTheTotalsTwoSecondsLater()
    {
        using var game = new TestGame();
        // Writing the fields directly bypasses the wallet's methods, so the labels keep their old
        // values until the delayed refresh.
        game.Wallet._money = 777.9f;
        game.Wallet._gems = 42;
        game.Screen.UpdateCurrencyText();
        // 1.9 seconds stays just short of the delay, and the 0.2 added below passes it at 2.1,
        // with room for the length of a frame.
        game.Run(1.9f);
        Assert.Equal("1500", game.Screen._MoneyDisplayText.Content);
        game.Run(0.2f);
        Assert.Equal("777", game.Screen._MoneyDisplayText.Content);
        Assert.Equal("42", game.Screen.gemDispalyText.Content);
    }
}
