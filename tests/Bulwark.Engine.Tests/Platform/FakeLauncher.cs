using System.ComponentModel;
using System.Diagnostics;

namespace Bulwark.Engine.Tests.Platform;

/// <summary>Records what would be started; starts nothing.</summary>
public sealed class FakeLauncher : IProcessLauncher
{
    public readonly List<ProcessStartInfo> Started = new();
    public readonly List<FakeProcess> Handles = new();

    /// <summary>When set, every start fails as a missing program does.</summary>
    public bool ProgramMissing;

    public ILaunchedProcess Start(ProcessStartInfo info)
    {
        if (ProgramMissing) throw new Win32Exception(2, "No such file or directory");
        Started.Add(info);
        var handle = new FakeProcess();
        Handles.Add(handle);
        return handle;
    }
}

public sealed class FakeProcess : ILaunchedProcess
{
    public bool Disposed;

    public bool HasExited => Disposed;

    public void Dispose() => Disposed = true;
}
