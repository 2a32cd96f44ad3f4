using Bulwark.Engine;
using Bulwark.Game.Platform;

namespace Bulwark.Desktop.Store;

/// <summary>
/// The stand-ins as a run uses them: registered in the bridge under the store's and the ad proxy's class names and
/// bound to the run's game, with their view in window runs. Per frame the run calls <see cref="Update"/> before the
/// game's step, skips that step while <see cref="FreezesGame"/>, and feeds the window's input to
/// <see cref="InputTarget"/> when there is one.
/// </summary>
internal sealed class StoreFront : IDisposable
{
    /// <summary>Where the store stand-in remembers the account of a window run (uid and nickname, never the session).</summary>
    public const string AccountFileName = "korvex-account.json";

    private readonly GameHost _game;
    private readonly BridgeRegistry _registry;
    private bool _wasModal;
    private float _runSeconds;
    private bool _debugVideoAsked;
    private bool _debugQuitAsked;

    private StoreFront(GameHost game, BridgeRegistry registry, StoreStandIn model, StandInView? view)
    {
        _game = game;
        _registry = registry;
        Model = model;
        View = view;
    }

    public StoreStandIn Model { get; }
    public StandInView? View { get; }

    /// <summary>The host that takes the window's input this frame: the stand-ins' while one of their screens is up.</summary>
    public GameHost? InputTarget => Model.Modal ? View?.Host : null;

    public bool FreezesGame => Model.FreezesGame;

    /// <summary>
    /// Installs the stand-ins for <paramref name="game"/>. With a view, the player answers them; without, they answer
    /// by themselves (<paramref name="auto"/> is then forced). <paramref name="dataDirectory"/> holds the remembered
    /// account (window runs) and the stand-ins' settings file.
    /// </summary>
    public static StoreFront Install(GameHost game, string? dataDirectory, bool withView, bool auto, bool rememberAccount, BridgeRegistry? registry = null)
    {
        registry ??= BridgeRegistry.Current;
        var settings = StandInSettings.Load(dataDirectory);
        var accountFile = rememberAccount && dataDirectory is not null ? Path.Combine(dataDirectory, AccountFileName) : null;
        var model = new StoreStandIn(registry, settings, auto || !withView, accountFile);
        StoreStandIn.Current = model;
        registry.Register<KxCommplatform>(SDKAndroid.SdkClassName);
        registry.Register<KxBuyInfo>(SDKAndroid.BuyInfoClassName);
        registry.Register<KxNewSDKProxy>(SDKAndroid.AdProxyClassName);
        registry.AttachHost(game);
        return new StoreFront(game, registry, model, withView ? new StandInView(model, realTime: true) : null);
    }

    /// <summary>Before the game's step: the stand-ins' time, their screens and the switch of input between them and the game.</summary>
    public void Update(float realDt)
    {
        _runSeconds += realDt;
        if (!_debugVideoAsked && Model.Settings.DebugVideoAtSeconds is { } at && _runSeconds >= at && Bulwark.Game.Rewards.MAXReward.Instance is { } rewards)
        {
            _debugVideoAsked = true;
            // By default a placement id that grants nothing: the aid shows the video, it pays no reward.
            rewards.AdsGetReward(Model.Settings.DebugVideoPlacement);
        }
        if (!_debugQuitAsked && Model.Settings.DebugQuitAtSeconds is { } quitAt && _runSeconds >= quitAt && Bulwark.Game.Battle.GameUI.Instance is { } screen)
        {
            _debugQuitAsked = true;
            screen.QuitGame();
        }
        Model.Update(realDt);
        var modal = Model.Modal;
        if (modal != _wasModal)
        {
            // What the player held when a screen opened must not stay held, or land, in the game below it.
            _game.Input.ReleaseAll();
            View?.Host.Input.ReleaseAll();
            _wasModal = modal;
        }
        View?.Step(_game.Screen, realDt);
    }

    public void Dispose()
    {
        Model.Drain(TimeSpan.FromSeconds(1));
        _registry.DetachHost(_game);
        Model.Dispose();
        View?.Dispose();
    }
}
