using System.Numerics;
using System.Reflection;
using Bulwark.Engine;
using Raylib_cs;
using Transform = Bulwark.Engine.Transform;
using Image = Bulwark.Engine.Image;
using Material = Bulwark.Engine.Material;

namespace Bulwark.Desktop.Rendering;

/// <summary>
/// Draws the interface: world-space canvases (labels and health bars over units) projected through the
/// battlefield view and scaled by distance, far ones first, then screen-space canvases by sort order.
/// Within a canvas, objects draw in hierarchy order (children over parents, later siblings on top).
/// Images are rectangles (rounded with a corner radius, ellipses for sprites named "circle"), filled
/// images draw their fill amount, buttons tint their own graphic for hover, press and disabled, popups
/// (interface objects with an animator) slide and fade on "show" and "hide", and text is laid out once
/// per change. The inverted mask follows <see cref="InvertedMask"/>.
/// PERF: the walk keeps its caches between frames and allocates nothing in steady play.
/// </summary>
internal sealed class InterfaceRenderer
{
    private readonly GameHost _host;
    private readonly GlyphFont _font;
    private readonly Dictionary<Text, TextLayout> _layouts = new();
    private readonly Dictionary<Animator, PopupMotion> _popups = new();
    private readonly Dictionary<Graphic, CachedMaterial> _materials = new();
    private readonly Dictionary<Type, bool> _overridesMaterial = new();
    private readonly List<Text> _staleTexts = new();
    private readonly List<Animator> _stalePopups = new();
    private readonly List<Graphic> _staleMaterials = new();
    private Canvas[] _order = new Canvas[16];
    private float[] _depthKeys = new float[16];
    private int[] _sortKeys = new int[16];
    private readonly Rect[] _pieces = new Rect[4];
    private long _frame;
    private float _realDt;
    private float _time;
    private Vector2 _pointer;
    private bool _pointerHeld;

    public InterfaceRenderer(GameHost host, GlyphFont font)
    {
        _host = host;
        _font = font;
    }

    /// <summary>Labels laid out again this frame (for the figures: zero in steady play).</summary>
    public int Relayouts { get; private set; }

    private struct Context
    {
        public bool World;
        public Vector2 Origin;     // world canvases: the canvas pivot on screen
        public float Scale;        // screen pixels per reference pixel
        public float Alpha;
        public float OffsetY;      // screen pixels, from sliding popups
        public bool HasMask;
        public Rect Mask;
    }

    private sealed class CachedMaterial
    {
        public Material? Source;
        public bool Outside;
        public bool Writer;
        public long LastFrame;
    }

    public void Draw(IReadOnlyList<Canvas> roots, in ViewPose view, float realDt, Vector2 pointer, bool pointerHeld)
    {
        _frame++;
        _realDt = realDt;
        _time += realDt;
        _pointer = pointer;
        _pointerHeld = pointerHeld;
        Relayouts = 0;
        var width = _host.Screen.Width;
        var height = _host.Screen.Height;

        // World-space canvases, far to near.
        var n = 0;
        EnsureOrder(roots.Count);
        for (var i = 0; i < roots.Count; i++)
        {
            var c = roots[i];
            if (c.Mode != CanvasMode.WorldSpace) continue;
            var p = view.WorldToScreen(c.Transform.Position, width, height);
            if (p.Z <= view.Near) continue;
            _order[n] = c;
            _depthKeys[n] = -p.Z;
            n++;
        }
        Array.Sort(_depthKeys, _order, 0, n);
        for (var i = 0; i < n; i++)
        {
            var c = _order[i];
            var p = view.WorldToScreen(c.Transform.Position, width, height);
            var scale = view.PixelsPerUnitAt(p.Z, height) / MathF.Max(1e-3f, c.PixelsPerUnit) * MathF.Abs(c.Transform.LossyScale.X);
            var size = c.GetComponent<RectTransform>()?.SizeDelta ?? new Vector2(100f, 100f);
            // Off screen: skip the whole label.
            var reach = MathF.Max(size.X, size.Y) * scale;
            if (p.X < -reach || p.X > width + reach || p.Y < -reach || p.Y > height + reach) continue;
            var ctx = new Context { World = true, Origin = new Vector2(p.X, p.Y), Scale = scale, Alpha = 1f };
            var sibling = new MaskSlot();
            Visit(c.Transform, ctx, ref sibling);
        }

        // Screen-space canvases by sort order, then in the order they were found.
        n = 0;
        for (var i = 0; i < roots.Count; i++)
        {
            var c = roots[i];
            if (c.Mode != CanvasMode.ScreenSpace) continue;
            _order[n] = c;
            _sortKeys[n] = c.SortOrder * 4096 + Math.Min(i, 4095);
            n++;
        }
        Array.Sort(_sortKeys, _order, 0, n);
        for (var i = 0; i < n; i++)
        {
            var c = _order[i];
            var ctx = new Context { World = false, Scale = _host.UI.CanvasScale(c), Alpha = 1f };
            var sibling = new MaskSlot();
            Visit(c.Transform, ctx, ref sibling);
        }
        Array.Clear(_order, 0, _order.Length);

        if ((_frame & 127) == 0) DropStale();
    }

    private struct MaskSlot
    {
        public bool Set;
        public Rect Rect;
    }

    private void Visit(Transform t, Context ctx, ref MaskSlot siblingMask)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;

        RectTransform? rt = null;
        Image? image = null;
        Text? text = null;
        Button? button = null;
        Animator? animator = null;
        InputField? field = null;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case RectTransform r: rt = r; break;
                case Image im when im.Enabled: image = im; break;
                case Text tx when tx.Enabled: text = tx; break;
                case Button b when b.Enabled: button = b; break;
                case Animator a: animator = a; break;
                case InputField f when f.Enabled: field = f; break;
            }
        }

        if (animator is not null)
        {
            if (!_popups.TryGetValue(animator, out var popup))
            {
                popup = new PopupMotion();
                _popups[animator] = popup;
            }
            popup.Advance(animator, _realDt, _frame);
            if (!popup.Visible) return;
            ctx.Alpha *= popup.Alpha;
            ctx.OffsetY += popup.Offset * ctx.Scale;
        }
        if (ctx.Alpha <= 0.004f) return;

        var childMask = ctx;
        if (rt is not null)
        {
            var rect = ScreenRect(rt, ctx);
            var tint = new Engine.Color(1f, 1f, 1f, ctx.Alpha);
            if (button is not null) tint = GlyphFont.Multiply(tint, ButtonTint(button, rect));

            if (image is not null)
            {
                MaterialOf(image, out var outside, out var writer);
                if (writer)
                {
                    siblingMask.Set = true;
                    siblingMask.Rect = rect;
                    childMask.HasMask = true;
                    childMask.Mask = rect;
                }
                var hidden = writer && string.Equals(image.Sprite, InvertedMask.MaskSprite, StringComparison.OrdinalIgnoreCase);
                if (!hidden)
                {
                    var color = GlyphFont.Multiply(image.Color, tint);
                    if (outside && ((siblingMask.Set && !writer) || ctx.HasMask))
                    {
                        var hole = siblingMask.Set && !writer ? siblingMask.Rect : ctx.Mask;
                        var pieces = InvertedMask.Outside(rect, hole, _pieces);
                        for (var i = 0; i < pieces; i++) DrawImage(image, _pieces[i], color, ctx.Scale, plain: true);
                    }
                    else
                    {
                        DrawImage(image, rect, color, ctx.Scale, plain: false);
                    }
                }
            }
            if (text is not null) DrawText(text, rt, rect, ctx, button is not null && image is null ? tint : new Engine.Color(1f, 1f, 1f, ctx.Alpha));
        }

        var children = t.Children;
        var sibling = new MaskSlot();
        for (var i = 0; i < children.Count; i++) Visit(children[i], childMask, ref sibling);

        if (field is not null && field.IsFocused && field.TextComponent is { } label && _layouts.TryGetValue(label, out var layout) && layout.LastFrame == _frame)
            DrawCaret(layout, label, ctx.Alpha);
    }

    private Rect ScreenRect(RectTransform rt, in Context ctx)
    {
        var r = _host.UI.GetScreenRect(rt);
        if (ctx.World) r = new Rect(ctx.Origin.X + r.X * ctx.Scale, ctx.Origin.Y + r.Y * ctx.Scale, r.Width * ctx.Scale, r.Height * ctx.Scale);
        return ctx.OffsetY == 0f ? r : r with { Y = r.Y + ctx.OffsetY };
    }

    private Engine.Color ButtonTint(Button b, Rect rect)
    {
        if (!b.Interactable) return b.DisabledColor;
        // The interface system reports hover and press; the pointer test covers frames before it does.
        var over = rect.Contains(_pointer);
        var hovered = b.IsHovered || over;
        if (b.IsPressed || (hovered && over && _pointerHeld)) return b.PressedColor;
        return hovered ? b.HighlightedColor : b.NormalColor;
    }

    private void DrawImage(Image image, Rect r, Engine.Color color, float scale, bool plain)
    {
        if (color.A <= 0.004f || r.Width <= 0f || r.Height <= 0f) return;
        var c = GlyphFont.Convert(color);
        if (!plain && image.Type == ImageType.Filled)
        {
            var fill = Math.Clamp(image.FillAmount, 0f, 1f);
            if (fill <= 0f) return;
            switch (image.FillMethod)
            {
                case FillMethod.Horizontal:
                    r = r with { Width = r.Width * fill };
                    break;
                case FillMethod.Vertical:
                    r = new Rect(r.X, r.Y + r.Height * (1f - fill), r.Width, r.Height * fill);
                    break;
                case FillMethod.Radial360:
                    DrawRadial(r, fill, c, image.Sprite.Contains("circle", StringComparison.OrdinalIgnoreCase));
                    return;
            }
        }
        if (!plain && image.Sprite.Contains("circle", StringComparison.OrdinalIgnoreCase))
        {
            Raylib.DrawEllipse((int)MathF.Round(r.X + r.Width / 2f), (int)MathF.Round(r.Y + r.Height / 2f), r.Width / 2f, r.Height / 2f, c);
            return;
        }
        var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
        var radius = image.CornerRadius * scale;
        if (!plain && radius >= 1f)
        {
            var roundness = Math.Clamp(2f * radius / MathF.Min(r.Width, r.Height), 0f, 1f);
            Raylib.DrawRectangleRounded(rec, roundness, 6, c);
        }
        else
        {
            Raylib.DrawRectangleRec(rec, c);
        }
    }

    /// <summary>A clockwise wipe from the top: of the inscribed circle for round sprites, else of the whole rectangle.</summary>
    private static void DrawRadial(Rect r, float fill, Raylib_cs.Color c, bool round)
    {
        var centre = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        if (round)
        {
            Raylib.DrawCircleSector(centre, MathF.Min(r.Width, r.Height) / 2f, -90f, -90f + 360f * fill, Math.Max(6, (int)(64 * fill)), c);
            return;
        }
        var radius = MathF.Sqrt(r.Width * r.Width + r.Height * r.Height) / 2f + 1f;
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        Raylib.DrawCircleSector(centre, radius, -90f, -90f + 360f * fill, Math.Max(4, (int)(48 * fill)), c);
        Raylib.EndScissorMode();
    }

    private void DrawText(Text text, RectTransform rt, Rect rect, in Context ctx, Engine.Color tint)
    {
        var content = text.Content;
        if (string.IsNullOrEmpty(content) && !(text.Enabled && IsCaretTarget(text))) return;
        if (!_layouts.TryGetValue(text, out var layout))
        {
            layout = new TextLayout();
            _layouts[text] = layout;
        }
        var scale = MathF.Max(ctx.Scale, 1e-4f);
        if (layout.Update(content ?? "", text.FontSize, text.RichText, text.Alignment, rect.Width / scale, rect.Height / scale, _font)) Relayouts++;
        layout.LastFrame = _frame;
        layout.Origin = new Vector2(rect.X, rect.Y);
        layout.Scale = scale;
        _font.Draw(layout, text.FontSize, layout.Origin, scale, text.Color, tint);
    }

    private static bool IsCaretTarget(Text text) => text.GetComponentInParent<InputField>() is { IsFocused: true };

    private void DrawCaret(TextLayout layout, Text label, float alpha)
    {
        if ((int)(_time * 2f) % 2 == 1) return;
        var x = layout.Origin.X + layout.CaretX * layout.Scale;
        var y = layout.Origin.Y + layout.CaretY * layout.Scale;
        var h = MathF.Max(2f, label.FontSize * layout.Scale);
        var c = GlyphFont.Convert(label.Color with { A = label.Color.A * alpha });
        Raylib.DrawRectangleRec(new Rectangle(MathF.Round(x) + 1f, MathF.Round(y), MathF.Max(1f, MathF.Round(layout.Scale * 2f)), h), c);
    }

    /// <summary>
    /// The material the interface draws a graphic with. Plain graphics return theirs; a type that
    /// overrides the rendering material (the inverted mask makes a fresh copy per call) is asked once and
    /// again only when its material changes, so drawing allocates nothing per frame.
    /// </summary>
    private Material? MaterialOf(Graphic g, out bool outside, out bool writer)
    {
        if (!OverridesMaterial(g.GetType()))
        {
            var m = g.Material;
            outside = InvertedMask.DrawsOutside(m);
            writer = g is Image im && InvertedMask.IsWriter(im, m);
            return m;
        }
        if (!_materials.TryGetValue(g, out var cached))
        {
            cached = new CachedMaterial();
            _materials[g] = cached;
            Refresh(g, cached);
        }
        else if (!ReferenceEquals(cached.Source, g.Material))
        {
            Refresh(g, cached);
        }
        cached.LastFrame = _frame;
        outside = cached.Outside;
        writer = cached.Writer;
        return cached.Source;

        static void Refresh(Graphic g, CachedMaterial c)
        {
            c.Source = g.Material;
            var rendering = g.GetMaterialForRendering();
            c.Outside = InvertedMask.DrawsOutside(rendering);
            c.Writer = g is Image im && InvertedMask.IsWriter(im, rendering);
        }
    }

    private bool OverridesMaterial(Type type)
    {
        if (_overridesMaterial.TryGetValue(type, out var yes)) return yes;
        var method = type.GetMethod(nameof(Graphic.GetMaterialForRendering), BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        yes = method is not null && method.DeclaringType != typeof(Graphic);
        _overridesMaterial[type] = yes;
        return yes;
    }

    private void EnsureOrder(int count)
    {
        if (_order.Length >= count) return;
        var size = Math.Max(count, _order.Length * 2);
        Array.Resize(ref _order, size);
        Array.Resize(ref _depthKeys, size);
        Array.Resize(ref _sortKeys, size);
    }

    private void DropStale()
    {
        var before = _frame - 2;
        foreach (var (t, l) in _layouts)
            if (l.LastFrame < before || !t.IsAlive()) _staleTexts.Add(t);
        foreach (var t in _staleTexts) _layouts.Remove(t);
        foreach (var (a, p) in _popups)
            if (p.LastFrame < before - 600 || !a.IsAlive()) _stalePopups.Add(a);
        foreach (var a in _stalePopups) _popups.Remove(a);
        foreach (var (g, m) in _materials)
            if (m.LastFrame < before || !g.IsAlive()) _staleMaterials.Add(g);
        foreach (var g in _staleMaterials) _materials.Remove(g);
        _staleTexts.Clear();
        _stalePopups.Clear();
        _staleMaterials.Clear();
    }
}
