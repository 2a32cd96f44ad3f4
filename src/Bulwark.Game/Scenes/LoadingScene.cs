/*
 * Builds the loading screen in code: a canvas with a title, a status text and a progress bar, then
 * the LevelLoading component that gets the bar's fill, the scene to bring up and the minimum time
 * from the battlefield content.
 */
using Bulwark.Game.Battle;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Scenes;

/// <summary>Scene 0: the loading screen that brings up the main scene in the background.</summary>
public static class LoadingScene
{
    /// <summary>
    /// GameBootstrap registers the main scene under this same constant, so the index loaded here
    /// and the registered one cannot drift apart.
    /// </summary>
    public const int MainSceneIndex = 1;

    public static void Build(SceneBuilder b, GameContent content)
    {
        var canvas = Ui.Canvas(b, "LoadingCanvas", 100);
        var background = Ui.Stretched(b, canvas.Transform, "Background").AddComponent<Image>();
        background.Color = new Color(0.07f, 0.09f, 0.14f);
        Ui.Label(b, canvas.Transform, "Title", "堡垒", 88, Ui.Center, new Vector2(0, -120), new Vector2(600, 120), color: Ui.GoldColor);
        Ui.Label(b, canvas.Transform, "Subtitle", "守住城堡", 30, Ui.Center, new Vector2(0, -40), new Vector2(600, 48));
        Ui.Label(b, canvas.Transform, "Status", "加载中…", 28, Ui.Center, new Vector2(0, 70), new Vector2(600, 44));
        var bar = Ui.Panel(b, canvas.Transform, "ProgressBar", Ui.Center, new Vector2(0, 130), new Vector2(640, 36), new Color(0.2f, 0.22f, 0.28f), 8f);
        var fill = Ui.Stretched(b, bar.Transform, "Fill", 4f).AddComponent<Image>();
        fill.Color = new Color(0.35f, 0.75f, 0.4f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        // The bar starts empty; LevelLoading holds this image as its progress display.
        fill.FillAmount = 0f;
        fill.CornerRadius = 6f;

        var loading = canvas.AddComponent<LevelLoading>();
        loading.sceneID = MainSceneIndex;
        loading.sceneProgress = fill;
        loading.minimumSeconds = content.Battlefield.LoadingMinimumSeconds;
        canvas.AddComponent<Quit>();
    }
}
