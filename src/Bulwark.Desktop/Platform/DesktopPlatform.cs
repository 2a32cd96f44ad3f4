using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using Bulwark.Engine;

namespace Bulwark.Desktop.Platform;

/// <summary>
/// The machine as the game sees it on the desktop. Web addresses open in the user's browser, and only
/// http and https ones: the address goes to the opener as one argument, never through a shell.
/// </summary>
internal sealed class DesktopPlatform : IPlatformServices
{
    public NetworkReachability InternetReachability =>
        NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    public bool OpenUrl(string url)
    {
        if (!IsWebAddress(url))
        {
            Log.Error($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }
        try
        {
            var start = OpenerFor(url);
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"Could not open '{url}': {ex.Message}");
            return false;
        }
    }

    internal static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) &&
        (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) &&
        !string.IsNullOrEmpty(uri.Host) &&
        url!.IndexOfAny(['\r', '\n', '\0']) < 0;

    internal static ProcessStartInfo OpenerFor(string url)
    {
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows()) start = new ProcessStartInfo("rundll32") { ArgumentList = { "url.dll,FileProtocolHandler", url } };
        else if (OperatingSystem.IsMacOS()) start = new ProcessStartInfo("open") { ArgumentList = { url } };
        else start = new ProcessStartInfo("xdg-open") { ArgumentList = { url } };
        start.UseShellExecute = false;
        start.CreateNoWindow = true;
        return start;
    }
}

/// <summary>Keeps the display from sleeping while the game asks for it (where the system allows).</summary>
internal static partial class KeepAwake
{
    private static bool _on;
    private static bool _warned;

    public static void Apply(bool wanted)
    {
        if (wanted == _on) return;
        _on = wanted;
        if (OperatingSystem.IsWindows())
        {
            // ES_CONTINUOUS | ES_DISPLAY_REQUIRED while wanted, ES_CONTINUOUS alone to release.
            if (SetThreadExecutionState(wanted ? 0x80000002u : 0x80000000u) == 0) Log.Info("The system refused to keep the display on.");
            return;
        }
        if (wanted && !_warned)
        {
            _warned = true;
            Log.Info("Keep-awake requested; this window system offers no way to hold the display on, so its own settings apply.");
        }
    }

    [LibraryImport("kernel32.dll")]
    private static partial uint SetThreadExecutionState(uint flags);
}
