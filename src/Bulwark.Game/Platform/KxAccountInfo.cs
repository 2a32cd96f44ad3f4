namespace Korvex.GameSDK;

/// <summary>The account the store SDK logged in. The session id stays in memory: it is never logged, shown or stored.</summary>
public sealed class KxAccountInfo
{
    public long uid;
    public string sessionId = "";
    public string nikename = "";

    /// <summary>The account read from the SDK's object, or nothing for an empty one; a field it lacks throws.</summary>
    public static KxAccountInfo? parse(BridgeObject? parms)
    {
        if (parms is null) return null;
        return new KxAccountInfo
        {
            uid = parms.Get<long>("uid"),
            sessionId = parms.Get<string>("sessionId") ?? "",
            nikename = parms.Get<string>("nikename") ?? "",
        };
    }

    public override string ToString() => $"KxAccountInfo(uid={uid})";
}

public interface IKxSDKLoginCallback
{
    void FinishLoginProcess(int code, KxAccountInfo? account);
}

public interface IKxSDKPayCallback
{
    void FinishPayProcess(int code);
}

public interface IKxSDKExitCallback
{
    void OnExit(int code);
}
