/*
 * Marks startup first, then returns DesktopCli's result as the process exit code.
 */
namespace Bulwark.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Hosting.StartupMarks.Mark("main");
        return DesktopCli.Run(args, Console.Out, Console.Error);
    }
}
