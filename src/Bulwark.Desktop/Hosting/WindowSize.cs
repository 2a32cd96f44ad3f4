using System.Globalization;
using System.Text.Json;
using Bulwark.Engine;

namespace Bulwark.Desktop.Hosting;

/// <summary>A window's or a monitor's size in pixels.</summary>
internal readonly record struct PixelSize(int Width, int Height)
{
    public override string ToString() => $"{Width}x{Height}";
}

/// <summary>
/// The window's size at start: the size the player last left it at (kept in <see cref="FileName"/> in the
/// data directory, apart from the save), else 1280x720, either shrunk to fit the monitor when it would not.
/// </summary>
internal static class WindowSize
{
    public const string FileName = "window.json";

    public static readonly PixelSize Default = new(1280, 720);

    /// <summary>Room left for the title bar, the borders and a task bar, which a monitor's size includes.</summary>
    public static readonly PixelSize Decorations = new(40, 96);

    /// <summary>Sizes outside these bounds in the file are not a window the player made.</summary>
    private const int Smallest = 160, Largest = 16384;

    /// <param name="monitor">The monitor's size; 0 by 0 when it is not known.</param>
    /// <param name="stored">The size the player left the window at, if known.</param>
    public static PixelSize Choose(PixelSize monitor, PixelSize? stored)
    {
        if (stored is { } s && !IsPlausible(s)) stored = null;
        if (monitor.Width <= 0 || monitor.Height <= 0) return stored ?? Default;
        var room = new PixelSize(Math.Max(Smallest, monitor.Width - Decorations.Width), Math.Max(Smallest * 9 / 16, monitor.Height - Decorations.Height));
        if (stored is { } last)
        {
            if (last.Width <= room.Width && last.Height <= room.Height) return last;
            // Kept from a larger monitor: the same shape, as large as fits.
            var scale = Math.Min(room.Width / (double)last.Width, room.Height / (double)last.Height);
            return new PixelSize((int)(last.Width * scale), (int)(last.Height * scale));
        }
        if (Default.Width <= room.Width && Default.Height <= room.Height) return Default;
        // 16:9 in whole steps of 16 by 9, so the shape is exact.
        var steps = Math.Min(room.Width / 16, room.Height / 9);
        return new PixelSize(steps * 16, steps * 9);
    }

    private static bool IsPlausible(PixelSize s) =>
        s.Width is >= Smallest and <= Largest && s.Height is >= Smallest * 9 / 16 and <= Largest;

    /// <summary>The size kept in <paramref name="dataDirectory"/>; null when there is none or it cannot be read.</summary>
    public static PixelSize? Read(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length > 4096) return null;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("width", out var w) && w.ValueKind == JsonValueKind.Number && w.TryGetInt32(out var width)
                && root.TryGetProperty("height", out var h) && h.ValueKind == JsonValueKind.Number && h.TryGetInt32(out var height)
                && IsPlausible(new PixelSize(width, height)))
                return new PixelSize(width, height);
            Log.Info($"{path} holds no window size; the window opens at its default size.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Info($"{path} cannot be read ({ex.Message}); the window opens at its default size.");
        }
        return null;
    }

    /// <summary>Keeps <paramref name="size"/> for the next start. A file that cannot be written costs only that.</summary>
    public static void Write(string dataDirectory, PixelSize size)
    {
        var path = Path.Combine(dataDirectory, FileName);
        var temporary = path + ".new";
        try
        {
            File.WriteAllText(temporary, string.Create(CultureInfo.InvariantCulture, $"{{\"width\":{size.Width},\"height\":{size.Height}}}\n"));
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Info($"The window size cannot be kept in {path}: {ex.Message}");
        }
    }
}
