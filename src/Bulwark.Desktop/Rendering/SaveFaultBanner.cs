using System.Numerics;
using Bulwark.Engine;
using Raylib_cs;

namespace Bulwark.Desktop.Rendering;

/// <summary>
/// A small line under the top bar while progress is not being saved, saying why. It is drawn over
/// everything and takes no input; it goes away with the first write that succeeds.
/// </summary>
internal static class SaveFaultBanner
{
    /// <summary>Text height on screen at 720 pixels of window height; never below <see cref="MinPixels"/>.</summary>
    public const float Pixels = 22f;
    public const float MinPixels = 16f;

    /// <summary>Top edge, as a share of the window height: just under the battle's top bar, over open field.</summary>
    public const float TopFraction = 0.115f;

    // Main thread only; laid out again only when the text changes.
    private static readonly TextLayout Layout = new() { SingleLine = true };

    /// <summary>What the player reads, or null when progress is being saved.</summary>
    public static string? Text(SaveFault? fault) => fault?.Kind switch
    {
        null => null,
        SaveFaultKind.DiskFull => "进度未能保存：磁盘已满，稍后自动重试",
        SaveFaultKind.ReadOnly => "进度未能保存：数据目录只读，稍后自动重试",
        SaveFaultKind.InUse => "进度未能保存：存档被其他程序占用，稍后自动重试",
        _ => "进度未能保存：读写出错，稍后自动重试",
    };

    /// <summary>Text height in screen pixels for a window <paramref name="screenHeight"/> high.</summary>
    public static float TextPixels(int screenHeight) => MathF.Max(MinPixels, Pixels * screenHeight / 720f);

    public static void Draw(SaveFault? fault, GlyphFont font)
    {
        if (Text(fault) is not { } text) return;
        var (sw, sh) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var px = TextPixels(sh);
        // Laid out at the font's own size, then scaled: one layout serves every window size.
        var size = (int)font.BaseSize;
        // A box wider than any line: a single line that overflows its box is shifted to show its end.
        Layout.Update(text, size, rich: false, TextAnchor.UpperLeft, 1e6f, 0f, font, singleLine: true);
        var scale = px / size;
        var pad = px * 0.6f;
        var w = Layout.ContentWidth * scale + 2 * pad;
        var h = px * TextLayout.LineSpacing + pad;
        var box = new Rectangle(MathF.Round((sw - w) / 2f), MathF.Round(sh * TopFraction), MathF.Round(w), MathF.Round(h));
        Raylib.DrawRectangleRounded(box, 0.5f, 6, new Raylib_cs.Color(24, 20, 16, 215));
        var origin = new Vector2(box.X + pad, box.Y + (box.Height - px * TextLayout.LineSpacing) / 2f);
        font.Draw(Layout, size, origin, scale, new Engine.Color(1f, 0.84f, 0.45f), Engine.Color.White);
    }
}
