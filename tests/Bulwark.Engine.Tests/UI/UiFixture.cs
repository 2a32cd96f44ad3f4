using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.UI;

/// <summary>A host with one screen-space canvas and helpers that place rectangles by their top-left corner.</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 1280, int height = 720)
    {
        Host = new GameHost(new HostOptions { ScreenWidth = width, ScreenHeight = height });
        Canvas = NewCanvas("canvas");
    }

    public GameHost Host { get; }

    public Canvas Canvas { get; }

    public Canvas NewCanvas(string name, int sortOrder = 0, CanvasMode mode = CanvasMode.ScreenSpace)
    {
        var c = Host.CreateObject(name).AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        c.Mode = mode;
        return c;
    }

    /// <summary>An object with a rectangle at (x, y) of size (w, h) in its parent, top-left anchored, without a graphic.</summary>
    public RectTransform Rect(string name, Component parent, float x, float y, float w, float h)
    {
        var rt = Host.CreateObject(name, parent.Transform).AddComponent<RectTransform>();
        rt.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);
        return rt;
    }

    public Image Image(string name, Component parent, float x, float y, float w, float h) =>
        Rect(name, parent, x, y, w, h).GameObject.AddComponent<Image>();

    /// <summary>An image with a button that records its clicks as "name" into <paramref name="clicks"/>.</summary>
    public Button Button(string name, Component parent, float x, float y, float w, float h, List<string> clicks)
    {
        var image = Image(name, parent, x, y, w, h);
        var b = image.GameObject.AddComponent<Button>();
        b.OnClick.AddListener(clicks.Add, name);
        return b;
    }

    public void Press(Vector2 at)
    {
        Host.Input.SetPointer(at, true);
        Host.Step(1f / 60f);
    }

    public void Release(Vector2 at)
    {
        Host.Input.SetPointer(at, false);
        Host.Step(1f / 60f);
    }

    public void Click(Vector2 at)
    {
        Press(at);
        Release(at);
    }
}
