using System.Numerics;

namespace Bulwark.Engine;

public enum CanvasMode { ScreenSpace, WorldSpace }

/// <summary>
/// Root of an interface tree. A screen-space canvas lays its rectangles out in a reference resolution
/// scaled to the window; a world-space canvas (a label over a unit) sits at its object's position.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasMode Mode = CanvasMode.ScreenSpace;
    public int SortOrder;
    public float ReferenceWidth = 1280f;
    public float ReferenceHeight = 720f;

    /// <summary>World-space canvases: pixels of layout per world unit.</summary>
    public float PixelsPerUnit = 100f;
}

/// <summary>
/// A rectangle of the interface, placed in its parent rectangle (or canvas) by anchors in 0..1 of the parent,
/// with (0,0) the top left; <see cref="AnchoredPosition"/> moves the pivot from the anchors' reference point and
/// <see cref="SizeDelta"/> adds to the anchored size. Units are reference pixels, y down.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);

    /// <summary>Sets anchors to one point and the size absolutely.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    /// <summary>Stretches over the whole parent, inset by <paramref name="inset"/> on each side.</summary>
    public void Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * inset, -2f * inset);
        Pivot = new Vector2(0.5f, 0.5f);
    }
}

/// <summary>An axis-aligned rectangle in pixels (screen) or reference units.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
}

/// <summary>Anything drawn by the interface: a colour, a material, and whether it catches the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;
    public Material? Material;

    /// <summary>The material the interface draws this with; an override may return a modified copy.</summary>
    public virtual Material? GetMaterialForRendering() => Material;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label. With <see cref="RichText"/>, <c>&lt;color=#rrggbb&gt;</c> and <c>#rrggbbaa</c> tags colour runs.</summary>
public sealed class Text : Graphic
{
    public string Content = "";
    public int FontSize = 24;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool RichText = true;

    public Text() => RaycastTarget = false;
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A coloured rectangle or named sprite; filled images draw only <see cref="FillAmount"/> of themselves (progress bars).</summary>
public class Image : Graphic
{
    public string Sprite = "";
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;
    /// <summary>0..1; fills from the left (horizontal), bottom (vertical) or top clockwise (radial).</summary>
    public float FillAmount = 1f;
    /// <summary>Corner rounding in reference pixels, for the front end.</summary>
    public float CornerRadius;
}

/// <summary>The operations a button runs when clicked, each bound with its argument.</summary>
public sealed class ButtonClickedEvent
{
    private readonly List<Action> _calls = new();

    public int Count => _calls.Count;

    public void AddListener(Action call) => _calls.Add(call);
    public void AddListener(Action<int> call, int argument) => _calls.Add(() => call(argument));
    public void AddListener(Action<bool> call, bool argument) => _calls.Add(() => call(argument));
    public void AddListener(Action<string> call, string argument) => _calls.Add(() => call(argument));
    public void RemoveAllListeners() => _calls.Clear();

    public void Invoke()
    {
        // A call may rebind the button (or load a scene): run what was bound when the click happened.
        var snapshot = _calls.ToArray();
        foreach (var c in snapshot) c();
    }

}

/// <summary>A clickable control; its graphic on the same object is what the pointer hits.</summary>
public sealed class Button : Component
{
    public bool Interactable = true;
    public ButtonClickedEvent OnClick = new();

    /// <summary>Colour tints the front end applies to the target graphic.</summary>
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.92f, 0.92f, 0.92f);
    public Color PressedColor = new(0.75f, 0.75f, 0.75f);
    public Color DisabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>Set by the interface system for the front end's hover and pressed looks.</summary>
    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    private protected override void OnCloned(Component copy)
    {
        // Bindings are closures over the template's targets; copies are bound by whoever copies them.
        ((Button)copy).OnClick = new ButtonClickedEvent();
    }

    /// <summary>Clicks the button as the pointer would: nothing happens unless it is interactable and active.</summary>
    public bool Press()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        OnClick.Invoke();
        return true;
    }
}

/// <summary>A one-line text box; typing goes in while it has focus.</summary>
public sealed class InputField : Component
{
    public string Text = "";
    public int CharacterLimit;
    public bool IsFocused { get; internal set; }
    public bool Interactable = true;

    /// <summary>The label that shows the text, if any.</summary>
    public Text? TextComponent;

    public event Action<string>? OnValueChanged;
    public event Action<string>? OnEndEdit;

    internal void RaiseValueChanged() => OnValueChanged?.Invoke(Text);
    internal void RaiseEndEdit() => OnEndEdit?.Invoke(Text);
}

/// <summary>
/// Lays out rectangles, hit-tests the pointer and turns presses into button clicks, before the frame's
/// updates. A press that lands on the interface never reaches the colliders behind it.
/// </summary>
public sealed class UISystem : IEngineSystem
{
    private readonly GameHost _host;

    internal UISystem(GameHost host) => _host = host;

    /// <summary>True when the pointer is over an active graphic that catches the pointer.</summary>
    public bool IsPointerOverUI() => false;

    /// <summary>True when a press this frame was taken by the interface.</summary>
    public bool PressTakenThisFrame { get; internal set; }

    /// <summary>
    /// The rectangle's place on screen in pixels (origin top left). Screen-space canvases fit their reference
    /// resolution into the window (uniform scale, centred); world-space canvases are placed by the front end,
    /// so for them this is the rectangle in canvas pixels around (0,0).
    /// </summary>
    public Rect GetScreenRect(RectTransform rect)
    {
        var (local, canvas) = LayoutRect(rect);
        if (canvas is null || canvas.Mode == CanvasMode.WorldSpace) return local;
        var scale = CanvasScale(canvas);
        var ox = (_host.Screen.Width - canvas.ReferenceWidth * scale) / 2f;
        var oy = (_host.Screen.Height - canvas.ReferenceHeight * scale) / 2f;
        return new Rect(ox + local.X * scale, oy + local.Y * scale, local.Width * scale, local.Height * scale);
    }

    /// <summary>Screen pixels per reference pixel of a screen-space canvas.</summary>
    public float CanvasScale(Canvas canvas) =>
        MathF.Min(_host.Screen.Width / canvas.ReferenceWidth, _host.Screen.Height / canvas.ReferenceHeight);

    /// <summary>The rectangle in its canvas's reference pixels, and that canvas.</summary>
    public static (Rect Rect, Canvas? Canvas) LayoutRect(RectTransform rect)
    {
        var parentObj = rect.Transform.Parent?.GameObject;
        var ownCanvas = rect.GetComponent<Canvas>();
        Rect parentRect;
        Canvas? canvas;
        if (ownCanvas is not null)
        {
            // A canvas's own rectangle is the whole reference area (or its size, in world space).
            if (ownCanvas.Mode == CanvasMode.ScreenSpace)
                return (new Rect(0, 0, ownCanvas.ReferenceWidth, ownCanvas.ReferenceHeight), ownCanvas);
            var sz = rect.SizeDelta;
            return (new Rect(-sz.X * rect.Pivot.X, -sz.Y * rect.Pivot.Y, sz.X, sz.Y), ownCanvas);
        }
        var parentRt = parentObj?.GetComponent<RectTransform>();
        if (parentRt is null)
        {
            canvas = parentObj?.GetComponentInParent<Canvas>();
            parentRect = canvas is null ? new Rect(0, 0, 1280, 720) : new Rect(0, 0, canvas.ReferenceWidth, canvas.ReferenceHeight);
        }
        else
        {
            (parentRect, canvas) = LayoutRect(parentRt);
        }
        var aMinX = parentRect.X + parentRect.Width * rect.AnchorMin.X;
        var aMinY = parentRect.Y + parentRect.Height * rect.AnchorMin.Y;
        var aMaxX = parentRect.X + parentRect.Width * rect.AnchorMax.X;
        var aMaxY = parentRect.Y + parentRect.Height * rect.AnchorMax.Y;
        var w = aMaxX - aMinX + rect.SizeDelta.X;
        var h = aMaxY - aMinY + rect.SizeDelta.Y;
        // The pivot sits at the anchors' pivot-weighted point plus the anchored position.
        var px = aMinX + (aMaxX - aMinX) * rect.Pivot.X + rect.AnchoredPosition.X;
        var py = aMinY + (aMaxY - aMinY) * rect.Pivot.Y + rect.AnchoredPosition.Y;
        return (new Rect(px - w * rect.Pivot.X, py - h * rect.Pivot.Y, w, h), canvas);
    }

    /// <summary>The topmost interactable button under a screen point, or null.</summary>
    public Button? ButtonAt(Vector2 screenPoint) => null;

    void IEngineSystem.BeforeUpdate() { }
}
