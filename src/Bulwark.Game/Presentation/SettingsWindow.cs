using System.Globalization;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Presentation;

/// <summary>
/// The settings window, opened from the menu and the pause window: each control changes <see cref="GameSettings"/>
/// at once, and the window shows what is in force. It also shows or hides the frame-rate readout as they say.
/// </summary>
public class SettingsWindow : Component, IBackWindow
{
    public const string WindowName = "SettingsWindow";
    public const string On = "开";
    public const string Off = "关";
    public const float VolumeStep = 0.1f;

    public GameObject Window = null!;
    public Text MusicValue = null!;
    public Text EffectsValue = null!;
    public Text MuteValue = null!;
    public Text FullscreenValue = null!;
    public Text SizeValue = null!;
    public Text FpsValue = null!;

    /// <summary>The battle screen's frame-rate readout.</summary>
    public GameObject? FpsReadout;

    private int _shownVersion = -1;

    public bool IsOpen => Window.ActiveSelf;

    protected override void Start() => Refresh();

    protected override void Update()
    {
        if (_shownVersion != GameSettings.Version) Refresh();
    }

    public void Open()
    {
        Refresh();
        Popups.Show(Window);
    }

    public void Close() => Popups.Hide(Window);

    public bool CloseOnBack()
    {
        if (!IsOpen) return false;
        Close();
        return true;
    }

    public void MusicDown() => Change(s => s with { MusicVolume = Step(s.MusicVolume, -VolumeStep) });

    public void MusicUp() => Change(s => s with { MusicVolume = Step(s.MusicVolume, VolumeStep) });

    public void EffectsDown() => Change(s => s with { EffectsVolume = Step(s.EffectsVolume, -VolumeStep) });

    public void EffectsUp() => Change(s => s with { EffectsVolume = Step(s.EffectsVolume, VolumeStep) });

    public void ToggleMute() => Change(s => s with { Mute = !s.Mute });

    public void ToggleFullscreen() => Change(s => s with { Fullscreen = !s.Fullscreen });

    public void ToggleFps() => Change(s => s with { ShowFps = !s.ShowFps });

    public void NextWindowSize() => Change(s =>
    {
        var (w, h) = GameSettings.NextWindowSize(s.WindowWidth, s.WindowHeight);
        // A size is a windowed size: picking one leaves full screen.
        return s with { WindowWidth = w, WindowHeight = h, Fullscreen = false };
    });

    // Tenths, so ten presses from full reach silence exactly.
    private static float Step(float value, float by) => Math.Clamp(MathF.Round((value + by) * 10f) / 10f, 0f, 1f);

    private void Change(Func<PlayerSettings, PlayerSettings> change)
    {
        GameSettings.Set(change(GameSettings.Current));
        Refresh();
    }

    private void Refresh()
    {
        var s = GameSettings.Current;
        _shownVersion = GameSettings.Version;
        MusicValue.Content = Percent(s.MusicVolume);
        EffectsValue.Content = Percent(s.EffectsVolume);
        MuteValue.Content = s.Mute ? On : Off;
        FullscreenValue.Content = s.Fullscreen ? On : Off;
        SizeValue.Content = s.WindowWidth.ToString(CultureInfo.InvariantCulture) + "×" + s.WindowHeight.ToString(CultureInfo.InvariantCulture);
        FpsValue.Content = s.ShowFps ? On : Off;
        if (FpsReadout is not null && FpsReadout.ActiveSelf != s.ShowFps) FpsReadout.SetActive(s.ShowFps);
    }

    public static string Percent(float volume) => ((int)MathF.Round(volume * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}
