using Bulwark.Engine;

namespace Bulwark.Desktop.Rendering;

/// <summary>
/// The interface's inverted mask without a stencil buffer. A graphic whose rendering material has
/// "_StencilComp" = <see cref="StencilCompare.NotEqual"/> is drawn only outside the mask, as up to four
/// rectangles around the hole. The mask ("stencil writers") is, by this front end's convention:
/// an image whose <see cref="Image.Sprite"/> is "mask" (it only marks the hole and is not drawn), or an
/// image whose material has a non-zero "_StencilWrite" (drawn as usual). A writer masks its own
/// descendants and the siblings that come after it; the nearest one applies.
/// </summary>
internal static class InvertedMask
{
    public const string MaskSprite = "mask";
    public const string StencilWriteProperty = "_StencilWrite";

    public static bool IsWriter(Image image, Material? material) =>
        string.Equals(image.Sprite, MaskSprite, StringComparison.OrdinalIgnoreCase) ||
        (material is not null && (material.GetInt(StencilWriteProperty) != 0 || material.GetFloat(StencilWriteProperty) != 0f));

    public static bool DrawsOutside(Material? material) =>
        material is not null && material.GetInt(StencilCompare.Property) == StencilCompare.NotEqual;

    /// <summary>The parts of <paramref name="area"/> outside <paramref name="hole"/>: 0 to 4 rectangles written to <paramref name="into"/>.</summary>
    public static int Outside(Rect area, Rect hole, Span<Rect> into)
    {
        var ax1 = area.X + area.Width;
        var ay1 = area.Y + area.Height;
        var hx0 = Math.Clamp(hole.X, area.X, ax1);
        var hy0 = Math.Clamp(hole.Y, area.Y, ay1);
        var hx1 = Math.Clamp(hole.X + hole.Width, area.X, ax1);
        var hy1 = Math.Clamp(hole.Y + hole.Height, area.Y, ay1);
        var n = 0;
        if (hx1 <= hx0 || hy1 <= hy0)
        {
            into[n++] = area;
            return n;
        }
        // Bands above and below span the full width; left and right fill between them.
        if (hy0 > area.Y) into[n++] = new Rect(area.X, area.Y, area.Width, hy0 - area.Y);
        if (ay1 > hy1) into[n++] = new Rect(area.X, hy1, area.Width, ay1 - hy1);
        if (hx0 > area.X) into[n++] = new Rect(area.X, hy0, hx0 - area.X, hy1 - hy0);
        if (ax1 > hx1) into[n++] = new Rect(hx1, hy0, ax1 - hx1, hy1 - hy0);
        return n;
    }
}
