namespace Bulwark.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>What the game asks of the machine: web addresses, the screen, the network.</summary>
public interface IPlatformServices
{
    /// <summary>Opens an http or https address in the browser; anything else is refused and logged.</summary>
    bool OpenUrl(string url);

    NetworkReachability InternetReachability { get; }
}

/// <summary>Headless stand-in: records addresses instead of opening them, reports a local network.</summary>
public sealed class NullPlatformServices : IPlatformServices
{
    public List<string> OpenedUrls { get; } = new();

    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }
        OpenedUrls.Add(url);
        return true;
    }
}
