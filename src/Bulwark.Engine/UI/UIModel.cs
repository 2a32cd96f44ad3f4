using System.Numerics;

namespace Bulwark.Engine;

public enum CanvasMode { ScreenSpace, WorldSpace }

/// <summary>
/// Root of an interface tree. A screen-space canvas spans the window: its area in reference pixels is the
/// reference resolution widened (or heightened) to the window's shape, scaled uniformly to the window, so the
/// whole reference area is always visible and anchored rectangles hug the window's edges. A world-space
/// canvas (a label over a unit) sits at its object's position; its area is its rectangle's size (or the
/// reference size) around its pivot, in canvas pixels, <see cref="PixelsPerUnit"/> to a world unit.
/// Screen-space canvases draw in <see cref="SortOrder"/> order (ties in hierarchy order), and only they take
/// the pointer. A canvas inside another canvas is laid out and drawn as a plain rectangle of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasMode Mode = CanvasMode.ScreenSpace;
    public int SortOrder;
    public float ReferenceWidth = 1280f;
    public float ReferenceHeight = 720f;

    /// <summary>World-space canvases: pixels of layout per world unit.</summary>
    public float PixelsPerUnit = 100f;

    internal int uiId = -1;

    private protected override void OnCloned(Component copy) => ((Canvas)copy).uiId = -1;

    protected internal override void OnEnable() => Host.UI.Register(this);

    protected internal override void OnDisable() => Host.UI.Unregister(this);
}

/// <summary>
/// A rectangle of the interface, placed in its parent rectangle (or canvas) by anchors in 0..1 of the parent,
/// with (0,0) the top left; <see cref="AnchoredPosition"/> moves the pivot from the anchors' reference point and
/// <see cref="SizeDelta"/> adds to the anchored size. Units are reference pixels, y down. An object without a
/// rectangle between two rectangles passes its parent's area through unchanged.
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

    /// <summary>The rectangle in its canvas's reference pixels (see <see cref="UISystem.LayoutRect"/>).</summary>
    public Rect Rect => Host.UI.LayoutRect(this).Rect;

    /// <summary>
    /// The pivot's place in its canvas's reference pixels (y down): the interface position of the rectangle.
    /// Setting it moves <see cref="AnchoredPosition"/> so the pivot lands there, whatever the parents, so one
    /// rectangle can be moved onto another's position.
    /// </summary>
    public Vector2 CanvasPosition
    {
        get
        {
            var r = Rect;
            return new Vector2(r.X + r.Width * Pivot.X, r.Y + r.Height * Pivot.Y);
        }
        set => AnchoredPosition += value - CanvasPosition;
    }
}

/// <summary>An axis-aligned rectangle in pixels (screen) or reference units; edges count as inside.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    /// <summary>The common part; zero-sized (at the nearest corner) when they do not overlap.</summary>
    public Rect Intersect(Rect o)
    {
        var x0 = MathF.Max(X, o.X);
        var y0 = MathF.Max(Y, o.Y);
        var x1 = MathF.Max(x0, MathF.Min(XMax, o.XMax));
        var y1 = MathF.Max(y0, MathF.Min(YMax, o.YMax));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}

/// <summary>
/// Anything drawn by the interface: a colour, a material, and whether it catches the pointer.
/// The front end draws with <see cref="MaterialForRendering"/>, which the interface asks of
/// <see cref="GetMaterialForRendering"/> only when the material, the mask nesting or
/// <see cref="SetMaterialDirty"/> says it changed.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;
    public Material? Material;

    private Material? _forRendering;
    private Material? _forRenderingSource;
    private int _forRenderingDepth = -1;
    private bool _materialDirty = true;
    private Material? _masked;
    private Material? _maskedSource;
    private int _maskedDepth = -1;

    /// <summary>
    /// The material the interface draws this with: <see cref="Material"/> (or the interface's default), and
    /// inside masks a copy of it (kept and reused) whose "_StencilComp" is "equal" and "_Stencil" the mask
    /// depth. An override may return a modified copy; it is asked again only when something changed.
    /// </summary>
    public virtual Material GetMaterialForRendering()
    {
        var source = Material ?? Host.UI.DefaultMaterial;
        var depth = MaskDepth;
        if (depth == 0) return source;
        if (_masked is null || !ReferenceEquals(_maskedSource, source) || _maskedDepth != depth)
        {
            _masked = new Material(source) { Name = source.Name + " (masked)" };
            _masked.SetInt(StencilCompare.Property, StencilCompare.Equal);
            _masked.SetInt(StencilCompare.ReferenceProperty, depth);
            _maskedSource = source;
            _maskedDepth = depth;
        }
        return _masked;
    }

    /// <summary>What the front end draws with (cached result of <see cref="GetMaterialForRendering"/>).</summary>
    public Material MaterialForRendering => MaterialForRenderingAt(MaskDepth);

    /// <summary>The same, for a caller that already knows <see cref="MaskDepth"/> (the interface's walk).</summary>
    internal Material MaterialForRenderingAt(int depth)
    {
        if (_materialDirty || _forRendering is null || !ReferenceEquals(_forRenderingSource, Material) || _forRenderingDepth != depth)
        {
            _forRendering = GetMaterialForRendering();
            _forRenderingSource = Material;
            _forRenderingDepth = depth;
            _materialDirty = false;
        }
        return _forRendering;
    }

    /// <summary>Makes the interface ask <see cref="GetMaterialForRendering"/> again.</summary>
    public void SetMaterialDirty() => _materialDirty = true;

    /// <summary>How many masks enclose this graphic (masks on its parents, not on its own object).</summary>
    public int MaskDepth
    {
        get
        {
            var depth = 0;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (Mask.IsMasking(t.GameObject)) depth++;
            return depth;
        }
    }

    private protected override void OnCloned(Component copy)
    {
        var g = (Graphic)copy;
        g._forRendering = g._forRenderingSource = null;
        g._forRenderingDepth = -1;
        g._materialDirty = true;
        g._masked = g._maskedSource = null;
        g._maskedDepth = -1;
    }
}

/// <summary>
/// Clips the graphics below its object to its own graphic's rectangle (a stencil mask). With
/// <see cref="ShowMaskGraphic"/> off the masking graphic itself is not drawn but still catches the pointer.
/// </summary>
public sealed class Mask : Component
{
    public bool ShowMaskGraphic = true;

    /// <summary>An enabled mask with a graphic on an active object.</summary>
    public static bool IsMasking(GameObject go)
    {
        var m = go.GetComponent<Mask>();
        return m is not null && m.IsActiveAndEnabled && go.GetComponent<Graphic>() is not null;
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A text label. With <see cref="RichText"/>, <c>&lt;color=#rrggbb&gt;</c> and <c>#rrggbbaa</c> tags colour runs
/// (see <see cref="Engine.RichText"/>); <see cref="Runs"/> holds the parsed runs, parsed again only when the
/// content, the colour or the flag changes. Labels do not catch the pointer unless
/// <see cref="Graphic.RaycastTarget"/> is set, so a label over a button or the battlefield lets presses through.
/// </summary>
public sealed class Text : Graphic
{
    private string _content = "";
    // A number shown through SetNumber: formatted only when the content is read (by the renderer, a test).
    private long _number;
    private string? _numberSuffix;
    private bool _numberShown;
    private bool _numberStale;
    private char[]? _numberChars;
    private int _numberLength;
    private bool _numberCharsStale;

    public string Content
    {
        get
        {
            if (_numberStale)
            {
                _content = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{_number}{_numberSuffix}");
                _numberStale = false;
            }
            return _content;
        }
        set
        {
            _content = value;
            _numberShown = false;
            _numberStale = false;
        }
    }

    /// <summary>
    /// Shows a whole number followed by <paramref name="suffix"/> (invariant digits). A counter that changes every
    /// frame builds no string here; the text is made once when <see cref="Content"/> is next read.
    /// </summary>
    public void SetNumber(long value, string suffix = "")
    {
        if (_numberShown && _number == value && string.Equals(_numberSuffix, suffix, StringComparison.Ordinal)) return;
        _number = value;
        _numberSuffix = suffix;
        _numberShown = true;
        _numberStale = true;
        _numberCharsStale = true;
    }

    /// <summary>A number shown through <see cref="SetNumber"/> that no one has read as a string yet.</summary>
    public bool NumberPending => _numberStale;

    /// <summary>
    /// <see cref="Content"/> as characters. A number shown through <see cref="SetNumber"/> is written out here into a
    /// buffer of the label's own, so a renderer that reads a changing counter each frame makes no string of it.
    /// </summary>
    public ReadOnlySpan<char> ContentChars
    {
        get
        {
            if (!_numberStale) return _content;
            if (_numberCharsStale)
            {
                var suffix = _numberSuffix ?? "";
                var needed = 20 + suffix.Length;
                if (_numberChars is null || _numberChars.Length < needed) _numberChars = new char[needed];
                _number.TryFormat(_numberChars, out var digits, default, System.Globalization.CultureInfo.InvariantCulture);
                suffix.CopyTo(_numberChars.AsSpan(digits));
                _numberLength = digits + suffix.Length;
                _numberCharsStale = false;
            }
            return _numberChars.AsSpan(0, _numberLength);
        }
    }
    public int FontSize = 24;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool RichText = true;

    private readonly List<TextRun> _runs = new();
    private string? _runsOf;
    private Color _runsColor;
    private bool _runsRich;

    public Text() => RaycastTarget = false;

    /// <summary>The coloured runs to draw, in order (one run of <see cref="Content"/> without rich text).</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            var content = Content ?? "";
            if (!string.Equals(_runsOf, content, StringComparison.Ordinal) || _runsColor != Color || _runsRich != RichText)
            {
                _runs.Clear();
                if (RichText) Engine.RichText.Parse(content, Color, _runs);
                else if (content.Length > 0) _runs.Add(new TextRun(content, Color));
                _runsOf = content;
                _runsColor = Color;
                _runsRich = RichText;
            }
            return _runs;
        }
    }
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A coloured rectangle or named sprite; filled images draw only <see cref="FillAmount"/> of themselves
/// (progress bars, countdown rings).
/// </summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;

    public string Sprite = "";
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;

    /// <summary>
    /// Where the fill starts: horizontal 0 left, 1 right; vertical 0 bottom, 1 top;
    /// radial 0 bottom, 1 right, 2 top, 3 left.
    /// </summary>
    public int FillOrigin;

    /// <summary>Radial fills: clockwise from the origin (otherwise counter-clockwise).</summary>
    public bool FillClockwise = true;

    /// <summary>Corner rounding in reference pixels, for the front end.</summary>
    public float CornerRadius;

    /// <summary>0..1; values outside are clamped.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
