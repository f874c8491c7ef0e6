using System.Diagnostics;
using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Content;
using Ridgeline.Game.Content.Levels;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;

namespace Ridgeline.Bench;

/// <summary>
/// Headless cost of a frame with the whole enemy out at once: the heaviest level that has
/// vehicles, birds and paratroopers, started, with every vehicle the level sends released at
/// once, a wave with its paratroopers dropped in, the birds circling and everyone firing at a
/// player who cannot die. Frames are timed after the field has settled (vehicles in position,
/// paratroopers landed):
///   dotnet run -c Release --project bench/Ridgeline.Bench -- enemies [--level N] [--seconds S]
/// </summary>
internal static class EnemyBench
{
    private const float FrameTime = 1f / 60f;
    public const double GoalMs = 0.5;

    public static int Run(string[] args)
    {
        int level = Heaviest();
        float seconds = 10f, settle = 20f;
        var without = new HashSet<string>();
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--level": level = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = float.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--settle": settle = float.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                // Leaves a kind out, to see what each costs: vehicles, soldiers or birds.
                case "--without": without.Add(args[i + 1]); break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; use --level N, --seconds S, --settle S, --without vehicles|soldiers|birds");
                    return 2;
            }
        }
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
        host.LoadScene(SceneNames.mission);
        built!.Starter.start_the_game();
        host.Step();
        // A player who cannot die keeps every shooter busy for the whole run.
        built.Player.overall_damage = -1e9f;
        var spawner = built.Spawner;
        if (without.Contains("vehicles")) spawner.humvee_template = spawner.heli_template = null;
        while (spawner.humvee_generated < built.Manager.max_humvee) { spawner.make_humvee(); spawner.humvee_generated++; }
        while (spawner.heli_generated < built.Manager.max_heli) { spawner.make_heli(); spawner.heli_generated++; }
        foreach (var s in GameObject.FindGameObjectsWithTag(Tags.enemy_soldier))
            if (without.Contains(s.Name == "bird" ? "birds" : "soldiers")) Ridgeline.Engine.Component.Destroy(s);
        if (without.Contains("soldiers")) spawner.enemy_soldier_template = spawner.paratrooper_template = null;
        // Every soldier and bird alarmed, so all of them fight.
        Messaging.SendToAllTagged(Tags.enemy_soldier, Messages.start_shooting, null, SendMessageOptions.DontRequireReceiver);
        // The first wave, paratroopers and all, comes in over the first enemies instead of after them.
        spawner.min_enemies = 100;
        var list = new RenderList();
        for (int i = 0; i < (int)(settle / FrameTime); i++)
        {
            host.Step();
            list.Build(World.Current);
            // Birds that come in to strike are sent up again so the run keeps them in the air.
            if (Time.TimeScale != 1f) Time.TimeScale = 1f;
            // One wave is enough: the rest would wait for the field to clear.
            if (spawner.current_wave >= 1) spawner.min_enemies = 0;
        }
        string census = Census();
        var ms = new List<double>();
        // Processor time beside the wall clock: on a machine shared with other work the wall clock
        // counts the waits for a core, the processor time only what the frames used.
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        for (int i = 0; i < (int)(seconds / FrameTime) && !built.Gui.is_game_ended; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            list.Build(World.Current);
            ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (Time.TimeScale != 1f) Time.TimeScale = 1f;
        }
        double cpuPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds / Math.Max(1, ms.Count);
        ms.Sort();
        double median = ms.Count > 0 ? ms[ms.Count / 2] : 0, p95 = ms.Count > 0 ? ms[(int)(ms.Count * 0.95)] : 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"enemies level {level}{(without.Count > 0 ? " without " + string.Join(", ", without) : "")}: {census}\n  headless frame (step and draw list), {ms.Count} frames: median {median:0.000} ms, p95 {p95:0.000} ms (goal {GoalMs} ms: {(median <= GoalMs ? "met" : "not met")}); processor time {cpuPerFrame:0.000} ms a frame on average"));
        Console.WriteLine(problems == 0 ? "log: no warnings or errors" : $"log: {problems} warnings or errors (above)");
        return 0;
    }

    private static string Census()
    {
        int Named(string name) => World.Current.Objects.Count(o => !o.IsDestroyed && o.Name == name && !o.CompareTag(Tags.dead_soldier));
        return $"alive at the timing: {Named("assault_soldier")} assault, {Named("rifleman")} riflemen, {Named("paratrooper")} paratroopers, " +
               $"{Named("bird")} birds, {Named("humvee")} humvees, {Named("helicopter")} helicopters, " +
               $"{Named("enemy_bullet") + Named("enemy_rocket")} projectiles in flight";
    }

    /// <summary>The level with birds and paratroopers that sends the most vehicles and soldiers.</summary>
    private static int Heaviest()
    {
        int best = 1;
        long bestLoad = -1;
        for (int l = 1; l <= LevelTables.LevelCount; l++)
        {
            if (AirborneTables.birds_of_level[l] == 0 || AirborneTables.paratroopers_per_wave[l] == 0) continue;
            long load = (LevelTables.number_of_humvees[l] + LevelTables.number_of_helis[l]) * 1000L
                + LevelTables.max_number_of_waves[l] * 10L + AirborneTables.paratroopers_per_wave[l];
            if (load >= bestLoad) (best, bestLoad) = (l, load);
        }
        return best;
    }
}
