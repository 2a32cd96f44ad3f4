/*
 * Tests the spells: how charges are stocked, bought and spent, and how long each effect lasts when
 * it is cast again. UseHeal and the panel buttons spend a charge or pay for one, while AdsSpells
 * grants a charge and casts it without touching the wallet. Tests write spellQty directly to set a
 * stock, then read the wallet, the button labels and the state of the effect. The timing tests
 * check just before and just after the expected end, because overlapping casts follow different
 * rules for different spells.
 */
using Bulwark.Engine;
using Bulwark.Game.Economy;
using Bulwark.Game.Powers;

namespace Bulwark.Game.Tests.Powers;

public sealed class SpellTests
{
    /// <summary>
    /// Spell ids double as button numbers, so id 8 is found at "SpellPanel/SpellButton8".
    /// </summary>
    private static string Button(int id) => "SpellPanel/SpellButton" + id;

    [Theory]
    [InlineData(300f, true, 0f)]
    [InlineData(299.5f, false, 299.5f)]   // truncates to 299
    public void AnEmptyStockBuysTheChargeAndCastsItAtOnce(float money, bool cast, float left)
    {
        using var g = new PowersGame();
        g.Spells.spellQty[SpellsWrapper.Heal] = 0;
        var warrior = g.D.Warrior(21);
        // The blow kills the warrior, so being alive afterwards proves that the heal was cast.
        // When the money falls short he stays dead.
        warrior.TakeDamage(1000);
        g.SetMoney(money);

        g.Spells.UseHeal(300);

        Assert.Equal(!cast, warrior.isdead);
        Assert.Equal(left, g.D.Wallet._money, 3);
        Assert.Equal(0, g.Spells.GetSpellQtyId(SpellsWrapper.Heal));
    }

    /// <summary>
    /// Two charges cover the first two presses, and the wallet still holds price + 10 after them.
    /// The third press pays and leaves 10, too little for another, which brings up the block.
    /// </summary>
    [Fact]
    public void AStartingStockShowsFreeCastsWithoutPaymentAndThenTheButtonBuys()
    {
        using var g = new PowersGame();
        var price = g.Control(Button(0)).GetComponent<ButtonInfo>()!.price;
        g.Spells.spellQty[SpellsWrapper.Heal] = 2;
        g.SetMoney(price + 10f);
        Assert.Equal(ButtonInfo.FreeText, g.Label(Button(0) + "/Price"));

        g.Press(Button(0));
        Assert.Equal(ButtonInfo.FreeText, g.Label(Button(0) + "/Price"));
        g.Press(Button(0));
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Label(Button(0) + "/Price"));
        Assert.Equal(price + 10f, g.D.Wallet._money);
        Assert.False(g.Control(Button(0) + "/Block").ActiveSelf);

        g.Press(Button(0));
        Assert.Equal(10f, g.D.Wallet._money);
        Assert.Equal(0, g.Spells.GetSpellQtyId(SpellsWrapper.Heal));
        Assert.True(g.Control(Button(0) + "/Block").ActiveSelf);    // the not-enough-gold look
    }

    [Fact]
    public void ASpellInStockIsNeverBlockedEvenWithTooLittleGold()
    {
        using var g = new PowersGame();
        g.SetMoney(0f);
        // Shows that the block is there with no stock and no gold, so its absence below must come
        // from the added charge.
        Assert.True(g.Control(Button(8) + "/Block").ActiveSelf);

        g.Spells.AddSpellQty(SpellsWrapper.Ice);
        g.SetMoney(0f);

        Assert.False(g.Control(Button(8) + "/Block").ActiveSelf);
        Assert.Equal(ButtonInfo.FreeText, g.Label(Button(8) + "/Price"));
    }

    /// <summary>
    /// The second cast at 10 s moves the end to 25 s: still on at 24.8 s, off at 25.2 s. The first
    /// cast alone would have ended at 15 s.
    /// </summary>
    [Fact]
    public void ASecondMeteorCastRunsTheShowerOnForFifteenSecondsFromThatCast()
    {
        using var g = new PowersGame();
        g.Spells.AdsSpells(SpellsWrapper.Meteor);
        Assert.True(g.Spells.meteorActivator.ActiveSelf);
        g.Run(10f);
        g.Spells.AdsSpells(SpellsWrapper.Meteor);
        g.Run(14.8f);
        Assert.True(g.Spells.meteorActivator.ActiveSelf);
        g.Run(0.4f);
        Assert.False(g.Spells.meteorActivator.ActiveSelf);
        Assert.False(g.Spells.MeteorActive);
    }

    [Fact]
    public void TheMeteorShowerHurtsTheEnemiesItsShotsLandOn()
    {
        using var g = new PowersGame();
        var shower = g.Spells.meteorActivator;
        // Lays the enemies out in a grid of 6 by 5, 4 units apart, around the shower. For i = 13
        // the remainder gives x = 1 * 4 - 10 = -6, and the whole-number division gives z = 2 * 4 -
        // 8 = 0.
        var enemies = Enumerable.Range(0, 30).Select(i => g.D.HeldEnemy("armoured", 20f, shower.Transform.Position + new System.Numerics.Vector3(i % 6 * 4f - 10f, 0f, i / 6 * 4f - 8f))).ToList();
        var health = enemies.Sum(e => e.Health);

        g.Spells.AdsSpells(SpellsWrapper.Meteor);
        // Runs just past the 15 s shower. The damage is summed over the whole grid, so the test
        // does not depend on which enemies are hit.
        g.Run(15.5f);

        Assert.True(enemies.Sum(e => e.Health) < health - 500, $"{health} before, {enemies.Sum(e => e.Health)} after");
    }

    /// <summary>
    /// Unlike the meteor, a second cast does not extend the stun: the hide set by the first cast
    /// still takes the towers down at 25 s, only 5 s after the second.
    /// </summary>
    [Fact]
    public void ASecondStunCastDoesNotKeepTheTowersUpAfterTheFirstCastsHide()
    {
        using var g = new PowersGame();
        var towers = g.Spells.stunWrapper.GetComponentsInChildren<StunDetected>(includeInactive: true);
        g.Spells.AdsSpells(SpellsWrapper.Stun);
        g.Frames(2);
        Assert.All(towers, t => Assert.True(t.GameObject.ActiveSelf));
        g.Run(20f);
        g.Spells.AdsSpells(SpellsWrapper.Stun);
        g.Run(4.8f);
        Assert.All(towers, t => Assert.True(t.GameObject.ActiveSelf));

        g.Run(0.4f);                          // 25 s after the first cast
        Assert.All(towers, t => Assert.False(t.GameObject.ActiveSelf));
        Assert.All(towers, t => Assert.False(t._isActive));
        // The second cast's own hide falls due about 45 s after the first cast, so this stretch
        // checks that the towers do not come back up while it is pending.
        g.Run(10f);
        Assert.All(towers, t => Assert.False(t.GameObject.ActiveSelf));
    }

    /// <summary>
    /// The end counts from the first cast: the effect still plays at 24.8 s and has stopped at 25.2
    /// s, although the second cast was only 15.2 s before.
    /// </summary>
    [Fact]
    public void TheIceEffectPlaysForTwentyFiveSecondsFromTheEarlierCast()
    {
        using var g = new PowersGame();
        g.Spells.AdsSpells(SpellsWrapper.Ice);
        g.Run(10f);
        g.Spells.AdsSpells(SpellsWrapper.Ice);
        g.Run(14.8f);
        Assert.True(g.Spells._iceParticles.IsPlaying);
        g.Run(0.4f);
        Assert.False(g.Spells._iceParticles.IsPlaying);
    }

    [Fact]
    public void AGrantedMineWhileThePlacerIsOutStaysInStockForTheNextPressEvenWithoutGold()
    {
        using var g = new PowersGame();
        g.Spells.spellQty[SpellsWrapper.Mine] = 1;
        g.Press(Button(1));
        Assert.True(g.Spells.mineActivator.ActiveSelf);
        Assert.False(g.Control(Button(1) + "/Block").GetComponent<Button>()!.Interactable);

        // With the placer already out the granted charge cannot be cast, so it must remain in
        // stock instead of being lost.
        g.Spells.AdsSpells(SpellsWrapper.Mine);
        Assert.Equal(1, g.Spells.GetSpellQtyId(SpellsWrapper.Mine));
        var placer = g.Spells.mineActivator;
        // A click on the placer, aimed 1.2 above its base, sets the mine down and frees the button
        // for the next press.
        g.Click(g.ScreenOf(placer.Transform.Position + new System.Numerics.Vector3(0f, 1.2f, 0f)));
        Assert.False(placer.ActiveSelf);
        Assert.False(g.Spells.isActiveMine);
        Assert.True(g.Control(Button(1) + "/Block").GetComponent<Button>()!.Interactable);

        g.SetMoney(0f);
        g.Press(Button(1));
        Assert.True(placer.ActiveSelf);
        Assert.Equal(0, g.Spells.GetSpellQtyId(SpellsWrapper.Mine));
        Assert.Equal(0f, g.D.Wallet._money);
    }

    /// <summary>
    /// Both calls add a charge, which makes 2, but only BuySpell takes its 100. No effect follows,
    /// as these ids have none.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void IdsWithoutASpellOnlyGainTheCharge(int id)
    {
        using var g = new PowersGame();
        g.SetMoney(1000f);
        g.Spells.AdsSpells(id);
        g.Spells.BuySpell(100, id);
        Assert.Equal(2, g.Spells.GetSpellQtyId(id));
        Assert.Equal(900f, g.D.Wallet._money);
    }

    [Fact]
    public void TheBomberFliesAcrossLeavesItsBombsAndIsRemovedBeyondTheField()
    {
        using var g = new PowersGame();
        g.Spells.AdsSpells(SpellsWrapper.Bomber);
        g.Frames(1);
        // Templates and their children carry the same name, so they are filtered out. Single also
        // fails if one cast sends two planes.
        var plane = g.Host.Objects.Single(o => o.Name == "Plane" && !o.IsTemplate && o.IsAlive() && o.Transform.Parent!.GameObject.IsTemplate == false);
        // The bombs are collected while the plane still flies, so the checks below prove that
        // these same bombs outlive it and have come down to the ground.
        var bombs = g.Host.FindObjectsOfType<BombWrapper>();
        Assert.NotEmpty(bombs);

        g.D.Game.RunUntil(() => !plane.IsAlive(), 10f, "the plane to fly off");
        Assert.All(bombs, b => Assert.True(b.IsAlive()));
        Assert.All(bombs, b => Assert.True(b.Transform.Position.Y < 1f, $"bomb at {b.Transform.Position}"));
    }
}
