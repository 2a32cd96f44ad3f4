namespace Bulwark.Desktop;

public static class Program
{
    public static int Main(string[] args) => DesktopCli.Run(args, Console.Out, Console.Error);
}
