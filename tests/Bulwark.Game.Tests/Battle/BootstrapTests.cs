/*
 * Exercises the bootstrap that turns an empty host into a playable game: scene registration, the
 * snapshot of the player's figures, starting a battle from code, filling the field with units and
 * clearing static state. Flags and figures such as MenuUI.IsGame are static and outlive a host, so
 * the tests that build a bare GameHost call ResetStatics before Install. The others drive a
 * TestGame. The last test plays two minutes through to defeat.
 */
using Bulwark.Engine;
using Bulwark.Game.Battle;
using Bulwark.Game.Economy;
using Bulwark.Game.Onboarding;
using Bulwark.Game.Platform;
using Bulwark.Game.Powers;
using Bulwark.Game.Rewards;
using Bulwark.Game.Scenes;
using Bulwark.Game.Tests.Support;
using Bulwark.Game.Units.Enemies;

namespace Bulwark.Game.Tests.Battle;

public class BootstrapTests
{
    [Fact]
    public void InstallFromTheDefaultFolderRegistersTheLoadingAndMainScenes()
    {
        GameBootstrap.ResetStatics();
        using var host = new GameHost();
        GameBootstrap.Install(host);
        Assert.Equal(2, host.Scenes.SceneCount);
        Assert.Equal("Loading", host.Scenes.Resolve(0).Name);
        Assert.Equal("Main", host.Scenes.Resolve(1).Name);
    }

    [Fact]
    public void TheSnapshotReadsWhatThePlayerSees()
    {
        using var game = new TestGame(toMainScene: false);
        var loading = game.Snapshot();
        Assert.Equal(0, loading.Level);
        // The record is stored from zero and shown from one, so an untouched store already reads
        // as 1 on the loading screen.
        Assert.Equal(1, loading.RecordLevel);
        game.WaitForMainScene();
        game.StartBattle();
        // The N key skips one level, which moves both the level and the record from 1 to 2.
        game.TapKey(Key.N);
        game.Screen.OnUnitDeath(2);
        game.Castle.TakeDamage(7, null);
        game.Run(2.5f);
        var s = game.Snapshot();
        Assert.Equal(2, s.Level);
        Assert.Equal(2, s.RecordLevel);
        Assert.Equal(2, s.Kills);
        Assert.Equal(1500f, s.Money);
        Assert.Equal(10, s.Gems);
        // An enemy at the castle costs one health, so this equality also needs the 2.5 seconds to
        // end before the first one arrives.
        Assert.Equal(game.Content.Battlefield.Castle.Health - 7, s.CastleHealth);
        Assert.Equal(game.LiveEnemies().Count, s.LiveEnemies);
        Assert.True(s.LiveEnemies > 0);
    }

    [Fact]
    public void StartIsPressedOnlyWhileTheMenuIsShown()
    {
        using var game = new TestGame(toMainScene: false);
        Assert.False(GameBootstrap.TryPressStart(game.Host));
        game.WaitForMainScene();
        Assert.True(GameBootstrap.TryPressStart(game.Host));
        Assert.True(MenuUI.IsGame);
        // The first press hid the menu, so a second one is refused just as it was during loading.
        Assert.False(GameBootstrap.TryPressStart(game.Host));
    }

    [Fact]
    public void FillBattleStartsABattleAndAddsLiveUnitsFromTheRealTemplates()
    {
        GameBootstrap.ResetStatics();
        Log.ToStandardError = false;
        using var host = new GameHost(new HostOptions { Store = new MemoryStore() });
        GameBootstrap.Install(host, TestContent.QuickLoading());
        GameBootstrap.FillBattle(host, 200);
        Assert.True(MenuUI.IsGame);
        var units = host.FindObjectsOfType<Enemy>();
        // Starting the battle also lets the spawner send out its own units, so the count may pass
        // 200 by a few.
        Assert.InRange(units.Count, 200, 215);
        host.RunFrames(30);
        Assert.All(units.Take(200), u => Assert.True(u.IsAlive() && u._agent.HasDestination));
        Assert.True(GameBootstrap.Snapshot(host).LiveEnemies >= 200);
    }

    [Fact]
    public void ResetStaticsGivesWhatAFreshProcessHas()
    {
        // Each static gets a value unlike its fresh one, so a field that the reset misses fails
        // its assertion below. A newly covered static needs a line in both halves.
        MenuUI.IsGame = true;
        QuestManager.isWinner = true;
        QuestManager.ContinueCounter = 4;
        MainBuild.Isdead = true;
        GameUI.gameCouner = 9;
        AdsButton.TimeScaleValue = 2f;
        AdsButton.MoneyBonusX = 3;
        IncomeMoney.MoneyForKill = 5f;
        TapDamage.TapDamageValue = 50;
        BoostDamage.damage = 70;
        Tutorial.isTutorial = true;
        TimeLastSession.ts = TimeSpan.FromHours(3);
        GameBootstrap.ResetStatics();
        Assert.False(MenuUI.IsGame);
        Assert.False(QuestManager.isWinner);
        Assert.Equal(0, QuestManager.ContinueCounter);
        Assert.False(MainBuild.Isdead);
        Assert.Equal(0, GameUI.gameCouner);
        Assert.Equal(1f, AdsButton.TimeScaleValue);
        Assert.Equal(1, AdsButton.MoneyBonusX);
        Assert.Equal(0.4f, IncomeMoney.MoneyForKill);
        Assert.Equal(2, TapDamage.TapDamageValue);
        Assert.Equal(1, BoostDamage.damage);
        Assert.False(Tutorial.isTutorial);
        Assert.Equal(TimeSpan.Zero, TimeLastSession.ts);
        Assert.Null(GameUI.Instance);
        Assert.Null(MenuUI.Instance);
        Assert.Null(MAXReward.Instance);
        Assert.Null(Bulwark.Game.Platform.SDKManager.Instance);
    }

    [Fact]
    public void TwoMinutesOfPlayAdvanceLevelsKillPayAndEndInDefeat()
    {
        using var game = new TestGame(TestContent.Undefended());
        game.StartBattle();
        var start = game.Snapshot();
        game.Run(120);
        var s = game.Snapshot();
        Assert.True(s.Level >= 5, $"level {s.Level} after two minutes; {game.State()}");
        Assert.Equal(s.Level, s.RecordLevel);
        // Enemies that touch the castle count as kills and pay gold while it stands, so both
        // figures can grow without a shot.
        Assert.True(s.Kills > 50, $"{s.Kills} kills; {game.State()}");
        Assert.True(s.Money > start.Money, $"money {s.Money}");
        Assert.Equal(0, s.CastleHealth);
        Assert.True(game.Screen.DeadWindow.ActiveSelf);
        // The level no longer rises after the fall, so the window and the later snapshot agree.
        Assert.Equal($"关卡 {s.Level}", game.Screen._levelDeadDisplayText.Content);
    }
}
