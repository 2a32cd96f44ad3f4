/*
 * Checks two desktop platform services: mapping network interfaces to a reachability value, and
 * keeping the screen awake through a helper process. Interface tables and a fake launcher stand in
 * for the machine, so results don't depend on where the tests run; one test reads the real
 * interfaces. The keep-awake tests follow the helper's life from the flag being set to its handle
 * being disposed.
 */
using System.Net.NetworkInformation;
using Bulwark.Engine.Tests.Bridge;
using static Bulwark.Engine.NetworkReachability;

namespace Bulwark.Engine.Tests.Platform;

public class ReachabilityTests
{
    /// <summary>Interfaces as "name type status [addr]" separated by commas.</summary>
    private static List<NetworkLink> Links(string table) =>
        table.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(s => s.Split(' '))
            .Select(p => new NetworkLink(p[0], Enum.Parse<NetworkInterfaceType>(p[1]), Enum.Parse<OperationalStatus>(p[2]), p.Length > 3 && p[3] == "addr"))
            .ToList();

    /// <summary>
    /// An interface counts when it has an address and its status is Up or Unknown. Loopback, tunnel
    /// and container interfaces don't count by themselves, and a local network wins over a carrier
    /// link when both are usable. The wwan0 Ethernet row shows that the name can outweigh the
    /// reported type.
    /// </summary>
    [Theory]
    [InlineData("", NotReachable)]
    [InlineData("lo Loopback Up addr", NotReachable)]
    [InlineData("lo Loopback Up addr, eth0 Ethernet Up addr", ReachableViaLocalAreaNetwork)]
    [InlineData("wlan0 Wireless80211 Up addr", ReachableViaLocalAreaNetwork)]
    [InlineData("enp3s0 GigabitEthernet Up addr", ReachableViaLocalAreaNetwork)]
    [InlineData("eth0 Ethernet Down", NotReachable)]
    [InlineData("eth0 Ethernet Dormant addr", NotReachable)]
    [InlineData("eth0 Ethernet Unknown addr", ReachableViaLocalAreaNetwork)]   // drivers that never say "up"
    [InlineData("eth0 Ethernet Unknown", NotReachable)]
    [InlineData("eth0 Ethernet Down, ppp0 Ppp Up addr", ReachableViaCarrierDataNetwork)]
    [InlineData("ppp0 Ppp Unknown addr", ReachableViaCarrierDataNetwork)]      // ppp links report "unknown"
    [InlineData("wwan0 Wwanpp Up addr", ReachableViaCarrierDataNetwork)]
    [InlineData("wwan0 Ethernet Up addr", ReachableViaCarrierDataNetwork)]     // a modem that looks like a NIC
    [InlineData("wwan0 Wwanpp2 Up addr, wlan0 Wireless80211 Up addr", ReachableViaLocalAreaNetwork)]
    [InlineData("ppp0 Ppp Down, wlan0 Wireless80211 Down", NotReachable)]
    [InlineData("docker0 Ethernet Up addr, veth12ab Ethernet Up", NotReachable)]
    [InlineData("tun0 Tunnel Up addr", NotReachable)]
    [InlineData("tun0 Tunnel Up addr, ppp0 Ppp Up addr", ReachableViaCarrierDataNetwork)]
    public void InterfacesMapToReachability(string interfaces, NetworkReachability expected)
    {
        var links = Links(interfaces);
        Assert.Equal(expected, NetworkLinks.Reachability(links));
        // Passes the same links in through the delegate, so the service's property is held to the
        // same answer as the mapping itself.
        Assert.Equal(expected, new DesktopPlatformServices(new FakeLauncher(), () => links).InternetReachability);
    }

    [Fact]
    public void TheMachineItselfCanBeAsked()
    {
        // Reading the real interfaces must not throw on this system, and goes through the same mapping.
        var links = NetworkLinks.ReadMachine();
        // Without a delegate the service has to read the interfaces itself.
        var reported = new DesktopPlatformServices(new FakeLauncher()).InternetReachability;
        Assert.Equal(NetworkLinks.Reachability(links), reported);
    }
}

/// <summary>
/// xUnit doesn't run tests of one collection in parallel with each other, which matters to the test
/// below that captures log output.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class KeepAwakeTests
{
    [Fact]
    public void LinuxHoldsAnInhibitorWhileAskedAndReleasesItAfter()
    {
        var launcher = new FakeLauncher();
        // Forcing the Linux system makes the test take the same path on any machine.
        using var platform = new DesktopPlatformServices(launcher, system: DesktopSystem.Linux);

        platform.KeepScreenAwake = true;
        platform.KeepScreenAwake = true;   // the front end passes the flag every frame
        var info = Assert.Single(launcher.Started);
        Assert.Equal("systemd-inhibit", info.FileName);
        Assert.Equal("cat", info.ArgumentList[^1]);   // ends when our end of its input closes, even if we crash
        // The helper, cat, lives as long as its input stays open, so that input must be a pipe
        // held by this process. .NET allows redirection only with UseShellExecute off.
        Assert.True(info.RedirectStandardInput);
        Assert.False(info.UseShellExecute);
        Assert.False(launcher.Handles[0].Disposed);

        // Clearing the flag must dispose the handle, and setting it again must start a new
        // process, since the old one is finished.
        platform.KeepScreenAwake = false;
        Assert.True(launcher.Handles[0].Disposed);
        platform.KeepScreenAwake = true;
        Assert.Equal(2, launcher.Started.Count);
        // Disposing the service while the flag is still set must release the helper too. The using
        // declaration disposes it again at the end, so a second Dispose has to be harmless.
        platform.Dispose();
        Assert.True(launcher.Handles[1].Disposed);
    }

    [Fact]
    public void WithoutAnInhibitorTheRequestIsLoggedOnce()
    {
        using var log = new LogCapture();
        // ProgramMissing makes each start throw Win32Exception, which the property setter must
        // absorb.
        var platform = new DesktopPlatformServices(new FakeLauncher { ProgramMissing = true }, system: DesktopSystem.Linux);
        platform.KeepScreenAwake = true;
        platform.KeepScreenAwake = false;
        platform.KeepScreenAwake = true;
        // The flag reports what was asked for, even though no helper is running.
        Assert.True(platform.KeepScreenAwake);
        // Two requests failed but one line is expected, so a front end that toggles the flag
        // doesn't flood the log. Other log lines are allowed by the filter.
        Assert.Single(log.Lines, l => l.Contains("Could not keep the screen awake", StringComparison.Ordinal));
    }
}
