using System.Numerics;
using Bulwark.Engine;
using Raylib_cs;
using Transform = Bulwark.Engine.Transform;
using Image = Bulwark.Engine.Image;

namespace Bulwark.Desktop.Rendering;

/// <summary>
/// Draws the interface from the interface system's draw lists, so what is drawn is what the pointer hits:
/// world-space canvases (labels and health bars over units) first, projected through the battlefield view
/// and scaled by distance, far ones first; then the screen-space canvases in their order.
/// Images are rectangles (rounded with a corner radius, ellipses for sprites whose name holds "circle"),
/// filled images draw their fill amount from their fill origin, a button tints the graphic on its own
/// object, popups (interface objects with an animator) slide and fade on "show" and "hide", and text is laid
/// out once per change. Inside a mask a graphic is clipped to the mask's rectangle; the inverted mask
/// ("_StencilComp" not-equal) draws only outside it, as up to four rectangles around it. A window the game
/// switches off right after its "hide" goes on being drawn, on top, until it has slid out.
/// PERF: the lists and caches live between frames; nothing is allocated in steady play.
/// </summary>
internal sealed class InterfaceRenderer
{
    private readonly GameHost _host;
    private readonly GlyphFont _font;
    private readonly Dictionary<Text, TextLayout> _layouts = new();
    private readonly Dictionary<Animator, PopupMotion> _popups = new();
    private readonly List<Text> _staleTexts = new();
    // PERF: the layouts of texts that are gone serve the next ones (labels come and go with units and windows).
    private readonly Stack<TextLayout> _spareLayouts = new();
    private readonly List<Animator> _stalePopups = new();
    private readonly List<Canvas> _worldCanvases = new();
    private readonly List<UIDrawItem> _items = new();
    private readonly List<Animator> _leaving = new();
    private Canvas[] _order = new Canvas[16];
    private float[] _depthKeys = new float[16];
    private readonly Rect[] _pieces = new Rect[4];
    private long _frame;
    private float _realDt;
    private float _time;
    private bool _scissorOn;
    private Rect _scissor;

    public InterfaceRenderer(GameHost host, GlyphFont font)
    {
        _host = host;
        _font = font;
    }

    /// <summary>How a canvas's draw list maps to the screen.</summary>
    private struct Placement
    {
        public bool World;
        public Vector2 Origin;     // world canvases: the canvas pivot on screen
        public float Scale;        // world canvases: screen pixels per canvas pixel
    }

    /// <summary>The tap's floating numbers, drawn between the world's canvases and the screen's.</summary>
    public TapFeedback? Tap { get; set; }

    /// <summary>The gold of kills, beside their coins, drawn with the tap's numbers.</summary>
    public UnitFalls? Coins { get; set; }

    public void Draw(in ViewPose view, float realDt)
    {
        _frame++;
        _realDt = realDt;
        _time += realDt;
        var width = _host.Screen.Width;
        var height = _host.Screen.Height;

        // World-space canvases, far to near.
        _host.UI.CollectCanvases(_worldCanvases, CanvasMode.WorldSpace);
        EnsureOrder(_worldCanvases.Count);
        var n = 0;
        foreach (var c in _worldCanvases)
        {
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
            var area = _host.UI.CanvasRect(c);
            var reach = MathF.Max(MathF.Abs(area.X) + area.Width, MathF.Abs(area.Y) + area.Height) * scale;
            if (p.X < -reach || p.X > width + reach || p.Y < -reach || p.Y > height + reach) continue;
            _host.UI.CollectDrawables(c, _items);
            var place = new Placement { World = true, Origin = new Vector2(p.X, p.Y), Scale = scale };
            foreach (var item in _items) DrawItem(item, place);
        }
        Array.Clear(_order, 0, n);
        Tap?.DrawNumbers(view, width, height, _font);
        Coins?.DrawNumbers(view, width, height, _font);

        _host.UI.CollectDrawables(_items);
        var screen = new Placement { World = false, Scale = 1f };
        foreach (var item in _items) DrawItem(item, screen);
        DrawLeaving(screen);
        _items.Clear();
        SetScissor(null);

        if ((_frame & 127) == 0) DropStale();
    }

    private void DrawItem(in UIDrawItem item, in Placement place)
    {
        var g = item.Graphic;
        if (item.Mask is { ShowMaskGraphic: false }) return;
        var stencil = item.MaskDepth > 0 ? item.StencilComp : StencilCompare.Always;
        if (stencil == StencilCompare.Never) return;
        // Reference pixels to screen pixels: the canvas scale on screen, the distance scale in the world.
        var layoutScale = place.World ? place.Scale : _host.UI.CanvasScale(item.Canvas);
        if (!PopupState(g.Transform, item.Canvas.Transform, out var alpha, out var offset)) return;
        var rect = ToScreen(item.Rect, place);
        var clip = ToScreen(item.ClipRect, place);
        if (offset != 0f)
        {
            var dy = offset * layoutScale;
            rect = rect with { Y = rect.Y + dy };
            clip = clip with { Y = clip.Y + dy };
        }

        var tint = new Engine.Color(1f, 1f, 1f, alpha);
        var button = g.GetComponent<Button>() is { Enabled: true } b ? b : null;
        if (button is not null) tint *= InterfaceIcons.StateTint(button, ref rect);

        switch (g)
        {
            case Image image:
                var (icon, iconPlace) = InterfaceIcons.For(image.GameObject.Name);
                if (icon == InterfaceIcons.Icon.None || iconPlace != InterfaceIcons.Place.Fill)
                    DrawImage(image, rect, image.Color * tint, layoutScale, stencil, clip);
                if (icon != InterfaceIcons.Icon.None && stencil != StencilCompare.NotEqual && image.Color.A > 0.004f)
                {
                    SetScissor(stencil == StencilCompare.Equal ? clip : null);
                    InterfaceIcons.Draw(icon, InterfaceIcons.Square(rect, iconPlace, layoutScale), alpha * InterfaceIcons.Strength(iconPlace));
                }
                if (button is { IsHovered: true, IsPressed: false, Interactable: true })
                {
                    SetScissor(stencil == StencilCompare.Equal ? clip : null);
                    InterfaceIcons.DrawHoverRim(rect, image.CornerRadius * layoutScale, alpha);
                }
                break;
            case Text text:
                if (stencil == StencilCompare.NotEqual && Inside(rect, clip)) return;
                DrawText(text, rect, layoutScale, tint, stencil == StencilCompare.Equal ? clip : null);
                break;
        }
    }

    /// <summary>
    /// Windows drawn last frame that are switched off now: those that were told "hide" slide out from where
    /// they stood (their buttons no longer take the pointer, which sees only active ones).
    /// </summary>
    private void DrawLeaving(in Placement screen)
    {
        foreach (var (animator, popup) in _popups)
        {
            if (popup.LastFrame != _frame - 1 || !animator.IsAlive() || animator.GameObject.ActiveInHierarchy) continue;
            popup.Advance(animator, _realDt, _frame);
            if (popup.Leaving) _leaving.Add(animator);
        }
        foreach (var animator in _leaving)
        {
            _host.UI.CollectSubtree(animator.GameObject, _items);
            foreach (var item in _items) DrawItem(item, screen);
        }
        _leaving.Clear();
    }

    private static Rect ToScreen(Rect r, in Placement place) =>
        place.World ? new Rect(place.Origin.X + r.X * place.Scale, place.Origin.Y + r.Y * place.Scale, r.Width * place.Scale, r.Height * place.Scale) : r;

    private static bool Inside(Rect r, Rect clip) => r.X >= clip.X && r.Y >= clip.Y && r.XMax <= clip.XMax && r.YMax <= clip.YMax;

    /// <summary>
    /// The popups above a graphic (up to its canvas): false when one of them is hidden, else their combined
    /// fade and slide (reference pixels down).
    /// </summary>
    private bool PopupState(Transform t, Transform root, out float alpha, out float offset)
    {
        alpha = 1f;
        offset = 0f;
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p.GameObject.GetComponent<Animator>() is { } animator)
            {
                if (!_popups.TryGetValue(animator, out var popup))
                {
                    popup = new PopupMotion();
                    _popups[animator] = popup;
                }
                if (popup.LastFrame != _frame) popup.Advance(animator, _realDt, _frame);
                if (!popup.Visible) return false;
                alpha *= popup.Alpha;
                offset += popup.Offset;
            }
            if (ReferenceEquals(p, root)) break;
        }
        return alpha > 0.004f;
    }

    private void DrawImage(Image image, Rect r, Engine.Color color, float scale, int stencil, Rect clip)
    {
        if (color.A <= 0.004f || r.Width <= 0f || r.Height <= 0f) return;
        var c = GlyphFont.Convert(color);
        if (stencil == StencilCompare.NotEqual)
        {
            // Outside the mask only: the parts of the rectangle around it, drawn plain.
            SetScissor(null);
            var pieces = InvertedMask.Outside(r, clip, _pieces);
            for (var i = 0; i < pieces; i++)
                Raylib.DrawRectangleRec(new Rectangle(_pieces[i].X, _pieces[i].Y, _pieces[i].Width, _pieces[i].Height), c);
            return;
        }
        var round = image.Sprite.Contains("circle", StringComparison.OrdinalIgnoreCase);
        var radius = image.CornerRadius * scale;
        if (image.Type == ImageType.Filled)
        {
            var fill = image.FillAmount;
            if (fill <= 0f) return;
            switch (image.FillMethod)
            {
                case FillMethod.Horizontal:
                    r = image.FillOrigin == 1 ? new Rect(r.XMax - r.Width * fill, r.Y, r.Width * fill, r.Height) : r with { Width = r.Width * fill };
                    break;
                case FillMethod.Vertical:
                    r = image.FillOrigin == 1 ? r with { Height = r.Height * fill } : new Rect(r.X, r.YMax - r.Height * fill, r.Width, r.Height * fill);
                    break;
                case FillMethod.Radial360:
                    SetScissor(stencil == StencilCompare.Equal ? clip : null);
                    DrawRadial(r, fill, image.FillOrigin, image.FillClockwise, round, c);
                    return;
            }
        }
        var plain = !round && radius < 1f;
        if (stencil == StencilCompare.Equal && plain)
        {
            // A plain rectangle is clipped exactly, without a scissor (which would break the batch).
            r = r.Intersect(clip);
            if (r.Width <= 0f || r.Height <= 0f) return;
            SetScissor(null);
        }
        else
        {
            SetScissor(stencil == StencilCompare.Equal ? clip : null);
        }
        var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (round)
            Raylib.DrawEllipse((int)MathF.Round(r.X + r.Width / 2f), (int)MathF.Round(r.Y + r.Height / 2f), r.Width / 2f, r.Height / 2f, c);
        else if (!plain)
            Raylib.DrawRectangleRounded(rec, Math.Clamp(2f * radius / MathF.Min(r.Width, r.Height), 0f, 1f), 6, c);
        else
            Raylib.DrawRectangleRec(rec, c);
    }

    /// <summary>
    /// A wipe from the fill origin (0 bottom, 1 right, 2 top, 3 left), clockwise or not: of the inscribed
    /// circle for round sprites, else of the whole rectangle.
    /// </summary>
    private void DrawRadial(Rect r, float fill, int origin, bool clockwise, bool round, Raylib_cs.Color c)
    {
        var centre = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        // Screen angles: 0 is right and angles grow clockwise (y points down).
        var start = (origin & 3) switch { 0 => 90f, 1 => 0f, 2 => -90f, _ => 180f };
        var sweep = 360f * fill * (clockwise ? 1f : -1f);
        var segments = Math.Max(6, (int)(64 * fill));
        if (round)
        {
            Raylib.DrawCircleSector(centre, MathF.Min(r.Width, r.Height) / 2f, start, start + sweep, segments, c);
            return;
        }
        var radius = MathF.Sqrt(r.Width * r.Width + r.Height * r.Height) / 2f + 1f;
        var outer = _scissorOn ? r.Intersect(_scissor) : r;
        var restore = _scissorOn ? _scissor : (Rect?)null;
        SetScissor(outer);
        Raylib.DrawCircleSector(centre, radius, start, start + sweep, segments, c);
        SetScissor(restore);
    }

    private void DrawText(Text text, Rect rect, float scale, Engine.Color tint, Rect? clip)
    {
        // PERF: a counter is laid out from its characters, so one that changes every frame makes no string.
        var counter = text.NumberPending;
        var content = counter ? null : text.Content ?? "";
        var chars = counter ? text.ContentChars : content.AsSpan();
        var caret = _host.UI.FocusedField is { } field && ReferenceEquals(field.TextComponent, text);
        if (chars.Length == 0 && !caret) return;
        if (!_layouts.TryGetValue(text, out var layout))
        {
            layout = _spareLayouts.Count > 0 ? _spareLayouts.Pop() : new TextLayout();
            layout.SingleLine = IsFieldText(text);
            _layouts[text] = layout;
        }
        scale = MathF.Max(scale, 1e-4f);
        layout.Update(chars, content, text.FontSize, text.RichText, text.Alignment, rect.Width / scale, rect.Height / scale, _font, layout.SingleLine);
        // A name longer than its field shows its end, cut at the field's edges.
        SetScissor(layout.Overflows ? clip is { } c ? rect.Intersect(c) : rect : clip);
        layout.LastFrame = _frame;
        layout.Origin = new Vector2(rect.X, rect.Y);
        layout.Scale = scale;
        _font.Draw(layout, text.FontSize, layout.Origin, scale, text.Color, tint);
        if (caret) DrawCaret(layout, text, tint.A);
    }

    /// <summary>The text of an input field (on the field's object or a child of it): one line, never wrapped.</summary>
    private static bool IsFieldText(Text text)
    {
        for (var t = text.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<InputField>() is { } field) return ReferenceEquals(field.TextComponent, text);
            if (!ReferenceEquals(t, text.Transform)) break;
        }
        return false;
    }

    private void DrawCaret(TextLayout layout, Text label, float alpha)
    {
        if ((int)(_time * 2f) % 2 == 1) return;
        var x = layout.Origin.X + layout.CaretX * layout.Scale;
        var y = layout.Origin.Y + layout.CaretY * layout.Scale;
        var h = MathF.Max(2f, label.FontSize * layout.Scale);
        var c = GlyphFont.Convert(label.Color with { A = label.Color.A * alpha });
        Raylib.DrawRectangleRec(new Rectangle(MathF.Round(x) + 1f, MathF.Round(y), MathF.Max(1f, MathF.Round(layout.Scale * 2f)), h), c);
    }

    /// <summary>Clips what follows to <paramref name="rect"/> (screen pixels), or stops clipping; only changes cost.</summary>
    private void SetScissor(Rect? rect)
    {
        if (rect is null)
        {
            if (!_scissorOn) return;
            Raylib.EndScissorMode();
            _scissorOn = false;
            return;
        }
        var r = rect.Value;
        if (_scissorOn && r == _scissor) return;
        if (_scissorOn) Raylib.EndScissorMode();
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), Math.Max(0, (int)MathF.Ceiling(r.YMax) - y));
        _scissorOn = true;
        _scissor = r;
    }

    private void EnsureOrder(int count)
    {
        if (_order.Length >= count) return;
        var size = Math.Max(count, _order.Length * 2);
        Array.Resize(ref _order, size);
        Array.Resize(ref _depthKeys, size);
    }

    private void DropStale()
    {
        var before = _frame - 2;
        foreach (var (t, l) in _layouts)
            if (l.LastFrame < before || !t.IsAlive()) _staleTexts.Add(t);
        foreach (var t in _staleTexts)
            if (_layouts.Remove(t, out var layout)) _spareLayouts.Push(layout);
        foreach (var (a, p) in _popups)
            if (p.LastFrame < before || !a.IsAlive()) _stalePopups.Add(a);
        foreach (var a in _stalePopups) _popups.Remove(a);
        _staleTexts.Clear();
        _stalePopups.Clear();
    }
}
