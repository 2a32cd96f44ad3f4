namespace Bulwark.Game.Battle;

/// <summary>Closes the application on the back key. Kept out of the main scene, where the battle screen owns that key.</summary>
public class Quit : Component
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Host.Quit();
    }
}
