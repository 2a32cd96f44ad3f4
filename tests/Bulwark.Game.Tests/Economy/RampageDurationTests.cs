/*
 * Finishes the rampage-duration shop item directly and checks that the scene's own Rampage lasts
 * half a second longer, both in memory and in the store.
 */
using Bulwark.Game.Economy;
using Bulwark.Game.Powers;
using Bulwark.Game.Shared;
using Bulwark.Game.Tests.Support;

namespace Bulwark.Game.Tests.Economy;

public sealed class RampageDurationTests
{
    /// <summary>The shop's rampage-duration item raises the rampage the battle uses, not an object of its own.</summary>
    [Fact]
    public void AFinishedRampageDurationUpgradeLengthensTheRampageByHalfASecond()
    {
        using var game = new TestGame();
        var rampage = game.Find<Rampage>();
        var item = game.Content.Shop!.Item(ShopContent.RampageDurationKind)!;
        // The scene component is matched to the shop entry by id; Single fails the test if no
        // component or more than one carries it.
        var details = game.Host.FindObjectsOfType<UpgradeDetails>().Single(u => u.Id == item.Id);
        Assert.Same(rampage.GameObject, details.ActiveElemeny);
        var before = rampage.timerRampage;
        details.UpdateLevel();
        Assert.Equal(before + 0.5f, rampage.timerRampage, 3);
        Assert.Equal(before + 0.5f, game.Store.GetFloat(SaveKeys.TimerRampage), 3);
    }
}
