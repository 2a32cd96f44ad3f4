using System.Runtime.CompilerServices;
using System.Numerics;

namespace Bulwark.Engine;

/// <summary>
/// One graphic as the front end draws it. <see cref="Rect"/> is in screen pixels for screen-space canvases
/// and in canvas pixels for world-space ones. Inside masks (<see cref="MaskDepth"/> above 0),
/// <see cref="ClipRect"/> is the common part of the enclosing masks' rectangles, and the material's stencil
/// comparison says where the graphic shows: "equal" inside it, "not equal" outside it (an inverted mask).
/// <see cref="Mask"/> is set when this graphic is itself a mask; with its <c>ShowMaskGraphic</c> off, it is not drawn.
/// </summary>
public readonly record struct UIDrawItem(Graphic Graphic, Canvas Canvas, Rect Rect, int MaskDepth, Rect ClipRect, Mask? Mask, Material Material)
{
    public int StencilComp => Material.GetInt(StencilCompare.Property, StencilCompare.Always);

    /// <summary>Whether the graphic shows at a point of its canvas: inside its rectangle and passing the stencil test.</summary>
    public bool Covers(Vector2 point) => Rect.Contains(point) && StencilPasses(point);

    public bool StencilPasses(Vector2 point)
    {
        var inside = MaskDepth == 0 || ClipRect.Contains(point);
        return StencilComp switch
        {
            StencilCompare.Equal => inside,
            StencilCompare.NotEqual => !inside,
            StencilCompare.Never => false,
            _ => true,
        };
    }
}

/// <summary>
/// Lays out rectangles, hit-tests the pointer and turns presses into button clicks and input-field focus,
/// before the frame's updates (see <see cref="Component"/>). A press that lands on the interface sets
/// <see cref="PressTakenThisFrame"/>, and the colliders behind it do not get it.
/// <para>
/// Draw order, which is also hit order from the top: screen-space canvases by <see cref="Canvas.SortOrder"/>
/// (ties in hierarchy order), and within a canvas the hierarchy depth first, parents before children, later
/// siblings over earlier ones. The pointer hits the topmost active graphic with
/// <see cref="Graphic.RaycastTarget"/> that shows at the point (a masked graphic only where it is drawn); that
/// graphic takes the pointer, and the button or input field on its object or nearest above it gets the press.
/// A non-interactable button, or a graphic with no control, takes the press without doing anything.
/// </para>
/// </summary>
public sealed class UISystem : IEngineSystem
{
    private readonly GameHost _host;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly List<int> _sortedOrders = new();
    private bool _sortDirty = true;
    private readonly List<UIDrawItem> _collectItems = new();
    private readonly List<Transform> _chainA = new();
    private readonly List<Transform> _chainB = new();
    private Held<Button> _hovered;
    // Held: a button handed out again for another copy is not the one pressed, and its click must not fire.
    private Held<Button> _pressed;
    private Held<InputField> _focused;

    internal UISystem(GameHost host)
    {
        _host = host;
        DefaultMaterial = new Material("UI/Default", Color.White);
        DefaultMaterial.SetInt(StencilCompare.Property, StencilCompare.Always);
        DefaultMaterial.SetInt(StencilCompare.ReferenceProperty, 0);
    }

    /// <summary>The material of graphics that have none. Shared: read it or copy it, never change it.</summary>
    public Material DefaultMaterial { get; }

    /// <summary>True when a press this frame was taken by the interface.</summary>
    public bool PressTakenThisFrame { get; private set; }

    /// <summary>The input field being edited, if any.</summary>
    public InputField? FocusedField => _focused.IsAlive ? _focused.Target : null;

    // ---------------------------------------------------------------- canvases

    internal void Register(Canvas c)
    {
        if (c.uiId >= 0) return;
        c.uiId = _canvases.Count;
        _canvases.Add(c);
        _sortDirty = true;
    }

    internal void Unregister(Canvas c)
    {
        if (c.uiId < 0) return;
        var last = _canvases[^1];
        _canvases[c.uiId] = last;
        last.uiId = c.uiId;
        _canvases.RemoveAt(_canvases.Count - 1);
        c.uiId = -1;
        _sortDirty = true;
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the active root canvases of one mode: screen-space
    /// ones in draw order, world-space ones in no particular order (the front end sorts those by depth).
    /// </summary>
    public void CollectCanvases(List<Canvas> into, CanvasMode mode = CanvasMode.ScreenSpace)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (mode == CanvasMode.ScreenSpace)
        {
            into.AddRange(SortedScreenCanvases());
            return;
        }
        foreach (var c in _canvases)
            if (c.Mode == CanvasMode.WorldSpace && IsRoot(c)) into.Add(c);
    }

    private List<Canvas> SortedScreenCanvases()
    {
        if (!_sortDirty)
        {
            // PERF: the sorted list is kept while no canvas comes, goes, or changes mode or sort order.
            for (var i = 0; i < _sorted.Count; i++)
            {
                var c = _sorted[i];
                if (c.uiId < 0 || c.Mode != CanvasMode.ScreenSpace || c.SortOrder != _sortedOrders[i]) { _sortDirty = true; break; }
            }
        }
        if (!_sortDirty) return _sorted;
        _sorted.Clear();
        foreach (var c in _canvases)
            if (c.Mode == CanvasMode.ScreenSpace && IsRoot(c)) _sorted.Add(c);
        // Insertion sort: stable, allocation-free, and the list is short.
        for (var i = 1; i < _sorted.Count; i++)
        {
            var x = _sorted[i];
            var j = i - 1;
            while (j >= 0 && CompareCanvases(_sorted[j], x) > 0)
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }
            _sorted[j + 1] = x;
        }
        _sortedOrders.Clear();
        foreach (var c in _sorted) _sortedOrders.Add(c.SortOrder);
        _sortDirty = false;
        return _sorted;
    }

    private int CompareCanvases(Canvas a, Canvas b)
    {
        if (a.SortOrder != b.SortOrder) return a.SortOrder.CompareTo(b.SortOrder);
        return CompareHierarchy(a.Transform, b.Transform);
    }

    /// <summary>Hierarchy order: roots in creation order, then depth first, an ancestor before its descendants.</summary>
    private int CompareHierarchy(Transform a, Transform b)
    {
        if (ReferenceEquals(a, b)) return 0;
        FillChain(a, _chainA);
        FillChain(b, _chainB);
        var i = 0;
        while (i < _chainA.Count && i < _chainB.Count && ReferenceEquals(_chainA[i], _chainB[i])) i++;
        if (i == _chainA.Count) return -1;
        if (i == _chainB.Count) return 1;
        if (i == 0) return RootIndex(_chainA[0].GameObject).CompareTo(RootIndex(_chainB[0].GameObject));
        var siblings = _chainA[i - 1].Children;
        return IndexIn(siblings, _chainA[i]).CompareTo(IndexIn(siblings, _chainB[i]));
    }

    private static void FillChain(Transform t, List<Transform> chain)
    {
        chain.Clear();
        for (var p = t; p is not null; p = p.Parent) chain.Add(p);
        chain.Reverse();
    }

    private static int IndexIn(IReadOnlyList<Transform> list, Transform t)
    {
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], t)) return i;
        return -1;
    }

    private int RootIndex(GameObject go)
    {
        var objects = _host.Objects;
        for (var i = 0; i < objects.Count; i++)
            if (ReferenceEquals(objects[i], go)) return i;
        return int.MaxValue;
    }

    private static bool IsRoot(Canvas c)
    {
        for (var p = c.Transform.Parent; p is not null; p = p.Parent)
            if (p.GameObject.GetComponent<Canvas>() is not null) return false;
        return true;
    }

    // ---------------------------------------------------------------- world anchors

    /// <summary>
    /// Where a <see cref="WorldAnchor"/> puts the pivot of its rectangle in a screen-space canvas's reference pixels,
    /// or null when it does not apply (switched off, no target or camera, the point behind the camera).
    /// </summary>
    private Vector2? AnchorPoint(GameObject go, Canvas canvas) => AnchorPoint(go.GetComponent<WorldAnchor>(), canvas);

    private Vector2? AnchorPoint(WorldAnchor? anchor, Canvas canvas)
    {
        if (canvas.Mode != CanvasMode.ScreenSpace || anchor is not { Enabled: true } a) return null;
        var camera = _host.MainCamera;
        if (camera is null || a.Target is null || !a.Target.GameObject.IsAlive()) return null;
        var screen = camera.WorldToScreenPoint(a.Target.Position + a.Offset, _host.Screen);
        if (screen.Z <= 1e-4f) return null;
        return ScreenToCanvasPoint(canvas, new Vector2(screen.X, screen.Y)) + a.ScreenOffset;
    }

    /// <summary>A rectangle's place in its parent's area, or on its world point when it carries a <see cref="WorldAnchor"/>.</summary>
    private Rect PlaceIn(RectTransform rt, Rect parent, Canvas? canvas)
    {
        var r = Place(rt, parent);
        if (canvas is null || AnchorPoint(rt.GameObject, canvas) is not { } p) return r;
        return new Rect(p.X - r.Width * rt.Pivot.X, p.Y - r.Height * rt.Pivot.Y, r.Width, r.Height);
    }

    /// <summary>The same with the object's first live world anchor (or none) already found.</summary>
    private Rect PlaceIn(RectTransform rt, Rect parent, Canvas canvas, WorldAnchor? anchor)
    {
        var r = Place(rt, parent);
        if (AnchorPoint(anchor, canvas) is not { } p) return r;
        return new Rect(p.X - r.Width * rt.Pivot.X, p.Y - r.Height * rt.Pivot.Y, r.Width, r.Height);
    }

    // ---------------------------------------------------------------- layout

    /// <summary>Screen pixels per reference pixel of a screen-space canvas (1 for world-space ones).</summary>
    public float CanvasScale(Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        if (canvas.Mode == CanvasMode.WorldSpace) return 1f;
        var rw = canvas.ReferenceWidth > 0f ? canvas.ReferenceWidth : 1f;
        var rh = canvas.ReferenceHeight > 0f ? canvas.ReferenceHeight : 1f;
        var s = MathF.Min(Math.Max(1, _host.Screen.Width) / rw, Math.Max(1, _host.Screen.Height) / rh);
        return s > 0f ? s : 1f;
    }

    /// <summary>
    /// A root canvas's own area in its reference pixels: for screen space the whole window
    /// (at least the reference size in both directions), for world space its size around its pivot.
    /// </summary>
    public Rect CanvasRect(Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        if (canvas.Mode == CanvasMode.ScreenSpace)
        {
            var s = CanvasScale(canvas);
            return new Rect(0, 0, Math.Max(1, _host.Screen.Width) / s, Math.Max(1, _host.Screen.Height) / s);
        }
        var rt = canvas.GetComponent<RectTransform>();
        var size = rt?.SizeDelta ?? new Vector2(canvas.ReferenceWidth, canvas.ReferenceHeight);
        var pivot = rt?.Pivot ?? new Vector2(0.5f, 0.5f);
        return new Rect(-size.X * pivot.X, -size.Y * pivot.Y, size.X, size.Y);
    }

    /// <summary>
    /// The rectangle in its canvas's reference pixels (y down, origin at the canvas's top left for screen space,
    /// at the canvas's pivot for world space), and that root canvas (null outside any canvas, where the
    /// parent area is the screen in pixels).
    /// </summary>
    public (Rect Rect, Canvas? Canvas) LayoutRect(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return LayoutOf(rect.Transform);
    }

    private (Rect Rect, Canvas? Canvas) LayoutOf(Transform t)
    {
        var parent = t.Parent is null
            ? (Rect: new Rect(0, 0, _host.Screen.Width, _host.Screen.Height), Canvas: (Canvas?)null)
            : LayoutOf(t.Parent);
        var go = t.GameObject;
        if (parent.Canvas is null && go.GetComponent<Canvas>() is { } own) return (CanvasRect(own), own);
        var rt = go.GetComponent<RectTransform>();
        return (rt is null ? parent.Rect : PlaceIn(rt, parent.Rect, parent.Canvas), parent.Canvas);
    }

    /// <summary>Where anchors, pivot, position and size put a rectangle inside <paramref name="parent"/>.</summary>
    public static Rect Place(RectTransform rect, Rect parent)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var aMinX = parent.X + parent.Width * rect.AnchorMin.X;
        var aMinY = parent.Y + parent.Height * rect.AnchorMin.Y;
        var aMaxX = parent.X + parent.Width * rect.AnchorMax.X;
        var aMaxY = parent.Y + parent.Height * rect.AnchorMax.Y;
        var w = aMaxX - aMinX + rect.SizeDelta.X;
        var h = aMaxY - aMinY + rect.SizeDelta.Y;
        // The pivot sits at the anchors' pivot-weighted point plus the anchored position.
        var px = aMinX + (aMaxX - aMinX) * rect.Pivot.X + rect.AnchoredPosition.X;
        var py = aMinY + (aMaxY - aMinY) * rect.Pivot.Y + rect.AnchoredPosition.Y;
        return new Rect(px - w * rect.Pivot.X, py - h * rect.Pivot.Y, w, h);
    }

    /// <summary>
    /// The rectangle's place on screen in pixels (origin top left) for screen-space canvases; for world-space
    /// canvases (placed by the front end) and outside canvases, the layout rectangle itself.
    /// </summary>
    public Rect GetScreenRect(RectTransform rect)
    {
        var (local, canvas) = LayoutRect(rect);
        return canvas is null || canvas.Mode == CanvasMode.WorldSpace ? local : ToScreen(local, CanvasScale(canvas));
    }

    /// <summary>A graphic's rectangle, like <see cref="GetScreenRect(RectTransform)"/>; a graphic without a rectangle fills its parent's.</summary>
    public Rect GetScreenRect(Graphic graphic)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        var (local, canvas) = LayoutOf(graphic.Transform);
        return canvas is null || canvas.Mode == CanvasMode.WorldSpace ? local : ToScreen(local, CanvasScale(canvas));
    }

    /// <summary>A screen point in a screen-space canvas's reference pixels.</summary>
    public Vector2 ScreenToCanvasPoint(Canvas canvas, Vector2 screenPoint) => screenPoint / CanvasScale(canvas);

    private static Rect ToScreen(Rect r, float s) => new(r.X * s, r.Y * s, r.Width * s, r.Height * s);

    // ---------------------------------------------------------------- drawing order

    /// <summary>Fills <paramref name="into"/> (cleared first) with the active graphics of screen-space canvases, in draw order.</summary>
    public void CollectDrawables(List<Graphic> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        BuildScreenItems(_collectItems);
        foreach (var item in _collectItems) into.Add(item.Graphic);
        _collectItems.Clear();
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the screen-space graphics in draw order, with their rectangles and masks.</summary>
    public void CollectDrawables(List<UIDrawItem> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        BuildScreenItems(into);
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with one root canvas's graphics in draw order (world-space labels).</summary>
    public void CollectDrawables(Canvas canvas, List<UIDrawItem> into)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (canvas.IsActiveAndEnabled && IsRoot(canvas)) AddCanvas(canvas, into);
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the graphics of <paramref name="root"/>'s subtree, laid
    /// out in its screen-space canvas as if the subtree's top and the objects between it and the canvas were active
    /// (objects switched off inside the subtree stay out): a front end uses it to go on drawing a window that was
    /// switched off while it animates out. Empty when the object is in no screen-space canvas, or that canvas is
    /// switched off (unless it is the object asked for).
    /// </summary>
    public void CollectSubtree(GameObject root, List<UIDrawItem> into)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        _path.Clear();
        Canvas? canvas = null;
        for (var t = root.Transform; t is not null; t = t.Parent)
        {
            _path.Add(t);
            if (t.GameObject.GetComponent<Canvas>() is { } c && IsRoot(c)) canvas = c;
        }
        if (canvas is null || canvas.Mode != CanvasMode.ScreenSpace || !canvas.Enabled) return;
        if (!ReferenceEquals(canvas.Transform, root.Transform) && !canvas.GameObject.ActiveInHierarchy) return;
        // Down from the canvas to the root: its rectangle and the masks above it, as the walk would find them.
        var scale = CanvasScale(canvas);
        var rect = CanvasRect(canvas);
        var maskDepth = 0;
        var clip = default(Rect);
        var i = _path.IndexOf(canvas.Transform);
        for (var k = i - 1; k >= 1; k--)
        {
            var go = _path[k].GameObject;
            if (go.GetComponent<RectTransform>() is { } rt) rect = PlaceIn(rt, rect, canvas);
            if (go.GetComponent<Graphic>() is not null && Mask.IsMasking(go))
            {
                var screen = ToScreen(rect, scale);
                clip = maskDepth == 0 ? screen : clip.Intersect(screen);
                maskDepth++;
            }
        }
        Walk(root.Transform, canvas, rect, scale, maskDepth, clip, root: ReferenceEquals(root.Transform, canvas.Transform), into, maskBase: -1, assumeActive: true, top: true);
        _path.Clear();
    }

    private readonly List<Transform> _path = new();

    private void BuildScreenItems(List<UIDrawItem> into)
    {
        into.Clear();
        foreach (var c in SortedScreenCanvases()) AddCanvas(c, into);
    }

    // PERF: the frame's pointer test keeps only the topmost hit as it walks, instead of listing every graphic.
    private Vector2 _hitPoint;
    private Graphic? _hit;

    /// <summary>The last raycast target covering the point in draw order, found without listing the screen items.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Graphic? TopHitAt(Vector2 point)
    {
        _hitPoint = point;
        _hit = null;
        foreach (var c in SortedScreenCanvases()) AddCanvas(c, null);
        var hit = _hit;
        _hit = null;
        return hit;
    }

    private void AddCanvas(Canvas canvas, List<UIDrawItem>? into)
    {
        var scale = canvas.Mode == CanvasMode.ScreenSpace ? CanvasScale(canvas) : 1f;
        Walk(canvas.Transform, canvas, CanvasRect(canvas), scale, 0, default, root: true, into, MasksAbove(canvas.Transform));
    }

    /// <summary>Lists the subtree's items into <paramref name="into"/>, or, without a list, notes the topmost hit at <see cref="_hitPoint"/>.</summary>
    // The masks above a canvas object, as Graphic.MaskDepth counts them.
    private static int MasksAbove(Transform t)
    {
        var depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
            if (Mask.IsMasking(p.GameObject)) depth++;
        return depth;
    }

    /// <remarks>
    /// <paramref name="maskBase"/>: the masks above the walk's top, so that base plus the masks met on the way down is
    /// each graphic's own <see cref="Graphic.MaskDepth"/> (the walk's mask test is the same); -1 lets each graphic count.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Walk(Transform t, Canvas canvas, Rect parentRect, float scale, int maskDepth, Rect clip, bool root, List<UIDrawItem>? into, int maskBase, bool assumeActive = false, bool top = false)
    {
        var go = t.GameObject;
        // A subtree drawn while switched off: its top and what is above it count as active; what is off inside it stays hidden.
        if (assumeActive ? !top && !go.ActiveSelf : !go.ActiveInHierarchy) return;
        // PERF: one pass over the components finds what the walk asks of each object (each the first live one of its kind).
        Canvas? innerCanvas = null;
        RectTransform? rt = null;
        Graphic? graphic = null;
        Mask? firstMask = null;
        WorldAnchor? anchor = null;
        var components = go.components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyed) continue;
            switch (c)
            {
                case Canvas cv: innerCanvas ??= cv; break;
                case RectTransform r: rt ??= r; break;
                case Graphic g: graphic ??= g; break;
                case Mask m: firstMask ??= m; break;
                case WorldAnchor w: anchor ??= w; break;
            }
        }
        if (!root && innerCanvas is { Enabled: false }) return; // a switched-off inner canvas hides its part
        var rect = parentRect;
        if (!root && rt is not null) rect = PlaceIn(rt, parentRect, canvas, anchor);
        var screen = ToScreen(rect, scale);
        Mask? mask = null;
        if (graphic is not null && firstMask is { IsActiveAndEnabled: true }) mask = firstMask;
        if (graphic is not null && (assumeActive ? graphic.Enabled : graphic.IsActiveAndEnabled))
        {
            var material = maskBase < 0 ? graphic.MaterialForRendering : graphic.MaterialForRenderingAt(maskBase + maskDepth);
            var item = new UIDrawItem(graphic, canvas, screen, maskDepth, clip, mask, material);
            if (into is not null) into.Add(item);
            else if (graphic.RaycastTarget && item.Covers(_hitPoint)) _hit = graphic;
        }
        if (mask is not null)
        {
            clip = maskDepth == 0 ? screen : clip.Intersect(screen);
            maskDepth++;
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], canvas, rect, scale, maskDepth, clip, root: false, into, maskBase, assumeActive);
    }

    // ---------------------------------------------------------------- hit-testing

    /// <summary>True when the pointer is over an active graphic that catches the pointer, in a screen-space canvas.</summary>
    public bool IsPointerOverUI() => _host.Input.HasPointer && IsPointOverUI(_host.Input.PointerPosition);

    /// <summary>The same for a touch; the mouse is finger 0, the only one.</summary>
    public bool IsPointerOverUI(int fingerId) => fingerId == 0 && IsPointerOverUI();

    // PERF: asked every frame by field pickers, so it keeps only the topmost hit instead of listing every graphic.
    public bool IsPointOverUI(Vector2 screenPoint) => TopHitAt(screenPoint) is not null;

    /// <summary>The graphic that takes the pointer at a screen point, or null.</summary>
    public Graphic? RaycastAt(Vector2 screenPoint) => TopHitAt(screenPoint);

    /// <summary>
    /// The button a click at a screen point would press: the control of the graphic that takes the pointer,
    /// when that control is an interactable, active button; otherwise null.
    /// </summary>
    public Button? ButtonAt(Vector2 screenPoint) => Controller(RaycastAt(screenPoint)) is Button b && CanPress(b) ? b : null;

    /// <summary>The active button or input field on the graphic's object or nearest above it, within its canvas.</summary>
    private static Component? Controller(Graphic? g)
    {
        if (g is null) return null;
        for (var t = g.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is Button or InputField && c.IsActiveAndEnabled) return c;
            }
            if (t.GameObject.GetComponent<Canvas>() is not null && IsRootCanvasTransform(t)) break;
        }
        return null;
    }

    private static bool IsRootCanvasTransform(Transform t)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
            if (p.GameObject.GetComponent<Canvas>() is not null) return false;
        return true;
    }

    private static bool CanPress(Button b) => b.Interactable && b.IsActiveAndEnabled;

    // ---------------------------------------------------------------- input fields

    internal void Focus(InputField field)
    {
        if (!field.IsActiveAndEnabled || !field.Interactable) return;
        if (IsFocused(field)) return;
        if (_focused.IsSame) EndEdit(_focused.Target!);
        _focused = new Held<InputField>(field);
        field.IsFocused = true;
    }

    // The field focused, in this life: one handed out again for another copy is not it.
    private bool IsFocused(InputField field) => _focused.IsSame && ReferenceEquals(_focused.Target, field);

    internal void EndEdit(InputField field)
    {
        if (!field.IsFocused && !IsFocused(field)) return;
        field.IsFocused = false;
        if (IsFocused(field)) _focused = default;
        try { field.RaiseEndEdit(); }
        catch (Exception ex) { Log.Error($"{field} failed in end of edit: {ex}"); }
    }

    private void Type(InputField field, InputState input)
    {
        var text = field.Text;
        var typed = input.TypedChars;
        if (typed.Length > 0)
        {
            // Control characters (tabs, line breaks, escapes) are keys, not text.
            var limit = field.CharacterLimit;
            var sb = new System.Text.StringBuilder(text, text.Length + typed.Length);
            foreach (var ch in typed)
            {
                if (char.IsControl(ch)) continue;
                if (limit > 0 && sb.Length >= limit) break;
                sb.Append(ch);
            }
            if (limit > 0 && sb.Length > 0 && sb.Length == limit && char.IsHighSurrogate(sb[^1])) sb.Length--;
            text = sb.ToString();
        }
        if (input.GetKeyDown(Key.Backspace) && text.Length > 0)
        {
            var cut = text.Length - 1;
            if (cut > 0 && char.IsLowSurrogate(text[cut]) && char.IsHighSurrogate(text[cut - 1])) cut--;
            text = text[..cut];
        }
        if (!ReferenceEquals(text, field.Text))
        {
            try { field.SetText(text, notify: true); }
            catch (Exception ex) { Log.Error($"{field} failed on a change of text: {ex}"); }
        }
        if (input.GetKeyDown(Key.Enter) && field.IsFocused) EndEdit(field);
    }

    // ---------------------------------------------------------------- frame

    void IEngineSystem.BeforeUpdate()
    {
        PressTakenThisFrame = false;
        var input = _host.Input;
        var point = input.PointerPosition;
        // PERF: without a pointer (a run without a window) nothing is hovered or pressed, and the walk is skipped.
        var top = input.HasPointer ? TopHitAt(point) : null;
        var control = Controller(top);

        var hover = control as Button;
        if (hover is not null && !CanPress(hover)) hover = null;
        if (!ReferenceEquals(_hovered.Target, hover) || (hover is not null && !_hovered.IsSame))
        {
            if (_hovered.IsSame) _hovered.Target!.IsHovered = false;
            _hovered = new Held<Button>(hover);
            if (hover is not null) hover.IsHovered = true;
        }

        if (input.PointerDown)
        {
            PressTakenThisFrame = top is not null;
            if (_focused.IsSame && !ReferenceEquals(control, _focused.Target)) EndEdit(_focused.Target!);
            if (_pressed.IsSame) _pressed.Target!.IsPressed = false;
            _pressed = new Held<Button>(control is Button b && CanPress(b) ? b : null);
            if (control is InputField field) Focus(field);
        }

        if (_pressed.Target is { } held)
        {
            if (!_pressed.IsAlive || !held.IsActiveAndEnabled)
            {
                if (_pressed.IsSame) held.IsPressed = false;
                _pressed = default;
            }
            else
            {
                held.IsPressed = input.PointerHeld && ReferenceEquals(control, held);
            }
        }

        if (input.PointerUp && _pressed.Target is { } pressed)
        {
            _pressed = default;
            pressed.IsPressed = false;
            if (ReferenceEquals(control, pressed))
            {
                try { pressed.Press(); }
                catch (Exception ex) { Log.Error($"{pressed} failed on click: {ex}"); }
            }
        }

        if (_focused.Target is { } focused)
        {
            if (!_focused.IsSame) _focused = default;
            else if (!focused.IsAlive() || !focused.IsActiveAndEnabled || !focused.Interactable) EndEdit(focused);
            else Type(focused, input);
        }
    }

    void IEngineSystem.Clear()
    {
        for (var i = _canvases.Count - 1; i >= 0; i--)
            if (!_canvases[i].IsAlive()) Unregister(_canvases[i]);
        _sortDirty = true;
        if (!_hovered.IsAlive) _hovered = default;
        if (!_pressed.IsAlive) _pressed = default;
        if (!_focused.IsAlive) _focused = default;
    }
}
