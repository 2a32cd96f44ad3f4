/*
 * Checks how rectangles are worked out from anchors, pivot, position and size, and how canvases
 * scale to the window. Each test builds a small tree on a UiFixture and reads the result straight
 * from the transform or the host's UI, without running a frame. Canvas units are told apart from
 * window pixels: LayoutRect, Rect and CanvasPosition give the former, GetScreenRect the latter for
 * a screen canvas. The y axis points down throughout.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Compares to three decimals, since scaling and anchor fractions can leave small rounding
    /// errors.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }

    // anchorMin, anchorMax, pivot, position, size -> rectangle in a 1280 x 720 canvas (y down).
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]           // top left corner
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 100f, 50f, 590f, 335f, 100f, 50f)]     // centred
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 1170f, 660f, 100f, 50f)]      // bottom right, inset
    [InlineData(.5f, 0f, .5f, 0f, .5f, 0f, 0f, 45f, 200f, 40f, 540f, 45f, 200f, 40f)]        // top centre, 45 down
    [InlineData(0f, 0f, 1f, 1f, .5f, .5f, 0f, 0f, -20f, -20f, 10f, 10f, 1260f, 700f)]        // stretched, 10 inset
    [InlineData(0f, 1f, 1f, 1f, .5f, 1f, 0f, 0f, -40f, 80f, 20f, 640f, 1240f, 80f)]          // bottom bar stretched across
    [InlineData(0f, 0f, .5f, 1f, 0f, 0f, 5f, 0f, 0f, 0f, 5f, 0f, 640f, 720f)]                // left half, moved right
    [InlineData(.25f, .25f, .75f, .75f, 0f, 0f, 10f, 10f, 0f, 0f, 330f, 190f, 640f, 360f)]   // middle area, pivot at corner
    public void AnchorsPivotPositionAndSizePlaceTheRectangle(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        var ui = new UiFixture();
        var rt = ui.Host.CreateObject("r", ui.Canvas.Transform).AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(minX, minY);
        rt.AnchorMax = new Vector2(maxX, maxY);
        rt.Pivot = new Vector2(pivotX, pivotY);
        rt.AnchoredPosition = new Vector2(posX, posY);
        rt.SizeDelta = new Vector2(sizeX, sizeY);
        // The size is the anchor span plus SizeDelta, and the pivot's point is taken at the same
        // fraction of that span. For the stretched case the width is 1280 - 20 = 1260, and x is
        // 640 - 0.5 * 1260 = 10.
        var (rect, canvas) = ui.Host.UI.LayoutRect(rt);
        Assert.Same(ui.Canvas, canvas);
        AssertRect(new Rect(x, y, w, h), rect);
    }

    [Fact]
    public void ChildrenAreLaidOutInTheirParentAndPlainObjectsPassTheAreaThrough()
    {
        var ui = new UiFixture();
        var window = ui.Rect("window", ui.Canvas, 100, 100, 200, 200);
        var group = ui.Host.CreateObject("group", window.Transform); // no rectangle of its own
        var inner = ui.Host.CreateObject("inner", group.Transform).AddComponent<RectTransform>();
        inner.Stretch(10f);
        // The group has no rectangle, so the window's 100..300 counts as the parent area, and an
        // inset of 10 gives 110 with a size of 180.
        AssertRect(new Rect(110, 110, 180, 180), inner.Rect);
        var corner = ui.Host.CreateObject("corner", inner.Transform).AddComponent<RectTransform>();
        // Anchor and pivot both at the bottom right put the far corners together at 290, so a size
        // of 20 starts at 270.
        corner.Place(Vector2.One, Vector2.Zero, new Vector2(20, 20), Vector2.One);
        AssertRect(new Rect(270, 270, 20, 20), corner.Rect);
    }

    [Theory]
    [InlineData(1280, 720, 1f, 1280f, 720f)]     // the reference itself
    [InlineData(2560, 1440, 2f, 1280f, 720f)]    // same shape, twice the size
    [InlineData(1280, 1024, 1f, 1280f, 1024f)]   // taller window: the canvas grows downwards
    [InlineData(1920, 720, 1f, 1920f, 720f)]     // wider window: the canvas grows sideways
    [InlineData(640, 720, .5f, 1280f, 1440f)]    // narrow window: scaled to fit the width
    public void ScreenCanvasSpansTheWindowAtLeastAtItsReferenceSize(int width, int height, float scale, float canvasW, float canvasH)
    {
        var ui = new UiFixture(width, height);
        // The scale is the smaller of width / 1280 and height / 720. At 640 x 720 that is the
        // smaller of 0.5 and 1, and dividing the window by 0.5 gives a canvas of 1280 x 1440, so
        // the reference size still fits.
        Assert.Equal(scale, ui.Host.UI.CanvasScale(ui.Canvas), 4);
        AssertRect(new Rect(0, 0, canvasW, canvasH), ui.Host.UI.CanvasRect(ui.Canvas));

        // A bottom-right button hugs the window's corner whatever its shape.
        var rt = ui.Host.CreateObject("b", ui.Canvas.Transform).AddComponent<RectTransform>();
        rt.Place(Vector2.One, new Vector2(-10, -10), new Vector2(100, 50), Vector2.One);
        var screen = ui.Host.UI.GetScreenRect(rt);
        // The inset of 10 is in canvas units and grows with the scale: in the 2560 wide window the
        // right edge is at 2560 - 20 = 2540.
        Assert.Equal(width - 10 * scale, screen.XMax, 2);
        Assert.Equal(height - 10 * scale, screen.YMax, 2);
        Assert.Equal(100 * scale, screen.Width, 3);
    }

    [Fact]
    public void WorldCanvasIsLaidOutAroundItsPivotInCanvasPixels()
    {
        var ui = new UiFixture();
        var label = ui.NewCanvas("hp", mode: CanvasMode.WorldSpace);
        var size = label.GameObject.AddComponent<RectTransform>();
        size.SizeDelta = new Vector2(200, 50);
        var bar = ui.Host.CreateObject("bar", label.Transform).AddComponent<RectTransform>();
        bar.AnchorMin = Vector2.Zero;
        // Anchors from 0 to half the width with no extra size make the bar the left half of the
        // canvas, 100 of 200.
        bar.AnchorMax = new Vector2(0.5f, 1f);
        bar.SizeDelta = Vector2.Zero;
        bar.Pivot = Vector2.Zero;
        AssertRect(new Rect(-100, -25, 200, 50), ui.Host.UI.CanvasRect(label));
        // For a world canvas the screen rectangle stays in canvas pixels around the pivot, with no
        // window scale applied.
        AssertRect(new Rect(-100, -25, 100, 50), ui.Host.UI.GetScreenRect(bar));
    }

    [Fact]
    public void NestedCanvasIsAPlainRectangleOfTheOuterOne()
    {
        var ui = new UiFixture();
        var panel = ui.Rect("panel", ui.Canvas, 100, 50, 300, 200);
        // The nested canvas does not start a layout of its own: the child is placed from the
        // panel, 100 + 10 and 50 + 10, and the canvas returned is the outer one.
        panel.GameObject.AddComponent<Canvas>().SortOrder = 5;
        var child = ui.Rect("child", panel, 10, 10, 20, 20);
        var (rect, canvas) = ui.Host.UI.LayoutRect(child);
        Assert.Same(ui.Canvas, canvas);
        AssertRect(new Rect(110, 60, 20, 20), rect);

        var image = child.GameObject.AddComponent<Image>();
        var drawn = new List<Graphic>();
        ui.Host.UI.CollectDrawables(drawn);
        // The image is listed once, although it stands under two canvases.
        Assert.Equal(new Graphic[] { image }, drawn);
        // Disabling the nested canvas still hides what it holds. The same list is passed again and
        // comes back empty, so the call clears it first.
        panel.GetComponent<Canvas>()!.Enabled = false;
        ui.Host.UI.CollectDrawables(drawn);
        Assert.Empty(drawn);
    }

    [Fact]
    public void CanvasPositionMovesOneRectangleOntoAnother()
    {
        // The window is twice the reference size, so a mix-up of canvas units and window pixels
        // would show as a factor of 2.
        var ui = new UiFixture(2560, 1440);
        var site = ui.Rect("site", ui.Rect("sites", ui.Canvas, 300, 400, 500, 200), 40, 60, 80, 80);
        // CanvasPosition is the point of the pivot, so a centred pivot makes it the centre of the
        // site.
        site.Pivot = new Vector2(0.5f, 0.5f);
        var menu = ui.Host.CreateObject("menu", ui.Canvas.Transform).AddComponent<RectTransform>();
        // Anchor, parent and pivot all differ from the site's, so setting CanvasPosition has to
        // work out the matching anchored position and cannot just copy one over.
        menu.Place(new Vector2(1, 0), new Vector2(-5, 5), new Vector2(120, 60), new Vector2(0.5f, 1f));

        // With y pointing down, subtracting 45 moves the menu up.
        menu.CanvasPosition = site.CanvasPosition - new Vector2(0, 45);
        var s = site.Rect;
        Assert.Equal(new Vector2(s.X + s.Width / 2, s.Y + s.Height / 2 - 45), menu.CanvasPosition);
        Assert.Equal(s.Center.X, menu.Rect.Center.X, 3);
        // The menu's pivot is the middle of its bottom edge, so that edge, and not its centre,
        // lands 45 above the site's centre.
        Assert.Equal(s.Center.Y - 45, menu.Rect.YMax, 3);
    }
}
