namespace Bulwark.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>What the game asks of the machine: web addresses, the screen, the network, permissions.</summary>
public interface IPlatformServices
{
    /// <summary>
    /// Opens an absolute http or https address in the browser; anything else is refused and logged.
    /// False when refused or when no browser could be started (logged, never thrown).
    /// </summary>
    bool OpenUrl(string url);

    /// <summary>How the machine reaches the network now (read each time it is asked).</summary>
    NetworkReachability InternetReachability { get; }

    /// <summary>
    /// Holds the display awake while true. The game sets <see cref="ScreenInfo.KeepAwake"/>; the front end
    /// passes that flag here every frame, and only a change has an effect.
    /// </summary>
    bool KeepScreenAwake { get => false; set { } }

    /// <summary>Whether a runtime permission is granted; the desktop has none to ask for, so all are.</summary>
    bool HasUserAuthorizedPermission(string permission) => true;

    /// <summary>Asks the player for a runtime permission; nothing to do where none exist.</summary>
    void RequestUserPermission(string permission) { }
}

/// <summary>Headless stand-in: records addresses and permission requests instead of acting, reports a local network.</summary>
public sealed class NullPlatformServices : IPlatformServices
{
    /// <summary>Accepted addresses, exactly as given.</summary>
    public List<string> OpenedUrls { get; } = new();

    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public bool KeepScreenAwake { get; set; }

    /// <summary>Permissions not granted yet (all are granted unless a test lists them here); a request grants one.</summary>
    public HashSet<string> UngrantedPermissions { get; } = new(StringComparer.Ordinal);

    public List<string> RequestedPermissions { get; } = new();

    public bool OpenUrl(string url)
    {
        if (!WebAddress.TryParse(url, out _)) return false;
        OpenedUrls.Add(url);
        return true;
    }

    public bool HasUserAuthorizedPermission(string permission) => !UngrantedPermissions.Contains(permission);

    public void RequestUserPermission(string permission)
    {
        RequestedPermissions.Add(permission);
        UngrantedPermissions.Remove(permission);
    }
}
