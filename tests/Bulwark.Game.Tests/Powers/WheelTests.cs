/*
 * Checks the bonus wheel from the kill that starts a spin to the spell it casts and its return to
 * rest, along with its popup and its content checks. Most tests build a VideoGame, take the
 * scene's RandomSpell and start a spin by kills, by AdsUpdateSpell or through the popup. They then
 * run game time until isActive drops, and only after that read the won slot, since _randomSpell
 * keeps changing while the wheel turns. What shows on the wheel is compared through the string
 * that Shown builds. The remaining tests cover a game without powers content, refused wheel files
 * and missing scene references.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.Powers;
using Bulwark.Game.Rewards;
using Bulwark.Game.Shared;
using Bulwark.Game.Tests.Rewards;
using Bulwark.Game.Tests.Support;

namespace Bulwark.Game.Tests.Powers;

public sealed class WheelTests
{
    /// <summary>
    /// Each enemy spawns at the same spot and takes 1,000,000 damage at once, so its death reaches
    /// the wheel's counter through the ordinary damage path without waiting for a frame.
    /// </summary>
    private static void Kill(TestGame g, int n)
    {
        for (var i = 0; i < n; i++) g.SpawnEnemy(at: new Vector3(22f, 0f, 14f)).TakeDamage(1_000_000, 0);
    }

    /// <summary>
    /// One digit per image, in list order: indexes 0 to 6 are the slots that can be won and index 7
    /// is the resting image. "00000001" is therefore a wheel at rest, and the position of the '1'
    /// during a result equals the won slot.
    /// </summary>
    private static string Shown(RandomSpell w) => string.Join("", w.spellImages.Select(i => i.ActiveSelf ? "1" : "0"));

    [Fact]
    public void The250thKillSpinsKillsDuringTheSpinAreNotCountedAndTheWonSpellIsCastForFree()
    {
        using var v = new VideoGame();
        var g = v.Game;
        var wheel = g.Find<RandomSpell>();
        Assert.Equal("00000001", Shown(wheel));
        // Two kills short of the threshold: the first gives 249 and a fill of 249 / 250 = 0.996,
        // the second reaches 250 and starts the spin within the same call.
        wheel.progressCounter = 248;
        Kill(g, 1);
        Assert.Equal((249, false), (wheel.progressCounter, wheel.isActive));
        Assert.Equal(249f / 250f, wheel.progress!.FillAmount, 4);
        Kill(g, 1);
        Assert.True(wheel.isActive);
        Assert.Equal(1f, wheel.progress.FillAmount);
        Assert.False(wheel.spinButton!.Interactable);         // a spin granted now would be lost
        g.Frames(1);
        Kill(g, 5);
        Assert.Equal(250, wheel.progressCounter);
        var seen = new HashSet<int>();
        // The condition also samples the slot each time it is evaluated, so the set ends up
        // holding the distinct slots seen during the spin.
        g.RunUntil(() => { seen.Add(wheel._randomSpell); return !wheel.isActive; }, 3.5f, "the spin's end");
        Assert.True(seen.Count >= 3, "slots changed " + seen.Count + " times");
        var won = wheel._randomSpell;
        Assert.Equal(0, wheel.progressCounter);
        Assert.True(wheel.spinButton.Interactable);
        Assert.Equal(wheel.spellID[won], wheel.LastWonSpell);
        Assert.Equal(won, Shown(wheel).IndexOf('1', StringComparison.Ordinal));
        Kill(g, 1);
        Assert.Equal(1, wheel.progressCounter);               // counting again while the result shows
        // Together with the 0.3 s below this brackets the result's stay: still shown after 2.8 s,
        // gone by 3.1 s.
        g.Run(2.8f);
        Assert.Equal(won, Shown(wheel).IndexOf('1', StringComparison.Ordinal));
        g.Run(0.3f);
        Assert.Equal("00000001", Shown(wheel));
        Assert.Equal(1, wheel.Spins);
    }

    [Fact]
    public void EverySpinOfTheWheelLandsCastsAndRests()
    {
        // The spin is one routine object used again from spin to spin: each must start from its first wait.
        using var v = new VideoGame();
        var wheel = v.Game.Find<RandomSpell>();
        for (var spin = 1; spin <= 3; spin++)
        {
            wheel.AdsUpdateSpell();
            Assert.True(wheel.isActive);
            v.Game.RunUntil(() => !wheel.isActive, 3.5f, "the end of spin " + spin);
            Assert.Equal(wheel.spellID[wheel._randomSpell], wheel.LastWonSpell);
            Assert.Equal(wheel._randomSpell, Shown(wheel).IndexOf('1', StringComparison.Ordinal));
            v.Game.Run(3.2f);
            Assert.Equal("00000001", Shown(wheel));
            Assert.Equal(spin, wheel.Spins);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void EachWonSlotCastsItsSpell(int slot)
    {
        using var v = new VideoGame();
        var wheel = v.Game.Find<RandomSpell>();
        var spells = v.Game.Find<SpellsWrapper>();
        var id = wheel.spellID[slot];
        // Read before the spin grants its charge, so that one charge added and one spent must
        // bring the stock back to this number.
        var stock = spells.spellQty[id];
        wheel.AdsUpdateSpell();
        Assert.True(wheel.isActive);
        wheel._randomSpell = slot;
        // 100 is far beyond the 3.5 s limit of the wait below, so the slot forced above is still
        // the current one when the spin ends.
        wheel._spinTimer = 100f;                               // hold the slot for the rest of the spin
        v.Game.RunUntil(() => !wheel.isActive, 3.5f, "the spin's end");
        Assert.Equal(id, wheel.LastWonSpell);
        // Each spell leaves a different trace in the scene, so each needs its own check. An id
        // outside the listed ones passes here and is covered only by LastWonSpell and the stock.
        var cast = id switch
        {
            SpellsWrapper.Mine => spells.isActiveMine,
            SpellsWrapper.Poison => spells.isActivePoison,
            SpellsWrapper.Meteor => spells.MeteorActive,
            SpellsWrapper.Ice => spells._iceParticles.IsPlaying,
            SpellsWrapper.Stun => spells.stunWrapper.GetComponent<Animator>()!.CurrentState == "show",
            SpellsWrapper.Bomber => v.Game.Host.FindObjectsOfType<SpellTranslate>().Any(t => t.GameObject.Name == "Plane"),
            _ => true,
        };
        Assert.True(cast, "spell " + id + " was not cast");
        // The granted charge was spent by the cast (the mine's starting charge stays for its next press).
        Assert.Equal(stock, spells.spellQty[id]);
    }

    [Fact]
    public void ThePopupsFirstSpinIsFreeAndEveryLaterOneNeedsAVideo()
    {
        using var v = new VideoGame();
        var wheel = v.Game.Find<RandomSpell>();
        var popup = wheel.randomSpellPopup!.GameObject;
        v.Game.Click("GameCanvas/GameUIWrapper/" + WheelPart.WheelName);
        Assert.True(popup.ActiveSelf);
        Assert.False(wheel.adsImage!.ActiveSelf);
        v.Game.Click(PathOf(wheel.spinButton!.GameObject));
        Assert.True(wheel.isActive);
        Assert.False(popup.ActiveSelf);
        Assert.True(v.Game.Store.HasKey(SaveKeys.FreeRandomSpell));
        // The free spin asks for no video, so no placement event may have been recorded by now.
        Assert.Empty(v.Events);
        v.Game.RunUntil(() => !wheel.isActive, 3.5f, "the spin's end");

        wheel.OpenPopup();
        v.Game.Frames(1);
        Assert.True(wheel.adsImage.ActiveSelf);
        v.Game.Click(PathOf(wheel.spinButton.GameObject));
        // The press only records the placement; the spin starts once Reward delivers the video's
        // events.
        Assert.Equal(Placements.RandomBoost, v.Rewards._idRewardButton);
        Assert.False(wheel.isActive);
        v.Reward();
        Assert.True(wheel.isActive);
        Assert.False(popup.ActiveSelf);
        Assert.Equal(2, wheel.Spins);
    }

    /// <summary>
    /// Climbs the parents and puts each name in front, giving the root-to-control path that Click
    /// expects.
    /// </summary>
    private static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t is not null; t = t.Parent) names.Insert(0, t.GameObject.Name);
        return string.Join("/", names);
    }

    [Fact]
    public void AWheelThatCannotTurnNeverBreaksAKill()
    {
        using var g = new TestGame(TestContent.Undefended() with { Powers = null });
        g.StartBattle();
        // Already past the 250 threshold, so every kill below meets a wheel that is due to spin;
        // the deaths must still be counted.
        g.Find<RandomSpell>().progressCounter = 260;
        for (var i = 0; i < 3; i++) g.SpawnEnemy(at: new Vector3(22f, 0f, 14f)).TakeDamage(1_000_000, 0);
        g.Frames(2);
        Assert.Equal(3, g.Screen.deathUnit);
        Assert.False(g.Find<RandomSpell>().isActive);
    }

    /// <summary>
    /// The cases are six slots instead of seven, an id without a spell, and two zero values. In the
    /// second case the entry's 3 is a zero-based position and the fault's 3 is the id, which happen
    /// to be equal.
    /// </summary>
    [Theory]
    [InlineData("""{"killsPerSpin":250,"spinSeconds":3,"slotSeconds":0.3,"resultSeconds":3,"slots":[0,1,2,4,6,7]}""", "slots", "exactly 7 slots")]
    [InlineData("""{"killsPerSpin":250,"spinSeconds":3,"slotSeconds":0.3,"resultSeconds":3,"slots":[0,1,2,3,6,7,8]}""", "slots[3]", "spell id 3 names no spell")]
    [InlineData("""{"killsPerSpin":0,"spinSeconds":3,"slotSeconds":0.3,"resultSeconds":3,"slots":[0,1,2,4,6,7,8]}""", "top level", "'killsPerSpin' must be above 0")]
    [InlineData("""{"killsPerSpin":250,"spinSeconds":3,"slotSeconds":0,"resultSeconds":3,"slots":[0,1,2,4,6,7,8]}""", "top level", "'slotSeconds' must be above 0")]
    public void AWheelFileThatCannotWorkIsRefused(string json, string entry, string fault)
    {
        var e = Assert.Throws<ContentException>(() => WheelChecks.Validate(Bulwark.Game.Shared.Content.ContentFiles.Parse<WheelContent>(json, WheelContent.FileName)));
        Assert.Equal(entry, e.Entry);
        Assert.Contains(fault, e.Fault, StringComparison.Ordinal);
    }

    [Fact]
    public void AWheelWithoutItsProgressOrImagesIsNamedWhenTheSceneIsBuilt()
    {
        using var v = new VideoGame(start: false);
        var wheel = v.Game.Find<RandomSpell>();
        Assert.Empty(wheel.Faults());
        wheel.progress = null;
        // Both references are broken before Faults is called again, so it has to report them
        // together and not stop at the first. Removing index 7 leaves seven images of the required
        // eight.
        wheel.spellImages.RemoveAt(7);
        var faults = wheel.Faults();
        Assert.Contains(faults, f => f.Contains("progress image", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.Contains("8 images", StringComparison.Ordinal));
    }
}
