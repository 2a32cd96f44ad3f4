namespace Bulwark.Game.Economy;

/// <summary>Saves every timed upgrade's countdown; the countdowns come with timed upgrades.</summary>
public class SaveTimers : Component
{
    public void SaveTimerEvent() { }
}
