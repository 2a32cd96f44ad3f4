/*
 * Measures the laid-out rectangles of buttons and labels, and the camera's field of view, at
 * several window sizes. The layout tests set the host's screen size, ask the UI for each rectangle
 * with its canvas, and compare it with the screen, the enclosing panel or the parent button. The
 * camera is checked twice: as a plain calculation, and on the running game after a resize.
 */
using Bulwark.Engine;
using Bulwark.Game.Battle;
using Bulwark.Game.Presentation;
using Bulwark.Game.Tests.Support;

namespace Bulwark.Game.Tests.Presentation;

/// <summary>The main scene's windows and controls on window shapes a player may use.</summary>
public class ScreenFitTests
{
    public static readonly TheoryData<int, int> Sizes = new() { { 1280, 720 }, { 1024, 768 }, { 1600, 900 }, { 2560, 1080 }, { 800, 600 }, { 1104, 621 }, { 976, 549 } };

    /// <summary>
    /// Leaves out destroyed objects, templates and buttons on canvases that are not in screen
    /// space, because the screen's edges mean nothing to those.
    /// </summary>
    private static List<Button> AllButtons(TestGame game) =>
        game.Host.Objects.Where(o => !o.IsDestroyed && !o.IsTemplate)
            .Select(o => o.GetComponent<Button>())
            .OfType<Button>()
            .Where(b => b.GetComponent<RectTransform>() is not null && game.Host.UI.LayoutRect(b.GetComponent<RectTransform>()!).Canvas is { Mode: CanvasMode.ScreenSpace })
            .ToList();

    private static string PathOf(GameObject go)
    {
        var path = go.Name;
        for (var t = go.Transform.Parent; t is not null; t = t.Parent) path = t.GameObject.Name + "/" + path;
        return path;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void EveryControlIsBigEnoughAndInsideItsWindowAndTheScreen(int width, int height)
    {
        using var game = new TestGame();
        game.Host.Screen.Width = width;
        game.Host.Screen.Height = height;
        var buttons = AllButtons(game);
        // Without this floor, a search that found no buttons would let the loop below pass without
        // checking anything.
        Assert.True(buttons.Count > 20, $"only {buttons.Count} buttons found");
        foreach (var button in buttons)
        {
            var (rect, canvas) = game.Host.UI.LayoutRect(button.GetComponent<RectTransform>()!);
            var area = game.Host.UI.CanvasRect(canvas!);
            var name = PathOf(button.GameObject);
            Assert.True(rect.Height >= 44f && rect.Width >= 44f, $"{name} is {rect.Width}×{rect.Height}");
            Assert.True(rect.X >= area.X && rect.Y >= area.Y && rect.XMax <= area.XMax && rect.YMax <= area.YMax, $"{name} at {rect} leaves the screen {area}");
            // Climbs to the nearest ancestor named Panel that has a RectTransform, checks against
            // that one and stops. A button with no such ancestor is only held to the size and
            // screen rules.
            for (var t = button.Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.GameObject.Name != "Panel" || t.GameObject.GetComponent<RectTransform>() is not { } panelRect) continue;
                var panel = game.Host.UI.LayoutRect(panelRect).Rect;
                Assert.True(rect.X >= panel.X && rect.Y >= panel.Y && rect.XMax <= panel.XMax && rect.YMax <= panel.YMax, $"{name} at {rect} leaves its window {panel}");
                // The window itself must sit in the middle of the canvas, to one decimal place, at
                // every size.
                Assert.Equal(area.Center.X, panel.Center.X, 1);
                Assert.Equal(area.Center.Y, panel.Center.Y, 1);
                break;
            }
        }
    }

    [Fact]
    public void EveryLabelOfAControlStaysInsideIt()
    {
        using var game = new TestGame();
        foreach (var text in game.Host.Objects.Where(o => !o.IsDestroyed && !o.IsTemplate).Select(o => o.GetComponent<Text>()).OfType<Text>())
        {
            var button = text.GameObject.GetComponentInParent<Button>();
            // Texts outside a button have no control to stay inside, so they are passed over.
            if (button is null || text.GetComponent<RectTransform>() is not { } own) continue;
            var rect = game.Host.UI.LayoutRect(own).Rect;
            var outer = game.Host.UI.LayoutRect(button.GetComponent<RectTransform>()!).Rect;
            // Half a unit of overhang is allowed on each side, which absorbs rounding in the
            // layout.
            Assert.True(rect.X >= outer.X - 0.5f && rect.Y >= outer.Y - 0.5f && rect.XMax <= outer.XMax + 0.5f && rect.YMax <= outer.YMax + 0.5f,
                $"{PathOf(text.GameObject)} at {rect} leaves its control {PathOf(button.GameObject)} at {outer}");
        }
    }

    [Theory]
    [InlineData(1280, 720, 45f)]
    [InlineData(2560, 1080, 45f)]      // wider: the framed angle
    [InlineData(1024, 768, 57.8f)]     // 4:3 opens up to the 16:9 width
    [InlineData(400, 1000, 80f)]       // a tall sliver stops at the widest angle
    public void TheCameraKeepsTheFramedWidthOnNarrowWindows(int width, int height, float expected)
    {
        // For 4:3, half of 45° has a tangent of 0.414; times (16/9)/(4/3) = 1.333 that is 0.552,
        // or 28.9°, so the full angle is 57.8°. At 400×1000 the same sum would give about 123°,
        // and the limit of 80° holds instead.
        Assert.Equal(expected, CameraFit.FieldOfViewFor(width, height, 45f), 1);
    }

    [Fact]
    public void TheMainCameraFollowsTheWindowShape()
    {
        using var game = new TestGame();
        var camera = game.Host.MainCamera!;
        game.Host.Screen.Width = 1024;
        game.Host.Screen.Height = 768;
        // The camera takes up the new shape during a frame, so one must run after each resize
        // before the angle is read.
        game.Frames(1);
        var wide = camera.FieldOfView;
        game.Host.Screen.Width = 1280;
        game.Host.Screen.Height = 720;
        game.Frames(1);

        Assert.True(wide > 50f, $"4:3 angle {wide}");
        // Back at 16:9 the angle must return to the one in the content, which shows that the wider
        // angle was not kept or built upon.
        Assert.Equal(game.Content.Battlefield.Camera.FieldOfView, camera.FieldOfView, 3);
    }
}
