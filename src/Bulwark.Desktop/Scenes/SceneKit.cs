/*
 * Builds the benchmark battle's objects in code: coloured shapes in the world, and the panels,
 * labels and bars of its interface. Each method creates an object through the scene builder, or
 * extends one it is given, and returns the piece the caller goes on to change. No state is kept
 * here, so parents must be built first and passed in: canvas, then panel, then label.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Desktop.Scenes;

/// <summary>Small builders for the front end's own scene, the benchmark battle.</summary>
internal static class SceneKit
{
    public static GameObject Shape(SceneBuilder b, string name, Transform? parent, Shape shape, Vector3 position, Vector3 size, Color color, string part = "")
    {
        var go = b.Create(name, parent);
        // Local to the parent; with a null parent, as for the ground, this is the world position.
        go.Transform.LocalPosition = position;
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Material = new Material(name, color);
        r.Part = part;
        return go;
    }

    /// <summary>
    /// Hangs a further renderer on an existing object, so a unit's capsule, sphere, box and cone
    /// share one transform and differ in place only by their offsets.
    /// </summary>
    public static MeshRenderer AddShape(GameObject go, Shape shape, Vector3 size, Vector3 offset, Color color, string part = "")
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Offset = offset;
        r.Material = new Material(go.Name + "." + shape, color);
        // WorldRenderer compares this with "body" to choose whose material the unit's motion sees.
        r.Part = part;
        return r;
    }

    public static RectTransform Rect(SceneBuilder b, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = b.Create(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.Place(anchor, position, size, pivot);
        return rt;
    }

    public static Image Panel(SceneBuilder b, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, float corner = 0f, Vector2? pivot = null)
    {
        var rt = Rect(b, name, parent, anchor, position, size, pivot);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = corner;
        return image;
    }

    public static Text Label(SceneBuilder b, string name, Transform parent, string content, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = b.Create(name, parent);
        var rt = go.AddComponent<RectTransform>();
        // Fills the parent at first; a caller may stretch it again, as BenchBattle does with 16.
        rt.Stretch();
        var text = go.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        return text;
    }

    public static Canvas ScreenCanvas(SceneBuilder b, string name, int sortOrder = 0)
    {
        var go = b.Create(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A health bar over a unit: a world-space canvas with a dark back and a filled front.</summary>
    public static Image HealthBar(SceneBuilder b, Transform unit, float height, Color fill)
    {
        var go = b.Create("HealthBar", unit);
        go.Transform.LocalPosition = new Vector3(0f, height, 0f);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(90f, 12f);
        var canvas = go.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.WorldSpace;
        // At 100 pixels to the unit, the 90 by 12 rectangle measures 0.9 by 0.12 before the unit's
        // own scale.
        canvas.PixelsPerUnit = 100f;
        var back = go.AddComponent<Image>();
        back.Color = new Color(0.1f, 0.1f, 0.12f, 0.85f);
        var front = Rect(b, "Fill", go.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        front.Stretch(2f);
        var image = front.GameObject.AddComponent<Image>();
        image.Color = fill;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        // The front is returned because BenchFighter drives its FillAmount: 45 health of 60 gives
        // 0.75.
        return image;
    }
}
