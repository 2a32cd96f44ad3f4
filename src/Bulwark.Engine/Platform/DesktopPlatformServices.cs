using System.ComponentModel;
using System.Diagnostics;

namespace Bulwark.Engine;

/// <summary>The desktop systems the platform services know how to drive.</summary>
public enum DesktopSystem { Linux, MacOS, Windows }

/// <summary>
/// The platform services of a desktop machine. Programs are always started directly with their arguments
/// as a list, never through a shell, so nothing in an address can become a command.
/// </summary>
public sealed class DesktopPlatformServices : IPlatformServices, IDisposable
{
    private readonly IProcessLauncher _launcher;
    private readonly Func<IEnumerable<NetworkLink>> _links;
    private readonly object _gate = new();
    private ILaunchedProcess? _awakeLock;
    private bool _keepAwake;
    private bool _awakeUnavailable;

    /// <param name="launcher">Starts programs; the real one by default.</param>
    /// <param name="links">The machine's network interfaces; read from the system by default.</param>
    /// <param name="system">The kind of desktop; the running one by default.</param>
    public DesktopPlatformServices(IProcessLauncher? launcher = null, Func<IEnumerable<NetworkLink>>? links = null, DesktopSystem? system = null)
    {
        _launcher = launcher ?? SystemProcessLauncher.Instance;
        _links = links ?? NetworkLinks.ReadMachine;
        System = system ?? Detect();
    }

    public DesktopSystem System { get; }

    public NetworkReachability InternetReachability => NetworkLinks.Reachability(_links());

    public bool OpenUrl(string url)
    {
        if (!WebAddress.TryParse(url, out var uri)) return false;
        var info = BrowserCommand(uri, System);
        try
        {
            using var process = _launcher.Start(info);
            Log.Info($"Opening {uri.AbsoluteUri}");
            return true;
        }
        catch (Win32Exception ex)
        {
            // Most often the opener is not installed (xdg-utils on a bare Linux).
            Log.Error($"Could not open {uri.AbsoluteUri}: '{info.FileName}' could not be started ({ex.Message}).");
            return false;
        }
        catch (InvalidOperationException ex)
        {
            Log.Error($"Could not open {uri.AbsoluteUri}: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// The command that opens <paramref name="uri"/> in the browser: the address, normalised, as one argument
    /// of the system's opener.
    /// </summary>
    public static ProcessStartInfo BrowserCommand(Uri uri, DesktopSystem system)
    {
        ArgumentNullException.ThrowIfNull(uri);
        var address = uri.AbsoluteUri;
        var info = system switch
        {
            DesktopSystem.Windows => new ProcessStartInfo("rundll32.exe") { ArgumentList = { "url.dll,FileProtocolHandler", address } },
            DesktopSystem.MacOS => new ProcessStartInfo("open") { ArgumentList = { address } },
            _ => new ProcessStartInfo("xdg-open") { ArgumentList = { address } },
        };
        info.UseShellExecute = false;
        info.CreateNoWindow = true;
        return info;
    }

    /// <summary>
    /// On Linux, held by a logind inhibitor lock (idle and sleep) for as long as it is true. The lock's holder
    /// waits on our pipe, so it is released when this is set false, when disposed, and when the game dies.
    /// Elsewhere (or without systemd-inhibit) the request is logged once and otherwise ignored.
    /// </summary>
    public bool KeepScreenAwake
    {
        get => _keepAwake;
        set
        {
            lock (_gate)
            {
                if (_keepAwake == value) return;
                _keepAwake = value;
                if (value) TakeAwakeLock();
                else ReleaseAwakeLock();
            }
        }
    }

    /// <summary>The command that holds the awake lock on Linux; it ends when its standard input closes.</summary>
    public static ProcessStartInfo AwakeLockCommand()
    {
        var info = new ProcessStartInfo("systemd-inhibit")
        {
            ArgumentList = { "--what=idle:sleep", "--who=Bulwark", "--why=A game is running", "--mode=block", "cat" },
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = true,
        };
        return info;
    }

    public bool HasUserAuthorizedPermission(string permission) => true;

    public void RequestUserPermission(string permission) { }

    public void Dispose()
    {
        lock (_gate)
        {
            ReleaseAwakeLock();
            _keepAwake = false;
        }
    }

    private void TakeAwakeLock()
    {
        if (_awakeUnavailable) return;
        if (System != DesktopSystem.Linux)
        {
            _awakeUnavailable = true;
            Log.Info("Keeping the screen awake is not supported on this system.");
            return;
        }
        try
        {
            _awakeLock = _launcher.Start(AwakeLockCommand());
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException)
        {
            _awakeUnavailable = true;
            Log.Error($"Could not keep the screen awake: systemd-inhibit could not be started ({ex.Message}).");
        }
    }

    private void ReleaseAwakeLock()
    {
        _awakeLock?.Dispose();
        _awakeLock = null;
    }

    private static DesktopSystem Detect() =>
        OperatingSystem.IsWindows() ? DesktopSystem.Windows : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS : DesktopSystem.Linux;
}
