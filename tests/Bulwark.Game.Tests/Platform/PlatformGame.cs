using Bulwark.Engine;
using Bulwark.Game.Platform;
using Bulwark.Game.Scenes;
using Bulwark.Game.Shared;
using Bulwark.Game.Tests.Support;

namespace Bulwark.Game.Tests.Platform;

/// <summary>A scripted store SDK: it records what the game asks and answers only when a test tells it to.</summary>
public sealed class FakeKorvex
{
    public static FakeKorvex? Current;

    public int Agreed;
    public BridgeActivity? AgreedWith;
    public BridgeProxy? Login;
    public BridgeProxy? Exit;
    public BridgeProxy? Pay;
    public FakeBuyInfo? PaidWith;
    public int Exits;
    public bool FailExit;
    public readonly List<string> Calls = new();

    public static FakeKorvex? getInstance() => Current;

    public void onUserAgreed(BridgeActivity? activity)
    {
        Calls.Add("onUserAgreed");
        Agreed++;
        AgreedWith = activity;
    }

    public void kxLogin(BridgeActivity? activity, BridgeProxy listener)
    {
        Calls.Add("kxLogin");
        Login = listener;
    }

    public int kxUniPay(BridgeActivity? activity, FakeBuyInfo info, BridgeProxy listener)
    {
        PaidWith = info;
        Pay = listener;
        return 0;
    }

    public void kxAppExit(BridgeActivity? activity, BridgeProxy listener)
    {
        if (FailExit) throw new InvalidOperationException("exit dialog unavailable");
        Exits++;
        Exit = listener;
    }
}

public sealed class FakeBuyInfo
{
    public string? ProductCode;
    public int Count;
    public int Amount;
    public string? CpOrderId;
    public string? CpUserInfo;

    public void setProductCode(string s) => ProductCode = s;
    public void setCount(int n) => Count = n;
    public void setAmount(int n) => Amount = n;
    public void setCpOrderId(string s) => CpOrderId = s;
    public void setCpUserInfo(string s) => CpUserInfo = s;
}

public sealed class FakeAccount
{
    public long uid = 42;
    public string sessionId = "S3SS10N-S3CR3T";
    public string nikename = "Ann";
}

/// <summary>An account object that lacks the fields the game reads.</summary>
public sealed class BrokenAccount
{
    public string name = "x";
}

/// <summary>A scripted ad proxy: records calls (with the host's real time) and sends what a test tells it to.</summary>
public sealed class FakeAdProxy
{
    public static FakeAdProxy? Current;

    public GameHost? Host;
    public string? AppId;
    public (string Object, string Method, bool Flag)? Init;
    public readonly List<(string UnitId, double At)> Requests = new();
    public int Shows;

    public static FakeAdProxy? GetInstance() => Current;

    public void SetAppId(string id) => AppId = id;

    public void InitSDK(string objectName, string method, bool flag) => Init = (objectName, method, flag);

    public void RequestAd(string unitId) => Requests.Add((unitId, Host!.Clock.RealtimeSeconds));

    public void ShowAd() => Shows++;

    public void Send(string json) => Host!.Messages.Send(Init?.Object ?? SDKAndroid.ReceiverObject, Init?.Method ?? SDKAndroid.ReceiverMethod, json);

    public void Event(string type) => Send($$"""{"SDKReturnType":"2","OnAdType":"{{type}}"}""");
}

/// <summary>
/// The game with the scripted SDK and ad proxy behind the bridge, on a store where the consent was accepted unless
/// told otherwise. Log lines are kept for the test to read.
/// </summary>
public sealed class PlatformGame : IDisposable
{
    private readonly IDisposable _registry;

    public PlatformGame(bool consent = true, bool sdk = true, bool ads = true, MemoryStore? store = null, Action<GameHost>? beforeStart = null)
    {
        Registry = new BridgeRegistry();
        _registry = BridgeRegistry.Use(Registry);
        Sdk = new FakeKorvex();
        Ads = new FakeAdProxy();
        FakeKorvex.Current = Sdk;
        FakeAdProxy.Current = Ads;
        if (sdk) Registry.Register<FakeKorvex>(SDKAndroid.SdkClassName);
        if (sdk) Registry.Register<FakeBuyInfo>(SDKAndroid.BuyInfoClassName);
        if (ads) Registry.Register<FakeAdProxy>(SDKAndroid.AdProxyClassName);
        store ??= new MemoryStore();
        if (consent) store.SetInt(SaveKeys.ShowWin, 1);
        Game = new TestGame(TestContent.QuickLoading(), store, toMainScene: false);
        Log.Listener += Lines.Add;
        Registry.AttachHost(Game.Host);
        Ads.Host = Game.Host;
        beforeStart?.Invoke(Game.Host);
        Game.WaitForMainScene();
    }

    public BridgeRegistry Registry { get; }
    public FakeKorvex Sdk { get; }
    public FakeAdProxy Ads { get; }
    public TestGame Game { get; }
    public GameHost Host => Game.Host;

    /// <summary>Every log line since the game was made (thread-safe enough for lines written on other threads).</summary>
    public SynchronizedList Lines { get; } = new();

    public int Count(string text) => Lines.Snapshot().Count(l => l.Contains(text, StringComparison.Ordinal));

    public bool Has(string text) => Count(text) > 0;

    /// <summary>Runs the login sequence to its end: consent, 100 ms, login, 100 ms, ad start.</summary>
    public void RunStartup() => Game.RunUntil(() => Ads.Init is not null || !Registry.IsRegistered(SDKAndroid.AdProxyClassName) && Has("InitAd"), 2f, "the ad start");

    public void Answer(BridgeProxy? listener, string method, params object?[] args)
    {
        Assert.NotNull(listener);
        listener.Invoke(method, args);
    }

    public void Dispose()
    {
        FakeKorvex.Current = null;
        FakeAdProxy.Current = null;
        Registry.DetachHost(Game.Host);
        _registry.Dispose();
        Game.Dispose();
    }
}

public sealed class SynchronizedList
{
    private readonly List<string> _lines = new();

    public void Add(string line)
    {
        lock (_lines) _lines.Add(line);
    }

    public List<string> Snapshot()
    {
        lock (_lines) return _lines.ToList();
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}
