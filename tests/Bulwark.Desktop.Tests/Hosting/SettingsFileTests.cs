/*
 * Checks that player settings survive a trip through their JSON file, and that SettingsKeeper
 * carries them between that file, the static GameSettings and a window. The file tests call
 * SettingsFile directly on a temporary directory; the keeper tests call Load once, then Frame with
 * a rising number, and look at what a fake window was told. Log and GameSettings are shared by the
 * whole process, so the constructor sets them up and Dispose puts them back around each test.
 */
using Bulwark.Desktop.Hosting;
using Bulwark.Engine;
using Bulwark.Game.Presentation;

namespace Bulwark.Desktop.Tests.Hosting;

public sealed class SettingsFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bulwark-settings-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the flag as it was before
    /// the test turned it off.
    /// </summary>
    private readonly bool _stderr = Log.ToStandardError;
    private readonly List<string> _log = new();

    public SettingsFileTests()
    {
        Log.ToStandardError = false;
        Log.Listener = _log.Add;
        GameSettings.Reset();
    }

    public void Dispose()
    {
        Log.Listener = null;
        Log.ToStandardError = _stderr;
        GameSettings.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    private string FilePath => Path.Combine(_dir, SettingsFile.FileName);

    [Fact]
    public void Settings_written_are_read_back_and_the_file_reads_as_text()
    {
        var chosen = new PlayerSettings { MusicVolume = 0.3f, EffectsVolume = 0f, Mute = true, Fullscreen = true, WindowWidth = 1600, WindowHeight = 900, ShowFps = false };

        SettingsFile.Write(_dir, chosen);

        Assert.Equal(chosen, SettingsFile.Read(_dir));
        var text = File.ReadAllText(FilePath);
        // The float must be written in its short form, not widened to a double's
        // 0.30000001192092896, and the comma requires another key after it.
        Assert.Contains("\"musicVolume\": 0.3,", text);
        Assert.Contains("\"showFps\": false", text);
        // Once Write returns, no file with the .new suffix may be left beside the settings.
        Assert.False(File.Exists(FilePath + ".new"));
    }

    [Fact]
    public void No_file_means_the_defaults_and_nothing_is_moved()
    {
        Assert.Equal(PlayerSettings.Default, SettingsFile.Read(_dir));
        Assert.Empty(Directory.GetFiles(_dir));
    }

    /// <summary>
    /// 1e40 is valid JSON but too large for an int or a float, so it condemns the whole file,
    /// whereas a volume of 7 is merely brought into range in the next test.
    /// </summary>
    [Theory]
    [InlineData("{ \"musicVolume\": 0.5 ")]                 // cut short
    [InlineData("not json at all")]
    [InlineData("[0.5, 0.5]")]                             // not an object
    [InlineData("{ \"mute\": \"yes\" }")]                  // a known key of the wrong kind
    [InlineData("{ \"windowWidth\": 1e40 }")]
    [InlineData("")]
    public void A_broken_file_is_moved_aside_with_a_log_line_and_the_defaults_are_used(string content)
    {
        File.WriteAllText(FilePath, content);

        var read = SettingsFile.Read(_dir);

        Assert.Equal(PlayerSettings.Default, read);
        Assert.False(File.Exists(FilePath));
        // The end of the name varies, so the file is found by pattern; its content must be
        // untouched, and the log must give its full path.
        var aside = Assert.Single(Directory.GetFiles(_dir, SettingsFile.FileName + ".broken-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(_log, l => l.Contains("moved aside to " + aside, StringComparison.Ordinal));
    }

    [Fact]
    public void Missing_keys_take_their_defaults_unknown_ones_are_ignored_and_values_are_put_in_range()
    {
        // The trailing comma and the comment must both be accepted; the line break ends the
        // comment before the closing brace. Of the values, 7 becomes 1, -1 becomes 0 and a height
        // of 10 becomes 360.
        File.WriteAllText(FilePath, "{ \"effectsVolume\": 7, \"musicVolume\": -1, \"windowHeight\": 10, \"later\": [1], // hand-edited\n }");

        var read = SettingsFile.Read(_dir);

        Assert.Equal(PlayerSettings.Default with { EffectsVolume = 1f, MusicVolume = 0f, WindowHeight = 360 }, read);
        Assert.True(File.Exists(FilePath));
    }

    /// <summary>
    /// Resize records its calls, while setting Size directly leaves no trace in Resized. That lets
    /// a test play the player's drag and still tell it from a resize made by the keeper.
    /// </summary>
    private sealed class FakeWindow : ISettingsTarget
    {
        public bool Fullscreen { get; set; }
        public PixelSize Size { get; set; } = new(1280, 720);
        public (float Music, float Effects, bool Mute) Sound;
        public List<PixelSize> Resized { get; } = new();

        public void SetFullscreen(bool on) => Fullscreen = on;

        public void Resize(PixelSize size)
        {
            Resized.Add(size);
            Size = size;
        }

        public void SetSound(float music, float effects, bool mute) => Sound = (music, effects, mute);
    }

    [Fact]
    public void The_keeper_applies_the_files_settings_then_every_change_and_keeps_it_for_the_next_start()
    {
        SettingsFile.Write(_dir, PlayerSettings.Default with { MusicVolume = 0.2f, Fullscreen = true });
        // Load and the first Frame must leave this opening size alone, so Resized is still empty
        // below.
        var window = new FakeWindow { Size = new PixelSize(1104, 621) };
        var keeper = new SettingsKeeper(_dir, window);

        keeper.Load();
        keeper.Frame(0);

        Assert.True(window.Fullscreen);
        Assert.Equal((0.2f, 0.8f, false), window.Sound);
        Assert.Empty(window.Resized);

        // The change goes in through the shared GameSettings, not through the keeper. By the end
        // of the next Frame the window must have left full screen, been resized exactly once and
        // gone mute.
        GameSettings.Set(GameSettings.Current with { Fullscreen = false, WindowWidth = 1600, WindowHeight = 900, Mute = true });
        keeper.Frame(2);
        Assert.False(window.Fullscreen);
        Assert.Equal(new[] { new PixelSize(1600, 900) }, window.Resized);
        Assert.True(window.Sound.Mute);

        // Nothing changes before this further Frame, and after it the file must hold the current
        // settings.
        keeper.Frame(3);
        Assert.Equal(GameSettings.Current, SettingsFile.Read(_dir));
        // Clearing the shared settings means the values checked below can only have come from the
        // file, through a new keeper: the music volume from the first write, the rest from the
        // later change.
        GameSettings.Reset();
        new SettingsKeeper(_dir, new FakeWindow { Size = new PixelSize(1600, 900) }).Load();
        Assert.Equal(PlayerSettings.Default with { MusicVolume = 0.2f, Mute = true, WindowWidth = 1600, WindowHeight = 900 }, GameSettings.Current);
    }

    [Fact]
    public void Full_screen_and_a_size_the_player_gives_the_window_itself_are_taken_into_the_settings()
    {
        var window = new FakeWindow();
        var keeper = new SettingsKeeper(_dir, window);
        keeper.Load();
        keeper.Frame(0);

        // Set without Resize, so the keeper has to notice the new size by itself during Frame.
        window.Size = new PixelSize(1000, 700);   // a drag of the window's edge
        keeper.Frame(1);
        Assert.Equal((1000, 700), (GameSettings.Current.WindowWidth, GameSettings.Current.WindowHeight));

        window.Fullscreen = true;                 // F11
        keeper.Frame(2);
        keeper.Frame(3);
        Assert.True(GameSettings.Current.Fullscreen);
        // Going full screen must not replace the windowed size, and the player's own size must not
        // be sent back to the window as a Resize.
        Assert.Equal((1000, 700), (GameSettings.Current.WindowWidth, GameSettings.Current.WindowHeight));
        Assert.Empty(window.Resized);
        Assert.True(SettingsFile.Read(_dir).Fullscreen);
    }
}
