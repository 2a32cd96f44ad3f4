using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Bulwark.Engine;

/// <summary>One network interface of the machine, as much of it as reachability needs.</summary>
public readonly record struct NetworkLink(string Name, NetworkInterfaceType Type, OperationalStatus Status, bool HasAddress);

/// <summary>
/// Maps the machine's interfaces to the reachability report: an up, non-loopback wired or wireless
/// interface means a local-area network; only an up point-to-point or mobile-broadband one means the
/// carrier; otherwise none.
/// </summary>
public static class NetworkLinks
{
    // Bridges and virtual NICs of containers and virtual machines are up without reaching anything.
    private static readonly string[] VirtualPrefixes = { "docker", "veth", "br-", "virbr", "vmnet", "vboxnet", "lxcbr", "lxdbr", "cni", "flannel", "podman", "tailscale", "zt" };
    private static readonly string[] CarrierPrefixes = { "ppp", "wwan", "rmnet", "ccmni" };

    public static NetworkReachability Reachability(IEnumerable<NetworkLink> links)
    {
        ArgumentNullException.ThrowIfNull(links);
        var carrier = false;
        foreach (var link in links)
        {
            switch (Classify(link))
            {
                case NetworkReachability.ReachableViaLocalAreaNetwork: return NetworkReachability.ReachableViaLocalAreaNetwork;
                case NetworkReachability.ReachableViaCarrierDataNetwork: carrier = true; break;
            }
        }
        return carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
    }

    /// <summary>What one interface contributes on its own.</summary>
    public static NetworkReachability Classify(NetworkLink link)
    {
        // Some drivers (and most ppp links) report "unknown" rather than "up"; an address says they carry traffic.
        var up = link.Status == OperationalStatus.Up || (link.Status == OperationalStatus.Unknown && link.HasAddress);
        if (!up) return NetworkReachability.NotReachable;
        var name = link.Name ?? "";
        if (link.Type is NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 || StartsWithAny(name, CarrierPrefixes))
            return NetworkReachability.ReachableViaCarrierDataNetwork;
        if (link.Type is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel || StartsWithAny(name, VirtualPrefixes))
            return NetworkReachability.NotReachable;
        return link.Type switch
        {
            NetworkInterfaceType.Ethernet or NetworkInterfaceType.Ethernet3Megabit or NetworkInterfaceType.FastEthernetT
                or NetworkInterfaceType.FastEthernetFx or NetworkInterfaceType.GigabitEthernet or NetworkInterfaceType.Wireless80211
                or NetworkInterfaceType.TokenRing or NetworkInterfaceType.Fddi => NetworkReachability.ReachableViaLocalAreaNetwork,
            _ => NetworkReachability.NotReachable,
        };
    }

    /// <summary>The machine's interfaces now; an empty list when they cannot be read (logged).</summary>
    public static IReadOnlyList<NetworkLink> ReadMachine()
    {
        try
        {
            var list = new List<NetworkLink>();
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
                list.Add(new NetworkLink(ni.Name, SafeType(ni), ni.OperationalStatus, HasRoutableAddress(ni)));
            return list;
        }
        catch (NetworkInformationException ex)
        {
            Log.Error($"Network interfaces could not be read: {ex.Message}");
            return Array.Empty<NetworkLink>();
        }
    }

    private static NetworkInterfaceType SafeType(NetworkInterface ni)
    {
        try { return ni.NetworkInterfaceType; }
        catch (PlatformNotSupportedException) { return NetworkInterfaceType.Unknown; }
    }

    private static bool HasRoutableAddress(NetworkInterface ni)
    {
        try
        {
            foreach (var a in ni.GetIPProperties().UnicastAddresses)
            {
                var ip = a.Address;
                if (IPAddress.IsLoopback(ip)) continue;
                if (ip.AddressFamily == AddressFamily.InterNetwork && !ip.ToString().StartsWith("169.254.", StringComparison.Ordinal)) return true;
                if (ip.AddressFamily == AddressFamily.InterNetworkV6 && !ip.IsIPv6LinkLocal) return true;
            }
        }
        catch (NetworkInformationException) { }
        catch (PlatformNotSupportedException) { }
        return false;
    }

    private static bool StartsWithAny(string name, string[] prefixes)
    {
        foreach (var p in prefixes)
            if (name.StartsWith(p, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
