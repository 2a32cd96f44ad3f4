namespace Bulwark.Game.Platform;

/// <summary>The store SDK bridge; consent, login and the exit confirmation come with the platform work.</summary>
public class SDKManager : Component
{
    public static SDKManager? Instance { get; internal set; }

    protected override void Awake() => Instance = this;

    /// <summary>Runs the store's exit confirmation (the back key with nothing open).</summary>
    public void AppQuit() { }
}
