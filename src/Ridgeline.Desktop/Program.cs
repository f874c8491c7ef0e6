/*
 * Picks one run mode from the parsed options and returns its result as the process exit code. The
 * first match wins: command-line exits, the content check and the preview come before the display
 * test, so they do not depend on it.
 */
using Ridgeline.Engine;

namespace Ridgeline.Desktop;

internal static class Program
{
    /// <summary>Ten minutes of game time: no level should take longer to play out.</summary>
    private const int AutoplayFrameLimit = 60 * 600;

    private static int Main(string[] args)
    {
        if (CommandLine.Handle(args, Console.Out, Console.Error, out var options) is int exit) return exit;
        if (options.CheckContent) return ContentCheck.Run(Console.Out);
        if (options.Preview is string preview) return PreviewWriter.Run(preview, options.ScreenshotPath, Console.Out, Console.Error);
        if (!options.Headless && !DisplayCheck.IsAvailable(out string why))
        {
            Console.Error.WriteLine(DisplayCheck.Message(why));
            return 1;
        }
        try
        {
            // Must come before the plain autoplay test, which the same options also satisfy.
            // Getting past it with Journey set means one of the two flags is missing, hence the
            // warning.
            if (options.Headless && options.Autoplay && options.Journey is int missions) return HeadlessRunner.Journey(options, missions);
            if (options.Journey != null) Log.Warning("--journey needs --headless --autoplay; ignored");
            if (options.Headless && options.Autoplay) return HeadlessRunner.Autoplay(options, options.Frames ?? AutoplayFrameLimit);
            return options.Headless ? HeadlessRunner.Run(options) : DesktopGame.Run(options);
        }
        catch (Exception e)
        {
            Log.Error($"the game stopped: {e}");
            return 1;
        }
    }
}
