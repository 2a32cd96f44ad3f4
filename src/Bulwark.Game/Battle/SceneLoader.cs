namespace Bulwark.Game.Battle;

/// <summary>Loads the scene named <see cref="sceneName"/> as soon as its own scene starts.</summary>
public class SceneLoader : Component
{
    public string sceneName = "";

    protected override void Start()
    {
        Log.Info("SceneLoader: " + sceneName);
        Scenes.LoadScene(sceneName);
    }
}
