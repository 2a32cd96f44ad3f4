namespace Bulwark.Game.Platform;

/// <summary>A plain wrapper of the ad proxy for the developer's ad test screen; it reports its own errors to a callback.</summary>
public sealed class AdProxy
{
    public BridgeClass? SDKJavaClass { get; private set; }
    public BridgeObject? SDKJavaObj { get; private set; }

    public void Init(Action<string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        try
        {
            SDKJavaClass = new BridgeClass(SDKAndroid.AdProxyClassName);
            SDKJavaObj = SDKJavaClass.CallStatic<BridgeObject>("GetInstance");
            SDKJavaClass.Dispose();
        }
        catch (Exception ex)
        {
            callback(ex.Message);
        }
    }

    public void InitSDK(string gameObjectName, string functionName) => SDKJavaObj?.Call("InitSDK", gameObjectName, functionName, true);

    public void RequestAd(string upId) => SDKJavaObj?.Call("RequestAd", upId);

    public void ShowAd() => SDKJavaObj?.Call("ShowAd");
}
