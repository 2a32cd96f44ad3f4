/*
 * Shows the store and ad model's state as windows in a separate GameHost. Build creates every
 * window once, hidden, and wires its buttons to methods of the model; Sync then switches the
 * windows on or off from the model's Screen, CloseWarning and Banner. Step is the call for each
 * frame and runs Sync on both sides of the host's step. State flows one way: a press changes the
 * model, and the view follows at the next Sync, so no button touches a window directly.
 */
using System.Numerics;
using System.Globalization;
using Bulwark.Engine;
using Bulwark.Game.Shared;

namespace Bulwark.Desktop.Store;

/// <summary>
/// What the stand-ins show in the game window: their screens as interface objects of a small host of their own,
/// drawn over the game and fed the window's input while one is up. It only mirrors the model and forwards the
/// player's presses to it.
/// </summary>
internal sealed class StandInView : IDisposable
{
    public const string Mark = "Korvex 游戏中心 · 桌面替身";
    public const string AdMark = "广告 · 桌面替身演示";
    public const string LoginWarning = "取消登录将退出游戏";
    public const string CloseWarningText = "现在关闭将得不到奖励";

    private readonly StoreStandIn _model;
    /// <summary>
    /// Filled by Build; its length also sets how many balls are made and moved, and Build's colour
    /// array needs an entry for each.
    /// </summary>
    private readonly RectTransform[] _dots = new RectTransform[3];
    private GameObject _login = null!;
    private GameObject _exit = null!;
    private GameObject _video = null!;
    private GameObject _warning = null!;
    private GameObject _banner = null!;
    private Text _bannerText = null!;
    private Text _countdown = null!;
    private Image _progress = null!;
    private RectTransform _sweep = null!;
    private InputField _nickname = null!;
    /// <summary>
    /// The last values written to the countdown label, kept so the text is rebuilt only on a
    /// change; -1 cannot match a real count, so the first video frame writes it.
    /// </summary>
    private int _shownSeconds = -1;
    private bool _shownCompleted;
    /// <summary>
    /// The banner string last seen, compared by reference.
    /// </summary>
    private string? _shownBanner;
    private float _time;

    public StandInView(StoreStandIn model, bool realTime)
    {
        // Must come before the scene loads, because Build binds the buttons to this model's
        // methods.
        _model = model;
        Host = new GameHost(new HostOptions { Clock = realTime ? new SystemClock() : null });
        Host.Scenes.Register(0, "StoreStandIns", Build);
        // Loading here, not on a later step, fills the window fields that are declared null!,
        // which the properties and the first Sync rely on.
        Host.Scenes.LoadImmediately(0);
    }

    /// <summary>The stand-ins' own host: the window draws its interface over the game's and feeds it input while it is modal.</summary>
    public GameHost Host { get; }

    public GameObject LoginWindow => _login;
    public GameObject ExitWindow => _exit;
    public GameObject VideoScreen => _video;
    public GameObject CloseWarningPanel => _warning;
    public GameObject BannerPanel => _banner;
    public Text Countdown => _countdown;
    public InputField Nickname => _nickname;
    public Image Progress => _progress;

    /// <summary>One frame: the screen follows the game window's size, takes the back key, steps and mirrors the model.</summary>
    public void Step(ScreenInfo gameScreen, float realDt)
    {
        // Copied before the step, so layout and hit tests in this frame use the game window's
        // current size.
        Host.Screen.Width = gameScreen.Width;
        Host.Screen.Height = gameScreen.Height;
        // Escape goes to the model only while one of its windows is up; the model decides what
        // going back means.
        if (_model.Modal && Host.Input.GetKeyDown(Key.Escape)) _model.Back();
        // The first Sync shows what the model changed since the last frame, so presses are handled
        // against the right window. The second shows what those presses changed, without a frame's
        // delay.
        Sync();
        Host.Step(realDt);
        Sync();
    }

    private void Sync()
    {
        var screen = _model.Screen;
        Show(_login, screen == StandInScreen.Login);
        Show(_exit, screen == StandInScreen.Exit);
        Show(_video, screen == StandInScreen.Video);
        Show(_warning, screen == StandInScreen.Video && _model.CloseWarning);
        // A reference test is enough to notice a new message and costs nothing per frame. On null
        // the old text stays in the label, but the panel is hidden below.
        if (!ReferenceEquals(_shownBanner, _model.Banner))
        {
            _shownBanner = _model.Banner;
            if (_shownBanner is not null) _bannerText.Content = _shownBanner;
        }
        Show(_banner, _model.Banner is not null);
        // The rest moves the video picture, so it is skipped while no video shows.
        if (screen != StandInScreen.Video) return;

        // The floor of 0.01 keeps a zero length video from dividing by zero.
        var length = MathF.Max(0.01f, _model.VideoLength);
        _progress.FillAmount = Math.Clamp(_model.VideoElapsed / length, 0f, 1f);
        // Rounds up so that 0 appears only at the end: with a length of 8 and 2.5 elapsed, 5.5
        // seconds are left and the label says 6, while the bar stands at 0.3125. Past the end it
        // stays at 0.
        var left = (int)MathF.Ceiling(MathF.Max(0f, length - _model.VideoElapsed));
        if (left != _shownSeconds || _model.VideoCompleted != _shownCompleted)
        {
            _shownSeconds = left;
            _shownCompleted = _model.VideoCompleted;
            _countdown.Content = _model.VideoCompleted ? "奖励已获得，可以关闭" : "剩余 " + left.ToString(CultureInfo.InvariantCulture) + " 秒";
        }
        // The moving picture: three balls on their own orbits and a sweeping band.
        _time = _model.VideoElapsed;
        // Each ball has its own speed, starting phase and reach: ball 0 turns at 1.1 radians a
        // second within 220 by 110, ball 2 at 2.0 within 120 by 70. The factor 1.3 on the sine
        // makes the path weave instead of closing into an ellipse. Positions depend on the elapsed
        // video time alone, so the picture stands still whenever that does.
        for (var i = 0; i < _dots.Length; i++)
        {
            var phase = _time * (1.1f + 0.45f * i) + i * 2.1f;
            _dots[i].AnchoredPosition = new Vector2(MathF.Cos(phase) * (220f - 50f * i), MathF.Sin(phase * 1.3f) * (110f - 20f * i));
        }
        // Crosses the 760 wide picture from -380 to 380 in 4.75 seconds and starts over: at 2
        // seconds, 320 - 380 gives -60.
        _sweep.AnchoredPosition = new Vector2((_time * 160f % 760f) - 380f, 0f);
    }

    /// <summary>
    /// Calls SetActive only on a change, as Sync runs twice a frame.
    /// </summary>
    private static void Show(GameObject go, bool on)
    {
        if (go.ActiveSelf != on) go.SetActive(on);
    }

    /// <summary>
    /// Runs once, from the constructor's scene load. Windows are switched off at the end of their
    /// section, so nothing shows until Sync finds the model asking for it.
    /// </summary>
    private void Build(SceneBuilder b)
    {
        var canvas = Ui.Canvas(b, "StandInCanvas", 1000);
        var c = canvas.Transform;

        // The login screen.
        _login = Ui.Dim(b, c, "LoginWindow").GameObject;
        var panel = Ui.Panel(b, _login.Transform, "Panel", Ui.Center, Vector2.Zero, new Vector2(600, 420), new Color(0.96f, 0.96f, 0.94f), 16f).Transform;
        var ink = new Color(0.12f, 0.13f, 0.16f);
        Ui.Label(b, panel, "Mark", Mark, 22, Ui.TopCenter, new Vector2(0, 34), new Vector2(560, 34), color: new Color(0.35f, 0.4f, 0.5f));
        Ui.Label(b, panel, "Title", "登录游戏账号", 36, Ui.TopCenter, new Vector2(0, 90), new Vector2(560, 50), color: ink);
        Ui.Label(b, panel, "NicknameCaption", "昵称", 26, Ui.Center, new Vector2(-210, -10), new Vector2(90, 56), color: ink);
        var field = Ui.Panel(b, panel, "Nickname", Ui.Center, new Vector2(40, -10), new Vector2(380, 58), Color.White, 10f).GameObject;
        _nickname = field.AddComponent<InputField>();
        // Uses the game's own limit for player names, so the field cannot take a longer one.
        _nickname.CharacterLimit = Bulwark.Game.Platform.PlayerName.MaxLength;
        var typed = Ui.Stretched(b, field.Transform, "Text", 10f).AddComponent<Text>();
        typed.FontSize = 26;
        typed.Alignment = TextAnchor.MiddleLeft;
        typed.Color = ink;
        // Shows typed tags as plain characters instead of reading them as markup.
        typed.RichText = false;
        _nickname.TextComponent = typed;
        _nickname.Text = "玩家";
        // A lambda, so the name is read when the button is pressed and not when it is built.
        Ui.Button(b, panel, "LoginButton", "登录", Ui.Center, new Vector2(-110, 85), new Vector2(200, 64), () => _model.ConfirmLogin(_nickname.Text), Ui.GoButtonColor, 30);
        Ui.Button(b, panel, "CancelButton", "取消", Ui.Center, new Vector2(110, 85), new Vector2(200, 64), _model.CancelLogin, Ui.DangerButtonColor, 30);
        Ui.Label(b, panel, "Warning", LoginWarning, 22, Ui.BottomCenter, new Vector2(0, -34), new Vector2(560, 34), color: new Color(0.75f, 0.2f, 0.15f));
        _login.SetActive(false);

        // The exit confirmation.
        _exit = Ui.Dim(b, c, "ExitWindow").GameObject;
        var exitPanel = Ui.Panel(b, _exit.Transform, "Panel", Ui.Center, Vector2.Zero, new Vector2(560, 300), new Color(0.96f, 0.96f, 0.94f), 16f).Transform;
        Ui.Label(b, exitPanel, "Mark", Mark, 22, Ui.TopCenter, new Vector2(0, 32), new Vector2(520, 32), color: new Color(0.35f, 0.4f, 0.5f));
        Ui.Label(b, exitPanel, "Question", "确定要退出游戏吗？", 34, Ui.Center, new Vector2(0, -30), new Vector2(520, 56), color: ink);
        Ui.Button(b, exitPanel, "ContinueButton", "继续游戏", Ui.Center, new Vector2(-120, 60), new Vector2(210, 64), _model.ExitContinue, Ui.GoButtonColor, 28);
        Ui.Button(b, exitPanel, "QuitButton", "退出游戏", Ui.Center, new Vector2(120, 60), new Vector2(210, 64), _model.ExitQuit, Ui.DangerButtonColor, 28);
        Ui.Label(b, exitPanel, "Keys", "Esc 继续游戏", 20, Ui.BottomCenter, new Vector2(0, -24), new Vector2(520, 30), color: new Color(0.4f, 0.4f, 0.45f));
        _exit.SetActive(false);

        // The rewarded video, over the whole window.
        _video = Ui.Stretched(b, c, "VideoScreen");
        _video.AddComponent<Image>().Color = new Color(0.02f, 0.02f, 0.04f, 0.97f);
        var v = _video.Transform;
        var mark = Ui.Panel(b, v, "AdMark", Ui.TopLeft, new Vector2(190, 36), new Vector2(340, 44), new Color(0.95f, 0.75f, 0.2f), 8f).Transform;
        Ui.Label(b, mark, "Text", AdMark, 22, Ui.Center, Vector2.Zero, new Vector2(330, 40), color: ink);
        var stage = Ui.Panel(b, v, "Picture", Ui.Center, new Vector2(0, -20), new Vector2(760, 400), new Color(0.12f, 0.2f, 0.36f), 14f);
        // Clips the sweep, whose 90 wide band hangs over the picture's edge at both ends of its
        // run.
        stage.GameObject.AddComponent<Mask>();
        _sweep = Ui.Panel(b, stage.Transform, "Sweep", Ui.Center, Vector2.Zero, new Vector2(90, 400), new Color(1f, 1f, 1f, 0.08f), 0f).GetComponent<RectTransform>()!;
        Color[] colours = { new(0.95f, 0.4f, 0.3f), new(0.35f, 0.8f, 0.45f), new(1f, 0.82f, 0.3f) };
        for (var i = 0; i < _dots.Length; i++)
        {
            // The balls shrink with their orbits: 90, 72 and 54 across.
            var dot = Ui.Panel(b, stage.Transform, "Ball" + i.ToString(CultureInfo.InvariantCulture), Ui.Center, Vector2.Zero, new Vector2(90 - 18 * i, 90 - 18 * i), colours[i], 0f);
            dot.Sprite = "circle";
            _dots[i] = dot.GetComponent<RectTransform>()!;
        }
        Ui.Label(b, stage.Transform, "Caption", "守住城堡 · 精彩视频", 40, Ui.Center, new Vector2(0, 140), new Vector2(700, 60), color: Ui.TextColor);
        _countdown = Ui.Label(b, v, "Countdown", "", 30, Ui.BottomCenter, new Vector2(0, -110), new Vector2(700, 46));
        var bar = Ui.Panel(b, v, "ProgressBar", Ui.BottomCenter, new Vector2(0, -60), new Vector2(760, 22), new Color(0.25f, 0.25f, 0.3f), 8f);
        _progress = Ui.Stretched(b, bar.Transform, "Fill", 3f).AddComponent<Image>();
        _progress.Color = new Color(0.95f, 0.75f, 0.2f);
        _progress.Type = ImageType.Filled;
        _progress.FillMethod = FillMethod.Horizontal;
        _progress.CornerRadius = 6f;
        Ui.Button(b, v, "CloseButton", "×", Ui.MiddleRight, new Vector2(-60, -300), new Vector2(64, 64), _model.CloseVideo, new Color(0.3f, 0.3f, 0.35f), 36);
        // A child of the video screen, so hiding the video hides the warning too.
        _warning = Ui.Dim(b, v, "CloseWarning").GameObject;
        var w = Ui.Panel(b, _warning.Transform, "Panel", Ui.Center, Vector2.Zero, new Vector2(560, 260), new Color(0.96f, 0.96f, 0.94f), 16f).Transform;
        Ui.Label(b, w, "Text", CloseWarningText, 32, Ui.Center, new Vector2(0, -40), new Vector2(520, 56), color: ink);
        Ui.Button(b, w, "KeepWatchingButton", "继续观看", Ui.Center, new Vector2(-120, 50), new Vector2(210, 64), _model.KeepWatching, Ui.GoButtonColor, 28);
        // Calls the same CloseVideo as the × button, so it is for the model to tell a first press
        // from a confirmed one.
        Ui.Button(b, w, "CloseAnywayButton", "仍然关闭", Ui.Center, new Vector2(120, 50), new Vector2(210, 64), _model.CloseVideo, Ui.DangerButtonColor, 28);
        _warning.SetActive(false);
        _video.SetActive(false);

        // The banner: the welcome and the toasts.
        var banner = Ui.Panel(b, c, "Banner", Ui.TopCenter, new Vector2(0, 70), new Vector2(620, 64), new Color(0.1f, 0.12f, 0.16f, 0.92f), 14f);
        // Parented to the canvas and not to a window, so a message can show with or without one.
        _banner = banner.GameObject;
        _bannerText = Ui.Label(b, banner.Transform, "Text", "", 28, Ui.Center, Vector2.Zero, new Vector2(600, 56));
        // Messages from the model are shown literally, without reading tags in them.
        _bannerText.RichText = false;
        _banner.SetActive(false);
    }

    /// <summary>
    /// The view owns its host, so whoever made the view has to dispose of it.
    /// </summary>
    public void Dispose() => Host.Dispose();
}
