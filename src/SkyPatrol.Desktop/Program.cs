using SkyPatrol.Desktop.Automation;
using SkyPatrol.Desktop.Hosting;

namespace SkyPatrol.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out string error);
        if (options == null)
        {
            Console.Error.WriteLine("SkyPatrol: " + error);
            Console.Error.Write(CommandLine.Usage);
            return GameHost.ExitUsage;
        }
        if (options.Help)
        {
            Console.Out.Write(CommandLine.Usage);
            return GameHost.ExitOk;
        }
        return new GameHost(options).Run();
    }
}
