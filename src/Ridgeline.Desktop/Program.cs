using Ridgeline.Engine;

namespace Ridgeline.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        var options = CommandLine.ParseAndReport(args);
        if (options.ShowHelp)
        {
            Console.Write(CommandLine.Usage);
            return 0;
        }
        try
        {
            return options.Headless ? HeadlessRunner.Run(options) : DesktopGame.Run(options);
        }
        catch (Exception e)
        {
            Log.Error($"the game stopped: {e}");
            return 1;
        }
    }
}
