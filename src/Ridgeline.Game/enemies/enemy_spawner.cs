using System.Numerics;
using System.Runtime.CompilerServices;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Enemies;

/// <summary>
/// Releases the level's waves: waits until no soldier is alive, creates a wave of 2 to 10
/// soldiers one per frame at the environment's start positions, then sends the vehicles owed;
/// every remaining vehicle goes out with the last wave. Also sets the mission's rocket allowance.
/// </summary>
public class enemy_spawner : Component
{
    /// <summary>Rockets for this mission: the level's vehicles plus the saved ones.</summary>
    public static int max_rockets;

    public const int MinWaveSize = 2, MaxWaveSize = 10;
    /// <summary>Frames before the first look for an empty field.</summary>
    public const int FirstCheckFrame = 5;
    public const int FallbackRockets = 3;

    public int[] number_of_waves = Array.Empty<int>();
    public Template? enemy_soldier_template;
    public int min_enemies;
    public array_start_pos? start_positions_script;
    public int counter;
    public bool can_gen_enemies;
    public int number_to_generate;
    public int start_rand;
    public int max_start_pos;
    public bool waves_completed;
    public int current_wave;
    public int max_waves;
    public int level_no;
    public Template? humvee_template;
    public int[] number_of_humvees = Array.Empty<int>();
    public class_of_trans? start_pos_script;
    public int max_humvee_start_pos;
    public int humvee_rand_pos;
    public int humvee_generated;
    public int[] number_of_helis = Array.Empty<int>();
    public class_of_trans? heli_start_pos;
    public int max_heli_start_pos;
    public int ran_heli_start_pos;
    public int heli_generated;
    public Template? heli_template;
    public int[] max_number_of_waves = Array.Empty<int>();
    public int max_of_wave;
    public InGameGUI? gui_script;
    /// <summary>Per level: how many of each wave's soldiers come down by parachute (the wave's last ones).</summary>
    public int[] paratroopers_per_wave = Array.Empty<int>();
    public Template? paratrooper_template;
    public int paratroopers_to_generate;

    private bool _warnedNoTemplate, _warnedNoPositions;

    protected override void Awake()
    {
        level_no = GameManager.level_no == 0 ? 1 : GameManager.level_no;
        CountRockets();
    }

    /// <summary>The mission's rocket allowance: the level's vehicles, then the saved rockets on top.</summary>
    private void CountRockets()
    {
        if (level_no >= 0 && level_no < number_of_helis.Length && level_no < number_of_humvees.Length)
            max_rockets = number_of_helis[level_no] + number_of_humvees[level_no];
        else
        {
            max_rockets = FallbackRockets;
            Log.Debug("problem is with the level number and array in enemy_spawner");
        }
        if (!Prefs.HasKey(PrefKeys.saved_missiles)) Prefs.SetInt(PrefKeys.saved_missiles, 0);
        var hud = GameObject.FindWithTag(Tags.ingamegui);
        if (hud != null)
        {
            gui_script = hud.GetComponent<InGameGUI>();
            if (gui_script != null) gui_script.total_level_rockets = max_rockets;
        }
        else Log.Debug("enemy spawner::: issue in finding ingamegui script");
        max_rockets += Prefs.GetInt(PrefKeys.saved_missiles, 0);
    }

    /// <summary>
    /// About as many effects as this level's fight shows at once (made ready before play): a few
    /// for shots, blood and blasts, and the smoke of a burning wreck or a rocket trail per vehicle.
    /// </summary>
    private int EffectsAtOnce()
    {
        int vehicles = 0;
        if (level_no >= 0 && level_no < number_of_humvees.Length) vehicles += number_of_humvees[level_no];
        if (level_no >= 0 && level_no < number_of_helis.Length) vehicles += number_of_helis[level_no];
        return 8 + 30 * vehicles;
    }

    protected override void Start()
    {
        // Created before the bootstrap, the spawner may hold a level number the bootstrap has
        // since corrected (beyond the last environment); the tables must follow the level built.
        if (GameManager.level_no != 0 && GameManager.level_no != level_no)
        {
            level_no = GameManager.level_no;
            CountRockets();
        }
        Effects.Prewarm(EffectsAtOnce());
        waves_completed = false;
        can_gen_enemies = false;

        start_positions_script = GameObject.FindWithTag(Tags.env)?.GetComponent<array_start_pos>();
        max_start_pos = start_positions_script == null ? 0 : Count(start_positions_script.array_enemy_pos);
        if (start_positions_script == null) Log.Warning("enemy spawner: no environment tagged \"env\"; soldiers appear at the spawner");

        max_waves = Entry(number_of_waves, "number_of_waves");
        current_wave = 0;

        start_pos_script = GameObject.FindWithTag(Tags.humvee_spawn_pos)?.GetComponent<class_of_trans>();
        max_humvee_start_pos = start_pos_script == null ? 0 : Count(start_pos_script.trasn);
        humvee_rand_pos = GameRandom.Range(0, max_humvee_start_pos);

        heli_start_pos = GameObject.FindWithTag(Tags.heli_spawn_pos)?.GetComponent<class_of_trans>();
        max_heli_start_pos = heli_start_pos == null ? 0 : Count(heli_start_pos.trasn);
        ran_heli_start_pos = GameRandom.Range(0, max_heli_start_pos);

        if (level_no >= max_number_of_waves.Length || level_no < 1)
        {
            max_of_wave = GameRandom.Range(10, 15);
            Log.Debug("maximum number of waves is not defined in aray");
        }
        else max_of_wave = max_number_of_waves[level_no];
    }

    protected override void Update()
    {
        if (current_wave >= max_waves)
        {
            if (!waves_completed) GameManager.waves_completed = true;
            waves_completed = true;
            return;
        }
        if (!can_gen_enemies)
        {
            counter++;
            if (counter < FirstCheckFrame) return;
            if (World.Current.CountWithTag(Tags.enemy_soldier) > min_enemies) return;
            number_to_generate = Math.Clamp(GameRandom.Range(1, max_of_wave), MinWaveSize, MaxWaveSize);
            start_rand = 0;
            paratroopers_to_generate = paratrooper_template == null ? 0 : Math.Min(Entry(paratroopers_per_wave, null), number_to_generate);
            can_gen_enemies = true;
            GameObject.FindWithTag(Tags.interactive_sound)?.SendMessage(Messages.play_wave_sound);
            return;
        }
        if (number_to_generate <= 0)
        {
            can_gen_enemies = false;
            current_wave++;
            if (heli_generated < Entry(number_of_helis, null))
            {
                make_heli();
                heli_generated++;
            }
            if (humvee_generated < Entry(number_of_humvees, null))
            {
                make_humvee();
                humvee_generated++;
            }
            if (current_wave >= max_waves)
            {
                GameManager.waves_completed = true;
                int humvees = Entry(number_of_humvees, null), helis = Entry(number_of_helis, null);
                while (humvee_generated < humvees) { make_humvee(); humvee_generated++; }
                while (heli_generated < helis) { make_heli(); heli_generated++; }
            }
            return;
        }
        make_soldier();
        number_to_generate--;
        start_rand++;
        if (start_rand >= max_start_pos) start_rand = 0;
    }

    // Compiled on the code warm-up's worker, not ahead: run once per spawn, too rarely for the
    // runtime to recompile it, and its first run bound each call in a frame of play.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void make_soldier()
    {
        if (enemy_soldier_template == null)
        {
            if (!_warnedNoTemplate) Log.Warning("enemy spawner: no soldier template; waves are empty");
            _warnedNoTemplate = true;
            return;
        }
        var template = number_to_generate <= paratroopers_to_generate && paratrooper_template != null
            ? paratrooper_template : enemy_soldier_template;
        int spawn = template == paratrooper_template ? LandingInSight(start_rand) : start_rand;
        var place = PositionAt(start_positions_script?.array_enemy_pos, spawn);
        if (place != null && template == paratrooper_template) place = Ground(place.Value);
        if (place == null && !_warnedNoPositions)
        {
            Log.Warning("enemy spawner: the environment has no enemy start positions; soldiers appear at the spawner");
            _warnedNoPositions = true;
        }
        var soldier = Instantiate(template, place ?? Transform.Position, Quaternion.Identity);
        soldier.SendMessage(Messages.start_shooting, SendMessageOptions.DontRequireReceiver);
        soldier.SendMessage(Messages.my_spawn_id, spawn);
    }

    /// <summary>
    /// The surface a paratrooper comes down on at a start: the first solid below it (the ground, or
    /// a roof), so a start marker set a little under the ground never buries one out of reach.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector3 Ground(Vector3 start)
    {
        var from = start + new Vector3(0f, enemy_controller.DropHeight, 0f);
        return Physics.Raycast(from, -Vector3.UnitY, out var hit, enemy_controller.DropHeight * 2f, Layers.ShotMask) ? hit.Point : start;
    }

    /// <summary>Height above a start position where a landed paratrooper's chest is.</summary>
    public const float LandedChest = 1.3f;

    /// <summary>
    /// The start a paratrooper drops onto: the wave's own, unless the vantage cannot see it. A
    /// paratrooper fights where it lands, so one behind a ridge or a wall could be reached by no
    /// shot and would wear the player down for the rest of the mission; the next start in sight
    /// takes it instead (the wave's own when none is).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int LandingInSight(int wanted)
    {
        var eye = Camera.Main?.Transform.Position;
        var list = start_positions_script?.array_enemy_pos;
        if (eye == null || list == null || max_start_pos <= 0) return wanted;
        for (int k = 0; k < max_start_pos; k++)
        {
            int i = (wanted + k) % max_start_pos;
            if (PositionAt(list, i) is not Vector3 p) continue;
            if (!Physics.Linecast(eye.Value, Ground(p) + new Vector3(0f, LandedChest, 0f), Layers.ShotMask)) return i;
        }
        return wanted;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void make_heli()
    {
        if (heli_template == null)
        {
            Log.Debug("enemy spawner: no helicopter template yet; helicopter skipped");
            return;
        }
        var place = PositionAt(heli_start_pos?.trasn, ran_heli_start_pos);
        if (place == null)
        {
            Log.Warning("enemy spawner: no helicopter start positions; helicopter skipped");
            return;
        }
        var heli = Instantiate(heli_template, place.Value, Quaternion.Identity);
        heli.SendMessage(Messages.my_spawn_id, ran_heli_start_pos);
        ran_heli_start_pos++;
        if (ran_heli_start_pos >= max_heli_start_pos) ran_heli_start_pos = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void make_humvee()
    {
        if (humvee_template == null)
        {
            Log.Debug("enemy spawner: no humvee template yet; humvee skipped");
            return;
        }
        var place = PositionAt(start_pos_script?.trasn, humvee_rand_pos);
        if (place == null)
        {
            Log.Warning("enemy spawner: no humvee start positions; humvee skipped");
            return;
        }
        var humvee = Instantiate(humvee_template, place.Value, Quaternion.Identity);
        humvee.SendMessage(Messages.set_spawn_id, humvee_rand_pos);
        humvee_rand_pos++;
        if (humvee_rand_pos >= max_humvee_start_pos) humvee_rand_pos = 0;
    }

    public void invoke_humvees()
    {
        humvee_rand_pos = GameRandom.Range(0, max_humvee_start_pos);
        int n = Entry(number_of_humvees, null);
        for (int i = 1; i <= n; i++) Invoke(DelayedOps.make_humvee, 10f * i);
    }

    public void invoke_heli()
    {
        int n = Entry(number_of_helis, null);
        for (int i = 1; i <= n; i++) Invoke(DelayedOps.make_heli, 12f * i);
    }

    /// <summary>The level's entry of a table; 0 with a warning (when named) if the table stops short.</summary>
    private int Entry(int[] table, string? name)
    {
        if (level_no >= 0 && level_no < table.Length) return table[level_no];
        if (name != null) Log.Warning($"enemy spawner: {name} has no entry for level {level_no}; taking 0");
        return 0;
    }

    private static int Count(List<Transform?>? list) => list?.Count ?? 0;

    private static Vector3? PositionAt(List<Transform?>? list, int index)
    {
        if (list == null || index < 0 || index >= list.Count) return null;
        return list[index]?.Position;
    }
}
