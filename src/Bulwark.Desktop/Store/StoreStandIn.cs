using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Bulwark.Engine;
using Bulwark.Game.Platform;

namespace Bulwark.Desktop.Store;

/// <summary>The screen a stand-in shows over the game; every one of them keeps input from the game.</summary>
internal enum StandInScreen { None, Login, Exit, Video }

/// <summary>
/// The desktop's stand-in of the store SDK and the ad proxy, as a state model apart from its drawing: which screen is
/// up, its timers, and the answers it sends. Listener answers go out on a thread of its own, as the store's do; the
/// proxy's messages go through the engine's message channel. The model runs on the main thread (<see cref="Update"/>
/// with real seconds, also while the game is frozen under a video). With <see cref="Auto"/> it answers by itself
/// after the configured delays (headless, screenshot and bench runs), else the player answers through the view.
/// </summary>
internal sealed class StoreStandIn : IDisposable
{
    public const string NoVideoText = "暂无可播放的视频，请稍后再试";
    public const string WelcomePrefix = "欢迎回来，";

    private readonly BridgeRegistry _registry;
    private readonly string? _accountFile;
    private readonly BlockingCollection<Action> _sdkWork = new();
    private readonly Thread _sdkThread;
    private BridgeProxy? _login;
    private BridgeProxy? _exit;
    private float _autoLeft;
    private float _bannerLeft;
    private string? _target;
    private string? _method;
    private float _initLeft = -1f;
    private float _loadLeft = -1f;

    public StoreStandIn(BridgeRegistry registry, StandInSettings settings, bool auto, string? accountFile)
    {
        _registry = registry;
        Settings = settings;
        Auto = auto;
        _accountFile = accountFile;
        Sdk = new KxCommplatform(this);
        Ads = new KxNewSDKProxy(this);
        _sdkThread = new Thread(RunSdkThread) { IsBackground = true, Name = "Korvex stand-in" };
        _sdkThread.Start();
    }

    /// <summary>The stand-in the bridge classes forward to.</summary>
    public static StoreStandIn? Current { get; set; }

    public StandInSettings Settings { get; }
    public bool Auto { get; }
    public KxCommplatform Sdk { get; }
    public KxNewSDKProxy Ads { get; }

    public StandInScreen Screen { get; private set; }

    /// <summary>A short line over the game (the welcome, "no video ready"), or null; it takes no input.</summary>
    public string? Banner { get; private set; }

    public bool Agreed { get; private set; }
    public string? AppId { get; set; }

    /// <summary>A video is ready to show.</summary>
    public bool Loaded { get; private set; }
    public float VideoElapsed { get; private set; }
    public float VideoLength { get; private set; }
    public bool VideoCompleted { get; private set; }

    /// <summary>The player pressed close before the end: the warning is up.</summary>
    public bool CloseWarning { get; private set; }

    /// <summary>The game receives no input while this holds.</summary>
    public bool Modal => Screen != StandInScreen.None;

    /// <summary>The game is paused and not stepped while this holds.</summary>
    public bool FreezesGame => Screen == StandInScreen.Video;

    /// <summary>Answers sent to the game's listeners, in order (what a log of the store would show).</summary>
    public List<string> Sent { get; } = new();

    // ------------------------------------------------------------------ the store SDK

    public void UserAgreed() => Agreed = true;

    public void Login(BridgeProxy listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!Agreed) throw new InvalidOperationException("kxLogin before onUserAgreed.");
        if (ReadAccount() is { } known)
        {
            // A later launch: the store remembers the account and greets it.
            ShowBanner(WelcomePrefix + PlayerName.Clean(known.Name));
            AnswerLogin(listener, KorvexCodes.LoginOk, known.Uid, known.Name);
            return;
        }
        _login = listener;
        Screen = StandInScreen.Login;
        _autoLeft = Settings.AutoLoginSeconds;
    }

    /// <summary>The login screen's "登录": the account is made (and remembered for later launches) and the game told.</summary>
    public void ConfirmLogin(string nickname)
    {
        if (Screen != StandInScreen.Login || _login is null) return;
        var name = PlayerName.Clean(nickname);
        if (name.Length == 0) name = "玩家";
        var uid = RandomNumberGenerator.GetInt32(1, int.MaxValue) + 10_000_000_000L;
        WriteAccount(uid, name);
        AnswerLogin(_login, KorvexCodes.LoginOk, uid, name);
        _login = null;
        Screen = StandInScreen.None;
    }

    /// <summary>The login screen's "取消": the game is told the login failed, and quits.</summary>
    public void CancelLogin()
    {
        if (Screen != StandInScreen.Login || _login is null) return;
        var listener = _login;
        _login = null;
        Screen = StandInScreen.None;
        Answer(listener, "finishLoginProcess", KorvexCodes.LoginCancelled, null);
    }

    public int Pay(KxBuyInfo info, BridgeProxy listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        // No money changes hands on the desktop: every payment fails.
        Answer(listener, "finishPayProcess", KorvexCodes.PayUnavailable);
        return 0;
    }

    public void AppExit(BridgeProxy listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (Screen == StandInScreen.Exit && _exit is not null) Answer(_exit, "onExit", KorvexCodes.ExitContinue);
        _exit = listener;
        Screen = StandInScreen.Exit;
        _autoLeft = Settings.AutoExitSeconds;
    }

    public void ExitContinue() => AnswerExit(KorvexCodes.ExitContinue);

    public void ExitQuit() => AnswerExit(KorvexCodes.ExitConfirmed);

    private void AnswerExit(int code)
    {
        if (Screen != StandInScreen.Exit || _exit is null) return;
        var listener = _exit;
        _exit = null;
        Screen = StandInScreen.None;
        Answer(listener, "onExit", code);
    }

    // ------------------------------------------------------------------ the ad proxy

    public void AdInit(string objectName, string methodName)
    {
        _target = objectName;
        _method = methodName;
        _initLeft = Settings.AdInitSeconds;
    }

    public void RequestAd(string unitId)
    {
        if (!PlatformChecks.IsAdUnitId(unitId))
        {
            Message("""{"SDKReturnType":"1","IsSuccess":"false"}""");
            return;
        }
        if (!Loaded) _loadLeft = Settings.AdLoadSeconds;
        else Message("""{"SDKReturnType":"1","IsSuccess":"true"}""");
    }

    public void ShowAd()
    {
        if (Screen == StandInScreen.Video) return;
        if (!Loaded)
        {
            ShowBanner(NoVideoText);
            return;
        }
        Loaded = false;
        Screen = StandInScreen.Video;
        VideoElapsed = 0f;
        VideoLength = Auto ? Settings.AutoVideoSeconds : Settings.VideoSeconds;
        VideoCompleted = false;
        CloseWarning = false;
        Event("onAdShown");
    }

    /// <summary>The video's close control: before the end it only warns.</summary>
    public void CloseVideo()
    {
        if (Screen != StandInScreen.Video) return;
        if (!VideoCompleted && !CloseWarning)
        {
            CloseWarning = true;
            return;
        }
        Screen = StandInScreen.None;
        CloseWarning = false;
        Event("onAdClosed");
    }

    public void KeepWatching() => CloseWarning = false;

    /// <summary>The back key over a stand-in screen: stay in the game, keep watching, or warn before closing.</summary>
    public void Back()
    {
        switch (Screen)
        {
            case StandInScreen.Exit: ExitContinue(); break;
            case StandInScreen.Video when CloseWarning: KeepWatching(); break;
            case StandInScreen.Video: CloseVideo(); break;
        }
    }

    private void Event(string type) => Message("{\"SDKReturnType\":\"2\",\"OnAdType\":\"" + type + "\"}");

    private void Message(string json)
    {
        if (_target is null || _method is null) return;
        _registry.SendMessage(_target, _method, json);
    }

    // ------------------------------------------------------------------ time

    /// <summary>One frame of <paramref name="realDt"/> real seconds. Allocates nothing while nothing happens.</summary>
    public void Update(float realDt)
    {
        if (Banner is not null && (_bannerLeft -= realDt) <= 0f) Banner = null;
        if (_initLeft >= 0f && (_initLeft -= realDt) < 0f) Message("""{"SDKReturnType":"0","IsSuccess":"true"}""");
        if (_loadLeft >= 0f && (_loadLeft -= realDt) < 0f)
        {
            Loaded = true;
            Message("""{"SDKReturnType":"1","IsSuccess":"true"}""");
        }
        switch (Screen)
        {
            case StandInScreen.Video:
                VideoElapsed += realDt;
                if (!VideoCompleted && VideoElapsed >= VideoLength)
                {
                    VideoCompleted = true;
                    CloseWarning = false;
                    Event("onAdVideoCompleted");
                    Event("onAdReward");
                }
                if (Auto && VideoCompleted) CloseVideo();
                break;
            case StandInScreen.Login when Auto && (_autoLeft -= realDt) <= 0f:
                ConfirmLogin(Settings.AutoLoginName);
                break;
            case StandInScreen.Exit when Auto && (_autoLeft -= realDt) <= 0f:
                AnswerExit(Settings.AutoExitCode);
                break;
        }
    }

    private void ShowBanner(string text)
    {
        Banner = text;
        _bannerLeft = Settings.BannerSeconds;
    }

    // ------------------------------------------------------------------ answers

    private void AnswerLogin(BridgeProxy listener, int code, long uid, string name)
    {
        // A fresh session each login; it lives in the account object only.
        var account = new KxAccount { uid = uid, nikename = name, sessionId = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)) };
        Answer(listener, "finishLoginProcess", code, account);
    }

    private void Answer(BridgeProxy listener, string method, params object?[] args)
    {
        lock (Sent) Sent.Add(method + " " + (args.Length > 0 ? Convert.ToString(args[0], CultureInfo.InvariantCulture) : ""));
        Interlocked.Increment(ref _pending);
        _sdkWork.Add(() => listener.Invoke(method, args));
    }

    private void RunSdkThread()
    {
        foreach (var work in _sdkWork.GetConsumingEnumerable())
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                // A real SDK would crash here; the game's listeners catch their own faults, so this is a fault of ours.
                Log.Error("Store stand-in: a listener threw back into the SDK: " + ex.Message);
            }
            finally
            {
                Interlocked.Decrement(ref _pending);
            }
        }
    }

    /// <summary>Waits (bounded) until every answer handed to the SDK thread was delivered; for tests and orderly ends.</summary>
    public bool Drain(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (Volatile.Read(ref _pending) > 0)
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    private int _pending;

    // ------------------------------------------------------------------ the remembered account (never the session)

    private sealed record Remembered(long Uid, string Name);

    private Remembered? ReadAccount()
    {
        if (_accountFile is null || !File.Exists(_accountFile)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(_accountFile));
            var uid = doc.RootElement.GetProperty("uid").GetInt64();
            var name = doc.RootElement.GetProperty("nikename").GetString() ?? "";
            return new Remembered(uid, name);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Log.Info($"Store stand-in: the remembered account cannot be read ({ex.Message}); asking to log in again.");
            return null;
        }
    }

    private void WriteAccount(long uid, string name)
    {
        if (_accountFile is null) return;
        try
        {
            File.WriteAllText(_accountFile, JsonSerializer.Serialize(new { uid, nikename = name }));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Info($"Store stand-in: the account cannot be remembered ({ex.Message}).");
        }
    }

    public void Dispose()
    {
        _sdkWork.CompleteAdding();
        _sdkThread.Join(TimeSpan.FromSeconds(2));
        _sdkWork.Dispose();
        if (ReferenceEquals(Current, this)) Current = null;
    }
}
