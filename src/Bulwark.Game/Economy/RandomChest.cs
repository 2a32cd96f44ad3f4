namespace Bulwark.Game.Economy;

/// <summary>Chests of gold that appear during a battle; they come with the chests.</summary>
public class RandomChest : Component
{
    /// <summary>Starts the chest timer; called by the start of a game.</summary>
    public void StartChestTimer() { }
}
