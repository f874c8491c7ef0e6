using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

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
    /// <summary>Print the cold-start time to the first drawn frame and exit.</summary>
    public bool BenchStart { get; set; }
    public bool Autoplay { get; set; }
    /// <summary>Missions of a whole-game run through the menus (with --headless --autoplay).</summary>
    public int? Journey { get; set; }
    /// <summary>A scripted look at the game ("play", "zoom", "golden"); the screenshot waits for its moment.</summary>
    public string? Demo { get; set; }
    public bool Msaa { get; set; }
    /// <summary>Fraction of the window's resolution the 3D world is drawn at (0.4-1).</summary>
    public float RenderScale { get; set; } = 1f;
    /// <summary>Edge smoothing of the world picture (a full-screen pass: off unless asked for).</summary>
    public bool AntiAlias { get; set; }
    /// <summary>The battlefield's light and sky preset to use instead of the level's own choice.</summary>
    public int? Look { get; set; }
    /// <summary>Frame-rate cap; 0 leaves it to vsync.</summary>
    public int FpsCap { get; set; }
    public bool ShowHelp { get; set; }
    /// <summary>Base address of the game server, when given on the command line.</summary>
    public string? Server { get; set; }
    /// <summary>Check the authored data files, print each fault, exit 1 on any.</summary>
    public bool CheckContent { get; set; }
    /// <summary>Write an overhead picture of this battlefield (to --screenshot PATH or NAME.png) and exit.</summary>
    public string? Preview { get; set; }

    /// <summary>Why the command line was refused (unknown options, bad values); empty when it was understood.</summary>
    public List<string> Problems { get; } = new();

    /// <summary>Frames to run before exiting: the frame count, else a few for a screenshot, else none.</summary>
    public int? FramesToRun => Frames ?? (ScreenshotPath != null ? DefaultScreenshotFrames : null);
}

/// <summary>
/// The command line, strict: an unknown option or a bad value is refused with its reason and the
/// usage (exit 2), so a typo never starts a different game than the one asked for. Option names are
/// case-insensitive and take their value as "--name value" or "--name=value".
/// </summary>
internal static class CommandLine
{
    /// <summary>Exit code for a command line that was not understood.</summary>
    public const int UsageExitCode = 2;

    public const int FirstLevel = 1, LastLevel = 90;
    public const int MinWindowSide = 64, MaxWindowSide = 16384;

    // Every option the program takes, one line each: name, value name, help, and where its value goes.
    // Text/Number/Choice/Flag check the value; a refused value is reported with the option's name.
    private static readonly OptionBinding[] Options =
    {
        Text("--scene", "NAME", "start in this scene: main_menu (default; 1 with --level), 1 (the mission) or showcase", (o, v) => o.Scene = v),
        Number("--level", "N", $"level to play, {FirstLevel}-{LastLevel}", FirstLevel, LastLevel, (o, v) => o.Level = v),
        Text("--profile", "DIR", "keep saved progress and settings in DIR", (o, v) => o.ProfileDir = v),
        Size("--size", "WxH", "window size (default 1280x720)", (o, w, h) => (o.Width, o.Height) = (w, h)),
        Flag("--fullscreen", "borderless full screen (F11 or Alt+Enter toggles)", o => o.Fullscreen = true),
        Number("--frames", "N", "run N frames, then exit", 1, int.MaxValue, (o, v) => o.Frames = v),
        Text("--screenshot", "PATH", "save a PNG after the frames (default 5), then exit", (o, v) => o.ScreenshotPath = v),
        Flag("--bench-start", "print the time from launch to the first frame shown, then exit", o => o.BenchStart = true),
        Number("--bench", "N", "time N frames, print the frame figures, then exit", 1, int.MaxValue, (o, v) => o.BenchFrames = v),
        Flag("--headless", "no window, no sound, fixed 1/60 s frames", o => o.Headless = true),
        Flag("--autoplay", "the game plays itself; with --headless it plays --level N to its end and exits 0 won, 1 lost, 2 unfinished", o => o.Autoplay = true),
        Number("--journey", "N", "with --headless --autoplay: play N missions from the main menu on, through the buttons a player presses", 1, 1_000_000, (o, v) => o.Journey = v),
        Choice("--demo", "NAME", "scripted look for screenshots", DemoDirector.Names, (o, v) => o.Demo = v),
        Flag("--msaa", "4x multisampling", o => o.Msaa = true),
        Fraction("--render-scale", "F", "draw the 3D world at F (0.4-1) of the window's resolution", 0.4f, 1f, (o, v) => o.RenderScale = v),
        Flag("--aa", "smooth the world picture's edges (a full-screen pass that costs frame time on a software renderer)", o => o.AntiAlias = true),
        Number("--look", "N", "light preset N of the battlefield (0 noon, 1 dusk, 2 haze) instead of the level's own", 0, 15, (o, v) => o.Look = v),
        Number("--fps-cap", "N", "limit frames per second (0: vsync only)", 0, int.MaxValue, (o, v) => o.FpsCap = v),
        Text("--preview", "NAME", "write an overhead picture of battlefield NAME with its points and routes (to --screenshot PATH, else NAME.png), then exit", (o, v) => o.Preview = v),
        Flag("--check-content", "check the levels and battlefields data files, print each fault with its file and place, exit 1 on any", o => o.CheckContent = true),
        Address("--server", "URL", "the game server's base address (http or https), e.g. http://localhost:8080", (o, v) => o.Server = v),
    };

    private static readonly RootCommand Root = BuildRoot();
    private static readonly string[] HelpRequest = { "--help" };

    /// <summary>The help text: every option with its value and meaning.</summary>
    public static string Usage { get; } = RenderHelp();

    /// <summary>Parses the command line; <see cref="LaunchOptions.Problems"/> says why it was refused.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var result = Root.Parse(NormaliseNames(args));
        var o = new LaunchOptions();
        foreach (var error in result.Errors) o.Problems.Add(error.Message);
        if (o.Problems.Count > 0) return o;
        o.ShowHelp = result.Action is System.CommandLine.Help.HelpAction;
        foreach (var binding in Options) binding.Apply(result, o);
        return o;
    }

    /// <summary>
    /// Parses and, when the program should not go on, writes why (help on <paramref name="output"/>,
    /// problems and the usage on <paramref name="error"/>) and returns the exit code; null means run.
    /// </summary>
    public static int? Handle(IReadOnlyList<string> args, TextWriter output, TextWriter error, out LaunchOptions options)
    {
        options = Parse(args);
        if (options.Problems.Count > 0)
        {
            foreach (var p in options.Problems) error.WriteLine($"Ridgeline: {p}");
            error.WriteLine();
            error.Write(Usage);
            return UsageExitCode;
        }
        if (options.ShowHelp)
        {
            output.Write(Usage);
            return 0;
        }
        return null;
    }

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
               && width is >= MinWindowSide and <= MaxWindowSide && height is >= MinWindowSide and <= MaxWindowSide;
    }

    private static RootCommand BuildRoot()
    {
        var root = new RootCommand("Ridgeline: a sniper game on the desktop.");
        foreach (var binding in Options) root.Options.Add(binding.Option);
        return root;
    }

    private static string RenderHelp()
    {
        var text = new StringWriter();
        Root.Parse(HelpRequest).Invoke(new InvocationConfiguration { Output = text, Error = text });
        return text.ToString();
    }

    /// <summary>Option names are matched case-insensitively ("--FRAMES 3"), values are left as typed.</summary>
    private static string[] NormaliseNames(IReadOnlyList<string> args)
    {
        var normalised = new string[args.Count];
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (a.StartsWith("--", StringComparison.Ordinal))
            {
                int eq = a.IndexOf('=', StringComparison.Ordinal);
                a = eq < 0 ? a.ToLowerInvariant() : a[..eq].ToLowerInvariant() + a[eq..];
            }
            normalised[i] = a;
        }
        return normalised;
    }

    private static OptionBinding Text(string name, string valueName, string help, Action<LaunchOptions, string> set)
    {
        var option = new Option<string>(name) { Description = help, HelpName = valueName };
        option.Validators.Add(r =>
        {
            if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string>())) r.AddError($"{name} needs a {valueName}");
        });
        return new OptionBinding(option, (result, o) =>
        {
            if (result.GetResult(option) != null) set(o, result.GetValue(option)!);
        });
    }

    private static OptionBinding Number(string name, string valueName, string help, int min, int max, Action<LaunchOptions, int> set)
    {
        var option = new Option<int>(name)
        {
            Description = help,
            HelpName = valueName,
            CustomParser = r =>
            {
                string token = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max)
                    return n;
                r.AddError(max == int.MaxValue
                    ? $"{name}: \"{token}\" is not a whole number of at least {min}"
                    : $"{name}: \"{token}\" is not a whole number from {min} to {max}");
                return 0;
            },
        };
        return new OptionBinding(option, (result, o) =>
        {
            if (result.GetResult(option) != null) set(o, result.GetValue(option));
        });
    }

    private static OptionBinding Fraction(string name, string valueName, string help, float min, float max, Action<LaunchOptions, float> set)
    {
        var option = new Option<float>(name)
        {
            Description = help,
            HelpName = valueName,
            CustomParser = r =>
            {
                string token = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (float.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && f >= min && f <= max)
                    return f;
                r.AddError($"{name}: \"{token}\" is not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
                return 0f;
            },
        };
        return new OptionBinding(option, (result, o) =>
        {
            if (result.GetResult(option) != null) set(o, result.GetValue(option));
        });
    }

    private static OptionBinding Size(string name, string valueName, string help, Action<LaunchOptions, int, int> set)
    {
        var option = new Option<(int, int)>(name)
        {
            Description = help,
            HelpName = valueName,
            CustomParser = r =>
            {
                string token = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (TryParseSize(token, out int w, out int h)) return (w, h);
                r.AddError($"{name}: \"{token}\" is not WIDTHxHEIGHT with sides from {MinWindowSide} to {MaxWindowSide} (e.g. 1280x720)");
                return default;
            },
        };
        return new OptionBinding(option, (result, o) =>
        {
            if (result.GetResult(option) == null) return;
            var (w, h) = result.GetValue(option);
            set(o, w, h);
        });
    }

    private static OptionBinding Choice(string name, string valueName, string help, string[] choices, Action<LaunchOptions, string> set)
    {
        var option = new Option<string>(name)
        {
            Description = $"{help}: {string.Join(", ", choices)}",
            HelpName = valueName,
            CustomParser = r =>
            {
                string token = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                string lower = token.ToLowerInvariant();
                if (Array.IndexOf(choices, lower) >= 0) return lower;
                r.AddError($"{name}: \"{token}\" is not one of {string.Join(", ", choices)}");
                return null;
            },
        };
        return new OptionBinding(option, (result, o) =>
        {
            if (result.GetResult(option) != null) set(o, result.GetValue(option)!);
        });
    }

    private static OptionBinding Address(string name, string valueName, string help, Action<LaunchOptions, string> set)
    {
        var option = new Option<string>(name)
        {
            Description = help,
            HelpName = valueName,
            CustomParser = r =>
            {
                string token = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (Uri.TryCreate(token, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                    return token;
                r.AddError($"{name}: \"{token}\" is not an http or https address");
                return null;
            },
        };
        return new OptionBinding(option, (result, o) =>
        {
            if (result.GetResult(option) != null) set(o, result.GetValue(option)!);
        });
    }

    private static OptionBinding Flag(string name, string help, Action<LaunchOptions> set)
    {
        var option = new Option<bool>(name) { Description = help, Arity = ArgumentArity.Zero };
        return new OptionBinding(option, (result, o) =>
        {
            if (result.GetValue(option)) set(o);
        });
    }

    private sealed record OptionBinding(Option Option, Action<ParseResult, LaunchOptions> Apply);
}
