using SkyPatrol.Content.Maps;
using SkyPatrol.Content.Scenery;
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
        if (options.WriteIcon != null)
        {
            string iconError = WindowIcon.Write(options.WriteIcon);
            if (iconError == null) return GameHost.ExitOk;
            Console.Error.WriteLine("SkyPatrol: cannot write the icon: " + iconError);
            return GameHost.ExitFailure;
        }
        // The maps depend on nothing but fixed seeds, so worker threads make them while the window, GL and sound
        // open and the save loads: the big city's layout and merged geometry, and the other maps' layouts (the
        // scene reads their spawn points).
        if (!options.Demo)
        {
            SkyPatrol.Content.Scenery.MapBuilder.Prepare(SkyPatrol.Content.Maps.MapCatalog.BigCity);
            SkyPatrol.Content.Maps.MapCatalog.Prefetch(SkyPatrol.Content.Maps.MapCatalog.UrbanIsland);
            SkyPatrol.Content.Maps.MapCatalog.Prefetch(SkyPatrol.Content.Maps.MapCatalog.Stadium);
        }
        return new GameHost(options).Run();
    }
}
