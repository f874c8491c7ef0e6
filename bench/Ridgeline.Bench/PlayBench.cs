using System.Diagnostics;
using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Autoplay;
using Ridgeline.Game.Content;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;

namespace Ridgeline.Bench;

/// <summary>
/// A whole mission played headless by the autoplay harness, measured frame by frame: the cold and
/// warm build of the mission scene, the managed bytes allocated per frame in play, and the median and
/// worst frame after the first second of play. Run in a fresh process so "cold" means cold:
///   dotnet run -c Release --project bench/Ridgeline.Bench -- play [--level N] [--seconds S] [--restarts R]
/// </summary>
internal static class PlayBench
{
    private const float FrameTime = 1f / 60f;
    /// <summary>How long the start panel is shown before the autoplay presses start (a quick player).</summary>
    private const double StartPanelSeconds = 0.4;
    /// <summary>
    /// Zero or more is the second of play from which types are sampled; a negative value picks one
    /// frame instead, so -300 samples frame 300 alone.
    /// </summary>
    private static float _typesFrom = -1;
    private static AllocationTypes? _types;
    /// <summary>
    /// Bytes of the current frame that belong to the bench: the autoplay driver's and the probe's
    /// own tables. PlayOnce sets it to zero before the frame and takes it off the frame's total.
    /// </summary>
    private static long _harnessBytes;
    // Per part of the frame (component type, system, or what no probe covers), bytes in steady frames.
    private static Dictionary<(Type type, bool start), long>? _frameTypes;
    private static bool _partsOn;
    private static long _stepTicks, _listTicks;
    /// <summary>
    /// Timestamp of the previous probe in the frame, or of the frame's start; the next probe
    /// charges the time since then to its own type.
    /// </summary>
    private static long _lastProbe;
    private static readonly Dictionary<Type, long> _parts = new();
    /// <summary>
    /// Totals over the steady frames of all runs: the bytes of a part and the number of frames in
    /// which it was entered.
    /// </summary>
    private static readonly Dictionary<string, (long bytes, int frames)> _steady = new();

    public static int Run(string[] args)
    {
        int level = LevelTablesHeaviest();
        float seconds = 60f;
        int restarts = 1;
        int top = 0;

        AllocationTypes? types = null;
        string? frameLog = null;
        // A flag without a value: the methods compiled during the cold build and the slowest frames.
        JitLog? jitted = args.Contains("--jitted") ? new JitLog() : null;
        // A flag too: the slowest frames' time by component and system (every update is probed, a little slower).
        _partsOn = args.Contains("--frame-parts");
        bool jitRecord = !args.Contains("--no-jit-record");
        args = args.Where(a => a != "--jitted" && a != "--no-jit-record" && a != "--frame-parts").ToArray();

        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--level": level = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = float.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--restarts": restarts = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--top": top = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--frame-log": frameLog = args[i + 1]; _frameLog = new(1 << 16); break;
                case "--allocation-types": types = new AllocationTypes(); _typesFrom = float.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; use --level N, --seconds S, --restarts R, --top N, --allocation-types S, --frame-log FILE, --jitted, --no-jit-record");
                    return 2;
            }
        }

        Console.WriteLine($"code: {CompiledAhead()}");
        // As the windowed game does: the methods an earlier run compiled are compiled on workers from the start.
        if (jitRecord)
        {
            string root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } xdg ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
            JitProfile.Start(Path.Combine(root, "ridgeline", "jit"), "bench-play.jitprofile");
            Console.WriteLine(JitProfile.FoundEarlierRecord
                ? "compile record: found (its methods are compiled on workers from the start when it was written by these same binaries; after a rebuild the first run is a first start; --no-jit-record for one)"
                : "compile record: none yet (a first start; the next run uses the one this run writes)");
        }
        else Console.WriteLine("compile record: off (a first start)");
        using var host = new HeadlessHost(catchExceptions: false, logToConsole: false) { FrameTime = FrameTime };
        int problems = 0;
        Log.AddSink(e =>
        {
            if (e.Level == LogLevel.Debug) return;
            problems++;
            Console.Error.WriteLine($"[{e.Level.ToString().ToLowerInvariant()}] {e.Text}");
        });
        Prefs.Store = new MemoryPreferenceStore();
        Prefs.SetInt(PrefKeys.armour_selected, -1);
        GameManager.level_no = level;
        Screen.SetSize(1280, 720);

        MissionObjects? built = null;
        host.RegisterScene(SceneNames.mission, () => built = MissionScene.Build(MissionContent.Levels));
        if (jitted != null) (jitted.Recording, jitted.GameThread) = (true, ThreadClock.OsThreadId());
        long jit0 = System.Runtime.JitInfo.GetCompiledMethodCount(false), mainJit0 = System.Runtime.JitInfo.GetCompiledMethodCount(true);
        var jitTime0 = System.Runtime.JitInfo.GetCompilationTime(false);
        var mainJitTime0 = System.Runtime.JitInfo.GetCompilationTime(true);
        int gc0 = GC.CollectionCount(0);
        var clock = Stopwatch.StartNew();
        long built0 = Stopwatch.GetTimestamp();
        double buildCpu0 = ThreadClock.Milliseconds();
        var buildWaits0 = ThreadClock.Waited();
        var buildPause0 = GC.GetTotalPauseDuration();
        host.LoadScene(SceneNames.mission);
        double coldMs = clock.Elapsed.TotalMilliseconds;
        // The cold build in the frame log too, as "build 0", for a profile of where it went.
        _frameLog?.Add(("build", 0, built0, Stopwatch.GetTimestamp()));
        Console.WriteLine($"cold build parts: {SceneBake.Report()}");
        // On a shared machine the build's wall time also holds waits for a core; its own work is this.
        if (ThreadClock.Available)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"cold build on the game's thread: CPU {ThreadClock.Milliseconds() - buildCpu0:0.0} ms, collections' pauses {(GC.GetTotalPauseDuration() - buildPause0).TotalMilliseconds:0.0} ms, {ThreadClock.Waited() - buildWaits0}"));
        // The code of the game's first events readied on a worker, as the windowed game does from
        // its start (there the menu gives it time before the build; here it would only slow the
        // build it times). A player reads the start panel for longer than it takes: waited for.
        CodeWarmUp.Start(typeof(GameManager).Assembly);
        CodeWarmUp.Wait();
        CodeWarmUp.ReportFault();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"code warm-up (on a worker, beside the build): {CodeWarmUp.Prepared} methods readied in {CodeWarmUp.Milliseconds:0} ms"));
        if (jitted != null) Console.WriteLine(jitted.Take("compiled during the cold build"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"cold build runtime: {System.Runtime.JitInfo.GetCompiledMethodCount(false) - jit0} methods compiled in {(System.Runtime.JitInfo.GetCompilationTime(false) - jitTime0).TotalMilliseconds:0.0} ms " +
            $"({System.Runtime.JitInfo.GetCompiledMethodCount(true) - mainJit0} in {(System.Runtime.JitInfo.GetCompilationTime(true) - mainJitTime0).TotalMilliseconds:0.0} ms on the game's thread), {GC.CollectionCount(0) - gc0} collections"));

        _types = types;
        var byComponent = new Dictionary<Type, long>();
        var framesByComponent = new Dictionary<Type, HashSet<long>>();
        World.AllocationProbe = (t, b) =>
            {
                if (_partsOn)
                {
                    // The time since the last probe is this update's (or system step's) own.
                    long own0 = GC.GetAllocatedBytesForCurrentThread();
                    long now = Stopwatch.GetTimestamp();
                    _parts[t] = _parts.GetValueOrDefault(t) + (now - _lastProbe);
                    _lastProbe = now;
                    _harnessBytes += GC.GetAllocatedBytesForCurrentThread() - own0;
                }
                // The autoplay harness stands in for the player's hands: its own garbage is not the game's.
                if (t == typeof(autoplay_driver)) _harnessBytes += b;
                if (types == null || b <= 0) return;
                // The listing's own tables grow inside the frame: that is the bench's garbage, left out too.
                long own = GC.GetAllocatedBytesForCurrentThread();
                if (_frameTypes != null && t != typeof(autoplay_driver))
                {
                    var key = (t, World.ProbingStarts);
                    _frameTypes[key] = _frameTypes.GetValueOrDefault(key) + b;
                }
                if (types.Recording)
                {
                    byComponent[t] = byComponent.GetValueOrDefault(t) + b;
                    if (!framesByComponent.TryGetValue(t, out var set)) framesByComponent[t] = set = new HashSet<long>();
                    set.Add(Time.FrameCount);
                }
                _harnessBytes += GC.GetAllocatedBytesForCurrentThread() - own;
            };
        World.AllocationProbeOnly = types == null && !_partsOn ? typeof(autoplay_driver) : null;
        if (types != null) _frameTypes = new Dictionary<(Type, bool), long>();
        var list = new RenderList();
        var report = new List<string>();
        for (int run = 0; run <= restarts; run++)
        {
            double buildMs = coldMs;
            if (run > 0)
            {
                // A restart as the pause menu does it: the scene is built anew.
                clock.Restart();
                host.LoadScene(SceneNames.mission);
                buildMs = clock.Elapsed.TotalMilliseconds;
            }
            report.Add(PlayOnce(host, built!, list, seconds, run == 0 ? "cold" : "restart", buildMs, top, jitted));
        }
        foreach (var line in report) Console.WriteLine(line);
        if (frameLog != null)
            File.WriteAllLines(frameLog, _frameLog!.Select(f => string.Create(CultureInfo.InvariantCulture,
                $"{f.label} {f.frame} {(long)(f.from * (1e9 / Stopwatch.Frequency))} {(long)(f.to * (1e9 / Stopwatch.Frequency))}")));
        if (jitted != null) Console.WriteLine($"while recording, the runtime stopped every thread {jitted.Stops} times and held its recompiling back {jitted.Pauses} times for newly called methods");
        if (types != null)
        {
            // The draw list alone, many times over the last frame's scene.
            var listTypes = new AllocationTypes { Recording = true };
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20000; i++) list.Build(World.Current);
            Console.WriteLine($"draw list alone: {(GC.GetAllocatedBytesForCurrentThread() - b0) / 20000.0:0.0} B per build\n{listTypes.Top(5)}");
            listTypes.Dispose();
        }
        if (types != null)
        {
            Console.WriteLine("allocated in steady frames (after 5 s, no object created in the frame), by part of the frame:\n" + string.Join("\n",
                _steady.OrderByDescending(kv => kv.Value.bytes).Take(25).Select(kv => $"    {kv.Value.bytes,10} B in {kv.Value.frames,5} frames  {kv.Key}")));
            Console.WriteLine($"allocations sampled by type from {_typesFrom} s of play:\n{types.Top(25)}");
            Console.WriteLine($"allocated by the draw list: {ListBytes} B");
            Console.WriteLine("allocated by component updates and system steps:\n" + string.Join("\n",
                byComponent.OrderByDescending(kv => kv.Value).Take(25).Select(kv => $"    {kv.Value,10} B in {framesByComponent[kv.Key].Count,5} frames  {kv.Key.FullName}")));
        }
        Console.WriteLine(problems == 0 ? "log: no warnings or errors" : $"log: {problems} warnings or errors (above)");
        return 0;
    }

    /// <summary>Whether the game's assemblies carry ahead-of-time code (ReadyToRun, as ./play.sh builds them) or start as IL only.</summary>
    private static string CompiledAhead()
    {
        bool Ahead(System.Reflection.Assembly a)
        {
            using var stream = File.OpenRead(a.Location);
            using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
            // ReadyToRun code is recorded in this directory of the CLR header, so its size is zero
            // in an IL-only assembly. Without a CLR header the comparison is with null, which
            // gives false.
            return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
        }
        bool engine = Ahead(typeof(World).Assembly), game = Ahead(typeof(GameManager).Assembly);
        return engine && game
            ? "ReadyToRun (compiled ahead, as ./play.sh builds the game)"
            : "IL only: the cold figures include the JIT; for the shipped game's figures publish the bench as ./play.sh does (see README)";
    }

    private static int LevelTablesHeaviest()
    {
        // The level that sends the most soldiers (waves × wave size), vehicles breaking ties.
        int best = 1;
        long bestLoad = -1;
        for (int l = 1; l <= Ridgeline.Game.Content.Levels.LevelTables.LevelCount; l++)
        {
            // The factor 100 ranks soldiers before vehicles: 5 waves of 8 give 4000, and 7
            // vehicles make it 4007, still below the 4100 of one soldier more. On equal loads the
            // later level wins, through the >= below.
            long load = (long)Ridgeline.Game.Content.Levels.LevelTables.number_of_waves[l] * Ridgeline.Game.Content.Levels.LevelTables.max_number_of_waves[l] * 100
                + Ridgeline.Game.Content.Levels.LevelTables.number_of_humvees[l] + Ridgeline.Game.Content.Levels.LevelTables.number_of_helis[l];
            if (load >= bestLoad) (best, bestLoad) = (l, load);
        }
        return best;
    }

    private static readonly Template NoTemplate = new("none", _ => { });

    private static string PlayOnce(HeadlessHost host, MissionObjects built, RenderList list, float seconds, string label, double buildMs, int top, JitLog? jitted)
    {
        // The start panel as a player meets it: shown in real time for a moment before the press.
        // Stepped back to back instead, the runtime never gets the quiet 100 ms it waits for after
        // the build's new code before it counts calls, and then fits counters to every method run
        // so far (thousands) in the middle of play while holding a lock the game's thread needs.
        // A fixed count of frames, each given its real time: a count read off the clock would step the
        // scene a different number of times from run to run and change the play that follows.
        var panel = Stopwatch.StartNew();
        int panelFrames = (int)Math.Round(StartPanelSeconds / FrameTime);
        for (int i = 0; i < panelFrames; i++)
        {
            Step(host, list);
            Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0, (i + 1) * FrameTime - panel.Elapsed.TotalSeconds)));
        }
        var driver = new GameObject("autoplay").AddComponent<autoplay_driver>();
        driver.start_button = built.StartButton;
        // Until the start button is pressed the scene waits behind its panel; play is timed from there.
        int guard = 0;
        while (Time.TimeScale == 0f && guard++ < 600) Step(host, list);

        int pauses0 = jitted?.Pauses ?? 0;
        double paused0 = jitted?.PausedSeconds ?? 0;
        int frames = (int)(seconds / FrameTime);
        int firstSecond = (int)(1f / FrameTime);
        int warmUp = (int)(5f / FrameTime);
        var ms = new List<double>(frames);
        var all = new List<(int frame, double ms, long bytes)>(frames);
        var cpu = new List<(int frame, double ms)>(frames);
        var own = new List<(int frame, double ms, double looking)>(frames);
        var waited = new ThreadClock.Waits[frames];
        int firstShotAt = -1;
        var happened = new Dictionary<int, string>();
        var frameTimes = new List<(DateTime from, DateTime to)>(frames);
        var created = new List<Template>(256);
        World.InstantiateProbe = t => { if (created.Count < created.Capacity) created.Add(t); };
        // Called once untimed: the bench's own code is not readied by the code warm-up, and its
        // first call was timed in the first frame that made an object (the first shot's tracer).
        World.InstantiateProbe(NoTemplate);
        created.Clear();
        var bytes = new List<long>(frames);
        int worstAt = -1;
        double worstMs = 0;
        int played = 0;
        int steadyFrames = 0, steadyAllocating = 0;
        long steadyMost = 0;
        int steadyMostAt = -1;
        for (; played < frames && !built.Gui.is_game_ended; played++)
        {
            if (_types != null) _types.Recording = _typesFrom >= 0 ? played >= _typesFrom / FrameTime : played == (int)-_typesFrom;
            _harnessBytes = 0;
            _frameTypes?.Clear();
            int createdBefore = World.Current.ObjectsCreated;
            created.Clear();
            var mark = FrameMark.Take(driver);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var startedAt = DateTime.UtcNow;
            int shotsBefore = driver.shots;
            double cpu0 = ThreadClock.Milliseconds();
            var waits0 = ThreadClock.Waited();
            _parts.Clear();
            long looking0 = driver.LookingTicks;
            long t0 = Stopwatch.GetTimestamp();
            _lastProbe = t0;
            Step(host, list);
            double frameMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            _frameLog?.Add((label, played, t0, t0 + (long)(frameMs * Stopwatch.Frequency / 1000)));
            double lookingMs = Stopwatch.GetElapsedTime(0, driver.LookingTicks - looking0).TotalMilliseconds;
            double cpuMs = ThreadClock.Milliseconds() - cpu0;
            waited[played] = ThreadClock.Waited() - waits0;
            if (shotsBefore == 0 && driver.shots > 0) firstShotAt = played;
            frameTimes.Add((startedAt, DateTime.UtcNow));
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before - _harnessBytes;
            all.Add((played, frameMs, allocated));
            if (top > 0)
            {
                string what = FrameMark.Take(driver).Since(mark, created);
                if (_partsOn && frameMs > 0.6)
                {
                    what += (what.Length > 0 ? "; " : "") + string.Create(CultureInfo.InvariantCulture,
                        $"world step {Stopwatch.GetElapsedTime(0, _stepTicks).TotalMilliseconds:0.00} ms, draw list {Stopwatch.GetElapsedTime(0, _listTicks).TotalMilliseconds:0.00}; ")
                        + "time in " + string.Join(", ", _parts.OrderByDescending(kv => kv.Value).Take(4)
                        .Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key.Name} {Stopwatch.GetElapsedTime(0, kv.Value).TotalMilliseconds:0.00}")));
                }
                if (what.Length > 0) happened[played] = what;
            }
            // The first second is the scene settling in; the first shot counts wherever it falls.
            if (played < firstSecond && played != firstShotAt) continue;
            ms.Add(frameMs);
            own.Add((played, frameMs - lookingMs, lookingMs));
            cpu.Add((played, cpuMs));
            if (played >= warmUp)
            {
                bytes.Add(allocated);
                // A steady frame: nothing was spawned, fired or blown up into a new object.
                if (World.Current.ObjectsCreated == createdBefore)
                {
                    steadyFrames++;
                    if (allocated > 0) steadyAllocating++;
                    if (allocated > steadyMost) (steadyMost, steadyMostAt) = (allocated, played);
                    if (_frameTypes != null && allocated > 0) RecordSteady(allocated);
                }
            }
            if (worstAt < 0 || frameMs > worstMs) (worstAt, worstMs) = (played, frameMs);
        }
        double ownMedian = own.Count > 0 ? own.Select(o => o.ms).OrderBy(x => x).ElementAt(own.Count / 2) : 0;
        var ownWorst = own.Count > 0 ? own.MaxBy(o => o.ms) : (-1, 0, 0);
        double lookingMost = own.Count > 0 ? own.Max(o => o.looking) : 0;
        var sorted = ms.OrderBy(x => x).ToList();
        double median = sorted.Count > 0 ? sorted[sorted.Count / 2] : 0;
        double worst = sorted.Count > 0 ? sorted[^1] : 0;
        double p99 = sorted.Count > 0 ? sorted[(int)(sorted.Count * 0.99)] : 0;
        double cpuMedian = cpu.Count > 0 ? cpu.Select(c => c.ms).OrderBy(x => x).ElementAt(cpu.Count / 2) : 0;
        var cpuWorst = cpu.Count > 0 ? cpu.MaxBy(c => c.ms) : (-1, 0);
        double perFrame = bytes.Count > 0 ? bytes.Average() : 0;
        long medianBytes = bytes.Count > 0 ? bytes.OrderBy(b => b).ElementAt(bytes.Count / 2) : 0;
        long maxBytes = bytes.Count > 0 ? bytes.Max() : 0;
        int allocatingFrames = bytes.Count(b => b > 0);
        World.InstantiateProbe = null;
        var cpuOf = cpu.ToDictionary(c => c.frame, c => c.ms);
        var ownOf = own.ToDictionary(o => o.frame, o => o.ms);
        if (jitted != null) Thread.Sleep(500); // the runtime's events arrive a little late
        string Line((int frame, double ms, long bytes) f) => string.Create(CultureInfo.InvariantCulture,
            $"\n    #{f.frame,-5} {f.ms,6:0.0} ms (CPU {cpuOf.GetValueOrDefault(f.frame):0.0}, game's own {ownOf.GetValueOrDefault(f.frame):0.0}) {f.bytes / 1024,6} KB  {happened.GetValueOrDefault(f.frame, "")}")
            + (waited[f.frame] == default ? "" : $"\n          thread: {waited[f.frame]}")
            + (jitted == null ? "" : JitLines(jitted, frameTimes[f.frame].from, frameTimes[f.frame].to));
        string held = jitted == null ? "" : string.Create(CultureInfo.InvariantCulture,
            $"  the runtime held its recompiling back {jitted.Pauses - pauses0} times in play ({jitted.PausedSeconds - paused0:0.0} s in all), for methods first called then\n");
        string cpuLine = !ThreadClock.Available ? "" : string.Create(CultureInfo.InvariantCulture,
            $"  the same frames in CPU time of the game's thread (the frame's own work, apart from waits for a core): median {cpuMedian:0.000} ms, worst {cpuWorst.ms:0.000} ms (frame {cpuWorst.frame}, {cpuWorst.ms / Math.Max(cpuMedian, 1e-9):0.0}x)\n");
        string worstFrames = top <= 0 ? "" : "\n  slowest frames (what happened in them):" + string.Concat(all.OrderByDescending(f => f.ms).Take(top).Select(Line))
            + "\n  slowest in the game's own work:" + string.Concat(all.Where(f => ownOf.ContainsKey(f.frame)).OrderByDescending(f => ownOf[f.frame]).Take(top).Select(Line))
            + "\n  most allocating frames:" + string.Concat(all.OrderByDescending(f => f.bytes).Take(top).Select(Line));
        return string.Create(CultureInfo.InvariantCulture,
            $"play level {GameManager.level_no} ({label}): scene build {buildMs:0.0} ms; {played} frames, {driver.shots} shots, kills {GameManager.soldier_killed}" +
            $"{(built.Gui.is_game_ended ? (built.Gui.game_status ? ", won" : ", lost") : "")}\n" +
            $"  frame after the first second (and the first shot, frame {firstShotAt}): median {median:0.000} ms, p99 {p99:0.000} ms, worst {worst:0.000} ms (frame {worstAt}, {worst / Math.Max(median, 1e-9):0.0}x the median)\n" +
            $"{cpuLine}" +
            $"  the game's own work in those frames (the autoplay harness's search for targets, up to {lookingMost:0.000} ms of a frame, left out): median {ownMedian:0.000} ms, worst {ownWorst.ms:0.000} ms (frame {ownWorst.frame}, {ownWorst.ms / Math.Max(ownMedian, 1e-9):0.0}x)\n" +
            $"{held}" +
            $"  allocated by the game after 5 s of play (the autoplay harness's own left out): median {medianBytes} bytes per frame, {perFrame:0.0} on average (spawns, kills, effects), most in one frame {maxBytes} bytes; {bytes.Count - allocatingFrames} of {bytes.Count} frames allocated nothing\n" +
            $"  steady frames (after 5 s, no object created in the frame): {steadyAllocating} of {steadyFrames} allocated anything, most in one {steadyMost} bytes{(steadyMostAt >= 0 ? $" (frame {steadyMostAt})" : "")}") + worstFrames;
    }

    /// <summary>A slow frame's compiles and runtime events, and how many methods it called for the first time.</summary>
    private static string JitLines(JitLog jitted, DateTime from, DateTime to)
    {
        var lines = jitted.Between(from, to).Take(12).Select(n => "\n          " + (n.StartsWith('(') ? "" : "jit ") + n);
        int first = jitted.FirstCallsBetween(from, to);
        if (first == 0) return string.Concat(lines);
        var named = string.Join(", ", jitted.FirstCalledBetween(from, to, 6));
        return string.Concat(lines) + $"\n          {first} methods called for the first time: {named}{(first > 6 ? ", ..." : "")}";
    }

    /// <summary>
    /// Splits a steady frame's bytes over the parts the probe saw and books the rest under a line
    /// of its own. With 500 bytes allocated and parts of 320 and 80, the remaining 100 go to the
    /// line without a probe.
    /// </summary>
    private static void RecordSteady(long allocated)
    {
        long covered = 0;
        foreach (var (k, b) in _frameTypes!)
        {
            covered += b;
            Add((k.start ? "Start of " : "") + (k.type.FullName ?? k.type.Name), b);
        }
        if (allocated - covered > 0) Add("(no probe: the frame's own work, the host)", allocated - covered);

        static void Add(string key, long b)
        {
            var v = _steady.GetValueOrDefault(key);
            // A part has one key per frame in _frameTypes, so adding 1 here counts frames and not
            // calls.
            _steady[key] = (v.bytes + b, v.frames + 1);
        }
    }

    /// <summary>
    /// One frame as the bench counts it. It leaves the times of its two halves in _stepTicks and
    /// _listTicks, which hold the latest frame only, and adds the draw list's bytes to ListBytes,
    /// which runs on over all runs.
    /// </summary>
    private static void Step(HeadlessHost host, RenderList list)
    {
        long stepped = Stopwatch.GetTimestamp();
        host.Step();
        // A drawn frame also builds the draw list: include it, as the window does.
        long before = GC.GetAllocatedBytesForCurrentThread();
        long listing = Stopwatch.GetTimestamp();
        _stepTicks = listing - stepped;
        list.Build(World.Current);
        _listTicks = Stopwatch.GetTimestamp() - listing;
        long listed = GC.GetAllocatedBytesForCurrentThread() - before;
        ListBytes += listed;
        // The list is built outside the host's step, so its bytes are entered by hand;
        // RecordSteady would otherwise count them as work without a probe.
        if (listed > 0 && _frameTypes != null) _frameTypes[(typeof(RenderList), false)] = _frameTypes.GetValueOrDefault((typeof(RenderList), false)) + listed;
    }

    /// <summary>Bytes the draw list builds allocated (reported with the probe).</summary>
    internal static long ListBytes;
    // --frame-log: each played frame's start and end on the monotonic clock, written at the end
    // (kept in memory until then so that it costs the frames nothing), to match a profiler's
    // samples to frames (scripts/frame-profile.py).
    private static List<(string label, int frame, long from, long to)>? _frameLog;

    /// <summary>Counters read around one frame: what the runtime and the mission did in it.</summary>
    private readonly record struct FrameMark(long Jitted, TimeSpan JitTime, int Gen0, int Gen1, int Gen2, TimeSpan Paused,
        float TimeScale, bool KillCamera, int Shots, int Objects, int Kills)
    {
        /// <summary>
        /// The JIT figures are for the calling thread, so Take must run on the thread that steps
        /// the game; methods compiled on workers do not appear.
        /// </summary>
        public static FrameMark Take(autoplay_driver driver) => new(
            System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true), System.Runtime.JitInfo.GetCompilationTime(currentThread: true),
            GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration(),
            Time.TimeScale, Ridgeline.Game.Weapon.golden_effect_controller.is_golden_bullet, driver.shots,
            World.Current.Objects.Count, GameManager.soldier_killed);

        /// <summary>
        /// Called on the later mark with the earlier one as b. The result is empty when nothing
        /// changed, and PlayOnce then records nothing for the frame.
        /// </summary>
        public string Since(FrameMark b, List<Template> created)
        {
            var parts = new List<string>();
            if (Jitted != b.Jitted) parts.Add(string.Create(CultureInfo.InvariantCulture, $"JIT {Jitted - b.Jitted} methods {(JitTime - b.JitTime).TotalMilliseconds:0.0} ms"));
            // A collection also raises the counts of the generations below it, so the test goes
            // from the highest down and names one: a gen2 collection changes all three counts but
            // is reported as gen2 alone.
            if (Gen2 != b.Gen2) parts.Add("GC gen2");
            else if (Gen1 != b.Gen1) parts.Add("GC gen1");
            else if (Gen0 != b.Gen0) parts.Add("GC gen0");
            if (Paused != b.Paused) parts.Add(string.Create(CultureInfo.InvariantCulture, $"GC pause {(Paused - b.Paused).TotalMilliseconds:0.0} ms"));
            if (KillCamera && !b.KillCamera) parts.Add("kill camera starts");
            if (!KillCamera && b.KillCamera) parts.Add("kill camera ends");
            // Changes of 0.05 or less are passed over: 1 to 0.97 says nothing, 1 to 0.3 gives
            // "time scale 1->0.3".
            if (MathF.Abs(TimeScale - b.TimeScale) > 0.05f) parts.Add(string.Create(CultureInfo.InvariantCulture, $"time scale {b.TimeScale:0.##}->{TimeScale:0.##}"));
            if (Shots != b.Shots) parts.Add(Shots - b.Shots == 1 && b.Shots == 0 ? "first shot" : $"{Shots - b.Shots} shot");
            if (Kills != b.Kills) parts.Add($"{Kills - b.Kills} killed");
            // Equal names are put together: three templates named crate become "3xcrate", a single
            // one just its name.
            if (created.Count > 0)
                parts.Add("created " + string.Join(" ", created.GroupBy(t => t.Name).Select(g => g.Count() == 1 ? g.Key : $"{g.Count()}x{g.Key}")));
            // This is the net change: one object added and one removed in the same frame cancel
            // out and leave no entry.
            if (Objects != b.Objects) parts.Add($"objects {b.Objects}->{Objects}");
            return string.Join(", ", parts);
        }
    }
}
