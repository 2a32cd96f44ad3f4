using Bulwark.Desktop.Hosting;
using Bulwark.Engine;

namespace Bulwark.Desktop.Tests.Hosting;

/// <summary>
/// Runs the command line in-process, as the program's entry does, in a scratch directory; puts back afterwards what a
/// run sets for the whole process (its options, the log, the analytics file).
/// </summary>
public abstract class CommandLineRun : IDisposable
{
    protected readonly string _dir;
    private readonly bool _stderr = Log.ToStandardError;

    protected CommandLineRun(string prefix)
    {
        _dir = Directory.CreateTempSubdirectory(prefix).FullName;
        Log.ToStandardError = false;
    }

    public virtual void Dispose()
    {
        DesktopOptions.Reset();
        Bulwark.Game.Rewards.AppMetEvents.LogFilePath = null;
        Log.CloseFile();
        Log.ToStandardError = _stderr;
        Directory.Delete(_dir, recursive: true);
        GC.SuppressFinalize(this);
    }

    protected static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = DesktopCli.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
