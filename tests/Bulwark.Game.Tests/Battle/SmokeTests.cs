/*
 * Starts the whole game, checks that the menu is up, then plays 20 seconds of battle and expects
 * enemy groups released.
 */
using Bulwark.Game.Battle;
using Bulwark.Game.Tests.Support;

namespace Bulwark.Game.Tests.Battle;

public class SmokeTests
{
    [Fact]
    public void MainSceneComesUpWithTheMenu()
    {
        using var game = new TestGame();
        Assert.True(game.Menu.MenuUIWrapper.ActiveInHierarchy, game.State());
        game.StartBattle();
        game.Run(20);
        Assert.True(game.Quest.GroupsReleased > 5, game.State());
    }
}
