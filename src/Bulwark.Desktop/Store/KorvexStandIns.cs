/*
 * Thin adapters between the game's bridge and StoreStandIn, which holds the behaviour. The
 * platform and ad objects come from static getters on the current model and pass their calls on to
 * it, while the purchase and account classes just carry data. Because the bridge finds these types
 * by name, renaming them breaks the calls.
 */
namespace Bulwark.Desktop.Store;

// What the bridge reaches by the store's and the ad proxy's class names. Each forwards to the run's stand-in model.

/// <summary>The store SDK's platform object.</summary>
internal sealed class KxCommplatform
{
    private readonly StoreStandIn _model;

    internal KxCommplatform(StoreStandIn model) => _model = model;

    /// <summary>
    /// Gives null when no model is current, so callers have to allow for that.
    /// </summary>
    public static KxCommplatform? getInstance() => StoreStandIn.Current?.Sdk;

    public void onUserAgreed(object? activity) => _model.UserAgreed();

    public void kxLogin(object? activity, Engine.BridgeProxy listener) => _model.Login(listener);

    /// <summary>
    /// The model's result code goes back unchanged; activity is not used here.
    /// </summary>
    public int kxUniPay(object? activity, KxBuyInfo info, Engine.BridgeProxy listener) => _model.Pay(info, listener);

    public void kxAppExit(object? activity, Engine.BridgeProxy listener) => _model.AppExit(listener);
}

/// <summary>A purchase record.</summary>
internal sealed class KxBuyInfo
{
    public string ProductCode { get; private set; } = "";
    public int Count { get; private set; }
    public int Amount { get; private set; }
    public string CpOrderId { get; private set; } = "";
    public string CpUserInfo { get; private set; } = "";

    /// <summary>
    /// The string setters turn null into "", so readers of the record never meet a null.
    /// </summary>
    public void setProductCode(string s) => ProductCode = s ?? "";
    public void setCount(int n) => Count = n;
    public void setAmount(int n) => Amount = n;
    public void setCpOrderId(string s) => CpOrderId = s ?? "";
    public void setCpUserInfo(string s) => CpUserInfo = s ?? "";
}

/// <summary>The account the login answers with.</summary>
internal sealed class KxAccount
{
    public long uid;
    public string sessionId = "";
    public string nikename = "";

    /// <summary>
    /// Leaves the session id and name out of the text.
    /// </summary>
    public override string ToString() => $"KxAccount(uid={uid})";
}

/// <summary>The publisher's ad proxy.</summary>
internal sealed class KxNewSDKProxy
{
    private readonly StoreStandIn _model;

    internal KxNewSDKProxy(StoreStandIn model) => _model = model;

    public static KxNewSDKProxy? GetInstance() => StoreStandIn.Current?.Ads;

    public void SetAppId(string appId) => _model.AppId = appId;

    /// <summary>
    /// The flag is accepted to fit the call but has no effect.
    /// </summary>
    public void InitSDK(string objectName, string methodName, bool flag) => _model.AdInit(objectName, methodName);

    public void RequestAd(string unitId) => _model.RequestAd(unitId);

    public void ShowAd() => _model.ShowAd();
}
