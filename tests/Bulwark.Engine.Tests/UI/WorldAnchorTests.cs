/*
 * Checks that WorldAnchor puts a UI rectangle on the screen point of a world position, and that
 * the rectangle keeps its own anchored place when the target is behind the camera or missing.
 * UiFixture supplies the host and canvas, and each test adds a camera and a target. The first test
 * also clicks the computed centre, so the place shown and the place that takes input must agree.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.UI;

public class WorldAnchorTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 800)]
    [InlineData(1920, 1080)]
    public void AnAnchoredButtonStaysOnItsWorldPointAtEveryWindowSizeAndTakesTheClickThere(int width, int height)
    {
        var ui = new UiFixture();
        var camera = ui.Host.CreateObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 30, 25);
        camera.Transform.Rotation = QuaternionUtil.LookRotation(new Vector3(0, -30, -25));
        var site = ui.Host.CreateObject("site");
        site.Transform.Position = new Vector3(6, 0, -4);
        var clicks = new List<string>();
        var button = ui.Button("build", ui.Canvas, 0, 0, 60, 60, clicks);
        // With the pivot in the middle, the rectangle's centre can be compared directly with the
        // projected point.
        button.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        var anchor = button.GameObject.AddComponent<WorldAnchor>();
        anchor.Target = site.Transform;
        anchor.Offset = new Vector3(0, 1, 0);
        anchor.ScreenOffset = new Vector2(0, -10);
        ui.Host.Step(1f / 60f);

        // The window changes after the step and no other step follows before the rectangle is
        // read, so its place must come from the current screen size.
        ui.Host.Screen.Width = width;
        ui.Host.Screen.Height = height;

        var expected = camera.WorldToScreenPoint(new Vector3(6, 1, -4), ui.Host.Screen);
        var scale = ui.Host.UI.CanvasScale(ui.Canvas);
        var rect = ui.Host.UI.GetScreenRect(button.GetComponent<RectTransform>()!);
        Assert.Equal(expected.X, rect.Center.X, 2);
        // ScreenOffset is in canvas units: at a scale of 1.5, the -10 moves the centre by -15
        // pixels.
        Assert.Equal(expected.Y - 10 * scale, rect.Center.Y, 2);
        ui.Click(rect.Center);
        Assert.Equal(new[] { "build" }, clicks);
    }

    [Fact]
    public void APointBehindTheCameraOrAMissingTargetLeavesTheRectangleInItsAnchoredPlace()
    {
        var ui = new UiFixture();
        var camera = ui.Host.CreateObject("camera").AddComponent<Camera>();
        camera.Transform.Rotation = QuaternionUtil.LookRotation(new Vector3(0, 0, 1));
        var behind = ui.Host.CreateObject("behind");
        // The camera looks along +Z, so z = -10 lies behind it.
        behind.Transform.Position = new Vector3(0, 0, -10);
        var rect = ui.Rect("r", ui.Canvas, 100, 50, 40, 40);
        var anchor = rect.GameObject.AddComponent<WorldAnchor>();
        anchor.Target = behind.Transform;
        Assert.Equal(new Rect(100, 50, 40, 40), rect.Rect);

        anchor.Target = null;
        Assert.Equal(new Rect(100, 50, 40, 40), rect.Rect);
    }
}
