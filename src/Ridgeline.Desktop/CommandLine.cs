using System.Globalization;
using Ridgeline.Engine;

namespace Ridgeline.Desktop;

/// <summary>What the program was asked to do, from its command line.</summary>
internal sealed class LaunchOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int DefaultScreenshotFrames = 5;

    public string? Scene { get; set; }
    public int? Level { get; set; }
    public string? ProfileDir { get; set; }
    public int Width { get; set; } = DefaultWidth;
    public int Height { get; set; } = DefaultHeight;
    public bool Fullscreen { get; set; }
    /// <summary>Frames to run before exiting (or before the screenshot); null runs until closed.</summary>
    public int? Frames { get; set; }
    public string? ScreenshotPath { get; set; }
    /// <summary>Frames to time; the program prints the figures and exits.</summary>
    public int? BenchFrames { get; set; }
    public bool Headless { get; set; }
    public bool Autoplay { get; set; }
    /// <summary>A scripted look at the game ("play", "zoom", "golden"); the screenshot waits for its moment.</summary>
    public string? Demo { get; set; }
    public bool Msaa { get; set; }
    /// <summary>Frame-rate cap; 0 leaves it to vsync.</summary>
    public int FpsCap { get; set; }
    public bool ShowHelp { get; set; }

    /// <summary>Options that were not understood, kept for the warning line.</summary>
    public List<string> Unknown { get; } = new();

    /// <summary>Problems with options that were understood (bad values), already replaced by defaults.</summary>
    public List<string> Problems { get; } = new();

    /// <summary>Frames to run before exiting: the frame count, else a few for a screenshot, else none.</summary>
    public int? FramesToRun => Frames ?? (ScreenshotPath != null ? DefaultScreenshotFrames : null);
}

/// <summary>
/// Parses the command line leniently: an unknown option or a bad value gives a warning and the
/// default, never a refusal to start. Accepts "--name value" and "--name=value".
/// </summary>
internal static class CommandLine
{
    public const string Usage =
        "Ridgeline [options]\n" +
        "  --scene NAME        open this scene\n" +
        "  --level N           start at level N\n" +
        "  --profile DIR       keep preferences in DIR\n" +
        "  --size WxH          window size (default 1280x720)\n" +
        "  --fullscreen        borderless fullscreen (F11 or Alt+Enter toggles)\n" +
        "  --frames N          run N frames, then exit\n" +
        "  --screenshot PATH   save a PNG after the frames (default 5), then exit\n" +
        "  --bench N           time N frames, print median and 95th percentile, exit\n" +
        "  --headless          no window, no sound, fixed 1/60 s frames\n" +
        "  --autoplay          let the game play itself; with --headless: play --level N to its end,\n" +
        "                      print the result and exit 0 on a win, 1 on a loss, 2 if unfinished\n" +
        "  --demo NAME         scripted look for screenshots: play, zoom, golden, soldier, headshot\n" +
        "  --msaa              4x multisampling\n" +
        "  --fps-cap N         limit frames per second\n";

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            string? Value()
            {
                if (inline != null) return inline;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                o.Problems.Add($"{name} needs a value");
                return null;
            }

            int? Number(int min)
            {
                var v = Value();
                if (v == null) return null;
                if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= min) return n;
                o.Problems.Add($"{name}: \"{v}\" is not a whole number of at least {min}");
                return null;
            }

            switch (name.ToLowerInvariant())
            {
                case "--scene": o.Scene = Value() ?? o.Scene; break;
                case "--level": o.Level = Number(0) ?? o.Level; break;
                case "--profile": o.ProfileDir = Value() ?? o.ProfileDir; break;
                case "--size":
                {
                    var v = Value();
                    if (v != null)
                    {
                        if (TryParseSize(v, out int w, out int h)) { o.Width = w; o.Height = h; }
                        else o.Problems.Add($"--size: \"{v}\" is not WIDTHxHEIGHT (e.g. 1280x720)");
                    }
                    break;
                }
                case "--fullscreen": o.Fullscreen = true; break;
                case "--frames": o.Frames = Number(1) ?? o.Frames; break;
                case "--screenshot": o.ScreenshotPath = Value() ?? o.ScreenshotPath; break;
                case "--bench": o.BenchFrames = Number(1) ?? o.BenchFrames; break;
                case "--headless": o.Headless = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--demo":
                {
                    var v = Value()?.ToLowerInvariant();
                    if (v != null && DemoDirector.Names.Contains(v)) o.Demo = v;
                    else if (v != null) o.Problems.Add($"--demo: \"{v}\" is not one of {string.Join(", ", DemoDirector.Names)}");
                    break;
                }
                case "--msaa": o.Msaa = true; break;
                case "--fps-cap": o.FpsCap = Number(0) ?? o.FpsCap; break;
                case "--help" or "-h" or "-?": o.ShowHelp = true; break;
                default: o.Unknown.Add(arg); break;
            }
        }
        return o;
    }

    /// <summary>Parses and writes one warning line per unknown option or bad value.</summary>
    public static LaunchOptions ParseAndReport(IReadOnlyList<string> args)
    {
        var o = Parse(args);
        foreach (var u in o.Unknown) Log.Warning($"unknown option {u} ignored");
        foreach (var p in o.Problems) Log.Warning($"{p}; using the default");
        return o;
    }

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out width)
               && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out height)
               && width is >= 64 and <= 16384 && height is >= 64 and <= 16384;
    }
}
