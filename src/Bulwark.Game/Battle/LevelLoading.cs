using System.Collections;

namespace Bulwark.Game.Battle;

/// <summary>The loading screen: loads scene <see cref="sceneID"/> in the background and fills its bar.</summary>
public class LevelLoading : Component
{
    /// <summary>The background load stops at this progress until the scene activates.</summary>
    public const float ActivationProgress = 0.9f;

    public int sceneID;
    public Image sceneProgress = null!;

    /// <summary>Real seconds the screen stays up at the least, so the bar is seen even when loading is instant.</summary>
    public float minimumSeconds;

    protected override void Start() => StartCoroutine(AsyncLoad());

    public IEnumerator AsyncLoad()
    {
        var shownAt = Time.RealtimeSinceStartup;
        var operation = Scenes.LoadSceneAsync(sceneID);
        operation.AllowSceneActivation = minimumSeconds <= 0f;
        while (!operation.IsDone)
        {
            sceneProgress.FillAmount = Math.Clamp(operation.Progress / ActivationProgress, 0f, 1f);
            if (!operation.AllowSceneActivation && Time.RealtimeSinceStartup - shownAt >= minimumSeconds)
                operation.AllowSceneActivation = true;
            yield return null;
        }
    }
}
