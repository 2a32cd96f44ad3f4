using System.Globalization;
using Korvex.GameSDK;

namespace Bulwark.Game.Platform;

/// <summary>
/// The process-wide bridge to the store SDK and the ad proxy: it holds their handles and makes every call. Its
/// handles and its launch state (consent, login, ad start done once) outlive scene loads. Everything here runs
/// on the main thread except the listener proxies, which the SDK calls on a thread of its own.
/// </summary>
public sealed partial class SDKAndroid : Singleton<SDKAndroid>
{
    public const string SdkClassName = "com.korvex.gamecenter.sdk.KxCommplatform";
    public const string BuyInfoClassName = "com.korvex.gamecenter.sdk.entry.KxBuyInfo";
    public const string LoginListenerName = "com.korvex.gamecenter.sdk.OnLoginProcessListener";
    public const string PayListenerName = "com.korvex.gamecenter.sdk.OnPayProcessListener";
    public const string ExitListenerName = "com.korvex.gamecenter.sdk.OnExitListner";

    public BridgeObject? activity;
    public BridgeObject? kxsdk;

    /// <summary>The settings the running scene was built with; the account values and ad units come from here.</summary>
    internal PlatformContent? Settings;

    /// <summary>Where the listeners hand their game-state work.</summary>
    internal MainThreadQueue? MainThread;

    /// <summary>The launch's start-up has begun (it runs once per process, not at every reload).</summary>
    internal bool StartupBegun;

    /// <summary>How far the login sequence has come: a reload in the middle resumes it rather than losing its steps.</summary>
    internal int LoginStep;

    /// <summary>The account holder of this launch's login.</summary>
    internal AccountInfo? Account;

    public string appId => Settings?.Store.AppId ?? "";

    public void Init()
    {
        activity = null;
        kxsdk = null;
        try
        {
            using (var player = new BridgeClass(BridgeRegistry.PlayerClassName))
                activity = player.GetStatic<BridgeObject>("currentActivity");
            Log.Info("SDKAndroid.Init: activity " + (activity is null ? "empty" : "bound"));
            using (var sdk = new BridgeClass(SdkClassName))
                kxsdk = sdk.CallStatic<BridgeObject>("getInstance");
            Log.Info("SDKAndroid.Init: kxsdk " + (kxsdk is null ? "empty" : "bound"));
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
        }
    }

    public void OnUserAgreed()
    {
        Log.Info($"OnUserAgreed: kxsdk {(kxsdk is null ? "empty" : "set")}, activity {(activity is null ? "empty" : "set")}");
        Sdk("onUserAgreed").Call("onUserAgreed", activity);
    }

    public void OnStartLogin(IKxSDKLoginCallback callback) =>
        Sdk("kxLogin").Call("kxLogin", activity, new SDKLoginCallback(callback, MainThread));

    public void OnProduceCodePay(string productCode, int count, string cpOrderId, string cpUserInfo, IKxSDKPayCallback callback)
    {
        var sdk = Sdk("kxUniPay");
        sdk.Call<int>("kxUniPay", activity, createProductCodeBuyInfo(productCode, count, cpOrderId, cpUserInfo), new SDKPayCallback(callback, MainThread));
    }

    public void OnAmountPay(int amount, string cpOrderId, string cpUserInfo, IKxSDKPayCallback callback)
    {
        var sdk = Sdk("kxUniPay");
        sdk.Call<int>("kxUniPay", activity, createAmountBuyInfo(amount, cpOrderId, cpUserInfo), new SDKPayCallback(callback, MainThread));
    }

    public void OnAppExit(IKxSDKExitCallback callback) =>
        Sdk("kxAppExit").Call("kxAppExit", activity, new SDKExitCallback(callback, MainThread));

    public static BridgeObject createProductCodeBuyInfo(string productCode, int count, string cpOrderId, string cpUserInfo)
    {
        var info = new BridgeObject(BuyInfoClassName);
        info.Call("setProductCode", productCode);
        info.Call("setCount", count);
        info.Call("setCpOrderId", cpOrderId);
        info.Call("setCpUserInfo", cpUserInfo);
        return info;
    }

    public static BridgeObject createAmountBuyInfo(int amount, string cpOrderId, string cpUserInfo)
    {
        var info = new BridgeObject(BuyInfoClassName);
        info.Call("setAmount", amount);
        info.Call("setCpOrderId", cpOrderId);
        info.Call("setCpUserInfo", cpUserInfo);
        return info;
    }

    private BridgeObject Sdk(string call) =>
        kxsdk ?? throw new InvalidOperationException($"{call}: the store SDK is not bound.");

    /// <summary>Listener work that must reach the game: on the main thread when the game is attached, else nowhere.</summary>
    private static void Forward(BridgeProxy proxy, MainThreadQueue? mainThread, Action work)
    {
        var queue = mainThread ?? proxy.Registry.MainThread;
        if (queue is null)
        {
            Log.Error($"{proxy.InterfaceName}: no game to hand the answer to; it is dropped.");
            return;
        }
        queue.Post(() =>
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                Log.Error($"{proxy.InterfaceName}: the game failed on the answer: {ex}");
            }
        });
    }

    /// <summary>
    /// A listener the SDK calls on its own thread. A call that cannot be made (a method it lacks, arguments of the
    /// wrong kind) is logged and answered with nothing: no exception goes back into the SDK.
    /// </summary>
    public abstract class Listener : BridgeProxy
    {
        private readonly MainThreadQueue? _mainThread;

        protected Listener(string interfaceName, MainThreadQueue? mainThread) : base(interfaceName, mainThread, null) => _mainThread = mainThread;

        /// <summary>Hands an answer to the game's thread: the SDK calls its listeners on its own.</summary>
        protected void Forward(Action work) => SDKAndroid.Forward(this, _mainThread, work);

        public override object? Invoke(string methodName, params object?[]? args)
        {
            try
            {
                return base.Invoke(methodName, args);
            }
            catch (Exception ex)
            {
                Log.Error($"{InterfaceName}.{methodName} from the SDK failed: {ex.Message}");
                return null;
            }
        }
    }

    /// <summary>The login listener. Whatever goes wrong is logged here: nothing is thrown back into the SDK's thread.</summary>
    public sealed class SDKLoginCallback : Listener
    {
        public readonly IKxSDKLoginCallback? loginCallback;

        public SDKLoginCallback(IKxSDKLoginCallback? callback, MainThreadQueue? mainThread = null) : base(LoginListenerName, mainThread)
        {
            loginCallback = callback;
        }

        private void finishLoginProcess(int code, BridgeObject? account)
        {
            try
            {
                if (loginCallback is null) return;
                KxAccountInfo? info = null;
                try
                {
                    info = KxAccountInfo.parse(account);
                }
                catch (Exception ex)
                {
                    Log.Error("finishLoginProcess: the account cannot be read: " + ex.Message);
                }
                var callback = loginCallback;
                Forward(() => callback.FinishLoginProcess(code, info));
            }
            catch (Exception ex)
            {
                Log.Error("finishLoginProcess failed: " + ex);
            }
        }
    }

    public sealed class SDKPayCallback : Listener
    {
        public readonly IKxSDKPayCallback? callback;

        public SDKPayCallback(IKxSDKPayCallback? callback, MainThreadQueue? mainThread = null) : base(PayListenerName, mainThread)
        {
            this.callback = callback;
        }

        private void finishPayProcess(int code)
        {
            try
            {
                Log.Info("finishPayProcess: " + code.ToString(CultureInfo.InvariantCulture));
                if (callback is { } c) Forward(() => c.FinishPayProcess(code));
            }
            catch (Exception ex)
            {
                Log.Error("finishPayProcess failed: " + ex);
            }
        }
    }

    public sealed class SDKExitCallback : Listener
    {
        public readonly IKxSDKExitCallback? callback;

        public SDKExitCallback(IKxSDKExitCallback? callback, MainThreadQueue? mainThread = null) : base(ExitListenerName, mainThread)
        {
            this.callback = callback;
        }

        private void onExit(int code)
        {
            try
            {
                if (callback is { } c) Forward(() => c.OnExit(code));
            }
            catch (Exception ex)
            {
                Log.Error("onExit failed: " + ex);
            }
        }
    }
}
