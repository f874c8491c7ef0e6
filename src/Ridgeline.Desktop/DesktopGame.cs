/*
 * Opens the raylib window, brings up rendering, audio, input and the first scene, then repeats one
 * frame until the window closes, the game asks to quit or a frame limit is reached. Run owns the
 * set-up and the matching teardown; Loop owns the frames between them. Each frame polls input,
 * steps the world by the previous frame's duration, draws world then UI, optionally saves a
 * screenshot, and presents. Stopwatch readings between those stages feed the bench figures printed
 * after the last frame.
 */
using System.Diagnostics;
using Raylib_cs;
using Ridgeline.Desktop.Audio;
using Ridgeline.Desktop.Input;
using Ridgeline.Desktop.Rendering;
using Ridgeline.Desktop.Ui;
using Ridgeline.Engine;
using Ridgeline.Engine.Storage;
using EngineScreen = Ridgeline.Engine.Rendering.Screen;

namespace Ridgeline.Desktop;

/// <summary>The windowed game: one raylib window, the frame loop, screenshots and frame timing.</summary>
internal static class DesktopGame
{
    public const string Title = "Ridgeline";
    /// <summary>
    /// Frames discarded before sampling, both once play begins and at the head of the empty-frame
    /// measurement.
    /// </summary>
    private const int BenchWarmupFrames = 10;
    /// <summary>Longest wait for play to begin before a bench times whatever is on screen.</summary>
    private const int BenchPlayWaitFrames = 600;
    private const int EmptyFrameSamples = 120;
    /// <summary>Longest wait for a demo's moment (two minutes at 60 frames a second).</summary>
    private const int DemoFrameLimit = 60 * 120;

    /// <summary>
    /// Returns the process status: 0 for a normal end, 1 when no window opened, 2 when a requested
    /// screenshot could not be saved.
    /// </summary>
    public static int Run(LaunchOptions o)
    {
        Ridgeline.Engine.Hosting.JitProfile.Start(Path.Combine(CacheFolder(), "jit"), "game.jitprofile");
        var flags = ConfigFlags.ResizableWindow;
        // Timing runs measure the frame's own cost, not the display's refresh.
        if (o.BenchFrames == null) flags |= ConfigFlags.VSyncHint;
        if (o.Msaa) flags |= ConfigFlags.Msaa4xHint;
        // raylib reads these flags when it creates the window, so they must be set before
        // InitWindow; multisampling cannot be switched on afterwards.
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        StartupTiming.Mark("main");
        Raylib.InitWindow(o.Width, o.Height, Title);
        StartupTiming.Mark("window");
        // This exit comes before the try block, so none of the teardown runs; nothing that needs
        // it has been set up yet.
        if (!Raylib.IsWindowReady())
        {
            Log.Error("no window could be opened (is a display available? try --headless)");
            return 1;
        }
        // raylib closes the window on Escape by default; clearing the exit key leaves Escape to
        // the game.
        Raylib.SetExitKey(KeyboardKey.Null);
        DesktopInput.Attach();
        Ridgeline.Game.Services.ServicePlatform.Clipboard = new RaylibClipboard();
        if (o.FpsCap > 0) Raylib.SetTargetFPS(o.FpsCap);
        if (o.Fullscreen) Raylib.ToggleBorderlessWindowed();

        var renderer = new WorldRenderer();
        var pipeline = new FramePipeline(o.RenderScale, o.AntiAlias);
        GameSetup.OpenPreferences(o);
        try
        {
            Ridgeline.Engine.Rendering.ProceduralTextures.CacheFolder = CacheFolder();
            renderer.Load();
            StartupTiming.Mark("renderer");
            UiRenderer.LoadFont(Path.Combine(AppContext.BaseDirectory, "assets"));
            StartupTiming.Mark("font");
            DesktopAudio.Init();
            StartupTiming.Mark("audio");
            // Uses the size the window really got, which can differ from the requested one, and
            // sets it before the scene is built so that scene code can read it.
            EngineScreen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            GameSetup.StartScene(o);
            StartupTiming.Mark("scene");
            DesktopSettingsApplier.Attach(o);
            // A bench of the mission times play, not the paused start panel: the autoplay presses start.
            if (o.BenchFrames.HasValue && o.Demo == null && !o.Autoplay) o.Demo = DemoDirector.Play;
            // Comes after the bench default above, because the director is handed the same options
            // object and its Demo value must be settled.
            DemoDirector.Attach(o);
            return Loop(o, renderer, pipeline);
        }
        finally
        {
            // Runs after a normal end and after an exception alike. The pipeline and renderer are
            // disposed before CloseWindow because that call destroys the graphics context their
            // resources belong to.
            GameSetup.ClosePreferences();
            DesktopAudio.Shutdown();
            pipeline.Dispose();
            renderer.Dispose();
            DesktopInput.Detach();
            Raylib.CloseWindow();
        }
    }

    private static int Loop(LaunchOptions o, WorldRenderer renderer, FramePipeline pipeline)
    {
        int? framesToRun = o.FramesToRun;
        // -1 means timing has not been scheduled; afterwards it holds the last warm-up frame's
        // number.
        int benchStart = -1;
        var subject = new BenchSubject();
        var stats = new FrameStats();
        FrameStats stepStats = new(), drawStats = new(), listStats = new(), uiStats = new(), presentStats = new();
        // Managed bytes each timed frame allocated on the game's thread (the steady-play goal is none).
        var allocStats = new FrameStats();
        var frameClock = Stopwatch.StartNew();
        var costClock = new Stopwatch();
        // The first step has no earlier frame to measure, so it assumes a sixtieth of a second.
        double lastFrameSeconds = 1.0 / 60.0;
        int frame = 0;
        int status = 0;
        while (!Raylib.WindowShouldClose() && !Application.QuitRequested)
        {
            costClock.Restart();
            // The counter only grows, so a frame's allocation is the difference between this
            // reading and the one taken after its work.
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
            if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
                DesktopSettingsApplier.ToggleFullScreenKey();
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            // Size, full-screen state and focus are refreshed before the step, so game code works
            // with this frame's window even just after a resize.
            EngineScreen.SetSize(w, h);
            EngineScreen.FullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            Application.SetFocused(Raylib.IsWindowFocused());

            // Polled before the step so that a key pressed now acts in this frame, not the next.
            DesktopInput.Poll();
            World.Current.Step((float)lastFrameSeconds);
            double tStep = costClock.Elapsed.TotalMilliseconds;

            Raylib.BeginDrawing();
            pipeline.DrawWorld(renderer, World.Current, w, h);
            double tWorld = costClock.Elapsed.TotalMilliseconds;
            UiRenderer.Draw(w, h);
            frame++;
            if (o.BenchFrames.HasValue && benchStart < 0 && (BenchSubject.InPlay() || frame >= BenchPlayWaitFrames))
            {
                // If play is seen at frame 40 and 300 frames are asked for, this gives 50 and the
                // limit becomes 350: frames 51 to 350 are timed, exactly 300.
                benchStart = frame + BenchWarmupFrames;
                framesToRun = benchStart + o.BenchFrames.Value;
            }
            // A demo's screenshot waits for its moment; --frames then only bounds the wait.
            bool last = o.Demo != null && o.ScreenshotPath != null
                ? DemoDirector.MomentReached || frame >= (o.Frames ?? DemoFrameLimit)
                : framesToRun.HasValue && frame >= framesToRun.Value;
            // Must happen before EndDrawing, which swaps the buffers; until then the finished
            // picture is still there to read. A failure only changes the status, so the loop still
            // ends normally.
            if (last && o.ScreenshotPath != null && !SaveScreenshot(o.ScreenshotPath)) status = 2;
            double tDraw = costClock.Elapsed.TotalMilliseconds;
            // Swaps the buffers and, when a frame cap is set, sleeps out the rest of the frame, so
            // the present figure includes that wait.
            Raylib.EndDrawing();
            double tPresent = costClock.Elapsed.TotalMilliseconds;

            DesktopAudio.Update();
            Prefs.Flush();
            if (o.BenchStart && frame == 1)
            {
                StartupTiming.Report(World.Current.Scenes.ActiveScene);
                break;
            }
            // Once the first frame is up (the menu, or a mission's start panel, waiting for the
            // player): started earlier, its type loading held the window's first frame back 0.1-0.5 s.
            if (frame == 1)
            {
                Ridgeline.Engine.Hosting.CodeWarmUp.Start(typeof(Ridgeline.Game.Mission.GameManager).Assembly, typeof(DesktopGame).Assembly);
                // A timing run presses start at once; a player reads the panel for longer than this takes.
                if (o.BenchFrames.HasValue) Ridgeline.Engine.Hosting.CodeWarmUp.Wait();
            }
            Ridgeline.Engine.Hosting.CodeWarmUp.ReportFault();

            if (o.BenchFrames.HasValue && benchStart >= 0 && frame > benchStart)
            {
                // The difference is taken before any sample is stored, so growth of the sample
                // lists counts neither here nor in the next frame.
                allocStats.Add(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
                subject.Sample();
                stats.Add(costClock.Elapsed.TotalMilliseconds);
                stepStats.Add(tStep);
                drawStats.Add(tWorld - tStep);
                uiStats.Add(tDraw - tWorld);
                listStats.Add(renderer.ListMilliseconds);
                presentStats.Add(tPresent - tDraw);
            }
            double now = frameClock.Elapsed.TotalSeconds;
            // Limits one step to a quarter second: after a two-second stall the world advances by
            // 0.25 s instead of leaping ahead.
            lastFrameSeconds = Math.Clamp(now - _lastStamp, 0.0, 0.25);
            _lastStamp = now;
            // Leaves only after the samples are stored, so the final frame is counted too.
            if (last) break;
        }
        if (o.BenchFrames.HasValue)
        {
            // Measured in the still-open window with the same display settings, so it compares
            // directly with the frames just timed.
            double floor = EmptyFrameFloor();
            Console.WriteLine(subject.Describe());
            Console.WriteLine(stats.Report($"{World.Current.Scenes.ActiveScene} {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}")
                + FormattableString.Invariant($"; empty-frame floor median {floor:0.00} ms (same run)"));
            Console.WriteLine(FormattableString.Invariant(
                $"bench settings: render scale {pipeline.RenderScale:0.##}, edge smoothing {(pipeline.AntiAlias ? "on" : "off")}, msaa {(o.Msaa ? "on" : "off")}"));
            Console.WriteLine(Ridgeline.Engine.Rendering.SceneBake.Report());
            Console.WriteLine(FormattableString.Invariant(
                $"bench parts (median ms): input+world step {stepStats.Median:0.00}, world draw {drawStats.Median:0.00} (of which render list {listStats.Median:0.00}), UI draw {uiStats.Median:0.00}, present {presentStats.Median:0.00}"));
            Console.WriteLine($"bench last frame: {renderer.DrawCalls} draw calls, {renderer.Triangles} triangles");
            Console.WriteLine(FormattableString.Invariant(
                $"bench allocations: median {allocStats.Median:0} bytes per frame, {allocStats.CountAtMost(0)} of {allocStats.Count} frames allocated nothing, most in one {allocStats.Max:0} bytes"));
        }
        return status;
    }

    /// <summary>
    /// Seconds on Loop's frameClock at the end of the previous frame; zero until the first one
    /// ends, so that frame is measured from the clock's start.
    /// </summary>
    private static double _lastStamp;

    /// <summary>The user's cache folder for what the game makes once and keeps (the surface textures).</summary>
    private static string CacheFolder()
    {
        // An empty variable counts as unset. With a home of /home/player the result is then
        // /home/player/.cache/ridgeline.
        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        string root = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(root, "ridgeline");
    }

    /// <summary>Median time of a frame that clears the window and presents it, nothing else: the floor under every figure.</summary>
    private static double EmptyFrameFloor()
    {
        var floor = new FrameStats();
        var clock = new Stopwatch();
        // Runs 130 times and keeps the last 120 samples; their nearest-rank median is the 60th
        // smallest.
        for (int i = 0; i < EmptyFrameSamples + BenchWarmupFrames; i++)
        {
            clock.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
            if (i >= BenchWarmupFrames) floor.Add(clock.Elapsed.TotalMilliseconds);
        }
        return floor.Median;
    }

    /// <summary>Reads the finished frame back and writes it as PNG; false (with a log line) on failure.</summary>
    private static bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // raylib queues shapes and text in a batch; without this flush, whatever is still
            // queued would be missing from the picture.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            // The pixels are in unmanaged memory that the garbage collector does not free, so they
            // are released before the result is examined, whether or not the export worked.
            Raylib.UnloadImage(image);
            if (!ok) Log.Error($"screenshot could not be written to {full}");
            else Console.WriteLine($"screenshot written to {full}");
            return ok;
        }
        catch (Exception e)
        {
            // A bad path or a folder that cannot be created ends here as false, which lets Loop
            // finish and report status 2.
            Log.Error($"screenshot failed: {e.Message}");
            return false;
        }
    }
}
