using Bulwark.Game.Presentation;

namespace Bulwark.Desktop.Hosting;

/// <summary>What the settings act on: the window and the sound.</summary>
internal interface ISettingsTarget
{
    bool Fullscreen { get; }

    /// <summary>The window's size on screen; meaningful as the player's size only while windowed.</summary>
    PixelSize Size { get; }

    void SetFullscreen(bool on);

    void Resize(PixelSize size);

    void SetSound(float music, float effects, bool mute);
}

/// <summary>
/// Carries the settings between the game's settings window, the window and <see cref="SettingsFile"/>: a change in
/// the window's settings is applied at once, a change the player makes to the window itself (F11, a drag of its
/// edge) is taken into the settings, and either is written to the file once it has settled for a moment.
/// </summary>
internal sealed class SettingsKeeper
{
    private const double WriteAfter = 0.5;
    private const double SettleFor = 1.0;

    private readonly string? _directory;
    private readonly ISettingsTarget _target;
    private int _applied = -1;
    private PixelSize _appliedSize;
    private bool _dirty;
    private double _changedAt;
    private double _settleUntil;
    private bool _loaded;

    /// <param name="directory">Where the file is kept; null keeps nothing (a benchmark).</param>
    public SettingsKeeper(string? directory, ISettingsTarget target)
    {
        _directory = directory;
        _target = target;
    }

    /// <summary>
    /// Puts the file's settings in force (after the game's statics were reset), with the window's present size as
    /// the windowed size: the window opened at the size it was last left at.
    /// </summary>
    public void Load()
    {
        var stored = _directory is null ? PlayerSettings.Default : SettingsFile.Read(_directory);
        var size = _target.Size;
        if (!_target.Fullscreen && size.Width > 0) stored = stored with { WindowWidth = size.Width, WindowHeight = size.Height };
        _appliedSize = new PixelSize(stored.WindowWidth, stored.WindowHeight);
        GameSettings.Set(stored);
        _applied = -1;
        _loaded = true;
    }

    /// <param name="now">Real seconds, any origin.</param>
    public void Frame(double now)
    {
        var s = GameSettings.Current;
        if (GameSettings.Version != _applied)
        {
            _applied = GameSettings.Version;
            _target.SetSound(s.MusicVolume, s.EffectsVolume, s.Mute);
            if (_target.Fullscreen != s.Fullscreen)
            {
                _target.SetFullscreen(s.Fullscreen);
                _settleUntil = now + SettleFor;
            }
            var size = new PixelSize(s.WindowWidth, s.WindowHeight);
            if (!s.Fullscreen && size != _appliedSize)
            {
                _target.Resize(size);
                _settleUntil = now + SettleFor;
            }
            _appliedSize = size;
            // What was just read needs no writing back.
            if (!_loaded) Changed(now);
            _loaded = false;
        }
        else if (now >= _settleUntil)
        {
            var full = _target.Fullscreen;
            var actual = _target.Size;
            var taken = s with { Fullscreen = full };
            if (!full && actual.Width > 0 && actual.Height > 0) taken = taken with { WindowWidth = actual.Width, WindowHeight = actual.Height };
            if (taken != s)
            {
                GameSettings.Set(taken);
                _applied = GameSettings.Version;
                _appliedSize = new PixelSize(GameSettings.Current.WindowWidth, GameSettings.Current.WindowHeight);
                Changed(now);
            }
        }
        if (_dirty && now - _changedAt >= WriteAfter) Flush();
    }

    private void Changed(double now)
    {
        _dirty = true;
        _changedAt = now;
    }

    /// <summary>Writes what is not yet written (also at the end of a run).</summary>
    public void Flush()
    {
        if (!_dirty) return;
        _dirty = false;
        if (_directory is not null) SettingsFile.Write(_directory, GameSettings.Current);
    }
}
