/*
 * Drives enemy_spawner frame by frame through waves, vehicles, rocket counts and landing spots,
 * using probe vehicles and target figures in place of real enemies. Field lays out a level-1
 * battlefield, and the tests then step the host and count what appeared. Frame counts matter: with
 * nobody alive the first wave opens on the fifth frame, after which soldiers arrive one per frame.
 * Random results are fixed by GameRandom.Script, whose values are used in order: humvee start,
 * helicopter start, then wave size. The level, preferences and rocket total are static, so they
 * are set after the host is created and before the spawner.
 */
using Ridgeline.Engine;
using System.Numerics;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Tests.Mission;
using static Ridgeline.Game.Tests.Mission.MissionFixture;

namespace Ridgeline.Game.Tests.Spawner;

public class EnemySpawnerTests
{
    /// <summary>
    /// Both vehicle kinds carry the same tag, so the tests tell them apart by the object names
    /// given here.
    /// </summary>
    private static readonly Template Heli = Vehicle("heli", Tags.Enemy);
    private static readonly Template Humvee = Vehicle("humvee", Tags.Enemy);
    /// <summary>
    /// Spawn ids of five soldiers over three start positions: the index wraps after 2, giving 0, 1,
    /// 2, 0, 1.
    /// </summary>
    private static readonly int[] expected = new[] { 0, 1, 2, 0, 1 };
    private static readonly int[] sourceArray = new[] { 0, 1, 2, 0, 1 };
    /// <summary>
    /// This and the next two arrays hold helicopter and humvee totals after waves one, two and
    /// three, with 2 helicopters and 5 humvees owed: 1 and 1, 2 and 2, then 2 and 5 as the last
    /// wave brings the remaining three humvees.
    /// </summary>
    private static readonly int[] expectedArray = new[] { 1, 1 };
    private static readonly int[] expectedArray0 = new[] { 2, 2 };
    private static readonly int[] expectedArray1 = new[] { 2, 5 };
    /// <summary>
    /// Helicopter start ids when the first is 1 of two points: 1, then wrapping to 0.
    /// </summary>
    private static readonly int[] expectedArray2 = new[] { 1, 0 };
    /// <summary>
    /// Humvee start ids when the first is 1 of three points: 1, 2, wrapping to 0, then 1.
    /// </summary>
    private static readonly int[] expectedArray3 = new[] { 1, 2, 0, 1 };
    /// <summary>
    /// Vehicle tables for the rocket test, indexed by level: level 1 has one helicopter here and
    /// two humvees in the next array, three rockets in all. With three entries, levels from 3 up
    /// fall outside.
    /// </summary>
    private static readonly int[] build = new[] { 0, 1, 0 };
    private static readonly int[] buildArray = new[] { 0, 2, 0 };
    /// <summary>
    /// Level tables for the bootstrap test, read at index 1: three waves here, a wave-size bound of
    /// 6 next, and two of each vehicle in the last.
    /// </summary>
    private static readonly int[] buildArray0 = new[] { 0, 3 };
    private static readonly int[] buildArray1 = new[] { 0, 6 };
    private static readonly int[] buildArray2 = new[] { 0, 2 };

    /// <summary>A level-1 battlefield: environment with start positions, vehicle start points and a spawner.</summary>
    private static enemy_spawner Field(int positions, int waves, int maxWave = 5, int helis = 0, int humvees = 0,
        bool vehicleTemplates = true, bool withHud = true)
    {
        // Clears saved rockets, so max_rockets depends only on the vehicle counts passed in.
        Prefs.Store = new MemoryPreferenceStore();
        GameManager.level_no = 1;
        if (withHud) Hud();
        Component.Instantiate(Environment("env", positions));
        VehicleStarts(Tags.heli_spawn_pos, 2);
        VehicleStarts(Tags.humvee_spawn_pos, 3);
        enemy_spawner spawner = null!;
        // Construct holds back the spawner's creation calls until the block ends. Without it they
        // would run inside AddComponent, before the tables below are filled. The HUD, environment
        // and vehicle points are already in the world by then.
        World.Current.Construct(() =>
        {
            var obj = new GameObject("enemy_spawner") { Tag = Tags.enemy_spawner };
            spawner = obj.AddComponent<enemy_spawner>();
            spawner.enemy_soldier_template = Figure;
            // The tables are indexed by level number, so entry 0 is padding and level 1 reads the
            // second entry.
            spawner.number_of_waves = new[] { 0, waves };
            spawner.max_number_of_waves = new[] { 0, maxWave };
            spawner.number_of_helis = new[] { 0, helis };
            spawner.number_of_humvees = new[] { 0, humvees };
            if (vehicleTemplates)
            {
                spawner.heli_template = Heli;
                spawner.humvee_template = Humvee;
            }
        });
        return spawner;
    }

    private static VehicleProbe[] Vehicles(string name) =>
        World.Current.FindObjectsOfType<VehicleProbe>().Where(v => v.Name == name).ToArray();

    /// <summary>
    /// The size is 1 + floor(draw × (bound - 1)), then kept within 2 to 10: a bound of 8 with a
    /// draw of 0.5 gives 1 + floor(3.5) = 4.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5, 2)]   // a draw from [1, 1) is 1, raised to 2
    [InlineData(2, 0.0, 2)]
    [InlineData(20, 0.99, 10)] // 19 is cut to 10
    [InlineData(8, 0.5, 4)]
    public void Wave_sizes_are_drawn_below_the_level_bound_and_kept_within_two_to_ten(int bound, double draw, int expected)
    {
        using var host = new HeadlessHost();
        var spawner = Field(positions: 3, waves: 1, maxWave: bound);
        GameRandom.Script(0.0, 0.0, draw); // humvee start, helicopter start, wave size
        host.Step(4);
        Assert.False(spawner.can_gen_enemies);
        host.Step();
        Assert.True(spawner.can_gen_enemies);
        Assert.Equal(expected, spawner.number_to_generate);
        // Runs one frame more than the wave needs, so a soldier too many would show up in the
        // count.
        host.Step(expected + 1);
        Assert.Equal(expected, Living().Length);
    }

    [Fact]
    public void Soldiers_appear_one_per_frame_at_wrapping_start_positions_alarmed_and_with_those_spawn_ids()
    {
        using var host = new HeadlessHost();
        Field(positions: 3, waves: 1, maxWave: 10);
        GameRandom.Script(0.0, 0.0, 0.5); // wave of 1 + floor(0.5 × 9) = 5
        host.Step(5);
        for (int made = 1; made <= 5; made++)
        {
            host.Step();
            Assert.Equal(made, Living().Length);
        }
        var soldiers = Living().Select(s => s.GetComponent<target_figure>()!).ToArray();
        Assert.Equal(expected, soldiers.Select(s => s.spawn_id));
        // The markers are children of the environment, so its position is added to their local
        // offsets to get the expected world positions.
        var env = GameObject.FindWithTag(Tags.env)!.Transform.Position;
        Assert.Equal(sourceArray.Select(i => env + StartPosition(i)), soldiers.Select(s => s.Transform.Position));
        Assert.All(soldiers, s => Assert.True(s.is_alarmed));
    }

    [Fact]
    public void A_wave_opens_only_when_no_soldier_is_alive_and_plays_the_wave_line()
    {
        using var host = new HeadlessHost();
        var spawner = Field(positions: 3, waves: 2);
        var voice = Probe(Tags.interactive_sound);
        // One soldier placed by hand holds the first wave back. Sixty frames is well past the
        // fifth, when it would otherwise open.
        Component.Instantiate(Figure);
        host.Step(60);
        Assert.False(spawner.can_gen_enemies);
        Assert.Equal(0, voice.Count(Messages.play_wave_sound));

        // With the opening wait long over, the wave must start on the very next frame, and its
        // voice line must play once.
        KillAll();
        host.Step();
        Assert.True(spawner.can_gen_enemies);
        Assert.Equal(1, voice.Count(Messages.play_wave_sound));
    }

    [Fact]
    public void A_vehicle_of_each_kind_follows_each_wave_and_all_still_owed_go_with_the_last()
    {
        using var host = new HeadlessHost();
        var spawner = Field(positions: 3, waves: 3, helis: 2, humvees: 5);

        int[] Counts() => new[] { Vehicles("heli").Length, Vehicles("humvee").Length };
        host.StepUntil(() => spawner.current_wave == 1, 200);
        Assert.Equal(expectedArray, Counts());
        Assert.False(GameManager.waves_completed);

        // The next wave cannot open while a soldier lives, so each wave is cleared before waiting
        // for the following one.
        KillAll();
        host.StepUntil(() => spawner.current_wave == 2, 200);
        Assert.Equal(expectedArray0, Counts());

        KillAll();
        host.StepUntil(() => spawner.current_wave == 3, 200);
        Assert.True(GameManager.waves_completed);
        Assert.Equal(expectedArray1, Counts());

        // Another 200 frames must add nothing: once the last wave has gone, no vehicle is owed.
        host.Step(200);
        Assert.Equal(expectedArray1, Counts());
        Assert.True(spawner.waves_completed);
    }

    [Fact]
    public void Vehicles_take_consecutive_start_points_from_a_random_one_and_learn_their_ids()
    {
        using var host = new HeadlessHost();
        var spawner = Field(positions: 3, waves: 1, helis: 2, humvees: 4);
        // The draws scale to floor(0.4 × 3) = 1 and floor(0.6 × 2) = 1. As the only wave is also
        // the last, all six vehicles are sent with it.
        GameRandom.Script(0.4, 0.6, 0.0); // humvee start 1 of 3, helicopter start 1 of 2, wave of 2
        host.StepUntil(() => spawner.current_wave == 1, 200);

        Assert.Equal(expectedArray2, Vehicles("heli").Select(v => v.spawn_id));
        // The two kinds learn their ids by different messages: helicopters through my_spawn_id and
        // humvees through set_spawn_id, which alone raises the probe's flag.
        Assert.All(Vehicles("heli"), v => Assert.False(v.via_set_spawn_id));
        Assert.Equal(expectedArray3, Vehicles("humvee").Select(v => v.spawn_id));
        Assert.All(Vehicles("humvee"), v => Assert.True(v.via_set_spawn_id));
    }

    [Fact]
    public void A_level_without_waves_is_released_at_the_first_frame_and_sends_no_vehicle()
    {
        using var host = new HeadlessHost();
        // Two of each vehicle are configured, yet none may come: vehicles are sent after waves,
        // and there are none.
        var spawner = Field(positions: 3, waves: 0, helis: 2, humvees: 2);
        host.Step();
        Assert.True(GameManager.waves_completed);
        host.Step(60);
        Assert.Empty(Living());
        Assert.Empty(World.Current.FindObjectsOfType<VehicleProbe>());
    }

    [Fact]
    public void Missing_vehicle_templates_are_skipped_with_a_debug_line_and_still_counted()
    {
        using var host = new HeadlessHost();
        var spawner = Field(positions: 3, waves: 1, helis: 1, humvees: 2, vehicleTemplates: false);
        host.StepUntil(() => spawner.current_wave == 1, 200);

        // The tallies reach the level's full numbers although nothing was instantiated, so absent
        // templates do not leave vehicles owed.
        Assert.Equal(1, spawner.heli_generated);
        Assert.Equal(2, spawner.humvee_generated);
        Assert.Empty(World.Current.FindObjectsOfType<VehicleProbe>());
        Assert.Contains(host.Log.Lines, l => l.Contains("no helicopter template"));
        Assert.Contains(host.Log.Lines, l => l.Contains("no humvee template"));
    }

    /// <summary>
    /// At level 1 the tables give 1 + 2 = 3, and four saved make 7. Level 5 is outside the
    /// three-entry tables, so a fallback of 3 plus two saved gives 5.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 3)]
    [InlineData(1, 4, 7)]
    [InlineData(5, 2, 5)] // level beyond the vehicle tables: 3 + saved
    public void Rockets_are_the_level_vehicles_plus_the_saved_ones(int level, int saved, int expected)
    {
        using var host = new HeadlessHost();
        Prefs.Store = new MemoryPreferenceStore();
        // With nothing saved the key is left unset, so the HasKey check below shows that the
        // spawner writes it itself.
        if (saved > 0) Prefs.SetInt(PrefKeys.saved_missiles, saved);
        GameManager.level_no = level;
        var (_, gui, _) = Hud();
        // Tables are authored before the creation calls run, as in a scene.
        World.Current.Construct(() =>
        {
            var spawner = new GameObject("enemy_spawner").AddComponent<enemy_spawner>();
            spawner.number_of_helis = build;
            spawner.number_of_humvees = buildArray;
        });

        Assert.Equal(expected, enemy_spawner.max_rockets);
        // The HUD is given the level's own rockets only, without the saved ones.
        Assert.Equal(expected - saved, gui.total_level_rockets);
        Assert.True(Prefs.HasKey(PrefKeys.saved_missiles));
        Assert.Equal(level >= 3 ? 1 : 0, host.Log.Count("problem is with the level number and array in enemy_spawner"));
    }

    [Fact]
    public void Without_a_hud_the_spawner_says_so_and_still_counts_rockets()
    {
        using var host = new HeadlessHost();
        Field(positions: 3, waves: 1, helis: 1, humvees: 1, withHud: false);
        // Checked before any frame is stepped: the message and the rocket total both come from the
        // spawner's creation calls.
        Assert.Equal(1, host.Log.Count("enemy spawner::: issue in finding ingamegui script"));
        Assert.Equal(2, enemy_spawner.max_rockets);
    }

    [Fact]
    public void A_level_beyond_the_wave_size_table_draws_a_bound_of_ten_to_fourteen()
    {
        using var host = new HeadlessHost();
        var spawner = Field(positions: 3, waves: 1);
        // Cuts the table to its padding entry, so level 1 has no bound and the fallback must be
        // drawn.
        spawner.max_number_of_waves = new[] { 0 };
        // The third value now picks the bound itself: 10 + floor(0.99 × 5) = 14.
        GameRandom.Script(0.0, 0.0, 0.99);
        // Start has not run yet: the table is read before the first frame.
        host.Step();
        Assert.Equal(14, spawner.max_of_wave);
        Assert.Equal(1, host.Log.Count("maximum number of waves is not defined in aray"));
    }

    [Fact]
    public void With_no_first_enemies_the_first_wave_opens_on_the_fifth_frame()
    {
        using var host = new HeadlessHost();
        var spawner = Field(positions: 3, waves: 1);
        host.Step(4);
        Assert.False(spawner.can_gen_enemies);
        host.Step();
        Assert.True(spawner.can_gen_enemies);
    }

    [Fact]
    public void The_timed_vehicle_calls_send_one_vehicle_per_interval()
    {
        using var host = new HeadlessHost();
        var spawner = Field(positions: 3, waves: 5, helis: 2, humvees: 1);
        Component.Instantiate(Figure); // keeps the first wave from opening
        host.Step();
        spawner.invoke_heli();
        spawner.invoke_humvees();
        // Each vehicle gets its own delayed call: two helicopters and one humvee.
        Assert.Equal(3, World.Current.PendingDelayedCalls);
        // The humvee is due within 10.1 s and no helicopter is; both helicopters follow by 24.2 s.
        // The intervals therefore differ by kind.
        host.StepSeconds(10.1f);
        Assert.Single(Vehicles("humvee"));
        Assert.Empty(Vehicles("heli"));
        host.StepSeconds(14.1f);
        Assert.Equal(2, Vehicles("heli").Length);
        // Vehicles sent on the timer do not enter the tally kept for the waves.
        Assert.Equal(0, spawner.heli_generated);
    }

    [Fact]
    public void A_spawner_created_before_the_bootstrap_follows_the_level_the_bootstrap_built()
    {
        using var host = new HeadlessHost();
        Prefs.Store = new MemoryPreferenceStore();
        GameManager.level_no = 9; // beyond the last environment: the bootstrap builds level 1
        var (_, gui, _) = Hud();
        enemy_spawner spawner = null!;
        World.Current.Construct(() =>
        {
            // The spawner is created ahead of the bootstrap, while the level is still 9 and beyond
            // its two-entry tables.
            spawner = new GameObject("enemy_spawner") { Tag = Tags.enemy_spawner }.AddComponent<enemy_spawner>();
            spawner.number_of_waves = buildArray0;
            spawner.max_number_of_waves = buildArray1;
            spawner.number_of_helis = buildArray2;
            spawner.number_of_humvees = buildArray2;
            var starter = new GameObject("game_starter").AddComponent<game_starter>();
            starter.env_array = new Template?[] { null, Environment("env_1", 3) };
            starter.env_array_pos = new[] { Pose.At(0f, 0f, 0f), Pose.At(0f, 0f, 0f) };
        });
        host.Step();

        Assert.Equal(1, spawner.level_no);
        // These are the entries for level 1, with 2 + 2 = 4 rockets, so the spawner must take up
        // the level after the bootstrap has corrected it.
        Assert.Equal((3, 6, 4), (spawner.max_waves, spawner.max_of_wave, enemy_spawner.max_rockets));
        Assert.Equal(4, gui.total_level_rockets);
        Assert.Equal(3, spawner.max_start_pos);
    }

    [Theory]
    [InlineData(0, 1)] // behind the wall: the next start in sight
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void A_paratrooper_drops_onto_a_start_the_vantage_can_see(int wanted, int expected)
    {
        using var host = new HeadlessHost();
        var spawner = Field(positions: 3, waves: 1);
        var eye = new GameObject("vantage") { Tag = Tags.MainCamera };
        eye.AddComponent<Camera>();
        eye.Transform.Position = new Vector3(0f, 2f, 0f);
        // A wall halfway to start 0 (at x 0, z 50); starts 1 and 2 lie wide of it.
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(0f, 2f, 25f);
        // The wall covers x from -2 to 2 and y from -1 to 5. The line from the eye to start 0
        // crosses it at x 0, y 1, while the line to start 1 passes at x 5 and stays clear.
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 6f, 1f);
        host.Step();
        Assert.Equal(expected, spawner.LandingInSight(wanted));

        // With every start hidden the wave's own start is kept.
        wall.GetComponent<BoxCollider>()!.Size = new Vector3(200f, 40f, 1f);
        host.Step();
        Assert.Equal(wanted, spawner.LandingInSight(wanted));
    }

    /// <summary>
    /// The behaviours only the first paratrooper, vehicle, enemy bullet and rocket bring, and the first
    /// spent case's, are readied on the mission's asset worker while the game's thread builds the scene:
    /// readying must make nothing the world sees and draw no random number, or the battle after it
    /// would play out differently.
    /// </summary>
    [Theory]
    [InlineData("first spawns")]
    [InlineData("first case")]
    public async Task Readying_on_the_asset_worker_leaves_the_world_and_the_random_draws_untouched(string what)
    {
        using var host = new HeadlessHost();
        Field(positions: 3, waves: 1);
        host.Step();
        // Counted after the first frame, so objects the scene makes on starting are not blamed on
        // the readying.
        int objects = World.Current.ObjectsCreated;
        GameRandom.Seed(90);
        float first = GameRandom.Range(0f, 1f);

        // Reseeding replays the same sequence. A single draw taken during the readying would shift
        // it, and the next value would no longer equal the first.
        GameRandom.Seed(90);
        // Runs on a thread-pool thread and is awaited, so an exception thrown while readying fails
        // the test here.
        await Task.Run(what == "first spawns" ? Game.Content.EnemyTemplates.PrepareFirstSpawns : Game.Content.Rifles.RifleModels.PrepareCase);

        Assert.Equal(first, GameRandom.Range(0f, 1f));
        Assert.Equal(objects, World.Current.ObjectsCreated);
        Assert.Empty(World.Current.FindObjectsOfType<enemy_controller>());
        Assert.Empty(host.Log.Errors);
    }
}
