using System.Numerics;
using Bulwark.Engine;
using Raylib_cs;

namespace Bulwark.Desktop.Rendering;

/// <summary>
/// The interface font: every character of the shipped font file rasterised once at a large base size,
/// with mipmaps so labels from 12 to 60 pixels stay smooth. Glyphs are looked up in a table of our own
/// (raylib searches linearly) and drawn as textured quads that batch with the interface's rectangles.
/// </summary>
internal sealed unsafe class GlyphFont : IGlyphMetrics, IDisposable
{
    public const int DefaultBaseSize = 64;

    private Font _font;
    private readonly Dictionary<int, int> _indexOf = new();
    private readonly Rectangle[] _source;
    private readonly Vector2[] _offset;
    private readonly float[] _advance;
    private readonly int[] _codepoints;
    private readonly int _fallback;
    private readonly float _padding;

    public GlyphFont(string path, int baseSize = DefaultBaseSize)
    {
        var codepoints = TrueTypeCmap.ReadCodepoints(path);
        // A few glyphs (| and the like) reach past the em box; raylib warns about each, harmlessly.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            _font = Raylib.LoadFontEx(path, baseSize, codepoints, codepoints.Length);
        }
        finally
        {
            Raylib.SetTraceLogLevel(DesktopOptions.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        }
        if (_font.GlyphCount == 0 || _font.Texture.Id == 0) throw new InvalidDataException($"Could not load the font {path}.");
        BaseSize = _font.BaseSize;
        _padding = _font.GlyphPadding;
        var n = _font.GlyphCount;
        _source = new Rectangle[n];
        _offset = new Vector2[n];
        _advance = new float[n];
        _codepoints = new int[n];
        for (var i = 0; i < n; i++)
        {
            var g = _font.Glyphs[i];
            var r = _font.Recs[i];
            _codepoints[i] = g.Value;
            _indexOf[g.Value] = i;
            _source[i] = new Rectangle(r.X - _padding, r.Y - _padding, r.Width + 2 * _padding, r.Height + 2 * _padding);
            _offset[i] = new Vector2(g.OffsetX - _padding, g.OffsetY - _padding);
            _advance[i] = g.AdvanceX != 0 ? g.AdvanceX : r.Width;
        }
        _fallback = _indexOf.TryGetValue(0xFFFD, out var f) ? f : _indexOf.TryGetValue('?', out f) ? f : 0;
        var texture = _font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        _font.Texture = texture;
        GlyphCount = n;
    }

    public float BaseSize { get; }

    public int GlyphCount { get; }

    public Texture2D Texture => _font.Texture;

    public bool Has(int codepoint) => _indexOf.ContainsKey(codepoint);

    public int GlyphIndex(int codepoint) => _indexOf.TryGetValue(codepoint, out var i) ? i : _fallback;

    public float Advance(int glyphIndex) => _advance[glyphIndex];

    public int CodepointOf(int glyphIndex) => _codepoints[glyphIndex];

    /// <summary>
    /// Lets rectangles sample a white corner of the glyph atlas, so text and panels share one texture
    /// and draw in few batches. Raylib leaves a 3×3 white block in the atlas's bottom right corner; the
    /// block is checked, and false is returned (nothing changed) if it is not there.
    /// </summary>
    public bool ShareAtlasWithShapes()
    {
        var image = Raylib.LoadImageFromTexture(_font.Texture);
        try
        {
            var c = Raylib.GetImageColor(image, image.Width - 2, image.Height - 2);
            if (c.A < 250 || c.R < 250) return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        Raylib.SetShapesTexture(_font.Texture, new Rectangle(_font.Texture.Width - 2, _font.Texture.Height - 2, 1, 1));
        return true;
    }

    /// <summary>
    /// Draws a laid-out label whose reference-pixel rectangle starts at <paramref name="origin"/> on screen,
    /// <paramref name="scale"/> screen pixels per reference pixel, tinted by <paramref name="tint"/>.
    /// </summary>
    public void Draw(TextLayout layout, int fontSize, Vector2 origin, float scale, Engine.Color baseColor, Engine.Color tint)
    {
        var s = Math.Max(1, fontSize) / BaseSize * scale;
        if (s * BaseSize < 2f) return;
        var baseC = Convert(Multiply(baseColor, tint));
        var lastY = float.NaN;
        var lineY = 0f;
        foreach (ref readonly var g in layout.Glyphs)
        {
            var color = g.UsesBaseColor ? baseC : Convert(Multiply(g.Color, tint));
            if (color.A == 0) continue;
            if (g.Y != lastY)
            {
                // Lines start on whole pixels: sharper glyphs, no shimmer while a label moves.
                lastY = g.Y;
                lineY = MathF.Round(origin.Y + g.Y * scale);
            }
            var src = _source[g.Index];
            if (src.Width <= 2 * _padding) continue;
            var dst = new Rectangle(
                origin.X + g.X * scale + _offset[g.Index].X * s,
                lineY + _offset[g.Index].Y * s,
                src.Width * s,
                src.Height * s);
            Raylib.DrawTexturePro(_font.Texture, src, dst, Vector2.Zero, 0f, color);
        }
    }

    public static Engine.Color Multiply(Engine.Color a, Engine.Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Raylib_cs.Color Convert(Engine.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose() => Raylib.UnloadFont(_font);
}
