namespace Bulwark.Game.Economy;

/// <summary>The earning building and its offline-earnings window; its payments come with offline earnings.</summary>
public class EarnBuild : Component
{
    /// <summary>The window's collect control (and the back key while the window is open).</summary>
    public void CloseWindow() { }
}
