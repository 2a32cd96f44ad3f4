using System.Globalization;
using Bulwark.Engine;
using Bulwark.Game.Battle;
using Bulwark.Game.Economy;
using Bulwark.Game.Powers;
using Bulwark.Game.Rewards;
using Bulwark.Game.Shared;
using Bulwark.Game.Units.Towers;
using Xunit.Abstractions;

namespace Bulwark.Game.Tests.Rewards;

public sealed class PlayTests
{
    private readonly ITestOutputHelper _out;

    public PlayTests(ITestOutputHelper output) => _out = output;

    /// <summary>Every control of the scene that reads as a video offer (a "视频" badge or caption), by the placement it asks for.</summary>
    private static Dictionary<int, Button> VideoControls(VideoGame v)
    {
        var found = new Dictionary<int, Button>();
        var rewards = v.Rewards;
        var buttons = new HashSet<Button>();
        foreach (var go in v.Game.Host.Objects.Where(o => !o.IsDestroyed && !o.IsTemplate).ToList())
        {
            // The control a "视频" text belongs to is the nearest button above it (a spell's own button only holds its video's block).
            if (go.GetComponent<Text>() is not { } text || !text.Content.Contains("视频", StringComparison.Ordinal)) continue;
            var t = go.Transform;
            while (t is not null && t.GameObject.GetComponent<Button>() is null) t = t.Parent;
            if (t?.GameObject.GetComponent<Button>() is { } owner) buttons.Add(owner);
        }
        foreach (var button in buttons)
        {
            rewards._idRewardButton = -1;
            button.OnClick.Invoke();
            if (rewards._idRewardButton > 0) found.TryAdd(rewards._idRewardButton, button);
        }
        rewards._idRewardButton = 0;
        return found;
    }

    [Fact]
    public void EveryPlacementButTheEmptyReinforcementHasAControlThatReadsAsAVideo()
    {
        using var v = new VideoGame();
        v.Game.Store.SetInt(SaveKeys.FreeRandomSpell, 1);          // the wheel's spin asks for its video once the free one is used
        var ids = VideoControls(v).Keys.Order().ToArray();
        Assert.Equal(Enumerable.Range(1, 33).Where(i => i != Placements.AddWarrior).ToArray(), ids);
    }

    /// <summary>
    /// Ten minutes of a battle in which a player takes every kind of video through its control, in turn, every
    /// 17 seconds: the grants show in the money, the gems and the spell stock as each placement says, and the log
    /// has no error line.
    /// </summary>
    [Fact]
    public void TenMinutesOfPlayWatchEveryKindOfVideo()
    {
        using var v = new VideoGame();
        var g = v.Game;
        var order = Enumerable.Range(1, 33).Where(i => i != Placements.ContinueGame).Append(Placements.ContinueGame).ToList();
        var watched = new List<int>();
        var figures = new List<string>();
        var start = (Money: g.Wallet.GetMoney(), Gems: g.Wallet.GetGems());
        var next = 12f;
        var began = g.Seconds;
        var spins = 0;
        while (g.Seconds - began < 600)
        {
            g.Run(1f);
            if (g.Seconds - began < next || order.Count == 0) continue;
            next += 17f;
            var id = order[0];
            order.RemoveAt(0);
            var controls = VideoControls(v);
            Prepare(v, id);
            var spells = g.Find<SpellsWrapper>();
            var before = (Money: g.Wallet.GetMoney(), Gems: g.Wallet.GetGems(), Stock: spells.spellQty.Sum(), Chest: v.Rewards.RandomChestOfGold);
            var loads = g.Host.Scenes.LoadCount;
            if (id == Placements.ContinueGame) spins += g.Find<RandomSpell>().Spins;
            if (controls.TryGetValue(id, out var control)) control.OnClick.Invoke();
            else v.Ask(id);                                         // the reinforcement's video, never offered
            v.Reward();
            if (id == Placements.ContinueGame)
            {
                g.RunUntil(() => g.Host.Scenes.LoadCount >= loads + 2 && g.Host.FindObjectOfType<MenuUI>() is { } m && m.GameUIWrapper.ActiveSelf, 10f, "the run to resume");
                v.Hook();
            }
            var after = (Money: g.Wallet.GetMoney(), Gems: g.Wallet.GetGems(), Stock: g.Find<SpellsWrapper>().spellQty.Sum());
            Assert.Equal(1, v.Granted(id));
            watched.Add(id);
            // Kills pay while a video is asked for; the grants below are the exact amounts the placements name.
            if (id == Placements.FreeGold) Assert.InRange(after.Money - before.Money, 1000, 1100);
            if (id == Placements.ChestOfGold) Assert.InRange(after.Money - before.Money, before.Chest, before.Chest + 100);
            if (id == Placements.TenGems) Assert.Equal(10, after.Gems - before.Gems);
            else Assert.Equal(before.Gems, after.Gems);
            // A granted spell adds its charge and casts it; a placer that is out keeps the charge.
            if (Placements.SpellOf(id) >= 0) Assert.InRange(after.Stock - before.Stock, 0, 1);
            figures.Add(string.Create(CultureInfo.InvariantCulture, $"t={g.Seconds - began,5:0} id={id,2} {Placements.Name(id),-32} money {before.Money,6}->{after.Money,6} gems {before.Gems}->{after.Gems} spells {before.Stock}->{after.Stock}"));
        }
        foreach (var f in figures) _out.WriteLine(f);
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start money {start.Money} gems {start.Gems}; end money {g.Wallet.GetMoney()} gems {g.Wallet.GetGems()} kills {g.Screen.deathUnit} level {g.Player.level + 1} wheel spins {spins + g.Find<RandomSpell>().Spins}"));
        Assert.Equal(Enumerable.Range(1, 33).ToArray(), watched.Order().ToArray());
        Assert.Equal(33, v.Events.Count(e => e.Operation == "VideoAdsWatch"));
        Assert.Empty(g.Errors);
    }

    /// <summary>What a player does before taking the offer: the state in which its control is on show.</summary>
    private static void Prepare(VideoGame v, int id)
    {
        var g = v.Game;
        switch (id)
        {
            case Placements.X2EarnOffline:
                // The window of a return after time away, as a launch shows it.
                var earn = g.Find<EarnBuild>();
                earn.OfflineEarn = 250;
                Popups.Show(earn.EarnWindow!);
                break;
            case Placements.TowerHeal or Placements.TowerAttack or Placements.TowerMoney:
                g.Find<TowerWrapper>().ActivateTowerButtonsWrapper(id - Placements.TowerHeal);
                break;
            case Placements.RandomBoost:
                var wheel = g.Find<RandomSpell>();
                wheel.OpenPopup();
                if (!g.Store.HasKey(SaveKeys.FreeRandomSpell)) wheel.spinButton!.Press();   // the free spin first
                g.RunUntil(() => !wheel.isActive, 4f, "the free spin's end");
                wheel.OpenPopup();
                break;
            case Placements.ContinueGame:
                g.Castle.TakeDamage(1_000_000, null);
                g.RunUntil(() => g.Screen.DeadWindow.ActiveSelf, 5f, "the defeat window");
                break;
        }
    }
}
