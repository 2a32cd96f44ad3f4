using System.Numerics;
using Bulwark.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;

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
    private readonly bool _whiteCorner;

    /// <summary>Uploads <paramref name="atlas"/> (which this font then owns) as the font's texture; on the GL thread.</summary>
    public GlyphFont(GlyphAtlas atlas)
    {
        using (atlas)
        {
            var texture = Raylib.LoadTextureFromImage(atlas.Image);
            if (texture.Id == 0) throw new InvalidDataException("Could not upload the font's glyph atlas.");
            _whiteCorner = atlas.HasWhiteCorner;
            _font = atlas.HandOver(texture);
        }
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
        // The atlas comes with its mip levels, made on the CPU: software GL compiles shaders to make them itself.
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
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
        if (!_whiteCorner) return false;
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

/// <summary>
/// The font's CPU half: every glyph of the font file rasterised and packed into one atlas image with its mip levels.
/// It touches no GL, so it is made on a worker while the window and its GL context come up.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _image;

    public int Count { get; }

    public int BaseSize { get; }

    public int Padding { get; } = 4;

    public Image Image => _image;

    private GlyphAtlas(GlyphInfo* glyphs, Rectangle* recs, int count, int baseSize, Image image)
    {
        _glyphs = glyphs;
        _recs = recs;
        Count = count;
        BaseSize = baseSize;
        _image = image;
    }

    public static GlyphAtlas Rasterise(string path, int baseSize = GlyphFont.DefaultBaseSize)
    {
        var codepoints = TrueTypeCmap.ReadCodepoints(path);
        var data = File.ReadAllBytes(path);
        GlyphInfo* glyphs;
        // A few glyphs (| and the like) reach past the em box; raylib warns about each, harmlessly. The level is
        // the library's only switch: a verbose run keeps every line.
        if (!DesktopOptions.Verbose) Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            fixed (byte* d = data)
            fixed (int* c = codepoints)
                glyphs = Raylib.LoadFontData(d, data.Length, baseSize, c, codepoints.Length, FontType.Default);
        }
        finally
        {
            if (!DesktopOptions.Verbose) Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (glyphs == null || codepoints.Length == 0) throw new InvalidDataException($"Could not load the font {path}.");
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, baseSize, 4, 0);
        if (image.Data == null || recs == null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            throw new InvalidDataException($"Could not pack the glyphs of the font {path}.");
        }
        Raylib.ImageMipmaps(&image);
        return new GlyphAtlas(glyphs, recs, codepoints.Length, baseSize, image);
    }

    /// <summary>Raylib leaves a 3×3 white block in the atlas's bottom right corner, for shapes to sample.</summary>
    public bool HasWhiteCorner
    {
        get
        {
            var c = Raylib.GetImageColor(_image, _image.Width - 2, _image.Height - 2);
            return c.A >= 250 && c.R >= 250;
        }
    }

    /// <summary>The font made of these glyphs and <paramref name="texture"/>; the font owns the glyphs from then on.</summary>
    public Font HandOver(Texture2D texture)
    {
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = Count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = _recs,
            Glyphs = _glyphs,
        };
        _glyphs = null;
        _recs = null;
        return font;
    }

    public void Dispose()
    {
        if (_glyphs != null) Raylib.UnloadFontData(_glyphs, Count);
        if (_recs != null) Raylib.MemFree(_recs);
        _glyphs = null;
        _recs = null;
        if (_image.Data != null) Raylib.UnloadImage(_image);
        _image = default;
    }
}
