/*
 * Runs the crash child under the dotnet host with its three standard streams redirected, so that a
 * test can talk to it and end it abruptly. Start builds the command line from Path, StartReady
 * adds a handshake on top of Start, and Stop kills the child and waits for it.
 */
using System.Diagnostics;
using System.Reflection;

namespace Bulwark.Engine.Tests.Storage;

/// <summary>Starts tests/Bulwark.StoreCrashChild, a second process on the same files.</summary>
internal static class StoreChild
{
    public static string Path()
    {
        var path = typeof(StoreChild).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "StoreCrashChild").Value!;
        path = System.IO.Path.GetFullPath(path);
        Assert.True(File.Exists(path), $"The crash child is not built at {path}; build the solution first.");
        return path;
    }

    public static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path());
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    /// <summary>Starts a child and waits for its ready line; the child is killed if it does not give it.</summary>
    public static async Task<Process> StartReady(string expected, params string[] args)
    {
        var p = Start(args);
        try
        {
            var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            if (line != expected)
            {
                // The child is stopped before its error stream is read, because ReadToEnd returns
                // only once the writing end of the pipe is closed.
                Stop(p);
                Assert.Fail($"the child said '{line}' ({p.StandardError.ReadToEnd()})");
            }
            return p;
        }
        catch
        {
            // Assert.Fail throws as well, so a wrong line comes through here after its own Stop;
            // the HasExited test lets the second call pass.
            Stop(p);
            throw;
        }
    }

    public static void Stop(Process p)
    {
        if (!p.HasExited) p.Kill();
        p.WaitForExit(10_000);
    }
}
