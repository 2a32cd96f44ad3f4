using System.Collections;
using System.Globalization;
using Bulwark.Game.Battle;
using Bulwark.Game.Shared;
using Korvex.GameSDK;

namespace Bulwark.Game.Platform;

/// <summary>
/// The game's entry to the store SDK and the ad proxy. The first manager of the launch runs the start-up once the
/// player has accepted the consent screen ("showWin"): permissions, binding, consent, login, ad start. Later
/// managers (a reload brings a new one) only register and pump the queue of delayed calls.
/// </summary>
public class SDKManager : Component
{
    public const int ExitConfirmed = 10001;

    // PERF: shared, immutable waits.
    private static readonly WaitForSecondsRealtime StepWait = new(0.1f);

    public static SDKManager? Instance { get; internal set; }

    /// <summary>The platform settings the scene was built with.</summary>
    public PlatformContent _settings = null!;

    private Action? _testAdCallback;

    public AccountInfo? UserAccountInfo => SDKAndroid.Instance.Account;

    /// <summary>This copy is the registered one and pumps the queue.</summary>
    internal bool IsRegistered => ReferenceEquals(Instance, this);

    protected override void Start()
    {
        if (Instance.IsAlive() && !IsRegistered) return;
        Instance = this;
        var sdk = SDKAndroid.Instance;
        sdk.Settings = _settings;
        sdk.MainThread = Host.MainThread;
        if (sdk.StartupBegun)
        {
            // A reload in the middle of the login sequence finishes it here.
            if (sdk.LoginStep < 3) StartCoroutine(BeginLoginSDK());
            return;
        }
        if (ConsentGiven()) BeginStartup();
    }

    protected override void Update()
    {
        if (!IsRegistered) return;
        var sdk = SDKAndroid.Instance;
        if (!sdk.StartupBegun)
        {
            if (ConsentGiven()) BeginStartup();
            return;
        }
        sdk.Update(Host.Clock.RealtimeSeconds);
    }

    private bool ConsentGiven() => PlayerPrefs.GetInt(SaveKeys.ShowWin) == 1;

    private void BeginStartup()
    {
        var sdk = SDKAndroid.Instance;
        sdk.StartupBegun = true;
        PermissionHelper.RequestPermissions(Host.Platform);
        sdk.Init();
        StartCoroutine(BeginLoginSDK());
    }

    /// <summary>Consent, login and ad start, 100 ms apart; each step's error is logged and the sequence goes on.</summary>
    internal IEnumerator BeginLoginSDK()
    {
        var sdk = SDKAndroid.Instance;
        if (sdk.LoginStep == 0)
        {
            sdk.LoginStep = 1;
            Try(sdk.OnUserAgreed);
            yield return StepWait;
        }
        if (sdk.LoginStep == 1)
        {
            sdk.LoginStep = 2;
            Try(() =>
            {
                sdk.Account = new AccountInfo(Host);
                sdk.OnStartLogin(sdk.Account);
            });
            yield return StepWait;
        }
        if (sdk.LoginStep == 2)
        {
            sdk.LoginStep = 3;
            Try(sdk.InitAd);
        }
    }

    private static void Try(Action step)
    {
        try
        {
            step();
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
        }
    }

    /// <summary>
    /// The quit control and the back key: the SDK's exit confirmation decides. Without an SDK, or when its exit call
    /// fails, the game quits at once: a quit control that does nothing would trap the player.
    /// </summary>
    public void AppQuit()
    {
        var sdk = SDKAndroid.Instance;
        if (sdk.kxsdk is null)
        {
            Log.Info("AppQuit: no store SDK; quitting at once");
            Host.Quit();
            return;
        }
        try
        {
            sdk.OnAppExit(new MyExitCallback(Host));
        }
        catch (Exception ex)
        {
            Log.Error("AppQuit: the exit confirmation failed (" + ex.Message + "); quitting at once");
            Host.Quit();
        }
    }

    public void OnLoginSuccess()
    {
        if (UserAccountInfo?.Data is { } account) OnLoginSuccess(account);
    }

    /// <summary>Shows the name of the account that logged in (not whichever holder is current).</summary>
    internal void OnLoginSuccess(KxAccountInfo account)
    {
        Log.Info("OnLoginSuccess");
        var name = PlayerName.Clean(account.nikename);
        var menu = MenuUI.Instance;
        if (!menu.IsAlive())
        {
            KeepName(PlayerPrefs, account);
            return;
        }
        try
        {
            menu.SetUserName(name);
        }
        catch (Exception ex)
        {
            Log.Info("OnLoginSuccess: the menu did not take the name: " + ex.Message);
        }
    }

    /// <summary>No menu yet: the name is stored, and the next menu shows it as it starts.</summary>
    internal static void KeepName(PlayerPrefs prefs, KxAccountInfo account) =>
        prefs.SetString(SaveKeys.Username, PlayerName.Clean(account.nikename));

    public void ShowAd(Action? callback) => SDKAndroid.Instance.ShowAd(callback);

    public void ReceiveMessage(string msg) => SDKAndroid.Instance.ReceiveMessage(msg);

    public void TestAd()
    {
        _testAdCallback ??= () => Log.Info("ShowAd callback");
        SDKAndroid.Instance.ShowAd(_testAdCallback);
    }

    public sealed class MyExitCallback : IKxSDKExitCallback
    {
        private readonly GameHost _host;

        public MyExitCallback(GameHost host) => _host = host;

        public void OnExit(int code)
        {
            Log.Info("OnExit: " + code.ToString(CultureInfo.InvariantCulture));
            if (code == ExitConfirmed) _host.Quit();
        }
    }
}
