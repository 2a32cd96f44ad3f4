using Bulwark.Engine;

namespace Bulwark.Desktop.Rendering;

/// <summary>
/// The interface's inverted mask without a stencil buffer: a graphic inside a mask whose rendering material
/// compares "not equal" shows only outside the mask's rectangle, drawn as up to four rectangles around it.
/// </summary>
internal static class InvertedMask
{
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
