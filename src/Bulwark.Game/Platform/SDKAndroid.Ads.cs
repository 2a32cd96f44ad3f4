namespace Bulwark.Game.Platform;

// The ad half: the proxy's handles, its messages, the queue of delayed calls and the pending reward.
public sealed partial class SDKAndroid
{
    public const string AdProxyClassName = "com.qarn.kx.kxnewsdk.KxNewSDKProxy";
    public const string ReceiverObject = "SDKManager";
    public const string ReceiverMethod = "ReceiveMessage";

    /// <summary>A delayed call runs this long (real time, on the host's clock) after the pump starts it.</summary>
    public const double CallDelaySeconds = 1.0;

    public readonly Queue<string> callTasks = new();
    public Action? onAdReward;

    private readonly List<(string Method, double Due)> _delayed = new();

    public BridgeClass? ADJavaClass { get; private set; }
    public BridgeObject? ADJavaObj { get; private set; }

    public string adUnitId => Settings?.Ads.AdUnitId ?? "";

    /// <summary>Delayed calls started and not yet run.</summary>
    public int DelayedCalls => _delayed.Count;

    public void InitAd()
    {
        Log.Info("InitAd");
        try
        {
            ADJavaObj = null;
            ADJavaClass = new BridgeClass(AdProxyClassName);
            ADJavaObj = ADJavaClass.CallStatic<BridgeObject>("GetInstance");
            ADJavaClass.Dispose();
            if (ADJavaObj is null) return;
            ADJavaObj.Call("SetAppId", appId);
            ADJavaObj.Call("InitSDK", ReceiverObject, ReceiverMethod, false);
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
        }
    }

    public void RequestAd()
    {
        if (ADJavaObj is null) return;
        try
        {
            ADJavaObj.Call("RequestAd", adUnitId);
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
        }
    }

    public void ShowAd(Action? callback)
    {
        if (ADJavaObj is null) return;
        onAdReward = callback;
        try
        {
            ADJavaObj.Call("ShowAd");
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
        }
    }

    /// <summary>
    /// One message of the proxy. Never throws: a message that cannot be read is logged on one line, escaped and cut,
    /// and dropped.
    /// </summary>
    public void ReceiveMessage(string json)
    {
        try
        {
            if (!AdMessage.TryRead(json, out var message, out var fault))
            {
                Log.Info("ReceiveMessage: " + AdMessage.ForLog(json) + " (dropped: " + fault + ")");
                return;
            }
            Log.Info("ReceiveMessage: " + AdMessage.ForLog(json));
            Handle(message);
        }
        catch (Exception ex)
        {
            Log.Error("ReceiveMessage failed: " + ex.Message);
        }
    }

    private void Handle(in AdMessage m)
    {
        switch (m.ReturnType)
        {
            case "0":
                if (m.Success)
                {
                    Log.Info("广告初始化成功");
                    callTasks.Enqueue(nameof(RequestAd));
                }
                else Log.Info("广告初始化失败");
                break;
            case "1":
                Log.Info(!m.HasSuccess || m.Success ? "广告请求成功" : "广告请求失败");
                break;
            case "2":
                switch (m.AdType)
                {
                    case "onAdShown": Log.Info("广告开始播放"); break;
                    case "onAdVideoCompleted": Log.Info("广告播放完成"); break;
                    case "onAdReward": Reward(); break;
                    case "onAdClosed":
                        Log.Info("广告关闭");
                        callTasks.Enqueue(nameof(RequestAd));
                        break;
                    default: Log.Info("广告请求失败"); break;
                }
                break;
        }
    }

    private void Reward()
    {
        var callback = onAdReward;
        // A reload between the show and the reward destroyed the one who asked: paying it would write a stale wallet.
        if (callback?.Target is EngineObject owner && !owner.IsAlive())
        {
            Log.Info("发放广告奖励: its receiver was destroyed by a scene load; nothing is granted");
            return;
        }
        try
        {
            callback?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Error("The ad reward failed: " + ex);
        }
        Log.Info("发放广告奖励");
    }

    /// <summary>
    /// The queue pump, called by the registered manager every frame with the host's real time: runs the delayed
    /// calls that are due, then starts the oldest queued one (one per call).
    /// </summary>
    public void Update(double now)
    {
        for (var i = 0; i < _delayed.Count; i++)
        {
            if (now + 1e-9 < _delayed[i].Due) continue;
            var method = _delayed[i].Method;
            _delayed.RemoveAt(i--);
            InvokeMethod(method);
        }
        if (callTasks.Count > 0) _delayed.Add((callTasks.Dequeue(), now + CallDelaySeconds));
    }

    private void InvokeMethod(string method)
    {
        if (method == nameof(RequestAd)) RequestAd();
    }
}
