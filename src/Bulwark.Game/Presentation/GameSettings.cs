namespace Bulwark.Game.Presentation;

/// <summary>
/// The player's settings: volumes 0..1, the master mute, full screen, the window size and the frame-rate readout.
/// Not game state: the front end keeps them in a file of their own and applies them.
/// </summary>
public sealed record PlayerSettings
{
    public float MusicVolume { get; init; } = 0.8f;
    public float EffectsVolume { get; init; } = 0.8f;
    public bool Mute { get; init; }
    public bool Fullscreen { get; init; }
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    public bool ShowFps { get; init; } = true;

    public static PlayerSettings Default { get; } = new();

    /// <summary>Values put back in range: a hand-edited file must not make the sound louder than full or the window vanish.</summary>
    public PlayerSettings Clamped() => this with
    {
        MusicVolume = Clamp01(MusicVolume),
        EffectsVolume = Clamp01(EffectsVolume),
        WindowWidth = Math.Clamp(WindowWidth, 640, 7680),
        WindowHeight = Math.Clamp(WindowHeight, 360, 4320),
    };

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0.8f;
}

/// <summary>
/// The settings in force, shared by the settings window and the front end, which applies and stores them whenever
/// <see cref="Version"/> moves. Kept across scene loads: a reload must not undo the player's choice.
/// </summary>
public static class GameSettings
{
    /// <summary>The sizes the settings window offers, smallest first.</summary>
    public static readonly IReadOnlyList<(int Width, int Height)> WindowSizes = new[] { (1024, 768), (1280, 720), (1600, 900), (1920, 1080) };

    // Null until the first change, as in a fresh process.
    private static PlayerSettings? _current;

    public static PlayerSettings Current => _current ?? PlayerSettings.Default;

    /// <summary>Moves at every change, so a reader compares one number a frame.</summary>
    public static int Version { get; private set; }

    public static void Set(PlayerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings = settings.Clamped();
        if (settings == Current) return;
        _current = settings;
        Version++;
    }

    public static void Reset()
    {
        _current = null;
        Version = 0;
    }

    /// <summary>The offered size after the current one (the first after the last, or after one not on the list).</summary>
    public static (int Width, int Height) NextWindowSize(int width, int height)
    {
        for (var i = 0; i < WindowSizes.Count; i++)
            if (WindowSizes[i].Width == width && WindowSizes[i].Height == height)
                return WindowSizes[(i + 1) % WindowSizes.Count];
        for (var i = 0; i < WindowSizes.Count; i++)
            if (WindowSizes[i].Width * WindowSizes[i].Height > width * height) return WindowSizes[i];
        return WindowSizes[0];
    }
}
