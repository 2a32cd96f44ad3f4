using System.Globalization;
using Korvex.GameSDK;

namespace Bulwark.Game.Platform;

/// <summary>
/// Hears the login's answer (on the main thread: the listener hands it over) and holds the account that logged in.
/// </summary>
public sealed class AccountInfo : IKxSDKLoginCallback
{
    private readonly GameHost _host;

    internal AccountInfo(GameHost host) => _host = host;

    public KxAccountInfo? Data { get; private set; }

    public void FinishLoginProcess(int code, KxAccountInfo? account)
    {
        Log.Info("FinishLoginProcess: " + code.ToString(CultureInfo.InvariantCulture));
        if (code != 0)
        {
            Log.Info("login failed");
            _host.Quit();
            return;
        }
        if (account is null)
        {
            Log.Error("login succeed without a readable account; the game goes on without a name");
            return;
        }
        Log.Info("login succeed: id=" + account.uid.ToString(CultureInfo.InvariantCulture));
        Data = account;
        // The registered manager may be gone (a reload is under way): the name is then stored for the next menu.
        var manager = SDKManager.Instance;
        if (manager.IsAlive()) manager.OnLoginSuccess(account);
        else SDKManager.KeepName(_host.Prefs, account);
    }
}
