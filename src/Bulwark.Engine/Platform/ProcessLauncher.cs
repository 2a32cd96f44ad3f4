using System.Diagnostics;

namespace Bulwark.Engine;

/// <summary>Starts programs for the platform services; tests put a recorder in its place.</summary>
public interface IProcessLauncher
{
    /// <summary>Starts the program described by <paramref name="info"/>; throws when it cannot be started
    /// (a missing program is a <see cref="System.ComponentModel.Win32Exception"/>).</summary>
    ILaunchedProcess Start(ProcessStartInfo info);
}

/// <summary>A started program. Disposing it closes its standard input (if redirected) and lets it go; it is not killed.</summary>
public interface ILaunchedProcess : IDisposable
{
    bool HasExited { get; }
}

/// <summary>The real launcher: <see cref="Process.Start(ProcessStartInfo)"/>.</summary>
public sealed class SystemProcessLauncher : IProcessLauncher
{
    public static SystemProcessLauncher Instance { get; } = new();

    public ILaunchedProcess Start(ProcessStartInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var process = Process.Start(info) ?? throw new InvalidOperationException($"'{info.FileName}' did not start.");
        return new Launched(process, info.RedirectStandardInput);
    }

    private sealed class Launched(Process process, bool ownsInput) : ILaunchedProcess
    {
        public bool HasExited
        {
            get
            {
                try { return process.HasExited; }
                catch (InvalidOperationException) { return true; }
            }
        }

        public void Dispose()
        {
            if (ownsInput)
            {
                try { process.StandardInput.Close(); }
                catch (IOException) { }
                catch (InvalidOperationException) { }
            }
            process.Dispose();
        }
    }
}
